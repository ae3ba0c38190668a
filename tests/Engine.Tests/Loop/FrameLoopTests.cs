/*
 * Checks the frame loop as a whole: the order of its steps, its clocks, the main thread queue,
 * asynchronous work and the hosts that drive it. Most tests hang callbacks on Recorder components,
 * step frames through the headless host and compare a log with the expected order; one runs the
 * realtime host against a stopwatch. The loop, the queue, the clocks and the async mode are
 * static, so each test sets them up before its first frame and works in its own EngineWorld.
 */
using System.Diagnostics;
using Engine.Tests.World;

namespace Engine.Tests.Loop;

public sealed class FrameLoopTests : IDisposable
{
    private readonly EngineWorld _world = new();

    private sealed class Drawer : IFrameRenderer
    {
        public readonly List<string> Seen = new();
        public SceneObject? Watched;

        /// <summary>
        /// Liveness is read at the moment of drawing, so the text keeps the state the renderer saw
        /// even if it is looked at after the frame.
        /// </summary>
        public void DrawFrame() => Seen.Add("draw watched-alive=" + EngineObject.IsAlive(Watched));
    }

    [Fact]
    public void StepsRunInTheirFixedOrder()
    {
        var log = new List<string>();
        var r = new SceneObject("r").AddComponent<Recorder>();
        var victim = new SceneObject("victim");
        r.WhenStarted = _ => log.Add("start");
        r.WhenUpdated = _ => log.Add("update");
        r.WhenLateUpdated = _ =>
        {
            log.Add("late");
            EngineObject.Destroy(victim);
        };
        victim.AddComponent<Recorder>().WhenDestroyed = _ => log.Add("destroyed");
        // StartRoutine runs the body up to its first yield at once, so the entry after that yield
        // is logged by the frame's routine step and not here.
        r.StartRoutine(Steps());
        var drawer = new Drawer { Watched = victim };
        FrameLoop.Renderer = drawer;
        MainThreadQueue.Post(() => log.Add("queued completion"));
        EngineAsync.Run(() => 42, v => log.Add("stepped work " + v));

        IEnumerator<object?> Steps()
        {
            yield return null;
            log.Add("routine");
        }

        _world.Host.StepFrame();
        // The drawer's lines are appended after the frame, so their place at the end proves
        // nothing. That drawing follows destruction is shown by watched-alive=False.
        log.AddRange(drawer.Seen);

        Assert.Equal(new[]
        {
            "queued completion", "stepped work 42", "start", "update", "routine", "late", "destroyed",
            "draw watched-alive=False",
        }, log);
    }

    /// <summary>
    /// A refused frame time still counts as a frame: 0.5 followed by NaN gives two frames but only
    /// 0.5 s, and both deltas read 0. The scale touches game time alone, so 0.75 s at scale 0.5 is
    /// 0.375 s.
    /// </summary>
    [Theory]
    // frame times, time scale, then expected frame count, real time, game time, last scaled and unscaled frame time
    [InlineData(new[] { 0.5f, 0.25f }, 1f, 2, 0.75, 0.75, 0.25f, 0.25f)]
    [InlineData(new[] { 0.5f, 0.25f }, 0.5f, 2, 0.75, 0.375, 0.125f, 0.25f)]
    [InlineData(new[] { 0.5f, 0.25f }, 0f, 2, 0.75, 0.0, 0f, 0.25f)]
    [InlineData(new[] { 0.5f, -1f }, 1f, 2, 0.5, 0.5, 0f, 0f)] // nonsense frame times count as 0
    [InlineData(new[] { 0.5f, float.NaN }, 1f, 2, 0.5, 0.5, 0f, 0f)]
    [InlineData(new[] { 0.5f, float.PositiveInfinity }, 1f, 2, 0.5, 0.5, 0f, 0f)]
    public void ClocksAdvanceOncePerFrame(float[] frames, float scale, int count, double real, double game, float lastScaled, float lastUnscaled)
    {
        Time.TimeScale = scale;
        foreach (float dt in frames) _world.Host.StepFrame(dt);
        Assert.Equal(count, Time.FrameCount);
        Assert.Equal(real, Time.RealTimeSinceStartup, 6);
        Assert.Equal(game, Time.GameTime, 6);
        Assert.Equal(lastScaled, Time.DeltaTime, 6);
        Assert.Equal(lastUnscaled, Time.UnscaledDeltaTime, 6);
    }

