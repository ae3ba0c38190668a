using System.Numerics;
using Engine;

namespace Ostmere;

/// <summary>
/// Stand-in for the renderer animation player of scene presentation: its playing flag, its time and
/// an armed delay, on game time. What it animates comes with the real component.
/// </summary>
public sealed class RendererAnimPlayer : Behaviour
{
    private float _delay = -1f;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds played since the last start.</summary>
    public float Time { get; private set; }

    /// <summary>Whether a delayed start is pending.</summary>
    public bool DelayArmed => _delay >= 0f;

    /// <summary>Plays from time 0.</summary>
    public void Play()
    {
        _delay = -1f;
        Time = 0f;
        IsPlaying = true;
    }

    /// <summary>Stops and applies time 0.</summary>
    public void Stop()
    {
        _delay = -1f;
        IsPlaying = false;
        Time = 0f;
    }

    public void Pause() => IsPlaying = false;

    public void Continue() => IsPlaying = true;

    /// <summary>Plays after delay seconds when delay is above 0, otherwise at once.</summary>
    public void PlayWithDelay(float delay)
    {
        if (delay > 0f) _delay = delay;
        else Play();
    }

    protected override void OnUpdate()
    {
        float dt = Engine.Loop.Time.DeltaTime;
        if (_delay >= 0f)
        {
            _delay -= dt;
            if (_delay <= 0f) Play();
            return;
        }
        if (IsPlaying) Time += dt;
    }
}

/// <summary>
/// Stand-in for the scene object's audio player: it hands its cue, its audio source, its root object
/// and its offset to the idle scene's script middleman, now or after a delay on game time.
/// </summary>
public sealed class AudioPlayerForSceneObj : Behaviour
{
    public string cue = "";

    /// <summary>The source the cue plays on.</summary>
    public AudioSource? audioSource;

    /// <summary>The object the sound follows.</summary>
    public SceneObject? rootObj;

    public Vector3 offset;

    private float _delay = -1f;

    /// <summary>Whether a delayed play is pending.</summary>
    public bool DelayArmed => _delay >= 0f;

    /// <summary>Clears a pending delay; with a cue and a live source, asks the middleman to play the cue.</summary>
    public void Play()
    {
        _delay = -1f;
        if (string.IsNullOrEmpty(cue) || !EngineObject.IsAlive(audioSource)) return;
        IdleHostLuaMiddleware.PlayAudioPlayer(audioSource, cue, rootObj, offset);
    }

    /// <summary>Plays after delay seconds when delay is above 0, otherwise at once.</summary>
    public void PlayWithDelay(float delay)
    {
        if (delay > 0f) _delay = delay;
        else Play();
    }

    protected override void OnUpdate()
    {
        if (_delay < 0f) return;
        _delay -= Engine.Loop.Time.DeltaTime;
        if (_delay <= 0f) Play();
    }
}

/// <summary>What a stretch of a camera path is.</summary>
public enum ESectoinTag
{
    None = 0,
    Stairs = 1,
}

/// <summary>A tagged stretch of a camera path, from one distance to another (both included).</summary>
public readonly record struct PathSection(float Start, float End, ESectoinTag Tag);

/// <summary>Stand-in for the tagged sections of a camera path.</summary>
public sealed class PathSectionMgr : Behaviour
{
    /// <summary>The sections, searched in order.</summary>
    public List<PathSection> Sections { get; } = new();

    /// <summary>The tag of the first section whose start ≤ distance ≤ end; None when none matches.</summary>
    public ESectoinTag GetTag(float distance)
    {
        foreach (PathSection s in Sections)
            if (s.Start <= distance && distance <= s.End) return s.Tag;
        return ESectoinTag.None;
    }
}

/// <summary>Stand-in for the idle camera path trigger; its registry facade is all scripts reach of it here.</summary>
public sealed class IdlePathTrigger : Behaviour
{
}

/// <summary>
/// Stand-in for the idle scene's script middleman: it keeps a journal of the cues it was asked to
/// play and plays the source. The real one hands them to the idle scene's Lua module.
/// </summary>
public static class IdleHostLuaMiddleware
{
    private static readonly List<string> s_journal = new();

    /// <summary>One line per call: "cue@object" (object "-" for none).</summary>
    public static IReadOnlyList<string> Journal => s_journal;

    public static void PlayAudioPlayer(AudioSource? audioSource, string? cue, SceneObject? lockTarget, Vector3 lockOffsetPos)
    {
        _ = lockOffsetPos;
        s_journal.Add((cue ?? "") + "@" + (EngineObject.IsAlive(lockTarget) ? lockTarget.Name : "-"));
        if (EngineObject.IsAlive(audioSource)) audioSource.Play();
    }

    internal static void ResetForTests() => s_journal.Clear();
}

/// <summary>Stand-in for the shader property id cache of scene presentation.</summary>
public static class ShaderHashKeyMgr
{
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);

    /// <summary>The shader property id of the name (<see cref="Shader.PropertyToID"/>), cached by name after the first request.</summary>
    public static int GetHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Scripts pass the same name again and again, as the same string object.
        if (ReferenceEquals(name, s_lastName)) return s_lastId;
        if (!s_ids.TryGetValue(name, out int id))
        {
            id = Shader.PropertyToID(name);
            s_ids.Add(name, id);
        }
        s_lastName = name;
        s_lastId = id;
        return id;
    }

    private static string? s_lastName;
    private static int s_lastId;

    internal static int Count => s_ids.Count;

    internal static void ResetForTests()
    {
        s_ids.Clear();
        s_lastName = null;
    }
}
