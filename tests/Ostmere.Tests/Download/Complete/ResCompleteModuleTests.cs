/*
 * Drives ResCompleteModule against a scripted local web server and checks the file list it leaves
 * in ResCompleteMgr.allFiles, its retrying text download and its calls into a Lua module. Most
 * tests call StartPipeline to register the module and point the fetcher at a root, then lay out
 * manifests on disk or through Publish, or write a Lua module, and call the module directly.
 * Results are read from three shared places: the list in _rc, the request counts of _cdn and the
 * log lines kept by _world.Pack. Settings and Lua modules are written before the code that reads
 * them starts.
 */
using System.Text;
using ContentBuilder;
using Engine;
using Ostmere.Tests.Script.Host;
using Ostmere.Tests.Update;
using Ostmere.Tests.World;
using ResComplete;
using TestSupport;

namespace Ostmere.Tests.Download.Complete;

/// <summary>The completion module: its full list from local or signed network manifests, its text download and its Lua module.</summary>
public sealed class ResCompleteModuleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order ahead of the constructor body, so the world stands
    /// before the server, the module and the manager component are created.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    /// <summary>
    /// These two hashes only have to be well formed and different from each other; the test that
    /// needs a file to match its hash computes a real one.
    /// </summary>
    private const string Md5A = "0123456789abcdef0123456789abcdef";
    private const string Md5B = "fedcba9876543210fedcba9876543210";
    /// <summary>
    /// The order of the packs counts: base comes ahead of ui, so base wins a name both list. The
    /// tests publish the manifests under 1.0.2, which lies between the two versions given here.
    /// </summary>
    private const string VersionText = """{"minVersion":"1.0.0","lastVersion":"1.0.3","packs":[{"name":"base"},{"name":"ui"}]}""";

    private readonly FaultServer _cdn = new();
    private readonly ResCompleteMgr _rc;
    private readonly ResCompleteModule _module = new();
    private readonly LuaContent _lua;

    /// <summary>
    /// The signing key is trusted here, before a test runs, because the signatures made by Publish
    /// are checked when the module reads network manifests.
    /// </summary>
    public ResCompleteModuleTests()
    {
        _lua = new LuaContent(_world.PackageRoot);
        _world.Pack.WriteAppInfo();
        _world.Pack.TrustKey();
        _rc = new SceneObject("ResCompleteMgr").AddComponent<ResCompleteMgr>();
    }

    public void Dispose()
    {
        _cdn.Dispose();
        _world.Dispose();
    }

    /// <summary>A pack manager whose data is loaded (held in "GameFix") and the fetcher on the test network's root.</summary>
    private void StartPipeline(string root)
    {
        var assets = new SceneObject("Main").AddComponent<AssetSystemModule>();
        assets.setInstance(assets);
        App.RegisterModule(assets);
        App.RegisterModule(new ScriptMgr());
        PackMgr pack = PackHelpers.NewManager();
        App.RegisterModule(_module);
        App.Init();
        // The first fetcher works below /hold/, apart from the root under test, so the held
        // request is not counted by RequestsUnder("/cdn/").
        PackHelpers.StartFetcher(_cdn.Url("/hold/"));
        // The hanging answer must be in place before Run, since it is what keeps the pack manager
        // waiting in its "GameFix" step.
        _cdn.Put("/hold/gamefix/main.txt", new FaultScript { Hang = true });
        pack.Run(false);
        // Replaces the holding fetcher; from here on the module's requests go to the root the test
        // chose.
        PackHelpers.StartFetcher(root);
    }

    /// <summary>
    /// Puts a text on the server and, if asked, its signature beside it as path + ".sig". The
    /// signature covers the untouched bytes and signedName, which is the path below the channel
    /// root: "/cdn/int/version_Android.txt" is signed as "version_Android.txt". Tampering adds a
    /// newline to the served body only, so the signature no longer fits.
    /// </summary>
    private void Publish(string path, string text, string signedName, bool sign = true, bool tamper = false)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        _cdn.Put(path, tamper ? Encoding.UTF8.GetBytes(text + "\n") : bytes);
        if (sign) _cdn.Put(path + ".sig", CodeSigner.Sign(_world.Pack.SigningKey, signedName, bytes));
    }

    /// <summary>
    /// Builds a header line followed by one "path;size;md5" line per entry, each ended by a
    /// newline.
    /// </summary>
    private static string Manifest(params string[] files) => "flag;version;3\n" + string.Concat(files.Select(f => f + "\n"));

    /// <summary>
    /// Keeps the order in which the list enumerates, so comparing with this string checks the order
    /// of the items as well as their names and addresses.
    /// </summary>
    private string Names() => string.Join(",", _rc.allFiles.Values.Select(i => i.name + "@" + i.downUrl));

    [Fact]
    public void TheUpdateFoldersManifestsMakeTheListWithoutAnyRequest()
    {
        StartPipeline(_cdn.Url("/cdn/"));
        // shared.bundle stands in both manifests with different sizes and hashes, yet must end up
        // as a single key in the list.
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "baseupdate.txt"), Manifest("Windows/a.bundle;5;" + Md5A, "Windows/shared.bundle;6;" + Md5A));
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "uiupdate.txt"), Manifest("Windows/ui/b.bundle;7;" + Md5B, "Windows/shared.bundle;8;" + Md5B));
        // The name does not end in "update.txt", so the file is logged and otherwise passed over.
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "notes.txt"), "not a manifest");
        // A manifest in a subfolder must not be picked up: deep.bundle is missing from the
        // expected names.
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "sub", "deepupdate.txt"), Manifest("Windows/deep.bundle;1;" + Md5A));

        _module.PrepareCompleteList();

        Assert.Equal(0, _cdn.RequestsUnder("/cdn/"));
        // Sorted by ordinal value, because this test fixes which names are listed and not their
        // order.
        string[] names = _rc.allFiles.Keys.Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["a.bundle", "shared.bundle", "ui/b.bundle"], names);
        Assert.Contains(_world.Pack.Lines("System", LogLevel.Info), l => l.StartsWith("Get File ", StringComparison.Ordinal) && l.EndsWith("/notes.txt!", StringComparison.Ordinal));
        // The key loses the leading "Windows/", while the download path keeps it and gains the
        // pack's name in front.
        Assert.Equal("ui/Windows/ui/b.bundle", _rc.GetFileInfo("ui/b.bundle")!.downUrl);
    }

    [Fact]
    public void WithoutLocalManifestsTheSignedOnesOfTheNetworkMakeTheList()
    {
        StartPipeline(_cdn.Url("/cdn/"));
        // The root handed to the pipeline ends in /cdn/, but the files are served below /cdn/int,
        // so they are found only if the channel is added first.
        Publish("/cdn/int/version_Android.txt", VersionText, "version_Android.txt");
        Publish("/cdn/int/Windows/1.0.2/Source/base/baseupdate.txt", Manifest("Windows/a.bundle;5;" + Md5A), "Windows/1.0.2/Source/base/baseupdate.txt");
        // a.bundle is repeated here with size 9 and another hash, to show which pack's entry
        // survives.
        Publish("/cdn/int/Windows/1.0.2/Source/ui/uiupdate.txt", Manifest("Windows/ui/b.bundle;7;" + Md5B, "Windows/a.bundle;9;" + Md5B), "Windows/1.0.2/Source/ui/uiupdate.txt");

        _module.PrepareCompleteList();

        // The root gained the channel for good, and the first pack listed wins a shared name.
        Assert.Equal(_cdn.Url("/cdn/int"), WWWDownloader.Get()!.m_remoteUri[0]);
        Assert.Equal(_cdn.Url("/cdn/int"), _rc.cfg!.rootUrls![0]);
        Assert.Equal("a.bundle@base/Windows/a.bundle,ui/b.bundle@ui/Windows/ui/b.bundle", Names());
        // Size 5 comes from base; 9 would mean that the later ui entry had replaced it.
        Assert.Equal(5u, _rc.GetFileInfo("a.bundle")!.refSize);
        Assert.Empty(_world.Pack.Lines("System", LogLevel.Error));
    }

    /// <summary>
    /// The same relative file lies in the update folder and in the package. Only when the base
    /// manifest is signed may GetAssetPath answer with the update folder's copy; otherwise it falls
    /// back to the packaged one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASignedNetworkManifestVouchesForTheFilesCompletionBrings(bool signed)
    {
        StartPipeline(_cdn.Url("/cdn/"));
        if (UpdateDownloader.Get() is null) FrameworkWorld.StartDownloader();
        // The real hash of the bytes written below. Together with size 9, the length of
        // "completed", it makes the manifest entry fit the file.
        string md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("completed"u8));
        Publish("/cdn/int/version_Android.txt", VersionText, "version_Android.txt");
        Publish("/cdn/int/Windows/1.0.2/Source/base/baseupdate.txt", Manifest("Windows/a.bundle;9;" + md5), "Windows/1.0.2/Source/base/baseupdate.txt", sign: signed);
        Publish("/cdn/int/Windows/1.0.2/Source/ui/uiupdate.txt", Manifest("Windows/ui/b.bundle;7;" + Md5B), "Windows/1.0.2/Source/ui/uiupdate.txt");
        // This file lies in a subfolder and is no manifest, so the list still has to come from the
        // network.
        string completed = FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "Windows", "a.bundle"), "completed");
        string packaged = FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "Windows", "a.bundle"), "packaged");

        _module.PrepareCompleteList();

        Assert.Equal(signed ? completed : packaged, FileUtils.GetAssetPath("Windows/a.bundle"));
    }

    /// <summary>
    /// A bad ui manifest costs only the ui entries, so base's a.bundle stays. Without an accepted
    /// version file no pack is known, and even the correctly signed manifests add nothing.
    /// </summary>
    public static TheoryData<string, string, string> Refusals() => new()
    {
        // why, what is wrong, what is left in the list
        { "an unsigned manifest adds nothing", "ui unsigned", "a.bundle" },
        { "a manifest changed after signing adds nothing", "ui tampered", "a.bundle" },
        { "an unsigned version file adds nothing at all", "version unsigned", "" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AMissingOrBadSignatureAddsNothingAndLogsAnError(string why, string wrong, string left)
    {
        StartPipeline(_cdn.Url("/cdn/"));
        // The wrong text switches off exactly one signature or spoils one body; the other files
        // stay valid, so what is missing from the list can be put down to that one change.
        Publish("/cdn/int/version_Android.txt", VersionText, "version_Android.txt", sign: wrong != "version unsigned");
        Publish("/cdn/int/Windows/1.0.2/Source/base/baseupdate.txt", Manifest("Windows/a.bundle;5;" + Md5A), "Windows/1.0.2/Source/base/baseupdate.txt");
        Publish("/cdn/int/Windows/1.0.2/Source/ui/uiupdate.txt", Manifest("Windows/ui/b.bundle;7;" + Md5B), "Windows/1.0.2/Source/ui/uiupdate.txt",
            sign: wrong != "ui unsigned", tamper: wrong == "ui tampered");

        _module.PrepareCompleteList();

        // Assert.True is used instead of Assert.Equal so that a failure can show the reason of the
        // row next to the names found.
        Assert.True(left == string.Join(",", _rc.allFiles.Keys), why + ": " + string.Join(",", _rc.allFiles.Keys));
        Assert.Contains(_world.Pack.Lines("System", LogLevel.Error), l => l.Contains(" refused, nothing added from it: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first three answers must stop at 1048576 bytes, the MaxBodyBytes the test configures.
    /// The last one is correctly signed and small, so it is refused only when its content is read.
    /// </summary>
    public static TheoryData<string, string> HostileVersionFiles() => new()
    {
        // the answer, what the Error of the version file says
        { "gzip bomb", "body exceeds 1048576 bytes" },
        { "endless body", "body exceeds 1048576 bytes" },
        { "announced too long", "body exceeds 1048576 bytes" },
        { "not gzip", "下载失败 path:" },
        { "a key given twice", " cannot be read, nothing added from it: " },
    };

    [Theory]
    [MemberData(nameof(HostileVersionFiles))]
    public void AHostileVersionFileAddsNothingAndTheListIsDoneWithinItsBound(string answer, string error)
    {
        _world.WriteContent("client.config", "[CDN]\nMaxBodyBytes = 1048576\n[ResComplete]\nWebRequestTimeout = 2\n");
        // Vars has to be reset after client.config is written, so that the new limit and the
        // two-second timeout are in force before the pipeline starts.
        Vars.OnReset();
        StartPipeline(_cdn.Url("/cdn/"));
        const string path = "/cdn/int/version_Android.txt";
        // 65536 bytes counting from 0 to 255 over and over. That is far below the limit, so in the
        // rows using it the endless sending or the announced length causes the refusal.
        byte[] numbered = Enumerable.Range(0, 64 * 1024).Select(i => (byte)i).ToArray();
        switch (answer)
        {
            case "gzip bomb":
                // 256L << 20 is 268435456, which is 256 times the configured body limit.
                _cdn.Put(path, FaultScript.Ok(HostileBodies.GzipBomb(256L << 20)) with { Headers = HostileBodies.GzipEncoded });
                break;
            case "endless body":
                _cdn.Put(path, FaultScript.Ok(numbered) with { Endless = true, SlowPause = TimeSpan.FromMilliseconds(1) });
                break;
            case "announced too long":
                // The header announces 2000000000 bytes although the body has 65536.
                _cdn.Put(path, FaultScript.Ok(numbered) with { Length = LengthMode.Wrong, WrongLength = 2_000_000_000 });
                break;
            case "not gzip":
                // Plain JSON labelled as gzip, so unpacking fails although the text itself is
                // valid.
                _cdn.Put(path, FaultScript.Ok(Encoding.UTF8.GetBytes(VersionText)) with { Headers = HostileBodies.GzipEncoded });
                break;
            default:
                // Renaming lastVersion gives an object with minVersion twice, "1.0.0" and "1.0.3".
                // Publish signs the changed text, so the signature check passes and the duplicate
                // key is what remains to be refused.
                Publish(path, VersionText.Replace("\"lastVersion\"", "\"minVersion\"", StringComparison.Ordinal), "version_Android.txt");
                break;
        }
        // A valid base manifest is on offer, so an empty list at the end shows that it is not used
        // without a readable version file.
        Publish("/cdn/int/Windows/1.0.2/Source/base/baseupdate.txt", Manifest("Windows/a.bundle;5;" + Md5A), "Windows/1.0.2/Source/base/baseupdate.txt");
        // Taken after the answers are prepared, so that building them does not count towards the
        // memory bound.
        long before = HostileBodies.AllocatedBytes();

        // Off the test's thread, so that a wait without end fails the test instead of holding it.
        Exception? failure = null;
        var list = new Thread(() =>
        {
            // An exception that left the thread would end the whole test process, so it is kept
            // and checked after the join.
            try { _module.PrepareCompleteList(); }
            catch (Exception e) { failure = e; }
        })
        { IsBackground = true };
        list.Start();
        Assert.True(list.Join(TimeSpan.FromSeconds(20)), answer + ": the list was never done");
        Assert.Null(failure);

        long allocated = HostileBodies.AllocatedBytes() - before;
        // 64L << 20 is 67108864 bytes, a quarter of the bomb's 256 MiB; holding the unpacked body
        // in memory would break this bound.
        Assert.True(allocated < 64L << 20, answer + " allocated " + (allocated >> 20) + " MiB");
        Assert.Empty(_rc.allFiles);
        Assert.Contains(_world.Pack.Lines("System", LogLevel.Error), l => l.Contains("version_Android.txt", StringComparison.Ordinal) && l.Contains(error, StringComparison.Ordinal));
    }

    /// <summary>
    /// A leading "Windows/" is cut from the name only when written with a forward slash: the
    /// backslash row keeps it in the name, although its slashes are turned round. The .dif entry is
    /// dropped without an error, while the climbing and the rooted path are dropped with one.
    /// </summary>
    public static TheoryData<string, string, string, string?> Entries() => new()
    {
        // pack, manifest entry, name|savePath|downUrl ("" for none), the Error it logs
        { "base", "Windows/ui/a.bundle", "ui/a.bundle|Windows/ui/a.bundle|base/Windows/ui/a.bundle", null },
        { "ui", "Windows\\ui\\a.bundle", "Windows/ui/a.bundle|Windows/ui/a.bundle|ui/Windows/ui/a.bundle", null },
        { "base", "other/a.bundle", "other/a.bundle|other/a.bundle|base/other/a.bundle", null },
        { "base", "Windows/a.bundle-1.0.1_1.0.2.dif", "", null },
        { "base", "Windows/../../escape.bundle", "", "its name is not a safe path below the update folder" },
        { "base", "/etc/passwd", "", "its name is not a safe path below the update folder" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void EachManifestEntryGivesItsNameSavePathAndDownloadPath(string pack, string entry, string item, string? error)
    {
        // BuildItems reports refused entries through the error callback, so a list put there
        // catches them without going through the log.
        var errors = new List<string>();
        ResCompleteCallback.SetLogErrorCallback(errors.Add);
        var manifest = new UpdateManifest();
        manifest.Parse(Manifest(entry + ";5;" + Md5A));

        List<ResCompleteItem> items = ResCompleteModule.BuildItems(manifest, pack);

        // No items join to an empty string, which is what the rows with "" expect.
        Assert.Equal(item, string.Join(",", items.Select(i => i.name + "|" + i.savePath + "|" + i.downUrl)));
        if (error is null) Assert.Empty(errors);
        else Assert.EndsWith(error, Assert.Single(errors));
    }

    [Fact]
    public void ATextDownloadTriesFourTimesAndOnlyTheFirstThreeFailuresPromiseARetry()
    {
        int calls = 0;
        PackHelpers.StartFetcher(_cdn.Url("/"));
        // Answers 500 to the first three requests and 200 to the fourth. The counter is raised
        // with Interlocked because the server may answer on another thread.
        _cdn.Put("/flaky.txt", _ => Interlocked.Increment(ref calls) <= 3 ? FaultScript.Text(500, "busy") : FaultScript.Ok(Encoding.UTF8.GetBytes("at last")));

        // The 3 counts retries, not tries: one first attempt plus three more makes the four
        // requests checked below.
        string text = _module.WebRequestDownload(_cdn.Url("/flaky.txt"), 3);

        Assert.Equal("at last", text);
        Assert.Equal(4, _cdn.RequestsUnder("/flaky.txt"));
        string[] errors = _world.Pack.Lines("System", LogLevel.Error);
        Assert.Equal(3, errors.Length);
        Assert.All(errors, e => Assert.StartsWith("下载失败 path:" + _cdn.Url("/flaky.txt") + ", msg:", e));
        Assert.All(errors, e => Assert.EndsWith("，准备重试！", e));

        // Four failures: the last line has no retry note and the last body comes back.
        string failed = _module.WebRequestDownload(_cdn.Url("/missing.txt"), 3);
        // Skips the three lines logged by the first download, leaving the four of this one.
        string[] last = _world.Pack.Lines("System", LogLevel.Error)[3..];
        Assert.Equal(4, last.Length);
        Assert.Equal([true, true, true, false], last.Select(e => e.EndsWith("，准备重试！", StringComparison.Ordinal)));
        Assert.NotNull(failed);
    }

    [Fact]
    public void ATextDownloadGivesUpAtItsTimeOutSetting()
    {
        _world.WriteContent("client.config", "[ResComplete]\nWebRequestTimeout = 0.5\n");
        // Makes the 0.5 just written take effect; the next assertions show the built-in default of
        // 30 and the value now in force.
        Vars.OnReset();
        _cdn.Put("/hang.txt", new FaultScript { Hang = true });
        PackHelpers.StartFetcher(_cdn.Url("/"));
        Assert.Equal(30f, ResCompleteModule.DefaultWebRequestTimeoutSeconds);
        Assert.Equal(TimeSpan.FromSeconds(0.5), ResCompleteModule.WebRequestTimeout);

        var watch = System.Diagnostics.Stopwatch.StartNew();
        string text = _module.WebRequestDownload(_cdn.Url("/hang.txt"), 1);

        Assert.Equal("", text);
        // One retry makes two attempts of 0.5 seconds, about 1 second in all. The lower bound of
        // 0.9 leaves room for timer error, and the upper one of 10 would be missed if the
        // 30-second default applied.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 10);
        Assert.Equal(2, _world.Pack.Lines("System", LogLevel.Error).Count(l => l.StartsWith("下载失败 path:", StringComparison.Ordinal)));
    }

    // root, after the channel rewrite, the address of "Windows/1.0.0.1/Source/base/ui" below it
    [Theory]
    [InlineData("http://cdn.example/folder/", "http://cdn.example/folder/int", "http://cdn.example/folder/int/Windows/1.0.0.1/Source/base/ui")]
    [InlineData("https://cdn.example:8443/res/", "https://cdn.example:8443/res/int", "https://cdn.example:8443/res/int/Windows/1.0.0.1/Source/base/ui")]
    [InlineData("http://cdn.example/folder", "http://cdn.example/folder", "http://cdn.example/folder/Windows/1.0.0.1/Source/base/ui")]
    [InlineData("http://cdn.example/", "http://cdn.example/", "http://cdn.example/Windows/1.0.0.1/Source/base/ui")]
    [InlineData("http://cdn.example/a/b/", "http://cdn.example/a/b/", "http://cdn.example/a/b/Windows/1.0.0.1/Source/base/ui")]
    [InlineData("http://cdn.example/a/b//", "http://cdn.example/a/b//", "http://cdn.example/a/b/Windows/1.0.0.1/Source/base/ui")]
    [InlineData("cdn.example/folder/", "cdn.example/folder/", "cdn.example/folder/Windows/1.0.0.1/Source/base/ui")]
    public void OnlyARootOfTheFormSchemeHostFolderGainsTheChannelAndEveryRootJoinsWithOneSlash(string root, string rewritten, string url)
    {
        // Only a scheme, a host, exactly one folder and a closing slash gain the channel. With no
        // closing slash, no folder, two folders or no scheme, the root comes back unchanged.
        Assert.Equal(rewritten, ResCompleteModule.WithChannel(root, "int"));
        Assert.Equal(url, FileUtils.JoinUrl(rewritten, "Windows/1.0.0.1/Source/base/ui"));
        // A leading slash on the path must make no difference: both joins give the same address,
        // even for a root ending in two slashes.
        Assert.Equal(url, FileUtils.JoinUrl(rewritten, "/Windows/1.0.0.1/Source/base/ui"));
    }

    /// <summary>
    /// Each function notes its call in "heard" and logs it as a warning, which is how Heard sees it
    /// from C#. The assignment to "heard" has no local, so it also shows which environment the
    /// module runs in.
    /// </summary>
    private const string AllSeven = """
        local M = {}
        heard = {}
        local function note(s)
            heard[#heard + 1] = s
            Ostmere.GameLog.logger:Warning("heard " .. s)
        end
        function M.onTaskStageChange(old, new, task) note("stage " .. old .. ">" .. new .. " " .. task.name) end
        function M.onTaskException(kind) note("exception " .. kind) return true end
        function M.onSyncTimeout() note("sync") return true end
        function M.onDownloadStuck() note("stuck") end
        function M.onEmergencyDownloadTimeout() note("emergency") return true end
        function M.onGainSplitPackProgress(cur, sum) note("split " .. cur .. "/" .. sum) end
        function M.release() note("release") end
        return M
        """;

    /// <summary>
    /// The six hooks all raise the same error. There is no release function here, so the expected
    /// errors number six.
    /// </summary>
    private const string Raising = """
        local M = {}
        local function boom() error("script broke") end
        M.onTaskStageChange, M.onTaskException, M.onSyncTimeout, M.onDownloadStuck = boom, boom, boom, boom
        M.onEmergencyDownloadTimeout, M.onGainSplitPackProgress = boom, boom
        return M
        """;

    /// <summary>
    /// Cuts the six characters of "heard " so that only the text given to note remains.
    /// </summary>
    private string[] Heard() => _world.Pack.Lines("Main", LogLevel.Warning).Where(l => l.StartsWith("heard ", StringComparison.Ordinal)).Select(l => l[6..]).ToArray();

    /// <summary>
    /// Calls the six hooks in a fixed order, on which the expected texts and errors of the tests
    /// rely. The exception hook must answer false even when the script returns true, so that is
    /// asserted here for every caller.
    /// </summary>
    private (bool, bool, bool) DriveEveryHook()
    {
        _module.OnResCompleteStageChange(ResCompleteTask.Stage.None, ResCompleteTask.Stage.Download, new ResCompleteTask("Main"));
        bool exception = _module.OnResCompleteException(ResCompleteException.DiskFull);
        bool sync = _module.onResCompleteSyncTimeout();
        _module.onResDownloadStuck();
        bool emergency = _module.onEmergencyDownloadTimeout();
        _module.onGainSplitPackProgress(2, 5);
        Assert.False(exception);
        return (sync, emergency, exception);
    }

    [Fact]
    public void ALuaModuleWithAllSevenFunctionsHearsEveryHook()
    {
        _lua.Module("ResCompleteUtil", AllSeven);
        StartPipeline(_cdn.Url("/cdn/"));
        _module.InitLuaModule();
        // The second call must change nothing; the check for a single success line below would
        // fail if the module were set up twice.
        _module.InitLuaModule();
        Assert.True(_module.bInit);

        Assert.Equal((true, true, false), DriveEveryHook());
        // Enum values reach the script as numbers: None is 0, Download is 1 and DiskFull is 2.
        Assert.Equal(["stage 0>1 Main", "exception 2", "sync", "stuck", "emergency", "split 2/5"], Heard());
        Assert.Contains("ResComplete Task<Main> Stage None --> Download", _world.Pack.Lines("System", LogLevel.Info));
        ScriptMgr scripts = App.GetModule<ScriptMgr>()!;
        // The module runs in its own environment: "heard" is not a global.
        Assert.Null(scripts.luaEnv!.Globals.RawGet<object?>("heard"));
        Assert.Single(_world.Pack.Lines("System", LogLevel.Info), l => l == "ResCompleteModule InitLuaModule Success!!");

        _module.Shutdown();
        Assert.Equal("release", Heard()[^1]);
        Assert.False(_module.bInit);
        // After Shutdown the hooks no longer reach the script, so they answer false.
        Assert.Equal((false, false, false), DriveEveryHook());
        // Six hooks and one release make seven; a larger count would mean that the second round
        // was still heard.
        Assert.Equal(7, Heard().Length);
    }

    [Fact]
    public void WithoutTheLuaModuleEveryHookIsSilentAndAnswersFalse()
    {
        StartPipeline(_cdn.Url("/cdn/"));
        _module.InitLuaModule();

        Assert.False(_module.bInit);
        Assert.Equal((false, false, false), DriveEveryHook());
        // A missing Lua module is a normal state and must not be logged as an error.
        Assert.Empty(_world.Pack.Lines("System", LogLevel.Error));
    }

    [Fact]
    public void RaisingScriptFunctionsAreCaughtLoggedAndAnswerFalse()
    {
        _lua.Module("ResCompleteUtil", Raising);
        StartPipeline(_cdn.Url("/cdn/"));
        _module.InitLuaModule();

        Assert.Equal((false, false, false), DriveEveryHook());

        string[] errors = _world.Pack.Lines("System", LogLevel.Error);
        // Cuts each line two characters past the position of its first "!", keeping the mark and
        // the space but not the script's message. The order is that of the calls in
        // DriveEveryHook.
        Assert.Equal(
            ["_luaOnStageChange Action Error! ", "_luaOnException Action Error! ", "_luaOnSyncTimeout Action Error! ", "_luaOnDownloadStuck Action Error! ",
             "_luaOnEmergencyDownloadTimeout Action Error! ", "_luaOnGainSplitPackProgress Action Error! "],
            errors.Select(e => e[..(e.IndexOf('!') + 2)]));
        Assert.All(errors, e => Assert.Contains("script broke", e));
    }

    [Fact]
    public void InitResCompleteOnAnInstallThatIsNoSubPackageSaysSo()
    {
        StartPipeline(_cdn.Url("/cdn/"));
        _module.InitResComplete(true, false);
        Assert.Contains("ResCompleteMgr No Open!", _world.Pack.Lines("System", LogLevel.Info));
        // The settings object is present with these values even though completion does not open.
        Assert.Equal(3, _rc.cfg!.MoveCheckFrameInterval);
        Assert.Equal(6, _rc.cfg.MoveCountOndFrame);
    }
}
