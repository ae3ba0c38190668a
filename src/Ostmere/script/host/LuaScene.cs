using Engine;

namespace Ostmere;

/// <summary>
/// The script component at the root of a scene: one instance of a Lua module (the scene's name
/// unless <see cref="luaFile"/> says another), given the component's object, itself and tables of
/// named objects, shown, hidden and released with the scene. Registered with the scene manager
/// (<see cref="registerMgr"/>, the default) it is driven by the manager as it activates, caches and
/// unloads scenes; unregistered, by its own enable, disable and destruction. A component the manager
/// refused (a second one for the same scene) is shown at creation and releases its module when it
/// is destroyed, since nothing else ever would.
/// </summary>
public sealed class LuaScene : LuaComponentBase
{
    /// <summary>The module name; empty means the scene's name.</summary>
    public string luaFile = "";

    /// <summary>Driven by the scene manager (true) or by enable and disable (false).</summary>
    public bool registerMgr = true;

    /// <summary>The module has been shown and not hidden since.</summary>
    public bool available;

    /// <summary>The init data last handed to the module.</summary>
    public object? initData;

    /// <summary>Objects exported to the module by name ("GoTable", "GoIDTable").</summary>
    public List<SceneObject> goToLua = new();

    private LuaBehaviour? _luaBehaviour;
    private LuaTable? _goTable;
    private LuaTable? _goIDTable;
    // The scene manager refused the registration: nothing will release the module but the destruction.
    private bool _refusedByMgr;

    /// <summary>The component type name scene descriptions use.</summary>
    public const string ComponentTypeName = "LuaScene";

    /// <summary>Registers the component type for scene and template assets (idempotent).</summary>
    public static void RegisterComponentType()
    {
        if (ComponentTypes.NameOf(typeof(LuaScene)) is null) ComponentTypes.Register<LuaScene>(ComponentTypeName);
    }

    /// <summary>The name of the scene that holds the component's object.</summary>
    public string sceneName => SceneObject.Scene?.Name ?? "";

    /// <summary><see cref="luaFile"/>, or <see cref="sceneName"/> when it is empty.</summary>
    public string GetLuaFile() => string.IsNullOrEmpty(luaFile) ? sceneName : luaFile;

    /// <summary>The module table, or none without an instance.</summary>
    public LuaTable? GetLuaTable() => _luaBehaviour?.luaReturn;

    /// <summary>Makes the module instance once: its environment gets "SelfObject", "This" and the name tables, then "init" runs.</summary>
    public void OnInit()
    {
        if (_luaBehaviour is not null) return;
        var behaviour = new LuaBehaviour(GetLuaFile());
        _luaBehaviour = behaviour;
        LuaTable env = behaviour.runLuaTable!;
        env.Set("SelfObject", SceneObject);
        env.Set("This", this);
        if (goToLua.Count > 0 && App.GetModule<ScriptMgr>() is { } scriptMgr)
        {
            _goTable = scriptMgr.NewTable();
            _goIDTable = scriptMgr.NewTable();
            foreach (SceneObject? go in goToLua)
            {
                if (!EngineObject.IsAlive(go)) continue;
                string key = go!.Name.Replace("_", "", StringComparison.Ordinal);
                _goTable?.Set(key, go);
                _goIDTable?.Set(key, ObjProcessor<SceneObject>.RegistInstanceID(go));
            }
            if (_goTable is not null) env.Set("GoTable", _goTable);
            if (_goIDTable is not null) env.Set("GoIDTable", _goIDTable);
        }
        behaviour.Init();
    }

    /// <summary>Takes the scene's init data from the scene manager (once) and calls "show".</summary>
    public void OnShow()
    {
        if (_luaBehaviour?.runLuaTable is not { } env)
        {
            Log.System.Warning("lua scene {0} has no module instance; show is skipped", sceneName);
            return;
        }
        initData = App.GetModule<SceneMgr>()?.GetSceneInitData(sceneName);
        available = true;
        env.Set("InitData", initData);
        _luaBehaviour.Show();
    }

    /// <summary>Calls "hide".</summary>
    public void OnHide()
    {
        if (_luaBehaviour?.luaReturn is null)
        {
            Log.System.Warning("lua scene {0} has no module instance; hide is skipped", sceneName);
            return;
        }
        available = false;
        _luaBehaviour.Hide();
    }

    /// <summary>Hides a shown module, then calls "release" and drops the module; nothing without an instance.</summary>
    public void OnRelease()
    {
        if (_luaBehaviour is null) return;
        if (available) OnHide();
        _luaBehaviour.OnRelease();
    }

    protected override void OnCreated()
    {
        if (!registerMgr) return;
        Log.System.Info("lua scene awake and set lua scene, scene name is {0}, game object is {1}", sceneName, SceneObject.Name);
        if (App.GetModule<SceneMgr>() is not { } mgr) return;
        _refusedByMgr = !mgr.SetLuaScene(sceneName, this);
        if (!TryInit()) return;
        OnShow();
    }

    protected override void OnEnabled()
    {
        if (registerMgr) return;
        if (!TryInit()) return;
        OnShow();
    }

    protected override void OnDisabled()
    {
        if (registerMgr || _quit) return;
        OnHide();
    }

    protected override void OnDestroyed()
    {
        available = false;
        DisposeTables();
        if (registerMgr && !_refusedByMgr) return;
        if (registerMgr)
        {
            if (!_quit) _luaBehaviour?.OnRelease();
            return;
        }
        if (!EngineObject.IsAlive(SceneObject))
            Log.System.Error("lua scene destroy, but sceneObject is destroyed, maybe cannot register mgr");
        else
            Log.System.Info("lua scene destroy, scene name is {0}, game object is {1}", sceneName, SceneObject.Name);
        if (!_quit) _luaBehaviour?.OnRelease();
    }

    public override void ClearEnv()
    {
        available = false;
        _luaBehaviour?.Quit();
    }

    // A module that is missing or gives no table leaves the component without an instance.
    private bool TryInit()
    {
        try
        {
            OnInit();
            return true;
        }
        catch (Exception e)
        {
            Log.System.Error("lua scene {0}: module {1} cannot be created: {2}", sceneName, GetLuaFile(), e.Message);
            return false;
        }
    }

    private void DisposeTables()
    {
        _goTable?.Dispose();
        _goTable = null;
        _goIDTable?.Dispose();
        _goIDTable = null;
    }
}
