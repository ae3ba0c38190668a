using System.Numerics;
using Engine;

namespace Ostmere;

/// <summary>
/// Shrinks a button while it is pressed and grows it back on release with two short scale tweens,
/// optionally about another pivot. Press cycle: idle (up, no tween) → pressing (press tween) →
/// pressed (not up, no tween) → releasing (release tween) → idle. A press during the release starts
/// again from the scale before the first press, so presses never compound. The two hooks and the
/// two settings are shared by every listener; a hook, when set, replaces the animation of every
/// listener for its half of the press.
/// </summary>
public sealed class ClickAnimListener : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The default of <see cref="direction"/>.</summary>
    public const float DefaultDuration = 0.2f;

    /// <summary>The default of <see cref="size"/>.</summary>
    public const float DefaultSize = 0.95f;

#pragma warning disable CA2211 // the design gives these fields their names; scripts set the shared ones
    /// <summary>When set, a press calls it with the listener's object instead of animating.</summary>
    public static Action<SceneObject>? pointDown;

    /// <summary>When set, a release calls it with the listener's object instead of animating.</summary>
    public static Action<SceneObject>? pointUp;

    /// <summary>Seconds each scale tween lasts (the name is the one the game has always used).</summary>
    public static float direction = DefaultDuration;

    /// <summary>The pressed scale as a factor of the scale before the press.</summary>
    public static float size = DefaultSize;

    /// <summary>The target's local scale taken at the press.</summary>
    public Vector3 cacehScale = Vector3.One;

    /// <summary>The running scale tween, or null.</summary>
    public Tweener? tween;

    /// <summary>Whether presses and releases do anything (the hooks included).</summary>
    public bool isActiveAnim = true;

    /// <summary>What is scaled; the listener's own transform when left unset.</summary>
    public Transform? target;

    /// <summary>False from the end of the press tween to the end of the release tween.</summary>
    public bool isUp = true;

    /// <summary>When false, the press also moves the target's pivot to <see cref="animPivot"/>, keeping the rectangle in place.</summary>
    public bool dontUsePivot = true;

    /// <summary>The pivot scaled about while pressed, when <see cref="dontUsePivot"/> is false.</summary>
    public Vector2 animPivot = new(0.5f, 0.5f);

    /// <summary>The target's anchored position taken at the press.</summary>
    public Vector2 cachePos;

    /// <summary>The target's pivot taken at the press.</summary>
    public Vector2 cacehPivot;
#pragma warning restore CA2211

    // Whether the target's pivot is the pressed one, waiting to be put back.
    private bool _pivotMoved;

    /// <summary>Sets both hooks (either may be null).</summary>
    public static void SetAction(Action<SceneObject>? down, Action<SceneObject>? up)
    {
        pointDown = down;
        pointUp = up;
    }

    /// <summary>Sets the tween duration and the pressed scale factor of every listener.</summary>
    public static void SetSpeedAndSize(float duration, float scale)
    {
        direction = duration;
        size = scale;
    }

    /// <summary>Puts the hooks and the settings back to their defaults.</summary>
    internal static void ResetForTests()
    {
        pointDown = null;
        pointUp = null;
        direction = DefaultDuration;
        size = DefaultSize;
    }

    public void Init() => isActiveAnim = true;

    public void IsActiveAnim(bool active) => isActiveAnim = active;

    public void OnPointerDown(PointerEventData? eventData)
    {
        if (!isActiveAnim) return;
        if (pointDown is { } hook)
        {
            hook(SceneObject);
            return;
        }
        Transform t = Target();
        if (!isUp) t.LocalScale = cacehScale;
        StopTween();
        Down();
        cacehScale = t.LocalScale;
        tween = TweenMgr.DOScale(t, cacehScale * size, direction).OnComplete(() =>
        {
            isUp = false;
            tween = null;
        });
    }

    public void OnPointerUp(PointerEventData? eventData)
    {
        if (!isActiveAnim) return;
        if (pointUp is { } hook)
        {
            hook(SceneObject);
            return;
        }
        StopTween();
        tween = TweenMgr.DOScale(Target(), cacehScale, direction).OnComplete(() =>
        {
            tween = null;
            Up();
            isUp = true;
        });
    }

    /// <summary>
    /// Kills the running tween and puts the scale taken at the press back; in pivot mode the pivot
    /// and anchored position taken at the press go back too, so the press that follows reads the
    /// button's own and not the pressed ones. Nothing when no tween runs.
    /// </summary>
    public void StopTween()
    {
        if (tween is null) return;
        TweenMgr.Kill(tween);
        tween = null;
        Transform t = Target();
        t.LocalScale = cacehScale;
        RestorePivot(t);
    }

    /// <summary>In pivot mode, takes the pivot and anchored position and moves the pivot to <see cref="animPivot"/> keeping the rectangle in place.</summary>
    public void Down()
    {
        if (dontUsePivot || Target().GetComponent<RectTransform>() is not { } rect) return;
        // A press with no release tween between (a second pointer) must not take the pressed pivot as the one to return to.
        RestorePivot(rect.Transform);
        cachePos = rect.AnchoredPosition;
        cacehPivot = rect.Pivot;
        rect.Pivot = animPivot;
        rect.AnchoredPosition = cachePos + PivotShift(rect, cacehPivot);
        _pivotMoved = true;
    }

    /// <summary>
    /// In pivot mode and with no tween running, puts the pivot taken at the press back; the anchored
    /// position goes back too unless something else moved the element during the press.
    /// </summary>
    public void Up()
    {
        if (tween is not null || dontUsePivot || Target().GetComponent<RectTransform>() is not { } rect) return;
        rect.Pivot = cacehPivot;
        _pivotMoved = false;
        Vector2 p = rect.AnchoredPosition - PivotShift(rect, cacehPivot);
        if (EngineMath.Approximately(p.X, cachePos.X) && EngineMath.Approximately(p.Y, cachePos.Y)) rect.AnchoredPosition = p;
    }

    protected override void OnEnabled() => Target();

    // A button destroyed by its own click (a close button) takes its running tween with it, which would
    // otherwise find its target gone and be killed as a fault, with a warning.
    protected override void OnDestroyed()
    {
        if (tween is null) return;
        TweenMgr.Kill(tween);
        tween = null;
    }

    private Transform Target() => EngineObject.IsAlive(target) ? target : target = Transform;

    // How far the anchored position moves when the pivot goes from the one given to the pressed one,
    // measured with the size delta and the listener's own scale.
    private Vector2 PivotShift(RectTransform rect, Vector2 from)
    {
        Vector3 s = Transform.LocalScale;
        Vector2 sizeDelta = rect.SizeDelta;
        return new Vector2((animPivot.X - from.X) * sizeDelta.X * s.X, (animPivot.Y - from.Y) * sizeDelta.Y * s.Y);
    }

    private void RestorePivot(Transform t)
    {
        if (!_pivotMoved || dontUsePivot || t.GetComponent<RectTransform>() is not { } rect) return;
        rect.Pivot = cacehPivot;
        rect.AnchoredPosition = cachePos;
        _pivotMoved = false;
    }
}
