/*
 * Shows the tween demo inside the shared sample game and checks how its tweens run, pause and are
 * killed, and that its layout fits the camera on three screen shapes. Both tests open it with
 * Toggle, look its objects up by name and hide it again in a finally block. The time scale and the
 * screen size are static, so a value left changed would reach later tests.
 */
using System.Numerics;
using Engine;
using Ostmere;

namespace Game.Tests;

/// <summary>The tween demo shown over the sample game's world after its run, paused, and an object's tweens killed by the console.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class TweenDemoTests(SampleGameRun run)
{
    [Fact]
    public void TheDemoMovesItsBoxesThePauseStopsAllButTheUnscaledOneAndTheCommandKillsByName()
    {
        var showcase = run.Demo.GetComponent<TweenShowcase>()!;
        var host = new HeadlessHost();
        // Toggle flips the state, so the demo has to start hidden for the next call to show it.
        Assert.False(showcase.Shown);
        showcase.Toggle();
        try
        {
            Assert.True(showcase.Shown);
            host.StepFrames(10);
            Transform move = SceneObject.Find("TweenMove")!.Transform;
            Transform unscaled = SceneObject.Find("TweenUnscaled")!.Transform;
            Transform ease = SceneObject.Find("Ease30")!.Transform;
            Assert.NotNull(SceneObject.Find("Ease35"));
            Assert.NotEqual(-16f, move.LocalPosition.X);
            host.StepSeconds(3);
            Assert.True(showcase.SequenceCalls >= 1, "the sequence's callback did not run");

            showcase.TogglePause();
            Assert.Equal(0f, Time.TimeScale);
            // Read after the pause with no frame between, so exact equality can be demanded after
            // the 20 frames; the unscaled box still turning proves that those frames ran.
            Vector3 moveAt = move.LocalPosition, easeAt = ease.LocalPosition;
            Quaternion turnAt = unscaled.Rotation;
            host.StepFrames(20);
            Assert.Equal(moveAt, move.LocalPosition);
            Assert.Equal(easeAt, ease.LocalPosition);
            Assert.NotEqual(turnAt, unscaled.Rotation);
            showcase.TogglePause();
            // Time must run again before the kill, or the box standing still afterwards would
            // prove nothing.
            Assert.Equal(1f, Time.TimeScale);

            Assert.Equal("tweenkill: 1 tween of TweenMove killed", TweenCommands.KillByName(["tweenkill", "TweenMove"]));
            // The same call again finds nothing left, which shows that the first one removed the
            // tween.
            Assert.Equal("tweenkill: 0 tweens of TweenMove killed", TweenCommands.KillByName(["tweenkill", "TweenMove"]));
            // Read again after the kill, so the comparison covers only the ten frames that follow.
            moveAt = move.LocalPosition;
            host.StepFrames(10);
            Assert.Equal(moveAt, move.LocalPosition);
        }
        finally
        {
            if (showcase.Shown) showcase.Toggle();
            host.StepFrame();
        }
        Assert.Null(SceneObject.Find(TweenShowcase.RootName));
    }

    /// <summary>On a wide, a portrait and a tall phone screen every box and label of the demo lies inside its camera's picture.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void TheWholeDemoIsInItsCamerasPictureOnAnyScreen(int width, int height)
    {
        var showcase = run.Demo.GetComponent<TweenShowcase>()!;
        var host = new HeadlessHost();
        (int w, int h) = (Device.ScreenWidth, Device.ScreenHeight);
        // Set before the demo is shown, so it opens on a screen of this size.
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;
        try
        {
            showcase.Toggle();
            host.StepFrame();
            SceneObject root = SceneObject.Find(TweenShowcase.RootName)!;
            Camera camera = SceneObject.Find("TweenCamera")!.GetComponent<Camera>()!;
            // The orthographic size is half the picture's height: 9 at 1280 x 720 gives a half
            // width of 16. Multiplying first keeps the arithmetic in floats; width / height alone
            // would be an integer division, 0 for 540 x 960.
            float halfHeight = camera.OrthographicSize, halfWidth = halfHeight * width / height;
            var transforms = new List<Transform>();
            root.GetComponentsInChildren(transforms);
            var outside = transforms
                .Where(t => t.GetComponent<QuadRenderer>() is not null || t.GetComponent<TextLabel>() is not null)
                .Where(t => MathF.Abs(t.Position.X) > halfWidth - 0.5f || MathF.Abs(t.Position.Y) > halfHeight - 0.5f)
                .Select(t => t.SceneObject.Name + " at " + t.Position).ToList();
            Assert.True(outside.Count == 0, $"outside the {2 * halfWidth} x {2 * halfHeight} picture: " + string.Join(", ", outside));
            // A demo that built few or no objects would also leave the outside list empty, so the
            // count guards that check.
            Assert.True(transforms.Count > 70, "the demo has only " + transforms.Count + " objects");
        }
        finally
        {
            if (showcase.Shown) showcase.Toggle();
            host.StepFrame();
            Device.ScreenWidth = w;
            Device.ScreenHeight = h;
        }
    }
}
