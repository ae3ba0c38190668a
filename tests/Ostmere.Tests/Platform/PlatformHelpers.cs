using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Platform;

/// <summary>
/// The Android side as the bridges see it on a phone: the platform forced to Android, the fake Java
/// layer installed, and the start-up object "Main" with the message receiver on it.
/// </summary>
internal sealed class PlatformHelpers
{
    private readonly FrameworkWorld _world;

    public PlatformHelpers(FrameworkWorld world)
    {
        _world = world;
        Application.Platform = DevicePlatform.Android;
        Layer = DesktopJava.Install(new DesktopJavaFacts
        {
            GameId = "g-7",
            ChannelId = "c-3",
            ApplicationInnerDir = _world.DataRoot.Replace('\\', '/') + "/files",
        });
        MainObject = new SceneObject(NativeManager.DefaultObjectName);
        Native = MainObject.AddComponent<NativeManager>();
        EngineLog.MessageReceived += (message, _, type) =>
        {
            lock (EngineLines) EngineLines.Add((type, message));
        };
    }

    public FakeJavaLayer Layer { get; }

    public SceneObject MainObject { get; }

    public NativeManager Native { get; }

    /// <summary>What the engine log received.</summary>
    public List<(LogType Type, string Message)> EngineLines { get; } = new();

    public string[] EngineErrors => EngineLines.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToArray();

    /// <summary>Messages of the "System" logger at a level, without the logger's prefix.</summary>
    public string[] SystemLines(LogLevel level) => _world.ConsoleLines.Lines
        .Where(l => l.Level == level && l.Line.StartsWith("[System", StringComparison.Ordinal))
        .Select(l => l.Line[(l.Line.IndexOf("] ", StringComparison.Ordinal) + 2)..])
        .ToArray();

    /// <summary>The journal's calls in their text form.</summary>
    public static string[] Calls() => JavaInterop.Journal().Select(c => c.ToString()).ToArray();
}
