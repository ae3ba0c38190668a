/*
 * Tests the per-bundle load and unload counts and the first-load and last-unload times. Two tests
 * call the counters directly and move a fake clock between calls; the third runs real loads
 * through the loader with the analysis switch on and off. Each works on the shared analysis
 * singleton inside a framework world built for that test.
 */
using Ostmere.Tests.Assets.BundleLoading;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Analysis;

/// <summary>The load analysis: counts and clock times, fed by the loader only while switched on.</summary>
public sealed class AnalysisTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    private DateTime _now = new(2026, 1, 2, 9, 5, 3);

    /// <summary>
    /// The lambda reads the field at each call, so assigning _now moves the analysis clock. Field
    /// initializers run first, so the world already exists here.
    /// </summary>
    public AnalysisTests() => AssetbundleAnalysis.Clock = () => _now;

    private static AssetbundleAnalysis Analysis => AssetbundleAnalysis.Singleton;

    [Fact]
    public void AnUnloadCountedAfterANewMeasurementCountsALoadAtTheSameTime()
    {
        Analysis.AddAssetbundleLoadTimes("x");
        _now = new DateTime(2026, 1, 2, 23, 59, 10);
        Analysis.StartAssetbundleLoadAnalyse();

        // The new measurement dropped the 9:05:03 load, so this unload finds no entry and makes
        // one with a load count of 1, both times being 23:59:10.
        Analysis.AddAssetbundleUnloadTimes("x");

        AssetbundleAnalysisLoadInfo info = Analysis.AssetbundleInfoMap["x"];
        Assert.Equal(("x", 1, 1, "23:59:10", "23:59:10"), (info.AssetbundleName, info.LoadTimes, info.UnloadTimes, info.FirstLoadTime, info.LastUnloadTime));
    }

    [Fact]
    public void LoadUnloadLoadKeepsTheFirstLoadTimeAndTheUnloadTime()
    {
        Analysis.AddAssetbundleLoadTimes("x");
        _now = _now.AddSeconds(60);
        Assert.Null(Analysis.AssetbundleInfoMap["x"].LastUnloadTime);
        Analysis.AddAssetbundleUnloadTimes("x");
        _now = _now.AddSeconds(60);
        Analysis.AddAssetbundleLoadTimes("x");

        AssetbundleAnalysisLoadInfo info = Analysis.AssetbundleInfoMap["x"];
        // Times are written without zero padding. The second load, at 9:07:03, raises the count to
        // 2 but changes neither time.
        Assert.Equal((2, 1, "9:5:3", "9:6:3"), (info.LoadTimes, info.UnloadTimes, info.FirstLoadTime, info.LastUnloadTime));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLoaderCountsLoadsAndUnloadsOnlyWhileSwitchedOn(bool on)
    {
        _world.Loader.Content.Data(_world.Loader.Content.Bundle("dep"), "dep.dat");
        _world.Loader.Content.Data(_world.Loader.Content.Bundle("top", null, "dep"), "top.dat");
        _world.Loader.Start();
        // With the recycling task stopped, the forced unload below is the one that counts.
        _world.Loader.Module.StopRecyclingTask();
        // A direct call counts whatever the switch says, so this entry is expected in both cases.
        Analysis.AddAssetbundleLoadTimes("kept");
        AssetbundleConfig.AssetbundleAnalysisSwitch = on;

        Assert.NotNull(AssetSystemModule.LoadAsset("top.dat"));
        _world.Loader.Module.ForceUnloadSpecificResource("top");
        Assert.NotNull(AssetSystemModule.LoadAsset("top.dat"));

        var counts = Analysis.AssetbundleInfoMap.ToDictionary(p => p.Key, p => (p.Value.LoadTimes, p.Value.UnloadTimes));
        var expected = new Dictionary<string, (int, int)> { ["kept"] = (1, 0) };
        if (on)
        {
            // "top" is loaded, unloaded and loaded again. Its dependency "dep" stays loaded
            // throughout, so it counts one load and no unload.
            expected["top"] = (2, 1);
            expected["dep"] = (1, 0);
        }
        Assert.Equal(expected, counts);
    }

    public void Dispose() => _world.Dispose();
}
