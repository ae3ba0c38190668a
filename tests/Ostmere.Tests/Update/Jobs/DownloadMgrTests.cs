namespace Ostmere.Tests.Update.Jobs;

public sealed class DownloadMgrTests : PackTestBase
{
    private sealed class Recorder : IPackDownload
    {
        private readonly DownloadMgr _mgr;

        public Recorder(DownloadMgr mgr) => _mgr = mgr;

        public float Progress => 0;
        public long DownedSize => 0;
        public long TotalSize => 1;
        public int Ticks { get; private set; }
        public bool ListedWhenStarted { get; private set; }
        public Action<PackEventEnum, Action?, Action?, object?>? WWWCheck { get; set; }

        public void Update(float deltaTime) => Ticks++;

        public void DownloadList(IPackDownloadList list, Action<IPackDownload>? onDowning, Action<PackEventEnum>? callback)
        {
            ListedWhenStarted = _mgr.loaders.Contains(this);
            callback?.Invoke(PackEventEnum.Success); // ends at once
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
        Assert.Equal([given], mgr.loaders);
        Assert.Equal(PackEventEnum.Success, result);
    }

    [Fact]
    public void AControllerWhoseJobEndedIsStillTickedEveryFrame()
    {
        var mgr = new DownloadMgr();
        var first = new Recorder(mgr);
        var second = new Recorder(mgr);
        mgr.Download(new PackDownloadList(), null, null, first);
        mgr.Download(new PackDownloadList(), null, null, second);

        for (int i = 0; i < 3; i++) mgr.Update(0.016f);

        Assert.Equal((3, 3), (first.Ticks, second.Ticks));
    }

    [Fact]
    public void ThePackManagerTicksItsDownloadManager()
    {
        var pack = new PackMgr();
        var ctrl = new Recorder(pack.downloadMgr);
        pack.downloadMgr.Download(new PackDownloadList(), null, null, ctrl);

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

        Assert.Contains(a with { }, list);
        Assert.DoesNotContain(a with { trueSize = 3 }, list);
        Assert.DoesNotContain(a with { uriName = "v" }, list);
    }
}
