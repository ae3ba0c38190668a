/*
 * Checks that clips write their curves into scene objects, that an override controller swaps clips
 * without touching its base, and that curves survive a bundle. Controller() supplies the clips and
 * states, Make builds the object tree their paths refer to, and StepFrames then advances the clock
 * by Frame per step. Each expected value is therefore the curve read at frames × 0.05 s. Tests
 * that build a smaller tree by hand do so to leave out the child or the canvas group that a curve
 * aims at.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Anim;

/// <summary>Clips that move their objects, and controllers that replace clips, under the manual clock in frames of 1/20 s (exact steps of 0.05).</summary>
public sealed class ClipCurveTests : IDisposable
{
    private readonly EngineWorld _world = new();

    private const float Frame = 0.05f;

    /// <summary>
    /// Only the wrap after the last key can be chosen, which suffices because clips here play
    /// forwards from their start. A looping clip needs WrapMode.Loop on the curve itself.
    /// </summary>
    private static AnimationCurve Line(float t0, float v0, float t1, float v1, WrapMode post = WrapMode.Clamp)
    {
        AnimationCurve c = AnimationCurve.Linear(t0, v0, t1, v1);
        c.PostWrapMode = post;
        return c;
    }

    /// <summary>
    /// "Idle" plays nothing; "Move" (1 s) moves the object's X from 0 to 10, its child "arm/hand"'s
    /// scale Y from 1 to 3, the child's Z rotation from 0 to 90, and the object's canvas group alpha
    /// from 1 to 0; "Spin" (0.5 s) loops the Z rotation 0 to 180.
    /// </summary>
    private static AnimatorController Controller() => new("mover",
        [
            new AnimatorClip("move", 1f,
            [
                new ClipCurve("", ClipProperty.PositionX, Line(0, 0, 1, 10)),
                new ClipCurve("arm/hand", ClipProperty.ScaleY, Line(0, 1, 1, 3)),
                new ClipCurve("arm/hand", ClipProperty.RotationZ, Line(0, 0, 1, 90)),
                new ClipCurve("", ClipProperty.Alpha, Line(0, 1, 1, 0)),
            ]),
            new AnimatorClip("spin", 0.5f, [new ClipCurve("", ClipProperty.RotationZ, Line(0, 0, 0.5f, 180, WrapMode.Loop))]),
        ],
        [new AnimatorState("Idle", ""), new AnimatorState("Move", "move"), new AnimatorState("Spin", "spin")]);

    /// <summary>
    /// Group sits on Root, since the alpha curve has an empty path, which means the animator's own
    /// object.
    /// </summary>
    private sealed record Rig(SceneObject Root, Transform Hand, CanvasGroup Group, Animator Animator);

    private static Rig Make()
    {
        var root = new SceneObject("mover");
        var arm = new SceneObject("arm");
        // The path "arm/hand" starts below the animator's object, so the names and nesting here
        // must match it, and the root's own name is not part of it.
        arm.Transform.SetParent(root.Transform, false);
        var hand = new SceneObject("hand");
        hand.Transform.SetParent(arm.Transform, false);
        CanvasGroup group = root.AddComponent<CanvasGroup>();
        // A start away from zero makes writes visible: X must be replaced by the clip while Y and
        // Z keep 7 and 9.
        root.Transform.LocalPosition = new Vector3(5, 7, 9);
        Animator animator = root.AddComponent<Animator>();
        animator.Controller = Controller();
        return new Rig(root, hand.Transform, group, animator);
    }

    /// <summary>
    /// Two frames are 0.1 s, so X = 10 × 0.1 = 1, scale Y = 1 + 2 × 0.1 = 1.2, the angle is 90 ×
    /// 0.1 = 9 and alpha is 1 - 0.1 = 0.9.
    /// </summary>
    [Theory]
    [InlineData(2, 1f, 1.2f, 9f, 0.9f)]
    [InlineData(10, 5f, 2f, 45f, 0.5f)]
    [InlineData(20, 10f, 3f, 90f, 0f)]
    // Past the end the clamped curves keep their last values.
    [InlineData(30, 10f, 3f, 90f, 0f)]
    public void ThePlayingClipWritesItsCurvesIntoTheObjectsItNames(int frames, float x, float handScaleY, float handAngle, float alpha)
    {
        Rig rig = Make();
        rig.Animator.Play("Move");
        _world.Host.StepFrames(frames, Frame);

        Vector3 p = rig.Root.Transform.LocalPosition;
        Assert.Equal(x, p.X, 3);
        // What the clip does not animate stays as it was.
        Assert.Equal((7f, 9f), (p.Y, p.Z));
        Assert.Equal(handScaleY, rig.Hand.LocalScale.Y, 3);
        Assert.Equal((1f, 1f), (rig.Hand.LocalScale.X, rig.Hand.LocalScale.Z));
        Assert.Equal(handAngle, rig.Hand.LocalEulerAngles.Z, 2);
        Assert.Equal(alpha, rig.Group.Alpha, 3);
        Assert.Empty(_world.Logged);
    }

    [Fact]
    public void AStateWithoutCurvesWritesNothingAndAFinishedClampedClipLetsGo()
    {
        Rig rig = Make();
        // The first state, "Idle", is current and has no clip, so the start values must still be
        // there after these frames.
        _world.Host.StepFrames(5, Frame);
        Assert.Equal(new Vector3(5, 7, 9), rig.Root.Transform.LocalPosition);
        Assert.Equal(1f, rig.Group.Alpha);

        rig.Animator.Play("Move");
        // This is 1.25 s of a 1 s clip, so the end values have been written and the clip is over
        // before the position is changed from outside.
        _world.Host.StepFrames(25, Frame);
        // Moved by something else after the clip ended: the animator does not pull it back.
        rig.Root.Transform.LocalPosition = new Vector3(-1, 0, 0);
        _world.Host.StepFrames(5, Frame);
        Assert.Equal(-1f, rig.Root.Transform.LocalPosition.X);

        // Entering the state again plays it again.
        rig.Animator.Play("Move", 0, 0.5f);
        // Play starts at 0.5 and this frame adds 0.05, so X is 10 × 0.55 = 5.5.
        _world.Host.StepFrames(1, Frame);
        Assert.Equal(5.5f, rig.Root.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ALoopingCurveRepeatsAndIsWrittenEveryFrame()
    {
        Rig rig = Make();
        rig.Animator.Play("Spin");
        _world.Host.StepFrames(15, Frame); // 0.75 s: half way through the second loop
        // The curve turns 180 degrees in 0.5 s; at 0.75 s it is 0.25 s into its second pass, which
        // gives 90.
        Assert.Equal(90f, rig.Root.Transform.LocalEulerAngles.Z, 2);
        rig.Root.Transform.LocalEulerAngles = Vector3.Zero;
        // Unlike a finished clamped clip, a looping one has no end, so the outside change is
        // overwritten on the next frame: 0.8 s is 0.3 s into the pass, or 108 degrees.
        _world.Host.StepFrames(1, Frame);
        Assert.Equal(108f, rig.Root.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void ACurveOnAMissingChildWaitsForItAndAMissingCanvasGroupIsSkipped()
    {
        var root = new SceneObject("bare");
        Animator animator = root.AddComponent<Animator>();
        animator.Controller = Controller();
        animator.Play("Move");
        // With the child and the canvas group absent, the remaining curve still runs: X is 10 ×
        // 0.2 = 2.
        _world.Host.StepFrames(4, Frame);
        Assert.Equal(2f, root.Transform.LocalPosition.X, 3);

        var arm = new SceneObject("arm");
        arm.Transform.SetParent(root.Transform, false);
        var hand = new SceneObject("hand");
        hand.Transform.SetParent(arm.Transform, false);
        // The child is found although it appeared while the clip was playing, and it joins at the
        // clip's current time: at 0.25 s the scale is 1 + 2 × 0.25 = 1.5, not a fresh start from
        // 1.
        _world.Host.StepFrames(1, Frame);
        Assert.Equal(1.5f, hand.Transform.LocalScale.Y, 3);
        Assert.Empty(_world.Logged);
    }

    [Fact]
    public void AnOverrideControllerPlaysTheBaseStatesWithTheReplacedClipsAndKeepsTheBaseName()
    {
        AnimatorController basis = Controller();
        var over = new AnimatorOverrideController(basis);
        Assert.Equal("mover", over.Name);
        Assert.Same(basis, over.RuntimeAnimatorController);
        Assert.Equal(basis.Clips, over.Clips);

        var grow = new AnimatorClip("grow", 2f, [new ClipCurve("", ClipProperty.ScaleX, Line(0, 1, 2, 5))]);
        // The indexer takes the name of a base clip ("move"), while FindState and LengthOf take
        // the name of a state ("Move").
        over["move"] = grow;
        Assert.Equal(1, over.OverridesCount);
        Assert.Equal("grow", over.FindState("Move")!.Value.Clip);
        Assert.Equal(2f, over.LengthOf("Move"));
        // The replacement takes the position of the clip it replaces, so the order of the list is
        // kept.
        Assert.Equal(["grow", "spin"], over.Clips.Select(c => c.Name));
        // The base is untouched.
        Assert.Equal("move", basis.FindState("Move")!.Value.Clip);

        var so = new SceneObject("o");
        Animator animator = so.AddComponent<Animator>();
        animator.Controller = over;
        animator.Play("Move");
        _world.Host.StepFrames(10, Frame);
        // At 0.5 s of 2 s the scale has gone a quarter of the way from 1 to 5. X staying at 0
        // shows that the replaced clip's own curves do not run.
        Assert.Equal(2f, so.Transform.LocalScale.X, 3);
        Assert.Equal(0f, so.Transform.LocalPosition.X);

        // A replacement by another clip of the base stands in its place once.
        over["move"] = basis.FindClip("spin");
        Assert.Equal(["spin"], over.Clips.Select(c => c.Name));
        Assert.Equal("spin", over.FindState("Move")!.Value.Clip);
        Assert.Equal("spin", over.FindState("Spin")!.Value.Clip);

        // Assigning null removes the override and brings the base clip back.
        over["move"] = null;
        Assert.Equal(0, over.OverridesCount);
        Assert.Equal(basis.Clips, over.Clips);
        Assert.Equal("move", over.FindState("Move")!.Value.Clip);

        // A name that is not a clip of the base is refused, and so is a replacement with a
        // negative length, even under a valid name.
        Assert.Throws<ArgumentException>(() => over["fly"] = grow);
        Assert.Throws<ArgumentException>(() => over["move"] = new AnimatorClip("bad", -1f));
    }

    [Fact]
    public void CurvesSurviveTheBundleAndAControllerWithoutThemKeepsItsOldBytes()
    {
        var w = new BundleWriter("anim");
        w.AddAnimatorController(Controller());
        var plain = new AnimatorController("plain", [new AnimatorClip("idle", 1f)], [new AnimatorState("Idle", "idle")]);
        w.AddAnimatorController(plain);
        Bundle b = Bundle.OpenBytes(w.ToBytes())!;

        // A failed load returns null, so the logged messages are put into the exception to show
        // the cause.
        AnimatorController loaded = b.Load<AnimatorController>("mover") ?? throw new Xunit.Sdk.XunitException(string.Join("\n", _world.Logged.Select(l => l.Message)));
        AnimatorClip move = loaded.FindClip("move")!.Value;
        Assert.Equal(4, move.Curves!.Count);
        Assert.Equal(["", "arm/hand", "arm/hand", ""], move.Curves.Select(c => c.Path));
        Assert.Equal([ClipProperty.PositionX, ClipProperty.ScaleY, ClipProperty.RotationZ, ClipProperty.Alpha], move.Curves.Select(c => c.Property));
        AnimationCurve spin = loaded.FindClip("spin")!.Value.Curves![0].Curve;
        Assert.Equal(WrapMode.Loop, spin.PostWrapMode);
        Assert.Equal(Controller().FindClip("spin")!.Value.Curves![0].Curve.Keys, spin.Keys);
        // No tolerance is given: a curve read back from the bundle must evaluate to exactly the
        // same number as a freshly built one.
        Assert.Equal(Controller().FindClip("move")!.Value.Curves![1].Curve.Evaluate(0.3f), move.Curves[1].Curve.Evaluate(0.3f));

        // Nothing animated: the clip count, clips, state count, states and default state only.
        Assert.Equal(new AnimatorClip("idle", 1f), b.Load<AnimatorController>("plain")!.Clips[0]);
        // The expected bytes are written by hand in the order of the format, so even one extra
        // marker for "no curves" would fail. The last string is the default state, which is "Idle"
        // because the first state is used when none is named.
        var expected = new WireWriter();
        expected.VarUInt(1); expected.String("idle"); expected.Single(1f);
        expected.VarUInt(1); expected.String("Idle"); expected.String("idle");
        expected.String("Idle");
        Assert.Equal(expected.ToArray(), AssetCodecs.EncodeAnimator(plain));
    }

    public void Dispose() => _world.Dispose();
}
