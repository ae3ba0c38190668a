using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Ostmere.Bench.Report;

/// <summary>
/// "speed-report": every path of the speed table in one run, each by its own benchmark (the console
/// modes of this program run in this process; the engine's modes, the sample game's frame probe and the
/// tween step run as child processes, as they do alone), printing for each path the target and the lines
/// of the benchmark that carry its figure, its reference and their ratio. The full output of every
/// benchmark goes to a file beside the summary. Sizes are kept small so that the whole report runs in
/// minutes: the patch decode at 10 MB, the start-up 5 runs a side.
/// </summary>
public static partial class SpeedReport
{
    private sealed record Row(string Path, string Target, Func<string> Measure);

    public static void Run(string[] args, Func<string, Action<string[]>> mode)
    {
        string repository = Repository();
        string game = Path.Combine(repository, "src", "Game", "bin", "Release", "net10.0", "Ostmere.Game.dll");
        string engineBench = Path.Combine(repository, "bench", "Engine.Bench", "bin", "Release", "net10.0", "Engine.Bench.dll");
        string[] nineViews = ["LobbyView", "ListDemo", "WidgetsView", "EffectsDemo", "ButtonsDemo", "SequenceDemo", "FitDemo", "Bag", "NestView"];
        Row[] rows =
        [
            new("VCDIFF decode, copies jumping around the source (10 MB)", ">= 0.7x xdelta3 -d", () => InProcess(mode, "vcdiff-scattered", "10")),
            new("VCDIFF decode, sequential copies (64 MB)", ">= 0.7x xdelta3 -d", () => InProcess(mode, "vcdiff-decode", "64")),
            new("pb decode and encode", "decode <= 1.15x a Lua table constructor; small encode >= 0.5x generated code", () => InProcess(mode, "binding", "pb")),
            new("managed bytes per steady frame, the demo with the in-process peer", "0 B", () => Child(game, "", "--headless", "--frames", "1400", "--fps", "100")),
            new("the same with nine views open", "0 B", () => Child(game, string.Join("\n", nineViews.Select(v => "view open " + v)) + "\n", "--headless", "--frames", "1400", "--fps", "100")),
            new("a canvas in camera space", "<= 1.3x the same canvas in screen space", () => Child(engineBench, "", "--mode", "ui-camera-space", "20")),
            new("start-up to the first GameMain.update (headless)", "<= 300 ms", () => InProcess(mode, "startup", "5")),
            new("a renderer leaving among 100,000 live ones", "<= 2 us, as among 1,000", () => Child(engineBench, "", "--mode", "render-unregister", "20")),
            new("n copies from one bundle", "O(1) per copy", () => InProcess(mode, "bundle-copies")),
            new("TCP echo through the peer, 64 B and 1 KiB", ">= 0.6x a plain socket client", () => InProcess(mode, "net", "echo", "64", "1024")),
            new("C# to Lua untyped Call(1.0, 2.0, 3.0)", "<= 1.3x rawgeti + pcall", () => InProcess(mode, "binding", "call")),
            new("the binding against a lean raw C function", "<= 1.25x on every row", () => InProcess(mode, "binding", "static") + InProcess(mode, "binding", "member")),
            new("tween step, 10,000 position tweens", "<= 2x a hand-written lerp loop", () => Child(engineBench, "", "--filter", "*TweenBench*", "--job", "short")),
        ];
        string log = Path.Combine(Path.GetTempPath(), "ostmere-speed-report-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + ".txt");
        Console.WriteLine("speed report: every path, its target and its benchmark's figures (full output: " + log + ")");
        Console.WriteLine("load average at the start: " + LoadAverage());
        using var full = new StreamWriter(log);
        foreach (Row row in rows)
        {
            var watch = Stopwatch.StartNew();
            string output;
            try
            {
                output = row.Measure();
            }
            catch (Exception e)
            {
                output = "failed: " + e.GetType().Name + ": " + e.Message;
            }
            full.WriteLine("===== " + row.Path);
            full.WriteLine(output);
            full.Flush();
            Console.WriteLine();
            Console.WriteLine("== " + row.Path + "   target " + row.Target + string.Format(CultureInfo.InvariantCulture, "   ({0:F0} s)", watch.Elapsed.TotalSeconds));
            foreach (string line in Figures(output)) Console.WriteLine("   " + line.Trim());
        }
        Console.WriteLine();
        Console.WriteLine("load average at the end: " + LoadAverage());
    }

    /// <summary>
    /// The lines that carry figures: ratios ("0.72x"), best and median rounds, the targets met, the
    /// frame probe's lines, the rows of a table and failures; not the benchmarks' own notices.
    /// </summary>
    private static IEnumerable<string> Figures(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => FigureLine().IsMatch(l) && !Notice().IsMatch(l)).Take(40);

    [GeneratedRegex(@"\d\.\d+ ?x\b|best|median|rounds|ratio|target|bytes per frame|frame probe|^failed:|^\s+\d+ (B|KiB)\s|^\|", RegexOptions.IgnoreCase)]
    private static partial Regex FigureLine();

    [GeneratedRegex(@"^\s*(//|\[|Exception|making the|[A-Za-z]+ +: |\|-)")]
    private static partial Regex Notice();

    /// <summary>One console mode of this program, its output captured (and not shown).</summary>
    private static string InProcess(Func<string, Action<string[]>> mode, string name, params string[] args)
    {
        TextWriter shown = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            mode(name)(args);
        }
        finally
        {
            Console.SetOut(shown);
        }
        return captured.ToString();
    }

    /// <summary>A .NET program run as a child with these arguments and this standard input; its output.</summary>
    private static string Child(string dll, string input, params string[] args)
    {
        if (!File.Exists(dll)) return "failed: build it first (dotnet build Ostmere.sln -c Release): " + dll + " is missing";
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        string data = BenchFolder.Create("speed-report");
        if (dll.EndsWith("Ostmere.Game.dll", StringComparison.Ordinal))
        {
            start.ArgumentList.Add("--data");
            start.ArgumentList.Add(data);
        }
        try
        {
            using Process p = Process.Start(start)!;
            var output = new StringBuilder();
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null) lock (output) output.AppendLine(e.Data);
            };
            p.BeginErrorReadLine();
            p.StandardInput.Write(input);
            p.StandardInput.Flush();
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            lock (output) return text + output;
        }
        finally
        {
            BenchFolder.Delete(data);
        }
    }

    private static string Repository()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ostmere.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
