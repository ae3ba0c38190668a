/*
 * Checks how messages of the engine's log return through a hook as lines of the Engine logger, and
 * that the log stands up to use from many threads. The danger is a loop: a logger prints to the
 * console through the engine, whose log would hand that print back to the logger.
 * Logger.isLogingConsole marks a thread that is inside such a print, and the tests show that the
 * mark stops the echo without silencing other threads. Results are read from the world's recorded
 * file lines.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Log;

using Log = Ostmere.Log;

public class EngineLogHookTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Log);

    /// <summary>
    /// Warnings, errors and exceptions carry the stack "s" on a line after the text. Log and Assert
    /// both arrive as Debug without it, so a minimum of Info drops them. The Exception row gets
    /// through even with the minimum at Off.
    /// </summary>
    public static TheoryData<LogType, LogLevel, LogLevel?, string> Cases => new()
    {
        // engine type, Engine logger minimum, expected level (null: dropped), expected message
        { LogType.Warning, LogLevel.Info, LogLevel.Warning, "c\ns" },
        { LogType.Error, LogLevel.Info, LogLevel.Error, "c\ns" },
        { LogType.Exception, LogLevel.Off, LogLevel.Error, "c\ns" },
        { LogType.Log, LogLevel.Info, null, "" },
        { LogType.Assert, LogLevel.Info, null, "" },
        { LogType.Log, LogLevel.Debug, LogLevel.Debug, "c" },
        { LogType.Assert, LogLevel.Debug, LogLevel.Debug, "c" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EngineMessagesComeBackOnTheEngineLogger(LogType type, LogLevel min, LogLevel? level, string message)
    {
        // Set before the write, because the level is decided when the message arrives.
        Log.Engine.SetMinLevel(min);
        EngineLog.Write("c", "s", type);

        if (level is null)
        {
            Assert.Empty(_world.FileLines.Lines);
            return;
        }
        (LogLevel Level, string Line) line = Assert.Single(_world.FileLines.Lines);
        Assert.Equal(level, line.Level);
        // Only the end is compared, since the level and time stand before the logger's name.
        Assert.EndsWith("[Engine] [@F: 1520] " + message, line.Line);
    }

    [Fact]
    public void ALoggersOwnConsolePrintThroughTheEngineDoesNotComeBack()
    {
        var console = new GuardedEngineConsole();
        LogOutputs.Console = console;
        var logger = new Logger("T");

        logger.Error("boom");
        EngineLog.Error("from the engine");

        string[] files = _world.FileLines.Texts;
        // Two lines for two messages: an echo of "boom" through the engine would add a third under
        // [Engine].
        Assert.Equal(2, files.Length);
        Assert.EndsWith("[T] [@F: 1520] boom", files[0]);
        Assert.StartsWith("E 14:03:09 [Engine] [@F: 1520] from the engine\n", files[1]);
        Assert.False(Logger.isLogingConsole);
        // The depth is noted before it is raised, so a single print records 0 and a print inside a
        // print would record 1.
        Assert.Equal(0, console.DeepestNesting);
    }

    /// <summary>
    /// Forwards console lines to the engine's log, refusing to nest deeper than a few levels: were the
    /// hook to print its own console lines again, the test fails instead of recursing for ever.
    /// </summary>
    private sealed class GuardedEngineConsole : ILogLineOutput
    {
#pragma warning disable IDE1006 // thread-static fields are named t_camelCase
        /// <summary>
        /// One counter per thread, so that prints on two threads at the same time are not taken for
        /// nesting.
        /// </summary>
        [ThreadStatic] private static int t_depth;
#pragma warning restore IDE1006
        private readonly EngineConsoleOutput _engine = new();

        public int DeepestNesting;

        public void Write(LogLevel level, string line)
        {
            // Noted before the limit is tested, so that even a refused call shows in the result.
            DeepestNesting = Math.Max(DeepestNesting, t_depth);
            if (t_depth > 3) return;
            t_depth++;
            // The finally block lowers the counter even if the engine's print throws, otherwise
            // later prints on this thread would look nested.
            try { _engine.Write(level, line); }
            finally { t_depth--; }
        }
    }

    [Fact]
    public void TheConsoleFlagBelongsToThePrintingThread()
    {
        using var inPrint = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var blocking = new RecordingLines();
        bool flagInsidePrint = false;
        blocking.OnWrite = (_, line) =>
        {
            // Only the held line blocks. Any other line returns at once, as the test thread would
            // otherwise wait here for a release that it has yet to give itself.
            if (!line.Contains("held", StringComparison.Ordinal)) return;
            flagInsidePrint = Logger.isLogingConsole;
            inPrint.Set();
            // The limit of ten seconds keeps a failed test from hanging for ever.
            release.Wait(TimeSpan.FromSeconds(10));
        };
        LogOutputs.Console = blocking;
        var logger = new Logger("T");

        var printer = new Thread(() => logger.Error("held"));
        printer.Start();
        // From here on the printer is known to stand inside its console print, until release is
        // set.
        Assert.True(inPrint.Wait(TimeSpan.FromSeconds(10)));
        // While the other thread is inside its console print, this thread's engine messages still count.
        Assert.False(Logger.isLogingConsole);
        EngineLog.Write("meanwhile", "st", LogType.Warning);
        release.Set();
        // Joined before flagInsidePrint is read, so the printer's write to it is finished and
        // visible.
        printer.Join();

        Assert.True(flagInsidePrint);
        Assert.Contains(_world.FileLines.Texts, l => l.EndsWith("[Engine] [@F: 1520] meanwhile\nst", StringComparison.Ordinal));
    }

    public void Dispose() => _world.Dispose();
}

/// <summary>
/// Lets many threads create loggers of the same names at once, to catch records made twice, lines
/// lost or a list that changes under its readers.
/// </summary>
public class LogConcurrencyTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Log);

    [Fact]
    public void FirstPrintsFromManyThreadsAddEachRecordOnceAndLoseNoLine()
    {
        const int threads = 16;
        const int namesPerThread = 40;
        LogOutputs.Console = new RecordingLines();
        LogOutputs.Screen = new RecordingLines();
        // One place more than there are workers: the test thread takes the last, so that all start
        // together once every thread exists.
        var start = new Barrier(threads + 1);
        var records = new System.Collections.Concurrent.ConcurrentDictionary<string, System.Collections.Concurrent.ConcurrentBag<LogInfo>>();
        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                for (int i = 0; i < namesPerThread; i++)
                {
                    // Every thread races on the same names, so each record is wanted by all at once.
                    string name = "L" + i;
                    var logger = new Logger(name);
                    logger.Warning("{0} from {1}", i, t);
                    // Each thread keeps the record it was given, so that the instances can be
                    // compared after the race.
                    records.GetOrAdd(name, _ => new()).Add(Log.GetOrAddLogInfo(name)!);
                    foreach (Logger l in Log.GetLoggerList()) _ = l.name; // readers walk the list meanwhile
                }
            }
            catch (Exception e)
            {
                // An exception that escaped a thread would end the whole test process, so it is
                // collected and asserted on later.
                errors.Enqueue(e);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        start.SignalAndWait();
        workers.ForEach(w => w.Join());

        Assert.Empty(errors);
        // 16 threads times 40 names make 640 lines, one for each print.
        Assert.Equal(threads * namesPerThread, _world.FileLines.Lines.Count);
        Assert.Equal(namesPerThread, records.Count);
        foreach ((string name, var seen) in records)
        {
            LogInfo only = Log.GetLogInfo(name)!;
            // Compared by reference: two threads that each made a record of their own for a name
            // would fail here.
            Assert.All(seen, r => Assert.Same(only, r));
        }
        // The list counts logger objects and not names, so all 640 appear although they share 40
        // names. The other 13 are not made by this test, so the number changes when loggers that
        // exist beforehand are added or removed.
        Assert.Equal(13 + (threads * namesPerThread), Log.GetLoggerList().Count);
    }

    public void Dispose() => _world.Dispose();
}
