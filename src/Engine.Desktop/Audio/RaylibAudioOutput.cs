using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// Makes sources heard through the window library's sound device. Each clip is turned into one sound
/// from its WAV bytes the first time it plays; each source plays through an alias of it (the clip's
/// samples shared), so sources of one clip overlap and keep their own volume and pitch. A source that
/// starts past its clip's beginning plays a copy cut to that place. Main thread only.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Starts closer than this to a clip's beginning play it from the beginning.</summary>
    private const float StartSlack = 0.02f;

    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);

    private RaylibAudioOutput()
    {
    }

    /// <summary>
    /// Opens the sound device; null, with one line on the library log (<see cref="LibraryLog"/>), when
    /// none opens (no sound server, a container): the engine stays silent and plays on as it would headless.
    /// </summary>
    public static RaylibAudioOutput? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            LibraryLog.Write(false, "No sound device: sounds stay silent (" + ex.Message + ")");
            return null;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            LibraryLog.Write(false, "No sound device could be opened: sounds stay silent");
            return null;
        }
        return new RaylibAudioOutput();
    }

    public void Start(AudioSource source)
    {
        if (source.Clip is not { } clip || SoundOf(clip) is not { } sound) return;
        Stop(source);
        Voice voice;
        if (source.Time > StartSlack && Cut(clip, source.Time) is { } cut) voice = new Voice(cut, Owned: true);
        else voice = new Voice(Raylib.LoadSoundAlias(sound), Owned: false);
        _voices[source] = voice;
        Apply(source, voice);
        Raylib.PlaySound(voice.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.Remove(source, out Voice voice)) return;
        Raylib.StopSound(voice.Sound);
        Unload(voice);
    }

    public void Pause(AudioSource source)
    {
        if (_voices.TryGetValue(source, out Voice voice)) Raylib.PauseSound(voice.Sound);
    }

    public void Resume(AudioSource source)
    {
        if (_voices.TryGetValue(source, out Voice voice)) Raylib.ResumeSound(voice.Sound);
        else Start(source);
    }

    public void Update(AudioSource source)
    {
        if (_voices.TryGetValue(source, out Voice voice)) Apply(source, voice);
    }

    public void Forget(AudioSource source) => Stop(source);

    private static void Apply(AudioSource source, Voice voice)
    {
        Raylib.SetSoundVolume(voice.Sound, source.Mute ? 0f : source.Volume);
        Raylib.SetSoundPitch(voice.Sound, source.Pitch);
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out Sound known)) return known;
        Wave wave = Raylib.LoadWaveFromMemory(".wav", clip.WavBytes.ToArray());
        if (wave.SampleCount == 0)
        {
            Raylib.UnloadWave(wave);
            EngineLog.Warning("The sound " + clip.Name + " cannot be played by the sound device");
            return null;
        }
        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _clips[clip] = sound;
        return sound;
    }

    private static Sound? Cut(AudioClip clip, float seconds)
    {
        Wave wave = Raylib.LoadWaveFromMemory(".wav", clip.WavBytes.ToArray());
        int first = (int)Math.Min(wave.SampleCount - 1, seconds * clip.Frequency);
        if (wave.SampleCount == 0 || first <= 0)
        {
            Raylib.UnloadWave(wave);
            return null;
        }
        Raylib.WaveCrop(ref wave, first, (int)wave.SampleCount);
        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    private static void Unload(Voice voice)
    {
        if (voice.Owned) Raylib.UnloadSound(voice.Sound);
        else Raylib.UnloadSoundAlias(voice.Sound);
    }

    public void Dispose()
    {
        foreach (Voice voice in _voices.Values)
        {
            Raylib.StopSound(voice.Sound);
            Unload(voice);
        }
        _voices.Clear();
        foreach (Sound sound in _clips.Values) Raylib.UnloadSound(sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private readonly record struct Voice(Sound Sound, bool Owned);
}
