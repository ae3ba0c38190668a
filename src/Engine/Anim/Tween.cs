using Engine.Content;
using Engine.Loop;
using Engine.Objects;
using Engine.Platform;

namespace Engine.Anim;

/// <summary>
/// A value animated over time: a <see cref="Tweener"/> moves one value, a <see cref="Sequence"/>
/// plays other tweens on a time line. Tweens are made by <see cref="Tweens"/>, play on their own from
/// the next tween step of the frame loop and are killed when they complete. A tween object is never
/// reused for another tween: a handle kept after completion still answers (inactive), and adjusting
/// it changes nothing on screen. A tween inside a sequence belongs to it: it is played, paused and
/// killed through the sequence.
///
/// Time: an optional delay comes before the first loop only; then <see cref="Loops"/> loops of
/// <see cref="Duration"/> seconds (−1 repeats without end). Callbacks run on the main thread inside
/// the step; they may kill, complete or create tweens, this one included.
/// </summary>
public abstract class Tween : ISlotted
{
    internal const int NormalKind = 0;
    internal const int LateKind = 1;

    private int _normalSlot = -1;
    private int _lateSlot = -1;

    private protected float _delayElapsed;
    private protected float _position;
    private protected int _completedLoops;
    private protected bool _started;
    private protected bool _playing = true;
    private protected bool _killed;
    private protected bool _complete;
    private protected bool _completing;
    private protected bool _faulted;

    // Bumped by every control that moves the tween (kill, complete, restart, go to): a step that
    // ran a callback checks it to learn that the callback took the tween somewhere else.
    private protected int _version;

    private protected Tween()
    {
    }

    // ---- settings (chained through TweenSettings) ---------------------------------------------

    /// <summary>An identity for the static controls; any object (a number, a text, a scene object).</summary>
    public object? Id { get; internal set; }

    /// <summary>What the tween moves, for the static controls; the makers set it to the moved component.</summary>
    public object? Target
    {
        get => _target;
        internal set
        {
            _target = value;
            _targetObject = value as EngineObject;
            _targetAsset = value as BundleAsset;
        }
    }

    private object? _target;
    private EngineObject? _targetObject;
    private BundleAsset? _targetAsset;
    private object? _guard;
    private EngineObject? _guardObject;
    private BundleAsset? _guardAsset;

    /// <summary>Seconds before the first loop.</summary>
    public float Delay { get; internal set; }

    /// <summary>Loops to play; −1 repeats without end.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    public UpdateType UpdateType { get; private set; }

    /// <summary>Whether the tween runs on unscaled time (it keeps running while the game's time scale is 0).</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>This tween's own time factor, on top of <see cref="Tweens.TimeScale"/>. Negative values count as 0.</summary>
    public float TimeScale { get; set; } = 1f;

    internal Ease EaseType = Ease.Unset;
    internal float Overshoot = Easing.DefaultOvershoot;
    internal float Period;
    internal AnimationCurve? Curve;

    internal Action? CompleteAction;
    internal Action? StepCompleteAction;
    internal Action? UpdateAction;
    internal Action? KillAction;

    /// <summary>The sequence this tween was placed in, if any.</summary>
    public Sequence? Owner { get; internal set; }

    // ---- state ------------------------------------------------------------------------------

    /// <summary>Seconds of one loop (for a speed-based tween, known once it started).</summary>
    public float Duration { get; private protected set; }

    /// <summary>False once the tween was killed or completed.</summary>
    public bool IsActive => !_killed;

    /// <summary>Whether the tween (or the sequence it is in) is running.</summary>
    public bool IsPlaying => !_killed && !_complete && _playing && (Owner is null || Owner.IsPlaying);

    /// <summary>Whether it reached its end (and ran its completion).</summary>
    public bool IsComplete => _complete;

    /// <summary>Seconds played in loops so far, the delay not counted.</summary>
    public float Elapsed => _completedLoops * Duration + _position;

    /// <summary>Loops played to their end.</summary>
    public int CompletedLoops => _completedLoops;

    /// <summary>Delay and every loop; infinite loops count once.</summary>
    internal float Span => Delay + Duration * Math.Max(1, Loops);

    /// <summary>Time from the start of the delay, as a sequence sees its children.</summary>
    internal float LocalTime => Math.Min(_delayElapsed, Delay) + Elapsed;

