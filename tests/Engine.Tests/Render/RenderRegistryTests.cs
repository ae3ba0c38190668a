/*
 * Checks the live lists RenderRegistry keeps of cameras, renderers and labels: callers can read
 * but not change them, they follow the order in which components last went live, reading them
 * allocates nothing, and a walk throws when the list changes under it. No test registers anything
 * itself. Adding a component to a SceneObject puts it on its list, and Enabled or destroying the
 * object moves it off or back on. The registry is static, so each test works inside its own
 * EngineWorld, disposed at the end.
 */
using System.Reflection;
using Engine.Tests.World;

namespace Engine.Tests.Render;

public sealed class RenderRegistryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this world is built before the
    /// test body and disposed after it.
    /// </summary>
    private readonly EngineWorld _world = new();

    private static T Make<T>(string name) where T : Component, new() => new SceneObject(name).AddComponent<T>();

    [Fact]
    public void OutsideTheEngineTheRegistryCanOnlyBeRead()
    {
        // Nothing public on the registry or its views adds, removes or hands out a list to change.
        var publicMembers = typeof(RenderRegistry).GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);
        // A getter shows up twice, as a property and as a special-name method, so both forms are
        // let through. CanWrite is true even for a private setter, and a public field, event or
        // ordinary method fails.
        Assert.All(publicMembers, m => Assert.True(m is PropertyInfo { CanWrite: false, PropertyType.IsValueType: true }
            || m is MethodInfo { IsSpecialName: true }, $"{m.MemberType} {m.Name} is public"));
        Assert.All(new[] { typeof(LiveList<Camera>), typeof(LiveList<Renderer>), typeof(LiveList<TextLabel>) }, t =>
        {
            Assert.False(typeof(System.Collections.IList).IsAssignableFrom(t));
            // IList<> extends ICollection<>, so this one check rules out both, while
            // IReadOnlyList<> stays allowed.
            Assert.DoesNotContain(t.GetInterfaces(), i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
        });

        var camera = Make<Camera>("camera");
        // Converting the view to an interface boxes it. The object behind the interface must not
        // be the List itself, or a cast would give a caller something to change.
        IReadOnlyList<Camera> boxed = RenderRegistry.Cameras;
        Assert.IsNotType<List<Camera>>(boxed);
        Assert.Same(camera, Assert.Single(boxed));
    }

    [Fact]
    public void TheViewsShowWhatIsLiveInTheOrderItWentLiveAndReadingThemAllocatesNothing()
    {
        var first = Make<QuadRenderer>("first");
        var second = Make<SpriteRenderer>("second");
        var third = Make<QuadRenderer>("third");
        var label = Make<TextLabel>("label");
        var camera = Make<Camera>("camera");
        // Leaving and coming back costs a component its place: second moves from the middle to the
        // end.
        second.Enabled = false;
        second.Enabled = true;
        Assert.Equal([first, third, second], RenderRegistry.Renderers);
        Assert.Equal(3, RenderRegistry.Renderers.Count);
        Assert.Same(third, RenderRegistry.Renderers[1]);
        Assert.True(RenderRegistry.Labels.Contains(label));

        int Walk()
        {
            int seen = 0;
            foreach (Camera c in RenderRegistry.Cameras) seen += c.Depth >= 0 ? 1 : 0;
            foreach (Renderer r in RenderRegistry.Renderers) seen += r.SortingOrder >= 0 ? 1 : 0;
            var labels = RenderRegistry.Labels;
            for (int i = 0; i < labels.Count; i++) seen += labels[i].FontSize > 0 ? 1 : 0;
            return seen;
        }
        // One unmeasured walk first, so that one-time costs do not count as allocations of
        // reading.
        Walk();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int total = 0;
        for (int i = 0; i < 100; i++) total += Walk();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each walk sees 1 camera, 3 renderers and 1 label, so 100 walks make 500.
        Assert.Equal(500, total);
        Assert.Same(camera, RenderRegistry.Cameras[0]);
    }

    [Fact]
    public void AViewBeingWalkedNoticesAComponentGoingLiveUnderneathIt()
    {
        Make<QuadRenderer>("one");
        Make<QuadRenderer>("two");
        Assert.Throws<InvalidOperationException>(() =>
        {
            // The body adds a renderer in the first step, and the enumerator has to throw when it
            // moves on instead of chasing a growing list.
            foreach (Renderer r in RenderRegistry.Renderers) Make<QuadRenderer>("more of " + r.SceneObject.Name);
        });
        // A view nobody filled in reads as empty rather than failing.
        LiveList<Camera> none = default;
        Assert.Empty(none);
        Assert.False(none.Contains(null!));
    }

    [Fact]
    public void WithAHundredThousandLiveRenderersLeavingTakesOutExactlyTheOneThatLeftAndTheRestKeepTheirOrder()
    {
        const int count = 100_000;
        var renderers = new QuadRenderer[count];
        for (int i = 0; i < count; i++) renderers[i] = Make<QuadRenderer>("pooled");
        var camera = Make<Camera>("camera");
        // Back from the quads, so they all lie in its view.
        camera.Transform.Position = new System.Numerics.Vector3(0f, 0f, -10f);

        // A destroy, a disable and a re-enable (which goes live last), then enough leaving to close the holes.
        EngineObject.DestroyImmediate(renderers[50_000].SceneObject);
        renderers[10].Enabled = false;
        renderers[20].Enabled = false;
        renderers[20].Enabled = true;
        var expected = new List<Renderer>();
        for (int i = 0; i < count; i++)
            if (i != 50_000 && i != 10 && i != 20) expected.Add(renderers[i]);
        // Re-enabled last, so it follows the 99,997 that never moved.
        expected.Add(renderers[20]);

        Assert.False(RenderRegistry.Renderers.Contains(renderers[50_000]));
        Assert.False(RenderRegistry.Renderers.Contains(renderers[10]));
        Assert.True(RenderRegistry.Renderers.Contains(renderers[20]));
        Assert.Equal(expected, RenderRegistry.Renderers);
        var drawn = new List<Renderer>();
        // The quads all stand at one position, so distance cannot reorder them and the drawn list
        // must match the registry's order.
        camera.CollectDrawn(drawn);
        Assert.Equal(expected, drawn);

        // Most of them leave one by one: the holes are closed as they outnumber the live ones, and what is left is in order.
        for (int i = 0; i < count; i++)
            if (i % 3 != 0 && i != 50_000) renderers[i].Enabled = false;
        // Only multiples of 3 stay: 33,334 renderers, from 0 to 99,999. Number 20, last until now,
        // is among those that left.
        expected.RemoveAll(r => !r.Enabled);
        Assert.Equal(expected, RenderRegistry.Renderers);
        Assert.Same(expected[^1], RenderRegistry.Renderers[RenderRegistry.Renderers.Count - 1]);
        // Number 3 is a multiple of 3 and so still live; going live again must append correctly
        // after the holes were closed too.
        renderers[3].Enabled = false;
        renderers[3].Enabled = true;
        expected.Remove(renderers[3]);
        expected.Add(renderers[3]);
        Assert.Equal(expected, RenderRegistry.Renderers);
    }

    [Fact]
    public void AViewBeingWalkedNoticesAComponentLeavingUnderneathIt()
    {
        var one = Make<QuadRenderer>("one");
        Make<QuadRenderer>("two");
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (Renderer r in RenderRegistry.Renderers) one.Enabled = false;
        });
        // The walk failed, but the change that broke it stands: only the second quad is left.
        Assert.Single(RenderRegistry.Renderers);
    }

    public void Dispose() => _world.Dispose();
}
