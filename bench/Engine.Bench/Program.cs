using BenchmarkDotNet.Running;

namespace Engine.Bench;

public static class Program
{
    /// <summary>
    /// Runs the benchmarks (BenchmarkDotNet's options), or with "--mode ui-window [frames]" the windowed
    /// comparison of the user-interface canvas with plain rectangles.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length > 1 && args[0] == "--mode" && args[1] == "ui-window")
        {
            UiWindowMode.Run(args[2..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
