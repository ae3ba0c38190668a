namespace Ostmere;

/// <summary>The older asset loader family's entry point. It has no script override slots.</summary>
[NoOverrideSlots]
public static class AssetLoader
{
    /// <summary>The platform folder name of content-network paths ("Android" on Android).</summary>
    public static string GetPlatformName() => FileUtils.PlatformName;
}
