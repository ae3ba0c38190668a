using System.Collections.Concurrent;
using Ostmere;

namespace ResComplete;

/// <summary>
/// The packaged first-download lists: each line one packaged path, its 0-based number the priority (the
/// last line of a key counts), with "assets/" + platform made "base/" + platform. A list is read from the
/// package once per process; a missing one gives no priorities.
/// </summary>
[NoOverrideSlots]
internal static class DownloadFirstList
{
    private static readonly ConcurrentDictionary<string, IReadOnlyDictionary<string, int>> s_lists = new(StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, int> Get(string fileName) =>
        s_lists.GetOrAdd(fileName ?? "", name => Parse(ResCompleteFile.AccessPackageFile(name)));

    internal static IReadOnlyDictionary<string, int> Parse(string? text)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return map;
        if (text[0] == '\uFEFF') text = text[1..];
        string platform = AssetBundlePath.GetPlatformName();
        string from = "assets/" + platform;
        string to = "base/" + platform;
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string key = lines[i].TrimEnd('\r').Replace(from, to, StringComparison.Ordinal);
            map[key] = i;
        }
        return map;
    }

    internal static void ResetForTests() => s_lists.Clear();
}
