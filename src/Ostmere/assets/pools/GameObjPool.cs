using System.Globalization;
using System.Numerics;
using AssetSystem;
using Engine;

namespace Ostmere;

/// <summary>
/// The instance pools: one <see cref="ObjectPool"/> per template asset name, made on first use, so
/// objects that come and go (effects, UI parts, markers) are instantiated once and reused. Returned
/// instances are hidden far away under the pool root (the template "PoolRT", kept across scene loads)
/// without being deactivated, and their effects are stopped. Every frame each pool's recovery timer
/// runs, in the order the pools were made. Main thread only.
/// </summary>
public sealed class GameObjPool : IModule
{
    /// <summary>Tag of pools whose instances are views.</summary>
    public static int UI_TAG = 1;

    /// <summary>Where hidden instances wait.</summary>
    public static readonly Vector3 HiddenPosition = new(10000f, 10000f, 10000f);

    public const string PoolRootName = "PoolRT";

    private readonly Dictionary<string, ObjectPool> _poolDict = new(StringComparer.Ordinal);
    private readonly List<ObjectPool> _poolList = new();
    private readonly List<string> _toUnload = new(10);
    private SceneObject? _root;
    private Transform? _poolRootTransform;
    private RectTransform? _uiPoolRootTransform;

    /// <summary>The registered module, or null.</summary>
    public static GameObjPool? Inst => App.GetModule<GameObjPool>();

    /// <summary>The pool root's "Pool" child: parent of hidden instances. Made on first use.</summary>
    public Transform? _poolRoot
    {
        get
        {
            if (_poolRootTransform == null) InitPool();
            return _poolRootTransform;
        }
    }

    /// <summary>The rectangle transform of the pool root's "UIPool" child: parent of waiting UI parts. Made on first use.</summary>
    public RectTransform? _uiPoolRoot
    {
        get
        {
            if (_uiPoolRootTransform == null) InitPool();
            return _uiPoolRootTransform;
        }
    }

    /// <summary>The pool root object. Made on first use.</summary>
    public SceneObject? root
    {
        get
        {
            if (_root == null) InitPool();
            return _root;
        }
    }

    /// <summary>Number of pools.</summary>
    public int PoolCount => _poolList.Count;

    // ----- module -----

    public void Init()
    {
    }

    public void DoUpdate(float elapsed)
    {
        for (int i = 0; i < _poolList.Count; i++)
        {
            ObjectPool pool = _poolList[i];
            if (pool.isCulling) pool.Cull();
            RecoverEx.HalfCullUpdate(pool, elapsed);
        }
    }

    /// <summary>
    /// Destroys every pool and the pool root. A root that never existed is made and destroyed at once
    /// while the asset module runs; once the host has shut the asset module down (it is registered
    /// before the pools) there is nothing to make it from, and nothing to destroy.
    /// </summary>
    public void Shutdown()
    {
        Clear();
        SceneObject? poolRoot = _root != null || App.GetModule<AssetSystemModule>()?.IsRunning == true ? root : null;
        _poolRootTransform = null;
        _uiPoolRootTransform = null;
        if (poolRoot != null) EngineObject.Destroy(poolRoot);
        _root = null;
    }

    private void InitPool()
    {
        if (_root != null) return;
        SceneObject? created = GOResLoader.Singleton.InstPfbAsset(PoolRootName + AssetNameSuffix.Template, ResourceLoadType.NormalLoad);
        if (created == null)
        {
            _poolRootTransform = null;
            _uiPoolRootTransform = null;
            return;
        }
        _root = created;
        _poolRootTransform = created!.Transform.Find("Pool");
        _uiPoolRootTransform = created.Transform.Find("UIPool")?.GetComponent<RectTransform>();
        SceneObject.KeepAcrossLoads(created);
    }

    // ----- handing out -----

    /// <summary>An instance of the key's template placed at the world position; null only for an empty key.</summary>
    public SceneObject? Pop(string key, Vector3 worldPosition, int tag = -1)
    {
        if (string.IsNullOrEmpty(key))
        {
            AssetbundleLogger.LogErr("实例化资源错误,assetName is null");
            return null;
        }
        return PoolFor(key, tag).Allocate(worldPosition);
    }

    /// <summary>
    /// Hands out an instance through callback (at once when one waits, else when a new one arrives;
    /// null when none can be made). Loads as <see cref="ResourceLoadType.NormalLoad"/>. Always null.
    /// </summary>
    public SceneObject? PopAsync(string key, Vector3 worldPosition, Func<string, bool>? check, Action<SceneObject?>? callback, int tag = -1) =>
        PopAsync(key, worldPosition, check, callback, ResourceLoadType.NormalLoad, tag);

    /// <summary>The same with the given load type.</summary>
    public SceneObject? PopAsync(string key, Vector3 worldPosition, Func<string, bool>? check, Action<SceneObject?>? callback,
        ResourceLoadType loadType, int tag = -1)
    {
        if (string.IsNullOrEmpty(key))
        {
            AssetbundleLogger.LogErr("实例化资源错误,assetName is null");
            LoadCallbacks.Invoke(callback, null);
            return null;
        }
        PoolFor(key, tag).AllocateAsync(worldPosition, callback, check, loadType);
        return null;
    }

