/*
 * Steps small scenes of colliders and rigid bodies and checks which contact callbacks each side
 * hears, in what order, and what a contact does to the motion. Floor and Ball build the scene, a
 * Listener on an object writes down what that object is told, and the tests compare these lists
 * after stepping the host. Frame times are multiples of the 0.02 s physics step, so a frame of
 * 0.04 s gives an enter followed by a stay. Callbacks arrive while the host steps, so a list must
 * be read, or cleared, between steps.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Physics;

using Physics = Engine.Physics.Physics;

public sealed class ContactTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>Records what its object's colliders hear, as "enter Floor", "trigger-exit Ball"...</summary>
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Filled by enter and stay but not by exit, and before Note can throw, so entry 0 belongs
        /// to the first enter.
        /// </summary>
        public readonly List<Collision> Contacts = new();
        /// <summary>
        /// Runs last in the enter callback, after the line is noted, and is not reached when Throw
        /// is set.
        /// </summary>
        public Action<Listener>? OnEnter;
        public bool Throw;

        /// <summary>
        /// The line is added before the throw, so a callback that fails still shows up in Heard.
        /// </summary>
        private void Note(string what, string other)
        {
            Heard.Add(what + " " + other);
            if (Throw) throw new InvalidOperationException("listener failed");
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            Contacts.Add(collision);
            Note("enter", collision.SceneObject.Name);
            OnEnter?.Invoke(this);
        }

        protected override void OnCollisionStay(Collision collision)
        {
            Contacts.Add(collision);
            Note("stay", collision.SceneObject.Name);
        }

        protected override void OnCollisionExit(Collision collision) => Note("exit", collision.SceneObject.Name);

        protected override void OnTriggerEnter(Collider other) => Note("trigger-enter", other.SceneObject.Name);

        protected override void OnTriggerStay(Collider other) => Note("trigger-stay", other.SceneObject.Name);

        protected override void OnTriggerExit(Collider other) => Note("trigger-exit", other.SceneObject.Name);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A centre at −0.5 and a height of 1 put the top face at y = 0, so a ball of radius 0.5 rests
    /// with its centre at y = 0.5. Without a Rigidbody this is the static side of a pair.
    /// </summary>
    private static BoxCollider Floor()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(10, 1, 10);
        return box;
    }

    private static Rigidbody Ball(string name, Vector3 at, float radius = 0.5f)
    {
        var ball = new SceneObject(name);
        ball.Transform.Position = at;
        ball.AddComponent<SphereCollider>().Radius = radius;
        return ball.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Text for a failed assertion: equal lines are merged and counted in order of first
    /// appearance, for example "enter Floor, stay Floor ×60".
    /// </summary>
    private static string Summary(List<string> heard) =>
        string.Join(", ", heard.GroupBy(h => h).Select(g => g.Count() == 1 ? g.Key : g.Key + " ×" + g.Count()));

    [Fact]
    public void ABallFallsOntoTheFloorRestsThereAndLeavesWhenLifted()
    {
        Listener floor = Floor().SceneObject.AddComponent<Listener>();
        Rigidbody ball = Ball("Ball", new Vector3(0, 2, 0));
        Listener hears = ball.SceneObject.AddComponent<Listener>();

        // Two seconds make 100 steps, so the more than 40 lines asked for below leave room for the
        // fall before the first touch.
        _world.Host.StepSeconds(2.0);

        Assert.Equal(0.5f, ball.Transform.Position.Y, 3);
        Assert.True(MathF.Abs(ball.Velocity.Y) < 0.25f, "rests: " + ball.Velocity);
        Assert.Equal("enter Floor", hears.Heard[0]);
        Assert.Single(hears.Heard, h => h == "enter Floor");
        Assert.All(hears.Heard.Skip(1), h => Assert.Equal("stay Floor", h));
        Assert.True(hears.Heard.Count > 40, Summary(hears.Heard));
        // Both sides hear the same sequence, each naming the other object.
        Assert.Equal(hears.Heard.Select(h => h.Replace("Floor", "Ball")), floor.Heard);
        Collision first = hears.Contacts[0];
        // The normal points towards the side that hears it: up for the ball, down for the floor.
        // The Rigidbody in a collision is likewise the other side's, hence null for the ball,
        // whose partner has none.
        EngineWorld.AssertNear(Vector3.UnitY, first.Normal, 1e-3f);
        EngineWorld.AssertNear(new Vector3(0, 0, 0), first.Point, 0.05f);
        Assert.True(first.RelativeVelocity.Y < -1f, "falling into the floor: " + first.RelativeVelocity);
        EngineWorld.AssertNear(-Vector3.UnitY, floor.Contacts[0].Normal, 1e-3f);
        Assert.Same(ball, floor.Contacts[0].Rigidbody);
        Assert.Null(first.Rigidbody);

        // Cleared so that only the lines of the next step remain; the ball is then moved clear of
        // the floor, and a single step must report the exit to both sides.
        hears.Heard.Clear();
        floor.Heard.Clear();
        ball.Transform.Position = new Vector3(0, 5, 0);
        ball.Velocity = Vector3.Zero;
        _world.Host.StepFrame(0.02f);
        Assert.Equal(new[] { "exit Floor" }, hears.Heard);
        Assert.Equal(new[] { "exit Ball" }, floor.Heard);
        Assert.Empty(_world.Exceptions);
    }

    [Fact]
    public void ATriggerReportsOverlapsAndPushesNothing()
    {
        BoxCollider floor = Floor();
        floor.IsTrigger = true;
        Rigidbody ball = Ball("Ball", new Vector3(0, 1, 0));
        Listener hears = ball.SceneObject.AddComponent<Listener>();
        _world.Host.StepSeconds(1.5);
        // The slab ends at y = −1, so a ball of radius 0.5 has left it once its centre is below
        // −1.5; at −2 the exit must already have been heard.
        Assert.True(ball.Transform.Position.Y < -2f, "fell through: " + ball.Transform.Position);
        Assert.Equal("trigger-enter Floor", hears.Heard[0]);
        Assert.Equal("trigger-exit Floor", hears.Heard[^1]);
        Assert.All(hears.Heard.Skip(1).SkipLast(1), h => Assert.Equal("trigger-stay Floor", h));
        Assert.DoesNotContain(hears.Heard, h => h.StartsWith("enter", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoStaticCollidersNeverPair()
    {
        Listener a = Floor().SceneObject.AddComponent<Listener>();
        var other = new SceneObject("Other");
        // The sphere stands at the origin and cuts into the floor's top face, so the shapes do
        // overlap; no callback comes because neither object has a Rigidbody.
        other.AddComponent<SphereCollider>();
        Listener b = other.AddComponent<Listener>();
        _world.Host.StepSeconds(0.5);
        Assert.Empty(a.Heard);
        Assert.Empty(b.Heard);
    }

    [Fact]
    public void DisablingASideMidContactSendsTheExitToTheLiveSideOnly()
    {
        BoxCollider floor = Floor();
        Listener floorHears = floor.SceneObject.AddComponent<Listener>();
        Rigidbody ball = Ball("Ball", new Vector3(0, 0.5f, 0));
        Listener hears = ball.SceneObject.AddComponent<Listener>();
        _world.Host.StepFrames(3, 0.02f);
        Assert.Equal("enter Floor", hears.Heard[0]);
        hears.Heard.Clear();
        floorHears.Heard.Clear();

        floor.Enabled = false;
        _world.Host.StepFrame(0.02f);
        Assert.Equal(new[] { "exit Floor" }, hears.Heard);
        Assert.Empty(floorHears.Heard);
    }

    [Fact]
    public void AColliderDestroyedInItsOwnCallbackLeavesAtOnce()
    {
        Listener floor = Floor().SceneObject.AddComponent<Listener>();
        Rigidbody ball = Ball("Ball", new Vector3(0, 0.5f, 0));
        Listener hears = ball.SceneObject.AddComponent<Listener>();
        // Runs at y = 0.5, above the floor's top face, so the ball is all it can hit.
        var ray = new Ray(new Vector3(0, 0.5f, -5), Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out RaycastHit before));
        Assert.Same(ball.SceneObject, before.SceneObject);
        // Starts as true so that the test also fails if the callback does not run.
        bool castSawIt = true;
        hears.OnEnter = l =>
        {
            EngineObject.Destroy(l.SceneObject);
            castSawIt = Physics.Raycast(ray, out _);
        };
        // One frame of five steps: the destruction itself waits for the frame's end.
        _world.Host.StepFrame(0.1f);
        Assert.Equal(new[] { "enter Floor" }, hears.Heard);
        // The exit reaches the floor within the same frame, while the ball hears nothing after its
        // enter although more steps follow.
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, floor.Heard);
        Assert.False(castSawIt, "casts still saw the dying ball");
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheOthersStillHear()
    {
        Floor();
        Rigidbody ball = Ball("Ball", new Vector3(0, 0.5f, 0));
        Listener first = ball.SceneObject.AddComponent<Listener>();
        first.Throw = true;
        Listener second = ball.SceneObject.AddComponent<Listener>();
        // Two steps, so the first listener throws twice, once in enter and once in stay, which
        // gives the two logged exceptions.
        _world.Host.StepFrame(0.04f);
        Assert.Equal(new[] { "enter Floor", "stay Floor" }, first.Heard);
        Assert.Equal(new[] { "enter Floor", "stay Floor" }, second.Heard);
        Assert.Equal(2, _world.Exceptions.Count);
        Assert.Contains("listener failed", _world.Exceptions[0].Message);
    }

    [Fact]
    public void TwoDynamicSpheresShareThePushAndKeepTheirMomentum()
    {
        // With gravity off, the contact is the only thing that changes a velocity.
        Physics.Gravity = Vector3.Zero;
        Rigidbody a = Ball("A", new Vector3(0, 0, 0));
        Rigidbody b = Ball("B", new Vector3(1.5f, 0, 0));
        b.Mass = 3f;
        a.Velocity = new Vector3(4, 0, 0);
        Listener hears = a.SceneObject.AddComponent<Listener>();
        _world.Host.StepSeconds(0.5);
        Assert.Equal("enter B", hears.Heard[0]);
        // Momentum 4 is kept; after the contact both move together at 4 / (1 + 3).
        Assert.Equal(4f, a.Velocity.X * a.Mass + b.Velocity.X * b.Mass, 3);
        Assert.Equal(1f, a.Velocity.X, 3);
        Assert.Equal(1f, b.Velocity.X, 3);
        float gap = b.Transform.Position.X - a.Transform.Position.X;
        // Two radii of 0.5 touch at a centre distance of 1; the pair may sink in by 0.001 or stay
        // apart by up to the contact offset.
        Assert.True(gap >= 1f - 1e-3f && gap <= 1f + Physics.ContactOffset, "gap " + gap);
    }

    [Fact]
    public void AColliderEnabledInACallbackJoinsTheNextStep()
    {
        Floor();
        var wall = new SceneObject("Wall");
        // The wall stands at the origin and reaches up to y = 0.5, into the ball's lower half, so
        // it touches as soon as it is enabled. Enabling it in the middle of a step must not add it
        // to that step.
        var wallBox = wall.AddComponent<BoxCollider>();
        wallBox.Enabled = false;
        Rigidbody ball = Ball("Ball", new Vector3(0, 0.5f, 0));
        Listener hears = ball.SceneObject.AddComponent<Listener>();
        hears.OnEnter = _ => wallBox.Enabled = true;
        _world.Host.StepFrame(0.02f);
        Assert.Equal(new[] { "enter Floor" }, hears.Heard);
        _world.Host.StepFrame(0.02f);
        Assert.Equal(new[] { "enter Floor", "stay Floor", "enter Wall" }, hears.Heard);
    }
}
