using BenchmarkDotNet.Attributes;

namespace Ostmere.Bench.Messaging;

/// <summary>
/// A broadcast with one argument to ten listeners, against invoking the same ten as one multicast
/// <see cref="Action{T}"/> (the baseline, in the same run). Target: at most 1.5, and no allocation.
/// </summary>
[MemoryDiagnoser]
public class MessengerBenchmarks
{
    private const int EventType = 424242;
    private const int Listeners = 10;

    private static long s_sum;

    private Action<int> _multicast = null!;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        Action<int>[] listeners = Enumerable.Range(0, Listeners).Select(n => new Action<int>(v => s_sum += v + n)).ToArray();
        foreach (Action<int> listener in listeners) Messenger<int>.AddListener(EventType, listener);
        _multicast = (Action<int>)Delegate.Combine(listeners)!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// listeners called: " + s_sum);
    }

    [Benchmark(Baseline = true)]
    public void MulticastInvoke() => _multicast(++_value);

    [Benchmark]
    public void Broadcast() => Messenger<int>.Broadcast(EventType, ++_value);
}
