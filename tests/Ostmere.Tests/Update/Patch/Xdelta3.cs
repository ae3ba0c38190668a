using System.Diagnostics;

namespace Ostmere.Tests.Update.Patch;

/// <summary>
/// Debian's xdelta3, found on the PATH: the oracle that makes the patches our decoder reads and checks
/// the ones our encoder writes. Tests that need it skip when it is missing, except under CI=true.
/// </summary>
internal static class Xdelta3
{
    private static readonly Lazy<string?> s_found = new(Locate);

    public static string? Missing => s_found.Value is null ? "xdelta3 not found on the PATH (install the xdelta3 package)" : null;

    /// <summary>Runs xdelta3 with the arguments; throws with its messages when it fails.</summary>
    public static void Run(params string[] args)
    {
        string path = s_found.Value ?? throw new InvalidOperationException("xdelta3 is required under CI=true but was not found on the PATH");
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
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("xdelta3 " + string.Join(' ', args) + " did not finish");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException("xdelta3 " + string.Join(' ', args) + " failed (" + process.ExitCode + "): " + output + error.Result);
    }

    /// <summary>Encodes target against source (null: none) with the extra options and returns the patch bytes.</summary>
    public static byte[] Encode(string folder, byte[]? source, byte[] target, params string[] options)
    {
        string sourcePath = Path.Combine(folder, "source.bin"), targetPath = Path.Combine(folder, "target.bin"), patchPath = Path.Combine(folder, "patch.vcd");
        File.WriteAllBytes(targetPath, target);
        var args = new List<string> { "-e", "-f" };
        args.AddRange(options);
        if (source is not null)
        {
            File.WriteAllBytes(sourcePath, source);
            args.Add("-s");
            args.Add(sourcePath);
        }
        args.Add(targetPath);
        args.Add(patchPath);
        Run([.. args]);
        return File.ReadAllBytes(patchPath);
    }

    /// <summary>Decodes the patch file against the source file ("-d -f -s") and returns the bytes.</summary>
    public static byte[] Decode(string sourcePath, string patchPath, string outputPath)
    {
        Run("-d", "-f", "-s", sourcePath, patchPath, outputPath);
        return File.ReadAllBytes(outputPath);
    }

    private static string? Locate()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, "xdelta3");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
