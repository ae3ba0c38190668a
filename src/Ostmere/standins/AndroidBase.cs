namespace Ostmere;

/// <summary>
/// Stand-in for the Android bridge; the fake Java layer replaces this file. It answers what the bridge
/// answers off Android: there is no split-package download cache.
/// </summary>
public static class AndroidBase
{
    /// <summary>The split-package SDK's cache folder, or "" when there is none (always, off Android).</summary>
    public static string GetSplitPackInnerDir() => "";
}
