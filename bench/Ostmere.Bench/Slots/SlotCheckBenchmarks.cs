using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Ostmere.Bench.Slots;

/// <summary>
/// What an empty override slot costs a hot framework method: the woven method from the framework
/// against the same method compiled here, where nothing weaves it (the baseline). Each operation is
/// one call inside a loop. "Filled" shows a call that runs a Lua override instead, for scale.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SlotCheckBenchmarks
{
    private const int Calls = 1000;

    private readonly QueueList<int> _woven = new();
    private readonly UnwovenQueueList<int> _unwoven = new();
    private LuaMachine _machine = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 64; i++)
        {
            _woven.Enqueue(i);
            _unwoven.Enqueue(i);
        }
        if (!OverrideSlots.Woven) throw new InvalidOperationException("The framework in use has no override slots.");
        _machine = new LuaMachine();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        OverrideSlots.EmptyAll();
        _machine.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("static int And(int, int)")]
    public int UnwovenAnd()
    {
        int sum = 0;
        for (int i = 0; i < Calls; i++) sum += UnwovenBitUtil.And(i, 0x5A5A);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("static int And(int, int)")]
    public int WovenAndEmptySlot()
    {
        int sum = 0;
        for (int i = 0; i < Calls; i++) sum += BitUtil.And(i, 0x5A5A);
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("QueueList<int>.GetItem(int)")]
    public int UnwovenGetItem()
    {
        int sum = 0;
        for (int i = 0; i < Calls; i++) sum += _unwoven.GetItem(i & 63);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("QueueList<int>.GetItem(int)")]
    public int WovenGetItemEmptySlot()
    {
        int sum = 0;
        for (int i = 0; i < Calls; i++) sum += _woven.GetItem(i & 63);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Filled")]
    public int WovenOrFilledByLua()
    {
        OverrideSlots.Fill("BitUtil", "Or", null);
        _machine.Run("Ostmere.OverrideSlots.Fill('BitUtil', 'Or', function(a, b) return a end)");
        int sum = 0;
        for (int i = 0; i < Calls; i++) sum += BitUtil.Or(i, 0x5A5A);
        return sum;
    }
}

/// <summary>The framework's bit helper as written, compiled outside the framework so it has no slot.</summary>
public static class UnwovenBitUtil
{
    public static int And(int a, int b) => a & b;
}

/// <summary>The framework's queue list as written (the members used here), compiled outside the framework.</summary>
public sealed class UnwovenQueueList<T>
{
    private readonly List<T> _list = new();

    public T GetItem(int index) => _list[index];

    public int Enqueue(T item)
    {
        _list.Add(item);
        return _list.Count - 1;
    }
}
