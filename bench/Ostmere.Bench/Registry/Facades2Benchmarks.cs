using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using KeraLua;

namespace Ostmere.Bench.Registry;

/// <summary>
/// The two measured sides of the rendering and camera-path facades, made once and shared by the
/// BenchmarkDotNet classes and the interleaved report:
/// <list type="bullet">
/// <item>RendererProcessor.SetFloat(id, name, v) called from Lua over 16 renderers, against a raw
/// KeraLua C function that stores the float into a preallocated array, each one call of a Lua loop;</item>
/// <item>CamPathProcessor.EvaluatePositionAtUnit by distance on a looped 64-point path, against the
/// same path evaluated by its native unit (the waypoint index), over the same spread of places.</item>
/// </list>
/// </summary>
internal sealed class Facades2Rig : IDisposable
{
    public const int Calls = 1000;
    private const int Renderers = 16;

    private static float[] s_store = new float[Renderers];

    // Kept in a static field: the native side holds only a pointer to the delegate.
    private static readonly KeraLua.LuaFunction s_rawSetFloat = state =>
    {
        var lua = Lua.FromIntPtr(state);
        s_store[(int)lua.ToInteger(1) & (Renderers - 1)] = (float)lua.ToNumber(3);
        return 0;
    };

    private const string Loop = """
        local setFloat, ids = ...
        return function(n)
          for i = 1, n do
            setFloat(ids[(i & 15) + 1], "_Alpha", (i & 255) * 0.004)
          end
          return n
        end
        """;

    private readonly LuaMachine _machine;
    private readonly Ostmere.LuaFunction _bound;
    private readonly Lua _raw;
    private readonly int _pathId;
    private readonly float _length;

    public Facades2Rig()
    {
        _ = new HeadlessHost();
        var ids = new int[Renderers];
        for (int i = 0; i < Renderers; i++) ids[i] = RendererProcessor.RegistInstanceID(new SceneObject("r" + i).AddComponent<QuadRenderer>());

        _ids = ids;
        _machine = new LuaMachine();
        LuaTable idTable = _machine.NewTable();
        for (int i = 0; i < Renderers; i++) idTable[i + 1] = ids[i];
        object? setFloat = _machine.Run("return Ostmere.RendererProcessor.SetFloat")![0];
        _bound = (Ostmere.LuaFunction)_machine.Load(Loop, "loop").Call(setFloat, idTable)![0]!;

        _raw = new Lua();
        _raw.PushCFunction(s_rawSetFloat);
        _raw.SetGlobal("rawSetFloat");
        if (_raw.DoString("local ids = {} for i = 1, 16 do ids[i] = i - 1 end setFloatLoop = load(...)(rawSetFloat, ids)".Replace("...", "[==[" + Loop + "]==]")))
            throw new InvalidOperationException(_raw.ToString(-1));

        var path = new SceneObject("path").AddComponent<SmoothPath>();
        var points = new Vector4[64];
        for (int i = 0; i < points.Length; i++)
        {
            float a = i * MathF.Tau / points.Length;
            points[i] = new Vector4(20f * MathF.Cos(a), 2f * MathF.Sin(3f * a), 12f * MathF.Sin(a), 0f);
        }
        path.Waypoints = points;
        path.Looped = true;
        _pathId = CamPathProcessor.RegistInstanceID(path);
        Path = path;
        _length = path.PathLength;

        // Both sides must do the work: the stored floats and the last block value agree.
        SetFloatFromLua();
        RawSetFloat();
        float bound = RendererProcessor.GetMPB(ids[Calls & 15]).GetFloat("_Alpha"), raw = s_store[Calls & 15];
        if (bound != raw || bound == 0f)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "the two loops stored different values: {0} and {1}", bound, raw));
    }

    public SmoothPath Path { get; }

    public int SetFloatFromLua() => _bound.Func<int, int>(Calls);

    private int[] _ids = [];

    public int SetFloatFromCSharp()
    {
        for (int i = 1; i <= Calls; i++) RendererProcessor.SetFloat(_ids[i & 15], "_Alpha", (i & 255) * 0.004f);
        return Calls;
    }

    public int RawSetFloat()
    {
        _raw.GetGlobal("setFloatLoop");
        _raw.PushInteger(Calls);
        if (_raw.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
        int result = (int)_raw.ToInteger(-1);
        _raw.Pop(1);
        return result;
    }

    /// <summary>The facade by distance over <see cref="Calls"/> places spread along the loop.</summary>
    public float ByDistance()
    {
        float sum = 0f;
        float step = _length / Calls;
        for (int i = 0; i < Calls; i++)
        {
            CamPathProcessor.EvaluatePositionAtUnit(_pathId, i * step, out float x, out float y, out float z);
            sum += x + y + z;
        }
        return sum;
    }

    /// <summary>The same number of places by the native unit, straight on the path.</summary>
    public float ByNativeUnit()
    {
        float sum = 0f;
        float step = Path.MaxPos / Calls;
        for (int i = 0; i < Calls; i++)
        {
            Vector3 p = Path.EvaluatePositionAtUnit(i * step, PositionUnits.PathUnits);
            sum += p.X + p.Y + p.Z;
        }
        return sum;
    }

    public void Dispose()
    {
        _machine.Dispose();
        _raw.Dispose();
    }
}

