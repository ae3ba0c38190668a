using Engine;

namespace Ostmere.UI;

/// <summary>
/// The module that owns the game's views: it opens, closes, stashes and restores them by name, singly,
/// by group or by layer; loads a view's template on first use and keeps every loaded view in a cache
/// by name; keeps the open and stash lists; raises an event for every change; and destroys closed
/// views once their cache time has run out. Views can be loaded only once the UI configuration has
/// been handed over. Main thread only.
///
/// Entries whose object was destroyed behind the manager's back are dropped, with a Warning on "View",
/// whenever a list or the cache is walked or searched; walks go over copies, so hooks and events that
/// open, close or unload views meanwhile cannot break them.
/// </summary>
public sealed partial class ViewManager : IModule
{
    private Action<View>? _viewOpened;
    private Action<View>? _viewReOpened;
    private Action<View, bool>? _viewClosed;
    private Action<View>? _viewStashSave;
    private Action<View>? _viewStashPop;
    private static Action<SceneObject, bool>? s_canvasLayerChanged;
    private Action<View, int, int>? _viewLayerChanged;
    private Action<View, bool>? _onSetOpenViewCanvasVisible;

    /// <summary>Set by scripts; run once when the configuration arrives, then cleared.</summary>
    public Action? initCallBack;

    private UIConfig? _uiConfig;
    private SceneObject? _root;
    private Camera? _uiCamera;
    private IReadOnlyDictionary<string, int> _layerMsg = new Dictionary<string, int>();
    private IReadOnlyDictionary<string, int> _cacheTimeMsg = new Dictionary<string, int>();
    private readonly Dictionary<string, int> _layerMaxValue = new(StringComparer.Ordinal);
    private readonly Dictionary<string, View> _viewCache = new(StringComparer.Ordinal);
    private float _clearElapsedTime;
    private bool _needClearResource;
    private readonly List<View> _openList = new();
    private readonly List<View> _stashList = new();
    private readonly List<View> _clearList = new();

    public ViewManager()
    {
        ViewTypes.Register();
        Layers.EnsureUserInterfaceLayers();
    }

    /// <summary>The running manager, if the module host has one.</summary>
    public static ViewManager? Inst => App.GetModule<ViewManager>();

    public event Action<View> ViewOpened { add => _viewOpened += value; remove => _viewOpened -= value; }
    public event Action<View> ViewReOpened { add => _viewReOpened += value; remove => _viewReOpened -= value; }
    public event Action<View, bool> ViewClosed { add => _viewClosed += value; remove => _viewClosed -= value; }
    public event Action<View> ViewStashSave { add => _viewStashSave += value; remove => _viewStashSave -= value; }
    public event Action<View> ViewStashPop { add => _viewStashPop += value; remove => _viewStashPop -= value; }
    public event Action<View, int, int> ViewLayerChanged { add => _viewLayerChanged += value; remove => _viewLayerChanged -= value; }
    public event Action<View, bool> OnSetOpenViewCanvasVisible { add => _onSetOpenViewCanvasVisible += value; remove => _onSetOpenViewCanvasVisible -= value; }

    /// <summary>Raised whenever a canvas visibility part applies its state; its subscribers outlive <see cref="Shutdown"/>.</summary>
    public static event Action<SceneObject, bool> CanvasLayerChanged { add => s_canvasLayerChanged += value; remove => s_canvasLayerChanged -= value; }

    /// <summary>Raises <see cref="CanvasLayerChanged"/>.</summary>
    public static void OnCanvasLayerChanged(SceneObject go, bool visible) => s_canvasLayerChanged?.Invoke(go, visible);

    internal static void ResetForTests()
    {
        s_canvasLayerChanged = null;
        s_hideLowerLayerValue = -1;
    }

    // ---- module and configuration ------------------------------------------------------------

    /// <summary>Does nothing: the configuration arrives separately.</summary>
    public void Init()
    {
    }

    /// <summary>Takes the tables, the root and the UI camera from the configuration, then runs <see cref="initCallBack"/> once.</summary>
    public void Init(UIConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _layerMsg = config.layerMsg;
        _cacheTimeMsg = config.cacheTimeMsg;
        _root = config.root;
        _uiCamera = config.uiCamera;
        _uiConfig = config;
        if (initCallBack is { } callback)
        {
            initCallBack = null;
            callback();
        }
    }

