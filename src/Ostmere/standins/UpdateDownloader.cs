using Engine;

namespace Ostmere;

/// <summary>
/// Stand-in for the content updater until the update pipeline exists: a scene component that is the
/// live instance from its creation to its destruction, and the path rules of its cache folder. It has no
/// script override slots: the file helpers ask it whether downloaded copies take precedence.
/// </summary>
[NoOverrideSlots]
public sealed class UpdateDownloader : Behaviour
{
    private static UpdateDownloader? s_instance;

    /// <summary>The live update downloader, or null. No slot: the file helpers ask it whether downloaded copies count.</summary>
    [NoOverrideSlots]
    public static UpdateDownloader? Get() => s_instance == null ? null : s_instance;

    /// <summary>The folder of downloaded files (see <see cref="UpdateFolder"/>).</summary>
    public static string CachedFileFolder => UpdateFolder.Root;

    /// <summary>The path of a file in the cache folder; text only, no file access and no checks.</summary>
    public static string CachedFilePath(string fileName) => CachedFileFolder + "/" + fileName;

    /// <summary>
    /// The bundle that holds the asset after a content update. No update manifest is read until the
    /// update pipeline exists, so every bundle name comes back unchanged.
    /// </summary>
    public static string RemapBundleName(string bundleName, string assetName) => bundleName;

    protected override void OnCreated() => s_instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    internal static void ResetForTests() => s_instance = null;
}
