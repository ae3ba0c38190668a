using System.Globalization;
using System.Runtime.InteropServices;
using Engine.UI;

namespace Engine.Platform;

/// <summary>
/// Facts about the device: language, model, memory, screen, touch and graphics. The screen, touch
/// and graphics facts are settings: a headless run keeps the defaults (a desktop-sized screen), the
/// desktop backend sets them from its window, and tests can describe any device.
/// </summary>
public static class Device
{
    public const int DefaultScreenWidth = 1280;
    public const int DefaultScreenHeight = 720;
    public const float DefaultScreenDpi = 96f;
    public const string DefaultGraphicsDeviceName = "Null Device";
    public const int DefaultGraphicsMemoryMB = 1024;
    public const int DefaultGraphicsShaderLevel = 50;
    public const int DefaultGraphicsTier = 1;

    private static volatile int s_screenWidth = DefaultScreenWidth;
    private static volatile int s_screenHeight = DefaultScreenHeight;
    private static float s_screenDpi = DefaultScreenDpi;
    private static volatile bool s_touchSupported;
    private static volatile string s_graphicsDeviceName = DefaultGraphicsDeviceName;
    private static volatile int s_graphicsMemoryMB = DefaultGraphicsMemoryMB;
    private static volatile int s_graphicsShaderLevel = DefaultGraphicsShaderLevel;
    private static volatile int s_graphicsTier = DefaultGraphicsTier;
    private static volatile string? s_modelOverride;
    private static volatile int s_memoryOverrideMB = -1;

    private static volatile GraphicsFacts s_graphics = GraphicsFacts.Headless;
    private static readonly Lazy<string> s_processorType = new(DetectProcessorType);
    private static readonly Lazy<string> s_uniqueIdentifier = new(DetectUniqueIdentifier);
    private static readonly Lazy<string> s_detectedModel = new(DetectModel);
    private static readonly Lazy<int> s_detectedMemoryMB = new(DetectMemoryMB);

