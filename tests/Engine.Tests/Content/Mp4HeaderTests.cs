/*
 * Checks Mp4Header.Read against MP4 files built in memory. Small helpers nest into each other: Box
 * frames a body, Track and the Mvhd helpers fill boxes with the fields the reader needs, and File
 * joins top-level boxes. One test reads valid layouts, and the other feeds the rows of Refused to
 * the reader and expects an exception naming the trouble.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Content;

namespace Engine.Tests.Content;

/// <summary>The MP4 header reader on hand-made files: the layouts it must read and the boxes it must refuse.</summary>
public sealed class Mp4HeaderTests
{
    /// <summary>
    /// The size field counts its own 8-byte header: 64 bytes of body give a size of 72. The type
    /// must be four ASCII characters, as the body is copied in from offset 8.
    /// </summary>
    internal static byte[] Box(string type, params byte[][] parts)
    {
        byte[] body = parts.SelectMany(p => p).ToArray();
        var box = new byte[8 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(box, (uint)box.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(box, 4);
        body.CopyTo(box, 8);
        return box;
    }

    /// <summary>A box with a 64-bit size.</summary>
    private static byte[] LargeBox(string type, byte[] body)
    {
        // A 32-bit size of 1 means the real size follows the type as 64 bits, making the header 16
        // bytes: a 40-byte body gives 56.
        var box = new byte[16 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(box, 1);
        Encoding.ASCII.GetBytes(type).CopyTo(box, 4);
        BinaryPrimitives.WriteUInt64BigEndian(box.AsSpan(8), (ulong)box.Length);
        body.CopyTo(box, 16);
        return box;
    }

    private static byte[] U32(params uint[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    /// <summary>
    /// Version 0 layout: version and flags, two 32-bit times, then time scale and duration, with 80
    /// zero bytes for the fields after them.
    /// </summary>
    internal static byte[] Mvhd0(uint scale, uint duration) => Box("mvhd", U32(0, 0, 0, scale, duration), new byte[80]);

    private static byte[] Mvhd1(uint scale, ulong duration)
    {
        var d = new byte[8];
        BinaryPrimitives.WriteUInt64BigEndian(d, duration);
        // Version 1 sits in the top byte of the first word. Both times and the duration widen to
        // 64 bits, which moves the time scale from body offset 12 to 20.
        return Box("mvhd", U32(1u << 24), new byte[16], U32(scale), d, new byte[80]);
    }

    /// <summary>
    /// Version 1 widens three tkhd fields from 4 to 8 bytes, so the filler grows by 12, from 72 to
    /// 84. Width and height are 16.16 fixed point, hence the shift by 16. The frame count is the
    /// sample count in stsz.
    /// </summary>
    internal static byte[] Track(string handler, int width, int height, uint frames, int version = 0) => Box("trak",
        Box("tkhd", U32((uint)version << 24), new byte[version == 1 ? 84 : 72], U32((uint)width << 16, (uint)height << 16)),
        Box("mdia",
            Box("hdlr", U32(0, 0), Encoding.ASCII.GetBytes(handler), new byte[12]),
            Box("minf", Box("stbl", Box("stsz", U32(0, 0, frames))))));

    internal static byte[] Mdat(int length) => Box("mdat", new byte[length]);

    internal static byte[] File(params byte[][] boxes) => boxes.SelectMany(b => b).ToArray();

    private static readonly byte[] s_ftyp = Box("ftyp", Encoding.ASCII.GetBytes("isom"), U32(512));

    [Fact]
    public void FastStartAndMoovLastFilesGiveTheMovieAndItsFirstVideoTrack()
    {
        // 3000 units at 1000 per second make 3 seconds, and 90 frames over 3 seconds make 30 per
        // second.
        Mp4Info fast = Mp4Header.Read(File(s_ftyp, Box("moov", Mvhd0(1000, 3000), Track("vide", 320, 240, 90)), Mdat(64)));
        Assert.Equal(new Mp4Info(1000, 3000, 320, 240, 90), fast);
        Assert.Equal(3.0, fast.LengthSeconds);
        Assert.Equal(30.0, fast.FrameRate);

        // Here the movie data comes first with a 64-bit size, the sound track must be passed over,
        // and the 160 by 90 track must win over the later 640 by 480 one.
        byte[] last = File(s_ftyp, LargeBox("mdat", new byte[40]),
            Box("moov", Mvhd1(90000, 450000), Track("soun", 0, 0, 200), Track("vide", 160, 90, 125, version: 1), Track("vide", 640, 480, 1)));
        Assert.Equal(new Mp4Info(90000, 450000, 160, 90, 125), Mp4Header.Read(last));

        // A last box whose size is 0 runs to the end of the file.
        byte[] toEnd = File(Box("moov", Mvhd0(600, 1200), Track("vide", 8, 8, 48)), [0, 0, 0, 0, .. "mdat"u8, .. new byte[10]]);
        Assert.Equal(new Mp4Info(600, 1200, 8, 8, 48), Mp4Header.Read(toEnd));
    }

    public static TheoryData<string, byte[], string> Refused()
    {
        // Rows that append bytes to this valid file show that the reader still checks what follows
        // a complete moov.
        byte[] good = File(s_ftyp, Box("moov", Mvhd0(1000, 3000), Track("vide", 320, 240, 90)));
        byte[] pastParent = Box("moov", Mvhd0(1000, 3000), Track("vide", 4, 4, 1));
        BinaryPrimitives.WriteUInt32BigEndian(pastParent.AsSpan(8), 0x7fffffff); // the mvhd claims more than its moov holds
        byte[] deep = Box("moov", Mvhd0(1000, 1), Track("vide", 4, 4, 1));
        // Ten wrappers around the first moov make eleven levels.
        for (int i = 0; i < 10; i++) deep = Box("moov", deep);
        // Just the 8-byte header is present, so the refusal has to come from comparing the
        // declared size with the bytes left.
        byte[] hugeMdat = File(Box("moov", Mvhd0(1000, 1), Track("vide", 4, 4, 1)), [0xff, 0xff, 0xff, 0xff, .. "mdat"u8]);
        // Each row holds a label for the failure message, the file, and a fragment the exception
        // message must contain.
        return new()
        {
            { "truncated", good[..^10], "moov declares" },
            { "past the parent", pastParent, "mvhd" },
            { "under 8 bytes left", File(good, [0, 0, 0]), "under a box header" },
            { "size under its header", File(good, [0, 0, 0, 4, .. "free"u8]), "free" },
            { "64-bit size cut off", File(good, [0, 0, 0, 1, .. "mdat"u8, 0, 0]), "64-bit size" },
            { "64-bit size past the end", File(good, [0, 0, 0, 1, .. "mdat"u8, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff]), "mdat" },
            { "declared 4 GB", hugeMdat, "mdat" },
            { "deep", deep, "nests deeper" },
            { "zero time scale", File(Box("moov", Mvhd0(0, 10), Track("vide", 4, 4, 1))), "time scale of 0" },
            { "no moov", File(s_ftyp, Mdat(8)), "no moov" },
            { "no video", File(Box("moov", Mvhd0(1000, 10), Track("soun", 0, 0, 5))), "no video" },
            { "short mvhd", File(Box("moov", Box("mvhd", U32(0, 0)))), "mvhd" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void ABrokenFileIsRefusedNamingTheBox(string edgeCase, byte[] file, string named)
    {
        // Assert.Throws accepts this exact type, so an index or overflow exception escaping the
        // reader fails the test.
        var e = Assert.Throws<Mp4FormatException>(() => Mp4Header.Read(file));
        Assert.True(e.Message.Contains(named, StringComparison.Ordinal), edgeCase + ": " + e.Message);
    }
}
