using System.Collections;
using Engine;

namespace Ostmere;

/// <summary>
/// A load of the older loader family that the bundle manager polls once per <see cref="AssetBundleManager.Update"/>:
/// done, progress, one step of work, and what happens when it is taken off the list. It is an
/// enumerator too, so a per-frame routine can wait on it.
/// </summary>
public abstract class LoadOperation : IEnumerator
{
    protected string? m_error;

    /// <summary>Why the operation failed; none while it runs and when it succeeded.</summary>
    public string? error => m_error;

    public abstract bool isDone { get; }

    /// <summary>How far it has come, 0 to 1.</summary>
    public abstract float progress { get; }

    /// <summary>Keeps a waiting routine waiting until the operation is done.</summary>
    public virtual bool MoveNext() => !isDone;

    public virtual object? Current => null;

    public virtual void Reset()
    {
    }

    /// <summary>One step of work, called each pass while the operation is not done.</summary>
    public abstract void Update();

    /// <summary>Called once, when a pass finds the operation done, just before it leaves the list.</summary>
    public abstract void OnFinished();
}

/// <summary>The opening of one bundle; its record counts the references taken while it opens.</summary>
public abstract class AssetBundleLoadOperation : LoadOperation
{
    protected readonly long m_timeStamp;
    protected readonly string m_assetBundleName;
    protected readonly LoadedAssetBundle m_assetBundle;

    protected AssetBundleLoadOperation(string assetBundleName)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        m_timeStamp = TimeUtils.BinaryStamp();
        m_assetBundleName = assetBundleName;
        m_assetBundle = new LoadedAssetBundle { Name = assetBundleName };
    }

    public string assetBundleName => m_assetBundleName;

    /// <summary>The record that the manager files when the open succeeds.</summary>
    public LoadedAssetBundle assetBundle => m_assetBundle;

    public override void Update()
    {
    }

    /// <summary>The engine bundle the open produced, or none.</summary>
    protected abstract Bundle? TakeBundle();

    public override void OnFinished()
    {
        BeforeFinish();
        if (m_error is null)
        {
            Bundle? bundle = TakeBundle();
            if (bundle is null) m_error = string.Format("{0} is not a valid asset bundle.", m_assetBundleName);
            else m_assetBundle.assetBundle = bundle;
        }
        AfterFinish();
        if (m_error is null)
            Log.Asset.Debug("Profile AssetBundle Load {0}: {1}", m_assetBundleName, TimeUtils.GetElapsedTimeFromBinary(m_timeStamp).TotalSeconds);
        else
            Log.Asset.Error(m_error);
    }

    private protected virtual void BeforeFinish()
    {
    }

    private protected virtual void AfterFinish()
    {
    }
}

/// <summary>The asynchronous open of a bundle file.</summary>
public sealed class AssetBundleCreateOperation : AssetBundleLoadOperation
{
    private readonly BundleOpenOperation? _request;

    public AssetBundleCreateOperation(string assetBundleName, BundleOpenOperation? request) : base(assetBundleName)
    {
        _request = request;
        if (request is null) m_error = string.Format("{0} is not a valid asset bundle.", assetBundleName);
    }

    public override bool isDone => m_error is not null || _request is { IsDone: true };

    public override float progress => m_error is not null || _request is null || _request.IsDone ? 1f : _request.Progress;

    protected override Bundle? TakeBundle() => _request?.Bundle;
}

/// <summary>The fetch of a bundle from an address, opened from the fetched bytes.</summary>
public sealed class AssetBundleDownloadOperation : AssetBundleLoadOperation
{
    private WebRequest? _www;

    public AssetBundleDownloadOperation(string assetBundleName, WebRequest? www) : base(assetBundleName)
    {
        _www = www;
        if (www is null) m_error = string.Format("{0} is not a valid asset bundle.", assetBundleName);
    }

    /// <summary>The fetched address; none without a fetch.</summary>
    public string? url => _www?.Url;

    public override bool isDone => _www is null || _www.IsDone;

    // The web request reports no partial progress: 0 while it runs, 1 once it is done or failed.
    public override float progress => _www is null || _www.IsDone ? 1f : 0f;

    private protected override void BeforeFinish()
    {
        if (_www?.Error is { } failure) m_error = failure;
    }

    protected override Bundle? TakeBundle() => _www?.Bytes is { } bytes ? Bundle.OpenBytes(bytes) : null;

    private protected override void AfterFinish()
    {
        _www?.Dispose();
        _www = null;
    }
}

/// <summary>The load of one named asset of a bundle, filed in the asset cache when it is done.</summary>
public abstract class AssetLoadOperation : LoadOperation
{
    protected readonly string m_assetBundleName;
    protected readonly string m_assetName;

    protected AssetLoadOperation(string assetBundleName, string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        ArgumentNullException.ThrowIfNull(assetName);
        m_assetBundleName = assetBundleName;
        m_assetName = assetName;
    }

    public string assetBundleName => m_assetBundleName;

    public string assetName => m_assetName;

    /// <summary>The loaded asset when the load is done and the asset is a T; otherwise none.</summary>
    public abstract T? GetAsset<T>() where T : class;

