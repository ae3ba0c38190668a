using Engine;

namespace Ostmere;

/// <summary>
/// Makes the plain texts of a font lay out their glyphs again after the window rebuilt that font's
/// texture, which otherwise leaves them showing stale glyphs. Notices are gathered over the frame (a
/// later font replaces an earlier one) and handled once, late in the frame. The subscription ends
/// when the component is destroyed.
/// </summary>
public sealed class FontRebuilt : Behaviour
{
    private readonly List<Text> _texts = new();
    private bool _dirty;
    private Font? _font;

    protected override void OnCreated()
    {
        base.OnCreated();
        Font.TextureRebuilt += OnTextureRebuilt;
    }

    protected override void OnDestroyed()
    {
        Font.TextureRebuilt -= OnTextureRebuilt;
        _font = null;
        base.OnDestroyed();
    }

    private void OnTextureRebuilt(Font font)
    {
        _dirty = true;
        _font = font;
    }

    protected override void OnLateUpdate()
    {
        if (!_dirty) return;
        _dirty = false;
        Font? font = _font;
        if (font is null) return;
        Scenes.FindComponents(_texts);
        foreach (Text text in _texts)
            if (ReferenceEquals(text.Font, font)) text.FontTextureChanged();
        _texts.Clear();
        Log.View.Info("font texture rebuilt. font name is " + font.Name);
    }
}
