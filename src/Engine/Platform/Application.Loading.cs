namespace Engine;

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

    private static void ResetLoadingForTests() => s_backgroundLoadingPriority = (int)LoadingPriority.Normal;
}
