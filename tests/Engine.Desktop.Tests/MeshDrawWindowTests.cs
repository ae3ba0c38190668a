/*
 * Draws command buffers through a real `SceneDrawer` into small pictures and checks single pixels
 * and upload counters. xUnit builds a fresh instance for each test, so the constructor and
 * `Dispose` wrap each one with an engine reset, a new drawer and a black-cleared orthographic
 * camera. A test loads a shader through `Loaded`, fills a `CommandBuffer`, attaches it to the
 * camera's `BeforeOpaque` stage, then calls `Draw` and reads pixels with `Rgb`. The expected
 * pixels follow from the 160x120 screen and the camera set here, so changing either moves every
 * sample point.
 */
using System.Numerics;
using Engine.Desktop.Drawing;
using Engine.Desktop.Text;
using PictureCheck;
using Raylib_cs;

namespace Engine.Desktop.Tests;

/// <summary>Command buffers' and frames' meshes drawn by the window: vertex arrays with 32-bit indices, instances, lights and the kept copies.</summary>
[Collection(WindowCollection.Name)]
public sealed class MeshDrawWindowTests : IDisposable
{
    /// <summary>
    /// A world point (x, y) lands at pixel (80 + 12x, 60 + 12y) under the orthographic camera,
    /// because 120 pixels cover twice the orthographic size of 5. The sample points of the
    /// orthographic tests come from this rule.
    /// </summary>
    private const int W = 160, H = 120;
    private readonly SceneDrawer _drawer;
    private readonly string _dir = Directory.CreateTempSubdirectory("mesh-draw-pictures-").FullName;
    /// <summary>
    /// Collects what the engine logs during a test, so that a test can also fail on a warning that
    /// leaves the pixels right.
    /// </summary>
    private readonly List<(string Message, LogType Type)> _log = new();
    private readonly Camera _camera;

    /// <summary>
    /// The fixture argument is not used, but asking for it makes xUnit create the collection's
    /// window fixture before any test here runs.
    /// </summary>
    public MeshDrawWindowTests(WindowFixture _)
    {
        EngineState.Reset();
        // Made after the reset, which lets go of every listener to the freeing of mesh copies.
        _drawer = new SceneDrawer(new FontCache(), new TextureCache());
        EngineLog.MessageReceived += (message, _, type) => _log.Add((message, type));
        // The screen facts are given the size of the pictures, so the camera's aspect ratio agrees
        // with the pixels that are read back.
        Device.ScreenWidth = W;
        Device.ScreenHeight = H;
        foreach (string name in Drawing.Shaders.ProgramTable.BuiltInNames) Engine.Content.Shader.RegisterBuiltIn(name);
        _camera = new SceneObject("camera").AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 5;          // 12 pixels a unit, the centre at (80, 60)
        _camera.Transform.Position = new Vector3(0, 0, -10);
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.ClearColor = Engine.Values.Color.Black;
    }

