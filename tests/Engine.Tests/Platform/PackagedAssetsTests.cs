/*
 * Checks how PackagedAssets turns an asset path into a file below the content folder and reads it
 * as text or bytes. The tests use real files under the fixture's folders, with secret.txt outside
 * the content folder as the file that must stay out of reach. A path of a forbidden form gives
 * null and logs an error, while a proper path that leads to no file gives null without one.
 */
using System.Text;

namespace Engine.Tests.Platform;

public sealed class PackagedAssetsTests : PlatformFixture
{
    private string SecretPath => Path.Combine(Root, "secret.txt");

    public PackagedAssetsTests()
    {
        // Beside the content folder, where no asset path may reach.
        File.WriteAllText(SecretPath, "outside the content folder");
        // The folder has to exist, so that a path through it, such as a/../readme.txt, would reach
        // a real file if it were followed.
        Directory.CreateDirectory(Path.Combine(ContentRoot, "a"));
        WriteContent("readme.txt", Encoding.UTF8.GetBytes("readme"));
    }

    /// <summary>
    /// The first value only names the case when an assert fails. A parent segment is refused even
    /// where the path would end inside the content folder, and a backslash is refused whether or
    /// not the platform treats it as a separator.
    /// </summary>
    public static TheoryData<string, string> RefusedPaths() => new()
    {
        { "parent", "../secret.txt" },
        { "parent after a folder", "a/../../secret.txt" },
        { "parent inside", "a/../readme.txt" },
        { "parent alone", ".." },
        { "parent at the end", "a/.." },
        { "rooted", "/secret.txt" },
        { "backslash", "a\\readme.txt" },
        { "backslash parent", "..\\secret.txt" },
        { "NUL", "readme.txt\0.png" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void PathsThatCouldLeaveTheContentFolderAreRefused(string what, string path)
    {
        Assert.Null(PackagedAssets.LoadText(path));
        Assert.Null(PackagedAssets.LoadBytes(path));
        var errors = Logged(LogType.Error).ToArray();
        // One error for each of the two loads; TryJoin explains itself through its problem text.
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.Contains("refused", e, StringComparison.Ordinal));
        Assert.False(ContainedPath.TryJoin(ContentRoot, path, out _, out string? problem), what);
        Assert.NotEmpty(problem);
    }

    [Fact]
    public void AnAbsolutePathToAnExistingFileIsRefused()
    {
        // Path.Combine drops the folder when the second part is rooted, so a plain join would open
        // this file.
        Assert.Null(PackagedAssets.LoadText(SecretPath));
        Assert.Single(Logged(LogType.Error));
    }

    /// <summary>
    /// The name as given is tried first, so "both" finds that file and not both.txt; otherwise an
    /// extension is added, as for skills.bytes. Dots are special only as a whole segment: "x..y"
    /// and "..." are ordinary names. A folder, a missing file and a path ending in a slash give
    /// null.
    /// </summary>
    [Theory]
    [InlineData("readme.txt", "readme")]
    [InlineData("readme", "readme")]
    [InlineData("Lua/GameMain", "return {}")]
    [InlineData("Lua/GameMain.txt", "return {}")]
    [InlineData("DataBytes/skills", "skill table")]
    [InlineData("./readme.txt", "readme")]
    [InlineData("names/x..y", "dots inside a name")]
    [InlineData("names/...", "three dots")]
    [InlineData("both", "the file as named")]
    [InlineData("a", null)]
    [InlineData("missing", null)]
    [InlineData("a/", null)]
    public void AssetsAreFoundByPathWithOrWithoutTheirExtension(string path, string? expected)
    {
        WriteContent("Lua/GameMain.txt", Encoding.UTF8.GetBytes("return {}"));
        WriteContent("DataBytes/skills.bytes", Encoding.UTF8.GetBytes("skill table"));
        WriteContent("names/x..y.txt", Encoding.UTF8.GetBytes("dots inside a name"));
        // The asset name is three dots, and the fourth belongs to the extension.
        WriteContent("names/....txt", Encoding.UTF8.GetBytes("three dots"));
        WriteContent("both", Encoding.UTF8.GetBytes("the file as named"));
        WriteContent("both.txt", Encoding.UTF8.GetBytes("the file with an extension"));

        Assert.Equal(expected, PackagedAssets.LoadText(path));
        Assert.Empty(Logged(LogType.Error));
    }

    [Fact]
    public void TextDropsTheByteOrderMarkWhileBytesKeepIt()
    {
        byte[] raw = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("名字=Ostmere\n")];
        WriteContent("Strings/zhCN/common.txt", raw);

        // The text starts at its first character, without the three bytes of the mark, and keeps
        // its line end.
        Assert.Equal("名字=Ostmere\n", PackagedAssets.LoadText("Strings/zhCN/common"));
        Assert.Equal(raw, PackagedAssets.LoadBytes("Strings/zhCN/common.txt"));
    }

    [Fact]
    public void AssetsFollowTheContentSetting()
    {
        string other = Path.Combine(Root, "other-content");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "readme.txt"), "other readme");

        // Both folders hold a readme.txt, so the text tells which one was read. Switching there
        // and back shows that a path loaded earlier is looked up again under the current setting.
        Application.ContentPath = other;
        Assert.Equal("other readme", PackagedAssets.LoadText("readme"));
        Application.ContentPath = ContentRoot;
        Assert.Equal("readme", PackagedAssets.LoadText("readme"));
    }
}
