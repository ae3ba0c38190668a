/*
 * Proves that steady frames allocate no managed memory, once for behaviours with routines and once
 * for physics, casts and visibility. Both tests build a scene, run 20 frames to get one-time costs
 * out of the way, and compare the thread's allocated bytes before and after a measured loop. They
 * then check counters and positions, so a zero cannot come from work that was never done.
 */
using System.Collections;
using Engine.Tests.World;

namespace Engine.Tests.Loop;

public sealed class AllocationTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>
    /// Each frame adds 1 in update, takes 1 away in late update and adds 2 in the routine, a net
    /// gain of 2.
    /// </summary>
    private sealed class Busy : Behaviour
    {
        /// <summary>
        /// Shared and reused, because a new wait on every turn of the loop would itself allocate.
        /// </summary>
        private static readonly WaitSeconds s_tick = new(0.05f);
        public int Work;

        protected override void OnStart()
        {
            StartRoutine(EveryFrame());
            StartRoutine(Timed());
        }

        protected override void OnUpdate() => Work++;

        protected override void OnLateUpdate() => Work--;

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                Work += 2;
                yield return null;
            }
        }

        private IEnumerator Timed()
        {
            while (true) yield return s_tick;
        }
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var root = new SceneObject("root");
        for (int i = 0; i < 500; i++)
        {
            var so = EngineWorld.Child(root, "busy" + i);
            so.AddComponent<Busy>();
            so.Transform.LocalPosition = new System.Numerics.Vector3(i, 0, 0);
        }
        // Warm up: starts, first routine steps, list growth, JIT.
        _world.Host.StepFrames(20);

        // Counts this thread only, so allocations on other threads neither disturb the result nor
        // show up in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            _world.Host.StepFrame();
            _ = root.Transform.GetChild(i % 500).LocalToWorld;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Two routines for each of the 500 objects, none of which has ended.
        Assert.Equal(1000, RoutineRunner.Count);
        // 20 warm-up and 200 measured frames at 2 each give 440, so the routine's first step must
        // run in the very first frame.
        Assert.Equal(220 * 2, root.Transform.GetChild(0).SceneObject.GetComponent<Busy>()!.Work);
    }

    private sealed class Hearer : Behaviour
    {
        public int Heard;

        protected override void OnFixedUpdate() => Heard++;

        protected override void OnCollisionStay(Collision collision) => Heard++;

        protected override void OnBecameVisible() => Heard++;

        protected override void OnBecameInvisible() => Heard++;
    }

    [Fact]
    public void SteadyPhysicsCastsAndVisibilityChecksAllocateNothing()
    {
        new SceneObject("cam").AddComponent<Camera>();
        var floor = new SceneObject("floor");
        floor.Transform.Position = new System.Numerics.Vector3(0, -0.5f, 5);
        floor.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(10, 1, 10);
        Hearer? first = null;
        for (int i = 0; i < 20; i++)
        {
            var ball = new SceneObject("ball" + i);
            // The balls stand 0.45 apart with a diameter of 0.4, so they never start in contact,
            // and x runs from -4.5 to 4.05, within the floor's -5 to 5.
            ball.Transform.Position = new System.Numerics.Vector3(i * 0.45f - 4.5f, 0.5f, 5);
            ball.AddComponent<SphereCollider>().Radius = 0.2f;
            ball.AddComponent<Rigidbody>();
            ball.AddComponent<QuadRenderer>();
            Hearer hearer = ball.AddComponent<Hearer>();
            first ??= hearer;
        }
        var ray = new Engine.Values.Ray(new System.Numerics.Vector3(0, 5, 5), -System.Numerics.Vector3.UnitY);
        _world.Host.StepFrames(20);
        // One cast before measuring takes the first-call costs out of the loop.
        Engine.Physics.Physics.SphereCast(ray, 0.3f, out _);
        // Read after the balls have landed. The 100 measured frames last about 1.67 s, or some 83
        // fixed steps, and each step is heard twice: as a fixed update and as a lasting contact.
        int heardBefore = first!.Heard;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            _world.Host.StepFrame();
            Engine.Physics.Physics.SphereCast(ray, 0.3f, out _);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each frame of 1/60 s ran its fixed steps, the balls stayed on the floor and were seen once.
        Assert.InRange(first.Heard - heardBefore, 2 * 82, 2 * 84);
        // The floor's top lies at y = 0, so a resting ball's centre is one radius up, at 0.2.
        Assert.Equal(0.5f - 0.3f, first.Transform.Position.Y, 3);
    }

    public void Dispose() => _world.Dispose();
}
