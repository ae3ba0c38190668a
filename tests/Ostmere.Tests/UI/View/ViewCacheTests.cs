using Engine;
using Ostmere.UI;

namespace Ostmere.Tests.UI.View;

public class ViewCacheTests : ViewTestBase
{
    private static readonly ViewSpec[] s_views = [new("X"), new("Y"), new("Keep", NoUnload: true), new("S", CacheLevel: "Short")];

    private void Seconds(double seconds) => Host.StepSeconds(seconds, 0.5f);

    [Fact]
    public void TheSweepDestroysClosedViewsOnceTheirCacheTimeHasRunOut()
    {
        StartViews(s_views); // a 60 s cycle; views without a cache level stay 30 s
        Views.ClearClosedView();
        foreach (string name in new[] { "X", "Y", "Keep" }) Views.Open(name, null);
        Assert.Equal(30, Views.GetView("X")!.ClosedCacheTime);
        Assert.Equal(3, Views.GetCacheTimeByLevel("Short"));
        Seconds(10);
        Views.Close("X");
        Views.Close("Keep");
        Seconds(30);
        Views.Close("Y");
        SceneObject x = Views.GetView("X")!.SceneObject;
        Seconds(20); // the sweep at 60 s: X closed 50 s ago, Y 20 s ago
        Assert.Null(Views.GetView("X"));
        Assert.False(EngineObject.IsAlive(x));
        Assert.NotNull(Views.GetView("Y"));
        Seconds(60);
        Assert.Null(Views.GetView("Y"));
        Assert.NotNull(Views.GetView("Keep")); // never by the timed sweep

        Views.ForceClearClosedView(false);
        Assert.NotNull(Views.GetView("Keep"));
        Views.ForceClearClosedView(true);
        Assert.Null(Views.GetView("Keep"));
    }

    [Fact]
    public void AtATimeScaleOfZeroClosedViewsNeverExpire()
    {
        StartViews(s_views);
        Views.Open("S", null);
        Views.Close("S");
        Engine.Loop.Time.TimeScale = 0f;
        try
        {
            Seconds(130);
            Assert.NotNull(Views.GetView("S"));
        }
        finally
        {
            Engine.Loop.Time.TimeScale = 1f;
        }
        Seconds(61);
        Assert.Null(Views.GetView("S"));
    }

    [Fact]
    public void ShutdownEmptiesEveryListAndMapSoALaterSweepFindsNothing()
    {
        StartViews(s_views);
        Views.Open("X", null);
        Views.Open("Y", null);
        Views.StashSave("Y");
        Views.Open("S", null);
        Views.Close("S");
        Views.Shutdown();
        Assert.Empty(Views.GetOpenViewList());
        Assert.Empty(Views.GetAllStash());
        Assert.Empty(Views.GetCachedViews());
        Assert.Equal(-1, Views.GetCurrentMaxLayer("Main"));
        Assert.Equal(-1, ViewManager.HideLowerLayerValue);
        Views.Init(Config);
        Views.ForceClearClosedView(true);
        Seconds(61);
        Assert.Empty(ViewWarnings);
    }

    [Fact]
    public void ACacheEntryDestroyedElsewhereIsSkippedByShutdownWithAWarning()
    {
        StartViews(s_views);
        Views.Open("X", null);
        Views.Close("X");
        EngineObject.DestroyImmediate(Views.GetCachedViews()["X"].SceneObject);
        Views.Shutdown();
        Assert.Equal(["ClearCache the view is null! the name is: X"], ViewWarnings);
    }
}
