namespace Engine.Content;

/// <summary>
/// A controller that plays another's states with some of its clips replaced, by the replaced clip's
/// name. It is a controller itself, so an animator takes it like any other; its name is the base
/// controller's, so code that recognises a shared controller by name recognises its overrides too.
/// A state whose clip is replaced plays the replacement, and names it as its clip; the replacement
/// takes the replaced clip's place in <see cref="AnimatorController.Clips"/> (a clip of the same name
/// elsewhere in the list gives way to it: clips are known by their names). An animator already in a
/// state picks up a change of replacements when it next enters a state.
/// </summary>
public sealed class AnimatorOverrideController : AnimatorController
{
    private readonly Dictionary<string, AnimatorClip> _overrides = new(StringComparer.Ordinal);

    public AnimatorOverrideController(AnimatorController baseController)
        : base(baseController ?? throw new ArgumentNullException(nameof(baseController)))
    {
        RuntimeAnimatorController = baseController;
    }

    /// <summary>The controller whose states and clips it starts from.</summary>
    public AnimatorController RuntimeAnimatorController { get; }

    /// <summary>How many clips are replaced.</summary>
    public int OverridesCount => _overrides.Count;

    /// <summary>
    /// The replacement of the base controller's clip of that name; null when it is not replaced.
    /// Setting null takes the replacement away. A name the base controller has no clip of is refused.
    /// </summary>
    public AnimatorClip? this[string originalClip]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(originalClip);
            return _overrides.TryGetValue(originalClip, out AnimatorClip clip) ? clip : null;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(originalClip);
            if (RuntimeAnimatorController.FindClip(originalClip) is null)
                throw new ArgumentException(Name + " has no clip " + originalClip + " to replace", nameof(originalClip));
            if (value is { } clip)
            {
                string? none = null;
                string? problem = Check([clip], [], ref none);
                if (problem is not null) throw new ArgumentException("the replacement of " + originalClip + ": " + problem, nameof(value));
                _overrides[originalClip] = clip;
            }
            else _overrides.Remove(originalClip);
            Rebuild();
        }
    }

    private void Rebuild()
    {
        var baseClips = RuntimeAnimatorController.Clips;
        var clips = new List<AnimatorClip>(baseClips.Count);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (AnimatorClip c in baseClips)
            if (_overrides.TryGetValue(c.Name, out AnimatorClip replacement)) taken.Add(replacement.Name);
        foreach (AnimatorClip c in baseClips)
        {
            if (_overrides.TryGetValue(c.Name, out AnimatorClip replacement))
            {
                if (clips.TrueForAll(k => k.Name != replacement.Name)) clips.Add(replacement);
            }
            else if (!taken.Contains(c.Name)) clips.Add(c);
        }
        var baseStates = RuntimeAnimatorController.States;
        var states = new AnimatorState[baseStates.Count];
        for (int i = 0; i < states.Length; i++)
        {
            AnimatorState s = baseStates[i];
            states[i] = s.Clip.Length > 0 && _overrides.TryGetValue(s.Clip, out AnimatorClip replacement) ? s with { Clip = replacement.Name } : s;
        }
        Replace(clips.ToArray(), states);
    }
}
