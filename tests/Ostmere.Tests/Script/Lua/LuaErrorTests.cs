/*
 * Makes Lua and .NET code fail in turn on a machine of the test's own and checks how each error
 * arrives: as a LuaScriptException in the host, or as a message that pcall returns to the script.
 * Probe and ProbeRegistry are the .NET side; Fail throws an InvalidOperationException reading
 * "failed " plus its argument, and CallBack calls the Lua function it is given. Later tests send
 * errors through nested calls, stored callbacks, coroutines and endless recursion. The two long
 * loops compare StackTop before and after, since an error path that leaves a value behind would
 * raise it.
 */
namespace Ostmere.Tests.Script.Lua;

/// <summary>
/// Lua errors must never unwind through .NET frames (that kills the process on Linux), so every
/// error crosses as a value: Lua errors become <see cref="LuaScriptException"/>, .NET exceptions
/// inside calls from Lua become Lua errors raised by the Lua-side wrappers.
/// </summary>
public class LuaErrorTests : IDisposable
{
    /// <summary>
    /// A new machine for each test case, so globals such as probe, S or R don't carry over.
    /// </summary>
    private readonly LuaMachine _lua = LuaTest.NewMachine();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void AScriptErrorCarriesItsMessagePositionAndTraceback()
    {
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run("""
            local function inner() error('deep trouble') end
            local function outer() inner() end
            outer()
            """, "nest"));

