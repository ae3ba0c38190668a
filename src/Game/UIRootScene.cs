using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game;

/// <summary>
/// The first scene's user-interface root "UIRoot": the camera "UICamera", which draws the "UI" layer
/// only and after the scene camera, the object of the event system, and the configuration (layers
/// Main 100, Pop 200, Top 300; cache levels Short 3 s and Long 60 s; the groups "dialog"; a sweep of
/// closed views every 5 s), which is handed to the view manager once the modules are up.
/// </summary>
public static class UIRootScene
{
    public const string RootName = "UIRoot";
    public const string CameraName = "UICamera";

    public static UIConfig Build()
    {
        Layers.EnsureUserInterfaceLayers();
        var root = new SceneObject(RootName);
        var cameraObject = new SceneObject(CameraName) { Layer = Layers.NameToLayer(Layers.UIName) };
        cameraObject.Transform.SetParent(root.Transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.CullingMask = 1 << Layers.NameToLayer(Layers.UIName);
        camera.Depth = 10f;
        var eventSystem = new SceneObject("EventSystem");
        eventSystem.Transform.SetParent(root.Transform, false);

        var config = root.AddComponent<UIConfig>();
        config.root = root;
        config.uiCamera = camera;
        config.eventSystem = eventSystem;
        config.uiGroup = ["dialog"];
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
        config.autoClearCycle = 5f;
        root.AddComponent<UIConfigHandover>();
        root.AddComponent<ViewOverlay>();
        return config;
    }
}

/// <summary>Hands the configuration to the view manager once the modules are registered, then rests.</summary>
public sealed class UIConfigHandover : Behaviour
{
    protected override void OnUpdate()
    {
        if (ViewManager.Inst is not { } views || SceneObject.GetComponent<UIConfig>() is not { } config) return;
        config.BuildTables();
        views.Init(config);
        Enabled = false;
    }
}
