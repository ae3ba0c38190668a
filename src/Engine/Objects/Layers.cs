namespace Engine;

/// <summary>The 32 object layers and their names. Layer 0 is "Default"; others are unnamed until registered.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const string DefaultName = "Default";

    private static readonly string[] s_names = new string[Count];

    static Layers() => ResetForTests();

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (string.Equals(s_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of a layer; empty for an unnamed layer or an index outside [0, 31].</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? s_names[layer] : "";

    /// <summary>
    /// Names a layer (an empty name clears it). Refused, with an error, for layer 0, an index out of
    /// range, or a name another layer already has.
    /// </summary>
    public static bool Register(int layer, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if ((uint)layer >= Count || layer == Default)
        {
            EngineLog.Error("Layer " + layer + " cannot be named");
            return false;
        }
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
        {
            EngineLog.Error("Layer name '" + name + "' is already used by layer " + existing);
            return false;
        }
        s_names[layer] = name;
        return true;
    }

    internal static void ResetForTests()
    {
        Array.Fill(s_names, "");
        s_names[Default] = DefaultName;
    }
}
