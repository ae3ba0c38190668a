/*
 * Tests the log-file writer: the routing of levels to files, run folders and their names, zip
 * exports, custom writers, deletion, pruning and recovery from failures. The writer works under
 * the test world's data root with a clock that stands still until the test moves it, so names can
 * be given exactly. The first print opens a run folder; UseNewLog, GetLogContent and an export of
 * the current run close it and open the next. Runs that start in the same second get the suffixes
 * _1, _2 and so on, which many tests use to follow the switches.
 */
using System.Collections.Concurrent;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Log;

using Log = Ostmere.Log;

public sealed class LogFileWriterTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.LogFile);

    /// <summary>
    /// Warnings and errors go to their own file first and then to info. Off and a value outside the
    /// enum go to no file.
    /// </summary>
    public static TheoryData<LogLevel, string[]> Routes => new()
    {
        { LogLevel.Debug, ["debug"] },
        { LogLevel.Info, ["info"] },
        { LogLevel.Warning, ["warning", "info"] },
        { LogLevel.Error, ["error", "info"] },
        { LogLevel.Off, [] },
        { (LogLevel)42, [] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void EachLevelGoesToItsFilesInOrder(LogLevel level, string[] files)
    {
        var writes = new ConcurrentQueue<string>();
        _world.LogFile.Writer.OpenStream = path => new RecordingStream(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), Path.GetFileName(path).Split('_')[0], writes);

        _world.LogFile.Writer.FilePrint(level, "the line é");

        // The queue holds one entry per file, so a line and its newline must reach the stream in a
        // single write.
        Assert.Equal(files.Select(f => f + ":the line é\n"), writes);
        // Even a line that goes nowhere opens a run with all four files, since ReadLevel would
        // throw on a missing one.
        string run = Assert.Single(_world.LogFile.Runs());
        foreach (string level4 in new[] { "error", "warning", "info", "debug" })
            Assert.Equal(files.Contains(level4) ? "the line é\n" : "", _world.LogFile.ReadLevel(run, level4));
    }

    /// <summary>
    /// Pairs of a message and the text expected in the files. Tags are taken out one by one and not
    /// matched in pairs, so an open or close tag on its own goes too; what isn't a known style tag
    /// stays as text.
    /// </summary>
    public static TheoryData<string, string> Tagged => new()
    {
        { "ABInfo:<color=#3CEC2B>hud</color>自身加载完成!", "ABInfo:hud自身加载完成!" },
        { "<b><color=#ff0000ff>a<i>b</i></color></b>c", "abc" },                 // nested
        { "<color=#FF0000>alarm", "alarm" },                                       // never closed
        { "done</color>", "done" },                                                 // a close without its open
        { "<size=20>big</size> <COLOR=red>loud</COLOR>", "big loud" },             // a value, upper case
        { "<color=\"yellow\">x</color><u>y</u><s>z</s><material=1>m</material><quad size=1 />", "xyzm" },
        { "a < b and c > d, List<int>, <br>, <bold>", "a < b and c > d, List<int>, <br>, <bold>" }, // not style tags
        { "<color=#fff and no end", "<color=#fff and no end" },                    // no closing bracket: text
    };

    [Theory]
    [MemberData(nameof(Tagged))]
    public void FileLinesLoseTheirStyleTagsWhileTheConsolesKeepThem(string message, string plain)
    {
        Log.System.Warning(message);

        string run = Assert.Single(_world.LogFile.Runs());
        Assert.Equal("W 14:03:09 [System] [@F: 1520] " + plain + "\n", _world.LogFile.ReadLevel(run, "warning"));
        Assert.Equal("W 14:03:09 [System] [@F: 1520] " + plain + "\n", _world.LogFile.ReadLevel(run, "info"));
        Assert.Contains(_world.ConsoleLines.Lines, l => l.Line.EndsWith("] " + message, StringComparison.Ordinal));
        Assert.Contains(_world.ScreenLines.Lines, l => l.Line.EndsWith("] " + message, StringComparison.Ordinal));
    }

    [Fact]
    public void TheFirstWarningOpensARunFolderWithFourFilesAndReachesWarningAndInfo()
    {
        Log.System.Warning("a warning");
        Log.System.Error("an error");

        string run = Assert.Single(_world.LogFile.Runs());
        Assert.Matches("^[0-9]{14}$", run);
        // The run name is the clock's date and time in 14 digits, year first.
        Assert.Equal("20240506140309", run);
        Assert.Equal(run, _world.LogFile.Writer.CurrentRunName);
        Assert.Equal(
            new[] { "debug_" + run + ".log", "error_" + run + ".log", "info_" + run + ".log", "warning_" + run + ".log" },
            Directory.GetFiles(_world.LogFile.RunFolder(run)).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        string warning = _world.LogFile.ReadLevel(run, "warning");
        Assert.Equal("W 14:03:09 [System] [@F: 1520] a warning\n", warning);
        Assert.StartsWith(warning, _world.LogFile.ReadLevel(run, "info"));
        Assert.Equal("E 14:03:09 [System] [@F: 1520] an error\n", _world.LogFile.ReadLevel(run, "error"));
        Assert.DoesNotContain("an error", _world.LogFile.ReadLevel(run, "debug"));
        // UTF-8 without a byte-order mark.
        Assert.Equal((byte)'W', File.ReadAllBytes(_world.LogFile.LevelFile(run, "warning"))[0]);
    }

    [Fact]
    public void SetUpsInTheSameSecondGetFoldersOfTheirOwnAndNoLineIsLost()
    {
        _world.LogFile.Writer.FilePrint(LogLevel.Info, "one");
        _world.LogFile.Writer.FilePrint(LogLevel.Info, "two");
        // The clock doesn't move, so each switch below lands in the same second and takes the next
        // free suffix.
        _world.LogFile.Writer.UseNewLog();
        _world.LogFile.Writer.FilePrint(LogLevel.Info, "three");

        // Reads the run that holds three and moves on to a new one, so four lands in _2. The
        // contents come in the order error, warning, info, debug, which puts info at index 2.
        List<string?> content = _world.LogFile.Writer.GetLogContent()!;
        Assert.Equal("three\n", content[2]);
        _world.LogFile.Writer.FilePrint(LogLevel.Info, "four");
        // Exporting moves on as well, so five lands in _3. The archive takes its name from the
        // clock and not from the run, so it has no suffix although it holds run _2.
        string? current = _world.LogFile.Writer.CompressCurrentLogFile();
        Assert.NotNull(current);
        _world.LogFile.Writer.FilePrint(LogLevel.Info, "five");

        Assert.Equal(new[] { "20240506140309", "20240506140309_1", "20240506140309_2", "20240506140309_3" }, _world.LogFile.Runs());
        Assert.Equal("20240506140309_3", _world.LogFile.Writer.CurrentRunName);
        Assert.Equal("one\ntwo\n", _world.LogFile.ReadLevel("20240506140309", "info"));
        Assert.Equal("three\n", _world.LogFile.ReadLevel("20240506140309_1", "info"));
        Assert.Equal("four\n", _world.LogFile.ReadLevel("20240506140309_2", "info"));
        Assert.Equal("five\n", _world.LogFile.ReadLevel("20240506140309_3", "info"));
        Assert.Equal(_world.LogFile.LogsRoot + "/20240506140309.zip", current);
    }

    [NeedsTool("unzip")]
    public void SameSecondExportsHoldEveryLine()
    {
        _world.LogFile.Writer.FilePrint(LogLevel.Warning, "first run");
        string current = _world.LogFile.Writer.CompressCurrentLogFile()!;
        Assert.Equal(new[] { "debug_20240506140309.log", "error_20240506140309.log", "info_20240506140309.log", "warning_20240506140309.log" },
            Unzip.TestAndList(current).Order(StringComparer.Ordinal));
        Assert.Equal("first run\n", Unzip.Read(current, "info_20240506140309.log"));

        _world.LogFile.Writer.FilePrint(LogLevel.Warning, "second run");
        // The archive is named after the moment of the export, while the runs in it keep their own
        // names.
        _world.LogFile.Clock = LogFileHelpers.Noon.AddSeconds(1);
        string all = _world.LogFile.Writer.CompressAllLogFile()!;
        Assert.Equal(_world.LogFile.LogsRoot + "/20240506140310.zip", all);
        string[] names = Unzip.TestAndList(all);
        // Four files for each of two runs; the first archive lies in the same folder and isn't
        // packed.
        Assert.Equal(8, names.Length);
        Assert.DoesNotContain(names, n => n.EndsWith(".zip", StringComparison.Ordinal));
        Assert.Equal("first run\n", Unzip.Read(all, "warning_20240506140309.log"));
        Assert.Equal("second run\n", Unzip.Read(all, "info_20240506140309_1.log"));
    }

    [Fact]
    public void SameSecondExportsEachKeepAnArchiveOfTheirOwn()
    {
        _world.LogFile.Writer.FilePrint(LogLevel.Info, "first run");
        string first = _world.LogFile.Writer.CompressCurrentLogFile()!;
        _world.LogFile.Writer.FilePrint(LogLevel.Info, "second run");
        string second = _world.LogFile.Writer.CompressCurrentLogFile()!;

        Assert.Equal(_world.LogFile.LogsRoot + "/20240506140309.zip", first);
        Assert.Equal(_world.LogFile.LogsRoot + "/20240506140309_1.zip", second);
        Assert.Equal("first run\n", Unzip.Read(first, "info_20240506140309.log"));
        Assert.Equal("second run\n", Unzip.Read(second, "info_20240506140309_1.log"));
    }

    [Fact]
    public void EightThreadsPrintingWhileRunsSwitchAndExportLoseNoLine()
    {
        // 8 times 1500 is 12,000 lines, and each must be found exactly once at the end.
        const int threads = 8, lines = 1500;
        using var go = new ManualResetEventSlim();
        // The threads wait at the gate so that they start printing together with the switcher.
        // Each line has its own thread and line number, a tail of 0 to 49 letters and a closing
        // bar, so a cut, mixed or repeated line can be told.
        var printers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < lines; i++) _world.LogFile.Writer.FilePrint(LogLevel.Info, $"thread {t} line {i} " + new string('x', i % 50) + "|");
        })).ToList();
        // An exception that leaves a thread's body would end the test process, so it is kept and
        // checked after the join.
        Exception? switchFailure = null;
        var switcher = new Thread(() =>
        {
            go.Wait();
            try
            {
                // Turns alternate between a plain switch and an export, each of which opens a run,
                // so up to 31 runs can arise.
                for (int i = 0; i < 30; i++)
                {
                    if (i % 2 == 0) _world.LogFile.Writer.UseNewLog();
                    else _world.LogFile.Writer.CompressCurrentLogFile();
                    Thread.Sleep(1);
                }
            }
            catch (Exception e)
            {
                switchFailure = e;
            }
        });
        printers.ForEach(p => p.Start());
        switcher.Start();
        go.Set();
        printers.ForEach(p => p.Join());
        switcher.Join();

        Assert.Null(switchFailure);
        Assert.True(_world.LogFile.Runs().Length > 10, "runs: " + _world.LogFile.Runs().Length);
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string run in _world.LogFile.Runs())
        {
            string text = _world.LogFile.ReadLevel(run, "info");
            // A run closed in the middle of a line would leave text without a final newline. An
            // empty file is fine, since a run may pass without a print.
            Assert.True(text.Length == 0 || text.EndsWith('\n'), run + " ends in a cut line");
            foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                Assert.Matches("^thread [0-7] line [0-9]+ x*\\|$", line);
                seen[line] = seen.GetValueOrDefault(line) + 1;
            }
        }
        Assert.Equal(threads * lines, seen.Count);
        Assert.All(seen, kv => Assert.Equal(1, kv.Value));
        Assert.Empty(_world.SystemErrors);
    }

    [Fact]
    public void AFileWhereTheLogRootBelongsFailsEachSetUpOnceAndTheNextPrintRetries()
    {
        // A file with the folder's name makes creating the log root fail. The data root has to
        // exist before the file can be put there.
        Directory.CreateDirectory(_world.DataRoot);
        File.WriteAllText(_world.LogFile.LogsRoot, "not a folder");
        SetUpFailsOncePerPrintThenRecovers(() => File.Delete(_world.LogFile.LogsRoot));
    }

    [NotRootFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AReadOnlyLogRootFailsEachSetUpOnceAndTheNextPrintRetries()
    {
        Directory.CreateDirectory(_world.LogFile.LogsRoot);
        // The folder can be listed and entered, but no run folder can be made in it.
        File.SetUnixFileMode(_world.LogFile.LogsRoot, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            SetUpFailsOncePerPrintThenRecovers(() => File.SetUnixFileMode(_world.LogFile.LogsRoot, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute));
        }
        finally
        {
            File.SetUnixFileMode(_world.LogFile.LogsRoot, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Expects the log root to be unusable on entry; mend makes it usable. A failed set-up isn't
    /// final, so each print tries again and adds one system error: 1 after the first line, 2 after
    /// the second and still 2 once mended.
    /// </summary>
    private void SetUpFailsOncePerPrintThenRecovers(Action mend)
    {
        Log.Net.Error("lost 1");
        Assert.Single(_world.SystemErrors);
        Log.Net.Error("lost 2");
        Assert.Equal(2, _world.SystemErrors.Length);
        // The lines still reached the other outputs; the report itself reached console and screen.
        Assert.Contains(_world.ConsoleLines.Texts, t => t.EndsWith("lost 2", StringComparison.Ordinal));
        Assert.Contains(_world.ScreenLines.Texts, t => t.StartsWith("[System", StringComparison.Ordinal));

        mend();
        Log.Net.Error("kept");
        Assert.Equal(2, _world.SystemErrors.Length);
        string run = Assert.Single(_world.LogFile.Runs());
        Assert.EndsWith("[Net] [@F: 1520] kept\n", _world.LogFile.ReadLevel(run, "error"));
        Assert.DoesNotContain("lost", _world.LogFile.ReadLevel(run, "info"));
    }

    /// <summary>
    /// Pairs of an exception message and the text shown. The full disk is recognised by its message
    /// and shown with the writer's own text, while the other message passes through as it is.
    /// </summary>
    public static TheoryData<string, string> WriteFailures => new()
    {
        { "Disk full: 0 bytes left", LogFileWriter.DiskFullMessage },
        { "the device went away", "the device went away" },
    };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void AFailedWriteGoesToTheEngineConsoleOnceAndNotToTheEngineLogger(string failure, string shown)
    {
        var engineConsole = new StringWriter();
        EngineLog.Console = engineConsole;
        EngineLog.Enabled = true;
        var streams = new List<FailingStream>();
        _world.LogFile.Writer.OpenStream = _ =>
        {
            var s = new FailingStream(failure);
            streams.Add(s);
            return s;
        };

        Log.System.Info("first");
        Assert.Equal(new[] { "Error: " + shown }, engineConsole.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Log.System.Info("second");

        // The writer stays open and tries each later line; the "Engine" logger repeats nothing.
        Assert.Equal(2, engineConsole.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // An info line goes to one file, so two lines make two attempts over all the streams.
        Assert.Equal(2, streams.Sum(s => s.Attempts));
        Assert.DoesNotContain(_world.ConsoleLines.Texts, t => t.StartsWith("[Engine", StringComparison.Ordinal));
        Assert.Empty(_world.SystemErrors);
    }

    [Fact]
    public void CustomWritersFollowTheRunAndTellTheirListeners()
    {
        var told = new List<(string Key, TextWriter? Writer)>();
        _world.LogFile.Writer.AddCustomFileWriterUpdateCallback((k, w) => told.Add((k, w)));
        _world.LogFile.Writer.FilePrint(LogLevel.Info, "start");
        TextWriter first = _world.LogFile.Writer.AddCustomFileWriter("resComplete")!;
        Assert.Same(first, _world.LogFile.Writer.AddCustomFileWriter("resComplete"));
        Assert.Same(first, _world.LogFile.Writer.GetCustomFileWriter("resComplete"));
        // Adding a writer hands it to the caller and tells no listener; they hear of it when a new
        // run replaces it.
        Assert.Empty(told);
        first.WriteLine("download 1");

        _world.LogFile.Clock = LogFileHelpers.Noon.AddSeconds(5);
        // The new run closes the old writer and opens a new file for the key. Listeners first get
        // null, the sign that the old writer is gone, and then the new one.
        _world.LogFile.Writer.UseNewLog();

        TextWriter second = _world.LogFile.Writer.GetCustomFileWriter("resComplete")!;
        Assert.NotSame(first, second);
        Assert.Equal(new (string, TextWriter?)[] { ("resComplete", null), ("resComplete", second) }, told);
        second.WriteLine("download 2");
        Assert.Equal("download 1\n", File.ReadAllText(_world.LogFile.RunFolder("20240506140309") + "/resComplete_20240506140309.txt"));

        // The four level files come first and the custom file after them, so the fifth entry is
        // resComplete. Reading also moves on to the next run, _1 in the same second.
        List<string?> content = _world.LogFile.Writer.GetLogContent()!;
        Assert.Equal(5, content.Count);
        Assert.Equal(new string?[] { "", "", "", "", "download 2\n" }, content);
        Assert.True(File.Exists(_world.LogFile.RunFolder("20240506140314") + "/resComplete_20240506140314.txt"));
        // The key is remembered: the next run folder has its file as well.
        Assert.NotNull(_world.LogFile.Writer.GetCustomFileWriter("resComplete"));
        Assert.True(File.Exists(_world.LogFile.RunFolder("20240506140314_1") + "/resComplete_20240506140314_1.txt"));
    }

    [Fact]
    public void NothingIsReadOrExportedBeforeTheFirstRun()
    {
        // Reading and exporting don't open a run by themselves: with none yet they give null or an
        // empty list.
        Assert.Null(_world.LogFile.Writer.GetLogContent());
        Assert.Null(_world.LogFile.Writer.CompressCurrentLogFile());
        Assert.Null(_world.LogFile.Writer.CompressLogFileList([]));
        Assert.Empty(_world.LogFile.Writer.GetLogFilesList(true));
    }

    [Fact]
    public void GetLogContentGivesTheOldRunAndNullForAMissingFile()
    {
        _world.LogFile.Writer.FilePrint(LogLevel.Error, "e");
        _world.LogFile.Writer.FilePrint(LogLevel.Debug, "d");
        // Removed behind the writer's back, so its place in the result is null and the other
        // entries keep theirs.
        File.Delete(_world.LogFile.LevelFile("20240506140309", "warning"));

        Assert.Equal(new string?[] { "e\n", null, "e\n", "d\n" }, _world.LogFile.Writer.GetLogContent());
        Assert.Equal("20240506140309_1", _world.LogFile.Writer.CurrentRunName);
        // With false the list holds run names, with true full paths. Its order isn't relied on,
        // hence the sorting.
        Assert.Equal(new[] { "20240506140309", "20240506140309_1" }, _world.LogFile.Writer.GetLogFilesList(false).Order(StringComparer.Ordinal));
        Assert.Equal(_world.LogFile.LogsRoot + "/20240506140309", _world.LogFile.Writer.GetLogFilesList(true).Order(StringComparer.Ordinal).First());
    }

    /// <summary>
    /// Keys become part of a file name, so separators, dots, blanks, tabs and empty keys are
    /// refused.
    /// </summary>
    public static TheoryData<string?> RefusedKeys => new() { null, "", "../escape", "a/b", "a\\b", "x.txt", "two words", "/abs", "..", "tab\t" };

    [Theory]
    [MemberData(nameof(RefusedKeys))]
    public void KeysThatAreNotPlainNamePartsAreRefused(string? key)
    {
        _world.LogFile.Writer.FilePrint(LogLevel.Info, "start");
        var before = Directory.GetFileSystemEntries(_world.DataRoot, "*", SearchOption.AllDirectories);

        Assert.Null(_world.LogFile.Writer.AddCustomFileWriter(key));

        Assert.Contains(_world.SystemErrors, e => e.StartsWith("LogFileWriter.AddCustomFileWriter - refused key", StringComparison.Ordinal));
        // The same entries as before show that the refused key made no file, such as the one
        // ../escape would put beside the run folder.
        Assert.Equal(before, Directory.GetFileSystemEntries(_world.DataRoot, "*", SearchOption.AllDirectories));
        Assert.Null(_world.LogFile.Writer.GetCustomFileWriter(key));
        // A new run opens a file for a remembered key, so four files show that the refused key
        // wasn't remembered.
        _world.LogFile.Writer.UseNewLog();
        Assert.Equal(4, Directory.GetFiles(_world.LogFile.RunFolder(_world.LogFile.Writer.CurrentRunName)).Length);
    }

    [Theory]
    [InlineData("resComplete")]
    [InlineData("dl-1_x")]
    [InlineData("下载")]
    public void PlainKeysOpenTheirFile(string key)
    {
        _world.LogFile.Writer.FilePrint(LogLevel.Info, "start");
        Assert.NotNull(_world.LogFile.Writer.AddCustomFileWriter(key));
        Assert.True(File.Exists(_world.LogFile.RunFolder("20240506140309") + "/" + key + "_20240506140309.txt"));
        Assert.Empty(_world.SystemErrors);
    }

    public static TheoryData<string?> RefusedDeletes => new() { null, "", ".", "..", "a/b", "../outside", "/", "current" };

    [Theory]
    [MemberData(nameof(RefusedDeletes))]
    public void DeleteLogTouchesNothingButAPlainOldRunFolder(string? name)
    {
        string outside = Path.Combine(_world.DataRoot, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        _world.LogFile.Writer.FilePrint(LogLevel.Info, "current");
        // The word current stands for the name of the open run, which is known only once that run
        // exists; it must survive as well.
        if (name == "current") name = _world.LogFile.Writer.CurrentRunName;

        _world.LogFile.Writer.DeleteLog(name);

        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
        Assert.Equal(new[] { "20240506140309" }, _world.LogFile.Runs());
        // Only the start is compared, so a line that the refusal itself may log there doesn't
        // matter.
        Assert.StartsWith("current\n", _world.LogFile.ReadLevel("20240506140309", "info"));
    }

    [Fact]
    public void DeleteLogRemovesAnOldRunWithEverythingInIt()
    {
        _world.LogFile.Writer.FilePrint(LogLevel.Info, "old");
        string old = _world.LogFile.Writer.CurrentRunName;
        // The current run can't be deleted, so the writer has to move on first.
        _world.LogFile.Writer.UseNewLog();
        Directory.CreateDirectory(_world.LogFile.RunFolder(old) + "/nested");
        File.WriteAllText(_world.LogFile.RunFolder(old) + "/nested/file", "x");

        _world.LogFile.Writer.DeleteLog(old);

        Assert.Equal(new[] { "20240506140309_1" }, _world.LogFile.Runs());
    }

    [NeedsTool("unzip")]
    public void ExportsTakeOnlyRunFoldersOfTheLogRoot()
    {
        _world.LogFile.Writer.FilePrint(LogLevel.Info, "old run");
        string old = _world.LogFile.Writer.CurrentRunName;
        // The clock moves before each step so that the two runs and the archive get names from
        // different seconds.
        _world.LogFile.Clock = LogFileHelpers.Noon.AddSeconds(1);
        _world.LogFile.Writer.UseNewLog();
        _world.LogFile.Writer.FilePrint(LogLevel.Info, "current run");
        string current = _world.LogFile.Writer.CurrentRunName;
        // Named like a run but outside the log root, so a check of the name alone wouldn't keep it
        // out.
        string outside = Path.Combine(_world.DataRoot, "20240101000000");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        Directory.CreateDirectory(_world.LogFile.LogsRoot + "/notarun");
        File.WriteAllText(_world.LogFile.LogsRoot + "/notarun/other.txt", "other");
        Directory.CreateDirectory(_world.LogFile.RunFolder(old) + "/20240101000001");

        string[] refused = [outside, _world.DataRoot, _world.LogFile.LogsRoot, _world.LogFile.LogsRoot + "/notarun", "notarun", "../20240101000000",
            _world.LogFile.LogsRoot + "/../20240101000000", _world.LogFile.RunFolder(old) + "/20240101000001", "/etc", "", "20240506140310\\x"];
        _world.LogFile.Clock = LogFileHelpers.Noon.AddSeconds(2);
        // Accepts a bare run name and a full path alike. Each refused entry is skipped with one
        // warning, and the rest are still packed.
        string archive = _world.LogFile.Writer.CompressLogFileList([.. refused, old, _world.LogFile.RunFolder(current)])!;

        Assert.Equal(refused.Length, _world.LogFile.SystemWarnings.Count(w => w.Contains("CompressLogFileList - skipped", StringComparison.Ordinal)));
        string[] names = Unzip.TestAndList(archive);
        Assert.Equal(new[] { "debug_", "error_", "info_", "warning_" }.SelectMany(l => new[] { l + old + ".log", l + current + ".log" }),
            names.Order(StringComparer.Ordinal));
        string currentInfo = Unzip.Read(archive, "info_" + current + ".log");
        Assert.StartsWith("current run\n", currentInfo);
        // The skips were said before the writer moved on, so they are part of that run.
        Assert.Contains("CompressLogFileList - skipped", currentInfo);
        // The current run was among them: the writer moved on first, so its files were whole.
        Assert.NotEqual(current, _world.LogFile.Writer.CurrentRunName);

        Assert.Null(_world.LogFile.Writer.CompressLogFileList(["notarun", outside]));
    }

    [Fact]
    public void AKeepSettingPrunesOldRunsAtTheFirstSetUpOnly()
    {
        // The setting has to be in place before the first print, since old runs are pruned at the
        // first set-up.
        _world.WriteContent("client.config", "[Log]\nKeepRunFolders = 2\n");
        Vars.OnReset();
        foreach (string old in new[] { "20230101000000", "20230101000000_2", "20230101000000_10", "20220101000000" })
            Directory.CreateDirectory(_world.LogFile.RunFolder(old));
        Directory.CreateDirectory(_world.LogFile.LogsRoot + "/notarun");

        _world.LogFile.Writer.FilePrint(LogLevel.Info, "now");
        // The run just opened counts as one of the two, which leaves room for one old run.
        // Suffixes compare as numbers, so _10 is newer than _2, though plain text order would put
        // it before. A folder that isn't a run is neither counted nor removed.
        Assert.Equal(new[] { "20230101000000_10", "20240506140309", "notarun" }, _world.LogFile.Runs());

        _world.LogFile.Writer.UseNewLog();
        _world.LogFile.Writer.UseNewLog();
        // Two more runs come on top of the three folders, as pruning isn't repeated.
        Assert.Equal(5, _world.LogFile.Runs().Length);
    }

    [Fact]
    public void WithoutAKeepSettingEveryRunStays()
    {
        foreach (string old in new[] { "20230101000000", "20220101000000" }) Directory.CreateDirectory(_world.LogFile.RunFolder(old));
        _world.LogFile.Writer.FilePrint(LogLevel.Info, "now");
        Assert.Equal(3, _world.LogFile.Runs().Length);
    }

    [Fact]
    public void TheInstanceIsOneEvenWhenTwoThreadsAskFirst()
    {
        // Clears the shared instance, so that the threads below race to create it.
        LogFileWriter.ResetForTests();
        var seen = new ConcurrentBag<LogFileWriter>();
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            go.Wait();
            seen.Add(LogFileWriter.Instance);
        })).ToList();
        threads.ForEach(t => t.Start());
        go.Set();
        threads.ForEach(t => t.Join());
        Assert.Single(seen.Distinct());
        Assert.Equal(_world.DataRoot + "/Logs", LogFileWriter.Instance.LogRoot);
    }

    public void Dispose() => _world.Dispose();
}
