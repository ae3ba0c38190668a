/*
 * Runs the demo modes through App.Update and the "mode" command, and judges them by three records:
 * the overlay label, the console's OUTPUT messages and the captured log lines. Each test calls
 * StartDemo first, which loads the scripts, registers the modes, enters mode 0 and then empties
 * the two line records. Frames moves the clock and updates the modules, and InOrder looks for
 * expected lines among others. The command and the console are static, so the constructor and
 * Dispose clear what would otherwise reach the next test.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Modes;

using App = Ostmere.App;
using Log = Ostmere.Log;

/// <summary>
/// The packaged demo modes (content/bundles/scripts) with the "mode" console command, on the real Lua
/// host: asked for the login, they walk on to the lobby and the game by themselves.
/// </summary>
public sealed class ModeDemoTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.ScriptHost);

    private const float FrameTime = 1f / 30f;

    public ModeDemoTests()
    {
        ModeCommands.ResetForTests();
        ScreenConsole.ClearLog();
    }

    public void Dispose()
    {
        ScreenConsole.UnRegisterCommandCallback("mode");
        ModeCommands.ResetForTests();
        _world.Dispose();
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first ancestor that holds the solution file;
    /// the parent of a drive's root is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string ScriptsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostmere.sln"))) return Path.Combine(dir.FullName, "content", "bundles", "scripts");
        throw new InvalidOperationException("Ostmere.sln not found above " + AppContext.BaseDirectory);
    }

    private void StartDemo()
    {
        foreach (string module in new[] { "LoginState", "LobbyState", "GamePlayState" })
            _world.ScriptHost.WriteTextAsset(module, File.ReadAllText(Path.Combine(ScriptsFolder(), module + ".txt")));
        App.RegisterModule(new GameStateMgr());
        _world.ScriptHost.StartScripts();
        // The order of these registrations gives the mode numbers: UpdateState 0, LoginState 1,
        // LobbyState 2, GamePlayState 3. The commands and labels in the tests depend on it.
        GameStateMgr.Register(new global::UpdateState());
        GameStateMgr.Register(new LuaGameState("LoginState"));
        GameStateMgr.Register(new LuaGameState("LobbyState"));
        GameStateMgr.Register(new LuaGameState("GamePlayState"));
        GameLog.logger.SetMinLevel(LogLevel.Info);
        Log.GameState.SetMinLevel(LogLevel.Debug);
        ModeCommands.Register();
        // Mode 0 is entered and its switch closed within one frame, before the records are
        // emptied, so that start-up lines cannot match what a test expects later.
        GameStateMgr.SetNextMode(0);
        Frames(1);
        _world.ConsoleLines.Lines.Clear();
        ScreenConsole.ClearLog();
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _world.Host.StepFrame(FrameTime);
            App.Update();
        }
    }

    private static string? Label() => ScreenOverlay.GetLines().Where(l => l.Key == ModeCommands.ModeLine).Select(l => l.Text).FirstOrDefault();

    private static string[] Output() => ScreenConsole.Messages()
        .Where(m => m.type == LogMessage.MessageType.OUTPUT).Select(m => m.text ?? "").ToArray();

    /// <summary>
    /// Each search starts after the previous match, so other lines may lie between, but a wrong
    /// order fails. With lines x, a, y, b the wanted a, b match at 1 and 3; wanted b, a fails, as
    /// the search for a starts at 4, the end.
    /// </summary>
    private static void InOrder(string[] lines, params string[] wanted)
    {
        int at = 0;
        foreach (string w in wanted)
        {
            int found = Array.FindIndex(lines, at, l => l == w);
            Assert.True(found >= 0, $"\"{w}\" missing after line {at} in:\n" + string.Join("\n", lines));
            at = found + 1;
        }
    }

    [Fact]
    public void AskedForTheLoginTheDemoModesWalkOnToTheLobbyAndTheGame()
    {
        StartDemo();
        Assert.Equal("mode: 0 UpdateState, no switch open", Label());

        Assert.Equal("mode: 1 LoginState requested", ScreenConsole.doCmd("mode", ["mode", "1"]));
        // 150 frames of 1/30 s are 5 s of game time for three switches and the lobby's delayed
        // action. Only mode 1 is requested here; the scripts ask for 2 and 3 themselves.
        Frames(150);

        Assert.Equal(3, GameStateMgr.GetMode());
        Assert.Equal("mode: 3 GamePlayState, no switch open", Label());
        string[] steps = ["GameStatePreUnload", "GameStateUnloaded", "GameStatePreLoad", "GameStateLoaded"];
        // The two unload steps name the mode being left, PreLoad has none to name and Loaded names
        // the new one, while the number is that of the target throughout: "GameStateUnloaded
        // UpdateState [mode 1]", then "GameStateLoaded LoginState [mode 1]".
        InOrder(Output(), [
            .. steps.Select(s => s + (s == "GameStatePreLoad" ? " (none)" : s == "GameStateLoaded" ? " LoginState" : " UpdateState") + " [mode 1]"),
            .. steps.Select(s => s + (s == "GameStatePreLoad" ? " (none)" : s == "GameStateLoaded" ? " LobbyState" : " LoginState") + " [mode 2]"),
            .. steps.Select(s => s + (s == "GameStatePreLoad" ? " (none)" : s == "GameStateLoaded" ? " GamePlayState" : " LobbyState") + " [mode 3]"),
        ]);
        string[] lines = _world.ConsoleLines.Texts;
        InOrder(lines,
            "[Main] LoginState.init", "[Main] LoginState.update", "[Main] LoginState asks for mode 2", "[Main] LoginState.release",
            "[Main] LobbyState.init", "[GameState] <color=green>StateEnter:Waiting</color>", "[Main] LobbyState waits",
            "[Main] LobbyState.update", "[Main] LobbyState delayed action: ready to play",
            "[GameState] <color=green>StateExit:Waiting</color>", "[Main] LobbyState stops waiting",
            "[GameState] <color=green>StateEnter:Leaving</color>", "[Main] LobbyState asks for mode 3", "[Main] LobbyState.release",
            "[Main] GamePlayState.init", "[Main] GamePlayState.update");
        // InOrder accepts repeated lines, so a delayed action or login update that ran twice would
        // only show in these counts.
        Assert.Single(lines, l => l.StartsWith("[Main] LobbyState delayed action", StringComparison.Ordinal));
        Assert.Single(lines, l => l == "[Main] LoginState.update");
        Assert.DoesNotContain(lines, l => l.Contains("GamePlayState.release", StringComparison.Ordinal));
        Assert.DoesNotContain(_world.ConsoleLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void TheCommandRefusesNumbersOutsideTheListAndAloneNamesTheMode()
    {
        StartDemo();
        Assert.Equal("usage: mode N (0 to 3)", ScreenConsole.doCmd("mode", ["mode", "4"]));
        Assert.Equal("usage: mode N (0 to 3)", ScreenConsole.doCmd("mode", ["mode", "-1"]));
        // -1 means that no mode is requested: the refused 4 and -1, one past each end of the list,
        // left nothing waiting.
        Assert.Equal(-1, GameStateMgr.GetNextMode());
        Assert.Equal("mode: 0 UpdateState, no switch open", ScreenConsole.doCmd("mode", ["mode"]));

        // A restart of the modules registers the command again; every step is still printed once.
        ModeCommands.Register();
        ScreenConsole.doCmd("mode", ["mode", "2"]);
        Frames(1);
        Assert.Single(Output(), o => o == "GameStatePreUnload UpdateState [mode 2]");
    }
}
