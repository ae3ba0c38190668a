namespace Ostmere;

/// <summary>
/// The script id registry of texts. Texts are kept by content: registering a text that is
/// registered already (the same string or an equal one built separately) answers its id, and two
/// different texts never share one. A new text gets the next id of a counter; an id whose text left
/// the registry resolves to nothing from then on and is never handed out again in this run. Main
/// thread only.
/// </summary>
public class StringProcessor
{
    private static readonly Dictionary<int, string> s_dicPathObjs = new();
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static int s_lastId;

    protected StringProcessor()
    {
    }

    /// <summary>Registers the text and returns its id; -1 for null.</summary>
    public static int Register(string? obj)
    {
        if (obj is null) return -1;
        if (s_ids.TryGetValue(obj, out int id)) return id;
        id = checked(++s_lastId);
        s_ids.Add(obj, id);
        s_dicPathObjs.Add(id, obj);
        return id;
    }

    /// <summary>Removes the text's entry; nothing for null or a text that is not registered.</summary>
    public static void UnRegister(string? obj)
    {
        if (obj is null || !s_ids.Remove(obj, out int id)) return;
        s_dicPathObjs.Remove(id);
    }

    /// <summary>Removes the entry of that id, when there is one.</summary>
    public static void UnRegisterByHashCode(int hashKey)
    {
        if (s_dicPathObjs.Remove(hashKey, out var text)) s_ids.Remove(text);
    }

    public static string? Get(int id) => s_dicPathObjs.GetValueOrDefault(id);

    public static void Clear()
    {
        s_dicPathObjs.Clear();
        s_ids.Clear();
    }

    /// <summary>1 when a text is registered under the id, else 0.</summary>
    public static int IsValid(int id) => s_dicPathObjs.ContainsKey(id) ? 1 : 0;

    internal static int Count => s_dicPathObjs.Count;

    /// <summary>Empties the registry; the id counter goes on, so ids of earlier tests stay dead.</summary>
    internal static void ResetForTests() => Clear();
}
