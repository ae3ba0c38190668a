/*
 * Tests reading asset bundles from a configured remote folder through file addresses, and the
 * Dcode command that copies Lua sources into the update folder. The constructor points the
 * configuration at a file below the test root, so Configure can decide whether one exists, and the
 * first access to RemoteAssetBundle.cfg loads it. Whatever the configuration depends on, such as
 * the client config, must therefore be written before that access. Engine log messages are
 * gathered from construction on, so tests can check that failures are reported and refusals stay
 * quiet.
 */
using Engine;
using Game.Script;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Remote;

/// <summary>Bundles read from a developer's build folder over file addresses, and the "dcode" copy of Lua sources.</summary>
public sealed class RemoteAssetBundleTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.ScriptHost);

    private readonly List<(string Message, LogType Type)> _engine = new();

    public RemoteAssetBundleTests()
    {
        // Set before a test touches the configuration, and to a file that does not exist until
        // Configure or Save writes it.
        RemoteAssetBundleCfg.path = Path.Combine(_world.Root, "app", "Editor", "RemoteAssetBundle.cfg");
        EngineLog.MessageReceived += (message, _, type) => _engine.Add((message, type));
    }

    private string[] EngineErrors => _engine.Where(l => l.Type is LogType.Error).Select(l => l.Message).ToArray();

    /// <summary>A configuration whose remote is the given folder below the test root; answers the folder.</summary>
    private string Configure(string remoteFolder)
    {
        // The path is pasted into JSON text as it is, where a backslash would start an escape
        // sequence, so forward slashes are used.
        string remote = Path.Combine(_world.Root, remoteFolder).Replace('\\', '/');
        Directory.CreateDirectory(remote);
        FrameworkWorld.WriteFile(RemoteAssetBundleCfg.path, "{\"remote\": \"" + remote + "\", \"version\": 3, \"remotes\": []}");
        return remote;
    }

    /// <summary>
    /// Bundles go into the Android subfolder because that is the platform part of the address the
    /// loader builds.
    /// </summary>
    private static void WriteBundle(string remote, string name, string text)
    {
        var writer = new BundleWriter(name);
        writer.AddText("t.txt", text);
        writer.WriteFile(Path.Combine(remote, "Android", name));
    }

    /// <summary>
    /// From an ordinary folder the first 199 bytes are dropped: 200 bytes leave 1, while 199 or 0
    /// bytes leave an empty array. A folder ending in Data counts as a development folder and its
    /// bytes come back whole.
    /// </summary>
    [Theory]
    [InlineData("build", 200, 1)]
    [InlineData("build", 199, 0)]
    [InlineData("build", 0, 0)]
    [InlineData("build/Data", 200, 200)]
    [InlineData("build/Data", 0, 0)]
    public void EncryDropsTheHeaderBlockUnlessTheFolderIsADevelopmentFolder(string remote, int length, int kept)
    {
        Configure(remote);
        // Read only for its effect: the configuration is loaded before Encry is called directly.
        _ = RemoteAssetBundle.cfg;
        // With at most 200 bytes the values do not wrap, so each byte is distinct and the
        // comparison shows which end was cut.
        byte[] data = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();

        byte[] result = RemoteAssetBundle.Encry(data);

        Assert.Equal(data[(length - kept)..], result);
    }

    [Theory]
    [InlineData("build")]
    [InlineData("build/Data")]
    public void ABundleLoadsOverItsFileAddressAndSaysSo(string folder)
    {
        string remote = Configure(folder);
        WriteBundle(remote, "ui", "remote text");

        Assert.True(RemoteAssetBundle.Enable);
        Assert.Equal(folder.EndsWith("Data", StringComparison.Ordinal), RemoteAssetBundle.isDev);
        Bundle? bundle = RemoteAssetBundle.LoadAssetBundle("ui");

        Assert.NotNull(bundle);
        Assert.Equal("remote text", bundle.Load<TextAsset>("t.txt")!.Text);
        bundle.Close(true);

        BundleOpenOperation? request = RemoteAssetBundle.LoadAssetBundleAsync("ui", 0, 0);
        Assert.NotNull(request);
        // Steps at most 50 frames, so a request that does not finish fails the test rather than
        // hanging it.
        for (int i = 0; i < 50 && !request.IsDone; i++) _world.Host.StepFrame();
        Assert.Equal("ui", request.Bundle!.Name);
        request.Bundle.Close(true);
        Assert.Empty(EngineErrors);
    }

    [Fact]
    public void FailedFetchesAreEngineErrorsAndTempBundlesAreNeverFetched()
    {
        string remote = Configure("build");
        // The file really exists, so the null results below come from its name and not from a
        // failed fetch. That is also why no engine error is expected.
        WriteBundle(remote, "xTempABy", "temporary");
        // Lands in Android/escape directly below the test root, which is exactly where
        // "../../Android/escape" leads from build/Android. The later null is thus a refusal, not a
        // missing file.
        WriteBundle(_world.Root, "escape", "outside");

        Assert.Null(RemoteAssetBundle.LoadAssetBundle("xTempABy"));
        Assert.Null(RemoteAssetBundle.LoadAssetBundleAsync("xTempABy", 0, 0));
        Assert.Empty(EngineErrors);

        Assert.Null(RemoteAssetBundle.LoadAssetBundle("missing"));
        Assert.StartsWith("请求资源:file://" + remote + "/Android/missing 错误:", Assert.Single(EngineErrors));

        // A bundle name cannot lead the address out of the remote folder.
        Assert.Null(RemoteAssetBundle.LoadAssetBundle("../../Android/escape"));
        Assert.Equal(2, EngineErrors.Length);
        Assert.Contains("\"..\"", EngineErrors[1]);
    }

    [Fact]
    public void WithoutAConfigurationTheFacilityIsOff()
    {
        // No configuration file was written here. The remote facility stays off, yet the dcode
        // console command is registered all the same.
        Assert.False(RemoteAssetBundle.Enable);
        Assert.Null(RemoteAssetBundle.path);
        Assert.False(RemoteAssetBundle.isDev);
        Assert.Equal("Android", RemoteAssetBundle.platform);
        Assert.Contains("dcode", ScreenConsole.commands.Select(c => c.Key));
    }

    [Theory]
    [InlineData("Internal", true)]
    [InlineData("Public", false)]
    public void TheFirstUseOpensTheDeveloperFolderForThisRunOnlyInAnInternalBuild(string mode, bool open)
    {
        // The build mode has to be in place before cfg is first read, because that read decides
        // whether the developer folder opens.
        _world.ScriptHost.WriteClientConfig(mode);
        Assert.False(LocalCode.enable);

        _ = RemoteAssetBundle.cfg;

        Assert.Equal(open, LocalCode.enable);
        // The switch is held in memory only. The preference is not stored, so asking for it yields
        // the supplied default.
        Assert.False(Preferences.HasKey(LocalCode.PreferenceKey));
        Assert.Equal("close", Preferences.GetString(LocalCode.PreferenceKey, "close"));
    }

    [Fact]
    public void TheConfigurationListsProjectFoldersAndSavesAsJson()
    {
        string builds = Path.Combine(_world.Root, "builds").Replace('\\', '/');
        Directory.CreateDirectory(Path.Combine(builds, "alpha"));
        Directory.CreateDirectory(Path.Combine(builds, "beta"));
        var cfg = new RemoteAssetBundleCfg { remote = builds + "/alpha/Data", version = 12 };
        cfg.remotes.Add(new RemoteAssetBundleCfg.Remote(builds));
        // This folder does not exist, so its projects cannot be listed from disk. The saved list
        // is kept and a single engine error is logged.
        cfg.remotes.Add(new RemoteAssetBundleCfg.Remote(builds + "/missing") { projects = ["kept"] });
        cfg.Save();

        RemoteAssetBundleCfg loaded = RemoteAssetBundleCfg.Load();

        Assert.Equal(builds + "/alpha/Data", loaded.remote);
        Assert.Equal(12, loaded.version);
        // Each subfolder appears with /Data appended, although no such folder was created. The
        // entries are sorted because directory listings come in no fixed order.
        Assert.Equal([builds + "/alpha/Data", builds + "/beta/Data"], loaded.remotes[0].projects.Order(StringComparer.Ordinal));
        Assert.Equal(["kept"], loaded.remotes[1].projects);
        Assert.Single(EngineErrors);
    }

    /// <summary>
    /// The first word is the command itself, so the first case has no file name. The others are
    /// names that climb out of the folder, are rooted, or hold characters outside the permitted
    /// set, such as a backslash, a space or Chinese characters.
    /// </summary>
    public static TheoryData<string[], string> DcodeRefusals => new()
    {
        { ["dcode"], "参数小于1个 请输入文件名" },
        { ["dcode", "../escape"], "\"..\"" },
        { ["dcode", "sub/../../escape"], "\"..\"" },
        { ["dcode", "/tmp/escape"], "rooted" },
        { ["dcode", "sub\\escape"], "only letters" },
        { ["dcode", "a b"], "only letters" },
        { ["dcode", "名字"], "only letters" },
    };

    [Theory]
    [MemberData(nameof(DcodeRefusals))]
    public void DcodeWritesNothingForAMissingOrUnsafeName(string[] words, string answer)
    {
        _world.ScriptHost.WriteClientConfig("Internal");
        _world.ScriptHost.StartScripts();
        _ = RemoteAssetBundle.cfg;

        // Refused names come back as a reply text, not as an exception.
        string reply = (string)RemoteAssetBundle.Dcode(words)!;

        Assert.Contains(answer, reply);
        // Either the update folder was not created at all or it holds no files. The second check
        // looks where "../escape" could have ended up, with the .txt ending Dcode adds.
        Assert.False(Directory.Exists(_world.UpdateRoot) && Directory.EnumerateFiles(_world.UpdateRoot, "*", SearchOption.AllDirectories).Any());
        Assert.False(File.Exists(Path.Combine(_world.Root, "escape.txt")));
    }

    [Fact]
    public void DcodeCopiesTheLoadersSourceIntoTheDeveloperFolder()
    {
        _world.ScriptHost.WriteClientConfig("Internal");
        _world.ScriptHost.WriteEmbedded("game.sub", "return 'built in'");
        _world.ScriptHost.StartScripts();
        _ = RemoteAssetBundle.cfg;

        Assert.Equal("代码下载完毕", RemoteAssetBundle.Dcode(["dcode", "game.sub"]));

        // The dot in the module name stays in the file name and is not turned into a subfolder.
        string copy = Path.Combine(_world.UpdateRoot, "localcode", "game.sub.txt");
        Assert.Equal("return 'built in'", File.ReadAllText(copy));
        // A well-formed name that no loader knows throws, unlike a refused name, and leaves no
        // empty file behind.
        Assert.ThrowsAny<Exception>(() => RemoteAssetBundle.Dcode(["dcode", "nowhere"]));
        Assert.False(File.Exists(Path.Combine(_world.UpdateRoot, "localcode", "nowhere.txt")));
    }

    public void Dispose() => _world.Dispose();
}
