/*
 * Supplies what the content tests share: a temporary folder, registered component types, encoded
 * pictures, a small sample bundle and components to put into templates. SampleWriter builds the
 * bundle and AssertSample checks it after reopening, so a change to one needs the matching change
 * to the other. The component classes cover plain values, references, callback order and failing
 * construction. Probe.Seen and Faulty.Fail are static and so outlive any single component; Seen is
 * emptied when a helper is created and when it is disposed.
 */
using System.Numerics;
using Engine.Tests.World;
using StbImageWriteSharp;

namespace Engine.Tests.Content;

/// <summary>
/// A fresh engine (the world's reset leaves no open bundles), the test component types registered, and a temporary folder
/// that goes away after the test.
/// </summary>
internal sealed class ContentHelpers : IDisposable
{
    private readonly EngineWorld _world;

    public ContentHelpers(EngineWorld world)
    {
        _world = world;
        // Templates identify components by these names, so they must be registered before a
        // template using them is written or read.
        ComponentTypes.Register<Stats>("test.Stats");
        ComponentTypes.Register<Links>("test.Links");
        ComponentTypes.Register<Probe>("test.Probe");
        Probe.Seen.Clear();
        // The random part keeps tests that run at the same time out of each other's folders.
        Folder = Path.Combine(Path.GetTempPath(), "ostmere-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public void Dispose()
    {
        Probe.Seen.Clear();
        // Cleanup is best effort: a file still in use, or a folder already gone, raises an
        // IOException and must not fail the test.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A PNG of w x h pixels whose colour at column x, row y (top row 0) is pixel(x, y).</summary>
    public static byte[] Png(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        byte[] rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                // Four bytes per pixel, rows stored from the top. In a picture 4 wide, pixel (1,
                // 1) starts at (1 * 4 + 1) * 4 = 20.
                int i = (y * w + x) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = a;
            }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// A single flat colour at quality 95 keeps the compression error small, so tests can compare
    /// within a narrow range. The alpha byte only fills the RGBA layout, as JPEG does not store it.
    /// </summary>
    public static byte[] Jpeg(int w, int h, (byte R, byte G, byte B) colour)
    {
        byte[] rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = colour.R;
            rgba[i + 1] = colour.G;
            rgba[i + 2] = colour.B;
            rgba[i + 3] = 255;
        }
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, w, h, ColorComponents.RedGreenBlueAlpha, stream, 95);
        return stream.ToArray();
    }

    /// <summary>4 x 2 pixels: the top row red, green, blue, white; the bottom row black.</summary>
    public static byte[] HeroPng() => Png(4, 2, (x, y) => y == 1 ? ((byte)0, (byte)0, (byte)0, (byte)255) : x switch
    {
        0 => ((byte)255, (byte)0, (byte)0, (byte)255),
        1 => ((byte)0, (byte)255, (byte)0, (byte)255),
        2 => ((byte)0, (byte)0, (byte)255, (byte)255),
        _ => ((byte)255, (byte)255, (byte)255, (byte)255),
    });

    /// <summary>
    /// The small bundle "heroes": texture "hero.png", sprite "hero" (its top-left 2 x 1 pixels),
    /// text "notes", and template "hero.tpl" (root "Hero" with a sprite renderer, a child "Weapon" with
    /// links back to the root, its renderer and the notes).
    /// </summary>
    public static BundleWriter SampleWriter()
    {
        var w = new BundleWriter("heroes");
        w.AddTexture("hero.png", HeroPng());
        // Sprite rectangles count from the bottom, so y=1 is the top row of this 2-pixel-high
        // picture, covering its red and green pixels.
        Sprite sprite = w.AddSprite("hero", "hero.png", new Rect(0, 1, 2, 1), new Vector2(0.5f, 0f), 2f);
        TextAsset notes = w.AddText("notes", "héllo 世界");

        var root = new SceneObject("Hero") { Tag = "Player" };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var renderer = root.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = new Color(1f, 0.5f, 0.25f, 1f);
        renderer.SortingOrder = 3;
        var weapon = new SceneObject("Weapon");
        weapon.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        weapon.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        // These links point from the child up to its parent, the parent's components and an asset,
        // so a reader can only resolve them correctly once the whole tree is known.
        var links = weapon.AddComponent<Links>();
        links.Target = root;
        links.Renderer = renderer;
        links.Anchor = root.Transform;
        links.Notes = notes;
        w.AddTemplate("hero.tpl", root);
        // The template has been captured by now, so the source can go; callers run ToBytes
        // afterwards without it, and no stray "Hero" stays in the scene.
        EngineObject.DestroyImmediate(root);
        return w;
    }

    /// <summary>Checks the assets of <see cref="SampleWriter"/> as an open bundle gives them.</summary>
    public static void AssertSample(Bundle bundle)
    {
        Assert.Equal("heroes", bundle.Name);
        Assert.Equal(["hero.png", "hero", "notes", "hero.tpl"], bundle.GetAssetNames());
        // "Hero" is the name of the template's root object, not of an asset, so its kind is None.
        Assert.Equal(
            [BundleAssetKind.Texture, BundleAssetKind.Sprite, BundleAssetKind.Text, BundleAssetKind.Template, BundleAssetKind.None],
            new[] { "hero.png", "hero", "notes", "hero.tpl", "Hero" }.Select(bundle.KindOf));

        var texture = bundle.Load<Texture2D>("hero.png");
        Assert.NotNull(texture);
        Assert.Equal((4, 2), (texture!.Width, texture.Height));
        // GetPixel counts rows from the bottom: (0, 1) is the top-left red pixel and (3, 0) a
        // black one in the bottom row.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), texture.GetPixel(0, 1));
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)255), texture.GetPixel(3, 0));

        var sprite = bundle.Load<Sprite>("hero");
        Assert.NotNull(sprite);
        Assert.Same(texture, sprite!.Texture);
        Assert.Equal(new Rect(0, 1, 2, 1), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0f), sprite.Pivot);
        Assert.Equal(2f, sprite.PixelsPerUnit);

        var notes = bundle.Load<TextAsset>("notes");
        Assert.Equal("héllo 世界", notes!.Text);

        SceneObject? hero = bundle.Load<Template>("hero.tpl")!.Instantiate();
        Assert.NotNull(hero);
        // The instantiated root takes the asset's name in place of its stored "Hero", while the
        // child keeps "Weapon".
        Assert.Equal("hero.tpl", hero!.Name);
        Assert.Equal("Player", hero.Tag);
        Assert.Equal(new Vector3(1, 2, 3), hero.Transform.LocalPosition);
        var renderer = hero.GetComponent<SpriteRenderer>()!;
        Assert.Same(sprite, renderer.Sprite);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), renderer.Color);
        Assert.Equal(3, renderer.SortingOrder);
        SceneObject weapon = hero.Transform.GetChild(0).SceneObject;
        Assert.Equal("Weapon", weapon.Name);
        var links = weapon.GetComponent<Links>()!;
        // References inside the template must lead to this copy's own objects, while the notes are
        // the shared asset from the bundle.
        Assert.Same(hero, links.Target);
        Assert.Same(hero.Transform, links.Anchor);
        Assert.Same(renderer, links.Renderer);
        Assert.Same(notes, links.Notes);
    }
}

