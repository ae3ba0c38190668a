using Engine;
using Ostmere.Tests.Script.Host;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.App;

/// <summary>A module that writes what the host does with it into a shared list.</summary>
internal class Probe : IModule
{
    private readonly List<string> _log;

    public Probe(string name, List<string> log)
    {
        Name = name;
        _log = log;
    }

    public string Name { get; }

    public Action? OnInit;
    public Action? OnUpdate;

    public int Inits { get; private set; }
    public int Shutdowns { get; private set; }
    public List<float> Updates { get; } = new();

    public void Init()
    {
        Inits++;
        _log.Add(Name + ".Init");
        OnInit?.Invoke();
    }

    public void DoUpdate(float elapsed)
    {
        Updates.Add(elapsed);
        _log.Add(Name + ".Update");
        OnUpdate?.Invoke();
    }

    public void Shutdown()
    {
        Shutdowns++;
        _log.Add(Name + ".Shutdown");
    }
}

internal sealed class DerivedProbe(string name, List<string> log) : Probe(name, log);

/// <summary>
/// A fresh application for each test: the framework world of <see cref="FrameworkWorld"/> (whose
/// reset covers start-up too: module host, start-up and Lua components, console, game modes, Java
/// journal, preferences) with the path rules wired as the program wires them.
/// </summary>
internal sealed class AppHelpers
{
    private readonly FrameworkWorld _world;

    public AppHelpers(FrameworkWorld world)
    {
        _world = world;
        Startup.Configure();
        // Configure put the console in front of the screen output; the recordings stay in place.
        LogOutputs.Screen = _world.ScreenLines;
        _world.ReloadLog();
    }

    /// <summary>Events sent to the attribution bridge, in order.</summary>
    public static string[] Milestones() => JavaInterop.Journal()
        .Where(c => c.ClassName == AttributionUtil.BridgeClass && c.Member == "logEvent")
        .Select(c => (string)c.Arguments[0]!)
        .ToArray();

    /// <summary>Messages of one logger's console lines at one level.</summary>
    public string[] Lines(string logger, LogLevel level) => _world.ConsoleLines.Lines
        .Where(l => l.Level == level && (l.Line.StartsWith("[" + logger + "] ", StringComparison.Ordinal) || l.Line.StartsWith("[" + logger + " F:", StringComparison.Ordinal)))
        .Select(l => l.Line[(l.Line.IndexOf("] ", StringComparison.Ordinal) + 2)..])
        .ToArray();

    /// <summary>The first scene as the program builds it, without the demo objects.</summary>
    public (Main Main, LuaMain Lua) BuildStartupObject(bool debugMode = true, bool secondSwitch = true,
        bool withComponentModules = true)
    {
        WriteRootModule("GameMain");
        var so = new SceneObject("Main");
        var main = so.AddComponent<Main>();
        main.debugMode = debugMode;
        main.mobilePhoneDisableHotupdate = secondSwitch;
        var lua = so.AddComponent<LuaMain>();
        lua.luaMainFile = main.gameMain;
        if (withComponentModules)
        {
            so.AddComponent<BraskSDKScript>();
            so.AddComponent<CloudSDKScript>();
            so.AddComponent<NativeManager>();
        }
        return (main, lua);
    }

    private LuaContent? _luaContent;

    /// <summary>The Lua sources of the packaged content bundles.</summary>
    internal LuaContent LuaSources => _luaContent ??= new LuaContent(_world.PackageRoot);

    /// <summary>A root module that does nothing, packaged as the content does it, unless one is there.</summary>
    public void WriteRootModule(string name, string code = "return {}")
    {
        if (!LuaSources.HasModule(name)) LuaSources.Module(name, code);
    }

    /// <summary>The root modules loaded since the recordings were last cleared, in order.</summary>
    public string[] RootModuleLoads(params string[] names) =>
        Lines("System", LogLevel.Info).Where(names.Contains).ToArray();
}
