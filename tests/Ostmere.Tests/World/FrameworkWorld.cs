using System.Globalization;
using Engine;
using Ostmere.Tests.Assets.BundleLoading;
using Ostmere.Tests.Assets.Index;
using Ostmere.Tests.Assets.Legacy;
using Ostmere.Tests.Assets.Loaders;
using Ostmere.Tests.Assets.Pools;
using Ostmere.Tests.Core.App;
using Ostmere.Tests.Core.GameUtil;
using Ostmere.Tests.Core.Log;
using Ostmere.Tests.Core.Modes;
using Ostmere.Tests.Core.Tasks;
using Ostmere.Tests.Core;
using Ostmere.Tests.Download;
using Ostmere.Tests.Net.Http;
using Ostmere.Tests.Net;
using Ostmere.Tests.Platform;
using Ostmere.Tests.Scenes;
using Ostmere.Tests.Script.Host;
using Ostmere.Tests.Script.Registry;
using Ostmere.Tests.UI.List;
using Ostmere.Tests.UI.Text;
using Ostmere.Tests.UI.View;
using Ostmere.Tests.UI.Widget;
using Ostmere.Tests.Update;
using TestSupport;

namespace Ostmere.Tests.World;

/// <summary>
/// What a test sets up beyond the bare world: each kind names one set of helpers, which brings the
/// helpers it builds on with it (a list brings the Lua views, the views, the loader and the application).
/// </summary>
internal enum WorldKind
{
    /// <summary>The reset, the content folder and the log recorders only: no roots, no host.</summary>
    Log,
    /// <summary>Adds the persistent-data and packaged-content roots and a headless host.</summary>
    Framework,
    Pack,
    Downloader,
    Net,
    Http,
    Platform,
    Trigger,
    Text,
    Registry,
    LogFile,
    Mode,
    Tasks,
    /// <summary>On the bare log world, with roots of its own.</summary>
    Index,
    App,
    ScriptHost,
    GameUtil,
    Loader,
    Loaders,
    Legacy,
    Pool,
    Scene,
    Views,
    Lua,
    Lists,
}