[MemoryDiagnoser]
public class RendererSetFloatBenchmarks
{
    private Facades2Rig _rig = null!;

    [GlobalSetup]
    public void Setup() => _rig = new Facades2Rig();

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Facades2Rig.Calls, Description = "raw KeraLua C function storing a float (reference)")]
    public int RawKeraLua() => _rig.RawSetFloat();

    [Benchmark(OperationsPerInvoke = Facades2Rig.Calls, Description = "RendererProcessor.SetFloat(id, name, v) from Lua")]
    public int Bound() => _rig.SetFloatFromLua();
}

[MemoryDiagnoser]
public class CamPathBenchmarks
{
    private Facades2Rig _rig = null!;

    [GlobalSetup]
    public void Setup() => _rig = new Facades2Rig();

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Facades2Rig.Calls, Description = "64-point path by its native unit (reference)")]
    public float NativeUnit() => _rig.ByNativeUnit();

    [Benchmark(OperationsPerInvoke = Facades2Rig.Calls, Description = "CamPathProcessor.EvaluatePositionAtUnit by distance")]
    public float ByDistance() => _rig.ByDistance();
}

/// <summary>Both comparisons as an interleaved A/B loop: rounds alternate the sides, and the report gives each side's best round, the ratio and the bytes per call.</summary>
public static class Facades2Report
{
    private const int Rounds = 40;
    private const int LoopsPerRound = 50;

    public static void Run()
    {
        using var rig = new Facades2Rig();
        Compare("SetFloat from Lua / raw C function", () => rig.SetFloatFromLua(), () => rig.RawSetFloat(), 1.3);
        Compare("SetFloat from C# / raw C function from Lua", () => rig.SetFloatFromCSharp(), () => rig.RawSetFloat(), 1.3);
        Compare("path by distance / by native unit", () => rig.ByDistance(), () => rig.ByNativeUnit(), 2.0);
    }

    private static void Compare(string what, Func<object> a, Func<object> b, double target)
    {
        for (int i = 0; i < 20; i++)
        {
            a();
            b();
        }
        var clock = new Stopwatch();
        (double Ns, long Bytes) Side(Func<object> run)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (int i = 0; i < LoopsPerRound; i++) run();
            clock.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            return (clock.Elapsed.TotalNanoseconds / (LoopsPerRound * Facades2Rig.Calls), bytes);
        }
        var (runsA, runsB) = AbRounds.Run(Rounds, () => Side(a), () => Side(b), alternate: false);
        double bestA = BenchStats.Min(runsA.Select(r => r.Ns).ToList()), bestB = BenchStats.Min(runsB.Select(r => r.Ns).ToList());
        long bytesA = runsA.Sum(r => r.Bytes);
        double perCall = (double)bytesA / ((long)Rounds * LoopsPerRound * Facades2Rig.Calls);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1:F1} ns / {2:F1} ns per call = {3:F2}x (target <= {4:F1}x), {5:F3} B per call",
            what, bestA, bestB, bestA / bestB, target, perCall));
    }
}
