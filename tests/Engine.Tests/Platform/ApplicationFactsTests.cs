/*
 * Checks what `Application` and `Device` report about the program and the machine: their defaults,
 * the values an `EngineSettings` puts in place, and the input they refuse. Both classes hold
 * static state, so a test that needs defaults calls `ResetForTests` on each of them first. The
 * data folder gets the closest look: the choice of its per-user default, its creation on read, a
 * failed creation and a relative path.
 */
namespace Engine.Tests.Platform;

public sealed class ApplicationFactsTests : PlatformFixture
{
    [Fact]
    public void DefaultsDescribeThisProgramOnThisMachine()
    {
        // The facts are static and outlive a test, so both resets must run before any default is
        // read. Resetting one class is not relied on to reset the other.
        Application.ResetForTests();
        Device.ResetForTests();

        Assert.Equal("1.0.0", Application.Version);
        Assert.Equal("Ostmere", Application.ProductName);
        Assert.Equal("com.ostmere.game", Application.Identifier);
        Assert.False(Application.IsEditor);
        Assert.Equal(Reachability.ViaLocalArea, Application.Reachability);
        // The pattern has no end anchor, so a suffix after the three numbers passes. The next
        // check then rules out build metadata, which .NET appends to an informational version
        // after a plus sign.
        Assert.Matches(@"^\d+\.\d+\.\d+", Application.EngineVersion);
        Assert.DoesNotContain("+", Application.EngineVersion);

        var expectedPlatform = OperatingSystem.IsLinux() ? DevicePlatform.LinuxDesktop
            : OperatingSystem.IsWindows() ? DevicePlatform.WindowsDesktop
            : OperatingSystem.IsMacOS() ? DevicePlatform.MacDesktop
            : DevicePlatform.Unknown;
        Assert.Equal(expectedPlatform, Application.Platform);

        // `AppContext.BaseDirectory` ends in a separator while `DataPath` is expected without one,
        // so an untrimmed comparison would fail.
        string exeFolder = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        Assert.Equal(exeFolder, Application.DataPath);
        Assert.Equal(Path.Combine(exeFolder, "content"), Application.ContentPath);

        Assert.Equal(1280, Device.ScreenWidth);
        Assert.Equal(720, Device.ScreenHeight);
        Assert.Equal(96f, Device.ScreenDpi);
        Assert.False(Device.TouchSupported);
        // The graphics facts have no exact default here; they only have to be present and
        // positive.
        Assert.NotEmpty(Device.GraphicsDeviceName);
        Assert.True(Device.GraphicsMemoryMB > 0);
        Assert.True(Device.GraphicsShaderLevel > 0);
    }

    [Fact]
    public void SettingsDescribeAPhoneAndResetRestoresTheDefaults()
    {
        string data = Path.Combine(Root, "phone-data");
        string content = Path.Combine(Root, "phone-content");
        // `ContentRoot` is given with a trailing separator on purpose: `ContentPath` must come
        // back without it, equal to `content`.
        new EngineSettings
        {
            PersistentDataRoot = data,
            ContentRoot = content + Path.DirectorySeparatorChar,
            Identifier = "com.example.phone",
            Version = "2.3.4",
            ScreenWidth = 1080,
            ScreenHeight = 2340,
            ScreenDpi = 440,
            TouchSupported = true,
            GraphicsDeviceName = "Phone GPU",
            GraphicsMemoryMB = 2048,
            GraphicsShaderLevel = 35,
            Reachability = Reachability.ViaCarrier,
        }.Apply();

        Assert.Equal(data, Application.PersistentDataPath);
        Assert.Equal(content, Application.ContentPath);
        Assert.Equal("com.example.phone", Application.Identifier);
        Assert.Equal("2.3.4", Application.Version);
        Assert.Equal((1080, 2340, 440f), (Device.ScreenWidth, Device.ScreenHeight, Device.ScreenDpi));
        Assert.True(Device.TouchSupported);
        Assert.Equal(("Phone GPU", 2048, 35), (Device.GraphicsDeviceName, Device.GraphicsMemoryMB, Device.GraphicsShaderLevel));
        Assert.Equal(Reachability.ViaCarrier, Application.Reachability);

        // Settings left empty keep what is there.
        new EngineSettings { Identifier = "com.example.other" }.Apply();
        // Only the identifier changes. The height of 2340 and the data folder come from the first
        // `Apply`, so a second one lays its values over the earlier ones instead of starting from
        // defaults.
        Assert.Equal("com.example.other", Application.Identifier);
        Assert.Equal(2340, Device.ScreenHeight);
        Assert.Equal(data, Application.PersistentDataPath);

        Application.ResetForTests();
        Device.ResetForTests();
        Assert.Equal("com.ostmere.game", Application.Identifier);
        Assert.Equal("1.0.0", Application.Version);
        Assert.Equal(1280, Device.ScreenWidth);
        Assert.False(Device.TouchSupported);
        Assert.Equal(Reachability.ViaLocalArea, Application.Reachability);
        // `PersistentDataRoot` is compared because reading `PersistentDataPath` creates the
        // folder, which after the reset would be the default one on the test machine.
        Assert.NotEqual(data, Application.PersistentDataRoot);
    }

