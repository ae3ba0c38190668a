using Engine;

namespace Ostmere;

/// <summary>
/// The module that switches the indexed game modes, one switch at a time. A script asks for a mode
/// with <see cref="SetNextMode"/> or <see cref="ReloadMode"/>; the next frame unloads the current mode,
/// clears the caches and starts the new one with the engine's background loading at High, and the
/// switch stays open until the new mode calls <see cref="NotifySceneLoaded"/>. Listeners hear of every
/// step through four events. All state is static: the registered instance only forwards the module
/// calls. Main thread only; adding and removing handlers is safe from any thread.
/// </summary>
public sealed class GameStateMgr : IModule
{
    private static readonly List<GameState> s_stateList = new();
    private static int s_mode = -1;
    private static int s_nextMode = -1;
    private static int s_prevMode = -1;
    private static bool s_reloadMode;
    private static GameState? s_currentState;
    private static bool s_stateLoaded;
    private static bool s_transitioning;
    private static float s_stateLoadStart;
    private static LoadingPriority s_loadingPriority = LoadingPriority.Normal;
    // Whether the running switch raised the loading priority and has not given it back yet.
    private static bool s_priorityRaised;

    /// <summary>Raised with the current mode just before it is destroyed (null at a shutdown without one).</summary>
    public static event Action<GameState?>? GameStatePreUnload;

    /// <summary>Raised with the mode just destroyed (null at a shutdown without one).</summary>
    public static event Action<GameState?>? GameStateUnloaded;

    /// <summary>Raised before a mode is started, with the current mode, which is none at that point.</summary>
    public static event Action<GameState?>? GameStatePreLoad;

    /// <summary>Raised when the new mode has declared itself loaded, with that mode.</summary>
    public static event Action<GameState?>? GameStateLoaded;

    // ----- modes and requests -----

    /// <summary>
    /// Appends the mode unless a registered mode has the same name (ordinal), so mode numbers never
    /// shift; the list position is the mode number.
    /// </summary>
    public static void Register(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        string name = state.name;
        foreach (GameState s in s_stateList)
            if (string.Equals(s.name, name, StringComparison.Ordinal)) return;
        s_stateList.Add(state);
    }

    /// <summary>Asks for a registered mode (cancelling a reload); a number outside the list is ignored.</summary>
    public static void SetNextMode(int mode)
    {
        if (mode < 0 || mode >= s_stateList.Count) return;
        s_nextMode = mode;
        s_reloadMode = false;
    }

    /// <summary>Asks for the current mode again: the next frame runs the whole switch for it.</summary>
    public static void ReloadMode()
    {
        s_nextMode = s_mode;
        s_reloadMode = true;
    }

    public static int GetMode() => s_mode;

    public static int GetNextMode() => s_nextMode;

    public static int GetPrevMode() => s_prevMode;

    /// <summary>Whether the mode is the current or the requested one.</summary>
    public static bool IsModeRequested(int mode) => mode == s_mode || mode == s_nextMode;

    public static GameState? GetState() => s_currentState;

    public static bool IsStateLoaded() => s_stateLoaded;

    /// <summary>Whether a switch has begun and its mode has not declared itself loaded yet.</summary>
    public static bool IsTransitioning() => s_transitioning;

    /// <summary>Whether the next frame begins a switch.</summary>
    public static bool WillTransition() => s_reloadMode || (s_nextMode >= 0 && s_nextMode != s_mode);

    /// <summary>The registered modes in mode-number order (a copy).</summary>
    internal static IReadOnlyList<GameState> States => s_stateList.ToArray();

    // ----- module -----

    public void Init() { }

    public void DoUpdate(float elapsed) => Tick(elapsed);

    public void Shutdown() => ShutdownModes();

    /// <summary>One frame: the current mode's update, then the switch when one is asked for.</summary>
    private static void Tick(float elapsed)
    {
        if (s_transitioning) return;
        s_currentState?.OnUpdate(elapsed);
        if (!s_reloadMode)
        {
            if (s_nextMode < 0) return;
            if (s_nextMode == s_mode)
            {
                s_nextMode = -1;
                return;
            }
        }

        s_transitioning = true;
        s_prevMode = s_mode;
        s_mode = s_nextMode;
        s_nextMode = -1;
        s_reloadMode = false;
        try
        {
            if (s_currentState is not null)
            {
                Switch();
            }
            else
            {
                CleanUp();
                Load();
            }
        }
        catch (Exception e)
        {
            // An unload, a clean-up step or a listener failed; the switch must not stay open for ever.
            Log.GameState.Exception(e);
            EndFailedSwitch();
        }
    }

