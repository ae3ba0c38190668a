using Engine.Platform;

namespace Engine.Objects;

/// <summary>The 32 object layers and their names. Layer 0 is "Default"; others are unnamed until registered.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const string DefaultName = "Default";

    /// <summary>The layer the user-interface camera draws.</summary>
    public const string UIName = "UI";

    /// <summary>Where hidden canvases go: no camera is expected to draw it.</summary>
    public const string DisableName = "Disable";

    /// <summary>Where hidden user-interface particle systems go: no camera is expected to draw it.</summary>
    public const string UIParticleHideName = "UIParticleHide";

    /// <summary>The indices the three user-interface layers take when nothing has named them yet.</summary>
    public const int UIDefaultIndex = 5;
    public const int DisableDefaultIndex = 30;
    public const int UIParticleHideDefaultIndex = 31;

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

    /// <summary>
    /// The index of a named layer; when no layer has the name, it names the preferred index if that
    /// index is still unnamed, else the highest unnamed one. -1 when every layer is named.
    /// </summary>
    public static int Ensure(string name, int preferred)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int existing = NameToLayer(name);
        if (existing >= 0) return existing;
        if ((uint)preferred < Count && preferred != Default && s_names[preferred].Length == 0)
            return Register(preferred, name) ? preferred : -1;
        for (int i = Count - 1; i > Default; i--)
            if (s_names[i].Length == 0) return Register(i, name) ? i : -1;
        return -1;
    }

    /// <summary>Names the user-interface layers "UI", "Disable" and "UIParticleHide" where they are not named yet.</summary>
    public static void EnsureUserInterfaceLayers()
    {
        Ensure(UIName, UIDefaultIndex);
        Ensure(DisableName, DisableDefaultIndex);
        Ensure(UIParticleHideName, UIParticleHideDefaultIndex);
    }

    internal static void ResetForTests()
    {
        Array.Fill(s_names, "");
        s_names[Default] = DefaultName;
    }
}
