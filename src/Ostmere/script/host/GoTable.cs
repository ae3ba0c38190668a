using Engine;

namespace Ostmere;

/// <summary>A component that lists child objects of a template to hand to scripts by name.</summary>
public interface IGoTable
{
    List<SceneObject?> goTables { get; set; }
}

/// <summary>
/// Lists child objects of a template; <see cref="GetTable"/> gives scripts a table of them keyed by
/// name without "_", as the Lua views' name tables are.
/// </summary>
public sealed class GoTable : Behaviour, IGoTable
{
    [Saved] private List<SceneObject?> _goTables = new();

    public List<SceneObject?> goTables
    {
        get => _goTables;
        set => _goTables = value ?? new List<SceneObject?>();
    }

    /// <summary>
    /// A new table mapping the key of every live object of the object's list to the object; empty when
    /// the object has no list or it is empty; none without a script manager. It holds no ids.
    /// </summary>
    public static LuaTable? GetTable(SceneObject? go)
    {
        LuaTable? table = App.GetModule<ScriptMgr>()?.NewTable();
        if (table is null || !EngineObject.IsAlive(go) || go.GetComponent<GoTable>() is not { } list) return table;
        foreach (SceneObject? child in list._goTables)
            if (EngineObject.IsAlive(child)) table.Set(LuaView.KeyOf(child), child);
        return table;
    }
}
