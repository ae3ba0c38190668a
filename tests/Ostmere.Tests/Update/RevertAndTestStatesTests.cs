/*
 * Exercises the revert of an update, the older manifest model, a file-deleting helper and the test
 * updater through real files, mounts and an nginx server. The revert tests share one path: hold a
 * pack manager in "GameFix", lay down files, set the state, step host frames until a condition
 * holds, then inspect files, log lines and dialog events. Nothing advances between frames on the
 * test's thread, so each wait has to drive the host itself. Engine log lines are gathered in a
 * list guarded by its own lock, and mounts are recorded so that Dispose can undo them before the
 * world's folders go.
 */
using ContentBuilder;
using Engine;
using Ostmere.Tests.Net.Http;
using Ostmere.Tests.World;
using ResComplete;
using TestSupport;

namespace Ostmere.Tests.Update;

/// <summary>"RevertUpdate" on a sub-package install, and the developer state "Test" with its updater against nginx.</summary>
public sealed class RevertAndTestStatesTests : IDisposable
{
    /// <summary>
    /// Given to each listed bundle whatever its content, so a copy is expected to go because its
    /// path is listed, not because its digest matches.
    /// </summary>
    private const string Md5A = "0123456789abcdef0123456789abcdef";

    private readonly FrameworkWorld _world = new(WorldKind.Pack);
    private readonly List<PackEventData> _events = new();
    /// <summary>
    /// Guarded by a lock on the list itself, because messages can be logged by threads other than
    /// the one running the test.
    /// </summary>
    private readonly List<string> _engineLines = new();
    /// <summary>
    /// Kept newest first, so that Dispose unmounts in the reverse of the order of mounting.
    /// </summary>
    private readonly List<string> _mounts = new();

    public RevertAndTestStatesTests()
    {
        // The event is static: without the removal in Dispose it would keep this instance alive
        // and feed it the lines of later tests.
        EngineLog.MessageReceived += OnEngineLine;
    }

    private void OnEngineLine(string message, string trace, LogType type)
    {
        lock (_engineLines) _engineLines.Add(message);
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnEngineLine;
        // Unmounting comes before the world is disposed, since the mounts lie inside its folders.
        // The result is ignored so that one failed umount does not keep the others from being
        // tried.
        foreach (string mount in _mounts) HttpFileTests.Run("umount", mount, out _);
        _world.Dispose();
    }

