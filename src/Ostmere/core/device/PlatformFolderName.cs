using Engine;

namespace Ostmere;

/// <summary>
/// The name of the platform folder in content paths ("Windows/Android.bundle"). The client and the
/// content builder both take it from here, so a bundle built for a platform is found under the same
/// folder that the client looks in. A platform that no category maps (Linux) keeps the first category,
/// so Linux builds and reads "Windows" content.
/// No script override slots: the name is a part of every content path.
/// </summary>
[NoOverrideSlots]
public static class PlatformFolderName
{
    /// <summary>The folder name for content made for, or read on, the given platform.</summary>
    public static string For(DevicePlatform platform) => PlatformSettings.OSCategoryOf(platform, OSCategory.Windows).ToString();

    /// <summary>The folder name of this device: the name of its operating-system category.</summary>
    public static string Current => PlatformSettings.OS.ToString();
}
