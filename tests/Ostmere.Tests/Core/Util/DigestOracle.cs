using System.Diagnostics;

namespace Ostmere.Tests.Core.Util;

/// <summary>
/// The system's md5sum and sha1sum. Tests that compare against them skip when they are missing, except
/// under CI=true, where they run and fail.
/// </summary>
internal static class DigestOracle
{
    private static readonly Lazy<string?> s_missing = new(() =>
    {
        foreach (string tool in new[] { "md5sum", "sha1sum" })
        {
            try
            {
                Run(tool, "--version");
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                return tool + " is not usable here (" + e.Message + "; install coreutils)";
            }
        }
        return null;
    });

    public static string? Missing => s_missing.Value;

    /// <summary>The digest the tool prints for a file (the first word of its line).</summary>
    public static string Digest(string tool, string path) => Run(tool, "-b", path).Split(' ')[0];

    private static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + tool);
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException(tool + " exited with " + process.ExitCode + ": " + process.StandardError.ReadToEnd());
        return output;
    }
}