/// <summary>
/// The values need a signed type wider than a byte: -5 is negative and 300 exceeds 255, so reading
/// with the wrong size or sign changes them.
/// </summary>
public enum Mood : short
{
    Calm = 0,
    Angry = -5,
    Sleepy = 300,
}

[Flags]
public enum Tags : ulong
{
    None = 0,
    /// <summary>
    /// The top bit of 64, a value above long.MaxValue, which only an unsigned 64-bit path
    /// represents as it is.
    /// </summary>
    Far = 1UL << 63,
}

/// <summary>A component with a member of every value kind templates carry, and some they do not.</summary>
public sealed class Stats : Behaviour
{
    public bool Flag;
    public sbyte S8;
    public byte U8;
    public short S16;
    public ushort U16;
    public int S32;
    public uint U32;
    public long S64;
    public ulong U64;
    public float F32;
    public double F64;
    public string? Text;
    public Mood Mood;
    public Tags Tags;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Turn;
    public Color Tint;
    public Rect Area;
    public int[]? Numbers;
    public List<string?>? Words;
    public List<Vector3>? Points;
    public Mood[]? Moods;

    /// <summary>
    /// Private, so it needs the mark to be carried; _notCarried below is private without it. The
    /// Secret and NotCarried properties let tests reach both.
    /// </summary>
    [Saved] private int _secret;

    /// <summary>
    /// A property can be chosen by this mark instead of being named at registration, as
    /// WithProperty.Level is.
    /// </summary>
    [Saved] public int Counter { get; set; }

    public readonly int Fixed = 3;
    public Action? Callback;
    public Dictionary<string, int>? Table;
    private int _notCarried;

    public int Secret
    {
        get => _secret;
        set => _secret = value;
    }

    public int NotCarried
    {
        get => _notCarried;
        set => _notCarried = value;
    }
}

/// <summary>References to objects, components and assets.</summary>
public sealed class Links : Behaviour
{
    public SceneObject? Target;
    public Transform? Anchor;
    public SpriteRenderer? Renderer;
    public Links? Self;
    public Stats? Peer;
    /// <summary>
    /// The group itself may be null and so may its entries, so a missing list and an empty slot are
    /// distinct cases.
    /// </summary>
    public List<SceneObject?>? Group;
    public Transform[]? Anchors;
    public Sprite? Icon;
    public Sprite?[]? Icons;
    public TextAsset? Notes;
    public Template? Spawn;
    public Material? Look;
}

/// <summary>Records its callbacks with what it could see of its values at that moment.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// One list for all probes, so the order of callbacks across different objects can be compared.
    /// </summary>
    public static readonly List<string> Seen = new();

    public int Value;
    public Probe? Other;

    /// <summary>
    /// Records Other's value as well as its name, which shows whether linked components were
    /// already filled in. A probe "A" with value 5 linked to "B" with 7 adds "A:created value=5
    /// other=B/7".
    /// </summary>
    protected override void OnCreated() =>
        Seen.Add(Name + ":created value=" + Value + " other=" + (Other is null ? "none" : Other.Name + "/" + Other.Value));

    protected override void OnEnabled() => Seen.Add(Name + ":enabled");

    protected override void OnDisabled() => Seen.Add(Name + ":disabled");
}

/// <summary>A component whose construction fails.</summary>
public sealed class Faulty : Behaviour
{
    /// <summary>
    /// Static because it must be set before an instance exists: the constructor reads it, including
    /// when other code creates the component.
    /// </summary>
    public static bool Fail;

    public int Value;

    public Faulty()
    {
        if (Fail) throw new InvalidOperationException("faulty by design");
    }
}
