/*
 * Runs CommonAssetLoader against real packaged bundles and judges it by the reference counts on
 * the bundle records and by the loader's own HeldBundleCount. Most tests call StartLoader first,
 * which writes and indexes the content, starts the bundle loader and then creates the loader under
 * test; the picture-name test builds a small index of its own instead. Asynchronous answers are
 * collected in lists while the test steps the world by hand. xUnit creates the class anew for each
 * test case, so every case has its own world and disposes it afterwards.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Loaders;

/// <summary>The common asset loader: one reference per bundle, tickets across resets, picture-name variants, reused records.</summary>
public sealed class CommonAssetLoaderTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loaders);

    /// <summary>
    /// Set by StartLoader, so a test that skips that call must not touch it; the picture-name test
    /// gets by with a static method.
    /// </summary>
    private CommonAssetLoader _loader = null!;

    private CommonAssetLoader StartLoader()
    {
        _world.Loaders.StartLoaders();
        _loader = CommonAssetLoader.Create();
        return _loader;
    }

    [Fact]
    public void TwoAsynchronousLoadsOfOneBundleHoldItOnceAndAResetGivesItBack()
    {
        StartLoader();
        var sprites = new List<Sprite?>();

        _loader.LoadSpriteAsync("star.png", sprites.Add);
        _loader.LoadSpriteAsync("badge_old.png", sprites.Add);
        // No tier holds "pics" yet, which proves that the second request was made while the first
        // was still pending, not after the bundle had arrived.
        Assert.Null(_world.Loader.TierOf("pics"));
        _world.Loader.StepUntil(() => sprites.Count == 2);

        // Sorting and reversing makes the check independent of completion order: "star.png" sorts
        // after "badge_old.png", so it comes first once reversed.
        Assert.Equal(new[] { "star.png", "badge_old.png" }, sprites.Select(s => s!.Name).Order(StringComparer.Ordinal).Reverse());
        AssetbundleInfo record = _world.Loader.RecordOf("pics");
        Assert.Equal(1, record.RefCount);
        Assert.Equal(1, _loader.HeldBundleCount);

        // The record was fetched before the reset, so the asserts below look at the same object
        // whose count was 1.
        _loader.Reset();
        Assert.Equal(0, record.RefCount);
        Assert.Equal(0, _loader.HeldBundleCount);
        Assert.True(record.IsUnused);
    }

    [Fact]
    public void ALoadOfAHeldBundleGoesStraightToItsRecord()
    {
        StartLoader();
        Assert.NotNull(_loader.LoadTexture("icon.png"));
        // Counted after the first load has brought the bundle in; an equal count further down
        // shows that the later loads did not go through the bundle loader again.
        int requests = _world.Loaders.Requests("pics");
        var late = new List<Texture2D?>();

        Assert.NotNull(_loader.LoadSprite("star.png"));
        Assert.Null(_loader.LoadAsset<Texture2D>("star.png")); // a sprite is no texture
        _loader.LoadTextureAsync("icon.png", late.Add);

        Assert.Equal(requests, _world.Loaders.Requests("pics"));
        Assert.NotNull(Assert.Single(late)); // cached by the record: answered at once
        Assert.Equal(1, _world.Loader.RecordOf("pics").RefCount);
    }

    [Theory]
    [InlineData(false)] // the reset comes before the bundle is in
    [InlineData(true)]  // the bundle is held; the reset comes while the asset loads
    public void AResetBeforeAnAsynchronousLoadEndsAnswersNoneAndTakesNoReference(bool bundleHeld)
    {
        StartLoader();
        if (bundleHeld) Assert.NotNull(_loader.LoadSprite("star.png"));
        var textures = new List<Texture2D?>();

        _loader.LoadTextureAsync("icon.png", textures.Add);
        // The load must still be pending here, otherwise the reset would come too late to cancel
        // anything.
        Assert.Empty(textures);
        _loader.Reset();
        _world.Loader.StepUntil(() => textures.Count == 1);
        // Extra frames give a second answer or a late reference the chance to show up before the
        // counts are checked.
        _world.Loader.Step(3);

        Assert.Equal(new Texture2D?[] { null }, textures);
        // Zero holds for both rows: with the bundle held, the reset returns the one reference that
        // LoadSprite took; otherwise none was taken.
        Assert.Equal(0, _world.Loader.RecordOf("pics").RefCount);
        Assert.Equal(0, _loader.HeldBundleCount);
    }

    [Fact]
    public void AfterAFullTurnOfTheCounterAnOldTicketCountsAsCurrentAgain()
    {
        StartLoader();
        _loader.Counter = 17;
        var textures = new List<Texture2D?>();

        _loader.LoadTextureAsync("icon.png", textures.Add);
        // Starting at 17, MaxCounter - 17 resets reach MaxCounter, one more wraps to 0 and 17 more
        // return to 17, which makes MaxCounter + 1 in all. The ticket drawn at 17 then matches
        // again, so the load is answered with its texture instead of null.
        for (int i = 0; i < CommonAssetLoader.MaxCounter + 1; i++) _loader.Reset();
        Assert.Equal(17, _loader.Counter);
        _world.Loader.StepUntil(() => textures.Count == 1);

        Assert.NotNull(textures[0]);
        Assert.Equal(1, _world.Loader.RecordOf("pics").RefCount);

        _loader.Counter = CommonAssetLoader.MaxCounter;
        _loader.Reset();
        Assert.Equal(0, _loader.Counter);
    }

    /// <summary>
    /// The rows fix the order of the forms: the name itself, then "_old", then ".jpg", then
    /// "_old.jpg". The first one in the index wins, and with none indexed the name comes back
    /// unchanged, as it does for an extension other than ".png".
    /// </summary>
    [Theory]
    [InlineData("a.png", new[] { "a.png", "a_old.png" }, "a.png")]
    [InlineData("a.png", new[] { "a_old.png", "a.jpg" }, "a_old.png")]
    [InlineData("a.png", new[] { "a.jpg", "a_old.jpg" }, "a.jpg")]
    [InlineData("a.png", new[] { "a_old.jpg" }, "a_old.jpg")]
    [InlineData("a.png", new string[0], "a.png")]
    [InlineData("x.png/a.png", new[] { "x_old.png/a_old.png" }, "x_old.png/a_old.png")]
    [InlineData("x.png/a.png", new[] { "x_old.png/a.png" }, "x.png/a.png")] // every occurrence is replaced, or none
    [InlineData("a.gif", new[] { "a_old.gif" }, "a.gif")]
    public void APictureNameFallsBackOnItsOldAndJpegForms(string name, string[] indexed, string expected)
    {
        _world.Loader.Content.Bundle("names");
        foreach (string n in indexed) _world.Loader.Content.IndexOnly(n, "names");
        _world.Loader.Start();

        Assert.Equal(expected, CommonAssetLoader.UpdateUiOldEnd(name));
        // Probing for forms that are not in the index must stay silent, so no asset error may be
        // logged even when nothing matches.
        Assert.Empty(_world.Loader.AssetErrors);
    }

    [Fact]
    public void SpritesAndTexturesTryTheOldFormsButShadersDoNot()
    {
        StartLoader();

        Sprite? badge = _loader.LoadSprite("badge.png");
        Shader? glow = _loader.LoadShader("glow.png");

        Assert.Equal("badge_old.png", badge!.Name);
        Assert.Null(glow);
        Assert.Contains("BundleIndex中找不到glow.png的资源,当前模式:On", _world.Loader.AssetErrors);
        // The shader loads under its exact name, so the null above came from the "_old" form not
        // being tried and not from a missing asset.
        Assert.NotNull(_loader.LoadShader("glow_old.png"));
    }

    [Fact]
    public void AnEmptyNameIsRefusedAndAnsweredWithNone()
    {
        StartLoader();
        var sprites = new List<Sprite?>();

        Assert.Null(_loader.LoadSprite(""));
        _loader.LoadSpriteAsync("", sprites.Add);
        _loader.LoadSpriteAsync("ghost.png", sprites.Add);

        // Nothing was stepped, so both refusals were answered before the calls returned.
        // "ghost.png" passes the empty-name guard and fails for want of an index entry, which is
        // why only two empty-name errors are counted below: one synchronous, one asynchronous.
        Assert.Equal(new Sprite?[] { null, null }, sprites);
        Assert.Equal(2, _world.Loaders.GameStringErrors.Count(l => l == "尝试加载空资源"));
        Assert.Equal(0, _loader.HeldBundleCount);
    }

    [Fact]
    public void ARecordUnloadedAndReusedMeanwhileIsLoadedAgainAndNotReleasedByTheReset()
    {
        StartLoader();
        Assert.NotNull(_loader.LoadSprite("star.png"));
        AssetbundleInfo old = _world.Loader.RecordOf("pics");
        // Unloads the bundle without telling the loader, which still remembers the old record as
        // the one it holds.
        _world.Loader.Module.ForceUnloadSpecificResource("pics");
        // Records are pooled: load bundles until one of them takes the old record.
        string? reuser = null;
        // "latebase", "latemid" and "late" stand in dependency order, so what each one needs has
        // already been requested when its turn comes.
        foreach (string bundle in new[] { "fx", "more", "latebase", "latemid", "late" })
        {
            _world.Loader.Module.requstResource(bundle, null, ResourceLoadType.NormalLoad, ResourceLoadMethod.Sync, null);
            if (ReferenceEquals(_world.Loader.RecordOf(bundle), old)) reuser = bundle;
            if (reuser is not null) break;
        }
        Assert.NotNull(reuser);
        // This makes a wrong release visible: if the loader gave back its stale hold, the count
        // would fall from 1 to 0 and the last assert would fail.
        old.Retain(); // someone else's reference on the reused record

        Assert.NotNull(_loader.LoadSprite("star.png"));
        AssetbundleInfo fresh = _world.Loader.RecordOf("pics");
        Assert.NotSame(old, fresh);
        Assert.Equal(1, fresh.RefCount);
        Assert.Equal(1, _loader.HeldBundleCount);

        _loader.Reset();
        Assert.Equal(0, fresh.RefCount);
        Assert.Equal(1, old.RefCount);
    }

    [Fact]
    public void FreeResetsALoaderItsPoolHandedOutAndLeavesAFreedOneAlone()
    {
        StartLoader();
        Assert.NotNull(_loader.LoadSprite("star.png"));

        CommonAssetLoader.Free(_loader);
        Assert.Equal(0, _world.Loader.RecordOf("pics").RefCount);
        // A reset moves the counter, so an unchanged value after the second Free shows that no
        // further reset ran.
        int counter = _loader.Counter;
        CommonAssetLoader.Free(_loader);
        Assert.Equal(counter, _loader.Counter);

        var loose = new CommonAssetLoader();
        Assert.NotNull(loose.LoadSprite("star.png"));
        loose.Dispose();
        Assert.Equal(0, _world.Loader.RecordOf("pics").RefCount);
    }

    [Fact]
    public void ASynchronousLoadWhoseBundleIsNotReadyAnswersNoneAndHoldsTheBundleWhenItIs()
    {
        StartLoader();
        // The record is already in its table while IsReady is false, which is the one state in
        // which a synchronous load finds the bundle but cannot finish.
        AssetbundleInfo record = _world.Loaders.LateRecordNotReady();

        Assert.Null(_loader.LoadAsset<Template>("Late.tpl"));
        Assert.Equal(0, _loader.HeldBundleCount);
        _world.Loader.StepUntil(() => record.IsReady);

        // The call that returned null still takes its reference once the bundle is ready, without
        // being repeated, so a caller that got nothing may hold a bundle until the next reset.
        Assert.Equal(1, record.RefCount);
        Assert.True(_loader.Holds("late"));
        Assert.NotNull(_loader.LoadAsset<Template>("Late.tpl"));
    }

    public void Dispose() => _world.Dispose();
}
