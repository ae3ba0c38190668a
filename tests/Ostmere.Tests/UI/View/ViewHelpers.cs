using Engine;
using Ostmere.Tests.Assets.BundleLoading;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.View;

/// <summary>A view that counts its initialisations, so a test can tell a reused view from a new one.</summary>
public sealed class CountingView : Ostmere.UI.View
{
    public int Inits;

    public override void OnInit() => Inits++;
}

/// <summary>What a test's view template holds.</summary>
public sealed record ViewSpec(string Name, string LayerName = "Main", string Group = "", bool HideLower = false,
    string CacheLevel = "", bool NoUnload = false, bool Particle = false, int Children = 0);

/// <summary>
/// A started application with a "ui" bundle of view templates written by the test, a UI root with a
/// camera that sees the "UI" layer only, a configuration (Main 100, Pop 200, Top 300; groups "dialog"
/// and "hud"; cache levels Short 3 s and Long 60 s) and a registered view manager.
/// </summary>
internal sealed class ViewHelpers
{
    private readonly FrameworkWorld _world;

    public ViewHelpers(FrameworkWorld world)
    {
        _world = world;
        LogInfo view = Log.GetOrAddLogInfo("View")!;
        view.minLevel = LogLevel.Debug;
        view.consolePrinting = true;
        Layers.EnsureUserInterfaceLayers();
        ViewTypes.Register();
        if (ComponentTypes.NameOf(typeof(CountingView)) is null) ComponentTypes.Register<CountingView>("CountingView");
    }

    public ViewManager Views { get; private set; } = null!;

    public UIConfig Config { get; private set; } = null!;

    public SceneObject UIRoot { get; private set; } = null!;

    public string[] ViewWarnings => _world.App.Lines("View", LogLevel.Warning);

    /// <summary>Writes the templates, starts the application and hands the configuration to a new manager.</summary>
    public ViewManager StartViews(params ViewSpec[] specs)
    {
        BundleWriter ui = _world.Loader.Content.Bundle("ui");
        foreach (ViewSpec spec in specs)
        {
            SceneObject template = MakeViewObject(spec);
            ui.AddTemplate(spec.Name + ".tpl", template);
            EngineObject.DestroyImmediate(template);
            _world.Loader.Content.IndexOnly(spec.Name + ".tpl", ui.BundleName);
        }
        _world.Loader.Start();
        Views = new ViewManager();
        App.RegisterModule(Views);
        Config = MakeConfig(out SceneObject root);
        UIRoot = root;
        Views.Init(Config);
        return Views;
    }

    /// <summary>A config with the test's tables, on a root of its own, its tables built.</summary>
    public static UIConfig MakeConfig(out SceneObject root)
    {
        root = new SceneObject("UIRoot");
        var cameraObject = new SceneObject("UICamera");
        cameraObject.Transform.SetParent(root.Transform);
        var camera = cameraObject.AddComponent<Camera>();
        camera.CullingMask = 1 << UIVisible.UI_LAYER;
        var config = root.AddComponent<UIConfig>();
        config.root = root;
        config.uiCamera = camera;
        config.uiGroup = ["dialog", "hud"];
        config.layerConfig =
        [
            new ViewConfig { layerName = "Main", layerValue = 100 },
            new ViewConfig { layerName = "Pop", layerValue = 200 },
            new ViewConfig { layerName = "Top", layerValue = 300 },
        ];
        config.viewClosedCacheConfig =
        [
            new ViewClosedCacheConfig { levelName = "Short", cacheTime = 3 },
            new ViewClosedCacheConfig { levelName = "Long", cacheTime = 60 },
        ];
        config.BuildTables();
        return config;
    }

    /// <summary>A view root: canvas on the "UI" layer, raycaster, a child image and, if asked, a particle child.</summary>
    public static SceneObject MakeViewObject(ViewSpec spec)
    {
        var go = new SceneObject(spec.Name) { Layer = UIVisible.UI_LAYER };
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        var view = go.AddComponent<CountingView>();
        view.SetLayerName(spec.LayerName);
        view.SetGroup(spec.Group);
        view.hideLowerLayer = spec.HideLower;
        view.cacheLevel = spec.CacheLevel;
        view.noUnload = spec.NoUnload;
        var panel = new SceneObject("Panel") { Layer = UIVisible.UI_LAYER };
        panel.Transform.SetParent(go.Transform);
        panel.AddComponent<RectTransform>();
        panel.AddComponent<Image>();
        for (int i = 0; i < spec.Children; i++)
        {
            var child = new SceneObject("Item" + i) { Layer = UIVisible.UI_LAYER };
            child.Transform.SetParent(panel.Transform);
            child.AddComponent<RectTransform>();
            child.AddComponent<Image>();
        }
        if (spec.Particle)
        {
            var fx = new SceneObject("Fx") { Layer = UIVisible.UI_LAYER };
            fx.Transform.SetParent(go.Transform);
            fx.AddComponent<ParticleSystem>();
            fx.AddComponent<ParticleSystemRenderer>();
        }
        return go;
    }

    /// <summary>Whether the view's canvas is drawn: its canvas part shows it (layer "UI").</summary>
    public static bool Shown(Ostmere.UI.View view) => view.SceneObject.Layer == UIVisible.UI_LAYER;
}
