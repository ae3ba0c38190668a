namespace Ostmere;

/// <summary>Makes host collections for scripts, which cannot name generic types.</summary>
public static class HostFactory
{
    /// <summary>A new, empty string-to-string dictionary.</summary>
    public static Dictionary<string, string> GetSSDictionary() => new();
}
