/*
 * Checks how a shader name and a material's keywords lead to a compiled program variant, how that
 * variant's uniforms are filled and in what order the world pass draws, with no window or GPU.
 * ProgramTable asks FakeCompiler for programs, and the fake hands out uniform locations worked out
 * from the source text. UniformBinder then sends values to those locations, and Recorder turns
 * them back into names that a test can look up. Log messages gather in _log, where the tests on
 * variants and on unknown shaders compare them word for word. The engine's state is reached
 * through static calls, so it is reset before and after each test.
 */
using System.Numerics;
using Engine.Desktop.Drawing;
using Engine.Desktop.Drawing.Shaders;
using Engine.Render.Rendering;

namespace Engine.Desktop.Tests;

/// <summary>The program table, its variants, its binding by name and the world pass's order, without a window.</summary>
public sealed class ShaderTableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the list starts empty and a test
    /// can compare all the warnings in it.
    /// </summary>
    private readonly List<(string Message, LogType Type)> _log = new();

    public ShaderTableTests()
    {
        EngineState.Reset();
        EngineLog.MessageReceived += (message, _, type) => _log.Add((message, type));
    }

    public void Dispose() => EngineState.Reset();

    /// <summary>Compiles nothing: counts what it is asked for and places each declared uniform at its position in the sources, except the ones it is told the program does not use.</summary>
    private sealed class FakeCompiler(params string[] unused) : IProgramCompiler
    {
        /// <summary>
        /// The fragment text of each request in order, refused ones included, because Compile adds
        /// it before it looks at the failure switches. The count after adding serves as the
        /// program's id, so the first program gets 1.
        /// </summary>
        public List<string> Fragments { get; } = new();

        /// <summary>
        /// Refuses whatever is asked and leaves the failure null, so the table learns no reason.
        /// FailWhen refuses by text and does give a log.
        /// </summary>
        public bool Fail { get; set; }

        /// <summary>Fails the programs whose fragment text this says, as a compiler that names the line would.</summary>
        public Func<string, bool> FailWhen { get; set; } = _ => false;

        public CompiledProgram? Compile(string vertex, string fragment) => Compile(vertex, fragment, out _);

        public CompiledProgram? Compile(string vertex, string fragment, out ProgramFailure? failure)
        {
            Fragments.Add(fragment);
            failure = null;
            if (Fail) return null;
            if (FailWhen(fragment))
            {
                failure = ProgramFailure.FromLog(ShaderStage.Fragment, "0:7(12): error: `nope' undeclared\n0:8(1): error: another");
                return null;
            }
            string both = vertex + fragment;
            // A location is an offset into the joined sources, so two different names cannot share
            // one. The leading space and the closing `;`, `[` or ` =` keep _flowTex from matching
            // inside _flowTex_ST. A name found nowhere falls through to the last IndexOf, whose -1
            // is the same answer the names in unused get.
            return new CompiledProgram((uint)Fragments.Count, name =>
                unused.Contains(name) ? -1
                : both.IndexOf(" " + name + ";", StringComparison.Ordinal) is >= 0 and var at ? at
                : both.IndexOf(" " + name + "[", StringComparison.Ordinal) is >= 0 and var array ? array
                : both.IndexOf(" " + name + " =", StringComparison.Ordinal));
        }
    }

    private sealed class Recorder : IUniformSink
    {
        public readonly List<(string Name, object? Value)> Calls = new();
        private readonly ProgramVariant _variant;

        public Recorder(ProgramVariant variant) => _variant = variant;

        /// <summary>
        /// Searches the variant given to the constructor, not the one passed along with a call, so
        /// a recorder fits one variant. First throws when that variant has no uniform at the
        /// location.
        /// </summary>
        private string NameAt(int location) => _variant.Uniforms.First(u => u.Location == location).Declaration.Name;

        public void SetFloat(ProgramVariant variant, int location, float value) => Calls.Add((NameAt(location), value));

        public void SetVec2(ProgramVariant variant, int location, Vector2 value) => Calls.Add((NameAt(location), value));

        public void SetVec4(ProgramVariant variant, int location, Vector4 value) => Calls.Add((NameAt(location), value));

        /// <summary>
        /// The changed flag is dropped and the call is recorded either way, so sampler calls may
        /// show up here even when a bind repeats the same values.
        /// </summary>
        public void SetTexture(ProgramVariant variant, int location, Texture2D? texture, bool changed) => Calls.Add((NameAt(location), texture));

        /// <summary>
        /// Calls can span several binds, and the latest value counts. A name that was not set makes
        /// Last throw, so a null result proves that the sampler was set, and set to null.
        /// </summary>
        public object? Last(string name) => Calls.Last(c => c.Name == name).Value;
    }

    /// <summary>
    /// Compiles counts attempts, failed ones too, so the expected numbers run 1, 2, 3 and then 5:
    /// the refused UI_FLOW variant is the fourth attempt, and UI/Default, built to replace it, is
    /// the fifth.
    /// </summary>
    [Fact]
    public void EachKeywordSetCompilesOnceWithItsDefinesAndKeywordsTheProgramLacksChangeNothing()
    {
        var compiler = new FakeCompiler();
        var table = new ProgramTable(compiler);
        ProgramEntry ex = table.Resolve(ProgramTable.UiExName, world: false);

        var a = new Material("a", ProgramTable.UiExName);
        a.EnableKeyword("UI_CIRCLE");
        a.EnableKeyword("UI_MASK");
        // The same two keywords as in a, in the other order and with one the program lacks between
        // them: both materials must arrive at the same mask.
        var b = new Material("b", ProgramTable.UiExName);
        b.EnableKeyword("UI_MASK");
        b.EnableKeyword("SOMETHING_ELSE");
        b.EnableKeyword("UI_CIRCLE");
        ProgramVariant va = table.Variant(ex, a)!;
        Assert.Same(va, table.Variant(ex, b));
        Assert.Same(va, table.Variant(ex, a));
        Assert.Equal(1, table.Compiles);
        Assert.Contains("#define UI_CIRCLE\n", compiler.Fragments[0]);
        Assert.Contains("#define UI_MASK\n", compiler.Fragments[0]);
        Assert.DoesNotContain("#define UI_FLOW", compiler.Fragments[0]);
        Assert.StartsWith("#version 330\n", compiler.Fragments[0]);
        // The mask alone is enough to get the names back, and SOMETHING_ELSE has left no trace in
        // it.
        Assert.Equal(["UI_CIRCLE", "UI_MASK"], ProgramTable.KeywordsOf(ex, va.Mask));

        b.DisableKeyword("UI_MASK");
        ProgramVariant vb = table.Variant(ex, b)!;
        Assert.NotSame(va, vb);
        Assert.Equal(2, table.Compiles);
        // The additive program is a program of its own with the same source.
        ProgramEntry add = table.Resolve(ProgramTable.UiExAddName, world: false);
        Assert.Equal(ProgramBlend.Additive, add.Blend);
        Assert.NotSame(vb, table.Variant(add, b));
        Assert.Equal(3, table.Compiles);

        // A variant that does not compile is tried once, reported once as an Error with the compiler's
        // stage and line, and draws with the default program, never with whatever was bound before.
        compiler.FailWhen = f => f.Contains("#define UI_FLOW\n");
        b.EnableKeyword("UI_FLOW");
        ProgramVariant standIn = table.Variant(ex, b)!;
        // The variant handed back belongs to another entry than the one asked for, so code that
        // needs the program really in use has to read the variant's own Entry.
        Assert.Equal(ProgramTable.UiDefaultName, standIn.Entry.Name);
        Assert.Same(standIn, table.Variant(ex, b));
        Assert.Equal(5, table.Compiles);
        Assert.Equal(
            ["The program DULM/UI/UIEx does not compile with the keywords [UI_CIRCLE UI_FLOW] (fragment stage, line 7): 0:7(12): error: `nope' undeclared; it draws with UI/Default"],
            _log.Where(l => l.Type is LogType.Error or LogType.Warning).Select(l => l.Message));

        // The text program has no stand-in: its drawer draws the text plain.
        compiler.Fail = true;
        // Mask 0 means no keywords. UI/Default was compiled further up and could have been handed
        // out, yet the result is null, so whoever asks for this program must check for it.
        Assert.Null(table.Variant(table[DistanceFieldShader.Name], 0));
    }

    [Fact]
    public void AnUnknownShaderDrawsWithTheDefaultProgramAndIsReportedOncePerName()
    {
        // Leads from an asset's file name to the shader name it stands for. UIGray.shader ends at
        // a program of the table; Broken.shader ends at UI/Nothing, which has none.
        var assets = new Dictionary<string, string> { ["UIGray.shader"] = "UI/Gray", ["Broken.shader"] = "UI/Nothing" };
        // GetValueOrDefault answers null for a name that is no key of the map, so the table has to
        // cope with a lookup that finds nothing.
        var table = new ProgramTable(new FakeCompiler(), name => assets.GetValueOrDefault(name));

        Assert.Equal(ProgramTable.UiGrayName, table.Resolve("UIGray.shader", world: false).Name);
        Assert.Equal(ProgramTable.UiGrayName, table.Resolve("UI/Gray", world: false).Name);
        // A null name is not an unknown one: it gets the default program of its pass, UI or world,
        // and logs nothing.
        Assert.Equal(ProgramTable.UiDefaultName, table.Resolve(null, world: false).Name);
        Assert.Equal(ProgramTable.WorldName, table.Resolve(null, world: true).Name);
        Assert.Empty(_log);

        // Nine lookups of three unknown names must leave three warnings. The one for Broken.shader
        // quotes the name that was asked for, not the UI/Nothing behind it.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(ProgramTable.UiDefaultName, table.Resolve("Custom/Glow", world: false).Name);
            Assert.Equal(ProgramTable.WorldName, table.Resolve("Custom/Water", world: true).Name);
            Assert.Equal(ProgramTable.UiDefaultName, table.Resolve("Broken.shader", world: false).Name);
        }
        Assert.Equal(
            [
                "The window has no program for the shader Custom/Glow; it draws with UI/Default",
                "The window has no program for the shader Custom/Water; it draws with Default",
                "The window has no program for the shader Broken.shader; it draws with UI/Default",
            ],
            _log.Where(l => l.Type == LogType.Warning).Select(l => l.Message));

        // Every program of the table is a built-in shader the window registers.
        Assert.Equal(table.Names.OrderBy(n => n, StringComparer.Ordinal), ProgramTable.BuiltInNames.OrderBy(n => n, StringComparer.Ordinal));
    }

    /// <summary>
    /// One variant goes through a row of binds, and each expected count is the difference from the
    /// values the bind before it left behind. Moving or dropping a step therefore changes the
    /// numbers of the steps after it.
    /// </summary>
    [Fact]
    public void UniformsBindByNameFromTheBlockOverTheMaterialWithDeclaredDefaultsAndNothingIsSetTwice()
    {
        // The fake answers -1 for _maskTex_ST, which is how a uniform that the program does not
        // use is reported.
        var table = new ProgramTable(new FakeCompiler("_maskTex_ST"));
        ProgramEntry ex = table.Resolve(ProgramTable.UiExName, world: false);
        // The defaults are read from the sources.
        Assert.Equal(new Vector4(0, 0, 1, 1), ex.Uniforms.Single(u => u.Name == "_AtlasUV").Default);
        Assert.Equal(1f, ex.Uniforms.Single(u => u.Name == "_flowPow").Default.X);
        Assert.Equal(UniformKind.Sampler, ex.Uniforms.Single(u => u.Name == "_flowTex").Kind);

        var flow = new Texture2D(2, 2);
        var m = new Material("m", ProgramTable.UiExName);
        m.SetFloat(Shader.PropertyToID("_flowPow"), 3f);
        m.SetColor("_flowColor", Color.Red);
        m.SetTexture("_flowTex", flow);
        m.SetTextureOffset("_flowTex", new Vector2(0.5f, 0.25f));
        m.SetVector("_AtlasUV", new Vector4(0.25f, 0.25f, 0.75f, 0.5f));
        ProgramVariant v = table.Variant(ex, m)!;
        // A uniform the program does not use has no place in the binding table.
        Assert.DoesNotContain(v.Uniforms, u => u.Declaration.Name == "_maskTex_ST");
        var sink = new Recorder(v);
        // These values come from outside the material: the clock, here at 20, and the canvas clip
        // rectangle.
        var supplied = SuppliedValues.Default(20.0);
        supplied.CanvasClip = new Vector4(10, 20, 110, 220);

        int set = UniformBinder.Bind(v, m, null, supplied, sink);
        Assert.Equal(3f, sink.Last("_flowPow"));
        Assert.Equal(Color.Red.ToVector4(), sink.Last("_flowColor"));
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.75f, 0.5f), sink.Last("_AtlasUV"));
        // The texture's scale was not touched and stays 1, 1 in x and y; the offset fills z and w.
        Assert.Equal(new Vector4(1f, 1f, 0.5f, 0.25f), sink.Last("_flowTex_ST"));
        Assert.Same(flow, sink.Last("_flowTex"));
        Assert.Null(sink.Last("_maskTex"));                       // plain white
        Assert.Equal(1f, sink.Last("_flowBGPow"));                 // declared default
        Assert.Equal(new Vector4(1, 1, 1, 1), sink.Last("_Color"));
        // A clock of t gives t/20, t, 2t and 3t, so 20 gives 1, 20, 40 and 60.
        Assert.Equal(new Vector4(1f, 20f, 40f, 60f), sink.Last("_Time"));
        Assert.Equal(new Vector4(10, 20, 110, 220), sink.Last("_CanvasClipRect"));
        Assert.DoesNotContain(sink.Calls, c => c.Name == "_MainTex"); // the batch's own texture
        Assert.Equal(v.Uniforms.Length - 1 - 3, set);              // every value but the samplers

        // The same values again set nothing but the samplers.
        sink.Calls.Clear();
        // The returned count leaves samplers out, so it is 0 here even if textures are sent again.
        Assert.Equal(0, UniformBinder.Bind(v, m, null, supplied, sink));
        Assert.All(sink.Calls, c => Assert.Equal(UniformKind.Sampler, v.Uniforms.Single(u => u.Declaration.Name == c.Name).Declaration.Kind));

        // One change sets one value; a block overrides the material; the clock moves _Time alone.
        m.SetFloat("_flowPow", 4f);
        sink.Calls.Clear();
        Assert.Equal(1, UniformBinder.Bind(v, m, null, supplied, sink));
        Assert.Equal(4f, sink.Last("_flowPow"));
        var block = new MaterialPropertyBlock();
        block.SetFloat("_flowPow", 9f);
        block.SetColor("_Color", Color.Green);
        // Two values differ from the last bind: _flowPow goes from the material's 4 to 9, and
        // _Color from its default white to green.
        Assert.Equal(2, UniformBinder.Bind(v, m, block, supplied, sink));
        Assert.Equal(9f, sink.Last("_flowPow"));
        Assert.Equal(Color.Green.ToVector4(), sink.Last("_Color"));
        // The clip rectangle is carried over so that the clock is the one difference; a fresh clip
        // would raise the count.
        Assert.Equal(1, UniformBinder.Bind(v, m, block, SuppliedValues.Default(40.0) with { CanvasClip = supplied.CanvasClip }, sink));
        // A destroyed material binds the defaults.
        m.Destroy();
        // The reference still points to an object after Destroy, so Bind receives a destroyed
        // material rather than null and has to notice that itself. Otherwise the 4 set above would
        // come back.
        UniformBinder.Bind(v, m, null, supplied, sink);
        Assert.Equal(1f, sink.Last("_flowPow"));
        Assert.Equal(new Vector4(0, 0, 1, 1), sink.Last("_AtlasUV"));
    }

    /// <summary>
    /// The queue decides first. The two boxes share queue 2000 and sorting order 0, so distance
    /// decides between them, farthest first: from the camera at z = -10 the far box is 15 away and
    /// the near box 12.
    /// </summary>
    [Fact]
    public void TheBlockerDrawsBeforeTheWorldAndEverythingAfterTheFirstDepthWriterIsDepthTested()
    {
        var table = new ProgramTable(new FakeCompiler());
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);

        // A quad without a material is still drawn; the lists below show it with queue 2000.
        QuadRenderer Quad(string name, int order, float z, Material? material = null)
        {
            var q = new SceneObject(name).AddComponent<QuadRenderer>();
            q.SortingOrder = order;
            q.Transform.Position = new Vector3(0, 0, z);
            q.SharedMaterial = material;
            return q;
        }
        var far = Quad("far box", 0, 5);
        var near = Quad("near box", 0, 2);
        Quad("sky", -100, 50, new Material("sky", ProgramTable.WorldName) { RenderQueue = 500 });
        Quad("glow", 0, 1, new Material("glow", ProgramTable.WorldName) { RenderQueue = 3000 });

        // The blocker: a mesh on the camera's near plane whose material keeps its shader's queue.
        var blocker = new SceneObject("PreZMesh");
        blocker.Transform.Position = new Vector3(0, 0, -9.6f);
        var mesh = new Mesh("quad") { Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)] };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        blocker.AddComponent<MeshFilter>().SharedMesh = mesh;
        var blockerRenderer = blocker.AddComponent<MeshRenderer>();
        blockerRenderer.SortingOrder = 10; // a higher order does not move it out of its earlier queue
        // Find may give null when the built-in shader is not registered. A shader made under the
        // same name does as well, since the table goes by name.
        blockerRenderer.SharedMaterial = new Material(Shader.Find(ProgramTable.PreZName) ?? new Shader(ProgramTable.PreZName, Shader.BuiltInSource));
        // An empty mesh draws nothing.
        var empty = new SceneObject("empty");
        empty.AddComponent<MeshFilter>().SharedMesh = new Mesh();
        empty.AddComponent<MeshRenderer>();

        var order = new WorldDrawOrder(new ProgramFacts(table));
        order.Build(camera, camera.WorldToViewMatrix);
        // Six renderers, five names: the empty mesh is the one left out.
        Assert.Equal(["sky", "PreZMesh", "far box", "near box", "glow"], order.Items.Select(i => i.Renderer!.Name));
        Assert.Equal([500, ProgramTable.PreZQueue, 2000, 2000, 3000], order.Items.Select(i => i.Queue));
        Assert.Equal([false, true, false, false, false], order.Items.Select(i => i.WritesDepth));
        // Testing starts with the first depth writer, itself included, and holds to the end of the
        // list. The sky comes earlier and stays untested.
        Assert.Equal([false, true, true, true, true], order.Items.Select(i => i.DepthTested));
        Assert.Equal(WorldItemKind.Mesh, order.Items[1].Kind);
        Assert.True(order.HasDepthWriter);

        // A material's own queue goes before the shader's.
        blockerRenderer.SharedMaterial.RenderQueue = 2500;
        // The same object is built again after each change to the scene; Items and HasDepthWriter
        // describe the latest build.
        order.Build(camera, camera.WorldToViewMatrix);
        Assert.Equal(["sky", "far box", "near box", "PreZMesh", "glow"], order.Items.Select(i => i.Renderer!.Name));
        Assert.Equal([false, false, false, true, true], order.Items.Select(i => i.DepthTested));

        // Without a writer nothing is depth-tested: the world draws as before.
        blocker.SetActive(false);
        order.Build(camera, camera.WorldToViewMatrix);
        Assert.False(order.HasDepthWriter);
        Assert.All(order.Items, i => Assert.False(i.DepthTested));
        _ = far;
        _ = near;
    }
}
