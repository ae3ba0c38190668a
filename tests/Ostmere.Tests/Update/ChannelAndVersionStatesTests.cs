/*
 * Runs the update pipeline against a local fault server and checks what it fetches, accepts and
 * decides next. A test publishes content, gets a manager from StartPipeline or AtVersionDownload,
 * enters a state and calls StepUntil to step frames until the state, a dialog or a result shows
 * the outcome. Dialogs land in _events and stay open until the test calls their confirm, which
 * retries the step. Content has to be on the server before the state that fetches it is entered,
 * and a test replaces it before confirming.
 */
using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using Engine;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Update;

/// <summary>The pipeline over a loopback content network: fix script, channel list, signed version file, decision.</summary>
public sealed class ChannelAndVersionStatesTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    /// <summary>
    /// Two whitelist ids are listed so that a test can tell a log that gives their count from one
    /// that gives the ids.
    /// </summary>
    private const string VersionText = """{"minVersion":"1.0.0","lastVersion":"1.0.3","whiteList":["id-1","id-2"],"packs":[{"name":"base"}]}""";

    private readonly FaultServer _cdn = new();
    private readonly List<PackEventData> _events = new();

    public void Dispose()
    {
        _cdn.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Puts the text at a path and its signature beside it as ".sig". The signature covers a name
    /// as well as the bytes, and that name may differ from the path: int/version_Android.txt is
    /// signed as version_Android.txt, without the channel folder. A missing name means the path
    /// itself and a missing key the world's signing key. With sign false no signature is written,
    /// but one put there earlier stays.
    /// </summary>
    private void Publish(string path, string text, string? signedName = null, ECDsa? key = null, bool sign = true)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        _cdn.Put("/" + path, bytes);
        if (sign) _cdn.Put("/" + path + ".sig", CodeSigner.Sign(key ?? _world.Pack.SigningKey, signedName ?? path, bytes));
    }

    /// <summary>
    /// Filled in by Replace because the JSON's own braces would clash with interpolation. The match
    /// is by case, so NAME does not touch the key channelName.
    /// </summary>
    private string ChannelList(string name = "int") =>
        """{"channels":[{"channelName":"NAME","url":["ROOT"]}]}""".Replace("NAME", name).Replace("ROOT", _cdn.Origin + "/int/");

    /// <summary>A pack manager with the scripts, the fetcher on the loopback network and a dialog listener.</summary>
    private PackMgr StartPipeline(string appInfo = PackHelpers.SampleAppInfo)
    {
        _world.Pack.WriteAppInfo(appInfo);
        _world.Pack.TrustKey();
        var assets = new SceneObject("Main").AddComponent<AssetSystemModule>();
        assets.setInstance(assets);
        App.RegisterModule(assets);
        App.RegisterModule(new ScriptMgr());
        PackMgr pack = PackHelpers.NewManager();
        // Comes after the app info, the trusted key and the module registrations, so that the
        // modules find all of them when they start.
        App.Init();
        PackHelpers.StartFetcher(_cdn.Origin + "/");
        Application.Reachability = Reachability.ViaLocalArea;
        pack.BindDialog(_events.Add);
        return pack;
    }

    /// <summary>
    /// Frames run on a manual clock while the server answers in real time, so each round steps
    /// 0.0005 s and sleeps about 1 ms. Ten seconds of waiting thus move game time by roughly 5 s at
    /// most. Running out of time does not throw; the caller's assertions have to notice it.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame(0.0005f);
            Thread.Sleep(1);
        }
        // A few more frames bring out what follows the awaited condition, such as a second dialog
        // or a further state change.
        _world.Host.StepFrames(3, 0.0005f);
    }

    /// <summary>
    /// Gives an empty string while no state is set, so comparisons need no null check.
    /// </summary>
    private static string State(PackMgr pack) => pack.GetState()?.stateName ?? "";

    /// <summary>
    /// Reads a Lua global through the registered ScriptMgr, so StartPipeline has to run first. An
    /// unset global comes back as null, which the tests take as "the script did not run".
    /// </summary>
    private object? Global(string name) => App.GetModule<ScriptMgr>()!.Eval("return " + name)?[0];

    [Theory]
    [InlineData(false, "ran")]
    [InlineData(true, null)]
    public void ALaunchRunsTheVerifiedFixScriptFetchesTheChannelAndVersionAndDecides(bool tamper, string? fixRan)
    {
        Publish("gamefix/main.txt", "pipeline_fix = 'ran'");
        // Replaces the text but leaves the signature made for the first one. The script must then
        // be refused as a whole, so not even its unchanged first statement may run, and the launch
        // still reaches StartLua.
        if (tamper) _cdn.Put("/gamefix/main.txt", Encoding.UTF8.GetBytes("pipeline_fix = 'ran'; os = nil"));
        _cdn.Put("/channel.txt", Encoding.UTF8.GetBytes(ChannelList()));
        Publish("int/version_Android.txt", VersionText, "version_Android.txt");
        PackMgr pack = StartPipeline();

        pack.Run(false);
        StepUntil(() => State(pack) == "StartLua");
        Assert.Equal("StartLua", State(pack));
        Assert.Equal(fixRan, Global("pipeline_fix"));
        Assert.Equal(tamper, _world.Pack.Lines("System", LogLevel.Error).Any(l => l.StartsWith("Downloaded Lua code gamefix/main.txt refused", StringComparison.Ordinal)));

        // The scripts move on, as the updater does.
        pack.SetState("CheckSecondDecompress");
        // Waits for either possible decision, so that a wrong one ends the wait at once and fails
        // in the assertion rather than by timeout.
        StepUntil(() => State(pack) is "DownloadSecondPack" or "DownloadUpdatePack");

        Assert.Equal("DownloadSecondPack", State(pack));
        // Both places that hold the download root must take the url from the channel list, not the
        // root the fetcher was started with.
        Assert.Equal([_cdn.Origin + "/int/"], PackDownloadDefault.assetServerIp);
        Assert.Equal([_cdn.Origin + "/int/"], WWWDownloader.Get()!.m_remoteUri);
        Assert.Equal("1.0.3", pack.version!.LatestVersion);
        Assert.True(pack.data!.packs.ContainsKey("base"));
        FaultRequest channel = _cdn.Requests.Single(r => r.Path == "/channel.txt");
        FaultRequest version = _cdn.Requests.First(r => r.Path == "/int/version_Android.txt");
        Assert.Equal("", channel.Query);
        // The version request carries a t= query although DISTABLE_CDN_TIME_REFERSH is found to be
        // true; the channel request has none.
        Assert.StartsWith("t=", version.Query, StringComparison.Ordinal);
        Assert.True(WWWDownloader.DISTABLE_CDN_TIME_REFERSH);
        string logged = Assert.Single(_world.Pack.Lines("UpdateDownloader", LogLevel.Info), l => l.StartsWith("资源版本文件:", StringComparison.Ordinal));
        Assert.DoesNotContain("id-1", logged, StringComparison.Ordinal);
        Assert.EndsWith("whiteList:2", logged, StringComparison.Ordinal);
        Assert.Contains("版本号检查", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
        Assert.Empty(_events);
    }

    /// <summary>
    /// The ways PublishSigned can publish a file. In the tests only Good may be accepted; each
    /// other value breaks one thing and leaves the rest right.
    /// </summary>
    public enum Signing
    {
        Good,
        None,
        WrongKey,
        AnotherName,
        OneByteChanged,
    }

    private void PublishSigned(string path, string publishedName, string text, Signing signing)
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // AnotherName signs with the right key but for version_iOS.txt, so only the name in the
        // signature is wrong. WrongKey uses the fresh key, which the pipeline has not been told to
        // trust.
        Publish(path, text, signing == Signing.AnotherName ? "version_iOS.txt" : publishedName, signing == Signing.WrongKey ? other : null, signing != Signing.None);
        if (signing == Signing.OneByteChanged)
        {
            byte[] changed = Encoding.UTF8.GetBytes(text);
            // Flips the lowest bit of the last byte but one, after signing, so the length stays
            // the same. In a manifest ending in "3210" and a line break this turns the 0 into a 1:
            // the text still parses, and only the signature can show the change.
            changed[^2] ^= 1;
            _cdn.Put("/" + path, changed);
        }
    }

    /// <summary>A pipeline entered at the version download with the channel entry set.</summary>
    private PackMgr AtVersionDownload()
    {
        PackMgr pack = StartPipeline();
        pack.Run(true);
        // These tests end at the version decision: the second pack's own download is not theirs.
        pack.CoverState(PackStateEnum.DownloadSecondPack, () => { }, null, null);
        // The data and channel entry are set by hand because the states that would fill them are
        // skipped here.
        pack.data = new PackData();
        Assert.True(pack.data.Load());
        // As after the first unpack: the package build is recorded.
        pack.data.FirstDecompressFinish();
        pack.channelData = new PackChannelData { channelName = "int", url = [_cdn.Origin + "/int/"] };
        // Points the downloader at the channel folder, as the CheckChannel state does in a full
        // run. The paths that tests publish under int/ are found only because of this.
        WWWDownloader.Get()!.RedirectUri([_cdn.Origin + "/int/"]);
        WWWDownloader.Get()!.m_tryCount = 1;
        return pack;
    }

    [Theory]
    [InlineData(Signing.Good)]
    [InlineData(Signing.None)]
    [InlineData(Signing.WrongKey)]
    [InlineData(Signing.AnotherName)]
    [InlineData(Signing.OneByteChanged)]
    public void TheVersionFileCountsOnlyWithItsSignature(Signing signing)
    {
        PublishSigned("int/version_Android.txt", "version_Android.txt", VersionText, signing);
        PackMgr pack = AtVersionDownload();

        pack.SetState("DownloadVersion");
        // Ends on a dialog or on a change of state, since an accepted file moves the pipeline on
        // and a refused one keeps it waiting in DownloadVersion.
        StepUntil(() => _events.Count > 0 || State(pack) != "DownloadVersion");

        if (signing == Signing.Good)
        {
            Assert.Empty(_events);
            Assert.NotNull(pack.version);
            Assert.Equal("DownloadSecondPack", State(pack));
            return;
        }
        // Nothing of a refused file may be kept, so the version stays null until the retry
        // succeeds.
        Assert.Null(pack.version);
        Assert.Equal("DownloadVersion", State(pack));
        PackEventData asked = Assert.Single(_events);
        Assert.Equal(PackEventEnum.DOWN_VERSION_ERROR, asked.eventEnum);
        Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.StartsWith("version_Android.txt refused: ", StringComparison.Ordinal));

        // Confirm fetches again without leaving the state: now the file is good.
        PublishSigned("int/version_Android.txt", "version_Android.txt", VersionText, Signing.Good);
        asked.confirm!();
        StepUntil(() => pack.version is not null);
        Assert.NotNull(pack.version);
    }

    /// <summary>
    /// Publications of the version file in turn, each signed with a serial ("-" for a bare signature of the
    /// older layout), and whether each is accepted; the highest serial accepted is what the persistent
    /// record holds (the next launch reads it from there).
    /// </summary>
    [Theory]
    [InlineData("-,-", "yes,yes")]
    [InlineData("100,100", "yes,yes")]
    [InlineData("100,99", "yes,no")]
    [InlineData("100,-", "yes,no")]
    [InlineData("-,100,101,100", "yes,yes,yes,no")]
    [InlineData("200,150,200", "yes,no,yes")]
    public void AVersionFileWithALowerSerialOrNoneOnceOneWasSeenIsRefused(string published, string accepted)
    {
        // The two lists run side by side: entry i of the second says whether publication i of the
        // first is taken.
        string[] serials = published.Split(',');
        string[] expected = accepted.Split(',');
        PackMgr pack = AtVersionDownload();
        // After a refusal the state waits on its dialog, whose confirm fetches again.
        Action fetchAgain = () => pack.SetState("DownloadVersion");
        // Each publication is judged against the highest serial accepted so far. In "200,150,200"
        // the 200 is taken, 150 is lower and refused, and the second 200 passes because an equal
        // serial is allowed. In "-,100,101,100" the bare signature passes as no serial has been
        // seen yet, and the last 100 fails against 101.
        for (int i = 0; i < serials.Length; i++)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(VersionText);
            _cdn.Put("/int/version_Android.txt", bytes);
            _cdn.Put("/int/version_Android.txt.sig", serials[i] == "-"
                ? CodeSigner.Sign(_world.Pack.SigningKey, "version_Android.txt", bytes)
                : CodeSigner.SignWithSerial(_world.Pack.SigningKey, "version_Android.txt", long.Parse(serials[i], System.Globalization.CultureInfo.InvariantCulture), bytes));
            _events.Clear();
            // Cleared so that a version found after the wait comes from this publication and not
            // from the one before.
            pack.version = null;
            fetchAgain();
            StepUntil(() => _events.Count > 0 || pack.version is not null);

            if (expected[i] == "yes")
            {
                // An accepted file closes the round, so the next fetch enters the state anew.
                // After a refusal fetchAgain becomes the dialog's confirm instead.
                fetchAgain = () => pack.SetState("DownloadVersion");
                Assert.True(pack.version is not null, "publication " + i + " (serial " + serials[i] + ") was refused: " + string.Join("; ", _events.Select(e => e.msg)));
                Assert.Empty(_events);
                continue;
            }
            Assert.Null(pack.version);
            PackEventData asked = Assert.Single(_events);
            Assert.Equal(PackEventEnum.DOWN_VERSION_ERROR, asked.eventEnum);
            fetchAgain = asked.confirm!;
            string why = Assert.IsType<string>(asked.msg);
            // A bare signature and a lower serial are refused for different reasons, and the
            // dialog's message has to name the right one.
            Assert.Contains(serials[i] == "-" ? "carries no serial" : "is lower than the accepted", why, StringComparison.Ordinal);
            Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l == "version_Android.txt refused: " + why);
        }
        // Keeps the serials that were accepted; bare signatures have none to record.
        long[] taken = serials.Where((s, i) => s != "-" && expected[i] == "yes").Select(s => long.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        string record = Path.Combine(FileUtils.PersistentDataPath, VersionSerial.FileName);
        // With only bare signatures, as in "-,-", no record may exist, so both sides are null. For
        // "100,99" the file has to hold "100", untouched by the refused 99.
        Assert.Equal(taken.Length == 0 ? null : taken.Max().ToString(System.Globalization.CultureInfo.InvariantCulture), File.Exists(record) ? File.ReadAllText(record) : null);
    }

    [Theory]
    [InlineData("gzip bomb", "body exceeds 8388608 bytes")]
    [InlineData("endless body", "body exceeds 8388608 bytes")]
    [InlineData("announced too long", "body exceeds 8388608 bytes")]
    public void AHostileAnswerForTheVersionFileIsAFailedFetchWithinItsBoundAndItsRetryCanSucceed(string answer, string error)
    {
        PublishSigned("int/version_Android.txt", "version_Android.txt", VersionText, Signing.Good);
        // 65,536 bytes that count from 0 to 255 over and over, as the cast keeps the low eight
        // bits.
        byte[] numbered = Enumerable.Range(0, 64 * 1024).Select(i => (byte)i).ToArray();
        // Overwrites only the body; the good signature stays. The bound in the expected error is 8
        // MiB. The first answer unpacks to 256 MiB, the second never ends, and the third announces
        // 2,000,000,000 bytes while sending 65,536.
        _cdn.Put("/int/version_Android.txt", answer switch
        {
            "gzip bomb" => FaultScript.Ok(HostileBodies.GzipBomb(256L << 20)) with { Headers = HostileBodies.GzipEncoded },
            "endless body" => FaultScript.Ok(numbered) with { Endless = true, SlowPause = TimeSpan.FromMilliseconds(1) },
            _ => FaultScript.Ok(numbered) with { Length = LengthMode.Wrong, WrongLength = 2_000_000_000 },
        });
        PackMgr pack = AtVersionDownload();
        // Measured after the pipeline is set up, so that only the fetch itself counts.
        long before = HostileBodies.AllocatedBytes();

        pack.SetState("DownloadVersion");
        StepUntil(() => _events.Count > 0);

        long allocated = HostileBodies.AllocatedBytes() - before;
        // The limit of 64 MiB leaves room above the 8 MiB bound for buffers, yet lies well below
        // the 256 MiB that unpacking the whole first answer would take.
        Assert.True(allocated < 64L << 20, answer + " allocated " + (allocated >> 20) + " MiB");
        PackEventData asked = Assert.Single(_events);
        Assert.Equal(PackEventEnum.DOWN_VERSION_ERROR, asked.eventEnum);
        Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Warning), l => l.StartsWith("WWW异常:", StringComparison.Ordinal) && l.EndsWith(" error:" + error, StringComparison.Ordinal));
        Assert.Null(pack.version);

        PublishSigned("int/version_Android.txt", "version_Android.txt", VersionText, Signing.Good);
        asked.confirm!();
        StepUntil(() => pack.version is not null);
        Assert.Equal("1.0.0", pack.version!.MinVersion);
    }

    [Theory]
    [InlineData("""{"lastVersion":"1.0.3"}""")]
    [InlineData("""{"minVersion":"one"}""")]
    [InlineData("not json")]
    [InlineData("""{"minVersion":"1.0.0","minVersion":"1.0.1"}""")]
    [InlineData("""{"minVersion":"1.0.0","packs":[{"name":"base","name":"ui"}]}""")]
    public void AnUnusableVersionFileAsksToFetchAgainOrQuit(string text)
    {
        // The signature is good in each case, so the refusal must come from the content: no
        // minVersion, a version that is no number, text that is not JSON, and a key given twice,
        // at the top or inside a pack.
        PublishSigned("int/version_Android.txt", "version_Android.txt", text, Signing.Good);
        PackMgr pack = AtVersionDownload();

        pack.SetState("DownloadVersion");
        StepUntil(() => _events.Count > 0);

        PackEventData asked = Assert.Single(_events);
        // The cast to object? gives both tuples the same type, so event and message are compared
        // together.
        Assert.Equal((PackEventEnum.CUSTOM_INFO, (object?)"处理版本信息异常"), (asked.eventEnum, asked.msg));
        // Cancel is identified by its method name and not called.
        Assert.Equal(nameof(PackMgr.ExitGame), asked.cancel!.Method.Name);
        Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.StartsWith("处理版本信息异常", StringComparison.Ordinal));

        PublishSigned("int/version_Android.txt", "version_Android.txt", VersionText, Signing.Good);
        asked.confirm!();
        StepUntil(() => pack.version is not null);
        Assert.Equal("1.0.0", pack.version!.MinVersion);
    }

    [Theory]
    [InlineData("""{"buildVersion": "1.0.2", "channel": "android_release"}""", "android_release")]
    [InlineData("""{"buildVersion": "1.0.2", "channel": ""}""", "")]
    public void AnUnlistedReleaseChannelOrNoChannelNameAsksToCheckTheChannelAgain(string appInfo, string channelName)
    {
        // Lists only a channel called "other", so neither app info finds its own entry.
        _cdn.Put("/channel.txt", Encoding.UTF8.GetBytes(ChannelList("other")));
        PackMgr pack = StartPipeline(appInfo);
        pack.Run(true);
        pack.data = new PackData();
        Assert.True(pack.data.Load());

        pack.SetState("CheckChannel");
        StepUntil(() => _events.Count > 0);

        // The downloader keeps the root it was started with while the dialog is open.
        Assert.Equal([_cdn.Origin + "/"], WWWDownloader.Get()!.m_remoteUri);
        PackEventData asked = Assert.Single(_events);
        Assert.Equal((PackEventEnum.CUSTOM_INFO, (object?)"网络或资源异常"), (asked.eventEnum, asked.msg));
        Assert.Contains("找不到ChannelData" + channelName, _world.Pack.Lines("UpdateDownloader", LogLevel.Error));
        Assert.Equal(nameof(PackMgr.ExitGame), asked.cancel!.Method.Name);

        // For the empty name the list gets "x", so the second check fails like the first and gives
        // CUSTOM_INFO again. The named channel is now found and the run gets as far as the version
        // file.
        _cdn.Put("/channel.txt", Encoding.UTF8.GetBytes(ChannelList(channelName.Length == 0 ? "x" : channelName)));
        asked.confirm!();
        StepUntil(() => _events.Count > 1);
        // Listed now, the run goes on to the version file (not published here); a nameless channel stays unknown.
        Assert.Equal(channelName.Length == 0 ? PackEventEnum.CUSTOM_INFO : PackEventEnum.DOWN_VERSION_ERROR, _events[1].eventEnum);
    }

    [Fact]
    public void AnUnlistedChannelFallsBackToItsFolderBelowTheFirstPackagedRoot()
    {
        _cdn.Put("/channel.txt", Encoding.UTF8.GetBytes(ChannelList("other")));
        PackMgr pack = StartPipeline("""{"buildVersion": "1.0.2", "channel": "Dev01"}""");
        pack.Run(true);
        pack.data = new PackData();
        Assert.True(pack.data.Load());

        pack.SetState("CheckChannel");
        StepUntil(() => State(pack) != "CheckChannel");

        // The channel name is put in lower case and appended to the root: "Dev01" gives
        // origin/dev01, without a closing slash. Unlike android_release, this channel opens no
        // dialog.
        Assert.Equal([_cdn.Origin + "/dev01"], WWWDownloader.Get()!.m_remoteUri);
        Assert.Equal([_cdn.Origin + "/dev01"], PackDownloadDefault.assetServerIp);
        Assert.Contains("重定向url，获取数据频道数据失败 Dev01, " + _cdn.Origin + "/", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
    }

    [Theory]
    [InlineData(Signing.Good, false)]
    [InlineData(Signing.None, false)]
    [InlineData(Signing.WrongKey, false)]
    [InlineData(Signing.AnotherName, false)]
    [InlineData(Signing.OneByteChanged, false)]
    [InlineData(Signing.Good, true)]
    public void AManifestIsHandedOnOnlyWhenSignedAndWhole(Signing signing, bool cutShort)
    {
        const string name = "Windows/1.0.3/Source/base/baseupdate.txt";
        // The short form ends in the middle of an entry, but it is signed as it stands. Its
        // signature fits, so only the parser can refuse it.
        string manifest = "flag;fversion;1.0.3\na.bundle;10;0123456789abcdef0123456789abcdef\n" + (cutShort ? "b.bun" : "b.bundle;20;fedcba9876543210fedcba9876543210\n");
        PublishSigned("int/" + name, name, manifest, signing);
        // Called for its effects: it starts the fetcher and points it at the channel folder, from
        // which the manifest is then fetched by its relative name.
        AtVersionDownload();
        var got = new List<UpdateManifest>();
        var retries = new List<Action>();

        PackUtil.WWWUpdateManifst(name, got.Add, retries.Add);
        StepUntil(() => got.Count + retries.Count > 0);

        // Exactly one of the two callbacks has to run, and once: the manifest when the file is
        // signed and whole, otherwise the retry.
        bool good = signing == Signing.Good && !cutShort;
        Assert.Equal(good ? 1 : 0, got.Count);
        Assert.Equal(good ? 0 : 1, retries.Count);
        // The two bundle lines count as items; the flag line at the top does not.
        if (good) Assert.Equal(2, got[0].GetItemDict().Count);
        if (cutShort) Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.StartsWith("WWW_UpdateManifest异常:", StringComparison.Ordinal));

        if (good) return;
        // The retry fetches the same path again and hands on what is now whole and signed.
        PublishSigned("int/" + name, name, "flag;fversion;1.0.3\na.bundle;10;0123456789abcdef0123456789abcdef\n", Signing.Good);
        retries[0]();
        StepUntil(() => got.Count > 0);
        Assert.Single(got);
    }

    [Theory]
    [InlineData(Signing.Good, "CheckVersion")]
    [InlineData(Signing.OneByteChanged, "DownloadSecondPack")]
    [InlineData(Signing.None, "DownloadSecondPack")]
    public void TheVersionFilesScriptRunsOnlyVerifiedAndThenOwnsTheNextStep(Signing signing, string reached)
    {
        // The signed name includes the LuaCode folder, whereas the version file below gives only
        // "pre.lua"; the pipeline adds the folder itself.
        PublishSigned("int/LuaCode/pre.lua", "LuaCode/pre.lua", "pre_ran = true", signing);
        PackMgr pack = AtVersionDownload();
        pack.version = PackVersion.Parse("""{"minVersion":"1.0.0","luaCodeUrl":"pre.lua"}""");

        pack.SetState("CheckVersion");
        // A script that runs leaves the state at CheckVersion, because the next step is then its
        // own to take. Waiting for a change of state alone would time out in that case, so the
        // global it sets ends the wait too.
        StepUntil(() => State(pack) != "CheckVersion" || Global("pre_ran") is true);

        Assert.Equal(reached, State(pack));
        // A refused script leaves the global unset, and the pipeline goes on to DownloadSecondPack
        // without it.
        Assert.Equal(signing == Signing.Good ? true : null, Global("pre_ran"));
        Assert.Equal("", _cdn.Requests.First(r => r.Path == "/int/LuaCode/pre.lua").Query);
        if (signing != Signing.Good) Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.StartsWith("LuaCode/pre.lua refused, not run: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AScriptNameThatLeavesItsFolderIsNeverFetched()
    {
        PackMgr pack = AtVersionDownload();
        pack.version = PackVersion.Parse("""{"minVersion":"1.0.0","luaCodeUrl":"../gamefix/main.txt"}""");

        pack.SetState("CheckVersion");

        // Checked without stepping a frame: the name is turned down and the next state reached
        // within SetState itself.
        Assert.Equal("DownloadSecondPack", State(pack));
        // Holds for the whole test, so the setup must not fetch anything either.
        Assert.Empty(_cdn.Requests);
    }
}
