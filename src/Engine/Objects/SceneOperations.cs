using Engine.Content;
using Engine.Platform;

namespace Engine.Objects;

/// <summary>
/// A scene load started by <see cref="Scenes.LoadSceneAsync"/>: the scene asset is read on the
/// content worker (progress up to 0.9), then the scene is made on the main thread (1 when done).
/// <see cref="Scene"/> is the new scene, or null when the load failed.
/// </summary>
public sealed class SceneLoadOperation : ContentOperation
{
    private readonly Bundle _bundle;
    private readonly string _assetName;

    internal SceneLoadOperation(string sceneName, LoadSceneMode mode, Bundle bundle, string assetName)
    {
        SceneName = sceneName;
        Mode = mode;
        _bundle = bundle;
        _assetName = assetName;
    }

    /// <summary>The name the scene was asked for (and the new scene's name).</summary>
    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>The loaded scene; null while running and when the load failed.</summary>
    public Scene? Scene { get; private set; }

    internal void Begin()
    {
        Start(
            () =>
            {
                ReportProgress(0.1f);
                object? asset = _bundle.Load(_assetName, typeof(SceneAsset));
                ReportProgress(0.9f);
                return asset as SceneAsset;
            },
            asset =>
            {
                string? problem;
                if (asset is null || Bundles.IsReleased(asset))
                {
                    problem = "the scene asset " + _assetName + " of the bundle " + _bundle.Name + " cannot be loaded";
                }
                else
                {
                    Scene = Scenes.FinishLoad(this, asset, out problem);
                }
                if (problem is not null) EngineLog.Error("Scene '" + SceneName + "': " + problem);
                Finish(problem);
            },
            ex =>
            {
                string reason = "Scene '" + SceneName + "': " + ex.GetType().Name + ": " + ex.Message;
                EngineLog.Error(reason);
                return reason;
            });
    }
}

/// <summary>An unload started by <see cref="Scenes.UnloadSceneAsync"/>; the scene closes at completion.</summary>
public sealed class SceneUnloadOperation : ContentOperation
{
    internal SceneUnloadOperation(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    internal void Begin()
    {
        Start(
            () => true,
            _ =>
            {
                Scenes.FinishUnload(Scene);
                Finish(null);
            },
            ex =>
            {
                Scene.IsUnloading = false;
                return ex.GetType().Name + ": " + ex.Message;
            });
    }
}
