using StbImageSharp;

namespace PictureCheck;

/// <summary>
/// Says whether a picture (a screenshot of the program) shows anything: exit code 0 when at least
/// two colours each cover 1 % of the pixels, 1 when the picture is blank, 2 when it cannot be read.
/// </summary>
public static class Program
{
    public const int NotBlank = 0;
    public const int Blank = 1;
    public const int Unreadable = 2;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 1)
        {
            error.WriteLine("usage: PictureCheck FILE.png");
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
        return NotBlank;
    }
}
