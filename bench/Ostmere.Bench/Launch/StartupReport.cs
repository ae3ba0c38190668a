using System.Diagnostics;
using System.Globalization;
using System.Reflection.PortableExecutable;

namespace Ostmere.Bench.Launch;

/// <summary>
/// "startup [RUNS] [window]": the sample game started as a child process RUNS times (10 by default),
/// headless or, with "window", in its window (run the benchmark under "xvfb-run -a" where there is no
/// display), each time timed from the start of the process to the line its first GameMain.update logs.
/// The program is the Release build beside the repository (src/Game/bin/Release/net10.0), whose
/// assemblies are ReadyToRun images. The reference, in turns with it: a copy of the same folder with
/// every assembly put back to its plain IL (the copies this benchmark's own build holds), that is the
/// program as it starts without ahead-of-time code. Prints min and median of each, their ratio, and how
/// many runs met the target (300 ms headless, 450 ms in the window), with the load average, since other
/// work on the machine shows in start-up times.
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
            string plain = PlainCopy(Path.GetDirectoryName(program)!, Path.Combine(folder, "plain"));
            string plainProgram = Path.Combine(plain, Path.GetFileName(program));
            Console.WriteLine("program:   " + program + " (" + Describe(Path.GetDirectoryName(program)!) + ")");
            Console.WriteLine("reference: the same folder with plain IL assemblies (" + Describe(plain) + ")");
            Console.WriteLine("load average at the start: " + LoadAverage());

            var ours = new List<double>();
            var reference = new List<double>();
            // A first start of each, not counted: the files come into the page cache.
            TimeToFirstUpdate(program, window, folder);
            TimeToFirstUpdate(plainProgram, window, folder);
            for (int round = 0; round < runs; round++)
            {
                // Alternate which goes first, so neither always follows the other's page-cache warm-up.
                if (round % 2 == 0)
                {
                    ours.Add(TimeToFirstUpdate(program, window, folder));
                    reference.Add(TimeToFirstUpdate(plainProgram, window, folder));
                }
                else
                {
                    reference.Add(TimeToFirstUpdate(plainProgram, window, folder));
                    ours.Add(TimeToFirstUpdate(program, window, folder));
                }
            }

            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "start-up to the first GameMain.update, {0}, {1} runs each in turns", window ? "in the window" : "headless", runs));
            Print("program (ReadyToRun)", ours);
            Print("reference (plain IL)", reference);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "ratio: {0:F2}x the reference's median ({1:F2}x its min)", Median(ours) / Median(reference), ours.Min() / reference.Min()));
            int met = ours.Count(ms => ms <= target);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "target <= {0:F0} ms: met in {1} of {2} runs{3}", target, met, runs, met == runs ? "" : ", missed in " + (runs - met)));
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
    /// A copy of the program's folder whose assemblies are put back to plain IL: the copies this
    /// benchmark's build holds (it references the game, so it has every assembly the game loads), or,
    /// for the game's own assembly, which its reference brings over as built, the compiler's output.
    /// </summary>
    private static string PlainCopy(string programFolder, string into)
    {
        CopyTree(programFolder, into);
        string[] sources = [AppContext.BaseDirectory, Path.Combine(programFolder, "..", "..", "..", "obj", "Release", "net10.0")];
        foreach (string dll in Directory.GetFiles(into, "*.dll"))
        {
            string? il = sources.Select(s => Path.Combine(s, Path.GetFileName(dll))).FirstOrDefault(f => File.Exists(f) && !IsReadyToRun(f));
            if (il is null) throw new InvalidOperationException("no plain IL copy of " + Path.GetFileName(dll) + " in " + string.Join(" or ", sources));
            File.Copy(il, dll, overwrite: true);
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
        "  {0,-22} min {1,5:F0} ms, median {2,5:F0} ms   (runs: {3})", what + ":", ms.Min(), Median(ms),
        string.Join(" ", ms.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))));

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
