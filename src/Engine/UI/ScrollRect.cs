using System.Numerics;
using Engine.Loop;
using Engine.Objects;
using Engine.Render;
using Engine.Values;

namespace Engine.UI;

/// <summary>How a scroll rect treats content dragged past its edges.</summary>
public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted = 0,

    /// <summary>The content may be pulled past an edge, against a growing resistance, and springs back.</summary>
    Elastic = 1,

    /// <summary>The content stops at the edges.</summary>
    Clamped = 2,
}

/// <summary>
/// Moves its content inside a viewport by dragging and by the wheel, with inertia after a drag and an
/// elastic return past the edges. Positions are the content's anchored position; the normalised position
/// is 0 with the content's left (bottom) edge at the viewport's and 1 with its right (top) edge at the
/// viewport's, and stays 0 on an axis where the content is no larger than the viewport.
/// <see cref="OnValueChanged"/> is raised at most once a frame, in the late step, whenever the content
/// or the viewport moved since the last report, whatever moved it (a drag, the wheel, inertia, the
/// return, or code).
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content;
    private Vector2 _velocity;
    private bool _dragging;
    private bool _scrolling;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Bounds2 _viewBounds;
    private Bounds2 _contentBounds;
    private Bounds2 _prevViewBounds;
    private Bounds2 _prevContentBounds;
    private Vector2 _prevPosition;
    private bool _hasPrev;

    /// <summary>The rectangle that moves.</summary>
    public RectTransform? Content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The rectangle the content is seen through; none means the scroll rect's own.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic return takes, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content keeps moving after a drag.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of the velocity kept after one second of inertia.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units the content moves per notch of the wheel.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>The content's speed in units a second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>Raised with the normalised position; see the class summary for when.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The rectangle the content is seen through.</summary>
    public RectTransform? ViewRect => Viewport is { } v && EngineObject.IsAlive(v) ? v : GetComponent<RectTransform>();

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops inertia and any elastic return at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData? eventData)
    {
        if (eventData is not null && eventData.Button != InputButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData? eventData)
    {
        if (eventData is null || eventData.Button != InputButton.Left || !IsActiveAndEnabled || !IsLive(_content)) return;
        UpdateBounds();
        if (!ScreenToView(eventData.Position, out _pointerStartLocal)) return;
        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData? eventData)
    {
        if (!_dragging || eventData is null || eventData.Button != InputButton.Left || !IsActiveAndEnabled || !IsLive(_content)) return;
        if (!ScreenToView(eventData.Position, out Vector2 local)) return;
        UpdateBounds();
        Vector2 position = _contentStartPosition + (local - _pointerStartLocal);
        Vector2 offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, _viewBounds.Size.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, _viewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData? eventData)
    {
        if (eventData is not null && eventData.Button != InputButton.Left) return;
        _dragging = false;
    }

    /// <summary>The wheel: up moves the content down, so what lies above comes into view.</summary>
    public void OnScroll(PointerEventData? eventData)
    {
        if (eventData is null || !IsActiveAndEnabled || !IsLive(_content)) return;
        UpdateBounds();
        Vector2 delta = eventData.ScrollDelta;
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        if (eventData.Used) return;
        Vector2 position = _content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
        _scrolling = true;
    }

    protected override void OnDisabled()
    {
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    protected override void OnLateUpdate()
    {
        if (!IsLive(_content)) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (dt > 0f)
        {
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                Vector2 position = _content.AnchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float speed = Get(_velocity, axis);
                    if (MovementType == MovementType.Elastic && Get(offset, axis) != 0f)
                    {
                        float smoothTime = _scrolling ? Elasticity * 3f : Elasticity;
                        float current = Get(position, axis);
                        position = With(position, axis, SmoothDamp(current, current + Get(offset, axis), ref speed, smoothTime, dt));
                        if (MathF.Abs(speed) < 1f) speed = 0f;
                    }
                    else if (Inertia)
                    {
                        speed *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(speed) < 1f) speed = 0f;
                        position = With(position, axis, Get(position, axis) + speed * dt);
                    }
                    else speed = 0f;
                    _velocity = With(_velocity, axis, speed);
                }
                if (MovementType == MovementType.Clamped)
                {
                    UpdateBounds();
                    position += CalculateOffset(position - _content.AnchoredPosition);
                }
                SetContentAnchoredPosition(position);
            }
            if (_dragging && Inertia)
            {
                Vector2 newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
            }
        }

        UpdateBounds();
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.AnchoredPosition != _prevPosition)
        {
            // The first frame only records where things are.
            bool report = _hasPrev;
            _prevPosition = _content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _hasPrev = true;
            if (report) OnValueChanged.Invoke(NormalizedFromBounds());
        }
        _scrolling = false;
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content is null) return;
        if (!Horizontal) position.X = _content.AnchoredPosition.X;
        if (!Vertical) position.Y = _content.AnchoredPosition.Y;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        if (position != _content.AnchoredPosition)
        {
            _content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        return NormalizedOnAxis(axis);
    }

    private Vector2 NormalizedFromBounds() => new(NormalizedOnAxis(0), NormalizedOnAxis(1));

    private float NormalizedOnAxis(int axis)
    {
        float content = Get(_contentBounds.Size, axis), view = Get(_viewBounds.Size, axis);
        float hidden = content - view;
        if (!(hidden > 0.001f)) return 0f;
        float value = (Get(_viewBounds.Min, axis) - Get(_contentBounds.Min, axis)) / hidden;
        return float.IsFinite(value) ? value : 0f;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (!IsLive(_content) || !float.IsFinite(value)) return;
        UpdateBounds();
        float hidden = Get(_contentBounds.Size, axis) - Get(_viewBounds.Size, axis);
        float contentMin = Get(_viewBounds.Min, axis) - value * hidden;
        float shift = contentMin - Get(_contentBounds.Min, axis);
        if (!float.IsFinite(shift) || MathF.Abs(shift) <= 0.01f) return;
        // The shift is in the viewport's units; the content moves in its parent's.
        Vector2 shiftInParent = ViewToContentParent(axis == 0 ? new Vector2(shift, 0f) : new Vector2(0f, shift));
        _content.AnchoredPosition += shiftInParent;
        _velocity = With(_velocity, axis, 0f);
        UpdateBounds();
    }

    // The view and the content as boxes in the viewport's local space; content smaller than the view
    // is padded to the view's size about its pivot.
    private void UpdateBounds()
    {
        RectTransform? view = ViewRect;
        if (view is null || !IsLive(_content))
        {
            _viewBounds = default;
            _contentBounds = default;
            return;
        }
        Rect r = view.Rect;
        _viewBounds = new Bounds2(r.Min, r.Max);

        Matrix4x4 toView = view.Transform.WorldToLocal;
        _content.GetWorldCorners(out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d);
        Vector2 p0 = ToVec2(Vector3.Transform(a, toView)), p1 = ToVec2(Vector3.Transform(b, toView));
        Vector2 p2 = ToVec2(Vector3.Transform(c, toView)), p3 = ToVec2(Vector3.Transform(d, toView));
        Vector2 min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        Vector2 max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        if (!float.IsFinite(min.X + min.Y + max.X + max.Y)) min = max = Vector2.Zero;

        Vector2 size = max - min, centre = (min + max) * 0.5f, pivot = _content.Pivot;
        Vector2 excess = _viewBounds.Size - size;
        if (excess.X > 0f)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.Size.X;
        }
        if (excess.Y > 0f)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Size.Y;
        }
        _contentBounds = new Bounds2(centre - size * 0.5f, centre + size * 0.5f);
    }

    // How far the content, moved by delta, must move back to lie within the view's edges.
    private Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        Vector2 min = _contentBounds.Min, max = _contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            float maxOffset = _viewBounds.Max.X - max.X, minOffset = _viewBounds.Min.X - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            float maxOffset = _viewBounds.Max.Y - max.Y, minOffset = _viewBounds.Min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (!(viewSize > 0f)) return 0f;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    // A critically damped spring towards the target.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }
        return output;
    }

    // A screen point (origin bottom left) in the viewport's local space.
    private bool ScreenToView(Vector2 screen, out Vector2 local)
    {
        local = default;
        RectTransform? view = ViewRect;
        if (view is null) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, screen, EventCameraOf(view), out local)) return false;
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    private static Camera? EventCameraOf(RectTransform rect) =>
        rect.SceneObject.GetComponentInParent<Canvas>() is { } canvas ? canvas.RootCanvas.EventCamera : null;

    // A shift in the viewport's local space as one in the content's parent's.
    private Vector2 ViewToContentParent(Vector2 shift)
    {
        RectTransform? view = ViewRect;
        if (view is null || _content is null) return shift;
        Vector3 world = Vector3.TransformNormal(new Vector3(shift, 0f), view.Transform.LocalToWorld);
        Transform? parent = _content.Transform.Parent;
        Vector3 inParent = parent is null ? world : Vector3.TransformNormal(world, parent.WorldToLocal);
        Vector2 result = new(inParent.X, inParent.Y);
        return float.IsFinite(result.X) && float.IsFinite(result.Y) ? result : Vector2.Zero;
    }

    private static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] RectTransform? rect) => EngineObject.IsAlive(rect);

    private static Vector2 ToVec2(Vector3 v) => new(v.X, v.Y);

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    private readonly record struct Bounds2(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
    }
}
