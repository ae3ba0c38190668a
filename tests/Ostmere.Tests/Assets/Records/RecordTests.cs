/*
 * Exercises the record that stands for one loaded bundle, from its references to its unloading.
 * The tests write bundle content first, then start the loader and fetch the record with a
 * synchronous request, because the content has to exist when the bundle is asked for. Records come
 * from a class pool and are used again for other bundles, so several tests force such a reuse and
 * check that old leases, pending loads and dependants leave the new bundle alone. Others cover
 * owners held as weak references, the asset cache, and asynchronous loads that share one request.
 * Stepping the loader is what lets asynchronous answers arrive.
 */
using Engine;
using Ostmere.Tests.Assets.BundleLoading;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Records;

/// <summary>Bundle records: references and owners, the asset cache, joined asynchronous loads, late answers after reuse.</summary>
public sealed class RecordTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    /// <summary>
    /// Content must be written before this call, since it starts the loader and loads the bundle at
    /// once. The request is synchronous, so the callback has already filled the local when the
    /// assertion runs, and no lease is taken: the record comes back with a reference count of zero.
    /// </summary>
    private AssetbundleInfo LoadedRecord(string bundle = "kit")
    {
        _world.Loader.Start();
        AssetbundleInfo? record = null;
        _world.Loader.Module.requstResource(bundle, r => record = r, ResourceLoadType.NormalLoad, ResourceLoadMethod.Sync, null);
        Assert.NotNull(record);
        return record!;
    }

    // A 2×2 opaque picture.
    private const string TwoByTwoPng =
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEUlEQVR4nGMQUDD4D8IMMAYAK7QFfV2yb0IAAAAASUVORK5CYII=";

    /// <summary>
    /// Three assets of different kinds: a text that is never cached, a data asset, and a template
    /// that can be instantiated. The counts of 3 loaded and 2 cached assets in the tests below
    /// depend on this set.
    /// </summary>
    private void WriteKit()
    {
        var kit = _world.Loader.Content.Bundle("kit", ["kit.txt"]);
        _world.Loader.Content.Data(kit, "kit.dat");
        _world.Loader.Content.Template(kit, "Crate.tpl");
    }

    [Fact]
    public void ALeaseHoldsTheRecordUntilItIsReleasedAndReleasesOnlyOnce()
    {
        WriteKit();
        AssetbundleInfo record = LoadedRecord();
        // A default lease belongs to no record, so releasing it reports false and does not throw.
        Assert.False(default(BundleLease).Release());
        Assert.True(record.IsUnused);

        BundleLease first = record.Retain();
        // A copied lease stands for the same reference as the one it was copied from. Releasing
        // either spends both, which is why the count goes from 2 to 1 and not to 0 after three
        // attempts.
        BundleLease copy = first;
        BundleLease second = record.Retain();
        Assert.Equal(2, record.RefCount);
        Assert.False(record.IsUnused);

        Assert.True(first.Release());
        Assert.False(copy.Release());
        Assert.False(first.Release());
        Assert.Equal(1, record.RefCount);
        Assert.Equal((false, true), (first.IsHeld, second.IsHeld));
        Assert.True(second.Release());
        Assert.Equal(0, record.RefCount);
        Assert.True(record.IsUnused);
        // Releasing twice within one use of the record is reported only by the false result, not
        // by a warning. A lease from an earlier use does warn, as the next test shows.
        Assert.Empty(_world.Loader.AssetWarnings);
    }

    [Fact]
    public void ALeaseFromAnEarlierUseOfTheRecordReleasesNothingOfItsNextBundle()
    {
        _world.Loader.Content.Bundle("one", ["one.txt"]);
        _world.Loader.Content.Bundle("two", ["two.txt"]);
        AssetbundleInfo record = LoadedRecord("one");
        BundleLease stale = record.Retain();
        // With no other free record the pool hands the same one out again.
        ClassPoolFactory.Singleton.PoolOf(typeof(AssetbundleInfo))?.ClearFree();
        // The unload returns the record to the emptied pool, so the next request has no other free
        // one to take. This makes the reuse certain instead of dependent on pool order.
        _world.Loader.Module.ForceUnloadSpecificResource("one");
        _world.Loader.Module.requstResource("two", null, ResourceLoadType.NormalLoad, ResourceLoadMethod.Sync, null);
        Assert.Same(record, _world.Loader.RecordOf("two"));
        BundleLease fresh = record.Retain();

        // Record and stale lease still refer to the same object here, so identity alone could not
        // tell them apart; the lease has to know which use of the record it was taken in.
        Assert.False(stale.IsHeld);
        Assert.False(stale.Release());

        // The single reference is the fresh lease. Had the stale release counted, this would be 0
        // and the second bundle would look unused while someone holds it.
        Assert.Equal(1, record.RefCount);
        Assert.True(fresh.IsHeldOn(record));
        Assert.Single(_world.Loader.AssetWarnings, l => l.Contains("a reference from an earlier use of the record", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAsynchronousLoadWhoseRecordIsReusedMeanwhileAnswersNoneAndReleasesNothingOfTheNextBundle(bool multi)
    {
        _world.Loader.Content.Data(_world.Loader.Content.Bundle("one"), "one.dat");
        _world.Loader.Content.Data(_world.Loader.Content.Bundle("two"), "two.dat");
        _world.Loader.Start();
        // With recycling stopped, the forced unload below is the one that frees the record, at the
        // point the test chooses.
        _world.Loader.Module.StopRecyclingTask();
        var owner = new SceneObject("owner");
        var answers = new List<object?>();
        if (multi) AssetSystemModule.LoadAssetAsyncMulti("one.dat", null, owner, 1, answers.Add);
        else AssetSystemModule.LoadAssetAsync("one.dat", null, owner, answers.Add);
        // Waits until the bundle is open and the asset request is under way, because the record
        // must be taken away in exactly that window. The load itself holds the one reference seen
        // below.
        _world.Loader.StepUntil(() => _world.Loader.Module.PendingAssetRequestCount == 1);
        AssetbundleInfo record = _world.Loader.RecordOf("one");
        Assert.Equal(1, record.RefCount);

        ClassPoolFactory.Singleton.PoolOf(typeof(AssetbundleInfo))?.ClearFree();
        _world.Loader.Module.ForceUnloadSpecificResource("one");
        _world.Loader.Module.requstResource("two", null, ResourceLoadType.NormalLoad, ResourceLoadMethod.Sync, null);
        Assert.Same(record, _world.Loader.RecordOf("two"));
        // Gives the second bundle a reference of its own, so a wrong release by the old load would
        // show as 0 rather than pass unnoticed at zero.
        record.Retain();
        _world.Loader.Step(3);

        // The caller gets one answer of null, neither silence nor an asset of the wrong bundle.
        // The owner is not entered on the reused record, and no multi reference is stored for it
        // either.
        Assert.Equal(new object?[] { null }, answers);
        Assert.Equal(1, record.RefCount);
        Assert.Empty(record.ReferenceOwnerList);
        Assert.Null(AssetSystem.AssetbundleRef.GetRefMulti(owner, 1));
    }

    [Fact]
    public void AnOwnerIsKeptOnceAndDroppedWhenDestroyed()
    {
        WriteKit();
        AssetbundleInfo record = LoadedRecord();
        var first = new SceneObject("first");
        var second = new SceneObject("second");

        record.RetainOwner(first);
        record.RetainOwner(first);
        record.RetainOwner(second);
        // Retaining the same owner twice counts once, giving 2 for three calls.
        // UpdateOwnerReference drops destroyed owners as it counts, so the list holds just the
        // survivor afterwards.
        Assert.Equal(2, record.UpdateOwnerReference());
        EngineObject.DestroyImmediate(first);
        Assert.Equal(1, record.UpdateOwnerReference());
        Assert.True(record.ReferenceOwnerList[0].TryGetTarget(out object? left) && ReferenceEquals(left, second));

        // A destroyed owner is treated like null: both calls log the same error and add nothing,
        // hence two messages and an unchanged count of 1.
        record.RetainOwner(first);
        record.RetainOwner(null);
        Assert.Equal(2, _world.Loader.AssetErrors.Count(l => l == "引用对象不能为空!无法为ABInfo:<color=#3CEC2B>kit</color>添加引用!"));
        Assert.Equal(1, record.UpdateOwnerReference());
    }

    [Fact]
    public void TenThousandCopiesAreEachKeptOnceInTheOrderTheyCameAndTheDestroyedOnesLeave()
    {
        WriteKit();
        AssetbundleInfo record = LoadedRecord();
        var copies = new SceneObject[10_000];
        for (int i = 0; i < copies.Length; i++)
        {
            copies[i] = new SceneObject("copy");
            record.RetainOwner(copies[i]);
        }
        // The second pass over the same 10,000 owners must add nothing, so the duplicate check has
        // to recognise every one of them, not just the latest.
        foreach (SceneObject copy in copies) record.RetainOwner(copy);
        Assert.Equal(copies.Length, record.ReferenceOwnerList.Count);

        // Destroys the even indices, leaving 5,000. Order is kept, so list entry i is copies[2i +
        // 1]: entry 0 is copies[1] and entry 4,999 is copies[9,999].
        for (int i = 0; i < copies.Length; i += 2) EngineObject.DestroyImmediate(copies[i]);
        Assert.Equal(copies.Length / 2, record.UpdateOwnerReference());
        // A destroyed copy cannot come back; a live one asked again is not doubled.
        record.RetainOwner(copies[0]);
        record.RetainOwner(copies[1]);
        Assert.Equal(copies.Length / 2, record.UpdateOwnerReference());
        for (int i = 0; i < record.ReferenceOwnerList.Count; i++)
            Assert.True(record.ReferenceOwnerList[i].TryGetTarget(out object? o) && ReferenceEquals(o, copies[i * 2 + 1]));

        // A reused record owns nothing from before: the same owner is taken again.
        record.Reset();
        // This owner was already on the list before the reset. If the reset emptied the list but
        // kept whatever marks owners as known, the call would be refused as a duplicate and the
        // list would stay empty.
        record.RetainOwner(copies[1]);
        Assert.Single(record.ReferenceOwnerList);
    }

    [Theory]
    [InlineData("kit.dat", true)]
    [InlineData("Crate.tpl", true)]
    [InlineData("kit.txt", false)] // script sources are never cached
    public void AnAssetIsCachedUnlessItIsText(string asset, bool cached)
    {
        WriteKit();
        AssetbundleInfo record = LoadedRecord();

        object? first = record.LoadAsset(asset);
        object? second = record.LoadAsset(asset);

        Assert.NotNull(first);
        // Holds for text too: the second load asks the bundle again and still gets the same
        // object. Sameness therefore does not prove caching, and the map and the log are checked
        // as well.
        Assert.Same(first, second);
        Assert.Equal(cached, record.LoadedAssetMap.ContainsKey(asset));
        // The success message is written by a real load and not by a cache hit, so counting it
        // gives the number of times the bundle was asked: once for a cached asset, twice for text.
        int loads = _world.Loader.AssetInfo.Count(l => l == "ABInfo:<color=#3CEC2B>kit</color>里加载 Asset:<color=#4faaff>" + asset + "</color> 成功!，开始回调");
        Assert.Equal(cached ? 1 : 2, loads);
    }

    [Fact]
    public void ACachedAssetOfAnotherTypeIsNotHandedOut()
    {
        WriteKit();
        AssetbundleInfo record = LoadedRecord();
        Assert.NotNull(record.LoadAsset("kit.dat", typeof(DataAsset)));

        // The cache is keyed by name, so the entry is found, but it is a DataAsset. The type asked
        // for must still be respected and the result is null.
        Assert.Null(record.LoadAsset("kit.dat", typeof(Template)));
    }

    [Fact]
    public void APictureCachedAsItsTextureIsStillHandedOutAsItsSprite()
    {
        var kit = _world.Loader.Content.Bundle("kit", ["kit.txt"]);
        kit.AddTexture("icon.png", Convert.FromBase64String(TwoByTwoPng));
        // The rectangle covers the whole 2×2 picture, and the sprite is built on the texture added
        // just before.
        kit.AddSprite("icon", "icon.png", new Engine.Values.Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f));
        _world.Loader.Content.IndexOnly("icon.png", "kit");
        AssetbundleInfo record = LoadedRecord();

        var texture = record.LoadAsset("icon.png", typeof(Texture2D)) as Texture2D;
        var sprite = record.LoadAsset("icon.png", typeof(Sprite)) as Sprite;

        Assert.NotNull(texture);
        Assert.NotNull(sprite);
        Assert.Same(texture, sprite!.Texture);
        // Asking for the sprite does not replace the cached entry; the texture that came first
        // stays under the name.
        Assert.Same(texture, record.LoadedAssetMap["icon.png"]);
    }

    private AssetbundleInfo LoadedPictureRecord()
    {
        var kit = _world.Loader.Content.Bundle("kit", ["kit.txt"]);
        kit.AddTexture("icon.png", Convert.FromBase64String(TwoByTwoPng));
        kit.AddSprite("icon", "icon.png", new Engine.Values.Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f));
        _world.Loader.Content.IndexOnly("icon.png", "kit");
        return LoadedRecord();
    }

    /// <summary>
    /// Runs both directions, since the cache keeps whichever form was loaded first and the other
    /// form has to be obtained despite that entry.
    /// </summary>
    [Theory]
    [InlineData(typeof(Texture2D), typeof(Sprite))]
    [InlineData(typeof(Sprite), typeof(Texture2D))]
    public void APictureCachedInOneFormIsHandedOutInTheOtherAsynchronously(Type cachedAs, Type askedAs)
    {
        AssetbundleInfo record = LoadedPictureRecord();
        object cached = record.LoadAsset("icon.png", cachedAs)!;
        var answers = new List<object?>();

        record.LoadAssetAsync("icon.png", answers.Add, askedAs);
        _world.Loader.StepUntil(() => answers.Count == 1);

        Assert.IsType(askedAs, answers[0]);
        // Reduces either form to its texture, so one comparison serves both directions: a sprite
        // is represented by the texture it is drawn from.
        Texture2D texture = cached as Texture2D ?? ((Sprite)cached).Texture;
        Assert.Same(texture, answers[0] as Texture2D ?? ((Sprite)answers[0]!).Texture);
        Assert.Same(cached, record.LoadedAssetMap["icon.png"]);
    }

    [Fact]
    public void TheModuleHandsOutASpriteOfAPictureCachedAsItsTextureAsynchronously()
    {
        AssetbundleInfo record = LoadedPictureRecord();
        var texture = AssetSystemModule.LoadAsset<Texture2D>("icon.png");
        Assert.NotNull(texture);
        var answers = new List<object?>();

        AssetSystemModule.LoadAssetAsync("icon.png", typeof(Sprite), null, answers.Add);
        _world.Loader.StepUntil(() => answers.Count == 1);

        Assert.Same(texture, Assert.IsType<Sprite>(answers[0]).Texture);
        // The answer has been delivered, so the load must no longer hold a reference on the
        // record; a leftover one would keep the bundle from counting as unused.
        Assert.Equal(0, record.RefCount);
    }

    [Fact]
    public void WaitingLoadsAreJoinedOnlyByNameAndType()
    {
        AssetbundleInfo record = LoadedPictureRecord();
        var textures = new List<object?>();
        var sprites = new List<object?>();

        record.LoadAssetAsync("icon.png", textures.Add, typeof(Texture2D));
        record.LoadAssetAsync("icon.png", sprites.Add, typeof(Sprite));
        record.LoadAssetAsync("icon.png", textures.Add, typeof(Texture2D));
        record.LoadAssetAsync("icon.png", sprites.Add, typeof(Sprite));

        // Four calls make two engine requests, one per type. Joining by name alone would hand
        // textures to callers who asked for sprites, or the reverse.
        Assert.Equal(2, _world.Loader.Module.PendingAssetRequestCount);
        _world.Loader.StepUntil(() => textures.Count == 2 && sprites.Count == 2);
        Assert.All(textures, t => Assert.IsType<Texture2D>(t));
        Assert.All(sprites, s => Assert.IsType<Sprite>(s));
        Assert.Same(textures[0], textures[1]);
        Assert.Same(textures[0], ((Sprite)sprites[0]!).Texture);
    }

    [Fact]
    public void LoadsOfOneNameBeforeItArrivesShareOneEngineLoad()
    {
        WriteKit();
        AssetbundleInfo record = LoadedRecord();
        var answers = new List<object?>();

        // The first call starts the request and the other two add their callbacks to it, so one
        // pending request and one log line answer three callers with the same object.
        for (int i = 0; i < 3; i++) record.LoadAssetAsync("kit.dat", answers.Add);

        Assert.Equal(1, _world.Loader.Module.PendingAssetRequestCount);
        Assert.Single(_world.Loader.AssetInfo, l => l.Contains("开始进行【异步】请求资源:<color=#4faaff>kit.dat</color>", StringComparison.Ordinal));
        _world.Loader.StepUntil(() => answers.Count == 3);
        Assert.NotNull(answers[0]);
        Assert.All(answers, a => Assert.Same(answers[0], a));
        Assert.Equal(0, _world.Loader.Module.PendingAssetRequestCount);
        Assert.Equal(0, LoaderHelpers.ActiveRequests);

        record.LoadAssetAsync("kit.dat", answers.Add);
        Assert.Equal(4, answers.Count); // from the cache, at once
    }

    [Fact]
    public void ARecordUnloadedWhileItsAssetLoadsAnswersNoneAndIgnoresTheLateResult()
    {
        WriteKit();
        AssetbundleInfo record = LoadedRecord();
        var answers = new List<object?>();
        record.LoadAssetAsync("kit.dat", answers.Add);
        // The counter identifies the current use of the record. The unload must change it, so that
        // a result started under the old value can be told apart from one that belongs to the
        // present use.
        int ticket = record.Counter;

        _world.Loader.Module.ForceUnloadSpecificResource("kit");
        // Waiting callers are answered with null during the unload itself, before any step, so
        // nobody is left waiting for an asset of a closed bundle.
        Assert.Equal(new object?[] { null }, answers);
        Assert.NotEqual(ticket, record.Counter);

        _world.Loader.Step(3);

        // The late result must be dropped silently: no second answer, no cache entry on the freed
        // record, and neither a success nor a failure message.
        Assert.Single(answers);
        Assert.Empty(record.LoadedAssetMap);
        Assert.Equal(0, _world.Loader.Module.PendingAssetRequestCount);
        Assert.DoesNotContain(_world.Loader.AssetInfo, l => l.Contains("kit.dat</color> 成功", StringComparison.Ordinal));
        Assert.DoesNotContain(_world.Loader.AssetErrors, l => l.Contains("kit.dat</color>失败", StringComparison.Ordinal));
    }

    [Fact]
    public void UnloadingARecordNeverReleasesADependencyRecordThatWasReusedForAnotherBundle()
    {
        _world.Loader.Content.Bundle("parent", ["parent.txt"], "child");
        _world.Loader.Content.Bundle("child", ["child.txt"]);
        _world.Loader.Content.Bundle("x1", ["x1.txt"]);
        _world.Loader.Content.Bundle("x2", ["x2.txt"]);
        _world.Loader.Start();
        // Loading from the parent also loads its dependency, and the parent then remembers the
        // child's record. That remembered link goes out of date when the child is unloaded by
        // force.
        AssetSystemModule.LoadAsset("parent.txt");
        AssetbundleInfo child = _world.Loader.RecordOf("child");
        _world.Loader.Module.ForceUnloadSpecificResource("child");
        // The pool hands out its oldest free record first: x1 takes the last fresh one, x2 the child's.
        AssetSystemModule.LoadAsset("x1.txt");
        AssetSystemModule.LoadAsset("x2.txt");
        Assert.Same(child, _world.Loader.RecordOf("x2"));
        _world.Loader.RecordOf("x2").Retain();

        _world.Loader.Module.ForceUnloadSpecificResource("parent");

        // The one reference is the one taken above. The parent gives back its dependencies when
        // unloaded, and doing so through the outdated link would bring x2 down to 0.
        Assert.Equal(1, _world.Loader.RecordOf("x2").RefCount);
    }

    /// <summary>
    /// The loop performs the given number of resets and one more follows. From MaxCounter - 1 that
    /// last reset reaches MaxCounter, which is still valid; from MaxCounter it wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(AssetbundleInfo.MaxCounter - 1, AssetbundleInfo.MaxCounter)]
    [InlineData(AssetbundleInfo.MaxCounter, 0)]
    public void TheReuseCounterWrapsAfterItsLimit(int resets, int expected)
    {
        var record = new AssetbundleInfo();
        for (int i = 0; i < resets; i++) record.Reset();
        record.Reset();
        Assert.Equal(expected, record.Counter);
    }

    [Fact]
    public void AnAssetForAnOwnerRecordsTheOwnerAndAnAssetForNoneOrAPlainObjectSaysWhy()
    {
        WriteKit();
        AssetbundleInfo record = LoadedRecord();
        var owner = new SceneObject("owner");

        Assert.NotNull(record.getAsset(owner, "kit.dat"));
        // The three kinds of owner differ: a scene object is recorded quietly, null gets an error
        // and no asset, and a plain object gets its asset together with an error.
        Assert.Null(record.getAsset(null, "kit.dat"));
        Assert.NotNull(record.getAsset(new object(), "kit.dat"));

        // Two owners, because the plain object is recorded as well despite the error message.
        Assert.Equal(2, record.UpdateOwnerReference());
        Assert.Contains("不能绑定Asset到空对象上!加载AB:kit Asset:kit.dat失败!", _world.Loader.AssetErrors);
        Assert.Contains(_world.Loader.AssetErrors, l => l.StartsWith("不能绑定Asset到非SceneObject对象上!加载AB:kit Asset:kit.dat失败!", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAsynchronousAssetForAnOwnerHoldsTheRecordUntilItArrives()
    {
        WriteKit();
        AssetbundleInfo record = LoadedRecord();
        var owner = new SceneObject("owner");
        object? got = null;

        record.getAssetAsync(owner, "kit.dat", a => got = a);
        // No owner is recorded until the asset is there, so a reference protects the record in the
        // meantime. On arrival it is given back and the owner takes over, which is why the counts
        // swap from 1 and 0 to 0 and 1.
        Assert.Equal(1, record.RefCount);
        _world.Loader.StepUntil(() => got is not null);

        Assert.Equal(0, record.RefCount);
        Assert.Equal(1, record.UpdateOwnerReference());
    }

    [Fact]
    public void ATemplateIsInstantiatedAndTheCopyOwnsTheBundle()
    {
        WriteKit();
        AssetbundleInfo record = LoadedRecord();

        SceneObject? copy = record.instantiateAsset("Crate.tpl");
        // A data asset cannot be instantiated, so the result is null and no owner is added; the
        // count of 1 below belongs to the copy of the template.
        SceneObject? notATemplate = record.instantiateAsset("kit.dat");

        Assert.NotNull(copy);
        Assert.Equal("Crate.tpl", copy!.Name);
        Assert.Null(notATemplate);
        Assert.Equal(1, record.UpdateOwnerReference());
    }

    /// <summary>
    /// In the last case the check agrees, but the asset is no template, so the caller still gets
    /// null. Whatever the outcome, there is one answer and no reference is left behind.
    /// </summary>
    [Theory]
    [InlineData("Crate.tpl", true, true)]
    [InlineData("Crate.tpl", false, false)] // the check refuses: nothing made, the caller gets none
    [InlineData("kit.dat", true, false)]
    public void AnAsynchronousInstanceIsCheckedBeforeItIsMade(string asset, bool allow, bool made)
    {
        WriteKit();
        AssetbundleInfo record = LoadedRecord();
        var checkedNames = new List<string>();
        var answers = new List<SceneObject?>();

        record.instantiateAssetAsync(asset, answers.Add, name =>
        {
            checkedNames.Add(name);
            return allow;
        });
        _world.Loader.Step(3);

        // The check is given the asset path without its extension, and it is asked once, even when
        // it refuses.
        Assert.Equal(new[] { FileUtils.GetPathWithoutExtension(asset) }, checkedNames);
        Assert.Single(answers);
        Assert.Equal(made, answers[0] is not null);
        if (!allow) Assert.Contains("实例化ab资源预检测未通过：" + asset, _world.Loader.AssetErrors);
        Assert.Equal(0, record.RefCount);
    }

    [Theory]
    [InlineData(ResourceLoadMethod.Sync)]
    [InlineData(ResourceLoadMethod.Async)]
    public void AllAssetsAreLoadedOnceAndAnsweredFromTheCacheAfterwards(ResourceLoadMethod method)
    {
        WriteKit();
        AssetbundleInfo record = LoadedRecord();
        var answers = new List<object[]?>();

        record.LoadAllAsset(method, answers.Add);
        record.LoadAllAsset(method, answers.Add);
        _world.Loader.StepUntil(() => answers.Count == 2);

        // A synchronous load is done before the second request, which is answered from the cache;
        // an asynchronous one is still running, so the second joins it.
        Assert.Equal(3, answers[0]!.Length);
        Assert.Equal(method == ResourceLoadMethod.Sync ? 2 : 3, answers[1]!.Length);
        // Ordinal order puts the capital C before the small k, and the reversal therefore yields
        // kit.dat first. The text is absent from the cache.
        Assert.Equal(new[] { "kit.dat", "Crate.tpl" }, record.LoadedAssetMap.Keys.Order(StringComparer.Ordinal).Reverse());
        // Text is never cached, so it is reported as not added.
        Assert.Single(_world.Loader.AssetErrors, "ABInfo:<color=#3CEC2B>kit</color>里有同名资源！Asset资源:<color=#4faaff>kit.txt</color>添加失败!");

        // By now both methods answer from the cache, inside the call and without a step. The text
        // is not in it, so 2 assets come back where the first load gave 3.
        record.LoadAllAsset(method, answers.Add);
        Assert.Equal(2, answers[2]!.Length);
    }

    [Fact]
    public void WithTheCacheOffEveryAssetOfALoadOfAllIsReportedAsNotAdded()
    {
        WriteKit();
        AssetbundleInfo record = LoadedRecord();
        // The switch is static and has to be off before the load, since that is when assets enter
        // the cache. The same message is logged for an asset refused by the switch as for one
        // already present, so all three appear.
        AssetbundleConfig.LoadedAssetCache = false;

        record.LoadAllAsset(ResourceLoadMethod.Sync, null);

        Assert.Equal(3, _world.Loader.AssetErrors.Count(l => l.Contains("里有同名资源！", StringComparison.Ordinal)));
        Assert.Empty(record.LoadedAssetMap);
    }

    [Fact]
    public void UnloadingAnswersEveryoneStillWaitingWithNoneAndClosesTheBundleWithItsObjects()
    {
        WriteKit();
        AssetbundleInfo record = LoadedRecord();
        var template = (Template)record.LoadAsset("Crate.tpl")!;
        var assetAnswers = new List<object?>();
        var allAnswers = new List<object[]?>();
        var unloaded = new List<AssetbundleInfo?>();
        record.LoadAssetAsync("kit.dat", assetAnswers.Add);
        record.LoadAllAsset(ResourceLoadMethod.Async, allAnswers.Add);
        // Taken before disposal because the test has to look at the bundle object itself
        // afterwards.
        Bundle bundle = record.CurAssetbundle!;
        record.onAssetbundleUnloaderCallback = unloaded.Add;

        record.Dispose();

        // Both kinds of waiting caller, for one asset and for all of them, are answered with null
        // within Dispose, with no loader step in between.
        Assert.Equal(new object?[] { null }, assetAnswers);
        Assert.Equal(new object[]?[] { null }, allAnswers);
        Assert.Equal(new[] { record }, unloaded);
        Assert.True(bundle.IsClosed);
        // The template was loaded and cached earlier. Unloading closes the bundle together with
        // the objects already handed out from it, so holders of such an asset cannot go on using
        // it.
        Assert.True(template.IsReleased);
        Assert.Contains("卸载ABInfo:<color=#3CEC2B>kit</color>", _world.Loader.AssetInfo);
    }

    public void Dispose() => _world.Dispose();
}
