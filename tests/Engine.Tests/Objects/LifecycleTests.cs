/*
 * Checks the order in which a behaviour's callbacks run, from creation through frames to
 * destruction and quitting. Recorder components write each callback to a shared event list, and
 * EngineWorld.TakeEvents returns what has gathered since it was last called, so a test drains the
 * list before the step it wants to examine. The host runs one frame for each StepFrame call:
 * starts, updates, late updates, then queued destruction. Hooks such as WhenUpdated let a test
 * change the world from inside a callback, and Recorder.NextCreated installs them before the first
 * callback runs.
 */
using Engine.Tests.World;

namespace Engine.Tests.Objects;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineWorld _world = new();

    // Each row: steps "action => events the action caused", run in order on one object that gets one
    // recorder. "frame" steps the headless host one frame.
    public static TheoryData<string, string[]> Scenarios => new()
    {
        {
            "runs, then is destroyed at the end of a frame",
            new[]
            {
                "add => created enabled",
                "frame => start update late",
                "frame => update late",
                "destroy => ",
                "frame => update late disabled destroyed",
                "frame => ",
            }
        },
        {
            "destroyed at once",
            new[] { "add => created enabled", "frame => start update late", "destroyNow => disabled destroyed", "frame => " }
        },
        {
            "destroyed before its first frame still runs that frame",
            new[] { "add => created enabled", "destroy => ", "frame => start update late disabled destroyed" }
        },
        {
            "disabled before its first frame starts when enabled again",
            new[]
            {
                "add => created enabled", "disable => disabled", "frame => ", "frame => ",
                "enable => enabled", "frame => start update late",
            }
        },
        {
            "added to an inactive object waits for activation",
            new[] { "deactivate => ", "add => created", "frame => ", "activate => enabled", "frame => start update late" }
        },
        {
            "deactivated and reactivated after starting does not start again",
            new[]
            {
                "add => created enabled", "frame => start update late", "deactivate => disabled", "frame => ",
                "activate => enabled", "frame => update late",
            }
        },
        {
            "destroyed while inactive gets no second disabled notice",
            new[] { "add => created enabled", "frame => start update late", "deactivate => disabled", "destroyNow => destroyed" }
        },
        {
            "disabling the parent object disables it",
            new[] { "add => created enabled", "frame => start update late", "deactivateParent => disabled", "activateParent => enabled" }
        },
        {
            "destroying the parent object destroys it",
            new[] { "add => created enabled", "frame => start update late", "destroyParent => ", "frame => update late disabled destroyed" }
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void FollowsTheLifeCycleFrameByFrame(string scenario, string[] steps)
    {
        // Bare events leave out the object name, giving "created" instead of "obj:created", which
        // is the form the scenario rows use.
        Recorder.Bare = true;
        var parent = new SceneObject("parent");
        var obj = EngineWorld.Child(parent, "obj");
        // Stays null until the "add" step, so a scenario has to add the recorder before any step
        // that enables, disables or destroys it.
        Recorder? recorder = null;
        for (int i = 0; i < steps.Length; i++)
        {
            // A step such as "frame => " splits into "frame " and a blank, which trims to an empty
            // string and means that the action must cause no events.
            string[] parts = steps[i].Split("=>");
            string action = parts[0].Trim();
            string expected = parts[1].Trim();
            switch (action)
            {
                case "add": recorder = obj.AddComponent<Recorder>(); break;
                case "frame": _world.Host.StepFrame(); break;
                // Destroys the component alone; its object stays alive, unlike in the
                // "destroyParent" step, which takes the whole tree.
                case "destroy": EngineObject.Destroy(recorder); break;
                case "destroyNow": EngineObject.DestroyImmediate(recorder); break;
                case "disable": recorder!.Enabled = false; break;
                case "enable": recorder!.Enabled = true; break;
                case "deactivate": obj.SetActive(false); break;
                case "activate": obj.SetActive(true); break;
                case "deactivateParent": parent.SetActive(false); break;
                case "activateParent": parent.SetActive(true); break;
                case "destroyParent": EngineObject.Destroy(parent); break;
                // A misspelt action stops the test here instead of passing as a step that did
                // nothing.
                default: throw new InvalidOperationException("unknown step " + action);
            }
            Assert.True(expected == EngineWorld.TakeEvents(), $"{scenario}, step {i} '{action}': expected '{expected}', saw '{string.Join(" ", EngineWorld.Events)}'");
        }
    }

    [Fact]
    public void FrameRunsStartsThenUpdatesThenLateUpdatesAcrossObjects()
    {
        new SceneObject("a").AddComponent<Recorder>();
        new SceneObject("b").AddComponent<Recorder>();
        EngineWorld.TakeEvents();
        _world.Host.StepFrame();
        // Each phase covers all objects before the next begins, so "b" has started before "a" gets
        // its first update.
        Assert.Equal("a:start b:start a:update b:update a:late b:late", EngineWorld.TakeEvents());
    }

    [Fact]
    public void BehaviourAddedDuringUpdateStartsNextFrame()
    {
        var spawner = new SceneObject("spawner").AddComponent<Recorder>();
        _world.Host.StepFrame();
        spawner.WhenUpdated = r =>
        {
            // Clearing the hook first limits it to one spawn; otherwise the second frame below
            // would create another object.
            r.WhenUpdated = null;
            new SceneObject("spawned").AddComponent<Recorder>();
        };
        EngineWorld.TakeEvents();
        _world.Host.StepFrame();
        // Created and enabled run inside AddComponent, between the spawner's update and late
        // update. The new behaviour gets neither an update nor a late update in this frame,
        // because it has not started.
        Assert.Equal("spawner:update spawned:created spawned:enabled spawner:late", EngineWorld.TakeEvents());
        _world.Host.StepFrame();
        // The start phase comes first, so the newcomer starts before the spawner updates and then
        // joins both later phases.
        Assert.Equal("spawned:start spawner:update spawned:update spawner:late spawned:late", EngineWorld.TakeEvents());
    }

    [Fact]
    public void BehaviourReenabledDuringUpdateWaitsForTheNextUpdateStep()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        var b = new SceneObject("b").AddComponent<Recorder>();
        _world.Host.StepFrame();
        // Disabled after a full frame, so the behaviour has already started and enabling it again
        // must not repeat the start.
        b.Enabled = false;
        a.WhenUpdated = self =>
        {
            self.WhenUpdated = null;
            b.Enabled = true;
        };
        EngineWorld.TakeEvents();
        _world.Host.StepFrame();
        // Already started, so no start; the late step, which has not run yet this frame, includes it.
        Assert.Equal("a:update b:enabled a:late b:late", EngineWorld.TakeEvents());
        _world.Host.StepFrame();
        // The next frame is back to normal, with both behaviours in each phase and in their first
        // order.
        Assert.Equal("a:update b:update a:late b:late", EngineWorld.TakeEvents());
    }

    [Fact]
    public void BehaviourDestroyedAtOnceByAnEarlierUpdateIsNotUpdated()
    {
        var first = new SceneObject("first").AddComponent<Recorder>();
        var second = new SceneObject("second").AddComponent<Recorder>();
        var third = new SceneObject("third").AddComponent<Recorder>();
        _world.Host.StepFrame();
        // Removes an entry from the update phase while that phase is running: "second" must lose
        // its turn, and "third" must not be skipped because the sequence got shorter.
        first.WhenUpdated = _ => EngineObject.DestroyImmediate(second.SceneObject);
        EngineWorld.TakeEvents();
        _world.Host.StepFrame();
        Assert.Equal("first:update second:disabled second:destroyed third:update first:late third:late", EngineWorld.TakeEvents());
        Assert.True(second == null);
    }

    [Fact]
    public void EnabledFlippedInsideItsOwnEnabledNoticeEndsDisabled()
    {
        // The hook has to be in place before AddComponent returns, because the enabled notice runs
        // inside that call; setting WhenEnabled on the returned recorder would be too late.
        Recorder.NextCreated = r => r.WhenEnabled = self => self.Enabled = false;
        var r = new SceneObject("flip").AddComponent<Recorder>();
        Assert.Equal("flip:created flip:enabled flip:disabled", EngineWorld.TakeEvents());
        _world.Host.StepFrame();
        // Having ended up disabled, the behaviour is not even started by the next frame.
        Assert.Equal("", EngineWorld.TakeEvents());
        Assert.False(r.IsActiveAndEnabled);
    }

    private sealed class NoCallbacks : Behaviour
    {
    }

    /// <summary>
    /// Counts its own updates, so the test can compare calls with frames without going through a
    /// Recorder.
    /// </summary>
    private class UpdatesOnly : Behaviour
    {
        public int Updates;

        protected override void OnUpdate() => Updates++;
    }

    // Inherits its parent's override without declaring one itself.
    private sealed class InheritsUpdate : UpdatesOnly
    {
    }

    private class HidesUpdate : Behaviour
    {
        public int Calls;

        // Hides the engine's callback instead of overriding it: the engine must not call it.
        protected new void OnUpdate() => Calls++;
    }

    [Fact]
    public void OnlyClassesThatOverrideUpdateAreCalledEachFrame()
    {
        var so = new SceneObject("mix");
        so.AddComponent<NoCallbacks>();
        var direct = so.AddComponent<UpdatesOnly>();
        var inherited = so.AddComponent<InheritsUpdate>();
        var hidden = so.AddComponent<HidesUpdate>();
        _world.Host.StepFrames(3);

        // The two counted are the class with its own override and the one that inherits it. The
        // class without callbacks and the one that hides the method must not be entered in the
        // update phase at all.
        Assert.Equal(2, FrameLoop.UpdatingCount);
        // Three frames give three updates, since a behaviour's first frame both starts and updates
        // it.
        Assert.Equal(3, direct.Updates);
        Assert.Equal(3, inherited.Updates);
        Assert.Equal(0, hidden.Calls);
    }

    [Theory]
    [InlineData("created")]
    [InlineData("enabled")]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("late")]
    [InlineData("destroyed")]
    public void ExceptionInACallbackIsLoggedAndTheFrameGoesOn(string failing)
    {
        void Boom(Recorder _) => throw new InvalidOperationException("boom in " + failing);
        // Applies to the next recorder created, so "bad" gets the failing hook and "good", made
        // after it, runs undisturbed.
        Recorder.NextCreated = r =>
        {
            switch (failing)
            {
                case "created": r.WhenCreated = Boom; break;
                case "enabled": r.WhenEnabled = Boom; break;
                case "start": r.WhenStarted = Boom; break;
                case "update": r.WhenUpdated = Boom; break;
                case "late": r.WhenLateUpdated = Boom; break;
                case "destroyed": r.WhenDestroyed = Boom; break;
            }
        };
        var bad = new SceneObject("bad").AddComponent<Recorder>();
        new SceneObject("good").AddComponent<Recorder>();
        // Queued before the frame, so a single StepFrame takes "bad" through start, update, late
        // update and destruction, and reaches whichever of those callbacks is set to fail.
        EngineObject.Destroy(bad.SceneObject);
        EngineWorld.TakeEvents();

        _world.Host.StepFrame();

        // The expected events are the same for every failing callback: an exception costs "bad"
        // none of its later callbacks and "good" none of its turns.
        Assert.Equal("bad:start good:start bad:update good:update bad:late good:late bad:disabled bad:destroyed", EngineWorld.TakeEvents());
        // Exactly one exception is logged, so a failing callback is neither retried nor reported
        // twice.
        var logged = Assert.Single(_world.Exceptions);
        Assert.Equal("InvalidOperationException: boom in " + failing, logged.Message);
        // The logged stack has to lead back to the behaviour that threw, not just to the engine
        // code that caught it.
        Assert.Contains(nameof(Recorder), logged.Stack);
        Assert.True(bad == null);
        _world.Host.StepFrame();
        // The survivor carries on with ordinary frames and has no second start.
        Assert.Equal("good:update good:late", EngineWorld.TakeEvents());
    }

    [Fact]
    public void QuitNotifiesEveryBehaviourThenDestroysEverythingAndStopsTheLoop()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        var b = new SceneObject("b").AddComponent<Recorder>();
        b.Enabled = false;
        var kept = new SceneObject("kept").AddComponent<Recorder>();
        // Marks the object to outlive scene loads, to show that quitting destroys such objects as
        // well.
        SceneObject.KeepAcrossLoads(kept);
        bool playingWhenDestroyed = true;
        // Captures the flag during teardown, when the behaviour is being destroyed; reading it
        // after the frame could not tell whether it changed before or after that notice.
        a.WhenDestroyed = _ => playingWhenDestroyed = FrameLoop.IsPlaying;
        _world.Host.StepFrame();
        // Quit is called in the middle of the update phase, with "kept" still to be updated and
        // the late phase still to come.
        a.WhenUpdated = _ => FrameLoop.Quit();
        EngineWorld.TakeEvents();

        _world.Host.StepFrame();

        // The frame finishes; then quit notices (disabled behaviours too), then the teardown.
        Assert.Equal(
            "a:update kept:update a:late kept:late a:quit b:quit kept:quit " +
            "a:disabled a:destroyed b:destroyed kept:disabled kept:destroyed",
            EngineWorld.TakeEvents());
        Assert.False(playingWhenDestroyed);
        Assert.False(FrameLoop.IsPlaying);
        // The disabled "b" got its quit and destroyed notices but no disabled one, as it was
        // disabled already.
        Assert.True(a == null && b == null && kept == null);

        int frames = Time.FrameCount;
        _world.Host.StepFrames(5);
        // The host can still be stepped after quitting, but the frame count stands still and no
        // callbacks run.
        Assert.Equal(frames, Time.FrameCount);
        Assert.Equal("", EngineWorld.TakeEvents());

        // With no frame to come, destroying acts at once.
        var late = new SceneObject("late");
        EngineObject.Destroy(late);
        Assert.True(late == null);
    }

    [Fact]
    public void FocusAndBackKeyNoticesReachActiveEnabledBehavioursOnly()
    {
        new SceneObject("on").AddComponent<Recorder>();
        // Disabled as a component on an active object, whereas "hidden" below is enabled on an
        // inactive object; either state must keep the notices away.
        new SceneObject("off").AddComponent<Recorder>().Enabled = false;
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Recorder>();
        hidden.SetActive(false);
        _world.Host.StepFrame();
        EngineWorld.TakeEvents();

        InputFeed.SetFocus(false);
        InputFeed.SetKey(KeyCode.Escape, true);
        _world.Host.StepFrame();
        // Both notices arrive ahead of the frame's update, with the focus change before the key
        // press.
        Assert.Equal("on:blur on:back on:update on:late", EngineWorld.TakeEvents());
        Assert.False(FrameLoop.HasFocus);

        // Repeating a state is no change; holding the key is no new press.
        InputFeed.SetFocus(false);
        _world.Host.StepFrame();
        Assert.Equal("on:update on:late", EngineWorld.TakeEvents());

        InputFeed.SetKey(KeyCode.Escape, false);
        InputFeed.SetFocus(true);
        _world.Host.StepFrame();
        // Letting go of the key causes no notice, so regaining focus is the one input event here.
        Assert.Equal("on:focus on:update on:late", EngineWorld.TakeEvents());
    }

    public void Dispose() => _world.Dispose();
}
