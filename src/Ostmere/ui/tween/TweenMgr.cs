using System.Numerics;
using Engine;

namespace Ostmere;

/// <summary>
/// Script-callable helpers over the engine's tweens (<see cref="Tweens"/>): each creates or adjusts
/// one tween and hands back the tween object. Nothing is registered and no state is kept here; the
/// tweens play, end and are killed by the engine as any other.
///
/// Scripts pass the engine's enumerations as numbers: ease 0 Unset, 1 Linear, 2..31 Sine, Quad,
/// Cubic, Quart, Quint, Expo, Circ, Elastic, Back and Bounce as In, Out and InOut each (2 InSine,
/// 29 InBounce), 32..35 Flash, InFlash, OutFlash, InOutFlash; loop type 0 Restart, 1 Yoyo,
/// 2 Incremental; rotate mode 0 Fast, 1 FastBeyond360, 2 WorldAxisAdd, 3 LocalAxisAdd. These are
/// the tween engine's own numbers, not those of <see cref="Easings.Functions"/>.
///
/// A callback argument becomes the tween's completion, replacing any earlier one; nil sets none.
/// The snapping argument rounds moved positions to whole numbers; the colour and alpha helpers take
/// it and ignore it.
/// </summary>
public static class TweenMgr
{
    /// <summary>What <see cref="DoAlpha"/> logs when the object has neither a canvas group nor a renderer.</summary>
    public const string DoAlphaUnsupported = "DoAlpha 仅支持CanvasGroup或Renderer";

    /// <summary>What <see cref="DoGraphicAlpha"/> logs when the object has no UI graphic.</summary>
    public const string DoGraphicAlphaUnsupported = "DoGrahicsAlpha 仅支持Graphic";

    // ---- transforms -------------------------------------------------------------------------

    /// <summary>Punches the local position along punch and back.</summary>
    public static Tweener DOPunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Tweens.PunchPosition(transform, punch, duration, vibrato, elasticity, snapping);

    /// <summary>Punches the local scale by punch and back.</summary>
    public static Tweener DoPunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.PunchScale(transform, punch, duration, vibrato, elasticity);

    /// <summary>Moves the world position to end.</summary>
    public static Tweener DOMove(Transform transform, Vector3 end, float duration, bool snapping = false) =>
        Tweens.Move(transform, end, duration, snapping);

    /// <summary>Moves the local position to end, then calls the callback.</summary>
    public static Tweener DOLocalMove(Transform transform, Vector3 end, float duration, Action? callback = null, bool snapping = false) =>
        Tweens.LocalMove(transform, end, duration, snapping).OnComplete(callback);

    /// <summary>Moves the object's local position to (x, y, z), then calls the callback.</summary>
    public static Tweener DOLocalMove(SceneObject go, float x, float y, float z, float duration, Action? callback = null, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(go);
        return DOLocalMove(go.Transform, new Vector3(x, y, z), duration, callback, snapping);
    }

    /// <summary>Scales the local scale to end.</summary>
    public static Tweener DOScale(Transform transform, Vector3 end, float duration) => Tweens.Scale(transform, end, duration);

    /// <summary>Scales the object's local scale to (x, y, z).</summary>
    public static Tweener DOScale(SceneObject go, float x, float y, float z, float duration)
    {
        ArgumentNullException.ThrowIfNull(go);
        return Tweens.Scale(go.Transform, new Vector3(x, y, z), duration);
    }

