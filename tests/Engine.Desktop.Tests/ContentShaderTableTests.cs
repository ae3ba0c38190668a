/*
 * Tests how content shaders become compiled programs and how their uniforms get values, with no
 * graphics device. Loaded sends a shader through a bundle, and ProgramTable then finds it by name,
 * picks its level and passes, and compiles variants through the fake Compiler. UniformBinder sends
 * values to the Recorder, which stores them by uniform name for the checks. Global shader values,
 * keywords, lights and level limits are shared by the whole engine, so the state is reset around
 * each test.
 */
using System.Numerics;
using Engine.Desktop.Drawing.Shaders;
using Engine.Render.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>Content shaders in the program table without a window: their passes, variants, prelude, failures and the order values are taken in.</summary>
public sealed class ContentShaderTableTests : IDisposable
{
    /// <summary>
    /// Collects the engine's messages of the running test, so that a test can check both their text
    /// and how often they were logged.
    /// </summary>
    private readonly List<(string Message, LogType Type)> _log = new();

    public ContentShaderTableTests()
    {
        // xUnit makes a new instance of the class for each test, so this runs before every one.
        // The log handler is attached after the reset.
        EngineState.Reset();
        EngineLog.MessageReceived += (message, _, type) => _log.Add((message, type));
    }

    public void Dispose() => EngineState.Reset();

    private const string Glsl = """
        #ifdef VERTEX
        void main() { gl_Position = ost_MatrixVP * ost_ObjectMatrix() * vec4(vertexPosition, 1.0); }
        #endif
        #ifdef FRAGMENT
        uniform float _F = 1.0;
        uniform int _I = 4;
        uniform vec4 _V = vec4(2.0);
        uniform vec4 _C = vec4(0.5, 0.5, 0.5, 1.0);
        uniform mat4 _M = mat4(3.0);
        uniform sampler2D _T;
        uniform vec4 _A[3];
        uniform float _FA[2];
        out vec4 finalColor;
        void main() { finalColor = _V; }
        #endif
        """;

    /// <summary>Places every uniform at its first mention and fails the fragment texts it is told to.</summary>
    private sealed class Compiler : IProgramCompiler
    {
        /// <summary>
        /// One entry for each call, failed ones included, so its count shows whether a variant was
        /// compiled again or taken from the table.
        /// </summary>
        public List<(string Vertex, string Fragment)> Compiled { get; } = new();

        /// <summary>
        /// Gets the whole fragment text, prelude included; by default nothing fails.
        /// </summary>
        public Func<string, bool> FailWhen { get; set; } = _ => false;

        public CompiledProgram? Compile(string vertex, string fragment) => Compile(vertex, fragment, out _);

        public CompiledProgram? Compile(string vertex, string fragment, out ProgramFailure? failure)
        {
            Compiled.Add((vertex, fragment));
            failure = null;
            if (FailWhen(fragment))
            {
                failure = ProgramFailure.FromLog(ShaderStage.Fragment, "0:12(20): error: syntax error, unexpected ';'\n");
                return null;
            }
            string both = vertex + fragment;
            // The index of the name in the text serves as its location, which gives different
            // names different numbers. The character after the name keeps _F from matching _FA.
            // The forms are tried in order, so _V is found at its use in main, not at its
            // declaration. A name that is absent gives -1, as OpenGL does.
            return new CompiledProgram((uint)Compiled.Count, name =>
                both.IndexOf(" " + name + ";", StringComparison.Ordinal) is >= 0 and var at ? at
                : both.IndexOf(" " + name + "[", StringComparison.Ordinal) is >= 0 and var array ? array
                : both.IndexOf(" " + name + " =", StringComparison.Ordinal));
        }
    }

    /// <summary>Records what is bound by uniform name (the prelude's names by their own).</summary>
    private sealed class Recorder(ProgramVariant variant) : IUniformSink
    {
        /// <summary>
        /// Holds the latest value sent for each name. A missing key means that nothing was sent,
        /// which differs from a key holding null, as an unset texture does.
        /// </summary>
        public readonly Dictionary<string, object?> Last = new(StringComparer.Ordinal);

