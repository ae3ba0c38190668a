using Engine.Content;
using Engine.Loop;
using Engine.Objects;
using Engine.Platform;

namespace Engine.Anim;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> as data: which state is current and how
/// far through its clip it is. While the animator is live, <see cref="NormalizedTime"/> advances each
/// frame by the game frame time × <see cref="Speed"/> / the clip's length. It is not wrapped: past 1
/// the clip loops, the integer part counting the loops done and the fraction the place in the current
/// loop. A state without a clip (or with a clip of length 0) keeps its normalized time. Disabling the
/// animator holds it where it is. Only layer 0 exists: other layers are accepted and ignored.
///
/// Each frame it advances, after the time moves on, the current state's clip curves are sampled at
/// the clip's time (normalized time × length; the curves' wrap modes say what comes past their
/// keys) and written into the objects they name: local position, scale and rotation, and canvas
/// group alpha. Only the animated values are written; everything else is left as it is. A curve
/// whose path names no object writes nothing until such an object appears. A clip whose curves all
/// clamp (<see cref="WrapMode.Clamp"/>) past their end is written once more at its end and then
/// leaves the objects alone, so a finished press animation does not hold a button's scale against
/// other animations; looping or <see cref="WrapMode.ClampForever"/> curves are written every frame.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The switch as the scripts name it.</summary>
    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>
    /// When the animator advances. The engine has no visibility test for animated objects, so
    /// <see cref="AnimatorCullingMode.CullCompletely"/> holds the animator as an unseen one is held,
    /// and the other two modes always advance.
    /// </summary>
    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    private AnimatorController? _controller;
    private int[] _stateHashes = [];
    private int _state = -1;
    private float _clipLength;
    private IReadOnlyList<ClipCurve>? _curves;
    private readonly ClipCurveWriter _writer = new();
    private bool _curvesStopAtEnd;
    private bool _curvesDone;
    private readonly HashSet<int> _triggers = new();

    /// <summary>The controller whose states it plays; changing it forgets the current state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _state = -1;
            _clipLength = 0f;
            _curves = null;
            NormalizedTime = 0f;
            if (value is null)
            {
                _stateHashes = [];
                return;
            }
            var states = value.States;
            _stateHashes = new int[states.Count];
            for (int i = 0; i < states.Count; i++) _stateHashes[i] = StringToHash(states[i].Name);
            if (IsActiveAndEnabled) EnterDefaultState();
        }
    }

    /// <summary>Factor on the speed the clips play at; 0 holds them, negative plays them backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The current state's name; null before a state is entered.</summary>
    public string? CurrentStateName => _state >= 0 ? _controller!.States[_state].Name : null;

    /// <summary>The <see cref="StringToHash"/> of the current state's name; 0 before a state is entered.</summary>
    public int CurrentStateHash => _state >= 0 ? _stateHashes[_state] : 0;

    /// <summary>Progress through the current state's clip: 0 at its start, 1 at its end, past 1 once it loops.</summary>
    public float NormalizedTime { get; private set; }

    /// <summary>
    /// A stable 32-bit hash of a state name, the same in every run: FNV-1a over the name's UTF-16 code
    /// units.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = 2166136261;
        foreach (char c in name)
        {
            hash ^= c;
            hash *= 16777619;
        }
        return unchecked((int)hash);
    }

    /// <summary>Enters a state of the controller at a normalized time. An unknown state is warned about and changes nothing.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        _ = layer;
        int index = -1;
        if (_controller is { } controller)
        {
            var states = controller.States;
            for (int i = 0; i < states.Count; i++)
                if (string.Equals(states[i].Name, stateName, StringComparison.Ordinal)) { index = i; break; }
        }
        if (index < 0)
        {
            WarnUnknown("'" + stateName + "'");
            return;
        }
        Enter(index, normalizedTime);
    }

    /// <summary>Enters the state whose name has this <see cref="StringToHash"/>; see <see cref="Play(string, int, float)"/>.</summary>
    public void Play(int stateHash, int layer = 0, float normalizedTime = 0f)
    {
        _ = layer;
        int index = Array.IndexOf(_stateHashes, stateHash);
        if (index < 0)
        {
            WarnUnknown("with hash " + stateHash);
            return;
        }
        Enter(index, normalizedTime);
    }

    /// <summary>
    /// Sets a trigger. A controller state of the trigger's name is entered at once, from its start,
    /// which uses the trigger up; without one the trigger stays set until <see cref="ResetTrigger(string)"/>.
    /// </summary>
    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int index = -1;
        if (_controller is { } controller)
        {
            var states = controller.States;
            for (int i = 0; i < states.Count; i++)
                if (string.Equals(states[i].Name, name, StringComparison.Ordinal)) { index = i; break; }
        }
        if (index >= 0)
        {
            _triggers.Remove(StringToHash(name));
            Enter(index, 0f);
        }
        else _triggers.Add(StringToHash(name));
    }

    /// <summary>Sets the trigger whose name has this <see cref="StringToHash"/>; see <see cref="SetTrigger(string)"/>.</summary>
    public void SetTrigger(int hash)
    {
        int index = Array.IndexOf(_stateHashes, hash);
        if (index >= 0)
        {
            _triggers.Remove(hash);
            Enter(index, 0f);
        }
        else _triggers.Add(hash);
    }

    /// <summary>Clears a trigger that is still set.</summary>
    public void ResetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _triggers.Remove(StringToHash(name));
    }

    public void ResetTrigger(int hash) => _triggers.Remove(hash);

    /// <summary>Whether a trigger is set and not used up.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(StringToHash(name ?? ""));

    /// <summary>The current state of a layer; only layer 0 exists, so every layer answers it.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        _ = layer;
        return _state < 0 ? default : new AnimatorStateInfo(_stateHashes[_state], NormalizedTime, _clipLength);
    }

    /// <summary>The length in seconds of one of the controller's clips; 0 when there is no such clip.</summary>
    public float GetClipLength(string clipName)
    {
        ArgumentNullException.ThrowIfNull(clipName);
        return _controller?.FindClip(clipName)?.Length ?? 0f;
    }

    protected override void OnEnabled()
    {
        if (_state < 0) EnterDefaultState();
    }

    protected override void OnUpdate()
    {
        if (_state < 0 || CullingMode == AnimatorCullingMode.CullCompletely) return;
        if (_clipLength > 0f) NormalizedTime += Engine.Loop.Time.DeltaTime * Speed / _clipLength;
        if (_curves is null || _curvesDone) return;
        float time = NormalizedTime * _clipLength;
        WriteCurves(time);
        if (_curvesStopAtEnd && time >= _clipLength) _curvesDone = true;
    }

    /// <summary>Writes the current clip's curves sampled at a time in seconds.</summary>
    private void WriteCurves(float time) => _writer.Write(Transform, time);

    private void EnterDefaultState()
    {
        if (_controller?.DefaultState is not { } name) return;
        var states = _controller.States;
        for (int i = 0; i < states.Count; i++)
            if (string.Equals(states[i].Name, name, StringComparison.Ordinal)) { Enter(i, 0f); return; }
    }

    private void Enter(int index, float normalizedTime)
    {
        _state = index;
        NormalizedTime = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        AnimatorClip? clip = _controller!.ClipOf(_controller.States[index].Name);
        _clipLength = clip?.Length ?? 0f;
        _curves = clip is { HasCurves: true } c ? c.Curves : null;
        _curvesDone = false;
        if (_curves is not null)
        {
            _writer.Begin(_curves);
            _curvesStopAtEnd = true;
            foreach (ClipCurve curve in _curves) _curvesStopAtEnd &= curve.Curve.PostWrapMode == WrapMode.Clamp;
        }
    }

    private void WarnUnknown(string state) =>
        EngineLog.Warning("Animator on " + Name + ": " +
                          (_controller is null ? "no controller to play the state " : _controller.Name + " has no state ") + state);
}

/// <summary>When an animator advances while its object may be out of sight.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,
    CullUpdateTransforms = 1,
    CullCompletely = 2,
}
