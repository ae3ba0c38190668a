/*
 * Publishes a manifest and two random files on a FaultServer and lets the pack job command
 * download them into its scratch folder. Publish prepares the server side, and its signature is
 * what separates the accepted job from the refused one. RunUntil types the command and then drives
 * host and manager by hand until an expected output shows up. The signing key has to be trusted
 * and a manager created before that, because RunUntil takes the manager from PackMgr.Inst.
 */
using System.Security.Cryptography;
using ContentBuilder;
using Ostmere.Tests.Update;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.DevTools;

public sealed class PackJobCommandsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    private const string Version = "1.0.0.9";
    private readonly FaultServer _cdn = new();

    public PackJobCommandsTests()
    {
        PackCommands.Register();
        // The job's coroutines need a CoroutineManager in the scene, so one is added before any
        // command runs.
        new Engine.Objects.SceneObject("Main").AddComponent<CoroutineManager>();
    }

    public void Dispose()
    {
        _cdn.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The same relative folder forms the download paths and the path that is signed, so server and
    /// signature agree on it.
    /// </summary>
    private static string Folder => PackPath.GetPlatformName() + "/" + Version + "/Source/base";

    /// <summary>Publishes two files and the manifest listing them, signed with the test's key unless told not to.</summary>
    private Dictionary<string, byte[]> Publish(bool sign)
    {
        // The sizes add up to 40,900 bytes, the total that the progress output is later checked
        // for.
        var files = new Dictionary<string, byte[]> { ["a.bundle"] = RandomNumberGenerator.GetBytes(40_000), ["ui/b.txt"] = RandomNumberGenerator.GetBytes(900) };
        // One record per file after the version line: name, length and lowercase MD5, separated by
        // semicolons. These are the values the downloaded files are verified against.
        string text = "flag;version;" + Version + "\n" + string.Concat(files.Select(f =>
            f.Key + ";" + f.Value.Length + ";" + Convert.ToHexStringLower(MD5.HashData(f.Value)) + "\n"));
        foreach ((string name, byte[] bytes) in files) _cdn.Put("/" + Folder + "/" + name, bytes);
        byte[] manifest = System.Text.Encoding.UTF8.GetBytes(text);
        string published = Folder + "/baseupdate.txt";
        _cdn.Put("/" + published, manifest);
        // The signature takes in the published path as well as the manifest's bytes, and is served
        // beside the manifest under the added suffix .sig.
        if (sign) _cdn.Put("/" + published + ".sig", CodeSigner.Sign(_world.Pack.SigningKey, published, manifest));
        return files;
    }

    /// <summary>
    /// Returns the outputs printed since the command was typed, stopping at the first one that
    /// contains endsWith, wherever in the text it stands. After 30 seconds it returns what there is
    /// without failing, so a job that hangs shows up in the caller's assertions.
    /// </summary>
    private List<string> RunUntil(string line, string endsWith)
    {
        int before = ScreenConsole.Messages().Count;
        ScreenConsole.EvalInputString(line);
        PackMgr pack = PackMgr.Inst!;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        List<string> Outputs() => ScreenConsole.Messages().Skip(before).Where(m => m.type == LogMessage.MessageType.OUTPUT).Select(m => m.text).ToList();
        while (!Outputs().Any(o => o.Contains(endsWith, StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame();
            pack.DoUpdate(1f / 60);
            // The downloads take real time, not frame time; the short sleep lets them advance
            // instead of spinning through frames.
            Thread.Sleep(1);
        }
        return Outputs();
    }

    [Fact]
    public void PackJobRunsTheSixStepsIntoTheScratchFolder()
    {
        _world.Pack.TrustKey();
        PackHelpers.NewManager();
        Dictionary<string, byte[]> files = Publish(sign: true);

        List<string> outputs = RunUntil("pack job " + _cdn.Origin + " " + Version, "pack job: finished");

        Assert.Equal(
        [
            "pack job: ---- 初始化下载清单 并进行下载",
            "pack job: ---- 搜索合并清单 并进行差异文件合并",
            "pack job: ---- 验证成功下载与合并资源的完整性",
            "pack job: ---- 错误文件重新下载(不进行差异下载)",
            "pack job: ---- 将Cache目录 合并到 Save 目录",
            "pack job: ---- 更新完成",
        ], outputs.Where(o => o.StartsWith("pack job: ----", StringComparison.Ordinal)));
        Assert.Contains("pack job: 2 files into " + PackJobCommands.ScratchFolder, outputs);
        // Looks for at least one progress line that gives the total of 40,900 bytes.
        Assert.Contains(outputs, o => o.StartsWith("pack job: ", StringComparison.Ordinal) && o.Contains(" of 40900", StringComparison.Ordinal));
        Assert.Equal("pack job: finished: Success, 2 files in place, 0 failed", outputs[^1]);
        foreach ((string name, byte[] bytes) in files)
            Assert.Equal(bytes, File.ReadAllBytes(PackJobCommands.ScratchFolder + "/" + name));
        // The fifth step merges the cache folder into the save folder, and after the job no Cache
        // folder may remain under the update root.
        Assert.False(Directory.Exists(_world.UpdateRoot + "/Cache"));
    }

    [Fact]
    public void AnUnsignedManifestIsRefusedAndNothingIsFetched()
    {
        _world.Pack.TrustKey();
        PackHelpers.NewManager();
        Publish(sign: false);

        List<string> outputs = RunUntil("pack job " + _cdn.Origin + " " + Version, "refused");

        Assert.StartsWith("pack job: the manifest is refused", outputs[^1]);
        // The manifest may be requested, but no bundle: the refusal has to come before the first
        // content download.
        Assert.DoesNotContain(_cdn.Requests, r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));
        Assert.False(Directory.Exists(PackJobCommands.ScratchFolder));
    }
}
