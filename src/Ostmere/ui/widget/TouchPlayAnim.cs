using Engine;

namespace Ostmere;

/// <summary>
/// Plays the next animation of a list on an animator each time its object is clicked: in order,
/// wrapping to the first after the last, or drawn at random from the whole list. The animation is
/// the animator state of that name, or with <see cref="playByTrigger"/> the trigger of that name.
/// With no names a click does nothing. Without an animator the component removes itself when it starts.
/// </summary>
public sealed class TouchPlayAnim : Behaviour, IPointerClickHandler
{
    public Animator? anim;
    public string[]? animName;

    /// <summary>The place in <see cref="animName"/> of the next name played in order.</summary>
    public int index;
    public bool randomPlay;
    public bool playByTrigger;

    /// <summary>The name to play next, advancing the order; null when there are no names.</summary>
    public string? GetNextPlayName()
    {
        string[]? names = animName;
        if (names is not { Length: > 0 }) return null;
        if (randomPlay) return names[RandomSource.Shared.Range(0, names.Length)];
        // The list may have been shortened since the last play.
        if ((uint)index >= (uint)names.Length) index = 0;
        string name = names[index];
        index = index + 1 >= names.Length ? 0 : index + 1;
        return name;
    }

    /// <summary>Plays the next name on the animator; nothing without names or an animator.</summary>
    public void Play()
    {
        if (!EngineObject.IsAlive(anim) || GetNextPlayName() is not { } name) return;
        if (playByTrigger) anim.SetTrigger(name);
        else anim.Play(name);
    }

    public void OnPointerClick(PointerEventData? eventData) => Play();

    protected override void OnStart()
    {
        if (!EngineObject.IsAlive(anim)) Destroy(this);
    }
}
