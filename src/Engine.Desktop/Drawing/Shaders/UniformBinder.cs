using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Render.Rendering;

namespace Engine.Desktop.Drawing.Shaders;

/// <summary>Where bound values go: the window's program uniforms, or a recorder in tests.</summary>
internal interface IUniformSink
{
    void SetFloat(ProgramVariant variant, int location, float value);

    void SetVec2(ProgramVariant variant, int location, Vector2 value);

    void SetVec4(ProgramVariant variant, int location, Vector4 value);

    /// <summary>A texture for a sampler other than the main one; null binds plain white. Changed says whether it differs from the one set before.</summary>
    void SetTexture(ProgramVariant variant, int location, Texture2D? texture, bool changed);

    void SetInt(ProgramVariant variant, int location, int value) => SetFloat(variant, location, value);

    void SetVec3(ProgramVariant variant, int location, Vector3 value) => SetVec4(variant, location, new Vector4(value, 0f));

    /// <summary>An engine (row-vector) matrix, uploaded as it lies in memory.</summary>
    void SetMatrix(ProgramVariant variant, int location, in Matrix4x4 value)
    {
    }

    /// <summary>An array of floats, vectors (four floats each) or matrices; at most the uniform's length of them.</summary>
    void SetFloatArray(ProgramVariant variant, int location, ReadOnlySpan<float> values)
    {
    }

    void SetVec4Array(ProgramVariant variant, int location, ReadOnlySpan<Vector4> values)
    {
    }

    void SetMatrixArray(ProgramVariant variant, int location, ReadOnlySpan<Matrix4x4> values)
    {
    }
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

    // What content passes get through their prelude (engine row-vector matrices).

    /// <summary>"ost_ObjectToWorld" and its inverse "ost_WorldToObject".</summary>
    public Matrix4x4 ObjectToWorld, WorldToObject;

    /// <summary>"ost_MatrixV", "ost_MatrixInvV", "ost_MatrixP", "ost_MatrixInvP" and "ost_MatrixVP" (view then projection).</summary>
    public Matrix4x4 View, InverseView, Projection, InverseProjection, ViewProjection;

    /// <summary>"ost_CameraPosition": the camera's world position, w = 1.</summary>
    public Vector4 CameraPosition;

    /// <summary>"ost_SunDirection": the direction towards the sun, w = 0; "ost_SunColor": its colour times its intensity.</summary>
    public Vector4 SunDirection, SunColor;

    /// <summary>"ost_Ambient": the ambient light's colour.</summary>
    public Vector4 Ambient;

    /// <summary>"ost_PointLightCount" and the lights' "ost_PointLightPosition" (xyz; range in w) and "ost_PointLightColor".</summary>
    public int PointLightCount;

    public PointLights PointLightPositions, PointLightColors;

    /// <summary>"ost_ShadowDistance".</summary>
    public float ShadowDistance;

    /// <summary>"ost_ScreenParams": width and height in pixels, 1 + 1 / width, 1 + 1 / height.</summary>
    public Vector4 Screen;

