/*
 * Plays the user's part on LoginView by calling the trigger handlers directly, then steps a
 * HeadlessHost so that timers and queued messages advance. The first test follows a login click
 * through the journal of Java calls into LobbyView and on to its pooled cells; the second covers
 * long press, short click and toggle. Both work on views that belong to the shared sample run, so
 * each first brings about the state it needs or puts back what it switched. Labels are read
 * through LabelOf, which takes the first Text found at or below an object.
 */
using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game.Tests;

/// <summary>The sample views as Lua views after the run: the login click through the channel SDK, the hold button, the toggle and LobbyView's pooled cells.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class LuaViewDemoTests(SampleGameRun run)
{
    private static string LabelOf(SceneObject go) => go.GetComponentInChildren<Text>()!.text;

    private static LuaView Login() => (LuaView)ViewManager.Inst!.GetView("LoginView")!;

    [Fact]
    public void TheLoginClickOpensLobbyViewWithTheNameAndItsCellsComeFromThePool()
    {
        Assert.Equal(0, run.Errors.Count);
        ViewManager views = ViewManager.Inst!;
        // The lobby may still be open from the run; closing it makes the click below responsible
        // for opening it and sends its cells back to the pool.
        views.Close("LobbyView");
        LuaView login = Login();
        SceneObject button = login.GO("btn_login")!;
        var host = new HeadlessHost();
        // Clearing directly before the click lets calls[..3] below start with the calls this click
        // caused.
        JavaInterop.ClearJournal();
        button.GetComponent<ClickEventTrigger>()!.OnPointerClick(null);
        // The channel SDK's answer arrives as a Java message in the next frame; the lobby opens with its user name.
        Assert.Null(views.GetOpenView("LobbyView"));
        host.StepFrame();
        var lobby = (LuaView)views.GetOpenView("LobbyView")!;
        // Crash log lines are dropped because they could fall between the calls whose exact order
        // is checked next.
        string[] calls = JavaInterop.Journal().Select(c => c.ToString()).Where(c => !c.StartsWith("ostmere.sdk.AppServicesCrash.log(", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
        [
            "ostmere.engine.PlayerActivity.requestLogin()",
            "ostmere.engine.PlayerActivity.getConfigValue(\"channel_id\")",
            "com.zo.util.GameCallJava.getGameId()",
        ], calls[..3]);
        // From here on the calls are looked up anywhere in the journal, so their order is left
        // open.
        Assert.Contains("com.zo.util.GameCallJava.addDUStatisticsEvent(<ostmere.engine.PlayerActivity>, \"login\", {server_id=1, userid=desktop-player, channel=, game_id=})", calls);
        Assert.Contains("com.zo.util.EventAnalytics.logLogin(\"login\")", calls);
        Assert.Contains("ostmere.sdk.AppServicesCrash.setUserId(\"desktop-player\")", calls);
        Assert.Contains("ostmere.sdk.AppServicesCrash.setCustomKey(\"App-Version\", \"1.0.0\")", calls);
        Assert.Equal("Welcome, Ostmere player", LabelOf(lobby.GO("Welcome")!));
        SceneObject row = lobby.GO("Row")!;
        Assert.Equal(5, row.Transform.ChildCount);
        var cells = Enumerable.Range(0, 5).Select(i => row.Transform.GetChild(i).SceneObject).ToArray();
        Assert.Equal(["1", "2", "3", "4", "5"], cells.Select(c => LabelOf(c)).ToArray());
        Assert.All(cells, c => Assert.True(c.GetComponent<LuaView>()!.isTemplate));
        Assert.Contains("pool ItemCell: out 5, waiting 0", (string)ScreenConsole.doCmd("view", ["view", "pool"])!);

        views.Close("LobbyView");
        // Closing gives the five cells back: out goes from 5 to 0, waiting from 0 to 5.
        Assert.Contains("pool ItemCell: out 0, waiting 5", (string)ScreenConsole.doCmd("view", ["view", "pool"])!);
        button.GetComponent<ClickEventTrigger>()!.OnPointerClick(null);
        host.StepFrame();
        SceneObject[] again = Enumerable.Range(0, 5).Select(i => row.Transform.GetChild(i).SceneObject).ToArray();
        // Compared as sets, since the pool may hand the same five objects out in another order;
        // the labels below must still read 1 to 5 by position.
        Assert.Equal(cells.ToHashSet(), again.ToHashSet());
        Assert.Equal(["1", "2", "3", "4", "5"], again.Select(c => LabelOf(c)).ToArray());
        Assert.Equal(0, run.Errors.Count);
    }

    [Fact]
    public void TheHoldButtonFillsItsBarSaysLongPressAndSwallowsTheClickWhileTheToggleSwitchesItsLabel()
    {
        var host = new HeadlessHost();
        LuaView login = Login();
        ClickEventTrigger hold = login.GO("btn_hold")!.GetComponent<ClickEventTrigger>()!;
        hold.OnPointerDown(null);
        host.StepSeconds(0.8);
        string bar = LabelOf(login.GO("HoldBar")!);
        // After 0.8 s the bar must be partly filled; the ranges of 3 to 7 leave room for the exact
        // frame at which it was last drawn.
        Assert.Matches(@"^\[#{3,7}-{3,7}\]$", bar);
        // Together with the 0.8 s above the button is held for 1.2 s, past the long press, which
        // the trigger line below reports as 1.x s.
        host.StepSeconds(0.4);
        hold.OnPointerUp(null);
        hold.OnPointerClick(null);
        Assert.Equal("[##########]", LabelOf(login.GO("HoldBar")!));
        Assert.Equal("long press", LabelOf(login.GO("HoldLabel")!));
        string line = ScreenOverlay.GetLines().Single(l => l.Key == "triggers").Text;
        // Ending in "up" also shows that the click sent after the release was not reported.
        Assert.Matches(@"down, long press 1\.\d s, up$", line);

        // No frame passes between down and up, so this press is a short one and its click counts.
        hold.OnPointerDown(null);
        hold.OnPointerUp(null);
        hold.OnPointerClick(null);
        Assert.Equal("click", LabelOf(login.GO("HoldLabel")!));

        Toggle toggle = login.GO("tgl_sound")!.GetComponent<Toggle>()!;
        // Switched twice: both labels are seen whatever the starting state, and the toggle ends as
        // it began.
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal(toggle.IsOn ? "sound: on" : "sound: off", LabelOf(login.GO("SoundLabel")!));
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal(toggle.IsOn ? "sound: on" : "sound: off", LabelOf(login.GO("SoundLabel")!));
        Assert.Equal(0, run.Errors.Count);
    }
}
