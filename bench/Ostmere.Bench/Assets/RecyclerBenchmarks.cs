using BenchmarkDotNet.Attributes;
using Engine;

namespace Ostmere.Bench.Assets;

/// <summary>
/// One recycler pass over 5,000 loaded bundles: 2,500 normal ones that are held (each is checked for
/// use and idle time, none is unloaded) and 2,500 permanent ones used recently (each is checked for
/// demotion, none is moved). This is the steady cost the recycler adds once a second; the bytes
/// allocated per pass should be none.
/// </summary>
[MemoryDiagnoser]
public class RecyclerBenchmarks
{
    public const int Records = 5000;

    private AssetBenchContent _content = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        _content = new AssetBenchContent(Records, 64);
        AssetSystemModule module = _content.Module;
        module.StopRecyclingTask();
        AssetbundleConfig.ABRecycleFPSThreshold = 0;
        for (int i = 0; i < Records; i++)
        {
            string name = AssetBenchContent.BundleName(i);
            ResourceLoadType tier = i % 2 == 0 ? ResourceLoadType.NormalLoad : ResourceLoadType.PermanentLoad;
            module.requstResource(name, r =>
            {
                if (r is null) throw new InvalidOperationException(name + " did not load");
                if (tier == ResourceLoadType.NormalLoad) r.Retain();
            }, tier, ResourceLoadMethod.Sync, null);
        }
        int loaded = 0;
        foreach (ResourceLoadType type in Enum.GetValues<ResourceLoadType>()) loaded += module.GetSpecificLoadTypeMap(type)!.Count;
        if (loaded < Records) throw new InvalidOperationException("only " + loaded + " bundles are loaded");
        Pass();
        int after = 0;
        foreach (ResourceLoadType type in Enum.GetValues<ResourceLoadType>()) after += module.GetSpecificLoadTypeMap(type)!.Count;
        if (after != loaded) throw new InvalidOperationException("the pass unloaded bundles: the bench would measure a shrinking table");
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [Benchmark(Description = "recycler pass over 5,000 loaded records")]
    public double Pass()
    {
        _content.Module._runCheckUnusedAssetbundle();
        return _content.Module.LastRecyclePassTime;
    }
}