    /// <summary>
    /// The sweep timer. It adds the module's frame time, while a view's closed time is scaled game
    /// time: at a time scale of 0 the cycle still comes round, but no closed view's time runs out.
    /// </summary>
    public void DoUpdate(float elapsed)
    {
        if (_uiConfig is not { } config || !config.autoClearClosedUI) return;
        if (_needClearResource)
        {
            _needClearResource = false;
            GameObjPool.Inst?.UnloadUnPersistent();
            AssetSystemModule.unloadAllUnsedNormalLoadedResources();
        }
        _clearElapsedTime += elapsed;
        if (_clearElapsedTime >= config.autoClearCycle) ClearClosedView();
    }

    /// <summary>Empties the cache and the lists and drops the view subscribers (the canvas notices stay).</summary>
    public void Shutdown()
    {
        ClearCache();
        s_hideLowerLayerValue = -1;
        _viewOpened = null;
        _viewReOpened = null;
        _viewClosed = null;
        _viewStashSave = null;
        _viewStashPop = null;
        _viewLayerChanged = null;
    }

    public void SetEventSysActive(bool active)
    {
        if (_uiConfig?.eventSystem is { } es && EngineObject.IsAlive(es)) es.SetActive(active);
    }

    public bool GetEventSysActive() => _uiConfig?.eventSystem is { } es && EngineObject.IsAlive(es) && es.ActiveSelf;

    public bool needAdaptation => _uiConfig?.needAdaptation ?? false;
    public bool isAdaptationHeight => _uiConfig?.isAdaptationHeight ?? false;
    public float designWidth => _uiConfig?.designWidth ?? 750f;
    public float designHeight => _uiConfig?.designHeight ?? 1334f;
    public Camera? uiCamera => _uiCamera;
    public bool useDebug => _uiConfig?.useDebug ?? false;

    /// <summary>Whether the configuration has been handed over.</summary>
    public bool HasConfig => _uiConfig is not null;

    // ---- pruning ----------------------------------------------------------------------------

    private static bool IsGone(View? view) => view is null || !EngineObject.IsAlive(view) || view.IsDestroyStarted;

    private static void WarnGone(View? view, string where) =>
        Log.View.Warning("{0}: the view {1} was destroyed outside the view manager and leaves its lists", where,
            view is null ? "(none)" : view.GetViewName());

    /// <summary>Drops from the open and stash lists and the cache every entry whose view is gone.</summary>
    private void Prune()
    {
        PruneList(_openList, "open list");
        PruneList(_stashList, "stash list");
        List<string>? gone = null;
        foreach (var (name, view) in _viewCache)
            if (IsGone(view)) (gone ??= new List<string>()).Add(name);
        if (gone is null) return;
        foreach (string name in gone)
        {
            WarnGone(_viewCache[name], "cache");
            _viewCache.Remove(name);
        }
    }

