/*
 * Checks Program.Run when no command word is given, which builds content: bad options return 2
 * with an error line and the usage text, while a refused build returns 1 with the reason.
 */
namespace ContentBuilder.Tests;

public class CommandLineTests : BuildFixture
{
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// An option cannot serve as another's value, so in "--source --out y" the first is reported as
    /// lacking its value instead of taking --out for a folder.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "--source and --out are required")]
    [InlineData(new[] { "--source", "x" }, "--source and --out are required")]
    [InlineData(new[] { "--source", "--out", "y" }, "--source needs a value")]
    [InlineData(new[] { "--out" }, "--out needs a value")]
    [InlineData(new[] { "--verbose" }, "unknown option \"--verbose\"")]
    public void ABadCommandLineIsRefusedWithTheUsage(string[] args, string problem)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("error: " + problem, err);
        Assert.Contains(Program.Usage, err);
    }

    [Fact]
    public void ABuildReportsWhatItMadeAndAFailureIsAnErrorLine()
    {
        Put("a/x.txt", "x");
        var (code, output, _) = Run("--source", Source, "--out", Output, "--platform", "Android");
        Assert.Equal(0, code);
        Assert.Contains("content: 1 bundles, 1 indexed assets, 0 variant indexes -> " + Path.Combine(Output, "Android"), output);
        Assert.True(File.Exists(Path.Combine(Output, "Android", "a")));

        var (badPlatform, _, platformError) = Run("--source", Source, "--out", Output, "--platform", "Linux");
        Assert.Equal(1, badPlatform);
        Assert.Contains("error: \"Linux\" is not a platform name", platformError);

        // This joins the source that built a moment ago, so the unknown kind of file is the only
        // cause of the failure.
        Put("a/y.ogg", "?");
        var (failed, _, error) = Run("--source", Source, "--out", Output);
        Assert.Equal(1, failed);
        Assert.Contains("no rule builds this kind of file", error);
    }
}
