using System.Diagnostics;

namespace Ostmere.Tests.Script.Modules.Pb;

/// <summary>
/// The reference compiler (Debian's protocol buffers compiler, found on the PATH). Tests that
/// need it skip when it is missing, except under CI=true, where a missing tool is a failure.
/// </summary>
internal static class Protoc
{
    private static readonly Lazy<string?> s_found = new(() => Locate());

    public static string? Missing =>
        s_found.Value is null ? "protoc not found on the PATH (install the protobuf-compiler package)" : null;

    /// <summary>Runs protoc in <paramref name="workingDirectory"/> and returns what it wrote to standard output.</summary>
    public static byte[] Run(string workingDirectory, byte[] input, params string[] args)
    {
        string path = s_found.Value ?? throw new InvalidOperationException("protoc is required under CI=true but was not found on the PATH");
        var start = new ProcessStartInfo(path)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        process.StandardInput.BaseStream.Write(input);
        process.StandardInput.Close();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("protoc " + string.Join(' ', args) + " did not finish");
        }
        copy.Wait();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("protoc " + string.Join(' ', args) + " failed (" + process.ExitCode + "): " + error.Result);
        return output.ToArray();
    }

    private static string? Locate()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in new[] { "protoc", "protoc.exe" })
            {
                string candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
