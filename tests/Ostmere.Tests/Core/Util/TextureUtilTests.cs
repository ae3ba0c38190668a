/*
 * Checks that images and raw bytes are saved under the persistent data root and refused elsewhere,
 * and that data assets open as read-only streams. The constructor creates the writable roots and
 * configures the path policy, which the save calls depend on to judge a path. Saved files are read
 * back from disk and compared.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Util;

public sealed class TextureUtilTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    public TextureUtilTests()
    {
        Directory.CreateDirectory(_world.DataRoot);
        Directory.CreateDirectory(_world.UpdateRoot);
        Assert.True(PathPolicy.Configure(_world.DataRoot, _world.UpdateRoot, _world.PackageRoot));
    }

    /// <summary>
    /// The sides differ and two opposite corners are marked, so swapped dimensions or a flipped
    /// image would change the pixel data. The alpha of 128 also shows whether transparency
    /// survives.
    /// </summary>
    private static Texture2D Picture()
    {
        var texture = new Texture2D(5, 3);
        texture.SetPixel(0, 0, 255, 0, 0);
        texture.SetPixel(4, 2, 0, 0, 255, 128);
        return texture;
    }

    [Fact]
    public void TheTemporaryFolderIsUnderThePersistentData() =>
        Assert.Equal(Path.Combine(_world.DataRoot, "TextureTemp", "shot.png"), TextureUtil.GetTempPath("shot.png"));

    [Fact]
    public void PngAndJpgFilesAreWrittenAndReadBack()
    {
        // Nothing in the test creates the folder "a", so the helpers have to.
        string png = TextureUtil.GetTempPath("a/b.png"), jpg = TextureUtil.GetTempPath("b.jpg");

        Assert.True(TextureUtil.SavePNGTexture(png, Picture()));
        Assert.True(TextureUtil.SaveJPGTexture(jpg, Picture()));

        // PNG is lossless, so the pixels must match exactly; JPG is lossy, so its size alone is
        // compared.
        Assert.Equal(Picture().PixelData.ToArray(), Texture2D.Decode(File.ReadAllBytes(png))!.PixelData.ToArray());
        Texture2D decoded = Texture2D.Decode(File.ReadAllBytes(jpg))!;
        Assert.Equal((5, 3), (decoded.Width, decoded.Height));
    }

    [Fact]
    public void SavingOverAFileReplacesIt()
    {
        string path = TextureUtil.GetTempPath("over.bin");
        Assert.True(TextureUtil.SaveTexture(path, [1, 2, 3, 4, 5, 6]));
        // A write that did not truncate would leave six bytes, with 9 in front of the old tail.
        Assert.True(TextureUtil.SaveTexture(path, [9]));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("outside")]
    [InlineData("update")]
    [InlineData("relative")]
    [InlineData("dotdot")]
    [InlineData("content")]
    public void PathsOutsideThePersistentDataAreRefusedWithAnError(string where)
    {
        string path = where switch
        {
            "outside" => Path.Combine(_world.Root, "elsewhere", "x.png"),
            "update" => Path.Combine(_world.UpdateRoot, "Lua", "main.txt"),
            "relative" => "TextureTemp/x.png",
            "dotdot" => _world.DataRoot + "/TextureTemp/../../x.png",
            _ => Path.Combine(_world.PackageRoot, "x.png"),
        };

        Assert.False(TextureUtil.SavePNGTexture(path, Picture()));

        Assert.False(File.Exists(path));
        // One refusal must log exactly one such error.
        Assert.Single(_world.SystemErrors, l => l.StartsWith("TextureUtil: refused to write", StringComparison.Ordinal));
    }

    [Fact]
    public void DataAssetsOpenAsReadOnlyStreams()
    {
        Directory.CreateDirectory(Path.Combine(_world.PackageRoot, "DataBytes"));
        File.WriteAllBytes(Path.Combine(_world.PackageRoot, "DataBytes", "items.bytes"), [7, 8, 9]);

        using Stream stream = ConfLoader.Singleton.getStreamByteName("items")!;
        // The asset is asked for without its folder or its ".bytes" ending.
        Assert.False(stream.CanWrite);
        var copy = new MemoryStream();
        stream.CopyTo(copy);
        Assert.Equal(new byte[] { 7, 8, 9 }, copy.ToArray());
        Assert.Null(ConfLoader.Singleton.getStreamByteName("absent"));
        Assert.Same(ConfLoader.Singleton, ConfLoader.Singleton);
    }

    public void Dispose() => _world.Dispose();
}
