/*
 * Runs the entry animations and the alpha and curve groups on a clock that only the tests advance.
 * An animation test builds an object, lets one frame pass, calls Play with a counting or
 * flag-setting callback, then steps the world and reads scale, position, alpha or frame rate. The
 * length of each step decides whether a run is caught midway or after its end.
 * Time.TargetFrameRate is static, so tests that watch it set a known value first.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.Effect;

using Text = Engine.UI.Text;

/// <summary>Entry animations under the manual clock, and the alpha and curve groups.</summary>
public sealed class UIAnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// world and Dispose ends it.
    /// </summary>
    private readonly FrameworkWorld _world = new();

    /// <summary>
    /// One step of the manual clock; StepSeconds(0.15, Frame) therefore advances about nine frames.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Builds a zero-to-one scale entry with its fields filled in but not yet played. The group is
    /// handed out so that a test can read the fade next to the scale.
    /// </summary>
    private static UIEnterTweenScale Scaler(float length, bool high, out CanvasGroup group)
    {
        var go = new SceneObject("Pop");
        go.AddComponent<RectTransform>();
        group = go.AddComponent<CanvasGroup>();
        var entry = go.AddComponent<UIEnterTweenScale>();
        entry.animLength = length;
        entry.useHightFrame = high;
        entry.alphaGroup = group;
        entry.startSize = Vector3.Zero;
        entry.endSize = Vector3.One;
        return entry;
    }

    [Fact]
    public void AHighFrameScaleEntryRunsAt60ThenGivesTheRateBackAndCallsBackOnce()
    {
        // A start value other than 60 makes both the switch to 60 and the return to 30 visible.
        Time.TargetFrameRate = 30;
        UIEnterTweenScale entry = Scaler(0.3f, high: true, out CanvasGroup group);
        _world.Host.StepFrame(Frame);
        int calls = 0;
        entry.Play(() => calls++);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal(Vector3.Zero, entry.Transform.LocalScale);
        // No frame has passed since Play, so the start scale and the start alpha of 0.8 are
        // applied inside the call itself.
        Assert.Equal(0.8f, group.Alpha);
        // Adding 100 instead of 1 would expose an accepted second callback in the later checks for
        // 0 and 1.
        entry.Play(() => calls += 100); // ignored while running

        // Half way the out-back curve has overshot the straight line: it is past 0.5 already.
        _world.Host.StepSeconds(0.15, Frame);
        // A straight line would stand at 0.5 here, while the standard out-back formula gives about
        // 1.09, so 0.8 separates the two clearly.
        Assert.True(entry.Transform.LocalScale.X > 0.8f, entry.Transform.LocalScale.ToString());
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal(0, calls);

        // 0.15 + 0.2 = 0.35 seconds, past the length of 0.3.
        _world.Host.StepSeconds(0.2, Frame);
        Assert.Equal(1, calls);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Equal(1f, entry.Transform.LocalScale.X, 3);
        Assert.Equal(1f, group.Alpha, 3);
        // Finishing a run that has already ended must not call back again.
        entry.Finish();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AnAnimatorEntryOfLengthZeroWaitsForEnterFinish()
    {
        var go = new SceneObject("Anim");
        var entry = go.AddComponent<UIEnterAnimator>();
        entry.animName = "Enter";
        var group = go.AddComponent<CanvasGroup>();
        // A value that differs from the 0.8 a scale entry fades from, so that any fade would show.
        group.Alpha = 0.5f;
        entry.alphaGroup = group;
        _world.Host.StepFrame(Frame);
        int calls = 0;
        entry.Play(() => calls++);
        // animLength is left unset, so no amount of time ends the run; only EnterFinish does, and
        // its second call is ignored.
        _world.Host.StepSeconds(2, Frame);
        Assert.Equal(0, calls);
        Assert.True(entry.IsPlaying);
        Assert.Equal(0.5f, group.Alpha); // no fade without a length
        entry.EnterFinish();
        entry.EnterFinish();
        Assert.Equal(1, calls);
        Assert.False(entry.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARunWhoseComponentGoesAwayHalfWayFinishesAndGivesTheRateBack(bool destroy)
    {
        Time.TargetFrameRate = 30;
        UIEnterTweenScale entry = Scaler(1f, high: true, out _);
        _world.Host.StepFrame(Frame);
        int calls = 0;
        entry.Play(() => calls++);
        // 0.3 of 1 second: the run is still under way when its object is destroyed or switched
        // off.
        _world.Host.StepSeconds(0.3, Frame);
        if (destroy) EngineObject.Destroy(entry.SceneObject);
        else entry.SceneObject.SetActive(false);
        // The checks follow one more frame, so the end need not come inside Destroy or SetActive
        // itself.
        _world.Host.StepFrame(Frame);
        Assert.Equal(1, calls);
        Assert.Equal(30, Time.TargetFrameRate);
        // Time now passes the point where the full run would have ended, which would reveal a
        // second callback.
        _world.Host.StepSeconds(1.5, Frame);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AMoveEntrySlidesFromItsStartToItsEnd()
    {
        var go = new SceneObject("Slide");
        var entry = go.AddComponent<UIEnterTweenMove>();
        entry.animLength = 0.2f;
        entry.ease = Ease.Linear;
        entry.startPos = new Vector3(-100, 0, 0);
        entry.endPos = new Vector3(0, 0, 0);
        _world.Host.StepFrame(Frame);
        bool done = false;
        entry.Play(() => done = true);
        // The start position is in place as soon as Play returns, before any frame.
        Assert.Equal(-100f, go.Transform.LocalPosition.X);
        _world.Host.StepSeconds(0.25, Frame);
        Assert.True(done);
        Assert.Equal(0f, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void TheAlphaGroupClampsAndKeepsColoursAndACurveOutOfRangeIsZero()
    {
        var go = new SceneObject("Group");
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        image.Color = new Color(1f, 0.5f, 0.25f, 1f);
        var child = new SceneObject("Label");
        child.Transform.SetParent(go.Transform);
        child.AddComponent<RectTransform>();
        var text = child.AddComponent<Text>();
        text.Color = new Color(0f, 1f, 0f, 1f);
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(go.Transform);
        hidden.AddComponent<RectTransform>();
        var hiddenImage = hidden.AddComponent<Image>();
        // Switched off before the alpha group is added, so its image is left out of the lists and
        // keeps its alpha of 1 below.
        hidden.SetActive(false);
        // Added last, because the lists are checked with no frame in between and must already hold
        // the image and the child's text.
        var alpha = go.AddComponent<UIAlphaGroup>();
        Assert.Equal([image], alpha.images);
        Assert.Equal([text], alpha.texts);

        alpha.Alpha = 1.5f;
        Assert.Equal(1f, alpha.Alpha);
        alpha.Alpha = 0.25f;
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.25f), image.Color);
        Assert.Equal(new Color(0f, 1f, 0f, 0.25f), text.Color);
        Assert.Equal(1f, hiddenImage.Color.A);
        alpha.Alpha = -3f;
        Assert.Equal(0f, alpha.Alpha);

        var curves = go.AddComponent<UICurveGroup>();
        // At 0.5 the three lines give 1, 2 and 4, so the expected 2 for index 1 and 4 for index 2
        // show that indices count from zero.
        curves.curves = [AnimationCurve.Linear(0, 0, 1, 2), AnimationCurve.Linear(0, 0, 1, 4), AnimationCurve.Linear(0, 0, 1, 8)];
        Assert.Equal(2f, curves.Evaluate(1, 0.5f), 4);
        Assert.Equal(4f, curves.Evaluate(2, 0.5f), 4);
        Assert.Equal(0f, curves.Evaluate(3, 0.5f));
        Assert.Equal(0f, curves.Evaluate(-1, 0.5f));
    }

    public void Dispose() => _world.Dispose();
}
