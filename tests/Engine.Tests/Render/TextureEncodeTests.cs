/*
 * Checks that a Texture2D survives encoding to PNG and JPEG and decoding again, that its size can
 * be read from the encoded bytes, and that damaged pictures are refused. Gradient supplies the
 * test picture, and Damaged alters the lengths or sizes written in an encoded one. The refusal
 * test listens to EngineLog while decoding and measures the memory allocated, because a picture
 * must be turned down before its claimed size is reserved.
 */
using System.Buffers.Binary;
using TestSupport;

namespace Engine.Tests.Render;

public sealed class TextureEncodeTests
{
    /// <summary>
    /// Red follows x and green follows y, so swapped axes or flipped rows show up. Blue wraps round
    /// in the byte cast, for example 31 * 13 = 403 becomes 147, and alpha varies as well, so losing
    /// it would be noticed.
    /// </summary>
    private static Texture2D Gradient(int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                texture.SetPixel(x, y, (byte)(x * 255 / width), (byte)(y * 255 / height), (byte)((x ^ y) * 13), (byte)(255 - x - y));
        return texture;
    }

    [Fact]
    public void APngDecodesToTheSamePixelsTheSameWayUp()
    {
        // Unequal odd sizes reveal a swapped width and height, or rows padded to an even length.
        Texture2D texture = Gradient(23, 17);
        byte[] png = texture.EncodeToPNG();

        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Texture2D back = Texture2D.Decode(png)!;
        Assert.Equal((23, 17), (back.Width, back.Height));
        Assert.Equal(texture.PixelData.ToArray(), back.PixelData.ToArray());
        // Row 16 is the last one, with green 240; in a picture turned upside down this pixel would
        // have green 0.
        Assert.Equal(texture.GetPixel(0, 16), back.GetPixel(0, 16));
    }

    [Fact]
    public void ThePicturesSizeIsReadFromItsHeaderAndForeignBytesHaveNone()
    {
        Assert.True(Texture2D.TryReadSize(Gradient(23, 17).EncodeToPNG(), out int w, out int h));
        Assert.Equal((23, 17), (w, h));
        Assert.True(Texture2D.TryReadSize(Gradient(40, 30).EncodeToJPG(), out w, out h));
        Assert.Equal((40, 30), (w, h));
        // On failure both sizes are set to 0, replacing the 40 and 30 left by the call before.
        Assert.False(Texture2D.TryReadSize("<html>no picture</html>"u8.ToArray(), out w, out h));
        Assert.Equal((0, 0), (w, h));
        // Empty input gives false and doesn't throw.
        Assert.False(Texture2D.TryReadSize([], out _, out _));
    }

    [Fact]
    public void AJpegDecodesToTheSameSizeAndRoughlyTheSameColours()
    {
        // Two flat halves and no gradient: JPEG is lossy, but large even areas keep their colour
        // closely enough to be tested by range.
        var texture = new Texture2D(40, 30);
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < 40; x++)
                texture.SetPixel(x, y, y < 15 ? (byte)200 : (byte)20, 90, y < 15 ? (byte)30 : (byte)220);
        byte[] jpg = texture.EncodeToJPG();
        byte[] small = texture.EncodeToJPG(5);

        Assert.Equal([0xFF, 0xD8], jpg[..2]);
        Texture2D back = Texture2D.Decode(jpg)!;
        Assert.Equal((40, 30), (back.Width, back.Height));
        // Bottom rows stay bottom rows: red below, blue above.
        Assert.InRange(back.GetPixel(20, 3).R, 160, 240);
        Assert.InRange(back.GetPixel(20, 26).B, 180, 255);
        // The argument is the quality: 5 must give fewer bytes than the default, and 0 is out of
        // range.
        Assert.True(small.Length < jpg.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.EncodeToJPG(0));
    }

    /// <summary>
    /// The second text must appear in the logged warning. Byte 33 is where the second PNG chunk
    /// starts: 8 bytes of signature, then a header chunk of 4 + 4 + 13 + 4 = 25 bytes.
    /// </summary>
    public static TheoryData<string, string> DamagedPictures => new()
    {
        // Each claims far more than its few bytes: the decoder would take it at its word.
        { "IDAT claiming 768 MiB", "the PNG chunk IDAT at byte 33 claims 805306368 bytes" },
        { "IDAT claiming a GiB", "the PNG chunk IDAT at byte 33 claims 1073741808 bytes" },
        { "JPEG segment claiming 64 KiB", "the JPEG segment FFDB at byte 20 claims 65535 bytes" },
        { "a PNG of 8192 x 8192", "the picture is 8192x8192, larger than a texture may be" },
    };

    private static byte[] Damaged(string name)
    {
        byte[] png = Gradient(8, 8).EncodeToPNG();
        switch (name)
        {
            case "IDAT claiming 768 MiB":
                // 0x30000000 is 805306368, or 768 MiB; the case below claims 16 bytes less than a
                // GiB.
                return HostileBodies.PngClaimingIdat(png, 0x30000000);
            case "IDAT claiming a GiB":
                return HostileBodies.PngClaimingIdat(png, 0x3FFFFFF0);
            case "JPEG segment claiming 64 KiB":
            {
                byte[] jpeg = Gradient(8, 8).EncodeToJPG();
                // The search skips the two-byte start marker, and adding 2 turns the result back
                // into an index in the whole array.
                int at = jpeg.AsSpan(2).IndexOf([(byte)0xFF, (byte)0xDB]) + 2;
                // A segment's length follows its two-byte marker, in big-endian order; 0xFFFF
                // claims 65535 bytes.
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(at + 2), 0xFFFF);
                return jpeg;
            }
            case "a PNG of 8192 x 8192":
                // The size lives in the first chunk, right after the 8-byte mark and the chunk's length and type.
                BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 8192);
                BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 8192);
                return png;
            default:
                throw new ArgumentOutOfRangeException(nameof(name));
        }
    }

    [Theory]
    [MemberData(nameof(DamagedPictures))]
    public void APictureWhoseLengthsClaimMoreThanItHoldsDecodesToNothingWithoutTheAllocation(string name, string warning)
    {
        // Built before the measurement starts, so that the encoder's own allocations aren't
        // counted.
        byte[] bytes = Damaged(name);
        var warnings = new List<string>();
        LogMessageHandler collect = (message, _, type) =>
        {
            // The list is locked here and where it is read, as a message could be logged from
            // another thread.
            if (type == LogType.Warning) lock (warnings) warnings.Add(message);
        };
        EngineLog.MessageReceived += collect;
        try
        {
            // Counts this thread's allocations only, so tests running in parallel don't disturb
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Texture2D? texture = Texture2D.Decode(bytes, "hostile");
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Null(texture);
            // One MiB leaves room for the warning text and small buffers, but is far below the 256
            // MiB that 8192 x 8192 pixels of four bytes would take.
            Assert.True(allocated < 1024 * 1024, name + ": decoding allocated " + allocated + " bytes");
            lock (warnings) Assert.Contains(warnings, w => w.Contains("Texture hostile", StringComparison.Ordinal) && w.Contains(warning, StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the handler would stay attached and go
            // on collecting warnings from later tests.
            EngineLog.MessageReceived -= collect;
        }
    }
}
