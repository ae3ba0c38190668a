/*
 * Checks how the component tweens turn elapsed time into a value and what they write to
 * transforms, images and canvas groups. Tests put tweens on scene objects, mainly through Started,
 * which also runs the starting frame, and then step the host by hand, so time moves only when a
 * test says so. ProbeTween records the values and stop notices for the timing tests, while many of
 * the others give a concrete tween a flat curve from Constant, so that the result does not depend
 * on when it is read. The starting frame hands over no value, so a test must step at least one
 * more frame before it reads a result.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.Effect;

/// <summary>The component tweens' timing and members under the manual clock (frames of a quarter second, exact in floats).</summary>
public sealed class TweenComponentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so no
    /// case inherits objects or elapsed time from another. The frame gate test relies on this when
    /// it expects the frame count to be 1.
    /// </summary>
    private readonly FrameworkWorld _world = new();

    private const float Quarter = 0.25f;

    /// <summary>A tween that records what it is handed.</summary>
    private sealed class ProbeTween : UITweenBase
    {
        /// <summary>
        /// The frame number is kept beside the value so that a test can tell which frames let a
        /// call through, not just how many did.
        /// </summary>
        public readonly List<(int Frame, float Value)> Calls = new();
        /// <summary>
        /// A count instead of a flag, so that a second notice for the same stop would show.
        /// </summary>
        public int Stops;

        /// <summary>
        /// Throws while nothing has been recorded, so cases that expect no call must look at Calls
        /// itself.
        /// </summary>
        public float Last => Calls[^1].Value;

        protected override void UpdateValue(float v)
        {
            Calls.Add((Time.FrameCount, v));
            base.UpdateValue(v);
        }

        protected override void OnStop() => Stops++;
    }

    /// <summary>
    /// A curve with a single key gives that key's value at any time, which cuts the link between
    /// progress and result: Constant(0.5f) holds a tween at its halfway point.
    /// </summary>
    private static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    // Adds the tween with its settings and runs its first frame, in which it starts (PlayOnAwake):
    // elapsed time counts from that frame.
    private T Started<T>(Action<T>? setup = null, SceneObject? go = null) where T : UITweenBase, new()
    {
        // Passing an object lets several tweens share it. As each call steps one frame, a tween
        // added earlier has already moved when a later one starts.
        go ??= new SceneObject("Tweened");
        // Decided by the type's name: tweens whose name starts with "UI" get a RectTransform if
        // the object lacks one. ProbeTween does not match and runs on a plain object.
        if (typeof(T).Name.StartsWith("UI", StringComparison.Ordinal) && go.GetComponent<RectTransform>() is null) go.AddComponent<RectTransform>();
        T tween = go.AddComponent<T>();
        // The settings must be in place before the step below, because the tween reads them from
        // its starting frame on.
        setup?.Invoke(tween);
        _world.Host.StepFrame(Quarter);
        return tween;
    }

    /// <summary>
    /// Progress is the elapsed time less the delay, divided by the time, then shaped by the mode.
    /// PingPong folds back (1.5 s gives 0.5), Loop keeps the fraction (3.75 s gives 0.75) and Once
    /// holds at 1. A Once run still plays at exactly its end, 2.0 of 2 s, and stops in the first
    /// frame beyond it, 2.25 s. With a delay of 0.5 s, 0.75 s gives 0.25, while at 0.5 s nothing
    /// has been handed over yet.
    /// </summary>
    [Theory]
    // mode, time, delay, seconds after the start, the value handed over (NaN: not called yet), playing after
    [InlineData(UITweenBase.PlayMode.PingPong, 1f, 0f, 0.5, 0.5f, true)]
    [InlineData(UITweenBase.PlayMode.PingPong, 1f, 0f, 1.0, 1f, true)]
    [InlineData(UITweenBase.PlayMode.PingPong, 1f, 0f, 1.5, 0.5f, true)]
    [InlineData(UITweenBase.PlayMode.PingPong, 1f, 0f, 2.0, 0f, true)]
    [InlineData(UITweenBase.PlayMode.PingPong, 1f, 0f, 2.25, 0.25f, true)]
    [InlineData(UITweenBase.PlayMode.Once, 2f, 0f, 1.0, 0.5f, true)]
    [InlineData(UITweenBase.PlayMode.Once, 2f, 0f, 2.0, 1f, true)]
    [InlineData(UITweenBase.PlayMode.Once, 2f, 0f, 2.25, 1f, false)]
    [InlineData(UITweenBase.PlayMode.Loop, 1f, 0f, 1.25, 0.25f, true)]
    [InlineData(UITweenBase.PlayMode.Loop, 1f, 0f, 3.75, 0.75f, true)]
    [InlineData(UITweenBase.PlayMode.PingPong, 1f, 0.5f, 0.5, float.NaN, true)]
    [InlineData(UITweenBase.PlayMode.PingPong, 1f, 0.5f, 0.75, 0.25f, true)]
    [InlineData(UITweenBase.PlayMode.Once, 1f, 0.5f, 1.75, 1f, false)]
    public void ElapsedTimeBecomesProgressByMode(UITweenBase.PlayMode mode, float time, float delay, double seconds, float expected, bool playing)
    {
        ProbeTween tween = Started<ProbeTween>(t =>
        {
            t.playMode = mode;
            t.time = time;
            t.delayTime = delay;
        });
        Assert.Empty(tween.Calls); // elapsed is 0 in the frame of the start
        _world.Host.StepSeconds(seconds, Quarter);

        // Last cannot be read from an empty list, so the NaN rows check the list instead.
        if (float.IsNaN(expected)) Assert.Empty(tween.Calls);
        else Assert.Equal(expected, tween.Last, 5);
        Assert.Equal(playing, tween.IsPlaying);
        // The notice comes exactly when the run ends: none while playing, one afterwards.
        Assert.Equal(playing ? 0 : 1, tween.Stops);
    }

    [Fact]
    public void AOnceRunStopsOnceAndThenNothingMoves()
    {
        ProbeTween tween = Started<ProbeTween>(t =>
        {
            t.playMode = UITweenBase.PlayMode.Once;
            t.time = 2f;
        });
        // Three seconds run well past the two-second length, so the frames after the stop at 2.25
        // s are covered too.
        _world.Host.StepSeconds(3, Quarter);
        int calls = tween.Calls.Count;
        Assert.Equal(1f, tween.Last); // the first frame past the end applies the end value
        _world.Host.StepSeconds(1, Quarter);
        Assert.Equal(calls, tween.Calls.Count);
        Assert.Equal(1, tween.Stops);
    }

    /// <summary>
    /// Mode, time and curve are left at their defaults, so this test pins them: changing a default
    /// would alter how content that relies on it moves.
    /// </summary>
    [Fact]
    public void TheDefaultUITweenPositionPingPongsItsLocalPositionEverySecond()
    {
        var go = new SceneObject("Badge");
        go.AddComponent<RectTransform>();
        UITweenPosition tween = Started<UITweenPosition>(t =>
        {
            t.source = new Vector3(0, 0, 0);
            t.target = new Vector3(100, 40, 0);
            t.@local = true;
        }, go);
        Assert.Same(go.GetComponent<RectTransform>(), tween.rectTransform);
        var seen = new List<float>();
        // Twelve quarter-second frames are three seconds. X gains 25 a frame up to 100, returns to
        // 0 by the eighth frame and is back at 100 in the twelfth, where Y has reached its full 40
        // as well.
        for (int i = 0; i < 12; i++)
        {
            _world.Host.StepFrame(Quarter);
            seen.Add(go.Transform.LocalPosition.X);
        }
        Assert.Equal([25, 50, 75, 100, 75, 50, 25, 0, 25, 50, 75, 100], seen);
        Assert.Equal(40f, go.Transform.LocalPosition.Y, 4);
    }

    /// <summary>
    /// Only frames whose number divides evenly by the interval move the tween. The sign does not
    /// matter, and an interval of 0 lets no frame through instead of failing on a division.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 3, 6, 9, 12 })]
    [InlineData(-3, new[] { 3, 6, 9, 12 })]
    [InlineData(0, new int[0])]
    public void TheFrameGateLetsOnlyMultiplesOfTheIntervalThrough(int interval, int[] framesMoved)
    {
        ProbeTween tween = Started<ProbeTween>(t =>
        {
            t.interval = interval;
            t.time = 10f;
        });
        // The start took frame 1, so the twelve steps below are frames 2 to 13, of which 3, 6, 9
        // and 12 are multiples of 3.
        Assert.Equal(1, Time.FrameCount);
        _world.Host.StepFrames(12, Quarter);
        Assert.Equal(framesMoved, tween.Calls.Select(c => c.Frame).ToArray());
        // Skipped frames still count as elapsed time. Frame 12 lies 11 steps after the start, 2.75
        // s, and over a time of 10 s that gives 0.275.
        if (framesMoved.Length > 0) Assert.Equal(12 * Quarter / 10f - Quarter / 10f, tween.Last, 5);
    }

    [Fact]
    public void PlayWithATimeOfZeroStopsAPlayingTweenAndAPlayRestartsIt()
    {
        ProbeTween tween = Started<ProbeTween>();
        _world.Host.StepSeconds(0.5, Quarter);
        Assert.True(tween.IsPlaying);
        tween.time = 0f;
        // With a time of zero there is nothing to divide by, so Play ends the current run and
        // gives the stop notice at once, without waiting for a frame.
        tween.Play();
        Assert.False(tween.IsPlaying);
        Assert.Equal(1, tween.Stops);
        int calls = tween.Calls.Count;
        _world.Host.StepSeconds(1, Quarter);
        Assert.Equal(calls, tween.Calls.Count);
        tween.Stop(); // stopped already: no second notice
        Assert.Equal(1, tween.Stops);

        tween.time = 1f;
        tween.Play();
        _world.Host.StepFrame(Quarter);
        Assert.Equal(0.25f, tween.Last, 5); // from the beginning again
    }

    [Fact]
    public void StaticPlayAndStopReachActiveTweensBelowTheObjectButNotInactiveOnes()
    {
        var parent = new SceneObject("Parent");
        var active = new SceneObject("Active");
        active.Transform.SetParent(parent.Transform);
        var inactive = new SceneObject("Inactive");
        inactive.Transform.SetParent(parent.Transform);
        inactive.SetActive(false);
        ProbeTween Add(SceneObject go)
        {
            var t = go.AddComponent<ProbeTween>();
            // Switched off before the first frame, so that only the static Play below can set
            // these tweens going.
            t.PlayOnAwake = false;
            return t;
        }
        ProbeTween own = Add(parent), child = Add(active), hidden = Add(inactive);
        _world.Host.StepFrame(Quarter);
        Assert.False(own.IsPlaying);

        UITweenBase.Play(parent);
        Assert.True(own.IsPlaying);
        Assert.True(child.IsPlaying);
        Assert.False(hidden.IsPlaying);

        // Activating the object later does not make up for the missed Play: its tween stays still
        // while its sibling reaches 0.5.
        inactive.SetActive(true);
        _world.Host.StepSeconds(0.5, Quarter);
        Assert.Empty(hidden.Calls);
        Assert.Equal(0.5f, child.Last, 5);

        UITweenBase.Stop(parent);
        Assert.Equal([false, false], new[] { own.IsPlaying, child.IsPlaying });
        // The third object is active by now, but its tween was not playing, so Stop gives it no
        // notice.
        Assert.Equal([1, 1, 0], new[] { own.Stops, child.Stops, hidden.Stops });
        UITweenBase.Play(null); // nothing to reach
    }

    [Fact]
    public void InTheEditorOnlyAPreviewTweenRuns()
    {
        Application.IsEditor = true;
        ProbeTween plain = Started<ProbeTween>(t => t.PlayOnAwake = false);
        // Neither tween plays on awake, so the preview flag alone accounts for this one running.
        ProbeTween preview = Started<ProbeTween>(t =>
        {
            t.PlayOnAwake = false;
            t.preview = true;
        });
        _world.Host.StepSeconds(0.5, Quarter);
        Assert.Empty(plain.Calls);
        Assert.NotEmpty(preview.Calls);
        Assert.True(preview.IsPlaying);

        plain.Play(); // playing, but while editing only a preview moves
        _world.Host.StepSeconds(0.5, Quarter);
        Assert.Empty(plain.Calls);
    }

    private static Sprite[] Sprites(int count)
    {
        var texture = new Texture2D(8, 8);
        // The sprites share one texture and rectangle and differ only as instances, which is why
        // the tests compare them by reference.
        return Enumerable.Range(0, count).Select(i => new Sprite(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f))).ToArray();
    }

    /// <summary>
    /// With four sprites, 0.49 gives 1.96 and so index 1, and 0.99 gives 3.96 and so index 3. A
    /// value of 1 would give 4, one past the end, and is held at 3. Negative values end at 0, and
    /// 1e30, far beyond the range of an int, still ends at the last sprite.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.49f, 1)]
    [InlineData(0.99f, 3)]
    [InlineData(1f, 3)]
    [InlineData(-0.5f, 0)]
    [InlineData(1e30f, 3)]
    public void TheImageSequenceShowsTheSpriteOfTruncatedCountTimesValue(float v, int index)
    {
        Sprite[] sprites = Sprites(4);
        var go = new SceneObject("Coin");
        var image = go.AddComponent<Image>();
        UITweenImageSeq seq = Started<UITweenImageSeq>(t =>
        {
            t.sp = sprites;
            t.anim = Constant(v);
        }, go);
        _world.Host.StepFrame(Quarter);
        Assert.Same(image, seq.image);
        Assert.Same(sprites[index], image.Sprite);
    }

    [Fact]
    public void AnImageSequenceWithoutSpritesOrImageChangesNothing()
    {
        Sprite first = Sprites(1)[0];
        var go = new SceneObject("Coin");
        var image = go.AddComponent<Image>();
        image.Sprite = first;
        Started<UITweenImageSeq>(t => t.sp = [], go);
        // This object gets a RectTransform from Started but no Image. The tween does nothing and
        // stays alive.
        var lone = Started<UITweenImageSeq>(t => t.sp = Sprites(2));
        _world.Host.StepSeconds(0.5, Quarter);
        Assert.Same(first, image.Sprite);
        Assert.Null(lone.image);
        Assert.True(EngineObject.IsAlive(lone));
    }

    /// <summary>
    /// The factor is held between 0 and 1 before interpolating. Unclamped, 1.2 would put the
    /// position at 12 and -0.5 would shrink the scale to 0.5, instead of the 10 and 1 expected
    /// here.
    /// </summary>
    [Fact]
    public void InterpolationsClampACurveThatOvershoots()
    {
        var go = new SceneObject("Panel");
        go.AddComponent<RectTransform>();
        var group = go.AddComponent<CanvasGroup>();
        AnimationCurve overshoot = Constant(1.2f);
        UITweenGroup fade = Started<UITweenGroup>(t =>
        {
            t.source = 0f;
            t.target = 0.8f;
            t.anim = overshoot;
        }, go);
        UITweenPosition move = Started<UITweenPosition>(t =>
        {
            t.target = new Vector3(10, 0, 0);
            t.@local = true;
            t.anim = overshoot;
        }, go);
        UITweenScale grow = Started<UITweenScale>(t =>
        {
            t.source = 1f;
            t.target = 2f;
            t.anim = Constant(-0.5f);
        }, go);
        _world.Host.StepFrame(Quarter);
        Assert.Same(group, fade.canvasGroup);
        Assert.Equal(0.8f, group.Alpha, 5); // not 0.96
        Assert.Equal(10f, go.Transform.LocalPosition.X, 5);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.NotNull(move.rectTransform);
        Assert.NotNull(grow.rectTransform);
    }

    [Fact]
    public void TransformTweensMoveTurnAndScaleLocallyOrInTheWorld()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var go = new SceneObject("Star");
        // Without keeping the world placement the child takes on the parent's offset and starts at
        // world x 10, so world and local results can be told apart below.
        go.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        Started<TweenPosition>(t =>
        {
            t.target = new Vector3(4, 0, 0);
            t.anim = Constant(0.5f);
        }, go);
        Started<TweenRotate>(t =>
        {
            t.target = new Vector3(0, 0, 90);
            t.@local = true;
            t.anim = Constant(0.5f);
        }, go);
        Started<TweenScale>(t =>
        {
            t.source = 1f;
            t.target = 3f;
            t.anim = Constant(0.5f);
        }, go);
        _world.Host.StepFrame(Quarter);
        // Halfway to 4 is 2 in world space. Below a parent at 10 that makes a local x of -8.
        Assert.Equal(2f, go.Transform.Position.X, 4); // world position, not local
        Assert.Equal(-8f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(45f, go.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);

        var rotated = new SceneObject("Dial");
        rotated.AddComponent<RectTransform>();
        Started<UITweenRotate>(t =>
        {
            t.target = new Vector3(0, 0, 180);
            // A quarter of 180 degrees is 45. The local flag is not set here, so the world angles
            // are checked.
            t.anim = Constant(0.25f);
        }, rotated);
        _world.Host.StepFrame(Quarter);
        Assert.Equal(45f, rotated.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void UITweenGraphicColorTintsTheVertexColour()
    {
        var go = new SceneObject("Tint");
        var image = go.AddComponent<Image>();
        Started<UITweenGraphicColor>(t =>
        {
            t.source = new Color(1, 0, 0, 1);
            t.target = new Color(0, 0, 1, 1);
            t.anim = Constant(0.25f);
        }, go);
        _world.Host.StepFrame(Quarter);
        // A quarter of the way from red to blue, written to the image's own colour and not to a
        // material.
        Assert.Equal(new Color(0.75f, 0, 0.25f, 1), image.Color);
    }

    public void Dispose() => _world.Dispose();
}
