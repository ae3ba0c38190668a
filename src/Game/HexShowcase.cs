using System.Numerics;
using Engine;
using Ostmere;

namespace Game;

/// <summary>
/// The hexagon demo, shown and hidden with F4: a grid of hexagon cells seen from above (L labels each
/// cell with its coordinates), trees on the cells that show and hide by their distance in cells to
/// the camera's cell, and a column of row markers coloured by band under a row level-of-detail
/// manager. The arrow keys move the camera; keys 1, 2 and 3 set the graphics level, which switches
/// the level badges, changes how far the trees show and changes the camera's tint (none at LOW). The
/// camera comes from the "hexdemo" bundle's template, whose profiles are referenced by name. The
/// console command "gpuinst" reads the bundle's instance map into the manager's "scenery" rows,
/// whose objects the debug overlay shows as small squares coloured by level.
/// </summary>
public sealed class HexShowcase : Behaviour
{
    public const string RootName = "HexDemo";
    public const string CameraTemplate = "HexCamera.tpl";
    public const string HexSprite = "hexagon";
    public const string OverlayKey = "hex";
    public const float CellSize = 5f;
    public const int GridRadius = 7;
    public const int Layer = 9;
    public const float Speed = 25f;

    private static readonly Quaternion s_down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private SceneObject? _world;
    private bool _levelOnce = true;
    private SceneObject? _camera;
    private readonly List<TextLabel> _labels = new();
    private (HexagonAxial Cell, int Row, GraphicsLevel Level, int Squares) _shownState = (new HexagonAxial(int.MinValue, 0), 0, 0, -1);

    /// <summary>Whether the demo is on the screen.</summary>
    public bool Shown => _world is not null && _world.ActiveSelf;

    /// <summary>The demo's camera object, once built.</summary>
    public SceneObject? CameraObject => _camera;

    /// <summary>The row manager of the demo, once built.</summary>
    public GridLodMgr? Rows { get; private set; }

    /// <summary>The trees on the cells, once built.</summary>
    public IReadOnlyList<HexagonActiveGroup> Trees => _trees;

    private readonly List<HexagonActiveGroup> _trees = new();

    protected override void OnUpdate()
    {
        if (Input.IsKeyPressed(KeyCode.F4)) Toggle();
        if (!Shown) return;
        // The trees register when they start, a frame after the demo is shown; level them once then,
        // as if the camera had just come into its cell.
        if (_levelOnce && _trees.Count > 0 && _trees[0].cacheTransform is not null)
        {
            _levelOnce = false;
            HexagonLodMgr.instance.OnCameraUpdate();
        }
        if (Input.IsKeyPressed(KeyCode.Digit1)) GraphicsMgr.instance.SetLevel(GraphicsLevel.LOW);
        if (Input.IsKeyPressed(KeyCode.Digit2)) GraphicsMgr.instance.SetLevel(GraphicsLevel.COMMON);
        if (Input.IsKeyPressed(KeyCode.Digit3)) GraphicsMgr.instance.SetLevel(GraphicsLevel.HEIGHT);
        if (Input.IsKeyPressed(KeyCode.L)) ToggleLabels();
        var move = Vector3.Zero;
        if (Input.IsKeyDown(KeyCode.ArrowLeft)) move.X -= 1f;
        if (Input.IsKeyDown(KeyCode.ArrowRight)) move.X += 1f;
        if (Input.IsKeyDown(KeyCode.ArrowUp)) move.Z += 1f;
        if (Input.IsKeyDown(KeyCode.ArrowDown)) move.Z -= 1f;
        if (move != Vector3.Zero && _camera is not null) Move(move * (Speed * Time.DeltaTime));
        ShowLine();
    }

    /// <summary>Toggles the demo of the demo root, for the console; the answer says what it did.</summary>
    public static string ToggleShown()
    {
        if (SceneObject.Find(DemoScene.RootName)?.GetComponent<HexShowcase>() is not { } showcase) return "hex: the demo is not running";
        showcase.Toggle();
        return showcase.Shown ? "hex: shown (arrows move, 1/2/3 graphics level, L labels)" : "hex: hidden";
    }

    /// <summary>Shows the demo (building it on first use) or hides it.</summary>
    public void Toggle()
    {
        if (_world is null) Build();
        _world!.SetActive(!_world.ActiveSelf);
        if (!_world.ActiveSelf) ScreenOverlay.RemoveLine(OverlayKey);
    }

