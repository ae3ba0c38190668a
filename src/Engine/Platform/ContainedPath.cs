using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Joins a relative name that came from outside the program (a caller, downloaded data, a script)
/// onto a root folder, refusing any name that could reach outside it.
/// </summary>
public static class ContainedPath
{
    private static readonly StringComparison PathComparison =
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
        problem = Check(relative);
        if (problem is not null)
            return false;

        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string joined = Path.GetFullPath(Path.Join(rootFull, relative));
        // The textual checks above should make this impossible; it stays as the last word because
        // it is the property that matters.
        string prefix = Path.EndsInDirectorySeparator(rootFull) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (joined.Length <= prefix.Length || !joined.StartsWith(prefix, PathComparison))
        {
            problem = "it does not lie inside " + rootFull;
            return false;
        }
        fullPath = joined;
        return true;
    }

    private static string? Check(string? relative)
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
}
