using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Ostmere.UI;

namespace Ostmere;

/// <summary>
/// The view whose behaviour is a Lua module: by default the module named like the view. The first
/// show makes one module instance and gives its environment the view's object ("SelfObject"), that
/// object's registry id ("SelfObjectID"), the view ("This") and the name tables of the exported
/// children ("GoTable", "GoIDTable"); every show then hands over "InitData" and calls "show". Hide,
/// stash and release reach the module as "hide", "stashSave"/"stashPop" and "release"; a release
/// drops the instance, so a later show starts over with "init". Scripts bind pointer events and
/// toggles of child objects to Lua handlers (object, event data, user data).
/// </summary>
public class LuaView : View
{
    /// <summary>The module name; empty means the view's name.</summary>
    public string luaFile = "";

    /// <summary>Child objects exported to the module by name.</summary>
    public List<SceneObject?> goToLua = new();

    /// <summary>The view is shown.</summary>
    public bool available;

    /// <summary>A sub-view made from a template inside another view: no show, hide or stash log lines, open time 0.</summary>
    public bool isTemplate;

    /// <summary>Loads the view's child templates after every show; none without one.</summary>
    public ObjectLoader? loader;

    /// <summary>Called before every click handler bound with <see cref="OnClick"/>: (object, view name, action code).</summary>
    public static Action<SceneObject, string, int>? uiClickEvent;

    /// <summary>Called whenever a click handler is bound: (object).</summary>
    public static Action<SceneObject>? uiSetClickEvent;

    /// <summary>The hook called after every <see cref="OnClick"/> binding, an unbinding included.</summary>
    public static class SelfClickAction
    {
        /// <summary>(view, object, handler or none, user data).</summary>
        public static Action<LuaView, SceneObject, Action<SceneObject, object?, object?>?, object?>? funCB;
    }

    private LuaBehaviour? _luaBehaviour;
    private LuaTable? _goTable;
    private LuaTable? _goIDTable;
    // Every object put in the name tables, to unregister at release.
    private readonly List<SceneObject> _exported = new();
    // Keys and ids of the first show's objects while the tables are filled.
    private readonly List<string> _exportedKeys = new();
    private readonly List<int> _exportedIds = new();
    // The key last made for each goToLua entry, and the name it was made from.
    private string?[] _keys = [];
    private string?[] _keyNames = [];
    // The local time of the last show, for the hide log line only.
    private DateTime _openTime;
    // The engine's real-time clock at the last show: monotonic, so clock steps and daylight-saving
    // changes never give negative or huge open times.
    private double _openClock;
    private int _lastOpenTime;
    private readonly List<ClickEventTrigger> _clickEventTriggerList = new();
    private readonly List<MoveEventTrigger> _moveEventTriggerList = new();
    private readonly List<DragEventTrigger> _dragEventTriggerList = new();
    private readonly List<SelectEventTrigger> _selectEventTriggerList = new();
    private readonly List<DrogEventTrigger> _dropEventTriggerList = new();
    // The toggles this view bound, with the listener it added, so a release can take them back.
    private readonly List<(Toggle Toggle, Action<bool> Listener)> _toggleListeners = new();
    // The loader's children the current instance has been told of.
    private readonly HashSet<ObjectLoader.LoadTask> _initialisedChildren = new();

    /// <summary>The module table, or none without an instance.</summary>
    public LuaTable? GetLuaTable() => _luaBehaviour?.luaReturn;

    /// <summary>The module instance (tests and tools), or none.</summary>
    internal LuaBehaviour? Instance => _luaBehaviour;

    /// <summary><see cref="luaFile"/>, or the view's name when it is empty.</summary>
    public string GetLuaFile() => string.IsNullOrEmpty(luaFile) ? GetViewName() : luaFile;

    /// <summary>The data the module sees as "InitData" at the next show.</summary>
    public void SetInitData(object? data) => ReplaceInitData(data);

