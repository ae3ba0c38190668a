/*
 * Checks how the static UIMatchUtil turns screen size, notch answers and script take-overs into a
 * safe area, and how panels and the notch mask use it. Each test calls UseScreen first, which sets
 * the device size, installs the fake Java layer and adapts the configuration. The area is computed
 * on a later read and then kept, so a changed notch answer is followed by Refresh. Panels take
 * their anchors from the area that holds when their component is set up.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.UI.View;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.Effect;

/// <summary>The safe area from the adaptation, a script's take-over and the notch query; panels and the notch mask.</summary>
public sealed class UIMatchUtilTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Views);

    /// <summary>
    /// Set by UseScreen. Tests keep the reference because changing its fields after installation
    /// alters what the next computation sees.
    /// </summary>
    private DesktopJavaFacts _java = null!;

    /// <summary>A screen, the fake Java layer's notch answers and a started view manager with its configuration adapted.</summary>
    private void UseScreen(int width, int height, int notch, int top = 0, int bottom = 0)
    {
        // The screen size and the Java answers are set before CheckAdaptation runs, and nothing
        // here reads UIMatchUtil, so its first computation is left to the test.
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;
        _java = new DesktopJavaFacts { NotchScreen = notch, StatusBarHeight = top, StatusBottomHeight = bottom };
        DesktopJava.Install(_java);
        _world.Views.StartViews(new ViewSpec("Fit"));
        _world.Views.Config.CheckAdaptation();
    }

    /// <summary>
    /// Compares to two decimals, since the bands are float products such as 2340 * 0.04 = 93.6.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// In the rows y is the band at the bottom, and the height is what both bands leave: 2340 -
    /// 93.6 - 46.8 = 2199.6. The head and foot distances stay 0 when nothing is fitted, even in the
    /// row with a bottom band of 40.
    /// </summary>
    [Theory]
    // The query fails on a long screen (2.17): the default bands, 4 % on top and 2 % below.
    [InlineData(1080, 2340, -1, 0, 0, 0f, 46.8f, 1080f, 2199.6f, true, 93.6f, 46.8f)]
    // The query fails on a screen of 2.0, not long enough: no fitting.
    [InlineData(1080, 2160, -1, 0, 0, 0f, 0f, 1080f, 2160f, false, 0f, 0f)]
    // A notch of 80 on top.
    [InlineData(1080, 2400, 1, 80, 0, 0f, 0f, 1080f, 2320f, true, 80f, 0f)]
    // Only a bottom band: the safe area reaches the top, so nothing is fitted.
    [InlineData(1080, 2400, 1, 0, 40, 0f, 40f, 1080f, 2360f, false, 0f, 0f)]
    // No notch.
    [InlineData(1080, 2400, 0, 0, 0, 0f, 0f, 1080f, 2400f, false, 0f, 0f)]
    public void TheNotchQueryDecidesTheSafeArea(int w, int h, int notch, int top, int bottom,
        float x, float y, float sw, float sh, bool fit, float head, float foot)
    {
        UseScreen(w, h, notch, top, bottom);
        // Must come before safeArea is read: this getter returns the stored value without
        // computing, while the read on the next line computes. In the first row the same call
        // gives 0 here and 93.6 further down.
        Assert.Equal(0f, UIMatchUtil.GetHeadDistance()); // nothing computed yet
        AssertRect(new Rect(x, y, sw, sh), UIMatchUtil.safeArea);
        Assert.Equal(fit, UIMatchUtil.needFit);
        Assert.Equal(head, UIMatchUtil.GetHeadDistance(), 2);
        Assert.Equal(foot, UIMatchUtil.GetBottomDistance(), 2);
        Assert.Equal(new Rect(0, 0, w, h), UIMatchUtil.currentArea);
        // Width-led design: 750 wide, the screen's ratio high.
        Assert.Equal(750f, UIMatchUtil.designWidthAdapt);
        Assert.Equal(750f * h / w, UIMatchUtil.designHeightAdapt, 2);
    }

    [Fact]
    public void ALetterBoxedTallScreenUsesTheWholeScreenAndIgnoresATakeOver()
    {
        // 2880 / 1080 is about 2.67. The failed query would bring the default bands on a screen of
        // 2.17, but here the letter-boxing takes precedence.
        UseScreen(1080, 2880, -1);
        Assert.True(_world.Views.Config.needAdaptation);
        UIMatchUtil.TakeOverDeviceNotchData(100, 50);
        // If the take-over counted, y would be 50 and the height 2880 - 150 = 2730.
        Assert.Equal(new Rect(0, 0, 1080, 2880), UIMatchUtil.safeArea);
        Assert.False(UIMatchUtil.needFit);
        // The full design height would be 750 * 2880 / 1080 = 2000; the factor brings it down to
        // 1875.
        Assert.Equal(750f * 2880 / 1080 * 0.9375f, UIMatchUtil.designHeightAdapt, 2);
        Assert.Contains("------- Long Height Screen -- Black Margin！No Notch!", _world.App.Lines("System", LogLevel.Info));
    }

    [Fact]
    public void ATakeOverCountsFromTheNextReadAndAnchorsPanelsMadeAfterIt()
    {
        UseScreen(1080, 2400, 0);
        // This read computes and stores an unfitted area, so the next one shows that a take-over
        // replaces a result already made.
        Assert.False(UIMatchUtil.needFit);
        UIMatchUtil.TakeOverDeviceNotchData(100, 50);
        // 100 on top and 50 below leave 2400 - 150 = 2250, starting 50 above the bottom.
        AssertRect(new Rect(0, 50, 1080, 2250), UIMatchUtil.safeArea);
        Assert.Contains("------- TakeOver SafeArea x:0, y:50, w:1080, h:2250", _world.App.Lines("System", LogLevel.Info));

        // A panel set beforehand.
        var go = new SceneObject("Set");
        var panelObject = new SceneObject("Inner");
        panelObject.Transform.SetParent(go.Transform);
        var panel = panelObject.AddComponent<RectTransform>();
        panel.SizeDelta = new Vector2(20, 30);
        var match = Templates.Instantiate(Prototype(go, panel))!.GetComponent<UIMatchUtil>()!;
        // Read from the copy, since that is the object whose panel is checked.
        RectTransform fitted = match.panel!;
        Assert.Equal(0f, fitted.AnchorMin.X);
        // Anchors are fractions of the screen height: the lower edge is 50 / 2400, the upper one
        // (2400 - 100) / 2400.
        Assert.Equal(50f / 2400f, fitted.AnchorMin.Y, 4);
        Assert.Equal(1f, fitted.AnchorMax.X);
        Assert.Equal(2300f / 2400f, fitted.AnchorMax.Y, 4);
        Assert.Equal(new Vector2(20, 30), fitted.SizeDelta); // the size stays

        // The margins in design units: top 100 px and bottom 50 px of 2400.
        float toDesign = UIMatchUtil.designHeightAdapt / 2400f;
        // The design height is 750 * 2400 / 1080, about 1666.7, so a pixel is about 0.694 units
        // and the margins come to about 69.4 and 34.7, top first.
        Assert.Equal(new Vector4(100 * toDesign, 50 * toDesign, 0, 0), UIMatchUtil.margin);
        // Half of bottom minus top, (50 - 100) / 2 = -25. Unlike the margins it stays in pixels.
        Assert.Equal(new Vector2(0, -25), UIMatchUtil.centerOffset);
    }

    private static SceneObject Prototype(SceneObject go, RectTransform panel)
    {
        // Switched off before the component is added: on an active object AddComponent fits at
        // once, as the by-name test shows, which would be before the panel is assigned.
        go.SetActive(false);
        go.AddComponent<UIMatchUtil>().panel = panel;
        return go;
    }

    [Fact]
    public void APanelFoundByItsNameIsFittedInTheSamePassAndNoPanelIsAnError()
    {
        UseScreen(1080, 2340, -1);
        var go = new SceneObject("ByName");
        var child = new SceneObject("Panel");
        // The child has to hang under the object before the component is added, because the search
        // for the name runs within AddComponent.
        child.Transform.SetParent(go.Transform);
        var rect = child.AddComponent<RectTransform>();
        UIMatchUtil match = go.AddComponent<UIMatchUtil>();
        // No frame is stepped before these checks, so finding and fitting both happen in the same
        // call. The top anchor is (2340 - 93.6) / 2340 = 0.96.
        Assert.Same(rect, match.panel);
        Assert.Equal(46.8f / 2340f, rect.AnchorMin.Y, 4);
        Assert.Equal(2246.4f / 2340f, rect.AnchorMax.Y, 4);

        var bare = new SceneObject("Bare");
        bare.AddComponent<UIMatchUtil>();
        _world.Loader.Step();
        Assert.Contains("the object named Bare use UIMatchUtil component but do not set the panel!", _world.App.Lines("View", LogLevel.Error));
    }

    [Fact]
    public void AnExistingPanelStaysWhereItIsAfterARecomputation()
    {
        UseScreen(1080, 2340, -1);
        var go = new SceneObject("Early");
        var child = new SceneObject("Panel");
        child.Transform.SetParent(go.Transform);
        var rect = child.AddComponent<RectTransform>();
        go.AddComponent<UIMatchUtil>();
        Vector2 before = rect.AnchorMax;
        // From a failed query to a notch of 300; the new answer is used once Refresh recomputes.
        _java.NotchScreen = 1;
        _java.StatusBarHeight = 300;
        UIMatchUtil.Refresh();
        Assert.Equal(new Rect(0, 0, 1080, 2040), UIMatchUtil.safeArea);
        Assert.Equal(300f, UIMatchUtil.GetHeadDistance());
        // The static area has moved on, but the panel keeps its 0.96; fitting it again would give
        // 2040 / 2340, about 0.87.
        Assert.Equal(before, rect.AnchorMax);
    }

    [Fact]
    public void TheMaskPaintsTheTopBandBlackAndGoesWithItsComponent()
    {
        UseScreen(1080, 2340, -1);
        var go = new SceneObject("Masked");
        UIMatchMask mask = go.AddComponent<UIMatchMask>();
        // The mask object is read after a step, not straight after AddComponent.
        _world.Loader.Step();
        SceneObject canvasGo = mask.MaskObject!;
        Assert.Equal("UIMatchMask", canvasGo.Name);
        Assert.Equal(RenderMode.ScreenSpaceOverlay, canvasGo.GetComponent<Canvas>()!.RenderMode);
        SceneObject image = canvasGo.Transform.GetChild(0).SceneObject;
        Assert.Equal("ImageGo", image.Name);
        Assert.Equal(Color.Black, image.GetComponent<Image>()!.Color);
        var rect = image.GetComponent<RectTransform>()!;
        Assert.Equal(1080f, rect.SizeDelta.X, 2);
        Assert.Equal(93.6f, rect.SizeDelta.Y, 2);
        // The band's centre lies 1123.2 above the middle of the screen; half the band, 46.8,
        // brings its edge to 1170, exactly half of 2340.
        Assert.Equal((2340f - 93.6f) * 0.5f, rect.AnchoredPosition.Y, 2);

        // Only the component is destroyed. Its canvas is a separate object and has to disappear
        // with it.
        EngineObject.Destroy(mask);
        _world.Loader.Step();
        Assert.False(EngineObject.IsAlive(canvasGo));

        // Without fitting no mask is made.
        _java.NotchScreen = 0;
        // Recomputes with no notch before the second mask is added, so that mask finds nothing to
        // cover.
        UIMatchUtil.Refresh();
        UIMatchMask none = new SceneObject("Plain").AddComponent<UIMatchMask>();
        _world.Loader.Step();
        Assert.Null(none.MaskObject);
    }

    [Fact]
    public void PrintWritesTheStoredValuesThenAFreshComputation()
    {
        UseScreen(1080, 2340, -1);
        // Reading the property forces the first computation, so that Print has stored values to
        // write.
        _ = UIMatchUtil.needFit;
        UIMatchUtil.Print();
        // Drops whatever the View log received before Print's first line.
        string[] lines = _world.App.Lines("View", LogLevel.Info).SkipWhile(l => !l.StartsWith("needFit:", StringComparison.Ordinal)).ToArray();
        // The sixth line prints whether the two areas are equal, so False there agrees with
        // needFit: True at the top.
        Assert.Equal(
        [
            "needFit: True",
            "safeArea: x - 0, y - 46.8, width - 1080, height - 2199.6",
            "currentArea: x - 0, y - 0, width - 1080, height - 2340",
            "get safe area: x - 0, y - 46.8, width - 1080, height = 2199.6",
            "get current area: x - 0, y - 0, width - 1080, height = 2340",
            "_needFit = _safeArea == _currentArea ==> False",
        ], lines.Take(6).ToArray());
        // The value is (46.8 - 93.6) / 2 = -23.4, which float arithmetic leaves just short, so
        // only the leading digits are compared.
        Assert.StartsWith("center offset ==> x=0, y=-23.39", lines[6]);
        Assert.StartsWith("margin ==> top=", lines[7]);
    }

    public void Dispose() => _world.Dispose();
}
