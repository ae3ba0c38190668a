/*
 * Drives PackMgr into its DownloadCompletePackage state and checks the dialogs, the files on disk
 * and whether the application quits. Serve publishes a package and its signed proof, Start builds
 * a manager that points at them, SetState enters the state, and StepUntil runs frames until the
 * expected outcome shows. Dialogs are collected in _events in the order they are raised, and a
 * test moves the flow on by calling the confirm of the latest one. The saved package is checked
 * against the proof before it is handed on, whether it was already on disk or has just been
 * downloaded.
 */
using System.Security.Cryptography;
using ContentBuilder;
using Engine;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Update;

/// <summary>
/// "DownloadCompletePackage" against nginx (the proof and the package) and the fault server (a package
/// host that fails), on the desktop and on a forced Android with the fake Java layer's journal.
/// </summary>
public sealed class PackageStatesTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);
    /// <summary>
    /// Filled by the dialog callback bound in Start. Nothing answers a dialog by itself, so the
    /// flow waits until a test calls confirm.
    /// </summary>
    private readonly List<PackEventData> _events = new();

    /// <summary>
    /// The fixed seed gives the same bytes on each run. The array is shared by the tests, so one
    /// that needs other bytes must change a clone.
    /// </summary>
    private static readonly byte[] s_package = RandomBytes(300_000, 9);

    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The manager advances with the host's frames, so the wait has to step them itself; the short
    /// sleep gives the servers and file work time to run. The limit is real time, not frames. The
    /// condition is evaluated again after the loop, so it must be free of side effects.
    /// </summary>
    private void StepUntil(Func<bool> done, int seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame(0.0005f);
            Thread.Sleep(1);
        }
        Assert.True(done(), "the wait timed out; events: " + string.Join(", ", _events.Select(e => e.eventEnum + " " + e.msg)));
    }

    /// <summary>A machine with the install's pack data, the fetcher on the root and a version file that asks for build 9.</summary>
    private PackMgr Start(string root, string appUrl)
    {
        _world.Pack.WriteAppInfo();
        _world.Pack.TrustKey();
        PackMgr pack = PackHelpers.NewManager();
        App.Init();
        PackHelpers.StartFetcher(root).m_tryCount = 1;
        Application.Reachability = Reachability.ViaLocalArea;
        pack.BindDialog(_events.Add);
        pack.Run(true);
        pack.data = new PackData();
        Assert.True(pack.data.Load());
        pack.progress = new PackProgress();
        // The lastVersion given here, 9.0.1, is the text that the expired version dialog carries.
        pack.version = PackVersion.Parse("""{"minVersion":"9.0.0","lastVersion":"9.0.1","packs":[{"name":"base"}]}""");
        // The url is the root under which the proof is looked up, while appUrl is where the
        // package itself comes from. They are separate so that a test can break the package host
        // and leave the proof reachable.
        pack.channelData = new PackChannelData { channelName = "int", url = [root], branch = "", appUrl = appUrl };
        return pack;
    }

    /// <summary>
    /// The name is that of the package address without its ending: "dl/game.apk" is saved under
    /// "game". A test that serves another file name cannot use this path.
    /// </summary>
    private string SavePath => PackPath.GetApkSavePath("game");

    /// <summary>nginx serving the package at "dl/game.apk" and its signed proof at "apk/game.apk.sha256" (of <paramref name="proven"/> when given).</summary>
    private NginxServer Serve(byte[]? proven = null)
    {
        NginxServer nginx = NginxServer.Start();
        // The placeholder file is there to create the "dl" folder, which File.WriteAllBytes does
        // not do.
        FrameworkWorld.WriteFile(Path.Combine(nginx.Root, "dl", "x"), "");
        File.WriteAllBytes(Path.Combine(nginx.Root, "dl", "game.apk"), s_package);
        string copy = Path.Combine(nginx.Root, "apk", "game.apk");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        // The proof is computed from this copy and not from the served download, so passing other
        // bytes yields a validly signed proof that the download fails to match.
        File.WriteAllBytes(copy, proven ?? s_package);
        CdnPublisher.WriteProof(nginx.Root, copy, _world.Pack.SigningKey);
        return nginx;
    }

    /// <summary>
    /// An upper-case ending or a query after ".apk" is enough to make the address a store page,
    /// just like one with no such ending.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app/Game.APK")]
    [InlineData("https://store.example/app/game.apk?from=launcher")]
    [InlineData("https://store.example/details?id=com.ostmere.game")]
    public void AnAddressThatIsNoPackageOpensTheStorePageAndQuits(string url)
    {
        PackMgr pack = Start("http://127.0.0.1:9/", url);

        pack.SetState(PackStateEnum.DownloadCompletePackage);

        // No frame is stepped before this, so the dialog has to be raised within SetState itself.
        // It offers no cancel, and the application goes on running until confirm is called.
        PackEventData asked = Assert.Single(_events);
        Assert.Equal((PackEventEnum.EXPIRE_APP_VERSION, (object?)"9.0.1", false), (asked.eventEnum, asked.msg, asked.cancel is not null));
        Assert.True(FrameLoop.IsPlaying);
        asked.confirm!();
        Assert.Equal(url, Application.LastOpenedUrl);
        Assert.False(FrameLoop.IsPlaying);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void OpenUrlTakesOnlyWebAddresses(string url)
    {
        // A valid address goes first, so a refused one shows by the last opened address staying as
        // it was. The space in it is kept unescaped.
        Application.OpenURL("https://example.org/a b");
        Application.OpenURL(url);
        Assert.Equal("https://example.org/a b", Application.LastOpenedUrl);
    }

    [NeedsTool("nginx")]
    public void AVerifiedPackageOnDiskGoesToTheInstallerOnAndroidWithoutADialogAndTheApplicationQuits()
    {
        using NginxServer nginx = Serve();
        PackMgr pack = Start(nginx.Origin + "/", nginx.Url("dl/game.apk"));
        FrameworkWorld.WriteFile(SavePath, "");
        // The call before made the folder; this one puts in the real bytes, which match the proof,
        // so no download is needed.
        File.WriteAllBytes(SavePath, s_package);
        // A test zip stands for the installed package, with the packaged settings inside it.
        string installed = Path.Combine(_world.Root, "installed.apk");
        using (var zip = new ICSharpCode.SharpZipLib.Zip.ZipOutputStream(File.Create(installed)))
        {
            zip.PutNextEntry(new ICSharpCode.SharpZipLib.Zip.ZipEntry("assets/client.config"));
            zip.Write(File.ReadAllBytes(Path.Combine(_world.PackageRoot, "client.config")));
            zip.CloseEntry();
        }
        // The platform changes only after Start, so the set-up above runs as on the desktop.
        Application.Platform = DevicePlatform.Android;
        FileUtils.DataPath = installed;
        Vars.OnReset();
        DesktopJava.Install();
        // Cleared last, so the journal holds only the calls made from the state change on.
        JavaInterop.ClearJournal();

        pack.SetState(PackStateEnum.DownloadCompletePackage);
        // No dialog appears on this path, so the end of play is the only sign that the flow is
        // over.
        StepUntil(() => !FrameLoop.IsPlaying);

        Assert.Empty(_events);
        // Each call becomes one line of text, with Java objects shown by their class name since
        // the instances cannot be compared. Calls to the attribution bridge are dropped because
        // they are no part of the installer hand-over.
        string[] calls = JavaInterop.Journal()
            .Select(c => c.ClassName + "." + c.Member + "(" + string.Join(",", c.Arguments.Select(a => a is JavaObject o ? o.ClassName : a)) + ")")
            .Where(c => !c.StartsWith(AttributionUtil.BridgeClass, StringComparison.Ordinal)).ToArray();
        // The order matters: the intent must be complete before startActivity, and finish comes
        // after it, so the application leaves only once the installer has been asked for. The
        // number given to addFlags is the value of the flag read just before.
        Assert.Equal(
        [
            "java.io.File.new(" + SavePath + ")",
            "android.net.Uri.fromFile(java.io.File)",
            "android.content.Intent.ACTION_VIEW()",
            "android.content.Intent.new(android.intent.action.VIEW)",
            "android.content.Intent.setDataAndType(android.net.Uri,application/vnd.android.package-archive)",
            "android.content.Intent.FLAG_ACTIVITY_NEW_TASK()",
            "android.content.Intent.addFlags(268435456)",
            JavaInterop.PlayerClass + ".currentActivity()",
            DesktopJava.ActivityClass + ".startActivity(android.content.Intent)",
            DesktopJava.ActivityClass + ".finish()",
        ], calls);
    }

    [NeedsTool("nginx")]
    public void ADamagedSavedPackageIsDeletedThenTheDownloadIsAskedForAndOnTheDesktopTheVerifiedFileIsOfferedWithoutQuitting()
    {
        using NginxServer nginx = Serve();
        PackMgr pack = Start(nginx.Origin + "/", nginx.Url("dl/game.apk"));
        FrameworkWorld.WriteFile(SavePath, "a damaged package");

        pack.SetState(PackStateEnum.DownloadCompletePackage);
        StepUntil(() => _events.Count == 1);

        // The message is a boxed long, and a boxed int of the same value would not be equal to it,
        // hence the cast.
        Assert.Equal((PackEventEnum.DOWNLOAD_APK, (object?)(long)s_package.Length), (_events[0].eventEnum, _events[0].msg));
        // The damaged file is gone before the user has answered, so it cannot be picked up if the
        // download is declined.
        Assert.False(File.Exists(SavePath));
        _events[0].confirm!();
        StepUntil(() => _events.Count == 2);

        PackEventData offered = _events[1];
        Assert.Equal(PackEventEnum.CUSTOM_INFO, offered.eventEnum);
        Assert.Contains(SavePath, (string)offered.msg!);
        Assert.Equal(s_package, File.ReadAllBytes(SavePath));
        Assert.Equal(PackProgressEnum.Finish, pack.progress!.type);
        Assert.True(FrameLoop.IsPlaying);
        offered.confirm!();
        Assert.False(FrameLoop.IsPlaying);
    }

    [NeedsTool("nginx")]
    public void APackageThatDoesNotMatchItsProofIsDeletedAndTheUserIsAsked()
    {
        byte[] other = (byte[])s_package.Clone();
        // One flipped bit keeps the length the same, so a comparison of sizes would pass and only
        // the hash tells the two apart.
        other[1000] ^= 1;
        using NginxServer nginx = Serve(proven: other);
        PackMgr pack = Start(nginx.Origin + "/", nginx.Url("dl/game.apk"));

        pack.SetState(PackStateEnum.DownloadCompletePackage);
        StepUntil(() => _events.Count == 1);
        _events[0].confirm!();
        StepUntil(() => _events.Count == 2);

        Assert.Equal(PackEventEnum.CUSTOM_INFO, _events[1].eventEnum);
        Assert.Equal("the downloaded package was damaged", _events[1].msg);
        Assert.False(File.Exists(SavePath));
        Assert.True(FrameLoop.IsPlaying);
    }

    [NeedsTool("nginx")]
    public void AProofThatCannotBeFetchedAsksForTheNetworkAndAFileNameThatLeavesTheFolderIsRefused()
    {
        using NginxServer nginx = Serve();
        // The proof exists for game.apk alone, so asking for other.apk fails at the proof, before
        // any question about the download.
        PackMgr pack = Start(nginx.Origin + "/", nginx.Url("dl/other.apk"));

        pack.SetState(PackStateEnum.DownloadCompletePackage);
        StepUntil(() => _events.Count == 1);
        Assert.Equal(PackEventEnum.NO_NET_WORK, _events[0].eventEnum);

        // Passing through another state makes the next SetState a real change of state and not a
        // repeat of the current one.
        pack.SetState(PackStateEnum.TEST);
        // The escaped slashes keep this a single segment of the address; once decoded, the file
        // name is ../../escape.apk and would leave the save folder.
        pack.channelData!.appUrl = nginx.Url("dl/..%2F..%2Fescape.apk");
        pack.SetState(PackStateEnum.DownloadCompletePackage);
        StepUntil(() => _events.Count == 2);
        Assert.Equal(PackEventEnum.CUSTOM_INFO, _events[1].eventEnum);
        Assert.False(File.Exists(Path.Combine(_world.DataRoot, "escape")));
    }

    [NeedsTool("nginx")]
    public void AFailedSizeQueryAndACutDownloadEachAskToRetryAndTheRetryResumes()
    {
        using NginxServer nginx = Serve();
        using var host = new FaultServer();
        // Only the package host fails. The proof still comes from nginx, so the flow gets as far
        // as the size query.
        host.Put("/game.apk", FaultScript.ServerError());
        PackMgr pack = Start(nginx.Origin + "/", host.Url("/game.apk"));

        pack.SetState(PackStateEnum.DownloadCompletePackage);
        StepUntil(() => _events.Count == 1);
        Assert.Equal(PackEventEnum.CUSTOM_INFO, _events[0].eventEnum);
        Assert.Contains("size", (string)_events[0].msg!);

        // Confirming the failure dialog runs the step again, now against a host that answers the
        // size query but cuts the body after 100,000 of 300,000 bytes.
        host.Put("/game.apk", FaultScript.Ok(s_package) with { CutAfter = 100_000 });
        _events[0].confirm!();
        StepUntil(() => _events.Count == 2);
        Assert.Equal(PackEventEnum.DOWNLOAD_APK, _events[1].eventEnum);
        _events[1].confirm!();
        StepUntil(() => _events.Count == 3);
        Assert.Equal(PackEventEnum.CUSTOM_INFO, _events[2].eventEnum);
        Assert.StartsWith("the package could not be downloaded", (string)_events[2].msg!);
        // The partial download stays beside the target as ".temp". Its length is read here because
        // a cut may lose bytes still in transit, so it can be below 100,000.
        long kept = new FileInfo(SavePath + ".temp").Length;
        Assert.InRange(kept, 1, 100_000);

        host.Put("/game.apk", FaultScript.Ok(s_package));
        _events[2].confirm!();
        // The retry goes straight on to the finished package: the fourth dialog is the final one,
        // with no second question about the size.
        StepUntil(() => _events.Count == 4);
        Assert.Contains("no installer", (string)_events[3].msg!);
        Assert.Equal(s_package, File.ReadAllBytes(SavePath));
        // The last GET must start where the kept part ends; with 60,000 bytes kept it would ask
        // for "bytes=60000-". Together with the comparison above, this shows that the two parts
        // were joined correctly.
        Assert.Equal("bytes=" + kept + "-", host.Requests.Last(r => r.Method == "GET").Header("Range"));
    }

    public void Dispose() => _world.Dispose();
}
