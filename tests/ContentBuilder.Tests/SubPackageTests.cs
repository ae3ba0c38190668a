/*
 * Runs the "subpkg" command on a content folder and checks what it leaves on disk. The command
 * keeps the chosen bundles in the package, removes the others and writes text files that tell a
 * client what to download. One test follows a good selection through every list it writes, and the
 * other shows that a bad selection stops before anything is deleted.
 */
using Ostmere;

namespace ContentBuilder.Tests;

public class SubPackageTests : BuildFixture
{
    /// <summary>
    /// Calls the program's entry in process with its output and errors caught in strings, so a test
    /// can check the exit code and both texts.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    private string Md5Of(string relative)
    {
        using var stream = File.OpenRead(Path.Combine(Source, relative));
        return CryptoUtils.MD5Encrypt(stream);
    }

    private string Text(string name) => File.ReadAllText(Path.Combine(Source, name));

    [Fact]
    public void ThePackageKeepsItsBundlesAndTheCompletionFilesDescribeTheRest()
    {
        Put("Windows/start", "start");
        Put("Windows/ui/login", "login");
        Put("Windows/lobby", "lobby bundle");
        Put("Windows/extra", "extra");
        Put("Windows/more", "more");
        Put("Cfg/ResCompleteCfg.json", "{}");
        // The hashes are taken before the run, because the command deletes lobby and its hash
        // could not be read afterwards.
        string lobbyMd5 = Md5Of("Windows/lobby"), startMd5 = Md5Of("Windows/start"), loginMd5 = Md5Of("Windows/ui/login");

        var (code, output, errors) = Run("subpkg", "--content", Source, "--platform", "Windows", "--keep", "start,ui/login",
            "--force", "lobby", "--task", "Extras=extra", "--task", "More=more");

        Assert.True(code == 0, errors);
        // The three removed are lobby, extra and more. The 12 bytes are the length of the text
        // "lobby bundle", the one forced download.
        Assert.Contains("subpkg: 2 bundles kept, 3 removed, 1 to download first (12 bytes)", output);
        // Directory order and separators differ between systems, so the paths are made relative,
        // given forward slashes and sorted by ordinal.
        Assert.Equal(["start", "ui/login"], Directory.GetFiles(Path.Combine(Source, "Windows"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(Source, "Windows"), f).Replace('\\', '/')).Order(StringComparer.Ordinal));
        Assert.True(File.Exists(Path.Combine(Source, "Cfg", "ResCompleteCfg.json")));
        Assert.True(File.Exists(Path.Combine(Source, "subpkg.flag")));
        Assert.Equal("assets/Windows/start|" + startMd5 + "\nassets/Windows/ui/login|" + loginMd5 + "\n", Text("subpkglist.txt"));
        // Each line is path, size in bytes and MD5, joined by bars.
        Assert.Equal("base/Windows/lobby|12|" + lobbyMd5 + "\n", Text("needDownloadFiles.txt"));
        Assert.Equal("assets/Windows/lobby\n", Text("downloadFirst.txt"));
        // Task indices start at 1: the forced task takes the first free one.
        Assert.Equal("[Task]\nExtras=1\nMore=2\n[Content]\nextra=1\nmore=2\n", Text("ResCompleteTask.txt"));
    }

    /// <summary>
    /// The first text of each case only labels a failure; the rest are the two options and the
    /// error expected.
    /// </summary>
    [Theory]
    [InlineData("an unknown bundle", "start", "nothing", "is not a bundle of")]
    [InlineData("kept and forced", "start", "start", "both kept in the package and downloaded first")]
    public void ABadSelectionChangesNothing(string why, string keep, string force, string error)
    {
        Put("Windows/start", "start");
        Put("Windows/lobby", "lobby");

        var (code, _, errors) = Run("subpkg", "--content", Source, "--platform", "Windows", "--keep", keep, "--force", force);

        Assert.True(code == 1, why);
        Assert.Contains(error, errors);
        // The bundle is still there and no flag is written, so the selection is checked before the
        // first change to the folder.
        Assert.True(File.Exists(Path.Combine(Source, "Windows", "lobby")));
        Assert.False(File.Exists(Path.Combine(Source, "subpkg.flag")));
    }
}
