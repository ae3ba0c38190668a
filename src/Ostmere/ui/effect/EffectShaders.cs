using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// How interface components get the shaders they draw with: once the application runs, as the
/// permanently loaded asset "&lt;name&gt;.shader"; before that, by the shader's own name.
/// </summary>
internal static class EffectShaders
{
    // Names already reported missing: a component asks every frame, the log says it once.
    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);

    /// <summary>The shader of an asset (after start-up) or of a shader name (before); null when neither is found.</summary>
    public static Shader? Load(string assetName, string shaderName) =>
        App.IsAppInited()
            ? AssetSystemModule.LoadAsset<Shader>(assetName, null, ResourceLoadType.PermanentLoad)
            : Shader.Find(shaderName);

    /// <summary>
    /// <see cref="Load"/>, with a Warning on the "Engine" logger the first time a name cannot be had,
    /// so a graphic that keeps its default material does not go unnoticed.
    /// </summary>
    public static Shader? LoadOrReport(string assetName, string shaderName)
    {
        Shader? shader = Load(assetName, shaderName);
        if (shader is null)
        {
            string name = App.IsAppInited() ? assetName : shaderName;
            if (s_reported.Add(name))
                Log.Engine.Warning("The effect shader " + name + " cannot be loaded or found; the graphic keeps its default material");
        }
        return shader;
    }

    internal static void ResetForTests()
    {
        s_reported.Clear();
        EffectMaterialProperties.ResetForTests();
    }
}

/// <summary>
/// Writes material properties by their ids, and texture offsets and scales, for materials without
/// setters by id of their own: a material's own method of the same signature is always chosen first.
/// </summary>
internal static class EffectMaterialProperties
{
    public static void SetFloat(this Material material, int id, float value) => material.Set(NameOf(id), value);

    public static void SetColor(this Material material, int id, Color value) => material.Set(NameOf(id), value);

    public static void SetVector(this Material material, int id, Vector4 value) => material.Set(NameOf(id), value);

    public static void SetTexture(this Material material, int id, Texture2D? value) => material.Set(NameOf(id), value);

    /// <summary>The offset of a texture property, kept with its scale in "{name}_ST" (scale in x and y, offset in z and w).</summary>
    public static void SetTextureOffset(this Material material, int id, Vector2 offset)
    {
        string key = TilingName(id);
        Vector4 st = material.TryGet(key, out Vector4 old) ? old : new Vector4(1f, 1f, 0f, 0f);
        material.Set(key, new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    /// <summary>The scale of a texture property, kept with its offset in "{name}_ST".</summary>
    public static void SetTextureScale(this Material material, int id, Vector2 scale)
    {
        string key = TilingName(id);
        Vector4 st = material.TryGet(key, out Vector4 old) ? old : new Vector4(1f, 1f, 0f, 0f);
        material.Set(key, new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    // Names and "{name}_ST" names by id, looked up once: the effects write every frame, and an array
    // index is cheaper than the id table's lookup.
    private static string?[] s_names = new string?[64];
    private static string?[] s_tilingNames = new string?[64];

    private static string NameOf(int id)
    {
        if ((uint)id < (uint)s_names.Length && s_names[id] is { } known) return known;
        string name = Shader.PropertyName(id) ?? throw new ArgumentException("the property id " + id + " was never handed out", nameof(id));
        Grow(ref s_names, id);
        s_names[id] = name;
        return name;
    }

    private static string TilingName(int id)
    {
        if ((uint)id < (uint)s_tilingNames.Length && s_tilingNames[id] is { } known) return known;
        string name = NameOf(id) + "_ST";
        Grow(ref s_tilingNames, id);
        s_tilingNames[id] = name;
        return name;
    }

    internal static void ResetForTests()
    {
        s_names = new string?[64];
        s_tilingNames = new string?[64];
    }

    private static void Grow(ref string?[] table, int id)
    {
        if (id < table.Length) return;
        Array.Resize(ref table, Math.Max(id + 1, table.Length * 2));
    }
}
