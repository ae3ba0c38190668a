/*
 * Checks which functions of a root module's Lua table are called by LuaRootBehaviour, and by
 * LuaMain for the pipeline's finish, and in what order. A test stores a module text, often
 * Recorder, starts it with RunLua and drives frames, keys and focus. It then compares the global
 * list "calls" with the expected sequence. Calls reads through _scripts, so StartRoot, or a test
 * that builds its own component, must have set that field first.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Host;

/// <summary>What a root module receives from its component, and in which order.</summary>
public sealed class RootHostTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.ScriptHost);

    // Records every call in the global list "calls" (the root module lives in the global space).
    private const string Recorder = """
        calls = calls or {}
        local function record(...)
          local parts = table.pack(...)
          for i = 1, parts.n do parts[i] = tostring(parts[i]) end
          calls[#calls + 1] = table.concat(parts, " ", 1, parts.n)
        end
        local M = {}
        function M.init() record("init", M.arg) end
        function M.update(dt) record("update", string.format("%.2f", dt)) end
        function M.lateUpdate() record("lateUpdate") end
        function M.focus(f) record("focus", f) end
        function M.back() record("back") end
        function M.quit() record("quit") end
        function M.release() record("release") end
        function M.updateFinish() record("updateFinish") end
        function M.OnChecked(v) record("OnChecked", math.type(v), v) end
        return M
        """;

    private ScriptMgr _scripts = null!;

    /// <summary>
    /// The component is only prepared here; the caller still has to call RunLua, which loads the
    /// module and calls its init.
    /// </summary>
    private LuaRootBehaviour StartRoot(string module, string code, string? arg = null)
    {
        _world.ScriptHost.WriteTextAsset(module, code);
        _scripts = _world.ScriptHost.StartScripts();
        var root = new SceneObject("root").AddComponent<LuaRootBehaviour>();
        root.luaMainFile = module;
        root.arg = arg;
        return root;
    }

    /// <summary>
    /// If no module has created the list, the result is an empty array rather than an error.
    /// </summary>
    private object?[] Calls() => ScriptHostHelpers.Global<LuaTable?>(_scripts, "calls") is { } t ? ScriptHostHelpers.Sequence(t) : [];

    [Fact]
    public void TheModuleGetsItsFrameFocusBackKeyAndQuitCallsInOrder()
    {
        // The argument reaches the module as the field arg of its table, so init records "init
        // hello"; without one it records "init nil".
        LuaRootBehaviour root = StartRoot("GameMain", Recorder, arg: "hello");
        root.RunLua(null);
        Time.TimeScale = 0.5f; // "update" gets the unscaled frame time

        // With a time scale of 0.5 the scaled frame time would be 0.125, so "update 0.25" can only
        // come from the unscaled time.
        _world.Host.StepFrame(0.25f);
        InputFeed.SetKey(KeyCode.Escape, true);
        _world.Host.StepFrame(0.25f);
        _world.Host.StepFrame(0.25f); // held: no "back"
        // The "back" call belongs to letting the key go, not to pressing it: it is recorded in the
        // frame after this line, between update and lateUpdate.
        InputFeed.SetKey(KeyCode.Escape, false);
        InputFeed.SetFocus(false);
        _world.Host.StepFrame(0.25f);
        // Quitting calls quit while the module is still loaded and release after it; then
        // RunningModule is null.
        FrameLoop.Quit();

        Assert.Equal(new object?[]
        {
            "init hello",
            "update 0.25", "lateUpdate",
            "update 0.25", "lateUpdate",
            "update 0.25", "lateUpdate",
            "focus false", "update 0.25", "back", "lateUpdate",
            "quit", "release",
        }, Calls());
        Assert.Null(root.RunningModule);
    }

    [Fact]
    public void AModuleWithoutAnyFunctionRunsThroughEveryEvent()
    {
        // An empty table is a valid root module: each function is optional, and an absent one is
        // skipped without an error.
        LuaRootBehaviour root = StartRoot("Empty", "return {}");
        root.RunLua(null);

        InputFeed.SetKey(KeyCode.Escape, true);
        _world.Host.StepFrame();
        InputFeed.SetKey(KeyCode.Escape, false);
        InputFeed.SetFocus(false);
        _world.Host.StepFrame();
        root.LuaCall("missing");
        // LuaCall with a name the module lacks does nothing, with or without a value.
        root.LuaCall("missing", 3);
        FrameLoop.Quit();

        Assert.DoesNotContain(_world.ConsoleLines.Lines, l => l.Level == LogLevel.Error);
        Assert.Null(root.RunningModule);
    }

    [Fact]
    public void QuitIsLookedUpWhenItIsNeededButTheFrameFunctionsOnlyAtTheStart()
    {
        LuaRootBehaviour root = StartRoot("Late", """
            calls = {}
            local M = {}
            function M.init()
              M.focus = function() calls[#calls + 1] = "focus" end
              M.quit = function() calls[#calls + 1] = "quit" end
            end
            return M
            """);
        root.RunLua(null);

        InputFeed.SetFocus(false);
        _world.Host.StepFrame();
        FrameLoop.Quit();

        // Both functions are added during init. The focus function is missing from the list
        // because the frame functions were fetched before init ran, while quit was looked up at
        // the moment of quitting.
        Assert.Equal(new object?[] { "quit" }, Calls());
    }

    [Fact]
    public void RunningAnotherModuleReleasesTheFirstAndClearTwiceIsHarmless()
    {
        LuaRootBehaviour root = StartRoot("GameMain", Recorder);
        // Only the init line differs, to tell the modules apart. Both run in one machine, and
        // "calls = calls or {}" keeps the list going across them.
        _world.ScriptHost.WriteTextAsset("Other", Recorder.Replace("record(\"init\", M.arg)", "record(\"init other\")"));

        root.RunLua(null);
        // The first module gets its release before the second gets init, so two root modules are
        // never active together.
        root.RunLua("Other");
        root.Clear();
        root.Clear();

        Assert.Equal(new object?[] { "init nil", "release", "init other", "release" }, Calls());
    }

    [Fact]
    public void LuaCallPassesOneValueAndAnEnumerationArrivesAsItsNumber()
    {
        LuaRootBehaviour root = StartRoot("GameMain", Recorder);
        root.RunLua(null);

        // The recorder writes math.type of the value before the value itself, which separates an
        // enumeration sent as an integer from one sent as text or as a float.
        root.LuaCall("OnChecked", LogLevel.Warning);
        root.LuaCall("OnChecked", 2.5);

        Assert.Equal(new object?[] { "init nil", "OnChecked integer " + (int)LogLevel.Warning, "OnChecked float 2.5" }, Calls());
    }

    /// <summary>
    /// A null name falls back to the main file setting, but an empty one does not: the third row
    /// has a usable setting and still fails.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> BadStarts => new()
    {
        // main file setting, name given to RunLua, module text (null: no text), the error
        { null, null, null, "lua main file is null!" },
        { "", null, null, "lua main file is null!" },
        { "GameMain", "", null, "lua main file is null!" },
        { "GameMain", null, "return 5", "lua main file not return module table!" },
        { "GameMain", null, "return", "lua main file not return module table!" },
        { "GameMain", null, null, "BundleIndex中找不到资源:GameMain，尝试从DLL中加载，但是失败了" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void ARootModuleThatCannotStartRaisesToTheCaller(string? setting, string? name, string? code, string message)
    {
        // Without a text asset the failure comes from the loader, so the last row expects its
        // message and not one about the module table.
        if (code is not null) _world.ScriptHost.WriteTextAsset("GameMain", code);
        _scripts = _world.ScriptHost.StartScripts();
        var root = new SceneObject("root").AddComponent<LuaRootBehaviour>();
        root.luaMainFile = setting;

        // If RunLua did not throw, this would be null and reading the message below would fail the
        // test.
        Exception e = Record.Exception(() => root.RunLua(name))!;

        Assert.Contains(message, e.Message);
        Assert.Null(root.RunningModule);
        _world.Host.StepFrame(); // nothing is called afterwards
    }

    [Fact]
    public void AnErrorInAModuleFunctionReachesTheEngineAndTheModuleKeepsRunning()
    {
        LuaRootBehaviour root = StartRoot("Faulty", """
            ticks = 0
            return { update = function() ticks = ticks + 1 if ticks == 1 then error("first frame") end end }
            """);
        root.RunLua(null);

        _world.Host.StepFrames(3);

        // The counter is raised before the error is thrown, so the failing first frame counts as
        // well and three frames give 3.
        Assert.Equal(3L, ScriptHostHelpers.Global<object?>(_scripts, "ticks"));
        // The frame loop catches the error and logs it, which is why the following frames still
        // call update.
        Assert.Contains(_world.ConsoleLines.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("first frame", StringComparison.Ordinal));
        Assert.Equal("Faulty", root.RunningModule);
    }

    [Fact]
    public void LuaMainRelaysThePipelinesFinish()
    {
        _world.ScriptHost.WriteTextAsset("GameMain", Recorder);
        _scripts = _world.ScriptHost.StartScripts();
        var main = new SceneObject("Main").AddComponent<LuaMain>();
        main.luaMainFile = "GameMain";

        // StartGame runs the module named in luaMainFile; no argument is set, so the list begins
        // with "init nil".
        main.StartGame();
        main.OnUpdateFinish();

        Assert.Same(main, LuaMain.instance);
        Assert.Equal(new object?[] { "init nil", "updateFinish" }, Calls());
        Assert.Contains("LuaMain ResCompleteModule InitLuaModule", _world.ScriptHost.Messages("System", LogLevel.Info));
    }

    public void Dispose() => _world.Dispose();
}
