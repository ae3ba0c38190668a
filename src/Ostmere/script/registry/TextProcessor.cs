using Engine;

namespace Ostmere;

/// <summary>
/// The five operations of the label facades, on the registry of one label type: a text set as a
/// string or as a <see cref="StringProcessor"/> id (an unregistered one empties the label), cleared,
/// and the size the label's layout asks for. Label ids come from the inherited look-ups
/// (<see cref="CompontProcessor{T}.GetFromGO"/> with a scene-object id, and the others). An id that
/// does not name a live label makes an action do nothing and a query answer 0.
/// </summary>
public class LabelProcessor<T> : CompontProcessor<T> where T : Text
{
    protected LabelProcessor()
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

    private static T? Live(int id) => Get(id) is { } label && EngineObject.IsAlive(label) ? label : null;
}

/// <summary>Plain UI text labels by id.</summary>
public sealed class TextProcessor : LabelProcessor<Text>
{
    private TextProcessor()
    {
    }
}

/// <summary>The game's rich canvas labels (<see cref="RichText2D"/>) by id, in their own registry.</summary>
public sealed class RichTextProcessor : LabelProcessor<RichText2D>
{
    private RichTextProcessor()
    {
    }
}
