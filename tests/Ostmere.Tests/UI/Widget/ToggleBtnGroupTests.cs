/*
 * Checks how a toggle button group focuses one item, reports the change and lets go of its
 * callbacks. Build makes the scene, binds the callbacks and steps one frame, so a test calls it
 * before touching _group or _t. Item and the static click hook both append to _calls, and Seen
 * joins that list, so a comparison covers which callbacks ran and in what order. Looks folds the
 * state of the three buttons into one string. xUnit creates a new instance for each case, so the
 * lists start empty and Dispose ends that case's world.
 */
using System.Numerics;
using Engine.Tests.UI;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.Widget;

using Text = Engine.UI.Text;

/// <summary>A group that counts the releases its holder view sends it.</summary>
public sealed class ReleaseCountingGroup : ToggleBtnGroup
{
    /// <summary>
    /// A plain field on the managed object, so a test can still read it after the group's scene
    /// object has been destroyed.
    /// </summary>
    public int Releases;

    public override void OnRelease()
    {
        Releases++;
        base.OnRelease();
    }
}

/// <summary>
/// A holder view "Holder" with a bar of three tab buttons (t0, t1, t2; a plain child "Spacer" without
/// a toggle between t1 and t2) in a horizontal layout with a toggle group; each button has an image,
/// a check mark and a label (a text with an outline, or a distance-field rich text with an outline in
/// its look); t2 carries action code 7. Clicks go through the event system.
/// </summary>
public sealed class ToggleBtnGroupTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Trigger);

    private static readonly Color s_unfocused = new(0.5f, 0.5f, 0.5f);
    private static readonly Color s_focused = new(1f, 0.8f, 0f);
    private readonly FontAsset _font = new("Body", Font.DefaultName);

    /// <summary>
    /// Null until Build runs; the null! only quiets the compiler.
    /// </summary>
    private ToggleBtnGroup _group = null!;
    private readonly List<Toggle> _t = new();
    private readonly List<string> _calls = new();
    /// <summary>
    /// Stays null when Build is called with inView false, since then no holder is made and the bar
    /// hangs directly on the canvas.
    /// </summary>
    private Ostmere.UI.View _holder = null!;
    /// <summary>
    /// Set first in Build because Button picks the label type from it; OutlineShown later reads the
    /// outline from the matching place.
    /// </summary>
    private bool _rich;

    /// <summary>
    /// The probe flag wins over rich when the group type is chosen, while the labels still follow
    /// rich alone.
    /// </summary>
    private void Build(bool rich, bool inView = true, bool probe = false)
    {
        _rich = rich;
        Transform parent = _world.Trigger.Canvas;
        if (inView)
        {
            var holder = new SceneObject("Holder");
            holder.Transform.SetParent(_world.Trigger.Canvas, keepWorldPlacement: false);
            holder.AddComponent<RectTransform>();
            _holder = holder.AddComponent<Ostmere.UI.View>();
            _holder.SetViewName("Holder");
            parent = holder.Transform;
        }
        SceneObject bar = UiBox.Box(parent, "Bar", 0, 300, 800, 100).SceneObject;
        // The box brings an Image of its own. Taking it off at once leaves the bar without a
        // graphic, so that only the buttons and the spacer can be hit.
        EngineObject.DestroyImmediate(bar.GetComponent<Image>()!);
        var layout = bar.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        // The layout may place the children but not size them. The group sets the sizes, and a
        // layout that controlled them would overwrite what SizeOf checks.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        // None on until the group focuses one (a group that must keep one on would switch t0 on at its start).
        bar.AddComponent<ToggleGroup>().AllowSwitchOff = true;
        _group = probe ? bar.AddComponent<ReleaseCountingGroup>() : rich ? bar.AddComponent<ToggleBtnGroup_RichText>() : bar.AddComponent<ToggleBtnGroup>();
        _group.useColor = true;
        _group.colorAll = s_unfocused;
        _group.colorClick = s_focused;
        _group.outline = true;
        // The sizes below differ from the 100 × 40 boxes Button makes, so Looks can give "-" or
        // "F" only once the group has applied a size itself.
        _group.changeSize = true;
        (_group.sourceWidth, _group.sourceHeight, _group.targetWidth, _group.targetHeight) = (160, 64, 200, 80);
        _group.direction = EnumDirection.Hor;
        for (int i = 0; i < 3; i++)
        {
            // The spacer goes in before t2, which makes t2 the fourth child but the third toggle.
            // An index counted over children would give 3 for it instead of 2.
            if (i == 2) UiBox.Box(bar.Transform, "Spacer", 0, 0, 20, 20);
            _t.Add(Button(bar.Transform, "t" + i));
        }
        // The other two buttons get no such component, and the hook reports code 0 for them.
        _t[2].SceneObject.AddComponent<ClickActionTrigger>().actionCode = 7;
        // The hook is static and so shared by all groups. Assigning it with = replaces the
        // delegate of an earlier test, which would write to that test's list.
        ToggleBtnGroup.toggleClickEvent = (go, view, code) => _calls.Add("hook " + go.Name + " '" + view + "' " + code);
        _group.Initialize(Item);
        // One frame lets the layout place the buttons; Click reads their world corners and would
        // miss them before that.
        _world.Host.StepFrame();
    }

    /// <summary>
    /// Returns the toggle without adding it to _t. Build adds its three, while a button made later
    /// by a test stays out of the list and so out of Looks. Check mark and label take no raycasts,
    /// so a press at the centre lands on the button's own image.
    /// </summary>
    private Toggle Button(Transform bar, string name)
    {
        SceneObject go = UiBox.Box(bar, name, 0, 0, 100, 40).SceneObject;
        var toggle = go.AddComponent<Toggle>();
        toggle.TargetGraphic = go.GetComponent<Image>();
        var check = UiBox.Box(go.Transform, "Check", 0, 0, 10, 10).SceneObject;
        check.GetComponent<Image>()!.RaycastTarget = false;
        toggle.Graphic = check.GetComponent<Image>();
        var label = new SceneObject("Label");
        label.Transform.SetParent(go.Transform, keepWorldPlacement: false);
        label.AddComponent<RectTransform>();
        if (_rich)
        {
            var text = label.AddComponent<RichText2D>();
            text.FontAsset = _font;
            // The outline starts out visible, so an unfocused look needs the group to bring this
            // width down to 0.
            text.tmpMatP = new RichTextMatParam { outlineWidth = 0.2f, outlineColor = Color.Black };
            text.EnableInsMat = true;
            text.SetInsMat(true);
            text.text = "<b>" + name + "</b>";
            text.RaycastTarget = false;
        }
        else
        {
            var text = label.AddComponent<Text>();
            text.text = name;
            text.RaycastTarget = false;
            label.AddComponent<Outline>();
        }
        return toggle;
    }

    /// <summary>
    /// On a first focus there is no old item: the group passes -1 and null, which is logged as "-1
    /// none".
    /// </summary>
    private void Item(int index, SceneObject go, int oldIndex, SceneObject? old) =>
        _calls.Add("item " + index + " " + go.Name + " " + oldIndex + " " + (old?.Name ?? "none"));

    /// <summary>
    /// Presses and releases at one point, with a frame for each. Corners 0 and 2 lie opposite each
    /// other, so half their sum is the centre: a button from x = 170 to 330 is pressed at 250. The
    /// corners are read at each call because focusing resizes and moves the buttons.
    /// </summary>
    private void Click(Toggle toggle)
    {
        var corners = new Vector3[4];
        toggle.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        Vector3 centre = (corners[0] + corners[2]) / 2;
        _world.Trigger.Pointer(centre.X, centre.Y, true);
        _world.Trigger.Pointer(centre.X, centre.Y, false);
    }

    /// <summary>
    /// Finds both kinds of label, because RichText2D is itself a Text; the cast in OutlineShown
    /// relies on that.
    /// </summary>
    private Text LabelOf(int i) => _t[i].GetComponentInChildren<Text>()!;

    private bool OutlineShown(int i) => _rich
        ? ((RichText2D)LabelOf(i)).tmpMatP!.outlineWidth > 0f
        : LabelOf(i).GetComponent<Outline>()!.Enabled;

    private Vector2 SizeOf(int i) => _t[i].GetComponent<RectTransform>()!.SizeDelta;

    private string Seen => string.Join(", ", _calls);

    /// <summary>The looks of the three buttons: "F" focused (colour, outline, target size), "-" unfocused.</summary>
    private string Looks => string.Concat(Enumerable.Range(0, 3).Select(i =>
    {
        // All five signs must agree. A button with only part of a look, such as the focus colour
        // at the old size, gives "?" and fails the comparison.
        bool focused = LabelOf(i).Color == s_focused && OutlineShown(i) && SizeOf(i) == new Vector2(200, 80) && _t[i].IsOn && !_t[i].Interactable;
        bool unfocused = LabelOf(i).Color == s_unfocused && !OutlineShown(i) && SizeOf(i) == new Vector2(160, 64) && !_t[i].IsOn && _t[i].Interactable;
        return focused ? "F" : unfocused ? "-" : "?";
    }));

    /// <summary>
    /// Keeps the warnings tagged "[View] " and cuts those seven characters, so the text starts at
    /// the group's own message.
    /// </summary>
    private string[] ViewWarnings => _world.ConsoleLines.Lines.Where(l => l.Level == LogLevel.Warning && l.Line.StartsWith("[View] ", StringComparison.Ordinal))
        .Select(l => l.Line["[View] ".Length..]).ToArray();

    /// <summary>
    /// Eight names, each with plain and rich labels, make sixteen cases. A new name also needs a
    /// branch in the test's switch, whose default throws.
    /// </summary>
    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (bool rich in new[] { false, true })
            foreach (string c in new[] { "set selected again or outside", "click 0 to 2", "first focus", "outside any view",
                         "click on the focused item", "locked and unlocked", "add toggle without copies", "children without a toggle" })
                data.Add(c, rich);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheGroupFocusesOneItemAndReportsEachChange(string kase, bool rich)
    {
        Build(rich, inView: kase != "outside any view");
        Assert.Equal("---", Looks);
        Assert.Equal(-1, _group.GetSelectedIndex());
        switch (kase)
        {
            case "set selected again or outside":
                _group.SetSelected(1);
                Assert.Equal("item 1 t1 -1 none", Seen);
                _calls.Clear();
                // The focused index again, then the nearest ones outside 0 to 2: none may call
                // back or move the focus.
                _group.SetSelected(1);
                _group.SetSelected(-1);
                _group.SetSelected(3);
                Assert.Empty(_calls);
                Assert.Equal("-F-", Looks);
                Assert.Equal(1, _group.GetSelectedIndex());
                break;

            case "click 0 to 2":
                _group.SetSelected(0);
                _calls.Clear();
                Click(_t[2]);
                // The item callback runs before the hook and already carries the item that lost
                // the focus. The 7 comes from the ClickActionTrigger on t2.
                Assert.Equal("item 2 t2 0 t0, hook t2 'Holder' 7", Seen);
                Assert.Equal("--F", Looks);
                // The layout was laid again at once: t1 starts right after the shrunk t0.
                var a = new Vector3[4];
                var b = new Vector3[4];
                _t[0].GetComponent<RectTransform>()!.GetWorldCorners(a);
                _t[1].GetComponent<RectTransform>()!.GetWorldCorners(b);
                // The left edge of t1 minus the right edge of t0 has to be the layout's spacing.
                // The click took t0 from 200 wide to 160, so positions worked out before it no
                // longer fit.
                Assert.Equal(10f, b[0].X - a[2].X, 3);
                break;

            case "first focus":
                Click(_t[1]);
                Assert.Equal("item 1 t1 -1 none, hook t1 'Holder' 0", Seen);
                Assert.Equal("-F-", Looks);
                break;

            case "outside any view":
                Click(_t[0]);
                Assert.Equal("item 0 t0 -1 none, hook t0 '' 0", Seen);
                break;

            case "click on the focused item":
                Click(_t[1]);
                _calls.Clear();
                Click(_t[1]);
                Assert.Empty(_calls);
                Assert.Equal("-F-", Looks);
                break;

            case "locked and unlocked":
                _group.SetSelected(0);
                _group.SetLockItemClickCb((i, go, data) => _calls.Add("lock " + i + " " + go.Name + " " + data));
                _group.LockItem(2, "vip");
                Assert.True(_group.IsLockItem(2));
                _calls.Clear();
                Click(_t[2]);
                // A click on a locked item reaches the lock callback alone, with the data given to
                // LockItem; neither Item nor the hook runs, and the selection stays at 0.
                Assert.Equal("lock 2 t2 vip", Seen);
                Assert.Equal(0, _group.GetSelectedIndex());
                _calls.Clear();

                // Item 1 was never locked. Unlocking it must not leave a ClickEventTrigger behind
                // on the button.
                _group.UnlockItem(1);
                Assert.False(_group.IsLockItem(1));
                Assert.Null(_t[1].GetComponent<ClickEventTrigger>());
                _group.UnlockItem(2);
                Assert.False(_group.IsLockItem(2));
                Click(_t[2]);
                Assert.Equal("item 2 t2 0 t0, hook t2 'Holder' 7", Seen);
                Assert.Equal("--F", Looks);
                break;

            case "add toggle without copies":
                // An item added by hand is not read again when no copies are made.
                Button(_group.Transform, "extra").Transform.SetSiblingIndex(0);
                // No targetToggle is set yet, so nothing can be copied; the later call has one but
                // asks for zero copies. Both leave the count at 3 and index 1 on t1.
                _group.AddToggle(2);
                _group.targetToggle = _t[0].SceneObject;
                _group.AddToggle(0);
                Assert.Equal(3, _group.GetToggleCount());
                _group.SetSelected(1);
                Assert.Equal("item 1 t1 -1 none", Seen);
                _calls.Clear();

                // One copy of t0 is made and the children are read again: extra, t0, t1, t2, copy.
                // That gives five toggles with the copy at index 4, and the focused t1 moves from
                // 1 to 2.
                _group.AddToggle(1);
                Assert.Equal(5, _group.GetToggleCount());
                Assert.Equal("extra", _group.GetToggle(0)!.Name);
                Toggle copy = _group.GetToggle(4)!;
                Assert.Equal("t0", copy.Name);
                _world.Host.StepFrame(); // laid out
                Click(copy);
                // Read again: every index moved by the hand-made item; the copy focuses through its own listener.
                Assert.Equal("item 4 t0 2 t1, hook t0 'Holder' 0", Seen);
                break;

            case "children without a toggle":
                // The spacer counts as a child (4) but not as a toggle (3), and IndexOf counts
                // toggles.
                Assert.Equal(3, _group.GetToggleCount());
                Assert.Equal(4, _group.GetCount());
                Assert.Equal(2, _group.IndexOf(_t[2]));
                Assert.Equal(3, _group.GetItemTextList().Count);
                if (_group is ToggleBtnGroup_RichText richGroup) Assert.Equal(3, richGroup.GetItemRichText2DList().Count);
                Assert.Same(_group.GetToggleGroup(), _t[2].Group);
                break;

            default:
                throw new ArgumentException(kase);
        }
    }

    [Fact]
    public void FocusingByCodeSkipsTheHookAndInitResetsTheLooksKeepingTheListeners()
    {
        Build(rich: false);
        _group.SetSelectByGo(_t[2].SceneObject);
        // The bar is not one of its own items, so this call must change nothing; a second entry in
        // Seen would show it.
        _group.SetSelectByGo(_group.SceneObject);
        Assert.Equal("item 2 t2 -1 none", Seen);
        _group.Init();
        Assert.Equal("---", Looks);
        Assert.Equal(-1, _group.GetSelectedIndex());
        _calls.Clear();
        Click(_t[2]);
        // The old index is -1 although t2 had been focused before Init. One entry from each
        // callback shows that the listeners were neither lost nor bound twice.
        Assert.Equal("item 2 t2 -1 none, hook t2 'Holder' 7", Seen);

        _group.SetToggleRaycastTarget(false);
        Assert.All(_t, t => Assert.False(t.TargetGraphic!.RaycastTarget || t.Graphic!.RaycastTarget));
        _group.SetToggleRaycastTarget(true);
        Assert.All(_t, t => Assert.True(t.TargetGraphic!.RaycastTarget && t.Graphic!.RaycastTarget));
    }

    [Fact]
    public void AnIndexOutsideTheItemsGivesNoneOrDoesNothingWithAWarningNamingTheGroup()
    {
        Build(rich: false);
        Assert.Null(_group.GetToggle(3));
        Assert.Null(_group.GetToggle(-1));
        _group.LockItem(5, "vip");
        Assert.False(_group.IsLockItem(5));
        // GetToggle(3), GetToggle(-1) and LockItem(5) warn once each and IsLockItem(5) stays
        // silent, which puts the LockItem warning at index 2.
        Assert.Equal(3, ViewWarnings.Length);
        Assert.All(ViewWarnings, w => Assert.StartsWith("ToggleBtnGroup Bar: ", w, StringComparison.Ordinal));
        Assert.Contains("LockItem(5)", ViewWarnings[2], StringComparison.Ordinal);
    }

    [Fact]
    public void TheViewsReleaseDropsTheCallbacksAndListenersButNoLongerReachesAGroupDestroyedBeforeIt()
    {
        Build(rich: false, probe: true);
        var group = (ReleaseCountingGroup)_group;
        _holder.OnRelease();
        Assert.Equal(1, group.Releases);
        Assert.All(_t, t => Assert.Equal(0, t.OnValueChanged.ListenerCount));
        // Without the release this would log "item 1 t1 -1 none".
        _group.SetSelected(1);
        Assert.Empty(_calls);

        // Destroying the group has to end its tie to the view, so the second release leaves the
        // count at 1.
        EngineObject.DestroyImmediate(group.SceneObject);
        _holder.OnRelease();
        Assert.Equal(1, group.Releases);
    }

    [Fact]
    public void TheApplicationsQuitDropsTheCallbacks()
    {
        Build(rich: true);
        FrameLoop.Quit();
        _group.SetSelected(1);
        Assert.Empty(_calls);
    }

    public void Dispose() => _world.Dispose();
}
