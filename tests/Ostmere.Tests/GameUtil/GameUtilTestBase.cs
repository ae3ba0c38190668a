using Engine;
using Ostmere.Tests.AppCore;

namespace Ostmere.Tests.GameUtilTests;

/// <summary>
/// A fresh application for the helper tests, with the helpers' caches emptied and the engine log
/// recorded (errors and plain lines apart).
/// </summary>
public abstract class GameUtilTestBase : AppTestBase
{
    private readonly List<(LogType Type, string Message)> _engineLines = new();

    protected GameUtilTestBase()
    {
        GameUtil.ResetForTests();
        EngineLog.MessageReceived += RecordEngineLine;
    }

    /// <summary>Error lines of the engine log since the test began.</summary>
    protected string[] EngineErrors => _engineLines.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToArray();

    /// <summary>Plain lines of the engine log since the test began.</summary>
    protected string[] EngineLines => _engineLines.Where(l => l.Type == LogType.Log).Select(l => l.Message).ToArray();

    protected static SceneObject Child(SceneObject parent, string name, string? tag = null, bool active = true)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        if (tag is not null) child.Tag = tag;
        if (!active) child.SetActive(false);
        return child;
    }

    private void RecordEngineLine(string message, string stackTrace, LogType type) => _engineLines.Add((type, message));

    public override void Dispose()
    {
        EngineLog.MessageReceived -= RecordEngineLine;
        GameUtil.ResetForTests();
        base.Dispose();
    }
}
