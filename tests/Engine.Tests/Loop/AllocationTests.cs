using System.Collections;
using Engine.Tests.World;

namespace Engine.Tests.Loop;

public sealed class AllocationTests : IDisposable
{
    private readonly EngineWorld _world = new();

    private sealed class Busy : Behaviour
    {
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

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            _world.Host.StepFrame();
            _ = root.Transform.GetChild(i % 500).LocalToWorld;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1000, RoutineRunner.Count);
        Assert.Equal(220 * 2, root.Transform.GetChild(0).SceneObject.GetComponent<Busy>()!.Work);
    }

    public void Dispose() => _world.Dispose();
}