    /// <summary>0 for a sub-view; while shown the whole seconds since the show; when hidden, those of the last shown period.</summary>
    public int GetOpenTime()
    {
        if (isTemplate) return 0;
        if (!available) return _lastOpenTime;
        double seconds = Engine.Loop.Time.RealTimeSinceStartup - _openClock;
        return seconds <= 0 ? 0 : (int)Math.Min(seconds, int.MaxValue);
    }

    /// <summary>The first object named childName in the view's subtree, the view's own object included.</summary>
    public SceneObject? GO(string childName) => SceneUtils.FindChild(SceneObject, childName);

    // ---- life cycle ---------------------------------------------------------------------------

    public override void OnShow()
    {
        if (active) return;
        base.OnShow();
        if (_luaBehaviour is null) CreateInstance();
        available = true;
        LuaBehaviour behaviour = _luaBehaviour!;
        behaviour.runLuaTable?.Set("InitData", InitData);
        if (!isTemplate)
        {
            Log.View.Info("{0} view show", GetViewName());
#pragma warning disable RS0030 // the open time in the view's hide line is the wall clock
            _openTime = DateTime.Now;
#pragma warning restore RS0030
            _openClock = Engine.Loop.Time.RealTimeSinceStartup;
        }
        behaviour.Show();
        // The module's "show" may have closed or released the view already.
        if (loader is { } childLoader && ReferenceEquals(_luaBehaviour, behaviour) && EngineObject.IsAlive(childLoader))
            StartLoader(childLoader, behaviour);
    }

    // Starts the child loader for this show. Children arrive later; a callback that comes after the
    // view was released, reused with a new instance or destroyed belongs to an instance that is gone,
    // and is skipped. The loader makes its children once and reuses them without initialising them
    // again, so a child made for an earlier instance is introduced to the current one when it shows.
    private void StartLoader(ObjectLoader childLoader, LuaBehaviour behaviour)
    {
        childLoader.Load(
            _ =>
            {
                if (IsCurrent(behaviour)) CallNamed(behaviour, childLoader.funcName);
            },
            task =>
            {
                if (IsCurrent(behaviour)) InitChild(task, behaviour);
            },
            task =>
            {
                if (!IsCurrent(behaviour)) return;
                if (!_initialisedChildren.Contains(task)) InitChild(task, behaviour);
                // "childInit" may have released the view.
                if (IsCurrent(behaviour)) CallNamed(behaviour, task.showFuncName);
            },
            task =>
            {
                if (IsCurrent(behaviour)) CallNamed(behaviour, task.showFinishFuncName);
            });
    }

    // The child's listed objects join the name tables, then the module hears of it.
    private void InitChild(ObjectLoader.LoadTask task, LuaBehaviour behaviour)
    {
        _initialisedChildren.Add(task);
        if (EngineObject.IsAlive(task.newObj) && task.newObj.GetComponent<GoTable>() is { } list)
            foreach (SceneObject? go in list.goTables) AddToTables(go);
        CallNamed(behaviour, task.initFuncName);
    }

    private bool IsCurrent(LuaBehaviour behaviour) => ReferenceEquals(_luaBehaviour, behaviour) && EngineObject.IsAlive(this);

    private static void CallNamed(LuaBehaviour behaviour, string? name)
    {
        if (!string.IsNullOrEmpty(name)) behaviour.Call(name);
    }

    public override void OnHide()
    {
        if (!active) return;
        base.OnHide();
        if (!isTemplate && available)
        {
            Log.View.Info("{0} view hide, open time is ${1}", GetViewName(), _openTime.ToString(CultureInfo.InvariantCulture));
            _lastOpenTime = GetOpenTime();
        }
        available = false;
        _luaBehaviour?.Hide();
    }

    public override void OnStashSave()
    {
        base.OnStashSave();
        if (!isTemplate) Log.View.Info("{0} view stash save", GetViewName());
        _luaBehaviour?.StashSave();
    }

    public override void OnStashPop()
    {
        base.OnStashPop();
        if (!isTemplate) Log.View.Info("{0} view stash pop", GetViewName());
        _luaBehaviour?.StashPop();
    }

