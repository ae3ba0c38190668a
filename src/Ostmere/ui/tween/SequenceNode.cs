using System.Numerics;
using System.Reflection;
using Engine;

namespace Ostmere;

/// <summary>
/// Animates one property of one component from <see cref="from"/> to <see cref="to"/> over the window
/// [<see cref="startTime"/>, <see cref="startTime"/> + <see cref="duration"/>] of its caller's time line,
/// eased by one of the <see cref="Easings"/> curves. It has no clock: the caller passes its own time to
/// <see cref="Update"/>, so nodes laid out on one time line make a sequence. Times at or before the
/// window's start and after its end write nothing, so the property keeps the last value written.
///
/// The updater is chosen at the first sample and kept: on a transform (or its rectangle)
/// "anchoredPosition", "localScale" and "eulerAngles" write directly, as does "color" on an image; any
/// other name is written through reflection (<see cref="SequenceNodeMember"/>): a float member takes x,
/// a two- or three-component vector (x, y) or (x, y, z), a colour (x, y, z, w); members of other types
/// are never written. A missing or destroyed target writes nothing. Main thread only.
/// </summary>
public class SequenceNode
{
    /// <summary>The animated component.</summary>
    public Component? target;

    /// <summary>The animated property's name.</summary>
    public string? property;

    /// <summary>Where the window starts on the caller's time line, in seconds.</summary>
    public float startTime;

    /// <summary>The window's length in seconds; at 0 or below the node never writes.</summary>
    public float duration = 1f;

    public Easings.Functions ease = Easings.Functions.Linear;

    /// <summary>Carried for scripts; the node does not read it.</summary>
    public AnimationCurve? curve;

    /// <summary>Carried for scripts; the node does not read it.</summary>
    public int channel;

    public Vector4 from;
    public Vector4 to;

    private Action<Vector4>? _updateValue;
    private SequenceNodeMember? _member;

    public SequenceNode(Component? target, string? property)
    {
        this.target = target;
        this.property = property;
    }

    /// <summary>
    /// A node on the first component of the object whose type, or one of whose base types, has the
    /// simple name componentType ("RectTransform", "Image", "CanvasGroup", "Transform"): how scripts,
    /// which hold objects rather than components, reach a target. Without such a component the node
    /// has no target and writes nothing.
    /// </summary>
    public SequenceNode(SceneObject? owner, string? componentType, string? property)
        : this(FindComponent(owner, componentType), property)
    {
    }

    /// <summary>The type of the member named <see cref="property"/> on the target's type (looked up once, when a live target is there); null without one.</summary>
    public Type? propertyType => Member()?.MemberType;

    /// <summary>The field or property named <see cref="property"/> on the target's type (looked up once, when a live target is there); null without one.</summary>
    public MemberInfo? memberInfo => Member()?.Member;

    /// <summary>Samples the node at the caller's time when it falls inside the window (after the start, up to the end included).</summary>
    public void Update(float time)
    {
        if (duration <= 0f) return;
        float end = startTime + duration;
        if (time > end) return;
        // The window's end samples 1 exactly, whatever the rounding of (time - start) / duration.
        float t = time == end ? 1f : MathF.Min((time - startTime) / duration, 1f);
        if (t > 0f) Sample(t);
    }

    /// <summary>Eases the window fraction, interpolates from→to and hands the value to the updater.</summary>
    public void Sample(float fraction)
    {
        float e = Easings.Interpolate(fraction, ease);
        // Weighted on both ends, so an ease of exactly 1 gives exactly to (and 0 exactly from), which
        // from + (to - from) * e does not always.
        Vector4 value = (from * (1f - e)) + (to * e);
        InitUpdate();
        _updateValue!(value);
    }

    /// <summary>Chooses the updater once, from the target's kind and the property's name (compared exactly).</summary>
    public void InitUpdate()
    {
        if (_updateValue is not null) return;
        _updateValue = target switch
        {
            Transform or RectTransform => property switch
            {
                "anchoredPosition" => UpdatePosition,
                "localScale" => UpdateScale,
                "eulerAngles" => UpdateRotation,
                _ => UpdateValue,
            },
            Image when property == "color" => UpdateColor,
            _ => UpdateValue,
        };
    }

    /// <summary>The rectangle's anchored position becomes (x, y); only a target with a rectangle moves.</summary>
    public void UpdatePosition(Vector4 value)
    {
        RectTransform? rect = target switch
        {
            RectTransform r => r,
            Transform t when EngineObject.IsAlive(t) => t.SceneObject.GetComponent<RectTransform>(),
            _ => null,
        };
        if (EngineObject.IsAlive(rect)) rect.AnchoredPosition = new Vector2(value.X, value.Y);
    }

    /// <summary>The local scale becomes (x, y, z), on any transform.</summary>
    public void UpdateScale(Vector4 value)
    {
        if (TransformOf(target) is { } t) t.LocalScale = new Vector3(value.X, value.Y, value.Z);
    }

    /// <summary>The world orientation becomes the euler angles (x, y, z), on any transform.</summary>
    public void UpdateRotation(Vector4 value)
    {
        if (TransformOf(target) is { } t) t.EulerAngles = new Vector3(value.X, value.Y, value.Z);
    }

    /// <summary>An image's colour becomes (x, y, z, w) as red, green, blue and alpha.</summary>
    public void UpdateColor(Vector4 value)
    {
        if (target is Image image && EngineObject.IsAlive(image)) image.Color = new Color(value.X, value.Y, value.Z, value.W);
    }

    /// <summary>Writes the member named <see cref="property"/> through reflection, converted to its type.</summary>
    public void UpdateValue(Vector4 value)
    {
        Component? t = target;
        if (!EngineObject.IsAlive(t)) return;
        Member()?.Write?.Invoke(t, value);
    }

    // The reflected member, looked up the first time a live target and a name are there, then kept.
    private SequenceNodeMember? Member()
    {
        if (_member is null && EngineObject.IsAlive(target) && property is not null)
            _member = SequenceNodeMember.For(target.GetType(), property);
        return _member;
    }

    private static Transform? TransformOf(Component? target) => target switch
    {
        Transform t when EngineObject.IsAlive(t) => t,
        RectTransform r when EngineObject.IsAlive(r) => r.Transform,
        _ => null,
    };

    private static Component? FindComponent(SceneObject? owner, string? componentType)
    {
        if (!EngineObject.IsAlive(owner) || string.IsNullOrEmpty(componentType)) return null;
        var components = new List<Component>();
        owner.GetComponents(components);
        foreach (Component c in components)
            for (Type? type = c.GetType(); type is not null && type != typeof(EngineObject); type = type.BaseType)
                if (type.Name == componentType) return c;
        return null;
    }
}
