/*
 * Pins the exact text of server addresses, local update paths and channel lookups. Addresses are
 * built from a Pack and compared with the platform folder P in front, local paths are compared
 * with the world's data root, and channel lists are parsed from JSON and queried by name. Other
 * programs and saved data may depend on these strings, so a changed expectation here means a
 * changed layout.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Update;

public sealed class PackPathAndChannelTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    // This machine's platform folder, the one the content builder writes ("Windows" on Linux).
    private static string P => FileUtils.PlatformName;

    /// <summary>
    /// The version matters as the fallback: calls that pass a null or empty version use it.
    /// </summary>
    private static Pack Base(string version = "1.0.3") => new() { name = "base", version = version };

    [Fact]
    public void ServerPathsFollowTheContentNetworksLayout()
    {
        // A Source address has the pack name twice, as a folder and directly in front of the file
        // name: "base/" + "base" + "update.txt".
        Assert.Equal(P + "/1.0.5/Source/base/baseupdate.txt", Base().GetServerFileUrl("update.txt", false, "", "1.0.5"));
        // With a null target version the pack's own 1.0.3 is used.
        Assert.Equal(P + "/1.0.3/Source/base/baseui/a.bundle", Base().GetServerFileUrl("ui/a.bundle", false, null, null));
        // A patch address names its folder from_to, here 1.0.3_1.0.5, and leaves the pack name
        // out. The empty start version in the next check falls back to 1.0.3 and gives the same
        // folder.
        Assert.Equal(P + "/1.0.5/Patcher/1.0.3_1.0.5/ui/a.bundle-1.0.3_1.0.5.dif",
            Base().GetServerFileUrl("ui/a.bundle-1.0.3_1.0.5.dif", true, "1.0.3", "1.0.5"));
        Assert.Equal(P + "/1.0.5/Patcher/1.0.3_1.0.5/x.dif", Base().GetServerFileUrl("x.dif", true, "", "1.0.5"));
        // This lower-level call adds the pack name as a folder for "Source" but not for
        // "SubPackage", and it does not put the name before the file.
        Assert.Equal(P + "/1.0.9/SubPackage/update.txt", Base().CalculateServerFileUrl("SubPackage", "update.txt", "1.0.9"));
        Assert.Equal(P + "/1.0.3/Source/base/f", Base().CalculateServerFileUrl("Source", "f", ""));
        // PackPath.Calculate has another order: pack, kind, version, file.
        Assert.Equal(P + "/base/Source/1.0.3/f", PackPath.Calculate("base", "Source", "1.0.3", "f"));
        Assert.Equal("Windows", PlatformFolderName.For(Engine.Platform.DevicePlatform.LinuxDesktop));
    }

    [Fact]
    public void TheUpdateFolderIsUnderThePersistentDataRootNeverTheWorkingFolder()
    {
        // The built paths use forward slashes on every system, so the root is brought to the same
        // form before comparing.
        string data = _world.DataRoot.Replace('\\', '/');
        Assert.Equal(data + "/Updates", PackPath.GetUpdatePath());
        Assert.Equal(data + "/Updates/PackInfo.txt", PackPath.GetUpdateFilePath("PackInfo.txt"));
        // The same folder as GetUpdatePath, but with the closing slash.
        Assert.Equal(data + "/Updates/", PackPath.GetUpdataCachePath());
        Assert.Equal(data + "/Updates/apk/a.apk", PackPath.GetApkSavePath("a.apk"));
        Assert.Equal(PackPath.GetPlatformName(), AssetLoader.GetPlatformName());
        Assert.Equal("", SystemInfoUtil.GetSplitPackInnerDir());
        Assert.False(App.InstallAPK(Path.Combine(_world.Root, "a.apk")));
    }

    [Fact]
    public void AChannelListIsLookedUpByNameFirstEntryFirst()
    {
        // Four entries: a usable "int", one without a name, a second "int", and "beta" with no
        // addresses.
        const string json = """
            {"channels": [
              {"channelName": "int", "url": ["https://a.example/", "https://b.example/"], "branch": "main", "appUrl": "https://a.example/app"},
              {"url": ["https://nameless.example/"]},
              {"channelName": "int", "url": ["https://second.example/"]},
              {"channelName": "beta", "url": []}
            ]}
            """;

        PackChannel list = PackChannel.Get(json);

        Assert.Equal(["https://a.example/", "https://b.example/"], list.GetChannelData("int")!.url);
        Assert.Equal("main", list.GetChannelData("int")!.branch);
        Assert.NotNull(list.GetChannelData("beta"));
        // Names are matched with case.
        Assert.Null(list.GetChannelData("INT"));
        // The nameless entry and the second "int" stay out of the lookup, which leaves "int" and
        // "beta". Two warnings are logged.
        Assert.Equal(2, list.dict!.Count);
        Assert.Equal(2, _world.Pack.Lines("UpdateDownloader", LogLevel.Warning).Length);

        // The list itself keeps all four entries, so writing it out and reading it back loses
        // none, although only two can be looked up.
        PackChannel again = PackChannel.Get(list.ToJson());
        Assert.Equal(4, again.channels.Count);
        Assert.Equal("https://a.example/app", again.GetChannelData("int")!.appUrl);
    }

    /// <summary>
    /// Empty, null, cut-off and non-JSON text all end as an empty list, not as an exception or a
    /// null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{\"channels\": [")]
    [InlineData("not json")]
    public void AnEmptyOrBrokenChannelListKnowsNoChannel(string? json)
    {
        PackChannel list = PackChannel.Get(json);

        Assert.Empty(list.channels);
        Assert.Null(list.GetChannelData("int"));
    }

    [Fact]
    public void TheChannelKeyAndTheDebugChannelKeepTheirForms()
    {
        Assert.Equal("main_Android", PackChannel.GetChannelKey("main"));
        var messages = new List<string>();
        // Has to be attached before DebugChannel, which reports only through the log. The check
        // looks for two fragments, so further fields do not matter.
        Engine.Platform.EngineLog.MessageReceived += (m, _, _) => messages.Add(m);
        new PackMgr().DebugChannel();
        Assert.Contains(messages, m => m.Contains("\"channelName\":\"int\"", StringComparison.Ordinal) && m.Contains("\"url\":[\"int\"]", StringComparison.Ordinal));
    }

    public void Dispose() => _world.Dispose();
}
