/*
 * Checks how a patch is applied to a file, through PatcherTool.DoPatch with explicit paths and
 * through PackUtil.Patcher on an installed file. WritePatchedPair writes an old file and an
 * xdelta3 patch for it, which the tests then apply as it is, damaged, cut short or over the size
 * bound. DoPatch decodes into the temporary path and moves the outcome to the result only on
 * success. After a failed decode, a result that was there before must be unchanged and no
 * temporary may be left.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Update.Patch;

public sealed class PatcherToolTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    private string Source => Path.Combine(_world.Root, "old", "a.bundle");
    private string Diff => Path.Combine(_world.Root, "cache", "a.bundle.dif");
    /// <summary>
    /// The helper does not create this folder, so a successful patch also shows that DoPatch makes
    /// the missing folders for its output.
    /// </summary>
    private string Result => Path.Combine(_world.Root, "new", "deep", "a.bundle");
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
        // Replaces 5,000 old bytes with 3,000 new ones: 40,000 + 3,000 + 55,000 = 98,000. The new
        // file is shorter, and its tail sits 2,000 bytes earlier than in the old one.
        byte[] target = [.. old.AsSpan(0, 40_000), .. Bytes(2, 3000), .. old.AsSpan(45_000)];
        Directory.CreateDirectory(Path.GetDirectoryName(Source)!);
        Directory.CreateDirectory(Path.GetDirectoryName(Diff)!);
        File.WriteAllBytes(Source, old);
        string scratch = Directory.CreateTempSubdirectory("patcher-").FullName;
        // The patch comes from the xdelta3 program, so decoding is checked against an independent
        // encoder; tests that call this helper need the tool installed.
        File.WriteAllBytes(Diff, Xdelta3.Encode(scratch, old, target));
        Directory.Delete(scratch, recursive: true);
        return target;
    }

    [NeedsTool("xdelta3")]
    public void APatchLandsAtTheResultThroughTheTemporaryAndTheSourceStays()
    {
        byte[] target = WritePatchedPair();
        byte[] old = File.ReadAllBytes(Source);

        // Despite its name, overwriteSource decides whether the temporary is moved to the result
        // path. The source file is left alone, as the last assertion shows.
        Assert.True(PatcherTool.DoPatch(Source, Diff, Temporary, Result, overwriteSource: true));

        Assert.Equal(target, File.ReadAllBytes(Result));
        Assert.False(File.Exists(Temporary));
        Assert.Equal(old, File.ReadAllBytes(Source));
    }

    [NeedsTool("xdelta3")]
    public void WithoutOverwriteTheResultStaysAtTheTemporaryPath()
    {
        byte[] target = WritePatchedPair();

        Assert.True(PatcherTool.DoPatch(Source, Diff, Temporary, Result, overwriteSource: false));

        // Without the move, the caller finds the patched bytes at the temporary path and has to
        // put them in place itself.
        Assert.Equal(target, File.ReadAllBytes(Temporary));
        Assert.False(File.Exists(Result));
    }

    [NeedsTool("xdelta3")]
    public void ACorruptPatchLeavesTheResultAsItWasAndNoTemporary()
    {
        WritePatchedPair();
        byte[] patch = File.ReadAllBytes(Diff);
        patch[^3] ^= 0xFF;
        File.WriteAllBytes(Diff, patch);
        // A result from before the call, so the test can tell an untouched file from one replaced
        // by damaged output.
        FrameworkWorld.WriteFile(Result, "the installed result");

        Assert.False(PatcherTool.DoPatch(Source, Diff, Temporary, Result, overwriteSource: true));

        Assert.Equal("the installed result", File.ReadAllText(Result));
        Assert.False(File.Exists(Temporary));
    }

    [NeedsTool("xdelta3")]
    public void APatchStatingMoreThanTheBoundIsRefused()
    {
        WritePatchedPair();
        // The patched file would have 98,000 bytes, well over this bound, so the patch is refused
        // for the size it states.
        PatcherTool.MaxPatchSize = 50_000;

        Assert.False(PatcherTool.DoPatch(Source, Diff, Temporary, Result, overwriteSource: true));
        Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Warning), l => l.Contains("bound", StringComparison.Ordinal));
        Assert.False(File.Exists(Result));
    }

    // A patch cut right after its header: the header of xdelta3's own patch for the pair, with no window.
    private static byte[] HeaderOnly(byte[] patch) => patch[..PatchBuilder.HeaderLength(patch)];

    [NeedsTool("xdelta3")]
    public void APatchWithNoWindowIsRefusedAndTheResultStays()
    {
        WritePatchedPair();
        // The header alone is well formed but describes no output. Accepting it would replace the
        // installed result with an empty file, so it has to count as a failure.
        File.WriteAllBytes(Diff, HeaderOnly(File.ReadAllBytes(Diff)));
        FrameworkWorld.WriteFile(Result, "the installed result");

        Assert.False(PatcherTool.DoPatch(Source, Diff, Temporary, Result, overwriteSource: true));

        Assert.Equal("the installed result", File.ReadAllText(Result));
        Assert.False(File.Exists(Temporary));
        Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Warning), l => l.Contains("holds no window", StringComparison.Ordinal));
    }

    [NeedsToolTheory("xdelta3")]
    [InlineData(false, PackEventEnum.Success)]
    [InlineData(true, PackEventEnum.PATCHER_ERROR)]
    public void ThePackPatcherPatchesInPlaceAndLeavesTheFileAsItWasWhenThePatchHoldsNoWindow(bool cut, PackEventEnum expected)
    {
        byte[] target = WritePatchedPair();
        byte[] old = File.ReadAllBytes(Source);
        byte[] patch = File.ReadAllBytes(Diff);
        string installed = PackPath.GetUpdateFilePath("ui/a.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        File.WriteAllBytes(installed, old);
        // The patch lies next to the installed file under the same name plus ".dif". The update
        // item names the patch, and the file to change follows from dropping that ending.
        File.WriteAllBytes(installed + ".dif", cut ? HeaderOnly(patch) : patch);
        var events = new List<PackEventEnum>();

        PackUtil.Patcher([new UpdateItem("ui/a.bundle.dif", patch.Length, "")], events.Add);

        // Exactly one event is expected, and it must have been raised by the time Patcher returns,
        // as no frame is stepped here.
        Assert.Equal([expected], events);
        Assert.Equal(cut ? old : target, File.ReadAllBytes(installed));
        // The patch and the temporary are removed in both cases, so a failed patch is not left
        // behind to be applied again.
        Assert.False(File.Exists(installed + ".dif"));
        Assert.False(File.Exists(installed + "_temp"));
    }

    /// <summary>
    /// Each row spoils one path and leaves the others usable, so the logged message can only come
    /// from that check.
    /// </summary>
    [Theory]
    [InlineData("source", "找不到元文件:")]
    [InlineData("diff", "找不到差异文件:")]
    [InlineData("same", "合并文件禁止路径相同:")]
    public void MissingInputsAndASourceUsedAsTheTemporaryAreRefused(string fault, string message)
    {
        FrameworkWorld.WriteFile(Source, "old");
        FrameworkWorld.WriteFile(Diff, "not a patch");
        string source = fault == "source" ? Source + ".missing" : Source;
        string diff = fault == "diff" ? Diff + ".missing" : Diff;
        string temporary = fault == "same" ? Source : Temporary;

        Assert.False(PatcherTool.DoPatch(source, diff, temporary, Result, overwriteSource: true));

        // The log line is the message followed directly by the offending path; for equal paths
        // that is the temporary, which is then the source itself.
        string expected = message + (fault switch { "source" => source, "diff" => diff, _ => temporary });
        Assert.Contains(expected, _world.Pack.Lines("UpdateDownloader", LogLevel.Error));
        // In the "same" case, decoding into the temporary would have overwritten the source while
        // it was being read, so the refusal must come before anything is written.
        Assert.Equal("old", File.ReadAllText(Source));
    }

    public void Dispose() => _world.Dispose();
}
