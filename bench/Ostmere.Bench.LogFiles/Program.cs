using BenchmarkDotNet.Running;

namespace Ostmere.Bench.LogFiles;

public static class Program
{
    /// <summary>"--threads" prints the lines a second of eight printing threads against one; anything else runs the benchmarks.</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--threads")
        {
            ThreadedLines.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200_000);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
