/*
 * Drives ClickEventTrigger with simulated presses and checks which callbacks run, in what order
 * and with which progress values. A typical case binds callbacks by name to the button, holds the
 * pointer at its middle (150, 150) for some simulated seconds and compares what the world's
 * Trigger fixture recorded. Its Calls string leaves out progress reports, while its Events list
 * has them as "b:ing" among the others. The logs grow until ClearLog, so cases that judge a second
 * press by itself clear them first. The long-press times are static and apply to triggers on
 * different objects alike.
 */
using Engine.Tests.UI;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.Widget;

public sealed class ClickEventTriggerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so a case starts with its own world
    /// and empty logs.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.Trigger);

    private const string All = "down up click longPress longPressing";

    /// <summary>A 100 × 100 button "b" at (100, 100) of the canvas.</summary>
    private SceneObject Button() => UiBox.Box(_world.Trigger.Canvas, "b", 100, 100, 100, 100).SceneObject;

    /// <summary>
    /// The columns are the bound callbacks, the begin time, the long-press time, the seconds held,
    /// the expected calls and whether progress is reported. In the first row 0.7 s lies between 0.5
    /// and 1: progress runs and the click is lost, but no long press comes. In the third, 0.2 s
    /// reaches neither time, so the press is a plain click.
    /// </summary>
    [Theory]
    // A hold past the begin time swallows the click although the long press never fired.
    [InlineData(All, 0.5f, 1f, 0.7, "b:down b:up", true)]
    [InlineData(All, 0.5f, 1f, 1.2, "b:down b:long b:up", true)]
    [InlineData(All, 0.5f, 1f, 0.2, "b:down b:up b:click", false)]
    // Without a long-press callback no routine runs: no progress, and the click is delivered.
    [InlineData("down up click longPressing", 0.5f, 1f, 1.2, "b:down b:up b:click", false)]
    // A begin time not below the long-press time: the long press fires, nothing marks the press as long.
    [InlineData(All, 1f, 1f, 1.2, "b:down b:long b:up b:click", false)]
    [InlineData(All, 1.5f, 1f, 1.2, "b:down b:long b:up b:click", false)]
    [InlineData(All, 0.2f, 0.4f, 0.6, "b:down b:long b:up", true)]
    public void AHeldPressReportsInOrder(string bound, float beginTime, float time, double hold, string expected, bool progress)
    {
        ClickEventTrigger.SetLongPressTime(beginTime, time);
        _world.Trigger.Bind(Button(), bound);
        _world.Trigger.Hold(150, 150, hold);
        Assert.Equal(expected, _world.Trigger.Calls);
        Assert.Equal(progress, _world.Trigger.Progress.Count > 0);
        // Time advances in whole frames, so the long press may come a little late but not early:
        // for a limit of 1 s, between 1 and about 1.033 s at 60 frames a second.
        if (_world.Trigger.Held.Count > 0) Assert.InRange(_world.Trigger.Held[0], time, time + 2 * HeadlessHost.DefaultFrameTime);
        // No progress report after the long press.
        int longAt = _world.Trigger.Events.IndexOf("b:long");
        // IndexOf gives -1 when no long press was recorded, and then there is no tail to check.
        if (longAt >= 0) Assert.DoesNotContain("b:ing", _world.Trigger.Events.Skip(longAt));
    }

    [Fact]
    public void ProgressRisesFromTheBeginTimeTowardsTheShareHeld()
    {
        _world.Trigger.Bind(Button(), All);
        _world.Trigger.Hold(150, 150, 0.7);
        Assert.InRange(_world.Trigger.Progress[0], 0f, 0.05f);
        // Progress is the share of the span between the two times: (0.7 - 0.5) / (1 - 0.5) = 0.4.
        // A frame is worth about 0.033, so the last report may fall just short of that.
        Assert.InRange(_world.Trigger.Progress[^1], 0.36f, 0.41f);
        for (int i = 1; i < _world.Trigger.Progress.Count; i++) Assert.True(_world.Trigger.Progress[i] > _world.Trigger.Progress[i - 1]);
        // 0.5 s to 0.7 s at 60 frames a second: about twelve frames of progress.
        Assert.InRange(_world.Trigger.Progress.Count, 10, 14);

        // Held to the end the progress reaches nearly 1 and the long press follows.
        _world.Trigger.ClearLog();
        _world.Trigger.Hold(150, 150, 1.5);
        Assert.Equal("b:down b:long b:up", _world.Trigger.Calls);
        Assert.InRange(_world.Trigger.Progress[^1], 0.9f, 1f);
    }

    [Fact]
    public void TheNextPressStartsFromZeroAndClicksAgain()
    {
        _world.Trigger.Bind(Button(), All);
        _world.Trigger.Hold(150, 150, 1.2);
        Assert.Equal("b:down b:long b:up", _world.Trigger.Calls);
        _world.Trigger.ClearLog();
        _world.Trigger.Hold(150, 150, 0.9);
        Assert.Equal("b:down b:up", _world.Trigger.Calls); // counted from 0: 0.9 s is no long press
        _world.Trigger.ClearLog();
        // The 0.9 s hold passed the begin time and lost its click. This tap must click again, so
        // the mark of a long hold may not outlive its press.
        _world.Trigger.Hold(150, 150, 0.1);
        Assert.Equal("b:down b:up b:click", _world.Trigger.Calls);
    }

    [Fact]
    public void ATapAndAPressInTheNextFrameCountOnlyTheNewPress()
    {
        _world.Trigger.Bind(Button(), All);
        // Down and up are both fed before a single frame is stepped, so the whole tap falls into
        // one frame and the next press begins in the frame right after it.
        InputFeed.SetPointer(new(150, 150), true);
        InputFeed.SetPointer(new(150, 150), false);
        _world.Host.StepFrame();
        Assert.Equal("b:down b:up b:click", _world.Trigger.Calls);
        _world.Trigger.ClearLog();
        // Two routines counting one press would reach the long-press time after half of it.
        _world.Trigger.Hold(150, 150, 0.8);
        Assert.Equal("b:down b:up", _world.Trigger.Calls);
        // One count gives (0.8 - 0.5) / 0.5 = 0.6. A doubled count would have reached 1.6 s and
        // fired the long press.
        Assert.InRange(_world.Trigger.Progress[^1], 0.5f, 0.62f);
    }

    [Fact]
    public void AFirstFrameLongerThanTheBeginTimeReportsProgressBeforeTheDown()
    {
        _world.Trigger.Bind(Button(), All);
        _world.Trigger.Hold(150, 150, 0.8, firstFrame: 0.6f);
        Assert.Equal("b:ing", _world.Trigger.Events[0]);
        Assert.Equal("b:down", _world.Trigger.Events[1]);
        // The first step already counts 0.6 s, so the first report is (0.6 - 0.5) / (1 - 0.5) =
        // 0.2, made before the down callback has run.
        Assert.Equal(0.2f, _world.Trigger.Progress[0], 3);
        // The down handler reset the mark, the next step set it again: the click stays swallowed.
        Assert.Equal("b:down b:up", _world.Trigger.Calls);
    }

    [Fact]
    public void ClearWhileHeldStopsEveryCallback()
    {
        SceneObject b = Button();
        ClickEventTrigger t = _world.Trigger.Bind(b, All);
        _world.Trigger.Pointer(150, 150, true);
        // 0.6 s is past the begin time and short of the long press, so Clear hits a routine that
        // is already reporting.
        _world.Host.StepSeconds(0.6);
        int progress = _world.Trigger.Progress.Count;
        Assert.True(progress > 0);
        t.Clear();
        // Without Clear the hold would now total 1.4 s and the long press would have fired.
        _world.Host.StepSeconds(0.8);
        _world.Trigger.Pointer(150, 150, false);
        Assert.Equal("b:down", _world.Trigger.Calls);
        Assert.Equal(progress, _world.Trigger.Progress.Count);
        Assert.Null(t.click);
        Assert.Null(t.longPressing);
    }

    [Fact]
    public void APausedGameNeverLongPresses()
    {
        _world.Trigger.Bind(Button(), All);
        // The hold is counted in scaled time. At scale 0 two seconds of frames add nothing, so not
        // even the begin time is reached and the click is delivered.
        Time.TimeScale = 0f;
        _world.Trigger.Hold(150, 150, 2.0);
        Assert.Equal("b:down b:up b:click", _world.Trigger.Calls);
        Assert.Empty(_world.Trigger.Progress);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeactivatingOrDestroyingTheObjectStopsTheLongPress(bool destroy)
    {
        SceneObject b = Button();
        _world.Trigger.Bind(b, All);
        _world.Trigger.Pointer(150, 150, true);
        // Stopping at 0.2 s, before the begin time, means that a single progress report later on
        // would prove the routine survived. The 1.5 s that follow would pass both times.
        _world.Host.StepSeconds(0.2);
        if (destroy) EngineObject.Destroy(b);
        else b.SetActive(false);
        _world.Host.StepSeconds(1.5);
        Assert.Equal("b:down", _world.Trigger.Calls);
        Assert.Empty(_world.Trigger.Progress);
    }

    [Fact]
    public void CallbacksGetTheTriggersObjectAndTheEventsPointerData()
    {
        SceneObject b = Button();
        _world.Trigger.Bind(b, "down up click");
        _world.Trigger.Hold(150, 150, 0.1);
        Assert.Equal(3, _world.Trigger.Data.Count);
        Assert.All(_world.Trigger.Data, d => Assert.IsType<PointerEventData>(d));
        // One entry is recorded per callback in call order, so index 2 belongs to the click.
        Assert.Equal(new System.Numerics.Vector2(150, 150), ((PointerEventData)_world.Trigger.Data[2]!).Position);
    }

    [Fact]
    public void AReplayCallsTheHandlersDirectlyWithEmptyData()
    {
        SceneObject b = Button();
        ClickEventTrigger t = _world.Trigger.Bind(b, All);
        t.OnPointerDown(null);
        t.OnPointerUp(null);
        t.OnPointerClick(null);
        Assert.Equal("b:down b:up b:click", _world.Trigger.Calls);
        Assert.All(_world.Trigger.Data, Assert.Null);

        // A replayed down starts the long press as a real one does.
        _world.Trigger.ClearLog();
        t.OnPointerDown(null);
        _world.Host.StepSeconds(1.1);
        t.OnPointerUp(null);
        // The handler is called outright and still records no click, so the swallowing is done in
        // the trigger itself and does not depend on the event system.
        t.OnPointerClick(null);
        Assert.Equal("b:down b:long b:up", _world.Trigger.Calls);
    }

    [Fact]
    public void GetKeepsTheExistingTriggerAndItsCallbacks()
    {
        SceneObject b = Button();
        ClickEventTrigger first = _world.Trigger.Bind(b, "click");
        ClickEventTrigger again = ClickEventTrigger.Get(b);
        Assert.Same(first, again);
        Assert.NotNull(again.click);
        // Get returning the same instance would not rule out a second component beside it, so the
        // components are counted as well.
        var all = new List<ClickEventTrigger>();
        b.GetComponents(all);
        Assert.Single(all);
    }

    [Fact]
    public void TheLongPressTimesAreSharedAndResetToTheirDefaults()
    {
        // Other cases change these static values, so this holds only if they are back at their
        // defaults when a case starts.
        Assert.Equal(0.5f, ClickEventTrigger.LongPressBeginTime);
        Assert.Equal(1f, ClickEventTrigger.LongPressTime);
        ClickEventTrigger.SetLongPressTime(0.1f, 0.3f);
        SceneObject a = UiBox.Box(_world.Trigger.Canvas, "a", 0, 0, 50, 50).SceneObject;
        _world.Trigger.Bind(a, All);
        _world.Trigger.Bind(Button(), All);
        // Box a spans 0 to 50 and b 100 to 200, so each hold meets one button. 0.4 s is a long
        // press only under the shortened 0.3 s limit.
        _world.Trigger.Hold(25, 25, 0.4);
        _world.Trigger.Hold(150, 150, 0.4);
        Assert.Equal("a:down a:long a:up b:down b:long b:up", _world.Trigger.Calls);
    }

    public void Dispose() => _world.Dispose();
}
