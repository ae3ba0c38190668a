/*
 * Checks the static AssetCache, which files loaded assets and pending requests by bundle and name,
 * together with the reference counts of its entries. Most tests fill bundle "b" directly, make one
 * clearing or removing call, and read what is left through Contents. Requesters are registered
 * with Note, which writes to _calls, so an empty list proves that nobody was called back. The
 * tests reuse the same names and some expect a clear time of 0 at the start, so cache state must
 * not carry over from one test to the next.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Legacy;

public class AssetCacheTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Legacy);

    private readonly List<string> _calls = new();

    /// <summary>
    /// Records "name:object:data"; a null object is written as "none" and null data as nothing, so
    /// a failure of "f" without data would read "f:none:".
    /// </summary>
    private void Note(string name, object? obj, object? data) => _calls.Add(name + ":" + (obj ?? "none") + ":" + data);

    /// <summary>
    /// Both timestamps get the same value, so a range test gives the same result whichever of them
    /// is compared.
    /// </summary>
    private static CacheRequest Waiting(bool persistent = false, long stamp = 0) =>
        new() { persistent = persistent, createdTimestamp = stamp, lastRequestTimestamp = stamp };

    /// <summary>
    /// Answers "-" when the bundle has no cache, which differs from "items ; requests " for a cache
    /// that exists but is empty. Names are sorted so that expectations don't depend on storage
    /// order.
    /// </summary>
    private static string Contents(string bundle)
    {
        AssetCache? cache = AssetCache.GetCache(bundle);
        if (cache is null) return "-";
        return "items " + string.Join(",", cache.ItemNames.Order(StringComparer.Ordinal)) + "; requests " + string.Join(",", cache.RequestNames.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(false, "items keep; requests keepreq")]
    [InlineData(true, "items ; requests ")]
    public void ClearAllCachesGoesByPersistence(bool clearPersistent, string left)
    {
        AssetCache.Add("b", "keep", true, "k");
        AssetCache.Add("b", "drop", false, "d");
        AssetCache.AddRequest("b", "keepreq", Waiting(persistent: true));
        AssetCache.AddRequest("b", "dropreq", Waiting());
        // The zero before the call is what lets the non-zero check below prove that this clear set
        // the time.
        Assert.Equal(0, AssetCache.GetCacheClearTime());
        AssetCache.ClearAllCaches(clearPersistent);
        Assert.Equal(left, Contents("b"));
        Assert.NotEqual(0, AssetCache.GetCacheClearTime());
        Assert.Equal([clearPersistent], AssetCache.ClearAllCalls);
    }

    /// <summary>
    /// Assets a, b and c carry stamps 100, 200 and 300, and persistent p carries 200. The range 100
    /// to 200 therefore removes a, b and r1 but keeps p unless persistent entries are included. A
    /// reversed range, or one that falls between stamps, removes nothing.
    /// </summary>
    [Theory]
    [InlineData(100, 200, false, "items c,p; requests r3")]
    [InlineData(200, 300, false, "items a,p; requests r1")]
    [InlineData(100, 300, true, "items ; requests ")]
    [InlineData(100, 300, false, "items p; requests ")]
    [InlineData(300, 100, true, "items a,b,c,p; requests r1,r3")]
    [InlineData(150, 160, true, "items a,b,c,p; requests r1,r3")]
    public void ClearAllCachesBetweenIncludesBothBounds(long start, long end, bool clearPersistent, string left)
    {
        foreach ((string name, long stamp, bool persistent) in new[] { ("a", 100L, false), ("b", 200L, false), ("c", 300L, false), ("p", 200L, true) })
        {
            var item = new CachedAsset(name, "b", persistent) { lastRequestTimestamp = stamp };
            AssetCache.Add(item);
        }
        AssetCache.AddRequest("b", "r1", Waiting(stamp: 100));
        AssetCache.AddRequest("b", "r3", Waiting(stamp: 300));
        AssetCache.ClearAllCachesBetween(start, end, clearPersistent);
        Assert.Equal(left, Contents("b"));
        // Unlike ClearAllCaches, clearing by range leaves the clear time untouched.
        Assert.Equal(0, AssetCache.GetCacheClearTime());
    }

    [Fact]
    public void ClearItemByNameTakesTheAssetAndItsRequestAndSaysWhenThereIsNeither()
    {
        AssetCache.Add("b", "x", true, "x-object");
        CacheRequest request = Waiting();
        request.AddRequester(Note, "d");
        AssetCache.AddRequest("b", "x", request);
        // Here x has both an asset and a request while y has neither, so one call covers the
        // removal and the message.
        AssetCache.ClearItems("b", ["x", "y"]);
        Assert.Equal("items ; requests ", Contents("b"));
        // The dropped request ends up failed, yet its requester is not told.
        Assert.True(request.DidFail());
        Assert.Empty(_calls);
        // The lookup by asset object has to forget the entry too, not just the bundle's cache.
        Assert.Null(CachedAsset.Find("x-object"));
        Assert.Contains("AssetCache.ClearItem() - there is no asset and no request for key y in Ostmere.AssetCache", _world.Loader.AssetInfo);
        Assert.False(AssetCache.ClearItem("b", "x"));
        Assert.False(AssetCache.ClearItem("nobundle", "x"));
        // Clearing in an unknown bundle must not create a cache for it.
        Assert.Null(AssetCache.GetCache("nobundle"));
    }

    [Fact]
    public void ClearingFailedRequestsKeepsTheWaitingOnesWithoutCallingAnyone()
    {
        CacheRequest waiting = Waiting();
        CacheRequest failed = Waiting();
        CacheRequest cancelled = Waiting();
        failed.AddRequester(Note, null);
        failed.OnLoadFailed("f");
        // Emptied after the failure, so that the later check on _calls covers only the clearing.
        _calls.Clear();
        cancelled.Cancel();
        AssetCache.AddRequest("b", "w", waiting);
        AssetCache.AddRequest("b", "f", failed);
        AssetCache.AddRequest("b", "c", cancelled);
        AssetCache.ClearAllCachesFailedRequests();
        // The cancelled request goes together with the failed one; only the waiting one stays.
        Assert.Equal("items ; requests w", Contents("b"));
        Assert.Empty(_calls);
        Assert.Contains("Fatal Error: Asset not found in bundles: f", _world.Loader.AssetErrors);
    }

    [Fact]
    public void ForceClearCancelsWaitingRequestsWithoutCallingTheirRequesters()
    {
        CacheRequest request = Waiting();
        request.AddRequester(Note, null);
        AssetCache.AddRequest("b", "w", request);
        AssetCache.Add("b", "x", true, "x-object");
        // The asset was filed as persistent and still has to go, which sets this call apart from a
        // clear that spares persistent entries.
        AssetCache.ForceClearAllCaches();
        Assert.Equal("items ; requests ", Contents("b"));
        Assert.True(request.DidFail());
        Assert.Empty(_calls);
        Assert.NotEqual(0, AssetCache.GetCacheClearTime());
    }

    /// <summary>Requesters as "data" texts, the callback and data to remove, the answer and what is left ("gone" when the request left the map).</summary>
    public static TheoryData<string[], string, string, bool, string> Removals => new()
    {
        { ["1"], "note", "1", true, "gone" },
        { ["1", "2"], "note", "1", true, "2" },
        { ["1", "1"], "note", "1", true, "1" },
        { ["1"], "other", "1", false, "1" },
        { ["1"], "note", "9", false, "1" },
        { [], "note", "1", false, "gone" },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void RemoveRequestWithACallbackTakesTheRequestAlongWithItsLastRequester(string[] requesters, string callback, string data, bool removed, string left)
    {
        // Hands out one Box per text, so the data passed for removal is the very object that was
        // added, not merely an equal one.
        var datas = new Dictionary<string, object>();
        object DataOf(string d) => datas.TryGetValue(d, out object? o) ? o : datas[d] = new Box(d);
        CacheRequest request = Waiting();
        foreach (string r in requesters) request.AddRequester(Note, DataOf(r));
        AssetCache.AddRequest("b", "x", request);
        ObjectCallback which = callback == "note" ? Note : (_, _, _) => { };
        // Callback and data must both match, and one call removes one requester even if the same
        // pair was added twice. A request without requesters answers false but still leaves the
        // map.
        Assert.Equal(removed, AssetCache.RemoveRequest("b", "x", which, DataOf(data)));
        if (left == "gone")
        {
            Assert.False(AssetCache.HasRequest("b", "x"));
        }
        else
        {
            Assert.True(AssetCache.HasRequest("b", "x"));
            // Completing the request reveals who is still registered: with "1" removed from "1"
            // and "2", the only call is "x:obj:2".
            request.OnLoadSucceeded("x", "obj");
            Assert.Equal(left.Split(',').Select(d => "x:obj:" + d), _calls);
        }
    }

    [Fact]
    public void RemoveRequestWithoutACallbackDoesNotCancel()
    {
        CacheRequest request = Waiting();
        AssetCache.AddRequest("b", "x", request);
        Assert.True(AssetCache.RemoveRequest("b", "x"));
        Assert.False(AssetCache.RemoveRequest("b", "x"));
        // Removal by name only takes the request out of the map; it is not marked as failed, as a
        // cancelled one would be.
        Assert.False(request.DidFail());
        Assert.False(AssetCache.RemoveRequest("none", "x"));
    }

    /// <summary>
    /// The full name picks the bundle, then the name without folder and extension picks the entry.
    /// Row three fails because the entry is filed under the full name, and row five because the
    /// index knows no bundle for "unknown.png", although the cache holds "unknown".
    /// </summary>
    [Theory]
    [InlineData("ui/icons/gold.png", "gold", true)]
    [InlineData("gold.png", "gold", true)]
    [InlineData("ui/icons/gold.png", "ui/icons/gold.png", false)]
    [InlineData("plain", "plain", true)]
    [InlineData("unknown.png", "unknown", false)]
    public void FindByAssetNameAsksTheIndexWithTheFullNameAndTheCacheWithTheShortOne(string asked, string filedAs, bool found)
    {
        _world.Loader.Content.IndexOnly("ui/icons/gold.png", "icons");
        _world.Loader.Content.IndexOnly("gold.png", "icons");
        _world.Loader.Content.IndexOnly("plain", "icons");
        _world.Loader.Content.Write();
        AssetCache.Add("icons", filedAs, false, "object");
        Assert.Equal(found, AssetCache.Find(asked) is not null);
    }

    [Fact]
    public void FilingAnAssetTwiceKeepsTheFirstWithAWarning()
    {
        AssetCache.Add("b", "x", true, "first");
        // The second filing differs in both object and persistence, so the checks show that
        // neither was overwritten.
        AssetCache.Add("b", "x", false, "second");
        Assert.Equal("first", AssetCache.Find("b", "x")!.assetObject);
        Assert.True(AssetCache.Find("b", "x")!.persistent);
        Assert.Contains("AssetCache: Loaded asset x twice.  This probably happened because it was loaded asynchronously and synchronously.", _world.Loader.AssetWarnings);
        Assert.False(AssetCache.HasRequest("b", "x"));
        Assert.True(AssetCache.HasItem("b", "x"));
    }

    [Fact]
    public void UnloadingATemplateFreesNoMemoryButGivesTheBundleReferenceBack()
    {
        BundleWriter pool = _world.Loader.Content.Bundle("pool", ["note"]);
        _world.Loader.Content.Template(pool, "Hero.tpl");
        _world.Legacy.StartLegacy();
        object template = AssetLoader.LoadAsset("pool", "Hero.tpl", false)!;
        object text = AssetLoader.LoadAsset("pool", "note", false)!;
        // Each of the two loaded assets holds one reference on the bundle.
        Assert.Equal(2, AssetBundleManager.LoadedBundles["pool"].referencedCount);
        AssetCache.ClearItem("pool", "Hero.tpl");
        Assert.False(Bundles.IsReleased(template));
        Assert.Contains(_world.App.Lines("Asset", LogLevel.Debug), l => l.Contains("尝试卸载一个非独立资源 - Hero.tpl", StringComparison.Ordinal));
        // The template object stays alive, but its reference is returned, so the count drops from
        // 2 to 1; otherwise clearing the text could not bring it to zero and unload the bundle.
        Assert.Equal(1, AssetBundleManager.LoadedBundles["pool"].referencedCount);
        AssetCache.ClearItem("pool", "note");
        Assert.True(Bundles.IsReleased(text));
        Assert.Empty(AssetBundleManager.LoadedBundles);
    }

    [Fact]
    public void ReleasingACachedAssetAtZeroIsAnError()
    {
        var item = new CachedAsset("x", "b", false) { autoDestroy = true };
        AssetCache.Add(item);
        // A release at zero must not push the count below zero: from -1, the two retains below
        // would reach only 1 and the next release would already succeed.
        Assert.False(item.Release());
        Assert.Contains("Try to release a asset that reference is zero! - b.x", _world.Loader.AssetErrors);
        item.Retain();
        item.Retain();
        Assert.False(item.Release());
        Assert.True(AssetCache.HasItem("b", "x"));
        // The count goes 2, 1, 0, and with autoDestroy set, reaching zero also takes the item out
        // of the cache.
        Assert.True(item.Release());
        Assert.False(AssetCache.HasItem("b", "x"));
    }

    private sealed record Box(string Text)
    {
        /// <summary>
        /// Note joins data into its text, and a record would otherwise print as "Box { Text = 1 }"
        /// instead of "1".
        /// </summary>
        public override string ToString() => Text;
    }

    public void Dispose() => _world.Dispose();
}
