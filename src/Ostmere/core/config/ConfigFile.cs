using System.Globalization;
using System.Text;

namespace Ostmere;

/// <summary>
/// A line-preserving file of sections and "key = value" entries. Every line is kept as a
/// <see cref="Line"/>, so a file read in full and saved again keeps its comments, blank lines,
/// unrecognised lines and order. Entries are addressed by "section.key", ignoring case.
/// Not thread-safe: one object is used by one thread at a time.
/// </summary>
public sealed class ConfigFile
{
    public enum LineType
    {
        UNKNOWN = 0,
        COMMENT = 1,
        SECTION = 2,
        ENTRY = 3,
    }

    /// <summary>One line of the file.</summary>
    public sealed class Line
    {
        /// <summary>The line as read, untrimmed; empty for lines made by <see cref="Set(string, string)"/>.</summary>
        public string m_raw = "";
        /// <summary>A section's own name, or the name of the section the line stands in.</summary>
        public string m_sectionName = "";
        /// <summary>An entry's key as written, trimmed.</summary>
        public string m_lineKey = "";
        /// <summary>An entry's "section.key".</summary>
        public string m_fullKey = "";
        /// <summary>An entry's value, trimmed and without its quotes.</summary>
        public string m_value = "";
        public LineType m_type;
        /// <summary>The value was quoted in the file and is written back in quotes.</summary>
        public bool m_quoteValue;
    }

    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Test hook: wraps the stream a save writes through (to interrupt a save part way).</summary>
    internal static Func<Stream, Stream>? WrapSaveStream;

    private readonly List<Line> _lines = new();
    private string? _path;

    public List<Line> lines => _lines;

    public string? path => _path;

    public bool FullLoad(string path) => Load(path, drop: false);

    /// <summary>Loads only sections and entries; blank, comment and invalid lines are dropped.</summary>
    public bool LightLoad(string path) => Load(path, drop: true);

    public List<Line> GetLines() => _lines;

    public string? GetPath() => _path;

    public void Clear() => _lines.Clear();

