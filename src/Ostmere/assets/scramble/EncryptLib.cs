using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine;

namespace Ostmere;

/// <summary>
/// Bundle files kept scrambled on disk and read back through streams. Every byte is changed by its
/// absolute position in the file, so any part of a file can be read on its own: positions outside the
/// window <see cref="POS_START"/>..<see cref="POS_END"/> stay as they are; positions inside the inner
/// range are XORed with their own low eight bits; the rest with <see cref="ENCRYPT_KEY"/>. The change
/// is its own inverse. The values come from <see cref="ScramblerSettings"/>, read once at first use.
/// <para>This is obfuscation, not protection: anyone holding the program holds the values.</para>
/// </summary>
public static class EncryptLib
{
    /// <summary>The file that an earlier <see cref="EncryptBundle(string, string, bool)"/> left in its output folder.</summary>
    public const string OutputMarkerName = ".scrambled-output";

    private static ScramblerSettings? s_settings;
    private static string? s_streamingAssetsPath;

    /// <summary>Bytes 0..255 twice: the XOR pattern of the inner range, sliced at any start.</summary>
    private static readonly byte[] s_ramp = MakeRamp();

    /// <summary>The values in use: "[Scrambler]" of the packaged settings, read at first use.</summary>
    public static ScramblerSettings Settings
    {
        get => s_settings ??= ScramblerSettings.FromVars();
        internal set => s_settings = value;
    }

    public static byte ENCRYPT_KEY => Settings.Key;

    public static int POS_START => Settings.WindowStart;

    public static int POS_END => Settings.WindowEnd;

    /// <summary>"{data path}!assets/": the prefix of paths that point into the installed package.</summary>
    public static string streamingAssetsPath => s_streamingAssetsPath ??= string.Format(
        System.Globalization.CultureInfo.InvariantCulture, "{0}!assets/", Application.DataPath);

    /// <summary>The byte as it is stored at (or read back from) the absolute file position.</summary>
    public static byte XOR(byte b, long position) => XOR(b, position, Settings);

    internal static byte XOR(byte b, long position, in ScramblerSettings s)
    {
        if (position < s.WindowStart || position > s.WindowEnd) return b;
        if (position > s.InnerLow && position <= s.InnerHigh) return (byte)(b ^ (byte)position);
        return (byte)(b ^ s.Key);
    }

