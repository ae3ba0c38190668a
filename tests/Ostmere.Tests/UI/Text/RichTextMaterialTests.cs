/*
 * Checks that labels with the same font asset and an equal look share one pooled material, counted
 * by its holders and destroyed when the last one lets go. Label builds a label and asks for its
 * material, Look supplies a record, and the tests compare FontSharedMaterial and PooledMaterial
 * with the entries of RichTextMatPool. A look close enough to the font's own material uses that
 * material and takes no entry. The pool is reached through static members, so expected counts such
 * as 1 or 3 rely on it being empty when a test starts. Engine log messages are gathered for the
 * tests that check what is reported.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.Text;

public sealed class RichTextMaterialTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private readonly Transform _canvas;
    /// <summary>
    /// The font asset is half of the pool's key, so labels built without another font can share
    /// instances.
    /// </summary>
    private readonly FontAsset _font = new("Body", Font.DefaultName);

    private readonly List<string> _engineLines = new();

    public RichTextMaterialTests()
    {
        _canvas = new SceneObject("ui").AddComponent<Canvas>().Transform;
        EngineLog.MessageReceived += (message, _, _) => _engineLines.Add(message);
    }

    /// <summary>
    /// The font, the record and the flag are set before SetInsMat, which chooses the material from
    /// them. A null look leaves the label on the font's own material.
    /// </summary>
    private RichText2D Label(string name, RichTextMatParam? look, FontAsset? font = null, bool use = true)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(_canvas, keepWorldPlacement: false);
        var label = so.AddComponent<RichText2D>();
        label.FontAsset = font ?? _font;
        label.tmpMatP = look;
        label.EnableInsMat = use;
        label.SetInsMat(use);
        return label;
    }

    /// <summary>
    /// Each call makes a new record, so sharing between labels rests on equal values and not on the
    /// same object. The default, 0.2 wide in red, is far enough from the font's own look to need an
    /// instance.
    /// </summary>
    private static RichTextMatParam Look(float outline = 0.2f, Color? outlineColor = null) =>
        new() { outlineWidth = outline, outlineColor = outlineColor ?? Color.Red };

    private string[] EngineLines => _engineLines.ToArray();

    [Fact]
    public void LabelsWithEqualLooksShareOneInstanceThatTheLastToGoDestroys()
    {
        RichText2D a = Label("a", Look());
        RichText2D b = Label("b", Look());
        Material shared = a.FontSharedMaterial!;
        Assert.Same(shared, b.FontSharedMaterial);
        Assert.NotSame(_font.Material, shared);
        // The entry is found with a third record of equal values, and both labels are counted on
        // it.
        Assert.Equal(2, RichTextMatPool.EntryOf(_font, Look())!.refCount);
        Assert.Equal(0.2f, DistanceFieldShader.Float(shared, DistanceFieldShader.OutlineWidth));
        Assert.True(shared.TryGet(DistanceFieldShader.OutlineColor, out Color c) && c == Color.Red);

        // Destroying a label gives its hold back. The count goes from 2 to 1 with the material
        // alive, then to 0, which destroys the material once and removes the entry.
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.False(shared.IsDestroyed);
        Assert.Equal(1, RichTextMatPool.EntryOf(_font, Look())!.refCount);
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.True(shared.IsDestroyed);
        Assert.Equal(1, shared.DestroyCalls);
        Assert.Null(RichTextMatPool.EntryOf(_font, Look()));
        // The font's own material is never the pool's to destroy.
        Assert.False(_font.Material.IsDestroyed);
    }

    [Fact]
    public void LooksThatDifferOnlyInTheUnderlayOffsetOrTheFontAssetAreDifferentKeys()
    {
        var left = new RichTextMatParam { isUnderlayEnabled = true, underlayOffsetX = 0.5f };
        var right = new RichTextMatParam { isUnderlayEnabled = true, underlayOffsetX = 0.6f };
        Assert.NotEqual(left, right);
        Assert.Equal(left, left.Clone());
        Assert.Equal(left.GetHashCode(), left.Clone().GetHashCode());
        // The == operator says NaN differs from itself. Records must still compare equal here, or
        // an entry stored under such a key could not be found again.
        Assert.Equal(new RichTextMatParam { faceDilate = float.NaN }, new RichTextMatParam { faceDilate = float.NaN });
        Assert.False(left.Equals("not a record"));

        RichText2D a = Label("a", left);
        RichText2D b = Label("b", right);
        // The look equals that of the first label, but the font asset is another one, so this is
        // the third entry.
        RichText2D c = Label("c", left.Clone(), new FontAsset("Other", Font.DefaultName));
        Assert.NotSame(a.FontSharedMaterial, b.FontSharedMaterial);
        Assert.NotSame(a.FontSharedMaterial, c.FontSharedMaterial);
        Assert.Equal(3, RichTextMatPool.Count);
        Assert.True(a.FontSharedMaterial!.IsKeywordEnabled(DistanceFieldShader.KeywordUnderlayOn));
        Assert.Equal(0.5f, DistanceFieldShader.Float(a.FontSharedMaterial, DistanceFieldShader.UnderlayOffsetX));

        // The pool keeps its own copy: changing the label's record later does not move the key.
        left.underlayOffsetX = 0.9f;
        Assert.NotNull(RichTextMatPool.EntryOf(_font, new RichTextMatParam { isUnderlayEnabled = true, underlayOffsetX = 0.5f }));
    }

    /// <summary>
    /// Each row holds a name, a change to the starting look, and whether the label should then use
    /// the font's own material. Widths, dilation and softness may be off by up to about 0.1, so
    /// 0.05 and 0.08 pass while 0.2 and 0.5 do not. Another colour or underlay switch counts as a
    /// different look.
    /// </summary>
    public static TheoryData<string, Action<RichTextMatParam>, bool> NearLooks => new()
    {
        { "the same look", _ => { }, true },
        { "dilation within 0.1", p => p.faceDilate = 0.05f, true },
        { "outline width within 0.1", p => p.outlineWidth = 0.08f, true },
        { "dilation beyond 0.1", p => p.faceDilate = 0.2f, false },
        { "another face colour", p => p.faceColor = Color.Yellow, false },
        { "the underlay switched on", p => p.isUnderlayEnabled = true, false },
        // Only the underlay colour or softness differing: the label keeps its pooled instance.
        { "another underlay colour", p => p.underlayColor = Color.Blue, false },
        { "a softer underlay", p => p.underlaySoftness = 0.5f, false },
        { "softness within 0.1", p => p.underlaySoftness = 0.05f, true },
    };

    [Theory]
    [MemberData(nameof(NearLooks))]
    public void ALookThatMatchesTheFontsOwnMaterialWithinTheTolerancesMakesNoInstance(string what, Action<RichTextMatParam> change, bool own)
    {
        // This underlay colour agrees with the font's own material, so the row that changes
        // nothing needs no instance and the other rows test one difference at a time.
        var look = new RichTextMatParam { underlayColor = new Color(0f, 0f, 0f, 0.5f) };
        change(look);
        RichText2D label = Label("label", look);
        if (own)
        {
            Assert.Same(_font.Material, label.FontSharedMaterial);
            // A null PooledMaterial means that the label holds nothing from the pool.
            Assert.Null(label.PooledMaterial);
            Assert.Equal(0, RichTextMatPool.Count);
        }
        else
        {
            Assert.NotSame(_font.Material, label.FontSharedMaterial);
            Assert.Same(label.PooledMaterial, label.FontSharedMaterial);
            Assert.Equal(1, RichTextMatPool.Count);
        }
        // The row's name is passed as the message, so a failure tells which look it was.
        Assert.True(Material.IsAlive(label.FontSharedMaterial), what);
    }

    [Fact]
    public void HidingAndShowingTheOutlineRestoresTheFirstSeenWidthAndAZeroWidthDoesNothing()
    {
        RichText2D label = Label("label", Look(0.3f));
        label.SetOutlineShow(false);
        // Hiding writes zero to the record as well as to the material, so the width to restore has
        // to be remembered apart from both.
        Assert.Equal(0f, label.tmpMatP!.outlineWidth);
        Assert.Equal(0f, DistanceFieldShader.Float(label.FontSharedMaterial!, DistanceFieldShader.OutlineWidth));
        label.SetOutlineShow(true);
        Assert.Equal(0.3f, label.tmpMatP.outlineWidth);
        Assert.Equal(0.3f, DistanceFieldShader.Float(label.FontSharedMaterial!, DistanceFieldShader.OutlineWidth));
        // Hiding and showing each change the key, yet one entry is left, so the instances taken on
        // the way were given back.
        Assert.Equal(1, RichTextMatPool.Count);

        // The first width seen is 0, so there is nothing to hide or restore and the label must
        // keep the very same material.
        RichText2D bare = Label("bare", Look(0f));
        Material before = bare.FontSharedMaterial!;
        bare.SetOutlineShow(false);
        bare.SetOutlineShow(true);
        Assert.Same(before, bare.FontSharedMaterial);
        Assert.Equal(0f, bare.tmpMatP!.outlineWidth);

        // Without a record every outline change does nothing.
        RichText2D none = Label("none", null);
        none.SetOutlineWidth(0.5f);
        none.SetOutline(0.5f, Color.Blue);
        none.SetOutlineShow(true);
        Assert.Null(none.tmpMatP);
        Assert.Same(_font.Material, none.FontSharedMaterial);
    }

    // A label whose look starts as the font's own takes an instance on its first outline change; the
    // next change destroys that instance before taking another, which must not be copied from the
    // instance just destroyed nor leave the label drawing with it.
    [Fact]
    public void RepeatedOutlineChangesAlwaysLeaveTheLabelHoldingALiveMaterial()
    {
        var look = new RichTextMatParam { underlayColor = new Color(0f, 0f, 0f, 0.5f) };
        RichText2D label = Label("label", look);
        Assert.Same(_font.Material, label.FontSharedMaterial);
        // The widths go down to zero and up again, come back to 0.3 and repeat 0.1, which covers a
        // return to an earlier look and a change to the same value.
        float[] widths = [0.3f, 0f, 0.3f, 0.1f, 0.1f, 0.4f, 0f];
        var seen = new List<Material>();
        foreach (float w in widths)
        {
            label.SetOutlineWidth(w);
            Material m = label.FontSharedMaterial!;
            Assert.True(Material.IsAlive(m), "after the width " + w + " the label holds a destroyed material");
            // The width is compared exactly, so the material has to carry the new width and not
            // that of the look before.
            Assert.Equal(w, DistanceFieldShader.Float(m, DistanceFieldShader.OutlineWidth));
            seen.Add(m);
        }
        label.SetOutlineShow(false);
        label.SetOutlineShow(true);
        label.SetOutline(0.2f, Color.Blue);
        Assert.True(Material.IsAlive(label.FontSharedMaterial));
        // A material may have been seen after several changes, so it is counted once here. None
        // may be destroyed twice.
        Assert.All(seen.Distinct(), m => Assert.True(m.DestroyCalls <= 1));
        // After all the changes only the instance for the last look, 0.2 in blue, is left in the
        // pool.
        Assert.Equal(1, RichTextMatPool.Count);
        Assert.False(_font.Material.IsDestroyed);
    }

    [Fact]
    public void ReleasingWhatThePoolDoesNotHoldAnswersTrueAndSaysWhy()
    {
        var stranger = new Material("m", DistanceFieldShader.Name);
        // The pool has no entry for this font asset. Release answers true although nothing was
        // released, so only the log tells the cases apart.
        Assert.True(RichTextMatPool.Release(new FontAsset("Unknown", Font.DefaultName), Look(), stranger));
        Assert.Contains(EngineLines, l => l.Contains("Release 释放找不到asset", StringComparison.Ordinal));

        // Puts an entry under the known font, so that the next two calls fail on the material or
        // the look and not on the font.
        RichText2D label = Label("label", Look());
        Assert.True(RichTextMatPool.Release(_font, Look(), stranger));
        Assert.True(RichTextMatPool.Release(_font, Look(0.7f), label.PooledMaterial!));
        Assert.Contains(EngineLines, l => l.Contains("Release 释放找不到材质", StringComparison.Ordinal));
        // Neither mismatched release may lower the count of the label that still holds the entry.
        Assert.Equal(1, RichTextMatPool.EntryOf(_font, Look())!.refCount);
    }

    [Fact]
    public void ALabelWithoutAFontSaysSoOnTheSystemLoggerAndKeepsItsMaterial()
    {
        // Built by hand because Label would supply a font.
        var so = new SceneObject("nameless");
        var label = so.AddComponent<RichText2D>();
        label.tmpMatP = Look();
        label.SetInsMat(true);
        // The message ends with the scene object's name, which is how the faulty label can be
        // found.
        Assert.Contains("字体组件没有添加字体!节点为：nameless", _world.SystemErrors);
        Assert.Null(label.FontSharedMaterial);
        Assert.Equal(0, RichTextMatPool.Count);
    }

    [Fact]
    public void SavingTheLookReadsTheFontMaterialAndDropsItWhenTheLabelUsesNone()
    {
        // The font's material is altered before saving. The label has no record, so the 0.25 and
        // the underlay switch found afterwards can only come from that material.
        _font.Material.Set(DistanceFieldShader.OutlineWidth, 0.25f);
        _font.Material.EnableKeyword(DistanceFieldShader.KeywordUnderlayOn);
        RichText2D label = Label("label", null);
        label.SaveInsMat();
        Assert.Equal(0.25f, label.tmpMatP!.outlineWidth);
        Assert.True(label.tmpMatP.isUnderlayEnabled);
        Assert.Contains(EngineLines, l => l.Contains("tmpMatP.isUnderlayEnabled True", StringComparison.Ordinal));
        Assert.Contains(EngineLines, l => l.Contains("自定义材质保存成功", StringComparison.Ordinal));
        // With the flag off, saving clears the record instead of filling it.
        label.EnableInsMat = false;
        label.SaveInsMat();
        Assert.Null(label.tmpMatP);
    }

    // Random creations, destructions and outline changes over a few labels and two fonts: the counts
    // always equal the labels holding each instance, every instance is destroyed once and only once
    // it is no longer held, and every label draws with a live material.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void ThePoolsCountsAlwaysMatchItsHoldersUnderRandomChanges(int seed)
    {
        // A fixed seed replays the same steps, so a failing step number can be reproduced.
        var random = new Random(seed);
        FontAsset[] fonts = [_font, new FontAsset("Title", Font.DefaultName)];
        float[] widths = [0f, 0.1f, 0.2f, 0.3f];
        var labels = new List<RichText2D>();
        // Gathers every material met so far, compared by reference. Destroyed ones stay in the
        // set, so their destroy counts are checked again after each later step.
        var made = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        for (int step = 0; step < 400; step++)
        {
            int op = random.Next(4);
            // With no labels left a new one is created whatever was drawn, since the other
            // operations need a label to pick.
            if (op == 0 || labels.Count == 0)
            {
                // The underlay colour agrees with the font's own material. With no outline and no
                // underlay a label can therefore start without an instance, so the run mixes
                // pooled and unpooled labels.
                var look = new RichTextMatParam
                {
                    underlayColor = new Color(0f, 0f, 0f, 0.5f),
                    outlineWidth = widths[random.Next(widths.Length)],
                    isUnderlayEnabled = random.Next(3) == 0,
                };
                labels.Add(Label("l" + step, look, fonts[random.Next(2)]));
            }
            else if (op == 1)
            {
                int i = random.Next(labels.Count);
                EngineObject.DestroyImmediate(labels[i].SceneObject);
                labels.RemoveAt(i);
            }
            else if (op == 2)
            {
                labels[random.Next(labels.Count)].SetOutlineWidth(widths[random.Next(widths.Length)]);
            }
            else
            {
                RichText2D l = labels[random.Next(labels.Count)];
                if (random.Next(2) == 0) l.SetOutlineShow(random.Next(2) == 0);
                else l.SetOutline(widths[random.Next(widths.Length)], random.Next(2) == 0 ? Color.Red : Color.Black);
            }
            foreach (RichText2D l in labels)
            {
                Assert.True(Material.IsAlive(l.FontSharedMaterial), $"step {step}: {l.SceneObject.Name} holds no live material");
                // Labels that use the font's own material have no pooled one and are skipped.
                if (l.PooledMaterial is { } m) made.Add(m);
            }
            foreach (RichTextMatPoolEntry e in RichTextMatPool.Entries)
            {
                made.Add(e.material);
                // The count is worked out afresh from the labels, so a hold that was never given
                // back, or was given back twice, shows at the step that caused it.
                Assert.Equal(labels.Count(l => ReferenceEquals(l.PooledMaterial, e.material)), e.refCount);
                Assert.False(e.material.IsDestroyed);
            }
            foreach (Material m in made)
            {
                bool held = labels.Any(l => ReferenceEquals(l.PooledMaterial, m));
                // A held material must have been destroyed 0 times and any other exactly once. A
                // leak would show as 0 and a double destroy as 2.
                Assert.Equal(held ? 0 : 1, m.DestroyCalls);
            }
        }
        Assert.DoesNotContain(fonts, f => f.Material.IsDestroyed);
    }

    [Fact]
    public void ScriptsChangeTheOutlineAndTheGradientOfALabel()
    {
        RichText2D label = Label("label", Look(0.1f));
        using var lua = new LuaMachine();
        lua.Globals.Set("label", label);
        lua.Globals.Set("red", Color.Red);
        lua.Globals.Set("blue", Color.Blue);
        object?[] results = lua.Run("""
            label:SetOutlineWidth(0.3)
            label:SetColorGradient(red, red, blue, blue)
            label.EnableInsMat = false
            return label.tmpMatP.outlineWidth, label.ShaderMaterial ~= nil
            """) ?? [];
        // Lua numbers are doubles, and 0.3f widened to a double is about 0.30000001, so the
        // comparison stops at three decimals.
        Assert.Equal(0.3, Convert.ToDouble(results[0]), 3);
        Assert.Equal(true, results[1]);
        // The script switched EnableInsMat off after the change. Writing the flag alone does not
        // take the material away, so the 0.3 is still there.
        Assert.Equal(0.3f, DistanceFieldShader.Float(label.ShaderMaterial!, DistanceFieldShader.OutlineWidth));
        Assert.False(label.EnableInsMat);
        Assert.Equal(Color.Blue, label.FontColorGradient.BottomLeft);
    }

    public void Dispose() => _world.Dispose();
}
