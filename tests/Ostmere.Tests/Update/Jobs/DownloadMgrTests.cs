/*
 * Exercises the download manager with a hand-made controller in place of the real downloader, so a
 * job ends exactly when the test says so. Recorder keeps the callback handed to DownloadList and
 * reports Success through it, either inside that call or from a chosen Update tick. The tests then
 * read the manager's loaders list, the tick counts and the reported results. The last two tests
 * need no manager: they pin the starting values of a job record and the value equality of update
 * items.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Update.Jobs;

public sealed class DownloadMgrTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    private sealed class Recorder : IPackDownload
    {
        private readonly DownloadMgr _mgr;
        private readonly bool _endsAtOnce;
        /// <summary>
        /// Null until DownloadList has run, so a tick before the start reports nothing.
        /// </summary>
        private Action<PackEventEnum>? _callback;

        public Recorder(DownloadMgr mgr, bool endsAtOnce = true)
        {
            _mgr = mgr;
            _endsAtOnce = endsAtOnce;
        }

        /// <summary>Ends the job at this tick (counting from 1); 0 never.</summary>
        public int EndAtTick { get; set; }

        public float Progress => 0;
        public long DownedSize => 0;
        public long TotalSize => 1;
        public int Ticks { get; private set; }
        public bool ListedWhenStarted { get; private set; }
        public Action<PackEventEnum, Action?, Action?, object?>? WWWCheck { get; set; }

        public void Update(float deltaTime)
        {
            // The count is raised before it is compared, so with EndAtTick = 2 the second call
            // reports, from inside the manager's walk over its loaders.
            if (++Ticks == EndAtTick) _callback?.Invoke(PackEventEnum.Success);
        }

        public void DownloadList(IPackDownloadList list, Action<IPackDownload>? onDowning, Action<PackEventEnum>? callback)
        {
            // Read before the callback can run, so it shows whether the manager had listed the
            // controller by the time it started it.
            ListedWhenStarted = _mgr.loaders.Contains(this);
            _callback = callback;
            // Reports the end while the manager is still inside Download, the case in which a
            // finished controller could be listed afterwards and stay there.
            if (_endsAtOnce) callback?.Invoke(PackEventEnum.Success);
        }
    }

    [Fact]
    public void AGivenControllerIsStartedThenListedAndNoOtherIsMade()
    {
        var mgr = new DownloadMgr();
        var given = new Recorder(mgr);
        PackEventEnum? result = null;

        IPackDownload returned = mgr.Download(new PackDownloadList(), null, r => result = r, given);

        Assert.Same(given, returned);
        Assert.False(given.ListedWhenStarted);
        Assert.Empty(mgr.loaders); // its job ended as it started
        Assert.Equal(PackEventEnum.Success, result);
        var running = new Recorder(mgr, endsAtOnce: false);
        // This job stays open, which shows that a started controller does get listed; the empty
        // list above could otherwise mean that none is.
        mgr.Download(new PackDownloadList(), null, null, running);
        Assert.Equal([running], mgr.loaders);
    }

    [Fact]
    public void AControllerLeavesWhenItsJobEndsAndTheOthersAreStillTickedOnceAFrame()
    {
        var mgr = new DownloadMgr();
        var first = new Recorder(mgr, endsAtOnce: false) { EndAtTick = 2 };
        var second = new Recorder(mgr, endsAtOnce: false);
        var third = new Recorder(mgr, endsAtOnce: false);
        var ended = new List<PackEventEnum>();
        mgr.Download(new PackDownloadList(), null, ended.Add, first);
        mgr.Download(new PackDownloadList(), null, null, second);
        mgr.Download(new PackDownloadList(), null, null, third);

        // Four frames: the first controller is ticked in frames 1 and 2 and then leaves. Were its
        // removal to shift the list under the walk, the second would miss frame 2 and end with 3
        // ticks instead of 4.
        for (int i = 0; i < 4; i++) mgr.Update(0.016f);

        // The first ended during the walk of the second frame: the walk went on with the second, neither skipped nor repeated.
        Assert.Equal((2, 4, 4), (first.Ticks, second.Ticks, third.Ticks));
        Assert.Equal([second, third], mgr.loaders);
        Assert.Equal([PackEventEnum.Success], ended);
    }

    [Fact]
    public void ThePackManagerTicksItsDownloadManager()
    {
        var pack = new PackMgr();
        var ctrl = new Recorder(pack.downloadMgr, endsAtOnce: false);
        pack.downloadMgr.Download(new PackDownloadList(), null, null, ctrl);

        // The download manager is not updated directly here, so both ticks have to come through
        // DoUpdate.
        pack.DoUpdate(0.016f);
        pack.DoUpdate(0.016f);

        Assert.Equal(2, ctrl.Ticks);
    }

    [Fact]
    public void ANewJobRecordHasNothingSetAndOneDownloader()
    {
        var job = new PackDownloadList { diffPatcher = true, savePath = "/x" };

        Assert.Null(job.items);
        Assert.Null(job.serverUri);
        Assert.Equal(1, job.downloaderCount);
        Assert.False(new PackDownloadList().diffPatcher);
    }

    [Fact]
    public void ItemsAreEqualExactlyWhenAllSevenFieldsAre()
    {
        var a = new PackUpdateItem { fileName = "a", savePath = "a", uriName = "u", size = 1, md5 = "m", trueMd5 = "t", trueSize = 2 };
        var list = new List<IPackUpdateItem> { a };

        // An empty "with" makes a second object with the same values, so Contains can find it by
        // value equality only, not by reference.
        Assert.Contains(a with { }, list);
        Assert.DoesNotContain(a with { trueSize = 3 }, list);
        Assert.DoesNotContain(a with { uriName = "v" }, list);
    }

    public void Dispose() => _world.Dispose();
}