    /// <summary>Moves the camera in the map's plane.</summary>
    public void Move(Vector3 by)
    {
        if (_camera is not null) _camera.Transform.Position += new Vector3(by.X, 0f, by.Z);
    }

    public void ToggleLabels()
    {
        foreach (TextLabel label in _labels) label.Enabled = !label.Enabled;
    }

    private void Build()
    {
        ScenePresentationTypes.Register();
        _world = new SceneObject(RootName);
        _world.SetActive(false);
        SceneObject.KeepAcrossLoads(_world);
        float ground = InstanceCommands.Origin;

        Sprite? hexagon = null;
        Template? cameraTemplate = null;
        if (App.GetModule<AssetSystemModule>() is { IsRunning: true })
        {
            hexagon = AssetSystemModule.LoadAsset<Sprite>(HexSprite, _world);
            cameraTemplate = AssetSystemModule.LoadAsset<Template>(CameraTemplate, _world);
        }

        // The camera first: its row manager must be live before the markers register.
        _camera = cameraTemplate is not null ? Templates.Instantiate(cameraTemplate, _world.Transform) : null;
        if (_camera is null)
        {
            _camera = DemoScene.Child(_world, "HexCamera");
            var plain = _camera.AddComponent<Camera>();
            plain.Orthographic = true;
            plain.OrthographicSize = 32f;
            plain.Depth = 10f;
            plain.ClearFlags = CameraClearFlags.Depth;
            _camera.AddComponent<HexagonCamera>().size = CellSize;
        }
        var camera = _camera.GetComponent<Camera>()!;
        camera.CullingMask = 1 << Layer;
        camera.IsMain = false;
        _camera.Transform.Position = new Vector3(0f, ground + 60f, 0f);
        _camera.Transform.Rotation = s_down;
        HexagonLodMgr.instance.SetHexagonSize(CellSize);

        var rowsObject = DemoScene.Child(_camera, "Rows");
        rowsObject.SetActive(false);
        Rows = rowsObject.AddComponent<GridLodMgr>();
        Rows.datas =
        [
            new GridLodMgr.LodData { tag = "markers", width = 5, lods = [1, 2, 3], colors = s_bands },
            new GridLodMgr.LodData { tag = InstanceCommands.GridTag, width = 10, lods = [2, 3, 4], colors = s_bands },
        ];
        var overlay = rowsObject.AddComponent<LodDebugOverlay>();
        overlay.SquareLayer = Layer;
        rowsObject.SetActive(true);

        var backdrop = DemoScene.Child(_world, "Backdrop");
        backdrop.Layer = Layer;
        backdrop.Transform.Position = new Vector3(0f, ground - 1f, 0f);
        backdrop.Transform.Rotation = s_down;
        var back = backdrop.AddComponent<QuadRenderer>();
        back.Size = new Vector2(4000f, 4000f);
        back.Color = new Color(0.07f, 0.09f, 0.12f);
        back.SortingOrder = -10;

        BuildCells(hexagon, ground);
        BuildMarkers(ground);
        BuildBadges();
    }

    private static readonly Color[] s_bands =
    [
        new(0.3f, 0.85f, 0.4f), new(0.95f, 0.85f, 0.3f), new(0.95f, 0.55f, 0.2f), new(0.9f, 0.25f, 0.25f),
    ];

