/*
 * Checks the lookup from asset name to bundle name through the static AssetBundleIndex, using
 * index files written to the package and update folders of a temporary world. The first lookup
 * reads the main index and keeps it in memory; later lookups use that copy until ReInitialize
 * reads again. InitVariant lays a second index over it and renames the bundles of the assets it
 * lists. Since the index is static, the tests rely on the world to hand them one that has not been
 * read yet. Reads are counted by their log lines.
 */
using AssetSystem;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Index;

public class AssetBundleIndexTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Index);

    /// <summary>
    /// The log lines name this file without the ".new" ending, so the expected texts below differ
    /// from the name on disk.
    /// </summary>
    private const string Main = "bundleIndex.config.new";

    /// <summary>
    /// One line is logged for each read that is begun, including one that fails, which makes this a
    /// count of attempts and not of successes.
    /// </summary>
    private string[] Loads => _world.Index.Lines("System", LogLevel.Info).Where(l => l.StartsWith("BundleIndexNew: Loading ", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Names are matched by exact case: Icon.tpl and icon.tpl are two entries, and ICON.tpl is
    /// none.
    /// </summary>
    [Fact]
    public void TheFirstLookupReadsTheIndexAndLaterOnesDoNot()
    {
        _world.Index.WritePackage(Main, IndexBytes.Of(("ui_common", ["Icon.tpl", "icon.tpl"]), ("scenes", ["Town.scene"])));

        Assert.False(AssetSystem.AssetBundleIndex.IsInitialized);
        Assert.Equal("ui_common", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("Icon.tpl"));
        // With the file gone, the lookups that follow can only be answered from memory.
        File.Delete(Path.Combine(_world.Index.PackageDir, Main));
        Assert.Equal("scenes", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("Town.scene"));
        Assert.True(AssetSystem.AssetBundleIndex.HasAssetBundleIndex("icon.tpl"));
        Assert.False(AssetSystem.AssetBundleIndex.HasAssetBundleIndex("ICON.tpl"));

        Assert.Equal(["BundleIndexNew: Loading bundleIndex.config"], Loads);
        Assert.Equal(["Bundle Index Mode: Enabled"], _world.Index.Lines("Asset", LogLevel.Debug));
        Assert.Empty(_world.Index.Lines("Asset", LogLevel.Error));
    }

    /// <summary>
    /// A miss returns an empty string and not null, and the error line carries both the asset name
    /// and the current mode.
    /// </summary>
    [Fact]
    public void AnUnknownAssetAnswersEmptyWithAnErrorLine()
    {
        _world.Index.WritePackage(Main, IndexBytes.Of(("b", ["a"])));

        Assert.Equal("", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("missing.tpl"));

        Assert.Equal(["BundleIndex中找不到missing.tpl的资源,当前模式:On"], _world.Index.Lines("Asset", LogLevel.Error));
    }

    /// <summary>
    /// The mode governs reading and GetAssetBundleIndex, while HasAssetBundleIndex looks only at
    /// what is in memory. It is therefore false at first, when nothing has been read, and true
    /// later, once a map read in the On mode is there.
    /// </summary>
    [Fact]
    public void WithTheModeOffNothingIsReadAndLookupsFailWhileHasAnswersFromTheIndex()
    {
        _world.Index.WritePackage(Main, IndexBytes.Of(("b", ["a"])));
        AssetSystem.AssetBundleIndex.Mode = AssetSystem.AssetBundleIndexMode.Off;

        Assert.Equal("", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("a"));
        Assert.False(AssetSystem.AssetBundleIndex.HasAssetBundleIndex("a"));
        Assert.Empty(Loads);
        Assert.Equal(["Bundle Index Mode: Disabled"], _world.Index.Lines("Asset", LogLevel.Debug));

        // Read while on, then switched off: lookups fail, the index still knows the asset.
        AssetSystem.AssetBundleIndex.Mode = AssetSystem.AssetBundleIndexMode.On;
        // Reads the file while the mode is On; a lookup made in the Off mode would not have done
        // it.
        AssetSystem.AssetBundleIndex.ReInitialize();
        AssetSystem.AssetBundleIndex.Mode = AssetSystem.AssetBundleIndexMode.Off;
        Assert.Equal("", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("a"));
        Assert.True(AssetSystem.AssetBundleIndex.HasAssetBundleIndex("a"));
        // Two lines for the two failed GetAssetBundleIndex calls; the HasAssetBundleIndex calls
        // add none.
        Assert.Equal(["BundleIndex中找不到a的资源,当前模式:Off", "BundleIndex中找不到a的资源,当前模式:Off"], _world.Index.Lines("Asset", LogLevel.Error));
    }

    /// <summary>
    /// The first lookup finds no file and counts as the one attempt, so the file written afterwards
    /// is ignored until ReInitialize. This spares a missing index from being looked for on disk at
    /// each lookup. Both attempts log a loading line, hence the 2.
    /// </summary>
    [Fact]
    public void AFailedReadIsNotRepeatedUntilReinitialize()
    {
        Assert.Equal("", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("a"));
        _world.Index.WritePackage(Main, IndexBytes.Of(("b", ["a"])));
        Assert.Equal("", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("a"));

        AssetSystem.AssetBundleIndex.ReInitialize();
        Assert.Equal("b", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("a"));
        Assert.Equal(2, Loads.Length);
    }

    /// <summary>
    /// The update copy wins over the package when both exist, but only at the next read. It
    /// replaces the whole map: asset b, which the package never listed, is found as well.
    /// </summary>
    [Fact]
    public void ReinitializeReadsTheUpdateCopyThatArrivedSince()
    {
        _world.Index.WritePackage(Main, IndexBytes.Of(("old", ["a"])));
        Assert.Equal("old", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("a"));
        _world.Index.WriteUpdate(Main, IndexBytes.Of(("new", ["a", "b"])));

        AssetSystem.AssetBundleIndex.ReInitialize();

        Assert.Equal("new", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("a"));
        Assert.Equal("new", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("b"));
    }

    /// <summary>
    /// The update copy claims 2147483647 assets but holds the bytes of one. The reader refuses the
    /// count with a single error line, and the lookup falls back to the package copy.
    /// </summary>
    [Fact]
    public void AHostileUpdateCopyIsRefusedAndTheIndexAnswersFromThePackage()
    {
        _world.Index.WritePackage(Main, IndexBytes.Of(("ui", ["a"])));
        _world.Index.WriteUpdate(Main, new IndexBytes().Int(1).Name("ui").Int(int.MaxValue).Name("a").ToArray());

        Assert.Equal("ui", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("a"));
        Assert.Contains("asset count 2147483647", Assert.Single(_world.Index.Lines("System", LogLevel.Error)));
    }

    /// <summary>
    /// InitVariant("hd", "cn") reads hd_cn_bundleIndex.config.new and appends ".hd_cn" to the
    /// bundle names in it, so button moves from ui_common to ui_common.hd_cn. Assets that a variant
    /// does not list keep their bundle, and assets unknown to the main index are added.
    /// ReInitialize starts from the main index again and does not reapply the variants, so only_hd
    /// disappears.
    /// </summary>
    [Fact]
    public void VariantsMoveListedAssetsIntoVariantBundlesAndReinitializeUndoesThem()
    {
        _world.Index.WritePackage(Main, IndexBytes.Of(("ui_common", ["button", "panel"]), ("world", ["tree"])));
        _world.Index.WritePackage("hd_cn_bundleIndex.config.new", IndexBytes.Of(("ui_common", ["button"]), ("extra", ["only_hd"])));
        _world.Index.WritePackage("hd_en_bundleIndex.config.new", IndexBytes.Of(("ui_common", ["panel", "button"])));
        _world.Index.WritePackage("lod_low_bundleIndex.config.new", IndexBytes.Of(("world", ["tree"])));

        AssetSystem.AssetBundleIndex.InitVariant("hd", "cn");
        Assert.Equal("ui_common.hd_cn", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("button"));
        Assert.Equal("extra.hd_cn", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("only_hd"));
        Assert.Equal("ui_common", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("panel"));

        // A second variant overwrites what it lists; entries only the first listed keep its names.
        AssetSystem.AssetBundleIndex.InitVariant("hd", "en");
        AssetSystem.AssetBundleIndex.InitVariant("lod", "low");
        Assert.Equal("ui_common.hd_en", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("button"));
        Assert.Equal("ui_common.hd_en", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("panel"));
        Assert.Equal("extra.hd_cn", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("only_hd"));
        Assert.Equal("world.lod_low", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("tree"));

        AssetSystem.AssetBundleIndex.ReInitialize();
        Assert.Equal("ui_common", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("button"));
        Assert.Equal("world", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("tree"));
        Assert.False(AssetSystem.AssetBundleIndex.HasAssetBundleIndex("only_hd"));
    }

    /// <summary>
    /// The variant is laid over the main index, so that one has to be read first; otherwise b,
    /// which the variant does not list, would have no bundle.
    /// </summary>
    [Fact]
    public void AVariantBeforeAnyLookupReadsTheMainIndexFirst()
    {
        _world.Index.WritePackage(Main, IndexBytes.Of(("ui", ["a", "b"])));
        _world.Index.WritePackage("hd_cn_bundleIndex.config.new", IndexBytes.Of(("ui", ["a"])));

        AssetSystem.AssetBundleIndex.InitVariant("hd", "cn");
        Assert.Equal("ui.hd_cn", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("a"));
        Assert.Equal("ui", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("b"));
        // Asks for exactly one line with this text; other loading lines, such as one for the
        // variant, are allowed.
        Assert.Single(Loads, "BundleIndexNew: Loading bundleIndex.config");
    }

    /// <summary>
    /// The second row is a file that holds only a group count above zero and no groups after it. In
    /// both rows the entries already in memory must stay as they were.
    /// </summary>
    [Theory]
    [InlineData("missing", null)]
    [InlineData("unreadable", new byte[] { 2, 0, 0, 0 })]
    public void AVariantIndexThatCannotBeReadChangesNothing(string label, byte[]? variant)
    {
        _world.Index.WritePackage(Main, IndexBytes.Of(("ui", ["a"])));
        if (variant is not null) _world.Index.WritePackage("hd_cn_bundleIndex.config.new", variant);

        AssetSystem.AssetBundleIndex.InitVariant("hd", "cn");

        // Uses True with the label, so that a failure names the row it came from.
        Assert.True("ui" == AssetSystem.AssetBundleIndex.GetAssetBundleIndex("a"), label);
    }

    [Fact]
    public void VariantTextsThatWouldMakeAPathLeaveItsFolderChangeNothing()
    {
        _world.Index.WritePackage(Main, IndexBytes.Of(("ui", ["a"])));
        // A variant index that a ".." variant text would reach, and one whose composed bundle name
        // would end in a ".." segment.
        File.WriteAllBytes(Path.Combine(_world.Index.Root, "x_bundleIndex.config.new"), IndexBytes.Of(("evil", ["a"])));
        _world.Index.WritePackage("t_x/.._bundleIndex.config.new", IndexBytes.Of(("ui", ["a"])));

        AssetSystem.AssetBundleIndex.InitVariant("..", "../x");
        // The texts join to "t_x/..". The file name continues after the dots, as in
        // "t_x/.._bundleIndex.config.new", so its last segment is an ordinary name. The bundle
        // name ends right there, as "ui.t_x/..", and has a real parent segment, so the name has to
        // be checked again after it is composed.
        AssetSystem.AssetBundleIndex.InitVariant("t", "x/..");

        Assert.Equal("ui", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("a"));
        Assert.Contains(_world.Index.Lines("Asset", LogLevel.Warning), l => l.StartsWith("BundleIndex: variant bundle name \"ui.t_x/..\" refused", StringComparison.Ordinal));
    }

    public void Dispose() => _world.Dispose();
}
