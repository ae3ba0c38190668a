/*
 * Follows the manager from package files on disk through Init, StartAction, the frame checks and
 * Reset. SubPackage writes the marker, the full list and any optional files, NewManager adds the
 * component, and Init then builds the tasks, sets a flag on each file and pushes batches to the
 * static loader. Fixtures and hooks must therefore be in place before Init. Time-dependent
 * behaviour is driven by stepping frames through the world's host, so the tests control exactly
 * which frame a check falls in.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using HttpDownload;
using Ostmere.Tests.World;
using ResComplete;
using Xunit;

namespace Ostmere.Tests.Download.Complete;

/// <summary>The manager's initialisation and start over package fixtures, its frame checks, its dump and its draws.</summary>
public sealed class ResCompleteMgrTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private readonly List<string> _infos = [];

    /// <summary>
    /// Only the info hook is set here; the one test that needs the error hook registers its own.
    /// </summary>
    public ResCompleteMgrTests()
    {
        ResCompleteCallback.SetLogCallback(_infos.Add);
    }

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    // Three listed files "a", "b", "c" whose content is their own name repeated (sizes 1, 2, 3).
    private static readonly string[] s_names = ["a", "b", "c"];

    /// <summary>
    /// The repeat count comes from the letter's place in the alphabet: 'c' - 'a' + 1 = 3 gives
    /// "ccc". Names must therefore start with a lower-case letter.
    /// </summary>
    private static string Content(string name) => string.Concat(Enumerable.Repeat(name, name[0] - 'a' + 1));

    /// <summary>
    /// An argument left null writes no file, so Init meets a missing file and not an empty one. The
    /// flag file goes under the data root because it is saved state, while the others belong to the
    /// package.
    /// </summary>
    private void SubPackage(string? taskConfig = null, string? flagFile = null, string? innerList = null)
    {
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkg.flag"), "");
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "ResCompleteFullList.txt"),
            string.Concat(s_names.Select(n => n + "|" + Content(n).Length + "|" + Md5(Content(n)) + "\n")));
        if (taskConfig is not null) FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "ResCompleteTask.txt"), taskConfig);
        if (innerList is not null) FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkglist.txt"), innerList);
        if (flagFile is not null) FrameworkWorld.WriteFile(Path.Combine(_world.DataRoot, "ResCompleteTemp", "ResCompleteFlag.txt"), flagFile);
    }

    /// <summary>
    /// Builds one section, and sections can be joined to describe several tasks. In the fixtures
    /// stage 0 reads back as None, 1 as Download and 3 as Over.
    /// </summary>
    private static string Flag(string task, int stage, bool active = true) =>
        "[" + task + "]\nActive=" + (active ? "True" : "False") + "\nModal=False\nStage=" + stage + "\nSumSize=0\n";

    /// <summary>
    /// Init is left to the caller, who may still want to set hooks that capture the manager.
    /// </summary>
    private static ResCompleteMgr NewManager() => new SceneObject("ResCompleteMgr").AddComponent<ResCompleteMgr>();

    // What a fixture gives: Init's answer, the tasks (name#index:files:stage), the files' flags, the batches
    // handed to the downloader, then the tasks' stages after StartAction.
    private static string Summary(ResCompleteMgr mgr, bool init)
    {
        // The tasks, flags and batches are turned into text before StartAction, which changes the
        // stages.
        string tasks = string.Join(",", mgr.allTask.Values.Select(t => t.name + "#" + t.index + ":" + t.files.Count + ":" + t.stage));
        string flags = string.Join(",", mgr.allFiles.Values.Select(i => i.name + "=" + i.flag));
        // The loader is null when Init gave up early, which prints as "none" to set it apart from
        // a loader without batches.
        HttpDownloader? dl = ResCompleteDownloadCtrl.loader;
        // Batches are found by task index, so a task shows up here only if it was pushed.
        string batches = dl is null ? "none" : string.Join(",", mgr.allTask.Values.Where(t => dl.GetBatch(t.index) is not null).Select(t => t.name));
        mgr.StartAction();
        string after = string.Join(",", mgr.allTask.Values.Select(t => t.name + ":" + t.stage + (ResCompleteDownloadCtrl.Get().IsTaskSuspend(t.index) ? "/suspended" : "")));
        return "init=" + init + " tasks=[" + tasks + "] flags=[" + flags + "] pushed=[" + batches + "] started=[" + after + "]";
    }

    /// <summary>
    /// The first string picks the setup in the test's switch, the second is the whole summary and
    /// the third is the start of a line that must be logged. A file's flag is 0 when it is missing,
    /// 1 when the package has it and 2 when a good copy is in the update folder.
    /// </summary>
    public static TheoryData<string, string, string> Fixtures => new()
    {
        {
            "no subpkg.flag",
            "init=False tasks=[] flags=[] pushed=[none] started=[]",
            "No SubPkg or No Open Module：ResCompleteMgr Disable!"
        },
        {
            // An unfinished forced task: no default task, only the forced batch, only it started.
            "unfinished Force",
            "init=True tasks=[Force#0:2:Download] flags=[a=0,b=0,c=0] pushed=[Force] started=[Force:Download]",
            "Already Have ForceTask, No Need To Create DefaultTask"
        },
        {
            // The forced task over and no default task: "Main" gets every file, active, and starts.
            "Force over, no Main",
            "init=True tasks=[Force#0:2:Over,Main#1:3:None] flags=[a=0,b=0,c=0] pushed=[Force,Main] started=[Force:Over,Main:Download]",
            "GenerateAll2DefaultTask！"
        },
        {
            "Main empty",
            "init=True tasks=[Main#0:3:None] flags=[a=0,b=0,c=0] pushed=[Main] started=[Main:Download]",
            "GenerateAll2DefaultTask！"
        },
        {
            // A default task with files keeps them; an inactive one is not started.
            "Main with files",
            "init=True tasks=[Main#0:1:None,Side#1:2:None] flags=[a=0,b=0,c=0] pushed=[Main,Side] started=[Main:Download,Side:None]",
            "DefaultMask FileCount: 1"
        },
        {
            // A wrong copy in the update folder is deleted; a good one counts as downloaded.
            "wrong MD5 deleted",
            "init=True tasks=[Main#0:3:None] flags=[a=0,b=2,c=0] pushed=[Main] started=[Main:Download]",
            "File In UpdatePath MD5 Incorrect, Delete! "
        },
        {
            // The inner list's matching code makes a package copy; a differing one does not.
            "inner-list match",
            "init=True tasks=[Main#0:3:None] flags=[a=1,b=0,c=0] pushed=[Main] started=[Main:Download]",
            "ParseSubPkgInnerList Count:2"
        },
        {
            // Every task over: no initialisation, no downloader, and a second call answers the same.
            "all over",
            "init=False tasks=[Main#0:3:Over] flags=[a=0,b=0,c=0] pushed=[none] started=[Main:Over]",
            "================= ResComplete Init ==================="
        },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void InitAndStartActionFollowThePackageTheFlagFileAndTheDisk(string fixture, string expected, string logged)
    {
        switch (fixture)
        {
            case "no subpkg.flag":
                // The list is there but the marker is not, and Init stops before reading it, so
                // the summary shows no files.
                FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "ResCompleteFullList.txt"), "a|1|" + Md5("a") + "\n");
                break;
            case "unfinished Force":
                // The configuration names only the forced task, so c belongs to no task while that
                // one is unfinished.
                SubPackage("[Task]\nForce=0\n[Content]\na=0\nb=0\n", Flag("Force", 1));
                break;
            case "Force over, no Main":
                SubPackage("[Task]\nForce=0\n[Content]\na=0\nb=0\n", Flag("Force", 3));
                break;
            case "Main empty":
                // Main is declared without any content, so it is filled with all three files.
                SubPackage("[Task]\nMain=0\n");
                break;
            case "Main with files":
                // Both tasks are pushed, but Side is marked inactive in the flag file and stays at
                // None.
                SubPackage("[Task]\nMain=0\nSide=1\n[Content]\na=0\nb=1\nc=1\n", Flag("Main", 0) + Flag("Side", 0, active: false));
                break;
            case "wrong MD5 deleted":
                SubPackage();
                // "not a" does not match the listed digest, so this copy is deleted and a goes
                // back to flag 0, while b matches and gets flag 2.
                FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "a"), "not a");
                FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "b"), Content("b"));
                break;
            case "inner-list match":
                // The code for a equals the listed digest and gives flag 1; the one for b differs,
                // so b stays missing.
                SubPackage(innerList: "a|" + Md5(Content("a")) + "\nb|" + Md5("other") + "\n");
                break;
            case "all over":
                // With no configuration the task comes from the flag file alone, already over, and
                // Init answers false with the lists read but nothing pushed.
                SubPackage(flagFile: Flag("Main", 3));
                break;
        }
        ResCompleteMgr mgr = NewManager();

        bool init = mgr.Init();

        Assert.Equal(init, mgr.bInit);
        Assert.Contains(_infos, l => l.StartsWith(logged, StringComparison.Ordinal));
        if (fixture == "wrong MD5 deleted") Assert.False(File.Exists(Path.Combine(_world.UpdateRoot, "a")));
        if (fixture == "no subpkg.flag")
        {
            // A disabled manager reports its tasks as complete, so a caller that waits for
            // completion is not held up.
            Assert.True(mgr.IsAllTaskComplete());
            Assert.False(mgr.IsCanDownloadMiniMode());
        }
        // A second Init changes nothing and answers false.
        int tasks = mgr.allTask.Count;
        Assert.False(mgr.Init());
        Assert.Equal(tasks, mgr.allTask.Count);
        // The summary is taken after the second Init, so a match also shows that the repeated call
        // changed neither tasks, flags nor batches.
        Assert.Equal(expected, Summary(mgr, init));
    }

    // A sub-package whose "Main" task was pushed with every file missing.
    private ResCompleteMgr Initialised()
    {
        // With no configuration and no flag file, Init creates Main, gives it all three files and
        // pushes it.
        SubPackage();
        ResCompleteMgr mgr = NewManager();
        Assert.True(mgr.Init());
        return mgr;
    }

    [Fact]
    public void TheCheckRunsEveryTenFramesAndInFrame600TheCacheIsSavedBeforeIt()
    {
        ResCompleteMgr mgr = Initialised();
        var heard = new List<string>();
        // The save is replaced by a note of the frame number, so its order against the stage
        // changes can be read from one list.
        mgr.fileCache!.SetCustomSaveCache(_ => heard.Add("save " + Time.FrameCount));
        ResCompleteCallback.SetTaskStageChangeListen((_, stage, t) => heard.Add(t.name + " " + stage + " " + Time.FrameCount));

        // Present files alone do not finish a task that was never pushed.
        _world.Host.StepFrames(3);
        ResCompleteTask main = mgr.GetTask("Main")!;
        // Init has pushed the task, so the mark is taken back by hand to isolate this condition.
        main.IsPushFile = false;
        mgr.ForeachFiles(i => mgr.SetFileExistFlag(i, 2));
        // 3 + 10 frames reach frame 13, which passes the check of frame 10 with the files present
        // and the task unpushed.
        _world.Host.StepFrames(10);
        Assert.Equal(ResCompleteTask.Stage.None, main.stage);

        // Pushed: the check of frame 20 finishes it, not an earlier frame.
        main.IsPushFile = true;
        // 13 + 6 = 19 is the last frame before the next check.
        _world.Host.StepFrames(6);
        Assert.Equal(19, Time.FrameCount);
        Assert.Empty(heard);
        _world.Host.StepFrame();
        Assert.Equal(["Main Over 20"], heard);

        // A second task finished at frame 599 with a dirty cache: frame 600 saves first, then checks.
        mgr.AddFileInfo(new ResCompleteItem { name = "d" });
        ResCompleteTask side = mgr.GenerateTask("Side", -1);
        side.AddFile("d");
        // This task did not exist when Init pushed the others, so it is marked by hand.
        side.IsPushFile = true;
        // The step count is taken from the current frame and lands on 599. Checks run on the way,
        // but d is still missing and Main, once over, is not reported again.
        _world.Host.StepFrames(599 - Time.FrameCount);
        Assert.Equal(["Main Over 20"], heard);
        heard.Clear();
        // Set after frame 599 has run, so the check of frame 600 is the first that can see the
        // file.
        mgr.SetFileExistFlag("d", 2);
        mgr.fileCache.bDirty = true;
        _world.Host.StepFrame();
        Assert.Equal(["save 600", "Side Over 600"], heard);
        // This runs to frame 1199, and in that time neither the save nor the finished task comes
        // up again.
        _world.Host.StepFrames(599);
        Assert.Equal(["save 600", "Side Over 600"], heard);
    }

    [Fact]
    public void TheDumpStartsWithTheSubPackageAnswerAndTheInitialisedFlag()
    {
        ResCompleteMgr mgr = Initialised();
        var lines = new List<string>();

        mgr.Dump(lines.Add);

        // No speed mode has been called, so the thread section is empty and the file section
        // follows directly.
        Assert.Equal(["---- ResCompleteMgr Dump Start----", "isEnable: True, isInit True", "-----AllTask:", "Main > stage:None|index:0|fileCount:3", "-----AllThreadInfo:", "-----AllFile:"], lines.Take(6));
        Assert.Contains("b > flag:0|md5:" + Md5("bb") + "|item:2", lines);
        Assert.Equal("---- ResCompleteMgr Dump End----", lines[^1]);
    }

    [Fact]
    public void ADrawReachesEveryListedFileTheLastOneIncluded()
    {
        ResCompleteMgr mgr = NewManager();
        // An empty file table gives an empty name instead of an exception.
        Assert.Equal("", mgr.Random1File());
        mgr.AddFileInfo(new ResCompleteItem { name = "first" });
        Assert.Equal("first", mgr.Random1File());
        mgr.AddFileInfo(new ResCompleteItem { name = "last" });

        var seen = new HashSet<string>();
        // The loop ends once both names were drawn. With even draws, missing one of the two in 200
        // tries has a chance of about 2 to the power of -199.
        for (int i = 0; i < 200 && seen.Count < 2; i++) seen.Add(mgr.Random1File());

        Assert.Equal(["first", "last"], seen.Order());
    }

    [Fact]
    public void ResetDropsTheDownloaderAndAFollowingInitReadsEverythingAgain()
    {
        ResCompleteMgr mgr = Initialised();
        // The reference is kept because Reset clears the static field, and the old loader's
        // workers are checked afterwards.
        HttpDownloader first = ResCompleteDownloadCtrl.loader!;
        // This sets the loader working, so the worker count of 0 below is checked on one that had
        // been started.
        ResCompleteDownloadCtrl.Get().FullSpeedDownload();

        mgr.Reset();

        Assert.Null(ResCompleteDownloadCtrl.loader);
        Assert.Equal(0, first.LiveWorkerCount);
        Assert.Empty(mgr.allTask);
        Assert.False(mgr.bInit);
        // The speed mode and the sub-package answer stay.
        Assert.True(ResCompleteDownloadCtrl.Get().IsFullSpeedNow());
        Assert.True(mgr.Init());
        // The three files come from reading the list again, and the new loader must be a different
        // object.
        Assert.Equal(3, mgr.GetFileCount());
        Assert.NotSame(first, ResCompleteDownloadCtrl.loader);
    }

    [Fact]
    public void TheRefreshNeverReadsOrDeletesAPathThePolicyRefuses()
    {
        SubPackage();
        // A parser hook takes the list's names as they come; one of them climbs out of the update folder.
        string outside = FrameworkWorld.WriteFile(Path.Combine(_world.DataRoot, "outside"), "precious");
        var errors = new List<string>();
        ResCompleteCallback.SetLogErrorCallback(errors.Add);
        ResCompleteMgr mgr = NewManager();
        // The listed digest is that of "other", so the outside file would look like a wrong copy,
        // which the refresh deletes when the name is acceptable. The hook adds entries straight to
        // the manager and so skips the name check of the built-in parser.
        ResCompleteCallback.SetCustomParseFullList(() =>
        {
            mgr.AddFileInfo(new ResCompleteItem { name = "../outside", refSize = 1, md5 = Md5("other") });
            mgr.AddFileInfo(new ResCompleteItem { name = "a", refSize = 1, md5 = Md5("a") });
        });
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "a"), "wrong");

        Assert.True(mgr.Init());

        Assert.Equal("precious", File.ReadAllText(outside));
        // The refused entry stays listed as missing, and Init still succeeds for the rest.
        Assert.Equal(0, mgr.GetFileInfo("../outside")!.flag);
        Assert.Contains(errors, e => e.StartsWith("refused file name \"../outside\"", StringComparison.Ordinal));
        // The cache has no entry for the path, so no state was recorded for the outside file.
        Assert.DoesNotContain(mgr.fileCache!.states.Keys, k => k.EndsWith("/outside", StringComparison.Ordinal));
        // The safe name's wrong copy is still deleted.
        Assert.False(File.Exists(Path.Combine(_world.UpdateRoot, "a")));
    }

    /// <summary>
    /// Comments and a trailing comma are accepted in the record, and values it leaves out keep
    /// their defaults. Text that is no JSON gives the same settings as no file at all.
    /// </summary>
    [Theory]
    [InlineData(null, 2, 131072, "Main")]
    [InlineData("{ \"defaultMaxThreadCount\": 3, \"speedOfOneThread\": 1000, // the rest keeps its defaults\n }", 3, 1000, "Main")]
    [InlineData("{ \"defaultTaskName\": \"Rest\" }", 2, 131072, "Rest")]
    [InlineData("not json", 2, 131072, "Main")]
    public void TheSettingsComeFromThePackagedRecordOrTheDefaults(string? json, int threads, int perThread, string defaultTask)
    {
        // The record is written before the manager is created, because adding the component
        // already provides cfg.
        if (json is not null) FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "Cfg", "ResCompleteCfg.json"), json);
        SubPackage();
        ResCompleteMgr mgr = NewManager();

        Assert.True(mgr.Init());
        ResCompleteDownloadCtrl.Get().NormalSpeedDownload();

        // The cap is threads times the rate of one thread: 2 × 131072 = 262144 by default and 3 ×
        // 1000 = 3000 for the second case.
        Assert.Equal((threads, threads * perThread), (ResCompleteDownloadCtrl.loader!.curMaxThreadCount, ResCompleteDownloadCtrl.loader.SpeedLimit));
        Assert.Equal(defaultTask, Assert.Single(mgr.allTask.Keys));
        // The console error must appear for the malformed record and stay away in the other cases,
        // a missing record included.
        Assert.Equal(json == "not json", _world.ConsoleLines.Lines.Any(l => l.Level == LogLevel.Error && l.Line.Contains("Cfg/ResCompleteCfg is not valid", StringComparison.Ordinal)));
    }

    public void Dispose() => _world.Dispose();
}
