/*
 * Kills a child process at a random moment while it saves the completion flag file and the file
 * state cache, then checks that each file is whole and still loads. The expected texts of both
 * versions are made first, in this process, and every round compares the files on disk with them.
 */
using Engine;
using Ostmere.Tests.World;
using ResComplete;
using Xunit;

namespace Ostmere.Tests.Download.Complete;

public sealed class CompletionSaveKillTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    [Theory]
    [InlineData(11)]
    [InlineData(23)]
    [InlineData(37)]
    public void AProcessKilledWhileSavingLeavesTheOldOrTheNewFilesAndBothLoad(int seed)
    {
        // The reference texts of both versions, made by this process with the same code.
        var mgr = new SceneObject("ResCompleteMgr").AddComponent<ResCompleteMgr>();
        string folder = ResCompleteFile.ResCompleteTempPath;
        var cache = new FileStateCache(FileStateCache.DefaultName, folder);
        var flags = new string[2];
        var caches = new string[2];
        for (int v = 0; v < 2; v++)
        {
            ChildProgram.FillCompletionVersion(mgr, cache, v);
            ResCompleteFile.SaveFlagTxt();
            cache.SaveCache();
            flags[v] = File.ReadAllText(ResCompleteFile.ResCompleteFlagFile);
            caches[v] = File.ReadAllText(cache.cacheFilePath);
        }
        Assert.NotEqual(flags[0], flags[1]);
        Assert.NotEqual(caches[0], caches[1]);

        // The seed repeats the same delays of 0 to 59 ms; where in a save the kill lands still
        // depends on the child's timing.
        var random = new Random(seed);
        for (int round = 0; round < 6; round++)
        {
            var child = ChildProgram.Start(ChildProgram.CompletionSaveLoop, _world.DataRoot, _world.PackageRoot);
            ChildProgram.WaitForLine(child, "saving");
            Thread.Sleep(random.Next(0, 60));
            ChildProgram.KillAndWait(child);

            // The whole text must equal one version, so a cut or mixed file fails. Each file is
            // judged alone: the two may hold different versions.
            Assert.Contains(File.ReadAllText(ResCompleteFile.ResCompleteFlagFile), flags);
            Assert.Contains(File.ReadAllText(cache.cacheFilePath), caches);

            var errors = new List<string>();
            ResCompleteCallback.SetLogErrorCallback(errors.Add);
            // Emptied first, so that the 40 tasks counted below can come only from the flag file.
            mgr.allTask.Clear();
            ResCompleteFile.ReadFlagTxt();
            Assert.Equal(40, mgr.allTask.Count);
            Assert.DoesNotContain(errors, e => e.Contains("Error", StringComparison.Ordinal));
            Assert.Equal(40, new FileStateCache(FileStateCache.DefaultName, folder).states.Count);
        }
    }

    public void Dispose() => _world.Dispose();
}
