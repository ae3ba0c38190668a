using Engine;
using Ostmere.Tests.Core;

namespace Ostmere.Tests;

/// <summary>
/// A fresh framework world for each test: on top of <see cref="LogTestBase"/>'s reset of every static
/// service and its recorded log lines, temporary persistent-data and packaged-content roots and a
/// headless host on a manual clock.
/// </summary>
public abstract class FrameworkTestBase : LogTestBase
{
    protected FrameworkTestBase()
    {
        Root = Path.Combine(Path.GetTempPath(), "ostmere-tests", Guid.NewGuid().ToString("N"));
        DataRoot = Path.Combine(Root, "data");
        PackageRoot = Path.Combine(Root, "content");
        Directory.CreateDirectory(PackageRoot);
        EngineLog.Console = TextWriter.Null;
        Application.PersistentDataPath = DataRoot;
        Application.ContentPath = PackageRoot;
        Host = new HeadlessHost();
    }

    protected string Root { get; }

    protected string DataRoot { get; }

    /// <summary>The packaged content folder (streaming assets).</summary>
    protected string PackageRoot { get; }

    protected string UpdateRoot => Path.Combine(DataRoot, "Updates");

    protected HeadlessHost Host { get; }

    /// <summary>Error lines of the "System" logger.</summary>
    protected string[] SystemErrors => Console.Lines
        .Where(l => l.Level == LogLevel.Error && l.Line.StartsWith("[System", StringComparison.Ordinal))
        .Select(l => l.Line[(l.Line.IndexOf("] ", StringComparison.Ordinal) + 2)..])
        .ToArray();

    protected static string WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Writes a file into the update folder as an install leaves it: the file, and its entry (size and
    /// MD5) in the installed manifest "baseupdate.txt", without which the file helpers pass it over.
    /// </summary>
    protected string WriteInstalled(string name, string text)
    {
        string path = WriteFile(Path.Combine(UpdateRoot, name), text);
        byte[] bytes = System.IO.File.ReadAllBytes(path);
        string manifest = Path.Combine(UpdateRoot, "base" + PackCfg.PackUpdateFile);
        if (!System.IO.File.Exists(manifest)) System.IO.File.WriteAllText(manifest, "flag;fversion;1.0.0.1\n");
        System.IO.File.AppendAllText(manifest, name + ";" + bytes.Length + ";" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)) + "\n");
        return path;
    }

    /// <summary>Creates the update downloader's component, as start-up does.</summary>
    protected static UpdateDownloader StartDownloader() => new SceneObject("UpdateDownloader").AddComponent<UpdateDownloader>();

    public override void Dispose()
    {
        // The reset first: it closes what may still hold files under the roots.
        base.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
