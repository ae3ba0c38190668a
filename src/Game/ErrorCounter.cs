using Ostmere;

namespace Game;

/// <summary>
/// Counts the error lines of the program's loggers, for the "errors: N" summary of a bounded run. It sits
/// in front of the loggers' console output, which every error line reaches whatever the logger's
/// switches; the engine's own errors arrive there too, re-printed by the "Engine" logger.
/// </summary>
public sealed class ErrorCounter : ILogLineOutput
{
    private readonly ILogLineOutput _inner;
    private int _count;

    public ErrorCounter(ILogLineOutput inner) => _inner = inner ?? throw new ArgumentNullException(nameof(inner));

    public int Count => Volatile.Read(ref _count);

    public void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref _count);
        _inner.Write(level, line);
    }
}
