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
#pragma warning disable IDE1006 // the design gives these fields their names
    private static readonly List<GameState> _stateList = new();
    private static int _mode = -1;
    private static int _nextMode = -1;
    private static int _prevMode = -1;
    private static bool _reloadMode;
    private static GameState? _currentState;
    private static bool _stateLoaded;
    private static bool _transitioning;
    private static float _stateLoadStart;
    private static LoadingPriority _loadingPriority = LoadingPriority.Normal;
#pragma warning restore IDE1006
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
        foreach (GameState s in _stateList)
            if (string.Equals(s.name, name, StringComparison.Ordinal)) return;
        _stateList.Add(state);
    }

    /// <summary>Asks for a registered mode (cancelling a reload); a number outside the list is ignored.</summary>
    public static void SetNextMode(int mode)
    {
        if (mode < 0 || mode >= _stateList.Count) return;
        _nextMode = mode;
        _reloadMode = false;
    }

    /// <summary>Asks for the current mode again: the next frame runs the whole switch for it.</summary>
    public static void ReloadMode()
    {
        _nextMode = _mode;
        _reloadMode = true;
    }

    public static int GetMode() => _mode;

    public static int GetNextMode() => _nextMode;

    public static int GetPrevMode() => _prevMode;

    /// <summary>Whether the mode is the current or the requested one.</summary>
    public static bool IsModeRequested(int mode) => mode == _mode || mode == _nextMode;

    public static GameState? GetState() => _currentState;

    public static bool IsStateLoaded() => _stateLoaded;

    /// <summary>Whether a switch has begun and its mode has not declared itself loaded yet.</summary>
    public static bool IsTransitioning() => _transitioning;

    /// <summary>Whether the next frame begins a switch.</summary>
    public static bool WillTransition() => _reloadMode || (_nextMode >= 0 && _nextMode != _mode);

    /// <summary>The registered modes in mode-number order (a copy).</summary>
    internal static IReadOnlyList<GameState> States => _stateList.ToArray();

    // ----- module -----

    public void Init() { }

    public void DoUpdate(float elapsed) => Tick(elapsed);

    public void Shutdown() => ShutdownModes();

    /// <summary>One frame: the current mode's update, then the switch when one is asked for.</summary>
    private static void Tick(float elapsed)
    {
        if (_transitioning) return;
        _currentState?.OnUpdate(elapsed);
        if (!_reloadMode)
        {
            if (_nextMode < 0) return;
            if (_nextMode == _mode)
            {
                _nextMode = -1;
                return;
            }
        }

        _transitioning = true;
        _prevMode = _mode;
        _mode = _nextMode;
        _nextMode = -1;
        _reloadMode = false;
        try
        {
            if (_currentState is not null)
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
        Log.GameState.Debug("GameState start switch mode {0}", _mode);
        GameState old = _currentState!;
        GameStatePreUnload?.Invoke(old);
        try
        {
            old.OnDestroy();
        }
        finally
        {
            _currentState = null;
            _stateLoaded = false;
        }
        GameStateUnloaded?.Invoke(old);
        CleanUp();
        Load();
        Log.GameState.Debug("GameState finish switch mode {0}", _mode);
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
        _stateLoadStart = (float)Time.RealTimeSinceStartup;
        GameStatePreLoad?.Invoke(_currentState);
        _loadingPriority = Application.BackgroundLoadingPriority;
        Application.BackgroundLoadingPriority = LoadingPriority.High;
        s_priorityRaised = true;
        try
        {
            _currentState = _stateList[_mode];
            _currentState.OnInit();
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
        if (!_transitioning) return;
        _transitioning = false;
        _currentState = null;
        _stateLoaded = false;
        RestorePriority();
    }

    private static void RestorePriority()
    {
        if (!s_priorityRaised) return;
        s_priorityRaised = false;
        Application.BackgroundLoadingPriority = _loadingPriority;
    }

    /// <summary>Called by the new mode: ends the open switch and tells the listeners.</summary>
    public static void NotifySceneLoaded()
    {
        Log.GameState.Info("Profile Scene Load {0} : {1}", _mode, (float)Time.RealTimeSinceStartup - _stateLoadStart);
        _stateLoaded = true;
        _transitioning = false;
        s_priorityRaised = false;
        Application.BackgroundLoadingPriority = _loadingPriority;
        GC.Collect();
        GameStateLoaded?.Invoke(_currentState);
    }

    /// <summary>
    /// Unloads the current mode and forgets every request; the modes stay registered and the next
    /// request loads without an unload step. An open switch is closed with it, so the next run does not
    /// start out switching.
    /// </summary>
    private static void ShutdownModes()
    {
        if (App.IsPublic()) Time.TimeScale = 1f;
        _mode = -1;
        _nextMode = -1;
        _prevMode = -1;
        _reloadMode = false;
        _transitioning = false;
        RestorePriority();

        GameState? former = _currentState;
        GameStatePreUnload?.Invoke(former);
        if (former is not null)
        {
            try
            {
                former.OnDestroy();
            }
            finally
            {
                _currentState = null;
                _stateLoaded = false;
            }
        }
        GameStateUnloaded?.Invoke(former);
        CleanUp();
        Log.GameState.Info("\tGameStateMgr.Shutdown() completed");
    }

    internal static void ResetForTests()
    {
        _stateList.Clear();
        _mode = -1;
        _nextMode = -1;
        _prevMode = -1;
        _reloadMode = false;
        _currentState = null;
        _stateLoaded = false;
        _transitioning = false;
        _stateLoadStart = 0f;
        _loadingPriority = LoadingPriority.Normal;
        s_priorityRaised = false;
        GameStatePreUnload = null;
        GameStateUnloaded = null;
        GameStatePreLoad = null;
        GameStateLoaded = null;
    }
}
