namespace Engine.Platform;

/// <summary>How much of the frame the engine's background loading may take.</summary>
public enum LoadingPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 3,
}

public static partial class Application
{
    private static volatile int s_backgroundLoadingPriority = (int)LoadingPriority.Normal;

    /// <summary>
    /// The priority of asynchronous loads against the frame: <see cref="LoadingPriority.Normal"/> at
    /// start. A value outside the enumeration is refused with an error.
    /// </summary>
    public static LoadingPriority BackgroundLoadingPriority
    {
        get => (LoadingPriority)s_backgroundLoadingPriority;
        set
        {
            if (!Enum.IsDefined(value))
            {
                EngineLog.Error("Unknown background loading priority: " + (int)value);
                return;
            }
            s_backgroundLoadingPriority = (int)value;
        }
    }

    // Main-thread time a frame may give to finishing asynchronous loads, in milliseconds, by priority.
    private static readonly float[] s_defaultLoadingBudgets = [2f, 4f, 10f, 50f];
    private static readonly float[] s_loadingBudgets = (float[])s_defaultLoadingBudgets.Clone();

    /// <summary>
    /// The main-thread time, in milliseconds, that one frame may spend finishing asynchronous work
    /// (bundle opens, asset and scene loads) at a priority: 2, 4, 10 and 50 from Low to High at start.
    /// At least one piece of finishing work runs every frame whatever the budget.
    /// </summary>
    public static float GetLoadingBudget(LoadingPriority priority) =>
        Enum.IsDefined(priority) ? Volatile.Read(ref s_loadingBudgets[(int)priority]) : 0f;

    /// <summary>Sets the budget of one priority; a priority outside the enumeration or a negative or non-finite time is refused with an error.</summary>
    public static bool SetLoadingBudget(LoadingPriority priority, float milliseconds)
    {
        if (!Enum.IsDefined(priority) || !float.IsFinite(milliseconds) || milliseconds < 0f)
        {
            EngineLog.Error("Refused loading budget " + milliseconds + " ms for priority " + (int)priority);
            return false;
        }
        Volatile.Write(ref s_loadingBudgets[(int)priority], milliseconds);
        return true;
    }

    /// <summary>The budget of the priority in force now.</summary>
    public static float CurrentLoadingBudget => GetLoadingBudget(BackgroundLoadingPriority);

    private static void ResetLoadingForTests()
    {
        s_backgroundLoadingPriority = (int)LoadingPriority.Normal;
        s_defaultLoadingBudgets.CopyTo(s_loadingBudgets, 0);
    }
}
