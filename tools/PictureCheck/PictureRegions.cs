using StbImageSharp;

namespace PictureCheck;

/// <summary>A rectangle of a picture in pixels, from its top-left corner (rows down, as pictures are stored).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// A picture's pixels and the checks that say what a drawing program did to them: whether a region
/// is gray, how low its alpha goes, and what lies outside a rectangle. Pixels are RGBA bytes, rows from
/// the top.
/// </summary>
public sealed class Picture
{
    private readonly byte[] _rgba;

    public Picture(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"expected {(long)width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}", nameof(rgba));
        _rgba = rgba;
        Width = width;
        Height = height;
    }

    /// <summary>Reads a PNG (or any picture the decoder knows) as RGBA.</summary>
    public static Picture Load(string path)
    {
        using var stream = File.OpenRead(path);
        ImageResult image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        return new Picture(image.Data, image.Width, image.Height);
    }

    public int Width { get; }

    public int Height { get; }

    public PixelRect Whole => new(0, 0, Width, Height);

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    /// <summary>How many pixels of the region satisfy the test.</summary>
    public int Count(PixelRect region, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, region.Y); y < Math.Min(Height, region.Y + region.Height); y++)
            for (int x = Math.Max(0, region.X); x < Math.Min(Width, region.X + region.Width); x++)
                if (test(this[x, y])) n++;
        return n;
    }

    /// <summary>Pixels of the region whose red, green and blue are not all equal.</summary>
    public int NotGray(PixelRect region) => Count(region, p => p.R != p.G || p.G != p.B);

    /// <summary>The lowest alpha in the region, from 0 to 1.</summary>
    public float MinAlpha(PixelRect region)
    {
        int min = 255;
        for (int y = Math.Max(0, region.Y); y < Math.Min(Height, region.Y + region.Height); y++)
            for (int x = Math.Max(0, region.X); x < Math.Min(Width, region.X + region.Width); x++)
                min = Math.Min(min, this[x, y].A);
        return min / 255f;
    }

    /// <summary>Pixels outside the rectangle that differ from the background colour by more than the tolerance in a channel.</summary>
    public int DrawnOutside(PixelRect inside, (byte R, byte G, byte B) background, int tolerance = 8)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (inside.Contains(x, y)) continue;
                var p = this[x, y];
                if (Math.Abs(p.R - background.R) > tolerance || Math.Abs(p.G - background.G) > tolerance || Math.Abs(p.B - background.B) > tolerance) n++;
            }
        return n;
    }
}
