using System.Numerics;
using Engine;
using Ostmere;

namespace Game;

/// <summary>
/// The world demo, shown and hidden with F11 or the console's "world" (showing it hides the hexagon
/// demo, whose keys it shares): a hexagon terrain of prisms seen in perspective under a sun, the
/// ambient light and a sky, combined into a few static batches; trees drawn by one command buffer
/// before the opaque queues, in instanced draws of at most 500; and a culling group over the trees
/// with bands at 60 and 120 whose events re-record the buffer with the visible trees nearer than 120.
/// Each tree draw carries its 500 trees' tints as a vector array the tree shader reads by instance; the
/// global "_WorldWind" sways the trees. With the world bundle's content loaded, the terrain, trees and
/// sky take its materials and the overlay line tells the warm-up of its shader variants. The arrow keys
/// move the camera; L turns the sun; F switches the global keyword "WORLD_FOG"; M sets the terrain
/// shader's highest level between 300 and 100.
/// </summary>
public sealed class WorldShowcase : Behaviour
{
    public const string RootName = "WorldDemo";
    public const string OverlayKey = "world";
    public const int Layer = 12;
    public const float CellSize = 2f;
    public const int GridRadius = 25;
    public const int TreeCount = 20_000;
    public const float Speed = 30f;
    public const string FogKeyword = "WORLD_FOG";
    public const string WindName = "_WorldWind";
    public const string TintsName = "_Tints";
    public const string TerrainShader = "World/Lit";
    public const string VariantsAsset = "Base_ShaderVariants.shadervariants";

    /// <summary>The band distances of the trees: beyond the last they are not drawn.</summary>
    public static readonly float[] TreeBands = [60f, 120f];

    private SceneObject? _world;
    private SceneObject? _camera;
    private Light? _sun;
    private CommandBuffer? _trees;
    private CullingGroup? _group;
    private BoundingSphere[] _spheres = [];
    private Matrix4x4[] _treeMatrices = [];
    private readonly List<Matrix4x4[]> _batches = new();
    private Mesh? _treeMesh;
    private Material? _treeMaterial;
    private bool _dirty;
    private Vector4[] _treeTints = [];
    private readonly Vector4[] _drawTints = new Vector4[Graphics.MaxInstancedMatrices];
    private readonly MaterialPropertyBlock _tintBlock = new();
    private readonly int _windId = Shader.PropertyToID(WindName);
    private ShaderVariantCollection? _variants;
    private (int Visible, int Drawn, int Draws, int ReRecords, int Events) _shown = (-1, -1, -1, -1, -1);

    /// <summary>Whether the demo is on the screen.</summary>
    public bool Shown => _world is not null && _world.ActiveSelf;

    /// <summary>The demo's camera, once built.</summary>
    public Camera? Camera => _camera?.GetComponent<Camera>();

    /// <summary>The combined terrain meshes.</summary>
    public IReadOnlyList<Mesh> Batches { get; private set; } = [];

    /// <summary>How many prisms the terrain has.</summary>
    public int Prisms { get; private set; }

    /// <summary>The trees the camera sees, by the culling group's last evaluation.</summary>
    public int TreesVisible { get; private set; }

    /// <summary>The trees the buffer draws: visible and nearer than the last band.</summary>
    public int TreesDrawn { get; private set; }

    /// <summary>The instanced draws the buffer holds.</summary>
    public int Draws => _trees?.Count ?? 0;

    /// <summary>How many times the buffer was recorded again.</summary>
    public int ReRecords { get; private set; }

    /// <summary>How many culling events arrived.</summary>
    public int Events { get; private set; }

    /// <summary>The highest level the terrain's shader may draw with: 300 or 100 (M switches it).</summary>
    public int TerrainLod { get; private set; } = 300;

    /// <summary>Whether the global fog keyword is on (F switches it).</summary>
    public static bool Fog => Shader.IsKeywordEnabled(FogKeyword);

