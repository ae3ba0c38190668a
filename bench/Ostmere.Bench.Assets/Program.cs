using BenchmarkDotNet.Running;

namespace Ostmere.Bench.Assets;

public static class Program
{
    /// <summary>"--frames" reports the frames of 200 asynchronous loads; anything else goes to BenchmarkDotNet.</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--frames")
        {
            AsyncFrameReport.Run(stepped: true);
            AsyncFrameReport.Run(stepped: false);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