    public override void OnRelease()
    {
        base.OnRelease();
        ClearTriggers();
        try
        {
            _luaBehaviour?.OnRelease();
        }
        finally
        {
            DropInstance();
        }
    }

    /// <summary>The application quits: the instance goes without "hide" or "release".</summary>
    protected override void OnQuit()
    {
        available = false;
        _luaBehaviour?.Quit();
        DropInstance();
    }

    // The first show: the instance, its environment and the name tables, then "init". When any of it
    // fails (the module is missing, gives no table, or its "init" raises), nothing of the half-made
    // instance is kept: its ids are unregistered and the view closes again, so the next show starts over.
    private void CreateInstance()
    {
        try
        {
            var behaviour = new LuaBehaviour(GetLuaFile());
            _luaBehaviour = behaviour;
            LuaTable env = behaviour.runLuaTable!;
            env.Set("SelfObject", SceneObject);
            env.Set("SelfObjectID", ObjProcessor<SceneObject>.RegistInstanceID(SceneObject));
            env.Set("This", this);
            ScriptMgr? scriptMgr = App.GetModule<ScriptMgr>();
            CollectExported();
            // Both tables are made at their final size and filled in one go each.
            _goTable = scriptMgr?.NewTable(_exported.Count);
            _goIDTable = scriptMgr?.NewTable(_exported.Count);
            _goTable?.RawSetEach<SceneObject>(CollectionsMarshal.AsSpan(_exportedKeys), CollectionsMarshal.AsSpan(_exported));
            _goIDTable?.RawSetEach(CollectionsMarshal.AsSpan(_exportedKeys), CollectionsMarshal.AsSpan(_exportedIds));
            _exportedKeys.Clear();
            _exportedIds.Clear();
            env.Set("GoTable", _goTable);
            env.Set("GoIDTable", _goIDTable);
            behaviour.Init();
        }
        catch
        {
            _luaBehaviour?.ClearLuaData();
            DropInstance();
            available = false;
            CtrlClose(null);
            throw;
        }
    }

    // The live objects of goToLua in list order, with their keys and registered ids.
    private void CollectExported()
    {
        if (_keys.Length != goToLua.Count)
        {
            _keys = new string?[goToLua.Count];
            _keyNames = new string?[goToLua.Count];
        }
        for (int i = 0; i < goToLua.Count; i++)
        {
            SceneObject? go = goToLua[i];
            if (!EngineObject.IsAlive(go)) continue;
            // A key is made again only when the object's name changed since the last show.
            string name = go.Name;
            if (!ReferenceEquals(_keyNames[i], name))
            {
                _keys[i] = KeyOf(go);
                _keyNames[i] = name;
            }
            _exported.Add(go);
            _exportedKeys.Add(_keys[i]!);
            _exportedIds.Add(ObjProcessor<SceneObject>.RegistInstanceID(go));
        }
    }

    /// <summary>Adds a live object under its key (its name without "_") to both name tables.</summary>
    private void AddToTables(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        string key = KeyOf(go);
        _goTable?.Set(key, go);
        _goIDTable?.Set(key, ObjProcessor<SceneObject>.RegistInstanceID(go));
        _exported.Add(go);
    }

    /// <summary>The key of an exported object: its name with every "_" removed.</summary>
    public static string KeyOf(SceneObject go) => go.Name.Replace("_", "", StringComparison.Ordinal);

    // Unregisters the view's object and every object of the name table, disposes of the tables and
    // forgets the instance.
    private void DropInstance()
    {
        _initialisedChildren.Clear();
        _exportedKeys.Clear();
        _exportedIds.Clear();
        if (_luaBehaviour is null && _goTable is null && _goIDTable is null && _exported.Count == 0) return;
        ObjProcessor<SceneObject>.UnRegistInstanceID(SceneObject);
        foreach (SceneObject go in _exported) ObjProcessor<SceneObject>.UnRegistInstanceID(go);
        _exported.Clear();
        _goTable?.Dispose();
        _goIDTable?.Dispose();
        _goTable = null;
        _goIDTable = null;
        _luaBehaviour = null;
    }

