using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Reads the graphics driver's own strings once the window's context is current and hands them to
/// <see cref="Device"/>. A driver library that cannot be reached leaves the null device's values.
/// </summary>
internal static partial class GraphicsFactsReader
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;
    private const uint GlShadingLanguageVersion = 0x8B8C;
    private const uint GlMaxDrawBuffers = 0x8824;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegerv(uint name, out int value);

    public static void Apply()
    {
        try
        {
            string? vendor = Marshal.PtrToStringUTF8(GetString(GlVendor));
            string? renderer = Marshal.PtrToStringUTF8(GetString(GlRenderer));
            string? version = Marshal.PtrToStringUTF8(GetString(GlVersion));
            string? shading = Marshal.PtrToStringUTF8(GetString(GlShadingLanguageVersion));
            GetIntegerv(GlMaxDrawBuffers, out int drawBuffers);
            if (renderer is null || version is null) return;
            Device.GraphicsDeviceName = renderer;
            if (ShaderLevel(shading) is int level) Device.GraphicsShaderLevel = level;
            Device.Graphics = new Device.GraphicsFacts(0, vendor ?? "", 0, "OpenGL " + version, Math.Max(1, drawBuffers),
                Supports3DTextures: true, SupportsComputeShaders: false, SupportsImageEffects: true, SupportsInstancing: true,
                SupportsShadows: true);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another driver library: the null device's values stay.
        }
    }

    /// <summary>"3.30" (or "3.30 NVIDIA …") as 33: the major version times ten plus the minor's first digit.</summary>
    internal static int? ShaderLevel(string? shading)
    {
        if (string.IsNullOrEmpty(shading)) return null;
        string number = shading.Split(' ')[0];
        string[] parts = number.Split('.');
        if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int major)
            || parts[1].Length == 0 || !char.IsAsciiDigit(parts[1][0]))
            return null;
        return major * 10 + (parts[1][0] - '0');
    }
}
