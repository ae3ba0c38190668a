/*
 * Checks the static AssetbundleRef tables against real loaded bundle records, comparing table
 * contents with each record's RefCount. A test starts the loader world through StartWithTwo, which
 * loads bundles a and b, and then adds or deletes references for an owner, either in its single
 * slot or under a numbered index. References of dead owners go away only after a garbage
 * collection followed by AssetbundleRef.Update, so that test runs the two in this order. The last
 * theory reaches the same tables through the load and unload calls of AssetSystemModule.
 */
using AssetSystem;
using Engine;
using Ostmere.Tests.Assets.BundleLoading;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Refs;

/// <summary>The owner tables: single and per-index references, weak owners that die, references that outlive their record.</summary>
public sealed class AssetbundleRefTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    /// <summary>
    /// The bundle files have to exist before the loader starts. The recycling task is stopped
    /// before either bundle is loaded, so it is not running while a test looks at records whose
    /// count is zero.
    /// </summary>
    private (AssetbundleInfo A, AssetbundleInfo B) StartWithTwo()
    {
        _world.Loader.Content.Data(_world.Loader.Content.Bundle("a"), "a.dat");
        _world.Loader.Content.Data(_world.Loader.Content.Bundle("b"), "b.dat");
        _world.Loader.Start();
        _world.Loader.Module.StopRecyclingTask();
        return (Load("a"), Load("b"));
    }

    /// <summary>
    /// The load is synchronous, so the callback has filled the local by the time the call returns.
    /// If the callback had not run, the null would surface in the caller.
    /// </summary>
    private AssetbundleInfo Load(string bundle)
    {
        AssetbundleInfo? record = null;
        _world.Loader.Module.requstResource(bundle, r => record = r, ResourceLoadType.NormalLoad, ResourceLoadMethod.Sync, null);
        return record!;
    }

    /// <summary>
    /// In "+a +b +a" the counts go 1,0 then 0,1 then 1,0, because a new single reference replaces
    /// the old one and gives its count back. "- +b -" starts by deleting from an owner that holds
    /// nothing, which must change nothing.
    /// </summary>
    public static TheoryData<string, int, int> SingleCases => new()
    {
        // steps: +a / +b add the owner's single reference; - deletes it. Expected counts of a and b.
        { "+a", 1, 0 },
        { "+a +a", 1, 0 },
        { "+a +b", 0, 1 },
        { "+a +b +a", 1, 0 },
        { "+a -", 0, 0 },
        { "- +b -", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(SingleCases))]
    public void AnOwnerHoldsOneSingleReference(string steps, int countA, int countB)
    {
        (AssetbundleInfo a, AssetbundleInfo b) = StartWithTwo();
        var owner = new SceneObject("owner");
        // One owner takes all the steps, so the table's total equals the sum of the two record
        // counts, which is 0 or 1.
        foreach (string step in steps.Split(' '))
        {
            if (step == "-") AssetbundleRef.DelRef(owner);
            else AssetbundleRef.AddRef(owner, step == "+a" ? a : b);
        }
        Assert.Equal((countA, countB), (a.RefCount, b.RefCount));
        Assert.Equal(countA + countB, AssetbundleRef.RefCount);
    }

    /// <summary>
    /// Adding under a taken index replaces, adding under a new index accumulates: "+a1 +a2" counts
    /// a twice for one owner. In "+a1 +b2 -1 -2" the owner leaves the table only when its second
    /// index is gone. "+a1 -3" deletes an index that was not used and changes nothing.
    /// </summary>
    public static TheoryData<string, int, int, int> MultiCases => new()
    {
        // steps: +a1 adds a under index 1, -1 deletes index 1. Expected counts of a and b, owners in the table.
        { "+a1 +a1", 1, 0, 1 },
        { "+a1 +a2", 2, 0, 1 },
        { "+a1 +b1", 0, 1, 1 },
        { "+a1 +b2 -1", 0, 1, 1 },
        { "+a1 +b2 -1 -2", 0, 0, 0 },
        { "+a1 -3", 1, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(MultiCases))]
    public void AnOwnerHoldsOneReferencePerIndex(string steps, int countA, int countB, int owners)
    {
        (AssetbundleInfo a, AssetbundleInfo b) = StartWithTwo();
        var owner = new SceneObject("owner");
        foreach (string step in steps.Split(' '))
        {
            // A delete step carries its index in the second character and an add step in the
            // third, so '2' - '0' gives 2 and indexes are limited to one digit.
            if (step[0] == '-') AssetbundleRef.DelRefMulti(owner, step[1] - '0');
            else AssetbundleRef.AddRefMulti(owner, step[1] == 'a' ? a : b, step[2] - '0');
        }
        Assert.Equal((countA, countB), (a.RefCount, b.RefCount));
        Assert.Equal(owners, AssetbundleRef.RefMultiCount);
    }

    [Fact]
    public void RemovingTheLastIndexLeavesTheSingleReference()
    {
        (AssetbundleInfo a, AssetbundleInfo b) = StartWithTwo();
        var owner = new SceneObject("owner");
        AssetbundleRef.AddRef(owner, a);
        AssetbundleRef.AddRefMulti(owner, b, 4);

        // Index 4 is the owner's only one, so this empties its multi entry. The single reference
        // lives in a separate table and must survive.
        AssetbundleRef.DelRefMulti(owner, 4);

        Assert.Equal(0, AssetbundleRef.RefMultiCount);
        Assert.Same(a, AssetbundleRef.GetRef(owner));
        Assert.Equal((1, 0), (a.RefCount, b.RefCount));
    }

    [Fact]
    public void CollectedOwnersLoseTheirReferencesAndDestroyedButReachableOnesKeepThem()
    {
        (AssetbundleInfo a, AssetbundleInfo b) = StartWithTwo();
        var destroyed = new SceneObject("destroyed");
        AssetbundleRef.AddRef(destroyed, a);
        AssetbundleRef.AddRefMulti(destroyed, b, 1);
        // Destroying the engine object does not make it unreachable. The local still refers to it,
        // so its references stay.
        EngineObject.DestroyImmediate(destroyed);
        AddForTemporaryOwner(a, b);
        Assert.Equal((2, 2), (a.RefCount, b.RefCount));

        // The temporary owner must be collected before Update runs, since Update drops the entries
        // of owners that are gone. Each record then falls from 2 to 1.
        RecyclerTests.Collect();
        AssetbundleRef.Update();

        Assert.Equal((1, 1), (a.RefCount, b.RefCount));
        Assert.Equal((1, 1), (AssetbundleRef.RefCount, AssetbundleRef.RefMultiCount));
        // Without this the runtime could treat the local as dead after its last use and collect
        // the owner early, which would turn the expected 1,1 into 0,0.
        GC.KeepAlive(destroyed);
    }

    [Fact]
    public void ShutdownReleasesEverything()
    {
        (AssetbundleInfo a, AssetbundleInfo b) = StartWithTwo();
        var owner = new object();
        AssetbundleRef.AddRef(owner, a);
        AssetbundleRef.AddRefMulti(owner, a, 1);
        AssetbundleRef.AddRefMulti(owner, b, 2);

        AssetbundleRef.Shutdown();

        Assert.Equal((0, 0), (a.RefCount, b.RefCount));
        Assert.Equal((0, 0), (AssetbundleRef.RefCount, AssetbundleRef.RefMultiCount));
    }

    [Fact]
    public void AReferenceToAForcedOutRecordDoesNotTouchTheBundleThatReusesIt()
    {
        (AssetbundleInfo a, _) = StartWithTwo();
        var old = new object();
        AssetbundleRef.AddRef(old, a);
        AssetbundleRef.AddRefMulti(old, a, 1);
        AssetbundleInfo c = a;
        // Unloaded and loaded until the pool hands the same record out again.
        for (int i = 0; i < 8 && (i == 0 || !ReferenceEquals(a, c)); i++)
        {
            _world.Loader.Module.ForceUnloadSpecificResource("a");
            c = Load("a");
        }
        Assert.Same(a, c);
        var fresh = new object();
        AssetbundleRef.AddRef(fresh, c);

        // The old owner's two entries point at the reused record. Deleting them must leave the
        // count of 1 that belongs to the fresh owner, and two warnings are logged for the two
        // stale entries.
        AssetbundleRef.DelRef(old);
        AssetbundleRef.DelRefMulti(old, 1);

        Assert.Equal(1, c.RefCount);
        Assert.Null(AssetbundleRef.GetRef(old));
        Assert.Equal(2, _world.Loader.AssetWarnings.Count(l => l.Contains("a reference from an earlier use of the record", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false, "live", 1)]
    [InlineData(true, "live", 1)]
    [InlineData(false, "destroyed", 0)]
    [InlineData(true, "none", 0)]
    public void AMultiLoadHoldsTheBundleForALiveOwnerUntilUnloaded(bool async, string owner, int held)
    {
        StartWithTwo();
        // The load succeeds in all four cases, but a missing or destroyed owner takes no
        // reference, so the record's count stays 0.
        SceneObject? o = owner == "none" ? null : new SceneObject("owner");
        if (owner == "destroyed") EngineObject.DestroyImmediate(o!);
        object? asset = null;
        bool answered = false;
        if (async)
        {
            AssetSystemModule.LoadAssetAsyncMulti("a.dat", null, o, 3, r => (asset, answered) = (r, true));
            _world.Loader.StepUntil(() => answered);
        }
        else
        {
            asset = AssetSystemModule.LoadAssetMulti("a.dat", null, o, 3);
        }

        Assert.NotNull(asset);
        AssetbundleInfo record = _world.Loader.RecordOf("a");
        Assert.Equal(held, record.RefCount);
        // The hold shows up in RefCount and in the multi table, not in the record's own owner
        // list.
        Assert.Empty(record.ReferenceOwnerList);
        if (o is null) return;
        Assert.Equal(held == 1 ? record : null, AssetbundleRef.GetRefMulti(o, 3));
        AssetSystemModule.UnloadAssetMulti(o, 3);
        AssetSystemModule.UnLoadAsset(o);
        Assert.Equal(0, record.RefCount);
        Assert.Equal(0, AssetbundleRef.RefMultiCount);
    }

    /// <summary>
    /// Inlining would put the owner in the test method's frame, where it might stay reachable
    /// through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void AddForTemporaryOwner(AssetbundleInfo a, AssetbundleInfo b)
    {
        var owner = new object();
        AssetbundleRef.AddRef(owner, a);
        AssetbundleRef.AddRefMulti(owner, b, 1);
    }

    public void Dispose() => _world.Dispose();
}
