using System.Diagnostics;

namespace Ostmere.Tests.Script.Modules.Mime;

/// <summary>
/// Debian's lua5.4 with lua-socket, which carries the original MIME core. Tests that compare
/// against it skip when it is missing, except under CI=true, where they run and fail.
/// </summary>
internal static class MimeOracle
{
    public const string Interpreter = "lua5.4";

    private static readonly Lazy<string?> s_missing = new(FindMissing);

    /// <summary>Why the oracle cannot run here, or null when it can.</summary>
    public static string? Missing => s_missing.Value;

    /// <summary>Runs a Lua script file with arguments under the oracle; the standard output.</summary>
    public static string Run(string script, params string[] args)
    {
        var start = new ProcessStartInfo(Interpreter)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(script);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + Interpreter);
        process.StandardInput.Close();
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(Interpreter + " did not finish within a minute");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException(Interpreter + " exited with " + process.ExitCode + ": " + stderr.Result);
        return stdout.Result;
    }

    private static string? FindMissing()
    {
        try
        {
            var start = new ProcessStartInfo(Interpreter)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-e");
            start.ArgumentList.Add("require('mime.core')");
            using var process = Process.Start(start);
            if (process is null) return Interpreter + " could not be started";
            if (!process.WaitForExit(20_000))
            {
                process.Kill();
                return Interpreter + " did not answer";
            }
            return process.ExitCode == 0 ? null : Interpreter + " is there but has no mime.core (install the lua-socket package)";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return Interpreter + " is not installed (install the lua5.4 and lua-socket packages)";
        }
    }
}