    public override void OnFinished()
    {
        CacheRequest? request = AssetCache.GetRequest(m_assetBundleName, m_assetName);
        if (request is null)
        {
            // Cancelled, cleared, or answered by a synchronous load: the reference of this load goes back.
            AssetBundleManager.UnloadAssetBundle(m_assetBundleName, m_assetName);
            return;
        }
        object? asset = GetAsset<object>();
        if (asset is not null)
        {
            AssetCache.RemoveRequest(m_assetBundleName, m_assetName);
            AssetCache.Add(m_assetBundleName, m_assetName, request.persistent, asset);
            request.OnLoadSucceeded(m_assetName, asset);
            return;
        }
        AssetBundleManager.UnloadAssetBundle(m_assetBundleName, m_assetName);
        // The failed request leaves the cache before its requesters hear of it, so the next ask tries again.
        AssetCache.RemoveRequest(m_assetBundleName, m_assetName);
        request.OnLoadFailed(m_assetName);
        Log.MissingAssets.Error("Failed to load bundle for {0}. Should be in bundle {1}.", m_assetName, m_assetBundleName);
    }
}

/// <summary>Waits until the bundle and its dependencies are open, then loads the asset from it.</summary>
public class AssetLoadFromBundleOperation : AssetLoadOperation
{
    protected Engine.Content.AssetLoadOperation? m_request;

    public AssetLoadFromBundleOperation(string assetBundleName, string assetName) : base(assetBundleName, assetName)
    {
    }

    public override void Update()
    {
        if (m_request is not null) return;
        LoadedAssetBundle? record = AssetBundleManager.GetLoadedAssetBundle(m_assetBundleName, out string? failure);
        m_error = failure;
        if (record?.assetBundle is not { IsClosed: false } bundle)
        {
            if (record is not null && m_error is null)
                m_error = string.Format("{0} is not a valid asset bundle.", m_assetBundleName);
            return;
        }
        if (LegacyAssetNames.Resolve(bundle, m_assetName) is { } entry) m_request = bundle.LoadAsync(entry);
        else m_error = string.Format("{0} is not in the bundle {1}.", m_assetName, m_assetBundleName);
    }

    public override bool isDone => m_error is not null || m_request is { IsDone: true };

    public override float progress => m_error is not null ? 1f : m_request?.Progress ?? 0f;

    public override T? GetAsset<T>() where T : class =>
        m_request is { IsDone: true, Asset: T asset } ? asset : null;
}

/// <summary>An asset load whose finish only gives the bundle reference back.</summary>
public sealed class ManifestLoadOperation : AssetLoadFromBundleOperation
{
    public ManifestLoadOperation(string assetBundleName, string assetName) : base(assetBundleName, assetName)
    {
    }

    public override void OnFinished() => AssetBundleManager.UnloadAssetBundle(m_assetBundleName, null);
}

/// <summary>Waits until the scene's bundle is open, then loads the scene through the engine's scene service.</summary>
public sealed class LevelLoadOperation : LoadOperation
{
    private readonly string _assetBundleName;
    private readonly string _levelName;
    private readonly bool _isAdditive;
    private SceneLoadOperation? _operation;

    public LevelLoadOperation(string assetBundleName, string levelName, bool isAdditive)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        ArgumentNullException.ThrowIfNull(levelName);
        _assetBundleName = assetBundleName;
        _levelName = levelName;
        _isAdditive = isAdditive;
    }

    public string assetBundleName => _assetBundleName;

    public string levelName => _levelName;

    /// <summary>The engine's scene load once it started; none before.</summary>
    public SceneLoadOperation? sceneOperation => _operation;

    public override void Update()
    {
        if (_operation is not null) return;
        LoadedAssetBundle? record = AssetBundleManager.GetLoadedAssetBundle(_assetBundleName, out string? failure);
        m_error = failure;
        if (record is null) return;
        _operation = Scenes.LoadSceneAsync(_levelName, _isAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);
        if (_operation is null) m_error = string.Format("The scene {0} cannot be loaded from {1}.", _levelName, _assetBundleName);
    }

    public override bool isDone => m_error is not null || _operation is { IsDone: true };

    public override float progress => m_error is not null ? 1f : _operation?.Progress ?? 0f;

    public override void OnFinished()
    {
        if (m_error is null && _operation?.Error is { } failed) m_error = failed;
        if (m_error is null) AssetCache.Add(_assetBundleName, _levelName, true, null);
        else AssetBundleManager.UnloadAssetBundle(_assetBundleName, _levelName);
    }
}

/// <summary>How the older family finds an asset in an engine bundle by the name it was asked for.</summary>
internal static class LegacyAssetNames
{
    /// <summary>
    /// The bundle's entry for the name: the entry of that very name, else the first entry whose file
    /// name without folders and extension is the name (the short names the family files assets under).
    /// </summary>
    public static string? Resolve(Bundle bundle, string name)
    {
        if (bundle.IsClosed) return null;
        if (bundle.Has(name)) return name;
        foreach (string entry in bundle.GetAssetNames())
            if (ShortName(entry) == name) return entry;
        return null;
    }

    /// <summary>The file name without folders and extension when the name has an extension; else the name as given.</summary>
    public static string ShortName(string name) =>
        Path.HasExtension(name) ? Path.GetFileNameWithoutExtension(name.Replace('\\', '/').Split('/')[^1]) : name;
}
