using System.Globalization;
using Ostmere.Tests.Net.Http;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Update;

/// <summary>
/// A sub-package launch that downloads its forced list from nginx, killed with SIGKILL while it
/// downloads, while it waits to merge and just after the task is over, then started again: every
/// relaunch reaches "DownloadVersion" with each forced file whole, the download notice is never given
/// twice, and once the task is over its list is gone from the update folder and the state is skipped.
/// Every kill happens at a line the child itself writes or at a byte count it sees, never after a
/// wait, so a loaded machine changes only how long the test takes.
/// </summary>
public sealed class ForceResCompleteKillTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    private const int ForcedSize = 384 * 1024;

    private static string Describe(IEnumerable<string> seen) => string.Join(" | ", seen.Where(l => !l.StartsWith("log [ResComplete] SaveFlag", StringComparison.Ordinal)).TakeLast(14));

    public static TheoryData<string, string, string> Kills() => new()
    {
        // where, the child's kill, the line that tells the kill landed where it was meant to
        { "in Download", "bytes:" + (ForcedSize / 2).ToString(CultureInfo.InvariantCulture), "killed at" },
        { "on entering WaitMergeMove", "log:Task Force StageChange Download > WaitMergeMove", "log [ResComplete] Task Force StageChange Download > WaitMergeMove" },
        { "just after Over", "log:Task Force StageChange WaitMergeMove > Over", "log [ResComplete] Task Force StageChange WaitMergeMove > Over" },
    };

    [NeedsToolTheory("nginx")]
    [MemberData(nameof(Kills))]
    public void KilledThenRelaunchedTheForcedFilesAreWholeAndTheStateEndsOnce(string where, string kill, string landed)
    {
        // Slow enough that the forced download spans many frames.
        using NginxServer nginx = NginxServer.Start(serverLines: "limit_rate 512k;");
        UpdateWorld.Publish(_world.PackageRoot, nginx.Root, nginx.Origin, _world.Pack.SigningKey);
        string plat = UpdateWorld.Plat;
        var forced = new Dictionary<string, string>(StringComparer.Ordinal);
        var list = new System.Text.StringBuilder();
        for (int i = 0; i < 3; i++)
        {
            var bytes = new byte[ForcedSize + i * 1000];
            new Random(70 + i).NextBytes(bytes);
            string name = plat + "/forced/f" + i.ToString(CultureInfo.InvariantCulture) + ".bundle";
            string served = Path.Combine(nginx.Root, plat, UpdateWorld.From, "Source", "base", name);
            Directory.CreateDirectory(Path.GetDirectoryName(served)!);
            File.WriteAllBytes(served, bytes);
            forced[name] = UpdateWorld.Md5(bytes);
            list.Append("base/").Append(name).Append('|').Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append('|').Append(forced[name]).Append('\n');
        }
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkg.flag"), "1");
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkglist.txt"),
            "assets/" + plat + "/c.txt|" + UpdateWorld.Md5(File.ReadAllBytes(Path.Combine(_world.PackageRoot, plat, "c.txt"))) + "\n");
        string updateList = Path.Combine(_world.DataRoot, "Updates", "needDownloadFiles.txt");
        // The package holds the list; a content update left its copy in the update folder, which is read first.
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "needDownloadFiles.txt"), list.ToString());
        FrameworkWorld.WriteFile(updateList, list.ToString());
        FrameworkWorld.WriteFile(Path.Combine(_world.DataRoot, "Updates", "PackInfo.txt"),
            "[AppInfo]\nFirstDecompressState = true\nStripDecompressState = true\nFirstBuildResVersion = " + UpdateWorld.From + "\nResVresion = " + UpdateWorld.From + "\n");
        string root = nginx.Origin + "/";

        int downloadNotices = 0;
        bool over = false;
        for (int launch = 0; launch < 4; launch++)
        {
            string spec = launch == 0 ? kill : "none";
            int code;
            List<string> seen;
            using (var child = new ChildRun(ChildProgram.ForceRun, _world.DataRoot, _world.PackageRoot, root, spec))
            {
                code = child.End();
                seen = child.Seen;
            }
            string at = where + ", launch " + launch + ": ";
            downloadNotices += seen.Count(l => l == "notice download_state_force_download");
            Assert.True(downloadNotices <= 1, at + "the download notice came twice | " + Describe(seen));
            if (launch == 0)
            {
                Assert.True(code is not (0 or 4), at + "the kill did not land (exit " + code + ") | " + Describe(seen));
                Assert.True(seen.Any(l => l.StartsWith(landed, StringComparison.Ordinal)), at + "killed elsewhere | " + Describe(seen));
                over = landed.EndsWith("> Over", StringComparison.Ordinal);
                continue;
            }
            Assert.True(code == 0 && seen.Contains("state " + PackStateEnum.DownloadVersion), at + "did not reach DownloadVersion (exit " + code + ") | " + Describe(seen));
            foreach ((string name, string md5) in forced)
            {
                string path = Path.Combine(_world.DataRoot, "Updates", name);
                Assert.True(File.Exists(path) && UpdateWorld.Md5(File.ReadAllBytes(path)) == md5, at + name + " is not whole | " + Describe(seen));
            }
            Assert.False(File.Exists(updateList), at + "the forced list is still in the update folder");
            // Once the task was over before the launch, the state is skipped without asking again.
            bool skipped = seen.Contains("log [System] Force First Complete had Done! Skip To Next State");
            Assert.True(skipped == (over || launch > 1), at + (skipped ? "skipped" : "not skipped") + " | " + Describe(seen));
            if (skipped) Assert.DoesNotContain(seen, l => l.StartsWith("notice ", StringComparison.Ordinal));
        }
        Assert.Equal(1, downloadNotices);
    }

    public void Dispose() => _world.Dispose();
}
