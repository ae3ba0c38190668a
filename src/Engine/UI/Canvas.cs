using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a screen-space overlay. Its object's <see cref="Engine.RectTransform"/> (added with the
/// canvas when missing) covers the screen: pivot at its lower-left corner, which sits at the world
/// origin, unrotated and unscaled, and as large as <see cref="Device.ScreenWidth"/> by
/// <see cref="Device.ScreenHeight"/>. So world units under a canvas are screen pixels with the origin
/// at the bottom left. The size is brought up to date when the canvas goes live, every frame, and
/// whenever the hit test or <see cref="RectTransform"/> reads it, so a change of screen size reaches
/// the rectangles stretched under it.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The live canvases, in the order they went live.</summary>
    internal static readonly List<Canvas> Live = new();

    private RectTransform? _rect;

    /// <summary>Canvases with a higher order lie above those with a lower one.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The canvas's rectangle, sized to the screen as it is now.</summary>
    public RectTransform RectTransform
    {
        get
        {
            Refresh();
            return _rect!;
        }
    }

    protected override void OnCreated()
    {
        _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    }

    protected override void OnEnabled()
    {
        Live.Add(this);
        Refresh();
    }

    protected override void OnDisabled() => Live.Remove(this);

    protected override void OnUpdate() => Refresh();

    /// <summary>Fits the rectangle to the screen; writes only what differs.</summary>
    internal void Refresh()
    {
        RectTransform rect = _rect is { IsDestroyed: false } kept ? kept : (_rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>());
        Transform t = Transform;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        if (t.LocalScale != Vector3.One && t.Parent is null) t.LocalScale = Vector3.One;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(Device.ScreenWidth, Device.ScreenHeight);
        if (t.Position != Vector3.Zero) t.Position = Vector3.Zero;
    }

    internal static void ResetForTests() => Live.Clear();
}
