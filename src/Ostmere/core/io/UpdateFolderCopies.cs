using System.Security.Cryptography;
using Engine;

namespace Ostmere;

/// <summary>
/// Whether a file in the update folder may stand in for the packaged file of the same name. The file
/// helpers prefer such a copy, and the copy may be code (the scripts bundle), so a copy counts only
/// when a signed manifest names it with its size and MD5: the installed pack manifests at the top of
/// the update folder ("{pack}update.txt", written by the install from the signed manifest it fetched,
/// and by no script: the path policy keeps script writes off them), and the signed manifests that
/// resource completion fetched for the files it completes, kept in "{update folder}/Signed" (a folder
/// the path policy keeps scripts out of too), so that what completion brought opens in a later run
/// without the network. A copy that no manifest
/// vouches for, or that differs from what its manifest says, is passed over with an Error, and the
/// packaged file is read instead.
/// <para>
/// Each copy's digest is kept with the size and write time it was taken at, so a copy is hashed once
/// until it changes; the manifests are read again when one of them changes. No script override
/// slots: this decides what code runs.
/// </para>
/// </summary>
[NoOverrideSlots]
public static class UpdateFolderCopies
{
    /// <summary>The folder below the update folder that keeps the signed manifests of resource completion.</summary>
    public const string SignedFolder = "Signed";

    private readonly record struct Stamp(long Length, long Ticks);

    private readonly record struct Entry(long Size, string Md5);

    private static readonly object s_gate = new();

    // The installed manifests as last read, with the stamps they were read at.
    private static Dictionary<string, Stamp> s_manifestStamps = new(StringComparer.Ordinal);
    private static Dictionary<string, List<Entry>> s_installed = new(StringComparer.Ordinal);

    // Entries of signed manifests fetched in this run.
    private static readonly Dictionary<string, List<Entry>> s_signed = new(StringComparer.Ordinal);

    // Each copy's digest, with the stamp it was taken at; and the copies already reported.
    private static readonly Dictionary<string, (Stamp Stamp, string Md5)> s_digests = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Stamp> s_reported = new(StringComparer.Ordinal);

