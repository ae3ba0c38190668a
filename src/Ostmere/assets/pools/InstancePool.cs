using System.Numerics;
using AssetSystem;
using Engine;
using Ostmere.UI;

namespace Ostmere;

/// <summary>
/// The instances of one template asset: those handed out and those waiting to be handed out again
/// (last returned on top). A new instance is made only when none is waiting. Its recovery timer
/// destroys about half of the waiting instances at each check, checks 10 to 60 s apart. The pool owns
/// every instance in both collections; instances of a view pool are destroyed as views. Handed-out
/// instances are registered in the scripts' object registry. Main thread only.
/// </summary>
public sealed class ObjectPool : RecoverBase
{
    /// <summary>Template asset name without the template suffix; the pool's key and its instances' name.</summary>
    public string assetName;

    /// <summary>The pool's tag; <see cref="GameObjPool.UI_TAG"/> when its instances are views.</summary>
    public int assetTag;

    /// <summary>Least number of instances one half cull destroys.</summary>
    public int minCull = 4;

    private readonly HashSet<SceneObject> _allocatedList = new();
    private readonly Stack<SceneObject> _unusedList = new();

    // The same instances as the waiting stack, so a give-back can tell a repeated one at once
    // instead of searching a stack that may hold thousands.
    private readonly HashSet<SceneObject> _unusedSet = new();
    private bool _persistent = true;
    private int _interval;
    private int _cullCount;
    private float _lastCullTime;
    private string? _templateName;
    private string? _templateFor;

    public ObjectPool(string assetName, int assetTag = -1)
    {
        this.assetName = assetName ?? "";
        this.assetTag = assetTag;
    }

    public override float baseCheckSpaceTime
    {
        get => 10f;
        set => base.baseCheckSpaceTime = value;
    }

    public override float extendTimeBuff
    {
        get => 1f;
        set => base.extendTimeBuff = value;
    }

    public override float maxCheckTime
    {
        get => 60f;
        set => base.maxCheckTime = value;
    }

    /// <summary>Waiting instances (dead entries not yet skipped included).</summary>
    public int unUseCount => _unusedList.Count;

    /// <summary>Whether the retired timed cull was set.</summary>
    public bool isCulling => _cullCount > 0;

    /// <summary>A persistent pool survives <see cref="GameObjPool.UnloadUnPersistent"/>.</summary>
    public bool Persistent
    {
        get => _persistent;
        set => _persistent = value;
    }

    /// <summary>Instances handed out.</summary>
    public int AllocatedCount => _allocatedList.Count;

    /// <summary>Real time of the last release while the retired timed cull was set.</summary>
    public float LastCullTime => _lastCullTime;

    public int CullInterval => _interval;

    public int CullCount => _cullCount;

    public bool HasAlloced() => _allocatedList.Count > 0;

    public IEnumerable<SceneObject> AllocateList() => _allocatedList;

    public IEnumerable<SceneObject> UnUseList() => _unusedList;

    // The template name, rebuilt only when assetName was changed.
    private string TemplateName
    {
        get
        {
            if (!ReferenceEquals(_templateFor, assetName))
            {
                _templateFor = assetName;
                _templateName = assetName + AssetNameSuffix.Template;
            }
            return _templateName!;
        }
    }

    // ----- handing out -----

    /// <summary>
    /// A waiting instance, or a new one; placed at the world position, active, handed out. A failed
    /// instantiation gives a named empty placeholder, tracked like an instance; an empty asset name
    /// gives null. Each call lengthens the recovery interval.
    /// </summary>
    public SceneObject? Allocate(Vector3 worldPosition)
    {
        SceneObject? instance = PopWaiting();
        if (instance is null)
        {
            if (string.IsNullOrEmpty(assetName))
            {
                AssetbundleLogger.LogErr("实例化资源错误,assetName is null");
                return null;
            }
            instance = GOResLoader.Singleton.InstPfbAsset(TemplateName, ResourceLoadType.NormalLoad);
            if (EngineObject.IsAlive(instance))
            {
                instance.Name = assetName;
            }
            else
            {
                instance = new SceneObject("!!ErrorSceneObject_" + assetName);
                AssetbundleLogger.LogErr("实例化资源错误,asset->{0}", assetName);
            }
        }
        // Reused instances are placed too: the caller asked for this position.
        instance.Transform.Position = worldPosition;
        if (!instance.ActiveSelf) instance.SetActive(true);
        RecoverEx.ExtendCheckTime(this);
        HandOut(instance);
        return instance;
    }

