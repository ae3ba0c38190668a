/*
 * Checks with random input that a finished tween holds its end value to the last bit. Each sample
 * runs a vector tween and a float tween side by side on a host of its own until both end.
 */
using System.Numerics;
using CsCheck;
using Engine.Tests.World;

namespace Engine.Tests.Anim;

public sealed class TweenPropertyTests : IDisposable
{
    private readonly EngineWorld _world = new();

    private static readonly Gen<float> s_coordinate = Gen.Float[-1000f, 1000f];

    [Fact]
    public void AtCompletionTheValueIsTheEndValueExactlyForAnyEaseAndDuration()
    {
        // Duration 0 is part of the range, as are negative overshoots.
        Gen.Select(Gen.Int[0, 35], Gen.Float[0f, 5f], Gen.Select(s_coordinate, s_coordinate, s_coordinate), Gen.Float[0.01f, 0.5f], Gen.Float[-3f, 5f])
            .Sample((id, duration, end, frame, overshoot) =>
            {
                // The samples share one test instance, so the engine's global state is reset for
                // each of them. For the same reason they run on one thread.
                EngineReset.All();
                var box = new SceneObject("box").Transform;
                box.LocalPosition = new Vector3(3.3f, -7.1f, 0.2f);
                var target = new Vector3(end.Item1, end.Item2, end.Item3);
                float value = 0.123f;
                var move = Tweens.LocalMove(box, target, duration).SetEase((Ease)id, overshoot);
                var single = Tweens.Float(v => value = v, -0.3f, end.Item1, duration).SetEase((Ease)id, overshoot, 0.2f);
                var host = new HeadlessHost();
                // The longest run needs about 5 / 0.01 = 500 frames. The limit only stops a tween
                // that never ends, which then fails the IsComplete check.
                int frames = 0;
                while ((move.IsActive || single.IsActive) && frames++ < 20000) host.StepFrame(frame);
                // Comparison is exact on purpose: in floats, start + (end − start) can miss end by
                // a bit.
                return move.IsComplete && single.IsComplete && box.LocalPosition == target && value == end.Item1;
            }, threads: 1);
    }

    public void Dispose() => _world.Dispose();
}