    /// <summary>
    /// Scales the local scale to end; with center, about the rectangle's middle: the pivot is moved
    /// to (0.5, 0.5) for the tween (which moves where the rectangle is drawn meanwhile) and put back
    /// by the tween's completion. A completion set later replaces that one, and the pivot then stays
    /// in the middle. With center the transform must have a rectangle.
    /// </summary>
    public static Tweener DOScaleCenter(Transform transform, Vector3 end, float duration, bool center)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!center) return Tweens.Scale(transform, end, duration);
        RectTransform rect = transform.GetComponent<RectTransform>()
            ?? throw new InvalidOperationException("DOScaleCenter: " + transform.SceneObject.Name + " has no rectangle to scale about its centre");
        Vector2 saved = rect.Pivot;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        return Tweens.Scale(transform, end, duration).OnComplete(() => rect.Pivot = saved);
    }

    /// <summary>Shakes the local position (never snapped); with fadeOut the shakes shrink towards the end.</summary>
    public static Tweener DOShakePosition(Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.ShakePosition(transform, duration, strength, vibrato, randomness, snapping: false, fadeOut);

    /// <summary>Shakes the camera's position.</summary>
    public static Tweener DOShakeCameraPosition(Camera camera, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.ShakePosition(camera, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Turns the rotation towards Euler angles (degrees) in the rotate mode.</summary>
    public static Tweener DORotate(Transform transform, Vector3 endAngles, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Rotate(transform, endAngles, duration, mode);

    /// <summary>Turns the rotation the shortest way to the quaternion.</summary>
    public static Tweener DORotateQuaternion(Transform transform, Quaternion end, float duration) =>
        Tweens.RotateQuaternion(transform, end, duration);

    // ---- alphas and colours -----------------------------------------------------------------

    /// <summary>
    /// Fades the colour property colorName of the first active renderer on the object or below it
    /// (its own material, so no other renderer changes); null when there is none.
    /// </summary>
    public static Tweener? DoModelAlpha(SceneObject go, float endAlpha, float duration, Action? callback = null, bool snapping = false, string colorName = "_Color")
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(colorName);
        if (OwnMaterial(go) is not { } material) return null;
        return Tweens.MaterialAlpha(material, endAlpha, duration, colorName).OnComplete(callback);
    }

    /// <summary>
    /// Fades the object's canvas group when it has one (and nothing else), else the main colour of
    /// the own material of the first active renderer on the object or below it; else logs
    /// <see cref="DoAlphaUnsupported"/> and gives null.
    /// </summary>
    public static Tweener? DoAlpha(SceneObject go, float endAlpha, float duration, Action? callback = null, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.GetComponent<CanvasGroup>() is { } group) return Tweens.GroupAlpha(group, endAlpha, duration).OnComplete(callback);
        if (OwnMaterial(go) is { } material) return Tweens.MaterialAlpha(material, endAlpha, duration).OnComplete(callback);
        EngineLog.Error(DoAlphaUnsupported);
        return null;
    }

    /// <summary>Fades the object's UI graphic; without one logs <see cref="DoGraphicAlphaUnsupported"/> and gives null.</summary>
    public static Tweener? DoGraphicAlpha(SceneObject go, float endAlpha, float duration, Action? callback = null, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.GetComponent<Graphic>() is not { } graphic)
        {
            EngineLog.Error(DoGraphicAlphaUnsupported);
            return null;
        }
        return Tweens.GraphicAlpha(graphic, endAlpha, duration).OnComplete(callback);
    }

    /// <summary>Colours the object's UI image; the object must have one.</summary>
    public static Tweener DOColor(SceneObject go, Color end, float duration, Action? callback = null, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(go);
        Image image = go.GetComponent<Image>() ?? throw new InvalidOperationException("DOColor: " + go.Name + " has no image");
        return Tweens.GraphicColor(image, end, duration).OnComplete(callback);
    }

    /// <summary><see cref="DOColor"/> with the colour as separate floats.</summary>
    public static Tweener DOColorSimple(SceneObject go, float r, float g, float b, float a, float duration, Action? callback = null, bool snapping = false) =>
        DOColor(go, new Color(r, g, b, a), duration, null, snapping).OnComplete(callback);

    /// <summary>Colours the object's text label, plain or rich (a rich label is a text); the object must have one.</summary>
    public static Tweener DOColorByText(SceneObject go, Color end, float duration, Action? callback = null, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(go);
        Text text = go.GetComponent<Text>() ?? throw new InvalidOperationException("DOColorByText: " + go.Name + " has no text");
        return Tweens.GraphicColor(text, end, duration).OnComplete(callback);
    }

    /// <summary>Colours the text.</summary>
    public static Tweener DOColorWithText(Text text, Color end, float duration) => Tweens.GraphicColor(text, end, duration);

    /// <summary>Colours the text, the colour as separate floats.</summary>
    public static Tweener DOColorWithTextSimple(Text text, float r, float g, float b, float a, float duration) =>
        Tweens.GraphicColor(text, new Color(r, g, b, a), duration);

    // ---- values and sequences -----------------------------------------------------------------

    /// <summary>A float running from start to end, handed to the setter at every step.</summary>
    public static Tweener DoFloat(Action<float> setter, float start, float end, float duration) => Tweens.Float(setter, start, end, duration);

    /// <summary>A new empty sequence.</summary>
    public static Sequence CreateSequence() => Tweens.Sequence();

    // ---- adjusting --------------------------------------------------------------------------

    /// <summary>Sets the ease (by its number, see the class notes).</summary>
    public static Tweener SetTweenerEase(Tweener tweener, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        return tweener.SetEase(ease);
    }

    /// <summary>Seconds to wait before the first loop.</summary>
    public static Tweener SetTweenerDelay(Tweener tweener, float delay)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        return tweener.SetDelay(delay);
    }

    /// <summary>Sets the completion, replacing the one before; nil clears it.</summary>
    public static Tweener OnComplete(Tweener tweener, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        return tweener.OnComplete(callback);
    }

    /// <summary>Sets what runs at the end of every loop, the last included.</summary>
    public static Tweener OnStepComplete(Tweener tweener, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        return tweener.OnStepComplete(callback);
    }

    /// <summary>Loops to play (−1 or less: without end; 0 counts as 1) and the loop type by its number.</summary>
    public static Tweener SetLoop(Tweener tweener, int loops, LoopType loopType = LoopType.Restart)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        return tweener.SetLoops(loops, loopType);
    }

    /// <summary>
    /// Changes the start value and, when duration ≥ 0, the duration; the tween goes back to its
    /// start. A number is taken as the start of a float tween.
    /// </summary>
    public static Tweener SetTweenerStartVal(Tweener tweener, object value, float duration)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        ArgumentNullException.ThrowIfNull(value);
        // Scripts hand numbers over as doubles or integers.
        if (tweener is Tweener<float> && value is double or long or int) value = Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture);
        tweener.ChangeStartValue(value, duration);
        return tweener;
    }

    /// <summary>Changes the start value to the vector (x, y, z) and the duration (see <see cref="SetTweenerStartVal"/>).</summary>
    public static Tweener SetTweenerStartValSimple(Tweener tweener, float x, float y, float z, float duration)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        tweener.ChangeStartValue(new Vector3(x, y, z), duration);
        return tweener;
    }

    /// <summary>Turns the tween around: the target takes the end value now and runs back to the value it had.</summary>
    public static Tweener From(Tweener tweener)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        return tweener.From();
    }

    /// <summary>Sets the sequence's completion, replacing the one before.</summary>
    public static Sequence OnSeqComplete(Sequence sequence, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        return sequence.OnComplete(callback);
    }

    /// <summary>Places the tweener at the sequence's end.</summary>
    public static Sequence AppendSeq(Sequence sequence, Tweener tweener)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(tweener);
        return sequence.Append(tweener);
    }

    /// <summary>Restarts every tween whose target is the component, with or without its delay; returns how many.</summary>
    public static int Restart(Component component, bool includeDelay = true) => Tweens.Restart(component, includeDelay);

    /// <summary>Kills the tween without completing it.</summary>
    public static void Kill(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Kill();
    }

    /// <summary>
    /// Kills every tween whose target or id is the scene object itself (completing them first when
    /// complete); returns how many. Tweens of its transform or components have those as their
    /// targets: <see cref="KillObj"/> reaches them.
    /// </summary>
    public static int KillGo(SceneObject go, bool complete = false) => Tweens.Kill(go, complete);

    /// <summary>Kills every tween whose target or id is the object (completing them first when complete); returns how many.</summary>
    public static int KillObj(object obj, bool complete = false) => Tweens.Kill(obj, complete);

    private static Material? OwnMaterial(SceneObject go) => go.GetComponentInChildren<Renderer>()?.Material;
}
