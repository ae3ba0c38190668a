using AssetSystem;

namespace Ostmere.Tests.Assets.Index;

public class AssetBundleIndexTests : IndexTestBase
{
    private const string Main = "bundleIndex.config.new";

    private string[] Loads => Lines("System", LogLevel.Info).Where(l => l.StartsWith("BundleIndexNew: Loading ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void TheFirstLookupReadsTheIndexAndLaterOnesDoNot()
    {
        WritePackage(Main, IndexBytes.Of(("ui_common", ["Icon.tpl", "icon.tpl"]), ("scenes", ["Town.scene"])));

        Assert.False(AssetBundleIndex.IsInitialized);
        Assert.Equal("ui_common", AssetBundleIndex.GetAssetBundleIndex("Icon.tpl"));
        System.IO.File.Delete(Path.Combine(PackageDir, Main));
        Assert.Equal("scenes", AssetBundleIndex.GetAssetBundleIndex("Town.scene"));
        Assert.True(AssetBundleIndex.HasAssetBundleIndex("icon.tpl"));
        Assert.False(AssetBundleIndex.HasAssetBundleIndex("ICON.tpl"));

        Assert.Equal(["BundleIndexNew: Loading bundleIndex.config"], Loads);
        Assert.Equal(["Bundle Index Mode: Enabled"], Lines("Asset", LogLevel.Debug));
        Assert.Empty(Lines("Asset", LogLevel.Error));
    }

    [Fact]
    public void AnUnknownAssetAnswersEmptyWithAnErrorLine()
    {
        WritePackage(Main, IndexBytes.Of(("b", ["a"])));

        Assert.Equal("", AssetBundleIndex.GetAssetBundleIndex("missing.tpl"));

        Assert.Equal(["BundleIndex中找不到missing.tpl的资源,当前模式:On"], Lines("Asset", LogLevel.Error));
    }

    [Fact]
    public void WithTheModeOffNothingIsReadAndLookupsFailWhileHasAnswersFromTheIndex()
    {
        WritePackage(Main, IndexBytes.Of(("b", ["a"])));
        AssetBundleIndex.Mode = AssetBundleIndexMode.Off;

        Assert.Equal("", AssetBundleIndex.GetAssetBundleIndex("a"));
        Assert.False(AssetBundleIndex.HasAssetBundleIndex("a"));
        Assert.Empty(Loads);
        Assert.Equal(["Bundle Index Mode: Disabled"], Lines("Asset", LogLevel.Debug));

        // Read while on, then switched off: lookups fail, the index still knows the asset.
        AssetBundleIndex.Mode = AssetBundleIndexMode.On;
        AssetBundleIndex.ReInitialize();
        AssetBundleIndex.Mode = AssetBundleIndexMode.Off;
        Assert.Equal("", AssetBundleIndex.GetAssetBundleIndex("a"));
        Assert.True(AssetBundleIndex.HasAssetBundleIndex("a"));
        Assert.Equal(["BundleIndex中找不到a的资源,当前模式:Off", "BundleIndex中找不到a的资源,当前模式:Off"], Lines("Asset", LogLevel.Error));
    }

    [Fact]
    public void AFailedReadIsNotRepeatedUntilReinitialize()
    {
        Assert.Equal("", AssetBundleIndex.GetAssetBundleIndex("a"));
        WritePackage(Main, IndexBytes.Of(("b", ["a"])));
        Assert.Equal("", AssetBundleIndex.GetAssetBundleIndex("a"));

        AssetBundleIndex.ReInitialize();
        Assert.Equal("b", AssetBundleIndex.GetAssetBundleIndex("a"));
        Assert.Equal(2, Loads.Length);
    }

    [Fact]
    public void ReinitializeReadsTheUpdateCopyThatArrivedSince()
    {
        WritePackage(Main, IndexBytes.Of(("old", ["a"])));
        Assert.Equal("old", AssetBundleIndex.GetAssetBundleIndex("a"));
        WriteUpdate(Main, IndexBytes.Of(("new", ["a", "b"])));

        AssetBundleIndex.ReInitialize();

        Assert.Equal("new", AssetBundleIndex.GetAssetBundleIndex("a"));
        Assert.Equal("new", AssetBundleIndex.GetAssetBundleIndex("b"));
    }

    [Fact]
    public void AHostileUpdateCopyIsRefusedAndTheIndexAnswersFromThePackage()
    {
        WritePackage(Main, IndexBytes.Of(("ui", ["a"])));
        WriteUpdate(Main, new IndexBytes().Int(1).Name("ui").Int(int.MaxValue).Name("a").ToArray());

        Assert.Equal("ui", AssetBundleIndex.GetAssetBundleIndex("a"));
        Assert.Contains("asset count 2147483647", Assert.Single(Lines("System", LogLevel.Error)));
    }

    [Fact]
    public void VariantsMoveListedAssetsIntoVariantBundlesAndReinitializeUndoesThem()
    {
        WritePackage(Main, IndexBytes.Of(("ui_common", ["button", "panel"]), ("world", ["tree"])));
        WritePackage("hd_cn_bundleIndex.config.new", IndexBytes.Of(("ui_common", ["button"]), ("extra", ["only_hd"])));
        WritePackage("hd_en_bundleIndex.config.new", IndexBytes.Of(("ui_common", ["panel", "button"])));
        WritePackage("lod_low_bundleIndex.config.new", IndexBytes.Of(("world", ["tree"])));

        AssetBundleIndex.InitVariant("hd", "cn");
        Assert.Equal("ui_common.hd_cn", AssetBundleIndex.GetAssetBundleIndex("button"));
        Assert.Equal("extra.hd_cn", AssetBundleIndex.GetAssetBundleIndex("only_hd"));
        Assert.Equal("ui_common", AssetBundleIndex.GetAssetBundleIndex("panel"));

        // A second variant overwrites what it lists; entries only the first listed keep its names.
        AssetBundleIndex.InitVariant("hd", "en");
        AssetBundleIndex.InitVariant("lod", "low");
        Assert.Equal("ui_common.hd_en", AssetBundleIndex.GetAssetBundleIndex("button"));
        Assert.Equal("ui_common.hd_en", AssetBundleIndex.GetAssetBundleIndex("panel"));
        Assert.Equal("extra.hd_cn", AssetBundleIndex.GetAssetBundleIndex("only_hd"));
        Assert.Equal("world.lod_low", AssetBundleIndex.GetAssetBundleIndex("tree"));

        AssetBundleIndex.ReInitialize();
        Assert.Equal("ui_common", AssetBundleIndex.GetAssetBundleIndex("button"));
        Assert.Equal("world", AssetBundleIndex.GetAssetBundleIndex("tree"));
        Assert.False(AssetBundleIndex.HasAssetBundleIndex("only_hd"));
    }

    [Fact]
    public void AVariantBeforeAnyLookupReadsTheMainIndexFirst()
    {
        WritePackage(Main, IndexBytes.Of(("ui", ["a", "b"])));
        WritePackage("hd_cn_bundleIndex.config.new", IndexBytes.Of(("ui", ["a"])));

        AssetBundleIndex.InitVariant("hd", "cn");
        Assert.Equal("ui.hd_cn", AssetBundleIndex.GetAssetBundleIndex("a"));
        Assert.Equal("ui", AssetBundleIndex.GetAssetBundleIndex("b"));
        Assert.Single(Loads, "BundleIndexNew: Loading bundleIndex.config");
    }

    [Theory]
    [InlineData("missing", null)]
    [InlineData("unreadable", new byte[] { 2, 0, 0, 0 })]
    public void AVariantIndexThatCannotBeReadChangesNothing(string label, byte[]? variant)
    {
        WritePackage(Main, IndexBytes.Of(("ui", ["a"])));
        if (variant is not null) WritePackage("hd_cn_bundleIndex.config.new", variant);

        AssetBundleIndex.InitVariant("hd", "cn");

        Assert.True("ui" == AssetBundleIndex.GetAssetBundleIndex("a"), label);
    }

    [Fact]
    public void VariantTextsThatWouldMakeAPathLeaveItsFolderChangeNothing()
    {
        WritePackage(Main, IndexBytes.Of(("ui", ["a"])));
        // A variant index that a ".." variant text would reach, and one whose composed bundle name
        // would end in a ".." segment.
        System.IO.File.WriteAllBytes(Path.Combine(Root, "x_bundleIndex.config.new"), IndexBytes.Of(("evil", ["a"])));
        WritePackage("t_x/.._bundleIndex.config.new", IndexBytes.Of(("ui", ["a"])));

        AssetBundleIndex.InitVariant("..", "../x");
        AssetBundleIndex.InitVariant("t", "x/..");

        Assert.Equal("ui", AssetBundleIndex.GetAssetBundleIndex("a"));
        Assert.Contains(Lines("Asset", LogLevel.Warning), l => l.StartsWith("BundleIndex: variant bundle name \"ui.t_x/..\" refused", StringComparison.Ordinal));
    }
}
