using AssetSystem;
using Engine;

namespace Ostmere;

/// <summary>
/// A loader that a script takes (<see cref="Create"/>), loads sprites, textures and shaders with, and
/// hands back (<see cref="Free"/>). It holds one lease on every bundle it loaded from, so those
/// bundles stay while it is in use, and releases them all when it is reset. Each reset opens a new
/// ticket: results of asynchronous requests made before it arrive as null. A record unloaded by force
/// and reused meanwhile ends its lease, so it counts as gone: the next load asks for the bundle again
/// and the reset leaves the reused record's references alone. Main thread only.
/// </summary>
public sealed class CommonAssetLoader : IClassObj, IDisposable
{
    /// <summary>The ticket counter runs 0, 1, ..., this value, 0, ...</summary>
    public const int MaxCounter = 60000;

    private readonly Dictionary<string, BundleLease> _abInfoDict = new(StringComparer.Ordinal);
    private int _counter;

    /// <summary>A loader from the class pools.</summary>
    public static CommonAssetLoader Create() => ClassPoolFactory.Get<CommonAssetLoader>();

    /// <summary>Back to the class pools, which reset it when they handed it out.</summary>
    public static void Free(CommonAssetLoader? loader) => ClassPoolFactory.Free(loader);

    /// <summary>The current ticket.</summary>
    internal int Counter
    {
        get => _counter;
        set => _counter = value;
    }

    /// <summary>Bundles this loader holds a reference on.</summary>
    public int HeldBundleCount => _abInfoDict.Count;

    public bool Holds(string abName) => _abInfoDict.ContainsKey(abName);

    // ----- loads -----

