/*
 * Reduces a packaged content folder to the chosen bundles and writes the list files that describe
 * what stays and what is downloaded. Make works in a fixed order: it checks the arguments,
 * measures and hashes the bundles, builds the list texts in memory, deletes what is not kept, and
 * writes the lists last. The hashing has to come before the deletion, because the lists also
 * describe bundles that are then removed.
 */
using System.Globalization;
using System.Text;
using Ostmere;

namespace ContentBuilder;

/// <summary>What making a sub-package wrote.</summary>
public sealed record SubPackageReport(int Kept, int Removed, int Forced, long ForcedBytes, IReadOnlyList<string> Written);

/// <summary>
/// Turns a published game's packaged content into a sub-package: only the named bundles of the platform
/// folder stay in it, and the completion files describe the rest. "subpkg.flag" marks the package;
/// "subpkglist.txt" lists what it holds ("assets/{P}/{path}|{md5}"); "needDownloadFiles.txt" lists the
/// bundles downloaded before the version check ("base/{P}/{path}|{size}|{md5}"), "downloadFirst.txt" the
/// order they come in, and "ResCompleteTask.txt" the background tasks and their bundles. The digests are
/// those of the packaged files, which is what the content network publishes for this version.
/// </summary>
public static class SubPackage
{
    /// <summary>
    /// A byte order mark would become part of the first line of a list, so the files are written
    /// without one.
    /// </summary>
    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Bundle names are paths relative to the platform folder, with "/" between the parts. The
    /// argument checks come before the first deletion, so a refused call leaves the folder as it
    /// was.
    /// </summary>
    public static SubPackageReport Make(string contentFolder, string platform, string pack, IReadOnlyCollection<string> keep,
        IReadOnlyList<string> force, IReadOnlyList<(string Name, IReadOnlyList<string> Bundles)> tasks)
    {
        ArgumentNullException.ThrowIfNull(keep);
        ArgumentNullException.ThrowIfNull(force);
        ArgumentNullException.ThrowIfNull(tasks);
        if (!FileUtils.IsPlatformName(platform)) throw new ContentBuildException("\"" + platform + "\" is not a platform name (Windows, Mac, iOS, Android)");
        if (!CdnPublisher.IsPackName(pack)) throw new ContentBuildException("\"" + pack + "\" is not a pack name (letters, digits, \"_\" and \"-\")");
        string content = Path.GetFullPath(contentFolder);
        string bundles = Path.Combine(content, platform);
        if (!Directory.Exists(bundles)) throw new ContentBuildException("no bundle folder " + bundles);

        // Ordinal sorting makes the kept list come out in the same order whatever the file system
        // or culture. The list is filled at once, so the later deletions do not disturb a running
        // enumeration.
        var files = Directory.EnumerateFiles(bundles, "*", SearchOption.AllDirectories)
            .Select(f => (Name: Path.GetRelativePath(bundles, f).Replace('\\', '/'), Path: f))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ToList();
        var known = files.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        // Names are matched exactly, case included, and those from the three inputs must exist on
        // disk. "|" separates the columns of the lists, so a name that holds it could not be split
        // again.
        foreach (string name in keep.Concat(force).Concat(tasks.SelectMany(t => t.Bundles)))
        {
            if (!known.Contains(name)) throw new ContentBuildException("\"" + name + "\" is not a bundle of " + bundles);
            if (name.Contains('|', StringComparison.Ordinal)) throw new ContentBuildException("\"" + name + "\" cannot be listed: a list name holds no \"|\"");
        }
        if (force.Any(keep.Contains)) throw new ContentBuildException("a bundle cannot be both kept in the package and downloaded first");
        foreach (var (name, _) in tasks)
        {
            if (!CdnPublisher.IsPackName(name)) throw new ContentBuildException("\"" + name + "\" is not a task name (letters, digits, \"_\" and \"-\")");
        }

        var inner = new StringBuilder();
        var forced = new StringBuilder();
        var first = new StringBuilder();
        long forcedBytes = 0;
        // Covers the files that are about to be deleted as well, because the forced bundles need
        // their size and digest in the download list.
        var digests = files.ToDictionary(f => f.Name, f => (Size: new FileInfo(f.Path).Length, Md5: Md5(f.Path)), StringComparer.Ordinal);
        foreach (var (name, _) in files.Where(f => keep.Contains(f.Name)))
            inner.Append("assets/").Append(platform).Append('/').Append(name).Append('|').Append(digests[name].Md5).Append('\n');
        // Follows the caller's order, not the sorted one, since downloadFirst.txt sets the order
        // of the downloads.
        foreach (string name in force)
        {
            var (size, md5) = digests[name];
            forced.Append(pack).Append('/').Append(platform).Append('/').Append(name).Append('|')
                .Append(size.ToString(CultureInfo.InvariantCulture)).Append('|').Append(md5).Append('\n');
            first.Append("assets/").Append(platform).Append('/').Append(name).Append('\n');
            forcedBytes += size;
        }
        // Tasks are numbered from 1 by position, and the content section ties each bundle to its
        // task by that number. With tasks A and B, the lines are "A=1" and "B=2", and a bundle x
        // of B gives "x=2".
        var taskText = new StringBuilder("[Task]\n");
        for (int i = 0; i < tasks.Count; i++)
            taskText.Append(tasks[i].Name).Append('=').Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append('\n');
        taskText.Append("[Content]\n");
        for (int i = 0; i < tasks.Count; i++)
        {
            foreach (string name in tasks[i].Bundles)
                taskText.Append(name).Append('=').Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        int removed = 0;
        // Forced and task bundles are deleted here too unless they are in the keep list.
        foreach (var (name, path) in files.Where(f => !keep.Contains(f.Name)))
        {
            File.Delete(path);
            removed++;
        }
        var written = new List<string>();
        // Replaces any list of the same name in the content folder, beside the platform folder and
        // not in it, and records the full path for the report.
        void Write(string fileName, string text)
        {
            string path = Path.Combine(content, fileName);
            File.WriteAllText(path, text, s_utf8NoBom);
            written.Add(path);
        }
        Write("subpkg.flag", "1\n");
        Write("subpkglist.txt", inner.ToString());
        Write("needDownloadFiles.txt", forced.ToString());
        Write("downloadFirst.txt", first.ToString());
        Write("ResCompleteTask.txt", taskText.ToString());
        // Kept is found by subtraction: of 10 bundles with 7 removed, 3 remain. The forced bundles
        // are part of the removed count.
        return new SubPackageReport(files.Count - removed, removed, force.Count, forcedBytes, written);
    }

    /// <summary>
    /// Hashes from a stream, so this method does not load the bundle into an array itself. The
    /// stream is closed on return, which has to happen before Make deletes the file.
    /// </summary>
    private static string Md5(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return CryptoUtils.MD5Encrypt(stream);
    }
}
