/*
 * Checks what a loader reports from the frame step, with the test itself running the frames. Pump
 * runs frames until a condition holds, PumpFor runs them for a given time, and Frame runs one.
 * Callbacks append short texts to lists, often with the frame number, so one comparison covers the
 * order, the count and the frame. The HTTP client, its error counter and the error filter are
 * static members of DownloadFileAction, so changes to them reach beyond the loader under test.
 */
using Engine;
using HttpDownload;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Download;

/// <summary>What the owner's frame step raises: order of callbacks, network changes, the client renewal.</summary>
public sealed class ReportingTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Downloader);

    [Fact]
    public void TheBatchCallbackComesBeforeTheFilesOwnCallbacksInTheSameFrame()
    {
        byte[] bytes = DownloaderHelpers.Pattern(4000);
        _world.Downloader.Server.Put("/f.bin", bytes);
        HttpDownloader loader = _world.Downloader.NewLoader();
        DownloadUnitInfo unit = _world.Downloader.Unit("f.bin", bytes);
        var order = new List<string>();
        unit.progressFun = (_, cur, all) => order.Add($"unit progress {cur}/{all}@{Time.FrameCount}");
        unit.completeFun = (_, _, _) => order.Add("unit complete@" + Time.FrameCount);
        loader.SetFileProgressCallback((_, cur, all) => order.Add($"base progress {cur}/{all}@{Time.FrameCount}"));
        // The unit's own callbacks and the loader-wide ones write to the same list, so their order
        // relative to each other is checked too.
        loader.SetFileCompleteCallback((_, _, _) => order.Add("base complete@" + Time.FrameCount));
        loader.EnqueueDownload([unit], 7);
        loader.SetBatchCompleteCallback(7, () => order.Add("batch@" + Time.FrameCount));
        var hits = new List<string>();
        HttpDownload.Logger.SetHitPointCallback((name, args) => hits.Add(name + (args is null ? "" : ":" + string.Join(",", args))));

        _world.Downloader.Pump(loader, () => order.Any(o => o.StartsWith("base complete", StringComparison.Ordinal)), "the completion");

        // Pump returns once the base completion is in the list, so the frame number has not moved
        // on and all five entries must carry it.
        string frame = "@" + Time.FrameCount;
        // Only the last five entries are compared, because frames during the transfer may already
        // have reported progress.
        Assert.Equal(["batch" + frame, "unit progress 4000/4000" + frame, "base progress 4000/4000" + frame, "unit complete" + frame, "base complete" + frame],
            order.TakeLast(5));
        Assert.Contains("Completed:1/1", hits);
        Assert.True(loader.GetBatch(7)!.bFinished);
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    [Fact]
    public void AWithdrawnUnitRaisesNoCallbackWhenItCompletesOrFails()
    {
        byte[] slow = DownloaderHelpers.Pattern(60_000);
        _world.Downloader.Server.Put("/slow.bin", FaultScript.Ok(slow) with { SlowBytes = 2000, SlowPause = TimeSpan.FromMilliseconds(10) });
        // The connection is cut after 40,000 of 60,000 bytes, so this file is sure to fail, yet
        // late enough to be withdrawn while it is still running.
        _world.Downloader.Server.Put("/bad.bin", FaultScript.Ok(slow) with { SlowBytes = 2000, SlowPause = TimeSpan.FromMilliseconds(10), CutAfter = 40_000 });
        HttpDownloader loader = _world.Downloader.NewLoader();
        // Without this filter a first failure would go unreported anyway, and an empty list would
        // prove nothing about the withdrawal.
        DownloadFileAction.isNeedErrorCallAction = _ => true; // every failure would be reported
        DownloadUnitInfo slowUnit = _world.Downloader.Unit("slow.bin", slow), bad = _world.Downloader.Unit("bad.bin", slow);
        var raised = new List<string>();
        foreach (DownloadUnitInfo unit in new[] { slowUnit, bad })
        {
            unit.completeFun = (name, _, _) => raised.Add("complete " + name);
            unit.errorFun = (u, _) => raised.Add("error " + u.name);
        }
        loader.EnqueueDownload([slowUnit, bad], 1);
        // The jobs are fetched before the withdrawal, so the test can follow their state and try
        // count after it.
        DownloadFileAction slowJob = loader.GetFileAction("slow.bin")!, badJob = loader.GetFileAction("bad.bin")!;
        _world.Downloader.Pump(loader, () => slowJob.CurSize > 0 && badJob.CurSize > 0, "both files under way");

        loader.DeleteDownload(slowUnit);
        loader.DeleteDownload(bad);
        // Withdrawing does not break off a running transfer: the slow file still reaches Done and
        // the cut one Error.
        _world.Downloader.Pump(loader, () => slowJob.State == DownloadState.Done && badJob.State == DownloadState.Error, "the end of both attempts");
        // Leaves time for a late callback or a second try to show up before the lists are checked.
        _world.Downloader.PumpFor(loader, TimeSpan.FromMilliseconds(200));

        Assert.Empty(raised);
        Assert.Equal(1, badJob._tryCount); // dropped at its next pick
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    /// <summary>
    /// Reachability is looked at only every thirtieth frame, so a change made at frame 31 is
    /// reported at frame 60. The loops stop just past a check, or on one, so that each new state is
    /// in place well before the next check.
    /// </summary>
    [Fact]
    public void NetworkChangesAreSeenOnFramesThatAreMultiplesOfThirty()
    {
        HttpDownloader loader = _world.Downloader.NewLoader(start: false);
        var net = new List<string>();
        var wifi = new List<string>();
        loader.SetNetworkChangeCallback(state => net.Add(state + "@" + Time.FrameCount));
        loader.SetWifiChangeCallback(state => wifi.Add(state + "@" + Time.FrameCount));
        Application.Reachability = Reachability.ViaLocalArea;
        while (Time.FrameCount < 31) _world.Downloader.Frame(loader);
        Application.Reachability = Reachability.NotReachable; // the first check at frame 30 only recorded the state
        while (Time.FrameCount < 90) _world.Downloader.Frame(loader);
        Application.Reachability = Reachability.ViaCarrier;
        while (Time.FrameCount < 121) _world.Downloader.Frame(loader);

        Assert.Equal(["False@60", "True@120"], net);
        // Moving from no network to the carrier at frame 120 brings the network back but not the
        // wifi, so the wifi list gets no second entry.
        Assert.Equal(["False@60"], wifi);
        // The stamp before "]: " is cut off, because this form of Contains compares whole lines.
        Assert.Contains("Network Change True > False", _world.Downloader.Trace.Lines.Select(l => l[(l.IndexOf("]: ", StringComparison.Ordinal) + 3)..]));
        Assert.Contains(_world.Downloader.Trace.Lines, l => l.EndsWith("]: Network: Wifi State Change True > False", StringComparison.Ordinal));
    }

    [Fact]
    public void TenNetworkErrorsRenewTheClientWhileARequestOfTheOldOneRunsToTheEnd()
    {
        byte[] slow = DownloaderHelpers.Pattern(80_000);
        // The pauses spread the 80,000 bytes over about 20 pieces, so the request is still running
        // when the client is replaced.
        _world.Downloader.Server.Put("/slow.bin", FaultScript.Ok(slow) with { SlowBytes = 4000, SlowPause = TimeSpan.FromMilliseconds(20) });
        HttpDownloader loader = _world.Downloader.NewLoader();
        DownloadUnitInfo unit = _world.Downloader.Unit("slow.bin", slow);
        int completions = 0;
        unit.completeFun = (_, _, _) => completions++;
        loader.EnqueueDownload([unit], 1);
        DownloadFileAction job = loader.GetFileAction("slow.bin")!;
        _world.Downloader.Pump(loader, () => job.CurSize > 0, "the first bytes");
        HttpClient before = DownloadFileAction.client!;

        // Nine is the last count that keeps the client. The counter is set by hand to reach the
        // limit without real failures, and atomically because worker threads may touch it too.
        Interlocked.Exchange(ref DownloadFileAction.sNetErrorCount, 9);
        _world.Downloader.Frame(loader);
        Assert.Same(before, DownloadFileAction.client);
        Interlocked.Exchange(ref DownloadFileAction.sNetErrorCount, 10);
        _world.Downloader.Frame(loader);

        Assert.NotSame(before, DownloadFileAction.client);
        // The counter starts again from zero, so the next frame does not renew the client once
        // more.
        Assert.Equal(0, DownloadFileAction.sNetErrorCount);
        Assert.True(_world.Downloader.Trace.Has("NetErrorCount > 10, ReInit HttpClient!"));
        _world.Downloader.Pump(loader, () => completions == 1, "the download on the retired client");
        // One try means that the transfer finished on the old client and was not restarted on the
        // new one.
        Assert.Equal(1, job._tryCount);
        Assert.Equal(slow, File.ReadAllBytes(unit.savePath));
        // The old client is disposed only after its last request has ended. Disposing it at the
        // renewal would have cancelled the download above.
        Assert.Throws<ObjectDisposedException>(() => before.GetAsync(_world.Downloader.Server.Url("/slow.bin")).GetAwaiter().GetResult());
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    public void Dispose() => _world.Dispose();
}