    internal bool SpeedBased;

    ref int ISlotted.Slot(int kind) => ref kind == NormalKind ? ref _normalSlot : ref _lateSlot;

    // ---- controls ---------------------------------------------------------------------------

    /// <summary>Runs (again) after <see cref="Pause"/>.</summary>
    public void Play()
    {
        if (_killed || !CanControl(nameof(Play))) return;
        _playing = true;
    }

    /// <summary>Stops where it is until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (!CanControl(nameof(Pause))) return;
        _playing = false;
    }

    /// <summary>Back to the start (of the delay when includeDelay) and playing. A killed tween stays dead.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!CanControl(nameof(Restart))) return;
        RestartCore(includeDelay);
    }

    internal void RestartCore(bool includeDelay)
    {
        try { RestartUnguarded(includeDelay); }
        catch (Exception ex) { WriteFailed(ex); }
    }

    private void RestartUnguarded(bool includeDelay)
    {
        if (_killed) return;
        _version++;
        _complete = false;
        _delayElapsed = includeDelay ? 0f : Delay;
        _position = 0f;
        _completedLoops = 0;
        _playing = true;
        if (this is Sequence sequence) sequence.RewindForRestart();
        else if (_started) SeekRender(0f, 0);
    }

    internal void PlayForOwner() => _playing = true;

    internal void KillAsChild() => MarkKilled();

    /// <summary>Whether the tween has read its start values.</summary>
    internal bool HasBegun => _started;

    /// <summary>
    /// Jumps to the end and runs the completion once, then the tween is killed. Infinite loops end at
    /// the end of their current loop. Does nothing on a completed or killed tween.
    /// </summary>
    public void Complete()
    {
        if (!CanControl(nameof(Complete))) return;
        CompleteCore();
    }

    internal void CompleteCore()
    {
        try { CompleteUnguarded(); }
        catch (Exception ex) { WriteFailed(ex); }
    }

    private void CompleteUnguarded()
    {
        if (_killed || _complete || _completing) return;
        _version++;
        _delayElapsed = Delay;
        if (!_started && !Startup()) return;
        int last = Loops < 0 ? _completedLoops : Math.Max(1, Loops) - 1;
        _completedLoops = last;
        _position = Duration;
        JumpToEnd(last);
        if (_killed) return;
        _completedLoops = last + 1;
        Finish();
    }

    /// <summary>
    /// Kills the tween: it stops where it is (or, when complete, first jumps to the end and runs its
    /// completion) and is never stepped again. Killing from inside its own completion does not
    /// complete it a second time.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!CanControl(nameof(Kill))) return;
        KillCore(complete);
    }

    internal void KillCore(bool complete)
    {
        if (_killed) return;
        if (complete && !_complete && !_completing)
        {
            CompleteCore();
            if (_killed) return;
        }
        MarkKilled();
    }

    /// <summary>
    /// Goes to a time in loops (the delay passed): the value shows that moment. At or beyond the end
    /// the tween completes.
    /// </summary>
    public void Goto(float time)
    {
        if (_killed || !CanControl(nameof(Goto))) return;
        try { GotoUnguarded(time); }
        catch (Exception ex) { WriteFailed(ex); }
    }

    private void GotoUnguarded(float time)
    {
        if (!(time >= 0f)) time = 0f;
        _version++;
        _delayElapsed = Delay;
        if (!_started && !Startup()) return;
        if (Loops >= 0 && time >= Duration * Math.Max(1, Loops))
        {
            _complete = false;
            CompleteCore();
            return;
        }
        int loop = Duration > 0f ? (int)(time / Duration) : 0;
        _completedLoops = loop;
        _position = time - loop * Duration;
        _complete = false;
        SeekRender(_position, loop);
    }

    /// <summary>Changes the start value (of the tween's own value type) and, when newDuration ≥ 0, the duration; the tween goes back to its start.</summary>
    public virtual Tween ChangeStartValue(object value, float newDuration = -1f)
    {
        EngineLog.Error("A sequence has no start value to change");
        return this;
    }

    private bool CanControl(string what)
    {
        if (Owner is null) return true;
        EngineLog.Error("A tween inside a sequence is controlled through its sequence: " + what + " ignored");
        return false;
    }

    // ---- stepping ---------------------------------------------------------------------------

    /// <summary>One frame of a tween in the live list.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void StepRoot(float scaledDelta, float unscaledDelta)
    {
        if (_killed || !_playing || _complete) return;
        float scale = TimeScale > 0f ? TimeScale : 0f;
        float dt = (IgnoreTimeScale ? unscaledDelta : scaledDelta) * scale;
        Advance(dt);
    }

    /// <summary>
    /// Moves time forwards by dt, running loop ends, step completions, the update callback and the
    /// completion. Stops as soon as a callback killed, completed or moved the tween.
    /// </summary>
    internal void Advance(float dt)
    {
        // Callbacks catch their own exceptions: what arrives here came from writing the value.
        try { AdvanceUnguarded(dt); }
        catch (Exception ex) { WriteFailed(ex); }
    }

    // Inlined into Advance: the step of every tween in every frame goes through here.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void AdvanceUnguarded(float dt)
    {
        if (_killed || _complete) return;
        if (TargetGone()) return;
        if (!(dt >= 0f) || float.IsInfinity(dt)) dt = 0f;
        if (_delayElapsed < Delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < Delay) return;
            dt = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }
        int version = _version;
        if (!_started && !Startup()) return;
        _position += dt;
        while (_position >= Duration && (Loops < 0 || _completedLoops < Math.Max(1, Loops)))
        {
            int loop = _completedLoops;
            bool last = Loops >= 0 && loop + 1 >= Math.Max(1, Loops);
            if (last)
            {
                _position = Duration;
                JumpToEnd(loop);
                if (_killed || version != _version) return;
                _completedLoops = loop + 1;
                if (!Invoke(UpdateAction) || version != _version) return;
                if (!Invoke(StepCompleteAction) || version != _version) return;
                Finish();
                return;
            }
            RenderLoopEnd(loop);
            if (_killed || version != _version) return;
            _completedLoops = loop + 1;
            _position = Duration > 0f ? _position - Duration : 0f;
            if (!Invoke(StepCompleteAction) || version != _version) return;
            // A loop of no length ends once a step, so endless empty loops cannot hold the frame.
            if (Duration <= 0f) break;
        }
        Render(_position, _completedLoops);
        if (UpdateAction is null || _killed || version != _version) return;
        Invoke(UpdateAction);
    }

    private void Finish()
    {
        _completing = true;
        try
        {
            _complete = true;
            Invoke(CompleteAction);
        }
        finally
        {
            _completing = false;
        }
        // Tweens in a sequence stay with it (it may restart them); others end with their completion.
        if (Owner is null) MarkKilled();
    }

    private protected void MarkKilled()
    {
        if (_killed) return;
        _killed = true;
        _version++;
        Tweens.Remove(this);
        OnKilled();
        Invoke(KillAction);
    }

    private protected virtual void OnKilled()
    {
    }

    /// <summary>Runs a callback; its exception is logged and the step goes on. False when the tween died in it.</summary>
    private protected bool Invoke(Action? action)
    {
        if (action is null) return !_killed;
        try { action(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
        return !_killed;
    }

    private bool TargetGone()
    {
        // Typed copies of the target and the guard keep this check to a few field reads.
        if (!(_targetObject is { IsDestroyed: true } || _guardObject is { IsDestroyed: true }
            || _targetAsset is { IsReleased: true } || _guardAsset is { IsReleased: true })) return false;
        Fault("Tween killed: its target was destroyed (" + DescribeTarget() + ")", warning: true);
        return true;
    }

    private protected string DescribeTarget()
    {
        object? what = Guard ?? Target;
        return what switch
        {
            EngineObject => what.GetType().Name,
            BundleAsset a => a.Name + " (" + what.GetType().Name + ")",
            null => "none",
            _ => what.GetType().Name,
        };
    }

    internal static bool IsGone(object? target) => target switch
    {
        EngineObject o => !EngineObject.IsAlive(o),
        BundleAsset a => a.IsReleased,
        _ => false,
    };

    /// <summary>The object whose value the tween writes, checked before each step.</summary>
    internal object? Guard
    {
        get => _guard;
        set
        {
            _guard = value;
            _guardObject = value as EngineObject;
            _guardAsset = value as BundleAsset;
        }
    }

    /// <summary>Kills the tween after a fault of its target, getter or setter; logged once.</summary>
    private protected void Fault(string message, bool warning = false)
    {
        if (_killed) return;
        _faulted = true;
        if (warning) EngineLog.Warning(message);
        else EngineLog.Error(message);
        // Inside a sequence the broken child just drops out; the sequence goes on.
        _killed = true;
        _version++;
        Tweens.Remove(this);
        OnKilled();
        if (Owner is null) Invoke(KillAction);
    }

    internal bool Faulted => _faulted;

    /// <summary>Kills the tween after its setter (or a value it writes through) threw.</summary>
    private protected void WriteFailed(Exception ex) => Fault("Tween killed: its setter threw " + ex.GetType().Name + ": " + ex.Message);

    /// <summary>Reads start values and works out the end; false when that failed (the tween is then killed).</summary>
    private protected abstract bool Startup();

    internal bool EnsureStarted() => _started || Startup();

    /// <summary>Shows position (0..Duration) of loop number loop.</summary>
    private protected abstract void Render(float position, int loop);

    /// <summary>Shows the end of loop number loop (not the last), before the next begins.</summary>
    private protected virtual void RenderLoopEnd(int loop) => Render(Duration, loop);

    /// <summary>Shows the final value of the last loop, which is loop number loop.</summary>
    private protected virtual void JumpToEnd(int loop) => Render(Duration, loop);

    /// <summary>Shows a moment without callbacks (restart, go to, a sequence's seek).</summary>
    private protected virtual void SeekRender(float position, int loop) => Render(position, loop);

    /// <summary>
    /// Sets the time from the start of the delay without running callbacks, as a sequence does
    /// when it rewinds or plays backwards.
    /// </summary>
    internal void SeekLocal(float local)
    {
        try { SeekUnguarded(local); }
        catch (Exception ex) { WriteFailed(ex); }
    }

    private void SeekUnguarded(float local)
    {
        if (_killed) return;
        if (!(local > 0f)) local = 0f;
        _delayElapsed = Math.Min(local, Delay);
        float rest = local - Delay;
        if (rest < 0f) rest = 0f;
        int loops = Math.Max(1, Loops);
        int loop = Duration > 0f ? Math.Min((int)(rest / Duration), loops - 1) : 0;
        float position = Math.Min(rest - loop * Duration, Duration);
        bool atEnd = Loops >= 0 && rest >= Duration * loops;
        _completedLoops = atEnd ? loops : loop;
        _position = atEnd ? Duration : position;
        _complete = atEnd && _complete;
        if (local <= Delay && !_started) return;
        if (!_started && !Startup()) return;
        if (atEnd) JumpToEnd(loops - 1);
        else SeekRender(position, loop);
    }

    internal void ResetForOwner()
    {
        _complete = false;
        _delayElapsed = 0f;
        _position = 0f;
        _completedLoops = 0;
    }

    // ---- settings used by TweenSettings ------------------------------------------------------

    internal void SetUpdateCore(UpdateType type, bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        if (type == UpdateType) return;
        bool listed = Owner is null && !_killed;
        if (listed) Tweens.Remove(this);
        UpdateType = type;
        if (listed) Tweens.Add(this);
    }

    /// <summary>Eases progress t by this tween's ease or curve.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private protected float EaseValue(float t)
    {
        if (Curve is { } curve) return t >= 1f ? 1f : t <= 0f ? 0f : curve.Evaluate(t);
        Ease ease = EaseType == Ease.Unset ? Tweens.DefaultEase : EaseType;
        // The default ease and the linear one are worked out here, with the table's own formulas,
        // so the commonest tweens skip the call into the whole table.
        if (t > 0f && t < 1f)
        {
            if (ease == Ease.OutQuad) return -t * (t - 2f);
            if (ease == Ease.Linear) return t;
        }
        return Easing.Evaluate(ease, t, Overshoot, Period);
    }

    internal virtual void SetRelativeCore(bool relative)
    {
    }

    internal virtual void FromCore(bool relative)
    {
        EngineLog.Error("A sequence cannot run backwards from its end with From");
    }

    internal virtual void SetSpeedBasedCore(bool speedBased) => SpeedBased = false;

    internal void SetDuration(float seconds) => Duration = seconds >= 0f && float.IsFinite(seconds) ? seconds : 0f;
}
