using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Drawing.Shaders;

using RaylibShader = Raylib_cs.Shader;

/// <summary>
/// The window's programs: the <see cref="ProgramTable"/> compiled through the window library, with
/// values bound by property name (<see cref="UniformBinder"/>) and each program's blending. A drawer
/// calls <see cref="Begin"/> before a run of geometry of one material and <see cref="End"/> after it.
/// Main thread only; needs an open window.
/// </summary>
internal sealed class ShaderPrograms : IDisposable
{
    private readonly RaylibSink _sink;

    public ShaderPrograms(TextureCache textures)
    {
        Textures = textures;
        _sink = new RaylibSink(this);
        Table = new ProgramTable(new RaylibCompiler());
    }

    public ProgramTable Table { get; }

    public TextureCache Textures { get; }

    /// <summary>Values set by the last <see cref="Begin"/> calls (samplers not counted), for tests.</summary>
    public int ValuesSet { get; private set; }

    /// <summary>The variant a material draws with (its program found by shader name, the default one for none); null when it cannot be had.</summary>
    public ProgramVariant? VariantFor(Material? material, bool world)
    {
        ProgramEntry entry = Table.Resolve(material is { IsDestroyed: false } ? material.ShaderName : null, world);
        return Table.Variant(entry, material);
    }

    /// <summary>
    /// Builds a shader's variant for the keywords now (every pass of every level; the keywords the
    /// shader does not declare change nothing), so drawing it later compiles nothing. True when each
    /// pass built as itself.
    /// </summary>
    public bool WarmUp(Engine.Content.Shader shader, IReadOnlyList<string> keywords)
    {
        bool built = true;
        if (shader.Levels.Count == 0)
        {
            ProgramEntry entry = Table.Resolve(shader.Name, world: true);
            int mask = 0;
            for (int k = 0; k < entry.Keywords.Count; k++)
                if (keywords.Contains(entry.Keywords[k])) mask |= 1 << k;
            return Table.Variant(entry, mask) is { } v && ReferenceEquals(v.Entry, entry);
        }
        int bits = 0;
        for (int k = 0; k < shader.Keywords.Count; k++)
            if (keywords.Contains(shader.Keywords[k])) bits |= 1 << k;
        foreach (ShaderLevel level in shader.Levels)
            foreach (ShaderPass pass in level.Passes)
            {
                ProgramEntry entry = Table.EntryOf(shader, pass);
                built &= Table.Variant(entry, bits) is { } v && ReferenceEquals(v.Entry, entry);
            }
        return built;
    }

    /// <summary>Switches drawing to the variant with the material's values and, for a content pass, its state; what is queued draws first.</summary>
    public void Begin(ProgramVariant variant, Material? material, MaterialPropertyBlock? block, in SuppliedValues supplied)
    {
        Rlgl.DrawRenderBatchActive();
        var shader = (RaylibShader)variant.Compiled!.Handle!;
        Raylib.BeginShaderMode(shader);
        if (variant.Entry.Pass is { } pass) BeginPass(pass);
        else
        {
            switch (variant.Entry.Blend)
            {
                case ProgramBlend.Additive:
                    Raylib.BeginBlendMode(BlendMode.Additive);
                    break;
                case ProgramBlend.DepthOnly:
                    Rlgl.ColorMask(false, false, false, false);
                    Rlgl.EnableDepthMask();
                    break;
            }
        }
        ValuesSet += UniformBinder.Bind(variant, material, block, supplied, _sink);
    }

