using Engine;

namespace Ostmere.Tests.AppCore;

/// <summary>What the process set-up wires: packaged configuration found by the path rules, and what "log.config" governs.</summary>
public sealed class StartupConfigurationTests : AppTestBase
{
    private void WritePackaged(string name, string text) => WriteFile(Path.Combine(PackageRoot, name), text);

    [Fact]
    public void WithoutAnyConfigurationFileNothingFails()
    {
        Vars.OnReset();
        ReloadLog();

        Assert.True(App.IsPublic());
        Assert.Equal("1.0.0", App.version);
        Assert.DoesNotContain(Console.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void LogConfigInThePackagedContentDecidesWhichLoggersPrintAndFromWhichLevel()
    {
        WritePackaged(Log.ConfigFileName, "[System]\nMinLevel = Warning\n\n[Net]\nminlevel = debug\nConsolePrinting = off\n[UserAnalytics]\nMinLevel = Info\nShowFrame = on\n");
        ReloadLog();

        Log.System.Info("hidden");
        Log.System.Warning("shown");
        Log.Net.Debug("not on the console");
        Log.UserAnalytics.Info("with frame");

        Assert.Equal(new[] { "[System] shown", "[UserAnalytics F:1520] with frame" }, Console.Texts);
        Assert.Contains(File.Texts, t => t.EndsWith("[Net] [@F: 1520] not on the console", StringComparison.Ordinal));
    }

    [Fact]
    public void TheEnginesOwnLinesArriveOnTheEngineLogger()
    {
        WritePackaged(Log.ConfigFileName, "[Engine]\nMinLevel = Debug\n");
        ReloadLog();

        EngineLog.Log("plain engine line");
        EngineLog.Warning("engine warning");

        Assert.Equal(new[] { "plain engine line" }, Lines("Engine", LogLevel.Debug));
        Assert.StartsWith("engine warning\n", Lines("Engine", LogLevel.Warning).Single());
    }

    [Fact]
    public void ClientConfigInTheUpdateFolderWinsOverThePackagedOneExceptForTheMode()
    {
        WritePackaged(Vars.ClientConfigFileName, "[Application]\nMode = Public\nVersion = 1.1\n");
        WriteInstalled(Vars.ClientConfigFileName, "[Application]\nMode = Internal\nVersion = 2.2\n");
        StartDownloader();
        Vars.OnReset();

        Assert.Equal("2.2", Vars.Key(App.VersionKey).GetStr(""));
        // The mode opens the developers' doors: a copy that came from the network cannot choose it.
        Assert.Equal("Internal", Vars.Key(App.ModeKey).GetStr(""));
        Assert.True(App.IsPublic());
    }
}
