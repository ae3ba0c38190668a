using Engine.Objects;

namespace Engine.Content;

/// <summary>
/// A scene as a bundle keeps it: the scene's name and its root objects, each with its tree, its
/// components and their carried values, references between objects of any of the roots included.
/// <see cref="Scenes.LoadSceneAsync"/> finds it by the asset's file name without its extension and
/// makes a new scene of it; it is never instantiated directly.
/// </summary>
public sealed class SceneAsset : BundleAsset
{
    private TemplateModel? _model;

    internal SceneAsset(string name, string sceneName, TemplateModel model) : base(name)
    {
        SceneName = sceneName;
        _model = model;
    }

    /// <summary>The name the scene description carries.</summary>
    public string SceneName { get; }

    /// <summary>How many objects one load of the scene makes, the roots' trees included.</summary>
    public int ObjectCount => _model?.Nodes.Length ?? 0;

    /// <summary>How many root objects the scene has.</summary>
    public int RootCount
    {
        get
        {
            if (_model is null) return 0;
            int roots = 0;
            foreach (TemplateNode node in _model.Nodes)
                if (node.Parent < 0) roots++;
            return roots;
        }
    }

    internal TemplateModel? Model => _model;

    /// <summary>
    /// The name scenes are loaded by: the asset's name without its folders and its last extension
    /// ("scenes/Town.scene" is "Town").
    /// </summary>
    public static string LoadNameOf(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        return Path.GetFileNameWithoutExtension(assetName.Replace('\\', '/').Split('/')[^1]);
    }

    internal override void MarkReleased()
    {
        base.MarkReleased();
        _model = null;
    }
}
