using Engine;

namespace Ostmere;

/// <summary>
/// Notices when the device lies still and untouched, so the game can save power while nobody plays,
/// and tells its listeners when such a standstill begins and ends. After a stretch without touches (a
/// key, a typed character or a button counts as one) it takes the gyroscope's attitude and compares
/// readings at fixed intervals against it; enough unchanged readings make a standstill, and the next
/// touch, key or movement ends it. Asleep until a script calls <see cref="Start"/> or
/// <see cref="ResetToWaitTouch"/>. All times are game time. Main thread only.
/// </summary>
/// <remarks>
/// Listeners are the <see cref="actions"/> (told in array order, which is the order they were added)
/// and the script events. One listener's exception is logged and the others are still told.
/// </remarks>
public sealed class StandstillCheck : IModule
{
    public enum StandstillState
    {
        Sleep = 0,
        CheckNoTouch = 1,
        CheckStandstll = 2,
        Standstill = 3,
    }

    public const float DefaultAttitudeY = 0.02f;
    public const float DefaultModifyThreshold = 0.01f;

    /// <summary>Bound on the attitude's y component for a reading to count as still.</summary>
    public static float ATTITUDE_Y = DefaultAttitudeY;

    /// <summary>Bound on the change of the attitude's component sum for a reading to count as unchanged.</summary>
    public static float MODIFY_THRESHOLD = DefaultModifyThreshold;

    private StandstillState _state = StandstillState.Sleep;
    private int _noTouchTime = 5;
    private int _gyroCheckIntervalTime = 2;
    private int _standstillCheckCount = 10;
    private int _currentCheckCount;
    private float _cacheTouchTime;

    /// <summary>Game time of the last gyroscope check.</summary>
    public float _cacheGyroCheckTime;

    /// <summary>Check the gyroscope every frame instead of every interval (set while the frame rate is lowered).</summary>
    public bool checkEveryFrame;

    /// <summary>The attitude taken when the current round of checks began.</summary>
    public GyroData data;

    /// <summary>Listeners told on entering and leaving a standstill, in the order they were added.</summary>
    public IStandstillAction[]? actions;

    private Action? _onEnterStandstill;
    private Action? _onExitStandstill;

    /// <summary>The registered detector, for scripts.</summary>
    public static StandstillCheck? Inst => App.GetModule<StandstillCheck>();

    public StandstillState state => _state;

    /// <summary>Seconds without touches before the gyroscope checks begin.</summary>
    public int noTouchTime
    {
        get => _noTouchTime;
        set => _noTouchTime = value;
    }

    /// <summary>Seconds between two gyroscope checks; also the gyroscope's update interval while checking.</summary>
    public int gyroCheckIntervalTime
    {
        get => _gyroCheckIntervalTime;
        set => _gyroCheckIntervalTime = value;
    }

    /// <summary>Unchanged readings that make a standstill.</summary>
    public int standstillCheckCount
    {
        get => _standstillCheckCount;
        set => _standstillCheckCount = value;
    }

    /// <summary>Unchanged readings since the checks began.</summary>
    public int currentCheckCount => _currentCheckCount;

    public event Action OnEnterStandstill
    {
        add => _onEnterStandstill += value;
        remove => _onEnterStandstill -= value;
    }

    public event Action OnExitStandstill
    {
        add => _onExitStandstill += value;
        remove => _onExitStandstill -= value;
    }

    /// <summary>Whether the device has a gyroscope.</summary>
    public static bool IsSupport() => Gyroscope.Supported;

    public void Init()
    {
    }

    public void DoUpdate(float elapsed)
    {
        if (_state == StandstillState.Sleep) return;
        // A key, a typed character or a button wakes the game as a touch does.
        if (Input.TouchCount > 0 || Input.AnyKeyDown || Input.AnyInputThisFrame)
        {
            SetState(StandstillState.CheckNoTouch);
            return;
        }
        float now = (float)Time.GameTime;
        if (_state is StandstillState.CheckStandstll or StandstillState.Standstill)
        {
            if (now - _cacheGyroCheckTime > _gyroCheckIntervalTime || checkEveryFrame)
            {
                _cacheGyroCheckTime = now;
                CheckGyro();
            }
        }
        else if (now - _cacheTouchTime > _noTouchTime)
        {
            StartGyro(now);
            SetState(StandstillState.CheckStandstll);
        }
    }