/// <summary>
/// A fresh framework world for each test, owned by the test and disposed with it: the engine's and the
/// framework's process-wide state reset (the engine's first, see <see cref="FrameworkReset"/>), a
/// temporary content folder (no "log.config" unless the test writes one), recording log outputs, a
/// pinned clock and frame number, the engine log's console output switched off; from
/// <see cref="WorldKind.Framework"/> on, temporary persistent-data and packaged-content roots and a
/// headless host on a manual clock. The helpers of the kind asked for are fields of the world
/// (<see cref="Loader"/>, <see cref="Views"/>, ...), built in order after the world itself, each on the
/// ones it needs, and disposed in reverse order before the world resets.
/// </summary>
internal sealed class FrameworkWorld : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly WorldHelpers _helpers = new();
    private readonly HeadlessHost? _host;
    private readonly string? _root;

    public FrameworkWorld(WorldKind kind = WorldKind.Framework)
    {
        ContentDir = Path.Combine(Path.GetTempPath(), "ostmere-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentDir);
        ResetAll();
        EngineLog.Enabled = false;
        PackagedFiles.ContentRoot = ContentDir;
        ReloadLog();
        Logger.Now = () => new DateTime(2024, 5, 6, 14, 3, 9);
        Logger.FrameCount = () => 1520;

        List<WorldKind> chain = Chain(kind);
        if (chain.Contains(WorldKind.Framework))
        {
            _root = Path.Combine(Path.GetTempPath(), "ostmere-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(PackageRoot);
            EngineLog.Console = TextWriter.Null;
            Application.PersistentDataPath = DataRoot;
            Application.ContentPath = PackageRoot;
            _host = new HeadlessHost();
        }
        foreach (WorldKind k in chain.Where(k => k is not (WorldKind.Log or WorldKind.Framework))) _helpers.Add(Create(k));
    }

    /// <summary>The kinds from the bare world to <paramref name="kind"/>, in the order they are built.</summary>
    private static List<WorldKind> Chain(WorldKind kind)
    {
        var chain = new List<WorldKind>();
        for (WorldKind? k = kind; k is not null; k = ParentOf(k.Value)) chain.Insert(0, k.Value);
        return chain;
    }

    private static WorldKind? ParentOf(WorldKind kind) => kind switch
    {
        WorldKind.Log => null,
        WorldKind.Framework or WorldKind.Index => WorldKind.Log,
        WorldKind.ScriptHost or WorldKind.GameUtil or WorldKind.Loader => WorldKind.App,
        WorldKind.Loaders or WorldKind.Legacy or WorldKind.Pool or WorldKind.Scene or WorldKind.Views => WorldKind.Loader,
        WorldKind.Lua => WorldKind.Views,
        WorldKind.Lists => WorldKind.Lua,
        _ => WorldKind.Framework,
    };

    private object Create(WorldKind kind) => kind switch
    {
        WorldKind.Pack => new PackHelpers(this),
        WorldKind.Downloader => new DownloaderHelpers(this),
        WorldKind.Net => new NetHelpers(this),
        WorldKind.Http => new HttpHelpers(this),
        WorldKind.Platform => new PlatformHelpers(this),
        WorldKind.Trigger => new TriggerHelpers(this),
        WorldKind.Text => new TextHelpers(this),
        WorldKind.Registry => new RegistryHelpers(this),
        WorldKind.LogFile => new LogFileHelpers(this),
        WorldKind.Mode => new ModeHelpers(this),
        WorldKind.Tasks => new TaskHelpers(this),
        WorldKind.Index => new IndexHelpers(this),
        WorldKind.App => new AppHelpers(this),
        WorldKind.ScriptHost => new ScriptHostHelpers(this),
        WorldKind.GameUtil => new GameUtilHelpers(this),
        WorldKind.Loader => new LoaderHelpers(this),
        WorldKind.Loaders => new LoadersHelpers(this),
        WorldKind.Legacy => new LegacyHelpers(this),
        WorldKind.Pool => new PoolHelpers(this),
        WorldKind.Scene => new SceneHelpers(this),
        WorldKind.Views => new ViewHelpers(this),
        WorldKind.Lua => new LuaViewHelpers(this),
        WorldKind.Lists => new ListHelpers(this),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no helpers of that kind"),
    };

    public PackHelpers Pack => _helpers.Get<PackHelpers>();
    public DownloaderHelpers Downloader => _helpers.Get<DownloaderHelpers>();
    public NetHelpers Net => _helpers.Get<NetHelpers>();
    public HttpHelpers Http => _helpers.Get<HttpHelpers>();
    public PlatformHelpers Platform => _helpers.Get<PlatformHelpers>();
    public TriggerHelpers Trigger => _helpers.Get<TriggerHelpers>();
    public TextHelpers Text => _helpers.Get<TextHelpers>();
    public RegistryHelpers Registry => _helpers.Get<RegistryHelpers>();
    public LogFileHelpers LogFile => _helpers.Get<LogFileHelpers>();
    public ModeHelpers Mode => _helpers.Get<ModeHelpers>();
    public TaskHelpers Tasks => _helpers.Get<TaskHelpers>();
    public IndexHelpers Index => _helpers.Get<IndexHelpers>();
    public AppHelpers App => _helpers.Get<AppHelpers>();
    public ScriptHostHelpers ScriptHost => _helpers.Get<ScriptHostHelpers>();
    public GameUtilHelpers GameUtil => _helpers.Get<GameUtilHelpers>();
    public LoaderHelpers Loader => _helpers.Get<LoaderHelpers>();
    public LoadersHelpers Loaders => _helpers.Get<LoadersHelpers>();
    public LegacyHelpers Legacy => _helpers.Get<LegacyHelpers>();
    public PoolHelpers Pool => _helpers.Get<PoolHelpers>();
    public SceneHelpers Scene => _helpers.Get<SceneHelpers>();
    public ViewHelpers Views => _helpers.Get<ViewHelpers>();
    public LuaViewHelpers Lua => _helpers.Get<LuaViewHelpers>();
    public ListHelpers Lists => _helpers.Get<ListHelpers>();

    /// <summary>What reached the file output.</summary>
    public RecordingFile FileLines { get; } = new();

    /// <summary>What reached the console output.</summary>
    public RecordingLines ConsoleLines { get; } = new();

    /// <summary>What reached the screen output.</summary>
    public RecordingLines ScreenLines { get; } = new();

    /// <summary>The content folder the configuration readers look in ("log.config", "client.config").</summary>
    public string ContentDir { get; }

    public string Root => _root ?? throw new InvalidOperationException("a log world has no roots");

    public string DataRoot => Path.Combine(Root, "data");

    /// <summary>The packaged content folder (streaming assets).</summary>
    public string PackageRoot => Path.Combine(Root, "content");

    public string UpdateRoot => Path.Combine(DataRoot, "Updates");

    public HeadlessHost Host => _host ?? throw new InvalidOperationException("a log world has no host");

    /// <summary>
    /// The engine's reset, then the framework's, which runs after it. What the loggers print while the
    /// framework's reset reloads them (there is no "log.config" beside the tests) goes nowhere rather than
    /// to the terminal; the reset then puts the outputs back to their defaults. Fixtures without a world
    /// call this themselves.
    /// </summary>
    public static void ResetAll()
    {
        EngineReset.All();
        LogOutputs.File = null;
        LogOutputs.Console = Discard.Lines;
        LogOutputs.Screen = Discard.Lines;
        FrameworkReset.All();
    }

    private sealed class Discard : ILogLineOutput
    {
        public static readonly Discard Lines = new();

        public void Write(LogLevel level, string line) { }
    }

    /// <summary>Rebuilds the registry (reading "log.config" from the content folder) and clears the recordings.</summary>
    public void ReloadLog()
    {
        LogOutputs.File = FileLines;
        LogOutputs.Console = ConsoleLines;
        LogOutputs.Screen = ScreenLines;
        Log.ResetForTests();
        FileLines.Lines.Clear();
        ConsoleLines.Lines.Clear();
        ScreenLines.Lines.Clear();
    }

    public string WriteContent(string name, string text)
    {
        string path = Path.Combine(ContentDir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Messages that reached the console output from one logger, without the "[name] " prefix.</summary>
    public string[] ConsoleMessagesOf(string loggerName) => ConsoleLines.Texts
        .Where(t => t.StartsWith("[" + loggerName + "] ", StringComparison.Ordinal) || t.StartsWith("[" + loggerName + " F:", StringComparison.Ordinal))
        .Select(t => t[(t.IndexOf("] ", StringComparison.Ordinal) + 2)..])
        .ToArray();

    /// <summary>Error lines of the "System" logger.</summary>
    public string[] SystemErrors => ConsoleLines.Lines
        .Where(l => l.Level == LogLevel.Error && l.Line.StartsWith("[System", StringComparison.Ordinal))
        .Select(l => l.Line[(l.Line.IndexOf("] ", StringComparison.Ordinal) + 2)..])
        .ToArray();

    public static string WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Writes a file into the update folder as an install leaves it: the file, and its entry (size and
    /// MD5) in the installed manifest "baseupdate.txt", without which the file helpers pass it over.
    /// </summary>
    public string WriteInstalled(string name, string text)
    {
        string path = WriteFile(Path.Combine(UpdateRoot, name), text);
        byte[] bytes = File.ReadAllBytes(path);
        string manifest = Path.Combine(UpdateRoot, "base" + PackCfg.PackUpdateFile);
        if (!File.Exists(manifest)) File.WriteAllText(manifest, "flag;fversion;1.0.0.1\n");
        File.AppendAllText(manifest, name + ";" + bytes.Length + ";" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)) + "\n");
        return path;
    }

    /// <summary>Creates the update downloader's component, as start-up does.</summary>
    public static UpdateDownloader StartDownloader() => new SceneObject("UpdateDownloader").AddComponent<UpdateDownloader>();

    public void Dispose()
    {
        _helpers.DisposeAll();
        CultureInfo.CurrentCulture = _culture;
        // The reset first: it closes what may still hold files under the roots.
        ResetAll();
        try { Directory.Delete(ContentDir, recursive: true); }
        catch (IOException) { }
        if (_root is not null)
        {
            try { Directory.Delete(_root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
