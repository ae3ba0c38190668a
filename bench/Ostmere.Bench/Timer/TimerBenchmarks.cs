using BenchmarkDotNet.Attributes;
using Engine;

namespace Ostmere.Bench.Timer;

/// <summary>
/// 10,000 live timers: the cost of one pass when none is due and when every one fires, and the cost
/// of making and cancelling 10,000 timers once the pool is warm. The baseline is a plain loop over
/// 10,000 records doing the same due check, measured in the same run; the target for a pass is 3
/// times the baseline or less. Allocations per operation should be 0 in every case.
/// </summary>
[MemoryDiagnoser]
public class TimerBenchmarks
{
    private const int Timers = 10_000;
    private static readonly Action<int> s_callback = static id => s_fired += id;
    private static long s_fired;

    private readonly int[] _ids = new int[Timers];
    private float[] _elapsed = [];
    private float[] _delays = [];
    private Action<int>[] _callbacks = [];

    [Params(false, true)]
    public bool AllDue;

    [GlobalSetup]
    public void Setup()
    {
        // One frame gives the scaled frame time that game-time timers add up on every pass.
        var host = new HeadlessHost();
        host.StepFrame(1f / 60f);
        Ostmere.Timer.Clear();
        float period = AllDue ? 1f / 60f : 1e6f;
        for (int i = 0; i < Timers; i++) Ostmere.Timer.RepeatCall(AllDue ? 0f : 1e6f, period, s_callback, realtime: false);
        _elapsed = new float[Timers];
        _delays = new float[Timers];
        Array.Fill(_delays, AllDue ? 0f : 1e6f);
        _callbacks = new Action<int>[Timers];
        Array.Fill(_callbacks, s_callback);
        // Warm the pool for the cancel benchmark: making timers then takes pooled objects.
        MakeAndCancel10000();
        Ostmere.Timer.Update();
    }

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        int due = 0;
        float dt = Time.DeltaTime;
        float[] elapsed = _elapsed, delays = _delays;
        for (int i = 0; i < elapsed.Length; i++)
        {
            elapsed[i] += dt;
            if (elapsed[i] >= delays[i])
            {
                s_callback(i);
                delays[i] += 1f / 60f;
                due++;
            }
        }
        return due;
    }

    /// <summary>
    /// The same loop calling each record's own callback from an array, as a timer pass must: the
    /// baseline's single static delegate is one the compiler can see through and inline.
    /// </summary>
    [Benchmark]
    public int PlainLoopRecordCallbacks()
    {
        int due = 0;
        float dt = Time.DeltaTime;
        float[] elapsed = _elapsed, delays = _delays;
        Action<int>[] callbacks = _callbacks;
        for (int i = 0; i < elapsed.Length; i++)
        {
            elapsed[i] += dt;
            if (elapsed[i] >= delays[i])
            {
                callbacks[i](i);
                delays[i] += 1f / 60f;
                due++;
            }
        }
        return due;
    }

    [Benchmark]
    public void TimerUpdate() => Ostmere.Timer.Update();

    /// <summary>10,000 new timers on top of the live ones, then 10,000 cancels of them.</summary>
    [Benchmark]
    public void MakeAndCancel10000()
    {
        for (int i = 0; i < Timers; i++) _ids[i] = Ostmere.Timer.DelayCall(1e6f, s_callback);
        for (int i = 0; i < Timers; i++) Ostmere.Timer.Cancel(_ids[i]);
    }
}
