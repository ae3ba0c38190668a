using System.Numerics;
using AssetSystem;
using Engine;

namespace Ostmere.Bench.Pools;

/// <summary>
/// A temporary content folder with the pool root "PoolRT.tpl" in the bundle "pool" and the template
/// "Spark.tpl" in "fx": a root with four children, each with a sprite renderer of the bundle's sprite,
/// one of them with two children of its own; the same tree as "SparkRef.tpl" in "fxref". The asset module runs on its own start-up object and the
/// instance pools are registered after it, as the program starts them.
/// </summary>
public sealed class PoolBenchContent : IDisposable
{
    public const string Template = "Spark.tpl";
    public const string Key = "Spark";

    /// <summary>The same tree in a bundle of its own, "fxref", whose owner list the pool's instances do not fill.</summary>
    public const string ReferenceTemplate = "SparkRef.tpl";

    private readonly string _root;
    private readonly SceneObject _main;

    public PoolBenchContent()
    {
        _root = Path.Combine(Path.GetTempPath(), "ostmere-bench-pools-" + Guid.NewGuid().ToString("N"));
        string package = Path.Combine(_root, "content");
        string platform = Path.Combine(package, PlatformFolderName.Current);
        Directory.CreateDirectory(platform);
        Application.ContentPath = package;
        Application.PersistentDataPath = Path.Combine(_root, "data");

        var manifest = new ManifestWriter();
        var index = new BundleIndexFile();

        var pool = new BundleWriter("pool");
        var poolRoot = new SceneObject("PoolRT");
        new SceneObject("Pool").Transform.SetParent(poolRoot.Transform);
        var ui = new SceneObject("UIPool");
        ui.AddComponent<RectTransform>();
        ui.Transform.SetParent(poolRoot.Transform);
        pool.AddTemplate("PoolRT.tpl", poolRoot);
        EngineObject.DestroyImmediate(poolRoot);
        manifest.Add("pool", pool.WriteFile(Path.Combine(platform, "pool")), []);
        index.Set("PoolRT.tpl", "pool");

        AddSpark(manifest, index, platform, "fx", Template);
        AddSpark(manifest, index, platform, "fxref", ReferenceTemplate);

        manifest.WriteFile(Path.Combine(platform, BundleManifest.FileName));
        using (var stream = new FileStream(Path.Combine(package, AssetBundleIndex.INDEX_FILE_NAME + BundleIndexFile.NewSuffix), FileMode.Create))
            index.WriteTo(stream);

        _main = new SceneObject("Main");
        Module = _main.AddComponent<AssetSystemModule>();
        Module.setInstance(Module);
        _main.AddComponent<CoroutineManager>();
        App.RegisterModule(Module);
        Pools = new GameObjPool();
        App.RegisterModule(Pools);
        App.Init();
        if (!Module.IsRunning) throw new InvalidOperationException("the asset module did not start on the bench content");
    }

    private static void AddSpark(ManifestWriter manifest, BundleIndexFile index, string platform, string bundle, string template)
    {
        var fx = new BundleWriter(bundle);
        fx.AddTexture("spark.png", s_picture);
        Sprite sprite = fx.AddSprite("spark", "spark.png", new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f));
        var spark = new SceneObject("Spark");
        for (int i = 0; i < 4; i++)
        {
            var child = new SceneObject("part" + i);
            child.Transform.SetParent(spark.Transform);
            child.Transform.LocalPosition = new Vector3(i, 0, 0);
            var renderer = child.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.SortingOrder = i;
            if (i == 0)
            {
                for (int j = 0; j < 2; j++)
                {
                    var leaf = new SceneObject("leaf" + j);
                    leaf.Transform.SetParent(child.Transform);
                    leaf.AddComponent<SpriteRenderer>().Sprite = sprite;
                }
            }
        }
        fx.AddTemplate(template, spark);
        EngineObject.DestroyImmediate(spark);
        manifest.Add(bundle, fx.WriteFile(Path.Combine(platform, bundle)), []);
        index.Add(template, bundle);
    }

    // A 4 x 2 picture.
    private static readonly byte[] s_picture = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAEklEQVR4nGM4oRH1HxkzoAsAADOdEklntzzMAAAAAElFTkSuQmCC");

    public AssetSystemModule Module { get; }

    public GameObjPool Pools { get; }

    public void Dispose()
    {
        App.Shutdown(clear: true);
        EngineObject.DestroyImmediate(_main);
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
