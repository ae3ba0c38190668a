using System.Globalization;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Modes;

using Log = Ostmere.Log;

/// <summary>
/// A mode that writes what the switcher does with it into the trace. It declares itself loaded first
/// thing in its <see cref="OnInit"/> unless <see cref="NeverLoads"/> is set; a test can make its next
/// entry fail before or after that.
/// </summary>
internal sealed class TraceMode(string modeName, List<string> trace) : GameState
{
    public bool NeverLoads;
    public bool FailBeforeLoaded;
    public bool FailAfterLoaded;

    public override string name
    {
        get => modeName;
        set { }
    }

    public override void OnInit()
    {
        trace.Add(modeName + ".init");
        if (FailBeforeLoaded)
        {
            FailBeforeLoaded = false;
            throw new InvalidOperationException(modeName + " could not start");
        }
        if (!NeverLoads) GameStateMgr.NotifySceneLoaded();
        if (FailAfterLoaded)
        {
            FailAfterLoaded = false;
            throw new InvalidOperationException(modeName + " failed after it was loaded");
        }
    }

    public override void OnUpdate(float elapsed) => trace.Add(modeName + ".update");

    public override void OnDestroy() => trace.Add(modeName + ".destroy");
}

/// <summary>
/// The switcher on its own, driven frame by frame on the manual clock (0.25 s a frame), with one trace
/// in order of what happened: the four events, the modes' calls, the "GameState" log lines in short
/// form ("load", "start1", "profile1:0.5", "exception:Type"…) and "clear" for each clean-up of the
/// older loader's caches.
/// </summary>
internal sealed class ModeHelpers
{
    private readonly FrameworkWorld _world;

    public const float FrameTime = 0.25f;

    internal readonly List<string> Trace = new();
    internal readonly GameStateMgr Manager = new();
    private int _clearsSeen;

    public ModeHelpers(FrameworkWorld world)
    {
        _world = world;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Log.GameState.SetMinLevel(LogLevel.Debug);
        _world.ConsoleLines.OnWrite = (_, line) => OnLine(line);
        GameStateMgr.GameStatePreUnload += s => Add("PreUnload(" + Name(s) + ")");
        GameStateMgr.GameStateUnloaded += s => Add("Unloaded(" + Name(s) + ")");
        GameStateMgr.GameStatePreLoad += s => Add("PreLoad(" + Name(s) + ")");
        GameStateMgr.GameStateLoaded += s => Add("Loaded(" + Name(s) + ")");
    }

    /// <summary>Registers modes A, B, C and D (numbers 0 to 3) that write into the trace.</summary>
    internal TraceMode[] RegisterFourModes()
    {
        var modes = new[] { "A", "B", "C", "D" }.Select(n => new TraceMode(n, Trace)).ToArray();
        foreach (TraceMode m in modes) GameStateMgr.Register(m);
        return modes;
    }

    /// <summary>One frame: the clock moves, then the module's update.</summary>
    public void Frame()
    {
        _world.Host.StepFrame(FrameTime);
        Manager.DoUpdate(FrameTime);
    }

    /// <summary>The trace so far (with clean-ups not yet seen), and a fresh one.</summary>
    public string TakeTrace()
    {
        Add(null);
        string text = string.Join(" ", Trace);
        Trace.Clear();
        return text;
    }

    /// <summary>Mode, next, previous, whether a switch is open, the loading priority and the current mode's name.</summary>
    public static string Summary() => string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3} {4} {5}",
        GameStateMgr.GetMode(), GameStateMgr.GetNextMode(), GameStateMgr.GetPrevMode(),
        GameStateMgr.IsTransitioning() ? "open" : "closed", Application.BackgroundLoadingPriority, Name(GameStateMgr.GetState()));

    private static string Name(GameState? s) => s?.name ?? "-";

    private void Add(string? entry)
    {
        int clears = AssetCache.ClearAllCalls.Count;
        for (; _clearsSeen < clears; _clearsSeen++) Trace.Add("clear");
        if (entry is not null) Trace.Add(entry);
    }

    private void OnLine(string line)
    {
        if (!line.StartsWith("[GameState", StringComparison.Ordinal)) return;
        string message = line[(line.IndexOf("] ", StringComparison.Ordinal) + 2)..];
        Add(message switch
        {
            "GameState load start." => "load",
            "\tGameStateMgr.Shutdown() completed" => "shutdown",
            _ when message.StartsWith("GameState start switch mode ", StringComparison.Ordinal) => "start" + message[28..],
            _ when message.StartsWith("GameState finish switch mode ", StringComparison.Ordinal) => "finish" + message[29..],
            _ when message.StartsWith("Profile Scene Load ", StringComparison.Ordinal) => "profile" + message[19..].Replace(" ", "", StringComparison.Ordinal),
            _ when message.Contains("Exception: ", StringComparison.Ordinal) => "exception:" + message[..message.IndexOf(':', StringComparison.Ordinal)],
            _ => message,
        });
    }
}
