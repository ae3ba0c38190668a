/*
 * Checks the downloader's static logger, the statistics of its batches, its thread limit and its
 * default settings. The logger tests either open numbered files under the world's data folder or
 * hand the logger a writer, and Messages then strips the time stamps so that only the texts are
 * compared. The logger's root, writer, clock and callbacks are static and so shared across the
 * process: a test has to set the ones it relies on before it writes. The batch tests feed sizes
 * straight into the statistics, on a DownloadBatch or through a loader that is never told to
 * start.
 */
using System.Text.RegularExpressions;
using DlLog = HttpDownload.Logger;
using Engine;
using HttpDownload;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Download;

/// <summary>The downloader's log files and lines, and the batch's counts and texts.</summary>
public sealed partial class LogAndRecordTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own world,
    /// which Dispose ends afterwards.
    /// </summary>
    private readonly FrameworkWorld _world = new();

    /// <summary>
    /// Anchored at the start, so replacing the match with nothing removes only the leading stamp:
    /// "[12-30-05]: one" becomes "one".
    /// </summary>
    [GeneratedRegex(@"^\[\d\d-\d\d-\d\d\]: ")]
    private static partial Regex Stamp();

    /// <summary>
    /// Computed on access, because a field initialiser cannot read another instance field.
    /// </summary>
    private string LogFolder => _world.DataRoot + "/Logs";

    [Fact]
    public void OpeningsWithinOneSecondGetNumberedNamesAndLinesAreStampedAndFlushed()
    {
        DlLog.logFileRoot = LogFolder;
        DlLog.InitLogFile();
        string first = DlLog.CurrentFilePath!;
        DlLog.WriteLog("one\ntwo");
        DlLog.InitLogFile();
        string second = DlLog.CurrentFilePath!;
        DlLog.InitLogFile();
        string third = DlLog.CurrentFilePath!;
        DlLog.WriteLog("Batch {0} >  EnqueueDownload Now SumFileCount {1}， SumFileSize {2}", 1, 2, 3);

        Assert.Matches(@"/httpdl_\d{14}\.txt$", first);
        // Three openings within a second or two: at most the first of each second keeps the plain name.
        Assert.Equal(3, new[] { first, second, third }.Distinct().Count());
        // If all three openings fall in one second, the names end plain, _1 and _2. If the second
        // turns over after the first opening, the second file is plain and the third gets _1, so
        // both are searched.
        Assert.Contains(new[] { second, third }, p => p.EndsWith("_1.txt", StringComparison.Ordinal));
        string[] firstLines = File.ReadAllLines(first);
        // One call makes one stamp: the break inside "one\ntwo" gives a second line that carries
        // none.
        Assert.Equal(2, firstLines.Length);
        Assert.Matches(Stamp(), firstLines[0]);
        Assert.EndsWith("]: one", firstLines[0], StringComparison.Ordinal);
        Assert.Equal("two", firstLines[1]);
        // The third file is still the logger's current one, so finding the line here shows that it
        // reached the file without a close.
        string line = Assert.Single(File.ReadAllLines(third));
        Assert.EndsWith("]: Batch 1 >  EnqueueDownload Now SumFileCount 2， SumFileSize 3", line, StringComparison.Ordinal);
    }

    /// <summary>A writer whose device is full while <see cref="Full"/> is set: each write fails with ENOSPC.</summary>
    private sealed class FullDiskWriter : StringWriter
    {
        public bool Full { get; set; }

        public int Refused { get; private set; }

        public override void Write(char value)
        {
            Refuse();
            base.Write(value);
        }

        public override void Write(string? value)
        {
            Refuse();
            base.Write(value);
        }

        public override void WriteLine(string? value)
        {
            Refuse();
            base.WriteLine(value);
        }

        /// <summary>
        /// Runs before the base call in each override, so a refused write leaves nothing in the
        /// string and counts once.
        /// </summary>
        private void Refuse()
        {
            if (!Full) return;
            Refused++;
            throw new IOException("No space left on device", 28);
        }
    }

    [Fact]
    public void AFullDiskIsSaidOnceLinesAreDroppedUntilAProbeFindsRoomAndTheLossIsCounted()
    {
        // The logger reads this variable through the closure, so its time stands still until the
        // test adds to it, and no real waiting is needed.
        long now = 0;
        DlLog.SetClockForTests(() => now);
        var writer = new FullDiskWriter { Full = true };
        DlLog.InitLogFile(writer);
        var engine = new List<string>();
        EngineLog.MessageReceived += (m, _, _) => engine.Add(m);

        // Only the first of these 57 lines touches the writer. Its failure starts the dropping,
        // and the other 56 are counted without a write.
        for (int i = 0; i < 57; i++) DlLog.WriteLog("line " + i);
        now += DlLog.DiskFullProbeMs; // a probe: still full
        DlLog.WriteLog("still full");
        for (int i = 0; i < 5; i++) DlLog.WriteLog("dropped " + i);
        writer.Full = false;
        DlLog.WriteLog("not yet probed");
        now += DlLog.DiskFullProbeMs;
        // This is the second probe. It succeeds, so the loss is written first, then this line, and
        // later lines go straight through.
        DlLog.WriteLog("room again");
        DlLog.WriteLog("after");

        string said = Assert.Single(engine);
        Assert.StartsWith(LogFileWriter.DiskFullMessage, said, StringComparison.Ordinal);
        Assert.DoesNotContain(" at ", said, StringComparison.Ordinal);
        Assert.Equal(2, writer.Refused); // the first line and the one probe; the rest never reached the disk
        // The 64 is 57 + 1 ("still full") + 5 + 1 ("not yet probed"): the two lines whose write
        // was refused are lost as well and count with the rest.
        Assert.Equal(["the disk was full: 64 lines were not written", "room again", "after"], Messages(writer));
    }

    [Fact]
    public void LinesBeforeTheFirstOpeningAreLostAndLinesWithoutAWriterWaitForTheNext()
    {
        DlLog.WriteLog("lost");
        var first = new StringWriter();
        DlLog.InitLogFile(first);
        DlLog.WriteLog("a");
        DlLog.SetLogWriter(null);
        // The logger has been opened once by now, so lines without a writer are held, and the next
        // writer gets them ahead of "d".
        DlLog.WriteLog("b");
        DlLog.WriteLog("c");
        var second = new StringWriter();
        DlLog.SetLogWriter(second);
        DlLog.WriteLog("d");
        DlLog.InitLogFile(second); // the writer in use: nothing changes
        DlLog.WriteLog("e");

        Assert.Equal(["a"], Messages(first));
        Assert.Equal(["b", "c", "d", "e"], Messages(second));
    }

    [Fact]
    public void UploadHandsOverEveryLogFileAndBeginsANewOne()
    {
        Directory.CreateDirectory(LogFolder);
        File.WriteAllText(LogFolder + "/httpdl_20240101000000.txt", "x");
        File.WriteAllText(LogFolder + "/httpdl_20240101000001.txt", "y");
        File.WriteAllText(LogFolder + "/other.txt", "z");
        DlLog.logFileRoot = LogFolder;
        DlLog.InitLogFile();
        string before = DlLog.CurrentFilePath!;
        var uploaded = new List<string>();
        DlLog.SetLogUploadCallback(uploaded.Add);

        DlLog.UploadLog();

        // The two files made by hand and the one in use; other.txt lacks the httpdl_ prefix.
        Assert.Equal(3, uploaded.Count);
        Assert.Contains(Path.GetFullPath(before), uploaded);
        Assert.DoesNotContain(uploaded, p => p.EndsWith("other.txt", StringComparison.Ordinal));
        Assert.NotEqual(before, DlLog.CurrentFilePath);
        // The three files handed over stay in the folder, and the new one joins them.
        Assert.Equal(4, Directory.GetFiles(LogFolder, "httpdl_*.txt").Length);
    }

    [Fact]
    public void BatchTextsAndSizesSaturateInsteadOfWrapping()
    {
        var batch = new DownloadBatch(3);
        batch.AddDownloadedFileToStatistics(3, 1_572_864);
        batch.sumFileCount = 7;
        Assert.Equal("3/7", batch.GetProgressCount());
        var big = new DownloadBatch(4);
        // Each call adds 3 GiB, which fits a uint, but the sum of 6,442,450,944 does not. The
        // 32-bit field stops at 4,294,967,295, where wrapping would give 2,147,483,648, while the
        // 64-bit sum stays exact and gives the text its 6144.0MB.
        big.AddDownloadedFileToStatistics(1, 3u << 30);
        big.AddDownloadedFileToStatistics(1, 3u << 30);

        Assert.Equal(uint.MaxValue, big.sumFileSize);
        Assert.Equal(6L << 30, big.SumFileSize64);
        Assert.Equal("6144.0MB/6144.0MB", big.GetProgressSize());
        Assert.Equal(0u, big.GetRemainSize());

        var loader = new HttpDownloader(false, 100, new HttpDownloaderCfgAsset());
        // The size is 20 MB less 1.5 MB, so the 18.5 MB still to come and the 1.5 MB recorded
        // below make the total of 20.0MB.
        var unit = new DownloadUnitInfo("f") { savePath = _world.UpdateRoot + "/f", refSize = 20_971_520 - 1_572_864, md5 = new string('0', 32) };
        loader.EnqueueDownload([unit], 5);
        loader.AddDownloadedFileToStatistics(5, 0, 1_572_864);
        DownloadBatch sized = loader.GetBatch(5)!;
        sized.ReCalcCurDownloadSize();
        Assert.Equal("1.5MB/20.0MB", sized.GetProgressSize());
        loader.Dispose();
    }

    [Fact]
    public void ARefusedThreadCountChangesNothing()
    {
        var loader = new HttpDownloader(false, 100, new HttpDownloaderCfgAsset { maxThreadlimit = 8 });
        // The values just outside 0 to 8 are refused and leave the count at 3. Zero is inside the
        // range and is accepted.
        Assert.False(loader.ChangeThreadNumb(-1));
        Assert.False(loader.ChangeThreadNumb(9));
        Assert.Equal(3, loader.curMaxThreadCount);
        Assert.True(loader.ChangeThreadNumb(0));
        Assert.Equal(0, loader.curMaxThreadCount);
        loader.Dispose();
    }

    [Fact]
    public void TheDefaultSettingsComeFromThePackagedRecordOrTheBuiltInValues()
    {
        // Has to run before the record is written below, since it shows the value used when there
        // is none.
        Assert.Equal(10000, new HttpDownloader(false, 100, null).cfg.TimeOutWait);
        FrameworkWorld.WriteFile(_world.PackageRoot + "/Cfg/Default_HttpDownloadCfg.json", """{ "TimeOutWait": 2500, "maxThreadlimit": 6 }""");
        HttpDownloaderCfgAsset cfg = new HttpDownloader(false, 100, null).cfg;
        Assert.Equal(2500, cfg.TimeOutWait);
        Assert.Equal(6, cfg.maxThreadlimit);
        // The record does not name this setting, so it keeps its built-in value.
        Assert.Equal(16384, cfg.oneReadLen);
        Assert.Equal(2500, DownloadFileAction.TimeOutWait);
    }

    private static string[] Messages(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => Stamp().Replace(l, "")).ToArray();

    public void Dispose() => _world.Dispose();
}
