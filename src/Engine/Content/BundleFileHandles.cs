using Microsoft.Win32.SafeHandles;

namespace Engine.Content;

/// <summary>
/// The open files of every file bundle, shared: a bundle opens its file only while it reads and
/// leaves it open for the next read, and when more files are open than <see cref="Capacity"/> the
/// one read least recently is closed. So any number of bundles can be loaded with a few dozen
/// descriptors (phones often allow a process only 1,024). A file in use by a read on another
/// thread is never closed under it; when every cached file is in use, a read opens one more and
/// closes it afterwards. When the process has no descriptor left, the idle cached files are closed
/// and the open is tried once more before it fails. Thread-safe: bundles read on worker threads.
/// </summary>
internal static class BundleFileHandles
{
    public const int DefaultCapacity = 32;

    private static readonly object s_gate = new();
    private static readonly LinkedList<Slot> s_recent = new(); // least recently used first
    private static int s_capacity = DefaultCapacity;
    private static int s_open;

    /// <summary>One bundle file: its path, and its handle while the cache keeps it open.</summary>
    internal sealed class Slot
    {
        public readonly string Path;
        public SafeFileHandle? Handle;
        public int Users;
        public bool Disposed;
        public readonly LinkedListNode<Slot> Node;

        public Slot(string path)
        {
            Path = path;
            Node = new LinkedListNode<Slot>(this);
        }
    }

    /// <summary>How many bundle files stay open at most while nothing reads them (at least 1).</summary>
    public static int Capacity
    {
        get
        {
            lock (s_gate) return s_capacity;
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (s_gate)
            {
                s_capacity = value;
                CloseIdleBeyond(s_capacity);
            }
        }
    }

    /// <summary>Files open now (tests and diagnostics).</summary>
    public static int OpenCount
    {
        get
        {
            lock (s_gate) return s_open;
        }
    }

    /// <summary>The slot's handle, opened now if the cache does not hold it; pair with <see cref="Release"/>.</summary>
    public static SafeFileHandle Acquire(Slot slot, out bool reopened)
    {
        lock (s_gate)
        {
            ObjectDisposedException.ThrowIf(slot.Disposed, slot);
            if (slot.Handle is { } cached)
            {
                slot.Users++;
                s_recent.Remove(slot.Node);
                s_recent.AddLast(slot.Node);
                reopened = false;
                return cached;
            }
            // Make room first, so the cache itself never holds more than its capacity.
            CloseIdleBeyond(s_capacity - 1);
            SafeFileHandle handle = OpenOrFree(slot.Path);
            slot.Handle = handle;
            slot.Users = 1;
            s_recent.AddLast(slot.Node);
            s_open++;
            reopened = true;
            return handle;
        }
    }

    public static void Release(Slot slot)
    {
        lock (s_gate)
        {
            slot.Users--;
            if (slot.Users > 0 || slot.Handle is null) return;
            if (slot.Disposed || s_open > s_capacity) Close(slot);
        }
    }

    /// <summary>The bundle closed: its file is closed now, or when the read using it ends.</summary>
    public static void Dispose(Slot slot)
    {
        lock (s_gate)
        {
            slot.Disposed = true;
            if (slot.Users == 0 && slot.Handle is not null) Close(slot);
        }
    }

    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            CloseIdleBeyond(0);
            s_capacity = DefaultCapacity;
        }
    }

    // Caller holds the gate.
    private static SafeFileHandle OpenOrFree(string path)
    {
        try
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (IOException ex) when (ex is not FileNotFoundException and not DirectoryNotFoundException)
        {
            // Most likely the process ran out of descriptors: give back what the cache holds idle
            // and try once more, then say plainly what happened.
            int freed = CloseIdleBeyond(0);
            try
            {
                return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            }
            catch (IOException again) when (again is not FileNotFoundException and not DirectoryNotFoundException)
            {
                throw new IOException("the file " + path + " cannot be opened (" + again.Message + "); the bundles hold "
                    + s_open + " open files after closing " + freed + " idle ones, so the process is out of file descriptors"
                    + " or the file cannot be read", again);
            }
        }
    }

    // Closes idle files, least recently used first, until at most limit are open; gives how many it closed.
    private static int CloseIdleBeyond(int limit)
    {
        int closed = 0;
        LinkedListNode<Slot>? node = s_recent.First;
        while (s_open > limit && node is not null)
        {
            LinkedListNode<Slot>? next = node.Next;
            if (node.Value.Users == 0)
            {
                Close(node.Value);
                closed++;
            }
            node = next;
        }
        return closed;
    }

    private static void Close(Slot slot)
    {
        slot.Handle!.Dispose();
        slot.Handle = null;
        s_recent.Remove(slot.Node);
        s_open--;
    }
}