    private void PruneList(List<View> list, string where)
    {
        View? pruned = null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!IsGone(list[i])) continue;
            pruned = list[i];
            WarnGone(pruned, where);
            list.RemoveAt(i);
        }
        // An open view that hid lower layers may have gone without closing: the rest must not stay hidden.
        if (pruned is not null && ReferenceEquals(list, _openList)) RecomputeHideLine(pruned);
    }

    // ---- opening, closing, stashing ----------------------------------------------------------

    /// <summary>Opens a view in the layer its template names.</summary>
    public View? Open(string name, object? data) => OpenAt(name, data, null, -1, false);

    /// <summary>Opens a view in a named layer; the layer's number is drawn first, whatever the view's state.</summary>
    public View? Open(string name, string layerName, object? data)
    {
        int layer = GetUILayerByName(layerName);
        View? view = OpenAt(name, data, layerName, layer, true);
        view?.SetLayerName(layerName);
        return view;
    }

    /// <summary>Opens a view at a layer number.</summary>
    public View? Open(string name, int layer, object? data) => OpenAt(name, data, null, layer, true);

    private View? OpenAt(string name, object? data, string? layerName, int layer, bool layerGiven)
    {
        _ = layerName;
        if (GetOpenView(name) is { } open)
        {
            _viewReOpened?.Invoke(open);
            return open;
        }
        if (GetStashView(name) is { } stashed)
        {
            StashPop(stashed);
            _viewReOpened?.Invoke(stashed);
            return stashed;
        }
        if (Load(name) is not { } view) return null;
        SetLayer(view, layerGiven ? layer : GetUILayerByName(view.GetLayerName()));
        view.Open(data);
        return view;
    }

    /// <summary>
    /// Opens a view without holding the frame for its template's bundle: the bundle and its dependencies
    /// come in on the asset system's asynchronous lanes first (a bundle resource completion has not
    /// fetched yet is downloaded on the way), then the view opens as <see cref="Open(string, object?)"/>
    /// would. opened gets the view, or none when it cannot be had. A view already loaded opens at once.
    /// </summary>
    public void OpenAsync(string name, object? data, Action<View?>? opened)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_uiConfig is null || _root is null)
        {
            Log.View.Warning("{0}: the view cannot be opened before the UI configuration has been handed over", name);
            LoadCallbacks.Invoke(opened, null);
            return;
        }
        string abName = GetView(name) is null ? AssetSystem.AssetBundleIndex.GetAssetBundleIndex(name + AssetSystem.AssetNameSuffix.Template) : "";
        if (abName.Length == 0 || App.GetModule<AssetSystemModule>() is not { } module)
        {
            // Loaded already, or nothing to fetch: the ordinary open answers (and logs what it cannot find).
            LoadCallbacks.Invoke(opened, Open(name, data));
            return;
        }
        // The open runs inside the callback, while the record is ready: its template instantiates at once.
        module.requstResource(abName, record =>
        {
            if (record is null)
            {
                Log.View.Warning("{0}: its bundle {1} could not be loaded; the view does not open", name, abName);
                LoadCallbacks.Invoke(opened, null);
                return;
            }
            LoadCallbacks.Invoke(opened, Open(name, data));
        }, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, null);
    }

    /// <summary>Ctrl-closes the open view of that name, else the stashed one; false when neither exists.</summary>
    public bool Close(string name)
    {
        View? view = GetOpenView(name) ?? GetStashView(name);
        if (view is null) return false;
        view.CtrlClose(null);
        return true;
    }

    /// <summary>Ctrl-closes every open view of a group, last first.</summary>
    public void CloseGroup(string group) => CloseUntilEmpty(() => GetOpenGroup(group));

    /// <summary>Ctrl-closes every open, then every stashed view of a layer name, last first; an empty name does nothing.</summary>
    public void CloseLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return;
        CloseOpenViewLayer(layerName);
        CloseStashSaveViewLayer(layerName);
    }

    public void CloseOpenViewLayer(string layerName) => CloseUntilEmpty(() => GetOpenViewListByLayerName(layerName));

    public void CloseStashSaveViewLayer(string layerName) => CloseUntilEmpty(() => GetStashSaveListByLayerName(layerName));

    private void CloseUntilEmpty(Func<List<View>> gather)
    {
        while (true)
        {
            List<View> views = gather(); // prunes vanished views first
            if (views.Count == 0) return;
            View last = views[^1];
            last.CtrlClose(null);
            // A close that left the view where it was (an override that refuses) would find it again for ever.
            if (_openList.Contains(last) || _stashList.Contains(last))
            {
                Log.View.Warning("{0}: the view did not leave its list when closed; the close stops here", last.GetViewName());
                return;
            }
        }
    }

    /// <summary>Stashes a view: hidden by control flags, moved from the open list to the stash list.</summary>
    public void StashSave(View view)
    {
        ArgumentNullException.ThrowIfNull(view);
        UIVisible.SetCtrlViewVisible(view.SceneObject, false);
        _openList.Remove(view);
        _stashList.Add(view);
        CheckLowerLayerHide(view, false);
        view.OnStashSave();
        _viewStashSave?.Invoke(view);
    }

    public bool StashSave(string name)
    {
        if (GetOpenView(name) is not { } view) return false;
        StashSave(view);
        return true;
    }

    public bool StashPop(View view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (!_stashList.Remove(view)) return false;
        UIVisible.SetCtrlViewVisible(view.SceneObject, true);
        _openList.Add(view);
        CheckLowerLayerHide(view, true);
        view.OnStashPop();
        _viewStashPop?.Invoke(view);
        return true;
    }

    public bool StashPop(string name) => GetStashView(name) is { } view && StashPop(view);

    public void StashSaveGroup(string group)
    {
        List<View> views = GetOpenGroup(group);
        for (int i = views.Count - 1; i >= 0; i--)
            if (_openList.Contains(views[i])) StashSave(views[i]);
    }

    public void StashPopGroup(string group)
    {
        List<View> views = GetStashGroup(group);
        for (int i = views.Count - 1; i >= 0; i--) StashPop(views[i]);
    }

    public void StashSaveLayer(string layerName)
    {
        foreach (View view in GetOpenLayer(layerName))
            if (_openList.Contains(view)) StashSave(view);
    }

    public void StashPopLayer(string layerName)
    {
        foreach (View view in GetStashLayer(layerName)) StashPop(view);
    }

    /// <summary>Restores every stashed view in stash order, without events or the hiding rule.</summary>
    public void StashPopAll()
    {
        PruneList(_stashList, "stash list");
        View[] views = _stashList.ToArray();
        _stashList.Clear();
        foreach (View view in views)
        {
            if (IsGone(view)) continue;
            UIVisible.SetCtrlViewVisible(view.SceneObject, true);
            view.OnStashPop();
            if (!_openList.Contains(view)) _openList.Add(view);
        }
    }

    // ---- loading, unloading, the cache -------------------------------------------------------

    /// <summary>The cached view (restored if stashed), or a freshly loaded one, not yet placed or opened.</summary>
    public View? Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (GetView(name) is { } cached)
        {
            StashPop(cached);
            return cached;
        }
        if (_uiConfig is null || _root is null)
            throw new InvalidOperationException("The view " + name + " cannot be loaded: the UI configuration has not been handed over yet");
        SceneObject? instance = GOResLoader.Singleton.InstPfbAsset(name + AssetSystem.AssetNameSuffix.Template);
        if (instance is null) return null;
        instance.Transform.SetParent(_root.Transform, false);
        if (instance.GetComponent<View>() is not { } view)
        {
            Log.View.Error("{0}: the template {1} has no View on its root; the instance is destroyed", name, name + AssetSystem.AssetNameSuffix.Template);
            EngineObject.DestroyImmediate(instance);
            return null;
        }
        view.SetViewOpenedAction(OnViewOpened);
        view.SetViewClosingAction(OnViewClosing);
        view.SetViewClosedAction(OnViewClosed);
        view.SetViewLayerChanged(OnViewLayerChanged);
        view.SetViewName(name);
        view.SetClosedCacheTime(GetCacheTimeByLevel(view.cacheLevel));
        if (view.GetRootCanvas() is { } canvas)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = _uiCamera;
        }
        view.OnInit();
        _viewCache[name] = view;
        return view;
    }

    public void Unload(string name)
    {
        if (GetView(name) is { } view) UnloadView(view);
    }

    /// <summary>Takes the view out of every list and the cache, then destroys it at once.</summary>
    public void UnloadView(View? view)
    {
        if (view is null) return;
        _openList.Remove(view);
        string name = view.GetViewName();
        if (_viewCache.TryGetValue(name, out View? cached) && ReferenceEquals(cached, view)) _viewCache.Remove(name);
        _stashList.Remove(view);
        view.Destroy(true);
    }

    /// <summary>Unloads every cached view of a group, last gathered first.</summary>
    public void UnloadGroup(string group)
    {
        Prune();
        var views = new List<View>();
        foreach (View view in _viewCache.Values)
            if (InGroup(view, group)) views.Add(view);
        for (int i = views.Count - 1; i >= 0; i--) UnloadView(views[i]);
    }

    /// <summary>Destroys every cached view without the manager hearing of it, and empties the lists and the cache.</summary>
    public void UnloadAll()
    {
        View[] views = _viewCache.Values.ToArray();
        _openList.Clear();
        _stashList.Clear();
        _viewCache.Clear();
        s_hideLowerLayerValue = -1;
        foreach (View view in views)
        {
            if (!EngineObject.IsAlive(view)) continue;
            view.SetViewClosingAction(null);
            view.SetViewClosedAction(null);
            view.Destroy(false);
        }
    }

    /// <summary>The timed sweep: destroys every cached view that is closed, not kept and past its cache time.</summary>
    public void ClearClosedView()
    {
        _clearElapsedTime = 0f;
        Prune();
        foreach (View view in _viewCache.Values)
            if (!view.active && !view.noUnload && view.needClear) _clearList.Add(view);
        if (_clearList.Count == 0) return;
        View[] gathered = _clearList.ToArray();
        _clearList.Clear();
        foreach (View view in gathered)
        {
            _viewCache.Remove(view.GetViewName());
            view.Destroy(false);
        }
        App.GetModule<ScriptMgr>()?.GcStep();
        _needClearResource = true;
    }

    /// <summary>Destroys every cached view that is not shown, whatever its cache time (kept views only with clearNoUnload).</summary>
    public void ForceClearClosedView(bool clearNoUnload)
    {
        _clearElapsedTime = 0f;
        Prune();
        foreach (View view in _viewCache.Values)
            if (!view.active && (clearNoUnload || !view.noUnload)) _clearList.Add(view);
        View[] gathered = _clearList.ToArray();
        _clearList.Clear();
        foreach (View view in gathered)
        {
            _viewCache.Remove(view.GetViewName());
            view.Destroy(false);
        }
    }

    private void ClearCache()
    {
        var gathered = new List<View>();
        foreach (var (name, view) in _viewCache)
        {
            if (!EngineObject.IsAlive(view))
            {
                Log.View.Warning("ClearCache the view is null! the name is: {0}", name);
                continue;
            }
            gathered.Add(view);
        }
        foreach (View view in gathered)
        {
            _viewCache.Remove(view.GetViewName());
            view.Destroy(false);
        }
        _viewCache.Clear();
        _layerMaxValue.Clear();
        _openList.Clear();
        _stashList.Clear();
        _clearList.Clear();
    }

    /// <summary>The configured seconds of a cache level; the configured default for an empty or unknown level.</summary>
    public int GetCacheTimeByLevel(string level)
    {
        if (!string.IsNullOrEmpty(level) && _cacheTimeMsg.TryGetValue(level, out int seconds)) return seconds;
        return _uiConfig?.closedCacheTime ?? 30;
    }

    // ---- queries ----------------------------------------------------------------------------

    public View? GetOpenView(string name)
    {
        PruneList(_openList, "open list");
        foreach (View view in _openList)
            if (string.Equals(view.GetViewName(), name, StringComparison.Ordinal)) return view;
        return null;
    }

    public View? GetStashView(string name)
    {
        PruneList(_stashList, "stash list");
        foreach (View view in _stashList)
            if (string.Equals(view.GetViewName(), name, StringComparison.Ordinal)) return view;
        return null;
    }

    public View? GetView(string name)
    {
        if (name is null || !_viewCache.TryGetValue(name, out View? view)) return null;
        if (!IsGone(view)) return view;
        Prune();
        return null;
    }

    private bool InGroup(View view, string group)
    {
        if (string.IsNullOrEmpty(group)) return view.GetGroup().Length == 0;
        if (_uiConfig is null || !_uiConfig.uiGroup.Contains(group)) return false;
        return string.Equals(view.GetGroup(), group, StringComparison.Ordinal);
    }

    public List<View> GetOpenGroup(string group)
    {
        PruneList(_openList, "open list");
        var result = new List<View>();
        foreach (View view in _openList)
            if (InGroup(view, group)) result.Add(view);
        return result;
    }

    public List<View> GetStashGroup(string group)
    {
        PruneList(_stashList, "stash list");
        var result = new List<View>();
        foreach (View view in _stashList)
            if (InGroup(view, group)) result.Add(view);
        return result;
    }

    private static bool InLayer(View view, string layerName) =>
        string.IsNullOrEmpty(layerName) ? view.GetLayerName().Length == 0 : string.Equals(view.GetLayerName(), layerName, StringComparison.Ordinal);

    public List<View> GetOpenLayer(string layerName) => Select(_openList, "open list", v => InLayer(v, layerName));

    public List<View> GetStashLayer(string layerName) => Select(_stashList, "stash list", v => InLayer(v, layerName));

    public List<View> GetOpenViewListByLayerName(string layerName) =>
        Select(_openList, "open list", v => string.Equals(v.GetLayerName(), layerName, StringComparison.Ordinal));

    public List<View> GetOpenViewsByLayerName(string layerName) => GetOpenViewListByLayerName(layerName);

    public List<View> GetStashSaveListByLayerName(string layerName) =>
        Select(_stashList, "stash list", v => string.Equals(v.GetLayerName(), layerName, StringComparison.Ordinal));

    private List<View> Select(List<View> list, string where, Func<View, bool> keep)
    {
        PruneList(list, where);
        var result = new List<View>();
        foreach (View view in list)
            if (keep(view)) result.Add(view);
        return result;
    }

    /// <summary>The live open list.</summary>
    public List<View> GetOpenViewList() => _openList;

    /// <summary>The live stash list.</summary>
    public List<View> GetAllStash() => _stashList;

    /// <summary>Every cached view by name (read-only), for developer tools.</summary>
    public IReadOnlyDictionary<string, View> GetCachedViews() => _viewCache;

    public SceneObject? GetRoot() => _root;

    /// <summary>The cached views, walked without allocating by the developer overlay.</summary>
    internal Dictionary<string, View>.ValueCollection CachedViewValues => _viewCache.Values;

    /// <summary>
    /// Destroys an object through its <see cref="View"/> when it has one (so its release hooks run),
    /// else plainly at the end of the frame. The object pools destroy interface instances this way.
    /// </summary>
    public static void DestroyView(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (go.GetComponent<View>() is { } view) view.Destroy(false);
        else EngineObject.Destroy(go);
    }

    // ---- hooks -----------------------------------------------------------------------------

    private void OnViewOpened(View view)
    {
        if (_openList.Contains(view)) return;
        _openList.Add(view);
        if (view.SceneObject.GetComponent<RectTransform>() is { } rect)
        {
            SetCanvasScaleMatchWay(rect);
            SetResolution(rect);
        }
        CheckLowerLayerHide(view, true);
        _viewOpened?.Invoke(view);
    }

    private void OnViewClosing(View view)
    {
        _stashList.Remove(view);
        _openList.Remove(view);
    }

    private void OnViewClosed(View view, bool ctrlClose)
    {
        CheckLowerLayerHide(view, false);
        // A listener's failure must not break the close: the layer check and the unload still run.
        try { _viewClosed?.Invoke(view, ctrlClose); }
        catch (Exception e) { Log.View.Error("A listener of the close of {0} failed: {1}", view.GetViewName(), e.Message); }
        if (_layerMaxValue.TryGetValue(view.GetLayerName(), out int max) && max == view.GetLayer()) CheckLayer(view.GetLayerName());
        if (useDebug) UnloadView(view);
    }

    /// <summary>Makes the view root's canvas scaler match height under height adaptation, else width.</summary>
    public void SetCanvasScaleMatchWay(RectTransform rect)
    {
        if (rect.SceneObject.GetComponent<CanvasScaler>() is { } scaler) scaler.MatchWidthOrHeight = isAdaptationHeight ? 1f : 0f;
    }

    private void SetResolution(RectTransform rect)
    {
        if (!needAdaptation) return;
        rect.AnchorMin = new System.Numerics.Vector2(0.5f, 0.5f);
        rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        // The adapted size is a by-product of the screen matching's computation, which runs on first use.
        _ = UIMatchUtil.needFit;
        rect.SizeDelta = new System.Numerics.Vector2(UIMatchUtil.designWidthAdapt, UIMatchUtil.designHeightAdapt);
    }
}