    protected override void OnUpdate()
    {
        if (Input.IsKeyPressed(KeyCode.F11)) Toggle();
        if (!Shown) return;
        if (Input.IsKeyPressed(KeyCode.L)) TurnSun();
        if (Input.IsKeyPressed(KeyCode.F)) ToggleFog();
        if (Input.IsKeyPressed(KeyCode.M)) ToggleTerrainLod();
        Shader.SetGlobalFloat(_windId, 0.25f + 0.15f * MathF.Sin((float)Time.GameTime * 0.5f));
        var move = Vector3.Zero;
        if (Input.IsKeyDown(KeyCode.ArrowLeft)) move.X -= 1f;
        if (Input.IsKeyDown(KeyCode.ArrowRight)) move.X += 1f;
        if (Input.IsKeyDown(KeyCode.ArrowUp)) move.Z += 1f;
        if (Input.IsKeyDown(KeyCode.ArrowDown)) move.Z -= 1f;
        if (move != Vector3.Zero) Move(move * (Speed * Time.DeltaTime));
        // The events of the last render changed what is drawn: record once for all of them.
        if (_dirty) Record();
        ShowLine();
    }

    /// <summary>Toggles the demo of the demo root, for the console; the answer says what it did.</summary>
    public static string ToggleShown()
    {
        if (SceneObject.Find(DemoScene.RootName)?.GetComponent<WorldShowcase>() is not { } showcase) return "world: the demo is not running";
        showcase.Toggle();
        return showcase.Shown ? "world: shown (arrows move, L turns the sun, F fog, M terrain level)" : "world: hidden";
    }

    /// <summary>Shows the demo (building it on first use) or hides it; showing it hides the hexagon demo.</summary>
    public void Toggle()
    {
        if (_world is null) Build();
        bool show = !_world!.ActiveSelf;
        if (show && GetComponent<HexShowcase>() is { Shown: true } hex) hex.Toggle();
        _world.SetActive(show);
        if (_group is not null) _group.Enabled = show;
        if (show) Camera!.AddCommandBuffer(CameraStage.BeforeOpaque, _trees!);
        else ScreenOverlay.RemoveLine(OverlayKey);
    }

    /// <summary>Moves the camera in the terrain's plane.</summary>
    public void Move(Vector3 by)
    {
        if (_camera is not null) _camera.Transform.Position += new Vector3(by.X, 0f, by.Z);
    }

    /// <summary>Switches the global fog keyword.</summary>
    public static void ToggleFog()
    {
        if (Fog) Shader.DisableKeyword(FogKeyword);
        else Shader.EnableKeyword(FogKeyword);
    }

    /// <summary>Sets the terrain shader's highest level to 100 from 300, or back.</summary>
    public void ToggleTerrainLod()
    {
        TerrainLod = TerrainLod == 300 ? 100 : 300;
        if (Shader.Find(TerrainShader) is { } shader) shader.MaximumLOD = TerrainLod;
        _shown = default;
    }

