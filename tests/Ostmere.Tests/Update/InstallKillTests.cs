using System.Globalization;
using Engine;
using Ostmere.Tests.Net.Http;
using TestSupport;

namespace Ostmere.Tests.Update;

/// <summary>
/// A launch that installs an update, killed with SIGKILL at seeded moments of every phase and started
/// again until it finishes: after each kill and the start-up's recovery the update folder holds one
/// version, and the end equals a clean install.
/// </summary>
public sealed class InstallKillTests : PackTestBase
{
    private const int Seed = 4301;

    /// <summary>A kill: by the child itself at an install step or a frame of the clear, or by this process some time after a marker.</summary>
    private sealed record Kill(string ChildSpec, string? Marker = null, int MaxDelayMs = 0);

    private static string Describe(IEnumerable<string> seen) => string.Join(" | ", seen.TakeLast(12));

    [NginxFact]
    public void KilledAtSeededMomentsTheFolderAlwaysHoldsOneVersionAndTheEndEqualsACleanInstall()
    {
        // Slow enough that a kill some time into the download lands in it.
        using NginxServer nginx = NginxServer.Start(serverLines: "limit_rate 1m;");
        UpdateWorld world = UpdateWorld.Publish(PackageRoot, nginx.Root, nginx.Origin, SigningKey, size: 1024 * 1024);
        string root = nginx.Origin + "/";

        string clean = Path.Combine(Root, "clean");
        using (var once = new ChildRun(ChildProgram.UpdateRun, clean, PackageRoot, root, "none"))
            Assert.True(once.End() == 0, "the clean install did not finish: " + Describe(once.Seen));
        SortedDictionary<string, string> expected = UpdateWorld.Snapshot(clean);

        var rng = new Random(Seed);
        int Copies() => 1 + rng.Next(world.New.Count);
        // Each round starts from a fresh folder (the first from a stale one) and is killed in later and later phases.
        Kill[][] rounds =
        [
            [new("ClearUpdate:" + rng.Next(3)), new("none", "phase " + PackProgressEnum.Download, 900), new("copy:" + Copies())],
            [new("none", "state DownloadUpdatePack", 40), new("none", "phase " + PackProgressEnum.Patch, 40), new("copied:" + Copies())],
            [new("none", "phase " + PackProgressEnum.Download, 900), new("none", "step ---- 验证", 30), new("manifests:1")],
            [new("journal:1"), new("record:1")],
            [new("done:1"), new("none", "install copy", 5)],
        ];
        var kills = new List<string>();
        for (int round = 0; round < rounds.Length; round++)
        {
            string data = Path.Combine(Root, "round" + round.ToString(CultureInfo.InvariantCulture));
            Application.PersistentDataPath = data;
            // Each round is a device of its own: the trust state takes its roots again.
            TrustState.ResetForTests();
            if (round == 0)
            {
                // An update folder of a later package build: it is cleared first.
                WriteFile(Path.Combine(data, "Updates", "PackInfo.txt"),
                    "[AppInfo]\nFirstDecompressState = true\nStripDecompressState = true\nFirstBuildResVersion = 1.0.0.9\nResVresion = 1.0.0.1\n");
                WriteFile(Path.Combine(data, "Updates", UpdateWorld.Plat, "stale-only.bundle"), "stale");
            }
            var plan = new Queue<Kill>(rounds[round]);
            for (int launch = 0; ; launch++)
            {
                Assert.True(launch < 12, "round " + round + " did not finish");
                Kill kill = plan.Count > 0 ? plan.Peek() : new Kill("none");
                int code;
                List<string> seen;
                using (var child = new ChildRun(ChildProgram.UpdateRun, data, PackageRoot, root, kill.ChildSpec))
                {
                    if (kill.Marker is { } marker && child.WaitFor(marker))
                    {
                        Thread.Sleep(rng.Next(kill.MaxDelayMs + 1));
                        child.KillNow();
                    }
                    code = child.End();
                    seen = child.Seen;
                }
                bool killed = code is not (0 or 3 or 4);
                if (killed || seen.Contains("result finish")) plan.TryDequeue(out _);
                if (killed) kills.Add(kill.ChildSpec + " " + kill.Marker + " after " + Describe(seen.TakeLast(2)));
                Assert.True(code != 4, "round " + round + " launch " + launch + " failed: " + Describe(seen));

                // What the next start does first, then what any reader would see.
                PackInstallJournal.RecoverAtStartup();
                string? problem = world.CheckOneVersion(data, PackageRoot, out _);
                Assert.True(problem is null, "round " + round + " launch " + launch + " (" + kill + "): " + problem + " | " + Describe(seen));
                if (code == 0 && plan.Count == 0) break;
            }
            Assert.Equal(expected, UpdateWorld.Snapshot(data));
        }
        // Every child-side kill point and most of the timed ones were reached.
        Assert.True(kills.Count >= 10, "only " + kills.Count + " kills landed: " + string.Join("; ", kills));
    }
}
