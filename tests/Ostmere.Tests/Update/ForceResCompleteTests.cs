/*
 * Drives the forced completion step of the update pipeline on a temporary package world, with a
 * real state machine and completion manager. The constructor starts the pipeline, which stays held
 * in GameFix, and records dialog events and DownloadVersion entries in shared lists. A test first
 * writes the list and flag files, then enters the state, because entry reads those files to choose
 * between asking and moving on. Answers are given by invoking the confirm or cancel callback of
 * the recorded event, and task stages are set by hand, so no bundle has to be downloaded. The
 * later tests call the static helpers for size text, list parsing and list writing directly.
 */
using Engine;
using Ostmere.Tests.World;
using ResComplete;
using TestSupport;

namespace Ostmere.Tests.Update;

/// <summary>The forced completion state inside a real pipeline machine, held in "GameFix" until a test enters it.</summary>
public sealed class ForceResCompleteTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    private const string Md5A = "0123456789abcdef0123456789abcdef";
    private const string Md5B = "fedcba9876543210fedcba9876543210";
    /// <summary>
    /// Each line is path|size|MD5. The sizes add up to 300, the total that the size texts and the
    /// finished task are checked against.
    /// </summary>
    private const string ForceList = "base/Windows/ui/a.bundle|100|" + Md5A + "\nbase/Windows/ui/b.bundle|200|" + Md5B + "\n";

    private readonly FaultServer _hold;
    private readonly PackMgr _pack;
    private readonly ResCompleteMgr _rc;

    /// <summary>Dialog events (their message) and state entries, in the order they happened.</summary>
    private readonly List<string> _order = new();
    private readonly List<PackEventData> _events = new();

    /// <summary>
    /// The order matters: the app info and the hold must exist before Run, or the pipeline would
    /// start without them. DownloadVersion is covered with a callback that records its entry, which
    /// makes moving on from the forced state visible in _order. Dialog events go to both lists:
    /// _events keeps the callbacks, _order the sequence relative to state entries.
    /// </summary>
    public ForceResCompleteTests()
    {
        _world.Pack.WriteAppInfo();
        _hold = _world.Pack.HoldInGameFix();
        _rc = new SceneObject("ResCompleteMgr").AddComponent<ResCompleteMgr>();
        _pack = PackHelpers.NewManager();
        App.Init();
        _pack.Run(false);
        _pack.CoverState(PackStateEnum.DownloadVersion, () => _order.Add("state:DownloadVersion"), null, null);
        _pack.BindDialog(e =>
        {
            _events.Add(e);
            _order.Add(e.eventEnum + ":" + e.msg);
        });
    }

    public void Dispose()
    {
        _hold.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Gives an empty string while the machine has no state, so a failed comparison shows text
    /// instead of throwing.
    /// </summary>
    private string State => _pack.GetState()?.stateName ?? "";

    private string PackagedList => Path.Combine(_world.PackageRoot, "needDownloadFiles.txt");

    private string UpdateFolderList => Path.Combine(_world.UpdateRoot, "needDownloadFiles.txt");

    private string FlagFile => Path.Combine(_world.DataRoot, "ResCompleteTemp", "ResCompleteFlag.txt");

    /// <summary>
    /// Makes the install a sub-package: the flag file marks it and the inner list names one bundle.
    /// Without withList the forced list stays absent, which is a course of its own.
    /// </summary>
    private void SubPackage(bool withList = true)
    {
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkg.flag"), "1");
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkglist.txt"), "assets/Windows/start.bundle|" + Md5A + "\n");
        if (withList) FrameworkWorld.WriteFile(PackagedList, ForceList);
    }

    private void Enter() => _pack.SetState(PackStateEnum.ForceResComplete);

    private string[] Events() => _events.Select(e => e.eventEnum + ":" + e.msg).ToArray();

    /// <summary>
    /// One row for each way the entry can go. An empty third value means the machine stays in the
    /// forced state and waits for an answer.
    /// </summary>
    public static TheoryData<string, string, string, string> Courses() => new()
    {
        // why, set-up, the state after entering, the System line that tells the course
        { "no list at all", "subpkg", "state:DownloadVersion", "No Force First Complete List Found! Skip To Next State" },
        { "the flag file says the forced task is over", "subpkg+list+over", "state:DownloadVersion", "Force First Complete had Done! Skip To Next State" },
        { "a list on an install that is not a sub-package", "list", "state:DownloadVersion", "PackForceResComplete: the completion manager did not start; going on to DownloadVersion" },
        // The list holds 300 bytes still to fetch: 300 / 2^20 MiB, logged unrounded (the dialog shows "0.00").
        { "a sub-package with its list asks first", "subpkg+list", "", "remain Download size 0.0002861023MB" },
    };

    [Theory]
    [MemberData(nameof(Courses))]
    public void EnteringTakesItsCourse(string why, string setUp, string after, string line)
    {
        // The set-up is matched by substring, so "subpkg+list+over" switches on all three parts
        // and "list" alone writes the forced list without the sub-package flag.
        if (setUp.Contains("subpkg", StringComparison.Ordinal)) SubPackage(withList: false);
        if (setUp.Contains("list", StringComparison.Ordinal)) FrameworkWorld.WriteFile(PackagedList, ForceList);
        if (setUp.Contains("over", StringComparison.Ordinal)) FrameworkWorld.WriteFile(FlagFile, "[Force]\nActive=True\nModal=False\nStage=3\nSumSize=300\n");

        Enter();

        // Dialog entries are filtered out, so the joined text is empty exactly when no recorded
        // state was entered, as the asking course expects.
        Assert.True(after == string.Join(",", _order.Where(o => o.StartsWith("state:", StringComparison.Ordinal))), why + ": " + string.Join(",", _order));
        // Courses log at different levels, so both are searched and the table need not name one.
        Assert.Contains(line, _world.Pack.Lines("System", LogLevel.Info).Concat(_world.Pack.Lines("System", LogLevel.Warning)));
        Assert.Equal("PackForceResComplete  OnEnter!!", _world.Pack.Lines("System", LogLevel.Info).First(l => l.StartsWith("PackForce", StringComparison.Ordinal)));
        bool asks = after.Length == 0;
        // 300 / 1048576 is about 0.000286, which two decimals show as "0.00".
        Assert.Equal(asks ? ["FORCE_RES_COMPLETE:0.00"] : Array.Empty<string>(), Events());
        // Hooks are installed only once a list is to be forced: before the manager is asked to start.
        bool hooked = asks || setUp == "list";
        // The joined path serves as a probe for the hooks: with them installed, "x" gains the
        // platform and version folders; without them it comes back unchanged.
        Assert.Equal(hooked ? "Windows/1.0.2/Source/x" : "x", ResCompleteCallback.JoinVersionFilePath(new ResCompleteItem { name = "x", downUrl = "x" }));
        if (asks)
        {
            Assert.Equal("ForceResComplete", State);
            // Progress stays idle until the player confirms, though the view and the task already
            // exist.
            Assert.Equal(PackProgressEnum.Idle, _pack.progress!.type);
            Assert.IsType<PackForceResCompleteCtrl>(_pack.progress.packDownload);
            Assert.Equal(["Windows/ui/a.bundle", "Windows/ui/b.bundle"], _rc.GetTask("Force")!.files.Keys);
            // The inner list's keys lose their first folder, as the forced list's names do.
            Assert.Equal(Md5A, ResCompleteFile.GetSubPkgResVerifyCode("Windows/start.bundle"));
        }
    }

    /// <summary>
    /// Walks the task through its stages by assigning DownloadStage, and checks the progress type
    /// after each. The expected order pins that DownloadVersion is entered before the "over" notice
    /// goes out.
    /// </summary>
    [Fact]
    public void AcceptingRunsTheForcedTaskThroughItsStagesAndMovesOnBeforeTheLastNotice()
    {
        SubPackage();
        // The same list lies in both folders, so the end of the test can tell which copy is
        // deleted.
        FrameworkWorld.WriteFile(UpdateFolderList, ForceList);
        Enter();
        PackEventData ask = Assert.Single(_events);

        ask.confirm!();
        ResCompleteTask task = _rc.GetTask("Force")!;
        Assert.Equal(ResCompleteTask.Stage.Download, task.stage);
        Assert.Contains("UnlimitedSpeedDownload!!", _world.Pack.Lines("ResComplete", LogLevel.Info));
        Assert.Equal(PackProgressEnum.Download, _pack.progress!.type);

        // Nothing is really downloaded, so the total is set by hand; the view must later report
        // 300 of 300 from it.
        task.sumSize = 300;
        task.DownloadStage = ResCompleteTask.Stage.WaitMergeMove;
        Assert.False(_rc.bMoveFileLimit);
        Assert.Equal(PackProgressEnum.Patch, _pack.progress.type);

        task.DownloadStage = ResCompleteTask.Stage.Over;
        Assert.Equal(PackProgressEnum.Finish, _pack.progress.type);
        Assert.Equal(
            ["FORCE_RES_COMPLETE:0.00", "CUSTOM_EVENT:enter_force_download", "CUSTOM_EVENT:download_state_force_download",
             "CUSTOM_EVENT:wait_merge_state_force_download", "state:DownloadVersion", "CUSTOM_EVENT:over_state_force_download"],
            _order);
        Assert.Equal(PackStateEnum.DownloadVersion, State);
        // The update folder's list goes, the packaged one stays; the record is read back after the reset.
        Assert.False(File.Exists(UpdateFolderList));
        Assert.True(File.Exists(PackagedList));
        Assert.Equal(ResCompleteTask.Stage.Over, _rc.GetTask("Force")!.stage);
        var view = (PackForceResCompleteCtrl)_pack.progress.packDownload!;
        Assert.Equal((300L, 300L), (view.DownedSize, view.TotalSize));

        // The next launch skips the state.
        ResCompleteFile.Reset();
        // Both resets drop what is held in memory, so the skip that follows has to come from the
        // record on disk.
        _rc.Reset();
        _order.Clear();
        _pack.SetState(PackStateEnum.CheckChannel);
        Enter();
        Assert.Equal(["state:DownloadVersion"], _order);
        Assert.Contains("Force First Complete had Done! Skip To Next State", _world.Pack.Lines("System", LogLevel.Info));
    }

    [Fact]
    public void RefusingQuitsAfterItsNotice()
    {
        SubPackage();
        Enter();

        _events.Single().cancel!();

        Assert.Equal("CUSTOM_EVENT:quit_force_download", Events()[^1]);
        Assert.False(FrameLoop.IsPlaying);
    }

    /// <summary>
    /// Runs every exception kind through the hook. Each call must return false, and only the
    /// disk-full kind may add an event, which has no cancel callback and stops play on confirm.
    /// </summary>
    [Fact]
    public void OnlyDiskFullBecomesADialogAndTheHookNeverAnswersTrue()
    {
        SubPackage();
        Enter();
        // Entering has already recorded the question, which would otherwise break the single-event
        // check below.
        _events.Clear();

        foreach (ResCompleteException kind in Enum.GetValues<ResCompleteException>())
            Assert.False(ResCompleteCallback.OnException(kind, ""));

        PackEventData full = Assert.Single(_events);
        Assert.Equal(PackEventEnum.DISK_FULL, full.eventEnum);
        Assert.Null(full.cancel);
        full.confirm!();
        Assert.False(FrameLoop.IsPlaying);
    }

    [Fact]
    public void TheWriterChangeListenerIsAddedOnceHoweverOftenTheHooksAreInstalled()
    {
        SubPackage();
        // The writer is a shared instance that may already have listeners, so the check is on the
        // difference, not on a fixed count.
        int before = LogFileWriter.Instance.CustomFileWriterUpdateListenerCount;
        for (int i = 0; i < 3; i++)
        {
            _rc.Reset();
            // The machine is still in the forced state from the previous round; passing through
            // another state makes the next Enter a fresh entry that installs the hooks again.
            _pack.SetState(PackStateEnum.CheckChannel);
            Enter();
        }
        Assert.Equal(3, _events.Count(e => e.eventEnum == PackEventEnum.FORCE_RES_COMPLETE));
        Assert.Equal(before + 1, LogFileWriter.Instance.CustomFileWriterUpdateListenerCount);
    }

    /// <summary>
    /// Need, current and the text for their difference over 1048576: 3145728 - 1572864 = 1572864
    /// gives "1.50". In the last row 0 - 1 wraps to 4294967295, which rounds to "4096.00".
    /// </summary>
    public static TheoryData<uint, uint, string> Remains() => new()
    {
        { 0, 0, "0.00" },
        { 1572864, 0, "1.50" },
        { 3145728, 1572864, "1.50" },
        { 13107200, 0, "12.50" },
        // Counted as an unsigned 32-bit difference, as the batch reports it.
        { 0, 1, "4096.00" },
    };

    [Theory]
    [MemberData(nameof(Remains))]
    public void TheRemainingSizeIsShownInMiBWithTwoDecimals(uint need, uint current, string shown) =>
        Assert.Equal(shown, PackForceResComplete.FormatRemainMiB(need, current, out _));

    /// <summary>
    /// The name loses its first folder and gets forward slashes, while downUrl keeps the text as
    /// written. Fields past the third are ignored; lines with fewer than three, "flag" lines and
    /// .dif names are dropped silently. 4294967296 is one above the largest 32-bit value. Path
    /// checks apply after the first folder is cut: "base//etc/passwd" leaves "/etc/passwd", which
    /// is rooted.
    /// </summary>
    public static TheoryData<string, string, string?> ListLines() => new()
    {
        // line, the item it gives as name|size|md5|downUrl ("" for none), the Error it logs
        { "base/Windows/a.bundle|5|" + Md5A, "Windows/a.bundle|5|" + Md5A + "|base/Windows/a.bundle", null },
        { "base\\Android\\a.bundle|5|" + Md5A, "Android/a.bundle|5|" + Md5A + "|base\\Android\\a.bundle", null },
        { "a.bundle|5|" + Md5A, "a.bundle|5|" + Md5A + "|a.bundle", null },
        { "base/a.bundle|5|" + Md5A + "|extra\r", "a.bundle|5|" + Md5A + "|base/a.bundle", null },
        { "flag|5|" + Md5A, "", null },
        { "base/a.bundle-1.0.1_1.0.2.dif|5|" + Md5A, "", null },
        { "base/a.bundle|5", "", null },
        { "", "", null },
        { "base/a.bundle|-1|" + Md5A, "", "its size is not a 32-bit unsigned number" },
        { "base/a.bundle|4294967296|" + Md5A, "", "its size is not a 32-bit unsigned number" },
        { "base/a.bundle|12kB|" + Md5A, "", "its size is not a 32-bit unsigned number" },
        { "base/a.bundle|5|ABCDEF", "", "its MD5 is not 32 lowercase hexadecimal digits" },
        { "base/../../outside.txt|5|" + Md5A, "", "its name is not a safe path below the update folder" },
        { "base//etc/passwd|5|" + Md5A, "", "its name is not a safe path below the update folder" },
    };

    [Theory]
    [MemberData(nameof(ListLines))]
    public void EachForcedListLineGivesItsItemOrNone(string line, string item, string? error)
    {
        var errors = new List<string>();
        ResCompleteCallback.SetLogErrorCallback(errors.Add);

        List<ResCompleteItem> items = PackForceResComplete.ParseForceList([line]);

        // With no items the join gives an empty string, which is how the table writes "none".
        Assert.Equal(item, string.Join(",", items.Select(i => i.name + "|" + i.refSize + "|" + i.md5 + "|" + i.downUrl)));
        Assert.All(items, i => Assert.Equal("", i.savePath));
        if (error is null) Assert.Empty(errors);
        else Assert.Equal("needDownloadFiles.txt line 1 skipped: " + error, Assert.Single(errors));
    }

    [Fact]
    public void TheFirstLineOfANameWins()
    {
        // The two paths differ only in the first folder, so both shorten to "a.bundle" and the
        // second line is dropped with its size and MD5.
        List<ResCompleteItem> items = PackForceResComplete.ParseForceList(["base/a.bundle|1|" + Md5A, "other/a.bundle|2|" + Md5B]);
        Assert.Equal(("a.bundle", 1u, Md5A), (Assert.Single(items).name, items[0].refSize, items[0].md5));
    }

    /// <summary>
    /// An empty name, an unknown task and a task without files must all return false and leave the
    /// existing list untouched; the old line is written first to prove that.
    /// </summary>
    [Fact]
    public void AForcedListIsWrittenFromATaskAndOnlyFromOneWithFiles()
    {
        FrameworkWorld.WriteFile(UpdateFolderList, "old|1|" + Md5A + "\n");
        _rc.AddFileInfo(new ResCompleteItem { name = "ui/a.bundle", refSize = 7, md5 = Md5A, downUrl = "base/Windows/ui/a.bundle" });
        // This item has no downUrl, so its written line begins with an empty first field: the path
        // column comes from downUrl, not from the name.
        _rc.AddFileInfo(new ResCompleteItem { name = "ui/b.bundle", refSize = 9, md5 = Md5B });
        _rc.GenerateTask("Empty", -1);
        ResCompleteTask main = _rc.GenerateTask("Main", -1);
        main.AddFile("ui/a.bundle");
        main.AddFile("ui/b.bundle");

        Assert.False(PackForceResComplete.GenerateForceDownloadCfgFromTask(""));
        Assert.False(PackForceResComplete.GenerateForceDownloadCfgFromTask("Nobody"));
        Assert.False(PackForceResComplete.GenerateForceDownloadCfgFromTask("Empty"));
        Assert.Equal("old|1|" + Md5A + "\n", File.ReadAllText(UpdateFolderList));

        Assert.True(PackForceResComplete.GenerateForceDownloadCfgFromTask("Main"));
        Assert.Equal("base/Windows/ui/a.bundle|7|" + Md5A + "\n|9|" + Md5B + "\n", File.ReadAllText(UpdateFolderList));
        // No temporary file may remain beside the list after a successful write.
        Assert.Empty(Directory.GetFiles(_world.UpdateRoot, "*.tmp*"));
    }
}
