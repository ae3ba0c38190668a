using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Ostmere;

/// <summary>What a script wants to do with a path.</summary>
public enum PathAccess
{
    Read,
    Write,

    /// <summary>
    /// A download of the framework's own, checked against a digest before it counts, into the update
    /// folder's content: like a write, except that the content folders under the update folder are open
    /// to it. The update folder's own records (pack manifests, install cache, pipeline state) stay shut.
    /// </summary>
    Download,
}

/// <summary>
/// The one rule for every file access made on behalf of scripts or downloaded data: reads and writes
/// only inside the persistent-data root and the update folder, reads also inside the packaged
/// content. A path must be absolute, free of backslashes, NUL characters and ".." segments, and must
/// lie inside a permitted root (writes strictly inside, so a root itself cannot be replaced or
/// removed); a symbolic link met on the way must lead to a permitted place as well. Writes never
/// reach the packaged content, even where it lies inside the persistent-data root, nor what the
/// update pipeline alone decides in the update folder: the pack manifests ("{pack}update.txt"), the
/// install cache ("Cache"), the signed manifests that resource completion keeps ("Signed"), the
/// pipeline state ("PackInfo.txt"), the developers' local code
/// ("localcode") and the content folders named like a platform ("Windows/…"), whose files the file
/// helpers prefer to the packaged ones once a manifest vouches for them. Names that come
/// from data (bundle names, manifest paths, zip entries) are joined with <see cref="Join"/>, which
/// checks them as text and checks containment after joining. Refusals are logged on "System" and
/// answered with null or false. The framework's own code does not go through here: it passes full
/// paths to <see cref="FileUtils"/> directly.
///
/// The roots are those of <see cref="TrustState"/>, fixed once before any script runs; nothing this
/// class calls has a script override slot, so no script can move a root or switch a check off.
/// </summary>
[NoOverrideSlots]
public static class PathPolicy
{
    /// <summary>Whether the roots are fixed (by start-up, by <see cref="Configure"/> or by the first check).</summary>
    public static bool IsConfigured => TrustState.IsFixed;

    /// <summary>The persistent-data root in force.</summary>
    public static string PersistentDataRoot => TrustState.PersistentDataRoot;

    /// <summary>The update folder in force.</summary>
    public static string UpdateRoot => TrustState.UpdateRoot;

    /// <summary>The packaged content folder in force, or null when it is no folder (inside an Android package).</summary>
    public static string? ContentRoot => TrustState.ContentRoot;

    /// <summary>
    /// Sets explicit roots in place of the application's own, before the roots are fixed. Each must be
    /// a fully qualified path; the update folder may lie inside the persistent-data root (it does on the
    /// desktop). False, with an error line, once the roots are fixed: they never change afterwards.
    /// </summary>
    public static bool Configure(string persistentDataRoot, string updateRoot, string? packagedContentRoot) =>
        TrustState.FixRoots(persistentDataRoot, updateRoot, packagedContentRoot);

    /// <summary>The full path when the access is allowed; otherwise false, with an error line.</summary>
    public static bool TryCheck(string? path, PathAccess access, [NotNullWhen(true)] out string? fullPath)
    {
        string? problem = Check(path, access, out fullPath);
        if (problem is null && fullPath is not null) return true;
        Refuse(access == PathAccess.Read ? "read" : access == PathAccess.Write ? "write" : "download", path, problem ?? "refused");
        fullPath = null;
        return false;
    }

    /// <summary>The resolved full path when the path may be read, else null after logging the refusal.</summary>
    public static string? ResolveForRead(string? path) => TryCheck(path, PathAccess.Read, out string? full) ? full : null;

    /// <summary>The resolved full path when the path may be written, created or deleted, else null after logging.</summary>
    public static string? ResolveForWrite(string? path) => TryCheck(path, PathAccess.Write, out string? full) ? full : null;

    public static bool CanRead(string? path) => ResolveForRead(path) is not null;

    public static bool CanWrite(string? path) => ResolveForWrite(path) is not null;

    /// <summary>
    /// Joins a relative name that came from data or a script onto <paramref name="root"/>. The result
    /// is null, after logging, when the name is unsafe or the joined path leaves the root. The root
    /// itself is not checked against the policy's roots: callers resolve the result with
    /// <see cref="TryCheck"/> when it is to be opened on a script's behalf.
    /// </summary>
    public static string? Join(string root, string? relativeName)
    {
        ArgumentNullException.ThrowIfNull(root);
        try
        {
            if (ContainedPath.TryJoin(root, relativeName, out string? full, out string? problem)) return full;
            return Refuse("join", relativeName, problem);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Refuse("join", relativeName, "invalid path (" + ex.Message + ")");
        }
    }

    /// <summary>
    /// Whether a relative name passes the textual checks (no "..", no backslash, not rooted, not
    /// empty). Logs nothing; <see cref="Join"/> is the checked way to use such a name.
    /// </summary>
    public static bool IsSafeRelativeName(string? name) => ContainedPath.ProblemOf(name) is null;

