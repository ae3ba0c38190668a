/*
 * Checks tweens from creation to completion or kill: timing, loops, start and end rules, controls,
 * callbacks, time scales and the value types they can drive. Tests create tweens through the
 * static Tweens calls, step them with the world's host and compare the target's values with times
 * worked out by hand. The live tweens, the clock and its scale are reached through statics, so
 * each test relies on the fresh world that its class instance creates. Engine errors are collected
 * by that world instead of being thrown, and several tests count them.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Anim;

/// <summary>Tweens stepped by the frame loop on the manual clock, in frames of a quarter second (exact in binary).</summary>
public sealed class TweenTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>
    /// Four frames make one second, so a one-second linear tween advances a quarter of its way per
    /// frame.
    /// </summary>
    private const float Quarter = 0.25f;

    private static Transform Box(string name = "box") => new SceneObject(name).Transform;

    private void Frames(int count) => _world.Host.StepFrames(count, Quarter);

    [Fact]
    public void AMoveRunsFromTheNextStepAndEndsExactlyOnItsEndWithOneCompletion()
    {
        var box = Box();
        int completions = 0, kills = 0;
        var tween = Tweens.LocalMove(box, new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear)
            .OnComplete(() => completions++).OnKill(() => kills++);

        // Creating the tween writes nothing; the first step moves the box by 4 × 0.25 = 1.
        Assert.Equal(Vector3.Zero, box.LocalPosition);
        Frames(1);
        Assert.Equal(new Vector3(1f, 0f, 0f), box.LocalPosition);
        Frames(2);
        Assert.Equal(new Vector3(3f, 0f, 0f), box.LocalPosition);
        Assert.True(tween.IsPlaying);
        Frames(1);
        Assert.Equal(new Vector3(4f, 0f, 0f), box.LocalPosition);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
        Frames(4);
        // The kill callback also runs when a tween ends by itself, once, and after the completion
        // the four extra frames add nothing.
        Assert.Equal((1, 1), (completions, kills));
        Assert.Equal(0, Tweens.ActiveCount);
        // The handle still answers; using it changes nothing.
        tween.Restart();
        Frames(2);
        Assert.Equal(new Vector3(4f, 0f, 0f), box.LocalPosition);
    }

    [Fact]
    public void DelayComesBeforeTheFirstLoopOnlyAndEveryLoopEndCallsTheStepCompletion()
    {
        var box = Box();
        var steps = new List<double>();
        double? completedAt = null;
        // The delay is spent once: loops end at 0.5 + 1, + 2 and + 3 seconds. Repeating it before
        // each loop would give 1.5, 3 and 4.5.
        Tweens.LocalMove(box, new Vector3(1f, 0f, 0f), 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(3)
            .OnStepComplete(() => steps.Add(Time.GameTime)).OnComplete(() => completedAt = Time.GameTime);

        Frames(2);
        Assert.Equal(Vector3.Zero, box.LocalPosition);
        Frames(1);
        Assert.Equal(0.25f, box.LocalPosition.X);
        // Together with the three frames above this reaches 4 s, past the end at 3.5 s, so a
        // fourth loop end would show up in the list.
        _world.Host.StepSeconds(3.25, Quarter);

        Assert.Equal(new[] { 1.5, 2.5, 3.5 }, steps);
        Assert.Equal(3.5, completedAt);
        Assert.Equal(1f, box.LocalPosition.X);
    }

    /// <summary>
    /// Forty frames are 10 s, far more than four loops of 1 s need, so the count shows how many
    /// loops were really played.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    public void ZeroLoopsCountAsOne(int loops, int played)
    {
        int ends = 0;
        Tweens.Float(_ => { }, 0f, 1f, 1f).SetLoops(loops).OnStepComplete(() => ends++);
        Frames(40);
        Assert.Equal(played, ends);
    }

    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        int ends = 0, completions = 0;
        // A negative loop count is stored as −1. In 41 frames, 10.25 s, ten loops end and the
        // completion callback stays silent.
        var tween = Tweens.Float(_ => { }, 0f, 1f, 1f).SetLoops(-5).OnStepComplete(() => ends++).OnComplete(() => completions++);
        Frames(41);
        Assert.Equal(-1, tween.Loops);
        Assert.Equal((10, 0), (ends, completions));
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void YoyoRunsBackInItsOddLoopsAndIncrementalGoesAsFarAgainEachLoop()
    {
        var yo = Box("yo");
        var inc = Box("inc");
        Tweens.LocalMove(yo, new Vector3(2f, 0f, 0f), 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Tweens.LocalMove(inc, new Vector3(2f, 0f, 0f), 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);

        // At 1.25 s both are a quarter into their second loop: the yoyo one has come back to 2 −
        // 0.5 = 1.5, the incremental one has gone on to 2 + 0.5 = 2.5.
        Frames(5);
        Assert.Equal(1.5f, yo.LocalPosition.X);
        Assert.Equal(2.5f, inc.LocalPosition.X);
        Frames(3);
        Assert.Equal(0f, yo.LocalPosition.X);
        Assert.Equal(4f, inc.LocalPosition.X);
        // The yoyo tween ended at 2 s and stays at 0, while the third incremental loop brings the
        // other to 3 × 2 = 6.
        Frames(4);
        Assert.Equal(0f, yo.LocalPosition.X);
        Assert.Equal(6f, inc.LocalPosition.X);
    }

    [Fact]
    public void FromJumpsToTheEndValueAndRunsBackToWhatTheTargetHad()
    {
        var box = Box();
        box.LocalPosition = new Vector3(1f, 1f, 0f);
        // From writes the end value immediately, before any frame, and keeps the position it
        // found, (1, 1, 0), as the place to finish.
        var tween = Tweens.LocalMove(box, new Vector3(5f, 1f, 0f), 1f).SetEase(Ease.Linear).From();

        Assert.Equal(new Vector3(5f, 1f, 0f), box.LocalPosition);
        Frames(2);
        Assert.Equal(new Vector3(3f, 1f, 0f), box.LocalPosition);
        Frames(2);
        Assert.Equal(new Vector3(1f, 1f, 0f), box.LocalPosition);
        Assert.True(tween.IsFrom);

        var other = Box("rel");
        other.LocalPosition = new Vector3(1f, 0f, 0f);
        // SetRelative comes before From, because From jumps at once: the jump lands on the
        // position plus the offset, (1, 0, 0) + (0, 2, 0).
        Tweens.LocalMove(other, new Vector3(0f, 2f, 0f), 1f).SetRelative().From();
        Assert.Equal(new Vector3(1f, 2f, 0f), other.LocalPosition);
        Frames(4);
        Assert.Equal(new Vector3(1f, 0f, 0f), other.LocalPosition);
    }

    [Fact]
    public void RelativeEndsAreOffsetsFromTheStartReadAfterTheDelay()
    {
        var box = Box();
        box.LocalPosition = new Vector3(1f, 0f, 0f);
        var tween = Tweens.LocalMove(box, new Vector3(2f, 0f, 0f), 1f).SetRelative().SetDelay(0.25f);
        // The box moves after the tween was made but before its delay ends. The start is read only
        // then, so the end is 10 + 2 = 12; reading it at creation would give 3.
        box.LocalPosition = new Vector3(10f, 0f, 0f);
        Frames(6);
        Assert.Equal(new Vector3(12f, 0f, 0f), box.LocalPosition);
        Assert.Equal(new Vector3(10f, 0f, 0f), tween.StartValue);
    }

    [Fact]
    public void SpeedBasedTweensTakeTheDurationAsUnitsPerSecond()
    {
        var box = Box();
        // The 4 is a speed here. The way to (6, 8, 0) is 10 units long, so the duration becomes 10
        // / 4 = 2.5 s and the first frame covers a tenth of it. It is read after a step, when the
        // start is known.
        var tween = Tweens.LocalMove(box, new Vector3(6f, 8f, 0f), 4f).SetEase(Ease.Linear).SetSpeedBased();
        Frames(1);
        Assert.Equal(2.5f, tween.Duration);
        Assert.Equal(new Vector3(0.6f, 0.8f, 0f), box.LocalPosition);
        Frames(9);
        Assert.Equal(new Vector3(6f, 8f, 0f), box.LocalPosition);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void ChangeStartValueRestartsFromTheValueAndRefusesAnotherType()
    {
        var box = Box();
        var tween = Tweens.LocalMove(box, new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear);
        Frames(2);
        // The new start is written at once and the clock begins again with a duration of 2 s, so
        // one second later the box is halfway between (0, 4, 0) and (4, 0, 0).
        tween.ChangeStartValue(new Vector3(0f, 4f, 0f), 2f);
        Assert.Equal(new Vector3(0f, 4f, 0f), box.LocalPosition);
        Frames(4);
        Assert.Equal(new Vector3(2f, 2f, 0f), box.LocalPosition);

        // A float cannot start a vector tween. The call logs an error and leaves the run as it
        // was, so the remaining second still ends at (4, 0, 0).
        tween.ChangeStartValue(3f);
        Assert.Contains(_world.Errors, e => e.Message.Contains("cannot start from a Single"));
        Frames(4);
        Assert.Equal(new Vector3(4f, 0f, 0f), box.LocalPosition);
    }

    [Fact]
    public void ControlsPauseRestartGotoAndComplete()
    {
        var box = Box();
        int completions = 0;
        var tween = Tweens.LocalMove(box, new Vector3(4f, 0f, 0f), 2f).SetEase(Ease.Linear).SetDelay(1f).OnComplete(() => completions++);
        // Two seconds are one of delay and one of movement, half of the 2 s way.
        Frames(8);
        Assert.Equal(2f, box.LocalPosition.X);
        tween.Pause();
        Frames(4);
        Assert.Equal(2f, box.LocalPosition.X);
        Assert.False(tween.IsPlaying);
        tween.Play();
        Frames(1);
        Assert.Equal(2.5f, box.LocalPosition.X);
        // Elapsed leaves the delay out: 1 s before the pause plus one frame.
        Assert.Equal(1.25f, tween.Elapsed);

        tween.Restart(includeDelay: false);
        Assert.Equal(0f, box.LocalPosition.X);
        Frames(1);
        Assert.Equal(0.5f, box.LocalPosition.X);
        // A plain Restart waits through the delay again, so after one second the box is still at
        // its start.
        tween.Restart();
        Frames(4);
        Assert.Equal(0f, box.LocalPosition.X);

        // Goto counts from the end of the delay: 1.5 of 2 s is three quarters of 4.
        tween.Goto(1.5f);
        Assert.Equal(3f, box.LocalPosition.X);
        tween.Complete();
        // The second call finds the tween finished and does not run the completion again.
        tween.Complete();
        Assert.Equal(4f, box.LocalPosition.X);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void StaticControlsFindTweensByTargetOrIdAndReturnTheCount()
    {
        var a = Box("a");
        var b = Box("b");
        Tweens.LocalMove(a, Vector3.One, 1f);
        Tweens.Scale(a, 2f, 1f);
        Tweens.LocalMove(b, Vector3.One, 1f).SetId("group");
        Tweens.Float(_ => { }, 0f, 1f, 1f).SetId("group");
        Tweens.Float(_ => { }, 0f, 1f, 1f).SetId(42);

        Assert.Equal(2, Tweens.Pause(a));
        // The result counts tweens whose state changed, not those that matched: both are paused
        // already.
        Assert.Equal(0, Tweens.Pause(a));
        Assert.Equal(2, Tweens.Play(a));
        Assert.Equal(2, Tweens.Restart("group"));
        Assert.Equal(1, Tweens.Complete(b));
        Assert.Equal(Vector3.One, b.LocalPosition);
        // Only the float is left in the group, since the move on b, which carried the same id, has
        // just completed.
        Assert.Equal(1, Tweens.Kill("group"));
        Assert.Equal(1, Tweens.Kill(42, complete: true));
        Assert.Equal(0, Tweens.Kill("missing"));
        // Null matches nothing, although the two tweens still alive on a were given no id.
        Assert.Equal(0, Tweens.Kill(null));
        Assert.Equal(0, Tweens.Pause(null));
        Assert.Equal(2, Tweens.KillAll());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEnd()
    {
        var box = Box();
        int completions = 0;
        Tweens.LocalMove(box, new Vector3(3f, 0f, 0f), 1f).SetLoops(3, LoopType.Incremental).OnComplete(() => completions++);
        Frames(1);
        // Completing covers all the loops, not just the current one: three incremental loops of 3
        // end at 9. The completion callback runs as well.
        Assert.Equal(1, Tweens.Kill(box, complete: true));
        Assert.Equal(new Vector3(9f, 0f, 0f), box.LocalPosition);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void ADestroyedTargetKillsTheTweenAtItsNextStepWithOneLogLine()
    {
        var box = Box();
        var seen = new List<Vector3>();
        var tween = Tweens.LocalMove(box, new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(box.LocalPosition));
        Frames(1);
        EngineObject.DestroyImmediate(box.SceneObject);
        // The destruction is noticed by the next step, which kills the tween before its update
        // callback: seen keeps the one entry from the first frame. The box still reports its last
        // position.
        Frames(3);

        Assert.False(tween.IsActive);
        Assert.Single(seen);
        Assert.Equal(new Vector3(1f, 0f, 0f), box.LocalPosition);
        Assert.Single(_world.Logged, l => l.Message.Contains("target was destroyed"));
        Assert.Empty(_world.Exceptions);
    }

    [Fact]
    public void AThrowingGetterOrSetterKillsTheTweenWithOneLogLine()
    {
        int writes = 0;
        var setterTween = Tweens.Float(v =>
        {
            if (++writes == 2) throw new InvalidOperationException("setter broke");
        }, 0f, 1f, 1f);
        // The getter fails before there is a value to write, so the setter never adds its 100 and
        // writes stays at the two calls of the first tween.
        var getterTween = Tweens.To<Vector2>(() => throw new InvalidOperationException("getter broke"), _ => writes += 100, Vector2.One, 1f);
        int after = 0;
        var healthy = Tweens.Float(_ => after++, 0f, 1f, 1f);
        Frames(4);

        Assert.False(setterTween.IsActive);
        Assert.False(getterTween.IsActive);
        Assert.Equal(2, writes);
        // The failures stay with their own tweens: this one, created last, still gets all four
        // steps.
        Assert.Equal(4, after);
        Assert.True(healthy.IsComplete);
        Assert.Single(_world.Errors, e => e.Message.Contains("setter broke"));
        Assert.Single(_world.Errors, e => e.Message.Contains("getter broke"));
        Assert.Empty(_world.Exceptions);
    }

    [Fact]
    public void CallbacksThatKillOrCreateTweensDuringAStepNeverStepAKilledTweenAndNewOnesWaitForTheNextStep()
    {
        int bSteps = 0, cSteps = 0, aUpdates = 0;
        Tweener<float>? c = null;
        // The callback of a refers to b and to a itself before either has been assigned, so both
        // are declared first and filled in before a frame runs.
        Tweener<float> b = null!;
        Tweener<float> a = null!;
        a = Tweens.Float(_ => { }, 0f, 1f, 10f).OnUpdate(() =>
        {
            aUpdates++;
            b.Kill();
            c ??= Tweens.Float(_ => cSteps++, 0f, 1f, 10f);
            if (aUpdates == 2) a.Kill();
        });
        // b comes after a in the live list.
        var late = Tweens.Float(_ => { }, 0f, 1f, 10f);
        b = Tweens.Float(_ => bSteps++, 0f, 1f, 10f);

        // In the first frame a steps first and kills b before its turn, so b is never stepped. The
        // new tween c exists from then on but must wait for the next frame.
        Frames(1);
        Assert.Equal(0, bSteps);
        Assert.Equal(0, cSteps);
        Frames(3);
        // a kills itself in its second update and gets no third, while c has stepped in frames two
        // to four.
        Assert.Equal(2, aUpdates);
        Assert.Equal(3, cSteps);
        Assert.False(a.IsActive);
        Assert.True(late.IsPlaying);
    }

    [Fact]
    public void CompleteFromInsideOnUpdateCompletesOnce()
    {
        int completions = 0, updates = 0;
        Tweener<float> tween = null!;
        tween = Tweens.Float(_ => { }, 0f, 1f, 1f).OnUpdate(() =>
        {
            updates++;
            // Completing here ends the tween in the middle of its own step. That step must neither
            // complete it again when it resumes nor call the update callback once more.
            tween.Complete();
        }).OnComplete(() => completions++);
        Frames(4);
        Assert.Equal(1, completions);
        Assert.Equal(1, updates);
    }

    [Fact]
    public void KillWithCompleteFromTheCompletionDoesNotRecurse()
    {
        var box = Box();
        int completions = 0, kills = 0;
        Tweener<Vector3> tween = null!;
        tween = Tweens.LocalMove(box, Vector3.One, 0.5f).OnComplete(() =>
        {
            completions++;
            // Both calls ask for completion again while the completion is still running, once by
            // handle and once by target. Without a guard they would call this callback without
            // end.
            tween.Kill(complete: true);
            Tweens.Kill(box, complete: true);
        }).OnKill(() => kills++);
        Frames(1);
        Assert.Equal(1, Tweens.Kill(box, complete: true));
        Frames(2);
        Assert.Equal((1, 1), (completions, kills));
        Assert.Equal(Vector3.One, box.LocalPosition);
    }

    [Fact]
    public void ATimeScaleOfZeroStopsScaledTweensWhileUnscaledOnesRun()
    {
        float scaled = 0f, unscaled = 0f, halved = 0f;
        Tweens.Float(v => scaled = v, 0f, 4f, 4f).SetEase(Ease.Linear);
        Tweens.Float(v => unscaled = v, 0f, 4f, 4f).SetEase(Ease.Linear).SetUpdate(UpdateType.Late, ignoreTimeScale: true);
        // All three run at one unit per second. The second ignores the game's time scale, and the
        // third has a factor of its own.
        Tweens.Float(v => halved = v, 0f, 4f, 4f).SetEase(Ease.Linear).SetTimeScale(0.5f);
        Frames(4);
        Assert.Equal((1f, 1f, 0.5f), (scaled, unscaled, halved));

        Time.TimeScale = 0f;
        Frames(4);
        Assert.Equal((1f, 2f, 0.5f), (scaled, unscaled, halved));

        Time.TimeScale = 1f;
        // The tween-wide scale reaches the unscaled tween too: two frames are 0.5 s, doubled to 1
        // s, so scaled and unscaled gain 1 and the halved one gains 0.5.
        Tweens.TimeScale = 2f;
        Frames(2);
        Assert.Equal((2f, 3f, 1f), (scaled, unscaled, halved));
    }

    /// <summary>
    /// Writes down the box's X as seen from inside the two update phases, which shows where in the
    /// frame a tween steps. Box must be set before the first frame.
    /// </summary>
    private sealed class Watcher : Behaviour
    {
        public Transform? Box;
        public readonly List<string> Seen = new();

        protected override void OnUpdate() => Seen.Add("update " + Box!.LocalPosition.X);

        protected override void OnLateUpdate() => Seen.Add("late " + Box!.LocalPosition.X);
    }

    /// <summary>
    /// A normal tween steps between the two phases, so the late update sees the new value in the
    /// same frame. A late tween steps after both, so its value first shows in the next frame's
    /// update.
    /// </summary>
    [Theory]
    [InlineData(UpdateType.Normal, "update 0 late 1 update 1 late 2")]
    [InlineData(UpdateType.Late, "update 0 late 0 update 1 late 1")]
    public void NormalTweensStepAfterTheUpdatesAndLateOnesAfterTheLateUpdates(UpdateType type, string expected)
    {
        var box = Box();
        var watcher = new SceneObject("watcher").AddComponent<Watcher>();
        watcher.Box = box;
        // The watcher runs one frame before the tween exists, and that frame's entries are
        // cleared, so the list holds just the two frames under test.
        _world.Host.StepFrame(Quarter);
        Tweens.LocalMove(box, new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear).SetUpdate(type);
        watcher.Seen.Clear();
        Frames(2);
        Assert.Equal(expected, string.Join(" ", watcher.Seen));
    }

    [Fact]
    public void PunchAndShakeEndExactlyWhereTheyStarted()
    {
        var box = Box();
        box.LocalPosition = new Vector3(1f, 2f, 3f);
        var cameraObject = new SceneObject("camera");
        // X and Y start at zero, so the distance from zero in that plane is the shake's offset
        // itself.
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();

        var punch = Tweens.PunchPosition(box, new Vector3(0f, 1f, 0f), 1f, vibrato: 3, elasticity: 0.5f);
        var scale = Tweens.PunchScale(box, new Vector3(0.5f, 0.5f, 0f), 1f);
        var shake = Tweens.ShakePosition(camera, 1f, strength: 2f, vibrato: 8);
        var maxOffset = 0f;
        float minY = float.MaxValue;
        punch.OnUpdate(() => minY = MathF.Min(minY, box.LocalPosition.Y));
        shake.OnUpdate(() => maxOffset = MathF.Max(maxOffset, Vector2.Distance(new Vector2(cameraObject.Transform.LocalPosition.X, cameraObject.Transform.LocalPosition.Y), Vector2.Zero)));
        // Halfway the box must be displaced; otherwise the end check would also pass for a punch
        // that did nothing.
        Frames(2);
        Assert.NotEqual(new Vector3(1f, 2f, 3f), box.LocalPosition);
        Frames(2);

        Assert.Equal(new Vector3(1f, 2f, 3f), box.LocalPosition);
        Assert.Equal(Vector3.One, box.LocalScale);
        Assert.Equal(new Vector3(0f, 0f, -10f), cameraObject.Transform.LocalPosition);
        Assert.True(maxOffset > 0f && maxOffset <= 2f, "shake offset " + maxOffset);
        // With elasticity 0.5 a punch of 1 may swing back at most 0.5 below the start at Y = 2.
        // The small extra allows for float rounding.
        Assert.True(minY >= 2f - 0.5f - 1e-4f, "punch swung back to " + minY);
        // The target is the camera component that was passed in, not its transform.
        Assert.Same(camera, shake.Target);
        Assert.True(scale.IsComplete);
    }

    [Fact]
    public void RotationsTurnInTheirModes()
    {
        var fast = Box("fast");
        var beyond = Box("beyond");
        var local = Box("local");
        local.Rotation = Euler.ToQuaternion(0f, 90f, 0f);
        Tweens.Rotate(fast, new Vector3(0f, 0f, 270f), 1f).SetEase(Ease.Linear);
        Tweens.Rotate(beyond, new Vector3(0f, 0f, 720f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Tweens.Rotate(local, new Vector3(90f, 0f, 0f), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);
        var quaternion = Tweens.RotateQuaternion(Box("q"), Euler.ToQuaternion(0f, 45f, 0f), 1f);
        Frames(2);
        // The short way to 270° about Z is −90°: half way is −45°.
        EngineWorld.AssertSameRotation(Euler.ToQuaternion(0f, 0f, -45f), fast.Rotation);
        EngineWorld.AssertSameRotation(Euler.ToQuaternion(0f, 0f, 360f), beyond.Rotation);
        Frames(2);
        EngineWorld.AssertSameRotation(Euler.ToQuaternion(0f, 0f, 270f), fast.Rotation);
        // The added turn stands on the right of the product, so it is about the object's own X
        // axis as already turned 90° about Y.
        EngineWorld.AssertSameRotation(Euler.ToQuaternion(0f, 90f, 0f) * Euler.ToQuaternion(90f, 0f, 0f), local.Rotation);
        Assert.True(quaternion.IsComplete);
    }

    [Fact]
    public void ColoursAndAlphasOfGraphicsGroupsAndMaterials()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var imageObject = new SceneObject("image");
        imageObject.Transform.SetParent(canvas.Transform, false);
        var image = imageObject.AddComponent<Image>();
        var textObject = new SceneObject("text");
        textObject.Transform.SetParent(canvas.Transform, false);
        var text = textObject.AddComponent<Text>();
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        var material = new Material("tint", "Particles/Additive");
        material.Set("_TintColor", new Color(1f, 0f, 0f, 1f));

        Tweens.GraphicColor(image, new Color(0f, 0f, 1f, 1f), 1f).SetEase(Ease.Linear);
        Tweens.GraphicAlpha(text, 0f, 1f).SetEase(Ease.Linear);
        Tweens.GroupAlpha(group, 0.5f, 1f).SetEase(Ease.Linear);
        Tweens.MaterialColor(material, new Color(0f, 1f, 0f, 1f), 1f, "_TintColor").SetEase(Ease.Linear);
        // No property is named here, and the alpha that changes is that of _Color. The _TintColor
        // tween on the same material runs beside it undisturbed.
        Tweens.MaterialAlpha(material, 0f, 1f).SetEase(Ease.Linear);
        Frames(2);
        // Halfway values show the starts: the image goes from white to blue, giving (0.5, 0.5, 1),
        // and the group from 1 to 0.5, giving 0.75.
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 1f), image.Color);
        Assert.Equal(0.5f, text.Color.A);
        Assert.Equal(0.75f, group.Alpha);
        Assert.True(material.TryGet("_TintColor", out Color tint));
        Assert.Equal(new Color(0.5f, 0.5f, 0f, 1f), tint);
        Assert.True(material.TryGet("_Color", out Color main));
        Assert.Equal(0.5f, main.A);
        Frames(2);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), image.Color);
        Assert.Equal(0.5f, group.Alpha);
    }

    [Fact]
    public void AReleasedMaterialOrDestroyedGroupKillsItsTween()
    {
        var material = new Material("m", "Standard");
        var group = new SceneObject("g").AddComponent<CanvasGroup>();
        var a = Tweens.MaterialAlpha(material, 0f, 1f);
        var b = Tweens.GroupAlpha(group, 0f, 1f);
        Frames(1);
        material.MarkReleased();
        // Only the group component is destroyed, not its object, and that is enough to end the
        // tween. Each of the two tweens logs its own line.
        EngineObject.DestroyImmediate(group);
        Frames(1);
        Assert.False(a.IsActive);
        Assert.False(b.IsActive);
        Assert.Equal(2, _world.Logged.Count(l => l.Message.Contains("target was destroyed")));
    }

    [Fact]
    public void ToTweensAnyValueTypeAndRefusesOthers()
    {
        Vector4 v4 = Vector4.Zero;
        Quaternion q = Quaternion.Identity;
        Tweens.To(() => v4, v => v4 = v, new Vector4(1f, 2f, 3f, 4f), 1f);
        Tweens.To(() => q, v => q = v, Euler.ToQuaternion(0f, 90f, 0f), 1f);
        Frames(4);
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), v4);
        EngineWorld.AssertSameRotation(Euler.ToQuaternion(0f, 90f, 0f), q);
        // An int is refused even though it is a value type, and the call itself throws, before any
        // frame runs.
        Assert.Throws<NotSupportedException>(() => Tweens.To(() => 1, _ => { }, 2, 1f));
    }

    [Fact]
    public void SnappingRoundsMovedValues()
    {
        var box = Box();
        var seen = new List<float>();
        // Move drives the world position, and each value seen must equal its own rounding.
        Tweens.Move(box, new Vector3(10f, 0f, 0f), 1f, snapping: true).SetEase(Ease.Linear).SetLoops(1)
            .OnUpdate(() => seen.Add(box.Position.X));
        _world.Host.StepFrames(10, 0.1f);
        Assert.All(seen, x => Assert.Equal(MathF.Round(x), x));
        Assert.Equal(10f, box.Position.X);
    }

    [Fact]
    public void AnAnimationCurveEases()
    {
        float value = 0f;
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        // The added key lifts the middle of the curve from 0.5 to 0.9. At 0.5 s the tween sits on
        // that key, so the value is 0.9 × 10 = 9 whatever the curve does between keys.
        curve.AddKey(new Keyframe(0.5f, 0.9f));
        Tweens.Float(v => value = v, 0f, 10f, 1f).SetEase(curve);
        Frames(2);
        Assert.Equal(9f, value, 1e-4f);
        Frames(2);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void SteadyFramesOfRunningTweensAllocateNothing()
    {
        var root = new SceneObject("root");
        for (int i = 0; i < 200; i++)
        {
            var box = new SceneObject("b" + i).Transform;
            box.SetParent(root.Transform, false);
            // The remainder of i by 3 spreads the loop types over the moves. Endless loops keep
            // all 400 tweens, 200 moves and 200 scales, alive through the measurement.
            Tweens.LocalMove(box, new Vector3(i, 1f, 0f), 1f + i * 0.01f).SetLoops(-1, (LoopType)(i % 3)).OnStepComplete(() => { });
            Tweens.Scale(box, 2f, 0.7f).SetLoops(-1, LoopType.Yoyo).SetUpdate(UpdateType.Late, true);
        }
        // Warm-up frames take the one-off costs, such as first-time compilation, before bytes are
        // counted on this thread.
        _world.Host.StepFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Host.StepFrames(500);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(400, Tweens.ActiveCount);
    }

    [Fact]
    public void TweenObjectsAreNeverReused()
    {
        var first = Tweens.Float(_ => { }, 0f, 1f, 0.25f);
        Frames(2);
        var second = Tweens.Float(_ => { }, 0f, 1f, 0.25f);
        // The first tween has finished by now. If its object were handed out again, a caller still
        // holding the old handle would steer the new tween.
        Assert.NotSame(first, second);
        Assert.False(first.IsActive);
        Assert.True(second.IsActive);
    }

    public void Dispose() => _world.Dispose();
}
