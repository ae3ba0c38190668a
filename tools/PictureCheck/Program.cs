using StbImageSharp;

namespace PictureCheck;

/// <summary>
/// Says whether a picture (a screenshot of the program) shows anything: exit code 0 when at least
/// two colours each cover 1 % of the pixels, 1 when the picture is blank, 2 when it cannot be read.
/// With "--gray X,Y,W,H" (pixels, from the top-left corner) it also asks that every pixel of that
/// rectangle has equal red, green and blue, and answers 3 when one does not. Each
/// "--share X,Y,W,H,#RRGGBB,TOL,MIN,MAX" asks that the pixels of that rectangle within TOL of the colour
/// in every channel make from MIN to MAX percent of it, and answers 4 when they do not; the options may
/// be given in any number and order.
/// </summary>
public static class Program
{
    public const int NotBlank = 0;
    public const int Blank = 1;
    public const int Unreadable = 2;
    public const int NotGray = 3;
    public const int OutOfShare = 4;

    private const string Usage = "usage: PictureCheck FILE.png [--gray X,Y,W,H] [--share X,Y,W,H,#RRGGBB,TOL,MIN,MAX]...";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        PixelRect? gray = null;
        var shares = new List<ColourShare>();
        bool understood = args.Length >= 1 && (args.Length - 1) % 2 == 0;
        for (int i = 1; understood && i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--gray" && gray is null && ParseRect(args[i + 1]) is { } rect) gray = rect;
            else if (args[i] == "--share" && ColourShare.Parse(args[i + 1]) is { } share) shares.Add(share);
            else understood = false;
        }
        if (!understood)
        {
            error.WriteLine(Usage);
            return Unreadable;
        }
        string path = args[0];

        ImageResult image;
        try
        {
            using var stream = File.OpenRead(path);
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        {
            // Any failure to open or decode (a missing file, a truncated or foreign format) is one verdict.
            error.WriteLine($"PictureCheck: cannot read {path}: {ex.Message}");
            return Unreadable;
        }
        if (image.Width <= 0 || image.Height <= 0)
        {
            error.WriteLine($"PictureCheck: {path} holds no pixels");
            return Unreadable;
        }

        var verdict = PictureAnalysis.Analyse(image.Data, image.Width, image.Height);
        string facts = $"{image.Width}x{image.Height}, {verdict.DistinctColours} colour(s), " +
                       $"{verdict.MainColours} covering at least {PictureAnalysis.ThresholdPercent} % of the pixels";
        if (verdict.IsBlank)
        {
            error.WriteLine($"PictureCheck: {path} is blank ({facts})");
            return Blank;
        }
        output.WriteLine($"PictureCheck: {path} is not blank ({facts})");
        var picture = new Picture(image.Data, image.Width, image.Height);
        foreach (PixelRect r in shares.Select(s => s.Region).Concat(gray is { } g ? [g] : Array.Empty<PixelRect>()))
            if (r.X + r.Width > image.Width || r.Y + r.Height > image.Height)
            {
                error.WriteLine($"PictureCheck: the rectangle {r.X},{r.Y},{r.Width},{r.Height} does not lie inside {image.Width}x{image.Height}");
                return Unreadable;
            }
        if (gray is { } region)
        {
            int colourful = picture.NotGray(region);
            if (colourful > 0)
            {
                error.WriteLine($"PictureCheck: {path} has {colourful} pixel(s) with unequal red, green and blue in {region.X},{region.Y},{region.Width},{region.Height}");
                return NotGray;
            }
            output.WriteLine($"PictureCheck: every pixel of {region.X},{region.Y},{region.Width},{region.Height} is gray");
        }
        int verdictCode = NotBlank;
        foreach (ColourShare share in shares)
        {
            float percent = share.PercentOf(picture);
            string line = $"PictureCheck: {percent:0.##} % of {share} is the colour (asked {share.Min:0.##} to {share.Max:0.##} %)";
            if (percent >= share.Min && percent <= share.Max) output.WriteLine(line);
            else
            {
                error.WriteLine(line);
                verdictCode = OutOfShare;
            }
        }
        return verdictCode;
    }

    // "X,Y,W,H" in whole pixels, the size at least 1 by 1.
    private static PixelRect? ParseRect(string text)
    {
        string[] parts = text.Split(',');
        if (parts.Length != 4) return null;
        var v = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out v[i])) return null;
        return v[2] > 0 && v[3] > 0 ? new PixelRect(v[0], v[1], v[2], v[3]) : null;
    }
}

/// <summary>
/// A share of a rectangle asked of a colour: the pixels within <see cref="Tolerance"/> of it in each of
/// red, green and blue, from <see cref="Min"/> to <see cref="Max"/> percent of the rectangle.
/// </summary>
public readonly record struct ColourShare(PixelRect Region, (byte R, byte G, byte B) Colour, int Tolerance, float Min, float Max)
{
    /// <summary>"X,Y,W,H,#RRGGBB,TOL,MIN,MAX"; null when it is not that, or the share's range is not within 0..100.</summary>
    public static ColourShare? Parse(string text)
    {
        string[] parts = text.Split(',');
        if (parts.Length != 8) return null;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var v = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.None, inv, out v[i])) return null;
        if (v[2] <= 0 || v[3] <= 0) return null;
        string hex = parts[4];
        if (hex.Length != 7 || hex[0] != '#' || !uint.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, inv, out uint rgb)) return null;
        if (!int.TryParse(parts[5], System.Globalization.NumberStyles.None, inv, out int tolerance) || tolerance > 255) return null;
        if (!float.TryParse(parts[6], System.Globalization.NumberStyles.AllowDecimalPoint, inv, out float min)
            || !float.TryParse(parts[7], System.Globalization.NumberStyles.AllowDecimalPoint, inv, out float max)
            || min > max || max > 100f) return null;
        return new ColourShare(new PixelRect(v[0], v[1], v[2], v[3]), ((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb), tolerance, min, max);
    }

    /// <summary>The percentage of the rectangle's pixels that are the colour.</summary>
    public float PercentOf(Picture picture)
    {
        (byte R, byte G, byte B) c = Colour;
        int tolerance = Tolerance;
        int n = picture.Count(Region, p => Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance);
        return 100f * n / (Region.Width * Region.Height);
    }

    public override string ToString() => $"{Region.X},{Region.Y},{Region.Width},{Region.Height} #{Colour.R:X2}{Colour.G:X2}{Colour.B:X2}±{Tolerance}";
}
