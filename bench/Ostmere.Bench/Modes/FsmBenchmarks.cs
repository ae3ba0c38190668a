using BenchmarkDotNet.Attributes;

namespace Ostmere.Bench.Modes;

/// <summary>
/// One <see cref="Fsm.Update"/> with 1,000 pending delayed actions (none due), against a plain loop over
/// a list of the same records doing the same count-down (the baseline, measured in the same run).
/// Target: at most 1.5, and nothing allocated per update.
/// </summary>
[MemoryDiagnoser]
public class FsmUpdateBenchmarks
{
    public const int Pending = 1000;
    private const float Dt = 1f / 30f;

    /// <summary>The same fields as a delayed action.</summary>
    private sealed class Record(float time, Action<object?> action, object? userData)
    {
        public float time = time;
        public Action<object?> action = action;
        public object? userData = userData;
    }

    private static readonly Action<object?> s_never = static _ => throw new InvalidOperationException("a pending action fired");

    private readonly Fsm _fsm = new();
    private readonly List<Record> _records = new();

    [GlobalSetup]
    public void Setup()
    {
        // Far enough away that no run of the benchmark brings one due.
        for (int i = 0; i < Pending; i++)
        {
            _fsm.DelayCall(float.MaxValue, s_never, i);
            _records.Add(new Record(float.MaxValue, s_never, i));
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainListLoop()
    {
        List<Record> list = _records;
        for (int i = 0; i < list.Count;)
        {
            Record r = list[i];
            r.time -= Dt;
            if (!(r.time <= 0f))
            {
                i++;
                continue;
            }
            list.RemoveAt(i);
            r.action(r.userData);
        }
    }

    [Benchmark]
    public void FsmUpdate() => _fsm.Update(Dt);
}
