/*
 * Checks how a sequence lays tweens, intervals and callbacks on one time line and drives them as a
 * single tween. Tests build the line with chained calls, step it in quarter-second frames and read
 * the values at times worked out from the line. They also pin down ownership: a child tween is
 * controlled through its sequence, and the line is fixed once it has started. Refused calls do not
 * throw; they leave the state alone and log an error, which the tests count through the world.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Anim;

public sealed class SequenceTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>
    /// A quarter second is exact in binary, so summed frame times carry no rounding and values can
    /// be compared for equality.
    /// </summary>
    private const float Quarter = 0.25f;

    private static Transform Box(string name = "box") => new SceneObject(name).Transform;

    private void Frames(int count) => _world.Host.StepFrames(count, Quarter);

    [Fact]
    public void AppendJoinIntervalAndCallbacksRunAtTheirTimes()
    {
        var box = Box();
        var calls = new List<string>();
        // The line reads: move 0–1 s with the scale joined at 0–0.5 s, interval 1–1.5 s, callback
        // at 1.5 s, second move 1.5–2.5 s. The inserted callbacks do not lengthen it.
        var sequence = Tweens.Sequence()
            .Append(Tweens.LocalMove(box, new Vector3(2f, 0f, 0f), 1f).SetEase(Ease.Linear))
            .Join(Tweens.Scale(box, 3f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => calls.Add("end of interval at " + Time.GameTime))
            .Append(Tweens.LocalMove(box, new Vector3(2f, 2f, 0f), 1f).SetEase(Ease.Linear))
            .InsertCallback(0.5f, () => calls.Add("insert at " + Time.GameTime));
        sequence.InsertCallback(0f, () => calls.Add("start at " + Time.GameTime)).OnComplete(() => calls.Add("done at " + Time.GameTime));

        Assert.Equal(2.5f, sequence.Duration);
        // The two moves and the scale belong to the sequence, so only the sequence itself counts
        // as active.
        Assert.Equal(0, Tweens.ActiveCount - 1);
        Frames(2);
        Assert.Equal(new Vector3(1f, 0f, 0f), box.LocalPosition);
        Assert.Equal(new Vector3(3f), box.LocalScale);
        // At 1.25 s the line is inside the interval, so the box rests at the first move's end.
        Frames(3);
        Assert.Equal(new Vector3(2f, 0f, 0f), box.LocalPosition);
        // At 1.75 s the second move is a quarter through its 2 units of Y, which gives 0.5.
        Frames(2);
        Assert.Equal(new Vector3(2f, 0.5f, 0f), box.LocalPosition);
        Frames(3);

        // Callbacks run in order of their time, not of being added: the one at 0 was added last.
        // It runs in the first step, when the clock already reads 0.25.
        Assert.Equal(new[] { "start at 0.25", "insert at 0.5", "end of interval at 1.5", "done at 2.5" }, calls);
        Assert.Equal(new Vector3(2f, 2f, 0f), box.LocalPosition);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void InsertAndPrependPlaceTweensOnTheLine()
    {
        // −1 lies outside both tweens' values, so it shows that a setter has not been called yet.
        float a = -1f, b = -1f;
        // Each prepend shifts what is already there. The first tween moves from 0–1 s to 0.5–1.5 s
        // and then to 1–2 s, the second from 0–0.5 s to 0.5–1 s. The insert at 0 shifts nothing.
        var sequence = Tweens.Sequence()
            .Append(Tweens.Float(v => a = v, 0f, 1f, 1f).SetEase(Ease.Linear))
            .Prepend(Tweens.Float(v => b = v, 0f, 1f, 0.5f).SetEase(Ease.Linear))
            .PrependInterval(0.5f)
            .Insert(0f, Tweens.Float(_ => { }, 0f, 1f, 0.25f));
        Assert.Equal(2f, sequence.Duration);
        Frames(2);
        Assert.Equal(-1f, a);
        Assert.Equal(0f, b);
        Frames(2);
        Assert.Equal(1f, b);
        Assert.Equal(0f, a);
        Frames(2);
        Assert.Equal(0.5f, a);
    }

    [Fact]
    public void ALoopingSequenceRestartsItsChildrenAndAYoyoOnePlaysThemBack()
    {
        var restart = Box("restart");
        var yoyo = Box("yoyo");
        int steps = 0;
        Tweens.Sequence().Append(Tweens.LocalMove(restart, new Vector3(1f, 0f, 0f), 1f).SetEase(Ease.Linear))
            .SetLoops(2).OnStepComplete(() => steps++);
        Tweens.Sequence().Append(Tweens.LocalMove(yoyo, new Vector3(1f, 0f, 0f), 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // At 1.25 s both are a quarter into their second loop: the restarting one is at 0.25
        // again, the yoyo one is on its way back at 1 − 0.25 = 0.75.
        Frames(5);
        Assert.Equal(0.25f, restart.LocalPosition.X);
        Assert.Equal(0.75f, yoyo.LocalPosition.X);
        Frames(3);
        Assert.Equal(1f, restart.LocalPosition.X);
        Assert.Equal(0f, yoyo.LocalPosition.X);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void ATweenInASequenceBelongsToItAndAKillByTargetReachesItThroughTheSequence()
    {
        var box = Box();
        var move = Tweens.LocalMove(box, Vector3.One, 1f);
        var sequence = Tweens.Sequence().Append(move).SetId("seq");
        Assert.Same(sequence, move.Owner);
        Assert.Equal(1, Tweens.ActiveCount);

        // Kill and Pause on an owned tween each log an error and change nothing.
        move.Kill();
        move.Pause();
        Assert.Equal(2, _world.Errors.Count);
        Assert.True(move.IsActive);

        Frames(1);
        // The static calls match the child's target but count the sequence once. Killing by the
        // box therefore ends the whole sequence, and nothing is left for its id to find.
        Assert.Equal(1, Tweens.Pause(box));
        Assert.False(move.IsPlaying);
        Assert.Equal(1, Tweens.Play(box));
        Assert.Equal(1, Tweens.Kill(box));
        Assert.False(sequence.IsActive);
        Assert.False(move.IsActive);
        Assert.Equal(0, Tweens.Kill("seq"));
    }

    [Fact]
    public void ASequenceCannotChangeOnceStartedNorTakeATweenTwice()
    {
        var child = Tweens.Float(_ => { }, 0f, 1f, 1f);
        var first = Tweens.Sequence().Append(child);
        // The child already belongs to the first sequence, so the second stays empty and logs the
        // first of the two errors. Appending after a frame has run logs the other.
        var second = Tweens.Sequence().Append(child);
        Assert.Equal(0, second.EntryCount);
        Frames(1);
        first.Append(Tweens.Float(_ => { }, 0f, 1f, 1f));
        Assert.Equal(1, first.EntryCount);
        Assert.Equal(2, _world.Errors.Count);
    }

    [Fact]
    public void ADestroyedTargetInsideASequenceDropsOutWhileTheSequenceGoesOn()
    {
        var box = Box();
        float other = 0f;
        bool done = false;
        Tweens.Sequence()
            .Append(Tweens.LocalMove(box, Vector3.One, 1f))
            .Join(Tweens.Float(v => other = v, 0f, 1f, 1f))
            .OnComplete(() => done = true);
        // One frame lets the move start before its box is destroyed. The joined float still
        // reaches 1 and the sequence still completes, at the cost of one log line.
        Frames(1);
        EngineObject.DestroyImmediate(box.SceneObject);
        Frames(4);
        Assert.True(done);
        Assert.Equal(1f, other);
        Assert.Single(_world.Logged, l => l.Message.Contains("target was destroyed"));
    }

    [Fact]
    public void RestartAndCompleteBySequenceIdRunTheLineAgainOrToItsEnd()
    {
        float value = 0f;
        int callbacks = 0;
        Tweens.Sequence().Append(Tweens.Float(v => value = v, 0f, 4f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++).SetId(7);
        Frames(2);
        // Restart writes the start value at once, without waiting for a frame.
        Assert.Equal(1, Tweens.Restart(7));
        Assert.Equal(0f, value);
        Frames(1);
        Assert.Equal(1f, value);
        // Completing jumps from 0.25 s to the end and still runs the callback it passes at 1 s.
        // After that the id matches no active sequence, so the second call returns 0.
        Assert.Equal(1, Tweens.Complete(7));
        Assert.Equal(4f, value);
        Assert.Equal(1, callbacks);
        Assert.Equal(0, Tweens.Complete(7));
    }

    public void Dispose() => _world.Dispose();
}
