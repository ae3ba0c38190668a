/*
 * Checks how AssetBundlePath turns a bundle name into a file path: the platform folder under the
 * package root first, the same place under the update root once a copy is there, and null for
 * names with parent steps or backslashes. The expected paths come from a FrameworkWorld, which
 * xUnit's new instance per test keeps separate.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.BundleLoading;

/// <summary>Where a bundle name leads on disk.</summary>
public sealed class BundlePathTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    [Fact]
    public void ABundleIsFoundInThePlatformFolderAndADownloadedCopyWins()
    {
        string platform = PlatformFolderName.Current;
        Assert.Equal(Path.Combine(_world.PackageRoot, platform, "ui", "main"), Path.GetFullPath(AssetBundlePath.GetABLoadFullPath("ui/main")!));

        FrameworkWorld.StartDownloader();
        _world.WriteInstalled(platform + "/ui/main", "copy");

        Assert.Equal(Path.Combine(_world.UpdateRoot, platform, "ui", "main"), Path.GetFullPath(AssetBundlePath.GetABLoadFullPath("ui/main")!));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("a\\b")]
    public void ANameThatCouldLeaveTheContentFolderGivesNoPath(string name)
    {
        Assert.Null(AssetBundlePath.GetABLoadFullPath(name));
        Assert.NotEmpty(_world.SystemErrors);
    }

    [Fact]
    public void CombiningGivesThePartsSlashesInPlace()
    {
        // Combine also rewrites the caller's own array, so parts[0] reads "a/b" afterwards.
        string[] parts = ["a\\b", "c"];

        Assert.Equal("root/a/b/c", AssetBundlePath.Combine("root", parts));
        Assert.Equal(new[] { "a/b", "c" }, parts);
        Assert.True(AssetBundlePath.IsShaderAB("x/shader.bundle"));
        // A bare file name, with no folder before it, does not count.
        Assert.False(AssetBundlePath.IsShaderAB("shader.bundle"));
    }

    public void Dispose() => _world.Dispose();
}
