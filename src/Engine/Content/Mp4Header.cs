using System.Buffers.Binary;
using System.Globalization;

namespace Engine.Content;

/// <summary>What an MP4 file's header says about its movie and its first video track.</summary>
public readonly record struct Mp4Info(uint TimeScale, ulong Duration, int Width, int Height, long FrameCount)
{
    /// <summary>The movie's length in seconds.</summary>
    public double LengthSeconds => (double)Duration / TimeScale;

    /// <summary>Frames per second of the first video track over the movie's length (0 for a movie of no length).</summary>
    public double FrameRate => Duration == 0 ? 0 : FrameCount / LengthSeconds;
}

/// <summary>An MP4 file whose boxes cannot be read; the message names the box.</summary>
public sealed class Mp4FormatException(string message) : Exception(message);

/// <summary>
/// Reads the header of an MP4 file: the movie's time scale and duration ("mvhd", versions 0 and 1) and
/// the first video track's size ("tkhd") and frame count ("stsz"). Boxes may have 32-bit, 64-bit or
/// to-the-end sizes, and "moov" may stand before or after "mdat". Every size is checked against its
/// parent, nesting is bounded by <see cref="MaxDepth"/>, and nothing is allocated by a declared size;
/// a file that breaks a rule is refused with <see cref="Mp4FormatException"/> naming the box.
/// </summary>
public static class Mp4Header
{
    /// <summary>How deep boxes may nest.</summary>
    public const int MaxDepth = 8;

    public static Mp4Info Read(ReadOnlySpan<byte> file)
    {
        var found = new Found();
        Walk(file, "file", 0, ref found);
        if (!found.Movie) throw new Mp4FormatException("The MP4 file has no moov box with an mvhd box");
        if (!found.Video) throw new Mp4FormatException("The MP4 file's moov box has no video trak box");
        return new Mp4Info(found.TimeScale, found.Duration, found.Width, found.Height, found.Frames);
    }

    private ref struct Found
    {
        public bool Movie;
        public uint TimeScale;
        public ulong Duration;
        public bool Video;
        public int Width;
        public int Height;
        public long Frames;
    }

    /// <summary>What one track holds while its boxes are read.</summary>
    private ref struct Track
    {
        public bool IsVideo;
        public int Width;
        public int Height;
        public long Frames;
    }

    private static void Walk(ReadOnlySpan<byte> data, string parent, int depth, ref Found found)
    {
        if (depth > MaxDepth) throw new Mp4FormatException("The box " + parent + " nests deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels");
        int offset = 0;
        while (offset < data.Length)
        {
            int size = Box(data[offset..], parent, out string type, out int header);
            ReadOnlySpan<byte> body = data.Slice(offset + header, size - header);
            if (type == "moov") Walk(body, type, depth + 1, ref found);
            else if (type == "mvhd" && parent == "moov") MovieHeader(body, ref found);
            else if (type == "trak" && parent == "moov" && !found.Video)
            {
                var track = new Track();
                WalkTrack(body, type, depth + 1, ref track);
                if (track.IsVideo)
                {
                    found.Video = true;
                    found.Width = track.Width;
                    found.Height = track.Height;
                    found.Frames = track.Frames;
                }
            }
            offset += size;
        }
    }

    private static void WalkTrack(ReadOnlySpan<byte> data, string parent, int depth, ref Track track)
    {
        if (depth > MaxDepth) throw new Mp4FormatException("The box " + parent + " nests deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels");
        int offset = 0;
        while (offset < data.Length)
        {
            int size = Box(data[offset..], parent, out string type, out int header);
            ReadOnlySpan<byte> body = data.Slice(offset + header, size - header);
            switch (type)
            {
                case "mdia" or "minf" or "stbl":
                    WalkTrack(body, type, depth + 1, ref track);
                    break;
                case "tkhd":
                    TrackHeader(body, ref track);
                    break;
                case "hdlr":
                    Need(body, 12, type);
                    track.IsVideo = body.Slice(8, 4).SequenceEqual("vide"u8);
                    break;
                case "stsz":
                    Need(body, 12, type);
                    track.Frames = BinaryPrimitives.ReadUInt32BigEndian(body[8..]);
                    break;
            }
            offset += size;
        }
    }

    /// <summary>The whole size of the box at the start of <paramref name="data"/>, with its type and header length.</summary>
    private static int Box(ReadOnlySpan<byte> data, string parent, out string type, out int header)
    {
        if (data.Length < 8)
            throw new Mp4FormatException("The box " + parent + " ends with " + data.Length.ToString(CultureInfo.InvariantCulture) + " bytes, under a box header");
        ulong size = BinaryPrimitives.ReadUInt32BigEndian(data);
        type = TypeName(data.Slice(4, 4));
        header = 8;
        if (size == 1)
        {
            if (data.Length < 16) throw new Mp4FormatException("The box " + type + " has a 64-bit size cut off by its parent " + parent);
            size = BinaryPrimitives.ReadUInt64BigEndian(data[8..]);
            header = 16;
        }
        else if (size == 0)
        {
            size = (ulong)data.Length;
        }
        if (size < (ulong)header)
            throw new Mp4FormatException("The box " + type + " declares " + size.ToString(CultureInfo.InvariantCulture) + " bytes, under its own header");
        if (size > (ulong)data.Length)
            throw new Mp4FormatException("The box " + type + " declares " + size.ToString(CultureInfo.InvariantCulture)
                + " bytes, past the end of its parent " + parent + " (" + data.Length.ToString(CultureInfo.InvariantCulture) + " left)");
        return (int)size;
    }

    private static void MovieHeader(ReadOnlySpan<byte> body, ref Found found)
    {
        Need(body, 4, "mvhd");
        if (body[0] == 1)
        {
            Need(body, 32, "mvhd");
            found.TimeScale = BinaryPrimitives.ReadUInt32BigEndian(body[20..]);
            found.Duration = BinaryPrimitives.ReadUInt64BigEndian(body[24..]);
        }
        else
        {
            Need(body, 20, "mvhd");
            found.TimeScale = BinaryPrimitives.ReadUInt32BigEndian(body[12..]);
            found.Duration = BinaryPrimitives.ReadUInt32BigEndian(body[16..]);
        }
        if (found.TimeScale == 0) throw new Mp4FormatException("The box mvhd has a time scale of 0");
        found.Movie = true;
    }

    private static void TrackHeader(ReadOnlySpan<byte> body, ref Track track)
    {
        Need(body, 4, "tkhd");
        int at = body[0] == 1 ? 88 : 76;
        Need(body, at + 8, "tkhd");
        // Width and height are 16.16 fixed-point numbers.
        track.Width = (int)(BinaryPrimitives.ReadUInt32BigEndian(body[at..]) >> 16);
        track.Height = (int)(BinaryPrimitives.ReadUInt32BigEndian(body[(at + 4)..]) >> 16);
    }

    private static void Need(ReadOnlySpan<byte> body, int length, string type)
    {
        if (body.Length < length)
            throw new Mp4FormatException("The box " + type + " holds " + body.Length.ToString(CultureInfo.InvariantCulture)
                + " bytes, under the " + length.ToString(CultureInfo.InvariantCulture) + " it needs");
    }

    private static string TypeName(ReadOnlySpan<byte> type)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++) chars[i] = type[i] is >= 0x20 and < 0x7f ? (char)type[i] : '?';
        return new string(chars);
    }
}
