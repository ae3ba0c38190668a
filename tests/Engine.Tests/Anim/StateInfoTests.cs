/*
 * Checks that animator state and plain clip playback advance with the stepped game clock. Both
 * tests start a clip by name, step a known number of seconds and compare the reported progress
 * with the clip's length.
 */
using Engine.Tests.World;

namespace Engine.Tests.Anim;

public class StateInfoTests : IDisposable
{
    private readonly EngineWorld _world = new();

    [Fact]
    public void TheCurrentStateInfoFollowsTheAnimatorOnTheClock()
    {
        var controller = new AnimatorController("c", [new AnimatorClip("spin", 2f)], [new AnimatorState("idle", ""), new AnimatorState("spin", "spin")]);
        var animator = new SceneObject("a").AddComponent<Animator>();
        // Without a controller the query returns the default struct and does not throw.
        Assert.Equal(default, animator.GetCurrentAnimatorStateInfo(0));
        animator.Controller = controller;
        animator.Play("spin");
        // Two frames of 0.5 s are one second of a two-second clip, so the normalized time is 0.5.
        _world.Host.StepFrames(2, 0.5f);

        AnimatorStateInfo info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("spin"), info.ShortNameHash);
        Assert.Equal(0.5f, info.NormalizedTime, 4);
        Assert.Equal(2f, info.Length);
        Assert.True(info.IsName("spin"));
        Assert.False(info.IsName("idle"));
        // Any layer answers the one layer.
        Assert.Equal(info.ShortNameHash, animator.GetCurrentAnimatorStateInfo(3).ShortNameHash);
    }

    [Fact]
    public void APlainClipPlaysItsLengthOnGameTimeAndLoopsWhenAsked()
    {
        var anim = new SceneObject("a").AddComponent<LegacyAnimation>();
        anim.clipNames = ["play", "idle"];
        anim.clipLength = 1f;
        // An unknown clip name is reported by the return value and starts nothing.
        Assert.False(anim.Play("missing"));
        Assert.False(anim.IsPlaying);
        Assert.True(anim.Play("play"));
        _world.Host.StepFrames(3, 0.25f);
        Assert.True(anim.IsPlaying);
        // Five frames make 1.25 s, past the 1 s length, so playback stops, but the clip's name
        // stays readable.
        _world.Host.StepFrames(2, 0.25f);
        Assert.False(anim.IsPlaying);
        Assert.Equal("play", anim.CurrentClip);

        anim.loop = true;
        anim.Play("idle");
        // Play starts from zero again, and 1.25 s of a looping 1 s clip wraps to 0.25.
        _world.Host.StepFrames(5, 0.25f);
        Assert.True(anim.IsPlaying);
        Assert.Equal(0.25f, anim.Time, 4);
    }

    public void Dispose() => _world.Dispose();
}
