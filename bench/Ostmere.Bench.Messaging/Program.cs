/*
 * Passes the command line to BenchmarkDotNet, which selects from this assembly's benchmarks.
 */
using BenchmarkDotNet.Running;

namespace Ostmere.Bench.Messaging;

public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
