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
    }
}
