using Engine;
using Ostmere.UI;

namespace Ostmere;

/// <summary>
/// A page behind every button of a <see cref="ToggleBtnGroup"/>: the page of a tab is a Lua view made
/// from its template name under the page area the first time the tab is chosen, then kept and only
/// shown or hidden as the tab changes. The owner's callback gets (new index, new page's table, old
/// index, old page's table) per change. Re-initialising hides every page; a page chosen afterwards is
/// opened again with the new init data rather than made again.
/// </summary>
public class TabComponent : LuaComponentBase
{
    /// <summary>The tab buttons.</summary>
    public ToggleBtnGroup? toggleBtnGroup;

    /// <summary>Parent of the pages.</summary>
    public SceneObject? panelArea;

    /// <summary>Page template name per tab index; an empty entry means the tab has no page.</summary>
    public string[] panelListString = [];

    private Action<int, LuaTable?, int, LuaTable?>? _tabChangedCallback;
    private readonly Dictionary<int, LuaView> _viewCache = new();
    private readonly Dictionary<int, SceneObject> _viewGoCache = new();
    private object? _firstInitData;
    private bool _initFlag;
    private View? _view;
    private Action<int, SceneObject, int, SceneObject?>? _toggleChanged;

    protected override void OnCreated() => AllowNoTab();

    protected override void OnStart()
    {
        // Also here: a component built in code gets its group after it was created.
        AllowNoTab();
        _view = ViewManager.GetParentView(SceneObject);
        if (_view is null) return;
        _view.ViewHide += OnHide;
        _view.ViewRelease += OnRelease;
    }

    protected override void OnDestroyed()
    {
        // Gone before its view: the view's hide and release must not reach it.
        if (_view is null) return;
        _view.ViewHide -= OnHide;
        _view.ViewRelease -= OnRelease;
        _view = null;
    }

    private void AllowNoTab()
    {
        if (EngineObject.IsAlive(toggleBtnGroup) && toggleBtnGroup.GetToggleGroup() is { } group) group.AllowSwitchOff = true;
    }

    /// <summary>Binds the tab buttons and the callback; every page is hidden, and the next page made or opened gets the data.</summary>
    public void Initialize(Action<int, LuaTable?, int, LuaTable?>? callback, object? firstInitData)
    {
        Reset(firstInitData);
        _tabChangedCallback = callback;
        if (!EngineObject.IsAlive(toggleBtnGroup)) return;
        _initFlag = true;
        try
        {
            toggleBtnGroup.Initialize(_toggleChanged ??= ToggleChanged);
        }
        finally
        {
            _initFlag = false;
        }
    }

    /// <summary>As <see cref="Initialize"/>, keeping the callback and the buttons' binding.</summary>
    public void Init(object? firstInitData)
    {
        Reset(firstInitData);
        if (!EngineObject.IsAlive(toggleBtnGroup)) return;
        _initFlag = true;
        try
        {
            toggleBtnGroup.Init();
        }
        finally
        {
            _initFlag = false;
        }
    }

    private void Reset(object? firstInitData)
    {
        _firstInitData = firstInitData;
        _viewCache.Clear();
        foreach (SceneObject go in _viewGoCache.Values) UIVisible.SetLogicGoVisible(go, false);
    }

    public void SetSelected(int index)
    {
        if (EngineObject.IsAlive(toggleBtnGroup)) toggleBtnGroup.SetSelected(index);
    }

    public int GetSelectedIndex() => EngineObject.IsAlive(toggleBtnGroup) ? toggleBtnGroup.GetSelectedIndex() : -1;

    public Toggle? GetToggle(int index) => EngineObject.IsAlive(toggleBtnGroup) ? toggleBtnGroup.GetToggle(index) : null;

    public void SetLockItemClickCb(Action<int, SceneObject, object?>? callback)
    {
        if (EngineObject.IsAlive(toggleBtnGroup)) toggleBtnGroup.SetLockItemClickCb(callback);
    }

    public void LockItem(int index, object? userData)
    {
        if (EngineObject.IsAlive(toggleBtnGroup)) toggleBtnGroup.LockItem(index, userData);
    }

    public void UnlockItem(int index)
    {
        if (EngineObject.IsAlive(toggleBtnGroup)) toggleBtnGroup.UnlockItem(index);
    }

