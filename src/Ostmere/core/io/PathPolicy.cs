using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Ostmere;

/// <summary>What a script wants to do with a path.</summary>
public enum PathAccess
{
    Read,
    Write,
}

/// <summary>
/// The one rule for file access from scripts: reads and writes only inside the persistent-data root
/// and the update folder, reads also inside the packaged content. A path must be absolute, free of
/// backslashes, NUL characters and ".." segments, and must lie inside a permitted root (writes: strictly
/// inside, so a root itself cannot be replaced or removed); a symbolic link met on the way must lead to
/// a permitted place as well. A refusal is logged on "System". The framework's own code does not go
/// through here: it passes full paths to <see cref="FileUtils"/> directly.
/// </summary>
public static class PathPolicy
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The full path when the access is allowed; otherwise false, with an error line.</summary>
    public static bool TryCheck(string? path, PathAccess access, [NotNullWhen(true)] out string? fullPath)
    {
        string? problem = Check(path, access, out fullPath);
        if (problem is null && fullPath is not null) return true;
        Log.System.Error("PathPolicy - refused {0} of \"{1}\": {2}", access == PathAccess.Read ? "read" : "write", path ?? "null", problem);
        fullPath = null;
        return false;
    }

    /// <summary>Why the access is refused, or null (with the full path) when it is allowed. Logs nothing.</summary>
    internal static string? Check(string? path, PathAccess access, out string? fullPath)
    {
        fullPath = null;
        if (string.IsNullOrEmpty(path)) return "it is empty";
        if (path.Contains('\0')) return "it contains a NUL character";
        if (path.Contains('\\')) return "it contains a backslash";
        if (!Path.IsPathFullyQualified(path)) return "it is not an absolute path";
        foreach (string segment in path.Split('/'))
            if (segment == "..") return "it has a \"..\" segment";

        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        List<string> roots = Roots(access);
        string? root = RootOf(full, roots, strictlyInside: access == PathAccess.Write);
        if (root is null)
            return access == PathAccess.Write
                ? "writes are allowed only inside the persistent-data root and the update folder"
                : "reads are allowed only inside the persistent-data root, the update folder and the packaged content";
        if (LinkOutside(full, root, roots) is { } link)
            return "the link " + link + " leads outside the permitted folders";
        fullPath = full;
        return null;
    }

    private static List<string> Roots(PathAccess access)
    {
        var roots = new List<string>(3)
        {
            Normalise(FileUtils.PersistentDataPath),
            Normalise(UpdateFolder.Root),
        };
        if (access == PathAccess.Read)
        {
            // On Android the packaged content lies inside the package and is no folder at all.
            string content = FileUtils.StreamingAssetsPath;
            if (Path.IsPathFullyQualified(content)) roots.Add(Normalise(content));
        }
        return roots;
    }

    private static string Normalise(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    private static string? RootOf(string full, List<string> roots, bool strictlyInside)
    {
        foreach (string root in roots)
        {
            if (!strictlyInside && string.Equals(full, root, PathComparison)) return root;
            if (full.Length > root.Length + 1 && full.StartsWith(root, PathComparison) && full[root.Length] == Path.DirectorySeparatorChar)
                return root;
        }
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
            if (target is null || RootOf(Normalise(target), roots, strictlyInside: false) is null) return current;
        }
        return null;
    }
}
