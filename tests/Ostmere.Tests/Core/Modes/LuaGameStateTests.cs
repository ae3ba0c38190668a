/*
 * Runs Lua-backed game modes through the real script host and mode switcher and checks which
 * module functions are called, in what order and with what state. Start writes the modules as text
 * assets, starts the scripts, creates the Lua list "calls" and registers the modes; Enter and
 * Frame then drive the switcher, and Calls reads the list back. The modules report by appending to
 * "calls", so the list must exist before a mode is entered. It is not emptied between frames, so
 * an expectation covers the whole test.
 */
using System.Globalization;
using Ostmere.Tests.Script.Host;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Modes;

using Log = Ostmere.Log;

/// <summary>Game modes driven by Lua modules, on the real Lua host and the real switcher.</summary>
public sealed class LuaGameStateTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.ScriptHost);

    // Records into the global list "calls": its own count of entries (module state), a count kept in
    // its environment, and whether the switch to it was still open when its "init" ran.
    private const string Lobby = """
        local M = {}
        local inits = 0
        function M.init()
          inits = inits + 1
          envCount = (envCount or 0) + 1
          calls[#calls + 1] = "lobby init " .. inits .. " " .. envCount .. " open=" .. tostring(Ostmere.GameStateMgr.IsTransitioning())
        end
        function M.update(dt) calls[#calls + 1] = "lobby update " .. dt end
        function M.release() calls[#calls + 1] = "lobby release" end
        return M
        """;

    /// <summary>
    /// Leaves out "update" on purpose, to show that the mode does without a function its module
    /// does not define.
    /// </summary>
    private const string NoUpdate = """
        return {
          init = function() calls[#calls + 1] = "quiet init" end,
          release = function() calls[#calls + 1] = "quiet release" end,
        }
        """;

    /// <summary>
    /// Registration and requests use the static methods; this instance supplies DoUpdate and
    /// Shutdown.
    /// </summary>
    private readonly GameStateMgr _modes = new();
    /// <summary>
    /// Set only when a test starts the scripts. Calls depends on it, so the test without a script
    /// manager checks the mode and the log instead.
    /// </summary>
    private ScriptMgr _scripts = null!;

    /// <summary>
    /// The order of the names fixes the mode numbers: Start("QuietState", "LobbyState") makes the
    /// lobby mode 1. All module texts are written whatever names are given, so a name without one,
    /// such as "MissingState", stands for a missing module.
    /// </summary>
    private void Start(params string[] modeNames)
    {
        _world.ScriptHost.WriteTextAsset("LobbyState", Lobby);
        _world.ScriptHost.WriteTextAsset("QuietState", NoUpdate);
        _world.ScriptHost.WriteTextAsset("NumberState", "return 42");
        _world.ScriptHost.WriteTextAsset("BrokenInitState", "return { init = function() error('init went wrong') end, update = function() calls[#calls + 1] = 'broken update' end }");
        _scripts = _world.ScriptHost.StartScripts();
        _scripts.Eval("calls = {}");
        foreach (string name in modeNames) GameStateMgr.Register(new LuaGameState(name));
        Log.GameState.SetMinLevel(LogLevel.Info);
    }

    /// <summary>
    /// The request is only stored by SetNextMode; the frame that follows carries out the switch.
    /// </summary>
    private void Enter(int mode, float dt = 0.5f)
    {
        GameStateMgr.SetNextMode(mode);
        Frame(dt);
    }

    /// <summary>
    /// The host and the switcher advance by the same step. That step is what a module's update
    /// receives, so Frame(0.25f) yields "lobby update 0.25".
    /// </summary>
    private void Frame(float dt = 0.5f)
    {
        _world.Host.StepFrame(dt);
        _modes.DoUpdate(dt);
    }

    /// <summary>
    /// Returns everything recorded so far, converting entries with the invariant culture so that
    /// the text does not depend on the machine.
    /// </summary>
    private string[] Calls() => ScriptHostHelpers.Sequence(ScriptHostHelpers.Global<LuaTable>(_scripts, "calls")).Select(c => Convert.ToString(c, CultureInfo.InvariantCulture)!).ToArray();

    /// <summary>
    /// Both counters are 1 again on the second visit: the module's local "inits" shows that its
    /// chunk ran anew, and "envCount" that it got a fresh environment. "open=false" shows that the
    /// switch is closed before "init" runs.
    /// </summary>
    [Fact]
    public void LeavingAndEnteringAgainStartsTheModuleAfresh()
    {
        Start("LobbyState", "QuietState");

        Enter(0);
        Frame(0.25f);
        Enter(1);
        Frame();
        Enter(0);

        Assert.Equal(
        [
            "lobby init 1 1 open=false",
            "lobby update 0.25",
            // The frame that begins the switch still updates the mode it leaves.
            "lobby update 0.5",
            "lobby release",
            "quiet init",
            "quiet release",
            "lobby init 1 1 open=false",
        ], Calls());
        Assert.Empty(_world.ScriptHost.Messages("GameState", LogLevel.Error));
    }

    [Fact]
    public void ASecondEntryWithoutLeavingCallsTheSameInitAgain()
    {
        Start("LobbyState");
        Enter(0);
        var lobby = (LuaGameState)GameStateMgr.GetState()!;

        // Calling OnInit directly, without OnDestroy in between, keeps the loaded module, so both
        // counters go to 2. Of the two OnDestroy calls, only the first finds something to release.
        lobby.OnInit();
        lobby.OnDestroy();
        lobby.OnDestroy();

        Assert.Equal(["lobby init 1 1 open=false", "lobby init 2 2 open=false", "lobby release"], Calls());
    }

    [Fact]
    public void AModuleWithoutUpdateRunsWithNoPerFrameCall()
    {
        Start("QuietState", "LobbyState");
        Enter(0);
        Frame();
        Frame();
        Enter(1);

        Assert.Equal(["quiet init", "quiet release", "lobby init 1 1 open=false"], Calls());
        Assert.Equal(1, GameStateMgr.GetMode());
    }

    /// <summary>
    /// One name has no module and the other's module returns 42. Either way the mode enters, closes
    /// its switch and can be left again, and the single error shows that later frames and the exit
    /// log nothing more.
    /// </summary>
    [Theory]
    [InlineData("MissingState")]
    [InlineData("NumberState")]
    public void AModeWithoutAModuleTableIsLoggedAndRunsWithNoFunctions(string name)
    {
        Start(name, "LobbyState");
        var mode = new LuaGameState(name);
        mode.OnDestroy(); // never entered: nothing to drop

        Enter(0);
        Assert.False(GameStateMgr.IsTransitioning());
        Assert.True(GameStateMgr.IsStateLoaded());
        Frame();
        Enter(1);

        Assert.Equal(["lobby init 1 1 open=false"], Calls());
        string expected = "game mode " + name + ": the Lua module \"" + name + "\" is missing or returns no table; the mode runs without its functions";
        Assert.Equal([expected], _world.ScriptHost.Messages("Lua", LogLevel.Error));
    }

    /// <summary>
    /// The mode is declared loaded before "init" runs, so the error is logged by the switcher while
    /// the mode stays current. Its table is kept as well, which is why the next frame still records
    /// "broken update".
    /// </summary>
    [Fact]
    public void AFailingInitReachesTheSwitcherWhichKeepsTheLoadedMode()
    {
        Start("BrokenInitState", "LobbyState");
        Enter(0);

        string error = Assert.Single(_world.ScriptHost.Messages("GameState", LogLevel.Error));
        Assert.Contains("init went wrong", error, StringComparison.Ordinal);
        Assert.False(GameStateMgr.IsTransitioning());
        Assert.Equal("BrokenInitState", GameStateMgr.GetState()!.name);
        Frame();
        Assert.Equal(["broken update"], Calls());
        Enter(1);
        Assert.Equal("LobbyState", GameStateMgr.GetState()!.name);
    }

    /// <summary>
    /// StartScripts is not called here, so there is no Lua side to load from. The mode still counts
    /// as loaded, and entering, updating and leaving it log no Lua error.
    /// </summary>
    [Fact]
    public void WithoutTheScriptManagerTheModeRunsWithNoFunctions()
    {
        _world.ScriptHost.WriteTextAsset("LobbyState", Lobby);
        var mode = new LuaGameState("LobbyState");
        GameStateMgr.Register(mode);

        Enter(0);
        Frame();
        // Mode 0 is already current, so this request is only cleared and does not enter the mode
        // again.
        Enter(0);
        mode.OnDestroy();

        Assert.Same(mode, GameStateMgr.GetState());
        Assert.True(GameStateMgr.IsStateLoaded());
        Assert.Empty(_world.ScriptHost.Messages("Lua", LogLevel.Error));
    }

    [Fact]
    public void TheSkillEditorTwinAlsoCallsTestAndLateUpdateAndGivesItsTable()
    {
        _world.ScriptHost.WriteTextAsset("SkillEditorState", """
            local M = { kind = "editor" }
            for _, name in ipairs({ "init", "update", "release", "test", "lateUpdate" }) do
              M[name] = function(dt) calls[#calls + 1] = name .. (dt and (" " .. dt) or "") end
            end
            return M
            """);
        _scripts = _world.ScriptHost.StartScripts();
        _scripts.Eval("calls = {}");
        var editor = new LuaSkillEditorState("SkillEditorState");
        GameStateMgr.Register(editor);
        // Before entry there is no table, and Test and OnLateUpdate do nothing; the final list
        // holds just one "test" and one "lateUpdate".
        Assert.Null(editor.GetLuaTable());
        editor.Test();
        editor.OnLateUpdate();

        Enter(0);
        Frame(0.25f);
        // Neither call comes from the switcher in this test, so their order in the list is the
        // order in which they are made here.
        editor.OnLateUpdate();
        editor.Test();
        Assert.Equal("editor", editor.GetLuaTable()!.Get<string>("kind"));
        // Shutdown leaves the current mode, which records "release" and drops the table, so
        // GetLuaTable gives null again.
        _modes.Shutdown();

        Assert.Equal(["init", "update 0.25", "lateUpdate", "test", "release"], Calls());
        Assert.Null(editor.GetLuaTable());
        // The two OnInit methods are told apart by sign: negative for the skill editor class, zero
        // or above for LuaGameState. GetMethod with a bare name needs a single public OnInit on
        // each type, or it throws.
        Assert.True(OverrideSlots.SlotOf(typeof(LuaSkillEditorState).GetMethod(nameof(LuaSkillEditorState.OnInit))!) < 0);
        Assert.True(OverrideSlots.SlotOf(typeof(LuaGameState).GetMethod(nameof(LuaGameState.OnInit))!) >= 0);
    }

    public void Dispose() => _world.Dispose();
}