        Assert.Equal("[string \"nest\"]:1: deep trouble", error.Message);
        Assert.StartsWith("stack traceback:", error.LuaTraceback);
        Assert.Contains("'inner'", error.LuaTraceback);
        Assert.Contains("'outer'", error.LuaTraceback);
        Assert.Contains("[string \"nest\"]:3: in main chunk", error.LuaTraceback);
        // No .NET exception lies behind a pure Lua error, so there is nothing to keep; compare the
        // test that calls Fail.
        Assert.Null(error.InnerException);
    }

    /// <summary>
    /// Lua adds a position only to string messages, so the table, 42 and nil arrive bare and must
    /// be turned into text. The first two rows do carry a position, hence the Contains below.
    /// </summary>
    [Theory]
    [InlineData("local t = nil return t.x", "attempt to index a nil value")]
    [InlineData("return 1 + {}", "attempt to perform arithmetic on a table value")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom object' end }))", "custom object")]
    [InlineData("error(42)", "42")]
    [InlineData("error()", "nil")]
    public void EveryKindOfErrorValueGivesAReadableMessage(string code, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run(code));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void ADotnetExceptionInACallFromLuaIsALuaErrorScriptsCanCatch()
    {
        var results = _lua.Run("""
            local R = Ostmere.Tests.Script.ProbeRegistry
            local ok, message = pcall(R.Fail, 'here')
            return ok, message
            """)!;
        Assert.Equal(false, results[0]);
        Assert.Contains("failed here", (string)results[1]!);
    }

    [Fact]
    public void ADotnetExceptionReachingTheHostKeepsTheOriginalAsInnerException()
    {
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run("\nOstmere.Tests.Script.ProbeRegistry.Fail('twice')", "caller"));
        Assert.Equal("[string \"caller\"]:2: failed twice", error.Message);
        // The inner exception keeps its own message, without the script position added to the
        // outer one.
        var inner = Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Equal("failed twice", inner.Message);
    }

    [Fact]
    public void AnExceptionInsideAPropertyGetterPointsAtTheScriptLine()
    {
        _lua.Globals.Set("probe", new Probe { Level = -1 });
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run("local x = 1\nlocal status = probe.Status", "getter"));
        Assert.Equal("[string \"getter\"]:2: no status below zero", error.Message);
    }

    [Fact]
    public void ErrorsCrossNestedCallsInBothDirections()
    {
        // Lua -> .NET -> Lua (error) -> .NET exception -> Lua error -> .NET.
        var results = _lua.Run("""
            local R = Ostmere.Tests.Script.ProbeRegistry
            local ok, message = pcall(R.CallBack, function(v) error('inner ' .. v) end, 5)
            local value = R.CallBack(function(v) return v + 1 end, 5)
            return ok, message, value
            """)!;
        Assert.Equal(false, results[0]);
        Assert.Contains("inner 5", (string)results[1]!);
        // CallBack passes 5 to the function, which returns 6; Lua integers reach the host as long.
        Assert.Equal(6L, results[2]);

        // The same route with no pcall, so the error has to travel all the way out to the host.
        var error = Assert.Throws<LuaScriptException>(() =>
            _lua.Run("Ostmere.Tests.Script.ProbeRegistry.CallBack(function() error('bottom') end, 1)"));
        Assert.Contains("bottom", error.Message);
    }

    [Fact]
    public void ACallbackErrorReachesTheFrameworkCodeThatInvokedIt()
    {
        var probe = new Probe();
        _lua.Globals.Set("probe", probe);
        // The Lua function becomes the handler held by the .NET object, so its error comes out of
        // Fire, on the host's side, after this chunk has ended. Fire(1) shows that the handler
        // also returns normally.
        _lua.Run("probe.OnValue = function(v) if v < 0 then error('negative ' .. v) end end");
        probe.Fire(1);
        var error = Assert.Throws<LuaScriptException>(() => probe.Fire(-3));
        Assert.Contains("negative -3", error.Message);
    }

    [Fact]
    public void ThousandsOfErrorsBothWaysThenAFullCollectionLeaveTheMachineSound()
    {
        // The three chunks cover the three routes: a Lua error reaching the host, a .NET exception
        // caught in Lua, and a .NET exception passing through Lua back to the host.
        var raise = _lua.Load("local n = ... error('lua error ' .. n)");
        var catchHost = _lua.Load("""
            local n = ...
            local ok, e = pcall(Ostmere.Tests.Script.ProbeRegistry.Fail, n)
            if ok then error('expected a failure') end
            return e
            """);
        var through = _lua.Load("local n = ... return Ostmere.Tests.Script.ProbeRegistry.Fail(n)");
        // Taken after the chunks are loaded, so whatever loading leaves on the stack is part of
        // the baseline.
        int top = _lua.StackTop;

        for (int i = 0; i < 3000; i++)
        {
            var fromLua = Assert.Throws<LuaScriptException>(() => raise.Call(i));
            Assert.EndsWith("lua error " + i, fromLua.Message);

            var caught = catchHost.Func<string, string>("n" + i);
            Assert.EndsWith("failed n" + i, caught);

            var fromHost = Assert.Throws<LuaScriptException>(() => through.Action("t" + i));
            Assert.IsType<InvalidOperationException>(fromHost.InnerException);
        }

        _lua.FullCollect();
        _lua.Tick();
        Assert.Equal(top, _lua.StackTop);
        // An ordinary bound call must still work after 9000 errors, three in each round.
        Assert.Equal(30L, _lua.Run("return Ostmere.Tests.Script.ProbeRegistry.Lookup(3)")![0]);
    }

    [Fact]
    public void ErrorsOfEveryMemberKindBothWaysThenFullCollectionsLeaveTheProcessSound()
    {
        var probe = new Probe();
        _lua.Globals.Set("probe", probe);
        // Each assert in round fails a different kind of member: getter, setter with a wrong type,
        // missing member, instance method, static method, indexer and callback. The function
        // returns only if all seven errors were caught. S and round are globals because they are
        // needed after this chunk has ended.
        _lua.Run("""
            S = Ostmere.Tests.Script
            probe.OnValue = function(v) if v % 2 == 1 then error('odd ' .. v) end end
            function round(i)
              local p = S.Probe('r' .. i)
              p.Level = -1
              assert(not pcall(function() return p.Status end))
              assert(not pcall(function() p.Name = {} end))
              assert(not pcall(function() p.Missing = 1 end))
              assert(not pcall(p.Rename, p, {}))
              assert(not pcall(S.ProbeRegistry.Describe, {}))
              assert(not pcall(function() return S.ProbeRegistry.Words[-1] end))
              assert(not pcall(S.ProbeRegistry.CallBack, function(v) error('inner ' .. v) end, i))
              return S.ProbeRegistry.CallBack(function(v) return v + 1 end, i)
            end
            """);
        var round = _lua.Globals.Get<LuaFunction>("round");
        var getter = _lua.Load("local p = ... return p.Status");
        int top = _lua.StackTop;

        for (int i = 0; i < 3000; i++)
        {
            // The last CallBack in round adds 1 to i, so round 0 gives 1 and round 2999 gives
            // 3000.
            Assert.Equal(i + 1, round.Func<int, int>(i));
            // 2 * i + 1 is always odd (1, 3, 5 and so on), so the handler raises its error in
            // every round.
            var fromCallback = Assert.Throws<LuaScriptException>(() => probe.Fire(2 * i + 1));
            Assert.Contains("odd " + (2 * i + 1), fromCallback.Message);
            probe.Level = -1;
            var fromGetter = Assert.Throws<LuaScriptException>(() => getter.Call(probe));
            Assert.IsType<InvalidOperationException>(fromGetter.InnerException);
            // Puts the shared probe back in order; the getter's "ok" after the loop depends on it.
            probe.Level = 0;
        }

        // Objects can be held across the border, so one collector may free something only after
        // the other has let go. The second pass picks up what the first one released.
        for (int pass = 0; pass < 2; pass++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _lua.Tick();
            _lua.FullCollect();
        }
        Assert.Equal(top, _lua.StackTop);
        Assert.Equal("ok", getter.Func<Probe, string>(probe));
        Assert.Equal(30L, _lua.Run("return Ostmere.Tests.Script.ProbeRegistry.Lookup(3)")![0]);
    }

    [Fact]
    public void HostCallsWorkInsideCoroutinesAndAYieldThroughTheHostIsAnError()
    {
        // co(3) yields Lookup(3), which is 30. co(21) resumes with b = 21, and the callback
        // doubles it to 42. The last coroutine yields from inside a callback, with the host's
        // frame in between; Lua can't suspend that frame, so it raises an error.
        var results = _lua.Run("""
            local R = Ostmere.Tests.Script.ProbeRegistry
            local co = coroutine.wrap(function(a)
              local b = coroutine.yield(R.Lookup(a))
              return R.CallBack(function(v) return v * 2 end, b)
            end)
            local first = co(3)
            local second = co(21)
            local ok, message = pcall(coroutine.wrap(function()
              return R.CallBack(function(v) coroutine.yield(v) end, 1)
            end))
            return first, second, ok, message
            """)!;
        Assert.Equal(30L, results[0]);
        Assert.Equal(42L, results[1]);
        Assert.Equal(false, results[2]);
        Assert.Contains("yield across", (string)results[3]!);
    }

    [Fact]
    public void RunawayRecursionThroughTheHostIsAnErrorNotACrash()
    {
        // recurse must be a global so that its body can find itself. It has no end condition, and
        // each level goes from Lua into .NET and back, so both stacks grow until the depth limit
        // raises an error.
        _lua.Run("""
            R = Ostmere.Tests.Script.ProbeRegistry
            function recurse(v) return R.CallBack(recurse, v + 1) end
            """);
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run("return recurse(0)"));
        Assert.Contains("stack overflow", error.Message);
        // The machine must still run code after the overflow has been unwound.
        Assert.Equal(1L, _lua.Run("return 1")![0]);
    }
}
