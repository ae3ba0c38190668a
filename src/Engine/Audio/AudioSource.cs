using Engine.Loop;
using Engine.Objects;

namespace Engine.Audio;

/// <summary>
/// Plays a clip. While playing, <see cref="Time"/> advances each frame by the unscaled frame time ×
/// <see cref="Pitch"/>, so game-time pauses do not hold sounds; a clip that reaches its end stops by
/// itself unless <see cref="Loop"/> is set, when it goes on from its start. The state is the same with
/// every <see cref="IAudioOutput"/>, silent ones included. Disabling the source stops it; with
/// <see cref="PlayOnAwake"/> it plays whenever it becomes enabled.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _time;
    private AudioClip? _clip;
    private bool _paused;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (IsPlaying || _paused) Stop();
            _clip = value;
            _time = 0f;
        }
    }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    /// <summary>Speed factor of the clip (and its pitch); above 0. A non-positive or non-finite value is ignored.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (float.IsFinite(value) && value > 0f) _pitch = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>Plays on in silence.</summary>
    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds into the clip; setting it moves the playing place (clamped into the clip).</summary>
    public float Time
    {
        get => _time;
        set
        {
            if (!float.IsFinite(value)) return;
            _time = Math.Clamp(value, 0f, _clip?.Length ?? 0f);
            if (IsPlaying) AudioOutput.Current.Start(this);
        }
    }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Paused by <see cref="Pause"/> and not yet resumed or stopped.</summary>
    public bool IsPaused => _paused;

    /// <summary>Plays the clip from its start (from the paused place after <see cref="Pause"/>); nothing without a clip or while not live.</summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled) return;
        if (!_paused) _time = 0f;
        _paused = false;
        IsPlaying = true;
        AudioOutput.Current.Start(this);
    }

    /// <summary>Stops and goes back to the clip's start.</summary>
    public void Stop()
    {
        bool was = IsPlaying || _paused;
        IsPlaying = false;
        _paused = false;
        _time = 0f;
        if (was) AudioOutput.Current.Stop(this);
    }

    /// <summary>Holds the clip where it is; nothing when it is not playing.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        _paused = true;
        AudioOutput.Current.Pause(this);
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it; nothing when it is not paused.</summary>
    public void UnPause()
    {
        if (!_paused || !IsActiveAndEnabled) return;
        _paused = false;
        IsPlaying = true;
        AudioOutput.Current.Resume(this);
    }

    protected override void OnEnabled()
    {
        if (PlayOnAwake && _clip is not null) Play();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnUpdate()
    {
        if (!IsPlaying || _clip is not { } clip) return;
        float length = clip.Length;
        _time += Engine.Loop.Time.UnscaledDeltaTime * _pitch;
        if (_time >= length)
        {
            if (Loop && length > 0f)
            {
                _time %= length;
                // The output plays the clip again from where the loop has reached.
                AudioOutput.Current.Start(this);
            }
            else
            {
                Stop();
                return;
            }
        }
        AudioOutput.Current.Update(this);
    }

    protected override void OnDestroyed() => AudioOutput.Current.Forget(this);
}
