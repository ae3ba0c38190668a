using System.Numerics;
using Engine.Tests.Content;
using Engine.Tests.UI;
using TestSupport;

namespace Engine.Tests.World;

/// <summary>What a test sets up beyond the bare engine world.</summary>
internal enum EngineKind
{
    /// <summary>The reset, a headless host and the engine log's recording.</summary>
    Engine,
    /// <summary>Adds the test component types and a temporary folder.</summary>
    Content,
    /// <summary>Adds an 800 × 600 screen and an event system with its input module.</summary>
    UI,
}

/// <summary>
/// A fresh engine for each test, owned by the test and disposed with it: <see cref="EngineReset.All"/>,
/// a headless host, and what the engine log received. The helpers of the kind asked for are fields of
/// the world (<see cref="Content"/>, <see cref="UI"/>), built after it and disposed after its reset
/// (which closes what may still hold their files).
/// </summary>
internal sealed class EngineWorld : IDisposable
{
    private readonly WorldHelpers _helpers = new();

    public EngineWorld(EngineKind kind = EngineKind.Engine)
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
        if (kind == EngineKind.Content) _helpers.Add(new ContentHelpers(this));
        if (kind == EngineKind.UI) _helpers.Add(new UIHelpers(this));
    }

    public ContentHelpers Content => _helpers.Get<ContentHelpers>();

    public UIHelpers UI => _helpers.Get<UIHelpers>();

    public HeadlessHost Host { get; }

    public List<LogEntry> Logged { get; } = new();

    /// <summary>What recording behaviours saw, in order.</summary>
    public static List<string> Events => Recorder.Events;

    public List<LogEntry> Exceptions => Logged.Where(l => l.Type == LogType.Exception).ToList();

    public List<LogEntry> Errors => Logged.Where(l => l.Type == LogType.Error).ToList();

    public void Dispose()
    {
        EngineReset.All();
        Events.Clear();
        _helpers.DisposeAll();
    }

    /// <summary>Takes the recorded events and starts a fresh list.</summary>
    public static string TakeEvents()
    {
        string text = string.Join(" ", Events);
        Events.Clear();
        return text;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return so;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Two rotations are the same when their quaternions agree up to sign.</summary>
    public static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot >= 1f - tolerance, $"expected {expected}, got {actual} (|dot| {dot})");
    }

    public sealed record LogEntry(string Message, string Stack, LogType Type);
}
