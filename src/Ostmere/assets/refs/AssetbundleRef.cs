using System.Runtime.CompilerServices;
using Engine;
using Ostmere;

namespace AssetSystem;

/// <summary>An owner's single reference: the owner (weakly) and the lease on the record.</summary>
public sealed class AssetbundleRefData
{
    public WeakReference<object> wr;
    public BundleLease lease;

    public AssetbundleRefData(object owner, BundleLease lease)
    {
        wr = new WeakReference<object>(owner);
        this.lease = lease;
    }
}

/// <summary>An owner's references by asset index, one lease each.</summary>
public sealed class AssetbundleRefMultiData
{
    public WeakReference<object> wr;
    public readonly Dictionary<int, BundleLease> leases = new();

    public AssetbundleRefMultiData(object owner) => wr = new WeakReference<object>(owner);
}

/// <summary>
/// References of owners (instances, components, script objects) on bundle records, keyed by the
/// owner's instance id. Each entry holds one lease on each record it names, until the entry is
/// removed or its owner has been collected. A lease that outlived its record (the record was
/// unloaded and reused for another bundle) is dropped without touching the new bundle. Main thread only.
/// </summary>
public static class AssetbundleRef
{
    private static readonly Dictionary<int, AssetbundleRefData> s_assetRefDict = new();
    private static readonly Dictionary<int, AssetbundleRefMultiData> s_assetRefMultiDict = new();
    private static readonly List<int> s_gone = new();
    private static readonly ConditionalWeakTable<object, StrongBox<int>> s_otherKeys = new();
    private static int s_lastOtherKey;

    public static int RefCount => s_assetRefDict.Count;

    public static int RefMultiCount => s_assetRefMultiDict.Count;

    /// <summary>The owner's single reference, if any.</summary>
    public static AssetbundleInfo? GetRef(object owner) =>
        s_assetRefDict.TryGetValue(KeyOf(owner), out AssetbundleRefData? d) && d.lease.IsHeld ? d.lease.Record : null;

    /// <summary>The owner's reference under an asset index, if any.</summary>
    public static AssetbundleInfo? GetRefMulti(object owner, int index) =>
        s_assetRefMultiDict.TryGetValue(KeyOf(owner), out AssetbundleRefMultiData? d)
        && d.leases.TryGetValue(index, out BundleLease lease) && lease.IsHeld ? lease.Record : null;

    /// <summary>The owner's single reference: a different record replaces the one it held.</summary>
    public static void AddRef(object owner, AssetbundleInfo abi)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(abi);
        int key = KeyOf(owner);
        if (s_assetRefDict.TryGetValue(key, out AssetbundleRefData? data))
        {
            if (data.lease.IsHeldOn(abi)) return;
            data.lease.Release();
            data.lease = abi.Retain();
            return;
        }
        s_assetRefDict[key] = new AssetbundleRefData(owner, abi.Retain());
    }

    public static void DelRef(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (s_assetRefDict.Remove(KeyOf(owner), out AssetbundleRefData? data)) data.lease.Release();
    }

    /// <summary>The owner's reference under an asset index: a different record replaces the one held there.</summary>
    public static void AddRefMulti(object owner, AssetbundleInfo abi, int index)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(abi);
        int key = KeyOf(owner);
        if (!s_assetRefMultiDict.TryGetValue(key, out AssetbundleRefMultiData? data))
        {
            data = new AssetbundleRefMultiData(owner);
            s_assetRefMultiDict[key] = data;
        }
        if (data.leases.TryGetValue(index, out BundleLease old))
        {
            if (old.IsHeldOn(abi)) return;
            old.Release();
        }
        data.leases[index] = abi.Retain();
    }

    /// <summary>Drops the owner's reference under an index; the owner leaves the table with its last index.</summary>
    public static void DelRefMulti(object owner, int index)
    {
        ArgumentNullException.ThrowIfNull(owner);
        int key = KeyOf(owner);
        if (!s_assetRefMultiDict.TryGetValue(key, out AssetbundleRefMultiData? data)) return;
        if (data.leases.Remove(index, out BundleLease lease)) lease.Release();
        if (data.leases.Count == 0) s_assetRefMultiDict.Remove(key);
    }

    /// <summary>Drops the references of owners that have been collected.</summary>
    public static void Update()
    {
        s_gone.Clear();
        foreach ((int key, AssetbundleRefData data) in s_assetRefDict)
            if (!data.wr.TryGetTarget(out _)) s_gone.Add(key);
        foreach (int key in s_gone)
        {
            s_assetRefDict.Remove(key, out AssetbundleRefData? data);
            data!.lease.Release();
        }
        s_gone.Clear();
        foreach ((int key, AssetbundleRefMultiData data) in s_assetRefMultiDict)
            if (!data.wr.TryGetTarget(out _)) s_gone.Add(key);
        foreach (int key in s_gone)
        {
            s_assetRefMultiDict.Remove(key, out AssetbundleRefMultiData? data);
            ReleaseAll(data!);
        }
        s_gone.Clear();
    }

    /// <summary>Releases everything and empties both tables.</summary>
    public static void Shutdown()
    {
        foreach (AssetbundleRefData data in s_assetRefDict.Values) data.lease.Release();
        s_assetRefDict.Clear();
        foreach (AssetbundleRefMultiData data in s_assetRefMultiDict.Values) ReleaseAll(data);
        s_assetRefMultiDict.Clear();
    }

    internal static void ResetForTests()
    {
        s_assetRefDict.Clear();
        s_assetRefMultiDict.Clear();
        s_gone.Clear();
    }

    private static void ReleaseAll(AssetbundleRefMultiData data)
    {
        foreach (BundleLease lease in data.leases.Values) lease.Release();
        data.leases.Clear();
    }

    // Engine objects by their instance id (always negative); other owners (script objects) get a positive key of their
    // own, kept with them for as long as they live.
    private static int KeyOf(object owner)
    {
        if (owner is EngineObject e) return e.InstanceId;
        return s_otherKeys.GetValue(owner, static _ => new StrongBox<int>(++s_lastOtherKey)).Value;
    }
}
