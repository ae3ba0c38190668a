using StbImageSharp;

namespace PictureCheck;

/// <summary>
/// Says whether a picture (a screenshot of the program) shows anything: exit code 0 when at least
/// two colours each cover 1 % of the pixels, 1 when the picture is blank, 2 when it cannot be read.
/// With "--gray X,Y,W,H" (pixels, from the top-left corner) it also asks that every pixel of that
/// rectangle has equal red, green and blue, and answers 3 when one does not.
/// </summary>
public static class Program
{
    public const int NotBlank = 0;
    public const int Blank = 1;
    public const int Unreadable = 2;
    public const int NotGray = 3;

    private const string Usage = "usage: PictureCheck FILE.png [--gray X,Y,W,H]";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        PixelRect? gray = null;
        if (args.Length == 3 && args[1] == "--gray" && ParseRect(args[2]) is { } rect) gray = rect;
        else if (args.Length != 1)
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
        if (gray is not { } region) return NotBlank;
        if (region.X + region.Width > image.Width || region.Y + region.Height > image.Height)
        {
            error.WriteLine($"PictureCheck: the rectangle {region.X},{region.Y},{region.Width},{region.Height} does not lie inside {image.Width}x{image.Height}");
            return Unreadable;
        }
        int colourful = new Picture(image.Data, image.Width, image.Height).NotGray(region);
        if (colourful > 0)
        {
            error.WriteLine($"PictureCheck: {path} has {colourful} pixel(s) with unequal red, green and blue in {region.X},{region.Y},{region.Width},{region.Height}");
            return NotGray;
        }
        output.WriteLine($"PictureCheck: every pixel of {region.X},{region.Y},{region.Width},{region.Height} is gray");
        return NotBlank;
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
