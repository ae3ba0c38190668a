/*
 * Checks how PlatformDependentValue picks one of its settings for the current device, and what it
 * does when none fits. DescribeDevice fakes the device through engine facts and recomputes
 * PlatformSettings; ValueWith fills in chosen settings by name. Reading Value makes the choice,
 * reports a failure to the system errors, and keeps the outcome until Reset. A test must therefore
 * describe the device before the first read and look at the errors after it.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Device;

public sealed class PlatformDependentValueTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    /// <summary>
    /// The one line expected in the system errors when no setting in the category's chain was
    /// given.
    /// </summary>
    private static readonly Dictionary<PlatformCategory, string> s_failureLines = new()
    {
        [PlatformCategory.OS] = "Could not find OS dependent value",
        [PlatformCategory.Screen] = "Could not find screen dependent value",
        [PlatformCategory.Memory] = "Could not find memory dependent value",
        [PlatformCategory.Input] = "Could not find input dependent value",
        [PlatformCategory.ScreenDensity] = "Could not find screen density dependent value",
    };

    /// <summary>Describes a device through the engine's facts so that it falls into the named category member.</summary>
    internal static void DescribeDevice(string member)
    {
        // Screen classes are reached through pixels and density together. The diagonals work out
        // to about 5.2 inches for Phone, 7.5 for MiniTablet, 9.7 for Tablet and 22.9 for PC.
        // HighDensity and NormalDensity reuse the Phone and PC screens.
        switch (member)
        {
            case "Windows": Application.Platform = DevicePlatform.WindowsDesktop; break;
            case "Linux": Application.Platform = DevicePlatform.LinuxDesktop; break;
            case "Mac": Application.Platform = DevicePlatform.MacDesktop; break;
            case "iOS": Application.Platform = DevicePlatform.IPhone; break;
            case "Android": Application.Platform = DevicePlatform.Android; break;
            case "Phone": Screen(1080, 1920, 420); break;
            case "MiniTablet": Screen(1200, 1920, 300); break;
            case "Tablet": Screen(1536, 2048, 264); break;
            case "PC": Screen(1920, 1080, 96); break;
            case "LowMemory": Engine.Platform.Device.SystemMemoryMB = 800; break;
            case "MediumMemory": Engine.Platform.Device.SystemMemoryMB = 1200; break;
            case "HighMemory": Engine.Platform.Device.SystemMemoryMB = 8000; break;
            case "Touch": Engine.Platform.Device.TouchSupported = true; break;
            case "Mouse": Engine.Platform.Device.TouchSupported = false; break;
            case "HighDensity": Screen(1080, 1920, 420); break;
            case "NormalDensity": Screen(1920, 1080, 96); break;
            // A misspelled member stops the test here; without this it would run on whatever
            // device was described before.
            default: throw new ArgumentException(member);
        }
        // Has to follow the switch, since the settings are worked out again from the facts just
        // assigned.
        PlatformSettings.RecomputeDeviceSettings();

        static void Screen(int w, int h, float dpi)
        {
            Engine.Platform.Device.ScreenWidth = w;
            Engine.Platform.Device.ScreenHeight = h;
            Engine.Platform.Device.ScreenDpi = dpi;
        }
    }

    // Every setting's value is its own name, so the result names the setting the chain chose.
    private static PlatformDependentValue<string> ValueWith(PlatformCategory category, string settings)
    {
        var value = new PlatformDependentValue<string>(category);
        // Names must match the property names exactly, without spaces after the commas, or
        // GetProperty returns null and the call throws. Dropping empty entries lets "" stand for
        // no settings at all.
        foreach (string name in settings.Split(',', StringSplitOptions.RemoveEmptyEntries))
            typeof(PlatformDependentValue<string>).GetProperty(name)!.SetValue(value, name);
        return value;
    }

    /// <summary>
    /// Columns are the category, the device, the settings given and the expected pick. Fallback
    /// runs one way: Android and Mac fall back to PC, but Windows never to Android. Phone skips
    /// MiniTablet and tries Tablet, then PC. HighMemory falls to MediumMemory, then LowMemory,
    /// never upwards. Touch falls to Mouse and high density to normal, not the reverse.
    /// </summary>
    [Theory]
    [InlineData(PlatformCategory.OS, "Windows", "PC,Android", "PC")]
    [InlineData(PlatformCategory.OS, "Windows", "Mac,iOS,Android", null)]
    [InlineData(PlatformCategory.OS, "Linux", "PC,Android", "PC")]
    [InlineData(PlatformCategory.OS, "Android", "Android,PC", "Android")]
    [InlineData(PlatformCategory.OS, "Android", "PC", "PC")]
    [InlineData(PlatformCategory.OS, "Android", "", null)]
    [InlineData(PlatformCategory.OS, "Mac", "Mac,PC", "Mac")]
    [InlineData(PlatformCategory.OS, "Mac", "iOS,PC", "PC")]
    [InlineData(PlatformCategory.OS, "iOS", "iOS", "iOS")]
    [InlineData(PlatformCategory.Screen, "Phone", "Phone,Tablet,PC", "Phone")]
    [InlineData(PlatformCategory.Screen, "Phone", "Tablet,PC", "Tablet")]
    [InlineData(PlatformCategory.Screen, "Phone", "MiniTablet,PC", "PC")]
    [InlineData(PlatformCategory.Screen, "Phone", "MiniTablet", null)]
    [InlineData(PlatformCategory.Screen, "MiniTablet", "MiniTablet,Tablet,PC", "MiniTablet")]
    [InlineData(PlatformCategory.Screen, "MiniTablet", "Tablet,PC", "Tablet")]
    [InlineData(PlatformCategory.Screen, "MiniTablet", "Phone,PC", "PC")]
    [InlineData(PlatformCategory.Screen, "MiniTablet", "Phone", null)]
    [InlineData(PlatformCategory.Screen, "Tablet", "MiniTablet,Tablet", "Tablet")]
    [InlineData(PlatformCategory.Screen, "Tablet", "MiniTablet,PC", "PC")]
    [InlineData(PlatformCategory.Screen, "PC", "Tablet,PC", "PC")]
    [InlineData(PlatformCategory.Screen, "PC", "Phone,MiniTablet,Tablet", null)]
    [InlineData(PlatformCategory.Memory, "HighMemory", "HighMemory,LowMemory", "HighMemory")]
    [InlineData(PlatformCategory.Memory, "HighMemory", "MediumMemory,LowMemory", "MediumMemory")]
    [InlineData(PlatformCategory.Memory, "HighMemory", "LowMemory", "LowMemory")]
    [InlineData(PlatformCategory.Memory, "MediumMemory", "HighMemory,LowMemory", "LowMemory")]
    [InlineData(PlatformCategory.Memory, "MediumMemory", "HighMemory", null)]
    [InlineData(PlatformCategory.Memory, "LowMemory", "LowMemory,MediumMemory", "LowMemory")]
    [InlineData(PlatformCategory.Memory, "LowMemory", "MediumMemory,HighMemory", null)]
    [InlineData(PlatformCategory.Input, "Touch", "Touch,Mouse", "Touch")]
    [InlineData(PlatformCategory.Input, "Touch", "Mouse", "Mouse")]
    [InlineData(PlatformCategory.Input, "Mouse", "Touch", null)]
    [InlineData(PlatformCategory.ScreenDensity, "HighDensity", "HighScreenDensity,NormalScreenDensity", "HighScreenDensity")]
    [InlineData(PlatformCategory.ScreenDensity, "HighDensity", "NormalScreenDensity", "NormalScreenDensity")]
    [InlineData(PlatformCategory.ScreenDensity, "NormalDensity", "HighScreenDensity", null)]
    public void TheChainPicksTheFirstSettingGivenForTheDevice(PlatformCategory category, string device, string settings, string? expected)
    {
        DescribeDevice(device);
        var value = ValueWith(category, settings);

        // This read makes the choice and writes any error line, so it must come before the check
        // of the errors.
        Assert.Equal(expected, value.Value);
        Assert.Equal(expected is null ? [s_failureLines[category]] : Array.Empty<string>(), _world.SystemErrors);
    }

    [Fact]
    public void AFailedChoiceIsKeptUntilReset()
    {
        DescribeDevice("Android");
        var value = new PlatformDependentValue<int>(PlatformCategory.OS);

        // No setting was given, so this read fails, reports once and keeps 0, the default of int.
        Assert.Equal(0, value.Value);
        // Comes too late for the kept result: the implicit conversion below still gives 0 and adds
        // no second error.
        value.Android = 7;
        int read = value;
        Assert.Equal(0, read);
        Assert.Single(_world.SystemErrors);

        // Drops the kept result, so the next read runs the choice again and finds Android = 7.
        value.Reset();
        Assert.Equal(7, value.Value);
        Assert.True(value.AndroidSetting.WasSet);
        Assert.False(value.PCSetting.WasSet);
    }

    [Fact]
    public void ASetDefaultValueCountsAsSet()
    {
        DescribeDevice("Touch");
        // Touch is assigned null on purpose. Being assigned is what counts, not the value, so the
        // chain stops at Touch and does not go on to Mouse.
        var value = new PlatformDependentValue<string>(PlatformCategory.Input) { Mouse = "mouse", Touch = null };

        Assert.Null(value.Value);
        Assert.Empty(_world.SystemErrors);
    }

    public void Dispose() => _world.Dispose();
}
