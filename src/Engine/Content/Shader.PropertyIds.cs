using System.Collections.Concurrent;

namespace Engine.Content;

public sealed partial class Shader
{
    private static readonly ConcurrentDictionary<string, int> s_propertyIds = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> s_propertyNames = new();
    private static int s_lastPropertyId;

    /// <summary>
    /// The id of a shader property name: the same for the name for the life of the process, different
    /// for every other name. Ids count up from 1 in the order names are first asked for (so they are
    /// not kept across runs). Property blocks keep their values by these ids.
    /// </summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_propertyIds.TryGetValue(name, out int id)) return id;
        lock (s_propertyIds)
        {
            if (s_propertyIds.TryGetValue(name, out id)) return id;
            id = ++s_lastPropertyId;
            s_propertyNames[id] = name;
            s_propertyIds[name] = id;
            return id;
        }
    }

    /// <summary>The name a property id was made for; null for an id never handed out.</summary>
    public static string? PropertyName(int id) => s_propertyNames.GetValueOrDefault(id);

    private static readonly ConcurrentDictionary<int, int> s_tilingIds = new();

    /// <summary>The id of "{name}_ST", the scale and offset of the texture property of that id.</summary>
    internal static int TilingPropertyId(int textureId)
    {
        if (s_tilingIds.TryGetValue(textureId, out int st)) return st;
        string name = PropertyName(textureId) ?? throw new ArgumentException("no property has the id " + textureId, nameof(textureId));
        st = PropertyToID(name + "_ST");
        s_tilingIds[textureId] = st;
        return st;
    }
}
