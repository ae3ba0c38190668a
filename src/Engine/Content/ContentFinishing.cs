using System.Diagnostics;

namespace Engine;

/// <summary>
/// The main-thread end of asynchronous content work: bundle opens, asset loads and scene loads and
/// unloads put their finishing steps here once their background part is done, and every frame runs
/// them in order for as long as the loading budget of the background loading priority allows
/// (<see cref="Application.GetLoadingBudget"/>), at least one step a frame. A step that answers
/// false stays first in line and is called again, so long work can be spread over frames.
/// </summary>
internal static class ContentFinishing
{
    private static readonly object Gate = new();
    private static readonly Queue<Func<bool>> Pending = new();

    /// <summary>Finishing steps waiting (any thread).</summary>
    public static int PendingCount
    {
        get
        {
            lock (Gate) return Pending.Count;
        }
    }

    /// <summary>Queues a finishing step; it runs on the main thread in a later part of this or the next frame.</summary>
    public static void Enqueue(Func<bool> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        lock (Gate) Pending.Enqueue(step);
    }

    /// <summary>Runs finishing steps within this frame's budget (frame loop, after the stepped work).</summary>
    internal static void RunFrameStep()
    {
        long start = Stopwatch.GetTimestamp();
        double budget = Application.CurrentLoadingBudget;
        bool first = true;
        while (true)
        {
            Func<bool> step;
            lock (Gate)
            {
                if (Pending.Count == 0) return;
                step = Pending.Peek();
            }
            if (!first && Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budget) return;
            first = false;
            bool done;
            try
            {
                done = step();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                done = true;
            }
            if (!done) continue;
            lock (Gate)
            {
                // A step may have been dropped by a reset while it ran.
                if (Pending.Count > 0 && ReferenceEquals(Pending.Peek(), step)) Pending.Dequeue();
            }
        }
    }

    internal static void ResetForTests()
    {
        lock (Gate) Pending.Clear();
    }
}