    /// <summary>
    /// An instance from the pools (or, when they give none, made outside them) under the parent at the
    /// local position and rotation (its local values kept), or at the world position and rotation
    /// without a parent; named with the asset name. Null when nothing could be made.
    /// </summary>
    public SceneObject? PopOrInst(string assetName, Transform? parent, Vector3 position, Quaternion rotation)
    {
        bool hasParent = parent != null;
        Vector3 world = hasParent ? parent!.TransformPoint(position) : position;
        SceneObject? instance = Pop(assetName, world);
        if (instance != null)
        {
            Place(instance.Transform, parent, keepWorldPlacement: false, position, rotation);
        }
        else
        {
            AssetbundleLogger.LogWar("GameObjPool Pop 异常 竟然 找不到对象 (\"{0}\")", assetName);
            instance = GameUtil.InstGameObj(assetName, parent, position, rotation);
        }
        if (instance == null) return null;
        instance.Name = assetName;
        return instance;
    }

    /// <summary>
    /// An instance from the pools (or made outside them), named with the asset name, under the parent
    /// at the local position (its world scale kept) or at the world position. Null when nothing could be made.
    /// </summary>
    public SceneObject? PopOrInstSimple(string assetName, Transform? parent, Vector3 position)
    {
        bool hasParent = parent != null;
        Vector3 world = hasParent ? parent!.TransformPoint(position) : position;
        SceneObject? instance = Pop(assetName, world) ?? GameUtil.InstGameObj(assetName, parent);
        if (instance == null)
        {
            AssetbundleLogger.LogWar("GameObjPool Pop 异常 竟然 找不到对象 (\"{0}\")", assetName);
            return null;
        }
        instance.Name = assetName;
        Transform t = instance.Transform;
        if (hasParent)
        {
            t.SetParent(parent, keepWorldPlacement: true);
            t.LocalPosition = position;
        }
        else
        {
            t.Position = position;
        }
        return instance;
    }

    /// <summary>
    /// Hands out an instance through callback, placed under the parent at the local position and
    /// rotation (its world scale kept) or at the world position and rotation, named with the asset
    /// name; callback gets null when none can be made.
    /// </summary>
    public void PopOrInstAsync(string assetName, Transform? parent, Vector3 position, Quaternion rotation,
        Func<string, bool>? check, Action<SceneObject?>? callback, ResourceLoadType loadType = ResourceLoadType.NormalLoad)
    {
        bool hasParent = parent != null;
        Vector3 world = hasParent ? parent!.TransformPoint(position) : position;
        PopAsync(assetName, world, check, instance =>
        {
            if (instance != null)
            {
                Place(instance.Transform, hasParent ? parent : null, keepWorldPlacement: true, position, rotation);
                instance.Name = assetName;
            }
            LoadCallbacks.Invoke(callback, instance);
        }, loadType, -1);
    }

    // Under the parent at the local position and rotation, or at the world position and rotation.
    private static void Place(Transform t, Transform? parent, bool keepWorldPlacement, Vector3 position, Quaternion rotation)
    {
        if (parent != null)
        {
            t.SetParent(parent, keepWorldPlacement);
            t.LocalPosition = position;
            t.LocalRotation = rotation;
        }
        else
        {
            t.Position = position;
            t.Rotation = rotation;
        }
    }

    /// <summary>True when the key has no pool or its pool has nothing waiting.</summary>
    public bool NeedInstantiate(string key) => !_poolDict.TryGetValue(key, out ObjectPool? pool) || pool.unUseCount == 0;

    // ----- taking back -----

    /// <summary>
    /// Takes an instance back into the pool of key (its own name when key is empty), hidden first when
    /// asked; without such a pool it is destroyed. The tag is not used.
    /// </summary>
    public void Cache(SceneObject? instance, string? key, bool hide = true, int tag = -1)
    {
        if (instance == null) return;
        if (hide) Hide(instance);
        if (string.IsNullOrEmpty(key)) key = instance.Name;
        if (_poolDict.TryGetValue(key, out ObjectPool? pool)) pool.Release(instance);
        else EngineObject.Destroy(instance);
    }

    /// <summary>
    /// Moves an instance under "Pool" (keeping its world placement) to the hidden position and stops
    /// the effect controller on its own object. It stays active.
    /// </summary>
    public void Hide(SceneObject? instance)
    {
        if (instance == null) return;
        Transform t = instance.Transform;
        Transform? parent = _poolRoot;
        if (parent != null) t.SetParent(parent, keepWorldPlacement: true);
        t.Position = HiddenPosition;
        instance.GetComponent<EffectCtl>()?.Stop();
    }

    // ----- pools -----

