using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>Moves its object's transform from <see cref="source"/> to <see cref="target"/>: the local position with <see cref="local"/>, else the world position.</summary>
public sealed class TweenPosition : UITweenBase
{
    public Transform? rt;
    public Vector3 source;
    public Vector3 target;
    public bool @local;

    protected override void Init()
    {
        if (!EngineObject.IsAlive(rt)) rt = Transform;
        base.Init();
    }

    protected override void UpdateValue(float v)
    {
        if (EngineObject.IsAlive(rt)) TweenMoves.Place(rt, source, target, @local, v);
        base.UpdateValue(v);
    }
}

/// <summary>Turns its object's transform through the Euler angles (degrees) from <see cref="source"/> to <see cref="target"/>, locally with <see cref="local"/>.</summary>
public sealed class TweenRotate : UITweenBase
{
    public Transform? rt;
    public Vector3 source;
    public Vector3 target;
    public bool @local;

    protected override void Init()
    {
        if (!EngineObject.IsAlive(rt)) rt = Transform;
        base.Init();
    }

    protected override void UpdateValue(float v)
    {
        if (EngineObject.IsAlive(rt)) TweenMoves.Turn(rt, source, target, @local, v);
        base.UpdateValue(v);
    }
}

/// <summary>Scales its object's transform evenly from <see cref="source"/> to <see cref="target"/>.</summary>
public sealed class TweenScale : UITweenBase
{
    public Transform? rt;
    public float source;
    public float target;

    protected override void Init()
    {
        if (!EngineObject.IsAlive(rt)) rt = Transform;
        base.Init();
    }

    protected override void UpdateValue(float v)
    {
        if (EngineObject.IsAlive(rt)) TweenMoves.Scale(rt, source, target, v);
        base.UpdateValue(v);
    }
}

/// <summary>
/// Moves an interface element from <see cref="source"/> to <see cref="target"/>: the local position
/// of its rectangle's transform with <see cref="local"/>, else the world position (never the anchored
/// position; the rectangle takes the move into its placement).
/// </summary>
public sealed class UITweenPosition : UITweenBase
{
    public RectTransform? rectTransform;
    public Vector3 source;
    public Vector3 target;
    public bool @local;

    protected override void Init()
    {
        if (!EngineObject.IsAlive(rectTransform)) rectTransform = GetComponent<RectTransform>();
        base.Init();
    }

    protected override void UpdateValue(float v)
    {
        if (EngineObject.IsAlive(rectTransform)) TweenMoves.Place(rectTransform.Transform, source, target, @local, v);
        base.UpdateValue(v);
    }
}

/// <summary>Turns an interface element through the Euler angles (degrees) from <see cref="source"/> to <see cref="target"/>, locally with <see cref="local"/>.</summary>
public sealed class UITweenRotate : UITweenBase
{
    public RectTransform? rectTransform;
    public Vector3 source;
    public Vector3 target;
    public bool @local;

    protected override void Init()
    {
        if (!EngineObject.IsAlive(rectTransform)) rectTransform = GetComponent<RectTransform>();
        base.Init();
    }

    protected override void UpdateValue(float v)
    {
        if (EngineObject.IsAlive(rectTransform)) TweenMoves.Turn(rectTransform.Transform, source, target, @local, v);
        base.UpdateValue(v);
    }
}

/// <summary>Scales an interface element evenly from <see cref="source"/> to <see cref="target"/>.</summary>
public sealed class UITweenScale : UITweenBase
{
    public RectTransform? rectTransform;
    public float source;
    public float target;

    protected override void Init()
    {
        if (!EngineObject.IsAlive(rectTransform)) rectTransform = GetComponent<RectTransform>();
        base.Init();
    }

    protected override void UpdateValue(float v)
    {
        if (EngineObject.IsAlive(rectTransform)) TweenMoves.Scale(rectTransform.Transform, source, target, v);
        base.UpdateValue(v);
    }
}

/// <summary>What the transform tweens do with a value: each interpolation limits it to [0, 1] first.</summary>
internal static class TweenMoves
{
    public static void Place(Transform t, Vector3 source, Vector3 target, bool local, float v)
    {
        Vector3 p = Vector3.Lerp(source, target, EngineMath.Clamp01(v));
        if (local) t.LocalPosition = p;
        else t.Position = p;
    }

    public static void Turn(Transform t, Vector3 source, Vector3 target, bool local, float v)
    {
        Quaternion q = Euler.ToQuaternion(Vector3.Lerp(source, target, EngineMath.Clamp01(v)));
        if (local) t.LocalRotation = q;
        else t.Rotation = q;
    }

    public static void Scale(Transform t, float source, float target, float v)
    {
        float s = EngineMath.Lerp(source, target, v);
        t.LocalScale = new Vector3(s, s, s);
    }
}
