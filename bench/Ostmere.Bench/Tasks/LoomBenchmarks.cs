using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Ostmere.Bench.Tasks;

/// <summary>
/// 100,000 actions queued by 8 threads, then drained in one frame: the main-thread queue's drain per
/// action against draining a <see cref="ConcurrentQueue{T}"/> of the same actions (the baseline, in the
/// same run). Target: at most 2. Once the batch lists have grown, a drained frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class LoomDrainBenchmarks
{
    private const int Actions = 100_000;
    private const int Producers = 8;

    private static long s_count;
    private static readonly Action s_countOne = static () => s_count++;

    private readonly ConcurrentQueue<Action> _queue = new();
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Loom.Initialize();
        _host.StepFrame();
        // Warm: the batch lists reach their full size.
        Produce(a => Loom.QueueOnMainThread(a));
        _host.StepFrame();
    }

    [IterationSetup(Target = nameof(LoomDrain))]
    public void FillLoom() => Produce(static a => Loom.QueueOnMainThread(a));

    [IterationSetup(Target = nameof(ConcurrentQueueDrain))]
    public void FillQueue() => Produce(_queue.Enqueue);

    [Benchmark(Baseline = true, OperationsPerInvoke = Actions)]
    public void ConcurrentQueueDrain()
    {
        while (_queue.TryDequeue(out Action? action)) action();
    }

    /// <summary>One frame whose only work is the queue's drain.</summary>
    [Benchmark(OperationsPerInvoke = Actions)]
    public void LoomDrain() => _host.StepFrame();

    private static void Produce(Action<Action> enqueue)
    {
        var threads = new Thread[Producers];
        for (int p = 0; p < Producers; p++)
        {
            threads[p] = new Thread(() =>
            {
                for (int i = 0; i < Actions / Producers; i++) enqueue(s_countOne);
            });
            threads[p].Start();
        }
        foreach (Thread t in threads) t.Join();
    }
}
