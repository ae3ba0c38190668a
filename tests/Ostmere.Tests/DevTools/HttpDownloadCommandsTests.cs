/*
 * Exercises the "httpdl" console command against real local servers: starting a listed download in
 * two batches, stopping and starting it live, and fetching urgent or single files out of turn. Run
 * sends a line and returns its immediate answer, while results that come later are awaited with
 * TickUntil, which advances the frames and the command's own Tick. The tests check the answer
 * texts, the files on disk and the log. A list has to be started before the other subcommands have
 * anything to act on.
 */
using System.Diagnostics;
using HttpDownload;
using Ostmere.Tests.Download;
using Ostmere.Tests.Net.Http;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.DevTools;

public sealed class HttpDownloadCommandsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Downloader);

    /// <summary>
    /// The world field is initialised before this body, so the console exists when the command is
    /// registered.
    /// </summary>
    public HttpDownloadCommandsTests() => HttpDownloadCommands.Register();

    /// <summary>
    /// Counts the messages first, so that an answer from an earlier line is not taken for this one.
    /// The command must answer before EvalInputString returns; without an output line, First
    /// throws.
    /// </summary>
    private static string Run(string line)
    {
        int before = ScreenConsole.Messages().Count;
        ScreenConsole.EvalInputString(line);
        return ScreenConsole.Messages().Skip(before).First(m => m.type == LogMessage.MessageType.OUTPUT).text;
    }

    private static string[] Outputs() => ScreenConsole.Messages().Where(m => m.type == LogMessage.MessageType.OUTPUT).Select(m => m.text).ToArray();

    private void TickUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The limit is real time, not simulated time, and the failure lists the outputs so far
            // to show where the download stood.
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail("timed out waiting for " + what + "\n" + string.Join("\n", Outputs()));
            _world.Host.StepFrame(0.05f);
            HttpDownloadCommands.Tick();
            // Gives the download threads time to work between ticks.
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void TheCommandDownloadsAListInTwoBatchesAndActsOnItLive()
    {
        // This line is a flag and not a file, so the answer below counts 4 files.
        var lines = new List<string> { "flag;fversion;1.0.0" };
        for (int i = 0; i < 4; i++)
        {
            byte[] body = DownloaderHelpers.Pattern(30_000 + i, seed: i);
            // Slow bodies keep the downloads going long enough for the commands below to act on
            // them. Length and content differ per file, so mixed-up bodies would fail the digest.
            _world.Downloader.Server.Put("/f" + i + ".bin", FaultScript.Ok(body) with { SlowBytes = 3000, SlowPause = TimeSpan.FromMilliseconds(20) });
            lines.Add("f" + i + ".bin;" + body.Length + ";" + DownloaderHelpers.Md5(body));
        }
        string list = FrameworkWorld.WriteFile(_world.Root + "/list.txt", string.Join("\n", lines));

        string started = Run("httpdl " + _world.Downloader.Server.Origin + " " + list);
        Assert.StartsWith("httpdl: 4 files in batches 1 and 2 into " + _world.UpdateRoot + "/httpdl; log ", started, StringComparison.Ordinal);
        Assert.Matches(@"/httpdl_\d{14}(_\d+)?\.txt$", started);
        // The 6 is the length of "; log ", so the rest of the answer is the path.
        Assert.True(File.Exists(started[(started.IndexOf("; log ", StringComparison.Ordinal) + 6)..]));
        // Stopped before the first tick, which is why batch 1 still stands at 0/2 once batch 2 has
        // finished.
        Assert.Equal("httpdl: batch 1 stop", Run("httpdl batch stop 1"));
        Assert.Equal("httpdl: 2 threads", Run("httpdl threads 2"));
        // 101 is just past the upper limit and must be refused.
        Assert.Equal("httpdl: threads must be 0 to 100", Run("httpdl threads 101"));
        HttpDownloader loader = HttpDownloadCommands.Loader!;

        TickUntil(() => loader.GetBatch(2)!.bFinished, "batch 2");
        // Two files of about 30,000 bytes make 0.057 MB, shown as 0.1MB.
        Assert.Contains(Outputs(), o => System.Text.RegularExpressions.Regex.IsMatch(o, @"^httpdl: batch 2 finished batch 2 2/2 0\.1MB/0\.1MB \d+\.\dKB/s$"));
        Assert.Equal("0/2", loader.GetBatch(1)!.GetProgressCount());
        Assert.Contains(Outputs(), o => o.StartsWith("httpdl: batch 1 0/2 0.0MB/0.1MB 0.0KB/s (stopped) batch 2 ", StringComparison.Ordinal));

        Assert.Equal("httpdl: stopped", Run("httpdl stop"));
        Assert.False(loader.IsWorking());
        Assert.Equal("httpdl: started", Run("httpdl start"));
        // The batch was stopped separately from the downloader, so the test starts both again.
        Assert.Equal("httpdl: batch 1 start", Run("httpdl batch start 1"));
        TickUntil(() => loader.GetBatch(1)!.bFinished, "batch 1");
        for (int i = 0; i < 4; i++) Assert.True(File.Exists(_world.UpdateRoot + "/httpdl/f" + i + ".bin"));
    }

    [NeedsTool("nginx")]
    public void UrgentFilesFinishAheadOfTheBatchesAndSyncWaitsForItsFile()
    {
        using NginxServer nginx = NginxServer.Start();
        var lines = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            byte[] body = DownloaderHelpers.Pattern(50_000 + i, seed: i);
            File.WriteAllBytes(Path.Combine(nginx.Root, "f" + i + ".bin"), body);
            lines.Add("f" + i + ".bin;" + body.Length + ";" + DownloaderHelpers.Md5(body));
        }
        string list = FrameworkWorld.WriteFile(_world.Root + "/list.txt", string.Join("\n", lines));
        string started = Run("httpdl " + nginx.Origin + " " + list);
        string logFile = started[(started.IndexOf("; log ", StringComparison.Ordinal) + 6)..];
        // A stopped downloader holds both batches; urgent files go all the same.
        Assert.Equal("httpdl: stopped", Run("httpdl stop"));

        Assert.Equal("httpdl: urgent task 0: f1.bin f3.bin", Run("httpdl urgent f1.bin f3.bin"));
        TickUntil(() => Outputs().Contains("httpdl: urgent task 0 finished: f1.bin f3.bin"), "the urgent task");
        Assert.True(File.Exists(_world.UpdateRoot + "/httpdl/f1.bin"));
        Assert.True(File.Exists(_world.UpdateRoot + "/httpdl/f3.bin"));
        // f0 was not asked for, so its absence shows that the batches are still held.
        Assert.False(File.Exists(_world.UpdateRoot + "/httpdl/f0.bin"));
        // The file is already complete, so no new task is made.
        Assert.Equal("httpdl: urgent f1.bin: nothing to fetch", Run("httpdl urgent f1.bin"));

        // No ticks are needed here: the command returns only when the file is there, and its
        // answer carries the time taken.
        Assert.Matches(@"^httpdl: sync f2\.bin true after \d+\.\d\d s$", Run("httpdl sync f2.bin"));
        Assert.True(File.Exists(_world.UpdateRoot + "/httpdl/f2.bin"));
        // An unknown name must fail at once, so the pattern accepts less than a second.
        Assert.Matches(@"^httpdl: sync nope No In AllDict! false after 0\.\d\d s$", Run("httpdl sync nope"));
        Assert.False(File.Exists(_world.UpdateRoot + "/httpdl/f0.bin"));

        // The log is read after this call because its last lines are complete once the file is
        // closed.
        HttpDownload.Logger.InitLogFile(_world.Downloader.Trace); // closes the file
        string log = File.ReadAllText(logFile);
        Assert.Contains("EmergencyTask Start 0, File Count 2, Need New Thread 2, CurEmer 0, SumCount ", log);
        Assert.Contains("SyncDownload: File nope No In AllDict!", log);
    }

    public void Dispose() => _world.Dispose();
}
