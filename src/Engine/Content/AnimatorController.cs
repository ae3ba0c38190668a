using Engine.Anim;
using Engine.UI;

namespace Engine.Content;

/// <summary>
/// What a clip curve moves. The numbers are fixed: they are written into bundles. Positions, scales
/// and the rotation are the local ones of the curve's transform; the alpha is that of the canvas group
/// on the curve's object (a curve on an object without one writes nothing).
/// </summary>
public enum ClipProperty
{
    PositionX = 0,
    PositionY = 1,
    PositionZ = 2,
    ScaleX = 3,
    ScaleY = 4,
    ScaleZ = 5,

    /// <summary>The local rotation about Z in degrees; the other axes keep the angles they had when the clip started.</summary>
    RotationZ = 6,

    /// <summary><see cref="CanvasGroup.Alpha"/>.</summary>
    Alpha = 7,

    /// <summary>The local rotation about X in degrees; the other axes keep the angles they had when the clip started.</summary>
    RotationX = 8,

    /// <summary>The local rotation about Y in degrees; the other axes keep the angles they had when the clip started.</summary>
    RotationY = 9,
}

/// <summary>
/// One animated value of a clip: the property of the object at a path below the animator's object
/// (child names separated by "/"; empty for the animator's own object), over the clip's time in
/// seconds. The curve's wrap modes say what it answers past its keys: clamped, a pressed button stays
/// as its last key left it; looped, the clip repeats.
/// </summary>
public sealed record ClipCurve(string Path, ClipProperty Property, AnimationCurve Curve);

/// <summary>An animation clip as the controller knows it: its name, its length in seconds, and the curves it plays (none: a clip that moves nothing).</summary>
public readonly record struct AnimatorClip(string Name, float Length, IReadOnlyList<ClipCurve>? Curves = null)
{
    /// <summary>Whether playing the clip writes anything.</summary>
    public bool HasCurves => Curves is { Count: > 0 };
}

/// <summary>A state of an animator controller and the clip it plays (empty: none).</summary>
public readonly record struct AnimatorState(string Name, string Clip);

/// <summary>An animator controller as data: named states, each playing one of its clips, and the state it starts in.</summary>
public class AnimatorController : BundleAsset
{
    private AnimatorClip[] _clips;
    private AnimatorState[] _states;

    /// <summary>
    /// A controller; the default state is the first one unless named. Names of clips and of states
    /// are unique and non-empty, lengths finite and not negative, every state's clip is one of
    /// the clips (or empty), and every curve has a path, a known property and a curve.
    /// </summary>
    public AnimatorController(string name, IEnumerable<AnimatorClip> clips, IEnumerable<AnimatorState> states, string? defaultState = null)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(clips);
        ArgumentNullException.ThrowIfNull(states);
        _clips = clips.ToArray();
        _states = states.ToArray();
        string? problem = Check(_clips, _states, ref defaultState);
        if (problem is not null) throw new ArgumentException("animator controller " + name + ": " + problem);
        DefaultState = defaultState;
    }

    /// <summary>A controller of another's name, states and clips, checked already (an override's start).</summary>
    private protected AnimatorController(AnimatorController basis)
        : base(basis.Name)
    {
        _clips = basis._clips;
        _states = basis._states;
        DefaultState = basis.DefaultState;
    }

    public IReadOnlyList<AnimatorClip> Clips => _clips;

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state the controller starts in; null when it has no states.</summary>
    public string? DefaultState { get; }

    public AnimatorState? FindState(string name)
    {
        foreach (AnimatorState s in _states)
            if (s.Name == name) return s;
        return null;
    }

    public AnimatorClip? FindClip(string name)
    {
        foreach (AnimatorClip c in _clips)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>The clip a state plays; null for a state without a clip or an unknown state.</summary>
    public AnimatorClip? ClipOf(string state) =>
        FindState(state) is { } s && s.Clip.Length > 0 ? FindClip(s.Clip) : null;

    /// <summary>The length of the clip a state plays; 0 for a state without a clip, null for an unknown state.</summary>
    public float? LengthOf(string state) =>
        FindState(state) is { } s ? (s.Clip.Length == 0 ? 0f : FindClip(s.Clip)!.Value.Length) : null;

    /// <summary>Puts other clips and states in place (an override's replacements); they are not checked again.</summary>
    private protected void Replace(AnimatorClip[] clips, AnimatorState[] states)
    {
        _clips = clips;
        _states = states;
    }

    internal static string? Check(AnimatorClip[] clips, AnimatorState[] states, ref string? defaultState)
    {
        var clipNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (AnimatorClip c in clips)
        {
            if (string.IsNullOrEmpty(c.Name)) return "a clip has no name";
            if (!clipNames.Add(c.Name)) return "two clips are named " + c.Name;
            if (!float.IsFinite(c.Length) || c.Length < 0f) return "clip " + c.Name + " has the length " + c.Length;
            if (c.Curves is { } curves)
                foreach (ClipCurve? curve in curves)
                {
                    if (curve is null || curve.Path is null || curve.Curve is null) return "clip " + c.Name + " has an empty curve";
                    if (!Enum.IsDefined(curve.Property)) return "clip " + c.Name + " animates the unknown property " + (int)curve.Property;
                }
        }
        var stateNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (AnimatorState s in states)
        {
            if (string.IsNullOrEmpty(s.Name)) return "a state has no name";
            if (!stateNames.Add(s.Name)) return "two states are named " + s.Name;
            if (s.Clip is null) return "state " + s.Name + " has no clip name";
            if (s.Clip.Length > 0 && !clipNames.Contains(s.Clip)) return "state " + s.Name + " plays the unknown clip " + s.Clip;
        }
        if (defaultState is null) defaultState = states.Length > 0 ? states[0].Name : null;
        else if (!stateNames.Contains(defaultState)) return "the default state " + defaultState + " is not one of its states";
        return null;
    }
}
