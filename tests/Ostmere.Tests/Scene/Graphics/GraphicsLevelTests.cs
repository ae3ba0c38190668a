/*
 * Checks how GraphicsMgr stores and announces the quality level and how the setter components
 * react to it. SetLevel raises OnGraphicsChanged, and the setters for objects, components,
 * profiles and post-processing switch their targets in response, while the render setter reads
 * Device.GraphicsTier in each frame instead. The manager is one shared instance whose level is LOW
 * when a test begins, so setting LOW first is a repeat that reaches no handler. The Setter helper
 * fills in a component's fields before its object becomes active.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Scene.Graphics;

public class GraphicsLevelTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private static GraphicsMgr Mgr => GraphicsMgr.instance;

    [Fact]
    public void ChangesReachHandlersInOrderAfterTheLevelIsStoredAndARepeatReachesNone()
    {
        var calls = new List<string>();
        // Asks the manager for its level inside the handler, which shows that the new value is
        // stored before the handlers run.
        Action<GraphicsLevel, GraphicsLevel> first = (now, old) => calls.Add("first " + now + " " + old + " " + Mgr.GetLevel());
        Action<GraphicsLevel, GraphicsLevel> second = (now, old) => calls.Add("second " + now + " " + old);
        Mgr.OnGraphicsChanged += first;
        Mgr.OnGraphicsChanged += second;
        // A second subscription of the same handler counts separately, so it is called twice, once
        // on each side of the second handler.
        Mgr.OnGraphicsChanged += first;
        Assert.Equal(GraphicsLevel.LOW, Mgr.GetLevel());

        Mgr.SetLevel(GraphicsLevel.LOW);
        Assert.Empty(calls);
        Mgr.SetLevel(GraphicsLevel.HEIGHT);
        Assert.Equal(["first HEIGHT LOW HEIGHT", "second HEIGHT LOW", "first HEIGHT LOW HEIGHT"], calls);

        calls.Clear();
        // Removing a delegate takes out its last occurrence, so the first one stays and still runs
        // ahead of the second handler.
        Mgr.OnGraphicsChanged -= first;
        // A number without a name is stored and announced like any other level, and prints as 9.
        Mgr.SetLevel((GraphicsLevel)9);
        Assert.Equal(["first 9 HEIGHT 9", "second 9 HEIGHT"], calls);
        Assert.Equal((GraphicsLevel)9, Mgr.GetLevel());
    }

    /// <summary>
    /// Adds the component while its object is inactive, so that setUp can fill the records before
    /// the component wakes; on an active object it would wake inside AddComponent. Afterwards a new
    /// object is made active, and one passed in returns to the state it had.
    /// </summary>
    private static T Setter<T>(Action<T> setUp, SceneObject? on = null) where T : Behaviour, new()
    {
        var o = on ?? new SceneObject(typeof(T).Name);
        bool wasActive = o.ActiveSelf;
        o.SetActive(false);
        var setter = o.AddComponent<T>();
        setUp(setter);
        o.SetActive(wasActive || on is null);
        return setter;
    }

    [Theory]
    [InlineData(GraphicsLevel.LOW, "low")]
    [InlineData(GraphicsLevel.COMMON, "middle")]
    [InlineData(GraphicsLevel.HEIGHT, "height")]
    [InlineData((GraphicsLevel)0, "low")]
    public void AnActiveSetterShowsTheRecordOfTheLevelItStartsAt(GraphicsLevel level, string shown)
    {
        // The level is set before the setter exists, so the record shown comes from its start and
        // not from a change event. The undefined level 0 falls back to the low record.
        Mgr.SetLevel(level);
        SceneObject low = new("low"), middle = new("middle"), height = new("height"), shared = new("shared");
        Setter<GraphicsActiveSetter>(s =>
        {
            s.low!.objects = [low, shared];
            s.middle!.objects = [middle, shared];
            s.height!.objects = [height];
        });
        _world.Host.StepFrame();
        var on = new[] { low, middle, height }.Where(o => o.ActiveSelf).Select(o => o.Name).ToArray();
        Assert.Equal([shown], on);
        // The shared object is in the low and middle records, so it goes off only when height is
        // shown.
        Assert.Equal(shown != "height", shared.ActiveSelf);
    }

    [Fact]
    public void AComponentSetterSwitchesFromTheLastRecordToTheNewAndAnObjectInBothStaysOn()
    {
        var host = new SceneObject("host");
        var a = host.AddComponent<PostProcessingBehaviour>();
        var b = new SceneObject("b").AddComponent<PostProcessingBehaviour>();
        var setter = Setter<GraphicsComponentSetter>(s =>
        {
            s.low!.objects = [a];
            s.middle!.objects = [a, b];
            // A missing record is allowed: going to HEIGHT turns off what the middle record had on
            // and turns nothing on.
            s.height = null;
        });
        _world.Host.StepFrame();
        Assert.Equal((true, false), (a.Enabled, b.Enabled));
        Mgr.SetLevel(GraphicsLevel.COMMON);
        // a is in both the old and the new record, so the old one must be switched off before the
        // new one is switched on, or a would end up disabled.
        Assert.Equal((true, true), (a.Enabled, b.Enabled));
        Mgr.SetLevel(GraphicsLevel.HEIGHT);
        Assert.Equal((false, false), (a.Enabled, b.Enabled));

        // Disabled, it misses the change and keeps what it last showed when enabled again.
        setter.Enabled = false;
        Mgr.SetLevel(GraphicsLevel.LOW);
        setter.Enabled = true;
        Assert.Equal((false, false), (a.Enabled, b.Enabled));
    }

    [Fact]
    public void AnActiveSetterWithEmptyRecordsChangesNothing()
    {
        var bystander = new SceneObject("bystander");
        Setter<GraphicsActiveSetter>(_ => { });
        _world.Host.StepFrame();
        Mgr.SetLevel(GraphicsLevel.HEIGHT);
        Assert.True(bystander.ActiveSelf);
    }

    /// <summary>
    /// The last two rows lie outside the named levels; there the behaviour is disabled and the
    /// profile is not checked.
    /// </summary>
    [Theory]
    [InlineData(GraphicsLevel.LOW, "low")]
    [InlineData(GraphicsLevel.COMMON, "common")]
    [InlineData(GraphicsLevel.HEIGHT, "height")]
    [InlineData((GraphicsLevel)4, null)]
    [InlineData((GraphicsLevel)(-1), null)]
    public void TheProcessingSetterPicksTheProfileOfTheLevel(GraphicsLevel level, string? expected)
    {
        var camera = new SceneObject("camera");
        camera.AddComponent<Camera>();
        var post = camera.AddComponent<PostProcessingBehaviour>();
        var setter = Setter<GraphicsProcessingSetter>(s =>
        {
            s.lowProfile = new PostProcessingProfile("low");
            s.commonProfile = new PostProcessingProfile("common");
            s.heightProfile = new PostProcessingProfile("height");
        }, camera);
        // Both references are found on the setter's own object before any frame has run.
        Assert.Same(post, setter.postProcsss);
        Assert.NotNull(setter.camera);
        _world.Host.StepFrame();
        // The start applies LOW. In the LOW row the SetLevel below is a repeat, so the result
        // checked there is still the one from the start.
        Assert.Equal("low", post.Profile?.Name);
        Mgr.SetLevel(level);
        Assert.Equal(expected is not null, post.Enabled);
        if (expected is not null) Assert.Equal(expected, post.Profile?.Name);
    }

    [Fact]
    public void ThePostSetterTurnsPostProcessingOffAtLowOnlyAndNeverHearsOnceDestroyed()
    {
        Mgr.SetLevel(GraphicsLevel.COMMON);
        var camera = new SceneObject("camera");
        var post = camera.AddComponent<PostProcessingBehaviour>();
        post.Profile = new PostProcessingProfile("warm");
        var setter = camera.AddComponent<GraphicsPostSetter>();
        Assert.True(post.Enabled);
        Mgr.SetLevel(GraphicsLevel.LOW);
        Assert.False(post.Enabled);
        Mgr.SetLevel(GraphicsLevel.HEIGHT);
        // Leaving LOW is what turns the behaviour on again.
        Assert.True(post.Enabled);
        // Between the two upper levels the behaviour is left as it is.
        post.Enabled = false;
        Mgr.SetLevel(GraphicsLevel.COMMON);
        Assert.False(post.Enabled);

        int before = Mgr.HandlerCount;
        EngineObject.DestroyImmediate(setter);
        // Destroying the setter must release its subscription; the step from LOW to HEIGHT below
        // would otherwise enable the behaviour again.
        Assert.Equal(before - 1, Mgr.HandlerCount);
        Mgr.SetLevel(GraphicsLevel.LOW);
        Mgr.SetLevel(GraphicsLevel.HEIGHT);
        Assert.False(post.Enabled);
    }

    [Fact]
    public void ThePostSetterKeepsABehaviourWithoutAProfileOffAndWithoutABehaviourNeverSubscribes()
    {
        var camera = new SceneObject("camera");
        var post = camera.AddComponent<PostProcessingBehaviour>();
        camera.AddComponent<GraphicsPostSetter>();
        // The order makes each step a real change from the level before, starting from LOW, and
        // includes leaving LOW, which would enable a behaviour that had a profile.
        foreach (GraphicsLevel level in new[] { GraphicsLevel.HEIGHT, GraphicsLevel.LOW, GraphicsLevel.COMMON })
        {
            Mgr.SetLevel(level);
            Assert.False(post.Enabled);
        }
        int before = Mgr.HandlerCount;
        // With no post-processing behaviour beside it the setter has nothing to switch, and the
        // handler count stays the same.
        new SceneObject("bare").AddComponent<GraphicsPostSetter>();
        Assert.Equal(before, Mgr.HandlerCount);
    }

    [Theory]
    [InlineData(1, "low")]
    [InlineData(2, "high")]
    [InlineData(3, "high")]
    public void TheRenderSetterPicksTheMaterialOfTheTierEachFrame(int tier, string expected)
    {
        Assert.Equal(1, Device.GraphicsTier);
        var o = new SceneObject("r");
        var renderer = o.AddComponent<QuadRenderer>();
        var setter = o.AddComponent<GraphicsRenderSetter>();
        setter.matTierLow = new Material("low", "Unlit");
        setter.matTierHight = new Material("high", "Unlit");
        // Changing the tier raises no level event; the setter picks it up in the next frame. Tier
        // 1 takes the low material, 2 and 3 the high one.
        Device.GraphicsTier = tier;
        _world.Host.StepFrame();
        Assert.Equal(expected, renderer.SharedMaterial?.Name);
        Device.GraphicsTier = 1;
        _world.Host.StepFrame();
        Assert.Equal("low", renderer.SharedMaterial?.Name);
    }

    public void Dispose() => _world.Dispose();
}
