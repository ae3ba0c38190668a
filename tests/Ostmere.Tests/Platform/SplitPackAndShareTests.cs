/*
 * Tests the split-package helper, then the chat and share bridges, on the Platform world. The
 * split-package tests use either the back end that is there by default or a ScriptedProgress put
 * into the static SplitPackUtilApi.Api, and read results from return codes, callbacks and the
 * System log lines. A file lookup answers 0 for not found, 1 for the update folder and 2 for the
 * SDK cache. The bridge tests compare the Java journal and the engine log with the exact calls
 * made.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Platform;

/// <summary>The split-package bridge's rules with its silent back end, and the chat and share bridges.</summary>
public sealed class SplitPackAndShareTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Platform);

    /// <summary>
    /// A back end whose download progress and cache path the test decides; the other members give
    /// fixed answers that keep the helper on the split-package path with the download unfinished.
    /// </summary>
    private sealed class ScriptedProgress : ISplitPackUtilApi
    {
        /// <summary>
        /// Each poll takes one value, so a test must queue at least as many as it polls: Dequeue
        /// throws on an empty queue.
        /// </summary>
        public readonly Queue<int> Progress = new();
        public string CachePath = "";

        public void downloadFullResource() { }
        public bool isSplitPackage() => true;
        public bool isDownloadFinished() => false;
        public void openDownload() { }
        public void closeDownload() { }
        public int singleFileDownload(string platformFilePath) => 0;
        public void setGameUpdatePath(string path) { }
        public int getDownloadProgress() => Progress.Dequeue();
        public void twiceLoad() { }
        public void setResExtracting() { }
        public long getTotalSize() => 0;
        public long getCurrentDlSize() => 0;
        public string getResCachePath() => CachePath;
        public bool isFileInResCache(string path) => false;
    }

    [Fact]
    public void ProgressPolledWithTenTenFortyAndAHundredStartsUpdatesOnceAndFinishes()
    {
        var api = new ScriptedProgress();
        foreach (int p in new[] { 10, 10, 40, 100 }) api.Progress.Enqueue(p);
        SplitPackUtilApi.Api = api;
        var events = new List<string>();
        SplitPackUtil split = SplitPackUtil.getInstance();
        split.setDownloadCallback(() => events.Add("start"), () => events.Add("finish"), p => events.Add("update " + p));

        // The first 10 raises start, the repeated 10 raises nothing, 40 raises update 40, and 100
        // raises finish without an update of its own.
        for (int i = 0; i < 4; i++) split.updateDownloadProgress();

        Assert.Equal(["start", "update 40", "finish"], events);
        Assert.Equal(100, split.lastDownloadProgress);
    }

    [Fact]
    public void TheSilentBackEndFindsOnlyFilesInTheUpdateFolder()
    {
        SplitPackUtil split = SplitPackUtil.getInstance();
        split.setPlatformFileDir("assets/");
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "ui", "a.bundle"), "x");
        // A file where the empty cache folder would put it, relative to the working folder, is not found.
        Assert.False(split.IsEnable());

        // The lookup is given the path relative to the update root, without the assets/ prefix,
        // and finds the file written above; b.bundle was never written, so it gives 0. Only the
        // hit is logged, which is why one line is expected below.
        Assert.Equal(1, split.isFileInResCacheOrUpdatePath("ui/a.bundle", false));
        Assert.Equal(0, split.isFileInResCacheOrUpdatePath("ui/b.bundle", false));
        Assert.Equal(100, split.singleFileDownload("anything", true));
        Assert.Equal([">>>>>> FileInUpdatePath " + UpdateDownloader.CachedFilePath("ui/a.bundle")], _world.Platform.SystemLines(LogLevel.Info));
    }

    [Fact]
    public void AFileInTheSdkCacheIsFoundUnderItsPlatformPath()
    {
        // Forward slashes are needed because the expected log line is the cache path, the prefix
        // and the file name joined with them.
        string cache = Path.Combine(_world.Root, "sdkcache").Replace('\\', '/');
        SplitPackUtilApi.Api = new ScriptedProgress { CachePath = cache };
        SplitPackUtil split = SplitPackUtil.getInstance();
        split.setPlatformNativeFileDir("native/");
        FrameworkWorld.WriteFile(cache + "/native/lib.so", "x");

        // The flag picks the prefix: true looks for native/lib.so under the cache and finds it,
        // while false uses the other prefix, which leads to no file.
        Assert.Equal(2, split.isFileInResCacheOrUpdatePath("lib.so", true));
        Assert.Equal(0, split.isFileInResCacheOrUpdatePath("lib.so", false));
        Assert.Equal([">>>>>> FileInSplitPackResCachePath " + cache + "/native/lib.so"], _world.Platform.SystemLines(LogLevel.Info));
    }

    /// <summary>
    /// Either prefix may match: assets/a/b loses the 7 characters of assets/, and native/lib.so
    /// loses its own 7. The path "as" is shorter than the prefix and must give empty text instead
    /// of an out-of-range error.
    /// </summary>
    [Theory]
    [InlineData(null, null, "a/b", "a/b")]
    [InlineData("assets/", "native/", "assets/a/b", "a/b")]
    [InlineData("assets/", "native/", "native/lib.so", "lib.so")]
    [InlineData("assets/", "native/", "as", "")]
    // An unset native prefix is the empty text, which every path starts with: nothing is dropped.
    [InlineData("assets/", null, "x/y", "x/y")]
    public void CutoffPlatformPrefixDropsTheMatchingPrefixsLength(string? files, string? natives, string path, string expected)
    {
        // Both prefixes are set for each row, null included, so a row depends only on its own
        // values.
        SplitPackUtil split = SplitPackUtil.getInstance();
        split.setPlatformFileDir(files);
        split.setPlatformNativeFileDir(natives);

        Assert.Equal(expected, split.cutoffPlatformPrefix(path));
    }

    [Fact]
    public void SetGameUpdatePathLogsTheUpdateFolder()
    {
        SplitPackUtil.getInstance().checkGameUpdatePath();

        Assert.Equal([">>>>>> setGameUpdatePath：" + UpdateDownloader.CachedFileFolder], _world.Platform.SystemLines(LogLevel.Info));
    }

    [Fact]
    public void TheChatAndShareBridgesCallJavaAndLogTheirTags()
    {
        ServiceChatUtil chat = ServiceChatUtil.getInstance();

        chat.addUnreadCountChangeListener(false);
        chat.addUnreadCountChangeListener(true);
        bool opened = chat.open("uid", "title", "data", "source");
        int unread = chat.getUnreadCount();
        ShareBridge.callShare("{\"kind\":\"link\"}");

        Assert.True(opened);
        Assert.Equal(0, unread);
        // Five bridge calls leave two log lines: the listener tag appears once for its two calls,
        // and open and getUnreadCount log nothing.
        Assert.Equal(["ServiceChatLog###addUnreadCountChangeListener()", "ShareBridge###shareInfoStr：{\"kind\":\"link\"}"],
            _world.Platform.EngineLines.Select(l => l.Message));
        // The journal keeps call order and prints text arguments in quotes without escaping inner
        // ones, hence the bare quotes inside the share argument.
        Assert.Equal(
            [
                "com.zo.util.ServiceChatUtil.addUnreadCountChangeListener(false)",
                "com.zo.util.ServiceChatUtil.addUnreadCountChangeListener(true)",
                "com.zo.util.ServiceChatUtil.open(\"uid\", \"title\", \"data\", \"source\")",
                "com.zo.util.ServiceChatUtil.getUnreadCount()",
                "com.zo.util.ShareUtil.callShare(\"{\"kind\":\"link\"}\")",
            ], PlatformHelpers.Calls());
    }

    [Fact]
    public void AChatCallToAMissingJavaClassReachesTheCaller()
    {
        // With the class gone from the fake layer the call cannot be resolved, and the bridge must
        // let that exception out and not answer 0.
        _world.Platform.Layer.Remove(ServiceChatUtilApiAndroid.JavaClass);

        Assert.Throws<JavaUnavailableException>(() => ServiceChatUtil.getInstance().getUnreadCount());
    }

    public void Dispose() => _world.Dispose();
}
