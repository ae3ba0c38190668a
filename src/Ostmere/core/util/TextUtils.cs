using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Ostmere;

/// <summary>
/// Text helpers: escaped whitespace for string tables, line lists, slices with negative indexes, byte
/// sizes with units and identifier names split into words. Sizes are written in the current culture.
/// </summary>
public static class TextUtils
{
    /// <summary>
    /// Word boundaries of an identifier: before an upper-case letter that starts a word after an
    /// upper-case run, before any upper-case letter after something else, and between a letter and
    /// anything that is not a letter.
    /// </summary>
    public static readonly Regex camelCaseRegex = new(
        "(?<=[A-Z])(?=[A-Z][a-z])|(?<=[^A-Z])(?=[A-Z])|(?<=[A-Za-z])(?=[^A-Za-z])",
        RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>Results of <see cref="SplitCamelCase"/> by the name given; it only grows.</summary>
    public static readonly ConcurrentDictionary<string, string> camelCaseSplit = new(StringComparer.Ordinal);

    private const long KB = 1024;
    private const long MB = 1024 * 1024;
    private const long GB = 1024 * 1024 * 1024;

    /// <summary>Every backslash-n becomes a newline, then every backslash-t a tab.</summary>
    public static string DecodeWhitespaces(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        return text.Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\t", "\t", StringComparison.Ordinal);
    }

    /// <summary>Every newline becomes backslash-n, then every tab backslash-t.</summary>
    public static string EncodeWhitespaces(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        return text.Replace("\n", "\\n", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal);
    }

    /// <summary>
    /// The lines, each followed by the platform's line end, without the last character of the whole:
    /// where the line end is one character, the lines joined by it. "" for no lines.
    /// </summary>
    public static string ComposeLineItemString(List<string>? lines)
    {
        if (lines is null || lines.Count == 0) return "";
        var builder = new System.Text.StringBuilder();
        foreach (string line in lines) builder.Append(line).Append(Environment.NewLine);
        builder.Length--;
        return builder.ToString();
    }

    /// <summary>How many UTF-16 units of the text are that character.</summary>
    public static int CountCharInString(string? text, char character)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int count = 0;
        foreach (char c in text)
            if (c == character) count++;
        return count;
    }

    /// <summary>
    /// The text from <paramref name="start"/> up to <paramref name="end"/>; a negative index counts from the
    /// end (the length is added once). "" when the end is not after the start; an end past the text stops
    /// at its end; a start still outside the text is an out-of-range error.
    /// </summary>
    public static string Slice(string text, int start, int end)
    {
        ArgumentNullException.ThrowIfNull(text);
        int length = text.Length;
        if (start < 0) start += length;
        if (end < 0) end += length;
        int count = end - start;
        if (count < 1) return "";
        if (start < 0 || start > length) throw new ArgumentOutOfRangeException(nameof(start), start, "the start lies outside the text");
        count = Math.Min(count, length - start);
        return text.Substring(start, count);
    }

    public static string Slice(string text, int start) => Slice(text, start, text?.Length ?? 0);

    public static string Slice(string text) => Slice(text, 0, text?.Length ?? 0);

    /// <summary>A byte count with its unit: "1023 B", "1.0 KB", "101 KB", "2.5 MB", "1.0 GB" (decimals in the current culture).</summary>
    public static string ConvertFileSize(long size)
    {
        CultureInfo culture = CultureInfo.CurrentCulture;
        if (size >= GB) return string.Format(culture, "{0:F1} GB", size / (float)GB);
        if (size >= MB)
        {
            float mb = size / (float)MB;
            return string.Format(culture, mb > 100f ? "{0:F0} MB" : "{0:F1} MB", mb);
        }
        if (size >= KB)
        {
            float kb = size / (float)KB;
            return string.Format(culture, kb > 100f ? "{0:F0} KB" : "{0:F1} KB", kb);
        }
        return string.Format(culture, "{0} B", size);
    }

    /// <summary>
    /// The words of an identifier, for display: "m_playerName" gives "Player Name", "XMLParser" gives
    /// "XML Parser", "level2" gives "Level 2". A leading "m_" goes, underscores become spaces, and the
    /// editor tools' "FlowScript" and "StateMaker" stay whole. Results are cached by name.
    /// </summary>
    public static string SplitCamelCase(string name)
    {
        if (string.IsNullOrEmpty(name)) return name;
        if (camelCaseSplit.TryGetValue(name, out string? cached)) return cached;

        string text = name.Replace("_FlowScript", "FlowScript", StringComparison.Ordinal)
            .Replace("_StateMaker", "StateMaker", StringComparison.Ordinal);
        if (text.Length > 2 && text.StartsWith("m_", StringComparison.Ordinal)) text = text[2..];
        text = camelCaseRegex.Replace(text, " ")
            .Replace('_', ' ')
            .Replace("Flow Script", " FlowScript", StringComparison.Ordinal)
            .Replace("State Maker", "StateMaker", StringComparison.Ordinal);
        if (text.Length > 0) text = char.ToUpper(text[0], CultureInfo.CurrentCulture) + text[1..];
        text = text.Trim();
        camelCaseSplit[name] = text;
        return text;
    }

    internal static void ResetForTests() => camelCaseSplit.Clear();
}
