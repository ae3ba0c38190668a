using System.Numerics;
using Engine;
using Ostmere.Tests.Assets.BundleLoading;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Pools;

using Scenes = Engine.Objects.Scenes;

/// <summary>
/// The asset module with packaged content for the pools: the pool root "PoolRT.tpl" in the bundle
/// "pool", the templates "Marker.tpl" and "Spark.tpl" (a root with two children) in "fx", "Panel.tpl"
/// in "ui", and "Far.tpl" in "far", which needs "farbase" (for loads that are not ready at once).
/// The instance pools are registered after the asset module. Engine log lines are recorded on the
/// "Engine" logger at every level.
/// </summary>
internal sealed class PoolHelpers
{
    private readonly FrameworkWorld _world;

    public PoolHelpers(FrameworkWorld world)
    {
        _world = world;
        ObjProcessor<SceneObject>.Clear();
        LogInfo engine = Log.GetOrAddLogInfo("Engine")!;
        engine.minLevel = LogLevel.Debug;
        engine.consolePrinting = true;
    }

    public GameObjPool Pools { get; private set; } = null!;

    public static readonly Vector3 Hidden = new(10000f, 10000f, 10000f);

    /// <summary>Writes the content, starts the asset module and registers the pools.</summary>
    public GameObjPool StartPools(Action<TestContent>? more = null)
    {
        WritePoolContent(_world.Loader.Content);
        more?.Invoke(_world.Loader.Content);
        _world.Loader.Start();
        Pools = new GameObjPool();
        App.RegisterModule(Pools);
        Pools.Init();
        return Pools;
    }

    public static void WritePoolContent(TestContent content)
    {
        BundleWriter pool = content.Bundle("pool");
        var root = new SceneObject("PoolRT");
        new SceneObject("Pool").Transform.SetParent(root.Transform);
        var ui = new SceneObject("UIPool");
        ui.AddComponent<RectTransform>();
        ui.Transform.SetParent(root.Transform);
        AddTemplate(content, pool, "PoolRT.tpl", root);

        BundleWriter fx = content.Bundle("fx");
        content.Template(fx, "Marker.tpl");
        var spark = new SceneObject("Spark");
        new SceneObject("a").Transform.SetParent(spark.Transform);
        new SceneObject("b").Transform.SetParent(spark.Transform);
        AddTemplate(content, fx, "Spark.tpl", spark);

        content.Template(content.Bundle("ui"), "Panel.tpl");
        content.Template(content.Bundle("far", null, "farbase"), "Far.tpl");
        content.Data(content.Bundle("farbase"), "farbase.dat");
    }

    /// <summary>Adds a template of a whole hierarchy (destroyed afterwards) to a bundle and the index.</summary>
    public static void AddTemplate(TestContent content, BundleWriter bundle, string asset, SceneObject root)
    {
        bundle.AddTemplate(asset, root);
        EngineObject.DestroyImmediate(root);
        content.IndexOnly(asset, bundle.BundleName);
    }

    /// <summary>Error lines of the "Engine" logger without the stack trace the engine log adds.</summary>
    public string[] EngineErrors => _world.App.Lines("Engine", LogLevel.Error).Select(l => l.Split('\n')[0]).ToArray();

    public string[] EngineDebug => _world.App.Lines("Engine", LogLevel.Debug);

    public string[] GameStringErrors => _world.App.Lines("GameString", LogLevel.Error);

    /// <summary>Whether the script registry holds the object under its instance id.</summary>
    public static bool Registered(SceneObject so) => ReferenceEquals(ObjProcessor<SceneObject>.Get(so.InstanceId), so);

    public static int CountAlive(string name)
    {
        int n = 0;
        var roots = new List<SceneObject>();
        void Visit(Transform t)
        {
            if (t.SceneObject.Name == name) n++;
            for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i));
        }
        for (int s = 0; s < Scenes.LoadedCount; s++)
        {
            Scenes.GetLoaded(s).GetRootObjects(roots);
            foreach (SceneObject r in roots) Visit(r.Transform);
        }
        Scenes.Kept.GetRootObjects(roots);
        foreach (SceneObject r in roots) Visit(r.Transform);
        return n;
    }

    public ObjectPool PoolOf(string key) => Pools.GetPool().Single(p => p.Key == key).Value;

    public static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);
}
