using Engine;

namespace Ostmere.UI;

/// <summary>
/// The timing of a component tween: a run starts with <see cref="Play()"/>, waits <see cref="delayTime"/>
/// seconds of game time, and from then on turns the elapsed time into a progress by
/// <see cref="playMode"/>, the progress into a value through <see cref="anim"/>, and hands the value to
/// the member's <see cref="UpdateValue"/>. It advances only on frames whose number is a multiple of
/// <see cref="interval"/>. Elapsed time is measured from the start, so a tween whose object was
/// inactive for a while jumps to where the clock says when it is active again. Runs from each
/// component's own frame callback, independent of the tween engine. Main thread only.
/// </summary>
public abstract class UITweenBase : Behaviour
{
    /// <summary>How elapsed time maps to progress.</summary>
    public enum PlayMode
    {
        /// <summary>One pass, then the tween stops.</summary>
        Once = 0,

        /// <summary>Passes repeat from the start.</summary>
        Loop = 1,

        /// <summary>Passes go forwards and backwards in turn.</summary>
        PingPong = 2,
    }

    /// <summary>While editing (outside play mode) the tween runs only when this is set.</summary>
    public bool preview;

    /// <summary>Maps progress (0 to 1) to the value handed to the member.</summary>
    public AnimationCurve anim = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Start playing when the component starts.</summary>
    public bool PlayOnAwake = true;

    /// <summary>Seconds between <see cref="Play()"/> and the first movement; read by <see cref="Play()"/>.</summary>
    public float delayTime;

    /// <summary>Seconds of one pass; a run needs more than 0.</summary>
    public float time = 1f;

    /// <summary>The tween advances only on frames whose number is a multiple of this; 0 never advances.</summary>
    public int interval = 1;

    public PlayMode playMode = PlayMode.PingPong;

    private bool _playing;
    private float _delayTime;
    private float _startTime;

    /// <summary>Whether a run is in progress.</summary>
    public bool IsPlaying => _playing;

    // The desktop is never the editor: there the tweens always play; only the editor fact of tests
    // reaches the preview path.
    private static bool InPlayMode => !Application.IsEditor;

    /// <summary>
    /// Calls <see cref="Play()"/> on every tween on the object and its descendants that are active in
    /// the hierarchy, the object's own first, in hierarchy order.
    /// </summary>
    public static void Play(SceneObject? go)
    {
        foreach (UITweenBase tween in ActiveTweens(go)) tween.Play();
    }

    /// <summary>Calls <see cref="Stop()"/> on the same tweens as <see cref="Play(SceneObject)"/>.</summary>
    public static void Stop(SceneObject? go)
    {
        foreach (UITweenBase tween in ActiveTweens(go)) tween.Stop();
    }

    private static List<UITweenBase> ActiveTweens(SceneObject? go)
    {
        var tweens = new List<UITweenBase>();
        if (EngineObject.IsAlive(go)) go.GetComponentsInChildren(tweens, includeInactive: false);
        return tweens;
    }

    /// <summary>Starts a run from the beginning (also when one is in progress); with a pass of 0 seconds or less it stops instead.</summary>
    public void Play()
    {
        if (time <= 0f)
        {
            Stop();
            return;
        }
        _playing = true;
        _startTime = (float)Time.GameTime;
        _delayTime = delayTime;
    }

    /// <summary>Ends the run in progress and calls <see cref="OnStop"/>; nothing when none is.</summary>
    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        OnStop();
    }

    /// <summary>Called when a run ends.</summary>
    protected virtual void OnStop()
    {
    }

    /// <summary>Finds the member's target; called when the component is created.</summary>
    protected virtual void Init()
    {
    }

    /// <summary>Applies a value of the curve; members apply it to their target and then call the base.</summary>
    protected virtual void UpdateValue(float v)
    {
    }

    protected override void OnCreated() => Init();

    protected override void OnStart()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnUpdate()
    {
        if (InPlayMode)
        {
            if (!_playing) return;
        }
        else
        {
            if (!preview) return;
            _playing = true;
        }

        // A negative interval gates like its absolute value; 0 never opens the gate (and divides nothing).
        int every = interval;
        if (every != 1 && (every == 0 || Time.FrameCount % Math.Abs((long)every) != 0)) return;

        float elapsed = MathF.Max(0f, (float)Time.GameTime - _startTime - _delayTime);
        if (elapsed > 0f && time > 0f) Playing(elapsed);
        if (playMode == PlayMode.Once && elapsed > time) Stop();
    }

    private void Playing(float t)
    {
        float p = playMode switch
        {
            PlayMode.Once => t / time,
            PlayMode.Loop => t % time / time,
            PlayMode.PingPong => PingPong(t, time) / time,
            _ => 0f,
        };
        UpdateValue(anim is null ? p : anim.Evaluate(p));
    }

    // Rises from 0 to length and falls back to 0, with a period of twice the length.
    private static float PingPong(float t, float length)
    {
        float period = length * 2f;
        float r = t - MathF.Floor(t / period) * period;
        return length - MathF.Abs(r - length);
    }
}