    /// <summary>
    /// A waiting instance is placed, handed out and given to callback within the call; otherwise a new
    /// one is instantiated asynchronously and given when it arrives. Callback gets null when the asset
    /// name is empty or nothing could be instantiated (name unknown to the index, check refused, load
    /// failed); it is called exactly once. The recovery timing is not changed.
    /// </summary>
    public void AllocateAsync(Vector3 worldPosition, Action<SceneObject?>? callback, Func<string, bool>? check,
        ResourceLoadType loadType = ResourceLoadType.NormalLoad)
    {
        SceneObject? waiting = PopWaiting();
        if (waiting is not null)
        {
            waiting.Transform.Position = worldPosition;
            if (!waiting.ActiveSelf) waiting.SetActive(true);
            HandOut(waiting);
            LoadCallbacks.Invoke(callback, waiting);
            return;
        }
        if (string.IsNullOrEmpty(assetName))
        {
            AssetbundleLogger.LogErr("实例化资源错误,assetName is null");
            LoadCallbacks.Invoke(callback, null);
            return;
        }
        GOResLoader.Singleton.InstPfbAssetAsync(TemplateName, instance =>
        {
            if (!EngineObject.IsAlive(instance))
            {
                AssetbundleLogger.LogErr("实例化资源错误,asset->{0}", assetName);
                LoadCallbacks.Invoke(callback, null);
                return;
            }
            instance.Transform.Position = worldPosition;
            instance.Name = assetName;
            if (!instance.ActiveSelf) instance.SetActive(true);
            HandOut(instance);
            LoadCallbacks.Invoke(callback, instance);
        }, check, loadType);
    }

    private SceneObject? PopWaiting()
    {
        while (_unusedList.Count > 0)
        {
            SceneObject candidate = _unusedList.Pop();
            _unusedSet.Remove(candidate);
            if (EngineObject.IsAlive(candidate)) return candidate;
        }
        return null;
    }

    private void HandOut(SceneObject instance)
    {
        _allocatedList.Add(instance);
        ObjProcessor<SceneObject>.RegistInstanceID(instance);
    }

    // ----- taking back -----

    /// <summary>
    /// Takes back an instance this pool handed out: it waits on the stack and the recovery timer runs.
    /// The instance is not moved or deactivated (the caller hides it). Anything else is only logged.
    /// </summary>
    public void Release(SceneObject? instance)
    {
        if (!EngineObject.IsAlive(instance))
        {
            AssetbundleLogger.LogWar("内存池试图回收空对象");
            return;
        }
        if (_allocatedList.Remove(instance!))
        {
            ObjProcessor<SceneObject>.UnRegistInstanceID(instance);
            if (!_unusedSet.Add(instance!))
            {
                AssetbundleLogger.LogWar("内存池 试图回收重复对象 【{0}】", instance.Name);
                return;
            }
            _unusedList.Push(instance!);
            if (isCulling)
            {
                _lastCullTime = (float)Time.RealTimeSinceStartup;
                Cull();
            }
            RecoverEx.SetCheckActive(this, true);
            return;
        }
        AssetbundleLogger.LogWar("asset(\"{0}\") isn't allocate this instance(\"{1}\")!", assetName, instance.Name);
        if (_unusedSet.Contains(instance)) AssetbundleLogger.LogWar("内存池\"{0}\" 试图回收重复对象 \"{1}\"", assetName, instance.Name);
    }

    // ----- trimming -----

    /// <summary>Destroys every live instance, handed out or waiting. Registry entries of handed-out ones stay.</summary>
    public void Clear()
    {
        foreach (SceneObject instance in _allocatedList) DestroyInstance(instance);
        foreach (SceneObject instance in _unusedList) DestroyInstance(instance);
        _allocatedList.Clear();
        _unusedList.Clear();
        _unusedSet.Clear();
    }

    /// <summary>Destroys every waiting instance.</summary>
    public void ClearUnUse()
    {
        foreach (SceneObject instance in _unusedList) DestroyInstance(instance);
        _unusedList.Clear();
        _unusedSet.Clear();
    }

    /// <summary>Destroys up to count waiting instances, the last returned first.</summary>
    public void CullUnUse(int count)
    {
        int n = Math.Min(count, _unusedList.Count);
        for (int i = 0; i < n; i++)
        {
            SceneObject instance = _unusedList.Pop();
            _unusedSet.Remove(instance);
            DestroyInstance(instance);
        }
    }

    /// <summary>Destroys half the waiting instances (rounded up), at least <see cref="minCull"/>.</summary>
    public override void HalfCull()
    {
        int k = _unusedList.Count;
        if (k == 0) return;
        CullUnUse(Math.Max(minCull, (int)Math.Ceiling(k * 0.5)));
    }

    /// <summary>Stores the retired timed cull's interval and count.</summary>
    public void AutoCull(int interval, int count)
    {
        _interval = interval;
        _cullCount = count;
    }

    /// <summary>Retired: reports it and does nothing.</summary>
    public void Cull() => EngineLog.Error("弃用的函数");

    private void DestroyInstance(SceneObject instance)
    {
        if (!EngineObject.IsAlive(instance)) return;
        if (assetTag == GameObjPool.UI_TAG) ViewManager.DestroyView(instance);
        else EngineObject.Destroy(instance);
    }

    public override string ToString() => "ObjectPool " + assetName;
}
