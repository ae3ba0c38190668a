/*
 * Covers the table that maps a bundle to the bundles it needs: how it is filled from the manifest
 * bundle when the modules start, read again later, renamed by pattern and printed. Most tests
 * write the same three-bundle chain, start the loader and then ask AssetbundleUtils. The table is
 * static state there, while the files and logs belong to the test's FrameworkWorld. Content has to
 * be described before Start, since that is when the manifest is read.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.BundleLoading;

/// <summary>The dependency table read from the manifest bundle, the white list and the variant renaming.</summary>
public sealed class DependencyTableTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    /// <summary>
    /// "top" needs "mid" and "base", "mid" needs "base", and "base" needs nothing. The order of the
    /// arguments is the order in which the table lists them.
    /// </summary>
    private void WriteChain()
    {
        _world.Loader.Content.Bundle("top", ["top.txt"], "mid", "base");
        _world.Loader.Content.Bundle("mid", ["mid.txt"], "base");
        _world.Loader.Content.Bundle("base", ["base.txt"]);
    }

    [Fact]
    public void TheModulesStartReadsTheTableFromTheManifestBundle()
    {
        WriteChain();
        _world.Loader.Start();

        Assert.Equal(new[] { "mid", "base" }, AssetbundleUtils.GetAssetbundleDepInfo("top"));
        Assert.Equal(new[] { "base" }, AssetbundleUtils.GetAssetbundleDepInfo("mid"));
        // Empty and null mean different things: a listed bundle without dependencies gives an
        // empty array, while an unlisted or empty name gives null.
        Assert.Empty(AssetbundleUtils.GetAssetbundleDepInfo("base")!);
        Assert.Null(AssetbundleUtils.GetAssetbundleDepInfo("unlisted"));
        Assert.Null(AssetbundleUtils.GetAssetbundleDepInfo(""));
        Assert.Equal(3, AssetbundleUtils.AssetbundleAllDepDict.Count);
        Assert.Contains("依赖配置文件信息加载成功!", _world.Loader.AssetInfo);
        // The manifest bundle stays as a normal bundle that nothing holds, for the recycler.
        Assert.Equal(ResourceLoadType.NormalLoad, _world.Loader.TierOf(BundleManifest.FileName));
        Assert.True(_world.Loader.RecordOf(BundleManifest.FileName).IsUnused);
        Assert.Empty(_world.Loader.AllErrors);
    }

    [Fact]
    public void NamesInTheTableAreInterned()
    {
        WriteChain();
        _world.Loader.Start();

        // The lookup goes through Keys to get the very string object the table holds; Assert.Same
        // then compares references, which equal text alone would not satisfy.
        string key = AssetbundleUtils.AssetbundleAllDepDict.Keys.First(k => k == "mid");
        Assert.Same(string.Intern("mid"), key);
        Assert.Same(string.Intern("base"), AssetbundleUtils.GetAssetbundleDepInfo("mid")![0]);
    }

    [Fact]
    public void ABundleTheManifestDoesNotListLoadsAlone()
    {
        WriteChain();
        _world.Loader.Start();
        // Added after Start has read the table, so "extra" has a file and, once the index is
        // initialised again, an asset entry, but no dependency entry.
        _world.Loader.Content.Bundle("extra", ["extra.txt"]);
        _world.Loader.Content.WriteFileOf("extra");
        _world.Loader.Content.IndexOnly("extra.txt", "extra");
        _world.Loader.Content.Write();
        AssetSystem.AssetBundleIndex.ReInitialize();

        Assert.NotNull(AssetSystemModule.LoadAsset("extra.txt"));
        Assert.Empty(_world.Loader.RecordOf("extra").DependencyDict);
    }

    [Fact]
    public void WithoutAManifestTheTableStaysEmptyAndBundlesLoadWithoutDependencies()
    {
        WriteChain();
        _world.Loader.Content.WithoutManifest = true;
        _world.Loader.Start();

        Assert.Contains("找不到ab依赖配置文件", _world.Loader.AssetErrors);
        Assert.Empty(AssetbundleUtils.AssetbundleAllDepDict);
        Assert.NotNull(AssetSystemModule.LoadAsset("top.txt"));
        // "top" really needs "mid", yet without the table the loader does not know it and leaves
        // "mid" alone.
        Assert.Null(_world.Loader.TierOf("mid"));
    }

    [Fact]
    public void ReadingTheTableAgainReopensTheManifestAndRebuildsTheTable()
    {
        WriteChain();
        _world.Loader.Start();
        AssetbundleInfo first = _world.Loader.RecordOf(BundleManifest.FileName);
        // Kept from before the second read, so that the closing of the old bundle can be checked
        // after the record has moved on.
        Bundle firstBundle = first.CurAssetbundle!;
        // A content update: "top" is gone, "mid" needs nothing any more.
        var manifest = new ManifestWriter();
        // The new manifest replaces the file on disk while the old one is still open. It lists two
        // bundles, so the table has to shrink from 3 entries to 2 instead of merging with the old
        // ones.
        manifest.Add("mid", default, []);
        manifest.Add("base", default, []);
        manifest.WriteFile(_world.Loader.Content.PathOf(BundleManifest.FileName));

        AssetbundleUtils.LoadAllAssetDependencInfo();

        Assert.True(firstBundle.IsClosed);
        Assert.Null(AssetbundleUtils.GetAssetbundleDepInfo("top"));
        Assert.Empty(AssetbundleUtils.GetAssetbundleDepInfo("mid")!);
        Assert.Equal(2, AssetbundleUtils.AssetbundleAllDepDict.Count);
        Assert.Empty(_world.Loader.AllErrors);
    }

    [Fact]
    public void AManifestBundleWithoutAManifestKeepsTheTableItHad()
    {
        WriteChain();
        _world.Loader.Start();
        // A readable bundle that merely lacks a manifest, so opening succeeds and only the search
        // inside it fails. The old table has to survive that.
        var notAManifest = new BundleWriter(BundleManifest.FileName);
        notAManifest.AddText("readme.txt", "nothing here");
        notAManifest.WriteFile(_world.Loader.Content.PathOf(BundleManifest.FileName));

        AssetbundleUtils.LoadAllAssetDependencInfo();

        Assert.Contains("找不到ab依赖配置文件", _world.Loader.AssetErrors);
        Assert.Equal(new[] { "mid", "base" }, AssetbundleUtils.GetAssetbundleDepInfo("top"));
    }

    [Fact]
    public void ARestartOfTheModulesAfterTheManifestWasUnloadedReadsItWithoutAnError()
    {
        WriteChain();
        _world.Loader.Start();
        // Takes away the record that a second read would otherwise find, so the restart has to
        // cope with there being nothing to close.
        _world.Loader.Module.ForceUnloadSpecificResource(BundleManifest.FileName);

        App.Restart();

        Assert.Equal(3, AssetbundleUtils.AssetbundleAllDepDict.Count);
        Assert.Empty(_world.Loader.AllErrors);
    }

    /// <summary>
    /// The pattern is a regular expression applied to each dependency name. "^base$" matches one
    /// whole name; "(.+)" captures any name, so "$1.v" turns "mid" into "mid.v"; a pattern without
    /// a match leaves both names alone.
    /// </summary>
    [Theory]
    [InlineData("^base$", "base.hd_cn", new[] { "mid", "base.hd_cn" })]
    [InlineData("(.+)", "$1.v", new[] { "mid.v", "base.v" })]
    [InlineData("nothing", "x", new[] { "mid", "base" })]
    public void AVariantRenamingChangesTheArraysThatLoadersHold(string pattern, string replacement, string[] expected)
    {
        WriteChain();
        _world.Loader.Start();
        // Fetched before the renaming, as a loader would do. The names have to change inside this
        // same array; a new array in the table would leave holders with the old names.
        string[] held = AssetbundleUtils.GetAssetbundleDepInfo("top")!;

        AssetbundleUtils.FixAssetVariantName(pattern, replacement);

        Assert.Equal(expected, held);
        Assert.Same(held, AssetbundleUtils.GetAssetbundleDepInfo("top"));
    }

    [Fact]
    public void AnInvalidRenamingPatternIsLoggedAndChangesNothing()
    {
        WriteChain();
        _world.Loader.Start();

        AssetbundleUtils.FixAssetVariantName("(unclosed", "x");

        Assert.Equal(new[] { "mid", "base" }, AssetbundleUtils.GetAssetbundleDepInfo("top"));
        Assert.Contains(_world.Loader.AssetErrors, l => l.StartsWith("FixAssetVariantName: the pattern \"(unclosed\" is not valid", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("kit", "kit", true)]
    [InlineData("kit", "other", false)]
    [InlineData("", "", false)] // an empty name is never white-listed
    public void TheWhiteListAnswersForTheNamesPutOnIt(string listed, string asked, bool expected)
    {
        AssetbundleUtils.LoadAssetbundleWhileInfo(listed);
        // The second call checks that listing a name twice does no harm.
        AssetbundleUtils.LoadAssetbundleWhileInfo(listed);

        Assert.Equal(expected, AssetbundleUtils.IsPerAssetbundleByName(asked));
    }

    [Fact]
    public void TheTableIsPrintedBundleByBundle()
    {
        WriteChain();
        _world.Loader.Start();
        // The start logs lines of its own, and the comparison below expects nothing but the
        // printed table.
        _world.ConsoleLines.Lines.Clear();

        AssetbundleUtils.PrintAllAssetbundleDepInfo();

        // Bundles come in manifest order with their dependencies indented below; "base" has none
        // and gets only its heading.
        Assert.Equal(new[]
        {
            "当前AB名称:<color=#3CEC2B>top</color>",
            "     被依赖AB名称:<color=#3CEC2B>mid</color>",
            "     被依赖AB名称:<color=#3CEC2B>base</color>",
            "当前AB名称:<color=#3CEC2B>mid</color>",
            "     被依赖AB名称:<color=#3CEC2B>base</color>",
            "当前AB名称:<color=#3CEC2B>base</color>",
        }, _world.Loader.AssetInfo);
    }

    public void Dispose() => _world.Dispose();
}
