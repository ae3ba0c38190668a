/*
 * Checks the patches our encoder writes by decoding them again. Fixture supplies a source and a
 * target by name, PatcherTool.DoDiff turns the two files into a patch file, and both xdelta3 and
 * VcdiffDecoder must rebuild the target from it. Two further tests cover what a round trip cannot
 * show: that the patch stays small, and that a missing input leaves no file behind.
 */
namespace Ostmere.Tests.Update.Patch;

public sealed class VcdiffEncoderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vcdiff-enc-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static byte[] Bytes(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static TheoryData<string> Cases() => ["empty source", "empty target", "identical", "edited", "moved", "larger than a window"];

    /// <summary>
    /// "edited" replaces bytes 7 and 8 by 11 new ones, drops the 29,991 bytes from 90,009 on and
    /// appends 3, so nearly all of its 170,021 bytes can be copied.
    /// </summary>
    private static (byte[] Source, byte[] Target) Fixture(string name)
    {
        byte[] old = Bytes(1, 200_000);
        return name switch
        {
            "empty source" => ([], Bytes(2, 30_000)),
            "empty target" => (old, []),
            "identical" => (old, old),
            "edited" => (old, [.. old.AsSpan(0, 7), .. Bytes(3, 11), .. old.AsSpan(9, 90_000), .. old.AsSpan(120_000), 1, 2, 3]),
            "moved" => (old, [.. old.AsSpan(150_000), .. old.AsSpan(0, 150_000)]),
            "larger than a window" => (old, [.. Bytes(4, 1_500_000), .. old, .. old.AsSpan(5)]),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    /// <summary>
    /// Two decoders are asked because a misreading of the format shared by our encoder and decoder
    /// would pass a round trip between those two.
    /// </summary>
    [NeedsToolTheory("xdelta3")]
    [MemberData(nameof(Cases))]
    public void Xdelta3AndOurDecoderRebuildTheTargetFromOurPatch(string name)
    {
        var (source, target) = Fixture(name);
        string sourcePath = Path.Combine(_folder, "source"), targetPath = Path.Combine(_folder, "target"), patchPath = Path.Combine(_folder, "patch.vcd");
        File.WriteAllBytes(sourcePath, source);
        File.WriteAllBytes(targetPath, target);

        Assert.True(PatcherTool.DoDiff(sourcePath, targetPath, patchPath));

        Assert.Equal(target, Xdelta3.Decode(sourcePath, patchPath, Path.Combine(_folder, "xdelta3-out")));
        using var sourceStream = File.OpenRead(sourcePath);
        using var patchStream = File.OpenRead(patchPath);
        using var output = new MemoryStream();
        VcdiffDecoder.Decode(sourceStream, patchStream, output);
        Assert.Equal(target, output.ToArray());
    }

    [Fact]
    public void CopiesKeepThePatchSmallWhenLittleChanged()
    {
        var (source, target) = Fixture("edited");
        using var patch = new MemoryStream();

        // The encoder has to leave the patch stream open, since a disposed MemoryStream throws
        // when its length is read.
        VcdiffEncoder.Encode(new MemoryStream(source), new MemoryStream(target), patch);

        // About 14 bytes of the target are new, so 200 leaves room for headers, copies and
        // addresses but not for literal data in place of a long copy.
        Assert.InRange(patch.Length, 1, 200);
    }

    [Fact]
    public void AMissingInputWritesNoPatch()
    {
        string present = Path.Combine(_folder, "present");
        File.WriteAllBytes(present, [1, 2, 3]);
        string patchPath = Path.Combine(_folder, "patch.vcd");

        // Each input is missing once while the other exists. The file check comes after both
        // calls, so neither may have created the patch.
        Assert.False(PatcherTool.DoDiff(Path.Combine(_folder, "missing"), present, patchPath));
        Assert.False(PatcherTool.DoDiff(present, Path.Combine(_folder, "missing"), patchPath));
        Assert.False(File.Exists(patchPath));
    }
}