    /// <summary>A new pool for the key; null (with an error) when the key has one already.</summary>
    public ObjectPool? AddPool(string key, int tag = -1)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_poolDict.ContainsKey(key))
        {
            AssetbundleLogger.LogErr("GameObjPool: the pool {0} exists already", key);
            return null;
        }
        var pool = new ObjectPool(key, tag);
        _poolDict.Add(key, pool);
        _poolList.Add(pool);
        return pool;
    }

    private ObjectPool PoolFor(string key, int tag) =>
        _poolDict.TryGetValue(key, out ObjectPool? pool) ? pool : AddPool(key, tag)!;

    /// <summary>
    /// Every (key, pool) pair. A foreach over the result allocates nothing (its enumerator is a
    /// struct), so it may run every frame; LINQ still works on it as an enumerable.
    /// </summary>
    public PoolEntries GetPool() => new(_poolDict);

    /// <summary>The parent of hidden instances; the name is not used.</summary>
    public Transform? GetPoolParent(string? name) => _poolRoot;

    /// <summary>The parent of waiting UI parts; the name is not used.</summary>
    public RectTransform? GetUIPoolParent(string? name = null) => _uiPoolRoot;

    public void SetPoolPercent(string key, bool persistent)
    {
        if (_poolDict.TryGetValue(key, out ObjectPool? pool)) pool.Persistent = persistent;
    }

    public void SetPoolRecoverType(string key, RecoverPointOfTimeType type)
    {
        if (_poolDict.TryGetValue(key, out ObjectPool? pool)) pool.recoverPointOfTimeType = type;
    }

    public void AutoCull(string key, int interval, int count)
    {
        if (_poolDict.TryGetValue(key, out ObjectPool? pool)) pool.AutoCull(interval, count);
    }

    // ----- clearing -----

    /// <summary>Drops the pool of the instance's name (destroying all it holds), or destroys the instance when there is none.</summary>
    public void Destroy(SceneObject? instance)
    {
        if (instance is null) return;
        string key = instance.Name;
        if (_poolDict.ContainsKey(key)) DestoryAGo(key);
        else EngineObject.Destroy(instance);
    }

    /// <summary>Destroys every instance of the key's pool and drops the pool.</summary>
    public void DestoryAGo(string key)
    {
        if (!_poolDict.Remove(key, out ObjectPool? pool)) return;
        pool.Clear();
        _poolList.Remove(pool);
    }

    /// <summary>Destroys every instance of the pools of the tag; the pools stay.</summary>
    public void ClearPoolByTag(int tag)
    {
        foreach (ObjectPool pool in _poolList)
            if (pool.assetTag == tag) pool.Clear();
    }

    public void DestroyAll()
    {
        foreach (ObjectPool pool in _poolList) pool.Clear();
    }

    /// <summary>Destroys the waiting instances of every pool.</summary>
    public void DestroyUnUse()
    {
        foreach (ObjectPool pool in _poolList) pool.ClearUnUse();
    }

    /// <summary>Destroys every instance and drops every pool.</summary>
    public void Clear()
    {
        DestroyAll();
        _poolDict.Clear();
        _poolList.Clear();
    }

    /// <summary>Drops every pool that is not persistent and has nothing handed out.</summary>
    public void UnloadUnPersistent()
    {
        EngineLog.Log("Do GoPool UnloadUnPersistent");
        _toUnload.Clear();
        foreach ((string key, ObjectPool pool) in _poolDict)
            if (!pool.Persistent && !pool.HasAlloced()) _toUnload.Add(key);
        foreach (string key in _toUnload) DestoryAGo(key);
        _toUnload.Clear();
    }

    /// <summary>Does nothing.</summary>
    public SceneObject? GetGOByInstanceID(int id) => null;

    /// <summary>
    /// One line per pool in creation order, for the developer overlay: its key, how many instances are
    /// handed out, how many wait, and the countdown to its next check while its timer runs.
    /// </summary>
    public List<string> DescribePools()
    {
        var lines = new List<string>(_poolList.Count);
        foreach (ObjectPool pool in _poolList)
        {
            string line = string.Format(CultureInfo.InvariantCulture, "pool {0}: out {1}, waiting {2}", pool.assetName, pool.AllocatedCount, pool.unUseCount);
            if (pool.checkActive && pool.recoverPointOfTimeType != RecoverPointOfTimeType.Persistent)
                line += string.Format(CultureInfo.InvariantCulture, ", next check {0:0.#} s", Math.Max(0f, pool.nextChecckTime));
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Restores the tag of view pools (tests).</summary>
    internal static void ResetForTests() => UI_TAG = 1;
}

/// <summary>
/// The pools of <see cref="GameObjPool"/> by key, as <see cref="GameObjPool.GetPool"/> gives them: a
/// view, not a copy. foreach uses the dictionary's struct enumerator and allocates nothing.
/// </summary>
public readonly struct PoolEntries : IEnumerable<KeyValuePair<string, ObjectPool>>
{
    private readonly Dictionary<string, ObjectPool> _pools;

    internal PoolEntries(Dictionary<string, ObjectPool> pools) => _pools = pools;

    /// <summary>Number of pools.</summary>
    public int Count => _pools.Count;

    public Dictionary<string, ObjectPool>.Enumerator GetEnumerator() => _pools.GetEnumerator();

    IEnumerator<KeyValuePair<string, ObjectPool>> IEnumerable<KeyValuePair<string, ObjectPool>>.GetEnumerator() => _pools.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _pools.GetEnumerator();
}
