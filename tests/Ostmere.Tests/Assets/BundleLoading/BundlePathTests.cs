namespace Ostmere.Tests.Assets.BundleLoading;

/// <summary>Where a bundle name leads on disk.</summary>
public sealed class BundlePathTests : LoaderTestBase
{
    [Fact]
    public void ABundleIsFoundInThePlatformFolderAndADownloadedCopyWins()
    {
        string platform = PlatformFolderName.Current;
        Assert.Equal(Path.Combine(PackageRoot, platform, "ui", "main"), Path.GetFullPath(AssetBundlePath.GetABLoadFullPath("ui/main")!));

        StartDownloader();
        WriteInstalled(platform + "/ui/main", "copy");

        Assert.Equal(Path.Combine(UpdateRoot, platform, "ui", "main"), Path.GetFullPath(AssetBundlePath.GetABLoadFullPath("ui/main")!));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("a\\b")]
    public void ANameThatCouldLeaveTheContentFolderGivesNoPath(string name)
    {
        Assert.Null(AssetBundlePath.GetABLoadFullPath(name));
        Assert.NotEmpty(SystemErrors);
    }

    [Fact]
    public void CombiningGivesThePartsSlashesInPlace()
    {
        string[] parts = ["a\\b", "c"];

        Assert.Equal("root/a/b/c", AssetBundlePath.Combine("root", parts));
        Assert.Equal(new[] { "a/b", "c" }, parts);
        Assert.True(AssetBundlePath.IsShaderAB("x/shader.bundle"));
        Assert.False(AssetBundlePath.IsShaderAB("shader.bundle"));
    }
}
