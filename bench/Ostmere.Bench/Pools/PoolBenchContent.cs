using System.Numerics;
using Engine;

namespace Ostmere.Bench.Pools;

/// <summary>
/// Bench content with the pool root "PoolRT.tpl" in the bundle "pool" and the template "Spark.tpl" in
/// "fx": a root with four children, each with a sprite renderer of the bundle's sprite, one of them
/// with two children of its own; the same tree as "SparkRef.tpl" in "fxref". The asset module runs on
/// its own start-up object and the instance pools are registered after it, as the program starts them.
/// </summary>
public sealed class PoolBenchContent : IDisposable
{
    public const string Template = "Spark.tpl";
    public const string Key = "Spark";

    /// <summary>The same tree in a bundle of its own, "fxref", whose owner list the pool's instances do not fill.</summary>
    public const string ReferenceTemplate = "SparkRef.tpl";

    private readonly BenchContent _content;

    public PoolBenchContent()
    {
        _content = new BenchContent("pools");

        var pool = new BundleWriter("pool");
        var poolRoot = new SceneObject("PoolRT");
        new SceneObject("Pool").Transform.SetParent(poolRoot.Transform);
        var ui = new SceneObject("UIPool");
        ui.AddComponent<RectTransform>();
        ui.Transform.SetParent(poolRoot.Transform);
        pool.AddTemplate("PoolRT.tpl", poolRoot);
        EngineObject.DestroyImmediate(poolRoot);
        _content.AddBundle(pool, [], "PoolRT.tpl");

        AddSpark(_content, "fx", Template);
        AddSpark(_content, "fxref", ReferenceTemplate);

        Pools = new GameObjPool();
        Module = _content.Start(driveHost: false, Pools);
    }

    private static void AddSpark(BenchContent content, string bundle, string template)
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
        content.AddBundle(fx, [], template);
    }

    // A 4 x 2 picture.
    private static readonly byte[] s_picture = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAEklEQVR4nGM4oRH1HxkzoAsAADOdEklntzzMAAAAAElFTkSuQmCC");

    public AssetSystemModule Module { get; }

    public GameObjPool Pools { get; }

    public void Dispose() => _content.Dispose();
}
