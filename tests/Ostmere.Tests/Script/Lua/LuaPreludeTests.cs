/*
 * Checks the Lua 5.1 functions that the prelude adds on top of Lua 5.4: getfenv, setfenv, unpack
 * and loadstring. In 5.4 a function reaches its globals through an upvalue named _ENV, which
 * closures of one chunk share, so much of the testing is about changing one function's environment
 * without touching its neighbours and about counting call levels past tail calls. The table
 * Lua51Cases serves two tests: one runs its chunks in the machine, the other hands the same chunks
 * to a real lua5.1 process through Lua51Oracle and compares the answers. A changed expectation
 * therefore has to hold in both.
 */
namespace Ostmere.Tests.Script.Lua;

public class LuaPreludeTests : IDisposable
{
    private readonly LuaMachine _lua = LuaTest.NewMachine();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Builds an environment that reads through to the globals but keeps its own assignments, since
    /// its metatable has __index and no __newindex. The raw set stores instanceName in the
    /// environment itself.
    /// </summary>
    private LuaTable NewEnv(string name)
    {
        var env = _lua.NewTable();
        var meta = _lua.NewTable();
        meta.Set("__index", _lua.Globals);
        env.SetMetatable(meta);
        env.RawSet("instanceName", name);
        return env;
    }

    [Fact]
    public void OneCompiledModuleRunsAsSeparateInstancesUnderTwoEnvironments()
    {
        // The module is compiled once; each instance runs it again with its own environment.
        var module = _lua.Load("""
            count = (count or 0) + 1
            local M = {}
            function M.describe() return instanceName, count end
            function M.bump() count = count + 10 end
            return M
            """, "SharedModule");
        // The environment has to be set before the call, because the module's top-level code
        // already assigns count. Closures created during that call keep the environment of their
        // run.
        var runIn = _lua.Eval<LuaFunction>("return function(env, func) setfenv(func, env) return func() end");

        var envA = NewEnv("first");
        var envB = NewEnv("second");
        var a = (LuaTable)runIn.Call(envA, module)![0]!;
        var b = (LuaTable)runIn.Call(envB, module)![0]!;

        // Closures made by the first instance still see the first environment after the second run.
        Assert.Equal(new object?[] { "first", 1L }, a.Get<LuaFunction>("describe").Call());
        // The second run starts from a nil count in its own environment, so it reports 1 and not
        // 2.
        Assert.Equal(new object?[] { "second", 1L }, b.Get<LuaFunction>("describe").Call());

        a.Get<LuaFunction>("bump").Action();
        // Only the first instance was bumped: 1 + 10 gives 11 in envA while envB stays at 1, and
        // nothing leaked into the globals.
        Assert.Equal(11, envA.RawGet<int>("count"));
        Assert.Equal(1, envB.RawGet<int>("count"));
        Assert.Null(_lua.Globals.RawGet<object?>("count"));
        Assert.False(a.RefersToSameValue(b));
    }

    [Fact]
    public void GetfenvReportsTheEnvironmentAFunctionRunsIn()
    {
        // The script's six comparisons cover a function given its own environment, asked from
        // inside and outside, then level 0, a C function, the default level, and a Lua function
        // that reads no globals. The last four must all report _G.
        var env = NewEnv("e");
        _lua.Globals.Set("theEnv", env);
        var results = _lua.Run("""
            local f = load("local e = getfenv(1) return e")
            setfenv(f, theEnv)
            local g = function() end
            return f() == theEnv, getfenv(f) == theEnv, getfenv(0) == _G, getfenv(print) == _G, getfenv() == _G, getfenv(g) == _G
            """)!;
        Assert.All(results, r => Assert.Equal(true, r));
    }

    [Fact]
    public void SetfenvOfLevelOneReplacesTheCallersGlobals()
    {
        // Level 1 is the function that calls setfenv. The x read after that call sees the private
        // table, while the chunk, which shared its environment with f until then, still sees the
        // global.
        var results = _lua.Run("""
            local function f()
              setfenv(1, { x = 'private' })
              return x
            end
            x = 'global'
            return f(), x
            """)!;
        Assert.Equal(new object?[] { "private", "global" }, results);
    }

    [Fact]
    public void LevelsAboveATailCallStillCountFromTheCaller()
    {
        // inner tail-calls getfenv, so Lua has already dropped inner's frame when the prelude's
        // function runs. Level 2 must still mean the caller of inner, which is outer with its
        // marked environment.
        var results = _lua.Run("""
            local function outer()
              local function inner() return getfenv(2) end
              return inner() == getfenv(1)
            end
            setfenv(outer, setmetatable({ marker = true }, { __index = _G }))
            return outer()
            """)!;
        Assert.Equal(new object?[] { true }, results);
    }

