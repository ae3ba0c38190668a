namespace Engine.Platform;

/// <summary>
/// The system clipboard's text. Headless it is a text kept here; a window back end plugs in its own
/// (the desktop window's clipboard) with <see cref="Use"/> and takes it out again when it closes.
/// Main thread only, as the window's clipboard is.
/// </summary>
public static class Clipboard
{
    private static string s_text = "";
    private static Action<string>? s_set;
    private static Func<string>? s_get;

    /// <summary>Whether a window's clipboard is plugged in.</summary>
    public static bool IsSystemClipboard => s_set is not null;

    /// <summary>The clipboard's text ("" when empty).</summary>
    public static string GetText() => s_get is { } get ? get() ?? "" : s_text;

    /// <summary>Replaces the clipboard's text; null clears it.</summary>
    public static void SetText(string? text)
    {
        text ??= "";
        if (s_set is { } set) set(text);
        else s_text = text;
    }

    /// <summary>Plugs in a back end's clipboard; nulls go back to the kept text.</summary>
    public static void Use(Action<string>? set, Func<string>? get)
    {
        s_set = set;
        s_get = set is null ? null : get;
    }

    internal static void ResetForTests()
    {
        s_text = "";
        s_set = null;
        s_get = null;
    }
}
