/*
 * Checks how GameUtil gives a button its press animation. SetBtnAnim puts an animator with the
 * shared controller on the object, and for an animation other than the standard press it uses an
 * override controller in which that clip takes the pressed clip's place. The controller comes from
 * a bundle, so those tests package it and start the loader first. The ByAction and IsActive
 * helpers work through a ClickAnimListener instead and need no bundle content.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.Assets.BundleLoading;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.GameUtil;

using GameUtil = global::GameUtil;

public sealed class ButtonAnimationTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    /// <summary>The common button controller, packaged in the "buttons" bundle.</summary>
    private void CommonController()
    {
        BundleWriter buttons = _world.Loader.Content.Bundle("buttons");
        // "BtnShake" is a clip that no state plays, so a button can show it only when it takes
        // over the "Pressed" state.
        buttons.AddAnimatorController(new AnimatorController(BtnAnim.ANIMANME,
            [new AnimatorClip("BtnNormal", 1f), new AnimatorClip(BtnAnim.PRESS, 0.2f), new AnimatorClip("BtnShake", 0.3f)],
            [new AnimatorState("Normal", "BtnNormal"), new AnimatorState("Pressed", BtnAnim.PRESS)]));
        _world.Loader.Content.IndexOnly(BtnAnim.ANIMANME, "buttons");
    }

    [Fact]
    public void ThePressedAnimationGetsTheCommonController()
    {
        CommonController();
        _world.Loader.Start();
        var button = new SceneObject("button");
        GameUtil.SetBtnAnim(button, BtnAnim.PRESS);
        AnimatorController controller = button.GetComponent<Animator>()!.Controller!;
        Assert.Equal(BtnAnim.ANIMANME, controller.Name);
        // The requested clip is the one the controller already plays when pressed, so no override
        // is made.
        Assert.IsNotType<AnimatorOverrideController>(controller);
        Assert.Equal(0.2f, controller.FindClip(BtnAnim.PRESS)!.Value.Length);
        // The button is added, and shows its states through the animator.
        Assert.Equal(SelectableTransition.Animation, button.GetComponent<Button>()!.Transition);
    }

    [Fact]
    public void AnotherAnimationTakesThePressedClipsPlaceAndIsMadeOnce()
    {
        CommonController();
        _world.Loader.Start();
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        GameUtil.SetBtnAnim(first, "BtnShake");
        GameUtil.SetBtnAnim(second, "BtnShake");
        AnimatorController shake = first.GetComponent<Animator>()!.Controller!;
        // Both buttons asked for the same animation and must share one override controller.
        Assert.Same(shake, second.GetComponent<Animator>()!.Controller);
        Assert.IsType<AnimatorOverrideController>(shake);
        // The override keeps the shared controller's name, so the name alone does not tell the two
        // apart; the type does.
        Assert.Equal(BtnAnim.ANIMANME, shake.Name);
        // Loaded once, for the first button.
        Assert.Single(_world.Loader.RecordOf("buttons").ReferenceOwnerList);
        // The pressed clip is replaced, not joined: it can no longer be found, "Pressed" now plays
        // "BtnShake", and "Normal" is untouched.
        Assert.Null(shake.FindClip(BtnAnim.PRESS));
        Assert.Equal(0.3f, shake.FindClip("BtnShake")!.Value.Length);
        Assert.Equal("BtnShake", shake.FindState("Pressed")!.Value.Clip);
        Assert.Equal("BtnNormal", shake.FindState("Normal")!.Value.Clip);

        // A button on the common controller can switch to another animation.
        GameUtil.SetBtnAnim(first, BtnAnim.PRESS);
        Assert.Equal(BtnAnim.PRESS, first.GetComponent<Animator>()!.Controller!.FindState("Pressed")!.Value.Clip);
    }

    /// <summary>A common controller whose press shrinks the button to 0.9 and back over 0.15 s, and whose "BtnShake" turns it 10 degrees and back.</summary>
    private void MovingCommonController()
    {
        // Makes a curve that goes from rest to the given value at 0.075 s and back to rest at 0.15
        // s. Rest is 1 for the scale value 0.9 and 0 otherwise, so 0.9 gives 1, 0.9, 1 and 10
        // gives 0, 10, 0.
        static AnimationCurve There(float to) => new(new Keyframe(0f, to == 0.9f ? 1f : 0f), new Keyframe(0.075f, to), new Keyframe(0.15f, to == 0.9f ? 1f : 0f));
        BundleWriter buttons = _world.Loader.Content.Bundle("buttons");
        buttons.AddAnimatorController(new AnimatorController(BtnAnim.ANIMANME,
            [
                new AnimatorClip(BtnAnim.PRESS, 0.15f, [new ClipCurve("", ClipProperty.ScaleX, There(0.9f)), new ClipCurve("", ClipProperty.ScaleY, There(0.9f))]),
                new AnimatorClip("BtnShake", 0.15f, [new ClipCurve("", ClipProperty.RotationZ, There(10f))]),
            ],
            [new AnimatorState("Normal", ""), new AnimatorState("Pressed", BtnAnim.PRESS)]));
        _world.Loader.Content.IndexOnly(BtnAnim.ANIMANME, "buttons");
    }

    [Fact]
    public void APressedButtonPlaysItsAnimationThroughTheAnimator()
    {
        MovingCommonController();
        _world.Loader.Start();
        var plain = new SceneObject("plain");
        var shaken = new SceneObject("shaken");
        GameUtil.SetBtnAnim(plain, BtnAnim.PRESS);
        GameUtil.SetBtnAnim(shaken, "BtnShake");
        // One frame runs before the press, so the animators have been updated once while the
        // buttons are still up.
        _world.Host.StepFrames(1, 0.075f);

        plain.GetComponent<Button>()!.OnPointerDown(null);
        shaken.GetComponent<Button>()!.OnPointerDown(null);
        // One frame of 0.075 s after the press lands exactly on the middle key: scale 0.9 for the
        // plain button, 10 degrees for the shaken one.
        _world.Host.StepFrames(1, 0.075f);
        Assert.Equal(new Vector3(0.9f, 0.9f, 1f), plain.Transform.LocalScale);
        Assert.Equal(10f, shaken.Transform.LocalEulerAngles.Z, 3);
        // The shaken button does not shrink, so the replaced press clip is not playing along with
        // the new one.
        Assert.Equal(Vector3.One, shaken.Transform.LocalScale);
        // The second frame reaches 0.15 s, the last key, where both are back at rest.
        _world.Host.StepFrames(1, 0.075f);
        Assert.Equal(Vector3.One, plain.Transform.LocalScale);
        Assert.Equal(0f, shaken.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void AnAnimatorWithItsOwnControllerIsLeftAlone()
    {
        CommonController();
        _world.Loader.Start();
        var go = new SceneObject("custom");
        var animator = go.AddComponent<Animator>();
        // A controller unlike the shared one in name, clips and states, standing for a button with
        // custom animation.
        var own = new AnimatorController("Custom.controller", [new AnimatorClip("Wave", 1f)], [new AnimatorState("Wave", "Wave")]);
        animator.Controller = own;
        GameUtil.SetBtnAnim(go, "BtnShake");
        Assert.Same(own, animator.Controller);
        var animators = new List<Animator>();
        go.GetComponents(animators);
        // The helper must not add a second animator beside the existing one either.
        Assert.Single(animators);
    }

    [Fact]
    public void ByActionAddsOneListenerAndInitialisesItEachTime()
    {
        var button = new SceneObject("button");
        GameUtil.SetBtnAnimByAction(button);
        // Switched off between the two calls, so that finding it on afterwards shows the second
        // call initialised the same listener again.
        button.GetComponent<ClickAnimListener>()!.IsActiveAnim(false);
        GameUtil.SetBtnAnimByAction(button);
        var listeners = new List<ClickAnimListener>();
        button.GetComponents(listeners);
        Assert.True(Assert.Single(listeners).isActiveAnim);
        GameUtil.SetBtnAnimByAction(null);
    }

    [Fact]
    public void IsActiveReachesOnlyAnExistingListener()
    {
        var plain = new SceneObject("plain");
        // Setting the flag must not create a listener; only SetBtnAnimByAction does that in these
        // tests.
        GameUtil.SetBtnAnimIsActive(plain, false);
        Assert.Null(plain.GetComponent<ClickAnimListener>());

        var button = new SceneObject("button");
        GameUtil.SetBtnAnimByAction(button);
        var listener = button.GetComponent<ClickAnimListener>()!;
        GameUtil.SetBtnAnimIsActive(button, false);
        Assert.False(listener.isActiveAnim);
        GameUtil.SetBtnAnimIsActive(button, true);
        Assert.True(listener.isActiveAnim);
        // A null object is accepted silently.
        GameUtil.SetBtnAnimIsActive(null, true);
    }

    public void Dispose() => _world.Dispose();
}