    [Fact]
    public void SetfenvReturnsTheFunctionAndLeavesFunctionsWithoutGlobalsAlone()
    {
        // This function reads no global, so in Lua 5.4 it has no _ENV upvalue to replace. setfenv
        // must still return it, and it must still work: f(1) gives 2.
        var results = _lua.Run("""
            local f = function(a) return a + 1 end
            return setfenv(f, {}) == f, f(1)
            """)!;
        Assert.Equal(new object?[] { true, 2L }, results);
    }

    /// <summary>
    /// In the last row both calls are tail calls: level 1 is g, and level 2 falls on the frame of
    /// f, which is gone. Expected texts are matched as fragments because Lua puts the position in
    /// front of the message.
    /// </summary>
    [Theory]
    [InlineData("setfenv(function() return x end, 5)", "table expected, got number")]
    [InlineData("setfenv(print, {})", "cannot change environment of given object")]
    [InlineData("setfenv(0, {})", "cannot change the environment of the running thread")]
    [InlineData("getfenv(-1)", "level must be non-negative")]
    [InlineData("getfenv(50)", "invalid level")]
    [InlineData("getfenv('x')", "number expected, got string")]
    [InlineData("local function g() return getfenv(2) end local function f() return g() end f()", "no function environment for tail call at level 2")]
    public void EnvironmentFunctionsRejectWhatLua51Rejects(string code, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run(code));
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// Environment cases with the answers Lua 5.1 gives (each chunk returns a text). The functions
    /// are the prelude's, called in every position: a tail call of them must still see the frame
    /// that made it, and levels above a tail-called function count its lost caller as 5.1 did. (A
    /// function whose environment is asked for reads a global: in Lua 5.4 a function that reads none
    /// has no environment of its own to report.)
    /// </summary>
    public static readonly TheoryData<string, string, string> Lua51Cases = new()
    {
        { "tail getfenv()", "local M = setmetatable({}, {__index=_G}) local function f() return getfenv() end setfenv(f, M) return tostring(f() == M)", "true" },
        { "tail getfenv(1)", "local M = setmetatable({}, {__index=_G}) local function f() return getfenv(1) end setfenv(f, M) return tostring(f() == M)", "true" },
        { "getfenv(1)", "local M = setmetatable({}, {__index=_G}) local function f() local e = getfenv(1) return e end setfenv(f, M) return tostring(f() == M)", "true" },
        { "getfenv(0)", "local M = setmetatable({}, {__index=_G}) local function f() return getfenv(0) end setfenv(f, M) return tostring(f() == _G)", "true" },
        { "tail setfenv(1, M)", "local M = {} local function f() return setfenv(1, M) end local r = f() return tostring(r == f) .. ' ' .. tostring(getfenv(f) == M)", "true true" },
        { "setfenv(1, M) then a global", "local M = {x = 'inside'} x = 'outside' local function f() setfenv(1, M) return x end local r = f() return r .. ' ' .. x", "inside outside" },
        { "module idiom", "local function mod() local M = {answer = 42} setfenv(1, M) function get() return answer end return M end local M = mod() return tostring(M.get()) .. ' ' .. tostring(get)", "42 nil" },
        { "getfenv(2) above a tail call", "local function g() return getfenv(2) end local function f() return g() end local ok, e = pcall(f) return tostring(ok) .. ' ' .. tostring(e):gsub('^.-:%d+: ', '')", "false no function environment for tail call at level 2" },
        { "getfenv(3) past a tail call", "local E = setmetatable({}, {__index=_G}) local function g() local e = getfenv(3) return e end local function f() return g() end local function h() local r = f() return r, type end setfenv(h, E) return tostring(h() == E)", "true" },
        { "getfenv(2)", "local E = setmetatable({}, {__index=_G}) local function g() return getfenv(2) end local function f() local r = g() return r, type end setfenv(f, E) return tostring(f() == E)", "true" },
        { "getfenv(1) through pcall", "local ok, e = pcall(getfenv, 1) return tostring(ok) .. ' ' .. tostring(e == _G)", "true true" },
        { "invalid level", "local ok, e = pcall(getfenv, 50) return tostring(ok) .. ' ' .. tostring(e):match('%(.-%)$')", "false (invalid level)" },
    };

    /// <summary>
    /// The name plays no part in the answer; it labels the row in the test report and in the
    /// comparison with lua5.1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lua51Cases))]
    public void EnvironmentFunctionsAnswerAsLua51Does(string name, string chunk, string expected)
    {
        Assert.Equal(expected, _lua.Eval<string>(chunk));
        Assert.NotNull(name);
    }