    /// <summary>Four vectors in place, one per point light.</summary>
    [InlineArray(ShaderPrelude.MaxPointLights)]
    public struct PointLights
    {
        private Vector4 _first;
    }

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
        ObjectToWorld = Matrix4x4.Identity,
        WorldToObject = Matrix4x4.Identity,
        View = Matrix4x4.Identity,
        InverseView = Matrix4x4.Identity,
        Projection = Matrix4x4.Identity,
        InverseProjection = Matrix4x4.Identity,
        ViewProjection = Matrix4x4.Identity,
        CameraPosition = new Vector4(0f, 0f, 0f, 1f),
        SunDirection = new Vector4(0f, 1f, 0f, 0f),
    };

    /// <summary>The defaults with a camera's matrices and position and the screen's size.</summary>
    public static SuppliedValues ForCamera(double gameTime, in Matrix4x4 view, in Matrix4x4 projection, Vector3 cameraPosition, int width, int height)
    {
        SuppliedValues v = Default(gameTime);
        v.View = view;
        v.Projection = projection;
        v.ViewProjection = view * projection;
        v.InverseView = Matrix4x4.Invert(view, out Matrix4x4 iv) ? iv : Matrix4x4.Identity;
        v.InverseProjection = Matrix4x4.Invert(projection, out Matrix4x4 ip) ? ip : Matrix4x4.Identity;
        v.CameraPosition = new Vector4(cameraPosition, 1f);
        v.Screen = width > 0 && height > 0 ? new Vector4(width, height, 1f + 1f / width, 1f + 1f / height) : default;
        return v;
    }

    /// <summary>Takes a camera's sun, ambient colour, point lights and shadow distance.</summary>
    public void SetLights(CameraLights lights)
    {
        SunDirection = new Vector4(lights.SunDirection, 0f);
        SunColor = lights.SunColor.ToVector4();
        Ambient = lights.Ambient.ToVector4();
        ShadowDistance = lights.ShadowDistance;
        ReadOnlySpan<Vector4> positions = lights.PointLightPositions, colors = lights.PointLightColors;
        PointLightCount = Math.Min(positions.Length, ShaderPrelude.MaxPointLights);
        for (int i = 0; i < ShaderPrelude.MaxPointLights; i++)
        {
            PointLightPositions[i] = i < PointLightCount ? positions[i] : default;
            PointLightColors[i] = i < PointLightCount ? colors[i] : default;
        }
    }

    /// <summary>Places the object drawn next: its matrix and that matrix's inverse.</summary>
    public void SetObject(in Matrix4x4 objectToWorld)
    {
        ObjectToWorld = objectToWorld;
        WorldToObject = Matrix4x4.Invert(objectToWorld, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
    }
}