    private static void Switch()
    {
        Log.GameState.Debug("GameState start switch mode {0}", s_mode);
        GameState old = s_currentState!;
        GameStatePreUnload?.Invoke(old);
        try
        {
            old.OnDestroy();
        }
        finally
        {
            s_currentState = null;
            s_stateLoaded = false;
        }
        GameStateUnloaded?.Invoke(old);
        CleanUp();
        Load();
        Log.GameState.Debug("GameState finish switch mode {0}", s_mode);
    }

    /// <summary>Between two modes: no capture, the older loader's caches dropped, unused assets unloaded.</summary>
    private static void CleanUp()
    {
        Time.CaptureFramerate = 0;
        AssetCache.ClearAllCaches(false);
        Bundles.ReleaseUnusedAssetsAsync();
    }

    private static void Load()
    {
        Log.GameState.Debug("GameState load start.");
        s_stateLoadStart = (float)Time.RealTimeSinceStartup;
        GameStatePreLoad?.Invoke(s_currentState);
        s_loadingPriority = Application.BackgroundLoadingPriority;
        Application.BackgroundLoadingPriority = LoadingPriority.High;
        s_priorityRaised = true;
        try
        {
            s_currentState = s_stateList[s_mode];
            s_currentState.OnInit();
        }
        catch (Exception e)
        {
            Log.GameState.Exception(e);
            EndFailedSwitch();
        }
    }

    /// <summary>
    /// After a failure inside a switch. A mode that had declared itself loaded stays as it is. Otherwise
    /// the switch ends with no current mode and the loading priority given back; the mode number stays,
    /// so <see cref="ReloadMode"/> tries the same mode again.
    /// </summary>
    private static void EndFailedSwitch()
    {
        if (!s_transitioning) return;
        s_transitioning = false;
        s_currentState = null;
        s_stateLoaded = false;
        RestorePriority();
    }

    private static void RestorePriority()
    {
        if (!s_priorityRaised) return;
        s_priorityRaised = false;
        Application.BackgroundLoadingPriority = s_loadingPriority;
    }

    /// <summary>Called by the new mode: ends the open switch and tells the listeners.</summary>
    public static void NotifySceneLoaded()
    {
        Log.GameState.Info("Profile Scene Load {0} : {1}", s_mode, (float)Time.RealTimeSinceStartup - s_stateLoadStart);
        s_stateLoaded = true;
        s_transitioning = false;
        s_priorityRaised = false;
        Application.BackgroundLoadingPriority = s_loadingPriority;
        GC.Collect();
        GameStateLoaded?.Invoke(s_currentState);
    }

    /// <summary>
    /// Unloads the current mode and forgets every request; the modes stay registered and the next
    /// request loads without an unload step. An open switch is closed with it, so the next run does not
    /// start out switching.
    /// </summary>
    private static void ShutdownModes()
    {
        if (App.IsPublic()) Time.TimeScale = 1f;
        s_mode = -1;
        s_nextMode = -1;
        s_prevMode = -1;
        s_reloadMode = false;
        s_transitioning = false;
        RestorePriority();

        GameState? former = s_currentState;
        GameStatePreUnload?.Invoke(former);
        if (former is not null)
        {
            try
            {
                former.OnDestroy();
            }
            finally
            {
                s_currentState = null;
                s_stateLoaded = false;
            }
        }
        GameStateUnloaded?.Invoke(former);
        CleanUp();
        Log.GameState.Info("\tGameStateMgr.Shutdown() completed");
    }

    internal static void ResetForTests()
    {
        s_stateList.Clear();
        s_mode = -1;
        s_nextMode = -1;
        s_prevMode = -1;
        s_reloadMode = false;
        s_currentState = null;
        s_stateLoaded = false;
        s_transitioning = false;
        s_stateLoadStart = 0f;
        s_loadingPriority = LoadingPriority.Normal;
        s_priorityRaised = false;
        GameStatePreUnload = null;
        GameStateUnloaded = null;
        GameStatePreLoad = null;
        GameStateLoaded = null;
    }
}
