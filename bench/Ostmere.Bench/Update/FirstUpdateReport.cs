/*
 * Run builds a package and a newer signed version under one temporary root, serves the new version
 * from nginx and starts this same program again as a child process for each measurement. The
 * children run Once, which times a whole update, or Check, which times only the comparison of
 * local files with the published manifest. Each child hands its numbers back as one line of
 * standard output starting with "result ", whose space-separated fields Run reads by position. A
 * change to the fields printed by Once or Check therefore needs the matching change in Run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using ContentBuilder;
using Engine;
using Ostmere.Expand;
using Ostmere.Tests.Update;
using TestSupport;

namespace Ostmere.Bench.Update;

/// <summary>
/// A first content update (no local manifest yet) of a package of FILES files of which CHANGED changed,
/// from nginx, against the same update with the packaged version's manifest already in the update
/// folder, in turns, each launch in a fresh process with a fresh data root: files fetched and the time
/// from entering "DownloadUpdatePack" to "HotUpdateFinish". Then the check of the device's copies
/// (digests through the file-state cache) in a fresh process twice over one data root: the first hashes
/// every file, the second finds the cached digests.
/// </summary>
public static class FirstUpdateReport
{
    /// <summary>
    /// The version the device starts from: it goes into AppInfo.json, the saved manifest and the
    /// publisher's old side. To is the version published over it.
    /// </summary>
    private const string From = "1.0.0.1";
    private const string To = "1.0.0.2";

    public static void Run(int files, int changed, int rounds)
    {
        // Leaves before any folder or process is made, so there is nothing to clean up on this
        // path.
        if (NginxServer.Missing is { } missing)
        {
            Console.WriteLine(missing);
            return;
        }
        string root = Path.Combine(Path.GetTempPath(), "ostmere-bench-first-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using NginxServer nginx = NginxServer.Start(Path.Combine(root, "www"));
            string content = Path.Combine(root, "content");
            string manifestText = Prepare(root, content, nginx, files, changed);
            string log = Path.Combine(nginx.Prefix, "logs", "access.log");
            int firstFetched = 0, knownFetched = 0;
            double Launch(bool withManifest, int round)
            {
                string data = Path.Combine(root, "data-" + round.ToString(CultureInfo.InvariantCulture) + (withManifest ? "-known" : "-first"));
                // The data root's name holds the round and the side, so no launch finds files left
                // by another. The manifest has to be in place before the child starts.
                if (withManifest)
                {
                    Directory.CreateDirectory(Path.Combine(data, "Updates"));
                    File.WriteAllText(Path.Combine(data, "Updates", "baseupdate.txt"), manifestText);
                }
                // The access log grows over the whole run, so a launch's own requests are the
                // count after it less the count before it.
                int before = Fetched(log);
                double ms = double.Parse(Child("update-first-once", content, nginx.Origin + "/", data).Split(' ')[1], CultureInfo.InvariantCulture);
                int got = Fetched(log) - before;
                // Overwritten on each launch: the summary shows the last round's counts, while the
                // line printed below shows every round's.
                if (withManifest) knownFetched = got;
                else firstFetched = got;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "round {0} {1}: {2} files fetched, {3:F1} ms",
                    round, withManifest ? "with a local manifest" : "first update", got, ms));
                return ms;
            }
            var (first, known) = AbRounds.Run(rounds, round => Launch(withManifest: false, round), round => Launch(withManifest: true, round), alternate: false);
            double a = BenchStats.Median(first), b = BenchStats.Median(known);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "files fetched: first update {0}, with a local manifest {1} (target: equal, {2} changed); median time {3:F1} ms against {4:F1} ms, ratio {5:F2} (target 1.2 or less)",
                firstFetched, knownFetched, changed, a, b, a / b));

            // Both children get the same data root, unlike the update launches: the second can
            // only find cached digests because the first ran there.
            string checkData = Path.Combine(root, "data-check");
            string cold = Child("update-first-check", content, nginx.Root, checkData);
            string warm = Child("update-first-check", content, nginx.Root, checkData);
            double coldMs = double.Parse(cold.Split(' ')[1], CultureInfo.InvariantCulture);
            double warmMs = double.Parse(warm.Split(' ')[1], CultureInfo.InvariantCulture);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "check of the device's copies: first launch {0:F1} ms ({1} to fetch), second launch {2:F1} ms ({3} to fetch), ratio {4:F3} (target 0.1 or less); the same check repeated within the second launch {5} ms",
                coldMs, cold.Split(' ')[2], warmMs, warm.Split(' ')[2], warmMs / coldMs, warm.Split(' ')[3]));
        }
        finally
        {
            // The using declaration inside the try has already disposed nginx when this runs. An
            // IOException here leaves the folder behind but keeps the report, or the exception
            // already on its way.
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    // The package (FILES files of 4 KiB), the new version with CHANGED of them changed and its patches,
    // signed, at the nginx root; gives the text of the packaged version's manifest.
    private static string Prepare(string root, string content, NginxServer nginx, int files, int changed)
    {
        // One key for both ends: its public part goes into client.config and the key itself signs
        // the published version, so the two must come from the same object.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string plat = PackPath.GetPlatformName();
        string oldFolder = Path.Combine(root, "old");
        string newFolder = Path.Combine(root, "new");
        // A fixed seed gives the same file contents on every run with the same number of files.
        var random = new Random(7);
        var items = new List<UpdateItem>();
        for (int i = 0; i < files; i++)
        {
            string name = plat + "/f" + i.ToString("D4", CultureInfo.InvariantCulture) + ".bundle";
            var bytes = new byte[4096];
            random.NextBytes(bytes);
            Write(Path.Combine(content, name), bytes);
            Write(Path.Combine(oldFolder, name), bytes);
            // The digest must be taken before the next line alters the array in place: the
            // packaged manifest describes the old bytes.
            items.Add(new UpdateItem(name, bytes.Length, Convert.ToHexStringLower(MD5.HashData(bytes))));
            // Spreads the changes evenly by flipping one byte in every (files / changed)th file.
            // With 10 files and 3 changed the step is 3: files 0, 3 and 6 change, and file 9 is
            // held back because 9 / 3 is not below 3. It needs changed to be from 1 to files, as
            // the step is a divisor.
            if (i % (files / changed) == 0 && i / (files / changed) < changed) bytes[100] ^= 0xFF;
            Write(Path.Combine(newFolder, name), bytes);
        }
        File.WriteAllText(Path.Combine(content, "AppInfo.json"),
            "{\"buildVersion\": \"" + From + "\", \"codeVersion\": \"1\", \"channel\": \"int\", \"inApkPack\": [\"base\"], \"bundleVersionCode\": \"1\"}");
        File.WriteAllText(Path.Combine(content, "client.config"),
            "[Application]\nMode = Public\n[Script]\nCodeSigningKey = " + CodeSigner.PublicKeyText(key) + "\n");
        CdnReport report = CdnPublisher.Publish(newFolder, nginx.Root, To, "base", plat, oldFolder, From);
        // Comes after Publish, since it signs for the manifest path that Publish reports.
        CdnPublisher.PublishSigned(nginx.Root, report.ManifestPath, To, "1.0.0.0", "base", "int", nginx.Origin + "/", key);
        var manifest = new UpdateManifest();
        manifest.UpdateData(items);
        string path = Path.Combine(root, "packaged-manifest.txt");
        manifest.Save(path, From);
        return File.ReadAllText(path);
    }

    private static void Write(string path, byte[] bytes)
    {
        // The names carry a platform folder, which WriteAllBytes would not create.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    // Requests for the pack's files (neither manifests nor signatures) in nginx's access log so far.
    private static int Fetched(string log) => !File.Exists(log) ? 0 : File.ReadAllLines(log)
        .Select(l => l.Split('"')[1].Split(' ')[1].Split('?')[0])
        .Count(p => p.Contains("/Source/", StringComparison.Ordinal) && !p.EndsWith("update.txt", StringComparison.Ordinal) && !p.EndsWith(".sig", StringComparison.Ordinal));

    /// <summary>
    /// Returns the last line starting with "result "; other output is read and dropped. A child
    /// that prints no such line makes this throw, which ends the whole report.
    /// </summary>
    private static string Child(string mode, string content, string where, string data)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // When started through the dotnet host, the process path is dotnet itself, so the assembly
        // must come first among the arguments.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") info.ArgumentList.Add(typeof(FirstUpdateReport).Assembly.Location);
        foreach (string arg in new[] { "--mode", mode, content, where, data }) info.ArgumentList.Add(arg);
        using Process child = Process.Start(info)!;
        string? result = null, line;
        // Reads to the end of the output before waiting: a child blocked on a full pipe would
        // never exit.
        while ((line = child.StandardOutput.ReadLine()) is not null)
            if (line.StartsWith("result ", StringComparison.Ordinal)) result = line;
        child.WaitForExit();
        return result ?? throw new InvalidOperationException(mode + " did not finish");
    }

    private static void Configure(string content, string data)
    {
        Application.PersistentDataPath = data;
        Application.ContentPath = content;
        _ = new HeadlessHost();
        // Log lines are dropped, so printing them takes no part in the measured times.
        LogOutputs.Console = new NullOutput();
        Startup.Configure();
    }

    /// <summary>One launch of the update into DATA: prints "result MS" once "HotUpdateFinish" is reached.</summary>
    public static void Once(string content, string url, string data)
    {
        Application.PersistentDataPath = data;
        Application.ContentPath = content;
        // The same setup as Configure, but the host is kept because driver.Run needs it.
        var host = new HeadlessHost();
        LogOutputs.Console = new NullOutput();
        Startup.Configure();
        PipelineDriver driver = PipelineDriver.Start(url);
        var clock = new Stopwatch();
        // Attached before Run so the clock sees the states as they are entered; the time spent
        // before DownloadUpdatePack is left out.
        driver.StateEntered = state =>
        {
            if (state == PackStateEnum.DownloadUpdatePack) clock.Start();
            if (state == PackStateEnum.HotUpdateFinish) clock.Stop();
        };
        string end = driver.Run(host, TimeSpan.FromSeconds(120));
        // Throwing here means no result line is printed, so Child fails in the parent and no time
        // is recorded for a broken update.
        if (end != "finish") throw new InvalidOperationException("the update ended with " + end);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "result {0:F3}", clock.Elapsed.TotalMilliseconds));
    }

    /// <summary>The check of the device's copies against the published manifest: prints "result MS TO-FETCH".</summary>
    public static void Check(string content, string cdnRoot, string data)
    {
        Configure(content, data);
        var manifest = new UpdateManifest();
        // Read from nginx's folder on disk rather than over HTTP, which is why Run passes the root
        // here and the origin to Once.
        manifest.Load(Path.Combine(cdnRoot, PackPath.GetPlatformName(), To, "Source", "base", "baseupdate.txt"));
        // Patch entries are left out, and ToList does the filtering before the clock starts.
        List<UpdateItem> entries = manifest.GetItemList().Where(e => !PackExpand.IsDiffName(e.fileName)).ToList();
        var clock = Stopwatch.StartNew();
        List<UpdateItem> changed = PackLocalCopy.Changed(entries);
        clock.Stop();
        // The same check again in this process: no loading of the cache, no first-call costs.
        var again = Stopwatch.StartNew();
        PackLocalCopy.Changed(entries);
        again.Stop();
        // Fields 1 to 3 after the split in Run: first check in ms, number of files to fetch,
        // repeated check in ms.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "result {0:F3} {1} {2:F3}", clock.Elapsed.TotalMilliseconds, changed.Count, again.Elapsed.TotalMilliseconds));
    }

    private sealed class NullOutput : ILogLineOutput
    {
        public void Write(LogLevel level, string line) { }
    }
}
