/*
 * Plugs a set of text commands into ScreenConsole. Init logs a greeting and calls Register, which
 * hands over each name with a callback and the description that the help listing prints. Arguments
 * are read from index 1 of the word array a callback receives. The filter and close commands act
 * by setting static fields of ScreenConsole, while the two listing commands write their lines
 * through LogOutput and return just an end marker. The one piece of state kept here is the
 * frame-rate flag.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Ostmere;

/// <summary>
/// The commands every console has: help, the message filters, close, clear, the system facts, the
/// frame-rate label and a listing of the textures and sounds in memory.
/// </summary>
public sealed class BuiltinCmd
{
    public const string PhoneHint = "移动端：半屏幕以上3只手指开关、底部左边1只手指←翻页，相反→翻页";
    public const string DesktopHint = "PC端：数字键左边~键开关、[键←翻页，]键→翻页";
    /// <summary>
    /// Caps the lines MemoryList prints, not the count it reports: with 250 textures it says 250
    /// and lists the 100 largest.
    /// </summary>
    public const int MaxTextureLines = 100;

    /// <summary>Whether the name is one of the built-in commands.</summary>
    public static bool IsBuiltin(string name) => name is "?" or ":" or "close" or "clear" or "sys" or "show" or "fps" or "mem";

    /// <summary>Whether the frame-rate label was last switched on by "fps".</summary>
    public bool fpsMode;

    /// <summary>Greets and registers the commands.</summary>
    public void Init()
    {
        ScreenConsole.Log("Enter '?' For Help");
        Register();
    }

    /// <summary>Registers the commands, in help order; names registered already stay as they are.</summary>
    public void Register()
    {
        ScreenConsole.RegisterCommandCallback("?", Help, "显示可用命令");
        ScreenConsole.RegisterCommandCallback(":", TypeFilter, "控制显示的消息类型(-1(无):all,0:normal,1:warn,2:error,3:system,4:input,5:output,6:enginelog)");
        ScreenConsole.RegisterCommandCallback("close", _ =>
        {
            ScreenConsole.isOpen = false;
            return "closed";
        }, "关闭调试窗口");
        ScreenConsole.RegisterCommandCallback("clear", _ =>
        {
            ScreenConsole.ClearLog();
            return "clear";
        }, "清除调试信息");
        ScreenConsole.RegisterCommandCallback("sys", _ => SystemInfo(), "显示系统信息");
        ScreenConsole.RegisterCommandCallback("show", CustomFilter, "控制显示自定义消息，默认不显示");
        // The lambda captures this instance, so the flag lives as long as the registration. The
        // flag flips even while there is no console window; only the label call is skipped then.
        ScreenConsole.RegisterCommandCallback("fps", _ =>
        {
            fpsMode = !fpsMode;
            ScreenConsole.windows?.ShowFPS(fpsMode);
            return null;
        }, "控制显示FPS，0表示不显示,1表示显示fps,2表示也显示fps&内存");
        ScreenConsole.RegisterCommandCallback("mem", _ => MemoryList(), "打印当前内存占用列表");
    }

    /// <summary>
    /// Reads the command table at call time, so commands registered by other code appear as well.
    /// </summary>
    private static object Help(string[] words)
    {
        var sb = new StringBuilder();
        sb.Append("可用命令列表: ").Append('\n');
        sb.Append("--------------------------").Append('\n');
        foreach (var (name, description) in ScreenConsole.commands) sb.Append('[').Append(name).Append("] -> ").Append(description).Append('\n');
        // No newline follows the dashes, so the key hint ends the closing rule's own line. Android
        // gets the touch hint, any other platform the keyboard one.
        sb.Append("--------------------------")
            .Append(Application.Platform == DevicePlatform.Android ? PhoneHint : DesktopHint).Append('\n');
        return sb.ToString();
    }

    private static object TypeFilter(string[] words)
    {
        ScreenConsole.needAutoToMax = true;
        // The sign must be allowed for "-1" to parse. A missing, non-numeric or overflowing
        // argument, such as "abc" or "99999999999", falls through to the reset below and shows all
        // types.
        if (words.Length > 1 && int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
        {
            ScreenConsole.currentShowMessageType = n;
            if (n == -1) return "ALL";
            // A number without an enum member is still stored as the filter and echoed as digits.
            // IsDefined throws when the boxed value's type differs from the enum's underlying
            // type, so MessageType has to stay int-based.
            return Enum.IsDefined(typeof(LogMessage.MessageType), n) ? ((LogMessage.MessageType)n).ToString() : n.ToString(CultureInfo.InvariantCulture);
        }
        ScreenConsole.currentShowMessageType = -1;
        return "ALL";
    }

    /// <summary>
    /// Takes a single word as the filter; further words are ignored. Calling it without one resets
    /// the filter.
    /// </summary>
    private static object CustomFilter(string[] words)
    {
        ScreenConsole.needAutoToMax = true;
        if (words.Length > 1)
        {
            ScreenConsole.currentShowMessageCustom = words[1];
            return words[1];
        }
        ScreenConsole.currentShowMessageCustom = "";
        return "";
    }

    private static string SystemInfo()
    {
        static string Flag(bool b) => b ? "True" : "False";
        static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
        // The whole array is built before the first line is logged, so a property that throws
        // leaves no partial listing.
        string[] lines =
        [
            "Engine Ver: " + Application.EngineVersion,
            "Platform: " + Application.Platform,
            "Language: " + Device.Language,
            "Data Path: " + Application.DataPath,
            "Persistent Path: " + Application.PersistentDataPath,
            "deviceModel " + Device.Model,
            "deviceName " + Device.DeviceName,
            "deviceType " + Device.DeviceType,
            "deviceUniqueIdentifier " + Device.DeviceUniqueIdentifier,
            "graphicsDeviceID " + Num(Device.GraphicsDeviceId),
            "graphicsDeviceName " + Device.GraphicsDeviceName,
            "graphicsDeviceVendor " + Device.GraphicsDeviceVendor,
            "graphicsDeviceVendorID " + Num(Device.GraphicsDeviceVendorId),
            "graphicsDeviceVersion " + Device.GraphicsDeviceVersion,
            "graphicsMemorySize " + Num(Device.GraphicsMemoryMB),
            "graphicsShaderLevel " + Num(Device.GraphicsShaderLevel),
            "operatingSystem " + Device.OperatingSystem,
            "processorCount " + Num(Device.ProcessorCount),
            "processorType " + Device.ProcessorType,
            "supportedRenderTargetCount " + Num(Device.SupportedRenderTargetCount),
            "supports3DTextures " + Flag(Device.Supports3DTextures),
            "supportsAccelerometer " + Flag(Device.SupportsAccelerometer),
            "supportsComputeShaders " + Flag(Device.SupportsComputeShaders),
            "supportsGyroscope " + Flag(Device.SupportsGyroscope),
            "supportsImageEffects " + Flag(Device.SupportsImageEffects),
            "supportsInstancing " + Flag(Device.SupportsInstancing),
            "supportsLocationService " + Flag(Device.SupportsLocationService),
            "supportsShadows " + Flag(Device.SupportsShadows),
            "supportsVibration " + Flag(Device.SupportsVibration),
            "systemMemorySize " + Num(Device.SystemMemoryMB),
            "CurrentResolution: " + Num(Device.ScreenWidth) + " * " + Num(Device.ScreenHeight),
            "Dpi: " + Device.ScreenDpi.ToString(CultureInfo.InvariantCulture),
            "Profiler.enabled = : " + Flag(Profiler.Enabled),
        ];
        foreach (string line in lines) ScreenConsole.LogOutput(line);
        // Collecting and letting finalizers finish first keeps most dead objects out of the figure
        // below. Both calls block the calling thread.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Scales by 1/1024, and the format rounds to whole units with grouping: 1,536,000 becomes
        // "1,500 kb".
        float kb = Profiler.GetMonoUsedSizeLong() * (1f / 1024f);
        ScreenConsole.LogOutput(string.Format(CultureInfo.InvariantCulture, "Total memory: {0:###,###,###,##0} kb", kb));
        return "end.";
    }

    private static string MemoryList()
    {
        var textures = new List<Texture2D>();
        EngineObject.FindObjectsOfTypeAll(textures);
        ScreenConsole.LogOutput("----------TEXTURE-----------");
        ScreenConsole.LogOutput("Texture Count:" + textures.Count.ToString(CultureInfo.InvariantCulture));
        // Comparing b to a sorts largest first, which the line cap relies on to keep the biggest
        // textures. Equal sizes may come in any order.
        textures.Sort(static (a, b) => b.RuntimeMemorySize.CompareTo(a.RuntimeMemorySize));
        for (int i = 0; i < textures.Count && i < MaxTextureLines; i++)
            ScreenConsole.LogOutput(textures[i].Name + " : " + Mb(textures[i].RuntimeMemorySize) + "mb");
        // The engine keeps no sound clips in memory yet, so the sound part lists none.
        ScreenConsole.LogOutput("----------Sound-----------");
        ScreenConsole.LogOutput("Sound Count:0");
        return "end.";
    }

    /// <summary>
    /// Multiplying by 2^-20 turns bytes into binary megabytes with at most two decimals: 1,572,864
    /// gives "1.5", 2,097,152 gives "2" and 1,024 gives "0".
    /// </summary>
    private static string Mb(long bytes) => (bytes * Math.Pow(2, -20)).ToString("#0.##", CultureInfo.InvariantCulture);
}
