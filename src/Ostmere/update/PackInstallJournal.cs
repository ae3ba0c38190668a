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
/// No script override slots: this decides what is written into the update folder.
/// </summary>
[NoOverrideSlots]
public sealed class PackInstallJournal
{
    /// <summary>The journal's file name in the job's cache folder.</summary>
    public const string FileName = "install.journal";

    /// <summary>The prefix of a cleared update folder renamed aside ("Updates.trash-{stamp}").</summary>
    public const string TrashPrefix = UpdateFolder.Name + ".trash-";

    /// <summary>One pack manifest to save: its path relative to the update folder and its whole text.</summary>
    public sealed class ManifestEntry
    {
#pragma warning disable IDE1006, CA1051 // the journal's keys
        public string path = "";
        public string text = "";
#pragma warning restore IDE1006, CA1051
    }

#pragma warning disable IDE1006, CA1051, CA2227 // the journal's keys
    /// <summary>The resource version reached when the install is done.</summary>
    public string target = "";

    /// <summary>The cache folder's name below "Cache" (the target version).</summary>
    public string cache = "";

    /// <summary>Each file's path relative to the cache folder, which is also its path relative to the update folder.</summary>
    public List<string> files = new();

    public List<ManifestEntry> manifests = new();
#pragma warning restore IDE1006, CA1051, CA2227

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

    /// <summary>Why the journal's names could leave the update folder, or null when they are safe.</summary>
    public string? Problem()
    {
        if (!PackVersion.IsVersion(target)) return "the target \"" + target + "\" is no version";
        if (ContainedPath.ProblemOf(cache) is { } c || cache.Contains('/', StringComparison.Ordinal)) return "the cache folder \"" + cache + "\" " + (ContainedPath.ProblemOf(cache) ?? "is not one folder");
        foreach (string file in files)
        {
            if (ContainedPath.ProblemOf(file) is { } p) return "\"" + file + "\": " + p;
            if (file == FileName) return "\"" + file + "\" is the journal's own name";
        }
        foreach (ManifestEntry m in manifests)
            if (ContainedPath.ProblemOf(m.path) is { } p) return "\"" + m.path + "\": " + p;
        return null;
    }

    /// <summary>Writes the journal into the cache folder, replacing it whole.</summary>
    public void Write()
    {
        if (Problem() is { } problem) throw new InvalidOperationException("the install journal was not written: " + problem);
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
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = 4 }, file =>
        {
            Reached("copy");
            if (CopyFile(CacheFolder + "/" + file, root + "/" + file) is { } error)
            {
                Logger.Error("拷贝资源错误:{0} {1}", file, error);
                failed.Add(file);
            }
            Reached("copied");
        });
        return failed.ToList();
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
        foreach (ManifestEntry m in manifests)
            AtomicFile.WriteAllText(Path.GetFullPath(root + "/" + m.path), m.text);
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
    public static string? CopyFile(string cache, string final)
    {
        try
        {
            using var source = new FileStream(cache, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
            AtomicFile.Write(Path.GetFullPath(final), target => source.CopyTo(target, 256 * 1024));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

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
            Logger.Error("the install of {0} is still unfinished: {1} files could not be copied", journal.target, failed.Count);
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
        return done;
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

    internal static void ResetForTests() => StepReached = null;
}
