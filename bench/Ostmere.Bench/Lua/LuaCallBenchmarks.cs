/*
 * Measures what it costs to cross between Lua and .NET, setting the LuaMachine binding against raw
 * KeraLua and against LeanReferences. Setup builds a separate Lua state for each of the three
 * sides, loads the same Lua text into all of them and keeps the resulting functions as handles,
 * globals or registry references, so the benchmark methods do nothing but call. The first two
 * classes loop inside Lua, so one entry from .NET is spread over 1000 accesses; the third loops in
 * C#, so each operation is a full entry into Lua. Setup must run before a benchmark method and
 * Cleanup after the last one, an order BindingReport also keeps when it drives these classes by
 * hand.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;

namespace Ostmere.Bench;

/// <summary>
/// Calls from Lua into an exposed static (an id lookup and a position set), against a raw KeraLua C
/// function doing the same in the same run. Each operation is one call inside a Lua loop.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaToHostBenchmarks
{
    /// <summary>
    /// Serves both as the n handed to the Lua loops and as OperationsPerInvoke, which divides the
    /// measured time down to one call. BindingReport passes a literal 1000 for these methods, so a
    /// change here has to be made there too or its figures will be off.
    /// </summary>
    private const int Calls = 1000;

    // Kept in static fields: the native side holds only a pointer to each delegate.
    private static readonly KeraLua.LuaFunction s_rawLookup = L =>
    {
        var lua = Lua.FromIntPtr(L);
        // Lua hands over its first argument at stack index 1. Ids 1 to 1000 stay below the
        // facade's 1024 slots, so its mask leaves them unchanged: id 3 yields 21, and a whole loop
        // sums to 7 * 500500 = 3503500 on every side.
        lua.PushInteger(BenchFacade.Lookup((int)lua.ToInteger(1)));
        return 1;
    };

    private static readonly KeraLua.LuaFunction s_rawSetPosition = L =>
    {
        var lua = Lua.FromIntPtr(L);
        BenchFacade.SetPosition((int)lua.ToInteger(1), (float)lua.ToNumber(2), (float)lua.ToNumber(3), (float)lua.ToNumber(4));
        // The count returned to Lua is the number of results on the stack; a position set has
        // none, whereas the lookup returns 1.
        return 0;
    };

    private LuaMachine _machine = null!;
    private Ostmere.LuaFunction _boundLookup = null!;
    private Ostmere.LuaFunction _boundSet = null!;
    private Ostmere.LuaFunction _emptyLoop = null!;
    private Lua _raw = null!;
    private LeanReferences _lean = null!;

    /// <summary>
    /// The host functions arrive as the chunk's varargs and become locals, so the loops reach them
    /// as upvalues and pay for no global or table lookup per call. The order of the three returned
    /// functions is a contract: Setup reads them by position as lookup, set and empty loop on each
    /// side.
    /// </summary>
    private const string Loops = """
        local lookup, setPosition = ...
        return function(n)
          local sum = 0
          for i = 1, n do sum = sum + lookup(i) end
          return sum
        end, function(n)
          for i = 1, n do setPosition(i, i, 2.5, -1) end
          return n
        end, function(n)
          local sum = 0
          for i = 1, n do sum = sum + i end
          return sum
        end
        """;

    [GlobalSetup]
    public void Setup()
    {
        _machine = new LuaMachine(LuaExposure.Default.With([typeof(BenchFacade)]));
        // The dotted path is resolved once here and the two function values are passed into the
        // chunk, which keeps name resolution out of the timed loops.
        var facade = _machine.Run("return Ostmere.Bench.BenchFacade.Lookup, Ostmere.Bench.BenchFacade.SetPosition")!;
        var loops = _machine.Load(Loops, "loops").Call(facade[0], facade[1])!;
        _boundLookup = (Ostmere.LuaFunction)loops[0]!;
        _boundSet = (Ostmere.LuaFunction)loops[1]!;
        _emptyLoop = (Ostmere.LuaFunction)loops[2]!;

        _raw = new Lua();
        _raw.PushCFunction(s_rawLookup);
        _raw.SetGlobal("rawLookup");
        _raw.PushCFunction(s_rawSetPosition);
        _raw.SetGlobal("rawSetPosition");
        // Replace scans only the short template, so the "..." inside the inserted Loops text
        // survives as Lua's vararg. The level-two long bracket lets that text hold quotes and line
        // breaks, but it must not contain "]==]". The chunk returns three functions and Lua drops
        // the third, as only two names are assigned. DoString returns true on failure, with the
        // message on top of the stack.
        if (_raw.DoString("lookupLoop, setLoop = load(...)(rawLookup, rawSetPosition)".Replace("...", "[==[" + Loops + "]==]")))
            throw new InvalidOperationException(_raw.ToString(-1));

        _lean = new LeanReferences();
        // The names are matched to the chunk's results by position, and their count is also the
        // number of results requested, so they must follow the return order in Loops.
        _lean.LoadStatics(Loops, "lookup", "set", "loop");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _machine.Dispose();
        _raw.Dispose();
        _lean.Dispose();
    }

    /// <summary>
    /// Runs a global loop function with n = Calls and reads its single integer result. The result
    /// is popped so that the stack has the same height after each successful invocation and does
    /// not grow over a long run.
    /// </summary>
    private long RawLoop(string name)
    {
        _raw.GetGlobal(name);
        _raw.PushInteger(Calls);
        if (_raw.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
        long result = _raw.ToInteger(-1);
        _raw.Pop(1);
        return result;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Lookup")]
    public long RawKeraLuaLookup() => RawLoop("lookupLoop");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lookup")]
    public long BoundLookup() => _boundLookup.Func<int, long>(Calls);

    /// <summary>The same loop over a lean C function (<see cref="LeanReferences"/>).</summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lookup")]
    public long LeanLookup() => _lean.Loop("lookup", Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("SetPosition")]
    public long RawKeraLuaSetPosition() => RawLoop("setLoop");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("SetPosition")]
    public long LeanSetPosition() => _lean.Loop("set", Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("SetPosition")]
    public long BoundSetPosition() => _boundSet.Func<int, long>(Calls);

    /// <summary>The loop alone, to show how much of each figure is Lua's own work.</summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Loop")]
    public long LoopOnly() => _emptyLoop.Func<int, long>(Calls);
}

/// <summary>
/// Members of an exposed object from Lua (a method call, a property read and a property write),
/// against a raw KeraLua userdata whose __index and __newindex are C functions over a member table
/// of its own, in the same run. Each operation is one access inside a Lua loop.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaMemberBenchmarks
{
    private const int Calls = 1000;
    /// <summary>
    /// Marks a property in the member table, where a method is stored as a function. The handlers
    /// tell the two apart by the Lua type first and by this number second.
    /// </summary>
    private const int ValueCode = 1;

    /// <summary>
    /// The userdata holds an index into this array, not an object reference, because Lua's memory
    /// block can carry only plain bytes. The counter lives on between invocations, so the sums
    /// returned by the method and get loops depend on what ran before.
    /// </summary>
    private static readonly BenchCounter[] s_rawObjects = [new BenchCounter()];

    /// <summary>
    /// Reads the int stored in the userdata at stack index 1, which is where Lua puts the object
    /// for c:Add as well as for both metamethods. It relies on that argument being the block made
    /// in Setup.
    /// </summary>
    private static unsafe BenchCounter RawSelf(Lua lua) => s_rawObjects[*(int*)lua.ToUserData(1)];

    private static readonly KeraLua.LuaFunction s_rawAdd = L =>
    {
        var lua = Lua.FromIntPtr(L);
        // The colon call c:Add(1) passes c itself as argument 1, so the amount to add is argument
        // 2.
        lua.PushInteger(RawSelf(lua).Add((int)lua.ToInteger(2)));
        return 1;
    };

    // Upvalue 1: the member table (name -> method function or property code).
    private static readonly KeraLua.LuaFunction s_rawIndex = L =>
    {
        var lua = Lua.FromIntPtr(L);
        // Lua calls __index with the object at 1 and the key at 2. The key is copied to the top
        // because RawGet consumes the key there and leaves the value in its place.
        lua.PushCopy(2);
        var type = lua.RawGet(Lua.UpValueIndex(1));
        // For a method the function itself is the result; Lua then calls it with the object as
        // first argument, so one c:Add(1) crosses into .NET twice, once here and once in s_rawAdd.
        if (type == LuaType.Function) return 1;
        if (type == LuaType.Number && lua.ToInteger(-1) == ValueCode)
        {
            lua.PushInteger(RawSelf(lua).Value);
            return 1;
        }
        // A key that is missing from the member table reads as nil, as it would from a plain Lua
        // table.
        lua.PushNil();
        return 1;
    };

    private static readonly KeraLua.LuaFunction s_rawNewIndex = L =>
    {
        var lua = Lua.FromIntPtr(L);
        lua.PushCopy(2);
        // Lua calls __newindex with object, key and new value at 1, 2 and 3; the looked-up code is
        // pushed above them, so the value is still at 3. Any other key leaves the object unchanged
        // and raises no error.
        if (lua.RawGet(Lua.UpValueIndex(1)) == LuaType.Number && lua.ToInteger(-1) == ValueCode)
            RawSelf(lua).Value = (int)lua.ToInteger(3);
        return 0;
    };

    /// <summary>
    /// The object comes in as the vararg and is an upvalue of all three loops, whose order (method,
    /// get, set) Setup depends on. The set loop leaves Value at n, so a get loop run straight after
    /// it with n = 1000 returns 1000 * 1000 = 1000000.
    /// </summary>
    private const string Loops = """
        local c = ...
        return function(n)
          local sum = 0
          for i = 1, n do sum = sum + c:Add(1) end
          return sum
        end, function(n)
          local sum = 0
          for i = 1, n do sum = sum + c.Value end
          return sum
        end, function(n)
          for i = 1, n do c.Value = i end
          return n
        end
        """;

    private LuaMachine _machine = null!;
    private Ostmere.LuaFunction _method = null!;
    private Ostmere.LuaFunction _get = null!;
    private Ostmere.LuaFunction _set = null!;
    private Lua _raw = null!;
    private LeanReferences _lean = null!;

    [GlobalSetup]
    public unsafe void Setup()
    {
        _machine = new LuaMachine(LuaExposure.Default.With([typeof(BenchCounter)]));
        var loops = _machine.Load(Loops, "loops").Call(new BenchCounter())!;
        _method = (Ostmere.LuaFunction)loops[0]!;
        _get = (Ostmere.LuaFunction)loops[1]!;
        _set = (Ostmere.LuaFunction)loops[2]!;

        _raw = new Lua();
        *(int*)_raw.NewUserData(sizeof(int)) = 0;
        // From here the stack is userdata, metatable, member table, from bottom to top; the
        // negative indexes below all count from the top of that layout.
        _raw.NewTable(); // metatable
        _raw.NewTable(); // member table
        _raw.PushString("Add");
        _raw.PushCFunction(s_rawAdd);
        // With key and value pushed, the member table is third from the top. RawSet pops both,
        // which leaves the table on top for the next entry.
        _raw.RawSet(-3);
        _raw.PushString("Value");
        _raw.PushInteger(ValueCode);
        _raw.RawSet(-3);
        _raw.PushString("__index");
        // Copies the member table from beneath the key just pushed. PushCClosure then pops the
        // copy and binds it as upvalue 1, where the handler looks it up.
        _raw.PushCopy(-2);
        _raw.PushCClosure(s_rawIndex, 1);
        // The stack now ends in metatable, member table, key, closure, so the metatable is at -4
        // rather than -3.
        _raw.RawSet(-4);
        _raw.PushString("__newindex");
        _raw.PushCopy(-2);
        _raw.PushCClosure(s_rawNewIndex, 1);
        _raw.RawSet(-4);
        // Takes the member table off so that the metatable is on top, as SetMetaTable expects,
        // with the userdata below it. The table stays alive through the two closures that hold it
        // as an upvalue.
        _raw.Pop(1);
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("counter");
        if (_raw.DoString("methodLoop, getLoop, setLoop = load(...)(counter)".Replace("...", "[==[" + Loops + "]==]")))
            throw new InvalidOperationException(_raw.ToString(-1));

        _lean = new LeanReferences();
        _lean.LoadMembers(Loops, "method", "get", "set");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _machine.Dispose();
        _raw.Dispose();
        _lean.Dispose();
    }

    private long RawLoop(string name)
    {
        _raw.GetGlobal(name);
        _raw.PushInteger(Calls);
        if (_raw.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
        long result = _raw.ToInteger(-1);
        _raw.Pop(1);
        return result;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Method")]
    public long RawKeraLuaMethod() => RawLoop("methodLoop");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Method")]
    public long BoundMethod() => _method.Func<int, long>(Calls);

    /// <summary>The same loops over a userdata whose metamethods are lean C functions (<see cref="LeanReferences"/>).</summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Method")]
    public long LeanMethod() => _lean.Loop("method", Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("PropertyGet")]
    public long LeanPropertyGet() => _lean.Loop("get", Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("PropertySet")]
    public long LeanPropertySet() => _lean.Loop("set", Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("PropertyGet")]
    public long RawKeraLuaPropertyGet() => RawLoop("getLoop");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("PropertyGet")]
    public long BoundPropertyGet() => _get.Func<int, long>(Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("PropertySet")]
    public long RawKeraLuaPropertySet() => RawLoop("setLoop");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("PropertySet")]
    public long BoundPropertySet() => _set.Func<int, long>(Calls);
}

/// <summary>
/// Calls from .NET into Lua functions with 0, 1 and 3 typed arguments, against raw KeraLua
/// protected calls (rawgeti, pushes, pcall, read, settop) in the same run. Each invocation makes
/// 100 calls: "Bound" takes the machine's lock on every call, "BoundInBatch" holds it once for the
/// 100 (<see cref="LuaMachine.Batch"/>, as a caller that already holds it does).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HostToLuaBenchmarks
{
    /// <summary>
    /// The loop runs in C# here, so this counts full entries into Lua per invocation. BindingReport
    /// repeats it as a literal 100, and the two have to agree.
    /// </summary>
    private const int Calls = 100;

    private LuaMachine _machine = null!;
    private Ostmere.LuaFunction _f0 = null!;
    private Ostmere.LuaFunction _f1 = null!;
    private Ostmere.LuaFunction _f3 = null!;
    private Lua _raw = null!;
    /// <summary>
    /// Registry references: integers that keep the Lua functions alive and let RawGetInteger fetch
    /// them without a name lookup.
    /// </summary>
    private int _raw0;
    private int _raw1;
    private int _raw3;
    private LeanReferences _lean = null!;
    private int _lean0;
    private int _lean1;
    private int _lean3;

    /// <summary>
    /// Covers no result, a value passed straight back, and a small calculation. With the arguments
    /// 1, 2, 3 the last gives 1 + 2 * 3 = 7, so 100 calls sum to 700 on each side.
    /// </summary>
    private const string Functions = "return function() end, function(a) return a end, function(a, b, c) return a + b * c end";

    [GlobalSetup]
    public void Setup()
    {
        _machine = new LuaMachine();
        var functions = _machine.Run(Functions)!;
        _f0 = (Ostmere.LuaFunction)functions[0]!;
        _f1 = (Ostmere.LuaFunction)functions[1]!;
        _f3 = (Ostmere.LuaFunction)functions[2]!;

        _raw = new Lua();
        _raw.DoString(Functions);
        // DoString leaves the three functions on the stack with the last one on top, and Ref pops
        // the top value, so the references must be taken in reverse order. Taken forwards, _raw0
        // would name the three-argument function.
        _raw3 = _raw.Ref(LuaRegistry.Index);
        _raw1 = _raw.Ref(LuaRegistry.Index);
        _raw0 = _raw.Ref(LuaRegistry.Index);

        _lean = new LeanReferences();
        _lean.LoadFunctions(Functions, "f0", "f1", "f3");
        (_lean0, _lean1, _lean3) = (_lean.Ref("f0"), _lean.Ref("f1"), _lean.Ref("f3"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _machine.Dispose();
        _raw.Dispose();
        _lean.Dispose();
    }

    private double LeanCalls(int reference, int nargs, int nresults)
    {
        double sum = 0;
        for (int i = 0; i < Calls; i++) sum += _lean.Call(reference, nargs, nresults);
        return sum;
    }

    /// <summary>The protected calls through the binding's own imports (<see cref="LeanReferences"/>).</summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("0 arguments")]
    public double Lean0() => LeanCalls(_lean0, 0, 0);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("1 argument")]
    public double Lean1() => LeanCalls(_lean1, 1, 1);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("3 arguments")]
    public double Lean3() => LeanCalls(_lean3, 3, 1);

    /// <summary>
    /// One protected call with the numbers 1 to nargs as arguments, the same values the bound calls
    /// pass. It mirrors LeanReferences.Call step by step, so the two differ only in the imports
    /// they go through.
    /// </summary>
    private double RawCall(int reference, int nargs, int nresults)
    {
        int top = _raw.GetTop();
        _raw.RawGetInteger(LuaRegistry.Index, reference);
        for (int i = 1; i <= nargs; i++) _raw.PushNumber(i);
        if (_raw.PCall(nargs, nresults, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
        // With no results requested there is nothing of this call's to read at the top of the
        // stack, so the value is 0.
        double result = nresults > 0 ? _raw.ToNumber(-1) : 0;
        // Returning to the saved height drops whatever results there are, so one line serves both
        // zero and one result.
        _raw.SetTop(top);
        return result;
    }

    private double RawCalls(int reference, int nargs, int nresults)
    {
        double sum = 0;
        for (int i = 0; i < Calls; i++) sum += RawCall(reference, nargs, nresults);
        return sum;
    }

    private void Bound0Calls()
    {
        for (int i = 0; i < Calls; i++) _f0.Action();
    }

    private double Bound1Calls()
    {
        double sum = 0;
        for (int i = 0; i < Calls; i++) sum += _f1.Func<double, double>(1);
        return sum;
    }

    private double Bound3Calls()
    {
        double sum = 0;
        for (int i = 0; i < Calls; i++) sum += _f3.Func<double, double, double, double>(1, 2, 3);
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("0 arguments")]
    public double RawKeraLua0() => RawCalls(_raw0, 0, 0);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("0 arguments")]
    public void Bound0() => Bound0Calls();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("0 arguments")]
    public void Bound0InBatch()
    {
        // Held until the method returns, so taking and releasing it is shared by all 100 calls and
        // adds only a hundredth of its cost to each operation.
        using var batch = _machine.Batch();
        Bound0Calls();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("1 argument")]
    public double RawKeraLua1() => RawCalls(_raw1, 1, 1);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("1 argument")]
    public double Bound1() => Bound1Calls();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("1 argument")]
    public double Bound1InBatch()
    {
        using var batch = _machine.Batch();
        // The sum is worked out before the batch is disposed, so all the calls run inside it.
        return Bound1Calls();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("3 arguments")]
    public double RawKeraLua3() => RawCalls(_raw3, 3, 1);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("3 arguments")]
    public double Bound3() => Bound3Calls();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("3 arguments")]
    public double Bound3InBatch()
    {
        using var batch = _machine.Batch();
        return Bound3Calls();
    }

    /// <summary>The untyped call: boxes its arguments and returns an array.</summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("3 arguments")]
    public object? BoundBoxed3()
    {
        object? last = null;
        // Each call boxes three doubles, and the single result is element 0 of the returned array.
        // Returning the last one hands a value to the caller, so the work has a visible result.
        for (int i = 0; i < Calls; i++) last = _f3.Call(1.0, 2.0, 3.0)![0];
        return last;
    }
}
