using System.Numerics;

namespace Engine.Desktop.Drawing.Shaders;

/// <summary>Where bound values go: the window's program uniforms, or a recorder in tests.</summary>
internal interface IUniformSink
{
    void SetFloat(ProgramVariant variant, int location, float value);

    void SetVec2(ProgramVariant variant, int location, Vector2 value);

    void SetVec4(ProgramVariant variant, int location, Vector4 value);

    /// <summary>A texture for a sampler other than the main one; null binds plain white. Changed says whether it differs from the one set before.</summary>
    void SetTexture(ProgramVariant variant, int location, Texture2D? texture, bool changed);
}

/// <summary>The values the window supplies to every program that declares them.</summary>
internal struct SuppliedValues
{
    /// <summary>"_Time": (t / 20, t, 2t, 3t) of game time t.</summary>
    public Vector4 Time;

    /// <summary>"_CanvasClipRect": the canvas clip in window pixels from the bottom left (x0, y0, x1, y1); everything when none.</summary>
    public Vector4 CanvasClip;

    /// <summary>"_CanvasToScreen": canvas local units to window pixels (scale x, y; offset x, y).</summary>
    public Vector4 CanvasToScreen;

    public static Vector4 TimeOf(double gameTime)
    {
        float t = (float)gameTime;
        return new Vector4(t / 20f, t, 2f * t, 3f * t);
    }

    public static readonly Vector4 NoClip = new(-1.0e9f, -1.0e9f, 1.0e9f, 1.0e9f);

    public static SuppliedValues Default(double gameTime) => new()
    {
        Time = TimeOf(gameTime),
        CanvasClip = NoClip,
        CanvasToScreen = new Vector4(1f, 1f, 0f, 0f),
    };
}

/// <summary>
/// Binds a variant's uniforms by property name: each uniform takes the renderer's property block
/// value of its name, else the material's, else its declared default; samplers take the material's
/// texture of their name (plain white without one); "_Time", the canvas clip and the canvas placement
/// come from the window. A value equal to what the variant holds already is not set again, so a
/// still screen binds nothing but the clock. Samplers are given every time: the window library forgets
/// its extra texture units after each draw.
/// </summary>
internal static class UniformBinder
{
    /// <summary>Binds; gives how many values (samplers not counted) were set.</summary>
    public static int Bind(ProgramVariant variant, Material? material, MaterialPropertyBlock? block, in SuppliedValues supplied, IUniformSink sink)
    {
        if (!variant.Entry.BindsByName || variant.Failed) return 0;
        if (material is { IsDestroyed: true }) material = null;
        int set = 0;
        BoundUniform[] uniforms = variant.Uniforms;
        for (int i = 0; i < uniforms.Length; i++)
        {
            if (i == variant.MainTexSlot) continue;
            ref readonly BoundUniform u = ref uniforms[i];
            UniformDeclaration d = u.Declaration;
            if (d.Kind == UniformKind.Sampler)
            {
                Texture2D? texture = material is not null && material.TryGetTexture(d.PropertyId, out Texture2D? t) ? t : null;
                bool changed = !variant.Known[i] || !ReferenceEquals(variant.LastTextures[i], texture);
                sink.SetTexture(variant, u.Location, texture, changed);
                variant.LastTextures[i] = texture;
                variant.Known[i] = true;
                continue;
            }
            Vector4 value = i == variant.TimeSlot ? supplied.Time
                : i == variant.ClipSlot ? supplied.CanvasClip
                : i == variant.CanvasSlot ? supplied.CanvasToScreen
                : ValueOf(d, material, block);
            if (variant.Known[i] && variant.LastValues[i] == value) continue;
            variant.Known[i] = true;
            variant.LastValues[i] = value;
            set++;
            switch (d.Kind)
            {
                case UniformKind.Float: sink.SetFloat(variant, u.Location, value.X); break;
                case UniformKind.Vec2: sink.SetVec2(variant, u.Location, new Vector2(value.X, value.Y)); break;
                default: sink.SetVec4(variant, u.Location, value); break;
            }
        }
        return set;
    }

    private static Vector4 ValueOf(in UniformDeclaration d, Material? material, MaterialPropertyBlock? block)
    {
        int id = d.PropertyId;
        if (d.Kind == UniformKind.Float)
        {
            if (block is not null && block.TryGetFloat(id, out float bf)) return new Vector4(bf, 0f, 0f, 0f);
            if (material is not null)
            {
                if (material.TryGetFloat(id, out float mf)) return new Vector4(mf, 0f, 0f, 0f);
                if (material.TryGetVector(id, out Vector4 mv)) return new Vector4(mv.X, 0f, 0f, 0f);
            }
            return d.Default;
        }
        if (block is not null)
        {
            if (block.TryGetVector(id, out Vector4 bv)) return bv;
            if (block.TryGetColor(id, out Color bc)) return bc.ToVector4();
        }
        if (material is not null && material.TryGetVector(id, out Vector4 v)) return v;
        return d.Default;
    }
}
