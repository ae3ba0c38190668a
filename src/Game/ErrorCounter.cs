using Engine;

namespace Game;

/// <summary>Counts the error lines the program produced, for the "errors: N" summary of a bounded run.</summary>
public sealed class ErrorCounter : IDisposable
{
    private int _count;

    public ErrorCounter() => EngineLog.MessageReceived += OnMessage;

    public int Count => Volatile.Read(ref _count);

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert) Interlocked.Increment(ref _count);
    }

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