    [NeedsTool("lua5.1")]
    public void TheExpectedAnswersAreThoseOfLua51Itself()
    {
        string script = Path.Combine(Path.GetTempPath(), "ostmere-fenv-" + Guid.NewGuid().ToString("N") + ".lua");
        var cases = Lua51Cases.Select(row => ((string)row[0], (string)row[1], (string)row[2])).ToList();
        // Each case becomes one script line that compiles the chunk on its own, calls it and
        // prints the result; the inner parentheses cut that result to a single value. The cases
        // share one interpreter, so a global assigned by one is still there for those after it.
        var lines = cases.Select(c => "print((assert(loadstring(" + LuaQuote(c.Item2) + "))()))");
        File.WriteAllText(script, string.Join("\n", lines) + "\n");
        try
        {
            // Answers are matched to cases by position, so a case must print exactly one non-empty
            // line; anything else would shift the answers behind it.
            var answers = Lua51Oracle.Run(script).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Both sides carry the case name, so a mismatch shows which case differs.
            Assert.Equal(cases.Select(c => c.Item1 + " => " + c.Item3), cases.Select((c, i) => c.Item1 + " => " + answers[i]));
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>
    /// Backslashes are doubled before quotes are escaped; in the other order the backslash added
    /// for a quote would be doubled too and the quote would end the string. Line breaks pass
    /// unchanged, so a chunk has to be a single line.
    /// </summary>
    private static string LuaQuote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    [Fact]
    public void SetfenvKeepsAFreshCellPerFunctionWhenCalledInTailPosition()
    {
        // Two closures share the _ENV cell of their chunk; a tail-called setfenv in one gives only
        // that one a new environment.
        var results = _lua.Run("""
            local function a() return setfenv(1, { who = 'a' }) end
            local function b() return who end
            who = 'global'
            a()
            local function reada() return who end
            return b(), getfenv(a).who, reada()
            """)!;
        // Only a received the new environment. b, created before a was called, and reada, created
        // after it, both still read the global, so the cell shared by the chunk was not written
        // to.
        Assert.Equal(new object?[] { "global", "a", "global" }, results);
    }

    [Fact]
    public void UnpackAndLoadstringAreThereAndLoadStaysUsable()
    {
        Assert.Equal(new object?[] { 1L, 2L, 3L }, _lua.Run("return unpack({ 1, 2, 3 })"));
        Assert.Equal(new object?[] { 4L }, _lua.Run("return loadstring('return 4')()"));
        // As in Lua, a failed compilation returns nil and a message instead of raising an error,
        // and the message names the chunk.
        var failed = _lua.Run("return loadstring('return +', 'frag')")!;
        Assert.Null(failed[0]);
        Assert.Contains("frag", (string)failed[1]!);
        Assert.Equal(new object?[] { 9L }, _lua.Run("return load('return v', 'c', 't', { v = 9 })()"));
        // An explicit nil environment is kept (the chunk then has no globals at all).
        Assert.Equal(new object?[] { false }, _lua.Run("return (pcall(load('return print', 'c', 't', nil)))"));
    }
}

/// <summary>Debian's lua5.1, for the answers the environment functions must give.</summary>
internal static class Lua51Oracle
{
    public const string Interpreter = "lua5.1";

    /// <summary>
    /// Lazy runs the probe once. Process.Start throws Win32Exception when the program cannot be
    /// started, and that becomes the message; another exception, such as the timeout, escapes, and
    /// Lazy throws it again on later reads.
    /// </summary>
    private static readonly Lazy<string?> s_missing = new(() =>
    {
        try
        {
            Run("-v");
            return null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return Interpreter + " is not installed (install the lua5.1 package)";
        }
    });

    /// <summary>
    /// Null means that the interpreter ran; otherwise this holds the reason it could not be
    /// started.
    /// </summary>
    public static string? Missing => s_missing.Value;

    /// <summary>
    /// Runs the interpreter with one argument, a script path or an option, and returns its standard
    /// output. A timeout or a non-zero exit code becomes an exception, so a returned text comes
    /// from a successful run.
    /// </summary>
    public static string Run(string argument)
    {
        var start = new System.Diagnostics.ProcessStartInfo(Interpreter)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList takes care of the quoting, so a temp path with spaces still arrives as one
        // argument.
        start.ArgumentList.Add(argument);
        using var process = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("could not start " + Interpreter);
        // Both reads start before the wait. If a pipe were left unread, it could fill up and block
        // the child, which would then never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            // A stuck interpreter is killed with its children before the exception is thrown, so
            // that it does not outlive the test run.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(Interpreter + " did not finish");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException(Interpreter + " exited with " + process.ExitCode + ": " + stderr.Result);
        // The process has exited by now, but the read may still be draining the pipe; Result waits
        // for its end.
        return stdout.Result;
    }
}
