namespace Engine.Content;

/// <summary>
/// A movie as a bundle asset: the bytes of an MP4 file and what its header says (length, the first
/// video track's size, frame count and frame rate, see <see cref="Mp4Header"/>).
/// </summary>
public sealed class VideoClip : BundleAsset
{
    /// <summary>A clip longer than this many bytes is refused.</summary>
    public const int MaxBytes = 256 * 1024 * 1024;

    private readonly byte[] _bytes;

    private VideoClip(string name, byte[] bytes, Mp4Info info) : base(name)
    {
        _bytes = bytes;
        Info = info;
    }

    /// <summary>A clip of an MP4 file's bytes (copied); throws <see cref="ArgumentException"/> with the reason for anything else.</summary>
    public static VideoClip FromMp4(string name, ReadOnlySpan<byte> mp4)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Check(mp4, out Mp4Info info) is { } problem) throw new ArgumentException(problem, nameof(mp4));
        return new VideoClip(name, mp4.ToArray(), info);
    }

    /// <summary>Wraps bytes handed over by a bundle load; the reason as a format error.</summary>
    internal static VideoClip Adopt(string name, byte[] mp4, string where)
    {
        if (Check(mp4, out Mp4Info info) is { } problem) throw new BundleFormatException(where + ": " + problem);
        return new VideoClip(name, mp4, info);
    }

    private static string? Check(ReadOnlySpan<byte> mp4, out Mp4Info info)
    {
        info = default;
        if (mp4.Length > MaxBytes) return "the movie has " + mp4.Length + " bytes, over " + MaxBytes;
        try
        {
            info = Mp4Header.Read(mp4);
            return null;
        }
        catch (Mp4FormatException e)
        {
            return e.Message;
        }
    }

    public Mp4Info Info { get; }

    /// <summary>Seconds.</summary>
    public double Length => Info.LengthSeconds;

    public int Width => Info.Width;

    public int Height => Info.Height;

    public long FrameCount => Info.FrameCount;

    public double FrameRate => Info.FrameRate;

    public ReadOnlyMemory<byte> Bytes => _bytes;
}
