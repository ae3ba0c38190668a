/*
 * Exercises SequenceNode, which turns a time into a value between from and to and writes it to a
 * named member of a component. Tests build a node, call Update with explicit times and read the
 * target back, so no frames need to be stepped. Some names, such as localScale, act on transforms
 * and images directly, while others are found by reflection; NodeProbe supplies members of many
 * types and access levels for that path. Its members start at recognisable values, so a write that
 * should not have happened shows up.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.Tween;

/// <summary>A component with members of every kind a property node may meet.</summary>
public sealed class NodeProbe : Behaviour
{
    /// <summary>
    /// Starts at -1, a value the nodes in these tests do not produce for it, so reading -1 means
    /// nothing was written.
    /// </summary>
    public float amount = -1f;
    public Vector2 offset = new(-1f, -1f);
    public Vector3 size = new(-1f, -1f, -1f);
    public Color tint = Color.Black;
    /// <summary>
    /// This int and the string, Vector4 and double below have types the node finds but does not
    /// write.
    /// </summary>
    public int count = -1;
    public string label = "unset";
    public Vector4 quad = new(-1f);
    public double precise = -1d;
    /// <summary>
    /// A float, so the type is supported; being readonly is what must keep the node from writing
    /// it.
    /// </summary>
    public readonly float fixedAmount = -1f;

    /// <summary>
    /// A property with no field of the same name, reached through the name "level" as well as
    /// "Level".
    /// </summary>
    public float Level { get; set; } = -1f;

    public float Shown => -1f;

    /// <summary>
    /// The setter exists but is private, and the node must treat the property as read-only.
    /// </summary>
    public float Guarded { get; private set; } = -1f;
}

/// <summary>The property node's time window, its sampling and its updaters, direct and reflective.</summary>
public sealed class SequenceNodeTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private static NodeProbe Probe() => new SceneObject("probe").AddComponent<NodeProbe>();

    /// <summary>
    /// Y, Z and W carry far larger numbers than X, so a float member fed from the wrong component
    /// would stand out at once.
    /// </summary>
    private static SequenceNode FloatNode(NodeProbe probe, float start, float duration) => new(probe, "amount")
    {
        startTime = start,
        duration = duration,
        from = new Vector4(0f, 100f, 100f, 100f),
        to = new Vector4(10f, 200f, 200f, 200f),
    };

    [Theory]
    // Times at or before the start and after the end write nothing (the field keeps -1).
    [InlineData(2f, -1f)]
    [InlineData(1f, -1f)]
    [InlineData(-100f, -1f)]
    [InlineData(6.0001f, -1f)]
    [InlineData(float.NaN, -1f)]
    // Inside the window, linearly, x only; the end is included and gives to exactly.
    [InlineData(3f, 2.5f)]
    [InlineData(4f, 5f)]
    [InlineData(6f, 10f)]
    public void TheWindowSamplesOnlyAfterItsStartAndUpToItsEnd(float time, float expected)
    {
        NodeProbe probe = Probe();
        // The window runs from 2 to 6. Time 3 is a quarter of the way, (3 - 2) / 4, and gives 2.5
        // on the way from 0 to 10.
        SequenceNode node = FloatNode(probe, start: 2f, duration: 4f);

        node.Update(time);

        Assert.Equal(expected, probe.amount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ANodeWithoutALengthNeverWrites(float duration)
    {
        NodeProbe probe = Probe();
        SequenceNode node = FloatNode(probe, start: 0f, duration: duration);

        // The times cover before, at and after the start, so a zero, negative or NaN length is
        // shown to open no window at any of them.
        foreach (float time in new[] { -1f, 0f, 0.25f, 1f, 2f })
            node.Update(time);

        Assert.Equal(-1f, probe.amount);
    }

    [Fact]
    public void AJumpPastTheEndKeepsTheLastSample()
    {
        NodeProbe probe = Probe();
        SequenceNode node = FloatNode(probe, start: 0f, duration: 1f);

        node.Update(0.25f);
        node.Update(3f);
        // The value stays at the 0.25 sample and does not snap to 10. A caller that wants the end
        // value has to sample at or before the end of the window.
        Assert.Equal(2.5f, probe.amount);
        // Back before the start changes nothing either.
        node.Update(-1f);
        Assert.Equal(2.5f, probe.amount);
    }

    [Theory]
    // Start and length whose (end - start) / length rounds above 1, and below it.
    [InlineData(0.7f, 0.1f)]
    [InlineData(1.1f, 0.3f)]
    [InlineData(2.2f, 0.1f)]
    [InlineData(1.1f, 0.45f)]
    public void TheEndOfTheWindowGivesToExactlyForEveryEaseThatEndsAtOne(float start, float duration)
    {
        // Ends where from + (to - from) x 1 misses to in single precision.
        var from = new Vector4(12.34f, -3.3f, 1.1f, 0.7f);
        var to = new Vector4(0.3f, 2.9f, -1.7f, 0.2f);
        int eases = 0;
        foreach (Easings.Functions ease in Enum.GetValues<Easings.Functions>())
        {
            // Curves that do not finish at exactly 1 cannot land on to, so they are left out here.
            if (Easings.Interpolate(1f, ease) != 1f) continue;
            eases++;
            // A fresh object per ease, so the scale written by the previous curve cannot hide a
            // missing write.
            var so = new SceneObject("box");
            var node = new SequenceNode(so.Transform, "localScale") { startTime = start, duration = duration, ease = ease, from = from, to = to };

            node.Update(start + duration);

            // Compared without a tolerance: an unclamped fraction, or an end computed as from plus
            // the full difference, would miss by a rounding step. W has no place in a scale and is
            // dropped.
            Assert.Equal(new Vector3(to.X, to.Y, to.Z), so.Transform.LocalScale);
        }
        // Keeps the test from passing on an empty loop if the filter above ever skipped nearly
        // every curve.
        Assert.True(eases >= 20, eases + " eases end at 1");
    }

    [Fact]
    public void EasingShapesTheFractionBetweenFromAndTo()
    {
        NodeProbe probe = Probe();
        SequenceNode node = FloatNode(probe, start: 0f, duration: 2f);
        node.ease = Easings.Functions.QuadraticEaseIn;

        node.Update(1f);

        Assert.Equal(2.5f, probe.amount, 5); // 10 x 0.5²
    }

    [Fact]
    public void TheTransformUpdatersActOnAnyTransformAndThePositionOnlyWithARectangle()
    {
        var plain = new SceneObject("plain");
        var boxed = new SceneObject("boxed");
        RectTransform rect = boxed.AddComponent<RectTransform>();
        var value = new Vector4(30f, -40f, 90f, 5f);

        // Start, length and from are left at their defaults, a window from 0 to 1 beginning at
        // zero, so sampling at 1 writes to itself.
        foreach (Component target in new Component[] { plain.Transform, boxed.Transform, rect })
            foreach (string name in new[] { "anchoredPosition", "localScale", "eulerAngles" })
                new SequenceNode(target, name) { to = value }.Update(1f);

        // The plain transform scales and turns, and has no anchored position to move.
        Assert.Equal(new Vector3(30f, -40f, 90f), plain.Transform.LocalScale);
        Quaternion turned = Euler.ToQuaternion(30f, -40f, 90f);
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, plain.Transform.Rotation)) > 0.99999f);
        // Setting "anchoredPosition" on a plain transform is ignored; it must neither throw nor
        // fall back to the local position.
        Assert.Equal(Vector3.Zero, plain.Transform.LocalPosition);
        // The rectangle moves, through its transform or itself.
        Assert.Equal(new Vector2(30f, -40f), rect.AnchoredPosition);
        Assert.Equal(new Vector3(30f, -40f, 90f), boxed.Transform.LocalScale);
        Assert.True(MathF.Abs(Quaternion.Dot(turned, boxed.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void ColorOnAnImageTintsItAndOtherNamesGoThroughReflection()
    {
        var so = new SceneObject("picture");
        so.AddComponent<RectTransform>();
        Image image = so.AddComponent<Image>();
        CanvasGroup group = so.AddComponent<CanvasGroup>();

        var tint = new SequenceNode(image, "color") { to = new Vector4(1f, 0.5f, 0.25f, 0.75f) };
        var fill = new SequenceNode(image, "fillAmount") { from = new Vector4(1f), to = new Vector4(0.2f) };
        var alpha = new SequenceNode(group, "alpha") { from = new Vector4(1f), to = Vector4.Zero };
        tint.Update(1f);
        fill.Update(1f);
        // A quarter of the way from 1 to 0 leaves an alpha of 0.75.
        alpha.Update(0.25f);

        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.75f), image.Color);
        Assert.Equal(0.2f, image.FillAmount, 6);
        // The script-style name "fillAmount" resolved to the property "FillAmount", which shows
        // the upper-cased retry at work.
        Assert.Equal("FillAmount", fill.memberInfo?.Name);
        Assert.Equal(typeof(float), fill.propertyType);
        Assert.Equal(0.75f, group.Alpha, 6);
        Assert.Equal("Alpha", alpha.memberInfo?.Name);
    }

    [Fact]
    public void ReflectionConvertsTheValueToEachSupportedMemberType()
    {
        NodeProbe probe = Probe();
        var value = new Vector4(1f, 2f, 3f, 0.5f);

        // Targets take as many components as they hold: X for a float, X and Y for a Vector2, X to
        // Z for a Vector3, and X to W as red, green, blue and alpha for a colour.
        foreach (string name in new[] { "amount", "offset", "size", "tint", "level" })
            new SequenceNode(probe, name) { to = value }.Update(1f);

        Assert.Equal(1f, probe.amount);
        Assert.Equal(new Vector2(1f, 2f), probe.offset);
        Assert.Equal(new Vector3(1f, 2f, 3f), probe.size);
        Assert.Equal(new Color(1f, 2f, 3f, 0.5f), probe.tint);
        // Not a field: the property, found with its first letter upper-cased.
        Assert.Equal(1f, probe.Level);
    }

    [Theory]
    [InlineData("count", typeof(int))]
    [InlineData("label", typeof(string))]
    [InlineData("quad", typeof(Vector4))]
    [InlineData("precise", typeof(double))]
    [InlineData("fixedAmount", typeof(float))]
    [InlineData("shown", typeof(float))]
    [InlineData("guarded", typeof(float))]
    [InlineData("missing", null)]
    [InlineData("Amount", null)]
    public void MembersOfOtherTypesReadOnlyOnesAndUnknownNamesAreNeverWritten(string name, Type? type)
    {
        NodeProbe probe = Probe();
        // Neither end of the range equals a starting value in the probe, so a stray write at
        // either sample would be noticed.
        var node = new SequenceNode(probe, name) { from = new Vector4(7f), to = new Vector4(9f) };

        node.Update(0.5f);
        node.Update(1f);

        // The type is reported even when the member cannot be written, and is null when nothing
        // was found. "Amount" finds nothing because the field is "amount" and names are matched by
        // case.
        Assert.Equal(type, node.propertyType);
        // The whole probe is compared, not just the named member, so a write that lands on a
        // neighbour fails too.
        Assert.Equal((-1f, new Vector2(-1f), new Vector3(-1f), Color.Black), (probe.amount, probe.offset, probe.size, probe.tint));
        Assert.Equal((-1, "unset", new Vector4(-1f), -1d, -1f), (probe.count, probe.label, probe.quad, probe.precise, probe.fixedAmount));
        Assert.Equal((-1f, -1f, -1f), (probe.Level, probe.Shown, probe.Guarded));
    }

    [Fact]
    public void AMissingOrDestroyedTargetWritesNothing()
    {
        foreach (string name in new[] { "anchoredPosition", "localScale", "eulerAngles", "color", "amount" })
        {
            var node = new SequenceNode((Component?)null, name) { to = Vector4.One };
            node.Update(1f);
            // With no target there is no type to search, so the lookup leaves no member behind.
            Assert.Null(node.memberInfo);
        }

        var so = new SceneObject("gone");
        RectTransform rect = so.AddComponent<RectTransform>();
        Image image = so.AddComponent<Image>();
        NodeProbe probe = so.AddComponent<NodeProbe>();
        image.Color = Color.Black;
        // Built while the targets are alive but not sampled yet, so the first Update, where the
        // updater is chosen, already meets destroyed objects.
        var nodes = new[]
        {
            new SequenceNode(rect, "anchoredPosition"), new SequenceNode(so.Transform, "localScale"),
            new SequenceNode(so.Transform, "eulerAngles"), new SequenceNode(image, "color"), new SequenceNode(probe, "amount"),
        };
        EngineObject.DestroyImmediate(so);

        foreach (SequenceNode node in nodes)
        {
            node.to = new Vector4(5f);
            node.Update(1f);
        }

        // The managed objects can still be read after the destroy, which is how the test sees that
        // the values from before it are intact.
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(Vector3.One, so.Transform.LocalScale);
        Assert.Equal(Color.Black, image.Color);
        Assert.Equal(-1f, probe.amount);
    }

    [Fact]
    public void TheUpdaterIsChosenAtTheFirstSampleAndKept()
    {
        var so = new SceneObject("box");
        var node = new SequenceNode(so.Transform, "localScale") { to = new Vector4(2f, 2f, 2f, 0f) };
        node.Update(1f);

        // Renaming the property after the first sample has no effect: the new value 3 still goes
        // to the scale and the rotation stays untouched.
        node.property = "eulerAngles";
        node.to = new Vector4(3f, 3f, 3f, 0f);
        node.Update(1f);

        Assert.Equal(new Vector3(3f), so.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, so.Transform.Rotation);
    }

    [Fact]
    public void TheLookupIsKeptWhenTheTargetIsReplacedByOneOfAnotherType()
    {
        NodeProbe probe = Probe();
        var node = new SequenceNode(probe, "amount") { to = new Vector4(4f) };
        node.Update(1f);
        Assert.Equal(4f, probe.amount);

        var so = new SceneObject("other");
        so.AddComponent<RectTransform>();
        Image image = so.AddComponent<Image>();
        // The member was looked up on NodeProbe's type. Writing it to an Image would throw in
        // reflection, so the node has to notice that the new target does not fit and skip the
        // write.
        node.target = image;
        node.Update(1f);

        // The image has no "amount"; the member found on the probe's type is not tried on it.
        Assert.Equal(typeof(float), node.propertyType);
        Assert.Equal(Color.White, image.Color);
    }

    [Fact]
    public void TheReflectiveWriterAllocatesNothingPerSample()
    {
        var so = new SceneObject("fade");
        CanvasGroup group = so.AddComponent<CanvasGroup>();
        NodeProbe probe = so.AddComponent<NodeProbe>();
        // Covers a float property, a Vector2 field, a Color field and a float property named
        // exactly, so several kinds of writer are measured.
        var nodes = new[]
        {
            new SequenceNode(group, "alpha") { from = Vector4.One, to = Vector4.Zero },
            new SequenceNode(probe, "offset") { to = new Vector4(3f) },
            new SequenceNode(probe, "tint") { to = new Vector4(1f) },
            new SequenceNode(probe, "Level") { to = new Vector4(1f) },
        };
        // The first sample performs the member lookup and may allocate; running it here keeps that
        // cost out of the measurement.
        foreach (SequenceNode node in nodes) node.Update(0.5f);

        // This counter belongs to the current thread, so allocations by tests running on other
        // threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 1000; i++)
            foreach (SequenceNode node in nodes)
                node.Update(i / 1000f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, bytes);
        // The last pass samples at 1000 / 1000 = 1, the end of the window, which proves that the
        // measured calls really wrote.
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Vector2(3f), probe.offset);
    }

    [Fact]
    public void AScriptBuildsNodesOnObjectsByComponentNameAndRunsThemOnItsTimeLine()
    {
        var panel = new SceneObject("Panel");
        RectTransform rect = panel.AddComponent<RectTransform>();
        Image image = panel.AddComponent<Image>();
        CanvasGroup group = panel.AddComponent<CanvasGroup>();

        using var lua = new LuaMachine();
        // A node can be built from an object and a component name. "Graphic" finds the Image
        // through its base type, while "Button" is absent and leaves target nil, yet its Update
        // can be called in the loop.
        object?[] results = lua.Load("""
            local panel = ...
            local V4 = System.Numerics.Vector4
            local Node = Ostmere.SequenceNode
            local slide = Node(panel, "RectTransform", "anchoredPosition")
            slide.from = V4(-100, 0, 0, 0)
            slide.to = V4(100, 50, 0, 0)
            local tint = Node(panel, "Graphic", "color")
            tint.startTime = 1
            tint.to = V4(1, 0, 0, 1)
            tint.ease = Ostmere.Easings.Functions.SineEaseInOut
            local fade = Node(panel, "CanvasGroup", "alpha")
            fade.startTime = 1
            fade.duration = 2
            fade.from = V4(1, 0, 0, 0)
            fade.to = V4(0, 0, 0, 0)
            local none = Node(panel, "Button", "color")
            for _, time in ipairs({ 0.5, 1.5, 2 }) do
                slide:Update(time)
                tint:Update(time)
                fade:Update(time)
                none:Update(time)
            end
            return none.target == nil, fade.to.X, tint.duration
            """).Call(panel)!;

        // Script numbers may come back as integers or floats, so they are brought to double before
        // comparing; the boolean passes through unchanged.
        Assert.Equal([true, 0.0, 1.0], results.Select(r => r is bool b ? (object)b : Convert.ToDouble(r)).ToArray());
        // The slide stopped at its last sample (0.5), past its end at 1.
        Assert.Equal(new Vector2(0f, 25f), rect.AnchoredPosition);
        // The window runs from 1 to 2 with the default length, so time 0.5 writes nothing and time
        // 2 gives the exact end colour.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), image.Color);
        // Time 2 is halfway through the window from 1 to 3, so the alpha is 0.5.
        Assert.Equal(0.5f, group.Alpha, 6);
    }

    public void Dispose() => _world.Dispose();
}