    public void Dispose()
    {
        // The drawer goes first, while the engine state it was made against still stands; the
        // reset follows.
        _drawer.Dispose();
        EngineState.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    private Picture Draw(string name) => ScenePictures.Draw(_drawer, _dir, name, W, H);

    /// <summary>
    /// Reads a pixel with y counted upwards from the bottom row, as world Y runs. Row y = 84
    /// becomes picture row 120 - 1 - 84 = 35. Alpha is dropped, so the tests compare colour alone.
    /// </summary>
    private static (int, int, int) Rgb(Picture p, int x, int y)
    {
        var c = p[x, H - 1 - y];
        return (c.R, c.G, c.B);
    }

    // Each instance in a tint of a vector array read by the instance's number (the plain draw takes the first).
    private const string Tinted = """
        #ifdef VERTEX
        flat out int instance;
        out vec3 normal;
        void main()
        {
            gl_Position = ost_MatrixVP * ost_ObjectMatrix() * vec4(vertexPosition, 1.0);
            normal = vertexNormal;
        #ifdef OST_INSTANCED
            instance = gl_InstanceID;
        #else
            instance = 0;
        #endif
        }
        #endif
        #ifdef FRAGMENT
        flat in int instance;
        in vec3 normal;
        uniform vec4 _Tints[3];
        out vec4 finalColor;
        void main() { finalColor = _Tints[instance]; }
        #endif
        """;

    // Lambert light from the sun and the ambient colour.
    private const string Lit = """
        #ifdef VERTEX
        out vec3 normal;
        void main()
        {
            gl_Position = ost_MatrixVP * ost_ObjectMatrix() * vec4(vertexPosition, 1.0);
            normal = normalize(mat3(ost_ObjectMatrix()) * vertexNormal);
        }
        #endif
        #ifdef FRAGMENT
        in vec3 normal;
        out vec4 finalColor;
        void main() { finalColor = vec4(ost_Ambient.rgb + ost_SunColor.rgb * max(dot(normal, ost_SunDirection.xyz), 0.0), 1.0); }
        #endif
        """;

    /// <summary>
    /// Sends the shader through a bundle's bytes and back before use, so the tests draw with a
    /// loaded shader and not the object built here. The material receives just the shader's name,
    /// so the load has to come before the material is made. Culling is off, which keeps the winding
    /// of the test meshes from mattering.
    /// </summary>
    private static Material Loaded(string shaderName, string glsl)
    {
        var w = new BundleWriter("b" + shaderName.GetHashCode(StringComparison.Ordinal));
        w.AddShader("s.shader", new Engine.Content.Shader(shaderName,
            [new ShaderLevel(100, [new ShaderPass("Main", glsl, zWrite: true, zTest: ShaderZTest.LessEqual, cull: ShaderCull.Off)])]));
        s_keep.Add(Bundle.OpenBytes(w.ToBytes())!.Load<Engine.Content.Shader>("s.shader")!);
        return new Material(shaderName, shaderName);
    }

    /// <summary>
    /// Holds a reference to every shader loaded by these tests for the rest of the run, since the
    /// callers keep only materials made from a name.
    /// </summary>
    private static readonly List<Engine.Content.Shader> s_keep = new();

    /// <summary>
    /// One unit wide and centred on the origin, so 12x12 pixels when unscaled under the
    /// orthographic camera. The normals point to -Z, towards the camera at z = -10.
    /// </summary>
    private static Mesh Square()
    {
        var mesh = new Mesh("square")
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        return mesh;
    }

    [WindowFact]
    public void InstancedSquaresLandAtTheirPixelsInTheirTintsAndAReplayUploadsNothing()
    {
        Material material = Loaded("Test/Tinted", Tinted);
        // Three entries match the shader's `_Tints[3]`, and instance i takes entry i: red, green,
        // blue.
        material.SetVectorArray("_Tints", [new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1), new Vector4(0, 0, 1, 1)]);
        // The centres land at pixels (32, 60), (80, 60) and (128, 84): for the third, 80 + 4 * 12
        // = 128 and 60 + 2 * 12 = 84.
        Matrix4x4[] at = [Matrix4x4.CreateTranslation(-4, 0, 0), Matrix4x4.CreateTranslation(0, 0, 0), Matrix4x4.CreateTranslation(4, 2, 0)];
        var buffer = new CommandBuffer("squares");
        buffer.DrawMeshInstanced(Square(), 0, material, 0, at, 3);
        _camera.AddCommandBuffer(CameraStage.BeforeOpaque, buffer);

        Picture first = Draw("squares-1");
        // Read between the two draws, so the check below can tell an upload made by the first draw
        // from one made by the replay.
        int uploads = _drawer.Instances.Uploads;
        Picture second = Draw("squares-2");

        foreach (Picture p in new[] { first, second })
        {
            Assert.Equal((255, 0, 0), Rgb(p, 32, 60));
            Assert.Equal((0, 255, 0), Rgb(p, 80, 60));
            Assert.Equal((0, 0, 255), Rgb(p, 128, 84));
            Assert.Equal((0, 0, 0), Rgb(p, 128, 60));    // the third square was moved up
            // Pixel 56 is world x = -2, in the gap between the first square (26 to 38) and the
            // second (74 to 86).
            Assert.Equal((0, 0, 0), Rgb(p, 56, 60));
        }
        Assert.Equal(1, uploads);
        Assert.Equal(1, _drawer.Instances.Uploads);
        // Relies on the order of the `LogType` values: an entry whose type is at or below
        // `Warning` fails the test.
        Assert.DoesNotContain(_log, l => l.Type <= LogType.Warning);
    }

