using System.Numerics;
using Engine.Render;
using Engine.Values;

namespace Engine.Content;

/// <summary>
/// Values and keywords every shader sees: a draw's uniform takes the global of its name when neither
/// its property block nor its material holds one, and a global keyword switches the variant of every
/// shader that declares it. Main thread only, like the drawing that reads them.
/// </summary>
public sealed partial class Shader
{
    private static readonly Dictionary<int, Material.Property> s_globals = new();
    private static readonly List<string> s_globalKeywords = new();

    /// <summary>Counts the changes of the global values and keywords, so a backend can tell a still frame.</summary>
    public static int GlobalVersion { get; private set; }

    private static void PutGlobal(int id, in Material.Property value)
    {
        if (s_globals.TryGetValue(id, out Material.Property old) && old.SameAs(value)) return;
        s_globals[id] = value;
        GlobalVersion++;
    }

    private static int GlobalId(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return PropertyToID(name);
    }

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(GlobalId(name), value);

    public static void SetGlobalFloat(int nameId, float value) => PutGlobal(nameId, Material.Property.Float(value));

    /// <summary>An integer, kept as the float of its value (uniforms read it as a float).</summary>
    public static void SetGlobalInt(string name, int value) => SetGlobalFloat(name, value);

    public static void SetGlobalInt(int nameId, int value) => SetGlobalFloat(nameId, value);

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(GlobalId(name), value);

    public static void SetGlobalVector(int nameId, Vector4 value) => PutGlobal(nameId, new Material.Property(MaterialPropertyKind.Vector, value, null));

    public static void SetGlobalColor(string name, Color value) => SetGlobalColor(GlobalId(name), value);

    public static void SetGlobalColor(int nameId, Color value) => PutGlobal(nameId, new Material.Property(MaterialPropertyKind.Color, value.ToVector4(), null));

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(GlobalId(name), value);

    public static void SetGlobalMatrix(int nameId, Matrix4x4 value) => PutGlobal(nameId, Material.Property.OfMatrix(value));

    public static void SetGlobalTexture(string name, Texture2D? value) => SetGlobalTexture(GlobalId(name), value);

    public static void SetGlobalTexture(int nameId, Texture2D? value) => PutGlobal(nameId, new Material.Property(MaterialPropertyKind.Texture, default, value));

    /// <summary>A float array, copied in.</summary>
    public static void SetGlobalFloatArray(string name, ReadOnlySpan<float> values) => SetGlobalFloatArray(GlobalId(name), values);

    public static void SetGlobalFloatArray(int nameId, ReadOnlySpan<float> values)
    {
        if (s_globals.TryGetValue(nameId, out Material.Property old) && old.Values is float[] f && f.AsSpan().SequenceEqual(values)) return;
        PutGlobal(nameId, Material.Property.FloatArray(values));
    }

    /// <summary>A vector array, copied in.</summary>
    public static void SetGlobalVectorArray(string name, ReadOnlySpan<Vector4> values) => SetGlobalVectorArray(GlobalId(name), values);

    public static void SetGlobalVectorArray(int nameId, ReadOnlySpan<Vector4> values)
    {
        if (s_globals.TryGetValue(nameId, out Material.Property old) && old.Values is Vector4[] v && v.AsSpan().SequenceEqual(values)) return;
        PutGlobal(nameId, Material.Property.VectorArray(values));
    }

    /// <summary>A matrix array, copied in.</summary>
    public static void SetGlobalMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => SetGlobalMatrixArray(GlobalId(name), values);

    public static void SetGlobalMatrixArray(int nameId, ReadOnlySpan<Matrix4x4> values)
    {
        if (s_globals.TryGetValue(nameId, out Material.Property old) && old.Values is Matrix4x4[] m && m.AsSpan().SequenceEqual(values)) return;
        PutGlobal(nameId, Material.Property.MatrixArray(values));
    }

    /// <summary>The global float of a name; 0 when none is set.</summary>
    public static float GetGlobalFloat(string name) => GetGlobalFloat(GlobalId(name));

    public static float GetGlobalFloat(int nameId) =>
        s_globals.TryGetValue(nameId, out Material.Property p) && p.Kind == MaterialPropertyKind.Float ? p.Value.X : 0f;

    public static int GetGlobalInt(string name) => (int)GetGlobalFloat(name);

    /// <summary>The global vector (or colour, as its channels) of a name; zero when none is set.</summary>
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(GlobalId(name));