    private void BuildCells(Sprite? hexagon, float ground)
    {
        var cells = DemoScene.Child(_world!, "Cells");
        for (int q = -GridRadius; q <= GridRadius; q++)
            for (int r = -GridRadius; r <= GridRadius; r++)
            {
                var cell = new HexagonAxial(q, r);
                if (HexagonCube.Distance(cell.ToCube(), default) > GridRadius) continue;
                Vector3 centre = cell.CenterPoint(CellSize) + new Vector3(0f, ground, 0f);
                var tile = DemoScene.Child(cells, "Cell " + q + "_" + r);
                tile.Layer = Layer;
                tile.Transform.Position = centre;
                tile.Transform.Rotation = s_down;
                if (hexagon is not null)
                {
                    var sprite = tile.AddComponent<SpriteRenderer>();
                    sprite.Sprite = hexagon;
                    // The picture's corner-to-corner height is two cell sizes.
                    float scale = 2f * CellSize / hexagon.WorldSize.Y * 0.96f;
                    tile.Transform.LocalScale = new Vector3(scale, scale, 1f);
                    sprite.Color = new Color(0.32f, 0.38f, 0.5f);
                }
                else
                {
                    var quad = tile.AddComponent<QuadRenderer>();
                    quad.Size = new Vector2(CellSize * 1.5f, CellSize * 1.5f);
                    quad.Color = new Color(0.32f, 0.38f, 0.5f);
                }
                var labelObject = DemoScene.Child(cells, "Label " + q + "_" + r);
                labelObject.Layer = Layer;
                labelObject.Transform.Position = centre + new Vector3(0f, 0.5f, 0f);
                var label = labelObject.AddComponent<TextLabel>();
                label.Text = cell.ToString();
                label.FontSize = 11f;
                label.Enabled = false;
                _labels.Add(label);

                // A tree on every other cell: shown near the camera's cell, by graphics level.
                if (((q * 3) + r) % 2 != 0) continue;
                // The agent stays on an active object, so it hears every change of the graphics
                // level; it switches the crown, its child.
                var tree = DemoScene.Child(cells, "Tree " + q + "_" + r);
                tree.Transform.Position = centre + new Vector3(0f, 0.3f, 0f);
                var crownObject = DemoScene.Child(tree, "Crown");
                crownObject.Layer = Layer;
                crownObject.Transform.Rotation = s_down;
                var crown = crownObject.AddComponent<QuadRenderer>();
                crown.Size = new Vector2(2.2f, 2.2f);
                crown.Color = new Color(0.3f, 0.75f, 0.35f);
                crown.SortingOrder = 2;
                var agent = tree.AddComponent<HexagonActiveGroup>();
                agent.target = [crownObject];
                _trees.Add(agent);
            }
    }

    /// <summary>A marker of the row level of detail: its colour is its band's.</summary>
    public sealed class RowMarker : GridLopComponent
    {
        public QuadRenderer? quad;

        public override void OnLodValueChange(int current, int old)
        {
            if (quad is not null && GridLodMgr.Instance?.Find(tag) is { } data) quad.Color = data.ColorOf(current);
        }
    }

    private void BuildMarkers(float ground)
    {
        var markers = DemoScene.Child(_world!, "RowMarkers");
        for (int i = -40; i <= 40; i++)
            for (int column = 0; column < 3; column++)
            {
                var o = new SceneObject("Row " + i + "." + column) { Layer = Layer };
                o.SetActive(false);
                o.Transform.SetParent(markers.Transform, keepWorldPlacement: false);
                o.Transform.Position = new Vector3(48f + column * 3f, ground + 0.5f, i * 5f);
                o.Transform.Rotation = s_down;
                var quad = o.AddComponent<QuadRenderer>();
                quad.Size = new Vector2(2.4f, 3.6f);
                quad.SortingOrder = 1;
                var marker = o.AddComponent<RowMarker>();
                marker.tag = "markers";
                marker.quad = quad;
                o.SetActive(true);
            }
    }

    private void BuildBadges()
    {
        var badges = DemoScene.Child(_camera!, "LevelBadges");
        var setter = badges.AddComponent<GraphicsActiveSetter>();
        setter.low!.objects = [Badge(badges, "LOW: trees to 1 cell, no tint")];
        setter.middle!.objects = [Badge(badges, "COMMON: trees to 2 cells, warm tint")];
        setter.height!.objects = [Badge(badges, "HEIGHT: trees to 3 cells, cool tint")];
    }

    private static SceneObject Badge(SceneObject parent, string text)
    {
        var o = DemoScene.Child(parent, text);
        o.Layer = Layer;
        // In the camera's own frame: ahead of it and towards the top of its picture.
        o.Transform.LocalPosition = new Vector3(0f, 27f, 30f);
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 22f;
        label.Color = new Color(1f, 0.95f, 0.7f);
        return o;
    }

    private void ShowLine()
    {
        if (_camera is null) return;
        HexagonAxial cell = HexagonLodMgr.instance.cameraAxial;
        int row = Rows?.Find("markers")?.cameraGrid ?? 0;
        GraphicsLevel level = GraphicsMgr.instance.GetLevel();
        int squares = Rows?.GetComponent<LodDebugOverlay>()?.Drawn ?? 0;
        if (_shownState == (cell, row, level, squares)) return;
        _shownState = (cell, row, level, squares);
        ScreenOverlay.SetLine(OverlayKey, "hex: cell " + cell.q + "_" + cell.r + ", marker row " + row + ", level " + level
            + ", instance squares " + squares + " (arrows move, 1/2/3 level, L labels, F4 hides)");
    }
}
