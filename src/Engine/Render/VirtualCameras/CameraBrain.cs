using Engine.Loop;
using Engine.Objects;
using Engine.Platform;

namespace Engine.Render.VirtualCameras;

/// <summary>How a brain moves from one camera to another.</summary>
public enum CameraBlendStyle
{
    Cut = 0,
    Linear = 1,
    EaseInOut = 2,
}

/// <summary>A blend's style and its time in seconds; a time of 0 cuts.</summary>
public readonly record struct CameraBlendDefinition(CameraBlendStyle Style, float Time)
{
    /// <summary>The share of the way at a share of the time.</summary>
    public float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Style == CameraBlendStyle.EaseInOut ? t * t * (3f - 2f * t) : t;
    }
}

/// <summary>A blend under way: from a fixed state to a camera, how far through it is.</summary>
public sealed class CameraBlend
{
    internal CameraBlend(CameraState from, VirtualCamera to, CameraBlendDefinition definition)
    {
        From = from;
        To = to;
        Definition = definition;
    }

    public CameraState From { get; }

    public VirtualCamera To { get; }

    public CameraBlendDefinition Definition { get; }

    public float Duration => Definition.Time;

    public float TimeInBlend { get; internal set; }

    /// <summary>The share of the way to <see cref="To"/> (eased).</summary>
    public float Weight => Definition.Ease(Duration > 0f ? TimeInBlend / Duration : 1f);

    public bool IsComplete => TimeInBlend >= Duration;
}

/// <summary>
/// Drives the camera beside it from virtual cameras, a frame step after the late updates and tweens: it
/// shows its override (a sequence's shot), else the live virtual camera of highest priority (of equals
/// the last to go live), updates what it shows and writes the camera's position, rotation and lens. A
/// new choice, or leaving an override, blends from what was shown over <see cref="DefaultBlend"/>; a
/// shot override cuts. A disabled brain leaves the camera alone.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private static readonly SlotList<CameraBrain> s_live = new(RegistryKind);

    private object? _overrideOwner;
    private VirtualCamera? _overrideFrom;
    private VirtualCamera? _overrideTo;
    private float _overrideWeight;
    private bool _wasOverridden;
    private bool _shownAny;
    private CameraState _shown;

    /// <summary>The switch as the scripts name it.</summary>
    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    public CameraBlendDefinition DefaultBlend { get; set; } = new(CameraBlendStyle.EaseInOut, 2f);

    /// <summary>Whether blends and damping follow unscaled time.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The camera shown, or being blended to.</summary>
    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    public CameraBlend? ActiveBlend { get; private set; }

    public bool IsBlending => ActiveBlend is not null;

    /// <summary>What the brain last wrote into the camera.</summary>
    public CameraState ShownState => _shown;

    /// <summary>Whether an override holds the brain.</summary>
    public bool IsOverridden => _overrideOwner is not null;

    /// <summary>
    /// Shows a camera in place of the brain's own choice until the owner releases it; with from given,
    /// a mix of from and to at weight (1: to alone).
    /// </summary>
    public void SetOverride(object owner, VirtualCamera? from, VirtualCamera to, float weight)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(to);
        _overrideOwner = owner;
        _overrideFrom = from;
        _overrideTo = to;
        _overrideWeight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 1f;
    }

    /// <summary>Gives up an owner's override; another owner's stays.</summary>
    public void ReleaseOverride(object owner)
    {
        if (!ReferenceEquals(_overrideOwner, owner)) return;
        _overrideOwner = null;
        _overrideFrom = _overrideTo = null;
    }

    protected override void OnEnabled() => s_live.Add(this);

    protected override void OnDisabled() => s_live.Remove(this);

    protected override void OnDestroyed() => s_live.Remove(this);

    internal static void RunFrameStep()
    {
        s_live.BeginPass();
        try
        {
            int count = s_live.Count;
            for (int i = 0; i < count; i++)
            {
                CameraBrain? b = s_live[i];
                if (b is null || !b.IsActiveAndEnabled) continue;
                try { b.Step(b.IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        finally
        {
            s_live.EndPass();
        }
    }

    internal static void ResetForTests()
    {
        s_live.Clear();
        VirtualCameraRegistry.ResetForTests();
        VirtualCamera.ResetForTests();
    }

    /// <summary>Chooses, updates and writes for a frame of deltaTime seconds.</summary>
    internal void Step(float deltaTime)
    {
        if (_overrideTo is not null && (!EngineObject.IsAlive(_overrideTo) || (_overrideFrom is not null && !EngineObject.IsAlive(_overrideFrom))))
            _overrideOwner = _overrideFrom = _overrideTo = null;
        CameraState state;
        if (_overrideTo is { } to)
        {
            // A shot cuts: no blend carries over into or through it.
            ActiveBlend = null;
            ActiveVirtualCamera = to;
            to.UpdateState(deltaTime);
            state = to.State;
            if (_overrideFrom is { } from && _overrideWeight < 1f)
            {
                from.UpdateState(deltaTime);
                state = CameraState.Lerp(from.State, to.State, _overrideWeight);
            }
            _wasOverridden = true;
        }
        else
        {
            VirtualCamera? best = VirtualCameraRegistry.Best();
            if (best is null)
            {
                ActiveVirtualCamera = null;
                ActiveBlend = null;
                _wasOverridden = false;
                return;
            }
            if (!ReferenceEquals(best, ActiveVirtualCamera) || _wasOverridden)
            {
                ActiveBlend = _shownAny && DefaultBlend.Style != CameraBlendStyle.Cut && DefaultBlend.Time > 0f && float.IsFinite(DefaultBlend.Time)
                    ? new CameraBlend(_shown, best, DefaultBlend)
                    : null;
                ActiveVirtualCamera = best;
                _wasOverridden = false;
            }
            best.UpdateState(deltaTime);
            state = best.State;
            if (ActiveBlend is { } blend)
            {
                blend.TimeInBlend += deltaTime;
                if (blend.IsComplete) ActiveBlend = null;
                else state = CameraState.Lerp(blend.From, state, blend.Weight);
            }
        }
        Write(state);
    }

    private void Write(in CameraState state)
    {
        if (!float.IsFinite(state.Position.X + state.Position.Y + state.Position.Z)
            || !float.IsFinite(state.Rotation.X + state.Rotation.Y + state.Rotation.Z + state.Rotation.W)) return;
        _shown = state;
        _shownAny = true;
        Transform.Position = state.Position;
        Transform.Rotation = state.Rotation;
        if (GetComponent<Camera>() is { } camera)
        {
            if (state.FieldOfView is > 0f and < 180f) camera.FieldOfView = state.FieldOfView;
            if (state.OrthographicSize > 0f && float.IsFinite(state.OrthographicSize)) camera.OrthographicSize = state.OrthographicSize;
        }
    }
}
