using System.Globalization;
using System.Text;

namespace Ostmere;

/// <summary>
/// Breaks a long text into lines of a fixed number of characters (each UTF-16 unit counts one) and
/// cuts the lines into pages, for dialogue boxes and scrolling story text. A punctuation mark never
/// starts a line: it stays on the full line before it, which then runs one mark longer. A surrogate
/// pair (an emoji, a rare ideograph) is never split: it moves whole to the next line.
/// </summary>
public static class HangingText
{
    public const string PageTag = "<page>";

    /// <summary>The pages of the text; see <see cref="StringCutIsBaseSpaceNewlines"/>.</summary>
    public static List<string> StringCut(string text, int wordsPerLine, int linesPerPage, int firstPageLines) =>
        StringCutIsBaseSpaceNewlines(text, wordsPerLine, linesPerPage, firstPageLines);

    /// <summary>
    /// Breaks the text into lines of wordsPerLine characters (its own line feeds stay; 0 or less breaks
    /// nothing), then cuts it into pages: a first page of firstPageLines lines when it has that many
    /// (0 or less: none), then pages of linesPerPage lines (0 or less: none), then the rest as the last
    /// page, empty or not. Line feeds at the start of a page are dropped; pages do not end with the
    /// line feed that closed them.
    /// </summary>
    public static List<string> StringCutIsBaseSpaceNewlines(string text, int wordsPerLine, int linesPerPage, int firstPageLines)
    {
        text ??= "";
        string broken = BreakLines(text, wordsPerLine);
        var pages = new List<string>();
        int restStart = 0;
        if (firstPageLines > 0)
        {
            int at = -1;
            for (int n = 0; n < firstPageLines; n++)
            {
                at = broken.IndexOf('\n', at + 1);
                if (at < 0) break;
            }
            if (at >= 0)
            {
                pages.Add(broken[..at]);
                restStart = at + 1;
            }
        }

        int pageStart = restStart;
        int lines = 0;
        for (int i = restStart; i < broken.Length; i++)
        {
            if (broken[i] != '\n') continue;
            if (lines == 0 && i == pageStart)
            {
                pageStart++;
                continue;
            }
            lines++;
            if (linesPerPage > 0 && lines == linesPerPage)
            {
                pages.Add(broken[pageStart..i]);
                pageStart = i + 1;
                lines = 0;
            }
        }
        pages.Add(broken[pageStart..]);
        return pages;
    }

    /// <summary>
    /// The text with "&lt;page&gt;" put in at the character position index; the text unchanged when
    /// index is its last character's position, lies past its end or is negative.
    /// </summary>
    public static string FindFirstPageAddTag(int index, string text)
    {
        if (string.IsNullOrEmpty(text) || index < 0 || index >= text.Length - 1) return text;
        // Never between the two halves of a surrogate pair: the tag goes before the pair.
        if (index > 0 && char.IsSurrogatePair(text[index - 1], text[index])) index--;
        return string.Concat(text.AsSpan(0, index), PageTag, text.AsSpan(index));
    }

    private static string BreakLines(string text, int wordsPerLine)
    {
        if (wordsPerLine <= 0 || text.Length <= wordsPerLine) return text;
        var output = new StringBuilder(text.Length + text.Length / wordsPerLine + 1);
        int count = 0;
        int runStart = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                count = 0;
                continue;
            }
            if (++count != wordsPerLine) continue;
            int next = i + 1;
            if (next >= text.Length || text[next] == '\n') continue;
            if (char.IsSurrogatePair(c, text[next]))
            {
                // A pair is never broken: it starts the next line, or, on a line with room for one unit, runs it one unit longer.
                if (count > 1)
                {
                    output.Append(text, runStart, i - runStart).Append('\n');
                    runStart = i;
                    count = 1;
                    continue;
                }
                i = next;
                next++;
                if (next >= text.Length || text[next] == '\n') continue;
            }
            if (IsHangingMark(text[next]))
            {
                // The mark stays on this line; the break goes after it unless the text ends or breaks there.
                int after = next + 1;
                if (after >= text.Length || text[after] == '\n')
                {
                    count++;
                    i = next;
                    continue;
                }
                output.Append(text, runStart, after - runStart).Append('\n');
                runStart = after;
                i = next;
                count = 0;
                continue;
            }
            output.Append(text, runStart, next - runStart).Append('\n');
            runStart = next;
            count = 0;
        }
        if (runStart == 0) return text;
        output.Append(text, runStart, text.Length - runStart);
        return output.ToString();
    }

    // Punctuation that may not start a line; opening quotation marks and parentheses may.
    private static bool IsHangingMark(char c) =>
        c != '\u201C' && c != '\uFF08' && char.GetUnicodeCategory(c) is UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation
            or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation
            or UnicodeCategory.FinalQuotePunctuation or UnicodeCategory.OtherPunctuation;
}

/// <summary>Text helpers for scripts: the same line and page cutting as <see cref="HangingText"/>.</summary>
public static class TextUtil
{
    /// <summary>The pages of the text, exactly as <see cref="HangingText.StringCut"/> gives them.</summary>
    public static List<string> StringCut(string text, int wordsPerLine, int linesPerPage, int firstPageLines) =>
        HangingText.StringCutIsBaseSpaceNewlines(text, wordsPerLine, linesPerPage, firstPageLines);
}
