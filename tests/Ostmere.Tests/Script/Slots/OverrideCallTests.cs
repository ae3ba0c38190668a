/*
 * Fills override slots from Lua chunks, then calls the framework methods from C# as any caller
 * would and checks which body answered. The methods are picked by shape: instance, constructor,
 * out parameter, generic class and generic method. Further tests cover refused fills, errors and
 * unfit results, closed or second machines, and calls from several threads. The slots are static
 * and outlive a single test, while each test has its own SlotScripts, whose machine runs the
 * chunks and is disposed at the end.
 */
namespace Ostmere.Tests.Script.Slots;

/// <summary>Framework methods of every shape overridden from Lua, and slots emptied again.</summary>
public sealed class OverrideCallTests : IDisposable
{
    private readonly SlotScripts _slots = new();

    [Fact]
    public void AnInstanceMethodRunsTheOverrideWithItsObjectAndArgumentsAndReturnsItsResult()
    {
        var config = new ConfigFile();
        // With no key set the built method gives the default back, which shows the slot is empty
        // at the start.
        Assert.Equal(4, config.Get("ab", 4));

        var filled = _slots.Script("""
            return Ostmere.OverrideSlots.Fill("Ostmere.ConfigFile", "Get(String, Int32)", function(self, key, def)
              seen = self
              return def * 10 + #key
            end)
            """);

        // Fill returns how many slots it filled; Lua integers arrive as long.
        Assert.Equal(1L, filled![0]);
        // The override computes 4 * 10 plus the key's length 2, a result the built method would
        // not give.
        Assert.Equal(42, config.Get("ab", 4));
        Assert.Same(config, _slots.Lua.Globals["seen"]);
        // Only the overload named was filled.
        Assert.Equal("x", config.Get("ab", "x"));
        Assert.False(config.Get("ab", false));
    }

    [Fact]
    public void AMethodNameAloneFillsEveryOverloadAndNilEmptiesThem()
    {
        var config = new ConfigFile();
        var filled = _slots.Script("""
            return Ostmere.OverrideSlots.Fill("Ostmere.ConfigFile", "Get", function(self, key, def) return def end)
            """);
        // Counts only the overloads the class itself declares, so the expected number follows when
        // one is added.
        int overloads = typeof(ConfigFile).GetMethods().Count(m => m.Name == "Get" && m.DeclaringType == typeof(ConfigFile));
        Assert.Equal((long)overloads, filled![0]);

        // The stored 7 tells the two bodies apart: the override ignores it and gives the default,
        // the built method returns it.
        config.Set("a.b", "7");
        Assert.Equal(3, config.Get("a.b", 3));
        Assert.Equal("d", config.Get("a.b", "d"));

        // Passing nil in place of a function empties the slots that the same name filled.
        _slots.Script("""Ostmere.OverrideSlots.Fill("Ostmere.ConfigFile", "Get", nil)""");
        Assert.Equal(7, config.Get("a.b", 3));
        Assert.Equal("7", config.Get("a.b", "d"));
    }

    [Fact]
    public void AConstructorRunsCompletelyBeforeItsOverride()
    {
        _slots.Script("""
            Ostmere.OverrideSlots.Fill("Ostmere.Logger", ".ctor", function(self, name)
              made = self
              nameSeen = self.name
              nameGiven = name
            end)
            """);

        using var logger = new Logger("probe");

        Assert.Same(logger, _slots.Lua.Globals["made"]);
        // The body had stored the name before the override looked.
        Assert.Equal("probe", _slots.Lua.Globals["nameSeen"]);
        Assert.Equal("probe", _slots.Lua.Globals["nameGiven"]);
        Assert.Equal("probe", logger.name);
    }

    [Fact]
    public void OutParametersTakeTheResultsAfterTheMethodsOwn()
    {
        Assert.False(GeneralUtils.TryParseInt("x", out _));
        // A static method has no self, so the text comes first. The Lua function returns the
        // method's own result and then the out value: three letters times 7 is 21.
        _slots.Script("""
            Ostmere.OverrideSlots.Fill("Ostmere.GeneralUtils", "TryParseInt", function(text) return true, #text * 7 end)
            """);

        Assert.True(GeneralUtils.TryParseInt("xyz", out int value));
        Assert.Equal(21, value);
    }

    [Fact]
    public void AMethodOfAGenericClassHasOneSlotForEveryTypeArgument()
    {
        // The name carries the number of type parameters after the backquote, as reflection writes
        // it. One Lua function serves both queues, and its number is converted to the result type
        // of each: 42 as an int, 8 as the string "8".
        _slots.Script("""
            Ostmere.OverrideSlots.Fill("Ostmere.QueueList`1", "GetItem", function(self, index) return index * 2 end)
            """);

        // Both queues are empty: the method as built would throw.
        Assert.Equal(42, new QueueList<int>().GetItem(21));
        Assert.Equal("8", new QueueList<string>().GetItem(4));
    }

