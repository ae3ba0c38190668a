using System.Numerics;
using Engine.UI;
using Engine.Values;

namespace Engine.Render;

/// <summary>One line of the screen overlay.</summary>
public readonly record struct OverlayLine(string Key, string Text, Color Color);

/// <summary>
/// Text lines drawn over everything at the top left of the screen, one under the other, in the order
/// their keys were first set. Any code may set, replace or remove its own line by key, from any thread;
/// a line stays until it is replaced or removed, so code that shows a changing value sets it each frame.
/// A program may hide the lines as a whole (<see cref="Shown"/>: they are kept, only not drawn), move
/// their corner (<see cref="Origin"/>) and put a panel behind them (<see cref="Backing"/>).
/// </summary>
/// <remarks>
/// A line's text can be given as a string or as characters (<see cref="SetLine(string, ReadOnlySpan{char}, Color)"/>).
/// Characters are copied into a buffer the line owns and reuses, grown only when a longer text comes,
/// so code that formats a changing value into a span of its own shows it without making a string.
/// Setting the text a line already shows changes nothing. Each change of a line's text gives it a new
/// <see cref="OverlayLineView.Version"/>, unique among all lines, so a drawer can keep what it made from
/// a text (a string, a measured width) until the version moves. A drawer reads the lines through
/// <see cref="CopyLines"/> into an <see cref="OverlaySnapshot"/> of its own, which allocates nothing
/// once the snapshot's buffers have grown to the texts shown; <see cref="GetLines"/> makes an array
/// and is for tools and tests.
/// </remarks>
public static class ScreenOverlay
{
    public const float DefaultFontSize = 20f;

    /// <summary>The distance from one line's top to the next one's, in font sizes.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>The first line's top-left corner when no other is set, in screen pixels.</summary>
    public static readonly Vector2 DefaultOrigin = new(8f, 8f);

    private static readonly object s_gate = new();
    private static readonly List<Entry> s_entries = new();
    private static float s_fontSize = DefaultFontSize;
    private static long s_lastVersion;
    private static volatile bool s_shown = true;
    private static Vector2 s_origin = DefaultOrigin;
    private static Color s_backing = Color.Clear;

    /// <summary>Whether the lines are drawn; hidden lines stay set and come back as they are. Shown unless a program hides them.</summary>
    public static bool Shown
    {
        get => s_shown;
        set => s_shown = value;
    }