        /// <summary>
        /// Turns a location back into a name: first among the shader's declared uniforms, then
        /// among the prelude's, where SuppliedLocations and SuppliedNames share their index. A
        /// location found in neither gives "?" and the number, so it shows up in a failed check.
        /// </summary>
        private string NameAt(int location)
        {
            foreach (BoundUniform u in variant.Uniforms)
                if (u.Location == location) return u.Declaration.Name;
            int i = Array.IndexOf(variant.SuppliedLocations, location);
            return i >= 0 ? ShaderPrelude.SuppliedNames[i] : "?" + location;
        }

        public void SetFloat(ProgramVariant v, int location, float value) => Last[NameAt(location)] = value;

        public void SetVec2(ProgramVariant v, int location, Vector2 value) => Last[NameAt(location)] = value;

        public void SetVec4(ProgramVariant v, int location, Vector4 value) => Last[NameAt(location)] = value;

        public void SetInt(ProgramVariant v, int location, int value) => Last[NameAt(location)] = value;

        public void SetMatrix(ProgramVariant v, int location, in Matrix4x4 value) => Last[NameAt(location)] = value;

        public void SetTexture(ProgramVariant v, int location, Texture2D? texture, bool changed) => Last[NameAt(location)] = texture;

        /// <summary>
        /// The span is valid just for the call, so the values are copied.
        /// </summary>
        public void SetFloatArray(ProgramVariant v, int location, ReadOnlySpan<float> values) => Last[NameAt(location)] = values.ToArray();

        public void SetVec4Array(ProgramVariant v, int location, ReadOnlySpan<Vector4> values) => Last[NameAt(location)] = values.ToArray();
    }

    /// <summary>
    /// Writes the shader to a bundle in memory and loads it back, so that the tests use a shader as
    /// content delivers it. The slash is replaced for the asset's name: "World/Terrain" is stored
    /// as "World_Terrain.shader". The shader keeps its own name, by which the table finds it.
    /// </summary>
    private static Shader Loaded(Shader shader)
    {
        var w = new BundleWriter("b");
        w.AddShader(shader.Name.Replace('/', '_') + ".shader", shader);
        return Bundle.OpenBytes(w.ToBytes())!.Load<Shader>(shader.Name.Replace('/', '_') + ".shader")!;
    }

    /// <summary>
    /// Two levels, 300 with the passes Forward and Outline and 100 with the pass Low, and two
    /// declared keywords. The level, pass and keyword tests rely on these numbers and on this
    /// order.
    /// </summary>
    private static Shader Terrain(string glsl = Glsl, string? fallback = null) =>
        new("World/Terrain",
            [new ShaderLevel(300, [new ShaderPass("Forward", glsl), new ShaderPass("Outline", glsl, tag: "Outline")]), new ShaderLevel(100, [new ShaderPass("Low", glsl)])],
            ["WORLD_FOG", "TREE_SWAY"], 2100, fallback);

