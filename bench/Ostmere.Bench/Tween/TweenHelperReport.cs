using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Ostmere.Bench.Tween;

/// <summary>
/// 5,000 concurrent tweens made through the <see cref="TweenMgr"/> helpers against the same 5,000
/// made directly on the tween engine, in turns in the same run: the frame time with them all
/// running (endless Yoyo loops, so none ends), and the bytes each making call allocated. A thousand
/// each of a scale, a local move with a completion, a float, a canvas-group fade and an image
/// colour, on the same objects for both sides. Target: the helpers' frames at most 1.1 times the
/// engine's.
/// </summary>
public static class TweenHelperReport
{
    private const int Count = 5_000;
    private const int Kinds = 5;
    private const int PerKind = Count / Kinds;
    private const int Rounds = 9;
    private const float Frame = 1f / 60f;

    private static readonly string[] s_kindNames = ["scale", "local move + completion", "float", "canvas-group alpha", "image colour"];

    public static int Run(int frames)
    {
        EngineLog.Enabled = false;
        var host = new HeadlessHost();
        var objects = new SceneObject[Count];
        for (int i = 0; i < Count; i++)
        {
            objects[i] = new SceneObject("tweened" + i);
            int kind = i / PerKind;
            if (kind == 3) objects[i].AddComponent<CanvasGroup>();
            if (kind == 4) objects[i].AddComponent<Image>();
        }
        float sink = 0f;
        Action<float> setter = v => sink += v;
        Action done = () => sink += 1f;

        var engineBytes = new long[Kinds];
        var helperBytes = new long[Kinds];
        (double Ms, long Bytes) Turn(bool helpers, int round)
        {
            long[] bytes = helpers ? helperBytes : engineBytes;
            for (int kind = 0; kind < Kinds; kind++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = kind * PerKind; i < (kind + 1) * PerKind; i++)
                {
                    if (helpers) MakeWithHelpers(kind, objects[i], i, setter, done);
                    else MakeOnEngine(kind, objects[i], i, setter, done);
                }
                // The first round fills the engine's lists and jits the calls: it is not counted.
                if (round > 0) bytes[kind] += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            if (Tweens.ActiveCount != Count) throw new InvalidOperationException("expected " + Count + " tweens, found " + Tweens.ActiveCount);
            host.StepFrames(30, Frame);
            long frameBefore = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            host.StepFrames(frames, Frame);
            double perFrame = watch.Elapsed.TotalMilliseconds / frames;
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameBefore;
            if (Tweens.ActiveCount != Count) throw new InvalidOperationException("a tween ended while measured");
            Tweens.KillAll();
            foreach (SceneObject so in objects) so.Transform.LocalScale = Vector3.One;
            return (perFrame, frameBytes);
        }
        // The side measured first changes each round; the first round is not counted.
        var (engineRuns, helperRuns) = AbRounds.Run(Rounds, round => Turn(helpers: false, round), round => Turn(helpers: true, round), warmUp: 1);
        var engineFrames = engineRuns.Select(r => r.Ms).ToList();
        var helperFrames = helperRuns.Select(r => r.Ms).ToList();
        long engineFrameBytes = engineRuns.Sum(r => r.Bytes), helperFrameBytes = helperRuns.Sum(r => r.Bytes);

        double engine = BenchStats.Median(engineFrames), ours = BenchStats.Median(helperFrames);
        int counted = Rounds - 1;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "{0:N0} concurrent tweens, {1} frames of 1/60 s per side and round, median of {2} rounds", Count, frames, counted));
        Console.WriteLine(string.Format(inv, "frame time, tweens made through TweenMgr:          {0:F3} ms", ours));
        Console.WriteLine(string.Format(inv, "frame time, the same made on the engine (reference): {0:F3} ms", engine));
        Console.WriteLine(string.Format(inv, "ratio: {0:F3}x (target at most 1.1)", ours / engine));
        Console.WriteLine(string.Format(inv, "allocated per measured frame: {0:N0} B through TweenMgr, {1:N0} B on the engine",
            helperFrameBytes / (double)(counted * frames), engineFrameBytes / (double)(counted * frames)));
        Console.WriteLine("bytes allocated per making call (TweenMgr / engine / difference):");
        for (int kind = 0; kind < Kinds; kind++)
        {
            double h = helperBytes[kind] / (double)(counted * PerKind), e = engineBytes[kind] / (double)(counted * PerKind);
            Console.WriteLine(string.Format(inv, "  {0,-26} {1,7:F1} / {2,7:F1} / {3,6:F1}", s_kindNames[kind], h, e, h - e));
        }
        GC.KeepAlive(sink);
        return 0;
    }

    // Each tween loops without end in Yoyo with a set ease, so all 5,000 run through every frame.
    private static void MakeWithHelpers(int kind, SceneObject so, int i, Action<float> setter, Action done)
    {
        float duration = 1f + (i % 7) * 0.25f;
        Tweener tweener = kind switch
        {
            0 => TweenMgr.DOScale(so, 2f, 2f, 1f, duration),
            1 => TweenMgr.DOLocalMove(so, i % 100, i / 100, 0f, duration, done),
            2 => TweenMgr.DoFloat(setter, 0f, 1f, duration),
            3 => TweenMgr.DoAlpha(so, 0f, duration)!,
            _ => TweenMgr.DOColorSimple(so, 1f, 0.5f, 0.25f, 1f, duration),
        };
        TweenMgr.SetLoop(TweenMgr.SetTweenerEase(tweener, Ease.InOutSine), -1, LoopType.Yoyo);
    }

    private static void MakeOnEngine(int kind, SceneObject so, int i, Action<float> setter, Action done)
    {
        float duration = 1f + (i % 7) * 0.25f;
        Tweener tweener = kind switch
        {
            0 => Tweens.Scale(so.Transform, new Vector3(2f, 2f, 1f), duration),
            1 => Tweens.LocalMove(so.Transform, new Vector3(i % 100, i / 100, 0f), duration).OnComplete(done),
            2 => Tweens.Float(setter, 0f, 1f, duration),
            3 => Tweens.GroupAlpha(so.GetComponent<CanvasGroup>()!, 0f, duration),
            _ => Tweens.GraphicColor(so.GetComponent<Image>()!, new Color(1f, 0.5f, 0.25f, 1f), duration),
        };
        tweener.SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
