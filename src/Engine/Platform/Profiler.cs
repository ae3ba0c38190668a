using System.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// The memory figures the developer tools show. The engine has no sampling profiler, so
/// <see cref="Enabled"/> is always false; the figures are read from the process and the runtime on each call.
/// </summary>
public static class Profiler
{
    private static long s_graphicsDriverBytes;

    /// <summary>Whether a sampling profiler is running: never.</summary>
    public static bool Enabled => false;

    /// <summary>The process's private bytes.</summary>
    public static long GetTotalReservedMemoryLong()
    {
        using var process = Process.GetCurrentProcess();
        return process.PrivateMemorySize64;
    }

    /// <summary>The process's working set.</summary>
    public static long GetTotalAllocatedMemoryLong()
    {
        using var process = Process.GetCurrentProcess();
        return process.WorkingSet64;
    }

    /// <summary>Texture bytes the desktop backend has uploaded and not released; 0 headless.</summary>
    public static long GetAllocatedMemoryForGraphicsDriver() => Interlocked.Read(ref s_graphicsDriverBytes);

    /// <summary>
    /// The runtime's collected heap, read without forcing a collection. Right after a collection,
    /// with other threads allocating, the runtime's running count can read below zero; the last
    /// collection's used bytes stand in for it then.
    /// </summary>
    public static long GetMonoUsedSizeLong()
    {
        long total = GC.GetTotalMemory(false);
        return total >= 0 ? total : GetMonoHeapUsedLong();
    }

    /// <summary>The managed heap's size after the last collection (its used part and its fragmentation).</summary>
    public static long GetMonoHeapSizeLong() => GC.GetGCMemoryInfo().HeapSizeBytes;

    /// <summary>The managed heap's used part after the last collection.</summary>
    public static long GetMonoHeapUsedLong()
    {
        GCMemoryInfo info = GC.GetGCMemoryInfo();
        return Math.Max(0, info.HeapSizeBytes - info.FragmentedBytes);
    }

    /// <summary>The backend reports texture bytes uploaded (positive) or released (negative).</summary>
    public static void ReportGraphicsDriverBytes(long delta) => Interlocked.Add(ref s_graphicsDriverBytes, delta);

    internal static void ResetForTests() => Interlocked.Exchange(ref s_graphicsDriverBytes, 0);
}