    [Fact]
    public void PlatformCanBeForcedForTestsOnly()
    {
        Application.Platform = DevicePlatform.Android;
        Assert.Equal(DevicePlatform.Android, Application.Platform);
        // The forced platform stays until this reset, so leaving it out would let Android leak
        // into later tests.
        Application.ResetForTests();
        Assert.NotEqual(DevicePlatform.Android, Application.Platform);
    }

    // An absolute folder on whatever system runs the tests.
    private static readonly string s_abs = Path.Combine(Path.GetPathRoot(Path.GetTempPath())!, "t");

    /// <summary>
    /// Builds expected paths with the separator of the running system, so the same rows hold
    /// everywhere: `At("home", ".local")` is `/t/home/.local` on Linux.
    /// </summary>
    private static string At(params string[] parts) => Path.Combine([s_abs, .. parts]);

    /// <summary>
    /// On Linux an absolute `XDG_DATA_HOME` wins. When it is null, empty or relative,
    /// `.local/share` below `HOME` is used, and the user profile stands in when `HOME` is missing.
    /// Elsewhere only the local app data folder counts, even with both variables set. With no
    /// usable folder the answer is null, as for a relative `HOME` with an empty profile.
    /// </summary>
    public static TheoryData<bool, string?, string?, string, string, string?> DefaultRoots => new()
    {
        // isLinux, XDG_DATA_HOME, HOME, user profile, local app data, expected
        { true, At("xdg"), At("home"), At("home"), "", At("xdg", "Ostmere") },
        { true, null, At("home"), At("home"), "", At("home", ".local", "share", "Ostmere") },
        { true, "", At("home"), At("home"), "", At("home", ".local", "share", "Ostmere") },
        { true, "relative/xdg", At("home"), At("home"), "", At("home", ".local", "share", "Ostmere") },
        { true, null, null, At("profile"), "", At("profile", ".local", "share", "Ostmere") },
        { true, null, "relative-home", "", "", null },
        { true, null, null, "", "", null },
        { false, At("xdg"), At("home"), At("home"), At("appdata"), At("appdata", "Ostmere") },
        { false, null, null, "", "", null },
    };

