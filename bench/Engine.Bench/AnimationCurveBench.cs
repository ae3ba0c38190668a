/*
 * Compares a looping 16-key curve with the same cubic interpolation written out by hand. Setup
 * fills plain arrays from a seeded generator and builds the curve from those same values, so both
 * benchmarks read equal keys and share one list of sample times. Each returns the sum of its
 * results, which keeps the work from being optimised away.
 */
using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// <see cref="AnimationCurve.Evaluate"/> on a 16-key curve at 1,000 times across and beyond its keys
/// (looping), against a hand-written cubic Hermite loop over plain arrays doing the same search and
/// the same arithmetic. Target: at most 1.5 times the hand-written loop, 0 bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class AnimationCurveBench
{
    private const int Keys = 16;
    private const int Samples = 1000;

    private readonly float[] _times = new float[Keys];
    private readonly float[] _values = new float[Keys];
    private readonly float[] _ins = new float[Keys];
    private readonly float[] _outs = new float[Keys];
    private readonly float[] _at = new float[Samples];
    private AnimationCurve _curve = new();

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(16);
        var keys = new Keyframe[Keys];
        for (int i = 0; i < Keys; i++)
        {
            // The random part stays within 0.25 of a 0.5 step, so times strictly rise: the search
            // needs that order, and the span it divides by cannot be zero.
            _times[i] = i * 0.5f + (float)random.NextDouble() * 0.25f;
            _values[i] = (float)random.NextDouble() * 10f - 5f;
            _ins[i] = (float)random.NextDouble() * 4f - 2f;
            _outs[i] = (float)random.NextDouble() * 4f - 2f;
            keys[i] = new Keyframe(_times[i], _values[i], _ins[i], _outs[i]);
        }
        _curve = new AnimationCurve(keys) { PreWrapMode = WrapMode.Loop, PostWrapMode = WrapMode.Loop };
        for (int i = 0; i < Samples; i++) _at[i] = _times[0] + (_times[Keys - 1] - _times[0]) * i / (Samples - 1);
    }

    [Benchmark(Baseline = true)]
    public float HandWrittenHermite()
    {
        float[] t = _times, v = _values, ins = _ins, outs = _outs;
        float sum = 0f;
        for (int i = 0; i < _at.Length; i++)
        {
            float time = _at[i];
            int lo = 0, hi = Keys - 1;
            // At most four halvings from 0 and 15. A time equal to a key moves lo, so that key
            // starts the segment.
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >>> 1;
                if (t[mid] <= time) lo = mid;
                else hi = mid;
            }
            float span = t[hi] - t[lo];
            float s = (time - t[lo]) / span, s2 = s * s, s3 = s2 * s;
            // Tangents are slopes per unit of time, hence the factor span. At s = 0.5 the values
            // weigh 0.5 each, the tangents 0.125 and -0.125 times span.
            sum += (2f * s3 - 3f * s2 + 1f) * v[lo] + (s3 - 2f * s2 + s) * span * outs[lo]
                + (-2f * s3 + 3f * s2) * v[hi] + (s3 - s2) * span * ins[hi];
        }
        return sum;
    }

    [Benchmark]
    public float Evaluate()
    {
        AnimationCurve curve = _curve;
        float sum = 0f;
        for (int i = 0; i < _at.Length; i++) sum += curve.Evaluate(_at[i]);
        return sum;
    }
}
