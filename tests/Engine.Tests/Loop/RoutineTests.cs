/*
 * Checks how routines start, wait, nest, stop and fail. Each test starts iterator bodies on a
 * behaviour, steps whole frames through the host and compares the frame count at which the code
 * after a yield ran. StartRoutine runs a body up to its first yield straight away, and later steps
 * come from the frames. The expected numbers therefore count one step at the start plus one for
 * each frame that resumes the body.
 */
using System.Collections;
using Engine.Tests.World;

namespace Engine.Tests.Loop;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineWorld _world = new();

    private readonly Runner _runner;

    /// <summary>
    /// Field initialisers run before this body, so the world already exists when the object is
    /// created.
    /// </summary>
    public RoutineTests()
    {
        _runner = new SceneObject("runner").AddComponent<Runner>();
    }

    private sealed class Runner : Behaviour
    {
    }

    /// <summary>
    /// Holds its waiter until a test clears the property, which lets a test choose the exact frame
    /// of the release.
    /// </summary>
    private sealed class Flag : IWait
    {
        public bool KeepWaiting { get; set; } = true;
    }

    // Frame at which the step after one wait runs; -1 when it had not run after 40 frames.
    [Theory]
    [InlineData("null", 1f, 1)]
    [InlineData("seconds 1", 1f, 4)]
    [InlineData("seconds 1", 0.5f, 8)]
    [InlineData("seconds 0.5", 0f, -1)]
    [InlineData("seconds 0", 0f, 1)]
    [InlineData("seconds -3", 1f, 1)]
    [InlineData("other object", 1f, 1)]
    public void WaitsResumeInTheRightFrame(string wait, float timeScale, int expectedFrame)
    {
        // Frames here are 0.25 s long, so one second takes 4 frames at scale 1 and 8 at scale 0.5.
        // At scale 0 a positive wait never ends, but a wait of 0 still ends in the next frame.
        Time.TimeScale = timeScale;
        int resumedAt = -1;
        bool firstStepRan = false;
        object? yielded = wait switch
        {
            "null" => null,
            "other object" => "not a wait",
            _ => new WaitSeconds(float.Parse(wait.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture)),
        };

        IEnumerator Body()
        {
            firstStepRan = true;
            yield return yielded;
            resumedAt = Time.FrameCount;
        }

        var handle = _runner.StartRoutine(Body());
        Assert.True(firstStepRan, "the first step runs inside StartRoutine");
        Assert.Equal(0, Time.FrameCount);
        _world.Host.StepFrames(40, 0.25f);

        Assert.Equal(expectedFrame, resumedAt);
        // The body ends right after its wait, so the handle is still running only where the wait
        // never ended.
        Assert.Equal(expectedFrame < 0, handle!.IsRunning);
    }

    [Fact]
    public void AWaitObjectCanBeYieldedAgainAndAgain()
    {
        var half = new WaitSeconds(0.5f);
        var frames = new List<int>();

        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++)
            {
                // The half second is counted anew from each yield, giving frames 2, 4 and 6. Were
                // it counted once from the creation of the object, the later waits would already
                // be over.
                yield return half;
                frames.Add(Time.FrameCount);
            }
        }

        _runner.StartRoutine(Body());
        _world.Host.StepFrames(20, 0.25f);
        Assert.Equal(new[] { 2, 4, 6 }, frames);
    }

    [Fact]
    public void CustomWaitIsCheckedFromTheNextFrame()
    {
        var flag = new Flag { KeepWaiting = false };
        int resumedAt = -1;

        IEnumerator Body()
        {
            yield return flag;
            resumedAt = Time.FrameCount;
        }

        _world.Host.StepFrames(2);
        // Two frames have passed, so the earliest resume is frame 3.
        _runner.StartRoutine(Body());
        Assert.Equal(-1, resumedAt); // not resumed inside the yield, even though it is already over
        _world.Host.StepFrame();
        Assert.Equal(3, resumedAt);

        var holding = new Flag();
        resumedAt = -1;
        IEnumerator Held()
        {
            yield return holding;
            resumedAt = Time.FrameCount;
        }

        _runner.StartRoutine(Held());
        // Started after frame 3, the routine is held through frames 4, 5 and 6. The flag is then
        // cleared between frames, so it resumes in frame 7.
        _world.Host.StepFrames(3);
        Assert.Equal(-1, resumedAt);
        holding.KeepWaiting = false;
        _world.Host.StepFrame();
        Assert.Equal(7, resumedAt);
    }

    [Fact]
    public void NestedRoutineHandleIsAwaitedAndTheOuterGoesOnInTheSameFrame()
    {
        var log = new List<string>();

        IEnumerator Inner()
        {
            log.Add("inner 1 @" + Time.FrameCount);
            yield return null;
            log.Add("inner 2 @" + Time.FrameCount);
            yield return null;
            log.Add("inner end @" + Time.FrameCount);
        }

        IEnumerator Done()
        {
            log.Add("done @" + Time.FrameCount);
            yield break;
        }

        IEnumerator Outer()
        {
            log.Add("outer 1 @" + Time.FrameCount);
            // Starting the inner routine runs its first part at once, within the outer step. It
            // then ends in frame 3, and the outer one must continue in that frame and not in frame
            // 4.
            yield return _runner.StartRoutine(Inner());
            log.Add("outer 2 @" + Time.FrameCount);
            yield return _runner.StartRoutine(Done()); // already over: no wait at all
            log.Add("outer end @" + Time.FrameCount);
        }

        _world.Host.StepFrame();
        var outer = _runner.StartRoutine(Outer());
        _world.Host.StepFrames(4);

        Assert.Equal(new[]
        {
            "outer 1 @1", "inner 1 @1", "inner 2 @2", "inner end @3", "outer 2 @3", "done @3", "outer end @3",
        }, log);
        Assert.False(outer!.IsRunning);
    }

    [Fact]
    public void WaiterOfAStoppedRoutineGoesOn()
    {
        int outerDoneAt = -1;
        Routine? inner = null;

        IEnumerator Forever()
        {
            while (true) yield return null;
        }

        IEnumerator Outer()
        {
            inner = _runner.StartRoutine(Forever());
            yield return inner;
            outerDoneAt = Time.FrameCount;
        }

        _runner.StartRoutine(Outer());
        _world.Host.StepFrames(3);
        // Stopping the inner routine does not resume its waiter on the spot; the outer one moves
        // on in the next frame, number 4.
        _runner.StopRoutine(inner);
        Assert.Equal(-1, outerDoneAt);
        _world.Host.StepFrame();
        Assert.Equal(4, outerDoneAt);
    }

    /// <summary>
    /// The flag tells whether the routine survives. Disabling the behaviour is the one case that
    /// lets it go on; the others end it.
    /// </summary>
    public static TheoryData<string, bool> Stoppers => new()
    {
        { "StopRoutine", false },
        { "StopAllRoutines", false },
        { "destroy the behaviour at once", false },
        { "destroy the object at the end of the frame", false },
        { "deactivate the object", false },
        { "deactivate the parent", false },
        { "deactivate the object of a disabled behaviour", false },
        { "disable the behaviour", true },
    };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void RoutinesEndWithTheirBehaviourOrObject(string stopper, bool keepsRunning)
    {
        var parent = new SceneObject("parent");
        var obj = EngineWorld.Child(parent, "obj");
        var owner = obj.AddComponent<Runner>();
        int steps = 0;
        bool cleanedUp = false;

        IEnumerator Body()
        {
            try
            {
                while (true)
                {
                    steps++;
                    yield return null;
                }
            }
            finally
            {
                // The loop has no exit, so this is reached only when the suspended iterator is
                // disposed. It shows that stopping a routine disposes its body and does not merely
                // drop it.
                cleanedUp = true;
            }
        }

        var handle = owner.StartRoutine(Body())!;
        _world.Host.StepFrames(2);
        // One step inside StartRoutine and one in each of two frames.
        Assert.Equal(3, steps);

        switch (stopper)
        {
            case "StopRoutine": owner.StopRoutine(handle); break;
            case "StopAllRoutines": owner.StopAllRoutines(); break;
            case "destroy the behaviour at once": EngineObject.DestroyImmediate(owner); break;
            case "destroy the object at the end of the frame": EngineObject.Destroy(obj); break;
            case "deactivate the object": obj.SetActive(false); break;
            case "deactivate the parent": parent.SetActive(false); break;
            case "deactivate the object of a disabled behaviour":
                // Disabled first, so the deactivation that follows must end the routine even
                // though the behaviour was already off.
                owner.Enabled = false;
                obj.SetActive(false);
                break;
            case "disable the behaviour": owner.Enabled = false; break;
        }
        // Taken after the stopper, which acts between frames, so any later growth comes from the
        // three frames that follow. A surviving routine goes from 3 to 6 steps.
        int stepsAtStop = steps;
        _world.Host.StepFrames(3);

        if (keepsRunning)
        {
            Assert.True(handle.IsRunning);
            Assert.Equal(stepsAtStop + 3, steps);
            return;
        }
        Assert.False(handle.IsRunning);
        Assert.True(cleanedUp, "the routine's finally block runs when it is stopped");
        // A deferred destroy still lets the routine step in the frame it was asked for.
        int allowed = stopper.Contains("end of the frame") ? 1 : 0;
        Assert.Equal(stepsAtStop + allowed, steps);
    }

    [Fact]
    public void RoutineStoppingItselfEndsCleanly()
    {
        int steps = 0;
        Routine? self = null;

        IEnumerator Body()
        {
            steps++;
            // The handle is assigned only once StartRoutine returns, so the body has to yield
            // before it can stop itself.
            yield return null;
            steps++;
            // The body still runs on to its next yield after this call, but it is not resumed from
            // there, so the count stays at 2.
            _runner.StopRoutine(self);
            yield return null;
            steps++;
        }

        self = _runner.StartRoutine(Body());
        _world.Host.StepFrames(3);
        Assert.Equal(2, steps);
        Assert.False(self!.IsRunning);
    }

    [Fact]
    public void RoutineDoesNotStartOnAnInactiveObjectOrDestroyedBehaviour()
    {
        bool ran = false;

        IEnumerator Body()
        {
            ran = true;
            yield break;
        }

        _runner.SceneObject.SetActive(false);
        Assert.Null(_runner.StartRoutine(Body()));
        // Made active again so that the second refusal can only come from the destroyed behaviour.
        // Both refusals return null and log no error.
        _runner.SceneObject.SetActive(true);
        EngineObject.DestroyImmediate(_runner);
        Assert.Null(_runner.StartRoutine(Body()));
        Assert.False(ran);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void ExceptionInARoutineIsLoggedAndEndsOnlyThatRoutine()
    {
        int otherSteps = 0;

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        IEnumerator Other()
        {
            while (true)
            {
                otherSteps++;
                yield return null;
            }
        }

        var failing = _runner.StartRoutine(Failing())!;
        _runner.StartRoutine(Other());
        _world.Host.StepFrames(3);

        Assert.False(failing.IsRunning);
        // One step at the start and one in each of three frames, so the failure in frame 1 cost
        // the other routine nothing.
        Assert.Equal(4, otherSteps);
        var logged = Assert.Single(_world.Exceptions);
        Assert.Equal("InvalidOperationException: routine failed", logged.Message);
        Assert.Contains(nameof(Failing), logged.Stack);
    }

    [Fact]
    public void TwoRoutinesWaitingOnEachOtherDoNotHang()
    {
        Routine? first = null;
        Routine? second = null;
        int firstSteps = 0;

        IEnumerator First()
        {
            // Both bodies yield once first, so that both handles are assigned before either is
            // waited on.
            yield return null;
            firstSteps++;
            yield return second;
            firstSteps++;
        }

        IEnumerator Second()
        {
            yield return null;
            // In frame 1 the first routine already waits on the second, so this yield closes the
            // circle. One error is logged and the first routine still gets past its wait, bringing
            // its count to 2.
            yield return first;
        }

        first = _runner.StartRoutine(First());
        second = _runner.StartRoutine(Second());
        _world.Host.StepFrames(3);
        Assert.Equal(2, firstSteps);
        Assert.Single(_world.Errors);
    }

    public void Dispose() => _world.Dispose();
}
