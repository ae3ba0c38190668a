/*
 * Checks the two outlets of EngineLog, the MessageReceived handlers and the console, which follow
 * different rules. The constructor resets the engine and sends console lines to a string writer;
 * Dispose resets again, so that handlers and switches do not leak into other tests. The tests
 * cover the switch and the filter, the stack text, repeated handlers and logging from many
 * threads.
 */
namespace Engine.Tests.Platform;

public sealed class EngineLogTests : IDisposable
{
    private readonly StringWriter _console = new();

    public EngineLogTests()
    {
        EngineReset.All();
        EngineLog.Console = _console;
    }

    public void Dispose() => EngineReset.All();

    [Fact]
    public void SwitchAndFilterGovernOnlyTheConsole()
    {
        var seen = new List<(string, LogType)>();
        EngineLog.MessageReceived += (c, _, t) => seen.Add((c, t));
        // The handler sees all four messages, whatever these settings are. On the console the
        // switch holds back "quiet" and the filter holds back the warning, while an exception
        // passes a filter set to Error.
        EngineLog.Enabled = false;
        EngineLog.Log("quiet");
        EngineLog.Enabled = true;
        EngineLog.FilterType = LogType.Error;
        EngineLog.Warning("filtered");
        EngineLog.Error("shown");
        EngineLog.Exception(new InvalidOperationException("boom"));

        Assert.Equal(new[] { ("quiet", LogType.Log), ("filtered", LogType.Warning), ("shown", LogType.Error),
            ("InvalidOperationException: boom", LogType.Exception) }, seen);
        string text = _console.ToString();
        Assert.DoesNotContain("quiet", text);
        Assert.DoesNotContain("filtered", text);
        Assert.Contains("Error: shown", text);
        Assert.Contains("boom", text);
    }

    [Fact]
    public void PlainLinesCarryTheirStackOnlyWhileAskedAndTheOtherKindsAlways()
    {
        var seen = new List<(string Message, string Stack)>();
        EngineLog.MessageReceived += (c, stack, _) => seen.Add((c, stack));
        EngineLog.Log("with");
        EngineLog.PlainStackTraces = false;
        // With the console off, the allocation measured below is that of raising the message,
        // without the cost of writing a line.
        EngineLog.Enabled = false;
        // A plain line without its stack costs no stack's text.
        long before = GC.GetAllocatedBytesForCurrentThread();
        EngineLog.Log("without");
        // The counter belongs to this thread, so work on other threads does not disturb the
        // figure.
        long plain = GC.GetAllocatedBytesForCurrentThread() - before;
        EngineLog.Warning("warned");
        EngineLog.Error("failed");

        Assert.Equal(["with", "without", "warned", "failed"], seen.Select(s => s.Message));
        // A stack is recognised by the name of this test method, which is among its callers.
        Assert.Contains(nameof(PlainLinesCarryTheirStackOnlyWhileAskedAndTheOtherKindsAlways), seen[0].Stack);
        Assert.Equal("", seen[1].Stack);
        Assert.Contains(nameof(PlainLinesCarryTheirStackOnlyWhileAskedAndTheOtherKindsAlways), seen[2].Stack);
        Assert.Contains(nameof(PlainLinesCarryTheirStackOnlyWhileAskedAndTheOtherKindsAlways), seen[3].Stack);
        Assert.InRange(plain, 0, 512);
    }

    [Fact]
    public void SameHandlerTwiceIsCalledTwiceAndRemovedOneAtATime()
    {
        int calls = 0;
        LogMessageHandler h = (_, _, _) => calls++;
        EngineLog.MessageReceived += h;
        EngineLog.MessageReceived += h;
        EngineLog.Log("a");
        Assert.Equal(2, calls);
        // Takes away one of the two registrations: "a" was counted twice and "b" once, which makes
        // 3, and "c" adds nothing after the second removal.
        EngineLog.MessageReceived -= h;
        EngineLog.Log("b");
        Assert.Equal(3, calls);
        EngineLog.MessageReceived -= h;
        EngineLog.Log("c");
        Assert.Equal(3, calls);
    }

    [Fact]
    public void RaisedFromManyThreadsReachesEverySubscriber()
    {
        int count = 0;
        // Handlers can run on several threads at once, where a plain increment could lose counts.
        EngineLog.MessageReceived += (_, _, _) => Interlocked.Increment(ref count);
        Parallel.For(0, 400, i => EngineLog.Log("line " + i));
        Assert.Equal(400, count);
        // StringWriter is not thread-safe, so exactly 400 lines also needs the writes of different
        // threads to be kept apart.
        Assert.Equal(400, _console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
