/*
 * Runs random sequences of operations against the real reference tables and a small model side by
 * side, and compares the two after each step. Apply performs one operation on both, Load and
 * OwnerAt supply records and owners, and Check derives the expected counts from the model. The
 * model pairs each reference with the load count of its bundle, so a reference taken before an
 * unload stops counting without being removed. Begin resets loader and model before each sequence,
 * because all sequences share one world.
 */
using System.Runtime.CompilerServices;
using AssetSystem;
using CsCheck;
using Ostmere.Tests.Assets.BundleLoading;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Refs;

/// <summary>
/// Random interleavings of loads, owner references, owners that die, releases, forced unloads and
/// resets: every loaded record is held exactly by the references taken since it was loaded, however
/// often the pooled records were reused for other bundles in between.
/// </summary>
public sealed class GenerationPropertyTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    private const int Bundles = 3;
    private const int Owners = 4;

    /// <summary>
    /// These slots are the strong references that keep owners alive. Clearing a slot is what lets
    /// its owner be collected.
    /// </summary>
    private readonly object?[] _owners = new object?[Owners];
    // What each owner holds in the model: the bundle and the bundle's load count when taken.
    private readonly (int Bundle, int Epoch)?[] _single = new (int, int)?[Owners];
    /// <summary>
    /// One dictionary per owner slot, keyed by reference index. Setting an existing key replaces
    /// the entry, as AddRefMulti does in the real table.
    /// </summary>
    private readonly Dictionary<int, (int Bundle, int Epoch)>[] _multi =
        Enumerable.Range(0, Owners).Select(_ => new Dictionary<int, (int, int)>()).ToArray();
    /// <summary>
    /// Rises by one whenever the bundle is unloaded. If an owner takes bundle 1 at count 0, the
    /// model holds (1, 0); after a forced unload the count is 1, so that entry no longer matches a
    /// later load.
    /// </summary>
    private readonly int[] _epoch = new int[Bundles];

    [Fact]
    public void EveryLoadedRecordIsHeldByExactlyTheReferencesOfItsOwnLoad()
    {
        for (int b = 0; b < Bundles; b++) _world.Loader.Content.Data(_world.Loader.Content.Bundle("p" + b), "p" + b + ".dat");
        _world.Loader.Start();

        // Kinds 0 to 5 have their own case in Apply, and 6 falls through to the restart in the
        // default case.
        Gen<(int Kind, int Bundle, int Owner, int Index)> op = Gen.Select(Gen.Int[0, 6], Gen.Int[0, Bundles - 1], Gen.Int[0, Owners - 1], Gen.Int[0, 1]);
        // The sequences share the fields of this object and the static tables, so they must run on
        // one thread.
        op.Array[1, 40].Sample(ops =>
        {
            Begin();
            foreach (var o in ops)
            {
                Apply(o.Kind, o.Bundle, o.Owner, o.Index);
                Check();
            }
        }, iter: 150, threads: 1);
    }

    private void Begin()
    {
        Restart();
        for (int i = 0; i < Owners; i++)
        {
            _owners[i] = null;
            _single[i] = null;
            _multi[i].Clear();
        }
        Array.Clear(_epoch);
    }

    /// <summary>
    /// Kept out of line so that an owner held in a temporary of one step does not linger in the
    /// caller's frame when a later step collects garbage.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Apply(int kind, int bundle, int owner, int index)
    {
        switch (kind)
        {
            case 0:
                AssetbundleRef.AddRef(OwnerAt(owner), Load(bundle));
                _single[owner] = (bundle, _epoch[bundle]);
                break;
            case 1:
                AssetbundleRef.AddRefMulti(OwnerAt(owner), Load(bundle), index);
                _multi[owner][index] = (bundle, _epoch[bundle]);
                break;
            case 2:
                // An empty slot has no owner to pass on, and its model entries are empty too, so
                // skipping keeps both sides equal.
                if (_owners[owner] is null) return;
                AssetbundleRef.DelRef(_owners[owner]!);
                _single[owner] = null;
                break;
            case 3:
                if (_owners[owner] is null) return;
                AssetbundleRef.DelRefMulti(_owners[owner]!, index);
                _multi[owner].Remove(index);
                break;
            case 4:
                // The owner dies: nothing reaches it any more.
                if (_owners[owner] is null) return;
                // The slot has to be cleared before the collection, or the array would keep the
                // owner alive and Update would leave its references in place.
                _owners[owner] = null;
                _single[owner] = null;
                _multi[owner].Clear();
                RecyclerTests.Collect();
                AssetbundleRef.Update();
                break;
            case 5:
                // A bundle that is not loaded cannot be unloaded, and its load count must not move
                // either.
                if (_world.Loader.TierOf("p" + bundle) is null) return;
                // With no other free record, the next load of any bundle reuses this one.
                ClassPoolFactory.Singleton.PoolOf(typeof(AssetbundleInfo))?.ClearFree();
                _world.Loader.Module.ForceUnloadSpecificResource("p" + bundle);
                _epoch[bundle]++;
                break;
            default:
                Restart();
                // A restart drops all records, so all load counts move on. Owners and their model
                // entries stay, which tests that stale references do not count on later loads.
                for (int b = 0; b < Bundles; b++) _epoch[b]++;
                break;
        }
    }

    private void Restart()
    {
        App.Restart();
        // Stopped again after the restart, so that recycling does not unload records behind the
        // model's back.
        _world.Loader.Module.StopRecyclingTask();
    }

    private object OwnerAt(int slot) => _owners[slot] ??= new object();

    private AssetbundleInfo Load(int bundle)
    {
        AssetbundleInfo? record = null;
        _world.Loader.Module.requstResource("p" + bundle, r => record = r, ResourceLoadType.NormalLoad, ResourceLoadMethod.Sync, null);
        Assert.NotNull(record);
        return record!;
    }

    private void Check()
    {
        for (int b = 0; b < Bundles; b++)
        {
            // Without a loaded record there is no count to compare. Its model entries may still
            // exist and are checked once the bundle is loaded again.
            if (_world.Loader.TierOf("p" + b) is null) continue;
            int expected = 0;
            for (int o = 0; o < Owners; o++)
            {
                if (_single[o] is { } s && s == (b, _epoch[b])) expected++;
                foreach ((int Bundle, int Epoch) m in _multi[o].Values)
                    if (m == (b, _epoch[b])) expected++;
            }
            Assert.Equal(expected, _world.Loader.RecordOf("p" + b).RefCount);
        }
        for (int o = 0; o < Owners; o++)
        {
            if (_owners[o] is not { } owner) continue;
            AssetbundleInfo? held = AssetbundleRef.GetRef(owner);
            // A single reference is live only while its load count is current. A stale one must
            // read as null, even if its pooled record now serves another bundle.
            bool live = _single[o] is { } s && s.Epoch == _epoch[s.Bundle];
            if (live) Assert.Same(_world.Loader.RecordOf("p" + _single[o]!.Value.Bundle), held);
            else Assert.Null(held);
        }
        _world.Loader.AssertTablesConsistent();
    }

    public void Dispose() => _world.Dispose();
}
