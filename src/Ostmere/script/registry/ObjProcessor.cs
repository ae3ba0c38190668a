using Engine;

namespace Ostmere;

/// <summary>
/// The script id registry of one engine object type. Scripts never hold engine objects: they pass
/// the integer id an object was registered under, which is the object's instance id, so one object
/// always has the same id in one registry. 0 (<see cref="NULL_INST_ID"/>) and -1 are never an
/// object's id: 0 is "no object", -1 is what registering nothing answers.
///
/// Entries are plain references. A destroyed object's entry stays until the next sweep of
/// <see cref="ObjRegistries"/> takes it out (every few frames): until then a stale id still
/// <see cref="Get"/>s the dead object, afterwards it gets null; <see cref="IsValid"/> says 0 either
/// way. Instance ids are never reused, so a swept id never names another object. Otherwise entries
/// leave only through <see cref="UnRegistInstanceID"/> and <see cref="Clear"/>. Main thread only.
/// </summary>
public class ObjProcessor<T> where T : EngineObject
{
    /// <summary>The id of no object.</summary>
    public const int NULL_INST_ID = 0;

    private static readonly Dictionary<int, T> s_dicPathObjs = new();

    static ObjProcessor() => ObjRegistries.Add(new Sweeper());

    protected ObjProcessor()
    {
    }

    /// <summary>Registers a live object under its instance id (replacing an entry of that id) and returns the id; -1 for a missing or destroyed object.</summary>
    public static int RegistInstanceID(T? obj)
    {
        if (!EngineObject.IsAlive(obj)) return -1;
        int id = obj.InstanceId;
        s_dicPathObjs[id] = obj;
        return id;
    }

    /// <summary>Removes a live object's entry. A destroyed object is missing, so its entry stays.</summary>
    public static void UnRegistInstanceID(T? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        s_dicPathObjs.Remove(obj.InstanceId);
    }

    /// <summary>The object registered under <paramref name="id"/>, which may have been destroyed since; null when none is.</summary>
    public static T? Get(int id) => s_dicPathObjs.GetValueOrDefault(id);

    public static void Clear() => s_dicPathObjs.Clear();

    /// <summary>1 when the id names a live object, else 0.</summary>
    public static int IsValid(int id) => EngineObject.IsAlive(Get(id)) ? 1 : 0;

    internal static int Count => s_dicPathObjs.Count;

    private static Action<int>? s_pruned;

    /// <summary>Told the id of every entry the sweep takes out, so state kept beside the registry by id leaves with it.</summary>
    internal static void OnPruned(Action<int> handler) => s_pruned += handler;

    /// <summary>Empties this registry (tests).</summary>
    internal static void ResetForTests() => s_dicPathObjs.Clear();

    /// <summary>Takes out the entries of destroyed objects; how many.</summary>
    internal static int RemoveDead()
    {
        int removed = 0;
        // Removing during the walk leaves a dictionary's enumerator valid.
        foreach (var pair in s_dicPathObjs)
        {
            if (EngineObject.IsAlive(pair.Value)) continue;
            s_dicPathObjs.Remove(pair.Key);
            s_pruned?.Invoke(pair.Key);
            removed++;
        }
        return removed;
    }

    private sealed class Sweeper : ObjRegistries.ISweepable
    {
        public Type ObjectType => typeof(T);

        public int Count => s_dicPathObjs.Count;

        public int RemoveDead() => ObjProcessor<T>.RemoveDead();
    }
}

/// <summary>
/// The registry of a component type, with lookups that start from a scene object's id. Every id
/// these lookups answer is an id of this registry, except <see cref="GetGOID"/>'s. An input id that
/// does not resolve to a live object gives 0; finding no component where one is registered gives -1.
/// </summary>
public class CompontProcessor<T> : ObjProcessor<T> where T : Component
{
    protected CompontProcessor()
    {
    }

    /// <summary>The id, in the scene-object registry, of the object the component belongs to; 0 when the component is gone.</summary>
    public static int GetGOID(int id)
    {
        var component = Get(id);
        if (!EngineObject.IsAlive(component)) return NULL_INST_ID;
        return ObjProcessor<SceneObject>.RegistInstanceID(component.SceneObject);
    }

    /// <summary>The first component on the object or its descendants (inactive ones too with <paramref name="includeInactive"/>), registered; -1 when there is none.</summary>
    public static int FindInChild(int goID, bool includeInactive)
    {
        if (LiveObject(goID) is not { } go) return NULL_INST_ID;
        return RegistInstanceID(go.GetComponentInChildren<T>(includeInactive));
    }

    /// <summary>The component of the tagged child of the object (see <see cref="GameUtil.FindChildWithTag"/>); 0 when there is no such child or it has none.</summary>
    public static int FindChildWithTag(int parentGOID, string? tag, bool includeGradson, bool includeInactive)
    {
        if (LiveObject(parentGOID) is not { } parent) return NULL_INST_ID;
        return RegisterOrZero(GameUtil.FindChildWithTag(parent, tag, includeGradson, includeInactive));
    }

    /// <summary>The component of the object at a transform path below the object ("a/b"); 0 when there is no such child or it has none.</summary>
    public static int FindChildWithPath(int parentGOID, string? path)
    {
        if (LiveObject(parentGOID) is not { } parent) return NULL_INST_ID;
        return RegisterOrZero(GameUtil.FindChild(parent, path));
    }

    /// <summary>The object's component, registered; -1 when it has none.</summary>
    public static int GetFromGO(int goID)
    {
        if (LiveObject(goID) is not { } go) return NULL_INST_ID;
        return RegistInstanceID(go.GetComponent<T>());
    }

    /// <summary>The object's component, added first when it has none, registered.</summary>
    public static int GetOrAddFromGO(int goID)
    {
        if (LiveObject(goID) is not { } go) return NULL_INST_ID;
        return RegistInstanceID(GameUtil.GetOrAddCom<T>(go));
    }

    /// <summary>
    /// Every component on the object and its active descendants in hierarchy order (the object's own
    /// first), each registered; null when the object is gone, empty when there is none.
    /// </summary>
    public static int[]? GetComponentsInChildrenFormGO(int goID)
    {
        if (LiveObject(goID) is not { } go) return null;
        var found = new List<T>();
        go.GetComponentsInChildren(found);
        var ids = new int[found.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = RegistInstanceID(found[i]);
        return ids;
    }

    private static SceneObject? LiveObject(int goID)
    {
        var go = ObjProcessor<SceneObject>.Get(goID);
        return EngineObject.IsAlive(go) ? go : null;
    }

    private static int RegisterOrZero(SceneObject? child)
    {
        if (child is null) return NULL_INST_ID;
        var component = child.GetComponent<T>();
        return component is null ? NULL_INST_ID : RegistInstanceID(component);
    }
}

/// <summary>The registry of a component type with an enabled switch.</summary>
public class BehaviourProcessor<T> : CompontProcessor<T> where T : Behaviour
{
    protected BehaviourProcessor()
    {
    }

    /// <summary>Switches the component of that id on or off; nothing when it is gone.</summary>
    public static void SetEnable(int id, bool enable)
    {
        var behaviour = Get(id);
        if (EngineObject.IsAlive(behaviour)) behaviour.Enabled = enable;
    }
}
