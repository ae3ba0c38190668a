/*
 * Builds small GLSL shaders in code, round-trips them through a bundle, and draws quads with them
 * into small pictures whose pixels are compared with exact colours. A last test reads the sample
 * content's shader descriptions from disk and compiles their variants straight through the
 * drawer's program table, without drawing. Materials refer to shaders by name, so a test must
 * create the shaders before it draws and keep them reachable until its end. The log gathered from
 * the constructor onwards is the second result: the tests check which errors were, or were not,
 * reported.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Desktop.Drawing;
using Engine.Desktop.Drawing.Shaders;
using Engine.Desktop.Text;
using PictureCheck;
using Raylib_cs;

namespace Engine.Desktop.Tests;

/// <summary>Content shaders compiled by the window's GL compiler: what a broken one reports and draws, and the sample content's shaders.</summary>
[Collection(WindowCollection.Name)]
public sealed class ContentShaderWindowTests : IDisposable
{
    private const int W = 160, H = 120;
    private readonly SceneDrawer _drawer = new(new FontCache(), new TextureCache());
    private readonly string _dir = Directory.CreateTempSubdirectory("content-shader-pictures-").FullName;
    private readonly List<(string Message, LogType Type)> _log = new();

    /// <summary>
    /// The fixture parameter is not read; asking for it makes xUnit have the shared window ready
    /// before this constructor runs. xUnit makes a new instance for each test, so the drawer,
    /// folder and log start fresh. The screen gets the same W and H that Draw passes, which the
    /// pixel positions in the tests depend on.
    /// </summary>
    public ContentShaderWindowTests(WindowFixture _)
    {
        EngineState.Reset();
        EngineLog.MessageReceived += (message, _, type) => _log.Add((message, type));
        Device.ScreenWidth = W;
        Device.ScreenHeight = H;
        foreach (string name in ProgramTable.BuiltInNames) Engine.Content.Shader.RegisterBuiltIn(name);
    }

    public void Dispose()
    {
        _drawer.Dispose();
        EngineState.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    private Picture Draw(string name) => ScenePictures.Draw(_drawer, _dir, name, W, H);

    private static string Flat(string colour, string extra = "") => $$"""
        #ifdef VERTEX
        void main() { gl_Position = ost_MatrixVP * ost_ObjectMatrix() * vec4(vertexPosition, 1.0); }
        #endif
        #ifdef FRAGMENT
        out vec4 finalColor;
        {{extra}}
        void main() { finalColor = {{colour}}; }
        #endif
        """;

    /// <summary>
    /// Writes the shader into a bundle held in memory and hands back the copy read from it, so the
    /// tests draw with what survives serialisation. The bundle's name is derived from the shader's
    /// name to tell the bundles of one test apart.
    /// </summary>
    private static Engine.Content.Shader Loaded(Engine.Content.Shader shader)
    {
        var w = new BundleWriter("b" + shader.Name.GetHashCode(StringComparison.Ordinal));
        w.AddShader("s.shader", shader);
        return Bundle.OpenBytes(w.ToBytes())!.Load<Engine.Content.Shader>("s.shader")!;
    }

    /// <summary>
    /// Depth is neither tested nor written, so where quads overlap only the order of drawing
    /// decides the result.
    /// </summary>
    private static ShaderPass Pass(string glsl) => new("Main", glsl, zWrite: false, zTest: ShaderZTest.Always, cull: ShaderCull.Off);

    private static QuadRenderer Quad(string name, Vector3 at, string shader)
    {
        var quad = new SceneObject(name).AddComponent<QuadRenderer>();
        quad.Transform.Position = at;
        quad.Size = new Vector2(2f, 2f);
        quad.SharedMaterial = new Material(name, shader);
        return quad;
    }

    [WindowFact]
    public void ABrokenShaderLogsItsLineOnceAndDrawsItsFallback()
    {
        var red = Loaded(new Engine.Content.Shader("Test/Red", [new ShaderLevel(100, [Pass(Flat("vec4(1.0, 0.0, 0.0, 1.0)"))])]));
        // No material sets _Tint, so the green pixel also shows that the uniform's initialiser
        // takes effect.
        var green = Loaded(new Engine.Content.Shader("Test/Green", [new ShaderLevel(100, [Pass(Flat("_Tint", "uniform vec4 _Tint = vec4(0.0, 1.0, 0.0, 1.0);"))])]));
        // Line 7 names something that does not exist.
        var broken = Loaded(new Engine.Content.Shader("Test/Broken", [new ShaderLevel(100, [Pass(Flat("vec4(undeclaredThing, 1.0)"))])],
            ["TEST_KEY"], fallback: "Test/Red"));
        // Ten world units fill 120 pixels of height, and the origin falls on (80, 60). A quad at
        // (4, 2) is therefore centred on 80 + 48 = 128 and 60 + 24 = 84, and its two units cover
        // 24 pixels each way.
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;          // 12 pixels a unit
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.ClearColor = Engine.Values.Color.Black;
        QuadRenderer brokenQuad = Quad("broken", new Vector3(4f, 2f, 0f), "Test/Broken");     // around pixel (128, 84)
        // The keyword is enabled so that the error has a keyword set to name.
        brokenQuad.SharedMaterial!.EnableKeyword("TEST_KEY");
        Quad("green", new Vector3(-4f, -2f, 0f), "Test/Green");                              // around pixel (32, 36)

        Picture first = Draw("broken-1");
        // The second picture shows that the fallback stays in use on later draws, and that the
        // failure is not logged again.
        Picture second = Draw("broken-2");

        foreach (Picture p in new[] { first, second })
        {
            Assert.Equal((255, 0, 0), Rgb(p, 128, 84));
            Assert.Equal((0, 255, 0), Rgb(p, 32, 36));
            // The centre lies between the two quads, so it must keep the clear colour.
            Assert.Equal((0, 0, 0), Rgb(p, 80, 60));
        }
        var errors = _log.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        string error = Assert.Single(errors);
        Assert.StartsWith("The shader Test/Broken pass Main does not compile with the keywords [TEST_KEY] (fragment stage, line 7)", error);
        Assert.Contains("undeclaredThing", error);
        Assert.EndsWith("it draws with Test/Red", error);
        // Nothing else in the test holds these objects, since the materials know only names;
        // without this the collector could take them before the drawing is done.
        GC.KeepAlive((red, green, broken));
    }

    [WindowFact]
    public void APassDrawsWithItsBlendColourMaskAndFaceCulling()
    {
        string white = Flat("vec4(1.0, 1.0, 1.0, 1.0)");
        // The queue sets the order within an overlapping pair: the green quad at 2000 draws first
        // and the 2100 one goes over it. With equal queues the expected mixtures would no longer
        // be certain, as depth plays no part.
        Engine.Content.Shader Made(string name, int queue, ShaderPass pass) =>
            Loaded(new Engine.Content.Shader(name, [new ShaderLevel(100, [pass])], renderQueue: queue));
        var shaders = new[]
        {
            Made("Test/Green", 2000, Pass(Flat("vec4(0.0, 1.0, 0.0, 1.0)"))),
            Made("Test/RedOnly", 2100, new ShaderPass("Main", white, zWrite: false, zTest: ShaderZTest.Always, cull: ShaderCull.Off, colorMask: ShaderColorMask.R)),
            Made("Test/Add", 2100, new ShaderPass("Main", Flat("vec4(0.0, 0.0, 1.0, 1.0)"), blend: ShaderBlend.Additive, zWrite: false, zTest: ShaderZTest.Always, cull: ShaderCull.Off)),
            Made("Test/CullBack", 2000, new ShaderPass("Main", white, zWrite: false, zTest: ShaderZTest.Always, cull: ShaderCull.Back)),
            Made("Test/CullFront", 2000, new ShaderPass("Main", white, zWrite: false, zTest: ShaderZTest.Always, cull: ShaderCull.Front)),
        };
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;          // 12 pixels a unit, the centre at (80, 60)
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.ClearColor = Engine.Values.Color.Black;
        Quad("green under red-only", new Vector3(-4f, 2f, 0f), "Test/Green");              // around (32, 84)
        Quad("red-only", new Vector3(-4f, 2f, 0f), "Test/RedOnly");
        Quad("green under add", new Vector3(4f, 2f, 0f), "Test/Green");                    // around (128, 84)
        Quad("add", new Vector3(4f, 2f, 0f), "Test/Add");
        // A quad faces the camera counter-clockwise on screen: the engine's back face.
        Quad("culled", new Vector3(-4f, -2f, 0f), "Test/CullBack");                        // around (32, 36)
        Quad("kept", new Vector3(4f, -2f, 0f), "Test/CullFront");                          // around (128, 36)

        Picture p = Draw("pass-state");

        // Without the mask this pixel would be white, and without the additive blend the next one
        // would be plain blue.
        Assert.Equal((255, 255, 0), Rgb(p, 32, 84));     // the mask kept green's G, wrote R only
        Assert.Equal((0, 255, 255), Rgb(p, 128, 84));    // blue added to green
        // Both lower quads are white and differ only in the culled side, so black here and white
        // at the other show which side the camera sees.
        Assert.Equal((0, 0, 0), Rgb(p, 32, 36));
        Assert.Equal((255, 255, 255), Rgb(p, 128, 36));
        // This compares the numeric order of LogType, so the kinds it rejects depend on how that
        // enum is ordered.
        Assert.DoesNotContain(_log, l => l.Type <= LogType.Warning);
        GC.KeepAlive(shaders);
    }

    /// <summary>
    /// Callers count y upwards from the bottom, as world y does, while the picture's rows run the
    /// other way: y = 84 reads row 120 - 1 - 84 = 35.
    /// </summary>
    private static (int, int, int) Rgb(Picture p, int x, int y)
    {
        var c = p[x, H - 1 - y];
        return (c.R, c.G, c.B);
    }

    [WindowFact]
    public void EverySampleShaderCompilesWithEachSetOfItsKeywordsPlainAndInstanced()
    {
        // Five steps up lead from the build output (framework, configuration, bin, project, tests)
        // to the repository root. A different output depth breaks this path.
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "bundles"));
        ProgramTable table = _drawer.Programs.Table;
        int variants = 0;
        var names = new List<string>();
        foreach (string file in Directory.GetFiles(root, "*.shader.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // Descriptions without "lods" carry no passes to compile and are left out of the names
            // too.
            if (!doc.RootElement.TryGetProperty("lods", out JsonElement lods)) continue;
            string name = doc.RootElement.GetProperty("name").GetString()!;
            names.Add(name);
            string[] keywords = doc.RootElement.TryGetProperty("keywords", out JsonElement k) ? k.EnumerateArray().Select(e => e.GetString()!).ToArray() : [];
            var levels = new List<ShaderLevel>();
            foreach (JsonElement level in lods.EnumerateArray())
            {
                // The GLSL path is relative to the description's own folder. Only the name and
                // source are taken over; blend, depth and cull settings do not matter for
                // compiling.
                var passes = level.GetProperty("passes").EnumerateArray().Select(p => new ShaderPass(p.GetProperty("name").GetString()!,
                    File.ReadAllText(Path.Combine(Path.GetDirectoryName(file)!, p.GetProperty("glsl").GetString()!)))).ToList();
                levels.Add(new ShaderLevel(level.GetProperty("lod").GetInt32(), passes));
            }
            var shader = new Engine.Content.Shader(name, levels, keywords);
            foreach (ShaderLevel level in shader.Levels)
            {
                foreach (ShaderPass pass in level.Passes)
                {
                    ProgramEntry entry = table.EntryOf(shader, pass);
                    // Each bit of the mask switches one keyword, so n keywords give 2^n sets, and
                    // the instanced form doubles that: two keywords make 8 variants a pass, none
                    // still makes 2.
                    for (int mask = 0; mask < 1 << keywords.Length; mask++)
                    {
                        foreach (int instanced in new[] { 0, ProgramTable.InstancedBit })
                        {
                            ProgramVariant? v = table.Variant(entry, mask | instanced);
                            // Not null is not enough: a variant belonging to another entry, such
                            // as a fallback's, would hide that this source failed.
                            Assert.True(v is not null && ReferenceEquals(v.Entry, entry),
                                $"{name} level {level.Lod} pass {pass.Name} [{string.Join(' ', ProgramTable.KeywordsOf(entry, mask))}{(instanced != 0 ? " OST_INSTANCED" : "")}]: "
                                + string.Join(" | ", _log.Where(l => l.Type == LogType.Error).Select(l => l.Message)));
                            variants++;
                        }
                    }
                }
            }
        }
        // Warming a collection up builds its variants through the same table, once.
        var tree = Loaded(new Engine.Content.Shader("World/Tree", [new ShaderLevel(200, [Pass(Flat("_Color", "uniform vec4 _Color = vec4(1.0);"))])], ["WORLD_FOG"]));
        // No shader called "Nothing" is made, so only one of the two variants can be built; the
        // collection must still count as warmed up.
        var collection = new ShaderVariantCollection("v", [new ShaderVariant("World/Tree", ["WORLD_FOG"]), new ShaderVariant("Nothing", [])]);
        // WarmUp builds through this static hook, so it has to be set before the call.
        ShaderVariantCollection.Builder = _drawer.Programs.WarmUp;
        int before = table.Compiles;
        collection.WarmUp();
        Assert.Equal((true, 1, before + 1), (collection.IsWarmedUp, collection.WarmedVariants, table.Compiles));
        var m = new Material("m", "World/Tree");
        m.EnableKeyword("WORLD_FOG");
        // Asking as a material would must find the warmed variant; the unchanged compile count
        // proves it was reused.
        Assert.NotNull(table.Variant(table.Resolve("World/Tree", world: true), m));
        Assert.Equal(before + 1, table.Compiles);
        GC.KeepAlive(tree);

        // Further shaders are allowed, but these four must be found. Together with the minimum
        // count this keeps the test from passing when the loops had nothing to compile.
        Assert.Superset(new HashSet<string> { "World/Lit", "World/Tree", "World/Sky", "World/Plain" }, names.ToHashSet());
        Assert.True(variants >= 16, "only " + variants + " variants were compiled");
        Assert.DoesNotContain(_log, l => l.Type == LogType.Error);
    }
}
