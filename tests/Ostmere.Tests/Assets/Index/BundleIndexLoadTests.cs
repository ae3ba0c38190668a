/*
 * Checks how BundleIndexFile finds, parses and saves the map from asset to bundle, using real
 * files in temporary folders. Tests place hand-built index bytes as a package copy, an update copy
 * or both, load by name, then compare the resulting map and the recorded log lines. The update
 * copy is tried first and the package copy second. The world has to exist before a file is
 * written, because its Index helper creates the folders and points the engine paths at them.
 */
using System.IO.Compression;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Index;

public class BundleIndexLoadTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Index);

    private const string Name = "bundleIndex.config";
    /// <summary>
    /// The two indexes differ in both bundle name and asset count, so the loaded map alone tells
    /// which copy was read.
    /// </summary>
    private static readonly byte[] s_packageIndex = IndexBytes.Of(("package_bundle", ["asset"]));
    private static readonly byte[] s_updateIndex = IndexBytes.Of(("update_bundle", ["asset", "new_asset"]));

    /// <summary>
    /// A missing map becomes an empty array here, so tests that must tell null from empty look at
    /// GetDict directly.
    /// </summary>
    private static string[] Pairs(BundleIndexFile file) =>
        file.GetDict()?.Select(kv => kv.Key + "=" + kv.Value).ToArray() ?? [];

    [Fact]
    public void ThePackageCopyIsReadUnderItsNewName()
    {
        _world.Index.WritePackage(Name, IndexBytes.Of(("wrong", ["x"]))); // the plain name is never read
        _world.Index.WritePackage(Name + ".new", s_packageIndex);
        var file = new BundleIndexFile();

        Assert.True(file.LightLoad(Name));

        Assert.Equal(["asset=package_bundle"], Pairs(file));
        // Comparing the whole list pins the order too: the update path is searched before the
        // package is opened.
        Assert.Equal(
            ["BundleIndexNew: Loading bundleIndex.config",
             "Search Update Path " + _world.Index.DataDir + "/Updates/bundleIndex.config.new",
             "BundleIndexNew: Load From APK bundleIndex.config.new",
             "AccessPackageFile Try To Access APKFile " + _world.Index.PackageDir + "/bundleIndex.config.new",
             "Get Byte From APKFile",
             "Try to Load bundleIndex.config.new From Bytes!"],
            _world.Index.Lines("System", LogLevel.Info));
    }

    [Fact]
    public void AnUpdateCopyWinsAndThePackageIsNotTouched()
    {
        _world.Index.WritePackage(Name + ".new", s_packageIndex);
        _world.Index.WriteUpdate(Name + ".new", s_updateIndex);
        var file = new BundleIndexFile();

        Assert.True(file.Load(Name));

        Assert.Equal(["asset=update_bundle", "new_asset=update_bundle"], Pairs(file));
        Assert.Contains("BundleIndexNew: Load From File", _world.Index.Lines("System", LogLevel.Info));
        // The map can't show whether the package was opened as well; the absence of this log line
        // does.
        Assert.DoesNotContain(_world.Index.Lines("System", LogLevel.Info), l => l.StartsWith("AccessPackageFile", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row breaks a different rule of the layout. In "cut short" the last name still promises
    /// 9 bytes but only the 6 of "new_as" remain; the huge group count is followed by just six
    /// bytes; the last row files one asset under two bundles.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedCopies => new()
    {
        { "empty", [] },
        { "cut short", s_updateIndex[..^3] },
        { "hostile group count", new IndexBytes().Int(int.MaxValue).Raw(1, 2, 3, 4, 5, 6).ToArray() },
        { "negative asset count", new IndexBytes().Int(1).Name("b").Int(-1).ToArray() },
        { "repeated asset", IndexBytes.Of(("b1", ["asset"]), ("b2", ["asset"])) },
    };

    [Theory]
    [MemberData(nameof(DamagedCopies))]
    public void ADamagedUpdateCopyGivesWayToThePackageCopy(string label, byte[] damaged)
    {
        _world.Index.WritePackage(Name + ".new", s_packageIndex);
        string bad = _world.Index.WriteUpdate(Name + ".new", damaged);
        var file = new BundleIndexFile();

        Assert.True(file.Load(Name), label);

        Assert.Equal(["asset=package_bundle"], Pairs(file));
        // Exactly one error is expected, so reading the package copy afterwards must not add
        // another.
        string error = Assert.Single(_world.Index.Lines("System", LogLevel.Error));
        Assert.StartsWith("BundleIndexNew: BundleIndexFile Load Error ", error);
        Assert.Contains(" , Stack: ", error);
        // The message shows the path with forward slashes, while the path from the helper uses the
        // platform's separator.
        Assert.Contains("BundleIndexNew: damaged update copy " + bad.Replace('\\', '/') + " refused, reading the package copy",
            _world.Index.Lines("System", LogLevel.Warning));
        // Left for the update pipeline to repair; the reader never deletes or rewrites it.
        Assert.Equal(damaged, File.ReadAllBytes(bad));
    }

    [Fact]
    public void ADamagedUpdateCopyWithoutAPackageCopyFailsWithoutAMap()
    {
        _world.Index.WriteUpdate(Name + ".new", s_updateIndex[..^1]);
        var file = new BundleIndexFile();

        Assert.False(file.Load(Name));

        // Checked without Pairs, because entries parsed before the cut must not surface and an
        // empty map would also be wrong.
        Assert.Null(file.GetDict());
        Assert.Contains("BundleIndexNew: APK File Bytes is Null", _world.Index.Lines("System", LogLevel.Warning));
    }

    /// <summary>
    /// A missing file and a zero-length file both end in the null-bytes warning. The third row
    /// reaches the parser: group count 1, then a name length of 9 with no bytes behind it.
    /// </summary>
    [Theory]
    [InlineData("missing", null, "BundleIndexNew: APK File Bytes is Null")]
    [InlineData("zero bytes", new byte[0], "BundleIndexNew: APK File Bytes is Null")]
    [InlineData("damaged", new byte[] { 1, 0, 0, 0, 9 }, null)]
    public void APackageCopyThatCannotBeUsedFailsTheLoad(string label, byte[]? package, string? warning)
    {
        if (package is not null) _world.Index.WritePackage(Name + ".new", package);
        var file = new BundleIndexFile();
        // An entry set beforehand shows that a failed load neither clears nor replaces the map
        // already held.
        file.Set("kept", "earlier");

        Assert.False(file.Load(Name), label);

        Assert.Equal(["kept=earlier"], Pairs(file));
        if (warning is not null) Assert.Contains(warning, _world.Index.Lines("System", LogLevel.Warning));
        else Assert.StartsWith("BundleIndexNew: BundleIndexFile Load Error ", Assert.Single(_world.Index.Lines("System", LogLevel.Error)));
    }

    [Fact]
    public void AnEmptyIndexIsASuccessfulRead()
    {
        // Four zero bytes are a valid index with no groups, unlike a file of zero length, which
        // fails the load.
        _world.Index.WritePackage(Name + ".new", new IndexBytes().Int(0).ToArray());
        var file = new BundleIndexFile();
        Assert.True(file.Load(Name));
        Assert.Empty(file.GetDict()!);
    }

    /// <summary>
    /// The suffix is added only when the name lacks it, and backslashes become slashes before the
    /// search.
    /// </summary>
    [Theory]
    [InlineData("bundleIndex.config", "bundleIndex.config.new")]
    [InlineData("bundleIndex.config.new", "bundleIndex.config.new")]
    [InlineData("hd\\cn_bundleIndex.config", "hd/cn_bundleIndex.config.new")]
    [InlineData("a/b.config.new", "a/b.config.new")]
    public void RelativeNamesAreSearchedWithSlashesAndOneNewSuffix(string asked, string onDisk)
    {
        _world.Index.WriteUpdate(onDisk, s_updateIndex);
        var file = new BundleIndexFile();

        Assert.True(file.Load(asked));

        Assert.Equal(2, file.GetDict()!.Count);
        Assert.Contains("Search Update Path " + _world.Index.DataDir + "/Updates/" + onDisk, _world.Index.Lines("System", LogLevel.Info));
    }

    [Theory]
    [InlineData("../bundleIndex.config")]
    [InlineData("/tmp/bundleIndex.config")]
    [InlineData("a\\..\\..\\bundleIndex.config")]
    public void ANameThatLeavesItsFolderIsRefusedBeforeAnyFileIsRead(string asked)
    {
        // A readable index sits where each of these names would lead if it were followed.
        File.WriteAllBytes(Path.Combine(_world.Index.DataDir, "bundleIndex.config.new"), s_updateIndex);
        // DataDir is the parent of Updates and Root the parent of the package folder, so one step
        // up from either search folder reaches a loadable file.
        File.WriteAllBytes(Path.Combine(_world.Index.Root, "bundleIndex.config.new"), s_updateIndex);
        var file = new BundleIndexFile();

        Assert.False(file.Load(asked));

        Assert.Null(file.GetDict());
        Assert.StartsWith("BundleIndexNew: refused index name ", Assert.Single(_world.Index.Lines("System", LogLevel.Error)));
    }

    [Fact]
    public void OnAndroidThePackageCopyComesOutOfTheInstalledPackage()
    {
        string apk = Path.Combine(_world.Index.Root, "game.apk");
        // The archive must be disposed before the load, since its directory is written on
        // disposal; the entry stream closes first, at the end of the block.
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            using Stream entry = zip.CreateEntry("assets/" + Name + ".new").Open();
            entry.Write(s_packageIndex);
        }
        _world.Index.WritePackage(Name + ".new", s_updateIndex); // a plain file is not the package on Android
        Application.Platform = DevicePlatform.Android;
        FileUtils.DataPath = apk;
        var file = new BundleIndexFile();

        Assert.True(file.Load(Name));

        Assert.Equal(["asset=package_bundle"], Pairs(file));
    }

    [Fact]
    public void SaveWritesTheNewNameUnderThePackageAndAnEmptyMapWritesNothing()
    {
        string target = Path.Combine(_world.Index.PackageDir, "idx.config.new");
        var empty = new BundleIndexFile();
        Assert.False(empty.Save("idx.config"));
        Assert.False(File.Exists(target));

        var file = new BundleIndexFile();
        file.Set("a", "b");
        var engineLines = new List<string>();
        LogMessageHandler record = (text, _, _) => engineLines.Add(text);
        // The event is static, so the handler is removed in a finally block; otherwise a failed
        // assertion would leave it attached for later tests.
        EngineLog.MessageReceived += record;
        try { Assert.True(file.Save("idx.config")); }
        finally { EngineLog.MessageReceived -= record; }
        // The expected file is 12 bytes: group count 1, "b" with its length byte, asset count 1,
        // "a" with its length byte.
        Assert.Equal(IndexBytes.Of(("b", ["a"])), File.ReadAllBytes(target));
        Assert.Contains("Write BundleIndexFile " + target + " Success!", engineLines);

        // Emptied again, a save leaves the file as it is.
        file.Clear();
        Assert.False(file.Save("idx.config.new"));
        Assert.Equal(IndexBytes.Of(("b", ["a"])), File.ReadAllBytes(target));
        // A search for leftovers, so neither the successful save nor the refused ones may leave a
        // .tmp file in the package folder.
        Assert.Empty(Directory.GetFiles(_world.Index.PackageDir, "*.tmp"));
    }

    [Fact]
    public void SaveRefusesANameOutsideThePackage()
    {
        var file = new BundleIndexFile();
        // With an entry in the map, the refusal can only come from the name, not from the rule
        // that an empty map isn't saved.
        file.Set("a", "b");
        Assert.False(file.Save("../escaped.config"));
        Assert.False(File.Exists(Path.Combine(_world.Index.Root, "escaped.config.new")));
    }

    public void Dispose() => _world.Dispose();
}
