using Engine;

namespace Ostmere.UI;

/// <summary>One element of a rotation list: the rectangle to turn and how many degrees it turns per degree of the list's step.</summary>
public sealed class ElementRotateData
{
    public RectTransform? rectTransform;
    public float speed = 1f;
}
