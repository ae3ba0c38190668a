using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Ostmere.Bench.Scene;

/// <summary>A row agent with nothing behind its level: the cost measured is the manager's.</summary>
internal sealed class BenchRowAgent : IGridLodAgent
{
    public BenchRowAgent(float z) => pos = new Vector3(0f, 0f, z);

    public Vector3 pos { get; }

    public int gridId { get; set; }

    public int curLODLevel { get; set; }
}

/// <summary>Row agents spread over 2,001 rows of one band configuration ([2, 3, 4], rows 10 deep).</summary>
internal static class RowAgents
{
    public const int Rows = 2001;

    public static GridLodMgr.LodData Make(int agents)
    {
        var data = new GridLodMgr.LodData { tag = "bench", width = 10, lods = [2, 3, 4] };
        data.CalaulateCameraGridId(Vector3.Zero);
        var list = new IGridLodAgent[agents];
        for (int i = 0; i < agents; i++) list[i] = new BenchRowAgent((i % Rows - Rows / 2) * 10f);
        data.AddAgents(list);
        return data;
    }
}

/// <summary>
/// One camera step of one row (alternately forwards and back) with 10,000 and 1,000,000 row agents:
/// it re-levels two rows per band, so its cost must not grow with the agents outside those rows.
/// The reference is the walk of every filed row that a jump of the camera makes, in the same run.
/// The console mode "gridlod-step" prints the agents each visits.
/// </summary>
[MemoryDiagnoser]
public class GridLodBenchmarks
{
    private GridLodMgr.LodData _data = null!;
    private int _row;

    [Params(10_000, 1_000_000)]
    public int Agents;

    [GlobalSetup]
    public void Setup()
    {
        _data = RowAgents.Make(Agents);
        _row = 0;
    }

    [Benchmark]
    public int OneRowStep()
    {
        int next = _row == 0 ? 1 : 0;
        _data.OnCameraGridChange(_row, next);
        _row = next;
        return _data.LastVisited;
    }

    [Benchmark(Baseline = true)]
    public int JumpRelevelsEveryRow()
    {
        int next = _row == 0 ? 7 : 0;
        _data.OnCameraGridChange(_row, next);
        _row = next;
        return _data.LastVisited;
    }
}

/// <summary>The agents a one-row step and a jump visit, and their times, at 10,000 and 1,000,000 agents.</summary>
public static class GridLodStepReport
{
    public static void Run()
    {
        foreach (int agents in new[] { 10_000, 1_000_000 })
        {
            GridLodMgr.LodData data = RowAgents.Make(agents);
            (double stepUs, int stepVisited) = Time(data, 1, 1000);
            (double jumpUs, int jumpVisited) = Time(data, 7, agents > 100_000 ? 20 : 200);
            Console.WriteLine("{0,9:N0} agents: one-row step {1,10:N2} us, {2,7:N0} visited; jump {3,10:N2} us, {4,9:N0} visited; step/jump {5:P2}",
                agents, stepUs, stepVisited, jumpUs, jumpVisited, stepUs / jumpUs);
        }
    }

    private static (double Microseconds, int Visited) Time(GridLodMgr.LodData data, int step, int repeats)
    {
        int row = 0;
        for (int i = 0; i < 4; i++)
        {
            data.OnCameraGridChange(row, row == 0 ? step : 0);
            row = row == 0 ? step : 0;
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int visited = 0;
        for (int i = 0; i < repeats; i++)
        {
            int next = row == 0 ? step : 0;
            data.OnCameraGridChange(row, next);
            row = next;
            visited = data.LastVisited;
        }
        return (watch.Elapsed.TotalMicroseconds / repeats, visited);
    }
}
