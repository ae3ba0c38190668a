using Engine;

namespace Ostmere;

/// <summary>
/// Which thread is the main thread: the one that first creates the dispatcher or the main-thread queue.
/// Start-up does that on the frame loop's thread, before any task or worker exists.
/// </summary>
internal static class MainThread
{
    private static int s_id;

    /// <summary>Whether the calling thread is the main thread (false before it is known).</summary>
    public static bool IsCurrent
    {
        get
        {
            int id = Volatile.Read(ref s_id);
            return id != 0 && id == Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>
    /// Takes the calling thread as the main thread when none is known yet; otherwise, off the main
    /// thread, logs the message on the engine's error log and raises it.
    /// </summary>
    public static void Require(string message)
    {
        int current = Environment.CurrentManagedThreadId;
        int id = Interlocked.CompareExchange(ref s_id, current, 0);
        if (id == 0 || id == current) return;
        EngineLog.Error(message);
        throw new InvalidOperationException(message);
    }

    internal static void ResetForTests() => Volatile.Write(ref s_id, 0);
}
