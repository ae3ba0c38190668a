/*
 * Checks the install record and the pack bookkeeping built on it. Each test writes the packaged
 * AppInfo.json, loads a PackData through Loaded, acts on it, and compares properties, log lines or
 * files. PackInfo.txt and the manifests named after their pack are the state that outlives an
 * instance, so persistence is proved by loading a second object from the same folder. xUnit builds
 * a new test object for each case, which gives each its own world.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Update;

public sealed class PackDataTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    private PackData Loaded()
    {
        var data = new PackData();
        Assert.True(data.Load());
        return data;
    }

    [Fact]
    public void AFirstLaunchCreatesTheRecordAndReadsEveryDefault()
    {
        _world.Pack.WriteAppInfo();

        PackData data = Loaded();

        Assert.True(File.Exists(_world.Pack.PackInfoPath));
        Assert.Equal(_world.Pack.PackInfoPath.Replace('\\', '/'), data.ConfigPath.Replace('\\', '/'));
        // With no record yet, BuildVersion and CurrentDownloadResVersion read "-1", while
        // ResVersion takes the packaged 1.0.2.
        Assert.Equal(("1.0.2", "-1", "1.0.2", "-1"), (data.StreamingBuildVersion, data.BuildVersion, data.ResVersion, data.CurrentDownloadResVersion));
        Assert.Equal(("7", "12", "int"), (data.CodeVersion, data.BundleVersionCode, data.Channel));
        Assert.Equal((false, false, false, 1), (data.FirstDecompressState, data.StripDecompressState, data.IsVanguard, data.APKSecondPackStatus));
        Assert.Contains("安装包版本号:1.0.2 Channel:int", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
    }

    [Fact]
    public void EverySetterThatMattersIsOnDiskAtOnce()
    {
        _world.Pack.WriteAppInfo();
        PackData data = Loaded();

        data.ResVersion = "1.0.5";
        // Loaded builds a new object from disk, so seeing 1.0.5 here shows the setter wrote the
        // file without a separate save call.
        Assert.Equal("1.0.5", Loaded().ResVersion);
        data.CurrentDownloadResVersion = "1.0.6";
        data.IsVanguard = true;
        data.FirstDecompressFinish();
        data.SecondDecompressFinish();

        PackData again = Loaded();
        // BuildVersion is not assigned in this test, yet it has moved from "-1" to the packaged
        // 1.0.2 by the end of the calls above.
        Assert.Equal(("1.0.2", "1.0.2", "1.0.6"), (again.BuildVersion, again.ResVersion, again.CurrentDownloadResVersion));
        Assert.Equal((true, true, true), (again.IsVanguard, again.FirstDecompressState, again.StripDecompressState));
        Assert.StartsWith("[AppInfo]\n", File.ReadAllText(_world.Pack.PackInfoPath));
    }

    /// <summary>
    /// Keys match without regard to case, and "ON" counts as true just as "true" does. "yes" is not
    /// a recognised value and reads as false.
    /// </summary>
    [Theory]
    [InlineData("IsVanguard = true", true)]
    [InlineData("isvanguard = ON", true)]
    [InlineData("IsVanguard = yes", false)]
    public void TheRecordIsReadByTheSettingsRules(string line, bool vanguard)
    {
        _world.Pack.WriteAppInfo();
        FrameworkWorld.WriteFile(_world.Pack.PackInfoPath, "; kept\n[AppInfo]\n" + line + "\n");

        PackData data = Loaded();

        Assert.Equal(vanguard, data.IsVanguard);
        // The setter rewrites the record, which must leave the leading comment line and the
        // section header where they were.
        data.ResVersion = "2.0.0";
        Assert.StartsWith("; kept\n[AppInfo]\n", File.ReadAllText(_world.Pack.PackInfoPath));
    }

    [Fact]
    public void TheChannelOverrideWinsOverThePackagedChannel()
    {
        _world.Pack.WriteAppInfo();
        PackData data = Loaded();

        // The override is stored in the preferences and only shadows the packaged value, so the
        // original channel "int" stays readable.
        data.streamingClient!.SetUseChannel("beta");

        Assert.Equal("beta", data.Channel);
        Assert.Equal("int", data.streamingClient.GetOriginalChannel());
        Assert.Equal("beta", Preferences.GetString("HOTUPDATE_CHANNEL"));
    }

    /// <summary>
    /// A pack name becomes part of file names such as "baseupdate.txt", so separators, dots, spaces
    /// and non-ASCII letters are refused, as is an empty name. A refused name adds no pack and logs
    /// one error instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("base", true)]
    [InlineData("ui_2-hd", true)]
    [InlineData("", false)]
    [InlineData("../base", false)]
    [InlineData("a/b", false)]
    [InlineData("a b", false)]
    [InlineData("基础", false)]
    [InlineData("base.txt", false)]
    public void OnlyPlainPackNamesBecomePacks(string name, bool accepted)
    {
        _world.Pack.WriteAppInfo();
        PackData data = Loaded();

        data.InitPack(name);

        Assert.Equal(accepted, data.packs.ContainsKey(name));
        Assert.Equal(accepted ? 0 : 1, _world.Pack.Lines("UpdateDownloader", LogLevel.Error).Length);
    }

    /// <summary>
    /// AppInfo lists only "base" as shipped in the package, so without a usable local manifest
    /// "base" is UnDownload at "-1" and "extra" is UnInit with an empty version. One bad line
    /// spoils the whole manifest: "b;2" lacks its third field, and "1.x" is no version number. A
    /// manifest without an fversion flag is unusable too.
    /// </summary>
    public static TheoryData<string, string?, PackDownLoadStateEnum, string> LocalManifests => new()
    {
        // pack, local manifest text (null: none), state, version
        { "base", null, PackDownLoadStateEnum.UnDownload, "-1" },
        { "extra", null, PackDownLoadStateEnum.UnInit, "" },
        { "extra", "flag;version;0\nflag;fversion;1.0.4\nflag;required;True\na;1;x\n", PackDownLoadStateEnum.UnDownload, "1.0.4" },
        { "extra", "flag;fversion;1.0.4\na;1;x\nb;2\n", PackDownLoadStateEnum.UnInit, "" },
        { "extra", "flag;version;3\na;1;x\n", PackDownLoadStateEnum.UnInit, "" },
        { "base", "flag;fversion;1.x\n", PackDownLoadStateEnum.UnDownload, "-1" },
    };

    [Theory]
    [MemberData(nameof(LocalManifests))]
    public void APackIsInstalledAtItsManifestsVersionOrShippedInThePackage(string name, string? manifest, PackDownLoadStateEnum state, string version)
    {
        _world.Pack.WriteAppInfo();
        if (manifest is not null) FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, name + "update.txt"), manifest);
        PackData data = Loaded();

        data.InitPack(name);

        Pack pack = data.packs[name];
        Assert.Equal((state, version), (pack.state, pack.version));
        Assert.Equal(name == "base", pack.buildInApk);
        // The "-1" test separates the last row, where a manifest file exists but is rejected and
        // "base" falls back to its packaged state.
        Assert.Equal(manifest is not null && state == PackDownLoadStateEnum.UnDownload && version != "-1", pack.LocalUpdateManifest is not null);
    }

    [Fact]
    public void ServerItemsMergeIntoTheLocalManifestAtTheServersVersion()
    {
        _world.Pack.WriteAppInfo();
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "baseupdate.txt"), "flag;version;0\nflag;fversion;1.0.2\nflag;required;True\na;1;old\nlocal;2;y\n");
        PackData data = Loaded();
        data.InitPack("base");
        Pack pack = data.packs["base"];
        var server = new UpdateManifest();
        server.Parse("flag;fversion;1.0.5\nb;3;new\na;1;changed\n");
        pack.ServerUpdateManifets = server;

        // Asked for before the merge, because the merge clears the server manifest. The items come
        // back in the server's order, b before a.
        List<UpdateItem> all = data.GetTotalServerUpdateItem("1.0.5", "Source", diffUpdate: false);
        data.OverlapServerUpdateItemToLocal();

        Assert.Equal(["b", "a"], all.Select(i => i.fileName));
        // The pack name is put directly in front of the file name, so file "b" of pack "base" is
        // fetched as "baseb".
        Assert.Equal(PackPath.GetPlatformName() + "/1.0.5/Source/base/baseb", all[0].url);
        Assert.Null(pack.ServerUpdateManifets);
        var saved = new UpdateManifest();
        saved.Load(Path.Combine(_world.UpdateRoot, "baseupdate.txt"));
        Assert.Equal(new Version(1, 0, 5), saved.version);
        // The changed item "a" is replaced in its old position, "local" survives although the
        // server does not list it, and the new "b" goes to the end.
        Assert.Equal(["a;1;changed", "local;2;y", "b;3;new"], saved.GetItemList().Select(i => i.ToString()));

        // With the server manifest already null, a second merge must leave the saved file as it
        // is.
        pack.OverlapServerUpdateItemToLocal();
        Assert.Equal(saved.ToString(), File.ReadAllText(Path.Combine(_world.UpdateRoot, "baseupdate.txt")));
    }

    public void Dispose() => _world.Dispose();
}
