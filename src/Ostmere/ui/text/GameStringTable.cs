using System.Globalization;

namespace Ostmere;

/// <summary>
/// One loaded category of texts: a tab-separated file with a header naming the key column "TAG" and
/// the text column "TEXT" (other columns are ignored), one entry a line. Empty lines and lines
/// starting with "#" are skipped everywhere; line numbers in messages count every physical line.
/// </summary>
public sealed class GameStringTable
{
    public const string KEY_FIELD_NAME = "TAG";
    public const string VALUE_FIELD_NAME = "TEXT";

    private string? _category;
    private Dictionary<string, string> _table = new(StringComparer.Ordinal);

    /// <summary>The header line: how many lines were read up to and including it, and the two columns (-1 while not found).</summary>
    public sealed class Header
    {
        public int lineNum;
        public int keyIndex = -1;
        public int valueIndex = -1;
    }

    public readonly struct Entry
    {
        public Entry(string key, string value)
        {
            this.key = key;
            this.value = value;
        }

        public readonly string key;
        public readonly string value;
    }

    /// <summary>Whether a category name may be used: letters, digits and underscores only (scripts pick categories).</summary>
    public static bool IsValidCategoryName(string? category)
    {
        if (string.IsNullOrEmpty(category)) return false;
        foreach (char c in category)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    /// <summary>Loads the category for the current locale.</summary>
    public bool Load(string category) => Load(category, Localization.GetLocale());

    /// <summary>Loads the category's file "Strings/{locale}/{category}.txt".</summary>
    public bool Load(string category, Locale locale)
    {
        if (!IsValidCategoryName(category))
        {
            Clear();
            Log.GameString.Error("GameStringTable.Load() - \"" + category + "\" is not a category name (letters, digits and _ only)");
            return false;
        }
        return Load(category, GameStrings.GetAssetPath(locale, string.Format(CultureInfo.InvariantCulture, "{0}.txt", category)));
    }

    /// <summary>Loads the category from a packaged file; a failed load leaves the table empty.</summary>
    public bool Load(string category, string path)
    {
        Clear();
        if (!LoadFile(path, out _, out List<Entry>? entries) || entries is null)
        {
            Log.GameString.Error("GameStringTable.Load() - There are no entries for cat " + category + ".");
            return false;
        }
        if (entries.Count > 0)
        {
            var table = new Dictionary<string, string>(entries.Count, StringComparer.Ordinal);
            if (App.IsInternal()) CheckConflicts(entries, path);
            foreach (Entry e in entries) table[e.key] = e.value;
            _table = table;
        }
        _category = category;
        return true;
    }

    /// <summary>Tables come from packaged text files only; there is nothing to load from bundles.</summary>
    public bool LoadFromAssetBundle() => true;

    /// <summary>The key's text, or null.</summary>
    public string? Get(string key) => key is not null && _table.TryGetValue(key, out string? v) ? v : null;

    public Dictionary<string, string> GetAll() => _table;

    public string? GetCategory() => _category;

    /// <summary>
    /// Reads a packaged table file. False (with a warning) when it cannot be read or its header does
    /// not name both columns; short data lines are reported and left out.
    /// </summary>
    public static bool LoadFile(string path, out Header? header, out List<Entry>? entries)
    {
        header = null;
        entries = null;
        string text;
        try
        {
            using TextReader reader = FileUtils.LoadText(path) ?? throw new FileNotFoundException("No packaged file " + path, path);
            text = reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.GameString.Warning("GameStringTable.LoadFile() - Failed to read \"" + path + "\".\n\nException: " + ex.Message);
            return false;
        }

        var lines = new LineReader(text);
        header = ReadHeader(ref lines);
        if (header is null)
        {
            Log.GameString.Warning("GameStringTable.LoadFile() - \"" + path + "\" had a malformed header.");
            return false;
        }
        entries = LoadFileEntries(ref lines, header, path);
        return true;
    }

    private static Header? ReadHeader(ref LineReader lines)
    {
        while (lines.Next(out ReadOnlySpan<char> line))
        {
            if (IsSkipped(line)) continue;
            var header = new Header { lineNum = lines.LineNumber };
            bool key = false, value = false;
            int cell = 0;
            foreach (Range r in line.Split('\t'))
            {
                ReadOnlySpan<char> name = line[r];
                if (name.SequenceEqual(KEY_FIELD_NAME))
                {
                    header.keyIndex = cell;
                    key = true;
                }
                else if (name.SequenceEqual(VALUE_FIELD_NAME))
                {
                    header.valueIndex = cell;
                    value = true;
                }
                if (key && value) break;
                cell++;
            }
            return key && value ? header : null;
        }
        return null;
    }

    private static List<Entry> LoadFileEntries(ref LineReader lines, Header header, string path)
    {
        var entries = new List<Entry>();
        int last = Math.Max(header.keyIndex, header.valueIndex);
        while (lines.Next(out ReadOnlySpan<char> line))
        {
            if (IsSkipped(line)) continue;
            ReadOnlySpan<char> key = default, value = default;
            int cell = 0;
            bool complete = false;
            foreach (Range r in line.Split('\t'))
            {
                if (cell == header.keyIndex) key = line[r];
                if (cell == header.valueIndex) value = line[r];
                if (cell == last)
                {
                    complete = true;
                    break;
                }
                cell++;
            }
            if (!complete)
            {
                Log.GameString.Error("GameStringTable.LoadFileEntries() - line " + lines.LineNumber.ToString(CultureInfo.InvariantCulture) + " in \"" + path + "\" is malformed");
                continue;
            }
            entries.Add(new Entry(key.ToString(), DecodeWhitespaces(value)));
        }
        return entries;
    }

    // The same as TextUtils.DecodeWhitespaces, without a string for the common text that has no backslash.
    private static string DecodeWhitespaces(ReadOnlySpan<char> value) =>
        value.Contains('\\') ? TextUtils.DecodeWhitespaces(value.ToString()) : value.ToString();

    private static bool IsSkipped(ReadOnlySpan<char> line) => line.IsEmpty || line[0] == '#';

    // Every pair of lines whose keys are equal ignoring case, reported with the earlier line's key.
    private static void CheckConflicts(List<Entry> entries, string path)
    {
        var seen = new Dictionary<string, List<string>>(entries.Count, StringComparer.OrdinalIgnoreCase);
        foreach (Entry e in entries)
        {
            if (seen.TryGetValue(e.key, out List<string>? earlier))
            {
                foreach (string k in earlier)
                    Log.GameString.Error("GameStringTable.CheckConflicts() - Tag " + k + " appears more than once in " + path + ". All tags must be unique.");
                earlier.Add(e.key);
            }
            else
            {
                seen.Add(e.key, [e.key]);
            }
        }
    }

    private void Clear()
    {
        _category = null;
        if (_table.Count > 0) _table = new Dictionary<string, string>(StringComparer.Ordinal);
    }

    // Physical lines ended by a line feed, a carriage return or both; a byte-order mark at the start is dropped.
    private ref struct LineReader
    {
        private readonly ReadOnlySpan<char> _text;
        private int _at;

        public LineReader(string text)
        {
            _text = text.AsSpan();
            if (!_text.IsEmpty && _text[0] == '\uFEFF') _at = 1;
        }

        public int LineNumber { get; private set; }

        public bool Next(out ReadOnlySpan<char> line)
        {
            if (_at >= _text.Length)
            {
                line = default;
                return false;
            }
            ReadOnlySpan<char> rest = _text[_at..];
            int end = rest.IndexOfAny('\n', '\r');
            LineNumber++;
            if (end < 0)
            {
                line = rest;
                _at = _text.Length;
                return true;
            }
            line = rest[..end];
            _at += end + (rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n' ? 2 : 1);
            return true;
        }
    }
}
