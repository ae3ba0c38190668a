using System.Globalization;
using Engine;

namespace Ostmere;

/// <summary>
/// The console command "mode N", which asks the game-mode switcher for mode N, and what shows the
/// switcher at work: every step of a switch is printed as it happens (the four events with their mode),
/// and a line in the window names the current mode and says whether a switch is open.
/// </summary>
public static class ModeCommands
{
    public const string ModeLine = "mode";

    /// <summary>How often the window line looks at the switcher (seconds of real time).</summary>
    public const float LabelPeriod = 0.2f;

    private static int s_labelTimer = -1;
    private static int s_shownMode = int.MinValue;
    private static bool s_shownOpen;

    /// <summary>Adds the command and the listeners; the program calls this whenever it adds its own commands.</summary>
    public static void Register()
    {
        GM.AddCommand("mode", RequestMode,
            "mode N: switch to game mode N (0 update, 1 login, 2 lobby, 3 play); alone: the current mode");
        // The switcher's events outlive a restart of the modules: taking each handler off first keeps one of each.
        GameStateMgr.GameStatePreUnload -= OnPreUnload;
        GameStateMgr.GameStatePreUnload += OnPreUnload;
        GameStateMgr.GameStateUnloaded -= OnUnloaded;
        GameStateMgr.GameStateUnloaded += OnUnloaded;
        GameStateMgr.GameStatePreLoad -= OnPreLoad;
        GameStateMgr.GameStatePreLoad += OnPreLoad;
        GameStateMgr.GameStateLoaded -= OnLoaded;
        GameStateMgr.GameStateLoaded += OnLoaded;
        if (s_labelTimer < 0) s_labelTimer = Timer.RepeatCall(0f, LabelPeriod, RefreshLabel);
        ShowLabel();
    }

    private static object? RequestMode(string[] words)
    {
        IReadOnlyList<GameState> modes = GameStateMgr.States;
        if (words.Length < 2) return Describe();
        if (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int mode) || mode >= modes.Count)
            return "usage: mode N (0 to " + (modes.Count - 1).ToString(CultureInfo.InvariantCulture) + ")";
        GameStateMgr.SetNextMode(mode);
        return "mode: " + mode.ToString(CultureInfo.InvariantCulture) + " " + modes[mode].name + " requested";
    }

    private static string Describe()
    {
        int mode = GameStateMgr.GetMode();
        string name = GameStateMgr.GetState()?.name ?? "none";
        return "mode: " + mode.ToString(CultureInfo.InvariantCulture) + " " + name + (GameStateMgr.IsTransitioning() ? ", switch open" : ", no switch open");
    }

    private static void OnPreUnload(GameState? state) => Print("GameStatePreUnload", state);

    private static void OnUnloaded(GameState? state) => Print("GameStateUnloaded", state);

    private static void OnPreLoad(GameState? state) => Print("GameStatePreLoad", state);

    private static void OnLoaded(GameState? state)
    {
        Print("GameStateLoaded", state);
        ShowLabel();
    }

    private static void Print(string step, GameState? state)
    {
        ScreenConsole.LogOutput(step + " " + (state?.name ?? "(none)") + " [mode " + GameStateMgr.GetMode().ToString(CultureInfo.InvariantCulture) + "]");
        ShowLabel();
    }

    private static void RefreshLabel(int id) => ShowLabel();

    // The text is made only when what it says has changed.
    private static void ShowLabel()
    {
        int mode = GameStateMgr.GetMode();
        bool open = GameStateMgr.IsTransitioning();
        if (mode == s_shownMode && open == s_shownOpen) return;
        s_shownMode = mode;
        s_shownOpen = open;
        ScreenOverlay.SetLine(ModeLine, Describe());
    }

    internal static void ResetForTests()
    {
        if (s_labelTimer >= 0) Timer.Cancel(s_labelTimer);
        s_labelTimer = -1;
        s_shownMode = int.MinValue;
        s_shownOpen = false;
    }
}
