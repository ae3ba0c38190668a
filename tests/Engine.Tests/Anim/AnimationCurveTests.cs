/*
 * Checks keyframe curves: how keys are stored, how values between and outside them are computed,
 * and whether curves come through a bundle intact. The curve tests work on bare AnimationCurve
 * objects, and several share the Ramp helper, which varies only the wrap modes. The bundle test
 * puts curves on a CurveHolder component, writes it as a template, then loads and instantiates it
 * twice inside an EngineWorld that is disposed after the test.
 */
using Engine.Tests.Content;
using Engine.Tests.World;

namespace Engine.Tests.Anim;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// The first key sits at t=1, so wrapping has to work from that key's time and the span of 2,
    /// not from zero.
    /// </summary>
    private static AnimationCurve Ramp(WrapMode pre, WrapMode post) =>
        // 0 at t=1, 10 at t=3: a straight line with linear tangents.
        new(new Keyframe(1f, 0f, 5f, 5f), new Keyframe(3f, 10f, 5f, 5f)) { PreWrapMode = pre, PostWrapMode = post };

    [Fact]
    public void KeysStaySortedAndASecondKeyAtATimeIsRefused()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0, curve.AddKey(2f, 20f));
        // AddKey returns the index where the key lands: time 0 goes in front of time 2 and gets 0,
        // then time 1 goes between them and gets 1.
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(1, curve.AddKey(1f, 10f));
        // A refused key gives -1 and leaves the stored one alone, so index 1 still reads 10, not
        // 99.
        Assert.Equal(-1, curve.AddKey(1f, 99f));

        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(10f, curve[1].Value);
        Assert.Equal(3, curve.Length);
        // The key array is a copy.
        curve.Keys[0] = new Keyframe(5f, 5f);
        Assert.Equal(0f, curve[0].Time);
    }

    [Fact]
    public void EvaluateAnswersTheKeysValuesAtTheirTimes()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, 3f), new Keyframe(0.4f, -2f, 7f, -1f), new Keyframe(2f, 5f, 0.5f, 0f));
        foreach (Keyframe key in curve.Keys) Assert.Equal(key.Value, curve.Evaluate(key.Time), 5);
        // Without keys the answer is 0; a single key's value holds even far away from its time.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1f, 4f)).Evaluate(-100f));
    }

    [Theory]
    [InlineData(1.5f, 2.5f)]
    [InlineData(2f, 5f)]
    [InlineData(2.9f, 9.5f)]
    public void LinearTangentsGiveAStraightLine(float time, float expected) =>
        Assert.Equal(expected, Ramp(WrapMode.Clamp, WrapMode.Clamp).Evaluate(time), 4);

    [Fact]
    public void FlatTangentsEaseInAndOut()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        // The smoothstep: 3s² - 2s³.
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        // At s = 0.25 this is 0.1875 - 0.03125 = 0.15625. Eased and straight curves meet at the
        // midpoint, so the quarter point is what tells them apart.
        Assert.Equal(3 * 0.0625f - 2 * 0.015625f, curve.Evaluate(0.25f), 5);
        Assert.Equal(curve.Evaluate(0.5f), AnimationCurve.Linear(0f, 0f, 1f, 1f).Evaluate(0.5f), 5);
        Assert.Equal(0.25f, AnimationCurve.Linear(0f, 0f, 1f, 1f).Evaluate(0.25f), 5);
    }

    [Fact]
    public void AnInfiniteTangentHoldsTheLeftValue()
    {
        // The infinity is on the side leaving the first key. Put into the cubic formula it would
        // not give a finite value, so the segment must be treated as a step: 2 right up to the
        // second key, 8 exactly on it.
        var curve = new AnimationCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 8f));
        Assert.Equal(2f, curve.Evaluate(0.99f));
        Assert.Equal(8f, curve.Evaluate(1f));
    }

    [Theory]
    // Before the keys (t < 1).
    [InlineData(WrapMode.Clamp, -5f, 0f)]
    [InlineData(WrapMode.ClampForever, 0f, 0f)]
    [InlineData(WrapMode.Loop, 0.5f, 7.5f)]      // 0.5 = 2.5 - 2
    [InlineData(WrapMode.Loop, -3f, 0f)]         // -3 = 1 - 2 × 2
    [InlineData(WrapMode.PingPong, 0.5f, 2.5f)]  // mirrored about t=1
    [InlineData(WrapMode.PingPong, -1.5f, 7.5f)] // 2.5 behind the start: back across the span
    public void BeforeTheFirstKeyThePreWrapModeDecides(WrapMode mode, float time, float expected) =>
        Assert.Equal(expected, Ramp(mode, WrapMode.Clamp).Evaluate(time), 4);

    /// <summary>
    /// Loop takes the offset from t=1 modulo 2: 7 is 6 past the start, remainder 0, so it gives the
    /// first value and not the last. PingPong repeats every 4: 5.5 is 4.5 past the start, remainder
    /// 0.5, so it reads t=1.5.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Clamp, 9f, 10f)]
    [InlineData(WrapMode.ClampForever, 3.5f, 10f)]
    [InlineData(WrapMode.Loop, 3.5f, 2.5f)]
    [InlineData(WrapMode.Loop, 7f, 0f)]
    [InlineData(WrapMode.PingPong, 3.5f, 7.5f)]
    [InlineData(WrapMode.PingPong, 5.5f, 2.5f)]
    public void AfterTheLastKeyThePostWrapModeDecides(WrapMode mode, float time, float expected) =>
        Assert.Equal(expected, Ramp(WrapMode.Clamp, mode).Evaluate(time), 4);

    [Fact]
    public void TheWrapModeNumbersAreFixed() =>
        Assert.Equal([0, 1, 2, 3], new[] { WrapMode.Clamp, WrapMode.Loop, WrapMode.PingPong, WrapMode.ClampForever }.Select(m => (int)m));

    [Fact]
    public void CloneIsIndependent()
    {
        AnimationCurve a = Ramp(WrapMode.Loop, WrapMode.PingPong);
        AnimationCurve b = a.Clone();
        b.AddKey(2f, 100f);
        Assert.Equal(2, a.Length);
        Assert.Equal((WrapMode.Loop, WrapMode.PingPong), (b.PreWrapMode, b.PostWrapMode));
    }
}

