using BenchmarkDotNet.Running;

namespace Ostmere.Bench.Crypto;

public static class Program
{
    /// <summary>
    /// "--md5 [MB]" hashes a file of that size (1,024 MB by default) against md5sum; "--idle [seconds]"
    /// measures the sample game's processor time at its own frame rate and in a standstill (60 s each by
    /// default); anything else runs the benchmarks.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--md5") return FileDigest.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1024);
        if (args.Length > 0 && args[0] == "--idle") return IdleCpu.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