    /// <summary>
    /// True when the copy at <paramref name="path"/> (the update folder's file for the packaged
    /// <paramref name="fileName"/>) matches an entry of a signed manifest in size and MD5; otherwise
    /// false, with an Error the first time the copy is seen as it is.
    /// </summary>
    public static bool Vouches(string fileName, string path)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(path);
        // An install the start-up could neither finish nor roll back left a mix (said once, then): nothing of it is read.
        if (PackInstallJournal.UpdateFolderNotWhole) return false;
        var info = new FileInfo(path);
        if (!info.Exists) return false;
        var stamp = new Stamp(info.Length, info.LastWriteTimeUtc.Ticks);
        lock (s_gate)
        {
            RefreshInstalled();
            List<Entry> entries = [.. s_installed.GetValueOrDefault(fileName) ?? [], .. s_signed.GetValueOrDefault(fileName) ?? []];
            string? problem;
            if (entries.Count == 0)
            {
                problem = "no signed manifest names it";
            }
            else if (!entries.Exists(e => e.Size == stamp.Length))
            {
                problem = "its size " + stamp.Length + " is not the manifest's";
            }
            else
            {
                string? md5 = DigestOf(path, stamp);
                if (md5 is not null && entries.Exists(e => e.Size == stamp.Length && string.Equals(e.Md5, md5, StringComparison.OrdinalIgnoreCase)))
                {
                    s_reported.Remove(path);
                    return true;
                }
                problem = md5 is null ? "it cannot be read" : "its MD5 " + md5 + " is not the manifest's";
            }
            if (!s_reported.TryGetValue(path, out Stamp seen) || seen != stamp)
            {
                s_reported[path] = stamp;
                Log.System.Error("the update folder's copy of {0} is not used, the packaged file is read instead: {1}", fileName, problem);
            }
            return false;
        }
    }

    /// <summary>
    /// Counts the files of a manifest whose signature was checked in this run (resource completion's
    /// full list from the content network) until the process ends.
    /// </summary>
    public static void AddSigned(UpdateManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        lock (s_gate) Add(s_signed, manifest);
    }

    /// <summary>
    /// As <see cref="AddSigned(UpdateManifest)"/>, and keeps the manifest's text (whose signature was
    /// checked) as "Signed/{pack}update.txt" of the update folder, where later runs read it with the
    /// installed manifests. A pack name that is no plain file name keeps nothing, with an Error.
    /// </summary>
    public static void AddSigned(string pack, UpdateManifest manifest, string text)
    {
        ArgumentNullException.ThrowIfNull(pack);
        ArgumentNullException.ThrowIfNull(text);
        AddSigned(manifest);
        string name = pack + PackCfg.PackUpdateFile;
        if (pack.Contains('/') || !PathPolicy.IsSafeRelativeName(name))
        {
            Log.System.Error("the signed manifest of pack \"{0}\" is not kept: the name is no plain file name", pack);
            return;
        }
        try
        {
            AtomicFile.WriteAllText(Path.GetFullPath(UpdateFolder.Root + "/" + SignedFolder + "/" + name), text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.System.Error("the signed manifest of pack {0} is not kept: {1}", pack, e.Message);
        }
    }

    private static void Add(Dictionary<string, List<Entry>> into, UpdateManifest manifest)
    {
        foreach (UpdateItem item in manifest.GetItemList())
        {
            if (string.IsNullOrEmpty(item.fileName)) continue;
            if (!into.TryGetValue(item.fileName, out List<Entry>? list)) into[item.fileName] = list = new List<Entry>(1);
            list.Add(new Entry(item.size, item.md5 ?? ""));
        }
    }

    // Reads the installed manifests again when one was added, removed or changed since the last read.
    private static void RefreshInstalled()
    {
        string root = UpdateFolder.Root;
        var stamps = new Dictionary<string, Stamp>(StringComparer.Ordinal);
        try
        {
            foreach (string folder in new[] { root, root + "/" + SignedFolder })
            {
                if (!Directory.Exists(folder)) continue;
                foreach (string file in Directory.EnumerateFiles(folder, "*" + PackCfg.PackUpdateFile, SearchOption.TopDirectoryOnly))
                {
                    var info = new FileInfo(file);
                    stamps[file] = new Stamp(info.Length, info.LastWriteTimeUtc.Ticks);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.System.Error("the update folder's manifests cannot be listed: {0}", e.Message);
        }
        if (stamps.Count == s_manifestStamps.Count && stamps.All(s => s_manifestStamps.TryGetValue(s.Key, out Stamp old) && old == s.Value)) return;
        var installed = new Dictionary<string, List<Entry>>(StringComparer.Ordinal);
        foreach (string file in stamps.Keys)
        {
            var manifest = new UpdateManifest();
            try
            {
                manifest.Load(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Log.System.Error("the manifest {0} cannot be read, it vouches for nothing: {1}", file, e.Message);
                continue;
            }
            if (manifest.ParseFailed)
            {
                Log.System.Error("the manifest {0} is damaged, it vouches for nothing", file);
                continue;
            }
            Add(installed, manifest);
        }
        s_installed = installed;
        s_manifestStamps = stamps;
    }

    private static string? DigestOf(string path, Stamp stamp)
    {
        if (s_digests.TryGetValue(path, out var known) && known.Stamp == stamp) return known.Md5;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
            string md5 = Convert.ToHexStringLower(MD5.HashData(stream));
            // A write while the file was read leaves a digest of neither version: not kept, not trusted.
            var info = new FileInfo(path);
            if (new Stamp(info.Length, info.LastWriteTimeUtc.Ticks) != stamp) return null;
            s_digests[path] = (stamp, md5);
            return md5;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Forgets the manifests, the digests and the signed entries of this run (tests).</summary>
    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            s_manifestStamps = new Dictionary<string, Stamp>(StringComparer.Ordinal);
            s_installed = new Dictionary<string, List<Entry>>(StringComparer.Ordinal);
            s_signed.Clear();
            s_digests.Clear();
            s_reported.Clear();
        }
    }
}
