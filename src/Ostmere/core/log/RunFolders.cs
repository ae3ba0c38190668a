using System.Globalization;

namespace Ostmere;

/// <summary>
/// The rules of the per-run log folders: how a run folder is named and chosen, and which names that
/// scripts pass in may touch the file system. A script must not be able to replace these checks, so
/// they have no override slots.
/// </summary>
[NoOverrideSlots]
internal static class RunFolders
{
    public const string StampFormat = "yyyyMMddHHmmss";

    /// <summary>
    /// Creates and returns a new run folder under <paramref name="root"/> named by the local time to the
    /// second. A folder of that name may already hold an earlier run of the same second, whose files a
    /// new run must not empty: then the name gets "_" and a counter from 1. File-system errors reach the
    /// caller.
    /// </summary>
    public static string Create(string root, DateTime now)
    {
        string stamp = now.ToString(StampFormat, CultureInfo.InvariantCulture);
        string folder = root + "/" + stamp;
        for (int n = 1; Directory.Exists(folder); n++)
            folder = root + "/" + stamp + "_" + n.ToString(CultureInfo.InvariantCulture);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The run name of a run folder: its last "/"-separated part.</summary>
    public static string NameOf(string folder)
    {
        string trimmed = folder.TrimEnd('/', '\\');
        int i = trimmed.LastIndexOfAny(['/', '\\']);
        return i < 0 ? trimmed : trimmed[(i + 1)..];
    }

    /// <summary>Whether the name is one this system gives run folders: 14 digits, optionally "_" and a counter.</summary>
    public static bool IsRunName(string? name) => TryParse(name, out _, out _);

    /// <summary>Splits a run name into its time stamp and its same-second counter (0 for none).</summary>
    public static bool TryParse(string? name, out string stamp, out int counter)
    {
        stamp = "";
        counter = 0;
        if (name is null || name.Length < 14) return false;
        for (int i = 0; i < 14; i++)
            if (!char.IsAsciiDigit(name[i])) return false;
        stamp = name[..14];
        if (name.Length == 14) return true;
        if (name[14] != '_' || name.Length == 15 || name.Length > 24) return false;
        for (int i = 15; i < name.Length; i++)
            if (!char.IsAsciiDigit(name[i])) return false;
        counter = int.Parse(name.AsSpan(15), NumberStyles.None, CultureInfo.InvariantCulture);
        return counter > 0;
    }

    /// <summary>Newest first: by time stamp, then by same-second counter.</summary>
    public static int CompareNewestFirst(string a, string b)
    {
        TryParse(a, out string sa, out int ca);
        TryParse(b, out string sb, out int cb);
        int byStamp = string.CompareOrdinal(sb, sa);
        return byStamp != 0 ? byStamp : cb.CompareTo(ca);
    }

    /// <summary>
    /// A custom writer's key becomes part of a file name: only letters, digits, "_" and "-" are taken,
    /// so no key can name a path.
    /// </summary>
    public static bool IsPlainKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        foreach (char c in key)
            if (!char.IsLetterOrDigit(c) && c != '_' && c != '-') return false;
        return true;
    }

    /// <summary>A plain folder name inside the log root: not empty, no separator, not "." or "..".</summary>
    public static bool IsPlainFolderName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', '\0']) < 0 && !Path.IsPathRooted(name);

    /// <summary>
    /// The full path of a run folder that is a direct child of <paramref name="root"/>, given by its
    /// name or by its full path; null for anything else.
    /// </summary>
    public static string? ResolveRunFolder(string root, string? entry)
    {
        if (string.IsNullOrEmpty(entry)) return null;
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (IsRunName(entry)) return fullRoot + "/" + entry;
        if (!Path.IsPathRooted(entry) || entry.Contains('\\')) return null;
        string full;
        try
        {
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(entry));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        string? parent = Path.GetDirectoryName(full);
        string name = Path.GetFileName(full);
        if (parent is null || !string.Equals(parent, fullRoot, StringComparison.Ordinal) || !IsRunName(name)) return null;
        // "/Logs/x/../20240506140309" resolves to a child too; the path as given must name it plainly.
        if (entry.Split('/').Any(part => part is "." or "..")) return null;
        return fullRoot + "/" + name;
    }
}
