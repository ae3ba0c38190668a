/*
 * Registers the console's developer commands, each as a name, a handler taking the typed words and
 * a line of help text. OnLateUpdate checks each frame whether the set is missing; if so it adds
 * the single commands itself and calls the Register methods of the other command classes for
 * theirs. The handlers run later, when a command is typed, and what they return is the reply.
 */
using System.Globalization;
using Engine;
using Ostmere;

namespace Game;

/// <summary>
/// The program's developer commands. Every shutdown of the modules takes the console commands off, so
/// this adds them again whenever the modules are running and the commands are missing. It looks late in
/// the frame, after the restart routines, so the commands are back before the next frame's typed lines run.
/// </summary>
public sealed class ConsoleCommands : Behaviour
{
    public const string ObjectName = "Console";

    protected override void OnLateUpdate()
    {
        // "help" stands for the whole set: while it is registered nothing below runs, so a command
        // that is removed alone does not come back. The first test holds registration off until
        // the application is initialised.
        if (!App.IsAppInited() || ScreenConsole.IsCommandRegistered("help")) return;
        // The list is read when the command is typed, so it also shows commands registered after
        // this one.
        GM.AddCommand("help", _ => string.Join("\n", ScreenConsole.commands.Select(c => c.Key + "  " + c.Value)),
            "list the commands");
        GM.AddCommand("app", _ => string.Format(CultureInfo.InvariantCulture, "version {0}, identifier {1}, mode {2}, frame {3}",
                App.version, App.identifier, App.IsInternal() ? "Internal" : "Public", Time.FrameCount),
            "the application's version, identifier and mode");
        // Prints the full list whatever page the window shows, or the line saying that no asset
        // module is running.
        GM.AddCommand("assets", _ => string.Join("\n", AssetOverlay.Lines()),
            "the bundle loader: tier tables with reference counts, task table, lanes (F3 shows them in the window)");
        GM.AddCommand("hud", DeveloperOverlay.Command, "hud on|off: show or hide the developer overlay of status lines (F1 does the same)");
        GM.AddCommand("restart", _ => Restart(), "restart the game: modules down, start-up object cleared, up again two frames later");
        GM.AddCommand("quit", _ =>
        {
            App.Quit();
            return "quitting";
        }, "quit the program");
        // The toggles ignore the typed words: "hex off" flips the demo just as "hex" does.
        GM.AddCommand("hex", _ => HexShowcase.ToggleShown(), "show or hide the hexagon demo (F4 does the same)");
        GM.AddCommand("world", _ => WorldShowcase.ToggleShown(), "show or hide the world demo (F11 does the same)");
        GM.AddCommand("director", DirectorShowcase.Command,
            "director [pause|play|stop|step SECONDS|time SECONDS]: show or hide the sequence director demo; drive its director by hand");
        GM.AddCommand("effects", EffectsDemo.Command,
            "effects [gray|reset]: open the effects demo, press its image section's Gray or Reset, print the markers section's state");
        // Handlers that take arguments get the command's name as the first word: "btnanim on"
        // arrives as two words, and any other count returns the usage line.
        GM.AddCommand("btnanim", ButtonsDemo.Command, "btnanim on|off: switch the shrinking press feedback of the buttons in the open views");
        GM.AddCommand("fit", FitDemo.Command,
            "fit [world|mask on|mask off]: open the fit demo and print where its pictures went; show the world backdrop; hide or show the lobby's notch mask");
        // These calls are repeated whenever the set is added again, so a Register method must bear
        // running more than once in a process.
        TaskCommands.Register();
        ModeCommands.Register();
        MessageCommands.Register();
        LogCommands.Register();
        NetCommands.Register(PeerHost.Control);
        HttpDownloadCommands.Register();
        ResCompleteCommands.Register();
        // Passes functions rather than values, so the origin is looked up at each use and may
        // change after registration. The second yields null while there is no origin.
        HttpCommands.Register(() => PeerHost.HttpOrigin, () => PeerHost.HttpOrigin is null ? null : GameServerPeer.PeerHttpServer.FileMd5);
        IdleCommands.Register();
        SceneCommands.Register();
        LegacyCommands.Register();
        JavaCommands.Register();
        PlatformCommands.Register();
        ViewCommands.Register();
        TabCommands.Register();
        ListCommands.Register();
        ReportCommands.Register();
        PackCommands.Register();
        InstanceCommands.Register();
        GM.AddCommand("tweens", _ => TweenShowcase.ToggleShown(), "show or hide the tween demo (F6 does the same)");
        TweenCommands.Register();
        GM.AddCommand("labels", _ => RichTextShowcase.ToggleShown(), "show or hide the label demo (F7 does the same)");
        GM.AddCommand("texts", _ => TextsShowcase.ToggleShown(), "show or hide the Texts panel: locale and number steppers, input fields, the edit dialog (F8 does the same)");
        PatchCommands.Register();
        TextCommands.Register();
        FacadeCommands.Register();
        Facades2Commands.Register();
        SandboxCommands.Register();
        SceneTreeCommands.Register();
        ScrambleCommands.Register();
        ScreenCommands.Register();
    }

    /// <summary>
    /// Returns a reply in either case. "restarting" means only that StartGame has returned, not
    /// that the modules are up again; once they have taken the commands off, OnLateUpdate puts them
    /// back.
    /// </summary>
    private static string Restart()
    {
        var startup = Ostmere.Main.Instance;
        if (startup == null) return "no start-up component";
        startup!.StartGame();
        return "restarting";
    }
}
