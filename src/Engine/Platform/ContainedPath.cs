using System.Diagnostics.CodeAnalysis;

namespace Engine.Platform;

/// <summary>
/// The one rule for whether a path lies inside a folder, and the join of a relative name that came
/// from outside the program (a caller, downloaded data, a script) onto a root folder, refusing any
/// name that could reach outside it.
/// </summary>
public static class ContainedPath
{
    /// <summary>How this platform's file system compares names: ignoring case on Windows and macOS.</summary>
    public static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// The full path of <paramref name="relative"/> under <paramref name="root"/>, or false with the
    /// reason. Refused: an empty name, a backslash, a NUL character, a rooted name, a ".." segment,
    /// and anything that after joining does not lie strictly inside the root.
    /// </summary>
    public static bool TryJoin(string root, string? relative, [NotNullWhen(true)] out string? fullPath,
        [NotNullWhen(false)] out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        fullPath = null;
        problem = ProblemOf(relative);
        if (problem is not null)
            return false;

        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string joined = Path.GetFullPath(Path.Join(rootFull, relative));
        // The textual checks above should make this impossible; it stays as the last word because
        // it is the property that matters.
        if (!IsInside(joined, rootFull, strictly: true))
        {
            problem = "it does not lie inside " + rootFull;
            return false;
        }
        fullPath = joined;
        return true;
    }

    /// <summary>
    /// Whether the full path <paramref name="path"/> is the full path <paramref name="root"/> or lies
    /// below it; with <paramref name="strictly"/> it must name something below the root. Both are
    /// compared as texts, as the file system compares names: the root "/data/app" does not hold
    /// "/data/application", and "/data/app/" is the root itself, not something inside it.
    /// </summary>
    public static bool IsInside(string path, string root, bool strictly)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(root);
        if (root.Length == 0) return false;
        if (path.Length == root.Length) return !strictly && string.Equals(path, root, PathComparison);
        if (path.Length < root.Length || !path.StartsWith(root, PathComparison)) return false;
        bool rootEndsInSeparator = IsSeparator(root[^1]);
        if (!rootEndsInSeparator && !IsSeparator(path[root.Length])) return false;
        int below = rootEndsInSeparator ? root.Length : root.Length + 1;
        return !strictly || path.Length > below;
    }

    /// <summary>
    /// Why a relative name may not be joined onto a root (empty, a backslash, a NUL character, rooted,
    /// a ".." segment), or null when its text is safe. Containment after joining is checked by
    /// <see cref="TryJoin"/>.
    /// </summary>
    public static string? ProblemOf(string? relative)
    {
        if (string.IsNullOrEmpty(relative))
            return "it is empty";
        if (relative.Contains('\\'))
            return "it contains a backslash";
        if (relative.Contains('\0'))
            return "it contains a NUL character";
        if (relative[0] == '/' || Path.IsPathRooted(relative))
            return "it is rooted";
        foreach (string segment in relative.Split('/'))
        {
            if (segment == "..")
                return "it has a \"..\" segment";
        }
        return null;
    }

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;
}