/// <summary>
/// Binds a variant's uniforms by property name. Each takes, of its kind, the first of: the value the
/// window supplies ("_Time", the canvas clip and placement, a content pass's "ost_" values), the
/// renderer's property block, the material, the global value (<see cref="Shader.SetGlobalFloat(string, float)"/>
/// and the like), the declared default. Samplers take the block's, the material's or the global
/// texture of their name (plain white without one). A value equal to what the variant holds already is
/// not set again, so a still screen binds nothing but the clock. Samplers are given every time: the
/// window library forgets its extra texture units after each draw.
/// </summary>
internal static class UniformBinder
{
    /// <summary>Binds; gives how many values (samplers not counted) were set.</summary>
    public static int Bind(ProgramVariant variant, Material? material, MaterialPropertyBlock? block, in SuppliedValues supplied, IUniformSink sink)
    {
        if (!variant.Entry.BindsByName || variant.Failed) return 0;
        if (material is { IsDestroyed: true }) material = null;
        int set = variant.SuppliedLocations.Length > 0 ? BindSupplied(variant, supplied, sink) : 0;
        BoundUniform[] uniforms = variant.Uniforms;
        for (int i = 0; i < uniforms.Length; i++)
        {
            if (i == variant.MainTexSlot) continue;
            ref readonly BoundUniform u = ref uniforms[i];
            UniformDeclaration d = u.Declaration;
            switch (d.Kind)
            {
                case UniformKind.Sampler:
                {
                    Texture2D? texture = TextureOf(d.PropertyId, material, block);
                    bool changed = !variant.Known[i] || !ReferenceEquals(variant.LastTextures[i], texture);
                    sink.SetTexture(variant, u.Location, texture, changed);
                    variant.LastTextures[i] = texture;
                    variant.Known[i] = true;
                    continue;
                }
                case UniformKind.Mat4 when d.ArrayLength == 0:
                {
                    Matrix4x4 m = MatrixOf(d, material, block);
                    if (variant.Known[i] && variant.LastMatrices[i] == m) continue;
                    variant.Known[i] = true;
                    variant.LastMatrices[i] = m;
                    sink.SetMatrix(variant, u.Location, m);
                    set++;
                    continue;
                }
                case UniformKind.Float or UniformKind.Vec4 or UniformKind.Mat4 when d.ArrayLength > 0:
                    set += BindArray(variant, i, d, material, block, sink);
                    continue;
            }
            if (d.ArrayLength > 0) continue;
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
                case UniformKind.Int: sink.SetInt(variant, u.Location, (int)value.X); break;
                case UniformKind.Vec2: sink.SetVec2(variant, u.Location, new Vector2(value.X, value.Y)); break;
                case UniformKind.Vec3: sink.SetVec3(variant, u.Location, new Vector3(value.X, value.Y, value.Z)); break;
                default: sink.SetVec4(variant, u.Location, value); break;
            }
        }
        return set;
    }

    // The prelude's values: set every time they are bound (they change with every object drawn).
    private static int BindSupplied(ProgramVariant variant, in SuppliedValues s, IUniformSink sink)
    {
        int[] at = variant.SuppliedLocations;
        int set = 0;
        void Matrix(ShaderPrelude.Supplied which, in Matrix4x4 m)
        {
            if (at[(int)which] < 0) return;
            sink.SetMatrix(variant, at[(int)which], m);
            set++;
        }
        void Vector(ShaderPrelude.Supplied which, Vector4 v)
        {
            if (at[(int)which] < 0) return;
            sink.SetVec4(variant, at[(int)which], v);
            set++;
        }
        Matrix(ShaderPrelude.Supplied.ObjectToWorld, s.ObjectToWorld);
        Matrix(ShaderPrelude.Supplied.WorldToObject, s.WorldToObject);
        Matrix(ShaderPrelude.Supplied.View, s.View);
        Matrix(ShaderPrelude.Supplied.InverseView, s.InverseView);
        Matrix(ShaderPrelude.Supplied.Projection, s.Projection);
        Matrix(ShaderPrelude.Supplied.InverseProjection, s.InverseProjection);
        Matrix(ShaderPrelude.Supplied.ViewProjection, s.ViewProjection);
        Vector(ShaderPrelude.Supplied.CameraPosition, s.CameraPosition);
        Vector(ShaderPrelude.Supplied.SunDirection, s.SunDirection);
        Vector(ShaderPrelude.Supplied.SunColor, s.SunColor);
        Vector(ShaderPrelude.Supplied.Ambient, s.Ambient);
        Vector(ShaderPrelude.Supplied.Screen, s.Screen);
        Vector(ShaderPrelude.Supplied.Time, s.Time);
        if (at[(int)ShaderPrelude.Supplied.ShadowDistance] >= 0)
        {
            sink.SetFloat(variant, at[(int)ShaderPrelude.Supplied.ShadowDistance], s.ShadowDistance);
            set++;
        }
        if (at[(int)ShaderPrelude.Supplied.PointLightCount] >= 0)
        {
            sink.SetInt(variant, at[(int)ShaderPrelude.Supplied.PointLightCount], Math.Clamp(s.PointLightCount, 0, ShaderPrelude.MaxPointLights));
            set++;
        }
        SuppliedValues copy = s;
        if (at[(int)ShaderPrelude.Supplied.PointLightPosition] >= 0)
            sink.SetVec4Array(variant, at[(int)ShaderPrelude.Supplied.PointLightPosition], copy.PointLightPositions);
        if (at[(int)ShaderPrelude.Supplied.PointLightColor] >= 0)
            sink.SetVec4Array(variant, at[(int)ShaderPrelude.Supplied.PointLightColor], copy.PointLightColors);
        return set;
    }

    private static int BindArray(ProgramVariant variant, int i, in UniformDeclaration d, Material? material, MaterialPropertyBlock? block, IUniformSink sink)
    {
        int id = d.PropertyId;
        int location = variant.Uniforms[i].Location;
        // The stored arrays never change once set, so the same array object means the same values.
        switch (d.Kind)
        {
            case UniformKind.Float:
            {
                ReadOnlySpan<float> values = block is not null && !block.GetFloatArray(id).IsEmpty ? block.GetFloatArray(id)
                    : material is not null && !material.GetFloatArray(id).IsEmpty ? material.GetFloatArray(id)
                    : Shader.GetGlobalFloatArray(id);
                if (!Changed(variant, i, ref values, d.ArrayLength)) return 0;
                sink.SetFloatArray(variant, location, values);
                return 1;
            }
            case UniformKind.Vec4:
            {
                ReadOnlySpan<Vector4> values = block is not null && !block.GetVectorArray(id).IsEmpty ? block.GetVectorArray(id)
                    : material is not null && !material.GetVectorArray(id).IsEmpty ? material.GetVectorArray(id)
                    : Shader.GetGlobalVectorArray(id);
                if (!Changed(variant, i, ref values, d.ArrayLength)) return 0;
                sink.SetVec4Array(variant, location, values);
                return 1;
            }
            default:
            {
                ReadOnlySpan<Matrix4x4> values = block is not null && !block.GetMatrixArray(id).IsEmpty ? block.GetMatrixArray(id)
                    : material is not null && !material.GetMatrixArray(id).IsEmpty ? material.GetMatrixArray(id)
                    : Shader.GetGlobalMatrixArray(id);
                if (!Changed(variant, i, ref values, d.ArrayLength)) return 0;
                sink.SetMatrixArray(variant, location, values);
                return 1;
            }
        }
    }

    // An array with no value anywhere is left at what GLSL starts it with (zeros). The variant keeps a
    // copy of what it was given (cut to the uniform's length), so the same values again send nothing.
    private static bool Changed<T>(ProgramVariant variant, int i, ref ReadOnlySpan<T> values, int length) where T : IEquatable<T>
    {
        if (values.IsEmpty) return false;
        if (values.Length > length) values = values[..length];
        if (variant.Known[i] && variant.LastArrays[i] is T[] last && values.SequenceEqual(last)) return false;
        if (variant.LastArrays[i] is T[] reuse && reuse.Length == values.Length) values.CopyTo(reuse);
        else variant.LastArrays[i] = values.ToArray();
        variant.Known[i] = true;
        return true;
    }

    private static Texture2D? TextureOf(int id, Material? material, MaterialPropertyBlock? block)
    {
        if (block is not null && block.TryGetTexture(id, out Texture2D? bt)) return bt;
        if (material is not null && material.TryGetTexture(id, out Texture2D? mt)) return mt;
        return Shader.TryGetGlobalTexture(id, out Texture2D? gt) ? gt : null;
    }

    private static Matrix4x4 MatrixOf(in UniformDeclaration d, Material? material, MaterialPropertyBlock? block)
    {
        int id = d.PropertyId;
        if (block is not null && block.TryGetMatrix(id, out Matrix4x4 bm)) return bm;
        if (material is not null && material.TryGetMatrix(id, out Matrix4x4 mm)) return mm;
        return Shader.TryGetGlobalMatrix(id, out Matrix4x4 gm) ? gm : d.MatrixDefault;
    }

    private static Vector4 ValueOf(in UniformDeclaration d, Material? material, MaterialPropertyBlock? block)
    {
        int id = d.PropertyId;
        if (d.Kind is UniformKind.Float or UniformKind.Int)
        {
            if (block is not null && block.TryGetFloat(id, out float bf)) return new Vector4(bf, 0f, 0f, 0f);
            if (material is not null)
            {
                if (material.TryGetFloat(id, out float mf)) return new Vector4(mf, 0f, 0f, 0f);
                if (material.TryGetVector(id, out Vector4 mv)) return new Vector4(mv.X, 0f, 0f, 0f);
            }
            if (Shader.TryGetGlobalFloat(id, out float gf)) return new Vector4(gf, 0f, 0f, 0f);
            return d.Default;
        }
        if (block is not null)
        {
            if (block.TryGetVector(id, out Vector4 bv)) return bv;
            if (block.TryGetColor(id, out Color bc)) return bc.ToVector4();
        }
        if (material is not null && material.TryGetVector(id, out Vector4 v)) return v;
        if (Shader.TryGetGlobalVector(id, out Vector4 gv)) return gv;
        return d.Default;
    }
}
