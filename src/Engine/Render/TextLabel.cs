using Engine.Objects;
using Engine.UI;
using Engine.Values;

namespace Engine.Render;

/// <summary>
/// Text shown at its object's position: each camera that sees the object's layer draws it in screen
/// space where the position lands, <see cref="FontSize"/> pixels high, with <see cref="Anchor"/>
/// saying which point of the text's box sits there. Line breaks start new lines.
/// </summary>
public sealed class TextLabel : Behaviour
{
    private float _fontSize = 32f;

    public string Text { get; set; } = "";

    /// <summary>Height of a line's letters in screen pixels.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = value > 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the font size must be positive");
    }

    public Color Color { get; set; } = Color.White;

    public LabelAnchor Anchor { get; set; } = LabelAnchor.Center;

    protected override void OnEnabled() => RenderRegistry.Register(this);

    protected override void OnDisabled() => RenderRegistry.Unregister(this);
}
