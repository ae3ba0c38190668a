/*
 * Checks how UIConfig fits the camera to the screen ratio and how its start turns the configured
 * rows into lookup tables for the view manager. The adaptation tests build a configuration with
 * ConfigFor and call CheckAdaptation directly. The start tests change the configuration first and
 * then call Loader.Step, which is when the start runs and reads it. The screen size lives in the
 * static Device, so a test sets it before the ratio is evaluated.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.View;

/// <summary>The configuration's start sequence, its tables and the screen adaptation.</summary>
public sealed class UIConfigTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Views);

    /// <summary>
    /// Sets the screen size first, then hands out the configuration's own camera, because
    /// CheckAdaptation gives its result by changing that camera's Rect.
    /// </summary>
    private static UIConfig ConfigFor(int width, int height, out Camera camera)
    {
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;
        UIConfig config = ViewHelpers.MakeConfig(out _);
        camera = config.uiCamera!;
        return config;
    }

    /// <summary>
    /// The limits are 0.4 and 0.7 and the design ratio is 750/1334 = 0.56222. At 0.75 the width
    /// becomes 0.56222 / 0.75 = 0.74963, and half of the remainder, 0.12519, is the left edge. At
    /// 0.375 the height becomes 0.375 / 0.4 = 0.9375, with 0.03125 left below.
    /// </summary>
    [Theory]
    // Inside the range (0.5625): nothing changes.
    [InlineData(1080, 1920, false, false, 0f, 0f, 1f, 1f)]
    // Too wide (0.75): a centred band of the design ratio, height adaptation.
    [InlineData(1536, 2048, true, true, 0.12519f, 0f, 0.74963f, 1f)]
    // Too tall (0.375): shortened to the minimum ratio only, width adaptation.
    [InlineData(1080, 2880, true, false, 0f, 0.03125f, 1f, 0.9375f)]
    // Exactly on a limit is inside: both tests are strict.
    [InlineData(700, 1000, false, false, 0f, 0f, 1f, 1f)]
    [InlineData(400, 1000, false, false, 0f, 0f, 1f, 1f)]
    public void CheckAdaptationNarrowsTheCameraOnlyOutsideTheRange(int w, int h, bool need, bool byHeight,
        float x, float y, float width, float height)
    {
        UIConfig config = ConfigFor(w, h, out Camera camera);
        config.CheckAdaptation();
        Assert.Equal((need, byHeight), (config.needAdaptation, config.isAdaptationHeight));
        Rect r = camera.Rect;
        Assert.Equal(x, r.X, 4);
        Assert.Equal(y, r.Y, 4);
        Assert.Equal(width, r.Width, 4);
        Assert.Equal(height, r.Height, 4);
    }

    /// <summary>
    /// The two screens are those that the theory above shows being narrowed, so an untouched full
    /// Rect proves that the setting switched the check off.
    /// </summary>
    [Fact]
    public void AZeroLimitSwitchesItsTestOffAndAdaptationOffKeepsEverything()
    {
        UIConfig wide = ConfigFor(1536, 2048, out Camera wideCamera);
        // A bare comparison would find 0.75 greater than 0 and narrow the camera, so a zero
        // maximum has to be handled as no limit at all.
        wide.maxWHRadio = 0f;
        wide.CheckAdaptation();
        Assert.False(wide.needAdaptation);
        Assert.Equal(new Rect(0, 0, 1, 1), wideCamera.Rect);

        UIConfig tall = ConfigFor(1080, 2880, out Camera tallCamera);
        // No real screen ratio can fall below a negative minimum.
        tall.minWHRadio = -1f;
        tall.CheckAdaptation();
        Assert.False(tall.needAdaptation);
        Assert.Equal(new Rect(0, 0, 1, 1), tallCamera.Rect);

        UIConfig off = ConfigFor(1536, 2048, out Camera offCamera);
        off.openAdaptation = false;
        off.CheckAdaptation();
        Assert.False(off.needAdaptation);
        Assert.Equal(new Rect(0, 0, 1, 1), offCamera.Rect);
    }

    /// <summary>
    /// The panel's anchors repeat the camera's horizontal band, from 0.12519 to 1 - 0.12519, and
    /// keep the full height.
    /// </summary>
    [Fact]
    public void TheMarginsPanelIsAnchoredToTheVisibleBand()
    {
        UIConfig config = ConfigFor(1536, 2048, out _);
        var margin = new SceneObject("Margin");
        margin.AddComponent<RectTransform>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(margin.Transform);
        var rect = panel.AddComponent<RectTransform>();
        // A size other than zero, and a template that starts inactive, let the test see that
        // CheckAdaptation resets the one and activates the other.
        rect.SizeDelta = new Vector2(10, 10);
        margin.SetActive(false);
        config.useCustomMargin = true;
        config.customMarginTemplate = margin;
        config.CheckAdaptation();
        Assert.True(margin.ActiveSelf);
        Assert.Equal(0.12519f, rect.AnchorMin.X, 4);
        Assert.Equal(1f - 0.12519f, rect.AnchorMax.X, 4);
        Assert.Equal((0f, 1f), (rect.AnchorMin.Y, rect.AnchorMax.Y));
        Assert.Equal(Vector2.Zero, rect.SizeDelta);
    }

    [Fact]
    public void StartingHandsTheConfigurationOverWithDebugClearedAndScalersMatchingHeightWhenTooWide()
    {
        Device.ScreenWidth = 1536;
        Device.ScreenHeight = 2048;
        _world.Views.StartViews(new ViewSpec("Wide"));
        // Set between StartViews and Step, since the step runs the configuration's start and that
        // start clears the flag.
        _world.Views.Config.useDebug = true;
        _world.Loader.Step();
        Assert.False(_world.Views.Config.useDebug);
        Assert.True(_world.Views.Views.needAdaptation);
        Assert.Equal(750f / 1334f, _world.Views.Config.designScale, 5);
        // scaleRate is the screen's own ratio, 1536 / 2048, and not the narrowed camera width of
        // 0.74963; five decimals tell the two apart.
        Assert.Equal(0.75f, _world.Views.Config.scaleRate, 5);

        Ostmere.UI.View view = _world.Views.Views.Open("Wide", null)!;
        Assert.NotNull(view);
        // Added after the view has opened, so the value can only come from the explicit
        // SetCanvasScaleMatchWay call. A match of 1 scales by height, 0 by width.
        var scaler = view.SceneObject.AddComponent<CanvasScaler>();
        _world.Views.Views.SetCanvasScaleMatchWay(view.SceneObject.GetComponent<RectTransform>()!);
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
    }

    /// <summary>
    /// Rows are counted from zero, so the repeated second row is reported as row 1. The values 900
    /// and 99 are dropped, and a view in "Main" still opens at 100.
    /// </summary>
    [Fact]
    public void ADuplicateRowIsLoggedAndTheFirstRowStandsSoViewsStillOpen()
    {
        Device.ScreenWidth = 1080;
        Device.ScreenHeight = 1920;
        _world.Views.StartViews(new ViewSpec("Dup"));
        // Replaced before the step because layerMsg and cacheTimeMsg are filled from these rows
        // during the start.
        _world.Views.Config.layerConfig =
        [
            new ViewConfig { layerName = "Main", layerValue = 100 },
            new ViewConfig { layerName = "Main", layerValue = 900 },
        ];
        _world.Views.Config.viewClosedCacheConfig =
        [
            new ViewClosedCacheConfig { levelName = "Short", cacheTime = 3 },
            new ViewClosedCacheConfig { levelName = "Short", cacheTime = 99 },
        ];
        _world.Loader.Step();
        Assert.Equal(100, _world.Views.Config.layerMsg["Main"]);
        Assert.Equal(3, _world.Views.Config.cacheTimeMsg["Short"]);
        string[] errors = _world.App.Lines("View", LogLevel.Error);
        Assert.Contains(errors, e => e.Contains("layer row 1", StringComparison.Ordinal) && e.Contains("\"Main\"", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("cache-level row 1", StringComparison.Ordinal) && e.Contains("\"Short\"", StringComparison.Ordinal));
        Assert.Equal(100, _world.Views.Views.Open("Dup", null)!.GetLayer());
    }

    /// <summary>
    /// A null name and an empty one are treated alike. The message gives the row index and the
    /// value, as there is no name to identify the row by, and good rows after a bad one are still
    /// read.
    /// </summary>
    [Fact]
    public void ARowWithoutANameIsLoggedAndLeftOutSoTheOtherRowsStillServe()
    {
        Device.ScreenWidth = 1080;
        Device.ScreenHeight = 1920;
        _world.Views.StartViews(new ViewSpec("Named"));
        _world.Views.Config.layerConfig =
        [
            new ViewConfig { layerName = null!, layerValue = 700 },
            new ViewConfig { layerName = "Main", layerValue = 100 },
            new ViewConfig { layerName = "", layerValue = 800 },
        ];
        _world.Views.Config.viewClosedCacheConfig =
        [
            new ViewClosedCacheConfig { levelName = "Short", cacheTime = 3 },
            new ViewClosedCacheConfig { levelName = null!, cacheTime = 77 },
        ];
        _world.Loader.Step();
        Assert.Equal(["Main"], _world.Views.Config.layerMsg.Keys);
        Assert.Equal(["Short"], _world.Views.Config.cacheTimeMsg.Keys);
        string[] errors = _world.App.Lines("View", LogLevel.Error);
        Assert.Contains(errors, e => e.Contains("layer row 0 (= 700) has no layer name", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("layer row 2 (= 800) has no layer name", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("cache-level row 1 (= 77 s) has no level name", StringComparison.Ordinal));
        Assert.Equal(100, _world.Views.Views.Open("Named", null)!.GetLayer());
    }

    /// <summary>
    /// Each case removes exactly one of the two references, so the message can be tied to it.
    /// HasConfig stays false because the start stops before handing the configuration to the
    /// manager.
    /// </summary>
    [Theory]
    [InlineData(false, UIConfig.NoRootMessage)]
    [InlineData(true, UIConfig.NoCameraMessage)]
    public void AMissingRootOrCameraStopsTheStartWithItsMessage(bool haveRoot, string message)
    {
        var logged = new List<string>();
        EngineLog.MessageReceived += (m, _, _) => logged.Add(m);
        _world.Loader.Start();
        // The manager is registered by hand instead of through StartViews, which leaves room to
        // clear a reference before the step starts the configuration.
        var views = new ViewManager();
        App.RegisterModule(views);
        UIConfig config = ViewHelpers.MakeConfig(out _);
        if (!haveRoot) config.root = null;
        else config.uiCamera = null;
        _world.Loader.Step();
        Assert.Contains(logged, m => m.Contains(message, StringComparison.Ordinal));
        Assert.False(views.HasConfig);
    }

    public void Dispose() => _world.Dispose();
}
