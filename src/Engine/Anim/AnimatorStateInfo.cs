namespace Engine.Anim;

/// <summary>
/// What an animator's current state is, read at one moment: the <see cref="Animator.StringToHash"/> of
/// its name, how far through its clip it is (not wrapped, as <see cref="Animator.NormalizedTime"/>) and
/// the clip's length in seconds. All zero before a state is entered.
/// </summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int shortNameHash, float normalizedTime, float length)
    {
        ShortNameHash = shortNameHash;
        NormalizedTime = normalizedTime;
        Length = length;
    }

    public int ShortNameHash { get; }

    public float NormalizedTime { get; }

    public float Length { get; }

    /// <summary>Whether the state has this name; false before a state is entered.</summary>
    public bool IsName(string name) => name is not null && ShortNameHash != 0 && Animator.StringToHash(name) == ShortNameHash;
}
