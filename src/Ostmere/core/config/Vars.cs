namespace Ostmere;

/// <summary>
/// Read-only access to the packaged "client.config" by dotted key. The file is read once, by the first
/// lookup; a copy delivered by an update is picked up after <see cref="OnReset"/>.
/// </summary>
public static class Vars
{
    public const string ClientConfigFileName = "client.config";

    public static VarKey Key(string key) => new(key);

    /// <summary>Where "client.config" is read: the update folder's copy when there is one, else the packaged file.</summary>
    public static string GetClientConfigPath() => PackagedFiles.GetAssetPath(ClientConfigFileName);

    /// <summary>Drops the store; the next lookup reads the file again.</summary>
    public static void OnReset() => VarsInternal.Reset();
}

/// <summary>A full key ("section.key") into "client.config" with typed getters.</summary>
public sealed class VarKey
{
    public readonly string m_key;

    public VarKey(string key) => m_key = key ?? "";

    public VarKey(string key, string subKey) => m_key = key + "." + subKey;

    /// <summary>A key one level deeper: this key, a dot and <paramref name="subKey"/>.</summary>
    public VarKey Key(string subKey) => new(m_key, subKey);

    /// <summary>The stored text, or <paramref name="def"/> when the key is absent.</summary>
    public string GetStr(string def) => VarsInternal.Get().TryGet(m_key, out string v) ? v : def;

    // A key that is present decides through the lenient parser even when its text does not parse.
    public int GetInt(int def) => VarsInternal.Get().TryGet(m_key, out string v) ? GeneralUtils.ForceInt(v) : def;

    public float GetFloat(float def) => VarsInternal.Get().TryGet(m_key, out string v) ? GeneralUtils.ForceFloat(v) : def;

    public bool GetBool(bool def) => VarsInternal.Get().TryGet(m_key, out string v) ? GeneralUtils.ForceBool(v) : def;

    public override string ToString() => m_key;
}

/// <summary>
/// The store behind <see cref="Vars"/>: full key to value, one entry per kept line of a light load; a
/// later line with the same key wins. Keys are compared exactly, case included. Built once and then
/// only read, so lookups from any thread are safe; a reset swaps the whole store.
/// </summary>
public sealed class VarsInternal
{
    private static readonly object s_buildLock = new();
    private static volatile VarsInternal? s_instance;

    public readonly Dictionary<string, string> m_vars = new(StringComparer.Ordinal);

    private VarsInternal()
    {
        var file = new ConfigFile();
        if (!file.LightLoad(Vars.GetClientConfigPath())) return;
        foreach (ConfigFile.Line line in file.GetLines())
            m_vars[line.m_fullKey] = line.m_value;
    }

    public static VarsInternal Get()
    {
        if (s_instance is { } store) return store;
        lock (s_buildLock)
            return s_instance ??= new VarsInternal();
    }

    public bool Contains(string key) => key is not null && m_vars.ContainsKey(key);

    public string Value(string key) => key is not null && m_vars.TryGetValue(key, out string? v) ? v : "";

    internal bool TryGet(string key, out string value)
    {
        if (m_vars.TryGetValue(key, out string? v))
        {
            value = v;
            return true;
        }
        value = "";
        return false;
    }

    internal static void Reset() => s_instance = null;
}