    [Fact]
    public void AGenericMethodPassesItsTypedArguments()
    {
        // The Info override is called with an int, with a string and with no argument at all; in
        // the last case a0 is nil and is written as such.
        _slots.Script("""
            calls = {}
            Ostmere.OverrideSlots.Fill("Ostmere.GeneralUtils", "SafeFormat", function(format, args)
              return "formatted " .. format
            end)
            Ostmere.OverrideSlots.Fill("Ostmere.Logger", "Info", function(self, format, a0)
              calls[#calls + 1] = tostring(format) .. "|" .. tostring(a0)
            end)
            """);

        using var logger = new Logger("generic");
        logger.Info("count {0}", 5);
        logger.Info("name {0}", "x");
        logger.Info("plain");

        var calls = _slots.Lua.Globals.Get<LuaTable>("calls");
        // Lua arrays start at 1, so the range does too.
        Assert.Equal(["count {0}|5", "name {0}|x", "plain|nil"], Enumerable.Range(1, calls.Length).Select(i => calls.RawGet<string>(i)));
        Assert.Equal("formatted {0}", GeneralUtils.SafeFormat("{0}", 1));
    }

    /// <summary>
    /// Each row pairs a chunk with a part of the message it must raise. The cases differ in what is
    /// wrong: an unknown class, a class without slots, a method without one, an overload that does
    /// not exist, and a signature that is not closed.
    /// </summary>
    public static TheoryData<string, string> RefusedFills => new()
    {
        { """Ostmere.OverrideSlots.Fill("Ostmere.NoSuchClass", "Run", function() end)""", "There is no framework class 'Ostmere.NoSuchClass'" },
        { """Ostmere.OverrideSlots.Fill("Ostmere.PathPolicy", "TryCheck", function() return true end)""", "The class 'Ostmere.PathPolicy' has no override slots" },
        { """Ostmere.OverrideSlots.Fill("Ostmere.LuaMachine", "Run", function() end)""", "has no override slots" },
        { """Ostmere.OverrideSlots.Fill("Ostmere.ScriptMgr", "RunVerified", function() end)""", "has no override slot for 'RunVerified'" },
        { """Ostmere.OverrideSlots.Fill("Ostmere.ConfigFile", "Get(Int64)", function() end)""", "has no override slot for 'Get(Int64)'" },
        { """Ostmere.OverrideSlots.Fill("Ostmere.QueueList`1", "Enumerate", function() end)""", "has no override slot for 'Enumerate'" },
        { """Ostmere.OverrideSlots.Fill("Ostmere.ConfigFile", "Get(String", function() end)""", "is written as 'Name(Type1, Type2)'" },
    };

    [Theory]
    [MemberData(nameof(RefusedFills))]
    public void FillingWhatHasNoSlotIsAScriptError(string chunk, string message)
    {
        var error = Assert.Throws<LuaScriptException>(() => _slots.Script(chunk));
        Assert.Contains(message, error.Message);
        // Counts the filled slots of the whole process, so it also relies on no other test holding
        // one at that moment.
        Assert.Equal(0, Filled());
    }

    [Fact]
    public void AnErrorRaisedByTheOverrideReachesTheCaller()
    {
        _slots.Script("""
            Ostmere.OverrideSlots.Fill("Ostmere.ConfigFile", "Has", function(self, key) error("no keys today: " .. key) end)
            """);

        var error = Assert.Throws<LuaScriptException>(() => new ConfigFile().Has("k"));
        Assert.Contains("no keys today: k", error.Message);
        // The machine is usable afterwards: the call left its stack as it found it.
        Assert.Equal(2L, _slots.Lua.Run("return 1 + 1")![0]);
    }

