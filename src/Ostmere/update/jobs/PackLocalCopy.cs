using Engine;
using ResComplete;

namespace Ostmere.Expand;

/// <summary>
/// What the device already holds of a pack's files before its first update saved a manifest: the copy in
/// the update folder, else the packaged one, else the sub-package's inner list entry. Digests come from
/// resource completion's file-state cache (by size and write time), so a second launch hashes nothing
/// that did not change. No script override slots: it decides which files are not fetched.
/// </summary>
[NoOverrideSlots]
public static class PackLocalCopy
{
    private static FileStateCache? s_cache;

    /// <summary>Resource completion's cache when it has one, else one over the same file for this run.</summary>
    public static FileStateCache Cache
    {
        get
        {
            if (ResCompleteMgr.Get()?.fileCache is { } owned) return owned;
            string folder = ResCompleteFile.ResCompleteTempPath;
            if (s_cache is null || !string.Equals(s_cache.cacheFileDirectory, folder, StringComparison.Ordinal))
            {
                s_cache = new FileStateCache(FileStateCache.DefaultName, folder);
                s_cache.SetVerifyCodeCalculateAction(ResCompleteFile.CalculateMD5);
            }
            return s_cache;
        }
    }

    /// <summary>The MD5 of the device's copy of the pack-relative name (installed, packaged, sub-package list), or "" when it has none.</summary>
    public static string CodeOf(string name)
    {
        if (PathPolicy.Join(PackPath.GetUpdatePath(), name) is { } installed && File.Exists(installed)) return Cache.GetFileVerifyCode(installed);
        if (PathPolicy.Join(FileUtils.StreamingAssetsPath, name) is { } packaged && File.Exists(packaged)) return Cache.GetFileVerifyCode(packaged);
        return ResCompleteFile.GetSubPkgResVerifyCode(name);
    }

    /// <summary>Whether the device holds some copy of the name, whatever its digest.</summary>
    public static bool Has(string name) => CodeOf(name).Length > 0;

    /// <summary>
    /// The entries of a server manifest that the device lacks or holds with another digest; patch entries
    /// stay (the job decides whether one applies). The cache is saved when it learnt something.
    /// </summary>
    public static List<UpdateItem> Changed(IEnumerable<UpdateItem> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var changed = new List<UpdateItem>();
        int same = 0;
        foreach (UpdateItem entry in entries)
        {
            if (entry.fileName is { } name && !PackExpand.IsDiffName(name) && string.Equals(CodeOf(name), entry.md5, StringComparison.Ordinal))
            {
                same++;
                continue;
            }
            changed.Add(entry);
        }
        Log.UpdateDownloader.Info("without a local manifest: {0} files already on the device with their digest are not fetched", same);
        try
        {
            Cache.TickCheckCacheDirty();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.UpdateDownloader.Warning("the file state cache could not be saved: {0}", e.Message);
        }
        return changed;
    }
}
