/*
 * Checks that object trees survive capture and instantiation, through a bundle or directly from
 * live objects. The usual path builds a tree, adds it to a BundleWriter, reads it back with
 * RoundTrip and compares the instantiated copies with the source. References inside the tree must
 * point into the new copy, while assets are shared between copies. The failure tests cover
 * unregistered types, foreign assets and a component that throws while it is being created.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Content;

public sealed class TemplateTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.Content);

    /// <summary>
    /// Gives each member a value other than its default, so a member lost on the way shows up in
    /// AssertFullStats. The two methods mirror each other and must be changed together.
    /// </summary>
    private static Stats FullStats(SceneObject on)
    {
        var s = on.AddComponent<Stats>();
        s.Flag = true;
        s.S8 = -8;
        s.U8 = 250;
        s.S16 = -30000;
        s.U16 = 65000;
        // Values at the ends of the ranges show a type that is stored too narrow or with the wrong
        // sign.
        s.S32 = int.MinValue;
        s.U32 = uint.MaxValue;
        s.S64 = long.MinValue;
        s.U64 = ulong.MaxValue;
        s.F32 = -1.5e-7f;
        s.F64 = Math.PI;
        // Non-ASCII letters and a line break test the encoding; with them, the number of bytes
        // differs from the number of characters.
        s.Text = "wörd\n二";
        s.Mood = Mood.Angry;
        s.Tags = Tags.Far;
        s.V2 = new Vector2(1, -2);
        s.V3 = new Vector3(3, 4, 5);
        s.V4 = new Vector4(6, 7, 8, 9);
        s.Turn = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        s.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        s.Area = new Rect(1, 2, 3, 4);
        s.Numbers = [1, -2, 3];
        // A null entry and an empty string must stay distinct.
        s.Words = ["a", null, ""];
        s.Points = [Vector3.UnitX, Vector3.UnitZ];
        s.Moods = [Mood.Sleepy, Mood.Calm];
        s.Secret = 42;
        s.Counter = 7;
        // These members are set so that finding them empty on the copy proves they are not
        // carried.
        s.Callback = () => { };
        s.Table = new Dictionary<string, int> { ["x"] = 1 };
        s.NotCarried = 99;
        // The enabled flag is part of the component's stored state as well.
        s.Enabled = false;
        return s;
    }

    private static void AssertFullStats(Stats s)
    {
        Assert.True(s.Flag);
        Assert.Equal((sbyte)-8, s.S8);
        Assert.Equal((byte)250, s.U8);
        Assert.Equal((short)-30000, s.S16);
        Assert.Equal((ushort)65000, s.U16);
        Assert.Equal(int.MinValue, s.S32);
        Assert.Equal(uint.MaxValue, s.U32);
        Assert.Equal(long.MinValue, s.S64);
        Assert.Equal(ulong.MaxValue, s.U64);
        // Floats are compared exactly, since storing them must not round.
        Assert.Equal(-1.5e-7f, s.F32);
        Assert.Equal(Math.PI, s.F64);
        Assert.Equal("wörd\n二", s.Text);
        Assert.Equal(Mood.Angry, s.Mood);
        Assert.Equal(Tags.Far, s.Tags);
        Assert.Equal(new Vector2(1, -2), s.V2);
        Assert.Equal(new Vector3(3, 4, 5), s.V3);
        Assert.Equal(new Vector4(6, 7, 8, 9), s.V4);
        // The same expression gives the same bits again, so no tolerance is needed.
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), s.Turn);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), s.Tint);
        Assert.Equal(new Rect(1, 2, 3, 4), s.Area);
        Assert.Equal([1, -2, 3], s.Numbers!);
        Assert.Equal(["a", null, ""], s.Words);
        Assert.Equal([Vector3.UnitX, Vector3.UnitZ], s.Points);
        Assert.Equal([Mood.Sleepy, Mood.Calm], s.Moods);
        Assert.Equal(42, s.Secret);
        Assert.Equal(7, s.Counter);
        Assert.False(s.Enabled);
        // Not carried: delegates, dictionaries, plain private fields.
        Assert.Null(s.Callback);
        Assert.Null(s.Table);
        Assert.Equal(0, s.NotCarried);
    }

    /// <summary>
    /// Writes the bundle, opens it from memory and loads one template by name. A load that returns
    /// null fails right here with a clear message rather than later as a null reference.
    /// </summary>
    private Template RoundTrip(BundleWriter writer, string name)
    {
        Bundle bundle = Bundle.OpenBytes(writer.ToBytes())!;
        return bundle.Load<Template>(name) ?? throw new Xunit.Sdk.XunitException("the template did not load");
    }

    [Fact]
    public void EveryValueKindSurvivesTheBundleAndEachCopyGetsItsOwnCollections()
    {
        var root = new SceneObject("Root");
        FullStats(root);
        var writer = new BundleWriter();
        writer.AddTemplate("stats", root);
        // With the source gone, the copies can get their values only from the bundle.
        EngineObject.DestroyImmediate(root);

        Template template = RoundTrip(writer, "stats");
        Stats a = template.Instantiate()!.GetComponent<Stats>()!;
        Stats b = template.Instantiate()!.GetComponent<Stats>()!;
        AssertFullStats(a);
        AssertFullStats(b);

        // Changes the first copy's collections in place. Neither the second copy nor a third one
        // made afterwards may see it, which also shows that the template's own data is untouched.
        a.Numbers![0] = 100;
        a.Words!.Add("more");
        Assert.NotSame(a.Numbers, b.Numbers);
        Assert.Equal([1, -2, 3], b.Numbers!);
        Assert.Equal(3, template.Instantiate()!.GetComponent<Stats>()!.Words!.Count);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void ObjectDataAndChildOrderAreKept()
    {
        // Names the layer that the root is given on the next line.
        Layers.Register(9, "Ui");
        var root = new SceneObject("R") { Tag = "Boss", Layer = 9 };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        // The names are out of alphabetical order on purpose, so sorted children would be noticed.
        foreach (string name in new[] { "c", "a", "b" })
        {
            var child = EngineWorld.Child(root, name);
            // The character code serves as the x position, 99 for 'c', which ties each position to
            // its name.
            child.Transform.LocalPosition = new Vector3(name[0], 0, 0);
        }
        SceneObject hidden = root.Transform.GetChild(1).SceneObject;
        hidden.SetActive(false);
        EngineWorld.Child(hidden, "deep").Layer = 4;
        var writer = new BundleWriter();
        writer.AddTemplate("tree", root);

        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        SceneObject copy = RoundTrip(writer, "tree").Instantiate(parent.Transform)!;

        // The copy is named after the template, not after the root object "R".
        Assert.Equal("tree", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(("Boss", 9), (copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // The stored position is local to the parent: x is 100 + 1 = 101 in the world, while the
        // local x stays 1.
        Assert.Equal(new Vector3(101, 2, 3), copy.Transform.Position);
        Assert.Equal(root.Transform.LocalRotation, copy.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        Assert.Equal(["c", "a", "b"], Enumerable.Range(0, copy.Transform.ChildCount).Select(i => copy.Transform.GetChild(i).SceneObject.Name));
        Assert.Equal(new Vector3('c', 0, 0), copy.Transform.GetChild(0).LocalPosition);
        SceneObject copyHidden = copy.Transform.GetChild(1).SceneObject;
        Assert.False(copyHidden.ActiveSelf);
        SceneObject deep = copyHidden.Transform.GetChild(0).SceneObject;
        // The object's own flag is still on; it is inactive only because its parent is hidden.
        Assert.True(deep.ActiveSelf);
        Assert.False(deep.ActiveInHierarchy);
        Assert.Equal(4, deep.Layer);
    }

    [Fact]
    public void ReferencesInsideTheTreePointIntoEachCopy()
    {
        var root = new SceneObject("Root");
        var stats = root.AddComponent<Stats>();
        var left = EngineWorld.Child(root, "Left");
        var right = EngineWorld.Child(root, "Right");
        // Covers the kinds of reference within a tree: an object, a transform, the component
        // itself, a component higher up, and lists, one of them with a null entry.
        var links = left.AddComponent<Links>();
        links.Target = right;
        links.Anchor = right.Transform;
        links.Self = links;
        links.Peer = stats;
        links.Group = [root, null, right];
        links.Anchors = [root.Transform, left.Transform];
        var writer = new BundleWriter();
        writer.AddTemplate("linked", root);
        Template template = RoundTrip(writer, "linked");

        SceneObject first = template.Instantiate()!;
        SceneObject second = template.Instantiate()!;
        // Both copies are checked against their own objects, which a reference left pointing at
        // the source or at the other copy would fail.
        foreach (SceneObject copy in new[] { first, second })
        {
            SceneObject copyLeft = copy.Transform.GetChild(0).SceneObject;
            SceneObject copyRight = copy.Transform.GetChild(1).SceneObject;
            Links l = copyLeft.GetComponent<Links>()!;
            Assert.Same(copyRight, l.Target);
            Assert.Same(copyRight.Transform, l.Anchor);
            Assert.Same(l, l.Self);
            Assert.Same(copy.GetComponent<Stats>(), l.Peer);
            Assert.Equal([copy, null, copyRight], l.Group!);
            Assert.Equal([copy.Transform, copyLeft.Transform], l.Anchors!);
        }
        Assert.NotSame(first.Transform.GetChild(0).GetComponent<Links>()!.Target, second.Transform.GetChild(0).GetComponent<Links>()!.Target);
    }

    [Fact]
    public void ABundleCannotKeepReferencesOutOfItsTreeWhileACopyKeepsThem()
    {
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root");
        var links = root.AddComponent<Links>();
        links.Target = outside;
        links.Group = [outside, root];

        var writer = new BundleWriter();
        writer.AddTemplate("t", root);
        // The loss is reported while writing, with both the outside object and the member that
        // refers to it.
        Assert.Contains(writer.Warnings, w => w.Contains("Outside") && w.Contains("Target"));
        Links fromBundle = RoundTrip(writer, "t").Instantiate()!.GetComponent<Links>()!;
        Assert.Null(fromBundle.Target);
        // The list keeps its length: the outside object becomes null in its place, and the root
        // becomes the copy's root.
        Assert.Equal([null, fromBundle.SceneObject], fromBundle.Group!);

        // Copying a live object goes through no bundle, so the outside reference can be kept as it
        // is.
        Links copied = Templates.Instantiate(root)!.GetComponent<Links>()!;
        Assert.Same(outside, copied.Target);
        Assert.Equal([outside, copied.SceneObject], copied.Group!);
    }

    [Fact]
    public void EveryComponentSeesAllValuesAndReferencesBeforeTheFirstNotice()
    {
        var root = new SceneObject("A");
        var a = root.AddComponent<Probe>();
        var b = EngineWorld.Child(root, "B").AddComponent<Probe>();
        var c = EngineWorld.Child(root, "C").AddComponent<Probe>();
        c.SceneObject.SetActive(false);
        a.Value = 1;
        b.Value = 2;
        c.Value = 3;
        // A refers forward to C, the last object of the tree, and B refers back to A, so
        // references are tested in both directions.
        a.Other = c;
        b.Other = a;
        var writer = new BundleWriter();
        writer.AddTemplate("probe", root);
        Template template = RoundTrip(writer, "probe");
        // Forgets what the setup recorded, so the list below holds only the new copy's notices.
        Probe.Seen.Clear();

        template.Instantiate();

        // The root's name is the template's; C, being inactive, is created but not enabled.
        Assert.Equal(
            ["probe:created value=1 other=C/3", "probe:enabled", "B:created value=2 other=probe/1", "B:enabled", "C:created value=3 other=none"],
            Probe.Seen);
    }

    [Fact]
    public void CopiesOfLiveObjectsAreDeepAndTypedCopiesGiveTheMatchingComponent()
    {
        var root = new SceneObject("Live");
        FullStats(root);
        var child = EngineWorld.Child(root, "Kid");
        // Two components of the same type on one object can be told apart only by their position,
        // which the typed copy below relies on.
        var links = child.AddComponent<Links>();
        var second = child.AddComponent<Links>();
        links.Target = root;
        second.Self = links;

        SceneObject copy = Templates.Instantiate(root)!;
        // Unlike a template's copy, the copy of a live object keeps the source's name.
        Assert.Equal("Live", copy.Name);
        Assert.NotSame(root, copy);
        AssertFullStats(copy.GetComponent<Stats>()!);
        Assert.NotSame(root.GetComponent<Stats>()!.Numbers, copy.GetComponent<Stats>()!.Numbers);
        Assert.Same(copy, copy.Transform.GetChild(0).GetComponent<Links>()!.Target);

        // Copying a component copies the object it sits on and returns the matching component. The
        // source is second on Kid, so the result must be pair[1], and its Self must lead to
        // pair[0] rather than to the original.
        Links copiedSecond = Templates.Instantiate(second)!;
        Assert.NotSame(second, copiedSecond);
        Assert.Equal("Kid", copiedSecond.Name);
        var pair = new List<Links>();
        copiedSecond.GetComponents(pair);
        Assert.Same(pair[1], copiedSecond);
        Assert.Same(pair[0], copiedSecond.Self);
        Transform copiedTransform = Templates.Instantiate(second.Transform)!;
        Assert.NotSame(second.Transform, copiedTransform);
        Assert.Equal("Kid", copiedTransform.Name);
        // Only Kid and what is below it were copied, so the copy has no parent although the source
        // has one.
        Assert.Null(copiedTransform.Parent);
    }

    [Fact]
    public void ATemplateWithASpriteRendererDrawsTheBundleSprite()
    {
        Bundle bundle = Bundle.OpenBytes(ContentHelpers.SampleWriter().ToBytes())!;
        SceneObject hero = bundle.Load<Template>("hero.tpl")!.Instantiate()!;
        var renderer = hero.GetComponent<SpriteRenderer>()!;

        // Instantiating is enough to register the renderer; no further call is needed.
        Assert.Contains(renderer, RenderRegistry.Renderers);
        Assert.True(renderer.TryGetQuad(out RenderQuad quad));
        Assert.Same(bundle.Load<Texture2D>("hero.png"), quad.Texture);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), quad.Color);
        // 2 x 1 pixels at 2 pixels per unit, pivot at the bottom centre, object at (1, 2, 3).
        Assert.Equal(new Vector3(0.5f, 2f, 3f), quad.BottomLeft);
        // The size is 2/2 = 1 by 1/2 = 0.5 units. The centred pivot puts x from 1 - 0.5 to 1 +
        // 0.5, and the bottom pivot puts y from 2 to 2.5.
        Assert.Equal(new Vector3(1.5f, 2.5f, 3f), quad.TopRight);
    }

    [Fact]
    public void AnUnknownComponentTypeFailsTheTemplateWithAClearError()
    {
        ComponentTypes.Register<Faulty>("test.Faulty");
        var root = new SceneObject("Root");
        root.AddComponent<Faulty>();
        var writer = new BundleWriter();
        writer.AddTemplate("t", root);
        writer.AddText("fine", "ok");
        // The bundle has to be written while the type is still registered; emptying the registry
        // then makes it unknown to the reader.
        byte[] bytes = writer.ToBytes();
        ComponentTypes.ResetForTests();

        Bundle bundle = Bundle.OpenBytes(bytes)!;
        Assert.Null(bundle.Load("t"));
        Assert.Contains(_world.Errors, e => e.Message.Contains("component type test.Faulty on Root is not registered"));
        // The failure stays with the one template: the bundle opens, and its other assets still
        // load.
        Assert.NotNull(bundle.Load("fine"));
    }

    [Fact]
    public void WritingATemplateNeedsRegisteredComponentTypesAndBundleAssets()
    {
        var root = new SceneObject("Root");
        root.AddComponent<Faulty>();
        var writer = new BundleWriter();
        // Faulty is not registered in this test, so the writer refuses the tree as soon as it is
        // added.
        var unregistered = Assert.Throws<InvalidOperationException>(() => writer.AddTemplate("t", root));
        Assert.Contains("Faulty", unregistered.Message);

        var other = new BundleWriter();
        // The sprite belongs to another writer, so this bundle cannot name it.
        Sprite foreign = other.AddSprite("s", other.AddTexture("p", ContentHelpers.HeroPng()).Name, new Rect(0, 0, 1, 1), Vector2.Zero);
        var holder = new SceneObject("Holder");
        holder.AddComponent<Links>().Icon = foreign;
        writer.AddTemplate("holder", holder);
        // Foreign assets are found only when the bundle is put together; adding the template
        // before that succeeds. The message names the member and the asset.
        var notInBundle = Assert.Throws<InvalidOperationException>(() => writer.ToBytes());
        Assert.Contains("Icon refers to the sprite s, which is not an asset of this bundle", notInBundle.Message);
    }

    [Fact]
    public void AFailingConstructorLeavesNothingBehind()
    {
        ComponentTypes.Register<Faulty>("test.Faulty");
        var root = new SceneObject("Root");
        // The failing component sits on a child, so the failure concerns a tree with more than one
        // object.
        EngineWorld.Child(root, "Kid").AddComponent<Faulty>().Value = 5;
        var writer = new BundleWriter();
        writer.AddTemplate("t", root);
        Template template = RoundTrip(writer, "t");
        var roots = new List<SceneObject>();
        Scenes.Active.GetRootObjects(roots);
        // Counted with the source tree still in the scene, so the comparison afterwards shows only
        // what the failed copy left behind.
        int before = roots.Count;

        Faulty.Fail = true;
        try
        {
            Assert.Null(template.Instantiate());
        }
        finally
        {
            // The switch is static and would make later creations of Faulty fail too, so it is put
            // back even when the assertion throws.
            Faulty.Fail = false;
        }
        Scenes.Active.GetRootObjects(roots);
        Assert.Equal(before, roots.Count);
        Assert.Contains(_world.Errors, e => e.Message.Contains("faulty by design"));
        // The template is still usable after the failure and gives a complete copy.
        Assert.Equal(5, template.Instantiate()!.Transform.GetChild(0).GetComponent<Faulty>()!.Value);
    }

    [Fact]
    public void AssetsReferencedByATemplateLoadWithItAndAreShared()
    {
        var writer = new BundleWriter();
        Texture2D texture = writer.AddTexture("t.png", ContentHelpers.HeroPng());
        Sprite sprite = writer.AddSprite("s", "t.png", new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f));
        var material = new Material("m", "Sprites/Plain");
        // The texture can be reached in two ways, through the sprite and through the material,
        // which the last assertion depends on.
        material.Set("_Main", texture);
        writer.AddMaterial(material);
        var inner = new SceneObject("Inner");
        inner.AddComponent<Stats>().S32 = 11;
        // The inner template is added first because its returned object is what the outer tree
        // refers to.
        Template innerTemplate = writer.AddTemplate("inner", inner);
        var outer = new SceneObject("Outer");
        var links = outer.AddComponent<Links>();
        links.Icon = sprite;
        links.Icons = [sprite, null];
        links.Spawn = innerTemplate;
        links.Look = material;
        writer.AddTemplate("outer", outer);

        Bundle bundle = Bundle.OpenBytes(writer.ToBytes())!;
        Links loaded = bundle.Load<Template>("outer")!.Instantiate()!.GetComponent<Links>()!;
        // Loading an asset by name gives the same instance that the template's reference was
        // resolved to, so nothing is loaded twice.
        Assert.Same(bundle.Load<Sprite>("s"), loaded.Icon);
        Assert.Equal<Sprite?>([loaded.Icon, null], loaded.Icons!);
        Assert.Same(bundle.Load<Template>("inner"), loaded.Spawn);
        Assert.Same(bundle.Load<Material>("m"), loaded.Look);
        Assert.Equal(11, loaded.Spawn!.Instantiate()!.GetComponent<Stats>()!.S32);
        Assert.True(loaded.Look!.TryGet("_Main", out Texture2D? main));
        // The sprite and the material end at one texture object.
        Assert.Same(loaded.Icon!.Texture, main);
    }

    public void Dispose() => _world.Dispose();
}
