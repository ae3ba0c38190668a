using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// One tween step over 10,000 running position tweens (endless Yoyo loops with the default ease,
/// OutQuad) on 10,000 transforms, against a hand-written loop that moves the same transforms the
/// same way: its own clock per transform, the loop turn, the same ease and the lerp. Figures are per
/// tween (times 10,000 for a frame); the allocated column is the garbage of a steady step. Targets:
/// 0 B, at most 2 times the hand-written loop.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    public const int Count = 10_000;
    private const float Frame = 1f / 60f;

    private Transform[] _transforms = [];
    private Vector3[] _from = [];
    private Vector3[] _to = [];
    private float[] _elapsed = [];
    private float[] _durations = [];
    private bool[] _backwards = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.ResetForTests();
        Tweens.ResetForTests();
        EngineLog.Enabled = false;
        var host = new HeadlessHost();
        _transforms = new Transform[Count];
        _from = new Vector3[Count];
        _to = new Vector3[Count];
        _elapsed = new float[Count];
        _durations = new float[Count];
        _backwards = new bool[Count];
        for (int i = 0; i < Count; i++)
        {
            var end = new Vector3(i % 100, i / 100, 1f);
            float duration = 1f + (i % 7) * 0.25f;
            _transforms[i] = new SceneObject("tweened" + i).Transform;
            Tweens.Move(_transforms[i], end, duration).SetLoops(-1, LoopType.Yoyo);
            _from[i] = _transforms[i].Position;
            _to[i] = end;
            _durations[i] = duration;
        }
        // Starts every tween (reads the start values) and sets the frame time the steps use.
        host.StepFrames(3, Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Tweens.ResetForTests();
        EngineRuntime.ResetForTests();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void HandWrittenLerp()
    {
        // The same transforms the tweens move: the two benchmarks run one after the other, never together.
        Transform[] transforms = _transforms;
        float dt = Time.DeltaTime;
        for (int i = 0; i < transforms.Length; i++)
        {
            float duration = _durations[i];
            float elapsed = _elapsed[i] + dt;
            if (elapsed >= duration)
            {
                elapsed -= duration;
                _backwards[i] = !_backwards[i];
            }
            _elapsed[i] = elapsed;
            float t = elapsed / duration;
            if (_backwards[i]) t = 1f - t;
            float e = -t * (t - 2f);
            Vector3 from = _from[i];
            transforms[i].Position = from + (_to[i] - from) * e;
        }
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void TweenStep() => Tweens.Step(UpdateType.Normal);
}
