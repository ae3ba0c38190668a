/*
 * Checks how long a closed view stays cached: the timed sweep, the forced sweep and the emptying
 * at shutdown. Each test starts its views with StartViews, closes some and moves the clock with
 * Seconds, so the ages it relies on are sums of the steps taken so far. xUnit builds a new
 * instance of the class for each test, which gives each one its own world, disposed at the end.
 */
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.View;

public class ViewCacheTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Views);

    private static readonly ViewSpec[] s_views = [new("X"), new("Y"), new("Keep", NoUnload: true), new("S", CacheLevel: "Short")];

    private void Seconds(double seconds) => _world.Host.StepSeconds(seconds, 0.5f);

    [Fact]
    public void TheSweepDestroysClosedViewsOnceTheirCacheTimeHasRunOut()
    {
        _world.Views.StartViews(s_views); // a 60 s cycle; views without a cache level stay 30 s
        _world.Views.Views.ClearClosedView();
        foreach (string name in new[] { "X", "Y", "Keep" }) _world.Views.Views.Open(name, null);
        Assert.Equal(30, _world.Views.Views.GetView("X")!.ClosedCacheTime);
        Assert.Equal(3, _world.Views.Views.GetCacheTimeByLevel("Short"));
        Seconds(10);
        _world.Views.Views.Close("X");
        _world.Views.Views.Close("Keep");
        Seconds(30);
        _world.Views.Views.Close("Y");
        // Taken before the sweep, because GetView returns null for X afterwards and the object's
        // death could not be checked.
        SceneObject x = _world.Views.Views.GetView("X")!.SceneObject;
        Seconds(20); // the sweep at 60 s: X closed 50 s ago, Y 20 s ago
        Assert.Null(_world.Views.Views.GetView("X"));
        Assert.False(EngineObject.IsAlive(x));
        Assert.NotNull(_world.Views.Views.GetView("Y"));
        // The clock goes from 60 s to 120 s, one more cycle; Y, closed at 40 s, has then been
        // closed for 80 s, past its 30 s.
        Seconds(60);
        Assert.Null(_world.Views.Views.GetView("Y"));
        Assert.NotNull(_world.Views.Views.GetView("Keep")); // never by the timed sweep

        _world.Views.Views.ForceClearClosedView(false);
        Assert.NotNull(_world.Views.Views.GetView("Keep"));
        _world.Views.Views.ForceClearClosedView(true);
        Assert.Null(_world.Views.Views.GetView("Keep"));
    }

    [Fact]
    public void AtATimeScaleOfZeroClosedViewsNeverExpire()
    {
        _world.Views.StartViews(s_views);
        _world.Views.Views.Open("S", null);
        _world.Views.Views.Close("S");
        Engine.Loop.Time.TimeScale = 0f;
        try
        {
            // More than two 60 s cycles, against a cache time of 3 s for S. The scale is static,
            // so the finally block restores it even when the assertion fails.
            Seconds(130);
            Assert.NotNull(_world.Views.Views.GetView("S"));
        }
        finally
        {
            Engine.Loop.Time.TimeScale = 1f;
        }
        Seconds(61);
        Assert.Null(_world.Views.Views.GetView("S"));
    }

    [Fact]
    public void ShutdownEmptiesEveryListAndMapSoALaterSweepFindsNothing()
    {
        _world.Views.StartViews(s_views);
        // The opens below leave one view in each place: X open, Y stashed, S closed and cached.
        _world.Views.Views.Open("X", null);
        _world.Views.Views.Open("Y", null);
        _world.Views.Views.StashSave("Y");
        _world.Views.Views.Open("S", null);
        _world.Views.Views.Close("S");
        _world.Views.Views.Shutdown();
        Assert.Empty(_world.Views.Views.GetOpenViewList());
        Assert.Empty(_world.Views.Views.GetAllStash());
        Assert.Empty(_world.Views.Views.GetCachedViews());
        Assert.Equal(-1, _world.Views.Views.GetCurrentMaxLayer("Main"));
        Assert.Equal(-1, ViewManager.HideLowerLayerValue);
        _world.Views.Views.Init(_world.Views.Config);
        // The forced and then the timed sweep go over the emptied manager; no warning means that
        // neither met a stale entry.
        _world.Views.Views.ForceClearClosedView(true);
        Seconds(61);
        Assert.Empty(_world.Views.ViewWarnings);
    }

    [Fact]
    public void ACacheEntryDestroyedElsewhereIsSkippedByShutdownWithAWarning()
    {
        _world.Views.StartViews(s_views);
        _world.Views.Views.Open("X", null);
        _world.Views.Views.Close("X");
        // Destroying the object directly leaves its entry in the cache map, so Shutdown meets a
        // dead view under the name X.
        EngineObject.DestroyImmediate(_world.Views.Views.GetCachedViews()["X"].SceneObject);
        _world.Views.Views.Shutdown();
        Assert.Equal(["ClearCache the view is null! the name is: X"], _world.Views.ViewWarnings);
    }

    public void Dispose() => _world.Dispose();
}
