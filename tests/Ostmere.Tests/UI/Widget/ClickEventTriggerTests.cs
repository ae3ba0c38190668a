using Engine;

namespace Ostmere.Tests.UI.Widget;

public sealed class ClickEventTriggerTests : TriggerTestBase
{
    private const string All = "down up click longPress longPressing";

    /// <summary>A 100 × 100 button "b" at (100, 100) of the canvas.</summary>
    private SceneObject Button() => Box(Canvas, "b", 100, 100, 100, 100);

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
        Bind(Button(), bound);
        Hold(150, 150, hold);
        Assert.Equal(expected, Calls);
        Assert.Equal(progress, Progress.Count > 0);
        if (Held.Count > 0) Assert.InRange(Held[0], time, time + 2 * HeadlessHost.DefaultFrameTime);
        // No progress report after the long press.
        int longAt = Events.IndexOf("b:long");
        if (longAt >= 0) Assert.DoesNotContain("b:ing", Events.Skip(longAt));
    }

    [Fact]
    public void ProgressRisesFromTheBeginTimeTowardsTheShareHeld()
    {
        Bind(Button(), All);
        Hold(150, 150, 0.7);
        Assert.InRange(Progress[0], 0f, 0.05f);
        Assert.InRange(Progress[^1], 0.36f, 0.41f);
        for (int i = 1; i < Progress.Count; i++) Assert.True(Progress[i] > Progress[i - 1]);
        // 0.5 s to 0.7 s at 60 frames a second: about twelve frames of progress.
        Assert.InRange(Progress.Count, 10, 14);

        // Held to the end the progress reaches nearly 1 and the long press follows.
        ClearLog();
        Hold(150, 150, 1.5);
        Assert.Equal("b:down b:long b:up", Calls);
        Assert.InRange(Progress[^1], 0.9f, 1f);
    }

    [Fact]
    public void TheNextPressStartsFromZeroAndClicksAgain()
    {
        Bind(Button(), All);
        Hold(150, 150, 1.2);
        Assert.Equal("b:down b:long b:up", Calls);
        ClearLog();
        Hold(150, 150, 0.9);
        Assert.Equal("b:down b:up", Calls); // counted from 0: 0.9 s is no long press
        ClearLog();
        Hold(150, 150, 0.1);
        Assert.Equal("b:down b:up b:click", Calls);
    }

    [Fact]
    public void ATapAndAPressInTheNextFrameCountOnlyTheNewPress()
    {
        Bind(Button(), All);
        InputFeed.SetPointer(new(150, 150), true);
        InputFeed.SetPointer(new(150, 150), false);
        Host.StepFrame();
        Assert.Equal("b:down b:up b:click", Calls);
        ClearLog();
        // Two routines counting one press would reach the long-press time after half of it.
        Hold(150, 150, 0.8);
        Assert.Equal("b:down b:up", Calls);
        Assert.InRange(Progress[^1], 0.5f, 0.62f);
    }

    [Fact]
    public void AFirstFrameLongerThanTheBeginTimeReportsProgressBeforeTheDown()
    {
        Bind(Button(), All);
        Hold(150, 150, 0.8, firstFrame: 0.6f);
        Assert.Equal("b:ing", Events[0]);
        Assert.Equal("b:down", Events[1]);
        Assert.Equal(0.2f, Progress[0], 3);
        // The down handler reset the mark, the next step set it again: the click stays swallowed.
        Assert.Equal("b:down b:up", Calls);
    }

    [Fact]
    public void ClearWhileHeldStopsEveryCallback()
    {
        SceneObject b = Button();
        ClickEventTrigger t = Bind(b, All);
        Pointer(150, 150, true);
        Host.StepSeconds(0.6);
        int progress = Progress.Count;
        Assert.True(progress > 0);
        t.Clear();
        Host.StepSeconds(0.8);
        Pointer(150, 150, false);
        Assert.Equal("b:down", Calls);
        Assert.Equal(progress, Progress.Count);
        Assert.Null(t.click);
        Assert.Null(t.longPressing);
    }

    [Fact]
    public void APausedGameNeverLongPresses()
    {
        Bind(Button(), All);
        Time.TimeScale = 0f;
        Hold(150, 150, 2.0);
        Assert.Equal("b:down b:up b:click", Calls);
        Assert.Empty(Progress);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeactivatingOrDestroyingTheObjectStopsTheLongPress(bool destroy)
    {
        SceneObject b = Button();
        Bind(b, All);
        Pointer(150, 150, true);
        Host.StepSeconds(0.2);
        if (destroy) EngineObject.Destroy(b);
        else b.SetActive(false);
        Host.StepSeconds(1.5);
        Assert.Equal("b:down", Calls);
        Assert.Empty(Progress);
    }

    [Fact]
    public void CallbacksGetTheTriggersObjectAndTheEventsPointerData()
    {
        SceneObject b = Button();
        Bind(b, "down up click");
        Hold(150, 150, 0.1);
        Assert.Equal(3, Data.Count);
        Assert.All(Data, d => Assert.IsType<PointerEventData>(d));
        Assert.Equal(new System.Numerics.Vector2(150, 150), ((PointerEventData)Data[2]!).Position);
    }

    [Fact]
    public void AReplayCallsTheHandlersDirectlyWithEmptyData()
    {
        SceneObject b = Button();
        ClickEventTrigger t = Bind(b, All);
        t.OnPointerDown(null);
        t.OnPointerUp(null);
        t.OnPointerClick(null);
        Assert.Equal("b:down b:up b:click", Calls);
        Assert.All(Data, Assert.Null);

        // A replayed down starts the long press as a real one does.
        ClearLog();
        t.OnPointerDown(null);
        Host.StepSeconds(1.1);
        t.OnPointerUp(null);
        t.OnPointerClick(null);
        Assert.Equal("b:down b:long b:up", Calls);
    }

    [Fact]
    public void GetKeepsTheExistingTriggerAndItsCallbacks()
    {
        SceneObject b = Button();
        ClickEventTrigger first = Bind(b, "click");
        ClickEventTrigger again = ClickEventTrigger.Get(b);
        Assert.Same(first, again);
        Assert.NotNull(again.click);
        var all = new List<ClickEventTrigger>();
        b.GetComponents(all);
        Assert.Single(all);
    }

    [Fact]
    public void TheLongPressTimesAreSharedAndResetToTheirDefaults()
    {
        Assert.Equal(0.5f, ClickEventTrigger.LongPressBeginTime);
        Assert.Equal(1f, ClickEventTrigger.LongPressTime);
        ClickEventTrigger.SetLongPressTime(0.1f, 0.3f);
        SceneObject a = Box(Canvas, "a", 0, 0, 50, 50);
        Bind(a, All);
        Bind(Button(), All);
        Hold(25, 25, 0.4);
        Hold(150, 150, 0.4);
        Assert.Equal("a:down a:long a:up b:down b:long b:up", Calls);
    }
}
