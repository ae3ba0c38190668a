using Engine;

namespace Ostmere.UI;

/// <summary>
/// A move-away visibility part that also takes its object out of its parent's layout group while it is
/// hidden: the hidden element (moved far away by the base) leaves no gap, and takes its place again
/// when shown. The layout element it uses is the one on its object, added on the first
/// <see cref="SetVisible"/> when there is none.
/// </summary>
public sealed class LayoutVisibleCtl : UIVisibleCtl
{
    private LayoutElement? _layoutElement;

    // Looked up on first use and kept; a lookup that found nothing is tried again next time.
#pragma warning disable IDE1006 // scripts fill override slots by accessor name: the design's name stays
    private LayoutElement? _layoutElementAccessor
#pragma warning restore IDE1006
    {
        get
        {
            if (_layoutElement is not null && !EngineObject.IsAlive(_layoutElement)) _layoutElement = null;
            return _layoutElement ??= GetComponent<LayoutElement>();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        SetLayoutIgnore(!GetVisible());
    }

    /// <summary>Shows or hides the object and its place in the layout; true when something changed.</summary>
    public override bool SetVisible(bool visible)
    {
        if (_layoutElementAccessor is null) _layoutElement = SceneObject.AddComponent<LayoutElement>();
        if (!base.SetVisible(visible)) return false;
        SetLayoutIgnore(!GetVisible());
        return true;
    }

    /// <summary>Whether the parent's layout group leaves this object out.</summary>
    public void SetLayoutIgnore(bool ignore)
    {
        if (_layoutElementAccessor is { } element) element.IgnoreLayout = ignore;
    }
}
