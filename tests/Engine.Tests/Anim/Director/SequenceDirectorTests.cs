/*
 * Drives a SequenceDirector through playing, pausing, wrapping, failing clips and destruction, and
 * compares its time and the exact order of the calls its clips get. Sequence builds an asset with
 * one RecordingTrack, and Director puts a component holding that asset on a new scene object. A
 * test then steps the world's host, or switches to manual mode and passes its own steps to
 * Graph.Evaluate. The clips write into the static list RecordingClip.Calls, which is cleared
 * before each test and again wherever only the calls of one step matter. An entry such as
 * "a:process@2/1" gives the clip's local time and the step.
 */
using Engine.Anim.Director;
using Engine.Tests.World;

namespace Engine.Tests.Anim.Director;

public sealed class SequenceDirectorTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>
    /// The test framework makes a new instance for each case, but the list is static and would
    /// otherwise still hold the calls of the case before.
    /// </summary>
    public SequenceDirectorTests() => RecordingClip.Calls.Clear();

    public void Dispose() => _world.Dispose();

    private static List<string> Calls => RecordingClip.Calls;

    /// <summary>A sequence with one recording track of clips given as (tag, start, duration).</summary>
    private static (SequenceAsset Asset, RecordingClip[] Clips) Sequence(double? duration, params (string Tag, double Start, double Duration)[] clips)
    {
        var asset = new SequenceAsset("test");
        if (duration is double d) asset.Duration = d;
        var track = asset.CreateTrack<RecordingTrack>("Rec");
        // Keeps the order of the arguments, so a test can hang an action on the first clip through
        // index 0.
        var made = new RecordingClip[clips.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            made[i] = new RecordingClip { Tag = clips[i].Tag };
            track.CreateClip(made[i], clips[i].Start, clips[i].Duration, clips[i].Tag);
        }
        return (asset, made);
    }

    /// <summary>
    /// PlayOnAwake is set before any frame runs; left at its default, the director would start by
    /// itself in the first frames.
    /// </summary>
    private static SequenceDirector Director(SequenceAsset asset, bool playOnAwake = false)
    {
        var director = new SceneObject("director").AddComponent<SequenceDirector>();
        director.PlayOnAwake = playOnAwake;
        director.Asset = asset;
        return director;
    }

    [Fact]
    public void PlayingStartsAtTheInitialTimePausesResumesAndStopsWithOneStopCallEach()
    {
        var (asset, _) = Sequence(10, ("a", 0, 5), ("b", 5, 5));
        SequenceDirector director = Director(asset);
        director.InitialTime = 1;
        director.Play();
        _world.Host.StepFrame(0.5f);
        Assert.Equal(1.0, director.Time, 6); // the first frame evaluates the initial time
        _world.Host.StepFrame(0.5f);
        Assert.Equal(1.5, director.Time, 6);

        director.Pause();
        // Two seconds pass here while the director is paused, and none of them may be added when
        // it resumes.
        _world.Host.StepFrames(4, 0.5f);
        Assert.Equal(1.5, director.Time, 6);
        Assert.Equal(DirectorState.Paused, director.State);
        director.Play();
        _world.Host.StepFrame(0.5f);
        Assert.Equal(2.0, director.Time, 6);
        // Every clip gets its start call when the graph starts, even b, which begins only at 5.
        // Taking three entries leaves out the later play call that resuming may add.
        Assert.Equal(["a:start", "b:start", "a:play"], Calls.Where(c => !c.Contains("process") && !c.Contains("prepare") && !c.Contains("pause")).Take(3));

        Calls.Clear();
        director.Stop();
        // The time is 2, inside a only, so a alone is paused, while both clips are stopped.
        Assert.Equal(["a:pause", "a:stop", "b:stop"], Calls);
        Assert.False(director.Graph.IsValid);
        Assert.Equal(1.0, director.Time);
        // With the graph already gone a second stop reaches no clip, so the count stays at three.
        director.Stop();
        Assert.Equal(3, Calls.Count);
    }

    [Fact]
    public void PlayingAnAssetAgainRestartsAndAClearedPlayOnAwakeHolds()
    {
        var (asset, _) = Sequence(10, ("a", 0, 10));
        SequenceDirector director = Director(asset);
        director.Play(asset);
        // The frames evaluate 0, 0.5 and 1, since the first one does not advance the time.
        _world.Host.StepFrames(3, 0.5f);
        Assert.Equal(1.0, director.Time, 6);
        // Playing the asset that is already playing stops the old graph and starts a new one at 0
        // within the call, hence two start calls and one stop before another frame runs.
        director.Play(asset);
        Assert.Equal(0, director.Time);
        Assert.Equal(2, Calls.Count(c => c == "a:start"));
        Assert.Equal(1, Calls.Count(c => c == "a:stop"));

        var quiet = new SceneObject("quiet").AddComponent<SequenceDirector>();
        quiet.Asset = asset;
        quiet.PlayOnAwake = false;
        _world.Host.StepFrames(2);
        Assert.False(quiet.Graph.IsValid);
        Assert.Equal(DirectorState.Paused, quiet.State);

        // PlayOnAwake is left alone here, so the director starts without a call to Play: the first
        // frame evaluates 0 and the second 0.5.
        var eager = new SceneObject("eager").AddComponent<SequenceDirector>();
        eager.Asset = asset;
        _world.Host.StepFrames(2, 0.5f);
        Assert.True(eager.Graph.IsPlaying);
        Assert.Equal(0.5, eager.Time, 6);
    }

    [Theory]
    [InlineData(DirectorUpdateMode.GameTime, 0.5f, 1.0)]
    [InlineData(DirectorUpdateMode.UnscaledGameTime, 0.5f, 2.0)]
    [InlineData(DirectorUpdateMode.AudioClock, 0.5f, 2.0)]
    [InlineData(DirectorUpdateMode.Manual, 0.5f, 0.0)]
    public void TheUpdateModeSaysWhichClockMovesTheTime(DirectorUpdateMode mode, float timeScale, double after)
    {
        var (asset, _) = Sequence(100, ("a", 0, 100));
        SequenceDirector director = Director(asset);
        director.TimeUpdateMode = mode;
        director.Play();
        Time.TimeScale = timeScale;
        // Twenty of the 21 frames advance, which makes 2 seconds unscaled and 1 second at a time
        // scale of 0.5.
        _world.Host.StepFrames(21, 0.1f); // the first frame evaluates the start
        Assert.Equal(after, director.Time, 4);
    }

    [Fact]
    public void ManualTimeMovesOnlyByTheGraphAndRefusesNonFiniteSteps()
    {
        var (asset, _) = Sequence(10, ("a", 0, 10));
        SequenceDirector director = Director(asset);
        director.TimeUpdateMode = DirectorUpdateMode.Manual;
        director.Play();
        // 0.25 has an exact binary form, so the sum is exactly 1 and can be compared without a
        // tolerance.
        for (int i = 0; i < 4; i++) director.Graph.Evaluate(0.25);
        Assert.Equal(1.0, director.Time);
        _world.Host.StepFrames(5);
        Assert.Equal(1.0, director.Time);

        // A step that is not finite leaves the time where it was and logs one error, so the two
        // calls give two.
        director.Graph.Evaluate(double.NaN);
        director.Graph.Evaluate(double.PositiveInfinity);
        Assert.Equal(1.0, director.Time);
        Assert.Equal(2, _world.Errors.Count);

        director.Graph.Evaluate(-0.25);
        Assert.Equal(0.75, director.Time);
        // Going back 5 from 0.75 stops at 0 and does not reach a negative time.
        director.Graph.Evaluate(-5);
        Assert.Equal(0.0, director.Time);
    }

    [Theory]
    [InlineData(DirectorWrapMode.None, 2.0, false)]
    [InlineData(DirectorWrapMode.Hold, 2.0, true)]
    [InlineData(DirectorWrapMode.Loop, 0.5, true)]
    public void AtTheEndTheWrapModeStopsHoldsOrLoops(DirectorWrapMode wrap, double expectedTime, bool playing)
    {
        var (asset, _) = Sequence(2, ("a", 0, 2));
        SequenceDirector director = Director(asset);
        director.WrapMode = wrap;
        director.TimeUpdateMode = DirectorUpdateMode.Manual;
        director.InitialTime = wrap == DirectorWrapMode.None ? 2 : 0; // a stop goes back to the initial time
        director.Play();
        // Play began at the initial time, which is 2 in the None case, so the time is put back to
        // 0 for all three modes.
        director.Time = 0;
        director.Graph.Evaluate(1.5);
        Calls.Clear();
        // 1.5 + 1 passes the end at 2. None and Hold evaluate 2, and Loop goes on at 2.5 - 2 =
        // 0.5. The clip is told the full step of 1 in each mode, not the part that was left before
        // the end.
        director.Graph.Evaluate(1.0);
        Assert.Equal(expectedTime, director.Time, 6);
        Assert.Equal(playing, director.Graph.IsPlaying);
        switch (wrap)
        {
            case DirectorWrapMode.None:
                // The end is evaluated (a clip ending there is active), then the director stops.
                Assert.Equal(["a:prepare", "a:process@2/1", "a:pause", "a:stop"], Calls);
                break;
            case DirectorWrapMode.Hold:
                Assert.Equal(["a:prepare", "a:process@2/1"], Calls);
                break;
            case DirectorWrapMode.Loop:
                // The clip across the wrap is left and entered again.
                Assert.Equal(["a:pause", "a:play", "a:prepare", "a:process@0.5/1"], Calls);
                break;
        }
    }

    [Fact]
    public void AnEvaluationPausesBeforeItPlaysPreparesBeforeItProcessesAndStepsOverShortClips()
    {
        var (asset, _) = Sequence(10, ("a", 0, 1), ("blink", 1.1, 0.1), ("b", 1.5, 2), ("c", 1.5, 2));
        SequenceDirector director = Director(asset);
        director.TimeUpdateMode = DirectorUpdateMode.Manual;
        director.Play();
        director.Graph.Evaluate(0.5);
        Calls.Clear();
        // Moves from 0.5 to 1.75. The clip blink, from 1.1 to 1.2, lies wholly inside the step and
        // gets no call, while b and c began at 1.5 and are processed at local time 0.25. Each
        // phase runs over all clips before the next phase begins.
        director.Graph.Evaluate(1.25);
        Assert.Equal(["a:pause", "b:play", "c:play", "b:prepare", "c:prepare", "b:process@0.25/1.25", "c:process@0.25/1.25"], Calls);
    }

    [Fact]
    public void EvaluatingAPausedDirectorBuildsTheGraphWithoutPlayingIt()
    {
        var (asset, _) = Sequence(10, ("a", 0, 5));
        SequenceDirector director = Director(asset);
        director.Time = 2;
        // With no graph yet, Evaluate builds one and samples time 2 with a step of 0. The clip is
        // prepared and processed but gets no play call, and later frames do not move the time.
        director.Evaluate();
        Assert.Equal(["a:start", "a:prepare", "a:process@2/0"], Calls);
        Assert.True(director.Graph.IsValid);
        Assert.False(director.Graph.IsPlaying);
        _world.Host.StepFrames(3);
        Assert.Equal(2, director.Time);
    }

    [Fact]
    public void AThrowingClipIsLoggedAndTheEvaluationGoesOn()
    {
        var (asset, clips) = Sequence(10, ("bad", 0, 5), ("good", 0, 5));
        // The action runs before the call is recorded, so the failed call leaves no entry; its
        // exception is found among the world's errors, and the clip after it is still processed.
        clips[0].Actions["process"] = () => throw new InvalidOperationException("from the clip");
        SequenceDirector director = Director(asset);
        director.Play();
        _world.Host.StepFrame();
        Assert.Contains("good:process@0/0", Calls);
        Assert.Contains(_world.Errors, e => e.Message.Contains("from the clip"));
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("destroy")]
    public void ADirectorStoppedOrDestroyedInItsOwnCallbackEndsTheEvaluation(string how)
    {
        var (asset, clips) = Sequence(10, ("a", 0, 5), ("b", 0, 5));
        SequenceDirector director = Director(asset);
        // The action ends the director while clip a is being prepared. The pause and stop calls
        // are recorded inside it, so "a:prepare" comes last, and b is neither prepared nor
        // processed. The second frame must add nothing.
        clips[0].Actions["prepare"] = how == "stop" ? director.Stop : () => EngineObject.DestroyImmediate(director.SceneObject);
        director.Play();
        _world.Host.StepFrame();
        _world.Host.StepFrame();
        Assert.Equal(["a:start", "b:start", "a:play", "b:play", "a:pause", "b:pause", "a:stop", "b:stop", "a:prepare"], Calls);
        Assert.Empty(_world.Exceptions);
        Assert.False(director.Graph.IsValid);
    }

    [Fact]
    public void ADisabledDirectorIsLeftAloneAndADestroyedOneStops()
    {
        var (asset, _) = Sequence(10, ("a", 0, 10));
        SequenceDirector director = Director(asset);
        director.Play();
        _world.Host.StepFrames(3, 0.5f);
        // Disabling freezes the time but leaves the graph playing. Once enabled, the director goes
        // on from 1 to 1.5 and does not catch up on the frames it missed.
        director.Enabled = false;
        _world.Host.StepFrames(3, 0.5f);
        Assert.Equal(1.0, director.Time, 6);
        Assert.True(director.Graph.IsPlaying);
        director.Enabled = true;
        _world.Host.StepFrame(0.5f);
        Assert.Equal(1.5, director.Time, 6);
        EngineObject.Destroy(director.SceneObject);
        // Destroy, unlike DestroyImmediate, is given a frame to take effect before the stop call
        // is counted.
        _world.Host.StepFrame();
        Assert.Equal(1, Calls.Count(c => c == "a:stop"));
    }
}
