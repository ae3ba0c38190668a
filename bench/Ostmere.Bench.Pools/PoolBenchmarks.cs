using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Ostmere.Bench.Pools;

/// <summary>
/// Reusing an instance of a template through a warm pool (Pop, then Cache, which hides it again)
/// against instantiating the same template from its loaded bundle and destroying the copy. The
/// template is a root with six objects under it, five of them with sprite renderers. The reference
/// also drops the destroyed copy from the bundle's owner list, as the recycler does once a second,
/// so the list does not grow over the run. The bytes allocated per reuse should be none.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private static readonly Vector3 Where = new(3, 4, 5);

    private PoolBenchContent _content = null!;
    private AssetbundleInfo _fx = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        _content = new PoolBenchContent();
        if (Instantiate() != 7) throw new InvalidOperationException("the template does not instantiate");
        if (!_content.Module.TryGetLoadedABType("fx", out _, out AssetbundleInfo? fx) || fx is null)
            throw new InvalidOperationException("the template's bundle is not loaded");
        _fx = fx;
        for (int i = 0; i < 100; i++) PopAndCache();
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [Benchmark(Baseline = true, Description = "GOResLoader.InstPfbAsset + DestroyImmediate (reference)")]
    public int Instantiate()
    {
        SceneObject? copy = GOResLoader.Singleton.InstPfbAsset(PoolBenchContent.Template);
        if (copy is null) throw new InvalidOperationException("nothing was instantiated");
        int objects = Count(copy.Transform);
        EngineObject.DestroyImmediate(copy);
        _fx?.UpdateOwnerReference();
        return objects;
    }

    [Benchmark(Description = "GameObjPool.Pop + Cache of a warm pool")]
    public int PopAndCache()
    {
        SceneObject? instance = _content.Pools.Pop(PoolBenchContent.Key, Where);
        int id = instance!.InstanceId;
        _content.Pools.Cache(instance, PoolBenchContent.Key);
        return id;
    }

    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }
}
