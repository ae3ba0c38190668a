using Engine;

namespace Ostmere.UI;

/// <summary>
/// Turns every image and text under an object gray with one shared material, and back. The shader's
/// name comes from the last <see cref="SetGray"/> component created; it is found by that name when
/// <see cref="alwaysIncluded"/>, otherwise loaded as the asset "&lt;name&gt;.shader". Every gray material
/// made so far stays recognised by <see cref="ResetGray"/>, also after <see cref="Release"/>, so no
/// graphic stays gray for good. Main thread only.
/// </summary>
public sealed class SetGray : Behaviour
{
    private const string ShaderSuffix = ".shader";

    private static string s_grayShaderName = "";
    private static bool s_alwaysIncluded;
    private static Material? s_mat;
    // Every gray material made since start-up: graphics may still hold one that Release forgot.
    private static readonly HashSet<Material> s_madeMaterials = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Image> s_images = new();
    private static readonly List<Text> s_texts = new();

    public string grayShaderName = "";
    public bool alwaysIncluded;

    /// <summary>The shared gray material; none until the first successful <see cref="SetUIGray"/>.</summary>
    internal static Material? GrayMaterial => s_mat;

    protected override void OnCreated()
    {
        s_grayShaderName = grayShaderName ?? "";
        s_alwaysIncluded = alwaysIncluded;
    }

    /// <summary>
    /// Gives every active image and text under the object (itself included) the gray material; with
    /// raycast, the images stop taking pointer hits. Nothing happens without a shader name, or when the
    /// shader cannot be had (warned on the "Engine" logger).
    /// </summary>
    public static void SetUIGray(SceneObject? go, bool raycast)
    {
        if (s_mat is null)
        {
            if (string.IsNullOrEmpty(s_grayShaderName)) return;
            Shader? shader;
            if (s_alwaysIncluded)
            {
                shader = Shader.Find(s_grayShaderName);
            }
            else
            {
                if (!s_grayShaderName.EndsWith(ShaderSuffix, StringComparison.Ordinal)) s_grayShaderName += ShaderSuffix;
                shader = AssetSystemModule.LoadAsset<Shader>(s_grayShaderName, null, ResourceLoadType.PermanentLoad);
            }
            if (shader is null)
            {
                Log.Engine.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "找不到Shader :{0}", s_grayShaderName));
                return;
            }
            s_mat = new Material(shader);
            s_madeMaterials.Add(s_mat);
        }
        if (!EngineObject.IsAlive(go)) return;
        try
        {
            go.GetComponentsInChildren(s_images);
            foreach (Image image in s_images)
            {
                image.Material = s_mat;
                if (raycast) image.RaycastTarget = false;
            }
            go.GetComponentsInChildren(s_texts);
            foreach (Text text in s_texts) text.Material = s_mat;
        }
        finally
        {
            s_images.Clear();
            s_texts.Clear();
        }
    }

    /// <summary>
    /// Gives every image and text under the object that holds a gray material its default material
    /// back; with raycast, every image takes pointer hits again. Other materials are left alone.
    /// </summary>
    public static void ResetGray(SceneObject? go, bool raycast)
    {
        if (!EngineObject.IsAlive(go)) return;
        try
        {
            go.GetComponentsInChildren(s_images);
            foreach (Image image in s_images)
            {
                if (IsGray(image.Material)) image.Material = null;
                if (raycast) image.RaycastTarget = true;
            }
            go.GetComponentsInChildren(s_texts);
            foreach (Text text in s_texts)
                if (IsGray(text.Material)) text.Material = null;
        }
        finally
        {
            s_images.Clear();
            s_texts.Clear();
        }
    }

    /// <summary>Forgets the gray material: the next <see cref="SetUIGray"/> makes a new one. Graphics that hold the old one keep it.</summary>
    public static void Release() => s_mat = null;

    private static bool IsGray(Material? material) => material is not null && s_madeMaterials.Contains(material);

    internal static void ResetForTests()
    {
        s_grayShaderName = "";
        s_alwaysIncluded = false;
        s_mat = null;
        s_madeMaterials.Clear();
        s_images.Clear();
        s_texts.Clear();
    }
}

/// <summary>Fixes the render queue, and optionally the sorting order, of a renderer placed inside the interface.</summary>
public sealed class SetUIRenderQueue : Behaviour
{
    public int queue;

    /// <summary>The sorting order to give the renderer; -1 keeps its own.</summary>
    public int sortLayer = -1;

    protected override void OnStart()
    {
        if (GetComponent<Renderer>() is not { } renderer) return;
        // In play the renderer's own instance changes, so the shared material stays as designed.
        Material? material = Application.IsEditor ? renderer.SharedMaterial : renderer.Material;
        if (material is not null) material.RenderQueue = queue;
        if (sortLayer != -1) renderer.SortingOrder = sortLayer;
    }
}
