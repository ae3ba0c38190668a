using System.Diagnostics;
using System.Globalization;
using Engine;
using Ostmere.Bench.Pools;

namespace Ostmere.Bench.Registry;

/// <summary>
/// One million pool allocate/release cycles through the scene-object facade, as scripts make them:
/// each instance is taken by id, one of its parts found (which registers it and its transform) and
/// the instance cached back; every 1,000 cycles the pool's trimming destroys what waits and a frame
/// runs with the registry module's sweep. Prints the registries' entries and the process's memory
/// at the start and the end, and the same run without the sweep for reference.
/// </summary>
public static class RegistrySweepReport
{
    private const int CyclesPerFrame = 1000;

    public static void Run(int cycles)
    {
        _ = new HeadlessHost();
        using var content = new PoolBenchContent();
        ObjectPool pool = content.Pools.AddPool(PoolBenchContent.Key)!;
        var module = new ObjProcessorModule();
        Console.WriteLine("cycles: {0:N0}, {1:N0} a frame, sweep every {2} frames", cycles, CyclesPerFrame, ObjRegistries.SweepInterval);

        // Warm-up, then the measured run with the sweep.
        Churn(pool, module, 20 * CyclesPerFrame, sweep: true);
        (int entries, long memory) start = Sample();
        var clock = Stopwatch.StartNew();
        Churn(pool, module, cycles, sweep: true);
        clock.Stop();
        (int entries, long memory) end = Sample();
        Print("with the sweep", start, end, clock.Elapsed, cycles);

        // Reference: the same churn when dead entries are never taken out.
        start = Sample();
        clock.Restart();
        Churn(pool, module, cycles, sweep: false);
        clock.Stop();
        end = Sample();
        Print("without (reference)", start, end, clock.Elapsed, cycles);
        ObjRegistries.SweepNow();
    }

    private static void Churn(ObjectPool pool, ObjProcessorModule module, int cycles, bool sweep)
    {
        for (int i = 0; i < cycles; i++)
        {
            int id = GOProcessor.PopOrInstWithID(PoolBenchContent.Key, 0, i % 7, 0, 0, 0, 0, 0, 1);
            int part = GOProcessor.FindChild(id, "part" + (i & 3));
            TransformProcessor.GetFromGO(part);
            GOProcessor.Cache(id, PoolBenchContent.Key, true);
            if (i % CyclesPerFrame != CyclesPerFrame - 1) continue;
            pool.ClearUnUse();
            FrameLoop.RunFrame(1f / 30f);
            if (sweep) module.DoUpdate(1f / 30f);
        }
    }

    private static (int Entries, long Memory) Sample()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (ObjRegistries.EntryCount, GC.GetTotalMemory(forceFullCollection: true));
    }

    private static void Print(string what, (int Entries, long Memory) start, (int Entries, long Memory) end, TimeSpan time, int cycles)
    {
        double memoryRatio = (double)end.Memory / start.Memory;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,-20} registry entries {1,8:N0} -> {2,8:N0}   managed memory {3,8:N1} MB -> {4,8:N1} MB ({5:+0.0;-0.0} %)   {6:N2} µs a cycle",
            what, start.Entries, end.Entries, start.Memory / 1048576.0, end.Memory / 1048576.0, (memoryRatio - 1) * 100, time.TotalMilliseconds * 1000 / cycles));
    }
}