    /// <summary>
    /// Runs frames on the calling thread, about one per millisecond, until the condition holds or
    /// the wall-clock limit passes. The condition is evaluated once more for the assertion, so it
    /// must be repeatable; one that turns true during the last frame still passes.
    /// </summary>
    private void StepUntil(Func<bool> done, int seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame(0.0005f);
            Thread.Sleep(1);
        }
        Assert.True(done(), "the wait timed out; events: " + string.Join(", ", _events.Select(e => e.eventEnum + " " + e.msg)));
    }

    private string FlagFile => Path.Combine(_world.DataRoot, "ResCompleteTemp", "ResCompleteFlag.txt");

    /// <summary>
    /// Only builds a path below the update root; no file is copied or created.
    /// </summary>
    private string Copy(string name) => Path.Combine(_world.UpdateRoot, name);

    // The record the revert must delete; the restarted run may write a first launch's record of its own.
    private bool OldRecord() => File.Exists(_world.Pack.PackInfoPath) && File.ReadAllText(_world.Pack.PackInfoPath).Contains("1.0.1", StringComparison.Ordinal);

    /// <summary>A machine held in "GameFix", on a sub-package install (when told) with a completion manager whose default task is over.</summary>
    private PackMgr Start(bool manager, FaultServer hold)
    {
        _world.Pack.WriteAppInfo();
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkg.flag"), "1");
        // Lists a.bundle and b.bundle but not c.bundle. The copies written further down are of a
        // and c, so a revert should remove the first and leave the second.
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkglist.txt"),
            "assets/Windows/ui/a.bundle|" + Md5A + "\nassets/Windows/ui/b.bundle|" + Md5A + "\n");
        // All three of Active, Modal and Stage differ from what a re-armed flag holds (True,
        // False, 0), so finding those values later proves that the file was rewritten.
        FrameworkWorld.WriteFile(FlagFile, "[Main]\nActive=False\nModal=True\nStage=3\nSumSize=5\n");
        if (manager) new SceneObject("ResCompleteMgr").AddComponent<ResCompleteMgr>();
        PackMgr pack = PackHelpers.NewManager();
        App.Init();
        pack.BindDialog(_events.Add);
        pack.Run(false);
        Assert.Equal(PackStateEnum.GameFix, pack.GetState()!.stateName);
        // The server is not used here; taking it as a parameter makes the caller obtain the hold
        // before the pipeline runs.
        _ = hold;
        // Written only once the machine stands in "GameFix", so the states before it have not seen
        // these copies or the record.
        FrameworkWorld.WriteFile(Copy("Windows/ui/a.bundle"), "a copy that shadows the package's");
        FrameworkWorld.WriteFile(Copy("Windows/ui/c.bundle"), "an update of its own");
        // The version 1.0.1 is the mark by which OldRecord tells this record from one written by
        // the restarted run.
        FrameworkWorld.WriteFile(_world.Pack.PackInfoPath, "[AppInfo]\nBuildVersion = 1.0.1\n");
        return pack;
    }

    [Fact]
    public void RevertDeletesTheShadowingCopiesAndTheRecordReArmsCompletionAndRestarts()
    {
        using FaultServer hold = _world.Pack.HoldInGameFix();
        PackMgr pack = Start(manager: true, hold);
        // A do-nothing delegate that serves as an identity: the closing Assert.Same demands this
        // very instance, so a callback installed during the revert must have been replaced by the
        // earlier one.
        Action<string> before = _ => { };
        ResCompleteCallback.SetLogCallback(before);
        // Read before the state change; a restart is recognised by the count rising above this
        // value.
        int runs = pack.RunCount;

        pack.SetState(PackStateEnum.TriggerResComplete);
        StepUntil(() => pack.RunCount > runs);

        Assert.Empty(_events);
        Assert.False(File.Exists(Copy("Windows/ui/a.bundle")));
        Assert.True(File.Exists(Copy("Windows/ui/c.bundle")));
        Assert.False(OldRecord());
        Assert.Equal(PackStateEnum.GameFix, pack.GetState()!.stateName);
        Assert.Contains("[Main]\nActive=True\nModal=False\nStage=0\n", File.ReadAllText(FlagFile));
        Assert.Contains("PackTriggerResCompleteState 触发资源补全模块重新检查热更资源", _world.Pack.Lines("System", LogLevel.Info));
        string[] completion = _world.Pack.Lines("ResComplete", LogLevel.Info);
        // Separators are normalised because the logged path may mix backslashes with the forward
        // slashes of the expected one.
        Assert.Contains(Copy("Windows/ui/a.bundle"), completion.Select(l => l.Replace('\\', '/')));
        Assert.Contains("Delete PackInfo.txt", completion);
        Assert.Same(before, ResCompleteCallback.LogCallbacks.Log);
    }

    [Fact]
    public void WithoutACompletionManagerNothingIsDeletedAndThePipelineStillRestarts()
    {
        using FaultServer hold = _world.Pack.HoldInGameFix();
        PackMgr pack = Start(manager: false, hold);
        int runs = pack.RunCount;

        pack.SetState(PackStateEnum.TriggerResComplete);
        StepUntil(() => pack.RunCount > runs);

        // The listed copy stays although the run count has risen: the restart does not depend on
        // the manager, the deletion does.
        Assert.True(File.Exists(Copy("Windows/ui/a.bundle")));
        Assert.True(File.Exists(_world.Pack.PackInfoPath));
    }

    /// <summary>Mounts a small tmpfs at the folder, lets <paramref name="fill"/> write into it, and remounts it read-only.</summary>
    private void ReadOnly(string folder, Action fill)
    {
        Directory.CreateDirectory(folder);
        Assert.True(HttpFileTests.Run("mount", "-t tmpfs -o size=1m tmpfs " + folder, out string? problem), problem);
        // Recorded as soon as the mount succeeds, so Dispose still undoes it if the fill throws or
        // the remount fails.
        _mounts.Insert(0, folder);
        fill();
        // A read-only file system refuses deletion even to root, whom permission bits alone would
        // not stop.
        Assert.True(HttpFileTests.Run("mount", "-o remount,ro " + folder, out problem), problem);
    }

    [SmallDiskFact]
    public void ACopyThatCannotBeDeletedIsLoggedAndTheRestStillGo()
    {
        using FaultServer hold = _world.Pack.HoldInGameFix();
        PackMgr pack = Start(manager: true, hold);
        // Replaces the list written by Start. The undeletable b.bundle comes first, so x.bundle
        // can only disappear if the loop goes on after a failure.
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkglist.txt"),
            "assets/Windows/ui/b.bundle|" + Md5A + "\nassets/Windows/x.bundle|" + Md5A + "\n");
        File.Delete(Copy("Windows/ui/a.bundle"));
        File.Delete(Copy("Windows/ui/c.bundle"));
        // b.bundle's copy sits on a read-only file system, listed before x.bundle's.
        string stuck = Copy("Windows/ui/b.bundle");
        // The mount covers only the "ui" folder; x.bundle lies one level above it and stays
        // deletable.
        ReadOnly(Copy("Windows/ui"), () => FrameworkWorld.WriteFile(stuck, "b"));
        FrameworkWorld.WriteFile(Copy("Windows/x.bundle"), "x");
        int runs = pack.RunCount;

        pack.SetState(PackStateEnum.TriggerResComplete);
        StepUntil(() => pack.RunCount > runs);

        Assert.True(File.Exists(stuck));
        Assert.False(File.Exists(Copy("Windows/x.bundle")));
        Assert.Contains(_world.Pack.Lines("ResComplete", LogLevel.Error), l => l.StartsWith("RevertUpdate could not delete " + stuck, StringComparison.Ordinal));
        Assert.False(OldRecord());
    }

    [SmallDiskFact]
    public void ARecordThatCannotBeDeletedAsksAndDoesNotRestartUntilTheRetrySucceeds()
    {
        using FaultServer hold = _world.Pack.HoldInGameFix();
        PackMgr pack = Start(manager: true, hold);
        // Saved because the mount over the whole update root will hide the present record; the
        // same text is written again inside the mount.
        string text = File.ReadAllText(_world.Pack.PackInfoPath);
        File.Delete(_world.Pack.PackInfoPath);
        File.Delete(Copy("Windows/ui/a.bundle"));
        File.Delete(Copy("Windows/ui/c.bundle"));
        // With the bundle copies gone, the record is the one thing left here that the revert has
        // to delete and cannot.
        Directory.Delete(Copy("Windows"), recursive: true);
        ReadOnly(_world.UpdateRoot, () => FrameworkWorld.WriteFile(_world.Pack.PackInfoPath, text));
        int runs = pack.RunCount;

        pack.SetState(PackStateEnum.TriggerResComplete);
        StepUntil(() => _events.Count > 0);

        PackEventData asked = Assert.Single(_events);
        Assert.Equal((PackEventEnum.CUSTOM_INFO, (object?)PackTriggerResCompleteState.FailedMessage), (asked.eventEnum, asked.msg));
        // The cancel action is checked by method name only and not invoked, as it would exit the
        // game.
        Assert.Equal(nameof(PackMgr.ExitGame), asked.cancel!.Method.Name);
        // Twenty further frames without an answer show that the pipeline waits for the dialog
        // instead of restarting by itself.
        _world.Host.StepFrames(20, 0.01f);
        Assert.Equal(runs, pack.RunCount);
        Assert.True(File.Exists(_world.Pack.PackInfoPath));

        // The obstacle must be lifted before confirming, or the retry would meet the same failure
        // and ask again.
        Assert.True(HttpFileTests.Run("mount", "-o remount,rw " + _world.UpdateRoot, out string? problem), problem);
        asked.confirm!();
        StepUntil(() => pack.RunCount > runs);
        Assert.False(OldRecord());
    }

    // ----- the older manifest model and the test updater -----

    private static UpdateManifest Manifest(params (string Name, int Size, string Md5)[] items)
    {
        var manifest = new UpdateManifest();
        // Items keep the order given, which the tests on patch placement rely on; the version is
        // supplied only when a manifest is saved.
        manifest.UpdateData(items.Select(i => new UpdateItem(i.Name, i.Size, i.Md5)).ToList());
        return manifest;
    }

    [Fact]
    public void TheModelAttachesPatchesWhereverTheyAreListedAndDropsMalformedOnes()
    {
        // The first patch precedes its base item, so attaching cannot depend on order. The second
        // patch for a.bundle repeats the digest p1, the third names a base that is not listed, and
        // the last has no dash to split at; these three must each be reported.
        UpdateManifest manifest = Manifest(
            ("ui/a.bundle-1.0.0.1_1.0.0.2.dif", 10, "p1"),
            ("ui/a.bundle", 100, "a2"),
            ("ui/a.bundle-1.0.0.0_1.0.0.2.dif", 12, "p1"),
            ("ui/gone.bundle-1.0.0.1_1.0.0.2.dif", 11, "p2"),
            ("nodash.dif", 9, "p3"),
            ("ui/b.bundle", 200, "b2"));

        ResInfo info = ResInfo.Convert(manifest);

        Assert.Equal(["ui/a.bundle", "ui/b.bundle"], info.GetItems().Select(i => i.path));
        ResDiffItem patch = Assert.Single(info.GetItem("ui/a.bundle")!.diffItems!).Value;
        // The first argument, a2, is the digest of the base item, while p1 and 10 belong to the
        // patch itself.
        Assert.Equal(new ResDiffItem("a2", "ui/a.bundle-1.0.0.1_1.0.0.2.dif", "p1", 10), patch);
        string[] errors = _world.Pack.Lines("UpdateDownloader", LogLevel.Error);
        Assert.Contains(errors, l => l.StartsWith("尝试添加DiffItem对象但是找不到源对象:", StringComparison.Ordinal) && l.Contains("ui/gone.bundle", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("nodash.dif", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("ui/a.bundle-1.0.0.0_1.0.0.2.dif", StringComparison.Ordinal));

        // A path added twice keeps its first entry: the digest stays b2 and the second item is
        // only logged.
        info.AddResItem(new ResItem { path = "ui/b.bundle", md5 = "other" });
        Assert.Equal("b2", info.GetItem("ui/b.bundle")!.md5);
        Assert.Contains("清单重复添加item:ui/b.bundle", _world.Pack.Lines("UpdateDownloader", LogLevel.Error));
    }

    [Fact]
    public void TheUpdateListHoldsNewAndChangedItemsWithTheLocalDigest()
    {
        // Three cases in one pair: a is equal on both sides, b changes from b1 to b2, and c exists
        // only remotely.
        ResInfo local = ResInfo.Convert(Manifest(("a", 1, "a1"), ("b", 1, "b1")));
        ResInfo remote = ResInfo.Convert(Manifest(("a", 1, "a1"), ("b", 1, "b2"), ("c", 1, "c1")));

        ResInfo changed = remote.AnalysisUpdateList(local);

        Assert.Equal([("b", (string?)"b1"), ("c", null)], changed.GetItems().Select(i => (i.path, i._localMd5)));
        // The list shares its items with the remote model, so the local digest b1 is also visible
        // on the remote's own item.
        Assert.Same(remote.GetItem("b"), changed.GetItem("b"));
    }

    [Fact]
    public void HotUpdateHelperDeletesOnAWorkerWithoutWalkingThroughLinks()
    {
        string folder = Path.Combine(_world.Root, "del");
        string outside = FrameworkWorld.WriteFile(Path.Combine(_world.Root, "outside", "keep.txt"), "keep");
        FrameworkWorld.WriteFile(Path.Combine(folder, "a.txt"), "a");
        FrameworkWorld.WriteFile(Path.Combine(folder, "sub", "b.txt"), "b");
        string last = FrameworkWorld.WriteFile(Path.Combine(folder, "last.txt"), "z");
        // Deleting must remove the link itself; following it would reach keep.txt in the folder
        // outside.
        Directory.CreateSymbolicLink(Path.Combine(folder, "link"), Path.GetDirectoryName(outside)!);
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        bool finished = false;
        int finishThread = 0;

        // The per-file callback takes a lock because it runs off the main thread, whereas the
        // finishing callback is expected on the thread that steps the frames.
        HotUpdateHelper.DeleFiles(folder, last, _ => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); }, () =>
        {
            finished = true;
            finishThread = Environment.CurrentManagedThreadId;
        });
        StepUntil(() => finished);

        Assert.Empty(Directory.GetFiles(folder, "*", SearchOption.AllDirectories));
        Assert.False(Path.Exists(Path.Combine(folder, "link")));
        Assert.True(File.Exists(outside));
        // One call for each of a.txt, sub/b.txt and last.txt; the link adds none.
        Assert.Equal(3, threads.Count);
        Assert.DoesNotContain(main, threads);
        Assert.Equal(main, finishThread);
    }

    /// <summary>nginx serving a signed test manifest below its root; the local base manifest in the update folder.</summary>
    private (NginxServer Nginx, string Url) Serve(UpdateManifest remote, UpdateManifest? local)
    {
        NginxServer nginx = NginxServer.Start();
        string path = Path.Combine(nginx.Root, "test", "baseupdate.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        remote.Save(path, "1.0.0.1");
        // Signing follows saving because the signature must match the bytes served, and the name
        // signed is the path below the server's root. The key is trusted before any test fetches.
        // The caller owns the returned server and must dispose it.
        CodeSigner.SignFile(_world.Pack.SigningKey, path, "test/baseupdate.txt");
        local?.Save(Copy("baseupdate.txt"), "1.0.0.2");
        _world.Pack.TrustKey();
        PackHelpers.StartFetcher(nginx.Origin + "/").m_tryCount = 1;
        return (nginx, nginx.Url("test/baseupdate.txt"));
    }

    private string[] Listed(params string[] names)
    {
        // ToArray runs inside the lock, so the lazy query is finished before another thread can
        // add a line. Only whole lines equal to a name match.
        lock (_engineLines) return _engineLines.Where(names.Contains).ToArray();
    }

    [NeedsTool("nginx")]
    public void TheTestUpdaterListsChangedAndNewFilesInOrderAndNothingForAnIdenticalManifest()
    {
        UpdateManifest local = Manifest(("ui/a.bundle", 1, "a1"), ("ui/b.bundle", 1, "b1"));
        (NginxServer nginx, string url) = Serve(Manifest(("ui/a.bundle", 1, "a1"), ("ui/b.bundle", 1, "b2"), ("ui/new.bundle", 1, "n1")), local);
        using (nginx)
        {
            ResInfo localInfo = ResInfo.Convert(local);
            var lists = new List<ResInfo>();

            // The manifest passed as local equals the served one, so the single list handed back
            // must be empty.
            new UpdateMgr().GetUpdateResList(url, ResInfo.Convert(Manifest(("ui/a.bundle", 1, "a1"), ("ui/b.bundle", 1, "b2"), ("ui/new.bundle", 1, "n1"))), lists.Add);
            StepUntil(() => lists.Count == 1);
            // The callback throws if it is ever run, and the outcome is instead read from the
            // engine log, whose last two lines must be the changed b and then the new file.
            new UpdateMgr().DoUpdate(url, localInfo, () => throw new InvalidOperationException("the updater never calls back"));
            StepUntil(() => { lock (_engineLines) return _engineLines[^1] == "ui/new.bundle" && _engineLines[^2] == "ui/b.bundle"; });

            Assert.Empty(lists[0].GetItems());
            // The remote model logs its own paths between its markers; the changed list follows them.
            lock (_engineLines)
            {
                // Searching from the end skips the listings logged by the earlier call, leaving
                // only what follows the latest marker.
                int end = _engineLines.FindLastIndex(l => l == "远端:清单<<");
                Assert.Equal(["ui/b.bundle", "ui/new.bundle"], _engineLines.Skip(end + 1).Where(l => l.StartsWith("ui/", StringComparison.Ordinal)));
            }
            // A fresh instance reports the state, although the update was started through another
            // one.
            Assert.Equal(UpdateState.DOWNLOADING, new UpdateMgr().GetUpdateState());
        }
    }

    [NeedsTool("nginx")]
    public void AnUnfetchableTestManifestIsLoggedAndTheCallbackNeverRuns()
    {
        (NginxServer nginx, string _) = Serve(Manifest(("a", 1, "a1")), null);
        using (nginx)
        {
            bool called = false;
            new UpdateMgr().GetUpdateResList(nginx.Url("test/missing.txt"), new ResInfo(), _ => called = true);
            // The logged error marks the end of the fetch; the frames after it give a late
            // callback the chance to show itself.
            StepUntil(() => _world.Pack.Lines("UpdateDownloader", LogLevel.Error).Any(l => l.Contains("test/missing.txt", StringComparison.Ordinal)));
            _world.Host.StepFrames(20, 0.01f);
            Assert.False(called);
        }
    }

    [NeedsTool("nginx")]
    public void TheTestStateSaysWhatIsMissingAndWithBothListsTheDifferingPaths()
    {
        (NginxServer nginx, string url) = Serve(Manifest(("ui/lobby.bundle", 1, "old"), ("ui/same.bundle", 1, "s")), null);
        using (nginx)
        {
            _world.Pack.WriteAppInfo();
            PackMgr pack = PackHelpers.NewManager();
            App.Init();
            pack.Run(true);

            // First entry, with no address configured: the error must name the missing setting.
            pack.SetState(PackStateEnum.TEST);
            Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.Contains(PackTestState.TestManifestUrlSetting, StringComparison.Ordinal));

            _world.WriteContent("client.config", "[Update]\nTestManifestUrl = " + url + "\n");
            // Settings are reset after the file is written so that the new address is read on the
            // next entry.
            Vars.OnReset();
            // Moving to another state first makes the following change a new entry into TEST.
            pack.SetState(PackStateEnum.HotUpdateFinish);
            pack.SetState(PackStateEnum.TEST);
            Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.Contains("baseupdate.txt", StringComparison.Ordinal));
            Assert.Equal(PackStateEnum.TEST, pack.GetState()!.stateName);

            // Only lobby differs from the served manifest ("new" against "old"); same.bundle has
            // equal digests and must stay out of the list.
            Manifest(("ui/lobby.bundle", 1, "new"), ("ui/same.bundle", 1, "s")).Save(Copy("baseupdate.txt"), "1.0.0.2");
            pack.SetState(PackStateEnum.HotUpdateFinish);
            pack.SetState(PackStateEnum.TEST);
            // Two lines are awaited: the path appears once in the remote model's own listing and
            // again among the changed files.
            StepUntil(() => Listed("ui/lobby.bundle").Length >= 2);
            lock (_engineLines)
            {
                int end = _engineLines.FindLastIndex(l => l == "远端:清单<<");
                Assert.Equal(["ui/lobby.bundle"], _engineLines.Skip(end + 1).Where(l => l.StartsWith("ui/", StringComparison.Ordinal)));
            }
        }
    }
}
