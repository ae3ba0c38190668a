/*
 * Checks that ErrorCounter counts the lines written at Error level and still hands lines of other
 * levels to the output it wraps, and that its count stays exact when many threads write at once.
 */
using Ostmere;

namespace Game.Tests;

public sealed class ErrorCounterTests
{
    private sealed class Recording : ILogLineOutput
    {
        public readonly List<(LogLevel, string)> Lines = new();

        public void Write(LogLevel level, string line) => Lines.Add((level, line));
    }

    [Fact]
    public void CountsErrorLinesAndPassesEveryLineOn()
    {
        var inner = new Recording();
        var counter = new ErrorCounter(inner);

        counter.Write(LogLevel.Debug, "d");
        counter.Write(LogLevel.Info, "i");
        counter.Write(LogLevel.Warning, "w");
        counter.Write(LogLevel.Error, "e1");
        counter.Write(LogLevel.Error, "e2");

        Assert.Equal(2, counter.Count);
        Assert.Equal(new[] { "d", "i", "w", "e1", "e2" }, inner.Lines.Select(l => l.Item2));
    }

    [Fact]
    public void CountsErrorsFromManyThreads()
    {
        // The inner output discards its text, so the parallel writes print nothing; one lost
        // increment would leave the count below 1000.
        var counter = new ErrorCounter(new TextConsoleOutput(TextWriter.Null, TextWriter.Null));
        Parallel.For(0, 1000, _ => counter.Write(LogLevel.Error, "e"));
        Assert.Equal(1000, counter.Count);
    }
}
