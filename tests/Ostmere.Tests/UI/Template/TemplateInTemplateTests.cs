/*
 * Exercises the component that puts an instance of a named template under a slot, swaps it by name
 * and passes the holder view's show, hide and release on to it. StartNest registers the templates,
 * starts the Lua views and creates the owner; OpenHolder then instantiates the holder and steps
 * the loader, because the nest has no child before that step. The probes on A and B record their
 * callbacks in Calls, so a test clears that list just before the action it wants to observe.
 * World, owner and engine log belong to one test, since xUnit builds a new instance of the class
 * for each.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.Core.GameUtil;
using Ostmere.Tests.UI.View;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.Template;

/// <summary>
/// A holder view template "Holder" whose child "Slot" carries a <see cref="TemplateInTemplate"/> of
/// "A"; "A" and "B" are probe views, "Plain3D" is an object without a rectangle.
/// </summary>
public sealed class TemplateInTemplateTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Lua);

    private SceneObject _owner = null!;
    /// <summary>
    /// Created as the last step of StartNest, so it stays null when the setup throws earlier;
    /// Dispose allows for that.
    /// </summary>
    private EngineLogRecorder _engineLog = null!;

    /// <summary>
    /// Has to run before OpenHolder. The flags shape the holder template itself, so they take
    /// effect through the copy that OpenHolder makes and not on a live nest.
    /// </summary>
    private void StartNest(bool asView = true, bool slotActive = true, string template = "A")
    {
        _world.Lua.LuaModule("Cell", LuaViewHelpers.ProbeModule);
        _world.Lua.Template(LuaViewHelpers.LuaViewObject("A", "Cell", canvas: false, probe: true));
        _world.Lua.Template(LuaViewHelpers.LuaViewObject("B", "Cell", canvas: false, probe: true));
        var plain = new SceneObject("Plain3D");
        // Any scale other than one would do: it lets the placement test see that the instance is
        // reset to one.
        plain.Transform.LocalScale = new Vector3(3, 3, 3);
        _world.Lua.Template(plain);

        SceneObject holder = LuaViewHelpers.LuaViewObject("Holder", "Cell", canvas: false);
        var slot = new SceneObject("Slot") { Layer = UIVisible.UI_LAYER };
        slot.AddComponent<RectTransform>();
        slot.Transform.SetParent(holder.Transform);
        var nest = slot.AddComponent<TemplateInTemplate>();
        nest.template = template;
        nest.createAsUITemplate = asView;
        // Switched off before the holder is registered, so the slot is already inactive when the
        // holder is instantiated.
        if (!slotActive) slot.SetActive(false);
        _world.Lua.Template(holder);

        _world.Lua.StartLuaViews();
        _owner = new SceneObject("Owner");
        _owner.AddComponent<RectTransform>();
        _engineLog = new EngineLogRecorder();
    }

    public void Dispose()
    {
        _engineLog?.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Returns the nest of the instantiated holder, not the one set up on the template. The search
    /// includes inactive objects because one test opens the holder with its slot switched off.
    /// </summary>
    private (Ostmere.UI.View Holder, TemplateInTemplate Nest) OpenHolder()
    {
        Ostmere.UI.View holder = UIUtils.CreateUITemplate("Holder", _owner, null)!;
        _world.Loader.Step(); // the nest starts and attaches to the holder's events
        return (holder, holder.SceneObject.GetComponentInChildren<TemplateInTemplate>(includeInactive: true)!);
    }

    private static ProbeLuaView Probe(SceneObject go) => go.GetComponent<ProbeLuaView>()!;

    /// <summary>
    /// An object without a UIVisibleCtl counts as shown; with one, its GetVisible decides.
    /// </summary>
    private static bool Shown(SceneObject go) => go.GetComponent<UIVisibleCtl>() is not { } ctl || ctl.GetVisible();

    [Fact]
    public void SwitchingAwayAndBackShowsTheFirstInstanceAgainAndOpensItsViewOnce()
    {
        StartNest();
        var (_, nest) = OpenHolder();
        SceneObject a = nest.child!;
        Assert.Equal(("A", "A"), (a.Name, nest.currentTemplateName));
        Assert.Same(nest.Transform, a.Transform.Parent);
        Assert.Equal(["OnInit", "Open:", "OnShow:"], Probe(a).Calls);
        Assert.Same(Probe(a), nest.CurrentView);

        nest.ChangeTemplate("B");
        SceneObject b = nest.child!;
        Assert.Equal("B", b.Name);
        // The replaced instance is hidden and its view made inactive, but it is not destroyed,
        // which is what makes the return to A below possible.
        Assert.False(Shown(a));
        Assert.False(Probe(a).active);
        Assert.True(Shown(b) && Probe(b).active);

        // Drops the three calls of the first opening, so that the list holds only what the return
        // to A causes.
        Probe(a).Calls.Clear();
        nest.ChangeTemplate("A");
        Assert.Same(a, nest.child);
        Assert.Equal(a.InstanceId, nest.child!.InstanceId);
        Assert.Equal(["OnShow:"], Probe(a).Calls);       // reused: no second init or open
        Assert.True(Shown(a) && Probe(a).active);
        Assert.False(Shown(b));
        // Counts inactive children too, so a second copy of A would be found even if it were
        // hidden.
        Assert.Single(SceneUtils.GetComponentsInChildrenOnly<ProbeLuaView>(nest.SceneObject, includeInactive: true), v => v.SceneObject.Name == "A");

        nest.ChangeTemplate("A");                        // the current name does nothing
        Assert.Equal(["OnShow:"], Probe(a).Calls);
    }

    [Fact]
    public void TheHoldersShowHideAndReleaseReachTheInstanceAndTheKeptOnes()
    {
        StartNest();
        var (holder, nest) = OpenHolder();
        SceneObject a = nest.child!;
        nest.ChangeTemplate("B");
        SceneObject b = nest.child!;
        Probe(a).Calls.Clear();
        Probe(b).Calls.Clear();

        holder.OnHide();
        // Hiding leaves no entry in Calls, as the list checked below shows, so it has to be read
        // from the active flag.
        Assert.False(Probe(b).active);
        holder.OnShow();
        Assert.True(Probe(b).active);
        Assert.Equal(["OnShow:"], Probe(b).Calls);

        holder.OnRelease();
        Assert.Equal(["OnShow:", "OnRelease"], Probe(b).Calls);
        // A was cleared at the same time as B yet has no OnShow here: the holder's show went to
        // the current instance only, while its release goes to both.
        Assert.Equal(["OnRelease"], Probe(a).Calls);     // the kept one too
        // The cache is gone: switching back makes a new instance of A; the old one stays a child.
        nest.ChangeTemplate("A");
        Assert.NotSame(a, nest.child);
        Assert.Same(nest.Transform, a.Transform.Parent);
    }

    [Fact]
    public void ADestroyedNestTakesItsHandlersOffTheHolder()
    {
        StartNest();
        var (holder, nest) = OpenHolder();
        ProbeLuaView a = Probe(nest.child!);
        // Destroys the component alone; the instance it created lives on, so its probe can still
        // show whether a holder event arrives.
        EngineObject.DestroyImmediate(nest);
        a.Calls.Clear();

        holder.OnHide();
        holder.OnShow();
        holder.OnRelease();
        Assert.Empty(a.Calls);
        // Still active although the holder was hidden and released, since nothing passed the hide
        // on.
        Assert.True(a.active);
    }

    [Fact]
    public void WithoutTheViewFlagNoViewIsOpenedAndNothingIsForwarded()
    {
        StartNest(asView: false);
        var (holder, nest) = OpenHolder();
        SceneObject a = nest.child!;
        // The instance exists and carries a probe, but without the flag not even OnInit is called
        // on it.
        Assert.Empty(Probe(a).Calls);
        Assert.Null(nest.CurrentView);
        holder.OnHide();
        holder.OnRelease();
        Assert.Empty(Probe(a).Calls);

        nest.ChangeTemplate("B");
        nest.ChangeTemplate("A");
        // Instances are kept for reuse in this mode as well, again without any view call.
        Assert.Same(a, nest.child);
        Assert.Empty(Probe(a).Calls);
    }

    [Fact]
    public void AnInactiveNestLogsAndShowsNothingUntilItIsSwitched()
    {
        StartNest(slotActive: false);
        var (_, nest) = OpenHolder();
        Assert.Contains(_world.App.Lines("View", LogLevel.Error), l => l.Contains("Template In Template 组件没有被激活，sceneObject.name = Slot", StringComparison.Ordinal));
        Assert.Null(nest.child);
        // Comparing the whole list also proves that the message was logged once and that nothing
        // else was logged since the end of StartNest.
        Assert.Equal(["Template In Template is Uninitialized. You can use this after creation."], _engineLog.Errors);
        Assert.Equal("", nest.currentTemplateName);

        // An explicit switch creates the instance although the slot itself is still inactive.
        nest.ChangeTemplate("A");
        Assert.Equal("A", nest.child!.Name);
    }

    [Fact]
    public void AMissingTemplateShowsNothingAndKeepsThePreviousOneHidden()
    {
        StartNest();
        var (_, nest) = OpenHolder();
        SceneObject a = nest.child!;
        nest.ChangeTemplate("Missing");
        // The failed switch has already hidden A and cleared the current child, so the slot stays
        // empty until the next switch.
        Assert.Null(nest.child);
        Assert.False(Shown(a));
        nest.ChangeTemplate("A");
        Assert.Same(a, nest.child);
        Assert.True(Shown(a));
    }

    [Fact]
    public void InstancesFillTheSlotOrSitAtItsPositionAtScaleOne()
    {
        StartNest(asView: false);
        var (_, nest) = OpenHolder();
        var rect = nest.child!.GetComponent<RectTransform>()!;
        // Anchors at (0,0) and (1,1) with zero offsets stretch the rectangle over the whole
        // parent.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax));

        // Moved before the switch, so the position checked below can only come from the slot and
        // not from the template.
        nest.Transform.Position = new Vector3(4, 5, 6);
        nest.ChangeTemplate("Plain3D");
        SceneObject plain = nest.child!;
        Assert.Equal(Vector3.One, plain.Transform.LocalScale);
        Assert.Equal(new Vector3(4, 5, 6), plain.Transform.Position);
    }

    [Fact]
    public void PlaceholdersNeverSurviveIntoPlay()
    {
        StartNest();
        var log = new EngineLogRecorder();
        var stray = new SceneObject("Stray");
        stray.AddComponent<TemplateInTemplateAsset.VirtualTemplate>();
        // On an object with an ordinary name the component removes itself at once, logs one error
        // and leaves the object alive.
        Assert.Null(stray.GetComponent<TemplateInTemplateAsset.VirtualTemplate>());
        Assert.Equal(["This is dummy script."], log.Errors);
        Assert.True(EngineObject.IsAlive(stray));

        // The name prefix makes the difference: here the whole object is gone after a loader step.
        var placeholder = new SceneObject(TemplateInTemplateAsset.PlaceholderPrefix + " A");
        placeholder.AddComponent<TemplateInTemplateAsset.VirtualTemplate>();
        _world.Loader.Step();
        Assert.False(EngineObject.IsAlive(placeholder));
        log.Dispose();

        var label = new SceneObject("Label");
        label.AddComponent<RectTransform>();
        var text = label.AddComponent<Engine.UI.Text>();
        var preview = new SceneObject("Preview").AddComponent<TemplatePreviewLabel>();
        preview.text = "A";
        Assert.True(preview.ApplyTo(label));
        Assert.Equal("A", text.text);
        // The stray object has no text component to write to, so ApplyTo reports false.
        Assert.False(preview.ApplyTo(stray));
    }
}
