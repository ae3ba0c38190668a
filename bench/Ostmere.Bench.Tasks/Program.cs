using BenchmarkDotNet.Running;

namespace Ostmere.Bench.Tasks;

public static class Program
{
    /// <summary>"--threads" prints the peak thread count of a continuation chain; anything else runs the benchmarks.</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--threads")
        {
            ThreadCount.Run();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
