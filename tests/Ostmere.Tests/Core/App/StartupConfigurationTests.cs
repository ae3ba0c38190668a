/*
 * Checks that the configuration files reach the logger and the client variables through the paths
 * set up at start-up. The tests write files into the packaged content or the update folder and
 * then call ReloadLog or Vars.OnReset, because files written after the world was built only count
 * once they are read again. The results are read from the recorded console and file lines and from
 * Vars and App.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.App;

using App = Ostmere.App;
using Log = Ostmere.Log;

/// <summary>What the process set-up wires: packaged configuration found by the path rules, and what "log.config" governs.</summary>
public sealed class StartupConfigurationTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.App);

    private void WritePackaged(string name, string text) => FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, name), text);

    [Fact]
    public void WithoutAnyConfigurationFileNothingFails()
    {
        // Both configurations are read again with no file present, so the defaults checked below
        // come from the code.
        Vars.OnReset();
        _world.ReloadLog();

        Assert.True(App.IsPublic());
        Assert.Equal("1.0.0", App.version);
        Assert.DoesNotContain(_world.ConsoleLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void LogConfigInThePackagedContentDecidesWhichLoggersPrintAndFromWhichLevel()
    {
        // Each section governs the logger of that name: System drops what is below Warning, Net is
        // kept off the console, and UserAnalytics adds the frame number to its prefix.
        WritePackaged(Log.ConfigFileName, "[System]\nMinLevel = Warning\n\n[Net]\nminlevel = debug\nConsolePrinting = off\n[UserAnalytics]\nMinLevel = Info\nShowFrame = on\n");
        _world.ReloadLog();

        Log.System.Info("hidden");
        Log.System.Warning("shown");
        Log.Net.Debug("not on the console");
        Log.UserAnalytics.Info("with frame");

        Assert.Equal(new[] { "[System] shown", "[UserAnalytics F:1520] with frame" }, _world.ConsoleLines.Texts);
        // Turning console printing off does not silence the logger; the Net line still arrives in
        // the file output.
        Assert.Contains(_world.FileLines.Texts, t => t.EndsWith("[Net] [@F: 1520] not on the console", StringComparison.Ordinal));
    }

    [Fact]
    public void TheEnginesOwnLinesArriveOnTheEngineLogger()
    {
        WritePackaged(Log.ConfigFileName, "[Engine]\nMinLevel = Debug\n");
        _world.ReloadLog();

        EngineLog.Log("plain engine line");
        EngineLog.Warning("engine warning");

        Assert.Equal(new[] { "plain engine line" }, _world.App.Lines("Engine", LogLevel.Debug));
        // Only the start is compared, since the engine's warning goes on after the line break.
        Assert.StartsWith("engine warning\n", _world.App.Lines("Engine", LogLevel.Warning).Single());
    }

    [Fact]
    public void ClientConfigInTheUpdateFolderWinsOverThePackagedOneExceptForTheMode()
    {
        WritePackaged(Vars.ClientConfigFileName, "[Application]\nMode = Public\nVersion = 1.1\n");
        _world.WriteInstalled(Vars.ClientConfigFileName, "[Application]\nMode = Internal\nVersion = 2.2\n");
        // Comes after both files are written and before OnReset, so that the new reading can find
        // the copy in the update folder.
        FrameworkWorld.StartDownloader();
        Vars.OnReset();

        Assert.Equal("2.2", Vars.Key(App.VersionKey).GetStr(""));
        // The mode opens the developers' doors: a copy that came from the network cannot choose it.
        Assert.Equal("Internal", Vars.Key(App.ModeKey).GetStr(""));
        // Vars returns Internal from the update folder, yet the application stays public, so
        // IsPublic does not follow that value.
        Assert.True(App.IsPublic());
    }

    public void Dispose() => _world.Dispose();
}
