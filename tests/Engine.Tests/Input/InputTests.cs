/*
 * Feeds raw keys, pointer moves, text and scrolling through InputFeed, steps one frame, then reads
 * the resulting state from Input. Fed changes show up only after StepFrame, so feeding, stepping
 * and asserting must stay in that order. Presses, releases, text and scrolling last for one frame,
 * while held state and the pointer position carry over.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Input;

using Input = Engine.Input.Input;

public sealed class InputTests : IDisposable
{
    private readonly EngineWorld _world = new();

    // Frames separated by "|"; in each, what the feed got before the frame ("+" down, "-" up), then
    // after "=" what the state shows: H held, P pressed this frame, R released this frame, "." none.
    [Theory]
    [InlineData("+=HP | =H | -=R | =.")]
    [InlineData("+-=PR | =.")] // a tap shorter than a frame is seen both ways, and not held
    [InlineData("++=HP | --=R")] // repeats are no change
    [InlineData("-=. | =.")] // release without press
    [InlineData("+-+=HPR | -=R")]
    public void PressAndReleaseHoldForTheFrameTheyArriveIn(string script)
    {
        // The same scripts run for key A and for the pointer, so both must follow the same rules.
        foreach (bool pointer in new[] { false, true })
        {
            EngineRuntime.ResetForTests(); // a fresh object world per run; the fixture's log capture stays
            foreach (string frame in script.Split('|'))
            {
                // For example "+-+=HPR" becomes "+-+" and "HPR": down, up, down within one frame
                // ends held, with both a press and a release seen. In "=H" the first part is
                // empty, so nothing is fed.
                string[] parts = frame.Trim().Split('=');
                foreach (char c in parts[0])
                {
                    if (pointer) InputFeed.SetPointer(new Vector2(10, 20), c == '+');
                    else InputFeed.SetKey(KeyCode.A, c == '+');
                }
                _world.Host.StepFrame();

                // The letters are appended in the fixed order H, P, R, and the scripts must list
                // them in that order to match.
                string seen = (pointer ? Input.IsPointerDown : Input.IsKeyDown(KeyCode.A)) ? "H" : "";
                seen += (pointer ? Input.IsPointerPressed : Input.IsKeyPressed(KeyCode.A)) ? "P" : "";
                seen += (pointer ? Input.IsPointerReleased : Input.IsKeyReleased(KeyCode.A)) ? "R" : "";
                Assert.True((seen.Length == 0 ? "." : seen) == parts[1], $"{(pointer ? "pointer" : "key")} '{script}' at '{frame}': saw {seen}");
                // Key B is never fed, so this catches a change that reaches the wrong key.
                Assert.False(Input.IsKeyDown(KeyCode.B));
            }
        }
    }

    [Fact]
    public void PointerActsAsOneTouchWithItsLastPosition()
    {
        Assert.Equal(0, Input.TouchCount);
        // An up without an earlier down must not start a touch or spoil the one that follows.
        InputFeed.SetPointer(new Vector2(5, 5), false);
        InputFeed.SetPointer(new Vector2(30, 40), true);
        InputFeed.SetPointer(new Vector2(31, 41), true);
        _world.Host.StepFrame();
        // Of several positions fed before one frame, the last one wins.
        Assert.Equal(new Vector2(31, 41), Input.PointerPosition);
        Assert.Equal(1, Input.TouchCount);

        InputFeed.SetPointer(new Vector2(50, 60), false);
        _world.Host.StepFrame();
        Assert.Equal(1, Input.TouchCount); // the touch's last frame
        Assert.Equal(new Vector2(50, 60), Input.PointerPosition);
        _world.Host.StepFrame();
        Assert.Equal(0, Input.TouchCount);
        // The position outlives the touch.
        Assert.Equal(new Vector2(50, 60), Input.PointerPosition);
    }

    [Fact]
    public void TypedTextBelongsToOneFrameAndArrivesFromAnyThread()
    {
        InputFeed.AddText('h');
        InputFeed.AddText('i');
        InputFeed.AddText('中');
        _world.Host.StepFrame();
        Assert.Equal("hi中", Input.TypedText);
        _world.Host.StepFrame();
        Assert.Equal("", Input.TypedText);

        // Four workers add 250 characters each, so a character lost to a race would leave fewer
        // than 1000.
        Parallel.For(0, 4, _ =>
        {
            for (int i = 0; i < 250; i++) InputFeed.AddText('x');
        });
        _world.Host.StepFrame();
        Assert.Equal(1000, Input.TypedText.Length);
    }

    [Fact]
    public void SubmitIsReturnAndTheWheelAddsUpForOneFrame()
    {
        InputFeed.SetKey(KeyCode.Return, true);
        InputFeed.AddScroll(new Vector2(0, 1));
        InputFeed.AddScroll(new Vector2(0.5f, -3));
        _world.Host.StepFrame();
        Assert.True(Input.GetButtonDown("Submit"));
        Assert.True(Input.GetButton("Submit"));
        Assert.False(Input.GetButtonDown("Jump"));
        // The two deltas are summed per axis: 0 + 0.5 and 1 - 3.
        Assert.Equal(new Vector2(0.5f, -2), Input.MouseScrollDelta);
        InputFeed.SetKey(KeyCode.Return, false);
        _world.Host.StepFrame();
        Assert.False(Input.GetButtonDown("Submit"));
        Assert.True(Input.GetButtonUp("Submit"));
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
    }

    [Fact]
    public void InputIsAppliedBeforeTheFrameCallbacksRun()
    {
        var seen = new List<string>();
        // The actions can be set after AddComponent because start and update do not run until the
        // frame is stepped. Both then run in that one frame and must see the same press.
        var r = new SceneObject("probe").AddComponent<Recorder>();
        r.WhenUpdated = _ => seen.Add($"update pressed={Input.IsKeyPressed(KeyCode.Space)}");
        r.WhenStarted = _ => seen.Add($"start pressed={Input.IsKeyPressed(KeyCode.Space)}");
        InputFeed.SetKey(KeyCode.Space, true);
        _world.Host.StepFrame();
        Assert.Equal(new[] { "start pressed=True", "update pressed=True" }, seen);
        Assert.True(Input.AnyKeyDown);
    }

    public void Dispose() => _world.Dispose();
}
