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
        FileInfo? file = Existing(PathPolicy.Join(PackPath.GetUpdatePath(), name)) ?? Existing(PathPolicy.Join(FileUtils.StreamingAssetsPath, name));
        return file is null ? ResCompleteFile.GetSubPkgResVerifyCode(name) : Cache.GetFileVerifyCode(file.FullName.Replace('\\', '/'));
    }

    /// <summary>Whether the device holds some copy of the name, whatever its digest.</summary>
    public static bool Has(string name) => CodeOf(name).Length > 0;

    /// <summary>
    /// The entries of a server manifest that the device lacks or holds with another digest; patch entries
    /// stay (the job decides whether one applies). Digests the cache does not hold (or holds for another
    /// size or write time) are computed on worker threads and then recorded; the cache is saved when it
    /// learnt something.
    /// </summary>
    public static List<UpdateItem> Changed(IEnumerable<UpdateItem> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        FileStateCache cache = Cache;
        var rows = new List<(UpdateItem Entry, FileInfo? File, string? Code)>();
        var misses = new List<int>();
        foreach (UpdateItem entry in entries)
        {
            if (entry.fileName is not { } name || PackExpand.IsDiffName(name))
            {
                rows.Add((entry, null, null));
                continue;
            }
            FileInfo? file = Existing(PathPolicy.Join(PackPath.GetUpdatePath(), name)) ?? Existing(PathPolicy.Join(FileUtils.StreamingAssetsPath, name));
            if (file is null)
            {
                rows.Add((entry, null, ResCompleteFile.GetSubPkgResVerifyCode(name)));
                continue;
            }
            string path = file.FullName.Replace('\\', '/');
            if (cache.states.TryGetValue(path, out FileStateCache.FileState? state) && state.size == file.Length
                && state.modifyTime.Ticks == file.LastWriteTimeUtc.Ticks)
            {
                rows.Add((entry, file, state.verifyCode));
                continue;
            }
            misses.Add(rows.Count);
            rows.Add((entry, file, null));
        }
        var codes = new string[misses.Count];
        Parallel.For(0, misses.Count, i =>
        {
            try
            {
                using FileStream stream = rows[misses[i]].File!.OpenRead();
                codes[i] = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                codes[i] = "";
            }
        });
        for (int i = 0; i < misses.Count; i++)
        {
            (UpdateItem entry, FileInfo? file, _) = rows[misses[i]];
            rows[misses[i]] = (entry, file, codes[i]);
            if (codes[i].Length > 0) cache.RecordFileState(file!.FullName.Replace('\\', '/'), codes[i], file.Length);
        }
        var changed = new List<UpdateItem>();
        int same = 0;
        foreach ((UpdateItem entry, _, string? code) in rows)
        {
            if (code is not null && string.Equals(code, entry.md5, StringComparison.Ordinal)) same++;
            else changed.Add(entry);
        }
        Log.UpdateDownloader.Info("without a local manifest: {0} files already on the device with their digest are not fetched ({1} hashed)", same, misses.Count);
        try
        {
            cache.TickCheckCacheDirty();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.UpdateDownloader.Warning("the file state cache could not be saved: {0}", e.Message);
        }
        return changed;
    }

    private static FileInfo? Existing(string? path)
    {
        if (path is null) return null;
        var info = new FileInfo(path);
        return info.Exists ? info : null;
    }

    internal static void ResetForTests() => s_cache = null;
}
