/*
 * Runs the rc console commands over a small set of lists and files: showing and changing task
 * stages, hashing files through a cache, and steering the running completion. WriteLists lays out
 * the inputs in the package and update folders and must run before a command or manager reads
 * them. Run returns the first OUTPUT message that a line adds. State carries over from one command
 * to the next within a test, so the order of the lines matters.
 */
using System.Security.Cryptography;
using System.Text;
using Ostmere.Tests.World;
using ResComplete;
using TestSupport;

namespace Ostmere.Tests.DevTools;

public sealed class ResCompleteCommandsTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    public ResCompleteCommandsTests() => ResCompleteCommands.Register();

    private static string Run(string line)
    {
        int before = ScreenConsole.Messages().Count;
        ScreenConsole.EvalInputString(line);
        // First, not Single: later OUTPUT messages from the same line are ignored, and a line that
        // prints none makes this throw.
        return ScreenConsole.Messages().Skip(before).First(m => m.type == LogMessage.MessageType.OUTPUT).text;
    }

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    // Three listed files, two of them in the update folder; a task configuration and an inner list in the package.
    private void WriteLists()
    {
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkg.flag"), "");
        // Each record is name, size and MD5. The fourth, ../bad, points out of the folder and
        // isn't counted, which is why the replies speak of 3 files.
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "ResCompleteFullList.txt"),
            $"ui/a.bundle|1|{Md5("a")}\nui/b.bundle|2|{Md5("bb")}\nc.bundle|3|{Md5("ccc")}\n../bad|1|{Md5("a")}\n");
        // The right-hand side names the tasks a file belongs to: a is in 0, b in 0 and 1, c in 1.
        // Force (0) and Main (1) thus have 2 files each, with b shared.
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "ResCompleteTask.txt"), "[Task]\nForce=0\nMain=1\n[Content]\nui/a.bundle=0\nui/b.bundle=0|1\nc.bundle=1\n");
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkglist.txt"), $"c.bundle|{Md5("ccc")}\n");
        // Two of the three listed files are present, with contents that match their listed size
        // and MD5; c.bundle stays absent.
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "ui/a.bundle"), "a");
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "ui/b.bundle"), "bb");
    }

    [Fact]
    public void FilesShowsTheListsAndTheFlagFileAndStageRewritesIt()
    {
        WriteLists();
        Assert.Equal("rc: sub-package yes; full list 3 files, task configuration 2 tasks, inner list 1 files\nrc: no ResCompleteFlag.txt\n"
            + "rc: task Force #0: stage None (0), size 0, active False, modal False, files 2\n"
            + "rc: task Main #1: stage None (0), size 0, active False, modal False, files 2", Run("rc files"));

        string flagPath = ResCompleteFile.ResCompleteFlagFile;
        // Moving to stage 2 also turns Modal on for Main, while Force keeps its values. The reply
        // includes the flag file's new text.
        Assert.Equal("Task Main StageChange None > WaitMergeMove\n" + flagPath + ":\n"
            + "[Force]\nActive=False\nModal=False\nStage=0\nSumSize=0\n[Main]\nActive=False\nModal=True\nStage=2\nSumSize=0", Run("rc stage Main 2"));
        // Asking for the stage the task already has reports that and leaves the flag file's
        // contents unchanged.
        Assert.Equal("rc: task Main is already WaitMergeMove\n" + flagPath + ":\n"
            + "[Force]\nActive=False\nModal=False\nStage=0\nSumSize=0\n[Main]\nActive=False\nModal=True\nStage=2\nSumSize=0", Run("rc stage Main 2"));
        Assert.EndsWith("rc: task Main #1: stage WaitMergeMove (2), size 0, active False, modal True, files 2", Run("rc files"));
        // 4 isn't accepted as a stage, so the usage text comes back instead of a change.
        Assert.StartsWith("usage: rc | rc speed normal|full|unlimited", Run("rc stage Main 4"));
    }

    [Fact]
    public void HashDigestsOnlyWhatTheCacheCannotVouchFor()
    {
        WriteLists();
        // No cache exists yet, so both files present are hashed. c.bundle is listed but absent and
        // counts as neither hashed nor trusted.
        Assert.Equal("rc: hashed 2, trusted 0 of 3 listed files (2 in the update folder)", Run("rc hash"));
        Assert.True(File.Exists(Path.Combine(_world.DataRoot, "ResCompleteTemp", FileStateCache.DefaultName)));
        // The first run saved its results, so the same two files are now trusted without being
        // read for a digest.
        Assert.Equal("rc: hashed 0, trusted 2 of 3 listed files (2 in the update folder)", Run("rc hash"));

        string changed = Path.Combine(_world.UpdateRoot, "ui/b.bundle");
        File.WriteAllText(changed, "bbb");
        // The write time is moved a minute ahead so that it surely differs from the recorded one,
        // even if the file system keeps coarse times. One file is then hashed again and the
        // untouched one stays trusted.
        File.SetLastWriteTimeUtc(changed, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal("rc: hashed 1, trusted 1 of 3 listed files (2 in the update folder)", Run("rc hash"));
        // The new digest was stored as well, so the changed file is trusted again on the next run.
        Assert.Equal("rc: hashed 0, trusted 2 of 3 listed files (2 in the update folder)", Run("rc hash"));
    }

    [Fact]
    public void TheRunningCompletionIsDumpedPausedResumedAndItsSpeedSwitched()
    {
        WriteLists();
        var mgr = new Engine.Objects.SceneObject("ResCompleteMgr").AddComponent<ResCompleteMgr>();
        // Before Init there is no downloader to adjust; the command still accepts the mode, and
        // the resume further down depends on it.
        Assert.StartsWith("rc: speed full; no completion downloader", Run("rc speed full"));
        Assert.True(mgr.Init());

        string dump = Run("rc");
        Assert.StartsWith("---- ResCompleteMgr Dump Start----\nisEnable: True, isInit True\n-----AllTask:\nForce > stage:None|index:0|fileCount:2", dump);
        Assert.EndsWith("---- ResCompleteMgr Dump End----", dump);
        // Unlimited raises the running downloader to 5 threads, and stopping keeps that number
        // until the resume.
        Assert.Equal("rc: speed unlimited; downloader working, 5 threads, cap off", Run("rc speed unlimited"));
        Assert.Equal("rc: stopped; downloader stopped, 5 threads, cap off", Run("rc stop"));
        // Resuming applies the full mode chosen before the manager existed: the mode outlives the downloader.
        Assert.Equal("rc: resumed; downloader working, 2 threads, cap off", Run("rc resume"));
        Assert.Equal("rc: speed normal; downloader working, 2 threads, cap off", Run("rc speed normal"));
        Assert.StartsWith("usage: ", Run("rc speed fast"));
        Assert.Equal("rc: no asset module is running", Run("rc load ui/a.bundle sync"));
    }

    public void Dispose() => _world.Dispose();
}
