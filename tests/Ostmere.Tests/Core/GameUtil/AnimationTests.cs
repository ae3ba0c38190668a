/*
 * Checks the GameUtil helpers that play, stop, find and measure animators, and those that play,
 * stop and re-layer particle systems. Tests build small object trees with one inactive child, call
 * a helper on the root, and check that active objects changed while the inactive one did not.
 * Missing objects must be tolerated, and failed length lookups are checked through the engine
 * lines the world records.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.GameUtil;

using GameUtil = global::GameUtil;

public sealed class AnimationTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.GameUtil);

    /// <summary>
    /// Gives a new controller on each call, with two clips of different lengths, so a lookup that
    /// picks the wrong clip is noticed.
    /// </summary>
    private static AnimatorController Controller() => new(
        "hero.controller",
        [new AnimatorClip("Idle", 1f), new AnimatorClip("Jump", 0.5f)],
        [new AnimatorState("Idle", "Idle"), new AnimatorState("Jump", "Jump")]);

    [Fact]
    public void PlayAnimatorPlaysTheFirstAnimatorOfActiveObjects()
    {
        var hero = new SceneObject("hero");
        // The inactive child is added first, so a search that did not skip inactive objects would
        // pick this animator instead of the one on "body".
        var hiddenAnimator = GameUtilHelpers.Child(hero, "hidden", active: false).AddComponent<Animator>();
        hiddenAnimator.Controller = Controller();
        var body = GameUtilHelpers.Child(hero, "body");
        var animator = body.AddComponent<Animator>();
        animator.Controller = Controller();
        GameUtilHelpers.Child(hero, "later").AddComponent<Animator>().Controller = Controller();
        // Disabled beforehand, so the check after the call proves that PlayAnimator enables it.
        animator.Enabled = false;
        _world.Host.StepFrames(10);

        GameUtil.PlayAnimator(hero, "Jump");
        Assert.True(animator.Enabled);
        Assert.Equal("Jump", animator.CurrentStateName);
        // No frame has run since the call, so the state must stand at its very start.
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.Null(hiddenAnimator.CurrentStateName);

        GameUtil.StopAnimator(hero);
        Assert.False(animator.Enabled);
        // An object without an animator, and null, must both pass without an exception.
        GameUtil.PlayAnimator(new SceneObject("plain"), "Jump");
        GameUtil.StopAnimator(null);
    }

    [Fact]
    public void AnimationLengthsComeFromTheControllersClips()
    {
        var animator = new SceneObject("hero").AddComponent<Animator>();
        animator.Controller = Controller();
        Assert.Equal(0.5f, GameUtil.getAnimLength(animator, "Jump"));
        Assert.Equal(1f, GameUtil.getAnimLength(animator, "Idle"));
        Assert.Empty(_world.GameUtil.EngineLines);
    }

    [Fact]
    public void AMissingAnimatorOrClipGivesZeroWithALine()
    {
        var animator = new SceneObject("hero").AddComponent<Animator>();
        Assert.Equal(0f, GameUtil.getAnimLength(animator, "Jump"));   // no controller yet
        animator.Controller = Controller();
        Assert.Equal(0f, GameUtil.getAnimLength(animator, "Run"));
        Assert.Equal(0f, GameUtil.getAnimLength(null, "Jump"));
        // One line per failed lookup, in call order. The first two carry the object's name and the
        // requested clip; the null animator has no name to give. They are recorded as plain lines,
        // not errors.
        Assert.Equal(["hero找不到名为:Jump的动画", "hero找不到名为:Run的动画", "试图获取动画长度 但是没有找到anim"], _world.GameUtil.EngineLines);
        Assert.Empty(_world.GameUtil.EngineErrors);
    }

    /// <summary>
    /// Builds a root with its own particle system, one two levels down under an object that has
    /// none, and one on an inactive child. Shown lists the two active ones, root first.
    /// </summary>
    private static (SceneObject Root, ParticleSystem[] Shown, ParticleSystem Hidden) Particles()
    {
        var root = new SceneObject("fx");
        var own = root.AddComponent<ParticleSystem>();
        var spark = GameUtilHelpers.Child(GameUtilHelpers.Child(root, "inner"), "spark").AddComponent<ParticleSystem>();
        var hidden = GameUtilHelpers.Child(root, "hidden", active: false).AddComponent<ParticleSystem>();
        return (root, [own, spark], hidden);
    }

    [Fact]
    public void ParticleSystemsOfActiveObjectsPlayAndStop()
    {
        var (root, shown, hidden) = Particles();
        // Stopped first, so that playing afterwards can come only from the helper.
        foreach (ParticleSystem ps in shown) ps.Stop();
        GameUtil.PlayParticleSystem(root);
        Assert.All(shown, ps => Assert.True(ps.IsPlaying));
        Assert.False(hidden.IsPlaying);

        // Started by hand, so that its still playing after the stop shows that inactive objects
        // are skipped in that direction too.
        hidden.Play();
        GameUtil.StopParticleSystem(root);
        Assert.All(shown, ps => Assert.False(ps.IsPlaying));
        Assert.True(hidden.IsPlaying);
        GameUtil.PlayParticleSystem(null);
        GameUtil.StopParticleSystem(null);
    }

    [Fact]
    public void SetParticleLayerMovesOnlyParticleObjects()
    {
        Layers.Register(12, "Effects");
        var (root, shown, hidden) = Particles();
        var drawn = GameUtilHelpers.Child(root, "drawn");
        drawn.AddComponent<QuadRenderer>();
        GameUtil.SetParticleLayer(root, "Effects");
        Assert.All(shown, ps => Assert.Equal(12, ps.SceneObject.Layer));
        Assert.Equal(0, hidden.SceneObject.Layer);
        Assert.Equal(0, drawn.Layer);
        // shown[1] is "spark", whose parent "inner" has no particle system. It keeps layer 0
        // although the helper went through it to reach the child.
        Assert.Equal(0, shown[1].Transform.Parent!.SceneObject.Layer);
    }

    [Fact]
    public void FindAndAddAnimators()
    {
        var hero = new SceneObject("hero");
        var body = GameUtilHelpers.Child(hero, "body");
        Animator added = GameUtil.GetOrAddAnimator(body)!;
        // The second call must find the animator added by the first and not add another.
        Assert.Same(added, GameUtil.GetOrAddAnimator(body));
        Assert.Same(added, GameUtil.FindChildAnimator(hero, "body"));
        Assert.Null(GameUtil.FindChildAnimator(hero, "head"));
    }

    public void Dispose() => _world.Dispose();
}
