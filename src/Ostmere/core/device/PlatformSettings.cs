using Engine;

namespace Ostmere;

/// <summary>
/// Sorts the device into its categories: operating system, screen size class, screen density, memory
/// class and input kind. They are computed once, on first use, from the engine's device facts (the
/// window's monitor size and density when there is a window, the start-up settings headless, the
/// machine's memory), and stay until <see cref="RecomputeDeviceSettings"/> runs again.
/// </summary>
public static class PlatformSettings
{
    private static readonly object s_gate = new();
    private static volatile bool s_computed;

    // The values before the first computation; a platform the categories do not map keeps the first.
    internal static OSCategory s_os = OSCategory.Windows;
    internal static MemoryCategory s_memory = MemoryCategory.High;
    internal static ScreenCategory s_screen = ScreenCategory.PC;
    internal static ScreenDensityCategory s_screenDensity = ScreenDensityCategory.High;
    internal static InputCategory s_input = InputCategory.Mouse;

    public static OSCategory OS
    {
        get
        {
            EnsureComputed();
            return s_os;
        }
    }

    public static MemoryCategory Memory
    {
        get
        {
            EnsureComputed();
            return s_memory;
        }
    }

    public static ScreenCategory Screen
    {
        get
        {
            EnsureComputed();
            return s_screen;
        }
    }

    public static InputCategory Input
    {
        get
        {
            EnsureComputed();
            return s_input;
        }
    }

    public static ScreenDensityCategory ScreenDensity
    {
        get
        {
            EnsureComputed();
            return s_screenDensity;
        }
    }

    /// <summary>The device model the engine reports, or "unknown" when it reports none.</summary>
    public static string DeviceName
    {
        get
        {
            string model = Device.Model;
            return string.IsNullOrEmpty(model) ? "unknown" : model;
        }
    }

    /// <summary>Computes every category again from the engine's current device facts.</summary>
    public static void RecomputeDeviceSettings()
    {
        int memoryMB;
        lock (s_gate)
        {
            s_os = OSCategoryOf(Application.Platform, s_os);
            s_input = Device.TouchSupported ? InputCategory.Touch : InputCategory.Mouse;
            float dpi = Device.ScreenDpi;
            s_screen = ScreenCategoryOf(Device.ScreenWidth, Device.ScreenHeight, dpi, s_screen);
            s_screenDensity = DensityOf(dpi);
            memoryMB = Device.SystemMemoryMB;
            s_memory = MemoryCategoryOf(memoryMB);
            s_computed = true;
        }
        // Logged outside the lock and after the categories are set: a log output may read them.
        if (memoryMB < 500)
            Log.System.Warning("Low Memory Warning: Device has only {0} MBs of system memory", memoryMB);
    }

    /// <summary>Logs the categories of this device on the "System" logger; the memory class is left out.</summary>
    public static void Dump()
    {
        EnsureComputed();
        Log.System.Info("Platform : {0}", s_os.ToString());
        Log.System.Info("Input : {0}", s_input.ToString());
        Log.System.Info("Screen : {0}", s_screen.ToString());
        Log.System.Info("ScreenDensity : {0}", s_screenDensity.ToString());
    }

    /// <summary>
    /// The operating-system category of an engine platform; a platform without a category of its own
    /// (a Linux desktop, an unknown system) gives <paramref name="unchanged"/>.
    /// </summary>
    internal static OSCategory OSCategoryOf(DevicePlatform platform, OSCategory unchanged) => platform switch
    {
        DevicePlatform.MacDesktop => OSCategory.Mac,
        DevicePlatform.WindowsDesktop => OSCategory.Windows,
        DevicePlatform.IPhone => OSCategory.iOS,
        DevicePlatform.Android => OSCategory.Android,
        _ => unchanged,
    };

    /// <summary>
    /// The size class from the diagonal in inches; without a density (0 or less) the class cannot be
    /// known and <paramref name="unchanged"/> is kept.
    /// </summary>
    internal static ScreenCategory ScreenCategoryOf(int widthPixels, int heightPixels, float dpi, ScreenCategory unchanged)
    {
        if (!(dpi > 0f)) return unchanged;
        double diagonal = Math.Sqrt((double)widthPixels * widthPixels + (double)heightPixels * heightPixels) / dpi;
        if (diagonal > 13) return ScreenCategory.PC;
        if (diagonal > 9) return ScreenCategory.Tablet;
        if (diagonal > 6) return ScreenCategory.MiniTablet;
        return ScreenCategory.Phone;
    }

    internal static ScreenDensityCategory DensityOf(float dpi) =>
        dpi > 300f ? ScreenDensityCategory.High : ScreenDensityCategory.Normal;

    internal static MemoryCategory MemoryCategoryOf(int memoryMB)
    {
        if (memoryMB < 1000) return MemoryCategory.Low;
        if (memoryMB < 1500) return MemoryCategory.Medium;
        return MemoryCategory.High;
    }

    private static void EnsureComputed()
    {
        if (s_computed) return;
        lock (s_gate)
        {
            if (!s_computed) RecomputeDeviceSettings();
        }
    }

    /// <summary>Back to the values before the first computation; the next read computes again.</summary>
    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            s_computed = false;
            s_os = OSCategory.Windows;
            s_memory = MemoryCategory.High;
            s_screen = ScreenCategory.PC;
            s_screenDensity = ScreenDensityCategory.High;
            s_input = InputCategory.Mouse;
        }
    }
}
