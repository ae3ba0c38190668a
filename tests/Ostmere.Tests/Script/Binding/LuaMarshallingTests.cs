/*
 * Checks how values, objects, delegates and errors cross between the host and Lua, in both
 * directions. Most tests run a short script against the probe types and compare the results, where
 * Lua integers come back as long and floats as double; others fill globals from the host or call
 * Lua functions from it. The later classes measure allocation on warmed-up calls, compare the
 * typed and array forms of an untyped call, and try the default exposure lists. ProbeRegistry is
 * static, so its values pass from one machine to the next and tests set what they depend on.
 */
using System.Runtime.CompilerServices;

namespace Ostmere.Tests.Script.Binding;

public class LuaMarshallingTests : IDisposable
{
    private const string Prologue = """
        local S = Ostmere.Tests.Script
        local R = S.ProbeRegistry
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so globals and bound objects do
    /// not leak from one case to another; Dispose closes the machine afterwards.
    /// </summary>
    private readonly LuaMachine _lua = LuaTest.NewMachine();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// A script that returns nothing may give null here; the empty array lets callers index or
    /// compare without a null check.
    /// </summary>
    private object?[] Run(string code) => _lua.Run(Prologue + "\n" + code) ?? [];

    /// <summary>
    /// Enums and chars cross as their numeric value (Fast is 7, 'x' is 120). A byte array becomes a
    /// Lua string of the same bytes, and the zero in the middle must not cut it short.
    /// </summary>
    public static TheoryData<object?, string, string> HostValues => new()
    {
        { 5, "number", "5" },
        { -7L, "number", "-7" },
        { (byte)200, "number", "200" },
        { 2.5, "number", "2.5" },
        { 1.5f, "number", "1.5" },
        { "text", "string", "text" },
        { "汉字", "string", "汉字" },
        { true, "boolean", "true" },
        { null, "nil", "nil" },
        { ProbeMode.Fast, "number", "7" },
        { new byte[] { 65, 0, 66 }, "string", "A\0B" },
        { 'x', "number", "120" },
    };

    [Theory]
    [MemberData(nameof(HostValues))]
    public void HostValuesArriveAsTheMatchingLuaValues(object? value, string luaType, string text)
    {
        // Lua itself names the type and the text, so the check does not depend on converting the
        // value back to the host.
        _lua.Globals.Set("v", value);
        Assert.Equal(new object?[] { luaType, text }, _lua.Run("return type(v), tostring(v)"));
    }

    [Fact]
    public void IntegersStayIntegersAndFloatsStayFloats()
    {
        // Lua 3 and 3.0 compare equal, so math.type is needed to tell the two number kinds apart.
        _lua.Globals.Set("i", 3);
        _lua.Globals.Set("f", 3.0);
        Assert.Equal(new object?[] { "integer", "float" }, _lua.Run("return math.type(i), math.type(f)"));
    }

    [Fact]
    public void StaticsOfAStaticClassAreCalledReadAndWritten()
    {
        // Counter goes 41, then 41 + 1 = 42, so the script both reads and writes it. Lookup(8)
        // gives -1, its answer for a key it does not know.
        var results = Run("""
            R.Counter = 41
            R.Counter = R.Counter + 1
            R.Mode = S.ProbeMode.Fast
            return R.Lookup(3), R.Lookup(8), R.Counter, R.Limit
            """);
        Assert.Equal(new object?[] { 30L, -1L, 42L, 99L }, results);
        // Read from the host side as well: a write that merely landed in the Lua table would
        // satisfy the script but not these two checks.
        Assert.Equal(42, ProbeRegistry.Counter);
        Assert.Equal(ProbeMode.Fast, ProbeRegistry.Mode);
    }

    [Fact]
    public void WritingAConstantOrAnUnknownStaticIsAnError()
    {
        Assert.Contains("cannot set 'Limit'", Assert.Throws<LuaScriptException>(() => Run("R.Limit = 1")).Message);
        Assert.Contains("cannot set 'Nope'", Assert.Throws<LuaScriptException>(() => Run("R.Nope = 1")).Message);
    }

    [Fact]
    public void OutAndRefParametersComeBackAsExtraResultsInOrder()
    {
        // The return value comes first, then the out parameters in declared order. A failed lookup
        // still yields all three results, with nil and 0 in the out places, so a script can rely
        // on their positions.
        Assert.Equal(new object?[] { true, "three", 30L }, Run("return R.TryFind(3)"));
        Assert.Equal(new object?[] { false, null, 0L }, Run("return R.TryFind(5)"));
        Assert.Equal(new object?[] { 10L }, Run("return R.Twice(5)"));
    }

    /// <summary>
    /// The number kind takes part in the choice: 1 selects the int overload and 1.5 the double one.
    /// </summary>
    public static TheoryData<string, string> Overloads => new()
    {
        { "R.Describe(1)", "int" },
        { "R.Describe(1.5)", "double" },
        { "R.Describe('s')", "string" },
        { "R.Describe(1, 2)", "two ints" },
        { "R.Describe(S.Probe('p'))", "probe p" },
        { "R.Describe(S.ProbePoint(1, 2))", "point" },
    };

    [Theory]
    [MemberData(nameof(Overloads))]
    public void OverloadsAreChosenByArgumentCountAndType(string call, string expected)
    {
        Assert.Equal(new object?[] { expected }, Run("return " + call));
    }

    /// <summary>
    /// The two large numbers fail for different reasons: 1 &lt;&lt; 40 is a Lua integer that does
    /// not fit an int, while 1e300 is a float that no Lua integer can hold. Calling Rename with a
    /// dot puts 5 in the place of the object, so argument 1 is blamed.
    /// </summary>
    [Theory]
    [InlineData("R.Describe(true)", "no overload of 'Describe' takes (boolean)")]
    [InlineData("R.Describe()", "no overload of 'Describe' takes ()")]
    [InlineData("R.Lookup('x')", "bad argument #1 to 'Lookup' (number expected, got string)")]
    [InlineData("R.Lookup(1 << 40)", "bad argument #1 to 'Lookup' (number out of range for int)")]
    [InlineData("R.Lookup(1e300)", "bad argument #1 to 'Lookup' (number has no integer representation)")]
    [InlineData("R.Lookup(S.Probe())", "bad argument #1 to 'Lookup' (number expected, got Ostmere.Tests.Script.Probe)")]
    [InlineData("local p = S.Probe() p.Rename(5)", "bad argument #1 to 'Rename' (Ostmere.Tests.Script.Probe expected, got number)")]
    public void WrongArgumentsAreReportedLikeLuaReportsThem(string call, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => Run(call));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void FractionalNumbersPassedForIntegersAreTruncated()
    {
        // 3.7 is cut to 3, and 6 / 2 is the float 3.0 because Lua's / yields floats, so both calls
        // look up key 3 and answer 30.
        Assert.Equal(new object?[] { 30L, 30L }, Run("return R.Lookup(3.7), R.Lookup(6 / 2)"));
    }

    [Fact]
    public void OptionalAndParamsParameters()
    {
        // Leaving out the second argument gives 11 where passing 2 gives 3, so the default is
        // filled in. Join formats the values as the host does ("True", not Lua's "true") and
        // accepts an empty params list.
        Assert.Equal(new object?[] { 11L, 3L, "1-a-True", "" }, Run("return R.Optional(1), R.Optional(1, 2), R.Join('-', 1, 'a', true), R.Join('-')"));
    }

    [Fact]
    public void EnumsTravelAsNumbers()
    {
        // Next(S.ProbeMode.Off) and Next(0) agree: an enum member is a plain number in Lua, and a
        // plain number is accepted for an enum parameter.
        Assert.Equal(new object?[] { 7L, 2L, 2L, 5L, 1L }, Run("""
            return S.ProbeMode.Fast, R.Next(S.ProbeMode.Off), R.Next(0), S.Nested.Pick(1), S.Nested.Color.Red
            """));
    }

    [Fact]
    public void ObjectsKeepTheirIdentityAcrossCalls()
    {
        // rawequal and the table key both bypass __eq, so they hold only if the object returned by
        // Self is the very same userdata, not a second wrapper that compares equal.
        var results = Run("""
            local p = S.Probe('one')
            local q = S.Probe('two')
            local seen = { [p] = 'first' }
            return p == p:Self(), rawequal(p, p:Self()), p == q, seen[p:Self()]
            """);
        Assert.Equal(new object?[] { true, true, false, "first" }, results);
    }

    [Fact]
    public void AHostObjectComesBackToTheHostAsItself()
    {
        var probe = new Probe("host");
        _lua.Globals.Set("probe", probe);
        var back = _lua.Run("return probe, probe:Self()")!;
        Assert.Same(probe, back[0]);
        Assert.Same(probe, back[1]);
    }

    [Fact]
    public void ObjectsLuaNoLongerHoldsAreReleasedByCollection()
    {
        // Taken before the loop because the machine may already hold objects; the count has to
        // return to this number, not to zero.
        int before = _lua.Objects.Count;
        // The list is local to the chunk, so once Run returns nothing in Lua refers to the 100
        // probes.
        Run("local list = {} for i = 1, 100 do list[i] = S.Probe('p' .. i) end");
        Assert.True(_lua.Objects.Count >= before + 100);
        _lua.FullCollect();
        Assert.Equal(before, _lua.Objects.Count);

        // The same object can be handed out again after its userdata was collected.
        var probe = new Probe("again");
        _lua.Globals.Set("probe", probe);
        // Drops Lua's reference while the C# local keeps the probe alive. Its userdata is
        // collected, so the next Set has to make a working new one instead of reusing a dead
        // entry.
        _lua.Run("probe = nil");
        _lua.FullCollect();
        _lua.Globals.Set("probe", probe);
        Assert.Equal("again", _lua.Run("return probe.Name")![0]);
    }

    [Fact]
    public void InstancePropertiesFieldsAndIndexer()
    {
        // Status reads "ok" because Level is 4; a Level below zero would make it throw. The
        // indexer doubles its key, so p[21] is 42, and a null property reads as nil.
        var results = Run("""
            local p = S.Probe()
            p.Name = 'named'
            p.Level = 4
            p.Child = S.Probe('kid')
            return p.Name, p.Level, p.Fixed, p.Child.Name, p[21], p.Status, p.Nothing
            """);
        Assert.Equal(new object?[] { "named", 4L, 3L, "kid", 42L, "ok", null }, results);
    }

    /// <summary>
    /// Each case writes a member that exists but is not writable from a script; the message is the
    /// same one an unknown name gets.
    /// </summary>
    [Theory]
    [InlineData("S.Probe().Fixed = 1", "cannot set 'Fixed'")]
    [InlineData("S.Probe().Status = 'x'", "cannot set 'Status'")]
    [InlineData("S.Probe().Made = 1", "cannot set 'Made'")]
    [InlineData("S.ProbePoint(1, 2).X = 5", "cannot set 'X'")]
    public void MembersThatCannotBeWrittenRefuse(string code, string expected)
    {
        Assert.Contains(expected, Assert.Throws<LuaScriptException>(() => Run(code)).Message);
    }

    [Fact]
    public void ValueTypesAreCopiesWithTheirMembers()
    {
        // The sides 3 and 4 give length 5.0. The two points compared next are separate userdata,
        // so equality must look at their values, unlike the identity that class objects keep.
        Assert.Equal(new object?[] { 3.0, 5.0, "point" }, Run("local pt = S.ProbePoint(3, 4) return pt.X, pt:Length(), R.Describe(pt)"));
        Assert.Equal(new object?[] { true }, Run("return S.ProbePoint(1, 2) == S.ProbePoint(1, 2)"));
    }

    [Fact]
    public void ObjectsOfUnlistedTypesAreBoundAsTheirNearestListedBase()
    {
        // The object returned by Special is handled through its listed base: Name and Describe
        // work, while Secret reads as nil rather than raising an error. An object from Hidden can
        // still be held and printed by its type name.
        var results = Run("local sp = R.Special('special') return sp.Name, sp.Secret, R.Describe(sp)");
        Assert.Equal(new object?[] { "special", null, "probe special" }, results);
        Assert.Equal("Ostmere.Tests.Script.HiddenThing", Run("return tostring(R.Hidden())")[0]);
    }

    [Fact]
    public void ArraysIndexFromZeroAndWriteThrough()
    {
        // Squares(4) is 1, 4, 9, 16. Sum then sees 1 + 40 + 9 + 16 = 66, which shows that a[1] =
        // 40 changed the host array itself, not a copy; a plain table is converted to an array
        // instead.
        var results = Run("""
            local a = R.Squares(4)
            a[1] = 40
            return #a, a.Length, a[0], a[1], a[3], R.Sum(a), R.Sum({ 1, 2, 3 })
            """);
        Assert.Equal(new object?[] { 4L, 4L, 1L, 40L, 16L, 1 + 40 + 9 + 16L, 6L }, results);
        // Host arrays count from zero, so index 2 of a two-element array is past the end. The
        // table error below counts as Lua does, from one: 'x' is element 2.
        Assert.Contains("out of range", Assert.Throws<LuaScriptException>(() => Run("return R.Squares(2)[2]")).Message);
        Assert.Contains("element 2", Assert.Throws<LuaScriptException>(() => Run("return R.Sum({ 1, 'x' })")).Message);
    }

    [Fact]
    public void ListsAreLiveAndTablesConvertToLists()
    {
        // Words is static and may hold entries from an earlier test, so it is emptied first.
        ProbeRegistry.Words.Clear();
        ProbeRegistry.Words.Add("a");
        // The list goes from a to a, b, then first, a, b, and after Remove to first, b. The host
        // list is compared afterwards to show that the script worked on it directly.
        var results = Run("""
            local w = R.Words
            w:Add('b')
            w:Insert(0, 'first')
            local had = w:Contains('a')
            w:Remove('a')
            return w.Count, w[0], w[1], had, w:IndexOf('zzz'), R.CountWords({ 'x', 'y', 'z' })
            """);
        Assert.Equal(new object?[] { 2L, "first", "b", true, -1L, 3L }, results);
        Assert.Equal(new[] { "first", "b" }, ProbeRegistry.Words);
    }

    [Fact]
    public void TablesPassAsTableReferences()
    {
        Assert.Equal(new object?[] { 6.5 }, Run("return R.SumTable({ 1, 2, 3.5 })"));
    }

    [Fact]
    public void ALuaFunctionStoredInACallbackFieldIsCalledLaterByTheHost()
    {
        var probe = new Probe();
        _lua.Globals.Set("probe", probe);
        // The three callbacks cover a call without a result, one that returns a bool, and one with
        // three arguments. The results go to globals so that a later Run or Get can read them.
        _lua.Run("""
            received = {}
            probe.OnValue = function(v) received[#received + 1] = v end
            probe.Filter = function(text) return text:sub(1, 1) == 'y' end
            probe.OnTriple = function(a, b, c) triple = a + b * c end
            """);

        probe.Fire(4);
        probe.Fire(9);
        // Lua computes 1 + 2 * 3 = 7.
        probe.OnTriple!(1, 2, 3);

        Assert.Equal(new object?[] { 2L, 4L, 9L }, _lua.Run("return #received, received[1], received[2]"));
        Assert.True(probe.Check("yes"));
        Assert.False(probe.Check("no"));
        Assert.Equal(7, _lua.Globals.Get<int>("triple"));
    }

    [Fact]
    public void ADelegateMadeFromALuaFunctionReadsBackAsThatFunction()
    {
        var probe = new Probe();
        _lua.Globals.Set("probe", probe);
        // Reading the field must give back the original function; a userdata wrapping the delegate
        // would not compare equal to f.
        Assert.Equal(new object?[] { true }, _lua.Run("local f = function() end probe.OnValue = f return probe.OnValue == f"));
    }

    [Fact]
    public void OnlyListedCallbackTypesAcceptLuaFunctions()
    {
        // The refusal applies both to storing a function in a field and to passing one as a
        // parameter.
        _lua.Globals.Set("probe", new Probe());
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run("probe.Unlisted = function() end"));
        Assert.Contains("not a callback type scripts may use", error.Message);
        Assert.Contains("not a callback type", Assert.Throws<LuaScriptException>(() => Run("R.Store(function() end)")).Message);
    }

    [Fact]
    public void ALuaFunctionPassedForACallbackParameterIsCalledWithTypedArguments()
    {
        // The callback gets 'abcd' as its string argument and returns 4 * 3 = 12, which travels
        // back through Apply.
        Assert.Equal(new object?[] { 12L }, Run("return R.Apply(function(s) return #s * 3 end, 'abcd')"));
    }

    [Fact]
    public void EventsSubscribeAndUnsubscribeTheSameFunction()
    {
        var probe = new Probe();
        _lua.Globals.Set("probe", probe);
        // onRename is a global so that the later Run can pass the same function to '-'; a new
        // function with the same body would be a different subscriber.
        _lua.Run("""
            names = {}
            onRename = function(n) names[#names + 1] = n end
            probe:Renamed('+', onRename)
            Ostmere.Tests.Script.ProbeRegistry.Changed('+', function(v) changed = v end)
            """);
        probe.Rename("a");
        ProbeRegistry.RaiseChanged(12);
        _lua.Run("probe:Renamed('-', onRename)");
        // Raised after the unsubscription, so names must still hold the single entry "a".
        probe.Rename("b");

        Assert.Equal(new object?[] { 1L, "a", 12L }, _lua.Run("return #names, names[1], changed"));
        Assert.Contains("\"+\" or \"-\" expected", Assert.Throws<LuaScriptException>(() => _lua.Run("probe:Renamed('*', onRename)")).Message);
    }

    [Fact]
    public void CallbackDelegatesDieWithTheirMachine()
    {
        var lua = LuaTest.NewMachine();
        var probe = new Probe();
        lua.Globals.Set("probe", probe);
        lua.Run("probe.OnValue = function(v) end");
        // Shows that the delegate works while its machine lives, so the exception after Dispose
        // can be put down to the disposal.
        probe.Fire(1);
        lua.Dispose();
        Assert.Throws<ObjectDisposedException>(() => probe.Fire(2));
    }

    [Fact]
    public void ADroppedCallbackLetsLuaCollectItsFunction()
    {
        var probe = new Probe();
        _lua.Globals.Set("probe", probe);
        // The weak keys keep watch from holding f alive, and the local ends with the chunk, so the
        // delegate in OnValue is the one thing left that keeps the function.
        _lua.Run("watch = setmetatable({}, { __mode = 'k' }) local f = function() end watch[f] = true probe.OnValue = f");
        _lua.FullCollect();
        Assert.Equal(new object?[] { 1L }, _lua.Run("local n = 0 for _ in pairs(watch) do n = n + 1 end return n"));

        // The order matters: the host must first let go of the delegate and have it collected,
        // then Tick gives the machine a turn to drop its hold, and after that a Lua collection can
        // remove the function.
        probe.OnValue = null;
        CollectDotnet();
        _lua.Tick();
        _lua.FullCollect();

        Assert.Equal(new object?[] { 0L }, _lua.Run("local n = 0 for _ in pairs(watch) do n = n + 1 end return n"));
    }

    /// <summary>
    /// The first collection finds dead objects that have finalizers, the wait lets those finalizers
    /// run, and the second collection reclaims what they kept. NoInlining keeps this in a frame of
    /// its own.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CollectDotnet()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void TypesAreCreatedThroughTheirTables()
    {
        Assert.Equal(new object?[] { "", "given", "Ostmere.Tests.Script.Probe" }, Run("return S.Probe().Name, S.Probe('given').Name, tostring(S.Probe)"));
    }

    [Fact]
    public void HostReadsOfLuaValuesConvertOrRefuse()
    {
        // Reads convert by the requested type: 1.5 read as int is cut to 1, and a Lua list becomes
        // an array or List. A missing key gives null for a string but throws for an int, which has
        // no null.
        var table = _lua.Eval<LuaTable>("return { n = 5, s = 'x', f = 1.5, list = { 1, 2 } }");
        Assert.Equal(5, table.Get<int>("n"));
        Assert.Equal(5.0, table.Get<double>("n"));
        Assert.Equal(1, table.Get<int>("f"));
        Assert.Equal("x", table.Get<string>("s"));
        Assert.Equal(new[] { 1, 2 }, table.Get<int[]>("list"));
        Assert.Equal(new List<double> { 1, 2 }, table.Get<List<double>>("list"));
        Assert.Null(table.Get<string?>("absent"));
        Assert.Throws<LuaArgumentException>(() => table.Get<int>("s"));
        Assert.Throws<LuaArgumentException>(() => table.Get<int>("absent"));
        // Lua does not define the order of a table's keys, so they are sorted before the
        // comparison.
        Assert.Equal(new[] { "f", "list", "n", "s" }, table.ToList().Select(kv => (string)kv.Key).Order());
    }
}

public class LuaAllocationTests
{
    [Fact]
    public void NumberOnlyCallsAllocateNothingInEitherDirection()
    {
        using var lua = LuaTest.NewMachine();
        // Looking Lookup up once, outside the loop, leaves just the bound call and the addition to
        // be measured.
        var loop = lua.Eval<LuaFunction>("""
            local lookup = Ostmere.Tests.Script.ProbeRegistry.Lookup
            return function(n) local s = 0 for i = 1, n do s = s + lookup(3) end return s end
            """);
        var add = lua.Eval<LuaFunction>("return function(a, b, c) return a + b * c end");
        var nothing = lua.Eval<LuaFunction>("return function() end");

        // Warm up: compile the invokers and the generic paths first.
        loop.Func<int, long>(10);
        add.Func<double, double, double, double>(1, 2, 3);
        nothing.Action();

        // The counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long sum = loop.Func<int, long>(1000);
        double total = 0;
        for (int i = 0; i < 1000; i++)
        {
            total += add.Func<double, double, double, double>(i, 2, 3);
            nothing.Action();
        }
        // Read before the assertions, since these may allocate and would spoil the count of zero.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(30000, sum);
        // Each call returns i + 2 * 3, so the total is 6000 plus the sum of 0 to 999, 499500,
        // making 505500.
        Assert.Equal(1000 * 6 + 999 * 1000 / 2, total);
        Assert.Equal(0, allocated);
    }
}

public class LuaUntypedCallTests : IDisposable
{
    private readonly LuaMachine _lua = LuaTest.NewMachine();

    // Says what each argument arrived as, and gives the arguments back.
    private readonly LuaFunction _describe;

    public LuaUntypedCallTests()
    {
        // select('#', ...) counts nil arguments too, which the length of a table would not do
        // reliably. math.type yields nil for anything but a number, so other values fall back to
        // type(v).
        _describe = _lua.Eval<LuaFunction>("""
            return function(...)
              local out = {}
              for i = 1, select('#', ...) do
                local v = select(i, ...)
                out[i] = (math.type(v) or type(v)) .. ':' .. (type(v) == 'string' and v or type(v) == 'userdata' and 'object' or tostring(v))
              end
              return table.concat(out, ','), ...
            end
            """);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Checks the typed call against the expected text, then against the array form. The whole
    /// result arrays are compared, so the arguments handed back must match as well as the
    /// description.
    /// </summary>
    private void Same<T1, T2>(T1 a1, T2 a2, string expected)
    {
        var typed = _describe.Call(a1, a2);
        Assert.Equal(expected, typed![0]);
        Assert.Equal(_describe.Call(new object?[] { a1, a2 }), typed);
    }

    private void Same<T1, T2, T3>(T1 a1, T2 a2, T3 a3, string expected)
    {
        var typed = _describe.Call(a1, a2, a3);
        Assert.Equal(expected, typed![0]);
        Assert.Equal(_describe.Call(new object?[] { a1, a2, a3 }), typed);
    }

    [Fact]
    public void TwoAndThreeArgumentsArriveAndComeBackAsFromTheArrayForm()
    {
        // Of the rows below, uint.MaxValue fits a Lua integer, but ulong.MaxValue exceeds the
        // signed 64-bit range and arrives as a float. A boxed int still arrives as an integer,
        // although its static type is object.
        Same(1.0, 2.5, 3.0, "float:1.0,float:2.5,float:3.0");
        Same(1.5f, 7, -8L, "float:1.5,integer:7,integer:-8");
        Same(true, false, "text", "boolean:true,boolean:false,string:text");
        Same((string?)null, 2, "nil:nil,integer:2");
        Same(ProbeMode.Fast, (byte)200, 'A', "integer:7,integer:200,integer:65");
        Same(new byte[] { 65, 0, 66 }, (int?)null, (double?)4.0, "string:A\0B,nil:nil,float:4.0");
        Same(uint.MaxValue, ulong.MaxValue, 2.5m, "integer:4294967295,float:1.844674407371e+19,float:2.5");
        Same((object)1, new Probe(), "integer:1,userdata:object");
    }

    [Fact]
    public void AFailingOrDeadFunctionThrowsAsTheArrayFormDoes()
    {
        // The arguments are floats, so their sum prints as 6.0, not 6. Both calls run the same
        // chunk, so the full messages must match, position included.
        var fails = _lua.Eval<LuaFunction>("return function(a, b, c) error('bad ' .. tostring(a + b + c)) end");
        var typed = Assert.Throws<LuaScriptException>(() => fails.Call(1.0, 2.0, 3.0));
        var array = Assert.Throws<LuaScriptException>(() => fails.Call(new object?[] { 1.0, 2.0, 3.0 }));
        Assert.Contains("bad 6.0", typed.Message);
        Assert.Equal(array.Message, typed.Message);

        fails.Dispose();
        // Neither the exception type nor its text is fixed here; the rule is that both forms fail
        // alike on a disposed function.
        var deadTyped = Assert.ThrowsAny<Exception>(() => fails.Call(1, 2));
        var deadArray = Assert.ThrowsAny<Exception>(() => fails.Call(new object?[] { 1, 2 }));
        Assert.Equal(deadArray.GetType(), deadTyped.GetType());
        Assert.Equal(deadArray.Message, deadTyped.Message);
    }

    [Fact]
    public void ANumberCallMakesOnlyItsResults()
    {
        var add = _lua.Eval<LuaFunction>("return function(a, b, c) return a + b * c end");
        // A first call outside the measurement, so that one-time set-up cost is not counted.
        add.Call(1.0, 2.0, 3.0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        double total = 0;
        for (int i = 0; i < 1000; i++) total += (double)add.Call(1.0, 2.0, 3.0)![0]!;
        // On 64-bit .NET an object array of one element takes 32 bytes and a boxed double 24,
        // which makes the 56 bytes allowed per call.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(7000, total);
        // The array of one result and the boxed result: no argument array, no boxed argument.
        Assert.True(allocated <= 1000 * 56, allocated + " bytes for 1000 calls");
    }
}

public class LuaDefaultExposureTests
{
    [Fact]
    public void TheFrameworkListsReachTheEngineClockReadOnlyWhereItIsReadOnly()
    {
        using var lua = new LuaMachine();
        // pcall catches the refused write, so the script goes on and returns false as its third
        // result. Scripts reach the clock as Engine.Time, though the host type is
        // Engine.Loop.Time.
        var results = lua.Run("return Engine.Time.FrameCount, Engine.Time.TimeScale, pcall(function() Engine.Time.FrameCount = 5 end)")!;
        Assert.Equal((long)Engine.Loop.Time.FrameCount, results[0]);
        Assert.Equal((double)Engine.Loop.Time.TimeScale, results[1]);
        Assert.Equal(false, results[2]);
        Assert.Contains(typeof(Engine.Loop.Time), LuaExposure.Default.Types);
        Assert.All(LuaExportConfig.HostCallLua, t => Assert.True(LuaExposure.Default.IsCallback(t)));
    }

    [Fact]
    public void ScriptsReachTheGameHelpersAndTheLoaders()
    {
        using var lua = new LuaMachine();
        // The text '示例ab' takes 8 bytes in UTF-8 but has 4 characters; the expected 4 shows that
        // GetStringLen counts characters, unlike Lua's # operator.
        var results = lua.Run(
            "return GameUtil.IsPowerOfTwo(8), GameUtil.IsPowerOfTwo(6), GameUtil.GetStringLen('示例ab'), " +
            "GameUtil.IsChildPathOf('a/b/c', 'a/b'), GameUtil.StrArrContains('x;y;z', 'y', ';'), " +
            "GameUtil.UpdateUiOldEnd('nothing.png'), Ostmere.CommonAssetLoader.UpdateUiOldEnd('nothing.png'), " +
            "Ostmere.GameObjPool.UI_TAG")!;
        Assert.Equal(new object?[] { true, false, 4L, true, true, "nothing.png", "nothing.png", 1L }, results);
    }

    [Theory]
    [InlineData(typeof(Type))]
    [InlineData(typeof(System.Reflection.MethodInfo))]
    [InlineData(typeof(System.Reflection.Assembly))]
    [InlineData(typeof(Action))]
    [InlineData(typeof(File))]
    [InlineData(typeof(System.Diagnostics.Process))]
    [InlineData(typeof(Activator))]
    public void ReflectiveAndSystemTypesCannotBeListed(Type type)
    {
        // The constructor itself must refuse the type, so such a list fails before a machine can
        // be built on it. Action is refused here as a bound type; callback types go in the second
        // list.
        Assert.Throws<ArgumentException>(() => new LuaExposure([type], []));
    }
}