    [WindowFact]
    public void AMeshOfSeventyThousandVerticesDrawsItsLastTrianglesAndAChangedMeshIsUpdatedInPlace()
    {
        Material material = Loaded("Test/Flat", Tinted);
        // A plain draw leaves `OST_INSTANCED` undefined, so the shader reads entry 0 and the mesh
        // comes out white. The other two only fill the array.
        material.SetVectorArray("_Tints", [new Vector4(1, 1, 1, 1), Vector4.Zero, Vector4.Zero]);
        // Every triangle has its own three vertices; all but the first and the last have no area.
        const int triangles = 23_334;
        // 23,334 * 3 = 70,002 vertices, and the last triangle uses indices 69,999 to 70,001. Cut
        // to 16 bits these would wrap to 4,463 and up, where the vertices are all zero, and
        // nothing would show on the right.
        var vertices = new Vector3[triangles * 3];
        var indices = new int[triangles * 3];
        for (int i = 0; i < indices.Length; i++) indices[i] = i;
        Vector3[] left = [new(-6, -2, 0), new(-6, 2, 0), new(-2, 0, 0)];
        Vector3[] right = [new(6, -2, 0), new(6, 2, 0), new(2, 0, 0)];
        left.CopyTo(vertices, 0);
        right.CopyTo(vertices, vertices.Length - 3);
        var mesh = new Mesh("big") { Vertices = vertices, Triangles = indices };
        Assert.True(mesh.VertexCount > 70_000);
        var buffer = new CommandBuffer("big");
        buffer.DrawMesh(mesh, Matrix4x4.Identity, material);
        _camera.AddCommandBuffer(CameraStage.BeforeOpaque, buffer);

        Picture p = Draw("big");
        // Pixel 26 is world x = -4.5, inside the left triangle that runs from x = -6 to -2; pixel
        // 134 is its mirror at 4.5.
        Assert.Equal((255, 255, 255), Rgb(p, 26, 60));     // the first triangle
        Assert.Equal((255, 255, 255), Rgb(p, 134, 60));    // the last, past 65,535 vertices
        Assert.Equal((0, 0, 0), Rgb(p, 80, 60));
        int uploads = _drawer.Meshes.Uploads;

        // Moving the last triangle down rewrites the copy: the old place is empty, the new one drawn.
        for (int i = vertices.Length - 3; i < vertices.Length; i++) vertices[i] -= new Vector3(0, 3, 0);
        // Changing the local array is followed by an explicit `SetVertices`, which hands the mesh
        // its new positions before the next draw.
        mesh.SetVertices(vertices);
        p = Draw("big-moved");
        Assert.Equal((0, 0, 0), Rgb(p, 134, 60));
        // Three units down is 36 pixels, so the sample moves from row 60 to row 24. At x = 4.5 the
        // triangle reaches 1.25 units, or 15 pixels, above and below its middle, so the old row is
        // clear of it.
        Assert.Equal((255, 255, 255), Rgb(p, 134, 24));
        // One more upload with the count still at 1 shows that the existing copy was rewritten and
        // no second one was added.
        Assert.Equal(uploads + 1, _drawer.Meshes.Uploads);
        Assert.Equal(1, _drawer.Meshes.Count);

        // Destroyed and released, the copy goes.
        mesh.Destroy();
        // The return value is the number of copies let go, here the one of the destroyed mesh.
        Assert.Equal(1, MeshCopies.ReleaseUnused());
        Assert.Equal(0, _drawer.Meshes.Count);
    }

