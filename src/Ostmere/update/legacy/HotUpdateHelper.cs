namespace Ostmere;

/// <summary>A background delete of a folder with progress (nothing in the framework calls it).</summary>
public static class HotUpdateHelper
{
    /// <summary>
    /// Deletes every file below <paramref name="path"/>, then <paramref name="last"/>, with the pipeline's
    /// link-safe listing (a link is deleted as a link, never walked through): the files are listed and
    /// deleted on a pool worker, which calls <paramref name="progress"/>(i / count) after each;
    /// <paramref name="finish"/> runs on the main thread. A file that cannot be deleted is logged and left.
    /// </summary>
    public static void DeleFiles(string path, string? last, Action<float>? progress, Action? finish) =>
        PackUtil.DeleFilesOnWorker(path, last, progress, finish);
}

/// <summary>
/// Two hooks for the script layer, empty here: scripts replace them through their override slots.
/// Nothing in the framework calls them.
/// </summary>
public static class HotUpdateEvent
{
    public static void OnErrorUpdate(string? error)
    {
    }

    public static void Clear()
    {
    }
}
