using Engine;

namespace Ostmere.Tests.Platform;

/// <summary>
/// The Android side as the bridges see it on a phone: the platform forced to Android, the fake Java
/// layer installed, and the start-up object "Main" with the message receiver on it.
/// </summary>
public abstract class PlatformTestBase : FrameworkTestBase
{
    protected PlatformTestBase()
    {
        Application.Platform = DevicePlatform.Android;
        Layer = DesktopJava.Install(new DesktopJavaFacts
        {
            GameId = "g-7",
            ChannelId = "c-3",
            ApplicationInnerDir = DataRoot.Replace('\\', '/') + "/files",
        });
        MainObject = new SceneObject(NativeManager.DefaultObjectName);
        Native = MainObject.AddComponent<NativeManager>();
        EngineLog.MessageReceived += (message, _, type) =>
        {
            lock (EngineLines) EngineLines.Add((type, message));
        };
    }

    protected FakeJavaLayer Layer { get; }

    protected SceneObject MainObject { get; }

    protected NativeManager Native { get; }

    /// <summary>What the engine log received.</summary>
    protected List<(LogType Type, string Message)> EngineLines { get; } = new();

    protected string[] EngineErrors => EngineLines.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToArray();

    /// <summary>Messages of the "System" logger at a level, without the logger's prefix.</summary>
    protected string[] SystemLines(LogLevel level) => Console.Lines
        .Where(l => l.Level == level && l.Line.StartsWith("[System", StringComparison.Ordinal))
        .Select(l => l.Line[(l.Line.IndexOf("] ", StringComparison.Ordinal) + 2)..])
        .ToArray();

    /// <summary>The journal's calls in their text form.</summary>
    protected static string[] Calls() => JavaInterop.Journal().Select(c => c.ToString()).ToArray();
}
