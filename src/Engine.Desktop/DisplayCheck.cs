using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Whether a window can open on this machine, told in one line that says how to run anyway, so a
/// missing display ends the program at once with a reason instead of failing later in drawing.
/// </summary>
public static class DisplayCheck
{
    public const string NotReadyMessage =
        "The window could not be created (no usable display or graphics driver): run with --headless, or under xvfb-run.";

    /// <summary>The problem that keeps a window from opening here, or null when it may open.</summary>
    public static string? Problem() =>
        Problem(CurrentPlatform(), RuntimeInformation.OSArchitecture, Environment.GetEnvironmentVariable);

    /// <summary>The same decision for a given machine, for tests.</summary>
    internal static string? Problem(string os, Architecture architecture, Func<string, string?> environment)
    {
        if (!HasNativeLibrary(os, architecture))
        {
            return $"The window library ships no native library for {os}-{architecture.ToString().ToLowerInvariant()}, " +
                   "so no window can open on this machine: run with --headless.";
        }
        if (os == "linux" && string.IsNullOrEmpty(environment("DISPLAY")))
            return "No display found (DISPLAY is not set): run with --headless, or under xvfb-run.";
        return null;
    }

    /// <summary>The one line for a window library that failed to load at all.</summary>
    internal static string LibraryFailedMessage(string detail) =>
        $"The window library could not be loaded ({detail}): run with --headless.";

    /// <summary>The machines the window library brings a native library for.</summary>
    internal static bool HasNativeLibrary(string os, Architecture architecture) => (os, architecture) switch
    {
        ("linux", Architecture.X64) => true,
        ("windows", Architecture.X64 or Architecture.X86) => true,
        ("osx", Architecture.X64 or Architecture.Arm64) => true,
        _ => false,
    };

    private static string CurrentPlatform()
    {
        if (OperatingSystem.IsLinux()) return "linux";
        if (OperatingSystem.IsWindows()) return "windows";
        if (OperatingSystem.IsMacOS()) return "osx";
        return "unknown";
    }
}
