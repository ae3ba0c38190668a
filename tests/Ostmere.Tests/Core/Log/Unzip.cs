using System.Diagnostics;

namespace Ostmere.Tests.Core.Log;

/// <summary>
/// Debian's unzip, found on the PATH: the oracle that checks and reads back the exported archives.
/// Tests that need it skip when it is missing, except under CI=true, where a missing tool is a failure.
/// </summary>
internal static class Unzip
{
    private static readonly Lazy<string?> s_found = new(() => Locate());

    public static string? Missing => s_found.Value is null ? "unzip not found on the PATH (install the unzip package)" : null;

    /// <summary>Runs unzip with the arguments; its standard output, or an exception when it fails.</summary>
    public static string Run(params string[] args)
    {
        string path = s_found.Value ?? throw new InvalidOperationException("unzip is required under CI=true but was not found on the PATH");
        var start = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("unzip " + string.Join(' ', args) + " did not finish");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException("unzip " + string.Join(' ', args) + " failed (" + process.ExitCode + "): " + output + error.Result);
        return output;
    }

    /// <summary>Tests the archive ("unzip -t") and returns its entry names ("unzip -Z1").</summary>
    public static string[] TestAndList(string archive)
    {
        string test = Run("-t", archive);
        Assert.Contains("No errors detected", test);
        return Run("-Z1", archive).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>One entry's bytes as text ("unzip -p").</summary>
    public static string Read(string archive, string entry) => Run("-p", archive, entry);

    private static string? Locate()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, "unzip");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}



/// <summary>For cases that rely on a folder's write bit, which does not stop a process running as root.</summary>
public sealed class NotRootFactAttribute : FactAttribute
{
    public NotRootFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "folder write bits are a Unix matter";
        else if (Environment.IsPrivilegedProcess)
            Skip = "running as root: a cleared write bit does not stop root's writes (the file-in-the-way case covers the failed set-up)";
    }
}