    // A content pass's blend, depth and face state and colour mask. Front faces are the clockwise ones
    // on screen, the library's back faces, so culling the engine's back faces culls the library's front.
    private static void BeginPass(ShaderPass pass)
    {
        switch (pass.Blend)
        {
            case ShaderBlend.Opaque:
                Rlgl.DisableColorBlend();
                break;
            case ShaderBlend.Alpha:
                Raylib.BeginBlendMode(BlendMode.Alpha);
                break;
            case ShaderBlend.Additive:
                Raylib.BeginBlendMode(BlendMode.Additive);
                break;
            case ShaderBlend.Multiply:
                Raylib.BeginBlendMode(BlendMode.Multiplied);
                break;
        }
        if (pass.ZTest == ShaderZTest.Always && !pass.ZWrite) Rlgl.DisableDepthTest();
        else
        {
            Rlgl.EnableDepthTest();
            GlFunctions.DepthFunc(pass.ZTest switch
            {
                ShaderZTest.Less => GlFunctions.Less,
                ShaderZTest.Equal => GlFunctions.Equal,
                ShaderZTest.GreaterEqual => GlFunctions.GreaterEqual,
                ShaderZTest.Greater => GlFunctions.Greater,
                ShaderZTest.NotEqual => GlFunctions.NotEqual,
                ShaderZTest.Always => GlFunctions.Always,
                _ => GlFunctions.LessEqual,
            });
        }
        if (pass.ZWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        switch (pass.Cull)
        {
            case ShaderCull.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case ShaderCull.Back:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(CullFront);
                break;
            case ShaderCull.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(CullBack);
                break;
        }
        ShaderColorMask m = pass.ColorMask;
        Rlgl.ColorMask((m & ShaderColorMask.R) != 0, (m & ShaderColorMask.G) != 0, (m & ShaderColorMask.B) != 0, (m & ShaderColorMask.A) != 0);
    }

    // The library's face names (its RL_CULL_FACE_FRONT and RL_CULL_FACE_BACK).
    private const int CullFront = 0, CullBack = 1;

    // What the world pass works in between content passes: alpha blending, no culling, no depth test,
    // depth writes on, every colour channel.
    private static void EndPass()
    {
        Rlgl.EnableColorBlend();
        Raylib.EndBlendMode();
        GlFunctions.DepthFunc(GlFunctions.LessEqual);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Rebinds values within a run already begun (another renderer of the same variant); draws what is queued first when something changes.</summary>
    public void Rebind(ProgramVariant variant, Material? material, MaterialPropertyBlock? block, in SuppliedValues supplied)
    {
        _pendingFlush = true;
        ValuesSet += UniformBinder.Bind(variant, material, block, supplied, _sink);
        _pendingFlush = false;
    }

    private bool _pendingFlush;

    /// <summary>Draws the run and goes back to the library's own program and blending.</summary>
    public void End(ProgramVariant variant)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        if (variant.Entry.Pass is not null)
        {
            EndPass();
            return;
        }
        switch (variant.Entry.Blend)
        {
            case ProgramBlend.Additive:
                Raylib.EndBlendMode();
                break;
            case ProgramBlend.DepthOnly:
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    public void Dispose()
    {
        foreach (ProgramVariant v in Table.Variants)
            if (v.Compiled?.Handle is RaylibShader shader) Raylib.UnloadShader(shader);
        Table.ClearVariants();
    }

    private void FlushIfRebinding()
    {
        if (!_pendingFlush) return;
        // Geometry queued under the old values must draw with them.
        Rlgl.DrawRenderBatchActive();
        _pendingFlush = false;
    }

    /// <summary>
    /// Compiles each stage through the GL functions, reading the compiler's log back, and links the two
    /// with the library (which binds its attribute locations first), so a failure says its stage and line.
    /// </summary>
    private sealed unsafe class RaylibCompiler : IProgramCompiler
    {
        public CompiledProgram? Compile(string vertex, string fragment) => Compile(vertex, fragment, out _);

        public CompiledProgram? Compile(string vertex, string fragment, out ProgramFailure? failure)
        {
            failure = null;
            if (!GlFunctions.Usable)
            {
                // Without the loader's functions the library compiles, and says why only on its own log.
                RaylibShader plain = Raylib.LoadShaderFromMemory(vertex, fragment);
                if (!Raylib.IsShaderValid(plain) || plain.Id == Rlgl.GetShaderIdDefault()) return null;
                return new CompiledProgram(plain.Id, name => Raylib.GetShaderLocation(plain, name), plain);
            }
            uint vs = GlFunctions.CompileStage(GlFunctions.VertexShader, vertex, out string log);
            if (vs == 0)
            {
                failure = ProgramFailure.FromLog(ShaderStage.Vertex, log);
                return null;
            }
            uint fs = GlFunctions.CompileStage(GlFunctions.FragmentShader, fragment, out log);
            if (fs == 0)
            {
                GlFunctions.DeleteStage(vs);
                failure = ProgramFailure.FromLog(ShaderStage.Fragment, log);
                return null;
            }
            uint id = Rlgl.LoadShaderProgram(vs, fs);
            GlFunctions.DeleteStage(vs);
            GlFunctions.DeleteStage(fs);
            if (id == 0)
            {
                failure = new ProgramFailure(ShaderStage.Link, 0, "the stages do not link (the window library's log says why)");
                return null;
            }
            var shader = new RaylibShader { Id = id, Locs = (int*)Raylib.MemAlloc(MaxLocations * sizeof(int)) };
            for (int i = 0; i < MaxLocations; i++) shader.Locs[i] = -1;
            // The locations the library's own drawing reads, as its loader sets them.
            Locate(ref shader, ShaderLocationIndex.VertexPosition, "vertexPosition", attribute: true);
            Locate(ref shader, ShaderLocationIndex.VertexTexcoord01, "vertexTexCoord", attribute: true);
            Locate(ref shader, ShaderLocationIndex.VertexNormal, "vertexNormal", attribute: true);
            Locate(ref shader, ShaderLocationIndex.VertexColor, "vertexColor", attribute: true);
            Locate(ref shader, ShaderLocationIndex.MatrixMvp, "mvp", attribute: false);
            Locate(ref shader, ShaderLocationIndex.ColorDiffuse, "colDiffuse", attribute: false);
            Locate(ref shader, ShaderLocationIndex.MapAlbedo, "texture0", attribute: false);
            RaylibShader made = shader;
            return new CompiledProgram(id, name => Raylib.GetShaderLocation(made, name), made);
        }

        private const int MaxLocations = 32;

        private static void Locate(ref RaylibShader shader, ShaderLocationIndex index, string name, bool attribute) =>
            shader.Locs[(int)index] = attribute ? Raylib.GetShaderLocationAttrib(shader, name) : Raylib.GetShaderLocation(shader, name);
    }

    private sealed class RaylibSink(ShaderPrograms owner) : IUniformSink
    {
        private static RaylibShader Of(ProgramVariant v) => (RaylibShader)v.Compiled!.Handle!;

        public void SetFloat(ProgramVariant variant, int location, float value)
        {
            owner.FlushIfRebinding();
            Raylib.SetShaderValue(Of(variant), location, value, ShaderUniformDataType.Float);
        }

        public void SetVec2(ProgramVariant variant, int location, Vector2 value)
        {
            owner.FlushIfRebinding();
            Raylib.SetShaderValue(Of(variant), location, value, ShaderUniformDataType.Vec2);
        }

        public void SetVec4(ProgramVariant variant, int location, Vector4 value)
        {
            owner.FlushIfRebinding();
            Raylib.SetShaderValue(Of(variant), location, value, ShaderUniformDataType.Vec4);
        }

        public void SetInt(ProgramVariant variant, int location, int value)
        {
            owner.FlushIfRebinding();
            Raylib.SetShaderValue(Of(variant), location, value, ShaderUniformDataType.Int);
        }

        public void SetVec3(ProgramVariant variant, int location, Vector3 value)
        {
            owner.FlushIfRebinding();
            Raylib.SetShaderValue(Of(variant), location, value, ShaderUniformDataType.Vec3);
        }

        public void SetMatrix(ProgramVariant variant, int location, in Matrix4x4 value)
        {
            owner.FlushIfRebinding();
            Rlgl.EnableShader(variant.Compiled!.Id);
            GlFunctions.UniformMatrices(location, new ReadOnlySpan<Matrix4x4>(in value));
        }

        public void SetFloatArray(ProgramVariant variant, int location, ReadOnlySpan<float> values)
        {
            owner.FlushIfRebinding();
            Rlgl.EnableShader(variant.Compiled!.Id);
            GlFunctions.UniformFloats(location, values);
        }

        public void SetVec4Array(ProgramVariant variant, int location, ReadOnlySpan<Vector4> values)
        {
            owner.FlushIfRebinding();
            Rlgl.EnableShader(variant.Compiled!.Id);
            GlFunctions.UniformVectors(location, values);
        }

        public void SetMatrixArray(ProgramVariant variant, int location, ReadOnlySpan<Matrix4x4> values)
        {
            owner.FlushIfRebinding();
            Rlgl.EnableShader(variant.Compiled!.Id);
            GlFunctions.UniformMatrices(location, values);
        }

        public void SetTexture(ProgramVariant variant, int location, Texture2D? texture, bool changed)
        {
            if (changed) owner.FlushIfRebinding();
            uint id = texture is null ? Rlgl.GetTextureIdDefault() : owner.Textures.Id(texture);
            Rlgl.EnableShader(variant.Compiled!.Id);
            Rlgl.SetUniformSampler(location, id);
        }
    }

    /// <summary>Clears the depth buffer alone (the window library clears it only with the colour).</summary>
    public static void ClearDepth() => GlFunctions.ClearDepth();
}
