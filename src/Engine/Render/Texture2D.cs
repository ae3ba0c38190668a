using StbImageSharp;
using StbImageWriteSharp;
using Engine.Content;
using Engine.Platform;

namespace Engine.Render;

/// <summary>
/// A picture as data: width, height and RGBA pixels, 4 bytes each. Rows run bottom to top, like the
/// engine's screen, so pixel (0, 0) is the bottom-left corner and Y grows upwards. The desktop backend
/// uploads a texture to the GPU the first time it is drawn and again after its pixels change.
/// </summary>
public sealed class Texture2D
{
    private readonly byte[] _rgba;

    /// <summary>A transparent texture.</summary>
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _rgba = new byte[checked(width * height * 4)];
        TextureRegistry.Add(this);
    }

    /// <summary>Bytes the texture holds in memory: its RGBA pixels.</summary>
    public long RuntimeMemorySize => _rgba.LongLength;

    /// <summary>A texture from RGBA pixels, bottom row first.</summary>
    public Texture2D(int width, int height, ReadOnlySpan<byte> rgba) : this(width, height)
    {
        SetPixelData(rgba);
    }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; set; } = "";

    /// <summary>Goes up each time the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels: RGBA, 4 bytes each, bottom row first.</summary>
    public ReadOnlySpan<byte> PixelData => _rgba;

    /// <summary>Replaces every pixel (RGBA, bottom row first).</summary>
    public void SetPixelData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _rgba.Length)
            throw new ArgumentException($"a {Width}x{Height} texture takes {_rgba.Length} bytes of RGBA, not {rgba.Length}", nameof(rgba));
        rgba.CopyTo(_rgba);
        Version++;
    }

    /// <summary>The RGBA bytes of one pixel, (0, 0) being the bottom left.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        int i = Offset(x, y);
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        int i = Offset(x, y);
        _rgba[i] = r;
        _rgba[i + 1] = g;
        _rgba[i + 2] = b;
        _rgba[i + 3] = a;
        Version++;
    }

    /// <summary>
    /// Decodes a PNG or JPEG (or another format the decoder knows) into a texture; null when the bytes
    /// are not a picture it can read. The decoder sizes its buffers by the lengths inside the file, so
    /// they are checked first: a PNG chunk or JPEG segment that claims more bytes than are there, or a
    /// picture above <see cref="AssetCodecs.MaxTextureSide"/> pixels on a side or
    /// <see cref="AssetCodecs.MaxTexturePixels"/> pixels in all, is refused (null, with a warning)
    /// before anything is allocated for it.
    /// </summary>
    public static Texture2D? Decode(byte[] encoded, string name = "")
    {
        ArgumentNullException.ThrowIfNull(encoded);
        if (LayoutProblem(encoded) is { } problem)
        {
            EngineLog.Warning($"Texture {name}: cannot decode {encoded.Length} bytes ({problem})");
            return null;
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports every broken or foreign file with a plain exception.
            EngineLog.Warning($"Texture {name}: cannot decode {encoded.Length} bytes ({ex.Message})");
            return null;
        }
        if (image.Width <= 0 || image.Height <= 0) return null;

        // Decoded rows run top to bottom; the texture's run bottom to top.
        var texture = new Texture2D(image.Width, image.Height) { Name = name };
        int stride = image.Width * 4;
        for (int row = 0; row < image.Height; row++)
        {
            image.Data.AsSpan(row * stride, stride).CopyTo(texture._rgba.AsSpan((image.Height - 1 - row) * stride, stride));
        }
        return texture;
    }

    /// <summary>
    /// Reads a picture's width and height from its header without decoding its pixels; false when the
    /// bytes are not a picture the decoder knows.
    /// </summary>
    public static bool TryReadSize(byte[] encoded, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        width = height = 0;
        try
        {
            using var stream = new MemoryStream(encoded, writable: false);
            if (StbImageSharp.ImageInfo.FromStream(stream) is not { } info) return false;
            width = info.Width;
            height = info.Height;
            return width > 0 && height > 0;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return false;
        }
    }

    // Why the picture's lengths or size cannot be trusted to the decoder, or null.
    private static string? LayoutProblem(byte[] encoded)
    {
        if (PictureLayout.Problem(encoded) is { } layout) return layout;
        // A header the decoder cannot read is its own error, reported by the decode.
        if (!TryReadSize(encoded, out int width, out int height)) return null;
        if (width > AssetCodecs.MaxTextureSide || height > AssetCodecs.MaxTextureSide || (long)width * height > AssetCodecs.MaxTexturePixels)
            return "the picture is " + width + "x" + height + ", larger than a texture may be";
        return null;
    }

    /// <summary>The engine's JPEG quality when none is given.</summary>
    public const int DefaultJpgQuality = 75;

    /// <summary>The pixels as a PNG file (RGBA, 8 bits a channel); decoding it gives the same pixels.</summary>
    public byte[] EncodeToPNG()
    {
        using var output = new MemoryStream();
        new ImageWriter().WritePng(TopRowFirst(), Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>The pixels as a JPEG file (the alpha is dropped) of the quality 1..100.</summary>
    public byte[] EncodeToJPG(int quality = DefaultJpgQuality)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(TopRowFirst(), Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, quality);
        return output.ToArray();
    }

    // Image files store the top row first; the texture stores the bottom row first.
    private byte[] TopRowFirst()
    {
        byte[] rows = new byte[_rgba.Length];
        int stride = Width * 4;
        for (int row = 0; row < Height; row++)
            _rgba.AsSpan((Height - 1 - row) * stride, stride).CopyTo(rows.AsSpan(row * stride, stride));
        return rows;
    }

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width) throw new ArgumentOutOfRangeException(nameof(x), x, $"the texture is {Width} pixels wide");
        if ((uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(y), y, $"the texture is {Height} pixels high");
        return (y * Width + x) * 4;
    }
}