    [Fact]
    public void ClockSettingsRefuseNonsenseAndKeepWhatTheyAreGiven()
    {
        Assert.Equal(60, Time.TargetFrameRate);
        Time.TimeScale = 2f;
        Time.TimeScale = -1f;
        // Both bad values must leave the earlier 2 in place, which is why a scale other than the
        // usual 1 is set first.
        Time.TimeScale = float.NaN;
        Assert.Equal(2f, Time.TimeScale);
        Assert.Equal(2, _world.Errors.Count);

        Time.TargetFrameRate = 30;
        // Unlike the time scale, a negative count is kept as given. NeverSleep is -1 too, which
        // explains the last two values of the tuple.
        Time.VSyncCount = -1;
        Time.SleepTimeout = Time.NeverSleep;
        Assert.Equal((30, -1, -1), (Time.TargetFrameRate, Time.VSyncCount, Time.SleepTimeout));
    }

    [Fact]
    public void HeadlessHostStepsExactSeconds()
    {
        // Three frames of 0.3 s reach 0.9 s, so a fourth is shortened to 0.1 s to end on the
        // second exactly.
        int frames = _world.Host.StepSeconds(1.0, 0.3f);
        Assert.Equal(4, frames);
        Assert.Equal(1.0, Time.RealTimeSinceStartup, 5);
        Assert.Equal(1.0, _world.Host.Clock.Now, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(4, _world.Host.Clock.Frames);
    }

    [Fact]
    public void QueuedCompletionsFromManyThreadsRunOnceEachOnTheMainThreadInPostOrder()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Worker, int Seq, int Thread)>();
        Parallel.For(0, 8, worker =>
        {
            for (int i = 0; i < 500; i++)
            {
                // The loop variable is shared by all closures made in the loop, so without this
                // copy the callbacks would read its final value, 500, when the frame runs them.
                int seq = i;
                // The plain list needs no lock because the callbacks that fill it run on the main
                // thread, while the workers only post.
                MainThreadQueue.Post(state => ran.Add(((int)state!, seq, Environment.CurrentManagedThreadId)), worker);
            }
        });
        Assert.Equal(4000, MainThreadQueue.PendingCount);

        _world.Host.StepFrame();

        Assert.Equal(4000, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
        // The interleaving of the workers varies from run to run, so order is checked per worker.
        // GroupBy keeps the source order inside a group, so a swapped pair would show.
        foreach (var group in ran.GroupBy(r => r.Worker))
            Assert.Equal(Enumerable.Range(0, 500), group.Select(r => r.Seq));
        Assert.Equal(0, MainThreadQueue.PendingCount);
    }

    [Fact]
    public void ACompletionThatFailsOrPostsAgainLeavesTheRestAlone()
    {
        var ran = new List<string>();
        MainThreadQueue.Post(() => throw new InvalidOperationException("bad completion"));
        MainThreadQueue.Post(() =>
        {
            ran.Add("second");
            // A completion posted during the drain must wait for the next frame; otherwise one
            // that keeps posting itself could hold a frame forever.
            MainThreadQueue.Post(() => ran.Add("posted while draining"));
        });
        _world.Host.StepFrame();
        Assert.Equal(new[] { "second" }, ran);
        Assert.Equal("InvalidOperationException: bad completion", Assert.Single(_world.Exceptions).Message);
        _world.Host.StepFrame();
        Assert.Equal(new[] { "second", "posted while draining" }, ran);
    }

