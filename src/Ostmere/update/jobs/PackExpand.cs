using System.Globalization;
using Engine;

namespace Ostmere.Expand;

/// <summary>
/// The rules every download job obeys: the names of patch files ("true name-source_produced.dif", the
/// source may be a range "low~high"), which patch stands in for which whole file, the mini mode of
/// resource completion, and every cache path, save path and address of a job's files.
/// No script override slots: these rules decide where downloaded bytes are written.
/// </summary>
[NoOverrideSlots]
public static class PackExpand
{
    private const string DiffExtension = ".dif";

    /// <summary>Whether the item's name has the extension ".dif" (from its last ".", compared ordinally).</summary>
    public static bool IsDiffUpdateItem<T>(T item) where T : IPackUpdateItem => IsDiffName(item.fileName);

    /// <summary>Whether the name has the extension ".dif".</summary>
    public static bool IsDiffName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        int dot = name.LastIndexOf('.');
        return dot >= 0 && string.Equals(name[dot..], DiffExtension, StringComparison.Ordinal);
    }

    /// <summary>For a patch, the name up to its last "-"; otherwise the name.</summary>
    public static string GetTrueFilePath<T>(T item) where T : IPackUpdateItem => IsDiffUpdateItem(item) ? CutAtLastDash(item.fileName) : item.fileName;

    /// <summary>The item's save path, cut like <see cref="GetTrueFilePath"/> for a patch.</summary>
    public static string GetTrueFileSavePath<T>(T item) where T : IPackUpdateItem => IsDiffUpdateItem(item) ? CutAtLastDash(item.savePath) : item.savePath;

    public static string GetDiffFileSavePath<T>(T item) where T : IPackUpdateItem => item.savePath;

    /// <summary>"{save folder}/{true save path}": where the item's whole file is installed.</summary>
    public static string GetUpdateSavePath<T>(IPackDownloadList list, T item) where T : IPackUpdateItem =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", list.savePath, GetTrueFileSavePath(item));

    /// <summary>The job's cache folder "{save folder}/Cache/{server version}".</summary>
    public static string GetUpdateCachePath(IPackDownloadList list) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/Cache/{1}", list.savePath, list.serverResVersion);

    /// <summary>The item's place in the job's cache folder: its whole file with <paramref name="useTruePath"/>, else the file fetched.</summary>
    public static string GetUpdateCachePath<T>(IPackDownloadList list, T item, bool useTruePath) where T : IPackUpdateItem =>
        string.Format(CultureInfo.InvariantCulture, "{0}/Cache/{1}/{2}", list.savePath, list.serverResVersion, useTruePath ? GetTrueFileSavePath(item) : item.savePath);

    /// <summary>
    /// The address of the item: the root at position <paramref name="errorIndex"/> (failed attempts so
    /// far) modulo the number of roots, the item's server folder and its name, joined with "/" (a root
    /// written with a trailing "/" gives no doubled one); with <paramref name="useDiff"/> clear a patch's
    /// address is cut at its last "-", the whole file's.
    /// </summary>
    public static string GetUpdateItemUrl<T>(IPackDownloadList list, T item, int errorIndex, bool useDiff) where T : IPackUpdateItem
    {
        IReadOnlyList<string> roots = list.serverUri is { Length: > 0 } own ? own : PackDownloadDefault.assetServerIp;
        if (roots.Count == 0) throw new InvalidOperationException("no content root to download " + item.fileName + " from");
        string root = roots[(int)((uint)errorIndex % (uint)roots.Count)];
        string url = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", root.TrimEnd('/'), item.uriName, item.fileName);
        if (!useDiff && IsDiffUpdateItem(item)) url = CutAtLastDash(url);
        return url;
    }

    /// <summary>
    /// Why the item's paths could leave the job's folders (its save path, or its whole file's, is empty,
    /// rooted, holds a ".." part or a backslash), or null when they are safe.
    /// </summary>
    public static string? PathProblem<T>(T item) where T : IPackUpdateItem =>
        ContainedPath.ProblemOf(item.savePath) ?? ContainedPath.ProblemOf(GetTrueFileSavePath(item));

    /// <summary>Creates the job's cache folder when it is missing.</summary>
    public static void CheckPackUpdateDirectory(IPackDownloadList list)
    {
        string folder = GetUpdateCachePath(list);
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// Whether the patch applies to <paramref name="sourceVersion"/>: the text between the name's last "-"
    /// and its last "_" is that version exactly, or a range "low~high" holding it (both ends included).
    /// On a match <paramref name="trueFileName"/> is the name up to its last "-". The produced version is
    /// not read: the patch's place in the target version's manifest fixes it.
    /// </summary>
    public static bool MatchDiff(string diffName, string sourceVersion, string targetVersion, out string trueFileName)
    {
        trueFileName = "";
        if (!TrySplitDiffName(diffName, out string? name, out string? from)) return false;
        int tilde = from.IndexOf('~', StringComparison.Ordinal);
        if (tilde >= 0)
        {
            string lowest = from[..tilde];
            string highest = from[(tilde + 1)..];
            try
            {
                if (PackVersion.CompareTo(lowest, sourceVersion) > 0 || PackVersion.CompareTo(highest, sourceVersion) < 0) return false;
            }
            catch (FormatException)
            {
                return false;
            }
        }
        else if (!string.Equals(from, sourceVersion, StringComparison.Ordinal))
        {
            return false;
        }
        trueFileName = name;
        return true;
    }

    /// <summary>
    /// Rewrites the job's items into the files actually to fetch: whole files, with a matching patch in
    /// place of its whole file where the job allows patches; in the mini mode of resource completion only
    /// the files the device already has in some form (update folder, package, sub-package list; by patch
    /// where one applies), names that resource completion's lists do not know, and ".config" files whole;
    /// the content completion defers is left to it.
    /// </summary>
    public static void AnalysisUpdateList(IPackDownloadList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        EngineLog.Log("下载清单");
        var whole = new List<IPackUpdateItem>();
        var patches = new Dictionary<string, IPackUpdateItem>(StringComparer.Ordinal);
        foreach (IPackUpdateItem item in list.items ?? [])
        {
            if (!IsDiffUpdateItem(item))
            {
                whole.Add(item);
                continue;
            }
            if (!list.diffPatcher) continue;
            if (!TrySplitDiffName(item.fileName, out _, out _))
            {
                Log.UpdateDownloader.Warning("a patch name without a source version is skipped: {0}", item.fileName);
                continue;
            }
            if (!MatchDiff(item.fileName, list.localResVersion ?? "", list.serverResVersion ?? "", out string trueName)) continue;
            // One patch per file: the first listed for the installed version is taken.
            if (!patches.TryAdd(trueName, item))
                Log.UpdateDownloader.Warning("a second patch for {0} is skipped: {1}", trueName, item.fileName);
        }

        bool mini = ResComplete.ResCompleteMgr.Get() is { } completion ? completion.IsCanDownloadMiniMode() : ResComplete.ResCompleteFile.IsSubPackage();
        var miniList = new List<IPackUpdateItem>();
        if (list.diffPatcher && mini)
        {
            // Only what the device holds in some form is brought up to date (by its patch where one applies),
            // plus names no list of the package knows; content it defers stays with resource completion.
            if (ResComplete.ResCompleteMgr.Get() is { allFiles.Count: 0 }) ResComplete.ResCompleteFile.ParseFullList();
            foreach (IPackUpdateItem item in whole)
            {
                string savePath = GetUpdateSavePath(list, item);
                bool installed = File.Exists(savePath);
                bool has = installed || PackLocalCopy.Has(item.fileName);
                IPackUpdateItem chosen = patches.TryGetValue(item.fileName, out IPackUpdateItem? patch) && has ? patch : item;
                if (has)
                {
                    miniList.Add(chosen);
                    Log.ResComplete.Info((installed ? "@@@Updates/文件Exists，待下载列表：" : "@@@SubPkgResExist，待下载列表：") + savePath);
                }
                else if (!IsKnownToCompletion(item.fileName))
                {
                    Log.ResComplete.Info("$$$新增文件待下载：" + savePath);
                    miniList.Add(item);
                }
                else if (savePath.Contains(".config", StringComparison.Ordinal))
                {
                    miniList.Add(item);
                    Log.ResComplete.Info("@@@特殊文件，待下载列表：" + savePath);
                }
                else
                {
                    Log.ResComplete.Info("@@@文件No Exists，不加入下载列表：" + savePath);
                }
            }
        }
        if (list.diffPatcher)
        {
            for (int i = 0; i < whole.Count; i++)
                if (patches.TryGetValue(whole[i].fileName, out IPackUpdateItem? patch)) whole[i] = patch;
        }
        list.items = mini ? miniList : whole;
    }

    /// <summary>Whether resource completion's full list or the sub-package's inner list names the file.</summary>
    private static bool IsKnownToCompletion(string name) =>
        ResComplete.ResCompleteFile.IsSubPkgResExist(name) || ResComplete.ResCompleteMgr.Get()?.allFiles.ContainsKey(name) == true;

    /// <summary>Splits "name-from_to.dif" at its last "-" and its last "_"; false when there is no "_" after the last "-".</summary>
    private static bool TrySplitDiffName(string diffName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? trueName,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? from)
    {
        trueName = null;
        from = null;
        int dash = diffName.LastIndexOf('-');
        int underscore = diffName.LastIndexOf('_');
        if (dash < 0 || underscore <= dash) return false;
        trueName = diffName[..dash];
        from = diffName[(dash + 1)..underscore];
        return true;
    }

    private static string CutAtLastDash(string text)
    {
        int dash = text.LastIndexOf('-');
        return dash < 0 ? text : text[..dash];
    }
}

/// <summary>Manifest helpers of the download jobs.</summary>
public static class PackExtance
{
    /// <summary>Removes every patch entry from the manifest; whole files stay.</summary>
    public static void RemoveDiff(UpdateManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        OrderedDictionary<string, UpdateItem> entries = manifest.GetItemDict();
        for (int i = entries.Count - 1; i >= 0; i--)
            if (PackExpand.IsDiffName(entries.GetAt(i).Key)) entries.RemoveAt(i);
    }
}
