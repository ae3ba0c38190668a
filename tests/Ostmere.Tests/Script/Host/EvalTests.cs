/*
 * Runs Lua text in two ways, directly through ScriptMgr.Eval and as lines typed on ScreenConsole,
 * and checks results, printed answers and errors. Direct calls give back an array of objects or
 * throw, while the console turns results into one line of text and sends errors to the log. The
 * console path depends on an evaluator that exists only while a machine runs, so tests start the
 * scripts before typing.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Host;

/// <summary>Code strings run by the script manager and typed on the console.</summary>
public sealed class EvalTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.ScriptHost);

    // An internal build: a public one installs no evaluator on the console.
    public EvalTests()
    {
        // Written before any test starts its scripts, because the console gets its evaluator when
        // the machine starts.
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "client.config"), "[Application]\nMode = Internal\n");
        TrustState.ResetForTests();
    }

    /// <summary>
    /// Code that returns nothing gives null, while "return nil" gives an array holding one null.
    /// Lua integers arrive as long: in the loop row t[3] is 3 * 3, so the result is 9L with the
    /// length 3L.
    /// </summary>
    public static TheoryData<string, object?[]?> Results => new()
    {
        { "return 1, 2", new object?[] { 1L, 2L } },
        { "return 'a', 'b'", new object?[] { "a", "b" } },
        { "x = 1", null },
        { "return", null },
        { "return nil", new object?[] { null } },
        { "return 3 -- a trailing comment", new object?[] { 3L } },
        { "local t = {} for i = 1, 3 do t[i] = i * i end return t[3], #t", new object?[] { 9L, 3L } },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void EvalRunsTheCodeAsAFunctionBodyAndGivesItsResults(string code, object?[]? expected)
    {
        ScriptMgr scripts = _world.ScriptHost.StartScripts();

        Assert.Equal(expected, scripts.Eval(code));
    }

    [Fact]
    public void EvalRunsInTheGlobalEnvironmentAndPassesErrorsOn()
    {
        ScriptMgr scripts = _world.ScriptHost.StartScripts();

        // The global set by one call is still there for the next, so 41 + 1 gives 42. An error is
        // thrown to the caller, not logged and swallowed.
        scripts.Eval("counter = 41");
        Assert.Equal(new object?[] { 42L }, scripts.Eval("return counter + 1"));
        var e = Assert.Throws<LuaScriptException>(() => scripts.Eval("error('boom')"));
        Assert.Contains("boom", e.Message);
    }

    /// <summary>
    /// Results are joined with commas and nil becomes empty text, hence the two commas in
    /// "1,2.5,true,,z". Floats keep their Lua form, so 3.0 does not shrink to 3, and tables and
    /// functions show only their type name. Code without results prints "lua eval end".
    /// </summary>
    public static TheoryData<string, string> ConsoleTexts => new()
    {
        { "return 'a','b'", "a,b" },
        { "x = 1", "lua eval end" },
        { "return", "lua eval end" },
        { "return 1, 2.5, true, nil, 'z'", "1,2.5,true,,z" },
        { "return 3.0, -0.5, 1e20", "3.0,-0.5,1e+20" },
        { "return {}, print", "table,function" },
    };

    [Theory]
    [MemberData(nameof(ConsoleTexts))]
    public void TheConsolePrintsWhatTheCodeReturns(string line, string printed)
    {
        _world.ScriptHost.StartScripts();
        var answers = new List<string>();
        ScreenConsole.OutputAdded += answers.Add;

        ScreenConsole.EvalInputString(line);

        Assert.Equal(new[] { printed }, answers);
    }

    /// <summary>
    /// The expected text carries the chunk name and line number that Lua puts before its message,
    /// for syntax errors as well as runtime ones.
    /// </summary>
    public static TheoryData<string, string> FailingLines => new()
    {
        { "x = = 1", "[string \"chunk\"]:1: unexpected symbol near '='" },
        { "error('boom')", "[string \"chunk\"]:1: boom" },
        { "return nil .. 'a'", "[string \"chunk\"]:1: attempt to concatenate a nil value" },
    };

    /// <summary>A typed line whose Lua fails: one line on the screen and the terminal, the traces in the log file only, and the next line runs.</summary>
    [Theory]
    [MemberData(nameof(FailingLines))]
    public void ALuaErrorInATypedLineShowsOneLineAndItsTraceGoesToTheFile(string line, string shown)
    {
        _world.ScriptHost.StartScripts();
        var answers = new List<string>();
        ScreenConsole.OutputAdded += answers.Add;
        _world.ReloadLog();

        // Post only queues the lines; they run during the stepped frame. The second line proves
        // that a failure does not stop the rest of the queue.
        ConsoleInputQueue.Post(line);
        ConsoleInputQueue.Post("return 16");
        _world.Host.StepFrame();

        // The failed line adds nothing to the console's answers. Its message reaches screen and
        // terminal through the log, once each and without a trace, while the single file entry
        // also names the exception type and the stack.
        Assert.Equal(new[] { "16" }, answers);
        Assert.Equal(new[] { (LogLevel.Error, shown) }, _world.ScreenLines.Lines.Where(l => l.Level == LogLevel.Error));
        Assert.Equal(new[] { (LogLevel.Error, shown) }, _world.ConsoleLines.Lines.Where(l => l.Level == LogLevel.Error));
        string file = Assert.Single(_world.FileLines.Lines, l => l.Level == LogLevel.Error).Line;
        Assert.Contains("LuaScriptException: " + shown, file);
        Assert.Contains(" at Ostmere.", file);
    }

    [Fact]
    public void UnderLangPlPlTheConsolePluralisesANumberGroupedWithASpace()
    {
        _world.ScriptHost.StartScripts();
        TextCommands.Register();
        var answers = new List<string>();
        ScreenConsole.OutputAdded += answers.Add;

        ScreenConsole.EvalInputString("lang plPL");
        ScreenConsole.EvalInputString("return Ostmere.GameStrings.ParseLanguageRules(\"Masz 1 001 |4(monetę,monety,monet)\")");

        Assert.StartsWith("locale plPL (pl-PL)", answers[0], StringComparison.Ordinal);
        // The number must be read as 1001 across the space, which takes the third Polish form.
        // Reading just the last group, 001, would give 1 and so "monetę". The last answer is taken
        // because the lang command may print more than one line.
        Assert.Equal("Masz 1 001 monet", answers[^1]);
    }

    [Fact]
    public void TheConsoleHasTheEvaluatorOnlyWhileAMachineRuns()
    {
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        // Starting installs the evaluator, Shutdown removes it and a later Init installs one
        // again. Called directly, it returns the text instead of printing it.
        Assert.IsType<LuaEval>(ScreenConsole.evalInputString);

        scripts.Shutdown();
        Assert.Null(ScreenConsole.evalInputString);

        scripts.Init();
        Assert.Equal("7", ScreenConsole.evalInputString!.EvalInputString("return 7"));
    }

    [Fact]
    public void WithoutAMachineEvalRunsNothing()
    {
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        scripts.Shutdown();

        // Null alone does not tell this case from code that returns nothing; the logged error
        // does.
        Assert.Null(scripts.Eval("return 1"));
        Assert.Equal(new[] { "虚拟机是空的" }, _world.ScriptHost.Messages("System", LogLevel.Error));
    }

    [Fact]
    public void TheTracebackNeedsTheRegisteredModule()
    {
        // This static call must come before StartScripts, while no manager is registered; it then
        // answers with a fixed word instead of a Lua traceback.
        Assert.Equal("noScriptMgr", ScriptMgr.GetDebugTraceBack());

        _world.ScriptHost.StartScripts();

        Assert.StartsWith("stack traceback:", ScriptMgr.GetDebugTraceBack());
    }

    [Fact]
    public void TheBuiltInModulesAreRegisteredInTheirOrderAndEachOpens()
    {
        ScriptMgr scripts = _world.ScriptHost.StartScripts();

        Assert.Equal(new[] { "ei", "pb", "pb.buffer", "pb.conv", "pb.io", "pb.slice", "mime.core" },
            ScriptMgr.BuiltInModules.Select(m => m.Name));
        Assert.Equal(new object?[] { "table" }, scripts.Eval("return type(require 'ei')"));
        // The other modules are each checked by one function they must offer. Names go in as Lua
        // globals, so the same code string serves all the pairs.
        foreach (var (name, member) in new[] { ("pb", "encode"), ("pb.buffer", "new"), ("pb.conv", "encode_sint32"),
                     ("pb.io", "read"), ("pb.slice", "new"), ("mime.core", "b64") })
        {
            scripts.luaEnv!.Globals.Set("name", name);
            scripts.luaEnv!.Globals.Set("member", member);
            Assert.Equal(new object?[] { "function" }, scripts.Eval("return type(require(name)[member])"));
        }
    }

    public void Dispose() => _world.Dispose();
}
