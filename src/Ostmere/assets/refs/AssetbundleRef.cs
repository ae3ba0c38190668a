using System.Runtime.CompilerServices;
using Engine;
using Ostmere;

namespace AssetSystem;

/// <summary>An owner's single reference: the owner (weakly), the record and the record's generation when it was taken.</summary>
public sealed class AssetbundleRefData
{
    public WeakReference<object> wr;
    public AssetbundleInfo abi;
    public long generation;

    public AssetbundleRefData(object owner, AssetbundleInfo abi)
    {
        wr = new WeakReference<object>(owner);
        this.abi = abi;
        generation = abi.Generation;
    }
}

/// <summary>An owner's references by asset index, each with the record's generation when it was taken.</summary>
public sealed class AssetbundleRefMultiData
{
    public WeakReference<object> wr;
    public readonly Dictionary<int, AssetbundleInfo> abiDict = new();
    internal readonly Dictionary<int, long> generations = new();

    public AssetbundleRefMultiData(object owner) => wr = new WeakReference<object>(owner);
}

/// <summary>
/// References of owners (instances, components, script objects) on bundle records, keyed by the
/// owner's instance id. Each entry holds one reference on each record it names, until the entry is
/// removed or its owner has been collected. A reference that outlived its record (the record was
/// unloaded and reused for another bundle) is dropped without touching the new bundle. Main thread only.
/// </summary>
public static class AssetbundleRef
{
    private static readonly Dictionary<int, AssetbundleRefData> _assetRefDict = new();
    private static readonly Dictionary<int, AssetbundleRefMultiData> _assetRefMultiDict = new();
    private static readonly List<int> s_gone = new();
    private static readonly ConditionalWeakTable<object, StrongBox<int>> s_otherKeys = new();
    private static int s_lastOtherKey;

    public static int RefCount => _assetRefDict.Count;

    public static int RefMultiCount => _assetRefMultiDict.Count;

    /// <summary>The owner's single reference, if any.</summary>
    public static AssetbundleInfo? GetRef(object owner) =>
        _assetRefDict.TryGetValue(KeyOf(owner), out AssetbundleRefData? d) && d.abi.Generation == d.generation ? d.abi : null;

    /// <summary>The owner's reference under an asset index, if any.</summary>
    public static AssetbundleInfo? GetRefMulti(object owner, int index) =>
        _assetRefMultiDict.TryGetValue(KeyOf(owner), out AssetbundleRefMultiData? d)
        && d.abiDict.TryGetValue(index, out AssetbundleInfo? abi) && abi.Generation == d.generations[index] ? abi : null;

    /// <summary>The owner's single reference: a different record replaces the one it held.</summary>
    public static void AddRef(object owner, AssetbundleInfo abi)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(abi);
        int key = KeyOf(owner);
        if (_assetRefDict.TryGetValue(key, out AssetbundleRefData? data))
        {
            if (ReferenceEquals(data.abi, abi) && data.generation == abi.Generation) return;
            data.abi.Release(data.generation);
            abi.Retain();
            data.abi = abi;
            data.generation = abi.Generation;
            return;
        }
        abi.Retain();
        _assetRefDict[key] = new AssetbundleRefData(owner, abi);
    }

    public static void DelRef(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (_assetRefDict.Remove(KeyOf(owner), out AssetbundleRefData? data)) data.abi.Release(data.generation);
    }

    /// <summary>The owner's reference under an asset index: a different record replaces the one held there.</summary>
    public static void AddRefMulti(object owner, AssetbundleInfo abi, int index)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(abi);
        int key = KeyOf(owner);
        if (!_assetRefMultiDict.TryGetValue(key, out AssetbundleRefMultiData? data))
        {
            data = new AssetbundleRefMultiData(owner);
            _assetRefMultiDict[key] = data;
        }
        if (data.abiDict.TryGetValue(index, out AssetbundleInfo? old))
        {
            long oldGeneration = data.generations[index];
            if (ReferenceEquals(old, abi) && oldGeneration == abi.Generation) return;
            old.Release(oldGeneration);
        }
        abi.Retain();
        data.abiDict[index] = abi;
        data.generations[index] = abi.Generation;
    }

    /// <summary>Drops the owner's reference under an index; the owner leaves the table with its last index.</summary>
    public static void DelRefMulti(object owner, int index)
    {
        ArgumentNullException.ThrowIfNull(owner);
        int key = KeyOf(owner);
        if (!_assetRefMultiDict.TryGetValue(key, out AssetbundleRefMultiData? data)) return;
        if (data.abiDict.Remove(index, out AssetbundleInfo? abi))
        {
            abi.Release(data.generations[index]);
            data.generations.Remove(index);
        }
        if (data.abiDict.Count == 0) _assetRefMultiDict.Remove(key);
    }

    /// <summary>Drops the references of owners that have been collected.</summary>
    public static void Update()
    {
        s_gone.Clear();
        foreach ((int key, AssetbundleRefData data) in _assetRefDict)
            if (!data.wr.TryGetTarget(out _)) s_gone.Add(key);
        foreach (int key in s_gone)
        {
            _assetRefDict.Remove(key, out AssetbundleRefData? data);
            data!.abi.Release(data.generation);
        }
        s_gone.Clear();
        foreach ((int key, AssetbundleRefMultiData data) in _assetRefMultiDict)
            if (!data.wr.TryGetTarget(out _)) s_gone.Add(key);
        foreach (int key in s_gone)
        {
            _assetRefMultiDict.Remove(key, out AssetbundleRefMultiData? data);
            ReleaseAll(data!);
        }
        s_gone.Clear();
    }

    /// <summary>Releases everything and empties both tables.</summary>
    public static void Shutdown()
    {
        foreach (AssetbundleRefData data in _assetRefDict.Values) data.abi.Release(data.generation);
        _assetRefDict.Clear();
        foreach (AssetbundleRefMultiData data in _assetRefMultiDict.Values) ReleaseAll(data);
        _assetRefMultiDict.Clear();
    }

    internal static void ResetForTests()
    {
        _assetRefDict.Clear();
        _assetRefMultiDict.Clear();
        s_gone.Clear();
    }

    private static void ReleaseAll(AssetbundleRefMultiData data)
    {
        foreach ((int index, AssetbundleInfo abi) in data.abiDict) abi.Release(data.generations[index]);
        data.abiDict.Clear();
        data.generations.Clear();
    }

    // Engine objects by their instance id (always negative); other owners (script objects) get a positive key of their
    // own, kept with them for as long as they live.
    private static int KeyOf(object owner)
    {
        if (owner is EngineObject e) return e.InstanceId;
        return s_otherKeys.GetValue(owner, static _ => new StrongBox<int>(++s_lastOtherKey)).Value;
    }
}
