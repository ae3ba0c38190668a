using System.Buffers;
using Microsoft.Win32.SafeHandles;

namespace Engine.Platform;

/// <summary>
/// The file-reading library of the installed package ("NativeStream"): reads files inside the package
/// at absolute positions into buffers it hands out. This desktop build has no package file, so the
/// library reads the packaged content folder (<see cref="Application.ContentPath"/>); a path is the
/// file's path inside the package, and one that could leave the folder does not open. The calls and
/// their answers are the library's contract: one <see cref="Open"/>, one <see cref="Length"/>, any
/// number of <see cref="Read"/> each followed by its <see cref="ReleaseBytes"/>, one <see cref="Close"/>.
/// Every call returns at once on the calling thread. Buffers still out at <see cref="Close"/> are
/// reported on the engine log.
/// </summary>
public static class NativeStreamLib
{
    /// <summary>The native library these calls stand for.</summary>
    public const string libName = "NativeStream";

    private sealed class OpenFile(SafeFileHandle file, string path)
    {
        public readonly SafeFileHandle File = file;
        public readonly string Path = path;
        public int Unreleased;

        /// <summary>The buffer this file lends first, while it is not lent out already.</summary>
        public byte[]? Spare;
    }

    private static readonly object s_gate = new();
    private static readonly Dictionary<nint, OpenFile> s_open = new();
    private static readonly Dictionary<byte[], nint> s_lent = new(ReferenceEqualityComparer.Instance);
    private static nint s_nextHandle = 1;

    /// <summary>Opens the file at its path inside the package; answers 0 with its handle, or -1 when it cannot be opened.</summary>
    public static int Open(string? path, out nint handle)
    {
        handle = 0;
        if (path is null || !ContainedPath.TryJoin(Application.ContentPath, path, out string? full, out _)) return -1;
        SafeFileHandle file;
        try
        {
            file = System.IO.File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return -1;
        }
        lock (s_gate)
        {
            handle = s_nextHandle++;
            s_open[handle] = new OpenFile(file, path);
        }
        return 0;
    }

    /// <summary>The file's size in bytes; -1 for a handle that is not open.</summary>
    public static int Length(nint handle)
    {
        OpenFile? open = Find(handle);
        return open is null ? -1 : (int)Math.Min(RandomAccess.GetLength(open.File), int.MaxValue);
    }

    /// <summary>
    /// Reads up to <paramref name="length"/> bytes from the absolute file position into a buffer the
    /// library lends out (always one, also when nothing is read); answers the bytes read, 0 at the end
    /// of the file, -1 for a handle that is not open. The buffer goes back with <see cref="ReleaseBytes"/>.
    /// </summary>
    public static int Read(nint handle, out byte[] buffer, long position, int length)
    {
        OpenFile? open;
        lock (s_gate)
        {
            if (s_open.TryGetValue(handle, out open) && open.Spare is { } spare && spare.Length >= length)
            {
                open.Spare = null;
                buffer = spare;
            }
            else
            {
                buffer = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
            }
            s_lent[buffer] = handle;
            if (open is not null) open.Unreleased++;
        }
        if (open is null || length <= 0 || position < 0) return open is null ? -1 : 0;
        try
        {
            return RandomAccess.Read(open.File, buffer.AsSpan(0, length), position);
        }
        catch (IOException)
        {
            return -1;
        }
    }

    /// <summary>Gives a buffer lent by <see cref="Read"/> back; one not lent out is ignored.</summary>
    public static void ReleaseBytes(byte[]? buffer)
    {
        if (buffer is null) return;
        byte[]? pooled = buffer;
        lock (s_gate)
        {
            if (!s_lent.Remove(buffer, out nint handle)) return;
            if (s_open.TryGetValue(handle, out OpenFile? open))
            {
                open.Unreleased--;
                if (open.Spare is null)
                {
                    open.Spare = buffer;
                    pooled = null;
                }
            }
        }
        if (pooled is not null) ArrayPool<byte>.Shared.Return(pooled);
    }

    /// <summary>Closes the handle (answers 0, or -1 when it was not open) and reports buffers still lent out for it.</summary>
    public static int Close(nint handle)
    {
        OpenFile? open;
        lock (s_gate)
        {
            if (!s_open.Remove(handle, out open)) return -1;
        }
        open.File.Dispose();
        if (open.Spare is { } spare) ArrayPool<byte>.Shared.Return(spare);
        if (open.Unreleased > 0)
            EngineLog.Warning(libName + ": " + open.Unreleased + " buffer(s) of " + open.Path + " were not released before its close");
        return 0;
    }

    /// <summary>Handles open now.</summary>
    public static int OpenCount
    {
        get
        {
            lock (s_gate) return s_open.Count;
        }
    }

    /// <summary>Buffers lent out and not given back, over every handle.</summary>
    public static int LentCount
    {
        get
        {
            lock (s_gate) return s_lent.Count;
        }
    }

    private static OpenFile? Find(nint handle)
    {
        lock (s_gate) return s_open.GetValueOrDefault(handle);
    }

    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            foreach (OpenFile open in s_open.Values) open.File.Dispose();
            s_open.Clear();
            s_lent.Clear();
        }
    }
}
