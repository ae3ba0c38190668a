/*
 * Checks two components that answer the pointer: a listener that shrinks a button while it is
 * pressed and grows it back on release, and a player that starts an animation state on each click,
 * in order or at random. Tests call the handlers directly and move time with Frames, so states
 * between the start and end of a tween can be examined. The listener's hooks, duration and size
 * are static: setting them reaches each listener, whichever object it sits on. What a listener
 * caches at the first press, its scale and in pivot mode its pivot and position, decides where the
 * release ends.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.Widget;

/// <summary>The press listener and the click player under the manual clock, in frames of a tenth of a second.</summary>
public sealed class PressFeedbackTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    /// <summary>
    /// At this step the usual 0.2 s tween is under way after one frame and finished after two; one
    /// of 0.4 s needs four.
    /// </summary>
    private const float Tenth = 0.1f;

    private void Frames(int count) => _world.Host.StepFrames(count, Tenth);

    private static ClickAnimListener Listener(Vector3 scale)
    {
        var go = new SceneObject("button");
        // Set before the listener is added, so the component meets the button at its final scale.
        go.Transform.LocalScale = scale;
        return go.AddComponent<ClickAnimListener>();
    }

    /// <summary>
    /// The second row tells "95 % of its own scale" from a fixed 0.95: X goes from 2 to 1.9 while Z
    /// goes from 1 to 0.95.
    /// </summary>
    public static TheoryData<Vector3> Scales => new() { Vector3.One, new Vector3(2f, 2f, 1f) };

    [Theory]
    [MemberData(nameof(Scales))]
    public void APressShrinksTheButtonTo95PercentIn02SecondsAndTheReleaseGrowsItBack(Vector3 before)
    {
        ClickAnimListener l = Listener(before);
        Transform t = l.Transform;

        l.OnPointerDown(null);
        Frames(1);
        // Only strictly between the two ends, with a small margin, so the check does not depend on
        // the easing curve.
        Assert.InRange(t.LocalScale.X, before.X * 0.95f + 1e-4f, before.X - 1e-4f);
        // isUp turns false when the shrinking has finished, not when the press arrives.
        Assert.True(l.isUp);
        Frames(1);
        Assert.Equal(before * 0.95f, t.LocalScale);
        Assert.False(l.isUp);
        Assert.Null(l.tween);

        Frames(3); // held: nothing moves
        Assert.Equal(before * 0.95f, t.LocalScale);

        l.OnPointerUp(null);
        Frames(1);
        Assert.InRange(t.LocalScale.X, before.X * 0.95f + 1e-4f, before.X - 1e-4f);
        Frames(1);
        Assert.Equal(before, t.LocalScale);
        Assert.True(l.isUp);
        // A finished tween is let go, so a non-null field means that one is running.
        Assert.Null(l.tween);
    }

    /// <summary>
    /// A button whose click destroys it (a close button, a guide's "Claim") takes its running press or
    /// release tween with it: nothing is left to be killed as a fault, with a warning, frames later.
    /// </summary>
    [Theory]
    [InlineData("the release", true)]
    [InlineData("the press", false)]
    public void AButtonDestroyedWhileItsTweenRunsTakesTheTweenWithIt(string during, bool released)
    {
        ClickAnimListener l = Listener(Vector3.One);
        l.OnPointerDown(null);
        // The release case first lets the press finish, so the tween running at the destruction is
        // the growing one; in the other case it is the shrinking one.
        if (released)
        {
            Frames(2);
            l.OnPointerUp(null);
        }
        // Guards the test itself: with no tween running, the missing warning would prove nothing.
        Assert.True(l.tween is not null, during + " runs no tween");
        EngineObject.Destroy(l.SceneObject);
        // Longer than the whole 0.2 s tween, so one left behind would have been updated, and
        // reported, by now.
        Frames(3);

        Assert.DoesNotContain(_world.ConsoleLines.Texts, line => line.Contains("Tween killed", StringComparison.Ordinal));
    }

    [Fact]
    public void APressDuringTheReleaseStartsAgainFromTheScaleBeforeTheFirstPress()
    {
        ClickAnimListener l = Listener(Vector3.One);
        Transform t = l.Transform;
        l.OnPointerDown(null);
        Frames(2);
        l.OnPointerUp(null);
        Frames(1); // half way back

        l.OnPointerDown(null);
        // No frame has passed since the press: the press itself puts the cached scale back before
        // it starts to shrink. Starting from a half-way scale of, say, 0.975 would end near 0.926
        // instead of 0.95.
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(Vector3.One, l.cacehScale);
        Frames(2);
        Assert.Equal(new Vector3(0.95f), t.LocalScale); // never 95 % of 95 %

        // A second press while the first is still shrinking ends at the same place.
        l.OnPointerUp(null);
        Frames(2);
        l.OnPointerDown(null);
        Frames(1);
        // There is no release between these two presses, so the second one meets a shrinking
        // tween.
        l.OnPointerDown(null);
        Frames(2);
        Assert.Equal(new Vector3(0.95f), t.LocalScale);
        l.OnPointerUp(null);
        Frames(2);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    /// <summary>
    /// A hook takes the place of the built-in tween for its half only. With a down hook the press
    /// leaves the scale at 1, and the release has nothing to grow back. With only an up hook the
    /// press still shrinks to 0.95, and the button stays there because nothing grows it.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1f, 1f)]
    [InlineData(true, false, 1f, 1f)]
    [InlineData(false, true, 0.95f, 0.95f)]
    public void TheSharedHooksReplaceTheirHalfOfThePressForEveryListener(bool downHook, bool upHook, float pressed, float released)
    {
        var calls = new List<string>();
        ClickAnimListener.SetAction(downHook ? go => calls.Add("down " + go.Name) : null, upHook ? go => calls.Add("up " + go.Name) : null);
        ClickAnimListener first = Listener(Vector3.One), second = Listener(Vector3.One);
        // Renamed only after both exist, so the log shows which of the two objects a hook was
        // given.
        second.SceneObject.Name = "other";

        first.OnPointerDown(null);
        second.OnPointerDown(null);
        Frames(2);
        Assert.Equal(new Vector3(pressed), first.Transform.LocalScale);
        first.OnPointerUp(null);
        Frames(2);
        Assert.Equal(new Vector3(released), first.Transform.LocalScale);

        var expected = new List<string>();
        if (downHook) expected.AddRange(["down button", "down other"]);
        // The second button is never released, so there is no "up other".
        if (upHook) expected.Add("up button");
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void TheSharedDurationAndSizeApplyToEveryListener()
    {
        ClickAnimListener.SetSpeedAndSize(0.4f, 0.5f);
        ClickAnimListener l = Listener(Vector3.One);
        l.OnPointerDown(null);
        // Half of the 0.4 s has passed; with the usual duration the button would already be at its
        // end size.
        Frames(2);
        Assert.True(l.Transform.LocalScale.X > 0.5f);
        Frames(2);
        Assert.Equal(new Vector3(0.5f), l.Transform.LocalScale);
    }

    [Fact]
    public void ASwitchedOffListenerIgnoresPressesAndReleasesHooksIncluded()
    {
        int hooked = 0;
        ClickAnimListener l = Listener(Vector3.One);
        // Despite its name this is a setter: false makes the listener ignore the pointer.
        l.IsActiveAnim(false);
        l.OnPointerDown(null);
        Frames(2);
        Assert.Equal(Vector3.One, l.Transform.LocalScale);
        ClickAnimListener.SetAction(_ => hooked++, _ => hooked++);
        l.OnPointerDown(null);
        l.OnPointerUp(null);
        Assert.Equal(0, hooked);
        Assert.Null(l.tween);

        // Init switches the listener on again, so the next press reaches the hook.
        l.Init();
        l.OnPointerDown(null);
        Assert.Equal(1, hooked);
    }

    private static (RectTransform Rect, ClickAnimListener Listener) PivotButton()
    {
        var canvas = new SceneObject("canvas");
        var root = canvas.AddComponent<RectTransform>();
        root.SizeDelta = new Vector2(400, 300);
        var go = new SceneObject("button");
        go.Transform.SetParent(canvas.Transform, false);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(100, 40);
        // The button's own pivot is its top left corner, unlike the middle used for the animation,
        // so a pivot that is not put back shows up in the checks.
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(10, 20);
        ClickAnimListener l = go.AddComponent<ClickAnimListener>();
        // False turns pivot mode on; animPivot is then the point the press scales about.
        l.dontUsePivot = false;
        l.animPivot = new Vector2(0.5f, 0.5f);
        return (rect, l);
    }

    /// <summary>
    /// Indexes 0 and 2 are used below as opposite corners: their mean is the middle of the
    /// rectangle and their X difference its width.
    /// </summary>
    private static Vector3[] Corners(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return corners;
    }

    private static void AssertNear(Vector3[] expected, Vector3[] actual)
    {
        // Allows for rounding, since changing pivot, position and scale goes through several float
        // calculations.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-3f, "corner " + i + ": " + expected[i] + " but " + actual[i]);
    }

    [Fact]
    public void InPivotModeThePressScalesAboutTheOtherPivotAndTheRectangleStaysInPlace()
    {
        (RectTransform rect, ClickAnimListener l) = PivotButton();
        Vector3[] before = Corners(rect);

        l.OnPointerDown(null);
        // The pivot changes at the press itself. For a 100 × 40 button, going from (0, 1) to (0.5,
        // 0.5) moves the pivot point by (50, -20), so the position has to follow by the same
        // amount, from (10, 20) to (60, 0), to keep the corners in place.
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.Pivot);
        AssertNear(before, Corners(rect)); // nothing has shrunk yet
        Frames(2);
        // Shrunk about its middle: the middle stays where it was.
        Vector3[] pressed = Corners(rect);
        Assert.True(Vector3.Distance((before[0] + before[2]) / 2, (pressed[0] + pressed[2]) / 2) < 1e-3f);
        // 95 % of the width of 100, to two decimals.
        Assert.Equal(95f, pressed[2].X - pressed[0].X, 2);

        l.OnPointerUp(null);
        Frames(2);
        // Pivot and position have to come back together; either one alone would leave the
        // rectangle displaced.
        Assert.Equal(new Vector2(0f, 1f), rect.Pivot);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        AssertNear(before, Corners(rect));
    }

    [Fact]
    public void InPivotModeAPressDuringTheReleaseKeepsTheButtonsOwnPivotToReturnTo()
    {
        (RectTransform rect, ClickAnimListener l) = PivotButton();
        Vector3[] before = Corners(rect);

        l.OnPointerDown(null);
        Frames(2);
        l.OnPointerUp(null);
        Frames(1);
        l.OnPointerDown(null);
        // The second press arrives while the animation pivot is still set. Caching again at this
        // point would store (0.5, 0.5) and its shifted position, and the button would never get
        // its own values back.
        Assert.Equal(new Vector2(0f, 1f), l.cacehPivot);
        Assert.Equal(new Vector2(10, 20), l.cachePos);
        Frames(2);
        l.OnPointerUp(null);
        Frames(2);

        Assert.Equal(new Vector2(0f, 1f), rect.Pivot);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        AssertNear(before, Corners(rect));
    }

    [Fact]
    public void ScriptsSetTheSharedHooksAndSettingsAndSwitchListeners()
    {
        var go = new SceneObject("button");
        using var lua = new LuaMachine();
        // The script receives the button as its argument and adds the listener through GameUtil.
        // Only an up hook is set, so presses still shrink the button while releases go to the
        // script. IsBtnAnim with false switches the listener off.
        lua.Load("""
            local go = ...
            GameUtil.SetBtnAnimByAction(go)
            Ostmere.ClickAnimListener.SetSpeedAndSize(0.1, 0.5)
            pressed = {}
            Ostmere.ClickAnimListener.SetAction(nil, function(o) pressed[#pressed + 1] = o == go and "button" or tostring(o) end)
            Ostmere.BtnAnim.Singleton:IsBtnAnim(go, false)
            size = Ostmere.ClickAnimListener.size
            """).Call(go);
        ClickAnimListener l = go.GetComponent<ClickAnimListener>()!;
        Assert.False(l.isActiveAnim);
        Assert.Equal(0.5, Convert.ToDouble(lua.Run("return size")![0]), 5);
        lua.Load("GameUtil.SetBtnAnimIsActive(..., true)").Call(go);
        Assert.True(l.isActiveAnim);

        l.OnPointerDown(null);
        // The script set 0.1 s, so one frame is the whole tween.
        Frames(1);
        Assert.Equal(new Vector3(0.5f), go.Transform.LocalScale);
        l.OnPointerUp(null);
        // A script error would first show as a missing hook, so the message carries the console
        // log.
        Assert.True(ClickAnimListener.pointUp is not null, "no hook; log: " + string.Join(" / ", _world.ConsoleLines.Lines.Select(x => x.Line)));
        Assert.Equal("button", lua.Run("return pressed[1]")![0]);
    }

    // ----- the click player -----

    private static TouchPlayAnim Player(bool byTrigger, params string[] names)
    {
        var go = new SceneObject("mascot");
        Animator animator = go.AddComponent<Animator>();
        // State names differ from clip names, so "A" can only be found as a state. "Idle" is what
        // the animator reports until something is played.
        animator.Controller = new AnimatorController("Mascot.controller",
            [new AnimatorClip("a", 1f), new AnimatorClip("b", 1f), new AnimatorClip("c", 1f)],
            [new AnimatorState("Idle", ""), new AnimatorState("A", "a"), new AnimatorState("B", "b"), new AnimatorState("C", "c")]);
        TouchPlayAnim p = go.AddComponent<TouchPlayAnim>();
        p.anim = animator;
        // Called without names this is an empty array, not null; the test without names covers
        // both.
        p.animName = names;
        p.playByTrigger = byTrigger;
        return p;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClicksPlayTheNamesInOrderAndWrap(bool byTrigger)
    {
        TouchPlayAnim p = Player(byTrigger, "A", "B", "C");
        var played = new List<string?>();
        for (int i = 0; i < 5; i++)
        {
            p.OnPointerClick(null);
            played.Add(p.anim!.CurrentStateName);
        }
        Assert.Equal(["A", "B", "C", "A", "B"], played);
        // index points at the name to play next: five clicks over three names leave 5 mod 3 = 2,
        // which is "C".
        Assert.Equal(2, p.index);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ARandomDrawReachesEveryNameTheLastOneIncluded(int count)
    {
        string[] names = new[] { "A", "B", "C" }[..count];
        TouchPlayAnim p = Player(false, names);
        p.randomPlay = true;
        // A fixed seed makes the 60 draws the same on each run. They are plenty for three names,
        // so a missing name points to a wrong range, such as one that stops before the last index.
        RandomSource.Shared.Reseed(52);
        var seen = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            p.Play();
            seen.Add(p.anim!.CurrentStateName!);
        }
        Assert.Equal(names.ToHashSet(), seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutNamesAClickDoesNothing(bool random)
    {
        TouchPlayAnim p = Player(false);
        p.randomPlay = random;
        Assert.Null(p.GetNextPlayName());
        p.OnPointerClick(null);
        p.animName = null;
        p.OnPointerClick(null);
        // Neither the empty nor the missing list may fail or change the state.
        Assert.Equal("Idle", p.anim!.CurrentStateName);
    }

    [Fact]
    public void APlayerWithoutAnAnimatorRemovesItselfWhenItStarts()
    {
        var go = new SceneObject("plain");
        go.AddComponent<TouchPlayAnim>().animName = ["A"];
        // The component looks for its animator when it starts, which takes a frame.
        Frames(1);
        Assert.Null(go.GetComponent<TouchPlayAnim>());
        Assert.NotNull(Player(false, "A").GetComponent<TouchPlayAnim>());
    }

    public void Dispose() => _world.Dispose();
}
