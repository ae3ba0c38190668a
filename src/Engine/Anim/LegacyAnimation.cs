using Engine.Loop;
using Engine.Objects;

namespace Engine.Anim;

/// <summary>
/// A plain clip player without states: it knows its clips by name, all of one length, and plays one
/// at a time on game time. <see cref="IsPlaying"/> holds from <see cref="Play"/> until the clip has run
/// its length (for ever when <see cref="loop"/> is set). Disabling it holds the clip where it is.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    /// <summary>The names of the clips it can play.</summary>
    public string[] clipNames = [];

    /// <summary>Seconds one clip runs.</summary>
    public float clipLength = 1f;

    /// <summary>Whether a clip starts again at its end.</summary>
    public bool loop;

    /// <summary>The clip playing or last played; null before any.</summary>
    public string? CurrentClip { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public float Time { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Whether it has a clip of that name.</summary>
    public bool Has(string name) => name is not null && Array.IndexOf(clipNames, name) >= 0;

    /// <summary>Plays a clip from its start; false, changing nothing, for a name it does not have.</summary>
    public bool Play(string name)
    {
        if (!Has(name)) return false;
        CurrentClip = name;
        Time = 0f;
        IsPlaying = true;
        return true;
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
    }

    protected override void OnUpdate()
    {
        if (!IsPlaying) return;
        Time += Engine.Loop.Time.DeltaTime;
        if (Time < clipLength) return;
        if (loop && clipLength > 0f) Time %= clipLength;
        else
        {
            Time = clipLength;
            IsPlaying = false;
        }
    }
}
