using BenchmarkDotNet.Attributes;
using Engine;
using Ostmere.UI;

namespace Ostmere.Bench.Views;

/// <summary>
/// Opening a view of 300 objects by name, from the call to the view shown (load through the asset
/// system, placement under the root, layer, hooks, open), then unloading it, against instantiating
/// the same template with <see cref="GOResLoader.InstPfbAsset"/> alone and destroying the copy. Both
/// drop the destroyed copy from the bundle's owner list. Target: a ratio of at most 1.5.
/// </summary>
[MemoryDiagnoser]
public class ViewOpenBenchmarks
{
    public const string ViewName = "BigView";

    private BenchContent _content = null!;
    private ViewManager _views = null!;
    private AssetbundleInfo _bundle = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        Layers.EnsureUserInterfaceLayers();
        ViewTypes.Register();
        _content = new BenchContent("views");
        var ui = new BundleWriter("viewbench");
        SceneObject template = ViewBenchContent.MakeView(ViewName, 300);
        ui.AddTemplate(ViewName + ".tpl", template);
        EngineObject.DestroyImmediate(template);
        _content.AddBundle(ui, [], ViewName + ".tpl");
        _views = new ViewManager();
        _content.Start(false, _views);
        _views.Init(ViewBenchContent.MakeConfig());
        if (Instantiate() != 300 || OpenAndUnload() != 300) throw new InvalidOperationException("the view does not open");
        if (!_content.Module.TryGetLoadedABType("viewbench", out _, out AssetbundleInfo? info) || info is null)
            throw new InvalidOperationException("the view's bundle is not loaded");
        _bundle = info;
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [Benchmark(Baseline = true, Description = "GOResLoader.InstPfbAsset + DestroyImmediate (reference)")]
    public int Instantiate()
    {
        SceneObject copy = GOResLoader.Singleton.InstPfbAsset(ViewName + ".tpl") ?? throw new InvalidOperationException("nothing was instantiated");
        int objects = ViewBenchContent.Count(copy.Transform);
        EngineObject.DestroyImmediate(copy);
        _bundle?.UpdateOwnerReference();
        return objects;
    }

    [Benchmark(Description = "ViewManager.Open to shown + UnloadView")]
    public int OpenAndUnload()
    {
        View view = _views.Open(ViewName, null) ?? throw new InvalidOperationException("the view did not open");
        if (!view.active) throw new InvalidOperationException("the view is not shown");
        int objects = ViewBenchContent.Count(view.Transform);
        _views.UnloadView(view);
        _bundle?.UpdateOwnerReference();
        return objects;
    }
}

/// <summary>
/// Hiding and showing a 2,000-object view through the control flag (renderer, other and canvas parts),
/// against switching the same renderers off and on directly. Once warm it should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ViewVisibleBenchmarks
{
    private SceneObject _view = null!;
    private readonly List<Renderer> _renderers = new();

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        Layers.EnsureUserInterfaceLayers();
        _view = ViewBenchContent.MakeView("Visible", 2000, renderers: true);
        _view.GetComponentsInChildren(_renderers);
        if (ViewBenchContent.Count(_view.Transform) != 2000) throw new InvalidOperationException("the view is not 2,000 objects");
        for (int i = 0; i < 10; i++) SetCtrlViewVisible();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineObject.DestroyImmediate(_view);

    [Benchmark(Baseline = true, Description = "Renderer.Enabled off and on for each renderer (reference)")]
    public int Direct()
    {
        foreach (Renderer r in _renderers) r.Enabled = false;
        foreach (Renderer r in _renderers) r.Enabled = true;
        return _renderers.Count;
    }

    [Benchmark(Description = "UIVisible.SetCtrlViewVisible false then true")]
    public int SetCtrlViewVisible()
    {
        UIVisible.SetCtrlViewVisible(_view, false);
        UIVisible.SetCtrlViewVisible(_view, true);
        return _view.Layer;
    }
}

/// <summary>The generated views of the view benchmarks.</summary>
internal static class ViewBenchContent
{
    /// <summary>A view root with a canvas and objects below it, in rows of ten under panels; every fifth panel has a canvas of its own.</summary>
    public static SceneObject MakeView(string name, int objects, bool renderers = false)
    {
        var root = new SceneObject(name) { Layer = UIVisible.UI_LAYER };
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        root.AddComponent<View>().SetLayerName("Main");
        SceneObject? panel = null;
        for (int i = 1; i < objects; i++)
        {
            var go = new SceneObject("o" + i) { Layer = UIVisible.UI_LAYER };
            if ((i - 1) % 10 == 0)
            {
                go.Transform.SetParent(root.Transform);
                go.AddComponent<RectTransform>();
                if ((i - 1) % 50 == 0) go.AddComponent<Canvas>().OverrideSorting = true;
                panel = go;
            }
            else
            {
                go.Transform.SetParent(panel!.Transform);
                go.AddComponent<RectTransform>();
            }
            if (renderers) go.AddComponent<QuadRenderer>();
            else go.AddComponent<Image>();
        }
        return root;
    }

    public static UIConfig MakeConfig()
    {
        var root = new SceneObject("UIRoot");
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        camera.Transform.SetParent(root.Transform);
        camera.CullingMask = 1 << UIVisible.UI_LAYER;
        var config = root.AddComponent<UIConfig>();
        config.root = root;
        config.uiCamera = camera;
        config.layerConfig = [new ViewConfig { layerName = "Main", layerValue = 100 }];
        config.BuildTables();
        return config;
    }

    public static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }
}