/// <summary>A component with curves, carried by templates.</summary>
public sealed class CurveHolder : Behaviour
{
    public AnimationCurve? Curve;
    public AnimationCurve[]? Curves;
    /// <summary>
    /// Left unset by the test, to show that a null curve comes back as null and not as an empty
    /// one.
    /// </summary>
    public AnimationCurve? Missing;
}

public sealed class CurveTemplateTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.Content);

    [Fact]
    public void CurvesSurviveTheBundleAndEachInstanceGetsItsOwn()
    {
        ComponentTypes.Register<CurveHolder>("test.CurveHolder");
        var root = new SceneObject("Root");
        var holder = root.AddComponent<CurveHolder>();
        holder.Curve = new AnimationCurve(new Keyframe(0f, 1f, 0.5f, -0.5f, 3), new Keyframe(2f, 4f)) { PreWrapMode = WrapMode.PingPong, PostWrapMode = WrapMode.Loop };
        holder.Curves = [AnimationCurve.Linear(0f, 0f, 1f, 1f), new AnimationCurve()];
        var writer = new BundleWriter();
        writer.AddTemplate("curves", root);
        // The source object is gone before the bundle is opened, so the instances cannot share its
        // curves.
        EngineObject.DestroyImmediate(root);

        Template template = Bundle.OpenBytes(writer.ToBytes())!.Load<Template>("curves")!;
        CurveHolder a = template.Instantiate()!.GetComponent<CurveHolder>()!;
        CurveHolder b = template.Instantiate()!.GetComponent<CurveHolder>()!;

        Assert.Equal([new Keyframe(0f, 1f, 0.5f, -0.5f, 3), new Keyframe(2f, 4f)], a.Curve!.Keys);
        Assert.Equal((WrapMode.PingPong, WrapMode.Loop), (a.Curve.PreWrapMode, a.Curve.PostWrapMode));
        Assert.Equal(0.5f, a.Curves![0].Evaluate(0.5f), 5);
        Assert.Equal(0, a.Curves[1].Length);
        Assert.Null(a.Missing);
        Assert.NotSame(a.Curve, b.Curve);
        Assert.NotSame(a.Curves[0], b.Curves![0]);
        // Changing one instance's curve must leave the other at its two keys.
        a.Curve.AddKey(1f, 50f);
        Assert.Equal(2, b.Curve!.Length);
        Assert.Empty(_world.Errors);
    }

    public void Dispose() => _world.Dispose();
}
