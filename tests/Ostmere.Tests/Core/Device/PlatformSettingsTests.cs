/*
 * Checks how the device settings (screen size, density, input, memory, operating system, device
 * name) and the platform folder names follow from the device's raw values. Tests write fake values
 * into Engine.Platform.Device or Application.Platform, then read PlatformSettings or FileUtils.
 * The categories are cached, so a test that changes a value after a read must call
 * RecomputeDeviceSettings before the change shows. Warnings and dumped lines are read back from
 * the console lines that the world records.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Device;

/// <summary>
/// xUnit builds a new instance for each test case, so each row of a theory starts with its own
/// world, and Dispose ends it.
/// </summary>
public sealed class PlatformSettingsTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    /// <summary>
    /// The class comes from the screen diagonal in inches: 1536×2048 is 2560 pixels, and 2560 / 264
    /// dpi is about 9.7, a Tablet. A height of 0 makes the diagonal equal the width, so 1300 at 100
    /// dpi is exactly 13 inches. The upper bounds 6, 9 and 13 belong to the smaller class, and
    /// density turns High just above 300 dpi.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 420f, ScreenCategory.Phone, ScreenDensityCategory.High)]
    [InlineData(1536, 2048, 264f, ScreenCategory.Tablet, ScreenDensityCategory.Normal)]
    [InlineData(1300, 0, 100f, ScreenCategory.Tablet, ScreenDensityCategory.Normal)]
    [InlineData(1301, 0, 100f, ScreenCategory.PC, ScreenDensityCategory.Normal)]
    [InlineData(900, 0, 100f, ScreenCategory.MiniTablet, ScreenDensityCategory.Normal)]
    [InlineData(901, 0, 100f, ScreenCategory.Tablet, ScreenDensityCategory.Normal)]
    [InlineData(600, 0, 100f, ScreenCategory.Phone, ScreenDensityCategory.Normal)]
    [InlineData(601, 0, 100f, ScreenCategory.MiniTablet, ScreenDensityCategory.Normal)]
    [InlineData(1080, 1920, 300f, ScreenCategory.MiniTablet, ScreenDensityCategory.Normal)]
    [InlineData(1080, 1920, 301f, ScreenCategory.MiniTablet, ScreenDensityCategory.High)]
    public void ScreenClassAndDensityComeFromTheSizeInInches(int width, int height, float dpi, ScreenCategory screen, ScreenDensityCategory density)
    {
        Engine.Platform.Device.ScreenWidth = width;
        Engine.Platform.Device.ScreenHeight = height;
        Engine.Platform.Device.ScreenDpi = dpi;
        PlatformSettings.RecomputeDeviceSettings();

        Assert.Equal(screen, PlatformSettings.Screen);
        Assert.Equal(density, PlatformSettings.ScreenDensity);
    }

    [Fact]
    public void WithoutADensityTheScreenClassKeepsItsValue()
    {
        Engine.Platform.Device.ScreenWidth = 1080;
        Engine.Platform.Device.ScreenHeight = 1920;
        // With 0 dpi no size in inches can be worked out, so the screen class stays at its
        // starting value, PC.
        Engine.Platform.Device.ScreenDpi = 0f;
        PlatformSettings.RecomputeDeviceSettings();
        Assert.Equal(ScreenCategory.PC, PlatformSettings.Screen);

        // 1080×1920 at 420 dpi is about 5.2 inches, which sets Phone. The return to 0 dpi then
        // keeps Phone, while the density does not stay High but falls back to Normal.
        Engine.Platform.Device.ScreenDpi = 420f;
        PlatformSettings.RecomputeDeviceSettings();
        Engine.Platform.Device.ScreenDpi = 0f;
        PlatformSettings.RecomputeDeviceSettings();
        Assert.Equal(ScreenCategory.Phone, PlatformSettings.Screen);
        Assert.Equal(ScreenDensityCategory.Normal, PlatformSettings.ScreenDensity);
    }

    /// <summary>
    /// Each lower bound belongs to the higher class: 999 is Low and 1000 is Medium. The warning has
    /// its own bound inside Low, so 499 warns and 500 does not.
    /// </summary>
    [Theory]
    [InlineData(499, MemoryCategory.Low, true)]
    [InlineData(500, MemoryCategory.Low, false)]
    [InlineData(999, MemoryCategory.Low, false)]
    [InlineData(1000, MemoryCategory.Medium, false)]
    [InlineData(1499, MemoryCategory.Medium, false)]
    [InlineData(1500, MemoryCategory.High, false)]
    public void MemoryClassFromTheSystemMemory(int megabytes, MemoryCategory expected, bool warns)
    {
        Engine.Platform.Device.SystemMemoryMB = megabytes;
        PlatformSettings.RecomputeDeviceSettings();

        Assert.Equal(expected, PlatformSettings.Memory);
        // Warnings from any source are collected, so an unrelated one would also fail the test.
        string[] warnings = _world.ConsoleLines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Line).ToArray();
        Assert.Equal(warns ? ["[System] Low Memory Warning: Device has only " + megabytes + " MBs of system memory"] : [], warnings);
    }

    [Fact]
    public void CategoriesAreComputedOnceUntilRecomputed()
    {
        Engine.Platform.Device.TouchSupported = true;
        // This first read computes the value from the touch flag set just above, with no explicit
        // recompute.
        Assert.Equal(InputCategory.Touch, PlatformSettings.Input);

        Engine.Platform.Device.TouchSupported = false;
        Application.Platform = DevicePlatform.Android;
        Assert.Equal(InputCategory.Touch, PlatformSettings.Input);
        // OS was not read before the platform changed, yet it still says Windows, so it was
        // settled no later than the read of Input.
        Assert.Equal(OSCategory.Windows, PlatformSettings.OS);

        PlatformSettings.RecomputeDeviceSettings();
        Assert.Equal(InputCategory.Mouse, PlatformSettings.Input);
        Assert.Equal(OSCategory.Android, PlatformSettings.OS);
    }

    [Fact]
    public void DumpPrintsFourLinesWithoutTheMemoryClass()
    {
        // 1200 MB is between the Medium bounds of 1000 and 1500. The class is known after the
        // dump, though the dump has no line for it.
        Engine.Platform.Device.SystemMemoryMB = 1200;
        PlatformSettings.Dump();

        Assert.Equal(MemoryCategory.Medium, PlatformSettings.Memory);
        Assert.Equal(
            ["Platform : Windows", "Input : Mouse", "Screen : PC", "ScreenDensity : Normal"],
            _world.ConsoleMessagesOf("System"));
    }

    [Fact]
    public void TheMemoryClassOfThisMachineComesFromItsRealMemory()
    {
        // No memory size is set here, so the value is the one found on the machine running the
        // test, and the expected class is worked out from the same bounds of 1000 and 1500.
        int mb = Engine.Platform.Device.SystemMemoryMB;
        Assert.True(mb > 0, "the machine's memory was not found");
        MemoryCategory expected = mb < 1000 ? MemoryCategory.Low : mb < 1500 ? MemoryCategory.Medium : MemoryCategory.High;
        Assert.Equal(expected, PlatformSettings.Memory);
    }

    [Theory]
    [InlineData("", "unknown")]
    [InlineData("Board X1", "Board X1")]
    public void DeviceNameIsTheModelOrUnknown(string model, string expected)
    {
        Engine.Platform.Device.Model = model;
        Assert.Equal(expected, PlatformSettings.DeviceName);
    }

    /// <summary>
    /// Linux and Unknown have no folder of their own and share the Windows one.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.LinuxDesktop, "Windows")]
    [InlineData(DevicePlatform.Unknown, "Windows")]
    [InlineData(DevicePlatform.WindowsDesktop, "Windows")]
    [InlineData(DevicePlatform.MacDesktop, "Mac")]
    [InlineData(DevicePlatform.IPhone, "iOS")]
    [InlineData(DevicePlatform.Android, "Android")]
    public void PlatformFolderNameOfEachPlatform(DevicePlatform platform, string folder)
    {
        Assert.Equal(folder, PlatformFolderName.For(platform));
        // FileUtils takes no argument and follows the current platform, so it has to be set first.
        Application.Platform = platform;
        Assert.Equal(folder, FileUtils.PlatformName);
    }

    public void Dispose() => _world.Dispose();
}
