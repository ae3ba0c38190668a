/*
 * Checks the blank-picture analysis and the command-line tool around it, using pictures made in
 * memory. `Picture` builds raw RGBA bytes, which go straight to `PictureAnalysis.Analyse` or are
 * written as a PNG into a temporary folder for `Program.Run`. The tool is called in-process with
 * its own writers, so its exit code and its error text can both be checked. Each test has its own
 * folder, deleted by `Dispose`.
 */
using PictureCheck;
using StbImageWriteSharp;

namespace Engine.Desktop.Tests;

public sealed class PictureCheckTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("picturecheck-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A picture of a background colour with <paramref name="others"/> pixels of a second colour, or colours from a function.</summary>
    private static byte[] Picture(int width, int height, int others, Func<int, uint>? colourOf = null)
    {
        // Four bytes a pixel, row by row from the first row. A colour is a `uint` with red in the
        // lowest byte and alpha in the highest, so `0xFF2040E0` is red E0, green 40, blue 20: the
        // reverse of the #RRGGBB order.
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            // `colourOf` wins when given, and `others` is then ignored. Otherwise the first
            // `others` pixels take the second colour and the rest the background.
            uint c = colourOf is not null ? colourOf(i) : i < others ? 0xFF2040E0u : 0xFF101010u;
            rgba[4 * i] = (byte)c;
            rgba[4 * i + 1] = (byte)(c >> 8);
            rgba[4 * i + 2] = (byte)(c >> 16);
            rgba[4 * i + 3] = (byte)(c >> 24);
        }
        return rgba;
    }

    /// <summary>
    /// A picture is blank unless at least two colours each cover one percent. In 100x100 pixels
    /// that is 100 pixels, so 99 is blank and 100 is not. In the 2x1 picture each colour covers
    /// half, so even two pixels pass.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> Pictures => new()
    {
        // name, width, height, pixels of the second colour, blank?
        { "one colour", 100, 100, 0, true },
        { "half and half", 100, 100, 5000, false },
        { "second colour just under 1 %", 100, 100, 99, true },
        { "second colour exactly 1 %", 100, 100, 100, false },
        { "single pixel", 1, 1, 0, true },
        { "two pixels of two colours", 2, 1, 1, false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void CountsOnlyColoursThatCoverOnePercent(string name, int width, int height, int others, bool blank)
    {
        var verdict = PictureAnalysis.Analyse(Picture(width, height, others), width, height);
        Assert.True(blank == verdict.IsBlank, $"{name}: expected blank={blank}, got {verdict}");
    }

    [Fact]
    public void ManyColoursNoneOfThemCoveringOnePercentIsBlank()
    {
        // A picture of noise or a smooth ramp has no colour that stands for a drawn shape.
        var verdict = PictureAnalysis.Analyse(Picture(100, 100, 0, i => 0xFF000000u | (uint)i * 1677u), 100, 100);
        Assert.Equal(10000, verdict.DistinctColours);
        Assert.True(verdict.IsBlank);
    }

    [Fact]
    public void AlphaTellsColoursApart()
    {
        // Both halves have the same red, green and blue and differ only in alpha, FF against 00.
        // An analysis that ignored alpha would count one main colour.
        var verdict = PictureAnalysis.Analyse(Picture(10, 10, 0, i => i < 50 ? 0xFF808080u : 0x00808080u), 10, 10);
        Assert.Equal(2, verdict.MainColours);
    }

    [Theory]
    [InlineData(0, Program.Blank)]
    [InlineData(1200, Program.NotBlank)]
    public void TheToolReadsAPngAndAnswersWithItsExitCode(int others, int expected)
    {
        string path = Path.Combine(_dir, "shot.png");
        // The block closes the file before the tool opens it, so the whole PNG is on disk and not
        // locked.
        using (var file = File.Create(path))
        {
            new ImageWriter().WritePng(Picture(100, 100, others), 100, 100, ColorComponents.RedGreenBlueAlpha, file);
        }
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run([path], output, error);

        Assert.Equal(expected, code);
        // A failing check must say why, on the error stream.
        Assert.Equal(expected == Program.Blank, error.ToString().Contains("is blank", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("missing")]
    [InlineData("no argument")]
    public void AnUnreadablePictureFailsWithAMessage(string kind)
    {
        string path = Path.Combine(_dir, kind + ".png");
        // "missing" and "no argument" have no case on purpose of the switch's fall-through: no
        // file is written, and the first passes a path to nothing while the second passes no path
        // at all.
        switch (kind)
        {
            case "garbage":
                File.WriteAllText(path, "this is not a picture");
                break;
            case "truncated":
                using (var buffer = new MemoryStream())
                {
                    new ImageWriter().WritePng(Picture(64, 64, 2000), 64, 64, ColorComponents.RedGreenBlueAlpha, buffer);
                    // The PNG signature and header chunk take 8 + 25 = 33 bytes, so 40 bytes keep
                    // a valid header with its size but no pixel data. This reaches the decoder
                    // further in than the garbage case does.
                    File.WriteAllBytes(path, buffer.ToArray()[..40]);
                }
                break;
        }
        var error = new StringWriter();

        int code = Program.Run(kind == "no argument" ? [] : [path], new StringWriter(), error);

        Assert.Equal(Program.Unreadable, code);
        Assert.NotEqual("", error.ToString().Trim());
    }

    /// <summary>
    /// Rectangles are half-open: 0,0,50,100 holds columns 0 to 49, and a width of 51 takes in the
    /// first blue one. A share reads X,Y,W,H,#RRGGBB,TOLERANCE,MIN,MAX, with both bounds included.
    /// #2242E2 is 2 away from #2040E0 in every channel, so tolerance 2 finds 50 percent and
    /// tolerance 1 finds 0. Rectangle 40,0,20,100 has 10 gray columns of 20, which is 50 percent
    /// and over its limit of 40. Malformed or outside requests count as unreadable, not as failed
    /// checks.
    /// </summary>
    public static TheoryData<string, string[], int> GrayChecks => new()
    {
        // The picture: a gray left half (#7F7F7F, x < 50) and a blue right half (#2040E0); rectangles are X,Y,W,H.
        { "gray half", ["--gray", "0,0,50,100"], Program.NotBlank },
        { "one blue column", ["--gray", "0,0,51,100"], Program.NotGray },
        { "blue half", ["--gray", "60,10,20,20"], Program.NotGray },
        { "outside the picture", ["--gray", "90,90,20,20"], Program.Unreadable },
        { "not a rectangle", ["--gray", "1,2,3"], Program.Unreadable },
        { "empty rectangle", ["--gray", "0,0,0,10"], Program.Unreadable },
        { "no rectangle", ["--gray"], Program.Unreadable },
        // The share of a colour within a tolerance, asked from MIN to MAX percent of a rectangle.
        { "the gray half is all gray", ["--share", "0,0,50,100,#7F7F7F,0,100,100"], Program.NotBlank },
        { "half of the whole is blue", ["--share", "0,0,100,100,#2040E0,0,49.5,50.5"], Program.NotBlank },
        { "the tolerance reaches a near colour", ["--share", "0,0,100,100,#2242E2,2,50,50"], Program.NotBlank },
        { "just outside the tolerance", ["--share", "0,0,100,100,#2242E2,1,0,0"], Program.NotBlank },
        { "too little of it", ["--share", "0,0,100,100,#2040E0,0,60,100"], Program.OutOfShare },
        { "too much of it", ["--share", "40,0,20,100,#7F7F7F,0,0,40"], Program.OutOfShare },
        { "every share is asked", ["--share", "0,0,50,100,#7F7F7F,0,90,100", "--share", "0,0,50,100,#2040E0,0,1,100"], Program.OutOfShare },
        { "with the gray check", ["--gray", "0,0,50,100", "--share", "50,0,50,100,#2040E0,0,100,100"], Program.NotBlank },
        { "share outside the picture", ["--share", "90,90,20,20,#2040E0,0,0,100"], Program.Unreadable },
        { "no colour", ["--share", "0,0,10,10,2040E0,0,0,100"], Program.Unreadable },
        { "a range the wrong way", ["--share", "0,0,10,10,#2040E0,0,60,40"], Program.Unreadable },
        { "past a hundred", ["--share", "0,0,10,10,#2040E0,0,0,101"], Program.Unreadable },
    };

    [Theory]
    [MemberData(nameof(GrayChecks))]
    public void TheGrayAndShareChecksAskWhatTheRectanglesHold(string name, string[] options, int expected)
    {
        string path = Path.Combine(_dir, "gray.png");
        using (var file = File.Create(path))
        {
            // `i % 100` is the column. `0xFFE04020` has its bytes in the reverse order, so it is
            // the #2040E0 that the options name.
            byte[] rgba = Picture(100, 100, 0, i => i % 100 < 50 ? 0xFF7F7F7Fu : 0xFFE04020u);
            new ImageWriter().WritePng(rgba, 100, 100, ColorComponents.RedGreenBlueAlpha, file);
        }
        var error = new StringWriter();

        // The path comes first and the options after it, in the order a command line would give
        // them.
        int code = Program.Run([path, .. options], new StringWriter(), error);

        Assert.True(expected == code, $"{name}: expected {expected}, got {code}: {error}");
        // An error message must appear for each failing code and stay away on success.
        Assert.Equal(expected != Program.NotBlank, error.ToString().Trim().Length > 0);
    }
}
