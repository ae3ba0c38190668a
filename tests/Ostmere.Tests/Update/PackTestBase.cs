using System.Security.Cryptography;
using ContentBuilder;
using Engine;
using TestSupport;

namespace Ostmere.Tests.Update;

/// <summary>
/// A fresh framework world for the update pipeline: temporary persistent-data and packaged-content
/// roots, a headless host, and helpers for the packaged build information, milestones and log lines.
/// </summary>
public abstract class PackTestBase : FrameworkTestBase
{
    protected const string SampleAppInfo =
        """{"buildVersion": "1.0.2", "codeVersion": "7", "channel": "int", "inApkPack": ["base"], "bundleVersionCode": "12"}""";

    protected PackTestBase()
    {
        // The pipeline's decisions are Info lines and the state switches Debug lines.
        WriteContent("log.config", "[UpdateDownloader]\nMinLevel = Info\n[GameState]\nMinLevel = Debug\n[System]\nMinLevel = Info\n[UserAnalytics]\nMinLevel = Info\n");
        ReloadLog();
    }

    /// <summary>The content publisher's signing key of this test; its public half is trusted by <see cref="TrustKey"/>.</summary>
    protected ECDsa SigningKey { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public override void Dispose()
    {
        SigningKey.Dispose();
        base.Dispose();
    }

    /// <summary>Packaged settings that trust <see cref="SigningKey"/> (plus any further lines).</summary>
    protected void TrustKey(string moreSettings = "")
    {
        WriteFile(Path.Combine(PackageRoot, "client.config"),
            "[Application]\nMode = Public\n[Script]\nCodeSigningKey = " + CodeSigner.PublicKeyText(SigningKey) + "\n" + moreSettings);
        Vars.OnReset();
    }

    /// <summary>The start-up scene's fetcher with the given roots.</summary>
    protected static WWWDownloader StartFetcher(params string[] roots)
    {
        var fetcher = new SceneObject("WWWDownloader").AddComponent<WWWDownloader>();
        fetcher.m_remoteUri.AddRange(roots);
        return fetcher;
    }

    /// <summary>
    /// Keeps a run in "GameFix": the fix script's fetch goes to a server that never answers. Dispose the
    /// server with the test.
    /// </summary>
    protected FaultServer HoldInGameFix()
    {
        var server = new FaultServer(_ => new FaultScript { Hang = true });
        TrustKey();
        StartFetcher(server.Origin + "/");
        return server;
    }

    protected string PackInfoPath => Path.Combine(UpdateRoot, "PackInfo.txt");

    protected void WriteAppInfo(string json = SampleAppInfo) => WriteFile(Path.Combine(PackageRoot, "AppInfo.json"), json);

    /// <summary>A registered pack manager, as the start-up sequence makes it.</summary>
    protected static PackMgr NewManager()
    {
        var pack = new PackMgr();
        App.RegisterModule(pack);
        return pack;
    }

    /// <summary>Events sent to the attribution bridge, in order.</summary>
    protected static string[] Milestones() => JavaInterop.Journal()
        .Where(c => c.ClassName == AttributionUtil.BridgeClass && c.Member == "logEvent")
        .Select(c => (string)c.Arguments[0]!)
        .ToArray();

    /// <summary>The JSON argument maps of the milestones, in order.</summary>
    protected static string[] MilestoneArguments() => JavaInterop.Journal()
        .Where(c => c.ClassName == AttributionUtil.BridgeClass && c.Member == "logEvent")
        .Select(c => (string)c.Arguments[1]!)
        .ToArray();

    /// <summary>Messages of one logger's console lines at one level.</summary>
    protected string[] Lines(string logger, LogLevel level) => Console.Lines
        .Where(l => l.Level == level && (l.Line.StartsWith("[" + logger + "] ", StringComparison.Ordinal) || l.Line.StartsWith("[" + logger + " F:", StringComparison.Ordinal)))
        .Select(l => l.Line[(l.Line.IndexOf("] ", StringComparison.Ordinal) + 2)..])
        .ToArray();

    protected static void ClearMilestones() => JavaInterop.ClearJournal();
}
