/*
 * Checks how a download starts when bytes are already on disk, under the final name or with
 * ".temp" added. Each test puts a file in place, enqueues a unit with the expected size and
 * digest, pumps frames until the completion, and then looks at the file and at what the server was
 * asked for. The first test gets its partial file from a child process that is killed in
 * mid-transfer and takes the evidence from nginx's access log; the others use the world's own
 * server.
 */
using System.Diagnostics;
using HttpDownload;
using Ostmere.Tests.Net.Http;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Download;

/// <summary>Resuming a partial file: after a killed process, against nginx; and files already complete.</summary>
public sealed class ResumeTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Downloader);

    [NeedsTool("nginx")]
    public void AfterTheProcessIsKilledMidFileTheNextRunResumesWithARangeAndEndsWithTheRightDigest()
    {
        using NginxServer nginx = NginxServer.Start();
        byte[] bytes = DownloaderHelpers.Pattern(4 << 20, seed: 5);
        string served = Path.Combine(nginx.Root, "big.bin");
        File.WriteAllBytes(served, bytes);
        // The digest comes from the md5sum tool, so the expected value does not depend on the
        // downloader's own hashing.
        string md5 = Md5sum(served);

        using (Process child = ChildProgram.Start(ChildProgram.DownloadHold, _world.DataRoot, _world.PackageRoot, nginx.Origin, "big.bin", bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), md5))
        {
            // ReadLine has no time limit of its own, so it runs in a task and the wait on it is
            // bounded to 60 seconds.
            var said = System.Threading.Tasks.Task.Run(() => child.StandardOutput.ReadLine());
            Assert.True(said.Wait(TimeSpan.FromSeconds(60)), "the child said nothing");
            Assert.Equal("partial", said.Result);
            // The child gets no chance to close or tidy up its file, so the next run finds only
            // what had already been written.
            child.Kill(entireProcessTree: true);
            child.WaitForExit(10_000);
        }
        string temp = _world.UpdateRoot + "/big.bin.temp";
        // Measured after the child has exited and before the new loader starts, so nobody is
        // writing to the file.
        long kept = new FileInfo(temp).Length;
        // The upper bound makes sure that something is left to fetch; a complete file would be
        // taken without a request.
        Assert.InRange(kept, 300_000, bytes.Length - 1);

        HttpDownloader loader = _world.Downloader.NewLoader([nginx.Origin]);
        var unit = new DownloadUnitInfo("big.bin") { downUrl = "big.bin", savePath = _world.UpdateRoot + "/big.bin", refSize = (uint)bytes.Length, md5 = md5 };
        int completions = 0;
        unit.completeFun = (_, _, _) => completions++;
        loader.EnqueueDownload([unit], 1);
        _world.Downloader.Pump(loader, () => completions == 1, "the resumed download", seconds: 60);

        Assert.Equal(md5, Md5sum(unit.savePath));
        Assert.False(File.Exists(temp));
        string access = File.ReadAllLines(Path.Combine(nginx.Prefix, "logs", "access.log")).Last();
        // Status 206 and the body size show that only the missing part was sent: with 1,000,000 of
        // 4,194,304 bytes kept, the log shows 3,194,304.
        Assert.Contains("\"GET /big.bin HTTP/1.1\" 206 " + (bytes.Length - kept).ToString(System.Globalization.CultureInfo.InvariantCulture) + " ", access, StringComparison.Ordinal);
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    [Theory]
    [InlineData(".temp")]
    [InlineData("")]
    public void ACompleteFileWithTheRightDigestIsTakenWithoutARequest(string suffix)
    {
        byte[] bytes = DownloaderHelpers.Pattern(40_000);
        Directory.CreateDirectory(_world.Downloader.SaveFolder);
        // With ".temp" the finished file still has to be moved to its final name; with no suffix
        // it is already there and is only checked.
        File.WriteAllBytes(_world.Downloader.SaveFolder + "/f.bin" + suffix, bytes);
        HttpDownloader loader = _world.Downloader.NewLoader();
        DownloadUnitInfo unit = _world.Downloader.Unit("f.bin", bytes);
        int completions = 0;
        unit.completeFun = (_, _, _) => completions++;
        loader.EnqueueDownload([unit], 1);

        _world.Downloader.Pump(loader, () => completions == 1, "the completion");

        Assert.Empty(_world.Downloader.Server.Requests);
        Assert.Equal(bytes, File.ReadAllBytes(unit.savePath));
        Assert.False(File.Exists(unit.savePath + ".temp"));
        // The log text tells the two ways apart: only the ".temp" case reports a move.
        Assert.True(_world.Downloader.Trace.Has(suffix == "" ? "CheckMD5 Success " + unit.savePath : "CheckMD5 Success And Move " + unit.savePath));
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    [Fact]
    public void AWrongFileIsDeletedAndDownloadedOnceMoreWithinTheAttempt()
    {
        byte[] bytes = DownloaderHelpers.Pattern(40_000);
        Directory.CreateDirectory(_world.Downloader.SaveFolder);
        // Same length but other bytes, so the size cannot give the file away and only the digest
        // can.
        File.WriteAllBytes(_world.Downloader.SaveFolder + "/f.bin", DownloaderHelpers.Pattern(40_000, seed: 3));
        _world.Downloader.Server.Put("/f.bin", bytes);
        HttpDownloader loader = _world.Downloader.NewLoader();
        DownloadUnitInfo unit = _world.Downloader.Unit("f.bin", bytes);
        int completions = 0;
        unit.completeFun = (_, _, _) => completions++;
        loader.EnqueueDownload([unit], 1);

        _world.Downloader.Pump(loader, () => completions == 1, "the completion");

        Assert.Single(_world.Downloader.Server.Requests);
        // The check, the deletion and the new download all belong to one try, so the file is not
        // sent back to wait for a retry.
        Assert.Equal(1, loader.GetFileAction("f.bin")!._tryCount);
        Assert.Equal(bytes, File.ReadAllBytes(unit.savePath));
        Assert.True(_world.Downloader.Trace.Has("Retry Download f.bin"));
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    private static string Md5sum(string path)
    {
        var info = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(path);
        using Process process = Process.Start(info)!;
        // Read to the end before waiting for the exit: a child blocked on a full pipe would never
        // exit.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // The tool prints the digest, then spaces and the path, so the first piece is the digest.
        return output.Split(' ')[0];
    }

    public void Dispose() => _world.Dispose();
}