    [Fact]
    public void SteppedWorkCompletesInTheNextFrameAndReportsFailures()
    {
        var ran = new List<string>();
        Exception? failure = null;
        // Nothing runs at the call itself. Work and completion both happen in the next frame,
        // where the count already reads 1.
        EngineAsync.Run(() => ran.Add("work @" + Time.FrameCount), () => ran.Add("done @" + Time.FrameCount));
        // The type argument is spelled out because a lambda that only throws gives nothing to
        // infer it from.
        EngineAsync.Run<int>(() => throw new IOException("disk"), _ => ran.Add("not called"), ex => failure = ex);
        Assert.Empty(ran);
        _world.Host.StepFrame();
        Assert.Equal(new[] { "work @1", "done @1" }, ran);
        Assert.IsType<IOException>(failure);

        // Work started during a frame waits for the next one.
        var r = new SceneObject("starter").AddComponent<Recorder>();
        r.WhenUpdated = self =>
        {
            // Clears itself so that only frame 2 starts work. Without this, frames 3 and 4 would
            // start more and the last entry would no longer be the one from frame 3.
            self.WhenUpdated = null;
            EngineAsync.Run(() => 7, v => ran.Add("late work " + v + " @" + Time.FrameCount));
        };
        _world.Host.StepFrames(3);
        Assert.Equal("late work 7 @3", ran[^1]);
    }

