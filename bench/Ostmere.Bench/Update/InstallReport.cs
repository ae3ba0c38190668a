/*
 * Compares the update with a shell doing equal work, round by round. Run writes the bash script
 * once, then in each round has Launch start this program again as a child and Shell run the
 * script. The child's arguments lead with a mode name and carry the values Once takes; Once drives
 * the pipeline and prints its figures as text, which Launch parses, so the line formats of the two
 * must change together. Files made on the way live under one temporary root, removed at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Ostmere.Tests.Update;

namespace Ostmere.Bench.Update;

/// <summary>
/// The demo's content update, timed from entering "DownloadUpdatePack" to "HotUpdateFinish" in a fresh
/// process with a fresh data root each round, interleaved with a shell doing the same work: curl of the
/// same files (three at a time, as the pool), xdelta3 -d of the patches against the packaged files,
/// md5sum of every result and cp into place. Prints each round, the median ratio and the longest frame.
/// </summary>
public static class InstallReport
{
    public static void Run(string outFolder, string url, int rounds)
    {
        string root = Path.Combine(Path.GetTempPath(), "ostmere-bench-install-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        string script = WriteShellReference(outFolder, url, root);
        var ratios = new List<double>();
        double longest = 0;
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                // Numbered folders (data0, data1 and so on) keep one round's downloads from being
                // found by the next.
                string data = Path.Combine(root, "data" + round.ToString(CultureInfo.InvariantCulture));
                (double ours, double frame) = Launch(outFolder, url, data, round == rounds - 1);
                double shell = Shell(script, root);
                // Dividing within a round pairs neighbours in time, so slow drift in machine load
                // largely cancels: 300 ms against 200 ms gives 1.5.
                ratios.Add(ours / shell);
                longest = Math.Max(longest, frame);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "round {0}: update {1:F1} ms, shell {2:F1} ms, ratio {3:F2}, longest frame {4:F1} ms", round, ours, shell, ours / shell, frame));
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "median ratio {0:F2} (target 1.5 or less), longest frame {1:F1} ms",
                BenchStats.Median(ratios), longest));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static (double Ms, double Frame) Launch(string outFolder, string url, string data, bool showSteps)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, so the assembly must come
        // first among the arguments; a native launcher needs no such entry.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") info.ArgumentList.Add(typeof(InstallReport).Assembly.Location);
        foreach (string arg in new[] { "--mode", "update-install-once", outFolder, url, data }) info.ArgumentList.Add(arg);
        using Process child = Process.Start(info)!;
        string? result = null, line;
        // Reading to the end of the stream before WaitForExit keeps the pipe drained; waiting
        // first could hang on a child blocked by a full pipe.
        while ((line = child.StandardOutput.ReadLine()) is not null)
        {
            if (line.StartsWith("install ", StringComparison.Ordinal)) result = line;
            if (showSteps && line.StartsWith("step ", StringComparison.Ordinal)) Console.WriteLine("  " + line);
        }
        child.WaitForExit();
        // Once prints its result line last, so a child that threw earlier leaves result null and
        // stops the benchmark here.
        if (result is null) throw new InvalidOperationException("the update did not finish");
        string[] parts = result.Split(' ');
        return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    /// <summary>One launch: prints "install MS LONGEST-FRAME-MS" once "HotUpdateFinish" is reached.</summary>
    public static void Once(string outFolder, string url, string data)
    {
        Application.PersistentDataPath = data;
        Application.ContentPath = Path.Combine(outFolder, "game", "content");
        var host = new HeadlessHost();
        LogOutputs.Console = new NullOutput();
        Startup.Configure();
        PipelineDriver driver = PipelineDriver.Start(url);
        var clock = new Stopwatch();
        double longest = 0, last = 0;
        driver.StateEntered = state =>
        {
            // Start-up before this state is left out of the time because the clock stands at zero
            // until here.
            if (state == PackStateEnum.DownloadUpdatePack) clock.Start();
            if (state == PackStateEnum.HotUpdateFinish) clock.Stop();
        };
        // Counts the loaders already hooked, so each frame visits only entries added to the list
        // since the previous one.
        int loaders = 0;
        driver.Frame = () =>
        {
            List<IPackDownload> started = driver.Pack.downloadMgr.loaders;
            for (; loaders < started.Count; loaders++)
                if (started[loaders] is PackUpdateCtrl ctrl)
                    ctrl.StepLine = line => Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "step {0:F1} {1}", clock.Elapsed.TotalMilliseconds, line));
            if (!clock.IsRunning) return;
            double now = clock.Elapsed.TotalMilliseconds;
            // A frame is the gap between successive callbacks, the first measured from the clock's
            // start: callbacks at 12 and 45 ms make gaps of 12 and 33.
            longest = Math.Max(longest, now - last);
            last = now;
        };
        string end = driver.Run(host, TimeSpan.FromSeconds(120));
        if (end != "finish") throw new InvalidOperationException("the update ended with " + end);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "install {0:F3} {1:F3}", clock.Elapsed.TotalMilliseconds, longest));
    }

    private sealed class NullOutput : ILogLineOutput
    {
        public void Write(LogLevel level, string line) { }
    }

    // The same files as the update: the patch where one starts at the packaged version, else the whole file.
    private static string WriteShellReference(string outFolder, string url, string root)
    {
        string content = Path.Combine(outFolder, "game", "content");
        var appInfo = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "AppInfo.json")));
        string from = appInfo.RootElement.GetProperty("buildVersion").GetString()!;
        string version = File.ReadAllText(Path.Combine(outFolder, "cdn", PackVersion.VERSION_FILENAME));
        string to = PackVersion.Parse(version).LatestVersion;
        string folder = PackPath.GetPlatformName() + "/" + to + "/Source/base";
        var manifest = new UpdateManifest();
        manifest.Load(Path.Combine(outFolder, "cdn", folder, "baseupdate.txt"));
        var items = manifest.GetItemDict();
        // Shell passes root as $1, and wiping both folders lets the one script serve each round
        // from an empty state.
        var lines = new List<string> { "set -e", "cd \"$1\"", "rm -rf cache final", "mkdir -p cache final" };
        var fetch = new List<string>();
        var patch = new List<string>();
        var results = new List<string>();
        foreach (string name in items.Keys)
        {
            // Patches are listed beside whole files; they are skipped here and picked up through
            // the file they rebuild.
            if (Ostmere.Expand.PackExpand.IsDiffName(name)) continue;
            // With name "a.bundle", from 1.0.0 and to 1.0.3 this gives "a.bundle-1.0.0_1.0.3.dif".
            string dif = name + "-" + from + "_" + to + ".dif";
            string got = items.ContainsKey(dif) ? dif : name;
            fetch.Add("-o " + Quote("cache/" + got) + " " + Quote(url.TrimEnd('/') + "/" + folder + "/" + got));
            if (got == dif)
            {
                patch.Add("mkdir -p " + Quote(Path.GetDirectoryName("cache/" + name + ".new")!) + " && xdelta3 -d -f -s " + Quote(Path.Combine(content, name))
                    + " " + Quote("cache/" + dif) + " " + Quote("cache/" + name + ".new") + " && mv " + Quote("cache/" + name + ".new") + " " + Quote("cache/" + name));
            }
            results.Add(Quote("cache/" + name));
        }
        lines.Add("curl -s -S --fail --no-progress-meter --create-dirs --parallel --parallel-max 3 " + string.Join(" ", fetch));
        lines.AddRange(patch);
        // A failure inside an && chain does not trip set -e, but a patch that failed leaves no
        // file under its plain name in cache, so md5sum fails on it and ends the script.
        lines.Add("md5sum " + string.Join(" ", results) + " > /dev/null");
        lines.Add("cp -r cache/. final/");
        string path = Path.Combine(root, "reference.sh");
        File.WriteAllText(path, string.Join("\n", lines) + "\n");
        return path;
    }

    /// <summary>
    /// Closes the quotes, adds an escaped quote and reopens them, so it's becomes 'it'\''s'.
    /// </summary>
    private static string Quote(string text) => "'" + text.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    private static double Shell(string script, string root)
    {
        var info = new ProcessStartInfo("bash") { UseShellExecute = false };
        info.ArgumentList.Add(script);
        info.ArgumentList.Add(root);
        // The clock starts before the process does, so bash's own launch counts in the shell's
        // time.
        var clock = Stopwatch.StartNew();
        using Process shell = Process.Start(info)!;
        shell.WaitForExit();
        clock.Stop();
        if (shell.ExitCode != 0) throw new InvalidOperationException("the shell reference failed (" + shell.ExitCode + ")");
        return clock.Elapsed.TotalMilliseconds;
    }
}
