using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>
/// Gives each test a fresh engine (<see cref="EngineReset.All"/>) and a headless host, and collects what
/// the engine log received.
/// </summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        EngineReset.All();
        EngineLog.Console = TextWriter.Null;
        EngineLog.MessageReceived += (message, stack, type) =>
        {
            lock (Logged) Logged.Add(new LogEntry(message, stack, type));
        };
        Events.Clear();
        Recorder.Bare = false;
        Recorder.NextCreated = null;
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }

    protected List<LogEntry> Logged { get; } = new();

    /// <summary>What recording behaviours saw, in order.</summary>
    protected static List<string> Events => Recorder.Events;

    protected List<LogEntry> Exceptions => Logged.Where(l => l.Type == LogType.Exception).ToList();

    protected List<LogEntry> Errors => Logged.Where(l => l.Type == LogType.Error).ToList();

    public void Dispose()
    {
        EngineReset.All();
        Events.Clear();
        GC.SuppressFinalize(this);
    }

    /// <summary>Takes the recorded events and starts a fresh list.</summary>
    protected static string TakeEvents()
    {
        string text = string.Join(" ", Events);
        Events.Clear();
        return text;
    }

    protected static SceneObject Child(SceneObject parent, string name)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return so;
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Two rotations are the same when their quaternions agree up to sign.</summary>
    protected static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot >= 1f - tolerance, $"expected {expected}, got {actual} (|dot| {dot})");
    }

    protected sealed record LogEntry(string Message, string Stack, LogType Type);
}

/// <summary>
/// Records every callback as "name:callback" (the name of its object) and runs optional actions,
/// so a test can make a callback do something at an exact point of the frame.
/// </summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Events = new();

    public Action<Recorder>? WhenCreated;
    public Action<Recorder>? WhenStarted;
    public Action<Recorder>? WhenUpdated;
    public Action<Recorder>? WhenLateUpdated;
    public Action<Recorder>? WhenEnabled;
    public Action<Recorder>? WhenDestroyed;
    public Action<Recorder>? WhenQuit;

    /// <summary>A name given to newly added recorders, read in OnCreated (which runs inside AddComponent).</summary>
    public static Action<Recorder>? NextCreated;

    /// <summary>When set, events are recorded without the object name.</summary>
    public static bool Bare;

    private void Record(string what) => Events.Add(Bare ? what : Name + ":" + what);

    protected override void OnCreated()
    {
        Record("created");
        var next = NextCreated;
        NextCreated = null;
        next?.Invoke(this);
        WhenCreated?.Invoke(this);
    }

    protected override void OnEnabled()
    {
        Record("enabled");
        WhenEnabled?.Invoke(this);
    }

    protected override void OnDisabled() => Record("disabled");

    protected override void OnStart()
    {
        Record("start");
        WhenStarted?.Invoke(this);
    }

    protected override void OnUpdate()
    {
        Record("update");
        WhenUpdated?.Invoke(this);
    }

    protected override void OnLateUpdate()
    {
        Record("late");
        WhenLateUpdated?.Invoke(this);
    }

    protected override void OnDestroyed()
    {
        Record("destroyed");
        WhenDestroyed?.Invoke(this);
    }

    protected override void OnQuit()
    {
        Record("quit" + (FrameLoop.IsPlaying ? "" : "(stopped)"));
        WhenQuit?.Invoke(this);
    }

    protected override void OnFocus(bool focused) => Record(focused ? "focus" : "blur");

    protected override void OnBackKey() => Record("back");
}
