/*
 * Runs console commands by name through ScreenConsole and checks the text they return, then checks
 * which settings put a FakeJavaLayer into JavaInterop.Backend. The constructor builds the platform
 * world, resets App and registers the commands, and Dispose resets App again before it lets the
 * world go. App, the console and the backend are reached through static members, so the tests rely
 * on this set-up and clean-up order.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Platform;

/// <summary>The console's Java demonstrations and the setting that installs the fake layer.</summary>
public sealed class JavaCommandsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Platform);

    public JavaCommandsTests()
    {
        App.ResetForTests();
        JavaCommands.Register();
    }

    public void Dispose()
    {
        App.ResetForTests();
        _world.Dispose();
    }

    [Fact]
    public void JavacallPrintsTheFakesAnswerTheTwoDefaultsAndTheErrorLines()
    {
        App.RegisterModule(new ScriptMgr());
        App.Init();

        string reply = (string)ScreenConsole.doCmd("javacall", ["javacall"])!;

        string[] lines = reply.Split('\n');
        Assert.Equal(["fake class: desktop", "missing class: default for a missing class", "missing method: default for a missing method"], lines[..3]);
        Assert.Equal(2, lines.Length - 3);
        Assert.All(lines[3..], l => Assert.StartsWith("LuaNativeCallError", l, StringComparison.Ordinal));
    }

    [Fact]
    public void JournalListsTheLatestCallsAndEditboxOpensTheDialogWithItsRequestHidden()
    {
        Assert.Equal("edit box opened", ScreenConsole.doCmd("editbox", ["editbox", "secret"]));
        Assert.True(EditOverlay.IsOpen);
        Assert.Equal("secret", EditOverlay.Current!.Text);

        string reply = (string)ScreenConsole.doCmd("journal", ["journal", "1"])!;

        // The newest entry carries the running call count as its number, so CallCount opens the
        // entry and also the closing total. The journal masks the text although the open dialog
        // holds it.
        Assert.Equal([JavaInterop.CallCount + "  ostmere.engine.PlayerActivity.ShowEditBoxDialog(<hidden text>)", JavaInterop.CallCount + " Java calls since start-up"],
            reply.Split('\n'));
        Assert.Equal("usage: journal [N]", ScreenConsole.doCmd("journal", ["journal", "x"]));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void TheFakeLayerIsInstalledWhenTheSettingIsOn(string? setting, bool installed)
    {
        // Clearing the backend first lets the "false" case prove that nothing was installed. With
        // null the file has no FakeJava key, and the layer is still expected.
        JavaInterop.Backend = null;
        _world.WriteContent("client.config", setting is null ? "[Application]\nMode = Internal\n" : "[Platform]\nFakeJava = " + setting + "\n");
        Vars.OnReset();

        Assert.Equal(installed, JavaLayerSetup.InstallFromSettings());
        Assert.Equal(installed, JavaInterop.Backend is FakeJavaLayer);
    }
}
