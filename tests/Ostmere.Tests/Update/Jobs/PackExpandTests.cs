/*
 * Pins the rules that turn a raw update list into a job: which patches fit an installed version,
 * which entries stay, and which URL and paths an item gets. A patch name is the whole file's name,
 * "-", one source version or a "from~to" range, "_", the new version and ".dif". MatchDiff reads
 * such names, and AnalysisUpdateList puts a fitting patch in the place of its whole file. Item and
 * Job build the input. Some tests set static state, such as the channel's roots or the default
 * patch handler, which does not belong to the test object.
 */
using Engine;
using Ostmere.Expand;
using Ostmere.Tests.World;
using Ostmere.Util;

namespace Ostmere.Tests.Update.Jobs;

public sealed class PackExpandTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    /// <summary>
    /// The true digest and size equal the item's own, as they do for a whole file; the folder goes
    /// into uriName, the middle part of the download URL.
    /// </summary>
    private static PackUpdateItem Item(string name, int size = 10, string md5 = "m", string folder = "base") =>
        new() { fileName = name, savePath = name, uriName = folder, size = size, md5 = md5, trueMd5 = md5, trueSize = size };

    private PackDownloadList Job(bool diff, params string[] names) => new()
    {
        items = names.Select(n => (IPackUpdateItem)Item(n)).ToList(),
        savePath = _world.UpdateRoot.Replace('\\', '/'),
        localResVersion = "1.0.0.3",
        serverResVersion = "1.0.0.9",
        diffPatcher = diff,
    };

    [Theory]
    [InlineData("ui/main.bundle-1.0.0.3~1.0.0.5_1.0.0.9.dif", "1.0.0.3", "ui/main.bundle")]
    [InlineData("ui/main.bundle-1.0.0.3~1.0.0.5_1.0.0.9.dif", "1.0.0.4", "ui/main.bundle")]
    [InlineData("ui/main.bundle-1.0.0.3~1.0.0.5_1.0.0.9.dif", "1.0.0.5", "ui/main.bundle")]
    [InlineData("ui/main.bundle-1.0.0.3~1.0.0.5_1.0.0.9.dif", "1.0.0.2", null)]
    [InlineData("ui/main.bundle-1.0.0.3~1.0.0.5_1.0.0.9.dif", "1.0.0.6", null)]
    [InlineData("ui/main.bundle-1.0.0.3~1.0.0.10_1.0.0.11.dif", "1.0.0.9", "ui/main.bundle")] // compared as versions, not as texts
    [InlineData("a-b.bundle-1.0.0.7_1.0.0.9.dif", "1.0.0.7", "a-b.bundle")]
    [InlineData("a-b.bundle-1.0.0.7_1.0.0.9.dif", "1.0.0.8", null)]
    [InlineData("x_y.bundle-1.0.0.7_1.0.0.9.dif", "1.0.0.7", "x_y.bundle")]
    [InlineData("x.bundle-1.0.0.1_1.0.0.2.dif", "1.0.0.01", null)] // a single version matches character for character
    [InlineData("x.bundle-1.0.0.01_1.0.0.2.dif", "1.0.0.01", "x.bundle")]
    [InlineData("x.bundle-a~b_1.0.0.2.dif", "1.0.0.1", null)] // a range of non-versions matches nothing
    [InlineData("x.bundle.dif", "1.0.0.1", null)] // no "-"
    [InlineData("x.bundle-1.0.0.1.dif", "1.0.0.1", null)] // no "_" after the last "-"
    [InlineData("x_1.0.0.1-y.dif", "1.0.0.1", null)]
    public void MatchDiffSplitsAtTheLastDashAndUnderscoreAndTakesSingleVersionsOrRanges(string name, string source, string? trueName)
    {
        // The third argument equals no new version in the names above, yet matches are expected,
        // so a difference there does not rule a patch out.
        bool matched = PackExpand.MatchDiff(name, source, "9.9.9.9", out string found);

        Assert.Equal(trueName is not null, matched);
        // Without a match the out value is an empty string, not null.
        Assert.Equal(trueName ?? "", found);
    }

    /// <summary>
    /// The ending is compared with its case, so "a.DIF" counts as a whole file, and a ".dif" in the
    /// middle of a name does not count.
    /// </summary>
    [Theory]
    [InlineData("a.bundle", false, "a.bundle")]
    [InlineData("a-b.bundle-1.0_1.1.dif", true, "a-b.bundle")]
    [InlineData("a.DIF", false, "a.DIF")]
    [InlineData("a.dif.bundle", false, "a.dif.bundle")]
    public void APatchIsANameEndingInDotDifAndItsTrueNameEndsBeforeTheLastDash(string name, bool patch, string trueName)
    {
        PackUpdateItem item = Item(name);

        Assert.Equal(patch, PackExpand.IsDiffUpdateItem(item));
        Assert.Equal(trueName, PackExpand.GetTrueFilePath(item));
        Assert.Equal(trueName, PackExpand.GetTrueFileSavePath(item));
        // The patch itself is saved under its full name, so it does not collide with the file it
        // makes.
        Assert.Equal(name, PackExpand.GetDiffFileSavePath(item));
    }

    // The install: "full" has no "subpkg.flag"; "sub" is a sub-package whose default task "Main" is not
    // over; "sub, Main over" is one whose default task has finished. Only "sub" is mini mode.
    public static TheoryData<bool, string, string[]> Analyses => new()
    {
        // Patches allowed: each matching patch takes its whole file's place; other patches drop out.
        { true, "full", ["a.bundle", "b.bundle-1.0.0.3_1.0.0.9.dif", "c.bundle", "d.bundle-1.0.0.3_1.0.0.9.dif", "e.config-1.0.0.3_1.0.0.9.dif", "f.bundle-1.0.0.3_1.0.0.9.dif"] },
        { true, "sub, Main over", ["a.bundle", "b.bundle-1.0.0.3_1.0.0.9.dif", "c.bundle", "d.bundle-1.0.0.3_1.0.0.9.dif", "e.config-1.0.0.3_1.0.0.9.dif", "f.bundle-1.0.0.3_1.0.0.9.dif"] },
        // Patches not allowed: only whole files.
        { false, "full", ["a.bundle", "b.bundle", "c.bundle", "d.bundle", "e.config", "f.bundle"] },
        // Mini mode: names no list knows whole; a patch where the device has the file (update folder, sub-package
        // list); a ".config" it lacks whole; deferred content (d, in completion's full list only) not at all.
        { true, "sub", ["a.bundle", "b.bundle-1.0.0.3_1.0.0.9.dif", "c.bundle", "e.config", "f.bundle-1.0.0.3_1.0.0.9.dif"] },
        // Mini mode without patches: nothing.
        { false, "sub", [] },
    };

    [Theory]
    [MemberData(nameof(Analyses))]
    public void AnalysisUpdateListKeepsWholeFilesPutsMatchingPatchesInTheirPlaceAndFiltersInMiniMode(bool diff, string install, string[] expected)
    {
        // A sub-package whose default task is over behaves like a full install, so only "sub"
        // gives mini mode.
        bool mini = install == "sub";
        PackDownloadList job = Job(diff,
            "a.bundle",
            "b.bundle", "b.bundle-1.0.0.3_1.0.0.9.dif", "b.bundle-1.0.0.2_1.0.0.9.dif",
            "c.bundle", "c.bundle-1.0.0.1_1.0.0.9.dif",
            "d.bundle-1.0.0.3_1.0.0.9.dif", "d.bundle",
            "e.config", "e.config-1.0.0.3_1.0.0.9.dif",
            "f.bundle", "f.bundle-1.0.0.3_1.0.0.9.dif",
            "broken.dif");
        // The device can have a file in two ways here: b lies in the update folder, f stands in
        // the sub-package's table. d and e are known only to the completion list below, and a and
        // c to none of them.
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "b.bundle"), "old b");
        ResComplete.ResCompleteFile.subPkgInnerRes["f.bundle"] = "code";
        if (install != "full") FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkg.flag"), "");
        var completion = new SceneObject("ResCompleteMgr").AddComponent<ResComplete.ResCompleteMgr>();
        foreach (string deferred in new[] { "d.bundle", "e.config" })
            completion.allFiles[deferred] = new ResComplete.ResCompleteItem { name = deferred, md5 = "m" };
        if (install == "sub, Main over")
        {
            // The flag file as an earlier run left it: the default task has finished.
            FrameworkWorld.WriteFile(Path.Combine(_world.DataRoot, "ResCompleteTemp", "ResCompleteFlag.txt"), "[Main]\nActive=True\nModal=False\nStage=3\nSumSize=0\n");
            // The flag file is written after the component was added, so the test has it read
            // explicitly.
            ResComplete.ResCompleteFile.ReadFlagTxt();
        }
        // Guards the set-up: without it a wrong mode would show only as a puzzling list further
        // down.
        Assert.Equal(mini, completion.IsCanDownloadMiniMode());
        var engineLines = new List<string>();
        EngineLog.MessageReceived += (condition, _, _) => engineLines.Add(condition);

        PackExpand.AnalysisUpdateList(job);

        Assert.Equal(expected, job.items!.Select(i => i.fileName));
        // One engine line is expected in each combination, even where the analysis leaves the list
        // empty.
        Assert.Equal(["下载清单"], engineLines);
        // Mini mode logs one decision for each of the six whole files, in list order and under the
        // whole file's name, even for b and f, where it is the patch that gets fetched. d is
        // logged as left out.
        if (diff && mini)
        {
            string save = job.savePath!;
            Assert.Equal(
            [
                "$$$新增文件待下载：" + save + "/a.bundle",
                "@@@Updates/文件Exists，待下载列表：" + save + "/b.bundle",
                "$$$新增文件待下载：" + save + "/c.bundle",
                "@@@文件No Exists，不加入下载列表：" + save + "/d.bundle",
                "@@@特殊文件，待下载列表：" + save + "/e.config",
                "@@@SubPkgResExist，待下载列表：" + save + "/f.bundle",
            ], _world.Pack.Lines("ResComplete", LogLevel.Info).Where(l => l.StartsWith("$$$", StringComparison.Ordinal) || l.StartsWith("@@@", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void OfTwoPatchesForOneFileAndVersionTheFirstListedIsTaken()
    {
        PackDownloadList job = Job(true, "a.bundle", "a.bundle-1.0.0.3_1.0.0.9.dif", "a.bundle-1.0.0.1~1.0.0.5_1.0.0.9.dif");

        PackExpand.AnalysisUpdateList(job);

        Assert.Equal(["a.bundle-1.0.0.3_1.0.0.9.dif"], job.items!.Select(i => i.fileName));
    }

    /// <summary>
    /// The expected index is the number of failures modulo the number of roots: 4 % 3 = 1, 2 % 2 =
    /// 0, 7 % 1 = 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0)]
    [InlineData(3, 1, 1)]
    [InlineData(3, 4, 1)] // the fifth attempt after four failures: the second root
    [InlineData(2, 2, 0)]
    [InlineData(1, 7, 0)]
    public void TheRootTurnsOnePlaceWithEachFailedAttempt(int roots, int errorIndex, int expected)
    {
        string[] all = Enumerable.Range(0, roots).Select(i => "http://r" + i).ToArray();
        PackDownloadList job = Job(true);
        job.serverUri = all;
        PackUpdateItem item = Item("ui/a.bundle", folder: "Android/1.0.0.9/Source/base");

        // The URL is the root, the item's uriName and its file name, joined by slashes.
        Assert.Equal(all[expected] + "/Android/1.0.0.9/Source/base/ui/a.bundle", PackExpand.GetUpdateItemUrl(job, item, errorIndex, true));
    }

    [Fact]
    public void WithoutRootsOfItsOwnAJobUsesTheChannelsRootsAndAPatchNotUsedIsFetchedWhole()
    {
        // One root ends with a slash and the other does not; both have to give a URL with a single
        // slash at the join.
        PackDownloadDefault.assetServerIp = ["http://c0", "http://c1/"];
        PackDownloadList job = Job(true);
        PackUpdateItem patch = Item("ui/a-b.bundle-1.0.0.3_1.0.0.9.dif", folder: "f");

        Assert.Equal("http://c1/f/ui/a-b.bundle-1.0.0.3_1.0.0.9.dif", PackExpand.GetUpdateItemUrl(job, patch, 1, true));
        // False asks for the whole file, so the version part and ".dif" are cut from the name. Two
        // failures over two roots lead back to the first root.
        Assert.Equal("http://c0/f/ui/a-b.bundle", PackExpand.GetUpdateItemUrl(job, patch, 2, false));
        Assert.Equal("http://c0/f/ui/plain.bundle", PackExpand.GetUpdateItemUrl(job, Item("ui/plain.bundle", folder: "f"), 0, false));

        // With neither kind of root there is nothing to build a URL from, and the call throws
        // instead of returning a relative address.
        PackDownloadDefault.assetServerIp = [];
        Assert.Throws<InvalidOperationException>(() => PackExpand.GetUpdateItemUrl(job, patch, 0, true));
    }

    [Fact]
    public void TheJobsPathsJoinTheSaveFolderTheServerVersionAndTheItem()
    {
        var job = new PackDownloadList { savePath = "/u", serverResVersion = "1.0.0.9" };
        PackUpdateItem patch = Item("ui/a.bundle-1.0.0.3_1.0.0.9.dif");

        // A patch is not installed itself, so its save path is that of the file it makes.
        Assert.Equal("/u/ui/a.bundle", PackExpand.GetUpdateSavePath(job, patch));
        Assert.Equal("/u/Cache/1.0.0.9", PackExpand.GetUpdateCachePath(job));
        // The flag picks the name in the cache: true gives the rebuilt file, false the patch as
        // downloaded. The server version in the path keeps the files of two updates apart.
        Assert.Equal("/u/Cache/1.0.0.9/ui/a.bundle", PackExpand.GetUpdateCachePath(job, patch, true));
        Assert.Equal("/u/Cache/1.0.0.9/ui/a.bundle-1.0.0.3_1.0.0.9.dif", PackExpand.GetUpdateCachePath(job, patch, false));
        Assert.Equal(1, job.downloaderCount);
    }

    [Fact]
    public void ConvenrtGivesAPatchTheDigestAndSizeOfItsWholeFileWhenTheListHasIt()
    {
        // The patch stands before its whole file, so the lookup has to cover the complete list and
        // not just the entries already converted. b has no whole file listed and falls back to its
        // own digest and size.
        UpdateItem[] entries =
        [
            new("a.bundle-1.0.0.3_1.0.0.9.dif", 5, "pa"),
            new("a.bundle", 500, "wa"),
            new("b.bundle-1.0.0.3_1.0.0.9.dif", 6, "pb"),
        ];

        List<IPackUpdateItem> items = PackDownloadUtil.Convenrt(entries, "Android/1.0.0.9/Source/base");

        // Records compare by value, so this checks all the fields at once. a's patch keeps "pa"
        // and 5 for checking the download and gets "wa" and 500 for checking the rebuilt file.
        Assert.Equal(
        [
            new PackUpdateItem { fileName = "a.bundle-1.0.0.3_1.0.0.9.dif", savePath = "a.bundle-1.0.0.3_1.0.0.9.dif", uriName = "Android/1.0.0.9/Source/base", size = 5, md5 = "pa", trueMd5 = "wa", trueSize = 500 },
            new PackUpdateItem { fileName = "a.bundle", savePath = "a.bundle", uriName = "Android/1.0.0.9/Source/base", size = 500, md5 = "wa", trueMd5 = "wa", trueSize = 500 },
            new PackUpdateItem { fileName = "b.bundle-1.0.0.3_1.0.0.9.dif", savePath = "b.bundle-1.0.0.3_1.0.0.9.dif", uriName = "Android/1.0.0.9/Source/base", size = 6, md5 = "pb", trueMd5 = "pb", trueSize = 6 },
        ], items.Cast<PackUpdateItem>());
    }

    [Fact]
    public void RemoveDiffLeavesOnlyWholeFilesInTheManifest()
    {
        var manifest = new UpdateManifest();
        manifest.GetItemDict()["a.bundle-1.0_1.1.dif"] = new UpdateItem("a.bundle-1.0_1.1.dif", 1, "x");
        manifest.GetItemDict()["a.bundle"] = new UpdateItem("a.bundle", 2, "y");
        // This name has neither dash nor versions and is removed too: the ending alone makes an
        // entry a patch.
        manifest.GetItemDict()["b.dif"] = new UpdateItem("b.dif", 3, "z");

        PackExtance.RemoveDiff(manifest);

        Assert.Equal(["a.bundle"], manifest.GetItemDict().Keys);
    }

    /// <summary>
    /// The path is cut at its last dash, so "a-b" stays whole, and a path that is no patch gives
    /// two empty versions, not null.
    /// </summary>
    [Theory]
    [InlineData("ui/a.bundle-1.0.0.3_1.0.0.9.dif", "ui/a.bundle", "1.0.0.3", "1.0.0.9")]
    [InlineData("ui/a.bundle", "ui/a.bundle", "", "")]
    [InlineData("ui/a-b.bundle-1.0.0.3_1.0.0.9.dif", "ui/a-b.bundle", "1.0.0.3", "1.0.0.9")]
    public void DiffFileTakesAPatchPathApart(string path, string file, string oldVersion, string newVersion)
    {
        var diff = new PackDownloadUtil.DiffFile(path);

        Assert.Equal((path, file, oldVersion, newVersion), (diff.sourcePath, diff.filePath, diff.oldVersion, diff.newVersion));
    }

    /// <summary>
    /// "dir/a.bundle.7.dif" splits at its dots into "dir/a", "bundle", "7" and "dif", and the part
    /// before the last is taken. A name without a dot has no such part and gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("dir/a.bundle.7.dif", "7")]
    [InlineData("a.dif", "a")]
    [InlineData("plain", "")]
    public void GetDiffVersionIsTheSecondToLastDotPartOfTheName(string path, string expected) =>
        Assert.Equal(expected, PackDownloadUtil.GetDiffVersion(path));

    [Fact]
    public void TheDefaultHandlersAreNewAtEachReadUntilOneIsSet()
    {
        HandlerPatcher first = PackDownloadDefault.patcher;
        // NotSame compares references, which is needed here: two delegates for the same static
        // method are equal under Equals.
        Assert.NotSame(first, PackDownloadDefault.patcher);
        Assert.Equal(nameof(PackDownloadUtil.Patcher), first.Method.Name);
        Assert.Equal(nameof(PackDownloadUtil.UnZip), PackDownloadDefault.unZip.Method.Name);

        HandlerPatcher mine = (_, _, _, _) => { };
        PackDownloadDefault.patcher = mine;
        Assert.Same(mine, PackDownloadDefault.patcher);
    }

    public void Dispose() => _world.Dispose();
}
