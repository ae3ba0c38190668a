using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;

namespace Ostmere.Bench.Messaging;

/// <summary>
/// A frame's worth of events (1,000) queued and then delivered, per event: the event pool's
/// <c>Send</c> and <c>Update</c> against a <see cref="ConcurrentQueue{T}"/>'s enqueue and dequeue with
/// the same handler called per event (the baseline, in the same run). Target: at most 2. Once its
/// records and queue have grown, the pool allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class EventPoolBenchmarks
{
    private const int Events = 1000;
    private const int Id = 1;

    private static long s_sum;
    private static readonly EventHandler<int> s_handler = static (_, e) => s_sum += e;

    private readonly EventPool<int> _pool = new();
    private readonly ConcurrentQueue<(object? sender, int id, int arg)> _queue = new();
    private readonly object _sender = new();

    [GlobalSetup]
    public void Setup()
    {
        _pool.AddHander(Id, s_handler);
        // Warm: the records and the queue reach a batch's size.
        PoolSendAndUpdate();
        QueueEnqueueAndDequeue();
    }

    [GlobalCleanup]
    public void Cleanup() => Console.WriteLine("// events handled: " + s_sum);

    [Benchmark(Baseline = true, OperationsPerInvoke = Events)]
    public void QueueEnqueueAndDequeue()
    {
        for (int i = 0; i < Events; i++) _queue.Enqueue((_sender, Id, i));
        while (_queue.TryDequeue(out var e)) s_handler(e.sender, e.arg);
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void PoolSendAndUpdate()
    {
        for (int i = 0; i < Events; i++) _pool.Send(_sender, Id, i);
        _pool.Update();
    }
}
