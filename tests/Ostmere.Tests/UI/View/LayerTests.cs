/*
 * Exercises how the view manager numbers layers, keeps the hide line in the static
 * ViewManager.HideLowerLayerValue, and shows or hides views against that line. Each test calls
 * StartViews with the same table of specs, opens views by name through _world.Views.Views, and
 * reads the results with GetLayer and ViewHelpers.Shown. The line takes the layer of an open
 * hiding view, and -1 means that there is none. Closing, stashing or moving a hiding view shifts
 * the line, so the order of the calls inside a test is part of what it checks. xUnit builds a new
 * instance for each test, which gives each one its own world.
 */
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.View;

public class LayerTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Views);

    /// <summary>
    /// A spec without a LayerName lands in "Main", whose numbers start at 100; "Pop" starts at 200
    /// and "Top" at 300. "Nowhere" has no configured value. H and H2 are the two that hide lower
    /// layers, one in "Main" and one in "Pop", so a test can have two possible lines at different
    /// heights.
    /// </summary>
    private static readonly ViewSpec[] s_views =
    [
        new("A"), new("B"), new("C", LayerName: "Pop"), new("H", HideLower: true), new("H2", LayerName: "Pop", HideLower: true),
        new("Odd", LayerName: "Nowhere"), new("Fx", Particle: true), new("T", LayerName: "Top"),
    ];

    /// <summary>
    /// The next number is the highest open layer of that name plus ten. Closing B lowers the
    /// maximum of "Main" from 110 to 100, so B gets 110 again. With nothing open the maximum is -1
    /// and numbering restarts at the base, 100.
    /// </summary>
    [Fact]
    public void LayerNumbersStepByTenPerNameAndComeBackWhenTheMaximumCloses()
    {
        _world.Views.StartViews(s_views);
        Assert.Equal(100, _world.Views.Views.Open("A", null)!.GetLayer());
        Assert.Equal(110, _world.Views.Views.Open("B", null)!.GetLayer());
        Assert.Equal(200, _world.Views.Views.Open("C", null)!.GetLayer());
        _world.Views.Views.Close("B");
        Assert.Equal(100, _world.Views.Views.GetCurrentMaxLayer("Main"));
        Assert.Equal(110, _world.Views.Views.Open("B", null)!.GetLayer());
        _world.Views.Views.Close("A");
        _world.Views.Views.Close("B");
        Assert.Equal(-1, _world.Views.Views.GetCurrentMaxLayer("Main"));
        Assert.Equal(100, _world.Views.Views.Open("A", null)!.GetLayer());
    }

    /// <summary>
    /// H puts the line at 100, and a view at layer 0 falls below it as soon as it opens. The
    /// maximum for the unknown name stays -1 even while Odd is open.
    /// </summary>
    [Fact]
    public void AnUnconfiguredLayerGivesZeroAndIsHiddenUnderTheLine()
    {
        _world.Views.StartViews(s_views);
        _world.Views.Views.Open("H", null);
        Ostmere.UI.View odd = _world.Views.Views.Open("Odd", null)!;
        Assert.Equal(0, odd.GetLayer());
        Assert.Equal(-1, _world.Views.Views.GetCurrentMaxLayer("Nowhere"));
        Assert.False(ViewHelpers.Shown(odd));
    }

    [Fact]
    public void HidingViewsHideLowerLayersAndClosingThemShowsThemAgain()
    {
        _world.Views.StartViews(s_views);
        Ostmere.UI.View low = _world.Views.Views.Open("Odd", null)!;               // 0
        Ostmere.UI.View a = _world.Views.Views.Open("H", null)!;                   // 100, hides lower layers
        Assert.Equal(100, ViewManager.HideLowerLayerValue);
        Assert.False(ViewHelpers.Shown(low));
        Ostmere.UI.View b = _world.Views.Views.Open("A", null)!;                   // 110, does not hide
        Assert.True(ViewHelpers.Shown(b));
        Assert.True(ViewHelpers.Shown(a));
        // The overload with a number skips the automatic numbering: in "Main" B would otherwise
        // get 120 and be visible.
        Ostmere.UI.View c = _world.Views.Views.Open("B", 50, null)!;               // 50: below the line
        Assert.False(ViewHelpers.Shown(c));
        var notices = new List<bool>();
        // Subscribed only now, so the list holds just what the close raises. Two views, low and c,
        // come back, yet a single notice is expected.
        _world.Views.Views.OnSetOpenViewCanvasVisible += (_, visible) => notices.Add(visible);
        _world.Views.Views.Close("H");
        Assert.Equal(-1, ViewManager.HideLowerLayerValue);
        Assert.True(ViewHelpers.Shown(low));
        Assert.True(ViewHelpers.Shown(c));
        Assert.Equal([true], notices);
    }

    /// <summary>
    /// The layers are Odd 0, H 100, A 110 and H2 200. Closing H2 moves the line down to H, the next
    /// hiding view that is still open, so H and A return while Odd, at 0, is still covered.
    /// </summary>
    [Fact]
    public void ClosingAHidingViewShowsOnlyDownToTheNextHidingView()
    {
        _world.Views.StartViews(s_views);
        Ostmere.UI.View low = _world.Views.Views.Open("Odd", null)!;
        Ostmere.UI.View h = _world.Views.Views.Open("H", null)!;   // 100
        Ostmere.UI.View mid = _world.Views.Views.Open("A", null)!; // 110
        _world.Views.Views.Open("H2", null);                       // 200
        Assert.False(ViewHelpers.Shown(h));
        Assert.False(ViewHelpers.Shown(mid));
        _world.Views.Views.Close("H2");
        Assert.Equal(100, ViewManager.HideLowerLayerValue);
        Assert.True(ViewHelpers.Shown(h));
        Assert.True(ViewHelpers.Shown(mid));
        Assert.False(ViewHelpers.Shown(low));
    }

    /// <summary>
    /// Stashing acts on the line as closing does, and StashPop puts it back: A at 100 is hidden
    /// again once H2 returns at 200.
    /// </summary>
    [Fact]
    public void StashingTheHidingViewRestoresLowerViewsAndPoppingItHidesThemAgain()
    {
        _world.Views.StartViews(s_views);
        Ostmere.UI.View a = _world.Views.Views.Open("A", null)!;
        _world.Views.Views.Open("H2", null);
        Assert.False(ViewHelpers.Shown(a));
        _world.Views.Views.StashSave("H2");
        Assert.True(ViewHelpers.Shown(a));
        Assert.Equal(-1, ViewManager.HideLowerLayerValue);
        _world.Views.Views.StashPop("H2");
        Assert.False(ViewHelpers.Shown(a));
        Assert.Equal(200, ViewManager.HideLowerLayerValue);
    }

    /// <summary>
    /// Unlike StashPop, the bulk form raises no ViewStashPop event and leaves the line at -1. Code
    /// that relies on the event or on hiding must therefore pop views one by one.
    /// </summary>
    [Fact]
    public void StashPopAllAppliesNoHidingRule()
    {
        _world.Views.StartViews(s_views);
        Ostmere.UI.View a = _world.Views.Views.Open("A", null)!;
        _world.Views.Views.StashSave("A");
        _world.Views.Views.Open("H2", null);
        _world.Views.Views.StashSave("H2");
        int pops = 0;
        _world.Views.Views.ViewStashPop += _ => pops++;
        _world.Views.Views.StashPopAll();
        Assert.Equal(0, pops);
        Assert.Equal(-1, ViewManager.HideLowerLayerValue); // H2 is open again but set no line
        Assert.True(ViewHelpers.Shown(a));
        Assert.Equal(2, _world.Views.Views.GetOpenViewList().Count);
    }

    /// <summary>
    /// A view that arrives on the line from below keeps its hidden state, although its canvas does
    /// take the new sorting order. A starts at 50 and moves to 100, the layer of H.
    /// </summary>
    [Fact]
    public void AViewMovedOntoTheLineFromBelowStaysHiddenAndOneMovedAboveShows()
    {
        _world.Views.StartViews(s_views);
        Ostmere.UI.View a = _world.Views.Views.Open("A", 50, null)!;
        _world.Views.Views.Open("H", null); // line 100
        Assert.False(ViewHelpers.Shown(a));
        a.ChangeLayer(100);
        Assert.False(ViewHelpers.Shown(a));
        Assert.Equal(100, a.GetRootCanvas()!.SortingOrder);
        // From the line itself a view that does not hide lower layers is refused with an error.
        a.ChangeLayer(150);
        Assert.False(ViewHelpers.Shown(a));
        Assert.Contains(_world.App.Lines("View", LogLevel.Error), e => e.StartsWith("Change view layer, the view layer is the same as the _hideLowerLayer value", StringComparison.Ordinal));

        // B never rests on the line. It jumps from 40 to 150 and back to 20, so each move crosses
        // 100 and flips its visibility.
        Ostmere.UI.View b = _world.Views.Views.Open("B", 40, null)!;
        Assert.False(ViewHelpers.Shown(b));
        b.ChangeLayer(150);
        Assert.True(ViewHelpers.Shown(b));
        b.ChangeLayer(20);
        Assert.False(ViewHelpers.Shown(b));
    }

    /// <summary>
    /// The line travels with the view that set it, from 200 to 250 and then to 50. A at 100 is
    /// covered by the first two values and lies above the last.
    /// </summary>
    [Fact]
    public void MovingTheHidingViewDownShowsWhatItNoLongerCovers()
    {
        _world.Views.StartViews(s_views);
        Ostmere.UI.View a = _world.Views.Views.Open("A", null)!;       // 100
        Ostmere.UI.View h = _world.Views.Views.Open("H2", null)!;      // 200, line 200
        var changed = new List<(int, int)>();
        // The event passes the new layer before the old one, which is why the expected pairs read
        // (250, 200) and (50, 250).
        _world.Views.Views.ViewLayerChanged += (_, n, o) => changed.Add((n, o));
        h.ChangeLayer(250);
        Assert.Equal(250, ViewManager.HideLowerLayerValue);
        Assert.False(ViewHelpers.Shown(a));
        h.ChangeLayer(50);
        Assert.Equal(50, ViewManager.HideLowerLayerValue);
        Assert.True(ViewHelpers.Shown(a));
        Assert.Equal([(250, 200), (50, 250)], changed);
    }

    [Fact]
    public void ParticlesAndOrderedRenderersDrawOneAboveTheViewsCanvas()
    {
        _world.Views.StartViews(s_views);
        Ostmere.UI.View fx = _world.Views.Views.Open("Fx", null)!;
        var renderer = fx.Transform.Find("Fx")!.SceneObject.GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal(101, renderer.SortingOrder);

        // A sub-template placed inside a view hidden by the line gets its particles' control flag cleared.
        _world.Views.Views.Open("H2", null);
        // Starts on the normal UI layer so that the later switch to the hide layer can be seen.
        var sub = new SceneObject("Sub") { Layer = UIVisible.UI_LAYER };
        sub.Transform.SetParent(fx.Transform);
        var particle = sub.AddComponent<ParticleSystem>();
        sub.AddComponent<ParticleSystemRenderer>();
        var marked = new SceneObject("Marked");
        marked.Transform.SetParent(fx.Transform);
        var quad = marked.AddComponent<QuadRenderer>();
        // A plain renderer takes part in the ordering here through this marker component; the
        // particle object above carries none.
        marked.AddComponent<ViewRenderOrder>();
        // Both objects are already children of Fx, whose canvas is at 100, so each gets 100 + 1.
        // Because H2 has put the line at 200, the same calls also stop the particles and disable
        // the quad.
        ViewManager.SetRenderOrder(sub);
        ViewManager.SetRenderOrder(marked);
        Assert.Equal(101, sub.GetComponent<ParticleSystemRenderer>()!.SortingOrder);
        Assert.False(particle.IsPlaying);
        Assert.Equal(UIVisible.UI_PARTICLA_HIDE_LAYER, sub.Layer);
        Assert.Equal(101, quad.SortingOrder);
        Assert.False(quad.Enabled);
    }

    /// <summary>
    /// The views open as 200, 100, 300. The sorted getter returns the very list that
    /// GetOpenViewList gives out, so calling it changes the order that other holders of the list
    /// see.
    /// </summary>
    [Fact]
    public void SortingReordersTheOpenListItself()
    {
        _world.Views.StartViews(s_views);
        _world.Views.Views.Open("C", null);
        _world.Views.Views.Open("A", null);
        _world.Views.Views.Open("T", null);
        Assert.Same(_world.Views.Views.GetOpenViewList(), _world.Views.Views.GetOpenViewListBySort());
        Assert.Equal([100, 200, 300], _world.Views.Views.GetOpenViewList().Select(v => v.GetLayer()).ToArray());
    }

    public void Dispose() => _world.Dispose();
}
