using System.Diagnostics;
using Engine.Platform;

namespace Engine.Content;

/// <summary>
/// The main-thread end of asynchronous content work: bundle opens, asset loads and scene loads and
/// unloads put their finishing steps here once their background part is done, and every frame runs
/// them in order for as long as the loading budget of the background loading priority allows
/// (<see cref="Application.GetLoadingBudget"/>), at least one step a frame. A step that answers
/// false stays first in line and is called again, so long work can be spread over frames.
/// </summary>
internal static class ContentFinishing
{
    private static readonly object s_gate = new();
    private static readonly Queue<Func<bool>> s_pending = new();

    /// <summary>Finishing steps waiting (any thread).</summary>
    public static int PendingCount
    {
        get
        {
            lock (s_gate) return s_pending.Count;
        }
    }

    /// <summary>Queues a finishing step; it runs on the main thread in a later part of this or the next frame.</summary>
    public static void Enqueue(Func<bool> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        lock (s_gate) s_pending.Enqueue(step);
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
            lock (s_gate)
            {
                if (s_pending.Count == 0) return;
                step = s_pending.Peek();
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
            lock (s_gate)
            {
                // A step may have been dropped by a reset while it ran.
                if (s_pending.Count > 0 && ReferenceEquals(s_pending.Peek(), step)) s_pending.Dequeue();
            }
        }
    }

    internal static void ResetForTests()
    {
        lock (s_gate) s_pending.Clear();
    }
}
