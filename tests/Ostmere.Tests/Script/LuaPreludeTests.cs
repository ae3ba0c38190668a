/*
 * Checks setfenv, getfenv, unpack, loadstring and load as scripts see them on a LuaMachine. xUnit
 * builds a new instance of the class for each test case, so each case has its own machine, which
 * Dispose closes, and globals set in one case don't reach another. Two tests take their
 * environments from NewEnv; the rest build theirs in Lua. Lua integers come back as boxed long,
 * hence 1L in the expected arrays.
 */
namespace Ostmere.Tests.Script;

public class LuaPreludeTests : IDisposable
{
    private readonly LuaMachine _lua = LuaTest.NewMachine();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Reads of a missing name fall through __index to the real globals, while writes stay in the
    /// new table because the metatable has no __newindex.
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
    public void One_compiled_module_runs_as_separate_instances_under_two_environments()
    {
        // The module is compiled once; each instance runs it again with its own environment.
        var module = _lua.Load("""
            count = (count or 0) + 1
            local M = {}
            function M.describe() return instanceName, count end
            function M.bump() count = count + 10 end
            return M
            """, "SharedModule");
        // setfenv has to come before the call: the module assigns count and creates its closures
        // while it runs.
        var runIn = _lua.Eval<LuaFunction>("return function(env, func) setfenv(func, env) return func() end");

        var envA = NewEnv("first");
        var envB = NewEnv("second");
        var a = (LuaTable)runIn.Call(envA, module)![0]!;
        var b = (LuaTable)runIn.Call(envB, module)![0]!;

        // Closures made by the first instance still see the first environment after the second run.
        Assert.Equal(new object?[] { "first", 1L }, a.Get<LuaFunction>("describe").Call());
        // The count is 1 again because envB starts without one and the globals have none either; a
        // leak from the first run would give 2.
        Assert.Equal(new object?[] { "second", 1L }, b.Get<LuaFunction>("describe").Call());

        a.Get<LuaFunction>("bump").Action();
        // 1 from the run plus 10 from bump. RawGet skips __index, so the value must lie in envA
        // itself.
        Assert.Equal(11, envA.RawGet<int>("count"));
        Assert.Equal(1, envB.RawGet<int>("count"));
        Assert.Null(_lua.Globals.RawGet<object?>("count"));
        Assert.False(a.RefersToSameValue(b));
    }

    [Fact]
    public void Getfenv_reports_the_environment_a_function_runs_in()
    {
        var env = NewEnv("e");
        _lua.Globals.Set("theEnv", env);
        // The loaded chunk stores getfenv(1) in a local first, since returning the call directly
        // would be a tail call and leave no frame at level 1.
        var results = _lua.Run("""
            local f = load("local e = getfenv(1) return e")
            setfenv(f, theEnv)
            local g = function() end
            return f() == theEnv, getfenv(f) == theEnv, getfenv(0) == _G, getfenv(print) == _G, getfenv() == _G, getfenv(g) == _G
            """)!;
        Assert.All(results, r => Assert.Equal(true, r));
    }

    [Fact]
    public void Setfenv_of_level_one_replaces_the_callers_globals()
    {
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
    public void Levels_above_a_tail_call_still_count_from_the_caller()
    {
        // The comparison keeps outer's frame alive while inner runs, but inner's own return is a
        // tail call. Level 2 must still mean outer, so both sides give the marked table.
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
    public void Setfenv_returns_the_function_and_leaves_functions_without_globals_alone()
    {
        var results = _lua.Run("""
            local f = function(a) return a + 1 end
            return setfenv(f, {}) == f, f(1)
            """)!;
        Assert.Equal(new object?[] { true, 2L }, results);
    }

    [Theory]
    [InlineData("setfenv(function() return x end, 5)", "table expected, got number")]
    [InlineData("setfenv(print, {})", "cannot change environment of given object")]
    [InlineData("setfenv(0, {})", "cannot change the environment of the running thread")]
    [InlineData("getfenv(-1)", "level must be non-negative")]
    [InlineData("getfenv(50)", "invalid level")]
    [InlineData("getfenv('x')", "number expected, got string")]
    [InlineData("local function f() return getfenv(1) end f()", "no function environment for tail call at level 1")]
    public void Environment_functions_reject_what_Lua_5_1_rejects(string code, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run(code));
        // A substring match leaves room for other text around the expected words.
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Unpack_and_loadstring_are_there_and_load_stays_usable()
    {
        Assert.Equal(new object?[] { 1L, 2L, 3L }, _lua.Run("return unpack({ 1, 2, 3 })"));
        Assert.Equal(new object?[] { 4L }, _lua.Run("return loadstring('return 4')()"));
        // A syntax error comes back as nil plus a message naming the chunk, not as an exception.
        var failed = _lua.Run("return loadstring('return +', 'frag')")!;
        Assert.Null(failed[0]);
        Assert.Contains("frag", (string)failed[1]!);
        Assert.Equal(new object?[] { 9L }, _lua.Run("return load('return v', 'c', 't', { v = 9 })()"));
        // An explicit nil environment is kept (the chunk then has no globals at all).
        Assert.Equal(new object?[] { false }, _lua.Run("return (pcall(load('return print', 'c', 't', nil)))"));
    }
}
