/*
 * Checks the touch list that Input builds from two sources: the pointer, which appears as finger
 * 0, and extra fingers fed with SetTouch. Each step feeds changes, runs one frame and reads phase,
 * position and movement since the previous frame. A finger that gets no news becomes Stationary,
 * and one that ends stays listed for one last frame.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Input;

using Input = Engine.Input.Input;

public sealed class TouchTests : IDisposable
{
    private readonly EngineWorld _world = new();

    [Fact]
    public void ThePointerIsFingerZeroAndKeepsItsCount()
    {
        InputFeed.SetPointer(new Vector2(10, 20), true);
        _world.Host.StepFrame();
        Assert.Equal(1, Engine.Input.Input.TouchCount);
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(10, 20), Vector2.Zero), Engine.Input.Input.GetTouch(0));
        InputFeed.SetPointer(new Vector2(15, 20), true);
        _world.Host.StepFrame();
        // The movement is the difference to the previous frame: 15 - 10 on x, none on y.
        Assert.Equal(new Touch(0, TouchPhase.Moved, new Vector2(15, 20), new Vector2(5, 0)), Engine.Input.Input.GetTouch(0));
        _world.Host.StepFrame();
        Assert.Equal(TouchPhase.Stationary, Engine.Input.Input.GetTouch(0).Phase);
        InputFeed.SetPointer(new Vector2(15, 20), false);
        _world.Host.StepFrame();
        // The release frame still lists the touch, so code that polls once per frame can see it
        // end.
        Assert.Equal((1, TouchPhase.Ended), (Engine.Input.Input.TouchCount, Engine.Input.Input.GetTouch(0).Phase));
        _world.Host.StepFrame();
        Assert.Equal(0, Engine.Input.Input.TouchCount);
        // An index past the count throws instead of returning an empty touch.
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.Input.GetTouch(0));
    }

    [Fact]
    public void FedFingersStayStationaryUntilTheyEnd()
    {
        InputFeed.SetPointer(new Vector2(1, 1), true);
        InputFeed.SetTouch(1, TouchPhase.Began, new Vector2(5, 5));
        InputFeed.SetTouch(2, TouchPhase.Began, new Vector2(9, 9));
        _world.Host.StepFrame();
        Assert.Equal(3, Engine.Input.Input.TouchCount);
        // The pointer comes first, then the fed fingers in the order they began.
        Assert.Equal(new[] { 0, 1, 2 }, Enumerable.Range(0, 3).Select(i => Engine.Input.Input.GetTouch(i).FingerId));
        Assert.Equal(TouchPhase.Began, Engine.Input.Input.GetTouch(1).Phase);

        InputFeed.SetTouch(2, TouchPhase.Moved, new Vector2(12, 9));
        _world.Host.StepFrame();
        // Finger 1 was fed nothing this frame, so Began turns into Stationary by itself.
        Assert.Equal(TouchPhase.Stationary, Engine.Input.Input.GetTouch(1).Phase);
        Assert.Equal(new Touch(2, TouchPhase.Moved, new Vector2(12, 9), new Vector2(3, 0)), Engine.Input.Input.GetTouch(2));

        InputFeed.SetTouch(1, TouchPhase.Ended, new Vector2(5, 5));
        InputFeed.SetTouch(2, TouchPhase.Canceled, new Vector2(12, 9));
        _world.Host.StepFrame();
        // Ended and Canceled fingers both stay for this frame. On the next only the pointer is
        // left, since it was never released.
        Assert.Equal(3, Engine.Input.Input.TouchCount);
        _world.Host.StepFrame();
        Assert.Equal(1, Engine.Input.Input.TouchCount);
    }

    [Fact]
    public void TheNewKeysComeAfterTheOthers()
    {
        // Pins the numeric order of the key codes: placing the bracket key among the earlier ones
        // would break it.
        Assert.True(KeyCode.LeftBracket > KeyCode.End);
        InputFeed.SetKey(KeyCode.BackQuote, true);
        _world.Host.StepFrame();
        Assert.True(Engine.Input.Input.IsKeyPressed(KeyCode.BackQuote));
    }

    public void Dispose() => _world.Dispose();
}
