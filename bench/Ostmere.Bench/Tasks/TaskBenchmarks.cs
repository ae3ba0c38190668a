using BenchmarkDotNet.Attributes;
using Engine;
using Task = Ostmere.Task;

namespace Ostmere.Bench.Tasks;

/// <summary>
/// A task run of an empty action and the wait for it, against starting and joining a plain thread
/// (the baseline, measured in the same run): each task owns one thread, so the ratio is the cost of
/// the task's own bookkeeping. Target: at most 1.2.
/// </summary>
[MemoryDiagnoser]
public class TaskRunBenchmarks
{
    private static readonly Action s_empty = static () => { };
    private static readonly ThreadStart s_emptyStart = static () => { };

    [GlobalSetup]
    public void Setup() => new HeadlessHost().StepFrame();

    [Benchmark(Baseline = true)]
    public void ThreadStartJoin()
    {
        var thread = new Thread(s_emptyStart) { IsBackground = true };
        thread.Start();
        thread.Join();
    }

    [Benchmark]
    public void TaskRunWait() => Task.Run(s_empty).Wait();
}
