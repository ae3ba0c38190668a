namespace Ostmere;

/// <summary>
/// Every engine-object registry of the process (one per type argument of <see cref="ObjProcessor{T}"/>,
/// each listed here when its type is first used) and their sweep: the entries of destroyed objects
/// are taken out every <see cref="SweepInterval"/> frames, so objects that come and go (pooled
/// instances made and culled, children found and destroyed with them) do not grow the maps for the
/// whole run. A swept id answers as one never registered: Get null, IsValid 0. The sweep walks each
/// map once and allocates nothing.
/// </summary>
public static class ObjRegistries
{
    /// <summary>Frames between two sweeps.</summary>
    public const int SweepInterval = 30;

    private static readonly List<ISweepable> s_registries = new();
    private static readonly object s_gate = new();
    private static int s_frames;

    internal interface ISweepable
    {
        Type ObjectType { get; }

        int Count { get; }

        int RemoveDead();
    }

    /// <summary>Entries in all engine-object registries.</summary>
    public static int EntryCount
    {
        get
        {
            lock (s_gate)
            {
                int total = 0;
                for (int i = 0; i < s_registries.Count; i++) total += s_registries[i].Count;
                return total;
            }
        }
    }

    /// <summary>Takes out the entries of destroyed objects from every registry now; how many.</summary>
    public static int SweepNow()
    {
        lock (s_gate)
        {
            int removed = 0;
            for (int i = 0; i < s_registries.Count; i++) removed += s_registries[i].RemoveDead();
            return removed;
        }
    }

    /// <summary>Counts a frame and sweeps every <see cref="SweepInterval"/>th (the registry module calls it once a frame).</summary>
    internal static void FrameStep()
    {
        if (++s_frames < SweepInterval) return;
        s_frames = 0;
        SweepNow();
    }

    internal static void Add(ISweepable registry)
    {
        lock (s_gate) s_registries.Add(registry);
    }

    /// <summary>
    /// Restarts the frame count. The list stays: it names registries whose type initialisers have run
    /// and will not run again, and each registry empties its own map in its reset.
    /// </summary>
    internal static void ResetForTests() => s_frames = 0;
}
