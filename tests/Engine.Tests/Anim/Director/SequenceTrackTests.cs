/*
 * Checks what the animation and camera shot tracks do to scene objects: curves move or turn the
 * object of a bound Animator, and shots override the camera a CameraBrain would pick. Most tests
 * use manual mode, so the sequence moves only by the step passed to Graph.Evaluate. ManualDirector
 * serves the animation tests, and ShotRig builds the cameras, the brain and the director for the
 * shot tests. The shot tests step a frame after evaluating and before they read the brain. The
 * rotation test instead lets the frames drive a director that starts by itself.
 */
using System.Numerics;
using Engine.Anim.Director;
using Engine.Render.VirtualCameras;
using Engine.Tests.World;

namespace Engine.Tests.Anim.Director;

public sealed class SequenceTrackTests : IDisposable
{
    private readonly EngineWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Only the first and the last key count: the curve is a straight line between them. The empty
    /// path addresses the bound object itself.
    /// </summary>
    private static CurveClip Slide(ClipProperty property, params (float Time, float Value)[] keys)
    {
        var clip = new CurveClip();
        clip.Curves.Add(new ClipCurve("", property, AnimationCurve.Linear(keys[0].Time, keys[0].Value, keys[^1].Time, keys[^1].Value)));
        return clip;
    }

    private static SequenceDirector ManualDirector(SequenceAsset asset)
    {
        var director = new SceneObject("director").AddComponent<SequenceDirector>();
        director.PlayOnAwake = false;
        director.TimeUpdateMode = DirectorUpdateMode.Manual;
        director.Asset = asset;
        return director;
    }

    /// <summary>
    /// 2 is the curve's value at time 2, on a line from 0 to 4 over four seconds. 7 is the position
    /// the box started with, so it shows that nothing was written.
    /// </summary>
    [Theory]
    [InlineData("code", 2f)]
    [InlineData("name", 2f)]
    [InlineData("muted", 7f)]
    [InlineData("unbound", 7f)]
    [InlineData("destroyed", 7f)]
    public void AnAnimationTrackWritesOnlyIntoALiveBindingOfCodeOrTemplate(string binding, float expectedX)
    {
        var asset = new SequenceAsset("s");
        var track = asset.CreateTrack<AnimationTrack>("Mover");
        track.CreateClip(Slide(ClipProperty.PositionX, (0f, 0f), (4f, 4f)), 0, 4);
        var box = new SceneObject("box");
        // Only X has a curve, so Y must still be 1 afterwards in every case.
        box.Transform.LocalPosition = new Vector3(7f, 1f, 0f);
        var animator = box.AddComponent<Animator>();
        SequenceDirector director = ManualDirector(asset);
        // The "unbound" case matches no label, so its track is left without a target.
        switch (binding)
        {
            case "code": director.SetGenericBinding(track, animator); break;
            case "name" or "destroyed":
                // Names and targets pair up by index: the track's name "Mover" stands second and
                // finds the box, whose Animator is then written through. The first pair names no
                // track of this asset.
                director.BindingNames = ["Other", "Mover"];
                director.BindingTargets = [null, box];
                break;
            case "muted":
                director.SetGenericBinding(track, animator);
                track.Muted = true;
                break;
        }
        director.Play();
        // The animator goes after Play but before the evaluation, while the box itself lives on,
        // so the box would show any write that still came through.
        if (binding == "destroyed") EngineObject.DestroyImmediate(animator);
        director.Graph.Evaluate(2);
        Assert.Equal(expectedX, box.Transform.LocalPosition.X, 4);
        Assert.Equal(1f, box.Transform.LocalPosition.Y);
        Assert.Empty(_world.Exceptions);
    }

    [Fact]
    public void ClipInAndSpeedPlaceTheSampleAndOfOverlappingClipsTheLaterStartingWrites()
    {
        var asset = new SequenceAsset("s");
        asset.Duration = 20;
        var track = asset.CreateTrack<AnimationTrack>("Mover");
        SequenceClip first = track.CreateClip(Slide(ClipProperty.PositionX, (0f, 0f), (10f, 10f)), 0, 8);
        // The sample time is the clip-in plus the local time multiplied by the speed: at 4 that is
        // 1 + 4 × 0.5 = 3, which the curve maps to 3.
        first.ClipIn = 1;
        first.Speed = 0.5;
        track.CreateClip(Slide(ClipProperty.PositionX, (0f, 100f), (10f, 200f)), 6, 4);
        var box = new SceneObject("box");
        var animator = box.AddComponent<Animator>();
        SequenceDirector director = ManualDirector(asset);
        director.SetGenericBinding(track, animator);
        director.Play();

        (double At, float X)[] expected = [(4, 3f), (7, 110f), (9, 130f), (11, 130f)];
        // At 7 both clips are active, and the one that started at 6 writes 110 where the first
        // would give 4.5. At 9 it is 3 seconds in and gives 130. At 11 no clip is active, so the
        // box keeps the last value written.
        foreach ((double at, float x) in expected)
        {
            // Evaluate takes a step, not a time, so the current time is subtracted.
            director.Graph.Evaluate(at - director.Time);
            Assert.Equal(x, box.Transform.LocalPosition.X, 3);
        }
    }

