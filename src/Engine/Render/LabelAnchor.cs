namespace Engine.Render;

/// <summary>Which point of a text's box sits on the label's position.</summary>
public enum LabelAnchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
