/*
 * Writes an install record to disk, runs a PackMgr over it and checks which states were entered,
 * which version was recorded and which files survived. The record has to be in place before the
 * manager runs. The course of states is read back from the debug log, so Switches depends on the
 * exact markup of the StateEnter lines. Tests of the first checks use Run(false) and follow the
 * start-up from GameFix on, while those of the script side use Run(true) and then set a state
 * themselves.
 */
using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using Engine;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Update;

/// <summary>The start-up states from "GameFix" to "StartLua", and "CheckSecondDecompress", on recorded install states.</summary>
public sealed class StartupStatesTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    /// <summary>
    /// Null leaves the key out of the record, which is how a row describes an install that never
    /// wrote that version. The two flags are written in either case.
    /// </summary>
    private static string PackInfo(string? build, string? res, bool first, bool strip = false)
    {
        var text = new StringBuilder("[AppInfo]\n");
        if (build is not null) text.Append("FirstBuildResVersion = ").Append(build).Append('\n');
        if (res is not null) text.Append("ResVresion = ").Append(res).Append('\n');
        text.Append("FirstDecompressState = ").Append(first ? "true" : "false").Append('\n');
        text.Append("StripDecompressState = ").Append(strip ? "true" : "false").Append('\n');
        return text.ToString();
    }

    /// <summary>The states entered, in order.</summary>
    private string[] Switches() => _world.Pack.Lines("GameState", LogLevel.Debug)
        .Where(l => l.StartsWith("<color=green>StateEnter:", StringComparison.Ordinal))
        .Select(l => l["<color=green>StateEnter:".Length..^"</color>".Length]).ToArray();

    private static string Platform => AssetBundlePath.GetPlatformName();

    // The package build is 1.0.2 (SampleAppInfo).
    [Theory]
    [InlineData(null, null, false, false, "FirstCheck FirstDecompress FirstCheck StartLua", "1.0.2")]
    [InlineData("-1", null, true, false, "FirstCheck FirstDecompress FirstCheck StartLua", "1.0.2")]
    [InlineData("1.0.2", null, true, false, "FirstCheck StartLua", "1.0.2")]
    [InlineData("1.0.1", "1.0.1", true, true, "FirstCheck StartLua", "1.0.1")]
    [InlineData("1.0.1", "1.0.3", true, false, "FirstCheck StartLua", "1.0.2")]
    [InlineData("1.0.3", "1.0.3", true, true, "FirstCheck StartLua", "1.0.3")]
    [InlineData("1.0.1", "1.0.3", false, false, "FirstCheck FirstDecompress FirstCheck StartLua", "1.0.2")]
    [InlineData("build-7", null, true, false, "FirstCheck FirstDecompress FirstCheck StartLua", "1.0.2")]
    public void TheFirstChecksFollowTheRecordedInstall(string? build, string? res, bool first, bool purged, string course, string recorded)
    {
        _world.Pack.WriteAppInfo();
        // The first row has nothing recorded, so no file is written at all and the manager meets a
        // new install. In the other rows that skip FirstDecompress, the folder is kept when the
        // package's 1.0.2 equals the recorded build or lies between build and resource version, as
        // with 1.0.1 and 1.0.3. It is purged when both lie on one side, as with 1.0.1 twice or
        // 1.0.3 twice.
        if (build is not null || res is not null || first) FrameworkWorld.WriteFile(_world.Pack.PackInfoPath, PackInfo(build, res, first));
        string[] kept = [Path.Combine(_world.UpdateRoot, Platform, "base", "lua", "table.bundle"), Path.Combine(_world.UpdateRoot, "bundleIndex.config")];
        foreach (string path in kept) FrameworkWorld.WriteFile(path, "x");
        PackMgr pack = PackHelpers.NewManager();

        pack.Run(false);

        Assert.Equal(["GameFix", .. course.Split(' ')], Switches());
        // Both files are on the list of paths to purge, so one missing file is enough to tell the
        // cases apart; the next test checks the paths one by one.
        Assert.Equal(!purged, kept.All(File.Exists));
        Assert.Equal(purged, _world.Pack.Lines("System", LogLevel.Info).Contains("发现旧包 标记旧包清理 PackFirstCheckState Stage"));
        Assert.Equal(recorded, pack.data!.BuildVersion);
        Assert.Equal(build == "build-7", _world.Pack.Lines("UpdateDownloader", LogLevel.Error).Any(l => l.StartsWith("The recorded build version \"build-7\" is no version", StringComparison.Ordinal)));
        // Skips the lines about the package, the configuration and the preparation, so the hot-fix
        // line must be the first one left.
        Assert.Equal("开始热修复代码", _world.Pack.Lines("UpdateDownloader", LogLevel.Info).First(l => !l.StartsWith("安装包", StringComparison.Ordinal) && !l.StartsWith("加载配置", StringComparison.Ordinal) && l != "下载前准备工作"));
    }

    [Fact]
    public void AStaleFolderLosesExactlyTheTwelvePathsTheUpdateScreenLoads()
    {
        _world.Pack.WriteAppInfo();
        FrameworkWorld.WriteFile(_world.Pack.PackInfoPath, PackInfo("1.0.1", "1.0.1", first: true));
        string p = Platform + "/";
        // Thirteen files for twelve paths: base/lua is removed as a folder and holds two of them,
        // and variant is a folder as well.
        string[] purged =
        [
            "bundleIndex.config", "bundleIndex.config.new", p + Platform + ".bundle", p + "base/lua/a.bundle", p + "base/lua/table.bundle",
            p + "variant/x/y.bundle", p + "ui/message.bundle", p + "ui/web.bundle", p + "maincomponent.bundle", p + "base/lua.bundle",
            p + "base/ui/login.bundle", p + "ui/uieffect.bundle", p + "audio/bgm.bundle",
        ];
        // Near misses of the purged paths: a longer folder name beside base/lua, a manifest beside
        // login.bundle, bgm2 beside bgm, and another platform's folder. They fail if the purge
        // matches by prefix or ignores the platform.
        string[] kept = ["PackInfo.txt", p + "ui/other.bundle", p + "base/ui/login.bundle.manifest", p + "base/luax/a.bundle", "Android/ui/web.bundle", p + "audio/bgm2.bundle"];
        // PackInfo.txt is skipped because the record was already written there; overwriting it
        // with "x" would lose the versions that make the folder stale.
        foreach (string path in purged.Concat(kept.Skip(1))) FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, path), "x");
        PackMgr pack = PackHelpers.NewManager();

        pack.Run(false);

        Assert.All(purged, path => Assert.False(File.Exists(Path.Combine(_world.UpdateRoot, path)), path));
        Assert.All(kept, path => Assert.True(File.Exists(Path.Combine(_world.UpdateRoot, path)), path));
        Assert.False(Directory.Exists(Path.Combine(_world.UpdateRoot, Platform, "base", "lua")));
        Assert.False(Directory.Exists(Path.Combine(_world.UpdateRoot, Platform, "variant")));
        var first = (PackFirstCheckState)pack.Machine!.statesDict["FirstCheck"];
        Assert.Equal(12, first.ClearList.Count);
        Assert.Equal(12, _world.Pack.Lines("System", LogLevel.Info).Count(l => l.StartsWith("删除文件", StringComparison.Ordinal)));
        Assert.DoesNotContain("Fucking Error 删除更新资源失败!!!", _world.Pack.Lines("System", LogLevel.Info));
    }

    /// <summary>
    /// A stale folder goes to ClearUpdate and keeps its old recorded version, as with 1.0.1 twice.
    /// A folder that fits is recorded as 1.0.2 and goes on to CheckChannel, through
    /// SecondDecompress when the strip flag is not yet set.
    /// </summary>
    [Theory]
    [InlineData("1.0.2", "1.0.2", false, "SecondDecompress CheckChannel", "1.0.2")]
    [InlineData("1.0.2", "1.0.2", true, "CheckChannel", "1.0.2")]
    [InlineData("1.0.1", "1.0.1", true, "ClearUpdate", "1.0.1")]
    [InlineData("1.0.3", "1.0.3", true, "ClearUpdate", "1.0.3")]
    // Builds that differ on a folder that still fits: recorded, then on as with equal builds.
    [InlineData("1.0.1", "1.0.5", true, "CheckChannel", "1.0.2")]
    [InlineData("1.0.1", "1.0.5", false, "SecondDecompress CheckChannel", "1.0.2")]
    [InlineData("nonsense", "1.0.2", true, "CheckChannel", "1.0.2")]
    public void TheScriptsFirstStateSendsAStaleFolderToTheCleanUp(string build, string res, bool strip, string course, string recorded)
    {
        _world.Pack.WriteAppInfo();
        FrameworkWorld.WriteFile(_world.Pack.PackInfoPath, PackInfo(build, res, first: true, strip));
        PackMgr pack = PackHelpers.NewManager();
        pack.debugMode = false;
        pack.Run(true);
        // A debug-mode run starts at "StartLua" without pack data; the scripts' data comes from the record.
        pack.data = new PackData();
        Assert.True(pack.data.Load());
        // Run has already logged entries of its own, so the course is compared from this mark on.
        int before = Switches().Length;

        pack.SetState("CheckSecondDecompress");

        Assert.Equal(["CheckSecondDecompress", .. course.Split(' ')], Switches().Skip(before));
        Assert.Equal(recorded, pack.data.BuildVersion);
        // The flag ends up set if it was recorded or if SecondDecompress ran. The course leaves
        // out the leading CheckSecondDecompress, whose name contains the searched text too.
        Assert.Equal(strip || course.Contains("SecondDecompress", StringComparison.Ordinal), pack.data.StripDecompressState);
    }

    /// <summary>
    /// Run(true) enters StartLua once and sets the flag. The step through Test leaves the state, so
    /// that the second SetState is a real entry and takes the reload path, which logs a different
    /// line.
    /// </summary>
    [Fact]
    public void StartLuaEnteredTwiceRestartsTheSecondTimeAndClearsTheFlag()
    {
        PackMgr pack = PackHelpers.NewManager();
        pack.Run(true);
        Assert.True(pack.isLuaRuning);
        pack.SetState("Test");
        pack.SetState("StartLua");

        Assert.False(pack.isLuaRuning);
        Assert.Equal(["此时应该可以载入Lua对象做界面展示", "重载Lua对象做界面展示 应该先清理AssetBundle"],
            _world.Pack.Lines("UpdateDownloader", LogLevel.Info).Where(l => l.Contains("Lua对象", StringComparison.Ordinal)));
    }

    public void Dispose() => _world.Dispose();
}