    [Fact]
    public void BackgroundWorkRunsOffTheMainThreadAndCompletesOnIt()
    {
        EngineAsync.Mode = AsyncWorkMode.Background;
        int mainThread = Environment.CurrentManagedThreadId;
        int workThread = 0, completionThread = 0;
        EngineAsync.Run(() => workThread = Environment.CurrentManagedThreadId, () => completionThread = Environment.CurrentManagedThreadId);

        // Polls until the worker has posted its completion. The time limit turns a lost completion
        // into a failed assert on completionThread, which would stay 0, instead of a hang.
        var watch = Stopwatch.StartNew();
        while (MainThreadQueue.PendingCount == 0 && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        Assert.Equal(0, completionThread); // nothing reaches the caller until a frame drains the queue
        _world.Host.StepFrame();

        Assert.NotEqual(mainThread, workThread);
        Assert.Equal(mainThread, completionThread);
    }

    [Fact]
    public void RealtimeHostPacesFramesAndStopsOnQuit()
    {
        Time.TargetFrameRate = 100;
        var watch = Stopwatch.StartNew();
        // At 100 frames a second the period is 10 ms and the first frame does not wait, so six
        // frames take at least 50 ms. The checks allow 1 ms less.
        int ran = new RealtimeHost().Run(maxFrames: 6);
        watch.Stop();
        Assert.Equal(6, ran);
        Assert.Equal(6, Time.FrameCount);
        // Five waits of at least 10 ms each lie between six paced frames.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(49), "ran too fast: " + watch.Elapsed);
        Assert.True(Time.RealTimeSinceStartup >= 0.049, "real time " + Time.RealTimeSinceStartup);

        Time.TargetFrameRate = Time.Unlimited;
        var r = new SceneObject("quitter").AddComponent<Recorder>();
        r.WhenUpdated = _ =>
        {
            // The count goes on from the 6 frames of the first host, so the second host runs
            // frames 7, 8 and 9. The frame that quits is counted, which makes 3.
            if (Time.FrameCount == 9) FrameLoop.Quit();
        };
        Assert.Equal(3, new RealtimeHost().Run(maxFrames: 1000));
        Assert.False(FrameLoop.IsPlaying);
    }

    [Fact]
    public void AFrameCannotBeStartedFromInsideAFrame()
    {
        var r = new SceneObject("nested").AddComponent<Recorder>();
        // The nested call is refused with one error and does not advance the count, and the outer
        // frame still completes.
        r.WhenUpdated = _ => FrameLoop.RunFrame(0.1f);
        _world.Host.StepFrame();
        Assert.Equal(1, Time.FrameCount);
        Assert.Single(_world.Errors);
    }

    private sealed class LayoutProbe : Behaviour, ILayoutController
    {
        public Action? Placed;

        /// <summary>
        /// Only the horizontal pass reports, so one rebuild makes one log entry.
        /// </summary>
        public void SetLayoutHorizontal() => Placed?.Invoke();

        public void SetLayoutVertical()
        {
        }
    }

    private sealed class GuiProbe : GuiBehaviour
    {
        public Action? Pass;

        protected internal override void OnGUI() => Pass?.Invoke();
    }

    [Fact]
    public void EndOfFrameRoutinesRunAfterTheLayoutAndTheGuiPassAndBeforeDestruction()
    {
        var log = new List<string>();
        var r = new SceneObject("r").AddComponent<Recorder>();
        var victim = new SceneObject("victim");
        victim.AddComponent<Recorder>().WhenDestroyed = _ => log.Add("destroyed");
        var panel = new SceneObject("panel");
        RectTransform rect = panel.AddComponent<RectTransform>();
        panel.AddComponent<LayoutProbe>().Placed = () => log.Add("layout");
        new SceneObject("gui").AddComponent<GuiProbe>().Pass = () => log.Add("gui");
        r.WhenUpdated = _ =>
        {
            log.Add("update");
            // Marked during the update, yet the log shows the rebuild after the late update: the
            // mark only queues the work.
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        };
        r.WhenLateUpdated = _ =>
        {
            log.Add("late");
            EngineObject.Destroy(victim);
        };
        var drawer = new Drawer { Watched = victim };
        FrameLoop.Renderer = drawer;
        r.StartRoutine(AtTheEnd());

        IEnumerator<object?> AtTheEnd()
        {
            // Reached inside StartRoutine, before the first frame, so the wait ends at the end of
            // frame 1. The victim is still alive there although its destruction was asked for in
            // the late update.
            yield return new WaitForEndOfFrame();
            log.Add("end of frame, victim alive=" + EngineObject.IsAlive(victim));
        }

        _world.Host.StepFrame();
        log.AddRange(drawer.Seen);

        Assert.Equal(new[] { "update", "late", "layout", "gui", "end of frame, victim alive=True", "destroyed", "draw watched-alive=False" },
            log);
    }

    public static TheoryData<string, string[]> EndOfFrameCases => new()
    {
        // Yielded before the frame: the first frame's end.
        { "before", ["1 a end", "1 b end"] },
        // Yielded in the second frame's routine step: that frame's end, still in start order.
        { "after one frame", ["2 a end", "2 b end"] },
        // Yielded again inside the end step: the next frame's end, not the same one twice.
        { "twice", ["1 a end", "1 b end", "2 a end", "2 b end"] },
    };

    [Theory]
    [MemberData(nameof(EndOfFrameCases))]
    public void EndOfFrameWaitsResumeInStartOrderInTheFrameTheyAreDue(string course, string[] expected)
    {
        var log = new List<string>();
        var owner = new SceneObject("owner").AddComponent<Recorder>();
        // Both routines yield this one object, so it must not carry the state of a single waiter.
        var wait = new WaitForEndOfFrame();

        IEnumerator<object?> Body(string name)
        {
            if (course == "after one frame")
            {
                // Resumed in frame 1's routine step, then in frame 2's.
                yield return null;
                yield return null;
            }
            yield return wait;
            log.Add(Time.FrameCount + " " + name + " end");
            if (course != "twice") yield break;
            yield return wait;
            log.Add(Time.FrameCount + " " + name + " end");
        }

        owner.StartRoutine(Body("a"));
        owner.StartRoutine(Body("b"));
        // One frame more than the longest case needs, so that a resume too many would appear in
        // the log.
        _world.Host.StepFrames(3);

        Assert.Equal(expected, log);
    }

    public void Dispose() => _world.Dispose();
}
