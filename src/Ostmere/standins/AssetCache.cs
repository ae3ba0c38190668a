namespace Ostmere;

/// <summary>
/// Forward form of the asset cache of the older loader family; the older loaders replace this file.
/// It records each clearing call and clears nothing: nothing is cached until those loaders exist.
/// </summary>
public static class AssetCache
{
    private static readonly List<bool> s_clearAllCalls = new();

    /// <summary>Would drop every cached asset and request (the persistent ones too when asked).</summary>
    public static void ClearAllCaches(bool clearPersistent) => s_clearAllCalls.Add(clearPersistent);

    /// <summary>The argument of every <see cref="ClearAllCaches"/> call, in order.</summary>
    internal static IReadOnlyList<bool> ClearAllCalls => s_clearAllCalls;

    internal static void ResetForTests() => s_clearAllCalls.Clear();
}
