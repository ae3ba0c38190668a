using Engine;

namespace Ostmere;

/// <summary>
/// One bundle opened (or opening) by the older loader family, with its reference count, its time
/// stamps and a tally of the references taken in the name of each asset.
/// </summary>
public sealed class LoadedAssetBundle
{
    private static string? s_loadingAsset;

#pragma warning disable IDE1006 // the design gives these fields their names
    private Bundle? m_assetBundle;
    private int m_referencedCount;
    private readonly long m_createdTimestamp;
    private long m_lastRequestTimestamp;
    private readonly Dictionary<string, int> m_referenceAsset = new(StringComparer.Ordinal);
#pragma warning restore IDE1006

    /// <summary>A record without a bundle yet (an asynchronous open fills it in), counting one reference.</summary>
    public LoadedAssetBundle()
    {
        m_referencedCount = 1;
        m_createdTimestamp = TimeUtils.BinaryStamp();
        m_lastRequestTimestamp = m_createdTimestamp;
    }

    /// <summary>A record of an open bundle, counting one reference.</summary>
    public LoadedAssetBundle(Bundle? assetBundle) : this()
    {
        m_assetBundle = assetBundle;
    }

#pragma warning disable IDE1006 // the design gives these members their names
    public Bundle? assetBundle
    {
        get => m_assetBundle;
        set => m_assetBundle = value;
    }

    public int referencedCount => m_referencedCount;

    public long createdTimestamp => m_createdTimestamp;

    public long lastRequestTimestamp => m_lastRequestTimestamp;
#pragma warning restore IDE1006

    /// <summary>The bundle name the manager files the record under (for its log lines).</summary>
    public string Name { get; internal set; } = "";

    /// <summary>References taken in the name of each asset (a copy).</summary>
    public IReadOnlyDictionary<string, int> ReferenceAssets => new Dictionary<string, int>(m_referenceAsset, StringComparer.Ordinal);

    /// <summary>The asset in whose name references are taken and given back from now on; none for no asset.</summary>
    public static void SetLoadingAsset(string? assetName) => s_loadingAsset = assetName;

    public void Retain()
    {
        m_referencedCount++;
        m_lastRequestTimestamp = TimeUtils.BinaryStamp();
        if (s_loadingAsset is { } asset)
            m_referenceAsset[asset] = m_referenceAsset.TryGetValue(asset, out int n) ? n + 1 : 1;
    }

    /// <summary>
    /// Gives one reference back; true when that was the last one, and then the engine bundle is
    /// unloaded keeping its loaded objects. A count that is already 0 stays 0, with an error line.
    /// </summary>
    public bool Release()
    {
        if (s_loadingAsset is { } asset && m_referenceAsset.TryGetValue(asset, out int n))
        {
            if (n <= 1) m_referenceAsset.Remove(asset);
            else m_referenceAsset[asset] = n - 1;
        }
        string name = m_assetBundle?.Name ?? Name;
        if (m_referencedCount <= 0)
        {
            Log.Asset.Error("Try to release a bundle that reference is zero! - {0}", name);
            m_referencedCount = 0;
            return false;
        }
        Log.Asset.Info("尝试释放ab:{0}，refCount:{1}", name, m_referencedCount);
        m_referencedCount--;
        if (m_referencedCount != 0) return false;
        if (m_assetBundle is { } bundle)
        {
            Log.Asset.Info("<color=green>false释放ab:</color>" + bundle.Name);
            bundle.Close(false);
        }
        return true;
    }

    /// <summary>Unloads the engine bundle (its loaded objects too when asked) and drops every reference.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        m_assetBundle?.Close(unloadAllLoadedObjects);
        m_referencedCount = 0;
    }

    internal static void ResetForTests() => s_loadingAsset = null;
}