    [Fact]
    public void RotationCurvesHoldTheOtherAxesSteadyOverAThousandFrames()
    {
        var asset = new SequenceAsset("s");
        var track = asset.CreateTrack<AnimationTrack>("Spin");
        var clip = new CurveClip();
        clip.Curves.Add(new ClipCurve("", ClipProperty.RotationY, AnimationCurve.Linear(0f, 0f, 100f, 3600f)));
        track.CreateClip(clip, 0, 100);
        var box = new SceneObject("box");
        // An X angle close to 90 degrees is where Euler angles read back from a quaternion are
        // least stable, so X and Z would drift here if small errors built up from frame to frame.
        box.Transform.LocalEulerAngles = new Vector3(89.5f, 0f, 20f);
        var animator = box.AddComponent<Animator>();
        var director = new SceneObject("director").AddComponent<SequenceDirector>();
        director.Asset = asset;
        director.SetGenericBinding(track, animator);
        _world.Host.StepFrames(1000, 1f / 60f);
        // The curve turns 36 degrees a second. A thousand frames would make 600 degrees, less 0.6
        // for the first frame, which does not advance: 599.4.
        float y = 1000 * (1f / 60f) * 36f - 36f / 60f; // the first frame evaluates the start
        Quaternion expected = Euler.ToQuaternion(new Vector3(89.5f, y, 20f));
        Quaternion actual = box.Transform.LocalRotation;
        // A quaternion and its negative are the same rotation, so only the size of the dot product
        // counts.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, "rotation drifted: " + box.Transform.LocalEulerAngles);
    }

    /// <summary>
    /// Camera A stands at X 0 and B at X 10, so the shown X tells how far a mix has gone. A's
    /// priority of 20 makes it the brain's own choice whenever no shot is in force.
    /// </summary>
    private static (SequenceDirector Director, CameraBrain Brain, VirtualCamera A, VirtualCamera B, CameraShotTrack Track) ShotRig(params (string Camera, double Start, double Duration)[] shots)
    {
        var asset = new SequenceAsset("s");
        asset.Duration = 10;
        var track = asset.CreateTrack<CameraShotTrack>("Shots");
        foreach (var s in shots) track.CreateClip(new CameraShot { VirtualCamera = new ExposedReference<VirtualCamera>(s.Camera) }, s.Start, s.Duration, s.Camera);
        var camObject = new SceneObject("camera");
        camObject.AddComponent<Engine.Render.Camera>();
        var brain = camObject.AddComponent<CameraBrain>();
        // A linear blend of one second makes the state after half a second predictable: exactly
        // half way.
        brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Linear, 1f);
        var a = new SceneObject("A").AddComponent<VirtualCamera>();
        a.Transform.Position = new Vector3(0f, 0f, 0f);
        a.Priority = 20;
        var b = new SceneObject("B").AddComponent<VirtualCamera>();
        b.Transform.Position = new Vector3(10f, 0f, 0f);
        var director = new SceneObject("director").AddComponent<SequenceDirector>();
        director.Asset = asset;
        director.TimeUpdateMode = DirectorUpdateMode.Manual;
        director.SetGenericBinding(track, brain);
        // A shot names its camera, and the director looks the name up here and takes the target at
        // the same index. A name missing from the list, such as "Nobody", gives a shot without a
        // camera.
        director.ReferenceNames = ["CamA", "CamB"];
        director.ReferenceTargets = [a.SceneObject, b.SceneObject];
        return (director, brain, a, b, track);
    }

    [Fact]
    public void AShotCutsToItsCameraAnOverlapMixesAndAGapOrStopReleasesTheBrain()
    {
        // The shots cover 0 to 3 (B), 2 to 4 (A), 5 to 6 (no camera) and 7 to 10 (B), with an
        // overlap from 2 to 3.
        var (director, brain, a, b, _) = ShotRig(("CamB", 0, 3), ("CamA", 2, 2), ("Nobody", 5, 1), ("CamB", 7, 3));
        director.Play();
        _world.Host.StepFrame();
        Assert.Same(b, brain.ActiveVirtualCamera); // B has the lower priority: only the shot shows it
        Assert.Equal(10f, brain.ShownState.Position.X, 4);
        Assert.False(brain.IsBlending);

        director.Graph.Evaluate(2.5); // half way through the overlap of B and A
        _world.Host.StepFrame();
        Assert.Equal(5f, brain.ShownState.Position.X, 3);

        director.Graph.Evaluate(2.5); // 5: a shot of no camera is a gap
        _world.Host.StepFrame();
        Assert.False(brain.IsOverridden);
        Assert.Same(a, brain.ActiveVirtualCamera);

        director.Graph.Evaluate(2.5); // 7.5: CamB again, then stopped
        _world.Host.StepFrame();
        Assert.Same(b, brain.ActiveVirtualCamera);
        director.Stop();
        // Half of the one-second blend from B at 10 to A at 0 has passed, so the shown X is 5.
        _world.Host.StepFrame(0.5f);
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.True(brain.IsBlending); // leaving the shot blends over the brain's default
        Assert.Equal(5f, brain.ShownState.Position.X, 3);
    }

    [Fact]
    public void ADisabledDirectorReleasesItsShot()
    {
        var (director, brain, a, _, _) = ShotRig(("CamB", 0, 10));
        director.Play();
        director.Graph.Evaluate(1);
        _world.Host.StepFrame();
        Assert.True(brain.IsOverridden);
        // The override must be gone by the next frame, without a call to Stop.
        director.Enabled = false;
        _world.Host.StepFrame();
        Assert.False(brain.IsOverridden);
        Assert.Same(a, brain.ActiveVirtualCamera);
    }
}
