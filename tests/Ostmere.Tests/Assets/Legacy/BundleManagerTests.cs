/*
 * Checks how the bundle manager opens bundles, counts references and records dependencies on its
 * synchronous, asynchronous and file-address roads. Tests add a family of bundles in which top
 * depends on base and mid, and mid on base, then start the manager so that it reads the manifest.
 * Synchronous loads act at once, while the other roads leave operations that RunOut or Poll must
 * drive. Results are read from the static records, either through LegacyHelpers.State or through
 * GetLoadedAssetBundle, whose null record without an error means not loaded or still opening.
 */
using CsCheck;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Legacy;

public class BundleManagerTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Legacy);

    /// <summary>
    /// Steps separated by ";" (sync NAME, async NAME, unload NAME, run), the records and dependency
    /// lists after them, and what <see cref="AssetBundleManager.GetLoadedAssetBundle"/> says of one
    /// bundle: "open", "none" or the error text.
    /// </summary>
    public static TheoryData<string, string, string, string> Sequences => new()
    {
        { "sync top", "base=1 mid=1 top=1 top>base,mid", "top", "open" },
        { "sync top; sync top", "base=1 mid=1 top=2 top>base,mid", "top", "open" },
        { "sync top; sync top; unload top", "top=1", "top", "open" },
        { "sync top; sync top; unload top; unload top", "", "top", "none" },
        { "sync mid; sync top", "base=2 mid=2 top=1 mid>base top>base,mid", "top", "open" },
        { "sync solo; sync solo", "solo=2", "solo", "open" },
        { "async top", "top>base,mid", "top", "none" },
        { "async top; async top; async top; run", "base=1 mid=1 top=3 top>base,mid", "top", "open" },
        { "async top; run; async top", "base=1 mid=1 top=2 top>base,mid", "top", "open" },
        { "async gone; run", "", "gone", "Failed downloading bundle gone: gone is not a valid asset bundle." },
        { "async needsgone; run", "needsgone=1 needsgone>gone", "needsgone", "Failed downloading bundle gone: gone is not a valid asset bundle." },
        { "sync gone", "", "gone", "gone is not a valid asset bundle." },
        { "sync broken", "base=1 broken>base", "broken", "broken is not a valid asset bundle." },
        { "sync broken; unload broken", "", "base", "none" },
        { "async solo; sync solo", "", "solo", "none" },
        { "async solo; sync solo; run", "solo=1", "solo", "open" },
    };

    /// <summary>
    /// Runs the steps in order and compares the end state. Take "sync top; sync top; unload top":
    /// the first load opens base, mid and top at 1, the second raises only top to 2, and the unload
    /// lowers top to 1 but also releases the dependencies and drops their list, leaving "top=1". In
    /// "sync mid; sync top", base and mid reach 2 because top takes its own references on both.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void BundleLoadsCountReferencesAndRecordDependencies(string steps, string state, string query, string answer)
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy();
        // Trimming removes the space after each semicolon, so the first word is the action and the
        // second the bundle. "run" has no second word. A new action needs its own case, since an
        // unmatched word does nothing.
        foreach (string step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            string[] w = step.Split(' ');
            switch (w[0])
            {
                case "sync": AssetBundleManager.LoadAssetBundle(w[1], null); break;
                case "async": AssetBundleManager.LoadAssetBundleAsync(w[1], null); break;
                case "unload": AssetBundleManager.UnloadAssetBundle(w[1], null); break;
                case "run": _world.Legacy.RunOut(); break;
            }
        }
        Assert.Equal(state, LegacyHelpers.State());
        LoadedAssetBundle? record = AssetBundleManager.GetLoadedAssetBundle(query, out string? error);
        // The error takes precedence over the record. After "async needsgone; run" needsgone has a
        // record with one reference, yet the answer is the failure of its dependency gone.
        Assert.Equal(answer, error ?? (record is null ? "none" : "open"));
    }

    [Fact]
    public void ThreeAsyncLoadsShareOneOpenAndASyncLoadMeanwhileIsRefused()
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy();
        for (int i = 0; i < 3; i++) AssetBundleManager.LoadAssetBundleAsync("top", "top_a");
        // The later calls add no operations. The bundle's own operation is queued before those of
        // its dependencies, which follow in manifest order.
        Assert.Equal(["top", "base", "mid"], AssetBundleManager.loadingOperations.Cast<AssetBundleLoadOperation>().Select(o => o.assetBundleName));
        Assert.Null(AssetBundleManager.LoadAssetBundle("top", null));
        Assert.Contains("LoadAsset Failed! - top is loading async.", _world.Loader.AssetWarnings);
        _world.Legacy.RunOut();
        LoadedAssetBundle top = AssetBundleManager.GetLoadedAssetBundle("top", out _)!;
        // Only the three asynchronous loads are counted; the refused synchronous one left no
        // reference.
        Assert.Equal(3, top.referencedCount);
        // The first reference is the record's own; the two later ones were taken in the asset's name.
        Assert.Equal(2, top.ReferenceAssets["top_a"]);
    }

    [Fact]
    public void AFailedAsyncOpenIsTriedAgainByTheNextLoad()
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy();
        AssetBundleManager.LoadAssetBundleAsync("gone", null);
        _world.Legacy.RunOut();
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle("gone", out string? error));
        // The failure is remembered after the operation has ended, so that callers asking later
        // can learn why there is no record.
        Assert.NotNull(error);
        _world.Loader.Content.WriteFileOf("gone");
        AssetBundleManager.LoadAssetBundleAsync("gone", null);
        // Starting the new load clears the old error at once. No record and no error together now
        // mean that the bundle is still opening.
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle("gone", out error));
        Assert.Null(error);
        _world.Legacy.RunOut();
        Assert.NotNull(AssetBundleManager.GetLoadedAssetBundle("gone", out _));
    }

    [Fact]
    public void ABundleFetchedFromItsFileAddressOpensWithItsDependencies()
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy();
        AssetBundleManager.LoadAssetBundleFromWWW("top");
        // The second request joins the first: there is still one fetch per bundle, and top ends
        // with two references, just as on the other roads.
        AssetBundleManager.LoadAssetBundleFromWWW("top");
        var fetches = AssetBundleManager.loadingOperations.Cast<AssetBundleDownloadOperation>().ToArray();
        Assert.Equal(["top", "base", "mid"], fetches.Select(o => o.assetBundleName));
        Assert.StartsWith("file://", fetches[0].url);
        // A fetch needs real time, so the loop sleeps between polls. The limit of 500 rounds of 5
        // ms allows at least 2.5 seconds before the assertions run and fail.
        for (int i = 0; i < 500 && AssetBundleManager.loadingOperations.Count > 0; i++)
        {
            Thread.Sleep(5);
            _world.Legacy.Poll();
        }
        Assert.Equal("base=1 mid=1 top=2 top>base,mid", LegacyHelpers.State());
        // A finished fetch no longer gives out its address.
        Assert.Null(fetches[0].url);
        AssetBundleManager.LoadAssetBundleFromWWW("gone");
        for (int i = 0; i < 500 && AssetBundleManager.loadingOperations.Count > 0; i++)
        {
            Thread.Sleep(5);
            _world.Legacy.Poll();
        }
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle("gone", out string? error));
        // Compares only the beginning, because the rest of the message is the reason reported by
        // the fetch.
        Assert.StartsWith("Failed downloading bundle gone: ", error);
    }

    [Fact]
    public void InitializeReadsThePlatformManifestAndLeavesNoBundleOpen()
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy();
        // The manifest is itself read from a bundle, which must be closed again after its contents
        // are taken. HasAssetBundle and the dependency lists answer from the manifest with no
        // bundle open.
        Assert.Equal(0, Bundles.OpenCount);
        Assert.Empty(AssetBundleManager.LoadedBundles);
        Assert.True(AssetBundleManager.HasAssetBundle("top"));
        Assert.False(AssetBundleManager.HasAssetBundle("nothing"));
        Assert.Equal(["base", "mid"], AssetBundleManager.Manifest!.DependenciesOf("top"));
    }

    /// <summary>
    /// Without a manifest the manager cannot know what top depends on. It still opens top, records
    /// no dependency list and reports the missing set-up through the engine's log rather than the
    /// asset log.
    /// </summary>
    [Fact]
    public void WithoutThePlatformManifestBundlesLoadWithoutDependencies()
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy(platformManifest: false);
        Assert.Null(AssetBundleManager.Manifest);
        var engine = new List<string>();
        EngineLog.MessageReceived += (condition, _, _) => engine.Add(condition);
        Assert.NotNull(AssetBundleManager.LoadAssetBundle("top", null));
        Assert.Equal("top=1", LegacyHelpers.State());
        Assert.Contains("Please initialize BundleManifest by calling AssetBundleManager.Initialize()", engine);
    }

    [Fact]
    public void HasAssetNeedsTheBundleOpenWithItsDependencies()
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy();
        Assert.False(AssetBundleManager.HasAsset("top", "top_a"));
        AssetBundleManager.LoadAssetBundle("top", null);
        Assert.True(AssetBundleManager.HasAsset("top", "top_a"));
        // base_a lies in the bundle base. That base is open as a dependency does not make its
        // assets part of top.
        Assert.False(AssetBundleManager.HasAsset("top", "base_a"));
    }

    [Fact]
    public void ReleaseBelowZeroStaysAtZeroWithAnError()
    {
        var record = new LoadedAssetBundle { Name = "x" };
        // A new record already holds one reference, so the first Release succeeds and brings it to
        // 0. The second is refused with an error and leaves 0, so a following Retain gives 1 and
        // not 0.
        Assert.True(record.Release());
        Assert.False(record.Release());
        Assert.Equal(0, record.referencedCount);
        Assert.Contains("Try to release a bundle that reference is zero! - x", _world.Loader.AssetErrors);
        record.Retain();
        Assert.Equal(1, record.referencedCount);
    }

    /// <summary>
    /// Only a name containing "variant" in lower case is changed. In these cases a name with at
    /// most one dot gets the variant appended, and a name with two or more dots has the part after
    /// its last dot replaced. An empty variant therefore leaves a trailing dot.
    /// </summary>
    [Theory]
    [InlineData("ui.bundle", "hd", "ui.bundle")]
    [InlineData("ui_variant.bundle", "hd", "ui_variant.bundle.hd")]
    [InlineData("ui.variant.sd", "hd", "ui.variant.hd")]
    [InlineData("a.b_variant.c.sd", "hd", "a.b_variant.c.hd")]
    [InlineData("ui_variant", "hd", "ui_variant.hd")]
    [InlineData("ui.Variant.sd", "hd", "ui.Variant.sd")]
    [InlineData("ui.variant.sd", "", "ui.variant.")]
    public void RemapVariantNameChangesOnlyVariantBundles(string name, string variant, string expected)
    {
        AssetBundleManager.Variant = variant;
        Assert.Equal(expected, AssetBundleManager.RemapVariantName(name));
    }

    [Fact]
    public void RandomRetainReleaseAndCleanupNeverLeaveANegativeCount()
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy();
        string[] names = ["base", "mid", "top", "solo", "gone"];
        // Draws 1 to 30 pairs of an action, 0 to 4, and a bundle name; both ranges include their
        // ends. The bundle gone is among the names so that failing loads are mixed in.
        Gen.Select(Gen.Int[0, 4], Gen.Int[0, names.Length - 1]).Array[1, 30].Sample(ops =>
        {
            // The manager is static, so each sample must clear what the last one left. For the
            // same reason the samples run on one thread.
            AssetBundleManager.Cleanup();
            foreach ((int kind, int which) in ops)
            {
                string name = names[which];
                switch (kind)
                {
                    case 0: AssetBundleManager.LoadAssetBundle(name, "a"); break;
                    case 1: AssetBundleManager.LoadAssetBundleAsync(name, "a"); break;
                    case 2: AssetBundleManager.UnloadAssetBundle(name, "a"); break;
                    case 3: _world.Legacy.Poll(); break;
                    case 4:
                        // Releases the record directly, without the manager's unload, so that
                        // later unloads can meet a count that is already zero.
                        if (AssetBundleManager.GetLoadedAssetBundle(name, out _) is { } r) r.Release();
                        break;
                }
                foreach (LoadedAssetBundle record in AssetBundleManager.LoadedBundles.Values)
                    if (record.referencedCount < 0) return false;
                // A bundle that is still opening is not in LoadedBundles yet; its record hangs on
                // the operation and has to be checked there.
                foreach (AssetBundleLoadOperation o in AssetBundleManager.loadingOperations.OfType<AssetBundleLoadOperation>())
                    if (o.assetBundle.referencedCount < 0) return false;
            }
            return true;
        }, iter: 150, threads: 1);
    }

    public void Dispose() => _world.Dispose();
}
