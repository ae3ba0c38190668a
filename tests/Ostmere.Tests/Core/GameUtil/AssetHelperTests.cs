/*
 * Checks the GameUtil helpers that load sprites, create objects from templates, and pass pooled
 * objects in and out. A test first fills bundles and the index through Sprites or Templates, then
 * starts the loader, and only then calls the helpers. Results are judged by the loaded objects, by
 * the warnings of the "Main" log, and by the errors the engine log recorder holds. The synchronous
 * and asynchronous sprite loads share one table of cases, since they must choose the same name.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.Assets.BundleLoading;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.GameUtil;

using App = Ostmere.App;
using GameUtil = global::GameUtil;
using Log = Ostmere.Log;

/// <summary>Sprites and templates loaded through the helpers from real bundles and a real bundle index.</summary>
public sealed class AssetHelperTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    // A 2×2 opaque red picture.
    private static readonly byte[] s_redPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEUlEQVR4nGP4z8DwH4QZYAwAR8oH+WdZbrcAAAAASUVORK5CYII=");

    /// <summary>
    /// Position and rotation differ from the defaults, so a template whose placement was kept can
    /// be told from one that was reset.
    /// </summary>
    private static readonly Vector3 s_templatePosition = new(1, 2, 3);
    private static readonly Quaternion s_templateRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);

    private readonly EngineLogRecorder _engineLog;

    public AssetHelperTests()
    {
        _engineLog = new EngineLogRecorder();
        // The level and console printing are opened up so that warnings of this log reach the
        // recorded lines that MainWarnings reads.
        LogInfo main = Log.GetOrAddLogInfo("Main")!;
        main.minLevel = LogLevel.Debug;
        main.consolePrinting = true;
    }

    /// <summary>
    /// Puts one shared texture and a sprite for each name into the "ui" bundle, and indexes each
    /// name to that bundle. Each sprite covers the full 2×2 picture with its pivot in the middle.
    /// Call it before the loader starts, as the tests do.
    /// </summary>
    private void Sprites(params string[] names)
    {
        BundleWriter ui = _world.Loader.Content.Bundle("ui");
        ui.AddTexture("red", s_redPng);
        foreach (string name in names)
        {
            ui.AddSprite(name, "red", new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
            _world.Loader.Content.IndexOnly(name, "ui");
        }
    }

    /// <summary>
    /// Packs two templates: "Hero", with a placement and a "weapon" child, and the pool root with
    /// its "Pool" and "UIPool" children. Both are indexed with the ".tpl" ending, while callers ask
    /// for "Hero" without it.
    /// </summary>
    private void Templates()
    {
        BundleWriter prefabs = _world.Loader.Content.Bundle("prefabs");
        var hero = new SceneObject("HeroSource");
        hero.Transform.LocalPosition = s_templatePosition;
        hero.Transform.LocalRotation = s_templateRotation;
        hero.Transform.LocalScale = new Vector3(2, 2, 2);
        GameUtilHelpers.Child(hero, "weapon");
        prefabs.AddTemplate("Hero.tpl", hero);
        _world.Loader.Content.IndexOnly("Hero.tpl", "prefabs");
        var poolRoot = new SceneObject(GameObjPool.PoolRootName);
        GameUtilHelpers.Child(poolRoot, "Pool");
        GameUtilHelpers.Child(poolRoot, "UIPool");
        prefabs.AddTemplate(GameObjPool.PoolRootName + ".tpl", poolRoot);
        _world.Loader.Content.IndexOnly(GameObjPool.PoolRootName + ".tpl", "prefabs");
        // The sources have been written to the bundle, so they are removed, and any hero found
        // later was made by the loader.
        EngineObject.DestroyImmediate(hero);
        EngineObject.DestroyImmediate(poolRoot);
    }

    private string[] MainWarnings => _world.App.Lines("Main", LogLevel.Warning);

    /// <summary>
    /// Each row gives the indexed names and the one that must win. The order is .png, then
    /// _old.png, then .jpg: with "icon_old.png" and "icon.jpg" indexed, the old png is taken.
    /// </summary>
    public static TheoryData<string[], string> SpriteChoices => new()
    {
        { ["icon_old.png"], "icon_old.png" },
        { ["icon.jpg"], "icon.jpg" },
        { ["icon.png", "icon_old.png", "icon.jpg"], "icon.png" },
        { ["icon_old.png", "icon.jpg"], "icon_old.png" },
        { ["icon.png", "icon.jpg"], "icon.png" },
    };

    [Theory]
    [MemberData(nameof(SpriteChoices))]
    public void LoadSpriteFallsBackFromPngToOldPngToJpg(string[] indexed, string expected)
    {
        Sprites(indexed);
        _world.Loader.Start();
        var owner = new SceneObject("owner");
        Sprite sprite = GameUtil.LoadSprite("icon", owner)!;
        Assert.Equal(expected, sprite.Name);
        // The width of 2 shows that the real picture came along with the sprite, not just its
        // name.
        Assert.Equal(2, sprite.Texture.Width);
        Assert.Empty(MainWarnings);
    }

    [Theory]
    [MemberData(nameof(SpriteChoices))]
    public void LoadSpriteAsyncResolvesTheSameWay(string[] indexed, string expected)
    {
        Sprites(indexed);
        _world.Loader.Start();
        object? got = null;
        // A separate flag is needed because a null result would look the same as a callback that
        // has not run.
        bool called = false;
        GameUtil.LoadSpriteAsync("icon", null, s => { got = s; called = true; }, ResourceLoadType.NormalLoad);
        _world.Loader.StepUntil(() => called);
        Assert.Equal(expected, Assert.IsType<Sprite>(got).Name);
    }

    [Fact]
    public void ASpriteWithNoIndexedFormWarnsAndGivesNull()
    {
        // These are near misses: another name, an ending that is not tried, and the bare name.
        // None may be accepted for "icon".
        Sprites("other.png", "icon.jpeg", "icon");
        _world.Loader.Start();
        Assert.Null(GameUtil.LoadSprite("icon", null));
        Assert.Equal(["load sprite asset is null->icon"], MainWarnings);

        int calls = 0;
        // A non-null marker, so that null afterwards proves the callback ran and was handed null.
        object? got = "not called";
        GameUtil.LoadSpriteAsync("icon", null, s => { got = s; calls++; }, ResourceLoadType.NormalLoad);
        // At once, without waiting for a frame.
        Assert.Equal(1, calls);
        Assert.Null(got);
        // The asynchronous call adds a warning of its own to the one from the synchronous call.
        Assert.Equal(2, MainWarnings.Length);
        // Further steps make sure the callback is not run a second time by the loader.
        _world.Loader.Step(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ANullSpriteNameGivesNullWithoutAWarning()
    {
        Sprites("icon.png");
        _world.Loader.Start();
        Assert.Null(GameUtil.LoadSprite(null, null));
        object? got = "not called";
        // The callback still runs, and before any step, but unlike an unknown name a null name is
        // not reported.
        GameUtil.LoadSpriteAsync(null, null, s => got = s, ResourceLoadType.NormalLoad);
        Assert.Null(got);
        Assert.Empty(MainWarnings);
    }

    /// <summary>
    /// An indexed name is returned as it is. Otherwise a .png name becomes its _old.png form if
    /// that is indexed, as "a.png" becomes "a_old.png". With neither indexed the name comes back
    /// unchanged, and "a.jpg" is not swapped for "a_old.png".
    /// </summary>
    [Theory]
    [InlineData(new[] { "a.png" }, "a.png", "a.png")]
    [InlineData(new[] { "a_old.png" }, "a.png", "a_old.png")]
    [InlineData(new[] { "a.png", "a_old.png" }, "a.png", "a.png")]
    [InlineData(new string[0], "a.png", "a.png")]
    [InlineData(new[] { "a_old.png" }, "a.jpg", "a.jpg")]
    public void UpdateUiOldEndPrefersTheIndexedName(string[] indexed, string name, string expected)
    {
        Sprites(indexed);
        _world.Loader.Start();
        Assert.Equal(expected, GameUtil.UpdateUiOldEnd(name));
    }

    [Fact]
    public void InstGameObjWithoutAParentKeepsTheTemplatePlacement()
    {
        Templates();
        _world.Loader.Start();
        // The second call passes a position and rotation, but without a parent they are ignored
        // and the template's own placement must win in both.
        foreach (SceneObject go in new[] { GameUtil.InstGameObj("Hero", null)!, GameUtil.InstGameObj("Hero", null, new Vector3(9, 9, 9), Quaternion.Identity)! })
        {
            Assert.Equal("Hero", go.Name);
            Assert.Null(go.Transform.Parent);
            CoordinateTests.AssertNear(s_templatePosition, go.Transform.Position);
            // The dot product of two unit quaternions is 1 when they are equal, so this allows for
            // rounding.
            Assert.True(Quaternion.Dot(s_templateRotation, go.Transform.Rotation) > 0.9999f);
            Assert.NotNull(GameUtil.FindChild(go, "weapon"));
        }
        Assert.Empty(_engineLog.Errors);
    }

    [Fact]
    public void InstGameObjUnderAParent()
    {
        Templates();
        _world.Loader.Start();
        var parent = new SceneObject("parent");
        // The parent is moved, turned and scaled, so local and world placement differ and a mix-up
        // of the two would show.
        parent.Transform.LocalPosition = new Vector3(-5, 0, 10);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(3, 3, 3);

        // Placed: the given local position and rotation.
        var local = new Vector3(1, 0, 0);
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        SceneObject placed = GameUtil.InstGameObj("Hero", parent.Transform, local, turn)!;
        Assert.Same(parent.Transform, placed.Transform.Parent);
        Assert.Equal("Hero", placed.Name);
        Assert.Equal(local, placed.Transform.LocalPosition);
        Assert.True(Quaternion.Dot(turn, placed.Transform.LocalRotation) > 0.9999f);
        // Worked through: (1, 0, 0) scaled by 3 is (3, 0, 0), the quarter turn about Y makes it
        // (0, 0, -3), and the parent's position brings it to (-5, 0, 7).
        CoordinateTests.AssertNear(GameUtil.Local2WorldPos(parent, local), placed.Transform.Position);

        // Not placed: the template's world placement stays.
        SceneObject kept = GameUtil.InstGameObj("Hero", parent.Transform)!;
        Assert.Same(parent.Transform, kept.Transform.Parent);
        CoordinateTests.AssertNear(s_templatePosition, kept.Transform.Position);
        // The world scale stays 2 under a parent scaled by 3, so the local scale must have been
        // adjusted to about 2/3.
        CoordinateTests.AssertNear(new Vector3(2, 2, 2), kept.Transform.LossyScale);
        Assert.Empty(_engineLog.Errors);
    }

    [Fact]
    public void AnUnknownTemplateLogsAndGivesNull()
    {
        Templates();
        _world.Loader.Start();
        var parent = new SceneObject("parent");
        Assert.Null(GameUtil.InstGameObj("Villain", parent.Transform, Vector3.One, Quaternion.Identity));
        Assert.Null(GameUtil.InstGameObj("Villain", null));
        // One error per call, with or without a parent.
        Assert.Equal(["LoadAssetError:Villain", "LoadAssetError:Villain"], _engineLog.Errors);
        // A failed load must not leave an empty child behind.
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void PooledTemplatesComeAndGoThroughThePools()
    {
        Templates();
        _world.Loader.Start();
        Assert.Null(GameUtil.LoadTemplate("Hero", null));   // no pools running yet
        var pools = new GameObjPool();
        // From here on the pools are reachable, so the same call that gave null above now returns
        // an object.
        App.RegisterModule(pools);

        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(4, 5, 6);
        SceneObject hero = GameUtil.LoadTemplate("Hero", parent)!;
        Assert.Same(parent.Transform, hero.Transform.Parent);
        // Popped at the origin, then put under the parent with that local placement.
        Assert.Equal(Vector3.Zero, hero.Transform.LocalPosition);
        CoordinateTests.AssertNear(new Vector3(4, 5, 6), hero.Transform.Position);

        // A mark that is neither the template's position nor the origin, to show that caching
        // moves the object under the pool parent without touching its local position.
        hero.Transform.LocalPosition = new Vector3(1, 1, 1);
        GameUtil.CacheTemplate(hero);
        Transform poolParent = pools.GetPoolParent("Hero")!;
        Assert.Same(poolParent, hero.Transform.Parent);
        Assert.Equal(new Vector3(1, 1, 1), hero.Transform.LocalPosition);   // not hidden away
        // The cached hero is waiting in the pool, so the next request needs no new instance.
        Assert.False(pools.NeedInstantiate("Hero"));

        // The very same object is handed out again, which proves reuse and not a fresh copy.
        Assert.Same(hero, GameUtil.LoadTemplate("Hero", null));
        GameUtil.CacheTemplate(null);
    }

    [Fact]
    public void EffectComponentsAreAddedOnce()
    {
        var go = new SceneObject("fx");
        EffectCtl ctl = GameUtil.GetOrAddEffectCtl(go)!;
        EffLifeTimer timer = GameUtil.GetOrAddEffLifeTimer(go)!;
        // Repeated calls return the component already there; a null object gives null and no
        // exception.
        Assert.Same(ctl, GameUtil.GetOrAddEffectCtl(go));
        Assert.Same(timer, GameUtil.GetOrAddEffLifeTimer(go));
        Assert.Null(GameUtil.GetOrAddEffectCtl(null));
    }

    public void Dispose()
    {
        // The recorder goes first and the world last, the reverse of the order they were made in.
        _engineLog.Dispose();
        _world.Dispose();
    }
}