    /// <summary>The first line's top-left corner in screen pixels.</summary>
    public static Vector2 Origin
    {
        get { lock (s_gate) return s_origin; }
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the corner must be a finite point");
            lock (s_gate) s_origin = value;
        }
    }

    /// <summary>The colour of the panel drawn behind the lines, as wide as the widest; a clear colour draws none.</summary>
    public static Color Backing
    {
        get { lock (s_gate) return s_backing; }
        set { lock (s_gate) s_backing = value; }
    }

    /// <summary>The height one line takes in screen pixels.</summary>
    public static float LineHeight => FontSize * LineSpacing;

    /// <summary>Height of the overlay's letters in screen pixels.</summary>
    public static float FontSize
    {
        get { lock (s_gate) return s_fontSize; }
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the font size must be positive");
            lock (s_gate) s_fontSize = value;
        }
    }

    /// <summary>Shows text under a key, replacing what the key showed; null or empty text removes the line.</summary>
    public static void SetLine(string key, string? text) => SetLine(key, text, Color.White);

    /// <summary>Shows text in a colour under a key, replacing what the key showed; null or empty text removes the line.</summary>
    public static void SetLine(string key, string? text, Color color)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (string.IsNullOrEmpty(text))
        {
            RemoveLine(key);
            return;
        }
        lock (s_gate)
        {
            Entry entry = EntryFor(key);
            entry.Color = color;
            if (entry.Text.SequenceEqual(text)) return;
            entry.String = text;
            entry.Version = ++s_lastVersion;
        }
    }

    /// <summary>Shows characters under a key without making a string; empty text removes the line.</summary>
    public static void SetLine(string key, ReadOnlySpan<char> text) => SetLine(key, text, Color.White);

    /// <summary>
    /// Shows characters in a colour under a key, replacing what the key showed, without making a
    /// string: they are copied into the line's own buffer. Empty text removes the line.
    /// </summary>
    public static void SetLine(string key, ReadOnlySpan<char> text, Color color)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (text.IsEmpty)
        {
            RemoveLine(key);
            return;
        }
        lock (s_gate)
        {
            Entry entry = EntryFor(key);
            entry.Color = color;
            if (entry.Text.SequenceEqual(text)) return;
            entry.SetChars(text);
            entry.Version = ++s_lastVersion;
        }
    }

    public static bool RemoveLine(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate)
        {
            int i = IndexOf(key);
            if (i < 0) return false;
            s_entries.RemoveAt(i);
            return true;
        }
    }

    /// <summary>How many lines are set, shown or not.</summary>
    public static int Count
    {
        get { lock (s_gate) return s_entries.Count; }
    }

    public static void Clear()
    {
        lock (s_gate) s_entries.Clear();
    }

    /// <summary>The lines as they stand, top first, in a new array (texts set as characters become strings here).</summary>
    public static OverlayLine[] GetLines()
    {
        lock (s_gate)
        {
            var lines = new OverlayLine[s_entries.Count];
            for (int i = 0; i < lines.Length; i++)
            {
                Entry entry = s_entries[i];
                // Made once per text, then kept: the next call gives the same string.
                entry.String ??= new string(entry.Text);
                lines[i] = new OverlayLine(entry.Key, entry.String, entry.Color);
            }
            return lines;
        }
    }

    /// <summary>
    /// Copies the lines as they stand, top first, into a snapshot the caller keeps from frame to frame.
    /// Only texts whose version changed are copied again; the snapshot's buffers grow when a longer
    /// text comes and are reused otherwise, so a steady overlay costs no allocation. Gives the count.
    /// </summary>
    public static int CopyLines(OverlaySnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        lock (s_gate)
        {
            snapshot.Resize(s_entries.Count);
            for (int i = 0; i < s_entries.Count; i++)
            {
                Entry entry = s_entries[i];
                snapshot.Set(i, entry.Key, entry.Color, entry.Version, entry.String, entry.Text);
            }
            return s_entries.Count;
        }
    }

    private static Entry EntryFor(string key)
    {
        int i = IndexOf(key);
        if (i >= 0) return s_entries[i];
        var entry = new Entry(key);
        s_entries.Add(entry);
        return entry;
    }

    private static int IndexOf(string key)
    {
        for (int i = 0; i < s_entries.Count; i++)
            if (string.Equals(s_entries[i].Key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            s_entries.Clear();
            s_fontSize = DefaultFontSize;
            s_origin = DefaultOrigin;
            s_backing = Color.Clear;
        }
        s_shown = true;
    }

    /// <summary>A line as the overlay keeps it: its text is a string, or characters in its own buffer.</summary>
    private sealed class Entry(string key)
    {
        private char[] _chars = [];
        private int _length;

        public string Key { get; } = key;

        public Color Color;

        public long Version;

        /// <summary>The text as a string, when it was given as one or one was made from it.</summary>
        public string? String
        {
            get;
            set
            {
                field = value;
                if (value is not null) _length = 0;
            }
        }

        public ReadOnlySpan<char> Text => String is { } s ? s.AsSpan() : _chars.AsSpan(0, _length);

        public void SetChars(ReadOnlySpan<char> text)
        {
            String = null;
            if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
            text.CopyTo(_chars);
            _length = text.Length;
        }
    }
}

/// <summary>One line of an <see cref="OverlaySnapshot"/>, valid until the snapshot is refreshed.</summary>
public readonly ref struct OverlayLineView
{
    internal OverlayLineView(string key, Color color, long version, ReadOnlySpan<char> text)
    {
        Key = key;
        Color = color;
        Version = version;
        Text = text;
    }

    public string Key { get; }

    public Color Color { get; }

    /// <summary>Changes whenever the line's text changes, and is never the same for two different texts.</summary>
    public long Version { get; }

    public ReadOnlySpan<char> Text { get; }
}

/// <summary>
/// The overlay's lines copied for a drawer by <see cref="ScreenOverlay.CopyLines"/>: keep one and refresh
/// it each frame. Reading it needs no lock; it changes only when it is refreshed.
/// </summary>
public sealed class OverlaySnapshot
{
    private Row[] _rows = [];

    public int Count { get; private set; }

    public OverlayLineView this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            Row row = _rows[index];
            ReadOnlySpan<char> text = row.String is { } s ? s.AsSpan() : row.Chars.AsSpan(0, row.Length);
            return new OverlayLineView(row.Key, row.Color, row.Version, text);
        }
    }

    internal void Resize(int count)
    {
        if (_rows.Length < count)
        {
            int old = _rows.Length;
            Array.Resize(ref _rows, Math.Max(count, old * 2));
            for (int i = old; i < _rows.Length; i++) _rows[i] = new Row();
        }
        Count = count;
    }

    internal void Set(int index, string key, Color color, long version, string? text, ReadOnlySpan<char> chars)
    {
        Row row = _rows[index];
        row.Key = key;
        row.Color = color;
        if (row.Version == version) return;
        row.Version = version;
        // A string never changes, so the snapshot can share it; characters are the overlay's to reuse.
        row.String = text;
        if (text is not null) return;
        if (row.Chars.Length < chars.Length) row.Chars = new char[Math.Max(chars.Length, row.Chars.Length * 2)];
        chars.CopyTo(row.Chars);
        row.Length = chars.Length;
    }

    private sealed class Row
    {
        public string Key = "";
        public Color Color;
        public long Version;
        public string? String;
        public char[] Chars = [];
        public int Length;
    }
}