    private void ClearTriggers()
    {
        // Objects of the view may already be destroyed; their triggers went with them.
        foreach (ClickEventTrigger t in _clickEventTriggerList) if (EngineObject.IsAlive(t)) t.Clear();
        _clickEventTriggerList.Clear();
        foreach (MoveEventTrigger t in _moveEventTriggerList) if (EngineObject.IsAlive(t)) t.Clear();
        _moveEventTriggerList.Clear();
        foreach (DragEventTrigger t in _dragEventTriggerList) if (EngineObject.IsAlive(t)) t.Clear();
        _dragEventTriggerList.Clear();
        foreach (SelectEventTrigger t in _selectEventTriggerList) if (EngineObject.IsAlive(t)) t.Clear();
        _selectEventTriggerList.Clear();
        foreach (DrogEventTrigger t in _dropEventTriggerList) if (EngineObject.IsAlive(t)) t.Clear();
        _dropEventTriggerList.Clear();
        foreach ((Toggle toggle, Action<bool> listener) in _toggleListeners)
            if (EngineObject.IsAlive(toggle)) toggle.OnValueChanged.RemoveListener(listener);
        _toggleListeners.Clear();
    }

    // ---- event binding ------------------------------------------------------------------------

    /// <summary>Binds (or, with no handler, unbinds) the click; then <see cref="SelfClickAction.funCB"/>.</summary>
    public void OnClick(SceneObject go, Action<SceneObject, object?, object?>? handler, object? userData)
    {
        GetClickEt(go).click = CreateClickHandler(go, handler, userData);
        SelfClickAction.funCB?.Invoke(this, go, handler, userData);
    }

    public void OnLongPress(SceneObject go, Action<SceneObject, object?, object?>? handler, object? userData) =>
        GetClickEt(go).longPress = CreateHandler(go, handler, userData);

    public void OnLongPressing(SceneObject go, Action<SceneObject, object?, object?>? handler, object? userData) =>
        GetClickEt(go).longPressing = CreateHandler(go, handler, userData);

    public void OnUp(SceneObject go, Action<SceneObject, object?, object?>? handler, object? userData) =>
        GetClickEt(go).up = CreateHandler(go, handler, userData);

    public void OnDown(SceneObject go, Action<SceneObject, object?, object?>? handler, object? userData) =>
        GetClickEt(go).down = CreateHandler(go, handler, userData);

    public void OnEnter(SceneObject go, Action<SceneObject, object?, object?>? handler, object? userData) =>
        GetMoveEt(go).enter = CreateHandler(go, handler, userData);

    public void OnExit(SceneObject go, Action<SceneObject, object?, object?>? handler, object? userData) =>
        GetMoveEt(go).exit = CreateHandler(go, handler, userData);

    public void OnMove(SceneObject go, Action<SceneObject, object?, object?>? handler, object? userData) =>
        GetMoveEt(go).move = CreateHandler(go, handler, userData);

    public void OnBeginDrag(SceneObject go, Action<SceneObject, object?, object?>? handler, object? userData) =>
        GetDragEt(go).beginDrag = CreateHandler(go, handler, userData);

    public void OnDrag(SceneObject go, Action<SceneObject, object?, object?>? handler, object? userData) =>
        GetDragEt(go).drag = CreateHandler(go, handler, userData);

    public void OnEndDrag(SceneObject go, Action<SceneObject, object?, object?>? handler, object? userData) =>
        GetDragEt(go).endDrag = CreateHandler(go, handler, userData);

    public void OnDrop(SceneObject go, Action<SceneObject, object?, object?>? handler, object? userData) =>
        GetDropEt(go).drop = CreateHandler(go, handler, userData);

    public void OnSelect(SceneObject go, Action<SceneObject, object?, object?>? handler, object? userData) =>
        GetSelectEt(go).select = CreateHandler(go, handler, userData);

    public void OnUpdateSelected(SceneObject go, Action<SceneObject, object?, object?>? handler, object? userData) =>
        GetSelectEt(go).updateSelect = CreateHandler(go, handler, userData);

