/*
 * Checks how an Animator chooses its state and advances through the state's clip. Make builds an
 * object with the controller from Controller(), and the tests then call Play, SetTrigger or the
 * property setters and move time on with _world.Host.StepFrames. The expected time is normalised:
 * seconds stepped, times speed and time scale, divided by the clip length. Warnings are read back
 * from _world.Logged, so calls that cannot be carried out are judged by their log entry and by the
 * state staying put.
 */
using Engine.Tests.World;

namespace Engine.Tests.Anim;

public sealed class AnimatorTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>"idle" (2 s clip, the default), "run" (0.5 s), "pose" (no clip).</summary>
    private static AnimatorController Controller() => new("hero",
        [new AnimatorClip("idle_clip", 2f), new AnimatorClip("run_clip", 0.5f)],
        [new AnimatorState("walk", "run_clip"), new AnimatorState("idle", "idle_clip"), new AnimatorState("pose", "")],
        defaultState: "idle");

    /// <summary>
    /// With enabled false it is the object that is made inactive, not the component, and this
    /// happens before the Animator is added, so the Animator is never live in between.
    /// </summary>
    private static Animator Make(bool enabled = true)
    {
        var so = new SceneObject("hero");
        if (!enabled) so.SetActive(false);
        var animator = so.AddComponent<Animator>();
        animator.Controller = Controller();
        return animator;
    }

    [Fact]
    public void ATriggerPlaysTheStateOfItsNameOrStaysSetUntilReset()
    {
        Animator animator = Make();
        // Half a second into "idle" the time is 0.25, so the 0 asserted after the trigger shows
        // that the new state starts from its beginning.
        _world.Host.StepFrames(15, 1f / 30f);
        animator.SetTrigger("walk");
        Assert.Equal("walk", animator.CurrentStateName);
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.False(animator.IsTriggerSet("walk")); // used up by the state it played

        // No state is called "Pressed", so nothing uses the trigger up: it stays set, and the
        // current state carries on, until ResetTrigger.
        animator.SetTrigger("Pressed");
        Assert.Equal("walk", animator.CurrentStateName);
        Assert.True(animator.IsTriggerSet("Pressed"));
        animator.ResetTrigger("Pressed");
        Assert.False(animator.IsTriggerSet("Pressed"));

        animator.SetTrigger(Animator.StringToHash("pose"));
        Assert.Equal("pose", animator.CurrentStateName);
        Assert.Empty(_world.Logged);
    }

    [Fact]
    public void ALiveAnimatorEntersTheDefaultStateAndAdvancesThroughItsClipPastOne()
    {
        Animator animator = Make();
        // "idle" is listed second in the controller, so this shows that the named default state
        // wins over the first one. No frame has been stepped yet.
        Assert.Equal("idle", animator.CurrentStateName);
        Assert.Equal(Animator.StringToHash("idle"), animator.CurrentStateHash);
        Assert.Equal(0f, animator.NormalizedTime);

        _world.Host.StepFrames(30, 1f / 30f);
        Assert.Equal(0.5f, animator.NormalizedTime, 3);
        // In total 3.5 s of a 2 s clip have passed, giving 1.75: the time counts on past 1 and
        // does not wrap.
        _world.Host.StepFrames(75, 1f / 30f);
        Assert.Equal(1.75f, animator.NormalizedTime, 3);

        // Game time, not real time.
        Engine.Loop.Time.TimeScale = 0.5f;
        // One second of frames at half scale is 0.5 s, or 0.25 of the clip, which takes 1.75 to 2.
        _world.Host.StepFrames(30, 1f / 30f);
        Assert.Equal(2f, animator.NormalizedTime, 3);
    }

    [Fact]
    public void AnAnimatorMadeInactiveWaitsForTheDefaultStateUntilItGoesLive()
    {
        Animator animator = Make(enabled: false);
        Assert.Null(animator.CurrentStateName);
        Assert.Equal(0, animator.CurrentStateHash);
        // Activation enters the default state at once, without a frame step.
        animator.SceneObject.SetActive(true);
        Assert.Equal("idle", animator.CurrentStateName);
    }

    [Fact]
    public void PlayByNameOrHashSetsTheStateAndTimeAndTheSpeedScalesIt()
    {
        Animator animator = Make();
        animator.Play("walk", 0, 0.25f);
        Assert.Equal("walk", animator.CurrentStateName);
        Assert.Equal(0.25f, animator.NormalizedTime);
        animator.Speed = 2f;
        _world.Host.StepFrames(6, 0.025f);
        // The 0.15 s stepped counts double at speed 2, so 0.3 s of a 0.5 s clip adds 0.6 to the
        // starting 0.25.
        Assert.Equal(0.25f + 6 * 0.025f * 2f / 0.5f, animator.NormalizedTime, 3);

        animator.Speed = 0f;
        _world.Host.StepFrames(10);
        Assert.Equal(0.85f, animator.NormalizedTime, 3);

        animator.Speed = 1f;
        // Without a time argument the state starts at 0, and layer 3 is accepted without a warning
        // although the controller defines no layers.
        animator.Play(Animator.StringToHash("idle"), layer: 3);
        Assert.Equal("idle", animator.CurrentStateName);
        Assert.Equal(0f, animator.NormalizedTime);

        // A state without a clip holds its time.
        animator.Play("pose", 0, 0.4f);
        _world.Host.StepFrames(5);
        Assert.Equal(0.4f, animator.NormalizedTime);
        Assert.DoesNotContain(_world.Logged, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void DisablingHoldsTheAnimatorAndEnablingResumesWhereItWas()
    {
        Animator animator = Make();
        animator.Play("walk");
        _world.Host.StepFrames(5, 0.05f);
        Assert.Equal(0.5f, animator.NormalizedTime, 3);
        animator.Enabled = false;
        _world.Host.StepFrames(20, 0.05f);
        Assert.Equal(0.5f, animator.NormalizedTime, 3);
        // Enabling neither returns to the default state nor catches up on the 20 frames missed:
        // the next frame adds 0.05 / 0.5 = 0.1 to the held 0.5.
        animator.Enabled = true;
        Assert.Equal("walk", animator.CurrentStateName);
        _world.Host.StepFrames(1, 0.05f);
        Assert.Equal(0.6f, animator.NormalizedTime, 3);
    }

    [Fact]
    public void AnUnknownStateIsWarnedAboutAndChangesNothing()
    {
        Animator animator = Make();
        animator.Play("walk", 0, 0.3f);
        animator.Play("fly");
        animator.Play(Animator.StringToHash("fly"), 0, 0.9f);
        Assert.Equal("walk", animator.CurrentStateName);
        Assert.Equal(0.3f, animator.NormalizedTime);
        var warnings = _world.Logged.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("fly", warnings[0]);

        // An Animator without a controller has no states at all, so Play warns here too and brings
        // the count to three.
        var bare = new SceneObject("bare").AddComponent<Animator>();
        bare.Play("idle");
        Assert.Null(bare.CurrentStateName);
        Assert.Equal(3, _world.Logged.Count(l => l.Type == LogType.Warning));
    }

    [Fact]
    public void ChangingTheControllerStartsOverInItsDefaultState()
    {
        Animator animator = Make();
        animator.Play("walk", 0, 0.5f);
        // No default state is given here, so the first state in the list takes that role.
        animator.Controller = new AnimatorController("other", [new AnimatorClip("c", 1f)], [new AnimatorState("first", "c")]);
        Assert.Equal("first", animator.CurrentStateName);
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.Equal(1f, animator.GetClipLength("c"));
        // Clip lengths come from the current controller; a name it does not know gives 0.
        Assert.Equal(0f, animator.GetClipLength("idle_clip"));
        animator.Controller = null;
        Assert.Null(animator.CurrentStateName);
    }

    /// <summary>
    /// The expected values lie above int.MaxValue, so the cast keeps their bits and yields negative
    /// hashes.
    /// </summary>
    [Theory]
    [InlineData("", 2166136261u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    public void StateHashesAreFnv1aOfTheName(string name, uint expected)
    {
        // Single-byte characters hash as their bytes, so the published FNV-1a values apply.
        Assert.Equal(unchecked((int)expected), Animator.StringToHash(name));
        Assert.NotEqual(Animator.StringToHash("idle"), Animator.StringToHash("Idle"));
    }

    public void Dispose() => _world.Dispose();
}
