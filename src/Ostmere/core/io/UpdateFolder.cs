namespace Ostmere;

/// <summary>
/// Where downloaded content (updates, caches, the downloader's state) lives. On every platform,
/// the desktop included, this is "Updates" under the persistent-data root: nothing is ever written
/// beside the program or into the working directory. Every path builder of the update pipeline and
/// the cache takes its folder from here. It has no script override slot: the update folder is a root
/// of the path policy, and what the framework writes there must not be sent elsewhere by a script.
/// </summary>
[NoOverrideSlots]
public static class UpdateFolder
{
    public const string Name = "Updates";

    /// <summary>The update folder: "{persistent-data}/Updates" (the persistent-data root is created when missing).</summary>
    public static string Root => FileUtils.PersistentDataPath + "/" + Name;
}
