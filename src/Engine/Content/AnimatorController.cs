namespace Engine;

/// <summary>An animation clip as the controller knows it: its name and length in seconds.</summary>
public readonly record struct AnimatorClip(string Name, float Length);

/// <summary>A state of an animator controller and the clip it plays (empty: none).</summary>
public readonly record struct AnimatorState(string Name, string Clip);

/// <summary>An animator controller as data: named states, each playing one of its clips, and the state it starts in.</summary>
public sealed class AnimatorController : BundleAsset
{
    private readonly AnimatorClip[] _clips;
    private readonly AnimatorState[] _states;

    /// <summary>
    /// A controller; the default state is the first one unless named. Names of clips and of states
    /// are unique and non-empty, lengths finite and not negative, and every state's clip is one of
    /// the clips (or empty).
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

    /// <summary>The length of the clip a state plays; 0 for a state without a clip, null for an unknown state.</summary>
    public float? LengthOf(string state) =>
        FindState(state) is { } s ? (s.Clip.Length == 0 ? 0f : FindClip(s.Clip)!.Value.Length) : null;

    internal static string? Check(AnimatorClip[] clips, AnimatorState[] states, ref string? defaultState)
    {
        var clipNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (AnimatorClip c in clips)
        {
            if (string.IsNullOrEmpty(c.Name)) return "a clip has no name";
            if (!clipNames.Add(c.Name)) return "two clips are named " + c.Name;
            if (!float.IsFinite(c.Length) || c.Length < 0f) return "clip " + c.Name + " has the length " + c.Length;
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
