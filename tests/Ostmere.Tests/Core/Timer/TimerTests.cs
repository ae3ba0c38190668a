/*
 * Drives the static Timer through Frame, which steps the world by a chosen time and then runs one
 * Timer.Update pass, so each due time can be worked out by hand. Timers count in real time by
 * default or in scaled game time on request, and fire in creation order. Many tests change the
 * timers from inside a callback, where a cancelled timer's object may be taken by a new one during
 * the same pass. The tests that check ids rely on starting with no timers and numbering from one.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Timer;

using Timer = Ostmere.Timer;

public sealed class TimerTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private readonly List<string> _fired = new();

    /// <summary>One frame of dt seconds, then the timer pass, as the module host runs them.</summary>
    private void Frame(float dt = 0.1f)
    {
        // The clock must move before the pass, because Update decides by the current time which
        // timers are due.
        _world.Host.StepFrame(dt);
        Timer.Update();
    }

    private Action<int> Record(string name) => _ => _fired.Add(name);

    [Fact]
    public void IdsCountFromOneAndAnInvalidCallbackGetsMinusOneWithoutUsingAnId()
    {
        Assert.Equal(1, Timer.DelayCall(1, Record("a")));
        Assert.Equal(2, Timer.RepeatCall(1, 1, Record("b")));
        Assert.Equal(-1, Timer.DelayCall(1, null!));
        Assert.Equal(-1, Timer.RepeatCall(1, 1, null!));
        // The two refused calls used up neither an id nor a place, so this is 3 and Count is 3.
        Assert.Equal(3, Timer.DelayCall(1, Record("c")));
        Assert.Equal(3, Timer.Count);
    }

    [Fact]
    public void AZeroDelayFiresOnceInTheNextPassWithItsId()
    {
        var ids = new List<int>();
        int id = Timer.DelayCall(0, ids.Add);
        Assert.Empty(ids);

        Frame();
        // The second pass shows that the one-shot does not fire again.
        Frame();
        Assert.Equal([id], ids);
        Assert.Equal(0, Timer.Count);
    }

    [Fact]
    public void ARepeatingTimerIsDueOnePeriodAfterEachDueTime()
    {
        var times = new List<double>();
        // Due at 1.0, then at steps of 0.5; ten frames of 0.25 s end at 2.5, which gives four
        // firings.
        Timer.RepeatCall(1f, 0.5f, _ => times.Add(Time.RealTimeSinceStartup));

        for (int i = 0; i < 10; i++) Frame(0.25f);

        Assert.Equal([1.0, 1.5, 2.0, 2.5], times.Select(t => Math.Round(t, 3)));
    }

    [Fact]
    public void ATimerThatFellBehindCatchesUpOneFiringPerPass()
    {
        int count = 0;
        Timer.RepeatCall(0.1f, 0.1f, _ => count++);

        // One frame of 1 s passes many due times, but a pass fires a timer only once. The passes
        // with 0 s then work off the backlog one by one, giving 2 and 3.
        Frame(1f);
        Assert.Equal(1, count);
        Frame(0f);
        Frame(0f);
        Assert.Equal(3, count);
    }

    [Fact]
    public void ARepeatWithoutAPeriodIsAOneShot()
    {
        // With no period there is no next due time, so the timer is removed after its first
        // firing.
        Timer.RepeatCall(0.2f, 0f, Record("once"));
        for (int i = 0; i < 6; i++) Frame();
        Assert.Equal(["once"], _fired);
        Assert.Equal(0, Timer.Count);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void RealTimeRunsThroughATimeScaleOfZeroAndGameTimeDoesNot(bool realtime, int expected)
    {
        Time.TimeScale = 0f;
        int count = 0;
        Timer.DelayCall(0.5f, _ => count++, realtime);

        // Thirty frames make 3 s of real time and 0 s of game time, so only the real-time timer
        // fires. The six frames at normal scale then add 0.6 s, enough for the game-time timer,
        // while the other stays at one firing.
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(expected, count);

        Time.TimeScale = 1f;
        for (int i = 0; i < 6; i++) Frame();
        Assert.Equal(1, count);
    }

    [Fact]
    public void GameTimeAddsUpScaledFrames()
    {
        Time.TimeScale = 0.5f;
        var at = new List<double>();
        Timer.DelayCall(1f, _ => at.Add(Time.RealTimeSinceStartup), realtime: false);

        // Each frame adds 0.05 s of game time, so 1 s takes 20 frames, which is 2.0 s of real
        // time.
        for (int i = 0; i < 30; i++) Frame();

        Assert.Equal([2.0], at.Select(t => Math.Round(t, 3)));
    }

    [Fact]
    public void ARepeatingTimerCancelledFromItsOwnCallbackEndsAfterThatRun()
    {
        int count = 0;
        int id = 0;
        // The callback captures the variable, which gets its value when RepeatCall returns; that
        // is in time, as the callback first runs in a later pass.
        id = Timer.RepeatCall(0f, 0.1f, _ =>
        {
            count++;
            Timer.Cancel(id);
            // A timer that cancels itself is still counted while its callback runs and is gone
            // after the pass.
            Assert.Equal(1, Timer.Count);
        });

        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(1, count);
        Assert.Equal(0, Timer.Count);
    }

    [Fact]
    public void AOneShotCancelledFromItsOwnCallbackEndsAsUsual()
    {
        int id = 0;
        id = Timer.DelayCall(0f, _ =>
        {
            _fired.Add("a");
            // A one-shot ends after its callback anyway, so this cancel must not lead to a second
            // release; the Count of 0 and the empty error log check that.
            Timer.Cancel(id);
        });
        Frame();
        Frame();
        Assert.Equal(["a"], _fired);
        Assert.Equal(0, Timer.Count);
        Assert.Empty(_world.SystemErrors);
    }

    [Fact]
    public void ATimerCancelledByAnEarlierCallbackNeverRunsEvenWhenItsObjectIsReused()
    {
        int b = 0;
        Timer.DelayCall(0f, _ =>
        {
            _fired.Add("a");
            Timer.Cancel(b);
            // The pool hands the cancelled timer's object to this new timer.
            Timer.DelayCall(0f, Record("c"));
        });
        // Assigned before the first pass, so the callback above cancels the right id.
        b = Timer.DelayCall(0f, Record("b"));
        Timer.DelayCall(0f, Record("d"));

        Frame();
        // "c" may sit in the object that "b" had, but it must not fire in b's place during this
        // pass; it waits for the next.
        Assert.Equal(["a", "d"], _fired);
        Frame();
        Assert.Equal(["a", "d", "c"], _fired);
    }

    [Fact]
    public void ClearFromACallbackStopsTheRestOfThePass()
    {
        Timer.DelayCall(0f, _ =>
        {
            _fired.Add("a");
            // Drops "b" and "c" before the pass reaches them; the timer made after the clear
            // survives and fires in the next pass.
            Timer.Clear();
            Timer.DelayCall(0f, Record("new"));
        });
        Timer.DelayCall(0f, Record("b"));
        Timer.RepeatCall(0f, 0.1f, Record("c"));

        Frame();
        Assert.Equal(["a"], _fired);
        Frame();
        Frame();
        Assert.Equal(["a", "new"], _fired);
    }

    [Fact]
    public void ARepeatingTimerThatClearsEverythingDoesNotRescheduleTheTimerThatTookItsObject()
    {
        Timer.RepeatCall(0f, 5f, _ =>
        {
            if (_fired.Count > 0) return;
            _fired.Add("repeat");
            Timer.Clear();
            // This timer can take the object of the repeating one that was just cleared. If the
            // pass added the old 5 s period to it once the callback returned, "next" would not
            // fire in the second frame.
            Timer.RepeatCall(0f, 1f, Record("next"));
        });

        Frame();
        Frame();
        Assert.Equal(["repeat", "next"], _fired);
        Assert.Equal(1, Timer.Count);
    }

    [Fact]
    public void TimersMadeDuringAPassFirstRunInTheNextPass()
    {
        Timer.DelayCall(0f, _ =>
        {
            _fired.Add("outer");
            // Already due when it is made, yet the running pass leaves it for the next one, so a
            // callback that keeps adding timers cannot keep a pass going.
            Timer.DelayCall(0f, Record("inner"));
        });

        Frame();
        Assert.Equal(["outer"], _fired);
        Frame();
        Assert.Equal(["outer", "inner"], _fired);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndThePassAndScheduleGoOn()
    {
        int failures = 0;
        Timer.RepeatCall(0f, 0.1f, _ =>
        {
            failures++;
            // The error costs the timer nothing: it is scheduled again and fails once more in the
            // second pass, and "after" still runs in the first.
            throw new InvalidOperationException("boom " + failures);
        });
        Timer.DelayCall(0f, Record("after"));

        Frame();
        Frame();

        Assert.Equal(["after"], _fired);
        Assert.Equal(2, failures);
        Assert.Equal(2, _world.SystemErrors.Length);
        Assert.Contains("InvalidOperationException: boom 1", _world.SystemErrors[0]);
        Assert.Equal(1, Timer.Count);
    }

    [Fact]
    public void TimersFireInCreationOrderThroughManyCancelsAndReuses()
    {
        // Enough cancels, inside and outside passes, that released timers' places are given up and
        // their objects serve later timers many times over.
        var expected = new List<int>();
        var ids = new List<int>();
        for (int i = 0; i < 300; i++) ids.Add(Timer.RepeatCall(0f, 0.1f, id => _fired.Add("t" + id)));
        // Leaves the 100 timers whose index is a multiple of 3.
        for (int i = 0; i < ids.Count; i++)
            if (i % 3 != 0) Timer.Cancel(ids[i]);
        // Made after the first 300, so it fires behind them and cancels the 50 at multiples of 6
        // once they have already run in this pass.
        Timer.DelayCall(0f, _ =>
        {
            for (int i = 0; i < 300; i += 6) Timer.Cancel(ids[i]);
        });
        for (int i = 0; i < 50; i++) ids.Add(Timer.RepeatCall(0f, 0.1f, id => _fired.Add("t" + id)));

        Frame();
        // The first pass still contains timers cancelled during it, so only the second is
        // compared.
        _fired.Clear();
        Frame();

        // Survivors are the 50 at indexes 3, 9, 15 and so on, followed by the 50 made last, even
        // where those reuse released objects.
        for (int i = 0; i < 300; i++)
            if (i % 3 == 0 && i % 6 != 0) expected.Add(ids[i]);
        expected.AddRange(ids.Skip(300));
        Assert.Equal(expected.Select(id => "t" + id), _fired);
        Assert.Equal(expected.Count, Timer.Count);
    }

    [Fact]
    public void CancelAndClearFromOutsideAPass()
    {
        int a = Timer.DelayCall(0f, Record("a"));
        Timer.DelayCall(0f, Record("b"));
        Timer.Cancel(a);
        // An id that no timer has is ignored.
        Timer.Cancel(12345);
        Frame();
        Assert.Equal(["b"], _fired);

        Timer.RepeatCall(0f, 0.1f, Record("r"));
        Timer.DelayCall(1f, Record("s"));
        Timer.Clear();
        Assert.Equal(0, Timer.Count);
        // Two seconds would be enough for "s", due after one, if the clear had missed it.
        Frame(2f);
        Assert.Equal(["b"], _fired);
        // Clear does not restart the numbering: four timers were made before, so this one gets 5.
        Assert.Equal(5, Timer.DelayCall(0, Record("x")));
    }

    public void Dispose() => _world.Dispose();
}
