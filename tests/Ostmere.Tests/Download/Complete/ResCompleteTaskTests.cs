/*
 * Drives ResCompleteTask through a real ResCompleteMgr and the HttpDownloader that
 * ResCompleteDownloadCtrl keeps in a static field, and checks what each step leaves in the flag
 * file, the callbacks and the download batch. The constructor installs the log callbacks, makes
 * the manager and initialises the control; a test then makes its task with GenerateTask, or with
 * SuspendedTask where a batch matters. A task and its batch share one index number. Tests write
 * the stage field directly to arrange a state, and use DownloadStage or the task's methods to see
 * the effects.
 */
using Engine;
using HttpDownload;
using Ostmere.Tests.World;
using ResComplete;
using Xunit;

namespace Ostmere.Tests.Download.Complete;

public sealed class ResCompleteTaskTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private readonly List<string> _infos = [];
    private readonly List<string> _errors = [];
    private readonly List<string> _heard = [];
    private readonly ResCompleteMgr _mgr;
    private readonly HttpDownloader _loader;

    public ResCompleteTaskTests()
    {
        ResCompleteCallback.SetLogCallback(_infos.Add);
        ResCompleteCallback.SetLogErrorCallback(_errors.Add);
        _mgr = new SceneObject("ResCompleteMgr").AddComponent<ResCompleteMgr>();
        // The control's own downloader, made on no roots; the manager has no task yet, so nothing is pushed.
        ResCompleteDownloadCtrl.Get().Init(null);
        _loader = ResCompleteDownloadCtrl.loader!;
    }

    /// <summary>
    /// Reads the disk anew at each use, so a listener can see what is saved at that very moment; it
    /// throws while no flag file exists.
    /// </summary>
    private string FlagText => File.ReadAllText(Path.Combine(_world.DataRoot, "ResCompleteTemp", "ResCompleteFlag.txt"));

    private ResCompleteTask SuspendedTask(int index)
    {
        ResCompleteTask task = _mgr.GenerateTask("Main", index);
        // GenerateTask alone leaves the downloader without a batch for the index. This entry
        // brings one into being, so that StopBatch has something to suspend and GetBatch later
        // returns it.
        _loader.AddDownloadedFileToStatistics(index, 0, 0);
        _loader.StopBatch(index);
        return task;
    }

    public static TheoryData<ResCompleteTask.Stage, ResCompleteTask.Stage, bool, bool, bool> StageCases()
    {
        var data = new TheoryData<ResCompleteTask.Stage, ResCompleteTask.Stage, bool, bool, bool>();
        // from, to, notice raised, batch started, modal after
        foreach (ResCompleteTask.Stage from in Enum.GetValues<ResCompleteTask.Stage>())
        {
            foreach (ResCompleteTask.Stage to in Enum.GetValues<ResCompleteTask.Stage>())
            {
                // Pairs with equal stages stay in the table to show that setting the same stage
                // does nothing: Download to Download gives three falses, None to Download gives
                // true, true, false.
                bool changes = from != to;
                data.Add(from, to, changes, changes && to == ResCompleteTask.Stage.Download, changes && to == ResCompleteTask.Stage.WaitMergeMove);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(StageCases))]
    public void StageSetterPersistsThenNotifiesThenActs(ResCompleteTask.Stage from, ResCompleteTask.Stage to, bool notice, bool started, bool modal)
    {
        ResCompleteTask task = SuspendedTask(3);
        // Writing the field skips the setter's side effects, which is why the unchanged case can
        // expect no flag file at all.
        task.stage = from;
        // The last piece of the entry is True only if the file already holds the new stage when
        // the listener runs, which proves that saving comes before notifying.
        ResCompleteCallback.SetTaskStageChangeListen((o, n, t) => _heard.Add(o + ">" + n + ":" + t.name + ":" + FlagText.Contains("Stage=" + (int)n)));

        task.DownloadStage = to;

        Assert.Equal(to, task.stage);
        Assert.Equal(notice ? [from + ">" + to + ":Main:True"] : [], _heard);
        Assert.Equal(!started, _loader.GetBatch(3)!.bSuspend);
        Assert.Equal(modal, task.bModal);
        if (notice)
        {
            Assert.Contains($"Task Main StageChange {from} > {to}", _infos);
            Assert.Equal($"[Main]\nActive=False\nModal={(modal ? "True" : "False")}\nStage={(int)to}\nSumSize=0\n", FlagText);
        }
        else
        {
            Assert.False(File.Exists(Path.Combine(_world.DataRoot, "ResCompleteTemp", "ResCompleteFlag.txt")));
        }
    }

    [Fact]
    public void ARaisingListenerLeavesAConsistentFlagFileAndAStartedBatch()
    {
        ResCompleteTask task = SuspendedTask(2);
        ResCompleteCallback.SetTaskStageChangeListen((_, _, _) => throw new InvalidOperationException("listener broke"));

        task.StartDownload();

        // StartDownload returned normally although the listener threw: the exception became an
        // error line naming the callback, and the batch was still started.
        Assert.True(task.IsActive);
        Assert.Equal(ResCompleteTask.Stage.Download, task.stage);
        Assert.False(_loader.GetBatch(2)!.bSuspend);
        Assert.Contains("Stage=1\n", FlagText);
        Assert.Contains(_errors, e => e.Contains("_taskStageChangeCallback", StringComparison.Ordinal) && e.Contains("listener broke", StringComparison.Ordinal));

        task.OnAllFileDownloaded();
        Assert.Equal("[Main]\nActive=True\nModal=True\nStage=2\nSumSize=0\n", FlagText);
        Assert.True(task.bModal);
    }

    /// <summary>
    /// The batch is suspended at the start of all four rows, so the last argument shows whether
    /// StartDownload released it: None and Download do, WaitMergeMove and Over do not.
    /// </summary>
    [Theory]
    [InlineData(ResCompleteTask.Stage.None, ResCompleteTask.Stage.Download, false)]
    [InlineData(ResCompleteTask.Stage.Download, ResCompleteTask.Stage.Download, false)]
    [InlineData(ResCompleteTask.Stage.WaitMergeMove, ResCompleteTask.Stage.WaitMergeMove, true)]
    [InlineData(ResCompleteTask.Stage.Over, ResCompleteTask.Stage.Over, true)]
    public void StartDownloadStartsANewTaskResumesARunningOneAndOnlyMarksAFinishedOne(ResCompleteTask.Stage from, ResCompleteTask.Stage after, bool staysSuspended)
    {
        ResCompleteTask task = SuspendedTask(1);
        task.stage = from;
        task.StartDownload();
        Assert.True(task.IsActive);
        Assert.Equal(after, task.stage);
        Assert.Equal(staysSuspended, task.IsTaskSuspend());

        // Stopping suspends the batch but keeps the stage, so a later StartDownload can still
        // recognise a running task and resume it.
        task.StopDownload();
        Assert.True(task.IsTaskSuspend());
        Assert.Equal(after, task.stage);
    }

    [Fact]
    public void FirstDownloadListOrdersListedUnitsByLineThenTheUnlisted()
    {
        string platform = AssetBundlePath.GetPlatformName();
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "downloadFirst.txt"), $"assets/{platform}/b\r\nassets/{platform}/a\nassets/{platform}/c\nassets/{platform}/b_old");
        // Each size is a different power of two, so the sum identifies the items counted: 27 is 1
        // + 2 + 8 + 16 and lacks only the 4 of the present one.
        var items = new[]
        {
            new ResCompleteItem { name = "u1", downUrl = "", refSize = 1 },
            new ResCompleteItem { name = "a", downUrl = $"base/{platform}/a", refSize = 2, md5 = "m", savePath = "sub/a.bin" },
            new ResCompleteItem { name = "present", downUrl = $"base/{platform}/c", refSize = 4, flag = 1 },
            new ResCompleteItem { name = "b", downUrl = $"base/{platform}/b", refSize = 8 },
            new ResCompleteItem { name = "u2", downUrl = "elsewhere/x", refSize = 16, flag = 0 },
        };
        ResCompleteTask task = _mgr.GenerateTask("Main", -1);
        foreach (ResCompleteItem item in items) task.AddFile(item);
        ResCompleteCallback.SetJoinVersionFilePathProcessor(i => "v7/" + i.name);
        var skipped = new List<string>();

        List<DownloadUnitInfo> units = task.CollectDownloadUnit(i => skipped.Add(i.name));
        units.Sort(ResCompleteTask.CompareDownloadOrder);

        Assert.Equal(["present"], skipped);
        Assert.Equal(1u + 2 + 8 + 16, task.sumSize);
        Assert.Equal(["b", "a"], units.Take(2).Select(u => u.name));
        // List.Sort is not stable, so the unlisted units, which share priority -1, are put in name
        // order before comparing.
        Assert.Equal(["u1", "u2"], units.Skip(2).Select(u => u.name).Order());
        Assert.Equal([0, 1, -1, -1], units.Select(u => u.priority));
        DownloadUnitInfo a = units[1];
        Assert.Equal(("v7/a", "m", 2u, "sub/a.bin"), (a.downUrl, a.md5, a.refSize, a.filePath));
        Assert.Equal(_world.UpdateRoot.Replace('\\', '/') + "/sub/a.bin", a.savePath);

        // The list is read once per process: a changed packaged file is not seen again.
        File.Delete(Path.Combine(_world.PackageRoot, "downloadFirst.txt"));
        List<DownloadUnitInfo> again = task.CollectDownloadUnit(null);
        again.Sort(ResCompleteTask.CompareDownloadOrder);
        Assert.Equal([0, 1, -1, -1], again.Select(u => u.priority));
    }

    [Fact]
    public void AllPresentFilesGiveNoUnitsAndARefusedSavePathIsSkippedWithAnError()
    {
        ResCompleteTask task = _mgr.GenerateTask("Main", -1);
        Assert.True(task.IsTaskFileAllDone());
        task.AddFile(new ResCompleteItem { name = "a", flag = 2, refSize = 5 });
        task.AddFile(new ResCompleteItem { name = "b", flag = 1, refSize = 5 });
        // A leftover total must be replaced, not added to: with nothing to fetch the sum goes from
        // 99 to 0.
        task.sumSize = 99;
        int skipped = 0;
        Assert.Empty(task.CollectDownloadUnit(_ => skipped++));
        Assert.Equal((0u, 2), (task.sumSize, skipped));
        Assert.True(task.IsTaskFileAllDone());

        // The path climbs out of the update root, so no unit is made for it, yet the item still
        // counts as not done.
        task.AddFile(new ResCompleteItem { name = "evil", savePath = "../../outside", refSize = 5 });
        Assert.False(task.IsTaskFileAllDone());
        Assert.Empty(task.CollectDownloadUnit(null));
        Assert.Contains(_errors, e => e.Contains("evil", StringComparison.Ordinal));
    }

    [Fact]
    public void AddFileByNameTakesOnlyListedItemsAndKeepsTheFirst()
    {
        var item = new ResCompleteItem { name = "x" };
        _mgr.AddFileInfo(item);
        _mgr.AddFileInfo(new ResCompleteItem { name = "x", refSize = 9 });
        ResCompleteTask task = _mgr.GenerateTask("Main", -1);
        task.AddFile("x");
        task.AddFile("not listed");
        Assert.Same(item, Assert.Single(task.files.Values));
        // The task holds the same item object as the manager, so a flag set through the manager
        // shows in the task at once.
        _mgr.SetFileExistFlag("x", 2);
        Assert.True(task.IsTaskFileAllDone());
        Assert.True(_mgr.IsFileExist("x"));
        Assert.False(_mgr.IsFileExist("not listed"));
    }

    [Fact]
    public void TaskIndicesComeAfterTheHighestAndAnExistingTaskKeepsItsIndex()
    {
        Assert.Equal(0, _mgr.GenNewTaskIndex());
        _mgr.GenerateTask("a", 0);
        _mgr.GenerateTask("b", 4);
        // The next index is the highest plus one, not the number of tasks: indices 0 and 4 give 5.
        // The 7 passed for the existing task b is ignored, so the last call still gets 5.
        Assert.Equal(5, _mgr.GenNewTaskIndex());
        Assert.Equal(4, _mgr.GenerateTask("b", 7).index);
        Assert.Equal(5, _mgr.GenerateTask("c", -1).index);
    }

    [Fact]
    public void ProgressIsWholeWhenOverOrWithoutABatch()
    {
        ResCompleteTask task = _mgr.GenerateTask("Main", 6);
        // With no batch under index 6 the task reports full progress, zero sizes and speed, and
        // not suspended, instead of failing.
        Assert.Equal(1f, task.GetProgress());
        Assert.Equal((0u, 0u, 0f, false), (task.GetNeedDownloadSize(), task.GetCurDownloadSize(), task.GetSpeed(), task.IsTaskSuspend()));
        task.stage = ResCompleteTask.Stage.Over;
        Assert.Equal(1f, task.GetProgress());
    }

    public void Dispose() => _world.Dispose();
}
