using System.Security.Cryptography;
using ContentBuilder;
using Engine;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Update;

/// <summary>
/// A fresh framework world for the update pipeline: temporary persistent-data and packaged-content
/// roots, a headless host, and helpers for the packaged build information, milestones and log lines.
/// </summary>
internal sealed class PackHelpers : IDisposable
{
    private readonly FrameworkWorld _world;

    public const string SampleAppInfo =
        """{"buildVersion": "1.0.2", "codeVersion": "7", "channel": "int", "inApkPack": ["base"], "bundleVersionCode": "12"}""";

    public PackHelpers(FrameworkWorld world)
    {
        _world = world;
        // The pipeline's decisions are Info lines and the state switches Debug lines.
        _world.WriteContent("log.config", "[UpdateDownloader]\nMinLevel = Info\n[GameState]\nMinLevel = Debug\n[System]\nMinLevel = Info\n[UserAnalytics]\nMinLevel = Info\n");
        _world.ReloadLog();
    }

    /// <summary>The content publisher's signing key of this test; its public half is trusted by <see cref="TrustKey"/>.</summary>
    public ECDsa SigningKey { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        SigningKey.Dispose();
    }

    /// <summary>Packaged settings that trust <see cref="SigningKey"/> (plus any further lines).</summary>
    public void TrustKey(string moreSettings = "")
    {
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "client.config"),
            "[Application]\nMode = Public\n[Script]\nCodeSigningKey = " + CodeSigner.PublicKeyText(SigningKey) + "\n" + moreSettings);
        Vars.OnReset();
    }

    /// <summary>The start-up scene's fetcher with the given roots.</summary>
    public static WWWDownloader StartFetcher(params string[] roots)
    {
        var fetcher = new SceneObject("WWWDownloader").AddComponent<WWWDownloader>();
        fetcher.m_remoteUri.AddRange(roots);
        return fetcher;
    }

    /// <summary>
    /// Keeps a run in "GameFix": the fix script's fetch goes to a server that never answers. Dispose the
    /// server with the test.
    /// </summary>
    public FaultServer HoldInGameFix()
    {
        var server = new FaultServer(_ => new FaultScript { Hang = true });
        TrustKey();
        StartFetcher(server.Origin + "/");
        return server;
    }

    public string PackInfoPath => Path.Combine(_world.UpdateRoot, "PackInfo.txt");

    public void WriteAppInfo(string json = SampleAppInfo) => FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "AppInfo.json"), json);

    /// <summary>A registered pack manager, as the start-up sequence makes it.</summary>
    public static PackMgr NewManager()
    {
        var pack = new PackMgr();
        App.RegisterModule(pack);
        return pack;
    }

    /// <summary>Events sent to the attribution bridge, in order.</summary>
    public static string[] Milestones() => JavaInterop.Journal()
        .Where(c => c.ClassName == AttributionUtil.BridgeClass && c.Member == "logEvent")
        .Select(c => (string)c.Arguments[0]!)
        .ToArray();

    /// <summary>The JSON argument maps of the milestones, in order.</summary>
    public static string[] MilestoneArguments() => JavaInterop.Journal()
        .Where(c => c.ClassName == AttributionUtil.BridgeClass && c.Member == "logEvent")
        .Select(c => (string)c.Arguments[1]!)
        .ToArray();

    /// <summary>Messages of one logger's console lines at one level.</summary>
    public string[] Lines(string logger, LogLevel level) => _world.ConsoleLines.Lines
        .Where(l => l.Level == level && (l.Line.StartsWith("[" + logger + "] ", StringComparison.Ordinal) || l.Line.StartsWith("[" + logger + " F:", StringComparison.Ordinal)))
        .Select(l => l.Line[(l.Line.IndexOf("] ", StringComparison.Ordinal) + 2)..])
        .ToArray();

    public static void ClearMilestones() => JavaInterop.ClearJournal();
}