    /// <summary>
    /// Replaces every listener of the object's toggle with one that calls handler(object, new value,
    /// user data); a toggle bound with no handler keeps a listener that does nothing. Nothing happens
    /// on an object without a toggle.
    /// </summary>
    public void OnToggleValueChanged(SceneObject go, Action<SceneObject, bool, object?>? handler, object? userData)
    {
        if (!EngineObject.IsAlive(go) || go.GetComponent<Toggle>() is not { } toggle) return;
        toggle.OnValueChanged.RemoveAllListeners();
        _toggleListeners.RemoveAll(entry => ReferenceEquals(entry.Toggle, toggle));
        Action<bool> listener = handler is null ? static _ => { } : value => handler(go, value, userData);
        toggle.OnValueChanged.AddListener(listener);
        _toggleListeners.Add((toggle, listener));
    }

    /// <summary>
    /// The trigger callback of every binding but the click: with no handler the object's graphic stops
    /// taking pointer rays and the result is none; otherwise the graphic takes rays again and the
    /// callback calls handler(object, event data, user data).
    /// </summary>
    public static Action<SceneObject, object?>? CreateHandler(SceneObject go, Action<SceneObject, object?, object?>? handler, object? userData)
    {
        if (handler is null)
        {
            CloseRayCastTarget(go);
            return null;
        }
        SetRayCastTarget(go, true);
        return (target, data) => handler(target, data, userData);
    }

    /// <summary>
    /// The click's callback: as <see cref="CreateHandler"/>, and with a handler <see cref="uiSetClickEvent"/>
    /// runs now, while <see cref="uiClickEvent"/> runs before each click with the action code read now.
    /// </summary>
    public Action<SceneObject, object?>? CreateClickHandler(SceneObject go, Action<SceneObject, object?, object?>? handler, object? userData)
    {
        if (handler is null)
        {
            CloseRayCastTarget(go);
            return null;
        }
        SetRayCastTarget(go, true);
        uiSetClickEvent?.Invoke(go);
        int actionCode = ClickActionTrigger.CodeOf(go);
        return (target, data) =>
        {
            uiClickEvent?.Invoke(target, GetViewName(), actionCode);
            handler(target, data, userData);
        };
    }

    /// <summary>The object's graphic, if it has one, stops receiving pointer rays.</summary>
    public static void CloseRayCastTarget(SceneObject go) => SetRayCastTarget(go, false);

    private static void SetRayCastTarget(SceneObject go, bool on)
    {
        if (EngineObject.IsAlive(go) && go.GetComponent<Graphic>() is { } graphic) graphic.RaycastTarget = on;
    }

    public ClickEventTrigger GetClickEt(SceneObject go) => Recorded(_clickEventTriggerList, ClickEventTrigger.Get(go));

    public MoveEventTrigger GetMoveEt(SceneObject go) => Recorded(_moveEventTriggerList, MoveEventTrigger.Get(go));

    public DragEventTrigger GetDragEt(SceneObject go) => Recorded(_dragEventTriggerList, DragEventTrigger.Get(go));

    public SelectEventTrigger GetSelectEt(SceneObject go) => Recorded(_selectEventTriggerList, SelectEventTrigger.Get(go));

    public DrogEventTrigger GetDropEt(SceneObject go) => Recorded(_dropEventTriggerList, DrogEventTrigger.Get(go));

    private static T Recorded<T>(List<T> list, T trigger) where T : Component
    {
        if (!list.Contains(trigger)) list.Add(trigger);
        return trigger;
    }

    /// <summary>The triggers bound so far, by kind (tests).</summary>
    internal int BoundTriggerCount => _clickEventTriggerList.Count + _moveEventTriggerList.Count + _dragEventTriggerList.Count
        + _selectEventTriggerList.Count + _dropEventTriggerList.Count;

    internal static void ResetForTests()
    {
        uiClickEvent = null;
        uiSetClickEvent = null;
        SelfClickAction.funCB = null;
    }
}