    /// <summary>Turns the sun a quarter about the vertical.</summary>
    public void TurnSun()
    {
        if (_sun is not null) _sun.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) * _sun.Transform.Rotation;
    }

    private void Build()
    {
        // Built active, since batching takes only live renderers, and hidden until shown.
        _world = new SceneObject(RootName) { Layer = Layer };
        SceneObject.KeepAcrossLoads(_world);

        _camera = DemoScene.Child(_world, "WorldCamera");
        _camera.Layer = Layer;
        var camera = _camera.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearPlane = 0.5f;
        camera.FarPlane = 400f;
        // Over the sample scene's camera, under the interface's.
        camera.Depth = 5f;
        camera.CullingMask = 1 << Layer;
        _camera.Transform.Position = new Vector3(0f, 30f, -70f);
        _camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 25f * MathF.PI / 180f);
        Material sky = Content<Material>("Sky.mat") ?? new Material("WorldSky", "World/Sky");
        if (!Bundles.IsLoadedAsset(sky))
        {
            sky.SetColor("_SkyTop", new Color(0.25f, 0.45f, 0.85f));
            sky.SetColor("_SkyHorizon", new Color(0.75f, 0.85f, 0.95f));
        }
        camera.ClearColor = new Color(0.6f, 0.72f, 0.88f);
        _camera.AddComponent<Skybox>().Material = sky;

        var sunObject = DemoScene.Child(_world, "Sun");
        sunObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f);
        _sun = sunObject.AddComponent<Light>();
        _sun.Color = new Color(1f, 0.95f, 0.85f);
        _sun.Intensity = 1.1f;
        Lighting.Ambient = new Color(0.3f, 0.32f, 0.38f);

        BuildTerrain();
        BuildTrees();
        _variants = Content<ShaderVariantCollection>(VariantsAsset);
        _variants?.WarmUp();
        _world.SetActive(false);
    }

    // An asset of the world bundle, when the asset system runs; null otherwise (the demo then makes its own).
    private T? Content<T>(string name) where T : class =>
        App.GetModule<AssetSystemModule>() is { IsRunning: true } ? AssetSystemModule.LoadAsset<T>(name, _world) : null;

    // The cells of a hexagon of the grid radius, in four quarters by the sign of x and z, each in two
    // shades: eight combined meshes.
    private void BuildTerrain()
    {
        var terrain = DemoScene.Child(_world!, "Terrain");
        var shades = new[]
        {
            Content<Material>("Terrain.mat") ?? Shade("Grass", new Color(0.35f, 0.6f, 0.3f)),
            Content<Material>("TerrainHigh.mat") ?? Shade("Meadow", new Color(0.55f, 0.7f, 0.35f)),
        };
        Mesh prism = Prism(CellSize * 0.98f, 1f);
        var quarters = new List<SceneObject>[4];
        for (int i = 0; i < 4; i++) quarters[i] = new List<SceneObject>();
        for (int q = -GridRadius; q <= GridRadius; q++)
            for (int r = -GridRadius; r <= GridRadius; r++)
            {
                var cell = new HexagonAxial(q, r);
                if (HexagonCube.Distance(cell.ToCube(), default) > GridRadius) continue;
                Vector3 centre = cell.CenterPoint(CellSize);
                var o = DemoScene.Child(terrain, "Prism " + q + "_" + r);
                o.Layer = Layer;
                // Heights rise gently away from the middle, so the light shows the steps.
                float height = 1f + 0.15f * ((q * 7 + r * 3) & 3);
                o.Transform.Position = new Vector3(centre.X, 0f, centre.Z);
                o.Transform.LocalScale = new Vector3(1f, height, 1f);
                o.AddComponent<MeshFilter>().SharedMesh = prism;
                o.AddComponent<MeshRenderer>().SharedMaterial = shades[(q - r) & 1];
                quarters[(centre.X >= 0f ? 1 : 0) + (centre.Z >= 0f ? 2 : 0)].Add(o);
                Prisms++;
            }
        var batches = new List<Mesh>();
        for (int i = 0; i < 4; i++)
        {
            var root = DemoScene.Child(terrain, "Quarter " + i);
            batches.AddRange(StaticBatching.Combine(quarters[i].ToArray(), root));
        }
        Batches = batches;
    }

    private static Material Shade(string name, Color color)
    {
        var m = new Material(name, "World/Lit") { RenderQueue = Material.DefaultQueue };
        m.SetColor("_Color", color);
        return m;
    }

    /// <summary>A hexagonal prism of a corner radius and a height, standing on y = 0, with flat-shaded normals.</summary>
    internal static Mesh Prism(float radius, float height)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        Vector3 Corner(int i, float y)
        {
            // Pointy-topped cells: corners at 30° + 60° i.
            float a = (30f + 60f * i) * MathF.PI / 180f;
            return new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a));
        }
        // The top, seen from above: clockwise from there is decreasing angle.
        int top = vertices.Count;
        vertices.Add(new Vector3(0f, height, 0f));
        for (int i = 0; i < 6; i++) vertices.Add(Corner(i, height));
        for (int i = 0; i < 6; i++) triangles.AddRange([top, top + 1 + (i + 1) % 6, top + 1 + i]);
        // The sides, each its own quad so its normal is flat.
        for (int i = 0; i < 6; i++)
        {
            int s = vertices.Count;
            vertices.AddRange([Corner(i, 0f), Corner(i, height), Corner(i + 1, height), Corner(i + 1, 0f)]);
            triangles.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        var mesh = new Mesh("prism");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateNormals();
        return mesh;
    }

    private void BuildTrees()
    {
        _treeMesh = Prism(0.3f, 1.6f);
        _treeMesh.Name = "tree";
        _treeMaterial = Content<Material>("Tree.mat") ?? new Material("Tree", "World/Tree") { EnableInstancing = true };
        if (!Bundles.IsLoadedAsset(_treeMaterial)) _treeMaterial.SetColor("_Color", new Color(0.25f, 0.55f, 0.2f));
        _spheres = new BoundingSphere[TreeCount];
        _treeTints = new Vector4[TreeCount];
        _treeMatrices = new Matrix4x4[TreeCount];
        // A fixed spread over the terrain, the same every run.
        var random = new Random(11);
        float extent = GridRadius * CellSize * 1.5f;
        for (int i = 0; i < TreeCount; i++)
        {
            var at = new Vector3((float)(random.NextDouble() * 2 - 1) * extent, 1.6f, (float)(random.NextDouble() * 2 - 1) * extent);
            float scale = 0.8f + (float)random.NextDouble() * 0.5f;
            _treeMatrices[i] = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at);
            _spheres[i] = new BoundingSphere(at + new Vector3(0f, 0.8f * scale, 0f), 0.9f * scale);
            // Each tree its own green, from yellowish to deep.
            float t = (float)random.NextDouble();
            _treeTints[i] = new Vector4(0.8f + 0.4f * t, 1.1f - 0.3f * t, 0.7f + 0.2f * t, 1f);
        }
        for (int b = 0; b < (TreeCount + Graphics.MaxInstancedMatrices - 1) / Graphics.MaxInstancedMatrices; b++)
            _batches.Add(new Matrix4x4[Graphics.MaxInstancedMatrices]);
        _trees = new CommandBuffer("Trees");
        _group = new CullingGroup { TargetCamera = Camera, Enabled = false };
        _group.SetSpheres(_spheres, TreeCount);
        _group.SetBands(TreeBands);
        _group.StateChanged = OnTreeChanged;
    }

    private void OnTreeChanged(CullingEvent e)
    {
        Events++;
        if (e.Visible != e.WasVisible) TreesVisible += e.Visible ? 1 : -1;
        bool drawn = e.Visible && e.Band < TreeBands.Length;
        bool was = e.WasVisible && e.PreviousBand < TreeBands.Length;
        if (drawn != was) _dirty = true;
    }

    // The visible trees nearer than the last band, in draws of at most 500.
    private void Record()
    {
        _dirty = false;
        _trees!.Clear();
        int drawn = 0, fill = 0, batch = 0;
        for (int i = 0; i < TreeCount; i++)
        {
            if (!_group!.IsVisible(i) || _group.BandOf(i) >= TreeBands.Length) continue;
            _drawTints[fill] = _treeTints[i];
            _batches[batch][fill++] = _treeMatrices[i];
            drawn++;
            if (fill < Graphics.MaxInstancedMatrices) continue;
            DrawTrees(batch, fill);
            batch++;
            fill = 0;
        }
        if (fill > 0) DrawTrees(batch, fill);
        TreesDrawn = drawn;
        ReRecords++;
    }

    // One instanced draw of a batch's trees with their tints (the buffer copies the block).
    private void DrawTrees(int batch, int count)
    {
        _tintBlock.SetVectorArray(TintsName, _drawTints);
        _trees!.DrawMeshInstanced(_treeMesh!, 0, _treeMaterial!, 0, _batches[batch], count, _tintBlock);
    }

    private void ShowLine()
    {
        var now = (TreesVisible, TreesDrawn, Draws, ReRecords, Events);
        if (_shown == now) return;
        _shown = now;
        ScreenOverlay.SetLine(OverlayKey, Line + " (arrows move, L sun, F fog, M level, F11 hides)");
    }

    /// <summary>The demo's figures, as its overlay line shows them.</summary>
    public string Line => "world: batches " + Batches.Count + ", prisms " + Prisms + ", trees visible " + TreesVisible + " drawn " + TreesDrawn
        + ", draws " + Draws + ", re-records " + ReRecords + ", events " + Events + ", terrain LOD " + TerrainLod + ", " + WarmUpText;

    /// <summary>What the overlay line says of the warm-up of the world's shader variants.</summary>
    public string WarmUpText => _variants is null ? VariantsAsset + " not loaded"
        : VariantsAsset + " warmed up " + _variants.WarmedVariants + " of " + _variants.VariantCount;

    // A run that showed the demo ends with its figures, so a run without a window reports them too.
    protected override void OnQuit()
    {
        if (Shown) Console.WriteLine(Line);
    }

    protected override void OnDestroyed()
    {
        _group?.Dispose();
        _trees?.Dispose();
    }
}
