/*
 * Exercises the host side of the Lua binding: compiling and running chunks, converting values both
 * ways, holding references to tables and functions, driving the collector, and resolving modules.
 * xUnit builds a new instance of the test class for every test, so a test gets its own machine
 * from LuaTest.NewMachine and Dispose closes it afterwards; globals set by one test cannot reach
 * another. The first class works on values, errors and lifetimes. The second registers loaders or
 * native modules on the machine first and then lets a script call require, since the registration
 * decides what require finds.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Ostmere.Tests.Script.Lua;

public class LuaMachineTests : IDisposable
{
    private readonly LuaMachine _lua = LuaTest.NewMachine();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Lua keeps integers and floats apart, and the expected column follows that: 7 arrives as a
    /// long, while 4 / 2 and 2^53 arrive as doubles because the / and ^ operators give floats even
    /// for whole results.
    /// </summary>
    public static TheoryData<string, object?> SingleResults => new()
    {
        { "return 7", 7L },
        { "return 2.5", 2.5 },
        { "return 4 / 2", 2.0 },
        { "return 'text'", "text" },
        { "return '汉字'", "汉字" },
        { "return true", true },
        { "return false", false },
        { "return nil", null },
        { "return 2^53", 9007199254740992.0 },
    };

    [Theory]
    [MemberData(nameof(SingleResults))]
    public void RunGivesEachResultAsItsDotnetValue(string code, object? expected)
    {
        var results = _lua.Run(code);
        // Run gives null when a chunk returns nothing, so this separates "return nil", an array
        // holding one null, from a chunk without results.
        Assert.NotNull(results);
        Assert.Single(results);
        Assert.Equal(expected, results[0]);
    }

    /// <summary>
    /// An assignment, a bare return and an empty source all finish without a value. Callers
    /// therefore have to expect null here, not an empty array.
    /// </summary>
    [Theory]
    [InlineData("x = 1")]
    [InlineData("return")]
    [InlineData("")]
    public void RunWithoutResultsGivesNull(string code)
    {
        Assert.Null(_lua.Run(code));
    }

    [Fact]
    public void RunGivesAllResultsInOrderAndLeavesTheStackAsItWas()
    {
        // The nil in the middle must keep its slot, giving three entries and not two. Comparing
        // the stack top before and after shows that Run takes its results off the Lua stack again.
        int before = _lua.StackTop;
        var results = _lua.Run("return 1, nil, 'c'");
        Assert.Equal(new object?[] { 1L, null, "c" }, results);
        Assert.Equal(before, _lua.StackTop);
    }

    [Fact]
    public void TablesAndFunctionsComeBackAsReferences()
    {
        var results = _lua.Run("return { n = 3 }, function(a) return a * 2 end")!;
        var table = Assert.IsType<LuaTable>(results[0]);
        var function = Assert.IsType<LuaFunction>(results[1]);
        // The field holds a Lua integer, which would come back as a long when untyped; the type
        // argument asks for an int. The same conversion applies to the argument and the result of
        // Func: 5 goes in, 10 comes out.
        Assert.Equal(3, table.Get<int>("n"));
        Assert.Equal(10, function.Func<int, int>(5));
    }

    [Fact]
    public void AChunkRunInAnEnvironmentKeepsItsAssignmentsThereAndReadsGlobalsThrough()
    {
        _lua.Globals.Set("shared", "from globals");
        var env = _lua.NewTable();
        var meta = _lua.NewTable();
        // Only __index is set, so a name missing from env is looked up in the globals, while an
        // assignment has no __newindex to redirect it and lands in env itself.
        meta.Set("__index", _lua.Globals);
        env.SetMetatable(meta);

        _lua.Run("mine = shared .. '!'", "envchunk", env);

        // The raw reads skip __index, so they show in which table the key is really stored.
        Assert.Equal("from globals!", env.RawGet<string>("mine"));
        Assert.Null(_lua.Globals.RawGet<object?>("mine"));
    }

    [Fact]
    public void LoadCompilesWithoutRunningAndTheFunctionRunsOnEachCall()
    {
        var chunk = _lua.Load("counter = (counter or 0) + 1 return counter", "counting");
        // Had Load run the chunk, counter would already be 1 here. The first call below turns nil
        // into 1 and the second turns 1 into 2, so both calls work on the same globals.
        Assert.Null(_lua.Globals.Get<object?>("counter"));
        Assert.Equal(1, chunk.Func<int>());
        Assert.Equal(2, chunk.Func<int>());
    }

    [Fact]
    public void ASyntaxErrorNamesTheChunkAndHasNoTraceback()
    {
        var error = Assert.Throws<LuaScriptException>(() => _lua.Load("x = = 1", "broken"));
        Assert.Contains("broken", error.Message);
        // Compilation fails before the chunk has a frame on the call stack, so there is nothing to
        // trace.
        Assert.Equal("", error.LuaTraceback);
    }

    [Fact]
    public void SourceBytesMayStartWithAByteOrderMark()
    {
        // EF BB BF is the UTF-8 byte order mark. Lua's parser does not accept those bytes as
        // source, so they have to be skipped before compiling for this chunk to run.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("return '文本'")];
        Assert.Equal("文本", _lua.Run(bytes)![0]);
    }

    [Fact]
    public void ABinaryChunkIsRefusedEvenFromTheHost()
    {
        byte[] compiled;
        // A plain KeraLua state produces the binary chunk because string.dump is nil in the
        // machine under test. DoString leaves the dumped string on top of the stack, which index
        // -1 reads.
        using (var raw = new KeraLua.Lua())
        {
            raw.DoString("return string.dump(function() return 1 end)");
            compiled = raw.ToBuffer(-1);
        }
        // Lua's binary chunks start with the escape byte 0x1B. Checking it first ensures that the
        // refusal below concerns a real binary chunk and not a failed dump.
        Assert.Equal(0x1B, compiled[0]);
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run(compiled));
        Assert.Contains("binary chunk", error.Message);
    }

    [Fact]
    public void TableGetAndSetHonourMetamethodsAndTheRawFormsDoNot()
    {
        // The metamethods leave visible marks: __index answers a missing key without storing it,
        // and __newindex stores ten times the value. Set("b", 2) therefore ends as 20, RawSet("c",
        // 3) stays 3, and "a" is still absent after it was read.
        var table = (LuaTable)_lua.Run("""
            local log = {}
            return setmetatable({}, {
              __index = function(t, k) return 'default ' .. k end,
              __newindex = function(t, k, v) rawset(t, k, v * 10) end,
            })
            """)![0]!;

        Assert.Equal("default a", table.Get<string>("a"));
        Assert.Null(table.RawGet<object?>("a"));
        table.Set("b", 2);
        table.RawSet("c", 3);
        Assert.Equal(20, table.RawGet<int>("b"));
        Assert.Equal(3, table.RawGet<int>("c"));
    }

    [Fact]
    public void AFailingMetamethodDuringAHostReadIsAScriptExceptionNotACrash()
    {
        // Here the host's read triggers the metamethod, with no script call around it to catch the
        // error. It must surface as an exception from Get, and the run at the end shows that the
        // machine is still usable.
        var table = (LuaTable)_lua.Run("return setmetatable({}, { __index = function() error('no such key') end })")![0]!;
        var error = Assert.Throws<LuaScriptException>(() => table.Get<object?>("missing"));
        Assert.Contains("no such key", error.Message);
        Assert.Equal(1L, _lua.Run("return 1")![0]);
    }

    [Fact]
    public void TableKeysAreCheckedBeforeARawSet()
    {
        var table = _lua.NewTable();
        // Lua refuses NaN and nil as table keys. Assert.Throws matches the exact type, so NaN must
        // give a plain ArgumentException and null the more specific ArgumentNullException.
        Assert.Throws<ArgumentException>(() => table.RawSet(double.NaN, 1));
        Assert.Throws<ArgumentNullException>(() => table.RawSet(null!, 1));
    }

    [Fact]
    public void GlobalsSetFromTheHostAreSeenByScripts()
    {
        _lua.Globals.Set("answer", 42);
        _lua.Globals.Set("label", "x");
        Assert.Equal(new object?[] { 42L, "x" }, _lua.Run("return answer, label"));
        // RefersToSameValue compares the Lua tables behind the two references, so the check does
        // not depend on both being the same .NET object.
        Assert.True(_lua.Globals.RefersToSameValue(_lua.Eval<LuaTable>("return _G")));
    }

    [Fact]
    public void PushLeavesTheValueUntilPopped()
    {
        int before = _lua.StackTop;
        _lua.Push("kept");
        _lua.Push(3);
        // The two pushed values belong to the caller until Pop. The Run in between must work above
        // them and return to the same height.
        Assert.Equal(before + 2, _lua.StackTop);
        Assert.Equal(5L, _lua.Run("return 5")![0]);
        Assert.Equal(before + 2, _lua.StackTop);
        _lua.Pop(2);
        Assert.Equal(before, _lua.StackTop);
        // After Pop(2) the stack holds exactly "before" values, so asking for one more exceeds
        // what is there and must be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => _lua.Pop(before + 1));
    }

    [Fact]
    public void AHostFunctionTakesArgumentsAndReturnsSeveralResults()
    {
        // A host function reads its arguments by 1-based position, pushes its results in order and
        // returns how many it pushed: 'a,b,c' pushes three strings and returns 3.
        var split = _lua.CreateFunction(args =>
        {
            string text = args.Get<string>(1);
            foreach (var part in text.Split(',')) args.Push(part);
            return text.Split(',').Length;
        }, "split");
        _lua.Globals.Set("split", split);
        Assert.Equal(new object?[] { "a", "b", "c" }, _lua.Run("return split('a,b,c')"));
        // The failed args.Get<string>(1) must become a Lua error that carries the name given to
        // CreateFunction and the calling chunk's name.
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run("split({})", "caller"));
        Assert.Contains("caller", error.Message);
        Assert.Contains("bad argument #1 to 'split' (string expected, got table)", error.Message);
    }

    [Fact]
    public void TickReleasesReferencesTheHostDroppedWithoutDisposing()
    {
        int before = _lua.LiveReferences;
        DropReferences(_lua, 50);
        Assert.Equal(before + 50, _lua.LiveReferences);

        // The order matters: the collection finds the dropped wrappers, their finalizers have to
        // finish, and only the Tick after that is expected to bring the count back.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _lua.Tick();

        Assert.Equal(before, _lua.LiveReferences);
    }

    /// <summary>
    /// Kept out of line so that no wrapper stays reachable from the calling test's frame, where it
    /// could survive the collection and leave the count too high.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropReferences(LuaMachine lua, int count)
    {
        for (int i = 0; i < count; i++) lua.NewTable();
    }

    [Fact]
    public void ADisposedReferenceReleasesAtOnce()
    {
        int before = _lua.LiveReferences;
        var table = _lua.NewTable();
        // Unlike a dropped reference, a disposed one lowers the count without a collection or a
        // Tick, and the wrapper refuses use from then on.
        table.Dispose();
        Assert.Equal(before, _lua.LiveReferences);
        Assert.Throws<ObjectDisposedException>(() => table.Get<object?>("x"));
    }

    [Fact]
    public void AFullCollectionFreesWhatScriptsDropped()
    {
        // With __mode = 'v' the table does not keep its values alive, and nothing else refers to
        // the inner table, so a full collection must clear the entry.
        _lua.Run("weak = setmetatable({}, { __mode = 'v' }) weak[1] = {} ");
        Assert.Equal("table", _lua.Run("return type(weak[1])")![0]);
        _lua.FullCollect();
        Assert.Equal("nil", _lua.Run("return type(weak[1])")![0]);
    }

    [Fact]
    public void IncrementalStepsFinishACycleAfterSomeSteps()
    {
        // The initial full collection starts the test from a finished cycle; the loop then leaves
        // 20000 small tables as garbage for the steps to work through.
        _lua.Run("collectgarbage('collect') junk = {} for i = 1, 20000 do junk[i] = { i } end junk = nil");
        int steps = 0;
        bool finished = false;
        // The limit on steps turns a cycle that never reports its end into a failed assertion
        // instead of an endless loop.
        while (!finished && steps < 100000)
        {
            finished = _lua.CollectStep(1);
            steps++;
        }
        Assert.True(finished);
        Assert.True(steps > 1, "a cycle over 20000 tables should take more than one small step");
    }

    [Fact]
    public void MemoryUseIsReportedInKilobytesAndGrowsWithData()
    {
        // Collecting first keeps older garbage from being freed during the run and hiding the
        // growth. 1000 KB over 50000 tables is about 20 bytes each, less than a Lua table with one
        // element takes.
        _lua.FullCollect();
        int before = _lua.MemoryKilobytes;
        _lua.Run("keep = {} for i = 1, 50000 do keep[i] = { i } end");
        Assert.True(_lua.MemoryKilobytes > before + 1000);
    }

    [Fact]
    public void DisposeEndsEveryReferenceIntoTheMachine()
    {
        // Uses its own machine because this test needs objects that outlive it. Neither the table
        // nor the function is disposed here, yet both must be dead once the machine is.
        var lua = LuaTest.NewMachine();
        var table = lua.NewTable();
        var function = lua.Load("return 1");
        lua.Dispose();

        Assert.True(lua.IsDisposed);
        Assert.False(table.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => table.Get<object?>("x"));
        Assert.Throws<ObjectDisposedException>(() => function.Call());
        Assert.Throws<ObjectDisposedException>(() => lua.Run("return 1"));
        lua.Dispose(); // a second dispose does nothing
    }
}

/// <summary>
/// A loader receives the module name by reference and returns source bytes, or null to let the next
/// loader try.
/// </summary>
public class LuaModuleLoadingTests : IDisposable
{
    private readonly LuaMachine _lua = LuaTest.NewMachine();

    public void Dispose() => _lua.Dispose();

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void RequireAsksTheLoadersInOrderWithTheNameAsWrittenAndRunsAModuleOnce()
    {
        var asked = new List<string>();
        _lua.AddLoader((ref string name) =>
        {
            asked.Add("first:" + name);
            return name == "ui.panel" ? Text("loads = (loads or 0) + 1 return { from = 'first' }") : null;
        });
        _lua.AddLoader((ref string name) =>
        {
            asked.Add("second:" + name);
            // In a module chunk, "..." holds the arguments passed by require, of which the first
            // is the module name; that is how b.name becomes "other".
            return Text("return { from = 'second', name = ... }");
        });

        var results = _lua.Run("""
            local a = require 'ui.panel'
            local b = require 'other'
            local again = require 'ui.panel'
            return a.from, b.from, b.name, a == again, loads
            """)!;

        Assert.Equal(new object?[] { "first", "second", "other", true, 1L }, results);
        // The first loader answers 'ui.panel', so the second is not asked for it. It passes on
        // 'other', which the second supplies. The repeated require asks nobody, which is also why
        // loads stays at 1.
        Assert.Equal(new[] { "first:ui.panel", "first:other", "second:other" }, asked);
    }

    [Fact]
    public void ALoaderThatThrowsRaisesItsMessageInTheRequiringScript()
    {
        _lua.AddLoader((ref string name) => throw new InvalidOperationException("BundleIndex中找不到资源:" + name + "，尝试从DLL中加载，但是失败了"));

        // pcall shows that the loader's .NET exception becomes an ordinary Lua error the script
        // can catch, with its non-ASCII message intact.
        var caught = _lua.Run("local ok, e = pcall(require, 'Missing') return ok, e")!;
        Assert.Equal(false, caught[0]);
        Assert.Contains("BundleIndex中找不到资源:Missing", (string)caught[1]!);

        var error = Assert.Throws<LuaScriptException>(() => _lua.Run("\n\nrequire 'Missing'", "GameMain"));
        Assert.Contains("GameMain\"]:3:", error.Message);
    }

    [Fact]
    public void AModuleNobodyHasIsReportedAsNotFound()
    {
        _lua.AddLoader((ref string name) => null);
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run("require 'nowhere'"));
        Assert.Contains("module 'nowhere' not found", error.Message);
    }

    [Fact]
    public void AModuleWithASyntaxErrorFailsTheRequire()
    {
        // The source is found but its table constructor is never closed, so require must report a
        // loading failure and not a missing module.
        _lua.AddLoader((ref string name) => Text("return {"));
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run("require 'bad'"));
        Assert.Contains("error loading module 'bad'", error.Message);
    }

    [Fact]
    public void ALoaderMayRenameTheChunkItReturns()
    {
        _lua.AddLoader((ref string name) =>
        {
            // Assigning to the ref parameter changes the chunk name used in error positions. The
            // module is still required as 'mod', but its error reads scripts/mod.txt:1.
            name = "scripts/" + name + ".txt";
            return Text("error('inside')");
        });
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run("require 'mod'"));
        Assert.Contains("scripts/mod.txt:1: inside", error.Message);
    }

    [Fact]
    public void ANativeModuleIsOpenedOnceByName()
    {
        int opened = 0;
        _lua.AddNativeModule("pb.conv", machine =>
        {
            // Counts how often the factory runs. The second require must return the same table
            // without calling it again.
            opened++;
            var module = machine.NewTable();
            module.Set("twice", machine.CreateFunction(args =>
            {
                args.Push(args.Get<double>(1) * 2);
                return 1;
            }));
            return module;
        });
        // Throws if it is asked at all, which proves that a native module is found before the
        // registered loaders get their turn.
        _lua.AddLoader((ref string name) => throw new InvalidOperationException("the file loaders must not be asked"));

        var results = _lua.Run("local a = require 'pb.conv' local b = require 'pb.conv' return a == b, a.twice(21)")!;
        // The callback reads its argument as a double, so the result is 42.0 although the script
        // passed the integer 21.
        Assert.Equal(new object?[] { true, 42.0 }, results);
        Assert.Equal(1, opened);
    }
}
