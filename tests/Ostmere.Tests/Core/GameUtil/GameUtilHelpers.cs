using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.GameUtil;

/// <summary>Records the engine log (subscribed until disposed).</summary>
internal sealed class EngineLogRecorder : IDisposable
{
    private readonly List<(LogType Type, string Message)> _lines = new();

    public EngineLogRecorder() => EngineLog.MessageReceived += Record;

    public string[] Errors => _lines.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToArray();

    public string[] Plain => _lines.Where(l => l.Type == LogType.Log).Select(l => l.Message).ToArray();

    public string[] Warnings => _lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToArray();

    private void Record(string message, string stackTrace, LogType type) => _lines.Add((type, message));

    public void Dispose() => EngineLog.MessageReceived -= Record;
}

/// <summary>A fresh application for the helper tests (the world's reset empties the helpers' caches), with the engine log recorded.</summary>
internal sealed class GameUtilHelpers : IDisposable
{
    private readonly FrameworkWorld _world;

    private readonly EngineLogRecorder _engineLog;

    public GameUtilHelpers(FrameworkWorld world)
    {
        _world = world;
        _engineLog = new EngineLogRecorder();
    }

    /// <summary>Error lines of the engine log since the test began.</summary>
    public string[] EngineErrors => _engineLog.Errors;

    /// <summary>Plain lines of the engine log since the test began.</summary>
    public string[] EngineLines => _engineLog.Plain;

    internal static SceneObject Child(SceneObject parent, string name, string? tag = null, bool active = true)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        if (tag is not null) child.Tag = tag;
        if (!active) child.SetActive(false);
        return child;
    }

    public void Dispose()
    {
        _engineLog.Dispose();
    }
}
