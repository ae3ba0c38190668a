using System.Numerics;
using Engine.Values;

namespace Engine.Objects;

/// <summary>
/// A rectangle laid out inside its parent's rectangle. It sits beside the object's
/// <see cref="Engine.Objects.Transform"/> and drives that transform's local X and Y; Z, rotation and scale stay
/// the transform's own.
///
/// The parent rectangle is the <see cref="Rect"/> of the parent's RectTransform. A root, or an object
/// whose parent has none, lays out against a zero-sized rectangle at the parent's origin: its size is
/// then <see cref="SizeDelta"/> and its local position <see cref="AnchoredPosition"/>.
///
/// In the parent rectangle P the anchors mark two points, P.Min + AnchorMin·P.Size and
/// P.Min + AnchorMax·P.Size. The rectangle is as large as the span between them plus SizeDelta, and
/// its pivot sits at AnchoredPosition from the reference point between the anchors (the anchors
/// interpolated by the pivot). <see cref="Rect"/> is given relative to the pivot, in local space.
///
/// Layout is pushed, not computed on read: whenever one of this rectangle's values changes, its
/// parent's rectangle changes, or it moves to another parent, its local position is written into the
/// transform at once, and a change of its own rectangle is passed on to the children that have one.
/// Reading a transform after resizing an ancestor therefore needs no extra step. Moving the transform
/// directly (LocalPosition, Position, or a re-parent that keeps the world placement) is taken into
/// AnchoredPosition, so the next layout keeps the object where it was put.
///
/// A RectTransform added to an object takes the object's local X and Y as its anchored position and
/// lays the object out from there; under a parent pivoted off its centre the object moves onto its
/// anchors' reference point plus that offset.
///
/// An object has at most one; adding a second throws.
/// </summary>
public sealed class RectTransform : Component
{
    private static readonly Vector2 s_middle = new(0.5f, 0.5f);

    private Vector2 _anchorMin = s_middle;
    private Vector2 _anchorMax = s_middle;
    private Vector2 _pivot = s_middle;
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta;
    private Rect _rect;

    public RectTransform()
    {
        Transform t = Transform;
        if (t.Layout is { IsDestroyed: false })
            throw new InvalidOperationException("The scene object '" + SceneObject.Name + "' has a RectTransform already");
        t.Layout = this;
        // The object's local position becomes the anchored position, measured from the anchors as a
        // laid-out rectangle measures it (not from the parent's pivot): a child made at its parent's
        // origin starts with an anchored position of zero, so the anchors it is given next place it
        // on the parent's rectangle whichever point the parent pivots on.
        Vector3 local = t.LocalPosition;
        _anchoredPosition = new Vector2(local.X, local.Y);
        Apply();
    }

