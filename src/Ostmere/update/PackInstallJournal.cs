using System.Text.Json;
using Engine;

namespace Ostmere;

/// <summary>
/// The all-or-nothing install of a content update. Once every file of a job is verified in its cache
/// folder, the journal is written there (atomically): the target version, the relative path of each
/// file to install and the new manifests of the packs. Then the files are copied into place (each
/// through a temporary file and a rename), the manifests saved, and the two records of "PackInfo.txt"
/// ("AppInfo.CurrentDownloadResVersion" back to "-1" and "AppInfo.ResVresion" at the target) written in
/// one save; only then are the journal and the cache folder deleted. Every step can run again with the
/// same result, and the verified cache files are its only source, so a journal found at start-up is
/// rolled forward with the same steps: whatever cut a run short, a reader of the update folder sees one
/// version, the old one before the journal exists and the new one after.
/// Each file the install replaces (and each manifest) is first renamed aside into the cache folder's
/// "install.aside" and stays there until the install is complete, so an install that cannot be
/// finished (a full disk, a read-only folder, a file in the way of a folder) is rolled back to the old
/// version whole: the set-aside files go back, the new ones are deleted, the journal goes, and the
/// verified cache stays for the next try. A journal written before files were set aside (it names no
/// "kept" list) is only rolled forward; when that fails, the update folder is renamed aside like a
/// cleared one, so a start-up reads the packaged content rather than a mix; when even that fails (a
/// read-only folder), no copy in the update folder stands in for a packaged file in this run.
/// No script override slots: this decides what is written into the update folder.
/// </summary>
[NoOverrideSlots]
public sealed class PackInstallJournal
{
    /// <summary>The journal's file name in the job's cache folder.</summary>
    public const string FileName = "install.journal";

    /// <summary>The folder in the cache folder where the files the install replaces wait until it is complete.</summary>
    public const string AsideName = "install.aside";

    /// <summary>What the space check keeps free beyond the files to copy: the journal, the manifests and the records.</summary>
    public const long SpaceMargin = 1024 * 1024;

    /// <summary>The prefix of a cleared update folder renamed aside ("Updates.trash-{stamp}").</summary>
    public const string TrashPrefix = UpdateFolder.Name + ".trash-";

    /// <summary>One pack manifest to save: its path relative to the update folder and its whole text.</summary>
    public sealed class ManifestEntry
    {
#pragma warning disable CA1051 // the journal's keys
        public string path = "";
        public string text = "";
#pragma warning restore CA1051
    }

#pragma warning disable CA1051, CA2227 // the journal's keys
    /// <summary>The resource version reached when the install is done.</summary>
    public string target = "";

    /// <summary>The cache folder's name below "Cache" (the target version).</summary>
    public string cache = "";

    /// <summary>Each file's path relative to the cache folder, which is also its path relative to the update folder.</summary>
    public List<string> files = new();

    public List<ManifestEntry> manifests = new();

    /// <summary>
    /// The paths (files and manifests, relative to the update folder) that existed when the journal was
    /// written: each is set aside before it is replaced. Null in a journal written before files were set
    /// aside; such an install cannot be rolled back.
    /// </summary>
    public List<string>? kept;
#pragma warning restore CA1051, CA2227

    private static volatile bool s_notWhole;

    /// <summary>
    /// Whether this start-up found an install it could neither finish, nor roll back, nor set aside with
    /// the update folder: the folder holds a mix, so no copy in it stands in for a packaged file.
    /// </summary>
    public static bool UpdateFolderNotWhole => s_notWhole;

    /// <summary>Stands in for the free space of the folder's file system (tests); null asks the file system.</summary>
    internal static Func<string, long>? FreeSpaceProbe { get; set; }

    /// <summary>Copies a cache file's bytes into the temporary file of its final place: the one way the install writes, so tests can fail it.</summary>
    internal static Action<Stream, Stream> CopyBytes { get; set; } = DefaultCopyBytes;

