using Engine;
using Ostmere;

namespace Game;

/// <summary>
/// Builds the first scene: the start-up object "Main" with the start-up component and the components
/// that must sit on it, the demo objects on their own root, and the developer commands on another.
/// </summary>
public static class FirstScene
{
    public const string MainObjectName = "Main";

    /// <summary>The root Lua module that the update pipeline starts at "StartLua".</summary>
    public const string PipelineUpdater = "Updater";

    /// <param name="pipeline">Start through the update pipeline; otherwise the main Lua file runs at once.</param>
    /// <param name="mainLua">The root Lua module; null keeps the start-up component's own.</param>
    /// <param name="frameRate">Frames per second in place of the start-up's own (0: unpaced); null keeps it.</param>
    /// <param name="peerAddress">The game-server peer ("127.0.0.1:port") the root module connects to; null: none.</param>
    /// <param name="udpPeerAddress">The peer's UDP listener, handed to the root module after the TCP address; null: none.</param>
    /// <param name="peerHttp">The peer's HTTP side ("http://127.0.0.1:port"), handed to the root module after the UDP address.</param>
    public static SceneObject Build(bool pipeline, string? mainLua = null, int? frameRate = null, string? peerAddress = null, string? udpPeerAddress = null, string? peerHttp = null)
    {
        var main = new SceneObject(MainObjectName);
        var startup = main.AddComponent<Ostmere.Main>();
        if (mainLua is not null) startup.gameMain = mainLua;
        // Until the update pipeline exists the direct-script start is the default; it needs both switches.
        startup.debugMode = !pipeline;
        startup.mobilePhoneDisableHotupdate = true;
        var lua = main.AddComponent<LuaMain>();
        // A pipeline start hands the update screen to the sample updater first; the game's module follows it.
        lua.luaMainFile = pipeline ? PipelineUpdater : startup.gameMain;
        // The root module reads "TCP UDP HTTP", a "-" standing for a side the peer does not have.
        lua.arg = peerAddress is null ? null : peerAddress + " " + (udpPeerAddress ?? "-") + " " + (peerHttp ?? "-");
        main.AddComponent<BraskSDKScript>();
        main.AddComponent<CloudSDKScript>();
        main.AddComponent<NativeManager>();
        // On "Main" itself, never on a child: the restart paths destroy the children.
        main.AddComponent<CoroutineManager>();

        // Resource completion's manager: kept across scene loads, and there before "FirstCheck" asks it to reset.
        var completion = new SceneObject("ResCompleteMgr");
        SceneObject.KeepAcrossLoads(completion);
        completion.AddComponent<ResComplete.ResCompleteMgr>();

        // The update downloader lives from start-up, so copies in its update folder win over packaged ones.
        new SceneObject("UpdateDownloader").AddComponent<UpdateDownloader>();
        // The content-network fetcher of the start-up scene, with its roots, tries and time-out from the settings.
        new SceneObject("WWWDownloader").AddComponent<WWWDownloader>().ApplySettings();

        DemoScene.Build();
        UIRootScene.Build();
        var console = new SceneObject(ConsoleCommands.ObjectName);
        console.AddComponent<ConsoleCommands>();
        // The on-screen console, unlocked in this scene (a public build locks it anyway).
        console.AddComponent<ScreenConsole>().isLock = false;
        GMUI gm = GmWindow.Build();
        console.AddComponent<ScreenConsoleView>();
        console.AddComponent<AssetOverlay>();
        // The status lines and the console's copy: one overlay, hidden until asked for, clear of the GM window.
        console.AddComponent<DeveloperOverlay>().Gm = gm;
        console.AddComponent<DeviceReport>();
        if (peerAddress is not null) console.AddComponent<NetLine>().Address = peerAddress;
        if (udpPeerAddress is not null) console.AddComponent<UdpLine>().Address = udpPeerAddress;
        // Created after the start-up component, so it starts after it and its rate is the one that stays.
        if (frameRate is int rate) console.AddComponent<FrameRateSetting>().FramesPerSecond = rate;
        return main;
    }
}

/// <summary>Logs this machine's device categories once the first frame has the window's screen facts.</summary>
public sealed class DeviceReport : Behaviour
{
    protected override void OnStart() => PlatformSettings.Dump();
}