    /// <summary>Back to sleep (a standstill in progress is left first, with its notices); the script events lose their handlers.</summary>
    public void Shutdown()
    {
        SetState(StandstillState.Sleep);
        _onEnterStandstill = null;
        _onExitStandstill = null;
    }

    /// <summary>Begins to wait for a stretch without touches (no effect while already waiting).</summary>
    public void Start() => SetState(StandstillState.CheckNoTouch);

    /// <summary>The same as <see cref="Start"/>.</summary>
    public void ResetToWaitTouch() => SetState(StandstillState.CheckNoTouch);

    /// <summary>Switches the gyroscope off.</summary>
    public void StopStandstillCheck() => Gyroscope.Enabled = false;

    /// <summary>Adds a listener at the end of <see cref="actions"/>; one already there is not added again.</summary>
    public void AddAction(IStandstillAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        IStandstillAction[] old = actions ?? [];
        if (Array.IndexOf(old, action) >= 0) return;
        var grown = new IStandstillAction[old.Length + 1];
        old.CopyTo(grown, 0);
        grown[^1] = action;
        // A new array each time, so a notice round in progress keeps the list it began with.
        actions = grown;
    }

    /// <summary>Removes a listener from <see cref="actions"/>; the others keep their order.</summary>
    public void RemoveAction(IStandstillAction? action)
    {
        if (action is null || actions is not { } old) return;
        int i = Array.IndexOf(old, action);
        if (i < 0) return;
        var shrunk = new IStandstillAction[old.Length - 1];
        Array.Copy(old, 0, shrunk, 0, i);
        Array.Copy(old, i + 1, shrunk, i, old.Length - i - 1);
        actions = shrunk;
    }

    private void SetState(StandstillState next)
    {
        if (next == _state) return;
        if (_state == StandstillState.Standstill)
        {
            // The state moves on before the notices, so a listener that changes it again cannot
            // make the standstill end twice.
            _state = next;
            NotifyExit();
            if (_state != next) return;
        }
        _state = next;
        if (next == StandstillState.CheckNoTouch)
        {
            _cacheTouchTime = (float)Time.GameTime;
        }
        else if (next == StandstillState.CheckStandstll)
        {
            _currentCheckCount = 0;
            data = GyroData.Get();
        }
    }

    private void StartGyro(float now)
    {
        // Without a gyroscope the checks compare the fixed attitude reported for none.
        if (!IsSupport()) return;
        _cacheGyroCheckTime = now;
        Gyroscope.Enabled = true;
        Gyroscope.UpdateInterval = _gyroCheckIntervalTime;
    }

    private void CheckGyro()
    {
        if (!data.Equals(GyroData.Get()))
        {
            SetState(StandstillState.CheckNoTouch);
            return;
        }
        if (_state == StandstillState.Standstill) return;
        _currentCheckCount++;
        if (_currentCheckCount < _standstillCheckCount) return;
        SetState(StandstillState.Standstill);
        NotifyEnter();
    }

    private void NotifyEnter()
    {
        if (actions is { } list)
        {
            foreach (IStandstillAction action in list)
            {
                try { action.OnEnter(); }
                catch (Exception e) { Log.System.Exception(e); }
            }
        }
        Raise(_onEnterStandstill);
    }

    private void NotifyExit()
    {
        if (actions is { } list)
        {
            foreach (IStandstillAction action in list)
            {
                try { action.OnExit(); }
                catch (Exception e) { Log.System.Exception(e); }
            }
        }
        Raise(_onExitStandstill);
    }

    private static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { Log.System.Exception(e); }
        }
    }

    internal static void ResetForTests()
    {
        ATTITUDE_Y = DefaultAttitudeY;
        MODIFY_THRESHOLD = DefaultModifyThreshold;
    }
}
