using System.Diagnostics;
using System.Globalization;
using Ostmere.Bench.Pb;

namespace Ostmere.Bench;

/// <summary>
/// The binding and "pb" rows as an interleaved A/B loop over the same benchmark classes that
/// BenchmarkDotNet runs: rounds alternate the two sides of each pair, and the report gives each
/// side's best and median round per operation and the ratio of the best rounds. The binding rows
/// are time ratios (lower is better); the "pb" rows are speed ratios against the generated code
/// (higher is better). Rounds are timed by the thread's own processor time, so a machine busy
/// with other work slows a round less than it does the wall clock.
/// </summary>
public static class BindingReport
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuClock = 3;

    /// <summary>The calling thread's processor time in nanoseconds (the wall clock where that clock is missing).</summary>
    private static double ThreadNanoseconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Seconds * 1e9 + t.Nanoseconds;
        return Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency);
    }

    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "loop")
        {
            Loop(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10);
            return;
        }
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        string only = args.Length > 0 ? args[0] : "all";
        if (only is "all" or "static")
        {
            var b = new LuaToHostBenchmarks();
            b.Setup();
            Time("Lua -> C# static, lookup", () => b.BoundLookup(), () => b.RawKeraLuaLookup(), 1000, 1.2, rounds);
            Time("Lua -> C# static, set position", () => b.BoundSetPosition(), () => b.RawKeraLuaSetPosition(), 1000, 1.2, rounds);
            Time("lookup / lean C function", () => b.BoundLookup(), () => b.LeanLookup(), 1000, 1.25, rounds);
            Time("set position / lean C function", () => b.BoundSetPosition(), () => b.LeanSetPosition(), 1000, 1.25, rounds);
            b.Cleanup();
        }
        if (only is "all" or "member")
        {
            var b = new LuaMemberBenchmarks();
            b.Setup();
            Time("Lua -> C# instance method", () => b.BoundMethod(), () => b.RawKeraLuaMethod(), 1000, 1.3, rounds);
            Time("Lua -> C# property get", () => b.BoundPropertyGet(), () => b.RawKeraLuaPropertyGet(), 1000, 1.3, rounds);
            Time("Lua -> C# property set", () => b.BoundPropertySet(), () => b.RawKeraLuaPropertySet(), 1000, 1.3, rounds);
            Time("instance method / lean C function", () => b.BoundMethod(), () => b.LeanMethod(), 1000, 1.25, rounds);
            Time("property get / lean C function", () => b.BoundPropertyGet(), () => b.LeanPropertyGet(), 1000, 1.25, rounds);
            Time("property set / lean C function", () => b.BoundPropertySet(), () => b.LeanPropertySet(), 1000, 1.25, rounds);
            b.Cleanup();
        }
        if (only is "all" or "call")
        {
            var b = new HostToLuaBenchmarks();
            b.Setup();
            Time("C# -> Lua, 0 arguments", () => b.Bound0(), () => b.RawKeraLua0(), 100, 1.3, rounds);
            Time("C# -> Lua, 0 arguments, in a batch", () => b.Bound0InBatch(), () => b.RawKeraLua0(), 100, 1.3, rounds);
            Time("C# -> Lua, 1 argument", () => b.Bound1(), () => b.RawKeraLua1(), 100, 1.3, rounds);
            Time("C# -> Lua, 1 argument, in a batch", () => b.Bound1InBatch(), () => b.RawKeraLua1(), 100, 1.3, rounds);
            Time("C# -> Lua, 3 arguments", () => b.Bound3(), () => b.RawKeraLua3(), 100, 1.3, rounds);
            Time("C# -> Lua, 3 arguments, in a batch", () => b.Bound3InBatch(), () => b.RawKeraLua3(), 100, 1.3, rounds);
            Time("C# -> Lua, untyped Call(1.0, 2.0, 3.0)", () => b.BoundBoxed3(), () => b.RawKeraLua3(), 100, 1.3, rounds);
            Time("0 arguments / lean pcall", () => b.Bound0(), () => b.Lean0(), 100, 1.25, rounds);
            Time("1 argument / lean pcall", () => b.Bound1(), () => b.Lean1(), 100, 1.25, rounds);
            Time("3 arguments / lean pcall", () => b.Bound3(), () => b.Lean3(), 100, 1.25, rounds);
            Time("3 arguments, in a batch / lean pcall", () => b.Bound3InBatch(), () => b.Lean3(), 100, 1.25, rounds);
            b.Cleanup();
        }
        if (only is "all" or "pb")
        {
            var b = new CodecBenchmarks();
            b.Setup();
            Speed("pb encode", () => b.LuaEncode(), () => b.GeneratedEncode(), 100, 0.5, rounds);
            Speed("pb decode", () => b.LuaDecode(), () => b.GeneratedDecode(), 100, 0.5, rounds);
            Time("pb decode / the same tables from a constructor", () => b.LuaDecode(), () => b.LuaConstructor(), 100, double.NaN, rounds);
            // The most decode could reach: the Lua machine making the same tables from constants.
            Speed("floor: the same tables from a constructor", () => b.LuaConstructor(), () => b.GeneratedDecode(), 100, double.NaN, rounds);
            b.Cleanup();
        }
        if (only is "all" or "pb" or "pb-shapes")
        {
            var s = new ShapeBenchmarks();
            s.Setup();
            foreach (var shape in ShapeBenchmarks.Shapes)
            {
                string name = shape.Name;
                Time("pb decode " + name + " (" + s.Size(name) + " B) / constructor", () => s.LuaDecode(name), () => s.LuaConstructor(name),
                    ShapeBenchmarks.Batch, 1.15, rounds);
                Speed("pb decode " + name, () => s.LuaDecode(name), () => s.GeneratedDecode(name), ShapeBenchmarks.Batch, double.NaN, rounds);
            }
            Speed("pb encode small (" + s.Size("small") + " B)", () => s.LuaEncode("small"), () => s.GeneratedEncode("small"), ShapeBenchmarks.Batch, 0.5, rounds);
            s.Cleanup();
        }
    }

    /// <summary>One side alone for a number of seconds, for a profiler to watch.</summary>
    private static void Loop(string what, int seconds)
    {
        var pb = new CodecBenchmarks();
        var member = new LuaMemberBenchmarks();
        var statics = new LuaToHostBenchmarks();
        var calls = new HostToLuaBenchmarks();
        var shapes = new ShapeBenchmarks();
        Action run = what switch
        {
            _ when what.StartsWith("decode-", StringComparison.Ordinal) => () => shapes.LuaDecode(what["decode-".Length..]),
            _ when what.StartsWith("encode-", StringComparison.Ordinal) => () => shapes.LuaEncode(what["encode-".Length..]),
            "encode" => pb.LuaEncode,
            "decode" => pb.LuaDecode,
            "construct" => pb.LuaConstructor,
            "generated-encode" => () => pb.GeneratedEncode(),
            "generated-decode" => () => pb.GeneratedDecode(),
            "method" => () => member.BoundMethod(),
            "get" => () => member.BoundPropertyGet(),
            "set" => () => member.BoundPropertySet(),
            "lookup" => () => statics.BoundLookup(),
            "call3" => () => calls.Bound3(),
            "untyped-call3" => () => calls.BoundBoxed3(),
            _ => throw new ArgumentException("unknown loop \"" + what + "\""),
        };
        // "decode-small", "encode-small": one shape of the shape benchmarks.
        if (what.StartsWith("decode-", StringComparison.Ordinal) || what.StartsWith("encode-", StringComparison.Ordinal)) shapes.Setup();
        else if (what.Contains("code") || what == "construct") pb.Setup();
        else if (what is "method" or "get" or "set") member.Setup();
        else if (what == "lookup") statics.Setup();
        else calls.Setup();
        // A negative count is a number of invocations rather than seconds (for counting instructions).
        var clock = Stopwatch.StartNew();
        long n = 0;
        while (seconds > 0 ? clock.Elapsed.TotalSeconds < seconds : n < -(long)seconds)
        {
            run();
            n++;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} invocations in {2:F1} s", what, n, clock.Elapsed.TotalSeconds));
    }

    /// <summary>Per-operation times of the two sides, A first: each side's best and median round.</summary>
    private static ((double Best, double Median) A, (double Best, double Median) B) Measure(Action a, Action b, int operations, int rounds)
    {
        // Half a second of warm-up (so both sides run their final compiled code), then rounds of
        // about 20 ms each.
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 500)
        {
            a();
            b();
        }
        clock.Restart();
        int loops = 0;
        while (clock.ElapsedMilliseconds < 20)
        {
            a();
            b();
            loops++;
        }
        double Side(Action run)
        {
            double start = ThreadNanoseconds();
            for (int i = 0; i < loops; i++) run();
            return (ThreadNanoseconds() - start) / ((double)loops * operations);
        }
        // A then B in every round, as the figures have always been taken.
        var (ta, tb) = AbRounds.Run(rounds, () => Side(a), () => Side(b), alternate: false);
        return ((BenchStats.Min(ta), BenchStats.Median(ta)), (BenchStats.Min(tb), BenchStats.Median(tb)));
    }

    private static void Time(string what, Action a, Action b, int operations, double target, int rounds)
    {
        var (ra, rb) = Measure(a, b, operations, rounds);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,-48} {1,8:F1} ns / {2,8:F1} ns = {3:F2}x (medians {4:F2}x){5}",
            what, ra.Best, rb.Best, ra.Best / rb.Best, ra.Median / rb.Median,
            double.IsNaN(target) ? "" : string.Format(CultureInfo.InvariantCulture, "  target <= {0:0.0#}x", target)));
    }

    private static void Speed(string what, Action lua, Action generated, int operations, double target, int rounds)
    {
        var (rl, rg) = Measure(lua, generated, operations, rounds);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,-48} {1,8:F1} ns / {2,8:F1} ns generated: speed {3:F2}x (medians {4:F2}x){5}",
            what, rl.Best, rg.Best, rg.Best / rl.Best, rg.Median / rl.Median,
            double.IsNaN(target) ? "" : string.Format(CultureInfo.InvariantCulture, "  target >= {0:F1}x", target)));
    }
}
