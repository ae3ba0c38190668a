namespace Engine.Tests.Platform;

/// <summary>
/// Gives each test fresh platform state: a new temporary folder holding the persistent-data and
/// packaged-content roots, default facts, an empty preference store and a captured engine log.
/// </summary>
public abstract class PlatformFixture : IDisposable
{
    protected PlatformFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "ostmere-tests", Guid.NewGuid().ToString("N"));
        DataRoot = Path.Combine(Root, "data");
        ContentRoot = Path.Combine(Root, "content");
        Directory.CreateDirectory(ContentRoot);
        EngineReset.All();
        EngineLog.Console = TextWriter.Null;
        EngineLog.MessageReceived += (message, _, type) =>
        {
            lock (Messages) Messages.Add((type, message));
        };
        Application.PersistentDataPath = DataRoot;
        Application.ContentPath = ContentRoot;
    }

    protected string Root { get; }
    protected string DataRoot { get; }
    protected string ContentRoot { get; }
    protected string PrefsFile => Path.Combine(DataRoot, Preferences.FileName);
    protected List<(LogType Type, string Message)> Messages { get; } = [];

    protected IEnumerable<string> Logged(LogType type)
    {
        lock (Messages) return Messages.Where(m => m.Type == type).Select(m => m.Message).ToArray();
    }

    /// <summary>Drops the preference store's memory, as a process end would, so the next read loads the file.</summary>
    protected static void Restart() => Preferences.ResetForTests();

    protected string WriteContent(string relative, byte[] bytes)
    {
        string path = Path.Combine(ContentRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public virtual void Dispose()
    {
        EngineReset.All();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
