namespace Engine.Tests.Render;

public sealed class TextureEncodeTests
{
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
        Texture2D texture = Gradient(23, 17);
        byte[] png = texture.EncodeToPNG();

        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Texture2D back = Texture2D.Decode(png)!;
        Assert.Equal((23, 17), (back.Width, back.Height));
        Assert.Equal(texture.PixelData.ToArray(), back.PixelData.ToArray());
        Assert.Equal(texture.GetPixel(0, 16), back.GetPixel(0, 16));
    }

    [Fact]
    public void ThePicturesSizeIsReadFromItsHeaderAndForeignBytesHaveNone()
    {
        Assert.True(Texture2D.TryReadSize(Gradient(23, 17).EncodeToPNG(), out int w, out int h));
        Assert.Equal((23, 17), (w, h));
        Assert.True(Texture2D.TryReadSize(Gradient(40, 30).EncodeToJPG(), out w, out h));
        Assert.Equal((40, 30), (w, h));
        Assert.False(Texture2D.TryReadSize("<html>no picture</html>"u8.ToArray(), out w, out h));
        Assert.Equal((0, 0), (w, h));
        Assert.False(Texture2D.TryReadSize([], out _, out _));
    }

    [Fact]
    public void AJpegDecodesToTheSameSizeAndRoughlyTheSameColours()
    {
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
        Assert.True(small.Length < jpg.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.EncodeToJPG(0));
    }
}