    /// <summary>Hears each install step as it is reached ("journal", "copy", "copied", "manifests", "record", "done"); tests stop a process there.</summary>
    internal static Action<string>? StepReached { get; set; }

    private static Logger Logger => Log.UpdateDownloader;

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>The journal of a job bound for the version, with the new manifests to save.</summary>
    public static PackInstallJournal For(string targetVersion, IEnumerable<ManifestEntry> manifests) =>
        new() { target = targetVersion, cache = targetVersion, manifests = manifests.ToList() };

    /// <summary>The job's cache folder "{update folder}/Cache/{cache}".</summary>
    public string CacheFolder => CacheRoot + "/" + cache;

    public static string CacheRoot => TrustState.UpdateRoot + "/Cache";

    public string JournalPath => CacheFolder + "/" + FileName;

    /// <summary>Where the files the install replaces wait until it is complete.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string AsideFolder => CacheFolder + "/" + AsideName;

    /// <summary>Whether the last copy failed because the storage is full.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool DiskFull { get; private set; }

    /// <summary>The files to install and the manifests to save: every path the install replaces or adds.</summary>
    private IEnumerable<string> Targets => files.Concat(manifests.Select(m => m.path)).Distinct(StringComparer.Ordinal);

    /// <summary>Why the journal's names could leave the update folder, or null when they are safe.</summary>
    public string? Problem()
    {
        if (!PackVersion.IsVersion(target)) return "the target \"" + target + "\" is no version";
        if (ContainedPath.ProblemOf(cache) is { } c || cache.Contains('/', StringComparison.Ordinal)) return "the cache folder \"" + cache + "\" " + (ContainedPath.ProblemOf(cache) ?? "is not one folder");
        foreach (string file in files)
        {
            if (ContainedPath.ProblemOf(file) is { } p) return "\"" + file + "\": " + p;
            if (file == FileName) return "\"" + file + "\" is the journal's own name";
            if (file == AsideName || file.StartsWith(AsideName + "/", StringComparison.Ordinal)) return "\"" + file + "\" is in the install's own folder";
        }
        foreach (ManifestEntry m in manifests)
            if (ContainedPath.ProblemOf(m.path) is { } p) return "\"" + m.path + "\": " + p;
        return null;
    }

    /// <summary>Writes the journal into the cache folder, replacing it whole; a first write notes which paths exist, to set them aside.</summary>
    public void Write()
    {
        if (Problem() is { } problem) throw new InvalidOperationException("the install journal was not written: " + problem);
        string root = TrustState.UpdateRoot;
        // A journal of this install written before (a run that could neither finish nor roll back) knows what was kept.
        if (kept is null && File.Exists(JournalPath) && Read(JournalPath) is { kept: { } earlier } before && before.target == target) kept = earlier;
        kept ??= Targets.Where(t => File.Exists(root + "/" + t)).ToList();
        AtomicFile.WriteAllText(Path.GetFullPath(JournalPath), JsonSerializer.Serialize(this, s_json));
        Reached("journal");
    }

