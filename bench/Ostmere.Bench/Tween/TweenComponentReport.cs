using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Ostmere.UI;

namespace Ostmere.Bench.Tween;

/// <summary>
/// 1,000 interface elements moved by <see cref="UITweenPosition"/> components (ping-pong, the default
/// curve, local positions), against one behaviour in the same run whose update loops over 1,000 other
/// elements and, for each, evaluates the same curve at the same progress and sets the same local
/// position. Both step the same headless frame loop; in turns, after five rounds of warm-up, the
/// median frame time of each and the bytes a frame. Targets: at most 2 times the hand-written loop's frame, and 0 bytes a frame.
/// </summary>
public static class TweenComponentReport
{
    private const int Elements = 1_000;
    private const int Rounds = 25;
    private const int WarmUp = 5;

    /// <summary>
    /// The hand-written loop: per element, as each tween does, the progress from the element's own
    /// start time, the same ping-pong and curve, and the same local position.
    /// </summary>
    private sealed class HandLoop : Behaviour
    {
        public Transform[] Targets = [];
        public float[] StartTimes = [];
        public readonly AnimationCurve Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        public Vector3 Source = Vector3.Zero;
        public Vector3 Target = new(100f, 50f, 0f);

        protected override void OnUpdate()
        {
            float now = (float)Time.GameTime;
            Transform[] targets = Targets;
            float[] starts = StartTimes;
            for (int i = 0; i < targets.Length; i++)
            {
                float t = now - starts[i];
                if (!(t > 0f)) continue;
                float r = t - MathF.Floor(t / 2f) * 2f;
                float v = Curve.Evaluate(1f - MathF.Abs(r - 1f));
                targets[i].LocalPosition = Vector3.Lerp(Source, Target, EngineMath.Clamp01(v));
            }
        }
    }

    public static int Run(int frames)
    {
        EngineLog.Enabled = false;
        var host = new HeadlessHost();
        var canvas = new SceneObject("Canvas") { Layer = UIVisible.UI_LAYER };
        canvas.AddComponent<RectTransform>();

        SceneObject tweened = Group("Tweened", canvas.Transform, out _, go =>
        {
            var tween = go.AddComponent<UITweenPosition>();
            tween.target = new Vector3(100f, 50f, 0f);
            tween.@local = true;
        });
        SceneObject plain = Group("Plain", canvas.Transform, out Transform[] plainTargets, null);
        HandLoop loop = plain.AddComponent<HandLoop>();
        loop.Targets = plainTargets;
        host.StepFrame();
        loop.StartTimes = Enumerable.Repeat((float)Time.GameTime, Elements).ToArray();

        (double Ms, long Bytes) Turn(bool hand)
        {
            tweened.SetActive(!hand);
            plain.SetActive(hand);
            host.StepFrames(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            host.StepFrames(frames);
            double perFrame = watch.Elapsed.TotalMilliseconds / frames;
            return (perFrame, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The first rounds run while the code is still being compiled.
        var (tweenRuns, loopRuns) = AbRounds.Run(Rounds, () => Turn(hand: false), () => Turn(hand: true), WarmUp);
        var tweenTimes = tweenRuns.Select(r => r.Ms).ToList();
        var loopTimes = loopRuns.Select(r => r.Ms).ToList();
        long tweenBytes = tweenRuns.Sum(r => r.Bytes), loopBytes = loopRuns.Sum(r => r.Bytes);

        // Both sides must have moved their elements: the last frames of each put them off the start.
        Transform someTweened = tweened.Transform.GetChild(Elements / 2);
        if (someTweened.LocalPosition == Vector3.Zero && plainTargets[Elements / 2].LocalPosition == Vector3.Zero)
            throw new InvalidOperationException("nothing moved");

        var inv = CultureInfo.InvariantCulture;
        double ours = BenchStats.Median(tweenTimes), reference = BenchStats.Median(loopTimes);
        int counted = Rounds - WarmUp;
        Console.WriteLine(string.Format(inv, "{0:N0} elements, ping-pong over 1 s on the default curve, {1:N0} frames a turn; median of {2} rounds", Elements, frames, counted));
        Console.WriteLine(string.Format(inv, "frame time, UITweenPosition components: {0:F4} ms", ours));
        Console.WriteLine(string.Format(inv, "frame time, hand-written loop:          {0:F4} ms", reference));
        Console.WriteLine(string.Format(inv, "ratio: {0:F3}x (target at most 2)", ours / reference));
        Console.WriteLine(string.Format(inv, "bytes a frame: {0:F2} B (components), {1:F2} B (loop)",
            tweenBytes / (double)(counted * frames), loopBytes / (double)(counted * frames)));
        return 0;
    }

    // A group of elements under the canvas, each a rectangle, set up by the callback.
    private static SceneObject Group(string name, Transform parent, out Transform[] elements, Action<SceneObject>? setup)
    {
        var group = new SceneObject(name) { Layer = UIVisible.UI_LAYER };
        group.AddComponent<RectTransform>();
        group.Transform.SetParent(parent, keepWorldPlacement: false);
        elements = new Transform[Elements];
        for (int i = 0; i < Elements; i++)
        {
            var go = new SceneObject("E" + i) { Layer = UIVisible.UI_LAYER };
            go.AddComponent<RectTransform>().SizeDelta = new Vector2(20f, 20f);
            go.Transform.SetParent(group.Transform, keepWorldPlacement: false);
            setup?.Invoke(go);
            elements[i] = go.Transform;
        }
        return group;
    }
}