    /// <summary>Unscrambles in place a run of bytes whose first byte lies at the absolute position; bytes beyond the window are not visited.</summary>
    public static void Decrypt(byte[] bytes, long position)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Apply(bytes, position, Settings);
    }

    /// <summary>Scrambles in place: the same change as <see cref="Decrypt"/>.</summary>
    public static void Encrypt(byte[] bytes, long position) => Decrypt(bytes, position);

    /// <summary>
    /// The change over a run starting at the absolute position, done per range: the part before the
    /// inner range and the part after it with the key, the inner range with the position pattern.
    /// </summary>
    internal static void Apply(Span<byte> data, long position, in ScramblerSettings s)
    {
        if (data.IsEmpty || position > s.WindowEnd) return;
        long last = Math.Min(position + data.Length - 1, s.WindowEnd);
        long first = Math.Max(position, s.WindowStart);
        if (last < first) return;
        XorKey(data, position, first, Math.Min(last, s.InnerLow), s.Key);
        XorRamp(data, position, Math.Max(first, (long)s.InnerLow + 1), Math.Min(last, s.InnerHigh));
        XorKey(data, position, Math.Max(first, (long)s.InnerHigh + 1), last, s.Key);
    }

    private static void XorKey(Span<byte> data, long origin, long first, long last, byte key)
    {
        if (last < first) return;
        Span<byte> part = data.Slice((int)(first - origin), (int)(last - first + 1));
        ref byte at = ref MemoryMarshal.GetReference(part);
        nuint n = (nuint)part.Length, i = 0;
        if (Vector256.IsHardwareAccelerated && n >= 32)
        {
            Vector256<byte> k = Vector256.Create(key);
            for (; i + 128 <= n; i += 128)
            {
                (Vector256.LoadUnsafe(ref at, i) ^ k).StoreUnsafe(ref at, i);
                (Vector256.LoadUnsafe(ref at, i + 32) ^ k).StoreUnsafe(ref at, i + 32);
                (Vector256.LoadUnsafe(ref at, i + 64) ^ k).StoreUnsafe(ref at, i + 64);
                (Vector256.LoadUnsafe(ref at, i + 96) ^ k).StoreUnsafe(ref at, i + 96);
            }
            for (; i + 32 <= n; i += 32) (Vector256.LoadUnsafe(ref at, i) ^ k).StoreUnsafe(ref at, i);
        }
        else if (Vector128.IsHardwareAccelerated && n >= 16)
        {
            Vector128<byte> k = Vector128.Create(key);
            for (; i + 16 <= n; i += 16) (Vector128.LoadUnsafe(ref at, i) ^ k).StoreUnsafe(ref at, i);
        }
        for (; i < n; i++) Unsafe.Add(ref at, i) ^= key;
    }

    private static void XorRamp(Span<byte> data, long origin, long first, long last)
    {
        for (long p = first; p <= last;)
        {
            int start = (int)(p & 0xFF);
            int count = (int)Math.Min(256, last - p + 1);
            Span<byte> part = data.Slice((int)(p - origin), count);
            ReadOnlySpan<byte> pattern = s_ramp.AsSpan(start, count);
            ref byte at = ref MemoryMarshal.GetReference(part);
            ref byte with = ref MemoryMarshal.GetReference(pattern);
            nuint n = (nuint)count, i = 0;
            if (Vector256.IsHardwareAccelerated)
                for (; i + 32 <= n; i += 32) (Vector256.LoadUnsafe(ref at, i) ^ Vector256.LoadUnsafe(ref with, i)).StoreUnsafe(ref at, i);
            for (; i < n; i++) Unsafe.Add(ref at, i) ^= Unsafe.Add(ref with, i);
            p += count;
        }
    }

    private static byte[] MakeRamp()
    {
        var ramp = new byte[512];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = (byte)i;
        return ramp;
    }

    // ------------------------------------------------------------------ build step

    /// <summary>
    /// Writes a copy of every bundle file ("*.bundle*") of the input tree under the output folder, at
    /// the same relative path, scrambled when <paramref name="encrypt"/> is set (copied unchanged
    /// otherwise); answers the files written. Nothing happens without an input folder. Output equal
    /// to input rewrites the files in place. An existing output folder is emptied first, but only when
    /// it is empty or an earlier run wrote it (it carries <see cref="OutputMarkerName"/>); an output
    /// folder that lies inside the input folder or holds it is refused. Refusals throw
    /// <see cref="IOException"/> before anything is written.
    /// </summary>
    public static int EncryptBundle(string input, string output, bool encrypt) => EncryptBundle(input, output, encrypt, Settings);

    internal static int EncryptBundle(string input, string output, bool encrypt, ScramblerSettings settings)
    {
        ArgumentException.ThrowIfNullOrEmpty(input);
        ArgumentException.ThrowIfNullOrEmpty(output);
        if (!Directory.Exists(input)) return 0;
        string from = Path.TrimEndingDirectorySeparator(Path.GetFullPath(input));
        string to = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output));
        bool inPlace = string.Equals(from, to, ContainedPath.PathComparison);
        if (!inPlace) PrepareOutput(from, to);

        List<string> files = Directory.EnumerateFiles(from, "*.bundle*", SearchOption.AllDirectories).ToList();
        foreach (string file in files)
        {
            string target = to + file[from.Length..];
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            byte[] bytes = File.ReadAllBytes(file);
            using var stream = new EncryptStream(target, encrypt, FileMode.Create, FileAccess.Write, settings);
            stream.Write(bytes, 0, bytes.Length);
        }
        return files.Count;
    }

    private static void PrepareOutput(string from, string to)
    {
        if (ContainedPath.IsInside(to, from, strictly: true))
            throw new IOException("EncryptBundle refuses the output folder " + to + ": it lies inside the input folder " + from);
        if (ContainedPath.IsInside(from, to, strictly: true))
            throw new IOException("EncryptBundle refuses the output folder " + to + ": it holds the input folder " + from);
        if (Directory.Exists(to))
        {
            bool empty = !Directory.EnumerateFileSystemEntries(to).Any();
            if (!empty && !File.Exists(Path.Combine(to, OutputMarkerName)))
                throw new IOException("EncryptBundle refuses the output folder " + to + ": it is not empty and no earlier run wrote it (no \""
                    + OutputMarkerName + "\")");
            Directory.Delete(to, recursive: true);
        }
        Directory.CreateDirectory(to);
        File.WriteAllText(Path.Combine(to, OutputMarkerName), "written by EncryptBundle from " + from + "\n");
    }

    // ------------------------------------------------------------------ loaders

    /// <summary>
    /// A stream over the file: an <see cref="EncryptStream"/> for a file that exists at the path,
    /// otherwise a <see cref="NativeStream"/> over the path inside the installed package (the path
    /// with <see cref="streamingAssetsPath"/> removed), which throws when the package has no such file.
    /// </summary>
    public static Stream LoadStream(string path, bool encrypt)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (File.Exists(path)) return new EncryptStream(path, encrypt, FileMode.Open, FileAccess.Read);
        string inside = path.StartsWith(streamingAssetsPath, StringComparison.Ordinal) ? path[streamingAssetsPath.Length..] : path;
        return new NativeStream(inside, encrypt);
    }

    /// <summary>
    /// Opens a bundle from <see cref="LoadStream"/>. The stream stays open while the bundle lives and
    /// goes to <paramref name="action"/> with the bundle; without an action, a stream that did not
    /// give a bundle is closed here.
    /// </summary>
    public static Bundle? LoadAssetBundle(string path, bool encrypt, Action<Bundle?, Stream>? action = null)
    {
        Stream stream = LoadStream(path, encrypt);
        Bundle? bundle = Bundle.OpenStream(stream);
        if (action is not null) action(bundle, stream);
        else if (bundle is null) stream.Dispose();
        return bundle;
    }

    /// <summary>Opens a bundle from <see cref="LoadStream"/> asynchronously; the request and the stream go to <paramref name="action"/>.</summary>
    public static BundleOpenOperation LoadAssetBundleAsync(string path, bool encrypt, Action<BundleOpenOperation, Stream>? action = null)
    {
        Stream stream = LoadStream(path, encrypt);
        BundleOpenOperation request = Bundle.OpenStreamAsync(stream);
        action?.Invoke(request, stream);
        return request;
    }

    internal static void ResetForTests()
    {
        s_settings = null;
        s_streamingAssetsPath = null;
    }
}