    /// <summary>The journal at the path, or null when it cannot be read or names a path outside the update folder (logged).</summary>
    public static PackInstallJournal? Read(string path)
    {
        try
        {
            PackInstallJournal? journal = JsonSerializer.Deserialize<PackInstallJournal>(File.ReadAllText(path), s_json);
            if (journal is null) throw new JsonException("empty");
            journal.files ??= new List<string>();
            journal.manifests ??= new List<ManifestEntry>();
            if (journal.Problem() is { } problem)
            {
                Logger.Error("{0} is refused: {1}", path, problem);
                return null;
            }
            return journal;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Logger.Error("{0} cannot be read: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Copies every file from the cache folder into place, a few at a time (each copy waits for its
    /// data to reach the disk, and those waits overlap); the relative paths of those that failed (logged).
    /// </summary>
    public List<string> CopyFiles()
    {
        var failed = new System.Collections.Concurrent.ConcurrentBag<string>();
        string root = TrustState.UpdateRoot;
        var keep = new HashSet<string>(kept ?? new List<string>(), StringComparer.Ordinal);
        int full = 0;
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = 4 }, file =>
        {
            Reached("copy");
            string? error = keep.Contains(file) ? SetAside(file) : null;
            bool diskFull = false;
            if (error is null) (error, diskFull) = Copy(CacheFolder + "/" + file, root + "/" + file);
            if (error is not null)
            {
                Logger.Warning("拷贝资源错误:{0} {1}", file, error);
                failed.Add(file);
                if (diskFull) Interlocked.Exchange(ref full, 1);
            }
            Reached("copied");
        });
        DiskFull = full != 0;
        return failed.ToList();
    }

    /// <summary>
    /// Renames the installed file aside, unless an earlier run did (then the installed file, if any, is
    /// already a new copy); the error's message, or null. Safe on any thread.
    /// </summary>
    private string? SetAside(string path)
    {
        string installed = TrustState.UpdateRoot + "/" + path, aside = AsideFolder + "/" + path;
        try
        {
            if (File.Exists(aside) || !File.Exists(installed)) return null;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(aside))!);
            File.Move(installed, aside);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Why the folder's file system cannot take the files to install ("not enough space: N MB needed,
    /// M MB free"), or null when it can: the cache files' sizes plus <see cref="SpaceMargin"/> must be
    /// free, since the replaced files are kept until the install is complete.
    /// </summary>
    public string? SpaceProblem(out long needed, out long free)
    {
        needed = SpaceNeeded();
        free = FreeSpace(TrustState.UpdateRoot);
        return free >= needed ? null : NotEnoughSpace(needed, free);
    }

    /// <summary>The bytes the install needs free: the cache files, the manifests and <see cref="SpaceMargin"/>.</summary>
    public long SpaceNeeded()
    {
        long needed = SpaceMargin + manifests.Sum(m => (long)m.text.Length * 3);
        foreach (string file in files)
        {
            var info = new FileInfo(CacheFolder + "/" + file);
            if (info.Exists) needed += info.Length;
        }
        return needed;
    }

    /// <summary>The free bytes of the file system holding the folder (its nearest existing ancestor); long.MaxValue when unknown.</summary>
    public static long FreeSpace(string folder)
    {
        if (FreeSpaceProbe is { } probe) return probe(folder);
        try
        {
            string path = Path.GetFullPath(folder);
            while (!Directory.Exists(path) && Path.GetDirectoryName(path) is { } parent) path = parent;
            return new DriveInfo(path).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Logger.Warning("the free space of {0} is unknown: {1}", folder, e.Message);
            return long.MaxValue;
        }
    }

    /// <summary>The user's words for a full disk: "not enough space: N MB needed, M MB free".</summary>
    public static string NotEnoughSpace(long needed, long free) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "not enough space: {0:0.0} MB needed, {1:0.0} MB free", needed / 1048576.0, Math.Max(free, 0) / 1048576.0);