    /// <summary>
    /// 2^40 is a whole number but does not fit in 32 bits, so it is refused rather than cut down.
    /// </summary>
    [Theory]
    [InlineData("return 'many'", "number expected, got string")]
    [InlineData("return nil", "number expected, got nil")]
    [InlineData("return 2^40", "out of range for int")]
    public void AResultThatDoesNotFitTheMethodIsAnErrorNamingTheMethod(string body, string problem)
    {
        _slots.Script("Ostmere.OverrideSlots.Fill('BitUtil', 'And', function(a, b) " + body + " end)");

        // ThrowsAny also accepts exception types derived from InvalidCastException.
        var error = Assert.ThrowsAny<InvalidCastException>(() => BitUtil.And(1, 3));
        Assert.Contains("BitUtil.And", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void ASlotOfAClosedMachineEmptiesItselfAndTheMethodRunsAsBuilt()
    {
        _slots.Script("Ostmere.OverrideSlots.Fill('BitUtil', 'Or', function(a, b) return 99 end)");
        Assert.Equal(99, BitUtil.Or(1, 2));
        // The number is looked up while the machine is open, so that the slot itself can be
        // inspected afterwards.
        int slot = OverrideSlots.SlotOf(typeof(BitUtil).GetMethod(nameof(BitUtil.Or))!);

        _slots.Lua.Dispose();

        // The built method answers 1 | 2 = 3. The call comes before the look into the slot, so the
        // test passes whether closing the machine or the next call empties it.
        Assert.Equal(3, BitUtil.Or(1, 2));
        Assert.Null(OverrideSlots.Get(slot));
    }

    [Fact]
    public void EmptyingForOneMachineLeavesTheSlotsOfAnother()
    {
        using var other = new LuaMachine();
        _slots.Script("Ostmere.OverrideSlots.Fill('BitUtil', 'Xor', function(a, b) return 1 end)");
        other.Run("Ostmere.OverrideSlots.Fill('BitUtil', 'And', function(a, b) return 2 end)");

        // Gives the number of slots emptied: only the first machine's one, although two are
        // filled.
        Assert.Equal(1, OverrideSlots.EmptyFor(_slots.Lua));

        // 5 xor 3 is 6 by the built method, while And still gives the other machine's 2 instead of
        // 1.
        Assert.Equal(6, BitUtil.Xor(5, 3));
        Assert.Equal(2, BitUtil.And(5, 3));
    }

    [Fact]
    public void ACallFromAnotherThreadWaitsForTheMachineLock()
    {
        _slots.Script("Ostmere.OverrideSlots.Fill('BitUtil', 'LShift', function(a, n) return a * 1000 + n end)");
        int result = 0;
        var worker = new Thread(() => result = BitUtil.LShift(7, 3));

        // Taken by the test's own thread before the worker starts, so the worker's call into Lua
        // has to wait.
        _slots.Lua.SyncRoot.Enter();
        try
        {
            worker.Start();
            // Join returns false while the worker is still running, which is what is wanted here;
            // 300 milliseconds give it time to reach the lock.
            Assert.False(worker.Join(300), "the override ran while another thread held the machine");
        }
        finally
        {
            // Released even when the assertion fails, or the worker would stay blocked and, as a
            // foreground thread, keep the process alive.
            _slots.Lua.SyncRoot.Exit();
        }

        Assert.True(worker.Join(10_000));
        // 7 * 1000 + 3 from the override; the built shift would give 56.
        Assert.Equal(7003, result);
    }

    [Fact]
    public void ALuaCallbackCalledFromAnotherThreadWaitsForTheMachineLockToo()
    {
        var function = (LuaFunction)_slots.Lua.Run("return function(n) return n > 2 end")![0]!;
        // A delegate made from a Lua function goes into the machine without any override slot, so
        // its locking is checked on its own.
        var callback = (Func<int, bool>)LuaDelegateFactory.Create(typeof(Func<int, bool>), function);
        bool result = false;
        var worker = new Thread(() => result = callback(3));

        _slots.Lua.SyncRoot.Enter();
        try
        {
            worker.Start();
            Assert.False(worker.Join(300), "the callback ran while another thread held the machine");
        }
        finally
        {
            _slots.Lua.SyncRoot.Exit();
        }

        Assert.True(worker.Join(10_000));
        Assert.True(result);
    }

    [Fact]
    public void ScriptsOnManyThreadsShareTheMachineSafely()
    {
        // Every call builds a table of 20 entries, which gives Lua's garbage collector work while
        // the threads compete. The result is 20 + n, so a mixed-up argument or result shows at
        // once.
        _slots.Script("Ostmere.OverrideSlots.Fill('BitUtil', 'RShift', function(a, n) local t = {} for i = 1, 20 do t[i] = a end return #t + n end)");
        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            try
            {
                for (int i = 0; i < 2000; i++)
                    if (BitUtil.RShift(1, i) != 20 + i) throw new InvalidOperationException("wrong result at " + i);
            }
            catch (Exception ex)
            {
                // An exception that leaves a thread's own method would end the process, so it is
                // kept here and checked after the joins.
                errors.Enqueue(ex);
            }
        })).ToList();

        threads.ForEach(t => t.Start());
        // The test's thread runs chunks on the same machine while the four workers call the
        // override.
        for (int i = 0; i < 2000; i++) Assert.Equal(i + 1L, _slots.Lua.Run("return " + i + " + 1")![0]);
        threads.ForEach(t => Assert.True(t.Join(30_000)));

        Assert.Empty(errors);
        _slots.Lua.FullCollect();
    }

    private static int Filled() => Enumerable.Range(0, OverrideSlots.SlotCount).Count(i => OverrideSlots.Get(i) is not null);

    public void Dispose() => _slots.Dispose();
}
