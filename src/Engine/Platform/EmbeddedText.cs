using System.Reflection;

namespace Engine.Platform;

/// <summary>
/// Text resources compiled into the program's assemblies, found by their exact manifest resource
/// name. An assembly takes part once it registers itself; the first registered assembly that holds
/// a name wins.
/// </summary>
public static class EmbeddedText
{
    private static readonly object s_gate = new();
    private static Assembly[] s_assemblies = [];

    /// <summary>Adds an assembly to the search; registering it again changes nothing.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (assembly.IsDynamic)
            throw new ArgumentException("An assembly built at run time carries no manifest resources.", nameof(assembly));
        lock (s_gate)
        {
            if (Array.IndexOf(s_assemblies, assembly) < 0)
                s_assemblies = [.. s_assemblies, assembly];
        }
    }

    /// <summary>The resource's text (UTF-8 unless a byte-order mark says otherwise), or null when no registered assembly holds it.</summary>
    public static string? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        foreach (Assembly assembly in Volatile.Read(ref s_assemblies))
        {
            using Stream? stream = assembly.GetManifestResourceStream(name);
            if (stream is not null)
                return TextBytes.Decode(stream);
        }
        return null;
    }

    internal static void ResetForTests()
    {
        lock (s_gate) s_assemblies = [];
    }
}
