/*
 * Checks `ContainedPath` on made-up paths, without creating any folder. `IsInside` compares a path
 * with a root, `ProblemOf` judges the text of a relative name, and `TryJoin` accepts a name only
 * if its text is fine and the joined path lies strictly below the root.
 */
namespace Engine.Tests.Platform;

/// <summary>The one rule for whether a path lies in a folder, which the joins and the script path policy share.</summary>
public sealed class ContainedPathTests
{
    /// <summary>
    /// A shared prefix is not enough: `/data/application` starts with `/data/app` but continues the
    /// same folder name. A trailing separator still means the root itself, and an empty root
    /// contains nothing.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Cases => new()
    {
        // path, root, inside (the root itself counts), strictly inside
        { "/data/app", "/data/app", true, false },
        { "/data/app/x", "/data/app", true, true },
        { "/data/app/x/y", "/data/app", true, true },
        { "/data/application", "/data/app", false, false },
        { "/data/ap", "/data/app", false, false },
        { "/data/app/", "/data/app", true, false },
        { "/data", "/data/app", false, false },
        { "/x", "/", true, true },
        { "/", "/", true, false },
        { "/data/app/x", "", false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APathIsInsideOnlyBelowAWholeFolderName(string path, string root, bool inside, bool strictly)
    {
        Assert.Equal(inside, ContainedPath.IsInside(path, root, strictly: false));
        Assert.Equal(strictly, ContainedPath.IsInside(path, root, strictly: true));
    }

    [Fact]
    public void CaseCountsWhereTheFileSystemCountsIt()
    {
        bool ignoresCase = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();
        Assert.Equal(ignoresCase, ContainedPath.IsInside("/Data/App/x", "/data/app", strictly: true));
    }

    [Theory]
    [InlineData("a/b.txt", null)]
    [InlineData("./a", null)]
    [InlineData("", "it is empty")]
    [InlineData("a\\b", "it contains a backslash")]
    [InlineData("a\0b", "it contains a NUL character")]
    [InlineData("/a", "it is rooted")]
    [InlineData("a/../../b", "it has a \"..\" segment")]
    public void TheTextOfANameIsCheckedBeforeAnyJoin(string name, string? problem)
    {
        // Null means no problem, and `TryJoin` must agree with that verdict for every name.
        Assert.Equal(problem, ContainedPath.ProblemOf(name));
        Assert.Equal(problem is null, ContainedPath.TryJoin("/data/app", name, out string? full, out _));
        if (problem is null) Assert.True(ContainedPath.IsInside(full!, "/data/app", strictly: true));
    }

    [Fact]
    public void AJoinThatLandsOnTheRootItselfIsRefused()
    {
        Assert.False(ContainedPath.TryJoin("/data/app", "./", out _, out string? problem));
        // The message is about the location and not the text, so this refusal comes from the check
        // after the join.
        Assert.Equal("it does not lie inside /data/app", problem);
        Assert.False(ContainedPath.TryJoin("/data/app", ".", out _, out _));
    }
}
