/*
 * Tests CoroutineManager as a component on a scene object in a stepped world. Starting a routine
 * runs it at once up to its first yield; after that it advances only as the host steps frames. The
 * Steps routine writes to _steps as it goes, so the list shows how far it has come. Misuse, such
 * as pausing an unknown id, shows up as lines of the "Engine" logger, read through EngineErrors.
 */
using System.Collections;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Timer;

public sealed class CoroutineManagerTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private readonly CoroutineManager _manager;
    private readonly List<string> _steps = new();

    public CoroutineManagerTests()
    {
        // Adding the component also makes it CoroutineManager.Singleton, and the static Count
        // reports its routines.
        _manager = new SceneObject("Routines").AddComponent<CoroutineManager>();
    }

    private string[] EngineErrors => _world.ConsoleMessagesOf("Engine");

    /// <summary>
    /// Leaves a mark before the wait, after it and one frame later, so a test can tell a routine
    /// that is still waiting from one that was stopped or has finished.
    /// </summary>
    private IEnumerator Steps(float wait)
    {
        _steps.Add("one");
        yield return new WaitSeconds(wait);
        _steps.Add("two");
        yield return null;
        _steps.Add("three");
    }

    [Fact]
    public void TheCreatedComponentIsTheSingletonAndIdsCountFromOne()
    {
        Assert.Same(_manager, CoroutineManager.Singleton);
        Assert.Equal(1, _manager.startCoroutine(Steps(1)));
        // The first mark is there although no frame has been stepped.
        Assert.Equal(["one"], _steps);
        Assert.Equal(2, _manager.startCoroutine(Steps(1)));
        Assert.Equal(2, CoroutineManager.Count);
    }

    [Fact]
    public void ARoutineRunsToItsEndAndItsIdIsForgotten()
    {
        long id = _manager.startCoroutine(Steps(0.5f));
        _world.Host.StepSeconds(1);
        Assert.Equal(["one", "two", "three"], _steps);
        Assert.Equal(0, CoroutineManager.Count);

        // Stopping an id that has ended is silent, whereas pausing or resuming an unknown one logs
        // an error.
        _manager.stopCoroutine(id);
        Assert.Empty(EngineErrors);
    }

    [Fact]
    public void APausedRoutineIsNotAdvancedAndGoesOnTheFrameAfterResume()
    {
        long id = _manager.startCoroutine(Steps(2));
        _world.Host.StepSeconds(0.5);
        _manager.pauseCoroutine(id);

        // The 2 s wait runs out during these 3 s, yet the paused routine stays put. Resuming does
        // not advance it either; the next frame brings "two" and the one after it "three".
        _world.Host.StepSeconds(3);
        Assert.Equal(["one"], _steps);

        _manager.resumeCoroutine(id);
        Assert.Equal(["one"], _steps);
        _world.Host.StepFrame();
        Assert.Equal(["one", "two"], _steps);
        _world.Host.StepFrame();
        Assert.Equal(["one", "two", "three"], _steps);
    }

    [Fact]
    public void AStoppedRoutineNeverAdvancesAgain()
    {
        long id = _manager.startCoroutine(Steps(0.2f));
        _manager.stopCoroutine(id);
        Assert.Equal(0, CoroutineManager.Count);

        _world.Host.StepSeconds(1);
        Assert.Equal(["one"], _steps);
        // A second stop of the same id must do no harm.
        _manager.stopCoroutine(id);
    }

    [Fact]
    public void PausingOrResumingAnUnknownIdWritesOneErrorLineEach()
    {
        _manager.pauseCoroutine(42);
        _manager.resumeCoroutine(7);

        Assert.Equal(2, EngineErrors.Length);
        Assert.StartsWith("coroutine: 42 is not exist!", EngineErrors[0]);
        Assert.StartsWith("coroutine: 7 is not exist!", EngineErrors[1]);
    }

    [Fact]
    public void ANegativeDelayCallsAtOnceAndAZeroDelayInALaterFrame()
    {
        // The callback has run before delayedCall returns, so the returned id belongs to no live
        // routine and pausing it logs an error.
        long now = _manager.delayedCall(-1f, () => _steps.Add("now"));
        Assert.Equal(["now"], _steps);
        _manager.pauseCoroutine(now);
        Assert.Single(EngineErrors);

        _manager.delayedCall(0f, () => _steps.Add("later"));
        // This overload hands the extra argument, 9, to the callback.
        _manager.delayedCall(0.5f, p => _steps.Add("param " + p), 9);
        Assert.Equal(["now"], _steps);
        _world.Host.StepFrame();
        Assert.Equal(["now", "later"], _steps);
        _world.Host.StepSeconds(0.6);
        Assert.Equal(["now", "later", "param 9"], _steps);
    }

    [Fact]
    public void NothingStartsOnAnInactiveObject()
    {
        _manager.SceneObject.SetActive(false);
        // The refusal is the id -1, and the routine is not even run to its first yield, so no mark
        // appears.
        Assert.Equal(-1, _manager.startCoroutine(Steps(1)));
        Assert.Empty(_steps);
        Assert.Equal(0, CoroutineManager.Count);
    }

    [Fact]
    public void DestroyingTheComponentStopsItsRoutines()
    {
        _manager.startCoroutine(Steps(0.1f));
        EngineObject.DestroyImmediate(_manager.SceneObject);
        // Count is static, so it can still be read after the component is gone.
        Assert.Equal(0, CoroutineManager.Count);

        _world.Host.StepSeconds(1);
        Assert.Equal(["one"], _steps);
    }

    public void Dispose() => _world.Dispose();
}
