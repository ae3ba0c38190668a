using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Ostmere.Bench.Crypto;

/// <summary>
/// Processor time of the whole sample game, headless and paced in real time in this process, at the
/// game's own frame rate and then in a standstill (1 frame a second), each over the same stretch of
/// wall-clock time. Read from /proc/self/stat (user plus system time of every thread), with the
/// runtime's own figure beside it. The reference is the frame-rate ratio: a drop in proportion to it
/// means the idle frames cost what the busy ones did.
/// </summary>
public static class IdleCpu
{
    /// <summary>Clock ticks per second of /proc's times (USER_HZ, 100 on Linux).</summary>
    private const double TicksPerSecond = 100.0;

    private sealed class Quiet : ILogLineOutput
    {
        public void Write(LogLevel level, string line)
        {
        }
    }

    public static int Run(int seconds)
    {
        string data = Path.Combine(Path.GetTempPath(), "ostmere-bench-idle-" + Guid.NewGuid().ToString("N"));
        try
        {
            new EngineSettings { PersistentDataRoot = data }.Apply();
            LogOutputs.Console = new Quiet();
            EngineLog.Console = TextWriter.Null;
            Startup.Configure();
            Game.FirstScene.Build(pipeline: false);
            var host = new RealtimeHost();

            // Start-up, the first loads and a first wave of the demo's pool.
            RunFor(host, 8);
            if (App.GetModule<StandstillCheck>() is not { } check)
            {
                Console.WriteLine("no idle detector registered");
                return 1;
            }
            check.noTouchTime = int.MaxValue / 2;
            check.ResetToWaitTouch();
            int busyRate = Time.TargetFrameRate;
            var busy = Measure(host, seconds);

            check.noTouchTime = 0;
            check.gyroCheckIntervalTime = 1;
            check.standstillCheckCount = 1;
            check.ResetToWaitTouch();
            RunFor(host, 4);
            if (check.state != StandstillCheck.StandstillState.Standstill)
            {
                Console.WriteLine("the standstill did not begin: " + check.state);
                return 1;
            }
            int idleRate = Time.TargetFrameRate;
            var idle = Measure(host, seconds);
            FrameLoop.Quit();

            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "sample game, headless, {0} s of wall-clock time at each rate", seconds));
            Print("at " + busyRate + " fps (reference)", busy);
            Print("in a standstill, " + idleRate + " fps", idle);
            double drop = busy.Cpu / Math.Max(idle.Cpu, 1.0 / TicksPerSecond);
            double rates = busyRate / (double)idleRate;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "processor time dropped {0:F1}x; the frame rate {1:F0}x; ratio {2:F2} (1 is proportional)", drop, rates, drop / rates));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private readonly record struct Sample(double Cpu, double RuntimeCpu, double MainThread, int Frames, double Wall);

    private static void Print(string what, Sample s) => Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "{0,-28} {1,7:F2} s processor time ({2:F2} s by the runtime; {3:F2} s on the frame loop's thread), {4:F2}% of one core, {5} frames",
        what + ":", s.Cpu, s.RuntimeCpu, s.MainThread, 100 * s.Cpu / s.Wall, s.Frames));

    private static Sample Measure(RealtimeHost host, int seconds)
    {
        double before = ProcStatSeconds("/proc/self/stat");
        double mainBefore = ProcStatSeconds("/proc/thread-self/stat");
        TimeSpan runtimeBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        int frames = RunFor(host, seconds);
        double wall = watch.Elapsed.TotalSeconds;
        double cpu = ProcStatSeconds("/proc/self/stat") - before;
        double main = ProcStatSeconds("/proc/thread-self/stat") - mainBefore;
        double runtime = (Process.GetCurrentProcess().TotalProcessorTime - runtimeBefore).TotalSeconds;
        return new Sample(cpu, runtime, main, frames, wall);
    }

    private static int RunFor(RealtimeHost host, double seconds)
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        return host.Run(-1, stop.Token);
    }

    /// <summary>utime + stime from a /proc stat file (of the process, or of the calling thread), in seconds.</summary>
    private static double ProcStatSeconds(string file)
    {
        string stat = File.ReadAllText(file);
        // The command name (field 2) is in parentheses and may hold blanks: count from after it.
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // fields[0] is field 3 (state); utime and stime are fields 14 and 15.
        long utime = long.Parse(fields[11], CultureInfo.InvariantCulture);
        long stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (utime + stime) / TicksPerSecond;
    }
}
