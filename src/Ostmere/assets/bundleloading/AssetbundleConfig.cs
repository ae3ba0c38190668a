namespace Ostmere;

/// <summary>
/// The settings of the bundle loader. <see cref="LoadConfig"/> puts every setting back to its value
/// below at each start of the asset module, except <see cref="IsUseEditorShaderAB"/> and
/// <see cref="LaneDownloadTimeLimit"/>, which keep what they were given. Main thread only.
/// </summary>
public static class AssetbundleConfig
{
    /// <summary>Byte offset of the bundle data in a bundle file: the header block before it is never read.</summary>
    public const ulong ENCRYPT_OFFSET = 199;

    public const float DefaultLaneDownloadTimeLimit = 60f;

    private static float s_laneDownloadTimeLimit = DefaultLaneDownloadTimeLimit;

    /// <summary>Only <see cref="Ostmere.ResourceLoadMode.AssetBundle"/> opens bundle files.</summary>
    public static ResourceLoadMode ResourceLoadMode { get; set; } = ResourceLoadMode.AssetBundle;

    /// <summary>Number of asynchronous lanes made at start.</summary>
    public static int MaxmumAsyncCoroutine { get; set; } = 5;

    /// <summary>Assets taken from a bundle may be kept in its record's cache.</summary>
    public static bool LoadedAssetCache { get; set; } = true;

    public static bool EnableABRecyclingUnloadUnsed { get; set; } = true;

    public static int ABRecycleFPSThreshold { get; set; } = 20;

    public static float ABMinimumLifeTime { get; set; } = 5f;

    public static float CheckUnsedABTimeInterval { get; set; } = 1f;

    public static float CheckUpdateLoadTypeTimeInterval { get; set; } = 200f;

    public static int MaxUnloadABNumberPerFrame { get; set; } = 10;

    /// <summary>Loads and unloads are counted per bundle while this is on.</summary>
    public static bool AssetbundleAnalysisSwitch { get; set; }

    /// <summary>Seconds after which a recycler pass runs even while the frame rate stays below the threshold.</summary>
    public static float ABRecycleMaxDelay { get; set; } = 30f;

    /// <summary>Read nowhere; kept for scripts.</summary>
    public static bool AssetbundleLogger { get; set; } = true;

    /// <summary>Editor switch for the shader bundle; not reset by <see cref="LoadConfig"/>.</summary>
    public static bool IsUseEditorShaderAB { get; set; }

    /// <summary>
    /// Seconds of real time an asynchronous lane waits for the on-demand download of a bundle file
    /// before it gives the loader up as failed, so that a download that never ends cannot hold up the
    /// lane and every loader queued behind it. Must be positive; not reset by <see cref="LoadConfig"/>.
    /// </summary>
    public static float LaneDownloadTimeLimit
    {
        get => s_laneDownloadTimeLimit;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time limit must be a positive number of seconds.");
            s_laneDownloadTimeLimit = value;
        }
    }

    /// <summary>Every setting back to its start value, except the editor shader switch and the lane time limit.</summary>
    public static void LoadConfig()
    {
        ResourceLoadMode = ResourceLoadMode.AssetBundle;
        MaxmumAsyncCoroutine = 5;
        LoadedAssetCache = true;
        EnableABRecyclingUnloadUnsed = true;
        ABRecycleFPSThreshold = 20;
        ABMinimumLifeTime = 5f;
        CheckUnsedABTimeInterval = 1f;
        CheckUpdateLoadTypeTimeInterval = 200f;
        MaxUnloadABNumberPerFrame = 10;
        ABRecycleMaxDelay = 30f;
        AssetbundleAnalysisSwitch = false;
        AssetbundleLogger = true;
    }

    internal static void ResetForTests()
    {
        LoadConfig();
        IsUseEditorShaderAB = false;
        s_laneDownloadTimeLimit = DefaultLaneDownloadTimeLimit;
    }
}