    private bool Load(string path, bool drop)
    {
        _lines.Clear();
        _path = null;
        try
        {
            using TextReader reader = OpenReader(path);
            _path = path;
            string currentSection = "";
            int lineNumber = 0;
            string? raw;
            while ((raw = reader.ReadLine()) is not null)
            {
                lineNumber++;
                ParsedLine parsed = ParseLine(raw, ref currentSection);
                if (parsed.InvalidSection)
                    Log.Config.Warning("ConfigFile.Load() - invalid section \"{0}\" on line {1} in file {2}", raw, lineNumber, path);
                else if (parsed.InvalidEntry)
                    Log.Config.Warning("ConfigFile.Load() - invalid entry \"{0}\" on line {1} in file {2}", raw, lineNumber, path);
                var line = new Line
                {
                    m_raw = raw,
                    m_sectionName = parsed.Section,
                    m_type = parsed.Type,
                    m_lineKey = parsed.Key,
                    m_fullKey = parsed.FullKey,
                    m_value = parsed.Value,
                    m_quoteValue = parsed.Quoted,
                };

                if (drop && line.m_type is LineType.UNKNOWN or LineType.COMMENT) continue;
                _lines.Add(line);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Config.Warning("ConfigFile.Load() - Failed to read \"{0}\".\n\nException: {1}", path, e.Message);
            return false;
        }
    }

    private static TextReader OpenReader(string path)
    {
        if (File.Exists(path)) return new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return PackagedFiles.LoadText(path)
            ?? throw new FileNotFoundException("No file and no packaged file named \"" + path + "\".", path);
    }

    /// <summary>One line as the file's rule reads it; <see cref="Section"/> is the section it stands in (or opens).</summary>
    internal readonly record struct ParsedLine(LineType Type, string Section, string Key, string FullKey, string Value, bool Quoted,
        bool InvalidSection, bool InvalidEntry);

    /// <summary>
    /// The rule of the format for one line: blank lines and lines that do not parse are UNKNOWN, ";"
    /// starts a comment, "[name]" opens a section (and becomes <paramref name="currentSection"/>),
    /// "key = value" is an entry whose value is trimmed and loses a pair of quotes around it. Has no
    /// script override slot: the checks of trust read the packaged settings through it.
    /// </summary>
    [NoOverrideSlots]
    internal static ParsedLine ParseLine(string raw, ref string currentSection)
    {
        string trimmed = raw.Trim();
        if (trimmed.Length == 0) return new ParsedLine(LineType.UNKNOWN, currentSection, "", "", "", false, false, false);
        if (trimmed[0] == ';') return new ParsedLine(LineType.COMMENT, currentSection, "", "", "", false, false, false);
        if (trimmed[0] == '[')
        {
            if (trimmed.Length < 2 || trimmed[^1] != ']')
                return new ParsedLine(LineType.UNKNOWN, currentSection, "", "", "", false, true, false);
            currentSection = trimmed[1..^1];
            return new ParsedLine(LineType.SECTION, currentSection, "", "", "", false, false, false);
        }
        int eq = trimmed.IndexOf('=');
        if (eq < 0) return new ParsedLine(LineType.UNKNOWN, currentSection, "", "", "", false, false, true);
        string key = trimmed[..eq].Trim();
        string value = trimmed[(eq + 1)..].Trim();
        bool quoted = false;
        if (value.Length >= 3 && IsQuote(value[0]) && IsQuote(value[^1]))
        {
            value = value[1..^1];
            quoted = true;
        }
        return new ParsedLine(LineType.ENTRY, currentSection, key, currentSection + "." + key, value, quoted, false, false);
    }

    [NoOverrideSlots]
    private static bool IsQuote(char c) => c is '"' or '\u201C' or '\u201D';

    /// <summary>The file text: entries and headers in normal form, every other line as read; each line ends with a line feed.</summary>
    public string GenerateText()
    {
        var sb = new StringBuilder();
        foreach (Line line in _lines)
        {
            switch (line.m_type)
            {
                case LineType.ENTRY:
                    sb.Append(line.m_lineKey).Append(" = ");
                    if (line.m_quoteValue) sb.Append('"').Append(line.m_value).Append('"');
                    else sb.Append(line.m_value);
                    break;
                case LineType.SECTION:
                    sb.Append('[').Append(line.m_sectionName).Append(']');
                    break;
                default:
                    sb.Append(line.m_raw);
                    break;
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Writes the file (the path of the last load or save when none is given). The text goes to a
    /// temporary file beside the target, is flushed to the disk and then renamed over the old file, so
    /// a save that fails or is cut off part way leaves the old file whole.
    /// </summary>
    public bool Save(string? path = null)
    {
        path ??= _path;
        if (path is null)
        {
            Log.Config.Error("ConfigFile.Save() - no path given");
            return false;
        }
        try
        {
            byte[] bytes = s_utf8NoBom.GetBytes(GenerateText());
            ClearReadOnly(path);
            global::Engine.Platform.AtomicFile.Write(Path.GetFullPath(path), fs =>
            {
                Stream target = WrapSaveStream?.Invoke(fs) ?? fs;
                target.Write(bytes, 0, bytes.Length);
                target.Flush();
            });
            _path = path;
            return true;
        }
        catch (Exception e)
        {
            Log.Config.Error("ConfigFile.Save() - Failed to write file at {0}. Exception={1}", path, e.Message);
            return false;
        }
    }

    private static void ClearReadOnly(string path)
    {
        if (!File.Exists(path)) return;
        FileAttributes a = File.GetAttributes(path);
        if ((a & FileAttributes.ReadOnly) != 0) File.SetAttributes(path, a & ~FileAttributes.ReadOnly);
    }

    // ----- lookups -----

    private Line? Find(string? fullKey)
    {
        if (fullKey is null) return null;
        foreach (Line line in _lines)
            if (line.m_type == LineType.ENTRY && string.Equals(line.m_fullKey, fullKey, StringComparison.OrdinalIgnoreCase))
                return line;
        return null;
    }

    public bool Has(string? fullKey) => Find(fullKey) is not null;

    public string Get(string? fullKey, string def = "") => Find(fullKey)?.m_value ?? def;

    public bool Get(string? fullKey, bool def) => Find(fullKey) is { } l ? GeneralUtils.ForceBool(l.m_value) : def;

    public int Get(string? fullKey, int def) => Find(fullKey) is { } l ? GeneralUtils.ForceInt(l.m_value) : def;

    public long Get(string? fullKey, long def) => Find(fullKey) is { } l ? GeneralUtils.ForceLong(l.m_value) : def;

    public float Get(string? fullKey, float def) => Find(fullKey) is { } l ? GeneralUtils.ForceFloat(l.m_value) : def;

    // ----- edits -----

    public bool Set(string? fullKey, bool value) => Set(fullKey, value ? "true" : "false");

    public bool Set(string? fullKey, object? value) =>
        Set(fullKey, value is null ? "" : Convert.ToString(value, CultureInfo.CurrentCulture) ?? "");

    /// <summary>
    /// Sets the entry, creating it (and its section) when missing. A new entry goes at the end of its
    /// section, after the section's trailing comments and blank lines. Without a dot in the key nothing
    /// changes and the result is false. A key or value that would not read back as this one entry is
    /// refused with a line on "Config" and false: a line break in the section, key or value (saved, it
    /// would start new lines, sections and entries), and a key with "=" or starting with ";" or "[".
    /// </summary>
    public bool Set(string? fullKey, string? value)
    {
        if (string.IsNullOrEmpty(fullKey)) return false;
        int dot = fullKey.IndexOf('.');
        if (dot < 0) return false;
        string section = fullKey[..dot];
        string key = fullKey[(dot + 1)..];
        if (UnwritableProblem(section, key, value) is { } problem)
        {
            Log.Config.Error("ConfigFile.Set() - refused \"{0}\": {1}", fullKey.ReplaceLineEndings("\\n"), problem);
            return false;
        }

        int header = _lines.FindIndex(l => l.m_type == LineType.SECTION
            && string.Equals(l.m_sectionName, section, StringComparison.OrdinalIgnoreCase));
        Line? target = null;
        if (header < 0)
        {
            _lines.Add(new Line { m_type = LineType.SECTION, m_sectionName = section });
            target = NewEntry(section, key, fullKey);
            _lines.Add(target);
        }
        else
        {
            int end = header + 1;
            for (; end < _lines.Count && _lines[end].m_type != LineType.SECTION; end++)
            {
                Line l = _lines[end];
                if (target is null && l.m_type == LineType.ENTRY && string.Equals(l.m_lineKey, key, StringComparison.OrdinalIgnoreCase))
                    target = l;
            }
            if (target is null)
            {
                target = NewEntry(_lines[header].m_sectionName, key, fullKey);
                _lines.Insert(end, target);
            }
        }
        target.m_value = value ?? "";
        return true;
    }

    // No script override slots on the check of what is written: a value must never inject a line.
    [NoOverrideSlots]
    private static string? UnwritableProblem(string section, string key, string? value)
    {
        if (HasLineBreak(section)) return "the section name holds a line break";
        if (HasLineBreak(key)) return "the key holds a line break";
        if (key.Contains('=')) return "the key holds \"=\"";
        string trimmed = key.TrimStart();
        if (trimmed.StartsWith(';') || trimmed.StartsWith('[')) return "the key starts with \"" + trimmed[0] + "\"";
        if (value is not null && HasLineBreak(value)) return "the value holds a line break";
        return null;
    }

    [NoOverrideSlots]
    private static bool HasLineBreak(string text) => text.AsSpan().IndexOfAny('\r', '\n') >= 0;

    private static Line NewEntry(string section, string key, string fullKey) =>
        new() { m_type = LineType.ENTRY, m_sectionName = section, m_lineKey = key, m_fullKey = fullKey };

    /// <summary>
    /// Removes the first matching entry; with <paramref name="removeEmptySections"/> also removes its
    /// section header (with the blank lines left in it) once nothing but blank lines remains there.
    /// </summary>
    public bool Delete(string? fullKey, bool removeEmptySections = true)
    {
        Line? entry = Find(fullKey);
        if (entry is null) return false;
        int at = _lines.IndexOf(entry);
        _lines.RemoveAt(at);
        if (!removeEmptySections) return true;

        int header = -1;
        for (int i = at - 1; i >= 0; i--)
        {
            Line l = _lines[i];
            if (l.m_type == LineType.SECTION) { header = i; break; }
            if (!IsBlank(l)) return true;
        }
        if (header < 0) return true;

        int end = at;
        for (; end < _lines.Count && _lines[end].m_type != LineType.SECTION; end++)
            if (!IsBlank(_lines[end])) return true;

        _lines.RemoveRange(header, end - header);
        return true;
    }

    private static bool IsBlank(Line l) => l.m_type == LineType.UNKNOWN && l.m_raw.Trim().Length == 0;

    /// <summary>Drops the save-stream hook (tests).</summary>
    internal static void ResetForTests() => WrapSaveStream = null;
}
