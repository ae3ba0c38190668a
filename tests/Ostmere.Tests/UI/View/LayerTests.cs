using Engine;
using Ostmere.UI;

namespace Ostmere.Tests.UI.View;

public class LayerTests : ViewTestBase
{
    private static readonly ViewSpec[] s_views =
    [
        new("A"), new("B"), new("C", LayerName: "Pop"), new("H", HideLower: true), new("H2", LayerName: "Pop", HideLower: true),
        new("Odd", LayerName: "Nowhere"), new("Fx", Particle: true), new("T", LayerName: "Top"),
    ];

    [Fact]
    public void LayerNumbersStepByTenPerNameAndComeBackWhenTheMaximumCloses()
    {
        StartViews(s_views);
        Assert.Equal(100, Views.Open("A", null)!.GetLayer());
        Assert.Equal(110, Views.Open("B", null)!.GetLayer());
        Assert.Equal(200, Views.Open("C", null)!.GetLayer());
        Views.Close("B");
        Assert.Equal(100, Views.GetCurrentMaxLayer("Main"));
        Assert.Equal(110, Views.Open("B", null)!.GetLayer());
        Views.Close("A");
        Views.Close("B");
        Assert.Equal(-1, Views.GetCurrentMaxLayer("Main"));
        Assert.Equal(100, Views.Open("A", null)!.GetLayer());
    }

    [Fact]
    public void AnUnconfiguredLayerGivesZeroAndIsHiddenUnderTheLine()
    {
        StartViews(s_views);
        Views.Open("H", null);
        Ostmere.UI.View odd = Views.Open("Odd", null)!;
        Assert.Equal(0, odd.GetLayer());
        Assert.Equal(-1, Views.GetCurrentMaxLayer("Nowhere"));
        Assert.False(Shown(odd));
    }

    [Fact]
    public void HidingViewsHideLowerLayersAndClosingThemShowsThemAgain()
    {
        StartViews(s_views);
        Ostmere.UI.View low = Views.Open("Odd", null)!;               // 0
        Ostmere.UI.View a = Views.Open("H", null)!;                   // 100, hides lower layers
        Assert.Equal(100, ViewManager.HideLowerLayerValue);
        Assert.False(Shown(low));
        Ostmere.UI.View b = Views.Open("A", null)!;                   // 110, does not hide
        Assert.True(Shown(b));
        Assert.True(Shown(a));
        Ostmere.UI.View c = Views.Open("B", 50, null)!;               // 50: below the line
        Assert.False(Shown(c));
        var notices = new List<bool>();
        Views.OnSetOpenViewCanvasVisible += (_, visible) => notices.Add(visible);
        Views.Close("H");
        Assert.Equal(-1, ViewManager.HideLowerLayerValue);
        Assert.True(Shown(low));
        Assert.True(Shown(c));
        Assert.Equal([true], notices);
    }

    [Fact]
    public void ClosingAHidingViewShowsOnlyDownToTheNextHidingView()
    {
        StartViews(s_views);
        Ostmere.UI.View low = Views.Open("Odd", null)!;
        Ostmere.UI.View h = Views.Open("H", null)!;   // 100
        Ostmere.UI.View mid = Views.Open("A", null)!; // 110
        Views.Open("H2", null);                       // 200
        Assert.False(Shown(h));
        Assert.False(Shown(mid));
        Views.Close("H2");
        Assert.Equal(100, ViewManager.HideLowerLayerValue);
        Assert.True(Shown(h));
        Assert.True(Shown(mid));
        Assert.False(Shown(low));
    }

    [Fact]
    public void StashingTheHidingViewRestoresLowerViewsAndPoppingItHidesThemAgain()
    {
        StartViews(s_views);
        Ostmere.UI.View a = Views.Open("A", null)!;
        Views.Open("H2", null);
        Assert.False(Shown(a));
        Views.StashSave("H2");
        Assert.True(Shown(a));
        Assert.Equal(-1, ViewManager.HideLowerLayerValue);
        Views.StashPop("H2");
        Assert.False(Shown(a));
        Assert.Equal(200, ViewManager.HideLowerLayerValue);
    }

