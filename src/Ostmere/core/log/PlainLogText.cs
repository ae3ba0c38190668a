using System.Text.RegularExpressions;

namespace Ostmere;

/// <summary>
/// Takes the rich-text style tags out of a log line for the log files, which hold plain text: colour,
/// size and material tags with their values, quads with their attributes, and the bold, italic,
/// underline and strike tags, opening or closing, in any case, closed or not. Other text in angle brackets stays, and so does a
/// tag without its closing bracket. The consoles keep the tags, and show their colours. The file
/// writer decides with it what reaches a file, so scripts cannot replace it.
/// </summary>
[NoOverrideSlots]
public static partial class PlainLogText
{
    /// <summary>The line without its style tags; the same string when it has none.</summary>
    public static string Strip(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        return line.Contains('<', StringComparison.Ordinal) ? StyleTags().Replace(line, "") : line;
    }

    [GeneratedRegex(@"</?(?:color|size|material|b|i|u|s)(?:=[^<>]*)?>|<quad\b[^<>]*>", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex StyleTags();
}
