/*
 * Checks the notch and status bar answers that the fake Java layer gives through AndroidBase,
 * first from client.config and then after changes to the live DesktopJavaFacts object. The
 * settings must be written and Vars reset before InstallFromSettings reads them. A refused value
 * leaves the previous one in place and logs an engine error.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Platform;

/// <summary>The fake Java layer's notch answers: from the settings at start-up, changeable while running.</summary>
public sealed class NotchProfileTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Platform);

    /// <summary>
    /// Asks through the bridge instead of reading the facts, so the whole path of a Java call is
    /// covered.
    /// </summary>
    private static (int, int, int) Notch()
    {
        AndroidBase bridge = AndroidBase.instance;
        return (bridge.HasNotchScreen(), bridge.GetStatusBarHeight(), bridge.GetStatusBottomHeight());
    }

    [Theory]
    [InlineData("", 0, 0, 0)]
    [InlineData("NotchScreen = 1\nStatusBarHeight = 94\nStatusBottomHeight = 40\n", 1, 94, 40)]
    [InlineData("NotchScreen = -1\n", -1, 0, 0)]
    public void TheSettingsGiveTheNotchAnswers(string lines, int notch, int top, int bottom)
    {
        _world.WriteContent("client.config", "[Platform]\nFakeJava = true\n" + lines);
        Vars.OnReset();

        Assert.True(JavaLayerSetup.InstallFromSettings());

        Assert.Equal((notch, top, bottom), Notch());
        Assert.Empty(_world.Platform.EngineErrors);
    }

    [Fact]
    public void AnswersChangedWhileRunningReachTheNextQueryAndBadOnesAreRefused()
    {
        _world.WriteContent("client.config", "[Platform]\nNotchScreen = 7\nStatusBarHeight = -3\nStatusBottomHeight = 12\n");
        Vars.OnReset();
        JavaLayerSetup.InstallFromSettings();
        // 7 and -3 are refused, which leaves both at 0 with one error each, while the valid 12 is
        // kept.
        Assert.Equal((0, 0, 12), Notch());
        Assert.Equal(2, _world.Platform.EngineErrors.Length);

        DesktopJavaFacts facts = DesktopJava.Installed!;
        facts.NotchScreen = 1;
        facts.StatusBarHeight = 94;
        Assert.Equal((1, 94, 12), Notch());

        facts.NotchScreen = 2;
        facts.StatusBottomHeight = -1;
        Assert.Equal((1, 94, 12), Notch());
        // Skips the two errors from the settings. Each message names the refused value and the one
        // that stays.
        Assert.Equal(
            ["The fake Java layer's notch answer must be -1, 0 or 1, not 2; it stays 1",
             "The fake Java layer's status bottom height must not be negative, not -1; it stays 12"],
            _world.Platform.EngineErrors[2..]);
    }

    public void Dispose() => _world.Dispose();
}
