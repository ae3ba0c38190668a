using Engine;

namespace Ostmere.Tests.Update.Patch;

public sealed class PatcherToolTests : PackTestBase
{
    private string Source => Path.Combine(Root, "old", "a.bundle");
    private string Diff => Path.Combine(Root, "cache", "a.bundle.dif");
    private string Result => Path.Combine(Root, "new", "deep", "a.bundle");
    private string Temporary => Result + ".tmp";

    private static byte[] Bytes(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The old file, and a patch of xdelta3 that turns it into a new one; the new bytes.</summary>
    private byte[] WritePatchedPair()
    {
        byte[] old = Bytes(1, 100_000);
        byte[] target = [.. old.AsSpan(0, 40_000), .. Bytes(2, 3000), .. old.AsSpan(45_000)];
        Directory.CreateDirectory(Path.GetDirectoryName(Source)!);
        Directory.CreateDirectory(Path.GetDirectoryName(Diff)!);
        System.IO.File.WriteAllBytes(Source, old);
        string scratch = Directory.CreateTempSubdirectory("patcher-").FullName;
        System.IO.File.WriteAllBytes(Diff, Xdelta3.Encode(scratch, old, target));
        Directory.Delete(scratch, recursive: true);
        return target;
    }

    [Xdelta3Fact]
    public void APatchLandsAtTheResultThroughTheTemporaryAndTheSourceStays()
    {
        byte[] target = WritePatchedPair();
        byte[] old = System.IO.File.ReadAllBytes(Source);

        Assert.True(PatcherTool.DoPatch(Source, Diff, Temporary, Result, overwriteSource: true));

        Assert.Equal(target, System.IO.File.ReadAllBytes(Result));
        Assert.False(System.IO.File.Exists(Temporary));
        Assert.Equal(old, System.IO.File.ReadAllBytes(Source));
    }

    [Xdelta3Fact]
    public void WithoutOverwriteTheResultStaysAtTheTemporaryPath()
    {
        byte[] target = WritePatchedPair();

        Assert.True(PatcherTool.DoPatch(Source, Diff, Temporary, Result, overwriteSource: false));

        Assert.Equal(target, System.IO.File.ReadAllBytes(Temporary));
        Assert.False(System.IO.File.Exists(Result));
    }

    [Xdelta3Fact]
    public void ACorruptPatchLeavesTheResultAsItWasAndNoTemporary()
    {
        WritePatchedPair();
        byte[] patch = System.IO.File.ReadAllBytes(Diff);
        patch[^3] ^= 0xFF;
        System.IO.File.WriteAllBytes(Diff, patch);
        WriteFile(Result, "the installed result");

        Assert.False(PatcherTool.DoPatch(Source, Diff, Temporary, Result, overwriteSource: true));

        Assert.Equal("the installed result", System.IO.File.ReadAllText(Result));
        Assert.False(System.IO.File.Exists(Temporary));
    }

    [Xdelta3Fact]
    public void APatchStatingMoreThanTheBoundIsRefused()
    {
        WritePatchedPair();
        PatcherTool.MaxPatchSize = 50_000;

        Assert.False(PatcherTool.DoPatch(Source, Diff, Temporary, Result, overwriteSource: true));
        Assert.Contains(Lines("UpdateDownloader", LogLevel.Warning), l => l.Contains("bound", StringComparison.Ordinal));
        Assert.False(System.IO.File.Exists(Result));
    }

    // A patch cut right after its header: the header of xdelta3's own patch for the pair, with no window.
    private static byte[] HeaderOnly(byte[] patch) => patch[..PatchBuilder.HeaderLength(patch)];

    [Xdelta3Fact]
    public void APatchWithNoWindowIsRefusedAndTheResultStays()
    {
        WritePatchedPair();
        System.IO.File.WriteAllBytes(Diff, HeaderOnly(System.IO.File.ReadAllBytes(Diff)));
        WriteFile(Result, "the installed result");

        Assert.False(PatcherTool.DoPatch(Source, Diff, Temporary, Result, overwriteSource: true));

        Assert.Equal("the installed result", System.IO.File.ReadAllText(Result));
        Assert.False(System.IO.File.Exists(Temporary));
        Assert.Contains(Lines("UpdateDownloader", LogLevel.Warning), l => l.Contains("holds no window", StringComparison.Ordinal));
    }

    [Xdelta3Theory]
    [InlineData(false, PackEventEnum.Success)]
    [InlineData(true, PackEventEnum.PATCHER_ERROR)]
    public void ThePackPatcherPatchesInPlaceAndLeavesTheFileAsItWasWhenThePatchHoldsNoWindow(bool cut, PackEventEnum expected)
    {
        byte[] target = WritePatchedPair();
        byte[] old = System.IO.File.ReadAllBytes(Source);
        byte[] patch = System.IO.File.ReadAllBytes(Diff);
        string installed = PackPath.GetUpdateFilePath("ui/a.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        System.IO.File.WriteAllBytes(installed, old);
        System.IO.File.WriteAllBytes(installed + ".dif", cut ? HeaderOnly(patch) : patch);
        var events = new List<PackEventEnum>();

        PackUtil.Patcher([new UpdateItem("ui/a.bundle.dif", patch.Length, "")], events.Add);

        Assert.Equal([expected], events);
        Assert.Equal(cut ? old : target, System.IO.File.ReadAllBytes(installed));
        Assert.False(System.IO.File.Exists(installed + ".dif"));
        Assert.False(System.IO.File.Exists(installed + "_temp"));
    }

    [Theory]
    [InlineData("source", "找不到元文件:")]
    [InlineData("diff", "找不到差异文件:")]
    [InlineData("same", "合并文件禁止路径相同:")]
    public void MissingInputsAndASourceUsedAsTheTemporaryAreRefused(string fault, string message)
    {
        WriteFile(Source, "old");
        WriteFile(Diff, "not a patch");
        string source = fault == "source" ? Source + ".missing" : Source;
        string diff = fault == "diff" ? Diff + ".missing" : Diff;
        string temporary = fault == "same" ? Source : Temporary;

        Assert.False(PatcherTool.DoPatch(source, diff, temporary, Result, overwriteSource: true));

        string expected = message + (fault switch { "source" => source, "diff" => diff, _ => temporary });
        Assert.Contains(expected, Lines("UpdateDownloader", LogLevel.Error));
        Assert.Equal("old", System.IO.File.ReadAllText(Source));
    }
}