    [Fact]
    public void StashPopAllAppliesNoHidingRule()
    {
        StartViews(s_views);
        Ostmere.UI.View a = Views.Open("A", null)!;
        Views.StashSave("A");
        Views.Open("H2", null);
        Views.StashSave("H2");
        int pops = 0;
        Views.ViewStashPop += _ => pops++;
        Views.StashPopAll();
        Assert.Equal(0, pops);
        Assert.Equal(-1, ViewManager.HideLowerLayerValue); // H2 is open again but set no line
        Assert.True(Shown(a));
        Assert.Equal(2, Views.GetOpenViewList().Count);
    }

    [Fact]
    public void AViewMovedOntoTheLineFromBelowStaysHiddenAndOneMovedAboveShows()
    {
        StartViews(s_views);
        Ostmere.UI.View a = Views.Open("A", 50, null)!;
        Views.Open("H", null); // line 100
        Assert.False(Shown(a));
        a.ChangeLayer(100);
        Assert.False(Shown(a));
        Assert.Equal(100, a.GetRootCanvas()!.SortingOrder);
        // From the line itself a view that does not hide lower layers is refused with an error.
        a.ChangeLayer(150);
        Assert.False(Shown(a));
        Assert.Contains(Lines("View", LogLevel.Error), e => e.StartsWith("Change view layer, the view layer is the same as the _hideLowerLayer value", StringComparison.Ordinal));

        Ostmere.UI.View b = Views.Open("B", 40, null)!;
        Assert.False(Shown(b));
        b.ChangeLayer(150);
        Assert.True(Shown(b));
        b.ChangeLayer(20);
        Assert.False(Shown(b));
    }

    [Fact]
    public void MovingTheHidingViewDownShowsWhatItNoLongerCovers()
    {
        StartViews(s_views);
        Ostmere.UI.View a = Views.Open("A", null)!;       // 100
        Ostmere.UI.View h = Views.Open("H2", null)!;      // 200, line 200
        var changed = new List<(int, int)>();
        Views.ViewLayerChanged += (_, n, o) => changed.Add((n, o));
        h.ChangeLayer(250);
        Assert.Equal(250, ViewManager.HideLowerLayerValue);
        Assert.False(Shown(a));
        h.ChangeLayer(50);
        Assert.Equal(50, ViewManager.HideLowerLayerValue);
        Assert.True(Shown(a));
        Assert.Equal([(250, 200), (50, 250)], changed);
    }

    [Fact]
    public void ParticlesAndOrderedRenderersDrawOneAboveTheViewsCanvas()
    {
        StartViews(s_views);
        Ostmere.UI.View fx = Views.Open("Fx", null)!;
        var renderer = fx.Transform.Find("Fx")!.SceneObject.GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal(101, renderer.SortingOrder);

        // A sub-template placed inside a view hidden by the line gets its particles' control flag cleared.
        Views.Open("H2", null);
        var sub = new SceneObject("Sub") { Layer = UIVisible.UI_LAYER };
        sub.Transform.SetParent(fx.Transform);
        var particle = sub.AddComponent<ParticleSystem>();
        sub.AddComponent<ParticleSystemRenderer>();
        var marked = new SceneObject("Marked");
        marked.Transform.SetParent(fx.Transform);
        var quad = marked.AddComponent<QuadRenderer>();
        marked.AddComponent<ViewRenderOrder>();
        ViewManager.SetRenderOrder(sub);
        ViewManager.SetRenderOrder(marked);
        Assert.Equal(101, sub.GetComponent<ParticleSystemRenderer>()!.SortingOrder);
        Assert.False(particle.IsPlaying);
        Assert.Equal(UIVisible.UI_PARTICLA_HIDE_LAYER, sub.Layer);
        Assert.Equal(101, quad.SortingOrder);
        Assert.False(quad.Enabled);
    }

    [Fact]
    public void SortingReordersTheOpenListItself()
    {
        StartViews(s_views);
        Views.Open("C", null);
        Views.Open("A", null);
        Views.Open("T", null);
        Assert.Same(Views.GetOpenViewList(), Views.GetOpenViewListBySort());
        Assert.Equal([100, 200, 300], Views.GetOpenViewList().Select(v => v.GetLayer()).ToArray());
    }
}
