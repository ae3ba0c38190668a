using System.Collections;
using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>An object's show effect: plays it and calls the callback (which may be null) when it ends.</summary>
public interface IShowEffect
{
    void Play(Action? callback);
}

/// <summary>
/// A panel's entry animation: <see cref="Play"/> starts the kind's motion, fades the alpha group from
/// <see cref="startAlpha"/> to opaque over <see cref="animLength"/> seconds and, with
/// <see cref="useHightFrame"/>, raises the application's frame rate until the run finishes. The run
/// finishes after <see cref="animLength"/> seconds of game time, or (with a length of 0) when the kind or a
/// script calls <see cref="Finish"/>; the callback is called once. A run whose component is disabled or
/// destroyed part way finishes then, so the frame rate never stays raised. Main thread only.
/// </summary>
[NoOverrideSlots]
public abstract class UIAnimator : Behaviour, IShowEffect
{
#pragma warning disable CA2211 // a script-visible setting, a plain static field by design
    /// <summary>The frame rate while a run with <see cref="useHightFrame"/> plays.</summary>
    public static int UI_ANIMATOR_HIGHT_FRAME = 60;
#pragma warning restore CA2211

    public bool useHightFrame;
    public CanvasGroup? alphaGroup;
    public float startAlpha = 0.8f;
    public float animLength;
    public Ease ease = Ease.OutBack;

    private int _cacheFrame;
    private bool _finished;
    private Action? _callback;
    private bool _playing;
    private Routine? _autoFinish;

    /// <summary>Whether a run is in progress.</summary>
    public bool IsPlaying => _playing;

    internal static void ResetForTests() => UI_ANIMATOR_HIGHT_FRAME = 60;

    /// <summary>Starts a run; ignored (the callback not replaced) while one is in progress.</summary>
    public virtual void Play(Action? callback)
    {
        if (_playing) return;
        _finished = false;
        _playing = true;
        if (useHightFrame)
        {
            _cacheFrame = Time.TargetFrameRate;
            Time.TargetFrameRate = UI_ANIMATOR_HIGHT_FRAME;
        }
        _callback = callback;
        PlayAnim();
        if (animLength > 0f)
        {
            if (alphaGroup is not null && EngineObject.IsAlive(alphaGroup))
            {
                alphaGroup.Alpha = startAlpha;
                Tweens.GroupAlpha(alphaGroup, 1f, animLength).SetEase(ease);
            }
            _autoFinish = StartRoutine(FinishAfter(animLength));
        }
    }

    /// <summary>The kind's own motion.</summary>
    public abstract void PlayAnim();

    /// <summary>Ends the run: the frame rate goes back and the callback is called, once.</summary>
    public void Finish()
    {
        if (_finished) return;
        _playing = false;
        _finished = true;
        if (_autoFinish is { } routine)
        {
            _autoFinish = null;
            StopRoutine(routine);
        }
        if (useHightFrame) Time.TargetFrameRate = _cacheFrame;
        Action? callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    private IEnumerator FinishAfter(float seconds)
    {
        yield return new WaitSeconds(seconds);
        _autoFinish = null;
        Finish();
    }

    // A disabled component's routine no longer runs: the run ends here instead of never.
    protected override void OnDisabled()
    {
        if (_playing) Finish();
    }

    protected override void OnDestroyed()
    {
        if (_playing) Finish();
    }
}

/// <summary>An entry that plays an animator state; with a length of 0 it ends when the clip's end event calls <see cref="EnterFinish"/>.</summary>
public sealed class UIEnterAnimator : UIAnimator
{
    public Animator? anim;
    public string animName = "";

    public override void PlayAnim()
    {
        if (anim is not null && EngineObject.IsAlive(anim)) anim.Play(animName);
    }

    /// <summary>The clip's end: finishes the run.</summary>
    public void EnterFinish() => Finish();
}

/// <summary>An entry that slides the panel from <see cref="startPos"/> to <see cref="endPos"/> (local positions).</summary>
[NoOverrideSlots]
public sealed class UIEnterTweenMove : UIAnimator
{
    public Vector3 startPos = Vector3.Zero;
    public Vector3 endPos = Vector3.One;

    public override void PlayAnim()
    {
        Transform.LocalPosition = startPos;
        Tweens.LocalMove(Transform, endPos, animLength).SetEase(ease);
    }
}

/// <summary>An entry that grows the panel from <see cref="startSize"/> to <see cref="endSize"/> (local scales).</summary>
[NoOverrideSlots]
public sealed class UIEnterTweenScale : UIAnimator
{
    public Vector3 startSize = Vector3.Zero;
    public Vector3 endSize = Vector3.One;

    public override void PlayAnim()
    {
        Transform.LocalScale = startSize;
        Tweens.Scale(Transform, endSize, animLength).SetEase(ease);
    }
}

/// <summary>Fades a fixed set of images and texts together: those on the object and its active descendants when it was created.</summary>
public sealed class UIAlphaGroup : Behaviour
{
    public float alpha = 1f;
    public Image[] images = [];
    public Text[] texts = [];

    /// <summary>The group's alpha, kept within [0, 1]; each image and text keeps its colour and takes it as its alpha.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            alpha = Math.Clamp(value, 0f, 1f);
            foreach (Image image in images)
                if (image is not null && EngineObject.IsAlive(image)) image.Color = image.Color.WithAlpha(alpha);
            foreach (Text text in texts)
                if (text is not null && EngineObject.IsAlive(text)) text.Color = text.Color.WithAlpha(alpha);
        }
    }

    protected override void OnCreated()
    {
        var foundImages = new List<Image>();
        var foundTexts = new List<Text>();
        SceneObject.GetComponentsInChildren(foundImages);
        SceneObject.GetComponentsInChildren(foundTexts);
        images = foundImages.ToArray();
        texts = foundTexts.ToArray();
    }
}

/// <summary>Curves that scripts evaluate by index.</summary>
public sealed class UICurveGroup : Behaviour
{
    public AnimationCurve[] curves = [];

    /// <summary>The curve at <paramref name="index"/> at <paramref name="prog"/>; 0 when there is no such curve.</summary>
    public float Evaluate(int index, float prog) =>
        (uint)index < (uint)curves.Length && curves[index] is { } curve ? curve.Evaluate(prog) : 0f;
}