    private static readonly Dictionary<string, DeviceLanguage> s_languageByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["ar"] = DeviceLanguage.Arabic, ["bg"] = DeviceLanguage.Bulgarian, ["cs"] = DeviceLanguage.Czech,
        ["da"] = DeviceLanguage.Danish, ["nl"] = DeviceLanguage.Dutch, ["en"] = DeviceLanguage.English,
        ["fi"] = DeviceLanguage.Finnish, ["fr"] = DeviceLanguage.French, ["de"] = DeviceLanguage.German,
        ["el"] = DeviceLanguage.Greek, ["he"] = DeviceLanguage.Hebrew, ["iw"] = DeviceLanguage.Hebrew,
        ["hi"] = DeviceLanguage.Hindi, ["hu"] = DeviceLanguage.Hungarian, ["id"] = DeviceLanguage.Indonesian,
        ["in"] = DeviceLanguage.Indonesian, ["it"] = DeviceLanguage.Italian, ["ja"] = DeviceLanguage.Japanese,
        ["ko"] = DeviceLanguage.Korean, ["ms"] = DeviceLanguage.Malay, ["nb"] = DeviceLanguage.Norwegian,
        ["nn"] = DeviceLanguage.Norwegian, ["no"] = DeviceLanguage.Norwegian, ["pl"] = DeviceLanguage.Polish,
        ["pt"] = DeviceLanguage.Portuguese, ["ro"] = DeviceLanguage.Romanian, ["ru"] = DeviceLanguage.Russian,
        ["es"] = DeviceLanguage.Spanish, ["sv"] = DeviceLanguage.Swedish, ["th"] = DeviceLanguage.Thai,
        ["tr"] = DeviceLanguage.Turkish, ["uk"] = DeviceLanguage.Ukrainian, ["vi"] = DeviceLanguage.Vietnamese,
    };

    /// <summary>The user's interface language, read from the current UI culture on every call.</summary>
    public static DeviceLanguage Language => LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>The device's model name; never empty.</summary>
    public static string Model
    {
        get => s_modelOverride ?? s_detectedModel.Value;
        internal set => s_modelOverride = value;
    }

    /// <summary>The device's physical memory in megabytes.</summary>
    public static int SystemMemoryMB
    {
        get => s_memoryOverrideMB >= 0 ? s_memoryOverrideMB : s_detectedMemoryMB.Value;
        internal set => s_memoryOverrideMB = value;
    }

    /// <summary>Screen width in pixels.</summary>
    public static int ScreenWidth
    {
        get => s_screenWidth;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            s_screenWidth = value;
        }
    }

    /// <summary>Screen height in pixels.</summary>
    public static int ScreenHeight
    {
        get => s_screenHeight;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            s_screenHeight = value;
        }
    }

    private static volatile int s_fixedWidth;
    private static volatile int s_fixedHeight;

    /// <summary>
    /// A screen size chosen for the run in place of the window's, as a phone's screen would be; null
    /// while the window's size is the screen. The desktop window shows such a screen scaled to fit,
    /// keeping its aspect. Setting it sets <see cref="ScreenWidth"/> and <see cref="ScreenHeight"/> at once.
    /// </summary>
    public static (int Width, int Height)? FixedScreenSize
    {
        get => s_fixedWidth > 0 && s_fixedHeight > 0 ? (s_fixedWidth, s_fixedHeight) : null;
        set
        {
            if (value is not { } size)
            {
                s_fixedWidth = 0;
                s_fixedHeight = 0;
                return;
            }
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size.Width);
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size.Height);
            s_fixedWidth = size.Width;
            s_fixedHeight = size.Height;
            ScreenWidth = size.Width;
            ScreenHeight = size.Height;
        }
    }

    /// <summary>Screen density in dots per inch; 0 when the density is not known.</summary>
    public static float ScreenDpi
    {
        get => Volatile.Read(ref s_screenDpi);
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The density must be a finite number of at least 0.");
            Volatile.Write(ref s_screenDpi, value);
        }
    }

    /// <summary>Whether the screen takes touches.</summary>
    public static bool TouchSupported
    {
        get => s_touchSupported;
        set => s_touchSupported = value;
    }

    public static string GraphicsDeviceName
    {
        get => s_graphicsDeviceName;
        set => s_graphicsDeviceName = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Graphics memory in megabytes.</summary>
    public static int GraphicsMemoryMB
    {
        get => s_graphicsMemoryMB;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            s_graphicsMemoryMB = value;
        }
    }

    /// <summary>The graphics tier renderers choose their materials by: 1 (the first tier) to 3.</summary>
    public static int GraphicsTier
    {
        get => s_graphicsTier;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 3);
            s_graphicsTier = value;
        }
    }

    /// <summary>The shader capability level: the major version times ten plus the minor version.</summary>
    public static int GraphicsShaderLevel
    {
        get => s_graphicsShaderLevel;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            s_graphicsShaderLevel = value;
        }
    }

    /// <summary>
    /// What the graphics driver says of itself and what it supports. Headless: the null device's
    /// values; the desktop backend sets the driver's own strings once its window is open.
    /// </summary>
    public sealed record GraphicsFacts(int DeviceId, string Vendor, int VendorId, string Version, int RenderTargetCount,
        bool Supports3DTextures, bool SupportsComputeShaders, bool SupportsImageEffects, bool SupportsInstancing, bool SupportsShadows)
    {
        public static GraphicsFacts Headless => new(0, DefaultGraphicsDeviceName, 0, "NULL 1.0 [1.0]", 1,
            false, false, false, false, false);
    }

    /// <summary>The driver's facts beyond its name, memory and shader level.</summary>
    public static GraphicsFacts Graphics
    {
        get => s_graphics;
        set => s_graphics = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GraphicsDeviceId => s_graphics.DeviceId;

    public static string GraphicsDeviceVendor => s_graphics.Vendor;

    public static int GraphicsDeviceVendorId => s_graphics.VendorId;

    /// <summary>The graphics API's version text.</summary>
    public static string GraphicsDeviceVersion => s_graphics.Version;

    public static int SupportedRenderTargetCount => s_graphics.RenderTargetCount;

    public static bool Supports3DTextures => s_graphics.Supports3DTextures;

    public static bool SupportsComputeShaders => s_graphics.SupportsComputeShaders;

    public static bool SupportsImageEffects => s_graphics.SupportsImageEffects;

    public static bool SupportsInstancing => s_graphics.SupportsInstancing;

    public static bool SupportsShadows => s_graphics.SupportsShadows;

    /// <summary>No motion, location or vibration hardware is reachable from this engine.</summary>
    public static bool SupportsAccelerometer => false;

    public static bool SupportsGyroscope => false;

    public static bool SupportsLocationService => false;

    public static bool SupportsVibration => false;

    /// <summary>The processor's model name ("model name" of /proc/cpuinfo), else the architecture.</summary>
    public static string ProcessorType => s_processorType.Value;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>The machine's name.</summary>
    public static string DeviceName => Environment.MachineName;

    /// <summary>"Handheld" where the screen takes touches, else "Desktop".</summary>
    public static string DeviceType => s_touchSupported ? "Handheld" : "Desktop";

    /// <summary>The machine id of the system ("/etc/machine-id"), else a digest of the machine's name.</summary>
    public static string DeviceUniqueIdentifier => s_uniqueIdentifier.Value;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The "model name" (or "Hardware") line of /proc/cpuinfo, or null when the text has none.</summary>
    internal static string? ParseProcessorType(string cpuinfo)
    {
        string? hardware = null;
        foreach (string line in cpuinfo.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            string key = line[..colon].Trim();
            string value = line[(colon + 1)..].Trim();
            if (value.Length == 0) continue;
            if (key == "model name") return value;
            if (key == "Hardware") hardware ??= value;
        }
        return hardware;
    }

    private static string DetectProcessorType()
    {
        if ((System.OperatingSystem.IsLinux() || System.OperatingSystem.IsAndroid()) && TryReadText("/proc/cpuinfo") is { } text
            && ParseProcessorType(text) is { } type)
            return type;
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static string DetectUniqueIdentifier()
    {
        string? id = TryReadText("/etc/machine-id")?.Trim();
        if (!string.IsNullOrEmpty(id)) return id;
        byte[] digest = System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes(Environment.MachineName));
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>
    /// The language of a culture. Works from the culture's name alone, so it gives the same answer
    /// whether or not the system has culture data installed. Chinese is simplified unless the name
    /// says traditional script or a region that writes it.
    /// </summary>
    internal static DeviceLanguage LanguageOf(CultureInfo culture)
    {
        string[] parts = culture.Name.Split('-', '_');
        string code = parts[0];
        if (code.Length == 0)
            return DeviceLanguage.Unknown;
        if (code.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            foreach (string part in parts.AsSpan(1))
            {
                if (part.Equals("Hant", StringComparison.OrdinalIgnoreCase)) return DeviceLanguage.ChineseTraditional;
                if (part.Equals("Hans", StringComparison.OrdinalIgnoreCase)) return DeviceLanguage.ChineseSimplified;
            }
            foreach (string part in parts.AsSpan(1))
            {
                if (part.Equals("TW", StringComparison.OrdinalIgnoreCase) || part.Equals("HK", StringComparison.OrdinalIgnoreCase)
                    || part.Equals("MO", StringComparison.OrdinalIgnoreCase))
                    return DeviceLanguage.ChineseTraditional;
            }
            return DeviceLanguage.ChineseSimplified;
        }
        return s_languageByCode.GetValueOrDefault(code, DeviceLanguage.Unknown);
    }

    /// <summary>The "MemTotal" line of /proc/meminfo in megabytes, or null when the text has none.</summary>
    internal static int? ParseMemTotalMB(string meminfo)
    {
        foreach (string line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
                continue;
            string[] fields = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 0 || !long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out long amount))
                return null;
            string unit = fields.Length > 1 ? fields[1] : "B";
            long bytes = unit.ToLowerInvariant() switch
            {
                "kb" => amount * 1024,
                "mb" => amount * 1024 * 1024,
                "gb" => amount * 1024 * 1024 * 1024,
                _ => amount,
            };
            return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
        }
        return null;
    }

    private static string DetectModel()
    {
        if (System.OperatingSystem.IsLinux() || System.OperatingSystem.IsAndroid())
        {
            // Boards with a device tree name themselves there; PCs through their firmware tables.
            foreach (string file in new[] { "/proc/device-tree/model", "/sys/class/dmi/id/product_name" })
            {
                string? text = TryReadText(file)?.Trim('\0', ' ', '\n', '\r', '\t');
                if (!string.IsNullOrEmpty(text))
                    return text;
            }
        }
        string description = RuntimeInformation.OSDescription.Trim();
        return description.Length > 0 ? description : "unknown";
    }

    private static int DetectMemoryMB()
    {
        if (System.OperatingSystem.IsLinux() || System.OperatingSystem.IsAndroid())
        {
            string? meminfo = TryReadText("/proc/meminfo");
            if (meminfo is not null && ParseMemTotalMB(meminfo) is int mb)
                return mb;
        }
        // Without /proc: the runtime's figure of the memory the process may use.
        long total = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Min(int.MaxValue, Math.Max(0, total) / (1024 * 1024));
    }

    private static string? TryReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Restores every setting and override to its default (tests).</summary>
    internal static void ResetForTests()
    {
        s_screenWidth = DefaultScreenWidth;
        s_screenHeight = DefaultScreenHeight;
        s_fixedWidth = 0;
        s_fixedHeight = 0;
        Volatile.Write(ref s_screenDpi, DefaultScreenDpi);
        s_touchSupported = false;
        s_graphicsDeviceName = DefaultGraphicsDeviceName;
        s_graphics = GraphicsFacts.Headless;
        s_graphicsMemoryMB = DefaultGraphicsMemoryMB;
        s_graphicsShaderLevel = DefaultGraphicsShaderLevel;
        s_graphicsTier = DefaultGraphicsTier;
        s_modelOverride = null;
        s_memoryOverrideMB = -1;
    }
}
