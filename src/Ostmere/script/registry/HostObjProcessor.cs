namespace Ostmere;

/// <summary>
/// The script id registry of host objects that are not engine objects (tweens, sequences, curves).
/// An object gets the next id of a counter when it is registered, so two live objects never share
/// an id; registering it again while its entry stands answers the same id. An id whose entry left
/// (unregistered or cleared) resolves to nothing from then on: ids are never handed out twice in
/// one run. Main thread only.
/// </summary>
public class HostObjProcessor
{
    private static readonly Dictionary<int, object> s_dicObjs = new();
    private static readonly Dictionary<object, int> s_ids = new(ReferenceEqualityComparer.Instance);
    private static int s_lastId;

    protected HostObjProcessor()
    {
    }

    /// <summary>Registers the object and returns its id; -1 for null.</summary>
    public static int RegistInstanceID(object? obj)
    {
        if (obj is null) return -1;
        if (s_ids.TryGetValue(obj, out int id)) return id;
        id = checked(++s_lastId);
        s_ids.Add(obj, id);
        s_dicObjs.Add(id, obj);
        return id;
    }

    /// <summary>Removes the object's entry; nothing for null or an object that is not registered.</summary>
    public static void UnRegistInstanceID(object? obj)
    {
        if (obj is null || !s_ids.Remove(obj, out int id)) return;
        s_dicObjs.Remove(id);
    }

    public static object? Get(int id) => s_dicObjs.GetValueOrDefault(id);

    public static void Clear()
    {
        s_dicObjs.Clear();
        s_ids.Clear();
    }

    public static bool IsValid(int id) => Get(id) is not null;

    internal static int Count => s_dicObjs.Count;

    /// <summary>Empties the registry; the id counter goes on, so ids of earlier tests stay dead.</summary>
    internal static void ResetForTests() => Clear();
}
