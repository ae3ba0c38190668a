using System.Numerics;
using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game.Tests;

/// <summary>Press feedback in the sample views after the run: the shrinking buttons, the shared controller's clips, the mascot and "btnanim".</summary>
[Collection(SampleGameCollection.Name)]
public sealed class ButtonsDemoTests(SampleGameRun run)
{
    private const float Frame = 0.025f;

    [Fact]
    public void ButtonsShrinkPlayTheSharedClipsAndTheMascotPlaysInOrder()
    {
        Assert.Equal(0, run.Errors.Count);
        var host = new HeadlessHost();
        ViewManager views = ViewManager.Inst!;

        // Buttons bound by a script view and by the program's own demos got the listener.
        var login = (LuaView)views.GetView("LoginView")!;
        Assert.True(login.GO("btn_login")!.GetComponent<ClickAnimListener>()!.isActiveAnim);

        var demo = (LuaView)views.Open(ButtonsDemo.ViewName, null)!;
        Assert.NotNull(demo);
        host.StepFrames(2, Frame);

        SceneObject plain = demo.GO("btn_plain")!;
        ClickAnimListener listener = plain.GetComponent<ClickAnimListener>()!;
        listener.OnPointerDown(null);
        host.StepFrames(8, Frame);
        Assert.Equal(0.95f, plain.Transform.LocalScale.X, 4);
        listener.OnPointerUp(null);
        host.StepFrames(8, Frame);
        Assert.Equal(1f, plain.Transform.LocalScale.X, 4);

        // The three animated buttons share the controller loaded once; two play overrides of it.
        AnimatorController Controller(string name) => demo.GO(name)!.GetComponent<Animator>()!.Controller!;
        AnimatorController common = Controller("btn_pressed");
        Assert.IsNotType<AnimatorOverrideController>(common);
        foreach (string name in new[] { "btn_bounce", "btn_wobble" })
        {
            var over = Assert.IsType<AnimatorOverrideController>(Controller(name));
            Assert.Same(common, over.RuntimeAnimatorController);
            Assert.Equal(BtnAnim.ANIMANME, over.Name);
            Assert.False(demo.GO(name)!.GetComponent<ClickAnimListener>()!.isActiveAnim);
        }

        // A press plays the clip: "BtnPressed" dips to 0.9 at 0.075 s, "BtnWobble" turns the button.
        SceneObject pressed = demo.GO("btn_pressed")!, wobble = demo.GO("btn_wobble")!;
        pressed.GetComponent<Button>()!.OnPointerDown(null);
        wobble.GetComponent<Button>()!.OnPointerDown(null);
        host.StepFrames(3, Frame);
        Assert.Equal(0.9f, pressed.Transform.LocalScale.X, 3);
        Assert.NotEqual(0f, wobble.Transform.LocalEulerAngles.Z);
        pressed.GetComponent<Button>()!.OnPointerUp(null);
        wobble.GetComponent<Button>()!.OnPointerUp(null);
        host.StepFrames(20, Frame);
        Assert.Equal(1f, pressed.Transform.LocalScale.X, 3);

        // The mascot plays A, B, C, A on clicks.
        TouchPlayAnim mascot = demo.GO("Mascot")!.GetComponent<TouchPlayAnim>()!;
        var played = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            mascot.OnPointerClick(null);
            played.Add(mascot.anim!.CurrentStateName);
        }
        Assert.Equal(["A", "B", "C", "A"], played);

        // "btnanim off" switches the open views' listeners, leaving the animated buttons alone.
        string off = (string)ScreenConsole.doCmd("btnanim", ["btnanim", "off"])!;
        Assert.StartsWith("btnanim: off for ", off);
        Assert.False(listener.isActiveAnim);
        listener.OnPointerDown(null);
        host.StepFrames(8, Frame);
        Assert.Equal(1f, plain.Transform.LocalScale.X);
        ScreenConsole.doCmd("btnanim", ["btnanim", "on"]);
        Assert.True(listener.isActiveAnim);
        Assert.False(demo.GO("btn_bounce")!.GetComponent<ClickAnimListener>()!.isActiveAnim);
        Assert.Equal("usage: btnanim on|off", ScreenConsole.doCmd("btnanim", ["btnanim"]));

        views.Close(ButtonsDemo.ViewName);
        Assert.Equal(0, run.Errors.Count);
    }
}
