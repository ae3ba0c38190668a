/*
 * Checks the view state the shared sample run leaves behind, then changes it through the "view"
 * console command. The first half reads the open views, their scene layers and the overlay line;
 * the second sends commands that build on one another, so their order matters. The run is shared
 * by the test collection, so these changes outlast the test.
 */
using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game.Tests;

/// <summary>The sample script's views after the run, and the view console commands on them.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class ViewDemoTests(SampleGameRun run)
{
    [Fact]
    public void TheScriptOpenedTheViewsByNameAndTheClosedToastLeftTheCache()
    {
        Assert.Equal(0, run.Errors.Count);
        ViewManager views = ViewManager.Inst!;
        Assert.Equal(["LoginView 100", "LobbyView 110", "ConfirmPop 200"],
            views.GetOpenViewList().Select(v => v.GetViewName() + " " + v.GetLayer()).ToArray());
        View login = views.GetOpenView("LoginView")!;
        View lobby = views.GetOpenView("LobbyView")!;
        // LobbyView hides lower layers; ConfirmPop hides them too, from its own layer down.
        Assert.False(login.uiVisibleCanvas.GetCtrlShow());
        // Hiding moves the view's object to the "Disable" layer, which the camera mask checked
        // below leaves out: that mask is the single bit of "UI".
        Assert.Equal(Layers.NameToLayer("Disable"), login.SceneObject.Layer);
        Assert.Equal(Layers.NameToLayer("UI"), views.GetOpenView("ConfirmPop")!.SceneObject.Layer);
        Assert.Same(SceneObject.Find(UIRootScene.RootName), views.GetRoot());
        Assert.Equal(UIRootScene.CameraName, lobby.GetRootCanvas()!.WorldCamera!.SceneObject.Name);
        Assert.Equal(1 << Layers.NameToLayer("UI"), views.uiCamera!.CullingMask);
        Assert.Null(views.GetView("Toast")); // closed at 6 s, cached 3 s, swept every 5 s

        string line = ScreenOverlay.GetLines().Single(l => l.Key == ViewOverlay.LineKey).Text;
        // LobbyView is both "hides" and "hidden": it covers LoginView while ConfirmPop covers it.
        Assert.Equal("views: LoginView 100 hidden, LobbyView 110 hides hidden, ConfirmPop 200 hides | stash: - | cache: -", line);

        // The group's one view is ConfirmPop. It must go first, since it would keep LoginView
        // hidden even with LobbyView closed.
        Assert.Equal("closed 1 view(s) of group \"dialog\"", ScreenConsole.doCmd("view", ["view", "closegroup", "dialog"]));
        Assert.Equal("closed LobbyView", ScreenConsole.doCmd("view", ["view", "close", "LobbyView"]));
        Assert.True(login.uiVisibleCanvas.GetCtrlShow()); // closing LobbyView shows LoginView again
        Assert.Equal("stashed LoginView", ScreenConsole.doCmd("view", ["view", "stash", "LoginView"]));
        Assert.Equal("restored LoginView", ScreenConsole.doCmd("view", ["view", "pop", "LoginView"]));
        Assert.Equal("opened Toast at layer 300", ScreenConsole.doCmd("view", ["view", "open", "Toast"]));
        Assert.Equal("opened LobbyView at layer 110", ScreenConsole.doCmd("view", ["view", "open", "LobbyView", "Main"]));
        string list = (string)ScreenConsole.doCmd("view", ["view", "list"])!;
        // The reopened LobbyView comes last despite its lower layer, so the list is not sorted by
        // layer. Text after ConfirmPop is left unchecked.
        Assert.StartsWith("views: LoginView 100 hidden, Toast 300, LobbyView 110 hides | stash: - | cache: ConfirmPop ", list);
    }
}
