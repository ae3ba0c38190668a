/*
 * Writes assets of several kinds into a BundleWriter, reopens the bytes as a Bundle and compares
 * what loads with what was added. Other tests check how assets are classified, which sprite
 * answers for a picture, what the writer refuses, and how the component registry names types and
 * chooses the members a template carries. Both test classes own a content world that lasts for one
 * test and is disposed after it; expected failures and the absence of others are read from its
 * logged errors. The component registry is static, so the order of registrations within a test
 * matters.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Content;

public sealed class AssetKindTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so no test sees objects or logged errors from
    /// the world of another.
    /// </summary>
    private readonly EngineWorld _world = new(EngineKind.Content);

    [Fact]
    public void EveryKindOfAssetSurvivesTheBundle()
    {
        var w = new BundleWriter("all");
        // The factors keep channels within a byte while making each pixel different: the last one,
        // x=2 and y=4, is (160, 200, 7, 202). A flipped row, swapped channel or lost alpha
        // therefore shows up.
        Texture2D png = w.AddTexture("png", ContentHelpers.Png(3, 5, (x, y) => ((byte)(x * 80), (byte)(y * 50), 7, (byte)(200 + x))));
        w.AddTexture("jpeg", ContentHelpers.Jpeg(16, 8, (200, 40, 90)));
        // The rectangle ends exactly on the picture's far edges, 1+2=3 across and 2+3=5 up, the
        // largest extent the writer accepts for this 3 x 5 picture.
        w.AddSprite("sprite", "png", new Rect(1, 2, 2, 3), new Vector2(0.25f, 1f), 32f);
        w.AddText("text", "line one\nzwei\n三");
        // A UTF-8 byte order mark, "hi", a NUL and 0xFF, which is never valid in UTF-8. The raw
        // bytes must survive unchanged even though they don't form clean text.
        w.AddText("bytes", [0xEF, 0xBB, 0xBF, 0x68, 0x69, 0x00, 0xFF]);
        var material = new Material("material", "Sprites/Tinted") { RenderQueue = 3000 };
        material.Set("_Cutoff", 0.5f);
        material.Set("_Tint", new Color(0.2f, 0.4f, 0.6f, 0.8f));
        material.Set("_Scroll", new Vector4(1, 2, 3, 4));
        material.Set("_Main", png);
        // The cast tells Set that this is a texture property. A null texture is still a property:
        // its name is listed afterwards and TryGet succeeds with null.
        material.Set("_Mask", (Texture2D?)null);
        w.AddMaterial(material);
        w.AddShader("Sprites/Tinted", "shaders/tinted.glsl");
        // The default is the second state, so a reader that simply took the first would fail the
        // check. "Empty" refers to no clip, which is allowed; a name missing from the clip list is
        // not.
        w.AddAnimatorController(new AnimatorController("animator",
            [new AnimatorClip("idle", 1.5f), new AnimatorClip("walk", 0.75f)],
            [new AnimatorState("Stand", "idle"), new AnimatorState("Walk", "walk"), new AnimatorState("Empty", "")],
            defaultState: "Walk"));
        w.AddData("scene", "scene-description", [1, 2, 3, 0, 255]);
        w.AddData("empty", "string-table", []);

        Bundle b = Bundle.OpenBytes(w.ToBytes())!;

        var texture = b.Load<Texture2D>("png")!;
        Assert.Equal((3, 5), (texture.Width, texture.Height));
        Assert.Equal("png", texture.Name);
        // Png counts rows from the top and GetPixel from the bottom, so source row y is read back
        // at 4 - y: row 0 is found at 4.
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 3; x++)
                Assert.Equal(((byte)(x * 80), (byte)(y * 50), (byte)7, (byte)(200 + x)), texture.GetPixel(x, 4 - y));

        var jpeg = b.Load<Texture2D>("jpeg")!;
        Assert.Equal((16, 8), (jpeg.Width, jpeg.Height));
        // JPEG is lossy, so the colours are allowed to differ by 10 from the 200, 40, 90 that went
        // in. It has no alpha channel, so the decoded pixel must be opaque.
        var (r, g, bl, a) = jpeg.GetPixel(8, 4);
        Assert.InRange(r, 190, 210);
        Assert.InRange(g, 30, 50);
        Assert.InRange(bl, 80, 100);
        Assert.Equal(255, a);

        var sprite = b.Load<Sprite>("sprite")!;
        // The sprite must point at the very texture object that Load returned earlier, not at a
        // second decoded copy.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal((new Rect(1, 2, 2, 3), new Vector2(0.25f, 1f), 32f, "sprite"), (sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit, sprite.Name));

        Assert.Equal("line one\nzwei\n三", b.Load<TextAsset>("text")!.Text);
        var bytes = b.Load<TextAsset>("bytes")!;
        Assert.Equal([0xEF, 0xBB, 0xBF, 0x68, 0x69, 0x00, 0xFF], bytes.ToArray());
        // Text drops the byte order mark while ToArray keeps it. Only the start is compared,
        // because the final 0xFF has no proper character.
        Assert.StartsWith("hi\0", bytes.Text);

        var m = b.Load<Material>("material")!;
        Assert.Equal(("Sprites/Tinted", 3000), (m.ShaderName, m.RenderQueue));
        Assert.Equal(["_Cutoff", "_Tint", "_Scroll", "_Main", "_Mask"], m.PropertyNames);
        Assert.True(m.TryGet("_Cutoff", out float cutoff) && cutoff == 0.5f);
        Assert.True(m.TryGet("_Tint", out Color tint) && tint == new Color(0.2f, 0.4f, 0.6f, 0.8f));
        Assert.True(m.TryGet("_Scroll", out Vector4 scroll) && scroll == new Vector4(1, 2, 3, 4));
        Assert.True(m.TryGet("_Main", out Texture2D? main) && ReferenceEquals(main, texture));
        Assert.True(m.TryGet("_Mask", out Texture2D? mask) && mask is null);
        // A property read as another type reports false; the colour is not converted to a number.
        Assert.False(m.TryGet("_Tint", out float _));

        var shader = b.Load<Shader>("Sprites/Tinted")!;
        Assert.Equal(("Sprites/Tinted", "shaders/tinted.glsl"), (shader.Name, shader.Source));

        var animator = b.Load<AnimatorController>("animator")!;
        Assert.Equal([new AnimatorClip("idle", 1.5f), new AnimatorClip("walk", 0.75f)], animator.Clips);
        Assert.Equal(["Stand", "Walk", "Empty"], animator.States.Select(s => s.Name));
        Assert.Equal("Walk", animator.DefaultState);
        // The length is found through the state's clip: "Walk" uses "walk", 0.75 seconds. A state
        // without a clip gives 0, and an unknown state gives null, so callers can tell the two
        // apart.
        Assert.Equal(0.75f, animator.LengthOf("Walk"));
        Assert.Equal(0f, animator.LengthOf("Empty"));
        Assert.Null(animator.LengthOf("Fly"));

        var data = b.Load<DataAsset>("scene")!;
        Assert.Equal("scene-description", data.Kind);
        Assert.Equal([1, 2, 3, 0, 255], data.ToArray());
        // An asset with no bytes is still a real asset: it loads, keeps its kind and has length 0.
        Assert.Equal(("string-table", 0), (b.Load<DataAsset>("empty")!.Kind, b.Load<DataAsset>("empty")!.Bytes.Length));
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// Rows hold an asset, its expected kind and whether it counts as an individual asset. The last
    /// column is true throughout, even for the plain string of kind None; the false cases need a
    /// bundle or scene object and are in the next test.
    /// </summary>
    public static TheoryData<object, BundleAssetKind, bool> KindCases() => new()
    {
        { new TextAsset("t", "x"), BundleAssetKind.Text, true },
        { new DataAsset("d", "k", []), BundleAssetKind.Data, true },
        { new Material("m", "s"), BundleAssetKind.Material, true },
        { new Shader("s", "src"), BundleAssetKind.Shader, true },
        { new AnimatorController("a", [], []), BundleAssetKind.AnimatorController, true },
        { new Texture2D(1, 1), BundleAssetKind.Texture, true },
        { "just text", BundleAssetKind.None, true },
    };

    [Theory]
    [MemberData(nameof(KindCases))]
    public void KindTestsFollowTheType(object asset, BundleAssetKind kind, bool individual)
    {
        Assert.Equal(kind, AssetKinds.KindOf(asset));
        // Each predicate is compared with the expected kind, so it must answer true for its own
        // kind and false for the others. For the string, all of them must be false.
        Assert.Equal(kind == BundleAssetKind.Text, AssetKinds.IsTextAsset(asset));
        Assert.Equal(kind == BundleAssetKind.Texture, AssetKinds.IsTexture(asset));
        Assert.Equal(kind == BundleAssetKind.Material, AssetKinds.IsMaterial(asset));
        Assert.Equal(kind == BundleAssetKind.Shader, AssetKinds.IsShader(asset));
        Assert.Equal(kind == BundleAssetKind.AnimatorController, AssetKinds.IsAnimatorController(asset));
        Assert.Equal(kind == BundleAssetKind.Data, AssetKinds.IsData(asset));
        Assert.False(AssetKinds.IsTemplate(asset));
        Assert.False(AssetKinds.IsSprite(asset));
        Assert.Equal(individual, AssetKinds.IsIndividualAsset(asset));
    }

    [Fact]
    public void TemplatesObjectsComponentsAndBundlesAreNotIndividualAssets()
    {
        // Templates and sprites are taken from an opened bundle here, which is why they are not
        // rows of KindCases.
        Bundle bundle = Bundle.OpenBytes(ContentHelpers.SampleWriter().ToBytes())!;
        var template = bundle.Load<Template>("hero.tpl")!;
        var sprite = bundle.Load<Sprite>("hero")!;
        SceneObject instance = template.Instantiate()!;

        Assert.True(AssetKinds.IsTemplate(template));
        Assert.True(AssetKinds.IsSprite(sprite));
        Assert.True(AssetKinds.IsIndividualAsset(sprite));
        Assert.False(AssetKinds.IsIndividualAsset(template));
        Assert.False(AssetKinds.IsIndividualAsset(instance));
        Assert.False(AssetKinds.IsIndividualAsset(instance.Transform));
        Assert.False(AssetKinds.IsIndividualAsset(bundle));
        Assert.False(AssetKinds.IsIndividualAsset(null));
        // Release must come after the earlier checks: once released, the same sprite no longer
        // counts as an individual asset, so the answer depends on the object's state as well as
        // its type.
        Assert.True(Bundles.Release(sprite));
        Assert.False(AssetKinds.IsIndividualAsset(sprite));
    }

    [Fact]
    public void APictureAskedForAsASpriteGivesItsSprite()
    {
        var w = new BundleWriter("pictures");
        w.AddTexture("icon.png", ContentHelpers.Png(2, 2, (_, _) => (9, 9, 9, 255)));
        w.AddSprite("icon", "icon.png", new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        w.AddTexture("other.png", ContentHelpers.Png(4, 4, (_, _) => (1, 2, 3, 255)));
        w.AddSprite("cut", "other.png", new Rect(0, 0, 2, 2), Vector2.Zero);
        w.AddTexture("bare.png", ContentHelpers.Png(1, 1, (_, _) => (0, 0, 0, 255)));
        Bundle b = Bundle.OpenBytes(w.ToBytes())!;

        Sprite icon = b.Load<Sprite>("icon.png")!;
        // "icon" matches "icon.png" without its extension, so asking for the picture as a sprite
        // gives the same object as asking for the sprite by name.
        Assert.Same(b.Load<Sprite>("icon"), icon);
        Assert.Same(b.Load<Texture2D>("icon.png"), icon.Texture);
        // Without a sprite of the same name, any sprite drawn from the picture answers.
        Assert.Equal("cut", b.Load<Sprite>("other.png")!.Name);
        // With no sprite drawn from the picture, the load returns null and logs an error instead
        // of throwing.
        Assert.Null(b.Load<Sprite>("bare.png"));
        Assert.Contains(_world.Errors, e => e.Message.Contains("the picture bare.png has no sprite", StringComparison.Ordinal));
    }

    [Fact]
    public void TheWriterRefusesWhatABundleCannotHold()
    {
        var w = new BundleWriter();
        w.AddText("a", "x");
        // Names must be unique and not empty, since assets are looked up by name.
        Assert.Throws<ArgumentException>(() => w.AddText("a", "again"));
        Assert.Throws<ArgumentException>(() => w.AddText("", "x"));
        Assert.Contains("neither a PNG nor a JPEG", Assert.Throws<ArgumentException>(() => w.AddTexture("gif", "GIF89a...."u8.ToArray())).Message);
        // The name "a" exists, but belongs to a text; a sprite's source must be a texture already
        // added.
        Assert.Contains("is not a texture of this bundle", Assert.Throws<ArgumentException>(() => w.AddSprite("s", "a", new Rect(0, 0, 1, 1), Vector2.Zero)).Message);
        w.AddTexture("p", ContentHelpers.Png(2, 2, (_, _) => (1, 1, 1, 255)));
        // The picture is 2 pixels wide and the rectangle reaches 3, so the range check refuses it.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.AddSprite("s", "p", new Rect(0, 0, 3, 1), Vector2.Zero));
        // This refusal comes from the controller's own constructor: state "s" names clip "y", but
        // only "x" is given. The writer is not involved.
        Assert.Throws<ArgumentException>(() => new AnimatorController("c", [new AnimatorClip("x", 1)], [new AnimatorState("s", "y")]));

        var m = new Material("m", "s");
        m.Set("_Main", new Texture2D(1, 1));
        // AddMaterial accepts a material whose texture is not in the bundle; the reference is only
        // checked in ToBytes. This case stays last because the writer can no longer produce bytes.
        w.AddMaterial(m);
        Assert.Contains("the texture of _Main is not an asset of this bundle", Assert.Throws<InvalidOperationException>(() => w.ToBytes()).Message);
    }

    public void Dispose() => _world.Dispose();
}

public sealed class ComponentTypeTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.Content);

    public sealed class BadMark : Behaviour
    {
        /// <summary>
        /// Marking a member [Saved] demands that it be carried, so an unsupported type makes
        /// registration fail. An unmarked dictionary, such as Stats.Table, does not.
        /// </summary>
        [Saved] public Dictionary<string, int>? Map;
    }

    public sealed class WithProperty : Behaviour
    {
        public int Plain;

        /// <summary>
        /// Unlike the public field Plain, this property travels only if it is named at
        /// registration. ReadOnly cannot be named, as it has no setter to restore it through.
        /// </summary>
        public int Level { get; set; }

        public int ReadOnly => 1;
    }

    [Fact]
    public void TheRegistryRefusesWhatItCannotCarryAndNamesThatClash()
    {
        Assert.Contains("Map", Assert.Throws<ArgumentException>(() => ComponentTypes.Register<BadMark>()).Message);
        // A refused registration must leave nothing behind, so the type still has no name.
        Assert.Null(ComponentTypes.NameOf(typeof(BadMark)));
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register<WithProperty>("x", "Missing"));
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register<WithProperty>("x", "ReadOnly"));
        // Stats holds "test.Stats" here: another type cannot take that name, and Stats cannot take
        // a second one.
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register<WithProperty>("test.Stats"));
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register<Stats>("another.name"));
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register(typeof(Transform)));
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register(typeof(Behaviour)));

        // Without a name the full type name is used. That this works also shows that the refused
        // attempts with "x" did not stick to the type.
        ComponentTypes.Register<WithProperty>();
        Assert.Equal(typeof(WithProperty).FullName, ComponentTypes.NameOf(typeof(WithProperty)));
        Assert.True(ComponentTypes.TryResolve(typeof(WithProperty).FullName!, out Type? found));
        Assert.Equal(typeof(WithProperty), found);
        // Stats is known only by its registered name, so its full type name does not resolve.
        Assert.False(ComponentTypes.TryResolve("Engine.Tests.Content.Stats", out _));
        Assert.True(ComponentTypes.TryResolve("SpriteRenderer", out _));
    }

    [Fact]
    public void PropertiesNamedAtRegistrationTravelWithTheTemplate()
    {
        ComponentTypes.Register<WithProperty>("test.WithProperty", "Level");
        var root = new SceneObject("Root");
        var c = root.AddComponent<WithProperty>();
        (c.Plain, c.Level) = (1, 2);
        var writer = new BundleWriter();
        writer.AddTemplate("t", root);
        ComponentTypes.ResetForTests();
        ComponentTypes.Register<WithProperty>("test.WithProperty");
        // Level is not registered either when this template is added or when its bytes are made,
        // so the bundle holds only Plain.
        byte[] withoutLevel = new BundleWriter().Also(w => w.AddTemplate("t", root)).ToBytes();
        // Level is registered again before either bundle is read. The difference between the
        // copies thus comes from the stored bytes and not from what the reader knows.
        ComponentTypes.Register<WithProperty>("test.WithProperty", "Level");

        var copy = Bundle.OpenBytes(writer.ToBytes())!.Load<Template>("t")!.Instantiate()!.GetComponent<WithProperty>()!;
        Assert.Equal((1, 2), (copy.Plain, copy.Level));
        var plain = Bundle.OpenBytes(withoutLevel)!.Load<Template>("t")!.Instantiate()!.GetComponent<WithProperty>()!;
        // A value absent from the bundle leaves the member as construction made it, here 0 for an
        // int.
        Assert.Equal((1, 0), (plain.Plain, plain.Level));
    }

    public void Dispose() => _world.Dispose();
}

internal static class WriterExtensions
{
    /// <summary>
    /// Returns the same writer so that an addition can sit inside one expression ending in ToBytes.
    /// </summary>
    public static BundleWriter Also(this BundleWriter writer, Action<BundleWriter> add)
    {
        add(writer);
        return writer;
    }
}
