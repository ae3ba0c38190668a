/*
 * Drives the download speed limit by hand, with loaders that are not started, so the counters move
 * only through the calls made here. One test feeds reads to a job until the loader's shared byte
 * count reaches the cap; the other moves the start of the window back instead of waiting for real
 * seconds.
 */
using HttpDownload;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Download;

/// <summary>The per-second byte cap shared by the workers, and its window.</summary>
public sealed class CapTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Downloader);

    [Fact]
    public void TheReadThatReachesTheSharedCapSleepsOutTheRestOfItsSecond()
    {
        HttpDownloader loader = _world.Downloader.NewLoader(start: false);
        loader.bSpeedLimit = true;
        loader.SpeedLimit = 524288;
        var job = new DownloadFileAction(new DownloadUnitInfo("a"), loader) { lastPreSecondCheck = DownloadFileAction.GetTimeStamp() };
        // 31 reads make 507904 bytes, one read short of the cap, so no sleep is due yet.
        for (int i = 0; i < 31; i++) job.SpeedLimit(16384);
        Assert.Equal(0, job.sleepTime);
        Assert.Equal(31L * 16384, loader.curSecondValidBandWidth);

        job.SpeedLimit(16384); // the total is now 524288

        Assert.InRange(job.sleepTime, 1, 1000);
        Assert.Equal(job.sleepTime, job.maxSingleSleepTime);
        var exempt = new DownloadFileAction(new DownloadUnitInfo("b") { bSpeedLimit = false }, loader) { lastPreSecondCheck = DownloadFileAction.GetTimeStamp() };
        exempt.SpeedLimit(16384);
        Assert.Equal(0, exempt.sleepTime);
        // The exempt job's bytes are not added either, so the shared count stays at 32 reads.
        Assert.Equal(32L * 16384, loader.curSecondValidBandWidth);
    }

    [Fact]
    public void ANewWindowCountsWhatTheLastOneReadBeyondTheCap()
    {
        HttpDownloader loader = _world.Downloader.NewLoader(start: false);
        loader.SpeedLimit = 100_000;
        loader.UpdateSpeedCtrl(); // the first call only begins the window
        loader.curSecondValidBandWidth = 130_000;
        loader.UpdateSpeedCtrl();
        Assert.Equal(130_000, loader.curSecondValidBandWidth); // less than a second has passed

        loader.lastSpeedCheckTime -= 1000;
        // The excess is carried over: 130000 - 100000 leaves 30000, and the next window takes that
        // to 0, not below it.
        loader.UpdateSpeedCtrl();
        Assert.Equal(30_000, loader.curSecondValidBandWidth);
        loader.lastSpeedCheckTime -= 1000;
        loader.UpdateSpeedCtrl();
        Assert.Equal(0, loader.curSecondValidBandWidth);
    }

    public void Dispose() => _world.Dispose();
}
