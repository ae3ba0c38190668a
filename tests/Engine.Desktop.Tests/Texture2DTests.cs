/*
 * Checks that pictures decode into textures with the bottom row first, that unreadable bytes give
 * null and a warning, and that edits raise a texture's version. Encode makes the PNG and JPEG
 * input in memory, so the tests need no picture files. Engine state is reset around each test.
 */
using StbImageWriteSharp;

namespace Engine.Desktop.Tests;

public sealed class Texture2DTests : IDisposable
{
    public Texture2DTests() => EngineReset.All();

    public void Dispose() => EngineReset.All();

    /// <summary>A 3x2 picture as a file stores it: the top row (red, green, blue) first, then the bottom row.</summary>
    private static readonly byte[] s_topRowFirst =
    [
        255, 0, 0, 255,   0, 255, 0, 255,   0, 0, 255, 255,
        10, 20, 30, 255,  40, 50, 60, 128,  70, 80, 90, 0,
    ];

    /// <summary>
    /// The PNG is lossless and carries the 3x2 picture, so its pixels can be compared exactly. The
    /// JPEG is one flat colour, 16 by 8, and is compared within 5 steps per channel.
    /// </summary>
    private static byte[] Encode(bool jpeg)
    {
        using var buffer = new MemoryStream();
        var writer = new ImageWriter();
        if (jpeg)
        {
            // A flat colour survives JPEG's loss closely enough to compare.
            var flat = Enumerable.Repeat(new byte[] { 200, 100, 50, 255 }, 16 * 8).SelectMany(p => p).ToArray();
            writer.WriteJpg(flat, 16, 8, ColorComponents.RedGreenBlueAlpha, buffer, 95);
        }
        else
        {
            writer.WritePng(s_topRowFirst, 3, 2, ColorComponents.RedGreenBlueAlpha, buffer);
        }
        return buffer.ToArray();
    }

    [Fact]
    public void ADecodedPngKeepsItsPixelsWithTheBottomRowFirst()
    {
        var texture = Texture2D.Decode(Encode(jpeg: false), "tiles");

        Assert.NotNull(texture);
        Assert.Equal((3, 2, "tiles"), (texture.Width, texture.Height, texture.Name));
        // (0, 0) is the bottom left; the file's top row is y = 1.
        Assert.Equal((10, 20, 30, 255), ToInts(texture.GetPixel(0, 0)));
        Assert.Equal((70, 80, 90, 0), ToInts(texture.GetPixel(2, 0)));
        Assert.Equal((255, 0, 0, 255), ToInts(texture.GetPixel(0, 1)));
        Assert.Equal((0, 0, 255, 255), ToInts(texture.GetPixel(2, 1)));
    }

    [Fact]
    public void ADecodedJpegHasItsSizeAndColour()
    {
        var texture = Texture2D.Decode(Encode(jpeg: true));

        Assert.NotNull(texture);
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        var (r, g, b, a) = texture.GetPixel(7, 3);
        Assert.InRange(r, 195, 205);
        Assert.InRange(g, 95, 105);
        Assert.InRange(b, 45, 55);
        Assert.Equal(255, a);
    }

    /// <summary>
    /// No bytes at all, bytes with no known signature, and a PNG signature with nothing usable
    /// after it: the last gets past a check of the signature and must fail later without throwing.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    public void BytesThatAreNoPictureGiveNullAndAWarning(byte[] bytes)
    {
        var warnings = new List<string>();
        EngineLog.MessageReceived += (text, _, type) => { if (type == LogType.Warning) warnings.Add(text); };

        Assert.Null(Texture2D.Decode(bytes, "broken"));
        Assert.Single(warnings);
        Assert.Contains("broken", warnings[0]);
    }

    [Fact]
    public void ChangingPixelsMovesTheVersionSoAGpuCopyKnowsToRefresh()
    {
        var texture = new Texture2D(2, 2);
        int before = texture.Version;

        // No alpha is passed, and the pixel reads back with 255.
        texture.SetPixel(1, 1, 9, 8, 7);
        Assert.True(texture.Version > before);
        Assert.Equal((9, 8, 7, 255), ToInts(texture.GetPixel(1, 1)));

        int middle = texture.Version;
        // Four bytes a pixel make 2 * 2 * 4 = 16, and a length of 15 is refused. Columns run from
        // 0 to 1, so x = 2 is out of range.
        texture.SetPixelData(new byte[16]);
        Assert.True(texture.Version > middle);
        Assert.Throws<ArgumentException>(() => texture.SetPixelData(new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(2, 0));
    }

    /// <summary>
    /// Widens the bytes to int, because the literals in the expected tuples are ints and the tuple
    /// types have to match.
    /// </summary>
    private static (int, int, int, int) ToInts((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B, p.A);
}
