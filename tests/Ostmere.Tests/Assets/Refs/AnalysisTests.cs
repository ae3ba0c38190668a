/*
 * Checks two ways of looking into the loader: a tally of bundle loads and unloads with clock
 * times, and a text listing of its tables, tasks and lanes. The tally tests either call the shared
 * analysis object directly or let real loads feed it, with a settable clock making the times
 * predictable. The listing tests bring the loader into a known state and compare whole lines, so
 * they first unload whatever starting it left in the tables.
 */
using Engine;
using Ostmere.Tests.Assets.Loader;

namespace Ostmere.Tests.Assets.Refs;

/// <summary>The load analysis: counts and clock times, fed by the loader only while switched on.</summary>
public sealed class AnalysisTests : LoaderTestBase
{
    private DateTime _now = new(2026, 1, 2, 9, 5, 3);

    /// <summary>
    /// The clock is a static delegate that reads the field on every call, so a test moves time
    /// forward just by assigning the field.
    /// </summary>
    public AnalysisTests() => AssetbundleAnalysis.Clock = () => _now;

    private static AssetbundleAnalysis Analysis => AssetbundleAnalysis.Singleton;

    [Fact]
    public void AnUnloadCountedAfterANewMeasurementCountsALoadAtTheSameTime()
    {
        Analysis.AddAssetbundleLoadTimes("x");
        _now = new DateTime(2026, 1, 2, 23, 59, 10);
        // Starting a new measurement drops the earlier entry for x. The unload that follows finds
        // no load on record, so it creates the entry with one load and gives both events the same
        // time.
        Analysis.StartAssetbundleLoadAnalyse();

        Analysis.AddAssetbundleUnloadTimes("x");

        AssetbundleAnalysisLoadInfo info = Analysis.AssetbundleInfoMap["x"];
        Assert.Equal(("x", 1, 1, "23:59:10", "23:59:10"), (info.AssetbundleName, info.LoadTimes, info.UnloadTimes, info.FirstLoadTime, info.LastUnloadTime));
    }

    [Fact]
    public void LoadUnloadLoadKeepsTheFirstLoadTimeAndTheUnloadTime()
    {
        Analysis.AddAssetbundleLoadTimes("x");
        _now = _now.AddSeconds(60);
        // No unload time exists until the first unload, and null marks that.
        Assert.Null(Analysis.AssetbundleInfoMap["x"].LastUnloadTime);
        Analysis.AddAssetbundleUnloadTimes("x");
        _now = _now.AddSeconds(60);
        Analysis.AddAssetbundleLoadTimes("x");

        AssetbundleAnalysisLoadInfo info = Analysis.AssetbundleInfoMap["x"];
        // The second load, at 9:7:3, raises the count to 2 but changes neither time. Hours,
        // minutes and seconds are written without leading zeros.
        Assert.Equal((2, 1, "9:5:3", "9:6:3"), (info.LoadTimes, info.UnloadTimes, info.FirstLoadTime, info.LastUnloadTime));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLoaderCountsLoadsAndUnloadsOnlyWhileSwitchedOn(bool on)
    {
        Content.Data(Content.Bundle("dep"), "dep.dat");
        Content.Data(Content.Bundle("top", null, "dep"), "top.dat");
        Start();
        Module.StopRecyclingTask();
        Analysis.AddAssetbundleLoadTimes("kept");
        AssetbundleConfig.AssetbundleAnalysisSwitch = on;

        Assert.NotNull(AssetSystemModule.LoadAsset("top.dat"));
        Module.ForceUnloadSpecificResource("top");
        Assert.NotNull(AssetSystemModule.LoadAsset("top.dat"));

        var counts = Analysis.AssetbundleInfoMap.ToDictionary(p => p.Key, p => (p.Value.LoadTimes, p.Value.UnloadTimes));
        var expected = new Dictionary<string, (int, int)> { ["kept"] = (1, 0) };
        if (on)
        {
            expected["top"] = (2, 1);
            // Unloading top by force leaves dep loaded, so the second load of top finds it there:
            // one load, no unload. With the switch off, the entry added by hand stays the sole
            // one.
            expected["dep"] = (1, 0);
        }
        Assert.Equal(expected, counts);
    }
}

/// <summary>The developer picture of the loader.</summary>
public sealed class LoadStateTests : LoaderTestBase
{
    [Fact]
    public void TheTablesTasksAndLanesAreListedWithReferenceCounts()
    {
        Content.Data(Content.Bundle("dep"), "dep.dat");
        Content.Data(Content.Bundle("top", null, "dep"), "top.dat");
        Content.Data(Content.Bundle("late"), "late.dat");
        Content.WithoutFile("late");
        Start();
        Module.StopRecyclingTask();
        // Starting the loader leaves entries in this table, which would spoil the exact line
        // compared below. The names are copied to an array first because each unload changes the
        // map being walked.
        foreach (string name in Module.GetSpecificLoadTypeMap(ResourceLoadType.NormalLoad)!.Keys.ToArray()) Module.ForceUnloadSpecificResource(name);
        Module.requstResource("top", null, ResourceLoadType.PreLoad, ResourceLoadMethod.Sync, null);
        // The file of this bundle is absent, so its task is still open after two steps and shows
        // up in the task and lane lines.
        Downloads.SetMissing("late", 600, () => Content.WriteFileOf("late"));
        AssetSystemModule.LoadAssetAsync("late.dat", null, null, null);
        Step(2);

        List<string> lines = Module.DescribeLoadState();

        // Three tables, one line of tasks and five lanes.
        Assert.Equal(3 + 1 + 5, lines.Count);
        // The dependency lands in the normal table although top was requested as a preload, and
        // its one reference comes from top.
        Assert.Equal("NormalLoad (1): dep refs 1 owners 0;", lines[0]);
        Assert.Equal("PreLoad (1): top refs 0 owners 0;", lines[1]);
        Assert.Equal("PermanentLoad (0):", lines[2]);
        Assert.Equal("tasks (1): late", lines[3]);
        Assert.Equal("lane 0: 1 loaders, opening late", lines[4]);
        Assert.All(lines.Skip(5), l => Assert.EndsWith(": 0 loaders, opening -", l));
    }

    [Fact]
    public void OnlyLiveOwnersAreCounted()
    {
        Content.Data(Content.Bundle("top"), "top.dat");
        Start();
        Module.StopRecyclingTask();
        // Removes the dependency file's own bundle, so top is the one entry in the line.
        Module.ForceUnloadSpecificResource(AssetBundlePath.DependencyFileName);
        var kept = new SceneObject("kept");
        var gone = new SceneObject("gone");
        AssetSystemModule.LoadAsset("top.dat", null, kept);
        AssetSystemModule.LoadAsset("top.dat", null, gone);
        Assert.Equal("NormalLoad (1): top refs 0 owners 2;", Module.DescribeLoadState()[0]);

        EngineObject.DestroyImmediate(gone);

        // The destroyed owner is left out at once, with no loader step and no explicit owner
        // update in between.
        Assert.Equal("NormalLoad (1): top refs 0 owners 1;", Module.DescribeLoadState()[0]);
    }
}
