using Engine.Loop;

namespace Engine.Audio;

/// <summary>
/// Where playing sources are heard. The engine keeps every source's state itself (time, playing,
/// paused) on the frame clock and tells the output what changed; an output only makes it audible, so
/// a silent output leaves every state the same. Main thread only.
/// </summary>
public interface IAudioOutput
{
    /// <summary>The source starts its clip at its <see cref="AudioSource.Time"/> (again from there when it played already).</summary>
    void Start(AudioSource source);

    /// <summary>The source stopped, or its clip ended.</summary>
    void Stop(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    /// <summary>Once a frame for each playing source: its volume, pitch and mute as they stand.</summary>
    void Update(AudioSource source);

    /// <summary>The source is gone: let go of whatever was made for it.</summary>
    void Forget(AudioSource source);
}

/// <summary>The output that hears nothing: headless runs, muted runs, machines without a sound device.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();

    private SilentAudioOutput()
    {
    }

    public void Start(AudioSource source)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void Pause(AudioSource source)
    {
    }

    public void Resume(AudioSource source)
    {
    }

    public void Update(AudioSource source)
    {
    }

    public void Forget(AudioSource source)
    {
    }
}

/// <summary>The output in use: silent until a host installs one.</summary>
public static class AudioOutput
{
    private static IAudioOutput s_current = SilentAudioOutput.Instance;

    public static IAudioOutput Current => s_current;

    /// <summary>Whether sources are heard (an output other than the silent one is installed).</summary>
    public static bool IsAudible => s_current is not SilentAudioOutput;

    /// <summary>Installs an output; null installs the silent one.</summary>
    public static void Install(IAudioOutput? output) => s_current = output ?? SilentAudioOutput.Instance;

    internal static void ResetForTests() => s_current = SilentAudioOutput.Instance;
}
