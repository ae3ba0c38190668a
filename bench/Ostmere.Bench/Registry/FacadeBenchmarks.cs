using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using KeraLua;

namespace Ostmere.Bench.Registry;

/// <summary>
/// GOProcessor.GetPos(id) called from Lua (an id in, three numbers out) against a raw KeraLua C
/// function that reads the same transform from an array and pushes its three numbers, in the same
/// run. Each operation is one call inside a Lua loop over 16 registered objects.
/// </summary>
[MemoryDiagnoser]
public class FacadeGetPosBenchmarks
{
    private const int Calls = 1000;
    private const int Objects = 16;

    private static Transform[] s_transforms = [];

    // Kept in a static field: the native side holds only a pointer to the delegate.
    private static readonly KeraLua.LuaFunction s_rawGetPos = state =>
    {
        var lua = Lua.FromIntPtr(state);
        Vector3 p = s_transforms[(int)lua.ToInteger(1) & (Objects - 1)].Position;
        lua.PushNumber(p.X);
        lua.PushNumber(p.Y);
        lua.PushNumber(p.Z);
        return 3;
    };

    private const string Loop = """
        local getPos, ids = ...
        return function(n)
          local sum = 0
          for i = 1, n do
            local x, y, z = getPos(ids[(i & 15) + 1])
            sum = sum + x + y + z
          end
          return sum
        end
        """;

    private LuaMachine _machine = null!;
    private Ostmere.LuaFunction _bound = null!;
    private Lua _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        s_transforms = new Transform[Objects];
        var ids = new int[Objects];
        for (int i = 0; i < Objects; i++)
        {
            var go = new SceneObject("o" + i);
            go.Transform.Position = new Vector3(i, 2 * i, 3 * i);
            s_transforms[i] = go.Transform;
            ids[i] = GOProcessor.RegistInstanceID(go);
        }

        _machine = new LuaMachine();
        LuaTable idTable = _machine.NewTable();
        for (int i = 0; i < Objects; i++) idTable[i + 1] = ids[i];
        object? getPos = _machine.Run("return Ostmere.GOProcessor.GetPos")![0];
        _bound = (Ostmere.LuaFunction)_machine.Load(Loop, "loop").Call(getPos, idTable)![0]!;

        _raw = new Lua();
        _raw.PushCFunction(s_rawGetPos);
        _raw.SetGlobal("rawGetPos");
        // The raw side indexes its array directly: ids 0..15.
        if (_raw.DoString("local ids = {} for i = 1, 16 do ids[i] = i - 1 end getPosLoop = load(...)(rawGetPos, ids)".Replace("...", "[==[" + Loop + "]==]")))
            throw new InvalidOperationException(_raw.ToString(-1));

        double expected = Enumerable.Range(1, Calls).Sum(i => 6.0 * (i & 15));
        double bound = Bound(), raw = RawKeraLua();
        if (bound != expected || raw != expected)
            throw new InvalidOperationException(string.Format("the two loops read different positions: {0} and {1}, not {2}", bound, raw, expected));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _machine.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw KeraLua C function over a transform array (reference)")]
    public double RawKeraLua()
    {
        _raw.GetGlobal("getPosLoop");
        _raw.PushInteger(Calls);
        if (_raw.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
        double result = _raw.ToNumber(-1);
        _raw.Pop(1);
        return result;
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "GOProcessor.GetPos(id) from Lua")]
    public double Bound() => _bound.Func<int, double>(Calls);
}