    /// <summary>The lower-left anchor, normalised in the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (_anchorMin == value) return;
            _anchorMin = value;
            Apply();
        }
    }

    /// <summary>The upper-right anchor, normalised in the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (_anchorMax == value) return;
            _anchorMax = value;
            Apply();
        }
    }

    /// <summary>The point the rectangle is placed by and turns about, normalised in the rectangle.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value) return;
            _pivot = value;
            Apply();
        }
    }

    /// <summary>Where the pivot lies from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition == value) return;
            _anchoredPosition = value;
            Apply();
        }
    }

    /// <summary>The rectangle's size minus the size of the span between its anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value) return;
            _sizeDelta = value;
            Apply();
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor; setting it keeps the upper-right corner.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 max = OffsetMax;
            _sizeDelta = max - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            Apply();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor; setting it keeps the lower-left corner.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 min = OffsetMin;
            _sizeDelta = value - min;
            _anchoredPosition = min + _sizeDelta * _pivot;
            Apply();
        }
    }

    /// <summary>The rectangle in the object's local space, relative to the pivot.</summary>
    public Rect Rect => _rect;

    public Vector2 Size => _rect.Size;

    /// <summary>
    /// The rectangle's corners in world space, in the order bottom-left, top-left, top-right,
    /// bottom-right, written into the first four elements.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("the corners need an array of at least 4 elements", nameof(corners));
        GetWorldCorners(out corners[0], out corners[1], out corners[2], out corners[3]);
    }

    /// <summary>The world corners in the order of <see cref="GetWorldCorners(Vector3[])"/>, without an array.</summary>
    internal void GetWorldCorners(out Vector3 bottomLeft, out Vector3 topLeft, out Vector3 topRight, out Vector3 bottomRight)
    {
        Matrix4x4 m = Transform.LocalToWorld;
        Rect r = _rect;
        float right = r.X + r.Width, top = r.Y + r.Height;
        bottomLeft = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        topLeft = Vector3.Transform(new Vector3(r.X, top, 0f), m);
        topRight = Vector3.Transform(new Vector3(right, top, 0f), m);
        bottomRight = Vector3.Transform(new Vector3(right, r.Y, 0f), m);
    }

    protected override void OnDestroyed()
    {
        Transform t = Transform;
        if (!ReferenceEquals(t.Layout, this)) return;
        t.Layout = null;
        // The children now lay out against a zero-sized rectangle at this object's origin.
        if (SceneObject.Dying) return;
        _rect = default;
        RelayoutChildren();
    }

    // ---- layout -----------------------------------------------------------------------------

    /// <summary>The transform moved under this rectangle: keep the move as the anchored position.</summary>
    internal void FollowTransform()
    {
        if (IsDestroyed) return;
        Rect parent = ParentRect();
        Vector3 local = Transform.LocalPosition;
        _anchoredPosition = new Vector2(local.X, local.Y) - Reference(parent);
        Arrange(parent, push: false);
    }

    /// <summary>The transform has a new parent: lay out under it, or keep the world placement it was given.</summary>
    internal void ParentChanged(bool keepWorldPlacement)
    {
        if (keepWorldPlacement) FollowTransform();
        else Apply();
        TransformNotices.Receiver?.LayoutChanged(this);
    }

    private void Apply()
    {
        if (IsDestroyed) return;
        Arrange(ParentRect(), push: true);
    }

    private void Arrange(Rect parent, bool push)
    {
        Vector2 size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (push)
        {
            Vector2 local = Reference(parent) + _anchoredPosition;
            Transform.SetLayoutPosition(local.X, local.Y);
        }
        if (rect == _rect) return;
        _rect = rect;
        RelayoutChildren();
        Resized();
    }

    /// <summary>Which size <see cref="SetSizeWithCurrentAnchors(Axis, float)"/> sets.</summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>Makes the rectangle a size along an axis, keeping its anchors (and its pivot where it is).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size) => SetSizeWithCurrentAnchors((int)axis, size);

    /// <summary>Axis 0 is the width, 1 the height.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        if (!float.IsFinite(size)) return;
        Vector2 parentSize = ParentRect().Size;
        Vector2 delta = _sizeDelta;
        delta[axis] = size - parentSize[axis] * (_anchorMax[axis] - _anchorMin[axis]);
        SizeDelta = delta;
    }

    // ---- the user interface's notices ---------------------------------------------------------

    /// <summary>The canvas above, as the notices' receiver found it, and the hierarchy stamp it was found at.</summary>
    internal Behaviour? CanvasAbove;
    internal int CanvasStamp = -1;

    /// <summary>The transform's world placement changed: the canvas above draws again.</summary>
    internal void WorldMoved() => TransformNotices.Receiver?.WorldMoved(this);

    /// <summary>The transform moved among its siblings: drawing order and the group's layout change.</summary>
    internal void SiblingOrderChanged()
    {
        WorldMoved();
        TransformNotices.Receiver?.LayoutChanged(this);
    }

    /// <summary>The transform is about to leave its parent: the layout there is rebuilt without it.</summary>
    internal void LeavingParent()
    {
        if (Transform.Parent?.Layout is { IsDestroyed: false } parent) TransformNotices.Receiver?.LayoutChanged(parent);
    }

    private void Resized()
    {
        if (SceneObject.Dying) return;
        TransformNotices.Receiver?.Resized(this);
    }

    private void RelayoutChildren()
    {
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).Layout is { IsDestroyed: false } child) child.Apply();
    }

    /// <summary>The point between the anchors that the anchored position is measured from.</summary>
    private Vector2 Reference(Rect parent)
    {
        Vector2 between = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return parent.Min + parent.Size * between;
    }

    private Rect ParentRect() =>
        Transform.Parent?.Layout is { IsDestroyed: false } parent ? parent._rect : default;
}