    public static Vector4 GetGlobalVector(int nameId) =>
        s_globals.TryGetValue(nameId, out Material.Property p) && p.Kind is MaterialPropertyKind.Vector or MaterialPropertyKind.Color ? p.Value : default;

    public static Color GetGlobalColor(string name) => Color.FromVector4(GetGlobalVector(name));

    /// <summary>The global matrix of a name; the identity when none is set.</summary>
    public static Matrix4x4 GetGlobalMatrix(string name) =>
        s_globals.TryGetValue(GlobalId(name), out Material.Property p) && p.Kind == MaterialPropertyKind.Matrix ? p.Matrix : Matrix4x4.Identity;

    public static Texture2D? GetGlobalTexture(string name) =>
        s_globals.TryGetValue(GlobalId(name), out Material.Property p) && p.Kind == MaterialPropertyKind.Texture ? p.Texture : null;

    /// <summary>The global float array of a name (the stored copy); empty when none is set.</summary>
    public static ReadOnlySpan<float> GetGlobalFloatArray(string name) =>
        s_globals.TryGetValue(GlobalId(name), out Material.Property p) && p.Values is float[] f ? f : default;

    public static ReadOnlySpan<Vector4> GetGlobalVectorArray(string name) =>
        s_globals.TryGetValue(GlobalId(name), out Material.Property p) && p.Values is Vector4[] v ? v : default;

    public static ReadOnlySpan<Matrix4x4> GetGlobalMatrixArray(string name) =>
        s_globals.TryGetValue(GlobalId(name), out Material.Property p) && p.Values is Matrix4x4[] m ? m : default;

    // The backends' lookups by id, one per kind of uniform.

    public static bool TryGetGlobalFloat(int nameId, out float value)
    {
        bool found = s_globals.TryGetValue(nameId, out Material.Property p) && p.Kind == MaterialPropertyKind.Float;
        value = found ? p.Value.X : 0f;
        return found;
    }

    /// <summary>A global vector, or a colour as its four channels.</summary>
    public static bool TryGetGlobalVector(int nameId, out Vector4 value)
    {
        bool found = s_globals.TryGetValue(nameId, out Material.Property p) && p.Kind is MaterialPropertyKind.Vector or MaterialPropertyKind.Color;
        value = found ? p.Value : default;
        return found;
    }

    public static bool TryGetGlobalMatrix(int nameId, out Matrix4x4 value)
    {
        bool found = s_globals.TryGetValue(nameId, out Material.Property p) && p.Kind == MaterialPropertyKind.Matrix;
        value = found ? p.Matrix : Matrix4x4.Identity;
        return found;
    }

    public static bool TryGetGlobalTexture(int nameId, out Texture2D? value)
    {
        bool found = s_globals.TryGetValue(nameId, out Material.Property p) && p.Kind == MaterialPropertyKind.Texture;
        value = found ? p.Texture : null;
        return found;
    }

    public static ReadOnlySpan<float> GetGlobalFloatArray(int nameId) => s_globals.TryGetValue(nameId, out Material.Property p) && p.Values is float[] f ? f : default;

    public static ReadOnlySpan<Vector4> GetGlobalVectorArray(int nameId) => s_globals.TryGetValue(nameId, out Material.Property p) && p.Values is Vector4[] v ? v : default;

    public static ReadOnlySpan<Matrix4x4> GetGlobalMatrixArray(int nameId) => s_globals.TryGetValue(nameId, out Material.Property p) && p.Values is Matrix4x4[] m ? m : default;

    // ---- keywords ------------------------------------------------------------------------------

    /// <summary>Switches a keyword on for every shader that declares it.</summary>
    public static void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (s_globalKeywords.Contains(keyword)) return;
        s_globalKeywords.Add(keyword);
        GlobalVersion++;
    }

    public static void DisableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (s_globalKeywords.Remove(keyword)) GlobalVersion++;
    }

    public static bool IsKeywordEnabled(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        return s_globalKeywords.Contains(keyword);
    }

    /// <summary>The global keywords on, in the order they were switched on.</summary>
    public static IReadOnlyList<string> GlobalKeywords => s_globalKeywords;

    private static bool IsGlobalKeywordEnabled(string keyword) => s_globalKeywords.Count != 0 && s_globalKeywords.Contains(keyword);

    private static void ResetGlobals()
    {
        s_globals.Clear();
        s_globalKeywords.Clear();
        s_globalMaximumLod = int.MaxValue;
        GlobalVersion++;
    }
}
