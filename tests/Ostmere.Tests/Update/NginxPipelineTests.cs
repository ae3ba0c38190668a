/*
 * Runs the update state machine end to end against a real nginx process. Content is published and
 * signed into the server's root, a pack manager is started with two roots, and host frames are
 * pumped until the expected state is reached. The first root refuses connections, so the run
 * succeeds only if the fetcher moves on to the second. Dialog events collect in one list that both
 * the wait condition and the assertions read.
 */
using ContentBuilder;
using Engine;
using Ostmere.Tests.Net.Http;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Update;

/// <summary>The pipeline against nginx serving what "ContentBuilder cdn --key" lays out.</summary>
public sealed class NginxPipelineTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    private readonly List<PackEventData> _events = new();

    /// <summary>
    /// Gives up silently after 15 seconds, so a caller has to assert the state it waited for.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame(0.0005f);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The packaged build info and trusted key are on disk, and the modules registered, before
    /// App.Init runs. The roots keep their order, which is what the stored index refers to.
    /// </summary>
    private PackMgr StartPipeline(params string[] roots)
    {
        _world.Pack.WriteAppInfo();
        _world.Pack.TrustKey();
        var assets = new SceneObject("Main").AddComponent<AssetSystemModule>();
        assets.setInstance(assets);
        App.RegisterModule(assets);
        App.RegisterModule(new ScriptMgr());
        PackMgr pack = PackHelpers.NewManager();
        App.Init();
        WWWDownloader fetcher = PackHelpers.StartFetcher(roots);
        fetcher.m_tryCount = 1;
        Application.Reachability = Reachability.ViaLocalArea;
        pack.BindDialog(_events.Add);
        return pack;
    }

    [NeedsTool("nginx")]
    public void ALaunchAgainstPublishedContentRotatesPastADownRootAndDecides()
    {
        using NginxServer nginx = NginxServer.Start();
        string source = Path.Combine(_world.Root, "source");
        FrameworkWorld.WriteFile(Path.Combine(source, "ui", "a.bundle"), "bundle bytes");
        CdnReport report = CdnPublisher.Publish(source, nginx.Root, "1.0.3", "base", PackPath.GetPlatformName());
        CdnPublisher.PublishSigned(nginx.Root, report.ManifestPath, "1.0.3", "1.0.0", "base", "int", nginx.Origin, _world.Pack.SigningKey);
        string fix = FrameworkWorld.WriteFile(Path.Combine(nginx.Root, "gamefix", "main.txt"), "nginx_fix = 'ran'");
        CodeSigner.SignFile(_world.Pack.SigningKey, fix, "gamefix/main.txt");
        var down = new FaultServer();
        string downRoot = down.Origin + "/";
        down.Dispose(); // refused from now on

        PackMgr pack = StartPipeline(downRoot, nginx.Origin + "/");
        pack.Run(false);
        StepUntil(() => pack.GetState()?.stateName == "StartLua");
        Assert.Equal("ran", App.GetModule<ScriptMgr>()!.Eval("return nginx_fix")?[0]);
        // Index 1 is the nginx root, so the move past the refused root at index 0 was also saved
        // to the preferences.
        Assert.Equal(1, Preferences.GetInt(WWWDownloader.PreferredCdnIndexKey));

        pack.SetState("CheckSecondDecompress");
        // A dialog event ends the wait too, so an unexpected one fails on the next assertion
        // without using up the 15 seconds.
        StepUntil(() => pack.GetState()?.stateName == "DownloadSecondPack" || _events.Count > 0);

        Assert.Empty(_events);
        Assert.Equal("DownloadSecondPack", pack.GetState()!.stateName);
        Assert.Equal("1.0.3", pack.version!.LatestVersion);
        // The two start-up roots have given way to the single origin that was handed to
        // PublishSigned.
        Assert.Equal([nginx.Origin + "/"], WWWDownloader.Get()!.m_remoteUri);

        // The signed manifest of the published version comes whole from nginx.
        UpdateManifest? manifest = null;
        PackUtil.WWWUpdateManifst(PackPath.GetPlatformName() + "/1.0.3/Source/base/baseupdate.txt", m => manifest = m, null);
        StepUntil(() => manifest is not null);
        Assert.Equal(["ui/a.bundle"], manifest!.GetItemDict().Keys);
    }

    public void Dispose() => _world.Dispose();
}
