/*
 * Checks the logger list and the per-name settings records behind it, first through direct calls
 * and then through log.config. Loggers and records are separate: a logger is an instance in an
 * ordered list, while a LogInfo is found by name and may not exist until something asks for it.
 * Each test runs in its own FrameworkWorld, disposed afterwards. The config tests write or
 * redirect the file first and then load the log again, since the settings are read during that
 * load.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Log;

using Log = Ostmere.Log;

public class LogRegistryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so the registry changes of
    /// one case do not reach the next.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.Log);

    [Fact]
    public void BuiltInLoggersComeFirstInOrderWithTheirRecords()
    {
        // Only the first 13 entries are compared, so loggers registered later do not disturb the
        // check.
        string[] names = Log.GetLoggerList().Take(13).Select(l => l.name).ToArray();
        Assert.Equal(
            ["Engine", "System", "Net", "Asset", "GameState", "Config", "GameString", "UpdateDownloader", "MissingAssets", "View", "Build", "UserAnalytics", "ResComplete"],
            names);
        Assert.Same(Log.Net, Log.GetLoggerByName("Net"));

        foreach (string n in new[] { "Engine", "System", "View", "Config", "ResComplete" })
        {
            LogInfo info = Log.GetLogInfo(n)!;
            Assert.Equal(LogLevel.Info, info.minLevel);
            Assert.Equal("name:" + n + "\nfilePrinting:True,consolePrinting:True,screenPrinting:True,showFrame:False", info.ToString());
        }
        // The others get the record defaults only when first asked.
        Assert.Null(Log.GetLogInfo("Net"));
        // Asking for the level is what creates the record, with Warning rather than the Info of
        // the five above; the null check therefore has to come first.
        Assert.Equal(LogLevel.Warning, Log.Net.GetLogMinLevel());
        Assert.NotNull(Log.GetLogInfo("Net"));
    }

    [Fact]
    public void SameNameTwiceGivesTwoEntriesAndOneRecord()
    {
        // Constructing a Logger registers it, with no AddLogger call, and a name already taken is
        // accepted.
        var first = new Logger("Twin");
        var second = new Logger("Twin");

        Assert.Equal(2, Log.GetLoggerList().Count(l => l.name == "Twin"));
        Assert.Same(first, Log.GetLoggerByName("Twin"));
        // The level is kept in the record for the name, so setting it through one twin changes
        // what the other reads.
        first.SetMinLevel(LogLevel.Error);
        Assert.Equal(LogLevel.Error, second.GetLogMinLevel());

        // Adding an instance already in the list changes nothing. Removal goes by instance, so the
        // lookup then falls through to the second twin.
        Log.AddLogger(first);
        Assert.Equal(2, Log.GetLoggerList().Count(l => l.name == "Twin"));
        Log.RemoveLogger(first);
        Assert.Same(second, Log.GetLoggerByName("Twin"));
        Assert.Null(Log.GetLoggerByName("twin"));
    }

    /// <summary>
    /// Characters map by position to file, console, screen and frame. With "10" over "0101", the
    /// first two become on and off, while the missing third and fourth keep off and on.
    /// </summary>
    public static TheoryData<string, string, bool, bool, bool, bool> FlagCases => new()
    {
        // before: every switch as in "0101" (file off, console on, screen off, frame on)
        { "10", "file on, console off, rest unchanged", true, false, false, true },
        { "1111000", "extra characters ignored", true, true, true, true },
        { "x0x1", "anything but 1 is off", false, false, false, true },
        { "", "empty text changes nothing", false, true, false, true },
    };

    [Theory]
    [MemberData(nameof(FlagCases))]
    public void SetLogInfoFlags(string flags, string because, bool file, bool console, bool screen, bool frame)
    {
        // Sets a mixed starting state, so that a switch left alone can be told from one reset to a
        // default.
        Log.SetLogInfo("Net", "0101");
        Log.SetLogInfo("Net", flags);
        LogInfo info = Log.GetLogInfo("Net")!;
        Assert.True((file, console, screen, frame) == (info.filePrinting, info.consolePrinting, info.screenPrinting, info.showFrame), because);
    }

    [Fact]
    public void EmptyNamesHaveNoRecord()
    {
        Assert.Null(Log.GetOrAddLogInfo(""));
        Assert.Null(Log.GetOrAddLogInfo(null));
        // Must be ignored without throwing and without creating a record under the empty name.
        Log.SetLogInfo("", "1111");
        Assert.Null(Log.GetLogInfo(""));
        Assert.Equal("Nobody配置不存在", Log.LogInfoToString("Nobody"));
    }

    [Fact]
    public void GetExceptionUnwrapsAndJoinsMessageAndStack()
    {
        Exception inner;
        // Really thrown and caught, because an exception that was only constructed has no stack
        // trace to compare.
        try { throw new InvalidOperationException("deep"); }
        catch (InvalidOperationException e) { inner = e; }
        string text = Log.GetException(new System.Reflection.TargetInvocationException(inner));
        Assert.Equal("deep\n" + inner.StackTrace, text);
    }

    public void Dispose() => _world.Dispose();
}

public class LogConfigTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Log);

    [Fact]
    public void SectionsAreLoggerNamesExactlyAndKeysIgnoreCase()
    {
        // [net] and [Net] give two records, so "debug" must not reach Net, which stays at Warning.
        // The empty [Quiet] section still creates a record with default switches.
        _world.WriteContent("log.config", """
            ; logging for the test
            [net]
            minlevel = debug
            [Net]
            CONSOLEPRINTING = off
            ShowFrame = " On "
            [Quiet]
            [Config]
            MinLevel = ERROR
            FilePrinting = yes
            """);
        // The world already loaded its log settings when it was built, so the new file counts only
        // after a reload.
        _world.ReloadLog();

        LogInfo lower = Log.GetLogInfo("net")!;
        Assert.Equal(LogLevel.Debug, lower.minLevel);
        LogInfo net = Log.GetLogInfo("Net")!;
        Assert.Equal(LogLevel.Warning, net.minLevel);
        Assert.False(net.consolePrinting);
        Assert.True(net.showFrame); // quotes removed, then " On " read as on
        Assert.Equal("name:Quiet\nfilePrinting:True,consolePrinting:True,screenPrinting:True,showFrame:False", Log.LogInfoToString("Quiet"));
        LogInfo config = Log.GetLogInfo("Config")!;
        Assert.Equal(LogLevel.Error, config.minLevel);
        Assert.False(config.filePrinting); // "yes" is not a switch-on text
    }

    [Fact]
    public void UnknownLevelIsReportedAndTheRestStillRead()
    {
        string path = _world.WriteContent("log.config", "[Net]\nMinLevel = verbose\nScreenPrinting = 0\n[Asset]\nMinLevel = Info\n");
        Log.ResetForTests(); // keep the recordings of the load itself

        // The unreadable level leaves the default Warning in place; the next key of the section
        // and the following section are still applied.
        Assert.Equal(LogLevel.Warning, Log.GetLogInfo("Net")!.minLevel);
        Assert.False(Log.GetLogInfo("Net")!.screenPrinting);
        Assert.Equal(LogLevel.Info, Log.GetLogInfo("Asset")!.minLevel);
        Assert.Contains(
            "Log.LoadConfig - Failed to read \"verbose\" at \"Net\". Exception=GetEnum() - \"verbose\" has no matching value in enum Ostmere.LogLevel",
            _world.ConsoleMessagesOf("Config"));
        Assert.Contains("log.config location: " + path, _world.ConsoleMessagesOf("Config"));
    }

    [Fact]
    public void ALaterLineOverridesAnEarlierOne()
    {
        // Net goes from Error to Debug to Info: reopening the section continues the same record,
        // and "minlevel" is the same key as "MinLevel".
        _world.WriteContent("log.config", "[Net]\nMinLevel = Error\n[Asset]\n[Net]\nMinLevel = Debug\nminlevel = Info\n");
        _world.ReloadLog();
        Assert.Equal(LogLevel.Info, Log.GetLogInfo("Net")!.minLevel);
    }

    [Fact]
    public void MissingConfigLeavesTheBuiltInRecords()
    {
        // No log.config was written here, so the load reports the failure through the Config
        // logger instead of throwing, and Net still has no record.
        Log.ResetForTests();
        Assert.Equal(LogLevel.Info, Log.GetLogInfo("System")!.minLevel);
        Assert.Null(Log.GetLogInfo("Net"));
        Assert.Contains(_world.ConsoleMessagesOf("Config"), m => m.StartsWith("ConfigFile.Load() - Failed to read \"log.config\".", StringComparison.Ordinal));
    }

    [Fact]
    public void ConfigComesFromThePathProvider()
    {
        string other = Path.Combine(_world.ContentDir, "elsewhere");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "log.config"), "[Net]\nMinLevel = Off\n");
        // Has to be set before the reload, which asks it for the path. Off stands only in the file
        // under "elsewhere", so reading it proves that the provider was used.
        PackagedFiles.AssetPathProvider = name => Path.Combine(other, name);
        _world.ReloadLog();
        Assert.Equal(LogLevel.Off, Log.GetLogInfo("Net")!.minLevel);
    }

    public void Dispose() => _world.Dispose();
}
