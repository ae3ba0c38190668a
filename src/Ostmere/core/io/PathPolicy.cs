using Engine;

namespace Ostmere;

/// <summary>
/// The single rule for every file access made on behalf of scripts or downloaded data: reads and
/// writes only inside the persistent-data root and the update folder, reads also inside the packaged
/// content. Names are checked as text before anything touches the file system (no ".." segment, no
/// backslash, no rooted name where a relative one is expected), and containment is checked again on
/// the fully resolved path. Symbolic links are not followed. A refusal logs an error and answers
/// null or false; an unconfigured policy refuses everything.
/// </summary>
public static class PathPolicy
{
    private sealed record Roots(string PersistentData, string Update, string? Content);

    private static volatile Roots? _roots;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;

    /// <summary>Whether <see cref="Configure"/> has been called since start-up (or the last reset).</summary>
    public static bool IsConfigured => _roots is not null;

    /// <summary>The persistent-data root, or null before configuration.</summary>
    public static string? PersistentDataRoot => _roots?.PersistentData;

    /// <summary>The update folder, or null before configuration.</summary>
    public static string? UpdateRoot => _roots?.Update;

    /// <summary>The packaged content folder, or null when there is none (or before configuration).</summary>
    public static string? ContentRoot => _roots?.Content;

    /// <summary>
    /// Sets the roots. Each must be a fully qualified path; they are normalised once here. The update
    /// folder may lie inside the persistent-data root (it does on the desktop).
    /// </summary>
    public static void Configure(string persistentDataRoot, string updateRoot, string? packagedContentRoot)
    {
        _roots = new Roots(
            NormaliseRoot(persistentDataRoot, nameof(persistentDataRoot)),
            NormaliseRoot(updateRoot, nameof(updateRoot)),
            packagedContentRoot is null ? null : NormaliseRoot(packagedContentRoot, nameof(packagedContentRoot)));
    }

    /// <summary>
    /// The resolved full path when <paramref name="path"/> (a fully qualified path) may be read, else
    /// null after logging the refusal.
    /// </summary>
    public static string? ResolveForRead(string? path) => Resolve(path, write: false);

    /// <summary>
    /// The resolved full path when <paramref name="path"/> (a fully qualified path) may be written,
    /// created or deleted, else null after logging the refusal.
    /// </summary>
    public static string? ResolveForWrite(string? path) => Resolve(path, write: true);

    public static bool CanRead(string? path) => ResolveForRead(path) is not null;

    public static bool CanWrite(string? path) => ResolveForWrite(path) is not null;

    /// <summary>
    /// Joins a relative name that came from data or a script (a bundle name, a manifest path, a zip
    /// entry) onto <paramref name="root"/>. The result is null, after logging, when the name is
    /// unsafe or the joined path leaves the root. The root itself is not checked against the policy's
    /// roots: callers resolve the result with <see cref="ResolveForRead"/> or
    /// <see cref="ResolveForWrite"/> when it is to be opened.
    /// </summary>
    public static string? Join(string root, string? relativeName)
    {
        ArgumentNullException.ThrowIfNull(root);
        string? reason = CheckRelativeName(relativeName);
        if (reason is not null) return Refuse("join", relativeName, reason);
        string normalisedRoot;
        string full;
        try
        {
            normalisedRoot = TrimSeparators(Path.GetFullPath(root));
            full = Path.GetFullPath(Path.Join(normalisedRoot, relativeName));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Refuse("join", relativeName, "invalid path (" + ex.Message + ")");
        }
        if (!IsInside(full, normalisedRoot)) return Refuse("join", relativeName, "outside " + normalisedRoot);
        return full;
    }

    /// <summary>
    /// Whether a relative name passes the textual checks (no "..", no backslash, not rooted, not
    /// empty). Logs nothing; <see cref="Join"/> is the checked way to use such a name.
    /// </summary>
    public static bool IsSafeRelativeName(string? name) => CheckRelativeName(name) is null;

    private static string? Resolve(string? path, bool write)
    {
        string action = write ? "write" : "read";
        var roots = _roots;
        if (roots is null) return Refuse(action, path, "no file roots are configured");
        string? reason = CheckFullPathText(path);
        if (reason is not null) return Refuse(action, path, reason);
        string full;
        try
        {
            full = Path.GetFullPath(path!);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Refuse(action, path, "invalid path (" + ex.Message + ")");
        }
        if (IsInside(full, roots.PersistentData) || IsInside(full, roots.Update)) return full;
        if (!write && roots.Content is not null && IsInside(full, roots.Content)) return full;
        return Refuse(action, path, write ? "outside the writable roots" : "outside the readable roots");
    }

    private static string? CheckFullPathText(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "empty path";
        if (path.Contains('\0')) return "NUL character";
        if (path.Contains('\\')) return "backslash in path";
        if (!Path.IsPathFullyQualified(path)) return "relative path where a full path is expected";
        if (HasParentSegment(path)) return "\"..\" segment";
        return null;
    }

    private static string? CheckRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "empty name";
        if (name.Contains('\0')) return "NUL character";
        if (name.Contains('\\')) return "backslash in name";
        if (name[0] == '/' || Path.IsPathRooted(name)) return "rooted name where a relative one is expected";
        if (HasParentSegment(name)) return "\"..\" segment";
        return null;
    }

    private static bool HasParentSegment(string path)
    {
        foreach (var segment in path.Split('/'))
            if (segment == "..") return true;
        return false;
    }

    private static bool IsInside(string fullPath, string root)
    {
        if (fullPath.Length == root.Length) return string.Equals(fullPath, root, PathComparison);
        if (root.Length == 0 || fullPath.Length < root.Length) return false;
        if (!fullPath.StartsWith(root, PathComparison)) return false;
        // The root "/data/app" must not admit "/data/application".
        char next = fullPath[root.Length];
        return next == Path.DirectorySeparatorChar || next == Path.AltDirectorySeparatorChar
            || root[^1] == Path.DirectorySeparatorChar;
    }

    private static string NormaliseRoot(string root, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(root, parameter);
        if (!Path.IsPathFullyQualified(root))
            throw new ArgumentException("A file root must be a fully qualified path: " + root, parameter);
        return TrimSeparators(Path.GetFullPath(root));
    }

    private static string TrimSeparators(string path)
    {
        // Keep the file-system root itself ("/" or "C:\") intact.
        string trimmed = Path.TrimEndingDirectorySeparator(path);
        return trimmed.Length == 0 ? path : trimmed;
    }

    private static string? Refuse(string action, string? path, string reason)
    {
        EngineLog.Error("File access refused (" + action + "): " + reason + ": " + (path ?? "<null>"));
        return null;
    }

    /// <summary>Forgets the configured roots (tests).</summary>
    internal static void ResetForTests() => _roots = null;
}
