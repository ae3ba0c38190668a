using BenchmarkDotNet.Attributes;
using Engine;
using KeraLua;

namespace Ostmere.Bench.Platform;

/// <summary>
/// A script's LuaNativeBridge.GetInt on a fake static Java method (through the interop, its journal and
/// the fake layer's registry), against a raw KeraLua C function returning the same int, in the same run.
/// Each operation is one call inside a Lua loop; the fake method takes one int argument.
/// </summary>
[MemoryDiagnoser]
public class LuaNativeBridgeBenchmarks
{
    private const int Calls = 1000;
    private const string JavaClass = "com.example.BenchUtil";

    // Kept in a static field: the native side holds only a pointer to the delegate.
    private static readonly KeraLua.LuaFunction s_rawValue = state =>
    {
        var lua = Lua.FromIntPtr(state);
        lua.PushInteger(42 + (lua.ToInteger(3) & 0));
        return 1;
    };

    private const string Loop = """
        local getInt, cls = ...
        return function(n)
          local sum = 0
          for i = 1, n do sum = sum + getInt(cls, "value", -1, 7) end
          return sum
        end
        """;

    private LuaMachine _machine = null!;
    private Ostmere.LuaFunction _bridgeLoop = null!;
    private Lua _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        FakeJavaLayer layer = DesktopJava.Install();
        layer.Class(JavaClass).Method("value", "(I)I", static args => 35 + (int)args[0]!);
        _machine = new LuaMachine();
        var getInt = _machine.Run("return Ostmere.LuaNativeBridge.GetInt")![0];
        _bridgeLoop = (Ostmere.LuaFunction)_machine.Load(Loop, "loop").Call(getInt, JavaClass)![0]!;

        _raw = new Lua();
        _raw.PushCFunction(s_rawValue);
        _raw.SetGlobal("rawGetInt");
        if (_raw.DoString("rawLoop = load([==[" + Loop + "]==])(rawGetInt, '" + JavaClass + "')"))
            throw new InvalidOperationException(_raw.ToString(-1));
        if (BridgeGetInt() != RawKeraLua()) throw new InvalidOperationException("the two loops disagree");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _machine.Dispose();
        _raw.Dispose();
        JavaInterop.Backend = null;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public long RawKeraLua()
    {
        _raw.GetGlobal("rawLoop");
        _raw.PushInteger(Calls);
        if (_raw.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
        long result = _raw.ToInteger(-1);
        _raw.Pop(1);
        return result;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public long BridgeGetInt() => _bridgeLoop.Func<int, long>(Calls);
}
