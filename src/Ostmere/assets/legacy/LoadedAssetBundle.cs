using Engine;

namespace Ostmere;

/// <summary>
/// One bundle opened (or opening) by the older loader family, with its reference count, its time
/// stamps and a tally of the references taken in the name of each asset.
/// </summary>
public sealed class LoadedAssetBundle
{
    private static string? s_loadingAsset;

    private Bundle? _assetBundle;
    private int _referencedCount;
    private readonly long _createdTimestamp;
    private long _lastRequestTimestamp;
    private readonly Dictionary<string, int> _referenceAsset = new(StringComparer.Ordinal);

    /// <summary>A record without a bundle yet (an asynchronous open fills it in), counting one reference.</summary>
    public LoadedAssetBundle()
    {
        _referencedCount = 1;
        _createdTimestamp = TimeUtils.BinaryStamp();
        _lastRequestTimestamp = _createdTimestamp;
    }

    /// <summary>A record of an open bundle, counting one reference.</summary>
    public LoadedAssetBundle(Bundle? assetBundle) : this()
    {
        _assetBundle = assetBundle;
    }

    public Bundle? assetBundle
    {
        get => _assetBundle;
        set => _assetBundle = value;
    }

    public int referencedCount => _referencedCount;

    public long createdTimestamp => _createdTimestamp;

    public long lastRequestTimestamp => _lastRequestTimestamp;

    /// <summary>The bundle name the manager files the record under (for its log lines).</summary>
    public string Name { get; internal set; } = "";

    /// <summary>References taken in the name of each asset (a copy).</summary>
    public IReadOnlyDictionary<string, int> ReferenceAssets => new Dictionary<string, int>(_referenceAsset, StringComparer.Ordinal);

    /// <summary>The asset in whose name references are taken and given back from now on; none for no asset.</summary>
    public static void SetLoadingAsset(string? assetName) => s_loadingAsset = assetName;

    public void Retain()
    {
        _referencedCount++;
        _lastRequestTimestamp = TimeUtils.BinaryStamp();
        if (s_loadingAsset is { } asset)
            _referenceAsset[asset] = _referenceAsset.TryGetValue(asset, out int n) ? n + 1 : 1;
    }

    /// <summary>
    /// Gives one reference back; true when that was the last one, and then the engine bundle is
    /// unloaded keeping its loaded objects. A count that is already 0 stays 0, with an error line.
    /// </summary>
    public bool Release()
    {
        if (s_loadingAsset is { } asset && _referenceAsset.TryGetValue(asset, out int n))
        {
            if (n <= 1) _referenceAsset.Remove(asset);
            else _referenceAsset[asset] = n - 1;
        }
        string name = _assetBundle?.Name ?? Name;
        if (_referencedCount <= 0)
        {
            Log.Asset.Error("Try to release a bundle that reference is zero! - {0}", name);
            _referencedCount = 0;
            return false;
        }
        Log.Asset.Info("尝试释放ab:{0}，refCount:{1}", name, _referencedCount);
        _referencedCount--;
        if (_referencedCount != 0) return false;
        if (_assetBundle is { } bundle)
        {
            Log.Asset.Info("<color=green>false释放ab:</color>" + bundle.Name);
            bundle.Close(false);
        }
        return true;
    }

    /// <summary>Unloads the engine bundle (its loaded objects too when asked) and drops every reference.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        _assetBundle?.Close(unloadAllLoadedObjects);
        _referencedCount = 0;
    }

    internal static void ResetForTests() => s_loadingAsset = null;
}
