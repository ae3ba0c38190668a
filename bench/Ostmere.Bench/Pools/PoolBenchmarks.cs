using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Ostmere.Bench.Pools;

/// <summary>
/// Reusing an instance of a template through a warm pool (Pop, then Cache, which hides it again)
/// against instantiating the same tree from its loaded bundle and destroying the copy. The template is
/// a root with six objects under it, five of them with sprite renderers. The reference also drops the
/// destroyed copy from its bundle's owner list, as the recycler does once a second, so the list does
/// not grow over the run. The pool holds 10 or 10,000 waiting instances: a give-back must cost the same
/// whatever the pool's size, and reuse should be at least ten times faster than instantiating (a ratio
/// of 0.1 or less). The bytes allocated per reuse should be none.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private static readonly Vector3 s_where = new(3, 4, 5);

    private PoolBenchContent _content = null!;
    private AssetbundleInfo _fx = null!;

    [Params(10, 10_000)]
    public int Waiting;

    // Each benchmark runs in a process of its own: the reference instantiates in a scene without the
    // waiting instances, so what it measures does not depend on the pool's size.
    [GlobalSetup(Target = nameof(Instantiate))]
    public void SetupReference() => Start();

    [GlobalSetup(Target = nameof(PopAndCache))]
    public void SetupPool()
    {
        Start();
        var taken = new List<SceneObject>(Waiting);
        for (int i = 0; i < Waiting; i++) taken.Add(_content.Pools.Pop(PoolBenchContent.Key, s_where)!);
        foreach (SceneObject instance in taken) _content.Pools.Cache(instance, PoolBenchContent.Key);
        for (int i = 0; i < 100; i++) PopAndCache();
        if (_content.Pools.GetPool().Single().Value.unUseCount != Waiting)
            throw new InvalidOperationException("the pool does not hold " + Waiting + " waiting instances");
    }

    private void Start()
    {
        _ = new HeadlessHost();
        _content = new PoolBenchContent();
        if (Instantiate() != 7) throw new InvalidOperationException("the template does not instantiate");
        if (!_content.Module.TryGetLoadedABType("fxref", out _, out AssetbundleInfo? fx) || fx is null)
            throw new InvalidOperationException("the template's bundle is not loaded");
        _fx = fx;
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [Benchmark(Baseline = true, Description = "GOResLoader.InstPfbAsset + DestroyImmediate (reference)")]
    public int Instantiate()
    {
        SceneObject? copy = GOResLoader.Singleton.InstPfbAsset(PoolBenchContent.ReferenceTemplate);
        if (copy is null) throw new InvalidOperationException("nothing was instantiated");
        int objects = Count(copy.Transform);
        EngineObject.DestroyImmediate(copy);
        _fx?.UpdateOwnerReference();
        return objects;
    }

    [Benchmark(Description = "GameObjPool.Pop + Cache of a warm pool")]
    public int PopAndCache()
    {
        SceneObject? instance = _content.Pools.Pop(PoolBenchContent.Key, s_where);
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
