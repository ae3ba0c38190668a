/*
 * Runs console commands through ScreenConsole and compares the whole text they return. The
 * constructor builds a Platform world, resets App and registers the commands; each test then sets
 * up state through the bridges or the fake Java layer and calls Run. Commands that list Java-side
 * state are tried again after the fake layer is taken away, when they must answer with one fixed
 * line. Bad arguments must give a usage line and not an exception.
 */
using Engine;
using Engine.Platform.Sdk;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Platform;

/// <summary>The console's device, clipboard, zone and crash-log commands on the fake Java layer.</summary>
public sealed class PlatformCommandsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Platform);

    public PlatformCommandsTests()
    {
        // The world's field initializer has already run here, so the reset and the registration
        // both happen with the fake layer in place.
        App.ResetForTests();
        PlatformCommands.Register();
    }

    public void Dispose()
    {
        App.ResetForTests();
        _world.Dispose();
    }

    /// <summary>
    /// The command name is passed twice: as the key and as words[0], so a command's own arguments
    /// start at index 1. The cast throws if a command returns something other than text.
    /// </summary>
    private static string Run(params string[] words) => (string)ScreenConsole.doCmd(words[0], words)!;

    [Fact]
    public void DevicePrintsEveryAnswerAndAFailureInItsPlace()
    {
        // Only this one method is made to throw, which shows that a failing query takes its own
        // line, index 2, and the remaining lines still follow in order.
        _world.Platform.Layer.Class(AndroidBase.UtilClass).Method("getMacAddress", "()Ljava/lang/String;").Throw("java.lang.SecurityException", "no permission");

        string[] lines = Run("device").Split('\n');

        Assert.Equal(
        [
            "GetAppId", "GetDeviceId", "GetMacAddress", "GetSystemVersion", "GetDeviceInfo", "GetUsedMemory",
            "GetAvailableMemory", "GetSplitPackInnerDir", "GetMacAddressByC",
        ], lines.Select(l => l[..l.IndexOf(':', StringComparison.Ordinal)]));
        Assert.Equal("GetMacAddress: failed: JavaException: java.lang.SecurityException: no permission", lines[2]);
        Assert.Equal("GetDeviceInfo: \"" + Environment.Version + " desktop\"", lines[4]);
    }

    [Fact]
    public void ClipPutsTheTextOnTheClipboardThroughTheBridge()
    {
        Assert.Equal("clipboard: two words", Run("clip", "two", "words"));
        Assert.Equal("two words", Clipboard.GetText());
        Assert.Equal("usage: clip TEXT", Run("clip"));
    }

    [Fact]
    public void TzPrintsTheZonesReportAndItsTimestampOrTheError()
    {
        string[] shanghai = Run("tz", "Asia/Shanghai", "0").Split('\n');
        string newYork = Run("tz", "America/New_York", "1657000000");
        string unknown = Run("tz", "No/Such_Zone", "0");

        Assert.Equal("##Time print :0=1970-1-1-8-0-0", shanghai[0]);
        Assert.Equal("isDaylightSavingTime: false", shanghai[1]);
        // Index 4 follows the four lines of the zone report, so the command runs the report first
        // and the timestamp second.
        Assert.Equal("##ShowTimestampFromUtc startTime :1652321359", shanghai[4]);
        Assert.Equal(5, shanghai.Length);
        Assert.Contains("isDaylightSavingTime: true", newYork.Split('\n'));
        Assert.StartsWith("TimeZoneNotFoundException: ", unknown, StringComparison.Ordinal);
        Assert.Equal("usage: tz ZONE [SECONDS]", Run("tz", "Asia/Shanghai", "soon"));
    }

    [Fact]
    public void CrashlogListsTheUserTheKeysTheReportsAndTheLatestLines()
    {
        AppServicesCrash.SetUserId("desktop-player");
        AppServicesCrash.SetCustomKey(CrashSDKUtil.AppVersionKey, "1.0.0");
        AppServicesCrash.RecordException("System.InvalidOperationException", "broken", "at A.B()");
        for (int i = 1; i <= 4; i++) AppServicesCrash.Log("line " + i);

        Assert.Equal(
            "user id: desktop-player\nkey App-Version = 1.0.0\nreport: System.InvalidOperationException: broken\n4 lines forwarded\nline 3\nline 4",
            Run("crashlog", "2"));
        DesktopJava.ResetForTests();
        Assert.Equal("no fake Java layer: nothing to list", Run("crashlog"));
    }

    [Fact]
    public void AnalyticsListsTheDistinctIdSuperPropertiesAndTheLatestRecords()
    {
        UserAnalyticsMain.SetSuperProperties(new Dictionary<string, object?> { ["server"] = "s1" });
        UserAnalyticsMain.AddProperty("view_name", "Bag");
        UserAnalyticsMain.Track("open_page");
        UserAnalyticsMain.Identify("p-1");
        UserAnalyticsMain.Track("second");

        // The count is 2 because Identify is not counted. The view_name added before open_page is
        // missing from the later record, while the super property is still there.
        Assert.Equal("distinct id: p-1\nsuper server = \"s1\"\n2 events and user calls\ntrack second {\"server\":\"s1\"}", Run("analytics", "1"));
        Assert.Equal("usage: analytics [N]", Run("analytics", "0"));
        DesktopJava.ResetForTests();
        Assert.Equal("no fake Java layer: nothing to list", Run("analytics"));
    }
}