    /// <summary>The named asset as a T, or null; its bundle is held by this loader from then on.</summary>
    public T? LoadAsset<T>(string name, ResourceLoadType loadType = ResourceLoadType.NormalLoad) where T : class
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.GameString.Error("尝试加载空资源");
            return null;
        }
        string abName = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(name);
        if (TryHeld(abName, out AssetbundleInfo? held)) return held!.LoadAsset(name, typeof(T)) as T;
        if (GOResLoader.Module(name) is not { } module) return null;

        T? result = null;
        bool returned = false;
        module.requstResource(abName, abInfo =>
        {
            if (abInfo is null) return;
            // A completion after the call still takes its reference; the asset reaches nobody then.
            Hold(abName, abInfo);
            if (!returned) result = abInfo.LoadAsset(name, typeof(T)) as T;
        }, loadType, ResourceLoadMethod.Sync, null);
        returned = true;
        return result;
    }

    /// <summary>
    /// Loads the named asset on the lanes; callback gets it as a T, or null when it cannot be had or
    /// the loader was reset since the call. Called exactly once.
    /// </summary>
    public void LoadAssetAsync<T>(string name, Action<T?>? callback, ResourceLoadType loadType = ResourceLoadType.NormalLoad) where T : class
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.GameString.Error("尝试加载空资源");
            LoadCallbacks.Invoke(callback, null);
            return;
        }
        int ticket = _counter;
        string abName = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(name);
        Action<object?> arrival = asset => LoadCallbacks.Invoke(callback, ticket == _counter ? asset as T : null);
        if (TryHeld(abName, out AssetbundleInfo? held))
        {
            held!.LoadAssetAsync(name, arrival, typeof(T));
            return;
        }
        if (GOResLoader.Module(name) is not { } module)
        {
            LoadCallbacks.Invoke(callback, null);
            return;
        }
        module.requstResource(abName, abInfo =>
        {
            if (abInfo is null || ticket != _counter)
            {
                LoadCallbacks.Invoke(callback, null);
                return;
            }
            Hold(abName, abInfo);
            abInfo.LoadAssetAsync(name, arrival, typeof(T));
        }, loadType, ResourceLoadMethod.Async, null);
    }

    public Sprite? LoadSprite(string name, ResourceLoadType loadType = ResourceLoadType.NormalLoad) =>
        LoadAsset<Sprite>(UpdateUiOldEnd(name), loadType);

    public Texture2D? LoadTexture(string name, ResourceLoadType loadType = ResourceLoadType.NormalLoad) =>
        LoadAsset<Texture2D>(UpdateUiOldEnd(name), loadType);

    public Shader? LoadShader(string name, ResourceLoadType loadType = ResourceLoadType.NormalLoad) =>
        LoadAsset<Shader>(name, loadType);

    public void LoadSpriteAsync(string name, Action<Sprite?>? callback, ResourceLoadType loadType = ResourceLoadType.NormalLoad) =>
        LoadAssetAsync(UpdateUiOldEnd(name), callback, loadType);

    public void LoadTextureAsync(string name, Action<Texture2D?>? callback, ResourceLoadType loadType = ResourceLoadType.NormalLoad) =>
        LoadAssetAsync(UpdateUiOldEnd(name), callback, loadType);

    public void LoadShaderAsync(string name, Action<Shader?>? callback, ResourceLoadType loadType = ResourceLoadType.NormalLoad) =>
        LoadAssetAsync(name, callback, loadType);

    // Tiles and movies are not pictures: their names load as they are.
    public Tile? LoadTile(string name, ResourceLoadType loadType = ResourceLoadType.NormalLoad) =>
        LoadAsset<Tile>(name, loadType);

    public VideoClip? LoadVideoClip(string name, ResourceLoadType loadType = ResourceLoadType.NormalLoad) =>
        LoadAsset<VideoClip>(name, loadType);

    public void LoadTileAsync(string name, Action<Tile?>? callback, ResourceLoadType loadType = ResourceLoadType.NormalLoad) =>
        LoadAssetAsync(name, callback, loadType);

    public void LoadVideoClipAsync(string name, Action<VideoClip?>? callback, ResourceLoadType loadType = ResourceLoadType.NormalLoad) =>
        LoadAssetAsync(name, callback, loadType);

    /// <summary>
    /// The name to load for a picture: the name when the index holds it, else the first of its forms
    /// with every ".png" turned into "_old.png", ".jpg" or "_old.jpg" that the index holds, else the name.
    /// </summary>
    public static string UpdateUiOldEnd(string name)
    {
        if (string.IsNullOrEmpty(name) || AssetSystem.AssetBundleIndex.HasAssetBundleIndex(name)) return name;
        foreach (string ending in s_oldEndings)
        {
            string candidate = name.Replace(".png", ending, StringComparison.Ordinal);
            if (AssetSystem.AssetBundleIndex.HasAssetBundleIndex(candidate)) return candidate;
        }
        return name;
    }

    private static readonly string[] s_oldEndings = ["_old.png", ".jpg", "_old.jpg"];

    // ----- references -----

    // A held record that was unloaded and reused since stands for another bundle now: forget it.
    private bool TryHeld(string abName, out AssetbundleInfo? record)
    {
        record = null;
        if (!_abInfoDict.TryGetValue(abName, out BundleLease lease)) return false;
        if (!lease.IsHeld)
        {
            _abInfoDict.Remove(abName);
            return false;
        }
        record = lease.Record;
        return true;
    }

    // One reference per bundle: a second request of this loader that got there too takes none.
    private void Hold(string abName, AssetbundleInfo record)
    {
        if (_abInfoDict.TryGetValue(abName, out BundleLease lease) && lease.IsHeld) return;
        _abInfoDict[abName] = record.Retain();
    }

    /// <summary>Releases every held bundle (those whose record was reused are left alone) and opens a new ticket.</summary>
    public void Reset()
    {
        if (_abInfoDict.Count > 0)
        {
            // A lease whose record was reused ended with that use: leave it quietly.
            foreach (BundleLease lease in _abInfoDict.Values)
                if (lease.IsHeld) lease.Release();
            _abInfoDict.Clear();
        }
        _counter = _counter + 1 > MaxCounter ? 0 : _counter + 1;
    }

    /// <summary>A loader discarded without <see cref="Free"/> is reset.</summary>
    public void Dispose() => Reset();
}
