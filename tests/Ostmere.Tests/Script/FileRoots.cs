using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script;

/// <summary>
/// Fresh process-wide state (<see cref="FrameworkWorld.ResetAll"/>) and fresh persistent-data, update
/// and content folders under a temporary directory, configured in the path policy, plus a folder outside them holding a file scripts must not reach. Engine log
/// errors are collected instead of printed.
/// </summary>
internal sealed class FileRoots : IDisposable
{
    public FileRoots()
    {
        Base = Path.Combine(Path.GetTempPath(), "ostmere-roots-" + Guid.NewGuid().ToString("N"));
        Persistent = Directory.CreateDirectory(Path.Combine(Base, "data")).FullName;
        Update = Directory.CreateDirectory(Path.Combine(Persistent, "update")).FullName;
        Content = Directory.CreateDirectory(Path.Combine(Base, "content")).FullName;
        Outside = Directory.CreateDirectory(Path.Combine(Base, "outside")).FullName;
        Secret = Path.Combine(Outside, "secret.txt");
        File.WriteAllText(Secret, "secret");
        File.WriteAllText(Path.Combine(Content, "packaged.txt"), "packaged");

        FrameworkWorld.ResetAll();
        EngineLog.Console = TextWriter.Null;
        EngineLog.MessageReceived += (message, _, type) =>
        {
            if (type == LogType.Error) Errors.Add(message);
        };
        // Refusals are logged on the "System" logger: collect its error lines too.
        LogOutputs.Console = new ErrorCollector(Errors);
        Assert.True(PathPolicy.Configure(Persistent, Update, Content));
    }

    private sealed class ErrorCollector(List<string> errors) : ILogLineOutput
    {
        public void Write(LogLevel level, string line)
        {
            if (level == LogLevel.Error) lock (errors) errors.Add(line);
        }
    }

    public string Base { get; }

    public string Persistent { get; }

    public string Update { get; }

    public string Content { get; }

    public string Outside { get; }

    public string Secret { get; }

    public List<string> Errors { get; } = new();

    /// <summary>Replaces {persistent}, {update}, {content}, {outside} and {secret} in a script.</summary>
    public string Fill(string code) => code
        .Replace("{persistent}", Persistent)
        .Replace("{update}", Update)
        .Replace("{content}", Content)
        .Replace("{outside}", Outside)
        .Replace("{secret}", Secret);

    public void Dispose()
    {
        FrameworkWorld.ResetAll();
        try
        {
            Directory.Delete(Base, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