    /// <summary>
    /// Undoes an install that cannot be finished: each set-aside file goes back, each file the install
    /// added is deleted, then the journal and the set-aside folder go (the verified cache files stay for
    /// the next try). False, with the folder as it is, when the journal names no kept files or a step
    /// failed (logged).
    /// </summary>
    public bool RollBack()
    {
        if (kept is null)
        {
            Logger.Error("the install of {0} cannot be rolled back: its journal names no replaced files", target);
            return false;
        }
        string root = TrustState.UpdateRoot;
        var keep = new HashSet<string>(kept, StringComparer.Ordinal);
        try
        {
            foreach (string path in Targets)
            {
                string installed = root + "/" + path, aside = AsideFolder + "/" + path;
                if (keep.Contains(path))
                {
                    if (File.Exists(aside)) File.Move(aside, installed, overwrite: true);
                }
                else if (File.Exists(installed))
                {
                    File.Delete(installed);
                }
            }
            if (File.Exists(JournalPath)) File.Delete(JournalPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("the install of {0} could not be rolled back: {1}", target, e.Message);
            return false;
        }
        PackUtil.DeleteTree(AsideFolder);
        Logger.Info("the install of {0} was rolled back; the update folder holds the version before it", target);
        return true;
    }

    /// <summary>
    /// Saves the manifests and records the target version, then deletes the journal and the cache
    /// folder. <paramref name="record"/> writes both records of "PackInfo.txt" in one save; false when it
    /// could not, and then the journal stays for the next start.
    /// </summary>
    public bool Complete(Func<string, bool> record)
    {
        ArgumentNullException.ThrowIfNull(record);
        string root = TrustState.UpdateRoot;
        Reached("manifests");
        var keep = new HashSet<string>(kept ?? new List<string>(), StringComparer.Ordinal);
        try
        {
            foreach (ManifestEntry m in manifests)
            {
                if (keep.Contains(m.path) && SetAside(m.path) is { } error) throw new IOException(error);
                AtomicFile.WriteAllText(Path.GetFullPath(root + "/" + m.path), m.text);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DiskFull = e is IOException io && HttpDownload.DownloadFileAction.IsDiskFull(io);
            Logger.Error("the manifests of {0} could not be saved: {1}", target, e.Message);
            return false;
        }
        Reached("record");
        if (!record(target))
        {
            Logger.Error("the resource version {0} was not recorded; the install is finished at the next start", target);
            return false;
        }
        Reached("done");
        try
        {
            if (File.Exists(JournalPath)) File.Delete(JournalPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("{0} could not be deleted: {1}", JournalPath, e.Message);
            return true;
        }
        PackUtil.DeleteTree(CacheFolder);
        return true;
    }

    /// <summary>
    /// Copies the cache file over the final path through a temporary file flushed to the disk and a
    /// rename; the error's message, or null. Safe on any thread.
    /// </summary>
    public static string? CopyFile(string cache, string final) => Copy(cache, final).Error;

    /// <summary>As <see cref="CopyFile"/>, and whether the failure was a full storage.</summary>
    internal static (string? Error, bool DiskFull) Copy(string cache, string final)
    {
        try
        {
            using var source = new FileStream(cache, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
            AtomicFile.Write(Path.GetFullPath(final), target => CopyBytes(source, target));
            return (null, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (e.Message, e is IOException io && HttpDownload.DownloadFileAction.IsDiskFull(io));
        }
    }

    private static void DefaultCopyBytes(Stream source, Stream target) => source.CopyTo(target, 256 * 1024);

    /// <summary>Sets both install records in the configuration and saves it once.</summary>
    public static bool RecordInstalled(ConfigFile config, string path, string version)
    {
        ArgumentNullException.ThrowIfNull(config);
        config.Set(PackCfg.CurrentDownloadResVersionKey, PackCfg.CURRENT_NO_DOWNLOAD);
        config.Set(PackCfg.ResVersionKeyName, version);
        return config.Save(path);
    }

    // ----- start-up -----

    /// <summary>
    /// Runs before anything opens a file of the update folder: deletes what a cleared folder left
    /// aside, and rolls forward every install journal found in the cache. Gives how many installs
    /// were finished.
    /// </summary>
    public static int RecoverAtStartup()
    {
        s_notWhole = false;
        RemoveTrash();
        int finished = 0;
        if (!Directory.Exists(CacheRoot)) return 0;
        foreach (string folder in Directory.GetDirectories(CacheRoot))
        {
            string path = folder + "/" + FileName;
            if (!File.Exists(path)) continue;
            if (Read(path) is not { } journal) continue;
            if (!string.Equals(journal.CacheFolder, CacheRoot + "/" + Path.GetFileName(folder), StringComparison.Ordinal))
            {
                Logger.Error("{0} names another cache folder ({1}); it is left as it is", path, journal.cache);
                continue;
            }
            if (RollForward(journal)) finished++;
        }
        RemoveFinishedCaches();
        return finished;
    }

    // With no download under way, a cache folder without a journal is what a cut-short clean-up of a
    // finished install left: nothing resumes from it.
    private static void RemoveFinishedCaches()
    {
        string recordPath = TrustState.UpdateRoot + "/" + PackCfg.PackDataName;
        var config = new ConfigFile();
        if (!File.Exists(recordPath) || !config.FullLoad(recordPath)) return;
        if (config.Get(PackCfg.CurrentDownloadResVersionKey, PackCfg.CURRENT_NO_DOWNLOAD) != PackCfg.CURRENT_NO_DOWNLOAD) return;
        foreach (string folder in Directory.GetDirectories(CacheRoot))
        {
            if (!PackVersion.IsVersion(Path.GetFileName(folder)) || File.Exists(folder + "/" + FileName)) continue;
            Logger.Info("deleting {0}, left by a finished install", folder);
            PackUtil.DeleteTree(folder);
        }
    }

    /// <summary>Finishes an install cut short: the copies, the manifests, the records, then the clean-up.</summary>
    public static bool RollForward(PackInstallJournal journal)
    {
        ArgumentNullException.ThrowIfNull(journal);
        Log.System.Info("finishing the interrupted install of resource version {0}", journal.target);
        List<string> failed = journal.CopyFiles();
        if (failed.Count > 0)
        {
            string why = journal.DiskFull ? "the storage is full" : failed.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " files could not be copied";
            if (journal.RollBack())
                Logger.Error("the install of {0} could not be finished ({1}); it was rolled back, and the game starts on the version before it", journal.target, why);
            else
                SetFolderAside(journal.target, why);
            return false;
        }
        string recordPath = TrustState.UpdateRoot + "/" + PackCfg.PackDataName;
        bool done = journal.Complete(version =>
        {
            var config = new ConfigFile();
            if (File.Exists(recordPath) && !config.FullLoad(recordPath))
            {
                Logger.Error("{0} cannot be read; the install of {1} is left for the next start", recordPath, version);
                return false;
            }
            return RecordInstalled(config, recordPath, version);
        });
        if (done) Log.System.Info("the install of resource version {0} is finished", journal.target);
        else if (journal.RollBack()) Logger.Error("the install of {0} could not be recorded; it was rolled back, and the game starts on the version before it", journal.target);
        else SetFolderAside(journal.target, "it could not be recorded");
        return done;
    }

    // An unfinished install that can be neither finished nor rolled back leaves a mix: the whole update
    // folder is renamed aside like a cleared one, so the start-up reads the packaged content.
    private static void SetFolderAside(string target, string why)
    {
        string folder = TrustState.UpdateRoot;
        string trash = TrashPathBeside(folder);
        try
        {
            Directory.Move(folder, trash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_notWhole = true;
            Logger.Error("the install of {0} could not be finished ({1}) nor rolled back, and the update folder could not be set aside ({2}): the game starts on the packaged content", target, why, e.Message);
            return;
        }
        Logger.Error("the install of {0} could not be finished ({1}) nor rolled back; the update folder was set aside, and the game starts on the packaged content", target, why);
    }

    /// <summary>A free name "Updates.trash-{stamp}" beside the folder, for renaming it aside.</summary>
    internal static string TrashPathBeside(string folder)
    {
        string parent = Path.GetDirectoryName(Path.GetFullPath(folder))!;
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        string trash = Path.Combine(parent, TrashPrefix + stamp);
        for (int i = 1; Path.Exists(trash); i++) trash = Path.Combine(parent, TrashPrefix + stamp + "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return trash;
    }

    /// <summary>Deletes every folder a clear renamed aside, beside the update folder.</summary>
    public static void RemoveTrash()
    {
        string parent = FileUtils.PersistentDataPath;
        if (!Directory.Exists(parent)) return;
        foreach (string folder in Directory.GetDirectories(parent, TrashPrefix + "*"))
        {
            Log.System.Info("deleting the cleared update folder left at {0}", folder);
            PackUtil.DeleteTree(folder);
        }
    }

    private static void Reached(string step) => StepReached?.Invoke(step);

    internal static void ResetForTests()
    {
        StepReached = null;
        FreeSpaceProbe = null;
        s_notWhole = false;
        CopyBytes = DefaultCopyBytes;
    }
}
