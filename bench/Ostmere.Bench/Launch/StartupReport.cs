using System.Diagnostics;
using System.Globalization;
using System.Reflection.PortableExecutable;

namespace Ostmere.Bench.Launch;

/// <summary>
/// "startup [RUNS] [window]": the sample game started as a child process RUNS times (10 by default),
/// headless or, with "window", in its window (run the benchmark under "xvfb-run -a" where there is no
/// display), each time timed from the start of the process to the line its first GameMain.update logs.
/// The program is the Release build beside the repository (src/Game/bin/Release/net10.0). In turns with
/// it: the same folder with its assemblies replaced by ReadyToRun images, which this benchmark makes
/// first with "dotnet publish -r RID -p:PublishReadyToRun=true" of the game. Prints min and median of
/// each, their ratio, and how many runs of the program met the target (300 ms headless, 450 ms in the
/// window), with the load average, since other work on the machine shows in start-up times.
/// </summary>
public static class StartupReport
{
    private const string FirstUpdateLine = "GameMain.update";

    public static void Run(string[] args)
    {
        int runs = 10;
        bool window = false;
        foreach (string a in args)
        {
            if (a == "window") window = true;
            else if (int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) runs = n;
            else throw new ArgumentException("startup takes [RUNS] [window], not \"" + a + "\"");
        }
        double target = window ? 450 : 300;
        string program = FindProgram();
        string folder = BenchFolder.Create("startup");
        try
        {
            string images = ReadyToRunCopy(program, folder);
            string imagesProgram = Path.Combine(images, Path.GetFileName(program));
            Console.WriteLine("program:   " + program + " (" + Describe(Path.GetDirectoryName(program)!) + ")");
            Console.WriteLine("beside it: the same folder with ReadyToRun images (" + Describe(images) + ")");
            Console.WriteLine("load average at the start: " + LoadAverage());

            // A first start of each, not counted: the files come into the page cache.
            TimeToFirstUpdate(program, window, folder);
            TimeToFirstUpdate(imagesProgram, window, folder);
            // Alternate which goes first, so neither always follows the other's page-cache warm-up.
            var (ours, readyToRun) = AbRounds.Run(runs,
                () => TimeToFirstUpdate(program, window, folder), () => TimeToFirstUpdate(imagesProgram, window, folder));

            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "start-up to the first GameMain.update, {0}, {1} runs each in turns", window ? "in the window" : "headless", runs));
            Print("program (as built)", ours);
            Print("with ReadyToRun", readyToRun);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "ReadyToRun: {0:F2}x the program's median ({1:F2}x its min)", BenchStats.Median(readyToRun) / BenchStats.Median(ours), readyToRun.Min() / ours.Min()));
            int met = ours.Count(ms => ms <= target);
            int metImages = readyToRun.Count(ms => ms <= target);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "target <= {0:F0} ms: the program met it in {1} of {2} runs{3}; with ReadyToRun in {4} of {2}", target, met, runs,
                met == runs ? "" : ", missed it in " + (runs - met), metImages));
            Console.WriteLine("load average at the end: " + LoadAverage());
        }
        finally
        {
            BenchFolder.Delete(folder);
        }
    }

    /// <summary>Milliseconds from the start of one run to its first GameMain.update line; the run then goes on to its end.</summary>
    private static double TimeToFirstUpdate(string program, bool window, string folder)
    {
        string data = Path.Combine(folder, "data-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (!window) start.ArgumentList.Add("--headless");
        foreach (string a in new[] { "--frames", "2", "--log-console", "--mute", "--data", data }) start.ArgumentList.Add(a);
        double found = double.NaN;
        var lines = new List<string>();
        var watch = Stopwatch.StartNew();
        using (Process child = Process.Start(start) ?? throw new InvalidOperationException("could not start " + program))
        {
            child.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null) lock (lines) lines.Add(e.Data);
            };
            child.BeginErrorReadLine();
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (double.IsNaN(found) && line.Contains(FirstUpdateLine, StringComparison.Ordinal)) found = watch.Elapsed.TotalMilliseconds;
                lock (lines) lines.Add(line);
            }
            child.WaitForExit();
            if (child.ExitCode != 0 || double.IsNaN(found))
            {
                lock (lines)
                    throw new InvalidOperationException(program + " exited with " + child.ExitCode
                        + (double.IsNaN(found) ? " without a line \"" + FirstUpdateLine + "\"" : "")
                        + ":\n" + string.Join("\n", lines.TakeLast(20)));
            }
        }
        BenchFolder.Delete(data);
        return found;
    }

    /// <summary>The Release build of the game, found from this benchmark's folder up to the repository.</summary>
    private static string FindProgram()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Ostmere.sln"))) continue;
            string program = Path.Combine(d.FullName, "src", "Game", "bin", "Release", "net10.0", "Ostmere.Game");
            if (OperatingSystem.IsWindows()) program += ".exe";
            return File.Exists(program)
                ? program
                : throw new InvalidOperationException("build the game first: dotnet build Ostmere.sln -c Release (" + program + " is missing)");
        }
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// A copy of the program's folder with every assembly replaced by its ReadyToRun image from a
    /// framework-dependent publish of the game for this machine's runtime identifier.
    /// </summary>
    private static string ReadyToRunCopy(string program, string folder)
    {
        string programFolder = Path.GetDirectoryName(program)!;
        string project = Path.GetFullPath(Path.Combine(programFolder, "..", "..", "..", "Game.csproj"));
        string published = Path.Combine(folder, "published"), into = Path.Combine(folder, "images");
        var publish = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "publish", project, "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier,
                     "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", published, "-nologo", "-clp:ErrorsOnly" })
            publish.ArgumentList.Add(a);
        Console.WriteLine("making the ReadyToRun images: dotnet " + string.Join(" ", publish.ArgumentList));
        using (Process p = Process.Start(publish)!)
        {
            System.Threading.Tasks.Task<string> error = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("dotnet publish failed:\n" + output + error.Result);
        }
        CopyTree(programFolder, into);
        foreach (string dll in Directory.GetFiles(into, "*.dll"))
        {
            string image = Path.Combine(published, Path.GetFileName(dll));
            if (!File.Exists(image) || !IsReadyToRun(image)) throw new InvalidOperationException("the publish made no ReadyToRun image of " + Path.GetFileName(dll));
            File.Copy(image, dll, overwrite: true);
        }
        return into;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            string copy = Path.Combine(to, Path.GetFileName(file));
            File.Copy(file, copy);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(copy, File.GetUnixFileMode(file));
        }
        foreach (string dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>How many of the folder's assemblies are ReadyToRun images.</summary>
    private static string Describe(string folder)
    {
        string[] dlls = Directory.GetFiles(folder, "*.dll");
        int images = dlls.Count(IsReadyToRun);
        return string.Format(CultureInfo.InvariantCulture, "{0} of {1} assemblies ReadyToRun", images, dlls.Length);
    }

    private static bool IsReadyToRun(string dll)
    {
        using var reader = new PEReader(File.OpenRead(dll));
        return reader.PEHeaders.CorHeader is { } cor && cor.ManagedNativeHeaderDirectory.Size > 0;
    }

    private static void Print(string what, List<double> ms) => Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "  {0,-22} min {1,5:F0} ms, median {2,5:F0} ms   (runs: {3})", what + ":", ms.Min(), BenchStats.Median(ms),
        string.Join(" ", ms.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))));

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
