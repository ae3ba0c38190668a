using System.Globalization;
using Engine;
using Ostmere.Tests.Net.Http;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Update;

/// <summary>
/// A launch that installs an update, killed with SIGKILL at seeded moments of every phase and started
/// again until it finishes: after each kill and the start-up's recovery the update folder holds one
/// version, and the end equals a clean install.
/// </summary>
public sealed class InstallKillTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    private const int Seed = 4301;

    /// <summary>
    /// A kill by the child itself: at the N-th time the install reaches a step ("copy:3"), some frames into
    /// the clear ("ClearUpdate:2"), or some frames after a line it says ("phase 4@120"), then at the latest
    /// before the install. The child counts its own frames, so where a kill lands does not hang on how
    /// fast this process reads its lines or how loaded the machine is.
    /// </summary>
    private sealed record Kill(string ChildSpec);

    private static string Describe(IEnumerable<string> seen) => string.Join(" | ", seen.TakeLast(12));

    [NeedsTool("nginx")]
    public void KilledAtSeededMomentsTheFolderAlwaysHoldsOneVersionAndTheEndEqualsACleanInstall()
    {
        // Slow enough that a kill some time into the download lands in it.
        using NginxServer nginx = NginxServer.Start(serverLines: "limit_rate 1m;");
        UpdateWorld world = UpdateWorld.Publish(_world.PackageRoot, nginx.Root, nginx.Origin, _world.Pack.SigningKey, size: 1024 * 1024);
        string root = nginx.Origin + "/";

        string clean = Path.Combine(_world.Root, "clean");
        using (var once = new ChildRun(ChildProgram.UpdateRun, clean, _world.PackageRoot, root, "none"))
            Assert.True(once.End() == 0, "the clean install did not finish: " + Describe(once.Seen));
        SortedDictionary<string, string> expected = UpdateWorld.Snapshot(clean);

        var rng = new Random(Seed);
        int Copies() => 1 + rng.Next(world.New.Count);
        Kill After(string line, int maxFrames) => new(line + "@" + rng.Next(maxFrames + 1).ToString(CultureInfo.InvariantCulture));
        // Each round starts from a fresh folder (the first from a stale one) and is killed in later and later
        // phases. A kill inside the install ends its round: the start-up's recovery then finishes the install,
        // so a later install step is never reached.
        Kill[][] rounds =
        [
            [After("phase " + PackProgressEnum.ClearFile, 2), After("phase " + PackProgressEnum.Download, 900), new("copy:" + Copies())],
            [After("state DownloadUpdatePack", 40), After("phase " + PackProgressEnum.Patch, 40), new("copied:" + Copies())],
            [After("phase " + PackProgressEnum.Download, 900), After("step ---- 验证", 30), new("manifests:1")],
            [new("journal:1")],
            [new("record:1")],
            [new("done:1")],
            [After("step ---- 将Cache目录", 5), new("copy:" + Copies())],
        ];
        int planned = rounds.Sum(r => r.Length);
        var kills = new List<string>();
        for (int round = 0; round < rounds.Length; round++)
        {
            string data = Path.Combine(_world.Root, "round" + round.ToString(CultureInfo.InvariantCulture));
            Application.PersistentDataPath = data;
            // Each round is a device of its own: the trust state takes its roots again.
            TrustState.ResetForTests();
            if (round == 0)
            {
                // An update folder of a later package build: it is cleared first.
                FrameworkWorld.WriteFile(Path.Combine(data, "Updates", "PackInfo.txt"),
                    "[AppInfo]\nFirstDecompressState = true\nStripDecompressState = true\nFirstBuildResVersion = 1.0.0.9\nResVresion = 1.0.0.1\n");
                FrameworkWorld.WriteFile(Path.Combine(data, "Updates", UpdateWorld.Plat, "stale-only.bundle"), "stale");
            }
            var plan = new Queue<Kill>(rounds[round]);
            for (int launch = 0; ; launch++)
            {
                Assert.True(launch < 12, "round " + round + " did not finish");
                Kill kill = plan.Count > 0 ? plan.Peek() : new Kill("none");
                int code;
                List<string> seen;
                using (var child = new ChildRun(ChildProgram.UpdateRun, data, _world.PackageRoot, root, kill.ChildSpec))
                {
                    code = child.End();
                    seen = child.Seen;
                }
                bool killed = code is not (0 or 3 or 4);
                if (killed || seen.Contains("result finish")) plan.TryDequeue(out _);
                if (killed) kills.Add(kill.ChildSpec + " " + Describe(seen.TakeLast(3)));
                Assert.True(code != 4, "round " + round + " launch " + launch + " failed: " + Describe(seen));

                // What the next start does first, then what any reader would see.
                PackInstallJournal.RecoverAtStartup();
                string? problem = world.CheckOneVersion(data, _world.PackageRoot, out _);
                Assert.True(problem is null, "round " + round + " launch " + launch + " (" + kill + "): " + problem + " | " + Describe(seen));
                if (code == 0 && plan.Count == 0) break;
            }
            Assert.Equal(expected, UpdateWorld.Snapshot(data));
        }
        // Every planned kill landed where it was meant to, never only at the end of a run.
        Assert.True(kills.Count == planned && kills.All(k => !k.EndsWith("kill at end", StringComparison.Ordinal)),
            kills.Count + " of " + planned + " kills: " + string.Join("; ", kills));
    }

    public void Dispose() => _world.Dispose();
}