    [WindowFact]
    public void TheSkyMaterialDrawsOnTheFarPlaneBehindWhatTheCameraDraws()
    {
        // Reads the game's own sky shader from the source tree, five folders above the test's
        // output folder, so the test needs that layout and fails if the file moves.
        string glsl = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "bundles", "world", "shaders", "WorldSky.glsl"));
        var w = new BundleWriter("sky");
        w.AddShader("s.shader", new Engine.Content.Shader("Test/Sky",
            [new ShaderLevel(100, [new ShaderPass("Sky", glsl, zWrite: false, zTest: ShaderZTest.LessEqual, cull: ShaderCull.Off)])], renderQueue: 1000));
        s_keep.Add(Bundle.OpenBytes(w.ToBytes())!.Load<Engine.Content.Shader>("s.shader")!);
        var sky = new Material("sky", "Test/Sky");
        sky.SetColor("_SkyTop", new Engine.Values.Color(0f, 0f, 1f));
        sky.SetColor("_SkyHorizon", new Engine.Values.Color(1f, 1f, 1f));
        sky.SetColor("_SkyBottom", new Engine.Values.Color(0f, 1f, 0f));
        // A perspective view makes rays at the top and bottom of the picture point up and down,
        // which the sky's three colours need in order to differ.
        _camera.Orthographic = false;
        _camera.FieldOfView = 90f;
        _camera.ClearFlags = CameraClearFlags.Skybox;
        _camera.SceneObject.AddComponent<Skybox>().Material = sky;
        Material flat = Loaded("Test/Flat", Tinted);
        flat.SetVectorArray("_Tints", [new Vector4(1, 0, 0, 1), Vector4.Zero, Vector4.Zero]);
        var buffer = new CommandBuffer("square");
        // Four units wide at distance 10, the square covers only the middle of the view, leaving
        // rows 115 and 4 to the sky.
        buffer.DrawMesh(Square(), Matrix4x4.CreateScale(4f) * Matrix4x4.CreateTranslation(0, 0, 0), flat);
        _camera.AddCommandBuffer(CameraStage.BeforeOpaque, buffer);

        Picture p = Draw("sky");
        var (r, g, b) = Rgb(p, 80, 115);    // looking up: towards the top colour
        // The bounds are loose because the sample lies between the horizon and the top colour, not
        // at either end.
        Assert.True(b > 200 && r < 120 && g < 120, $"the top is ({r}, {g}, {b})");
        (r, g, b) = Rgb(p, 80, 4);           // looking down: towards the bottom colour
        Assert.True(g > 150 && r < 120 && b < 120, $"the bottom is ({r}, {g}, {b})");
        Assert.Equal((255, 0, 0), Rgb(p, 80, 60));    // the square in front of it
        Assert.DoesNotContain(_log, l => l.Type <= LogType.Warning);
    }

    [WindowFact]
    public void TheSideFacingTheSunIsBrighterThanTheSideAway()
    {
        Material material = Loaded("Test/Lit", Lit);
        var sun = new SceneObject("sun").AddComponent<Light>();
        // Along +X: the light comes from the left, so faces whose normal points to -X are lit.
        sun.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Lighting.Ambient = new Engine.Values.Color(0.1f, 0.1f, 0.1f, 1f);
        Mesh litSide = Square(), farSide = Square();
        // Only the normals differ between the two meshes. Both still lie flat towards the camera,
        // so any difference in brightness comes from the lighting.
        litSide.Normals = [-Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitX];
        farSide.Normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX];
        var buffer = new CommandBuffer("sides");
        // `System.Numerics` applies the left matrix first, so the square is scaled about its own
        // centre and then moved. Its centre lands at 80 - 3 * 12 = 44, and the other one's at 116.
        buffer.DrawMesh(litSide, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(-3, 0, 0), material);
        buffer.DrawMesh(farSide, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(3, 0, 0), material);
        _camera.AddCommandBuffer(CameraStage.BeforeOpaque, buffer);

        Picture p = Draw("lit");
        (int lit, _, _) = Rgb(p, 44, 60);
        (int dark, _, _) = Rgb(p, 116, 60);
        // 0.1 + 1 is above full brightness and is clamped to 255 when written.
        Assert.InRange(lit, 250, 255);           // ambient 0.1 + sun 1
        // The normal points away from the light, so the dot product is -1 and `max` makes it 0.
        // What remains is 0.1 * 255 = 25.5, and the range leaves room for rounding.
        Assert.InRange(dark, 24, 28);            // ambient alone
    }
}
