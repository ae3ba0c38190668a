using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// One engine frame over 10,000 behaviours that each do trivial work in their update, against a
/// plain loop of virtual calls doing the same work on the same objects. The ratio is the frame
/// loop's overhead; the allocated column is the garbage of one steady frame.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    public const int Count = 10_000;

    private TickerBase[] _tickers = Array.Empty<TickerBase>();

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.ResetForTests();
        EngineLog.Enabled = false;
        var host = new HeadlessHost();
        _tickers = new TickerBase[Count];
        for (int i = 0; i < Count; i++)
            _tickers[i] = new SceneObject("ticker" + i).AddComponent<Ticker>();
        host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.ResetForTests();

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        TickerBase[] tickers = _tickers;
        for (int i = 0; i < tickers.Length; i++) tickers[i].Tick();
    }

    [Benchmark]
    public void EngineFrame() => FrameLoop.RunFrame(1f / 60f);
}

public abstract class TickerBase : Behaviour
{
    public int Ticks;

    public abstract void Tick();
}

public sealed class Ticker : TickerBase
{
    public override void Tick() => Ticks++;

    protected override void OnUpdate() => Ticks++;
}
