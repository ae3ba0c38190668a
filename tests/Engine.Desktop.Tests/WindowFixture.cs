using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop.Tests;

/// <summary>
/// A test that needs a real window. It runs where a display exists or where Xvfb can provide one,
/// and skips with the reason elsewhere, except under CI=true, where a missing display is a failure.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowFixture.WhyNoWindow();
}

/// <summary>The same for a table of cases.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowFixture.WhyNoWindow();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

/// <summary>One small window for every windowed test of the collection.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640, Height = 480;

    public WindowFixture()
    {
        TestDisplay.Ensure();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Engine.Desktop tests");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the test window could not be created: " + DisplayCheck.NotReadyMessage);
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>Why no window can be had here, or null; always null under CI=true, where the test must run.</summary>
    internal static string? WhyNoWindow()
    {
        if (TestEnvironment.IsCi) return null;
        if (!NativeFactAttribute.NativeLibraryPresent())
            return $"needs a window: the window library has no native library for {RuntimeInformation.RuntimeIdentifier}";
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && TestDisplay.FindXvfb() is null)
            return "needs a window: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
        return null;
    }
}

/// <summary>
/// A display for the windowed tests. Without one it starts a private Xvfb server, once per test
/// run, points the process at it, and stops it when the process ends.
/// </summary>
internal static class TestDisplay
{
    private static readonly object s_gate = new();
    private static Process? s_xvfb;
    private static int s_display;

    public static void Ensure()
    {
        lock (s_gate)
        {
            if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
            string xvfb = FindXvfb() ?? throw new InvalidOperationException("DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)");
            int display = Enumerable.Range(90, 100).First(TestSupport.XDisplays.IsFree);
            var start = new ProcessStartInfo(xvfb, [$":{display}", "-screen", "0", "1024x768x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (!File.Exists($"/tmp/.X11-unix/X{display}"))
            {
                if (process.HasExited) throw new InvalidOperationException($"Xvfb :{display} exited with {process.ExitCode}");
                if (DateTime.UtcNow > deadline)
                {
                    process.Kill();
                    throw new TimeoutException($"Xvfb :{display} did not come up");
                }
                Thread.Sleep(50);
            }
            s_xvfb = process;
            s_display = display;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            // The window library reads the C environment, which Environment.SetEnvironmentVariable does not change.
            if (SetEnv("DISPLAY", $":{display}", 1) != 0) throw new InvalidOperationException("could not set DISPLAY");
            Environment.SetEnvironmentVariable("DISPLAY", $":{display}");
        }
    }

    internal static string? FindXvfb()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static void Stop()
    {
        lock (s_gate)
        {
            if (s_xvfb is { HasExited: false } p)
            {
                p.Kill();
                p.WaitForExit(5000);
                TestSupport.XDisplays.ClearAfterKill(s_display);
            }
            s_xvfb?.Dispose();
            s_xvfb = null;
        }
    }

    [DllImport("libc", EntryPoint = "setenv", SetLastError = true)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
