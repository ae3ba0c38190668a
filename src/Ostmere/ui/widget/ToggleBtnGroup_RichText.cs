using Engine;

namespace Ostmere;

/// <summary>
/// The button group for buttons labelled with distance-field rich texts: the focus colour goes to each
/// item's first <see cref="RichText2D"/>, and the outline is that label's own (shown only on the focused item).
/// </summary>
public class ToggleBtnGroup_RichText : ToggleBtnGroup
{
    private readonly List<RichText2D?> _richTextList = new();

    public override void GetToggleList()
    {
        if (EngineObject.IsAlive(_parent)) _richTextList.Clear();
        base.GetToggleList();
    }

    protected override void ReadItem(SceneObject child, Toggle toggle, ToggleGroup? group)
    {
        base.ReadItem(child, toggle, group);
        if (useColor) _richTextList.Add(child.GetComponentInChildren<RichText2D>());
    }

    public override void InitText()
    {
        if (!useColor) return;
        foreach (RichText2D? label in _richTextList)
        {
            if (!EngineObject.IsAlive(label)) continue;
            label.Color = colorAll;
            if (outline) label.SetOutlineShow(false);
        }
    }

    public override void SetTextSelected(Toggle toggle, bool selected)
    {
        if (!EngineObject.IsAlive(toggle) || toggle.GetComponentInChildren<RichText2D>() is not { } label) return;
        if (useColor) label.Color = selected ? colorClick : colorAll;
        if (outline) label.SetOutlineShow(selected);
    }

    public List<RichText2D?> GetItemRichText2DList() => new(_richTextList);
}
