using System.Numerics;
using System.Runtime.InteropServices;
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

    /// <summary>Switches drawing to the variant with the material's values; what is queued draws first.</summary>
    public void Begin(ProgramVariant variant, Material? material, MaterialPropertyBlock? block, in SuppliedValues supplied)
    {
        Rlgl.DrawRenderBatchActive();
        var shader = (RaylibShader)variant.Compiled!.Handle!;
        Raylib.BeginShaderMode(shader);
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
        ValuesSet += UniformBinder.Bind(variant, material, block, supplied, _sink);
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

    private sealed class RaylibCompiler : IProgramCompiler
    {
        public CompiledProgram? Compile(string vertex, string fragment)
        {
            RaylibShader shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) return null;
            return new CompiledProgram(shader.Id, name => Raylib.GetShaderLocation(shader, name), shader);
        }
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

        public void SetTexture(ProgramVariant variant, int location, Texture2D? texture, bool changed)
        {
            if (changed) owner.FlushIfRebinding();
            uint id = texture is null ? Rlgl.GetTextureIdDefault() : owner.Textures.Id(texture);
            Rlgl.EnableShader(variant.Compiled!.Id);
            Rlgl.SetUniformSampler(location, id);
        }
    }

    // ---- depth: cleared once per camera before its first depth writer --------------------------

    private static unsafe delegate* unmanaged<uint, void> s_glClear;
    private const uint DepthBufferBit = 0x00000100;

    /// <summary>Clears the depth buffer alone (the window library clears it only with the colour).</summary>
    public static unsafe void ClearDepth()
    {
        if (s_glClear == null)
        {
            // The library's GL loader keeps the function in a pointer variable of its own.
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr lib)
                || !NativeLibrary.TryGetExport(lib, "glad_glClear", out IntPtr slot)) return;
            IntPtr fn = Marshal.ReadIntPtr(slot);
            if (fn == IntPtr.Zero) return;
            s_glClear = (delegate* unmanaged<uint, void>)fn;
        }
        Rlgl.DrawRenderBatchActive();
        s_glClear(DepthBufferBit);
    }
}