    [Theory]
    [MemberData(nameof(DefaultRoots))]
    public void PerUserDefaultOfTheDataFolder(bool isLinux, string? xdg, string? home, string profile, string localAppData, string? expected)
    {
        // The lookups are passed in, so the Linux rules can be tested on any system and the real
        // environment has no say. `GetValueOrDefault` gives null both for an unknown name and for
        // a variable stored as null. The folder switch throws on any other special folder, so a
        // new dependency shows up as a failure.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        string? root = Application.DefaultPersistentRoot(isLinux, name => environment.GetValueOrDefault(name),
            folder => folder switch
            {
                Environment.SpecialFolder.UserProfile => profile,
                Environment.SpecialFolder.LocalApplicationData => localAppData,
                _ => throw new InvalidOperationException("unexpected folder " + folder),
            });
        Assert.Equal(expected, root);
    }

    [Fact]
    public void TheDataFolderIsCreatedWheneverItIsRead()
    {
        // Neither `a` nor `b` exists yet, so the first read has to create the parents as well.
        string nested = Path.Combine(Root, "a", "b", "data");
        Application.PersistentDataPath = nested;
        // Setting the path must not touch the disk; only the read below does.
        Assert.False(Directory.Exists(nested));

        Assert.Equal(nested, Application.PersistentDataPath);
        Assert.True(Directory.Exists(nested));

        // Removing the folder between two reads shows that creation is not remembered from the
        // first one.
        Directory.Delete(nested);
        Assert.Equal(nested, Application.PersistentDataPath);
        Assert.True(Directory.Exists(nested));
    }

    [Fact]
    public void ADataFolderThatCannotBeCreatedIsStillAnsweredWithAWarning()
    {
        // A file sits where a parent folder would have to be, so creating `data` below it fails
        // whatever rights the tests run with.
        string blocker = Path.Combine(Root, "a-file");
        File.WriteAllText(blocker, "");
        string impossible = Path.Combine(blocker, "data");
        Application.PersistentDataPath = impossible;

        // The getter still answers with the path and does not throw; the failure shows only as a
        // warning that names the folder.
        Assert.Equal(impossible, Application.PersistentDataPath);
        Assert.Contains(Logged(LogType.Warning), m => m.Contains(impossible, StringComparison.Ordinal));
    }

    [Fact]
    public void ARelativeDataFolderIsMadeAbsoluteOnceWhenSet()
    {
        Application.PersistentDataPath = Path.Combine("relative", "data");
        // The stored root is already fully qualified after the set. Only its end is compared,
        // since the folder it was resolved against is not part of the rule.
        string fixedRoot = Application.PersistentDataRoot;
        Assert.True(Path.IsPathFullyQualified(fixedRoot));
        Assert.EndsWith(Path.Combine("relative", "data"), fixedRoot);
        // Null drops the folder that was set, unlike an empty string, which `InvalidSettings`
        // expects to be refused.
        Application.PersistentDataPath = null;
        Assert.NotEqual(fixedRoot, Application.PersistentDataRoot);
    }

    /// <summary>
    /// Each row pairs a label for the failure message with one bad assignment. The negative height
    /// goes through `EngineSettings.Apply`, so the settings route has to refuse bad values too.
    /// </summary>
    public static TheoryData<string, Action> InvalidSettings => new()
    {
        { "empty identifier", () => Application.Identifier = " " },
        { "empty data folder", () => Application.PersistentDataPath = "" },
        { "null version", () => Application.Version = null! },
        { "negative width", () => Device.ScreenWidth = -1 },
        { "negative height", () => new EngineSettings { ScreenHeight = -5 }.Apply() },
        { "NaN density", () => Device.ScreenDpi = float.NaN },
        { "infinite density", () => Device.ScreenDpi = float.PositiveInfinity },
        { "negative graphics memory", () => Device.GraphicsMemoryMB = -1 },
    };

    [Theory]
    [MemberData(nameof(InvalidSettings))]
    public void InvalidSettingsAreRefusedAndChangeNothing(string what, Action set)
    {
        var before = (Application.Identifier, Application.PersistentDataRoot, Application.Version, Device.ScreenWidth,
            Device.ScreenHeight, Device.ScreenDpi, Device.GraphicsMemoryMB);
        // `ThrowsAny` also accepts derived types such as `ArgumentNullException` and
        // `ArgumentOutOfRangeException`.
        Assert.ThrowsAny<ArgumentException>(set);
        // The whole snapshot is compared, so a refused value may not alter a neighbouring fact
        // either. A NaN density that slipped in would fail as well, because NaN equals nothing.
        Assert.True(before == (Application.Identifier, Application.PersistentDataRoot, Application.Version, Device.ScreenWidth,
            Device.ScreenHeight, Device.ScreenDpi, Device.GraphicsMemoryMB), what);
    }
}
