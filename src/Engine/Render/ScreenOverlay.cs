namespace Engine;

/// <summary>One line of the screen overlay.</summary>
public readonly record struct OverlayLine(string Key, string Text, Color Color);

/// <summary>
/// Text lines drawn over everything at the top left of the screen, one under the other, in the order
/// their keys were first set. Any code may set, replace or remove its own line by key, from any thread;
/// a line stays until it is replaced or removed, so code that shows a changing value sets it each frame.
/// </summary>
public static class ScreenOverlay
{
    public const float DefaultFontSize = 20f;

    private static readonly object Gate = new();
    private static readonly List<OverlayLine> Entries = new();
    private static float s_fontSize = DefaultFontSize;

    /// <summary>Height of the overlay's letters in screen pixels.</summary>
    public static float FontSize
    {
        get { lock (Gate) return s_fontSize; }
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the font size must be positive");
            lock (Gate) s_fontSize = value;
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
        lock (Gate)
        {
            int i = IndexOf(key);
            var line = new OverlayLine(key, text, color);
            if (i >= 0) Entries[i] = line;
            else Entries.Add(line);
        }
    }

    public static bool RemoveLine(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            int i = IndexOf(key);
            if (i < 0) return false;
            Entries.RemoveAt(i);
            return true;
        }
    }

    public static void Clear()
    {
        lock (Gate) Entries.Clear();
    }

    /// <summary>The lines as they stand, top first.</summary>
    public static OverlayLine[] GetLines()
    {
        lock (Gate) return Entries.ToArray();
    }

    private static int IndexOf(string key)
    {
        for (int i = 0; i < Entries.Count; i++)
            if (string.Equals(Entries[i].Key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            Entries.Clear();
            s_fontSize = DefaultFontSize;
        }
    }
}