    /// <summary>Why the access is refused, or null (with the full path) when it is allowed. Logs nothing.</summary>
    internal static string? Check(string? path, PathAccess access, out string? fullPath)
    {
        fullPath = null;
        if (string.IsNullOrEmpty(path)) return "it is empty";
        if (path.Contains('\0')) return "it contains a NUL character";
        if (path.Contains('\\')) return "it contains a backslash";
        if (!Path.IsPathFullyQualified(path)) return "it is not an absolute path";
        if (HasParentSegment(path)) return "it has a \"..\" segment";

        string full;
        try
        {
            full = TrimSeparators(Path.GetFullPath(path));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "it is not a valid path (" + ex.Message + ")";
        }
        List<string> roots = PermittedRoots(access);
        string? root = RootOf(full, roots, strictlyInside: access != PathAccess.Read);
        if (root is null)
            return access != PathAccess.Read
                ? "writes are allowed only inside the persistent-data root and the update folder"
                : "reads are allowed only inside the persistent-data root, the update folder and the packaged content";
        if (access != PathAccess.Read && WriteProblem(full, root, access) is { } refused) return refused;
        if (LinkOutside(full, root, roots) is { } link)
            return "the link " + link + " leads outside the permitted folders";
        fullPath = full;
        return null;
    }

    // What a write inside a permitted root may still not touch.
    private static string? WriteProblem(string full, string root, PathAccess access)
    {
        // The packaged content may lie inside the persistent-data root (a data folder chosen beside the
        // program); it is never written, unless the root written to lies inside it.
        if (TrustState.ContentRoot is { } content && !ContainedPath.IsInside(root, content, strictly: false)
            && (ContainedPath.IsInside(full, content, strictly: false) || ContainedPath.IsInside(content, full, strictly: false)))
            return "the packaged content is never written";
        string update = TrustState.UpdateRoot;
        // Nor is the update folder itself, or a folder holding it: one moved into its place would bring records of its own.
        if (ContainedPath.IsInside(update, full, strictly: false)) return "the update folder itself is never replaced, moved or removed";
        if (!ContainedPath.IsInside(full, update, strictly: true)) return null;
        string below = full[(update.Length + 1)..];
        int slash = below.IndexOf(Path.DirectorySeparatorChar);
        string first = slash < 0 ? below : below[..slash];
        if (slash < 0 && first.EndsWith(PackUpdateFileSuffix, StringComparison.OrdinalIgnoreCase))
            return "the update folder's pack manifests are written by the update pipeline only";
        if (string.Equals(first, InstallCacheFolder, StringComparison.OrdinalIgnoreCase))
            return "the update folder's install cache is written by the update pipeline only";
        if (string.Equals(first, UpdateFolderCopies.SignedFolder, StringComparison.OrdinalIgnoreCase))
            return "the signed manifests of resource completion are kept by the framework only";
        if (slash < 0 && string.Equals(first, PipelineStateFile, StringComparison.OrdinalIgnoreCase))
            return "the update pipeline's state is written by the pipeline only";
        if (string.Equals(first, Game.Script.LocalCode.FolderName, StringComparison.OrdinalIgnoreCase))
            return "the developers' local code is put there by hand, never by a script";
        if (access == PathAccess.Write && Array.Exists(Enum.GetNames<OSCategory>(), f => string.Equals(f, first, StringComparison.OrdinalIgnoreCase)))
            return "the update folder's content folders are written by the update pipeline and verified downloads only";
        return null;
    }

    // The update folder's layout, as the update pipeline writes it.
    private const string PackUpdateFileSuffix = PackCfg.PackUpdateFile;
    private const string InstallCacheFolder = "Cache";
    private const string PipelineStateFile = PackCfg.PackDataName;

    private static List<string> PermittedRoots(PathAccess access)
    {
        var roots = new List<string>(3) { TrustState.PersistentDataRoot, TrustState.UpdateRoot };
        if (access == PathAccess.Download) return [TrustState.UpdateRoot];
        if (access == PathAccess.Read && TrustState.ContentRoot is { } content) roots.Add(content);
        return roots;
    }

    private static string? RootOf(string full, List<string> roots, bool strictlyInside)
    {
        foreach (string root in roots)
            if (ContainedPath.IsInside(full, root, strictlyInside)) return root;
        return null;
    }

    // The first symbolic link below the root, on the way to the path, that leads outside every root.
    private static string? LinkOutside(string full, string root, List<string> roots)
    {
        if (full.Length <= root.Length) return null;
        string current = root;
        foreach (string segment in full[(root.Length + 1)..].Split(Path.DirectorySeparatorChar))
        {
            current = Path.Join(current, segment);
            var info = new FileInfo(current);
            if (info.LinkTarget is null)
            {
                if (!info.Exists && !Directory.Exists(current)) return null;
                continue;
            }
            string? target;
            try
            {
                target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
            }
            catch (IOException)
            {
                return current;
            }
            if (target is null || RootOf(TrimSeparators(Path.GetFullPath(target)), roots, strictlyInside: false) is null) return current;
        }
        return null;
    }

    private static bool HasParentSegment(string path)
    {
        foreach (var segment in path.Split('/'))
            if (segment == "..") return true;
        return false;
    }

    /// <summary>A fully qualified root without its trailing separator; throws for a relative or empty one.</summary>
    internal static string NormaliseRoot(string root, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(root, parameter);
        if (!Path.IsPathFullyQualified(root))
            throw new ArgumentException("A file root must be a fully qualified path: " + root, parameter);
        return TrimSeparators(Path.GetFullPath(root));
    }

    internal static string TrimSeparators(string path)
    {
        // Keep the file-system root itself ("/" or "C:\") intact.
        string trimmed = Path.TrimEndingDirectorySeparator(path);
        return trimmed.Length == 0 ? path : trimmed;
    }

    private static string? Refuse(string action, string? path, string reason)
    {
        Log.System.Error("PathPolicy - refused {0} of \"{1}\": {2}", action, path ?? "null", reason);
        return null;
    }

    /// <summary>Unfixes the roots, so the next use takes the application's own again (tests).</summary>
    internal static void ResetForTests() => TrustState.ResetForTests();
}
