using Engine;

namespace Ostmere;

/// <summary>
/// Sets and measures plain UI text labels by id. Label ids come from the inherited look-ups
/// (<see cref="CompontProcessor{T}.GetFromGO"/> with a scene-object id, and the others). An id that
/// does not name a live label makes an action do nothing and a query answer 0.
/// </summary>
public sealed class TextProcessor : CompontProcessor<Text>
{
    private TextProcessor()
    {
    }

    public static void SetText(int id, string? value)
    {
        if (Live(id) is { } label) label.text = value ?? "";
    }

    /// <summary>The text registered under a string id; an unregistered one empties the label.</summary>
    public static void SetTextById(int id, int value)
    {
        if (Live(id) is { } label) label.text = StringProcessor.Get(value) ?? "";
    }

    public static void ClearText(int id)
    {
        if (Live(id) is { } label) label.text = "";
    }

    public static float GetPreferredWidth(int id) => Live(id)?.PreferredWidth ?? 0f;

    public static float GetPreferredHeight(int id) => Live(id)?.PreferredHeight ?? 0f;

    private static Text? Live(int id) => Get(id) is { } label && EngineObject.IsAlive(label) ? label : null;
}

/// <summary>
/// The same five operations for the game's rich canvas labels (<see cref="RichText2D"/>), in their own
/// registry: a text as a string or as a <see cref="StringProcessor"/> id, cleared, and the size its
/// layout asks for. An id that names no live label does nothing, or answers 0.
/// </summary>
public sealed class RichTextProcessor : CompontProcessor<RichText2D>
{
    private RichTextProcessor()
    {
    }

    public static void SetText(int id, string? value)
    {
        if (Live(id) is { } label) label.text = value ?? "";
    }

    /// <summary>The text registered under a string id; an unregistered one empties the label.</summary>
    public static void SetTextById(int id, int value)
    {
        if (Live(id) is { } label) label.text = StringProcessor.Get(value) ?? "";
    }

    public static void ClearText(int id)
    {
        if (Live(id) is { } label) label.text = "";
    }

    public static float GetPreferredWidth(int id) => Live(id)?.PreferredWidth ?? 0f;

    public static float GetPreferredHeight(int id) => Live(id)?.PreferredHeight ?? 0f;

    private static RichText2D? Live(int id) => Get(id) is { } label && EngineObject.IsAlive(label) ? label : null;
}
