using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game;

/// <summary>
/// The first scene's user-interface root "UIRoot": the camera "UICamera", which draws the "UI" layer
/// only and after the scene camera, the event system with its standalone input module (so the views
/// answer the pointer from the start, not only once a demo panel has made one), the margin "UIMargin" shown in the
/// bands beside or above and below the adapted interface, and the configuration (layers Main 100, Pop
/// 200, Top 300; cache levels Short 3 s and Long 60 s; the groups "dialog"; a sweep of closed views
/// every 5 s; the default design size and aspect range), which hands itself to the view manager when it
/// starts, after the start-up component has registered the modules.
/// </summary>
public static class UIRootScene
{
    public const string RootName = "UIRoot";
    public const string CameraName = "UICamera";

    public static UIConfig Build()
    {
        Layers.EnsureUserInterfaceLayers();
        var root = new SceneObject(RootName);
        // Tagged so that interface components that project onto the screen (near-plane blockers) find it.
        var cameraObject = new SceneObject(CameraName) { Layer = Layers.NameToLayer(Layers.UIName), Tag = CameraName };
        cameraObject.Transform.SetParent(root.Transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.CullingMask = 1 << Layers.NameToLayer(Layers.UIName);
        camera.Depth = 10f;
        // It draws the interface over the world's picture: it clears depth only.
        camera.ClearFlags = CameraClearFlags.Depth;
        var eventSystem = new SceneObject("EventSystem");
        eventSystem.Transform.SetParent(root.Transform, false);
        eventSystem.AddComponent<EventSystem>();
        eventSystem.AddComponent<StandaloneInputModule>();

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
        config.useCustomMargin = true;
        config.customMarginTemplate = BuildMargin(root);
        root.AddComponent<ViewOverlay>();
        root.AddComponent<UiEffectsDemo>();
        root.AddComponent<EffectsImagesKeys>();
        root.AddComponent<ListDemo>();
        root.AddComponent<EffectsDemo>();
        root.AddComponent<SequenceDemoKeys>();
        root.AddComponent<FitDemo>();
        return config;
    }

    public const string MarginName = "UIMargin";

    /// <summary>
    /// The margin: an overlay canvas whose "Panel" the configuration anchors to the visible band, with a
    /// patterned bar on each side of it reaching far outside, so the bars cover what lies beyond the band.
    /// Inactive until the configuration shows it.
    /// </summary>
    private static SceneObject BuildMargin(SceneObject root)
    {
        var margin = new SceneObject(MarginName);
        margin.Transform.SetParent(root.Transform, false);
        margin.AddComponent<RectTransform>();
        var canvas = margin.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = -100;
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(margin.Transform, false);
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.AnchorMin = System.Numerics.Vector2.Zero;
        panelRect.AnchorMax = System.Numerics.Vector2.One;
        panelRect.SizeDelta = System.Numerics.Vector2.Zero;
        // A rectangle made under a canvas that is already laid out keeps its place as its offset: none here.
        panelRect.AnchoredPosition = System.Numerics.Vector2.Zero;
        const float reach = 8192f;
        Bar(panel, "Left", new(0f, 0f), new(0f, 1f), new(1f, 0.5f), new(reach, 0f));
        Bar(panel, "Right", new(1f, 0f), new(1f, 1f), new(0f, 0.5f), new(reach, 0f));
        Bar(panel, "Bottom", new(0f, 0f), new(1f, 0f), new(0.5f, 1f), new(2f * reach, reach));
        Bar(panel, "Top", new(0f, 1f), new(1f, 1f), new(0.5f, 0f), new(2f * reach, reach));
        margin.SetActive(false);
        return margin;
    }

    private static void Bar(SceneObject panel, string name, System.Numerics.Vector2 anchorMin, System.Numerics.Vector2 anchorMax,
        System.Numerics.Vector2 pivot, System.Numerics.Vector2 size)
    {
        var bar = new SceneObject(name + "Bar");
        bar.Transform.SetParent(panel.Transform, false);
        var rect = bar.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        var image = bar.AddComponent<Image>();
        image.Color = new Color(0.16f, 0.1f, 0.22f, 1f);
        image.RaycastTarget = false;
        // A line along the band's edge, so the margin shows where the interface stops.
        var edge = new SceneObject("Edge");
        edge.Transform.SetParent(bar.Transform, false);
        var edgeRect = edge.AddComponent<RectTransform>();
        bool vertical = anchorMin.X == anchorMax.X;
        edgeRect.AnchorMin = vertical ? new(pivot.X, 0f) : new(0f, pivot.Y);
        edgeRect.AnchorMax = vertical ? new(pivot.X, 1f) : new(1f, pivot.Y);
        edgeRect.Pivot = pivot;
        edgeRect.SizeDelta = vertical ? new(6f, 0f) : new(0f, 6f);
        edgeRect.AnchoredPosition = System.Numerics.Vector2.Zero;
        var edgeImage = edge.AddComponent<Image>();
        edgeImage.Color = new Color(0.85f, 0.55f, 0.95f, 1f);
        edgeImage.RaycastTarget = false;
    }
}
