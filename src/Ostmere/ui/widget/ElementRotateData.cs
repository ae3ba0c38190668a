using Engine;

namespace Ostmere.UI;

/// <summary>One element of a rotation list: the rectangle to turn and how many degrees it turns per degree of the list's step.</summary>
public sealed class ElementRotateData
{
#pragma warning disable IDE1006 // the design gives these fields their names
    public RectTransform? rectTransform;
    public float speed = 1f;
#pragma warning restore IDE1006
}
