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
#pragma warning disable IDE1006 // the design gives these fields their names
    protected string? m_error;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the design gives these members their names
    /// <summary>Why the operation failed; none while it runs and when it succeeded.</summary>
    public string? error => m_error;

    public abstract bool isDone { get; }

    /// <summary>How far it has come, 0 to 1.</summary>
    public abstract float progress { get; }
#pragma warning restore IDE1006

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
#pragma warning disable IDE1006 // the design gives these fields their names
    protected readonly long m_timeStamp;
    protected readonly string m_assetBundleName;
    protected readonly LoadedAssetBundle m_assetBundle;
#pragma warning restore IDE1006

    protected AssetBundleLoadOperation(string assetBundleName)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        m_timeStamp = TimeUtils.BinaryStamp();
        m_assetBundleName = assetBundleName;
        m_assetBundle = new LoadedAssetBundle { Name = assetBundleName };
    }

#pragma warning disable IDE1006 // the design gives these members their names
    public string assetBundleName => m_assetBundleName;

    /// <summary>The record that the manager files when the open succeeds.</summary>
    public LoadedAssetBundle assetBundle => m_assetBundle;
#pragma warning restore IDE1006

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
#pragma warning disable IDE1006 // the design gives these fields their names
    private readonly BundleOpenOperation? m_request;
#pragma warning restore IDE1006

    public AssetBundleCreateOperation(string assetBundleName, BundleOpenOperation? request) : base(assetBundleName)
    {
        m_request = request;
        if (request is null) m_error = string.Format("{0} is not a valid asset bundle.", assetBundleName);
    }

    public override bool isDone => m_error is not null || m_request is { IsDone: true };

    public override float progress => m_error is not null || m_request is null || m_request.IsDone ? 1f : m_request.Progress;

    protected override Bundle? TakeBundle() => m_request?.Bundle;
}

/// <summary>The fetch of a bundle from an address, opened from the fetched bytes.</summary>
public sealed class AssetBundleDownloadOperation : AssetBundleLoadOperation
{
#pragma warning disable IDE1006 // the design gives these fields their names
    private WebRequest? m_www;
#pragma warning restore IDE1006

    public AssetBundleDownloadOperation(string assetBundleName, WebRequest? www) : base(assetBundleName)
    {
        m_www = www;
        if (www is null) m_error = string.Format("{0} is not a valid asset bundle.", assetBundleName);
    }

#pragma warning disable IDE1006 // the design gives these members their names
    /// <summary>The fetched address; none without a fetch.</summary>
    public string? url => m_www?.Url;
#pragma warning restore IDE1006

    public override bool isDone => m_www is null || m_www.IsDone;

    // The web request reports no partial progress: 0 while it runs, 1 once it is done or failed.
    public override float progress => m_www is null || m_www.IsDone ? 1f : 0f;

    private protected override void BeforeFinish()
    {
        if (m_www?.Error is { } failure) m_error = failure;
    }

    protected override Bundle? TakeBundle() => m_www?.Bytes is { } bytes ? Bundle.OpenBytes(bytes) : null;

    private protected override void AfterFinish()
    {
        m_www?.Dispose();
        m_www = null;
    }
}

/// <summary>The load of one named asset of a bundle, filed in the asset cache when it is done.</summary>
public abstract class AssetLoadOperation : LoadOperation
{
#pragma warning disable IDE1006 // the design gives these fields their names
    protected readonly string m_assetBundleName;
    protected readonly string m_assetName;
#pragma warning restore IDE1006

    protected AssetLoadOperation(string assetBundleName, string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        ArgumentNullException.ThrowIfNull(assetName);
        m_assetBundleName = assetBundleName;
        m_assetName = assetName;
    }

#pragma warning disable IDE1006 // the design gives these members their names
    public string assetBundleName => m_assetBundleName;

    public string assetName => m_assetName;
#pragma warning restore IDE1006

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
#pragma warning disable IDE1006 // the design gives these fields their names
    protected Engine.Content.AssetLoadOperation? m_request;
#pragma warning restore IDE1006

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
#pragma warning disable IDE1006 // the design gives these fields their names
    private readonly string m_assetBundleName;
    private readonly string m_levelName;
    private readonly bool m_isAdditive;
    private SceneLoadOperation? m_operation;
#pragma warning restore IDE1006

    public LevelLoadOperation(string assetBundleName, string levelName, bool isAdditive)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        ArgumentNullException.ThrowIfNull(levelName);
        m_assetBundleName = assetBundleName;
        m_levelName = levelName;
        m_isAdditive = isAdditive;
    }

#pragma warning disable IDE1006 // the design gives these members their names
    public string assetBundleName => m_assetBundleName;

    public string levelName => m_levelName;

    /// <summary>The engine's scene load once it started; none before.</summary>
    public SceneLoadOperation? sceneOperation => m_operation;
#pragma warning restore IDE1006

    public override void Update()
    {
        if (m_operation is not null) return;
        LoadedAssetBundle? record = AssetBundleManager.GetLoadedAssetBundle(m_assetBundleName, out string? failure);
        m_error = failure;
        if (record is null) return;
        m_operation = Scenes.LoadSceneAsync(m_levelName, m_isAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);
        if (m_operation is null) m_error = string.Format("The scene {0} cannot be loaded from {1}.", m_levelName, m_assetBundleName);
    }

    public override bool isDone => m_error is not null || m_operation is { IsDone: true };

    public override float progress => m_error is not null ? 1f : m_operation?.Progress ?? 0f;

    public override void OnFinished()
    {
        if (m_error is null && m_operation?.Error is { } failed) m_error = failed;
        if (m_error is null) AssetCache.Add(m_assetBundleName, m_levelName, true, null);
        else AssetBundleManager.UnloadAssetBundle(m_assetBundleName, m_levelName);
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