    public bool IsLockItem(int index) => EngineObject.IsAlive(toggleBtnGroup) && toggleBtnGroup.IsLockItem(index);

    /// <summary>The group's item callback: shows the new tab's page (made on first choice), hides the old one, then tells the owner.</summary>
    public void ToggleChanged(int newIndex, SceneObject? newGo, int oldIndex, SceneObject? oldGo)
    {
        if (_initFlag) return;
        LuaTable? newTable = null;
        if (_viewCache.TryGetValue(newIndex, out LuaView? shown) && !EngineObject.IsAlive(shown))
        {
            // Destroyed behind the tabs' back (by a script, say): made again below.
            _viewCache.Remove(newIndex);
            _viewGoCache.Remove(newIndex);
            shown = null;
        }
        if (shown is not null)
        {
            newTable = shown.GetLuaTable();
            UIVisible.SetLogicGoVisible(shown.SceneObject, true);
        }
        else if (CreatePanel(newIndex) is { } created)
        {
            _viewCache[newIndex] = created;
            newTable = created.GetLuaTable();
        }

        LuaTable? oldTable = null;
        if (_viewCache.TryGetValue(oldIndex, out LuaView? left) && EngineObject.IsAlive(left))
        {
            oldTable = left.GetLuaTable();
            UIVisible.SetLogicGoVisible(left.SceneObject, false);
        }
        _tabChangedCallback?.Invoke(newIndex, newTable, oldIndex, oldTable);
    }

    /// <summary>
    /// The page of a tab: the one made before the last initialisation, opened again with the init
    /// data, or a new one from the tab's template under the page area. None for an index outside the
    /// names, an empty name or a template without a Lua view.
    /// </summary>
    public LuaView? CreatePanel(int index)
    {
        if (index < 0 || index >= panelListString.Length) return null;
        if (_viewGoCache.TryGetValue(index, out SceneObject? kept))
        {
            if (EngineObject.IsAlive(kept) && kept.GetComponent<LuaView>() is { } keptView)
            {
                UIVisible.SetLogicGoVisible(kept, true);
                object? data = _firstInitData;
                _firstInitData = null;
                keptView.Open(data);
                return keptView;
            }
            // Its object is gone: the page is made afresh.
            _viewGoCache.Remove(index);
        }
        string name = panelListString[index];
        if (string.IsNullOrEmpty(name)) return null;
        object? initData = _firstInitData;
        _firstInitData = null;
        LuaView? view = UIUtils.ShowUITemplateNoPool(name, panelArea, initData);
        if (view is null) return null;
        SceneObject go = view.SceneObject;
        if (go.GetComponent<Canvas>() is null)
        {
            // The page sorts and takes input on its own.
            go.AddComponent<Canvas>();
            go.AddComponent<GraphicRaycaster>();
        }
        _viewGoCache[index] = go;
        return view;
    }

    /// <summary>The holder view hides: the shown page goes out of sight and every shown page gets its hide.</summary>
    public void OnHide()
    {
        if (_viewCache.TryGetValue(GetSelectedIndex(), out LuaView? selected) && EngineObject.IsAlive(selected))
            UIVisible.SetLogicGoVisible(selected.SceneObject, false);
        foreach (LuaView view in _viewCache.Values)
            if (EngineObject.IsAlive(view)) view.OnHide();
    }

    /// <summary>The holder view is released: every page made gets its release (the objects go with the view's).</summary>
    public void OnRelease()
    {
        if (_quit) return;
        foreach (SceneObject go in _viewGoCache.Values)
            if (EngineObject.IsAlive(go) && go.GetComponent<View>() is { } view) view.OnRelease();
        ClearEnv();
    }

    public override void ClearEnv()
    {
        _tabChangedCallback = null;
        _viewCache.Clear();
        _viewGoCache.Clear();
    }

    /// <summary>The pages made so far by tab index (tests).</summary>
    internal IReadOnlyDictionary<int, SceneObject> PageObjects => _viewGoCache;

    /// <summary>The pages shown since the last initialisation by tab index (tests).</summary>
    internal IReadOnlyDictionary<int, LuaView> ShownPages => _viewCache;
}