    /// <summary>
    /// Follows light from scene objects to uniforms: the lights are captured in a render record,
    /// copied into the supplied values and then bound.
    /// </summary>
    [Fact]
    public void APassGetsItsCamerasSunAmbientPointLightsAndShadowDistance()
    {
        Loaded(Terrain());
        var table = new ProgramTable(new Compiler());
        var m = new Material("m", "World/Terrain");
        ProgramVariant v = table.Variant(table.Resolve(m.ShaderName, world: true), m)!;
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Intensity = 0.5f;
        var lamp = new SceneObject("lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 6f;
        lamp.Transform.Position = new Vector3(1f, 2f, 3f);
        Lighting.Ambient = new Color(0.25f, 0.5f, 0.75f, 1f);
        Quality.ShadowDistance = 80f;
        // The record is taken after the lights, ambient colour and shadow distance are set,
        // because the lights bound below come from it.
        CameraRender render = RenderRecord.Record(320, 180).For(camera)!;

        SuppliedValues supplied = SuppliedValues.ForCamera(0.0, render.View, render.Projection, Vector3.Zero, 320, 180);
        supplied.SetLights(render.Lights);
        var sink = new Recorder(v);
        UniformBinder.Bind(v, m, null, supplied, sink);

        // The sun is not rotated, and its direction is then (0, 0, -1).
        Assert.Equal(new Vector4(0f, 0f, -1f, 0f), sink.Last["ost_SunDirection"]);
        // The light's default white times the intensity 0.5; the alpha stays 1.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1f), sink.Last["ost_SunColor"]);
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.75f, 1f), sink.Last["ost_Ambient"]);
        Assert.Equal(80f, sink.Last["ost_ShadowDistance"]);
        Assert.Equal(1, sink.Last["ost_PointLightCount"]);
        // The position is in xyz and the range, 6, in w.
        Assert.Equal(new Vector4(1f, 2f, 3f, 6f), ((Vector4[])sink.Last["ost_PointLightPosition"]!)[0]);
        Assert.Equal(Vector4.One, ((Vector4[])sink.Last["ost_PointLightColor"]!)[0]);
    }

    /// <summary>
    /// Adds one layer of values at a time, from the weakest to the strongest, and binds after each.
    /// The material and the sink stay the same, so every check also shows that a new layer replaces
    /// what an earlier bind sent.
    /// </summary>
    [Fact]
    public void EachKindTakesTheSuppliedThenBlockThenMaterialThenGlobalThenDeclaredValue()
    {
        Shader terrain = Loaded(Terrain());
        var table = new ProgramTable(new Compiler());
        var m = new Material("m", "World/Terrain");
        ProgramEntry entry = table.Resolve(m.ShaderName, world: true);
        Assert.Same(terrain, entry.Shader);
        ProgramVariant v = table.Variant(entry, m)!;
        var sink = new Recorder(v);
        SuppliedValues supplied = SuppliedValues.ForCamera(10.0, Matrix4x4.CreateTranslation(0, 0, 5), Matrix4x4.CreateScale(2f), new Vector3(1, 2, 3), 320, 180);
        supplied.SetObject(Matrix4x4.CreateTranslation(7, 0, 0));

        // Only the declared defaults.
        UniformBinder.Bind(v, m, null, supplied, sink);
        // A matrix default with a single number fills the diagonal, so mat4(3.0) is three times
        // the identity.
        Assert.Equal((1f, 4, new Vector4(2f), Matrix4x4.Identity * 3f), ((float)sink.Last["_F"]!, (int)sink.Last["_I"]!, (Vector4)sink.Last["_V"]!, (Matrix4x4)sink.Last["_M"]!));
        // A texture without a value is still sent, as null.
        Assert.Null(sink.Last["_T"]);
        Assert.False(sink.Last.ContainsKey("_A"));   // no value anywhere: left at zeros
        // The window's own values, whatever a material says of the same names.
        m.SetVector("_Time", Vector4.One);
        UniformBinder.Bind(v, m, null, supplied, sink);
        Assert.Equal(SuppliedValues.TimeOf(10.0), sink.Last["_Time"]);
        Assert.Equal(Matrix4x4.CreateTranslation(7, 0, 0), sink.Last["ost_ObjectToWorld"]);
        // System.Numerics multiplies row vectors, so the view comes before the projection.
        Assert.Equal(Matrix4x4.CreateTranslation(0, 0, 5) * Matrix4x4.CreateScale(2f), sink.Last["ost_MatrixVP"]);
        Assert.Equal(new Vector4(1, 2, 3, 1), sink.Last["ost_CameraPosition"]);
        // The width and height, then 1 + 1/width and 1 + 1/height.
        Assert.Equal(new Vector4(320, 180, 1f + 1f / 320, 1f + 1f / 180), sink.Last["ost_ScreenParams"]);

        // Three separate textures, so that Assert.Same can tell which layer won.
        var globalTexture = new Texture2D(1, 1);
        var materialTexture = new Texture2D(1, 1);
        var blockTexture = new Texture2D(1, 1);
        var block = new MaterialPropertyBlock();

        // Each layer in turn, from the global up to the block, wins over the ones below it.
        Shader.SetGlobalFloat("_F", 10f);
        Shader.SetGlobalInt("_I", 10);
        Shader.SetGlobalColor("_V", new Color(0.1f, 0.1f, 0.1f, 0.1f));
        Shader.SetGlobalMatrix("_M", Matrix4x4.CreateScale(10f));
        Shader.SetGlobalTexture("_T", globalTexture);
        // One element more than the three that the shader declares, to show that the extra one is
        // cut.
        Shader.SetGlobalVectorArray("_A", [new Vector4(10f), new Vector4(10f), new Vector4(10f), new Vector4(10f)]);
        Shader.SetGlobalFloatArray("_FA", [10f]);
        // The block is passed while still empty, so every lookup has to fall through it to the
        // globals.
        UniformBinder.Bind(v, m, block, supplied, sink);
        Assert.Equal((10f, 10, new Vector4(0.1f), Matrix4x4.CreateScale(10f)), ((float)sink.Last["_F"]!, (int)sink.Last["_I"]!, (Vector4)sink.Last["_V"]!, (Matrix4x4)sink.Last["_M"]!));
        Assert.Same(globalTexture, sink.Last["_T"]);
        Assert.Equal(3, ((Vector4[])sink.Last["_A"]!).Length);   // cut to the declared length
        // An array shorter than the declared one is sent at its own length, one value here, and is
        // not padded.
        Assert.Equal([10f], (float[])sink.Last["_FA"]!);

        m.SetFloat("_F", 20f);
        // A float set on an integer uniform is converted: 20f arrives as 20.
        m.SetFloat("_I", 20f);
        m.SetVector("_V", new Vector4(20f));
        m.SetMatrix("_M", Matrix4x4.CreateScale(20f));
        m.SetTexture("_T", materialTexture);
        m.SetVectorArray("_A", [new Vector4(20f)]);
        UniformBinder.Bind(v, m, block, supplied, sink);
        Assert.Equal((20f, 20, new Vector4(20f), Matrix4x4.CreateScale(20f)), ((float)sink.Last["_F"]!, (int)sink.Last["_I"]!, (Vector4)sink.Last["_V"]!, (Matrix4x4)sink.Last["_M"]!));
        Assert.Same(materialTexture, sink.Last["_T"]);
        // Arrays win as a whole. The material's single element replaces the three global ones and
        // is not merged with them.
        Assert.Equal([new Vector4(20f)], (Vector4[])sink.Last["_A"]!);

        block.SetFloat("_F", 30f);
        block.SetColor("_V", new Color(0.3f, 0.3f, 0.3f, 0.3f));
        block.SetMatrix("_M", Matrix4x4.CreateScale(30f));
        block.SetTexture("_T", blockTexture);
        block.SetVectorArray("_A", [new Vector4(30f), new Vector4(30f)]);
        block.SetFloatArray("_FA", [30f, 30f]);
        UniformBinder.Bind(v, m, block, supplied, sink);
        // _I is left out because the block sets no value for it.
        Assert.Equal((30f, new Vector4(0.3f), Matrix4x4.CreateScale(30f)), ((float)sink.Last["_F"]!, (Vector4)sink.Last["_V"]!, (Matrix4x4)sink.Last["_M"]!));
        Assert.Same(blockTexture, sink.Last["_T"]);
        Assert.Equal([new Vector4(30f), new Vector4(30f)], (Vector4[])sink.Last["_A"]!);
        Assert.Equal([30f, 30f], (float[])sink.Last["_FA"]!);

        // The same arrays again are not sent again; one element changed is.
        sink.Last.Remove("_A");
        // Nothing changed since the last bind, so the key removed above must stay missing.
        UniformBinder.Bind(v, m, block, supplied, sink);
        Assert.False(sink.Last.ContainsKey("_A"));
        block.SetVectorArray("_A", [new Vector4(30f), new Vector4(31f)]);
        UniformBinder.Bind(v, m, block, supplied, sink);
        Assert.Equal(new Vector4(31f), ((Vector4[])sink.Last["_A"]!)[1]);
    }

    /// <summary>
    /// Checks the text given to the compiler and the reuse of compiled variants. A variant depends
    /// on the declared keywords that are on, whether from the material or global, and on
    /// instancing.
    /// </summary>
    [Fact]
    public void AVariantIsTheMaterialsAndTheGlobalKeywordsBehindThePreludeWithTheTextFromLineOne()
    {
        Loaded(Terrain());
        var compiler = new Compiler();
        var table = new ProgramTable(compiler);
        var m = new Material("m", "World/Terrain");
        m.EnableKeyword("TREE_SWAY");
        // The shader does not declare this keyword, so it must neither appear in the text nor
        // matter to the variant.
        m.EnableKeyword("UNDECLARED");
        Shader.EnableKeyword("WORLD_FOG");
        ProgramEntry entry = table.Resolve("World/Terrain", world: true);

        ProgramVariant plain = table.Variant(entry, m)!;
        ProgramVariant instanced = table.Variant(entry, m, instanced: true)!;
        Assert.NotSame(plain, instanced);
        Assert.True(instanced.Instanced);
        Assert.Equal(2, compiler.Compiled.Count);
        (string vertex, string fragment) = compiler.Compiled[1];
        // The defines follow the order in which the shader declares its keywords, not the order in
        // which they were enabled: TREE_SWAY was first here. One fixed order keeps equal sets of
        // keywords equal. The version line must come first in GLSL.
        Assert.StartsWith("#version 330\n#define VERTEX\n#define WORLD_FOG\n#define TREE_SWAY\n#define OST_INSTANCED\n", vertex);
        Assert.StartsWith("#version 330\n#define FRAGMENT\n#define WORLD_FOG\n#define TREE_SWAY\n#define OST_INSTANCED\n", fragment);
        Assert.DoesNotContain("UNDECLARED", vertex);
        // The line directive restarts the count after the prelude, so a compiler error gives the
        // line in the author's own text.
        Assert.EndsWith("#line 1\n" + Glsl, vertex);
        Assert.EndsWith("#line 1\n" + Glsl, fragment);
        // The instance matrix is a vertex attribute and is declared in the vertex text; the
        // fragment text must have no vertex inputs.
        Assert.Contains("in mat4 ost_InstanceMatrix;", vertex);
        Assert.DoesNotContain("in vec3 vertexPosition;", fragment);
        Assert.DoesNotContain("#define OST_INSTANCED", compiler.Compiled[0].Vertex);

        // The global keyword off: another variant; back on: the first one, not compiled again.
        Shader.DisableKeyword("WORLD_FOG");
        Assert.NotSame(plain, table.Variant(entry, m));
        Shader.EnableKeyword("WORLD_FOG");
        Assert.Same(plain, table.Variant(entry, m));
        // Three compilations in all: plain, instanced and the one without WORLD_FOG.
        Assert.Equal(3, compiler.Compiled.Count);
    }

    /// <summary>
    /// Goes through the choices in order: the level allowed by the limits, then its passes less
    /// those the material turned off.
    /// </summary>
    [Fact]
    public void ADrawTakesTheEnabledPassesOfTheAllowedLevelAndNothingBelowEveryLevel()
    {
        Shader terrain = Loaded(Terrain());
        var table = new ProgramTable(new Compiler());
        var m = new Material("m", "World/Terrain");
        var passes = new List<ProgramEntry>();

        // The same list is passed to each call and holds just that call's result, so a caller can
        // reuse it without clearing it.
        table.Passes(m, world: true, passes);
        Assert.Equal(["Forward", "Outline"], passes.Select(p => p.Pass!.Name));
        m.SetShaderPassEnabled("Outline", false);
        table.Passes(m, world: true, passes);
        Assert.Equal(["Forward"], passes.Select(p => p.Pass!.Name));

        // A limit of 200 rules out level 300 and leaves 100, whose one pass is Low.
        terrain.MaximumLOD = 200;
        table.Passes(m, world: true, passes);
        Assert.Equal(["Low"], passes.Select(p => p.Pass!.Name));
        Assert.Equal("Low", table.Resolve("World/Terrain", world: true).Pass!.Name);

        // The global limit of 50 is below both levels. Nothing is drawn then, and a single warning
        // says so.
        Shader.GlobalMaximumLOD = 50;
        table.Passes(m, world: true, passes);
        Assert.Empty(passes);
        Assert.Single(_log, l => l.Type == LogType.Warning && l.Message.Contains("World/Terrain has no level at or under LOD 50"));

        // A material of a window program draws that one program.
        table.Passes(new Material("u", ProgramTable.UiGrayName), world: false, passes);
        Assert.Equal([ProgramTable.UiGrayName], passes.Select(p => p.Name));
    }

    /// <summary>
    /// A failed variant must not stop the drawing: the table reports it once, remembers the failure
    /// and returns a variant of the fallback.
    /// </summary>
    [Fact]
    public void AVariantThatDoesNotCompileIsReportedOnceWithItsLineAndDrawsWithTheFallback()
    {
        // Lacks the text that FailWhen looks for, so this shader compiles while those using Glsl
        // fail.
        const string plainGlsl = """
            #ifdef VERTEX
            void main() { gl_Position = ost_MatrixVP * ost_ObjectMatrix() * vec4(vertexPosition, 1.0); }
            #endif
            #ifdef FRAGMENT
            out vec4 finalColor;
            void main() { finalColor = vec4(1.0); }
            #endif
            """;
        Shader plain = Loaded(new Shader("World/Plain", [new ShaderLevel(100, [new ShaderPass("Plain", plainGlsl)])]));
        Shader broken = Loaded(new Shader("World/Broken", [new ShaderLevel(100, [new ShaderPass("Main", Glsl)])], ["WORLD_FOG"], fallback: "World/Plain"));
        Shader orphan = Loaded(new Shader("World/Orphan", [new ShaderLevel(100, [new ShaderPass("Main", Glsl)])]));
        var compiler = new Compiler { FailWhen = f => f.Contains("finalColor = _V;") };
        var table = new ProgramTable(compiler);
        var m = new Material("m", "World/Broken");
        m.EnableKeyword("WORLD_FOG");

        // Asks three times, as three frames would, so that a repeated report or compilation would
        // show.
        for (int i = 0; i < 3; i++)
        {
            ProgramVariant drawn = table.Variant(table.Resolve("World/Broken", world: true), m)!;
            Assert.Same(plain, drawn.Entry.Shader);
        }
        Assert.Equal(
            ["The shader World/Broken pass Main does not compile with the keywords [WORLD_FOG] (fragment stage, line 12): 0:12(20): error: syntax error, unexpected ';'; it draws with World/Plain"],
            _log.Where(l => l.Type == LogType.Error).Select(l => l.Message));
        // One failed compilation of the broken shader and one of its fallback; the later requests
        // compile nothing.
        Assert.Equal(2, compiler.Compiled.Count);

        // Without a fallback it draws with the world's default program.
        ProgramVariant standIn = table.Variant(table.Resolve("World/Orphan", world: true), new Material("o", "World/Orphan"))!;
        // World/Orphan names no fallback, so the table uses its own world program.
        Assert.Equal(ProgramTable.WorldName, standIn.Entry.Name);
        Assert.Contains(_log, l => l.Type == LogType.Error && l.Message.Contains("World/Orphan pass Main") && l.Message.EndsWith("it draws with Default"));
        // A shader whose plain variant does not build is not supported; one that failed only with a keyword still is.
        Assert.False(orphan.IsSupported);
        // Broken was compiled with WORLD_FOG on, and its failure belongs to that variant alone.
        Assert.True(broken.IsSupported);
        Assert.True(plain.IsSupported);
        // Keeps the shaders reachable up to here, so that the garbage collector cannot take them
        // while the table looks them up by name.
        GC.KeepAlive((broken, orphan));
    }

    /// <summary>
    /// A default that cannot be read costs only its own uniform: it becomes zero with an error, and
    /// the rest of the shader stays usable.
    /// </summary>
    [Fact]
    public void ABadUniformDefaultFromABundleIsAnErrorAndDrawsAsZero()
    {
        string bad = Glsl.Replace("uniform float _F = 1.0;", "uniform float _F = one;");
        Loaded(new Shader("World/Bad", [new ShaderLevel(100, [new ShaderPass("Main", bad)])]));
        var table = new ProgramTable(new Compiler());

        ProgramEntry entry = table.Resolve("World/Bad", world: true);

        Assert.Equal(Vector4.Zero, entry.Uniforms.Single(u => u.Name == "_F").Default);
        // The defaults after the bad one are still read.
        Assert.Equal(new Vector4(2f), entry.Uniforms.Single(u => u.Name == "_V").Default);
        Assert.Equal(["The shader World/Bad pass Main: line 5: the default of _F (one) cannot be read: it is not a number; it is 0"],
            _log.Where(l => l.Type == LogType.Error).Select(l => l.Message));

        // The window's own programs read their defaults the same way.
        var own = new ProgramEntry("Own", ShaderSources.Vertex, "uniform vec4 _Tint = vec4(1.0, 2.0);\nvoid main() {}");
        // The default gives two of the four components, so it cannot be read. The error comes from
        // making the entry, before anything is compiled, and names no pass.
        Assert.Contains(_log, l => l.Type == LogType.Error && l.Message.StartsWith("The shader Own: line 1: the default of _Tint", StringComparison.Ordinal));
        Assert.Equal(Vector4.Zero, own.Uniforms.Single(u => u.Name == "_Tint").Default);
    }
}
