using System.Numerics;
using Engine.Objects;
using Engine.Render;
using Engine.Values;
using Engine.Content;

namespace Engine.UI;

/// <summary>
/// Clips everything below its object to its rectangle. Nested masks intersect. Graphics outside the
/// clip are left out of drawing and of pointer hits. A turned rectangle clips to its screen bounds.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    private RectTransform? _rect;

    public RectTransform RectTransform =>
        _rect is { IsDestroyed: false } r ? r : (_rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>());

    /// <summary>The switch as the scripts name it.</summary>
    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>Whether a screen point lies outside this mask's clip (its own rectangle only; see <see cref="MaskUtility.IsClippedAt"/> for all masks above).</summary>
    public bool IsClipped(Vector2 screenPoint)
    {
        if (!IsActiveAndEnabled) return false;
        Canvas? canvas = Canvas.FindFor(Transform);
        return !RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, canvas?.EventCamera);
    }

    /// <summary>The mask's rectangle on the screen: the bounds of its corners, in pixels.</summary>
    public Rect ScreenRect(Camera? camera) => RectTransformUtility.ScreenBounds(RectTransform, camera);

    protected override void OnCreated() => _rect = RectTransform;

    protected override void OnEnabled() => Canvas.MarkAllDirty();

    protected override void OnDisabled() => Canvas.MarkAllDirty();
}

/// <summary>
/// Clips everything below its object to the rectangle of the object's graphic; the graphic itself is
/// drawn only with <see cref="ShowMaskGraphic"/>. Without a graphic nothing is clipped.
/// </summary>
public sealed class Mask : Behaviour
{
    private bool _showMaskGraphic = true;

    [Saved]
    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            if (_showMaskGraphic == value) return;
            _showMaskGraphic = value;
            Canvas.MarkAllDirty();
        }
    }

    public Graphic? Graphic => GetComponent<Graphic>();

    /// <summary>The switch as the scripts name it.</summary>
    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>Whether the mask clips at all: enabled, with an enabled graphic.</summary>
    public bool MaskEnabled => IsActiveAndEnabled && Graphic is { IsActiveAndEnabled: true };

    /// <summary>Whether a screen point lies outside this mask's graphic rectangle.</summary>
    public bool IsClipped(Vector2 screenPoint)
    {
        if (!MaskEnabled) return false;
        Canvas? canvas = Canvas.FindFor(Transform);
        return !RectTransformUtility.RectangleContainsScreenPoint(Graphic!.RectTransform, screenPoint, canvas?.EventCamera);
    }

    protected override void OnEnabled() => Canvas.MarkAllDirty();

    protected override void OnDisabled() => Canvas.MarkAllDirty();
}

/// <summary>The masks above a graphic, for hits.</summary>
public static class MaskUtility
{
    /// <summary>
    /// Whether an enabled mask (a <see cref="RectMask2D"/> or a <see cref="Mask"/>) on an ancestor of a
    /// transform clips a screen point away. A mask does not clip its own object, only what lies below
    /// it; a mask's own graphic is tested against the masks above it.
    /// </summary>
    public static bool IsClippedAt(Transform t, Vector2 screenPoint, Camera? camera)
    {
        for (Transform? at = t.Parent; at is not null; at = at.Parent)
        {
            SceneObject so = at.SceneObject;
            if (so.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true } rm
                && !RectTransformUtility.RectangleContainsScreenPoint(rm.RectTransform, screenPoint, camera)) return true;
            if (so.GetComponent<Mask>() is { MaskEnabled: true } m
                && !RectTransformUtility.RectangleContainsScreenPoint(m.Graphic!.RectTransform, screenPoint, camera)) return true;
            if (so.GetComponent<Canvas>() is { IsActiveAndEnabled: true, IsRootCanvas: true }) break;
        }
        return false;
    }
}
