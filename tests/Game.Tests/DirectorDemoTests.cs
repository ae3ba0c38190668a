/*
 * Drives the director stage through its console command while a HeadlessHost steps frames, and
 * checks the director's time, the moving object and the active virtual camera against each other.
 * The test follows one timeline in order: a full loop, pause, manual steps, a jump, play, and a
 * stop that hands the camera back. Each stage starts from the time and camera left by the one
 * before, so the steps cannot be reordered freely. The world belongs to the shared sample run, so
 * the stage is hidden again at the end.
 */
using System.Numerics;
using Engine;
using Engine.Anim.Director;
using Engine.Render.VirtualCameras;

namespace Game.Tests;

/// <summary>The director demo shown over the sample game's world after its run and driven by its console command.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class DirectorDemoTests(SampleGameRun run)
{
    /// <summary>
    /// Steps frames until the director's time meets the condition. The cap of 5000 frames turns a
    /// stalled director into a failed assertion instead of an endless loop.
    /// </summary>
    private static void StepUntil(HeadlessHost host, SequenceDirector director, Func<double, bool> done)
    {
        for (int i = 0; i < 5000 && !done(director.Time); i++) host.StepFrame();
        Assert.True(done(director.Time), "the director's time stayed at " + director.Time);
    }

    /// <summary>
    /// Puts the command's own name in front, so Run() sends the bare "director", which shows the
    /// stage here.
    /// </summary>
    private static string Run(params string[] words) => (string)DirectorShowcase.Command(["director", .. words])!;

    [Fact]
    public void TheStageLoopsItsShotsAndTheCommandPausesStepsJumpsAndReleasesTheShots()
    {
        var showcase = run.Demo.GetComponent<DirectorShowcase>()!;
        var host = new HeadlessHost();
        Assert.False(showcase.Shown);
        Assert.StartsWith("director: shown", Run());
        try
        {
            // Read only after the command has shown the stage.
            SequenceDirector director = showcase.Director!;
            CameraBrain brain = showcase.Brain!;
            Transform mover = showcase.Mover!.Transform;
            host.StepFrame();
            StepUntil(host, director, t => t >= 1);
            Assert.Equal(DirectorState.Playing, director.State);
            Assert.Equal("CamA", brain.ActiveVirtualCamera!.Name);
            // The expected X comes from the asset's own curve at the director's current time, so
            // the check holds whatever the frame length.
            AnimationCurve slide = ((CurveClip)director.Asset!.Tracks[1].Clips[0].Asset).Curves[0].Curve;
            Assert.Equal(slide.Evaluate((float)director.Time), mover.LocalPosition.X, 4);
            StepUntil(host, director, t => t >= 3.5);
            Assert.Equal("CamB", brain.ActiveVirtualCamera!.Name);
            // Equal positions mean the brain has fully arrived at CamB, with no blend still under
            // way.
            Assert.Equal(brain.ActiveVirtualCamera.Transform.Position, brain.Transform.Position);
            StepUntil(host, director, t => t < 1); // looped back past 6 s
            Assert.Equal("CamA", brain.ActiveVirtualCamera!.Name);

            Assert.Contains("Paused", Run("pause"));
            double at = director.Time;
            Vector3 placed = mover.LocalPosition;
            host.StepSeconds(1);
            // A second of frames while paused may change neither the time nor the mover.
            Assert.Equal((at, placed), (director.Time, mover.LocalPosition));

            Assert.Contains("Manual", Run("step", "0.25"));
            Run("step", "0.25");
            // Two manual steps of 0.25 add exactly 0.5, and the second of frames that follows adds
            // nothing.
            Assert.Equal(at + 0.5, director.Time, 9);
            host.StepSeconds(1);
            Assert.Equal(at + 0.5, director.Time, 9);

            Assert.Contains("shot Side (CamB)", Run("time", "4"));
            // The jump needs a frame before the brain takes up the new shot's camera.
            host.StepFrame();
            Assert.Equal("CamB", brain.ActiveVirtualCamera!.Name);
            Assert.Contains("Playing 4.00 / 6.00 s · GameTime", Run("play"));
            host.StepFrames(5);
            // The lower bound proves that time moved on from 4, the upper that five frames made no
            // jump.
            Assert.InRange(director.Time, 4.001, 4.5);

            Run("stop");
            host.StepFrame();
            Assert.True(brain.IsBlending);
            Assert.Equal("CamA", brain.ActiveVirtualCamera!.Name);
            while (brain.ActiveBlend is { } blend && blend.TimeInBlend < 1f) host.StepFrame();
            // The loop above ends on the first frame at or past 1 s of blending, where the
            // description must read 50 to 69 %.
            Assert.Matches(@"no shot · blending to CamA [5-6]\d %", showcase.Describe());
            for (int i = 0; i < 2000 && brain.IsBlending; i++) host.StepFrame();
            Assert.False(brain.IsBlending);
            Assert.Equal(0, run.Errors.Count);
        }
        finally
        {
            // Toggled only if still shown, since a toggle on a hidden stage would bring it back
            // for later tests.
            if (showcase.Shown) showcase.Toggle();
            host.StepFrame();
        }
        Assert.Equal("director: the stage is not shown (\"director\" shows it)", Run("pause"));
    }
}
