using Engine;

namespace Ostmere;

/// <summary>
/// Reads and writes the text of a label held as a graphic, whatever kind of text label it is: the
/// input field's placeholder and the steppers' labels are kept as graphics so that any text label
/// can take their place. A graphic that shows no text answers false.
/// </summary>
internal static class TextLabels
{
    public static bool TryGetText(Graphic? label, out string text)
    {
        if (label is Text plain && EngineObject.IsAlive(plain))
        {
            text = plain.text;
            return true;
        }
        text = "";
        return false;
    }

    public static bool TrySetText(Graphic? label, string text)
    {
        if (label is Text plain && EngineObject.IsAlive(plain))
        {
            plain.text = text;
            return true;
        }
        return false;
    }
}
