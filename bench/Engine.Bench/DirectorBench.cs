using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Anim.Director;

namespace Engine.Bench;

/// <summary>
/// One evaluation of a director playing 1,000 animation tracks (one clip each, one 8-key PositionX
/// curve, each track bound to its own animator), moved on by a frame with the graph's manual step,
/// against a plain loop that evaluates the same curves at the same times and sets the same local
/// positions. The time loops inside the clips, so every evaluation writes. Targets: at most 1.5
/// times the plain loop, 0 bytes per evaluation.
/// </summary>
[MemoryDiagnoser]
public class DirectorBench
{
    public const int Tracks = 1000;
    private const double Frame = 1.0 / 60.0;
    private const float Length = 8f;

    private SequenceDirector _director = null!;
    private AnimationCurve[] _curves = [];
    private Transform[] _transforms = [];
    private double _time;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.ResetForTests();
        EngineLog.Enabled = false;
        var host = new HeadlessHost();
        var random = new Random(70);
        var asset = new SequenceAsset("bench");
        asset.Duration = Length;
        _curves = new AnimationCurve[Tracks];
        _transforms = new Transform[Tracks];
        var director = new SceneObject("director").AddComponent<SequenceDirector>();
        director.PlayOnAwake = false;
        director.TimeUpdateMode = DirectorUpdateMode.Manual;
        director.WrapMode = DirectorWrapMode.Loop;
        for (int i = 0; i < Tracks; i++)
        {
            var keys = new Keyframe[8];
            for (int k = 0; k < keys.Length; k++)
                keys[k] = new Keyframe(k * Length / 7f, (float)random.NextDouble() * 10f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
            _curves[i] = new AnimationCurve(keys);
            var track = asset.CreateTrack<AnimationTrack>("t" + i);
            var clip = new CurveClip();
            clip.Curves.Add(new ClipCurve("", ClipProperty.PositionX, _curves[i]));
            track.CreateClip(clip, 0, Length);
            var animated = new SceneObject("animated" + i);
            director.SetGenericBinding(track, animated.AddComponent<Animator>());
            _transforms[i] = new SceneObject("plain" + i).Transform;
        }
        director.Asset = asset;
        director.Play();
        host.StepFrames(2);
        _director = director;
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        _time = (_time + Frame) % Length;
        float t = (float)_time;
        for (int i = 0; i < _curves.Length; i++)
        {
            Transform target = _transforms[i];
            Vector3 p = target.LocalPosition;
            p.X = _curves[i].Evaluate(t);
            target.LocalPosition = p;
        }
    }

    [Benchmark]
    public void Director() => _director.Graph.Evaluate(Frame);
}
