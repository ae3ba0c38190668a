/*
 * Covers zipping log folders, the info writer's one file per run, and the use of both from
 * scripts. The archive tests build a small tree under the world's root, compress it and read the
 * result back with a separate tool or library. The info writer tests pass in a fixed clock and the
 * world's data folder, which makes the paths predictable.
 */
using ICSharpCode.SharpZipLib.Zip;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Log;

public sealed class ZipAndInfoTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.LogFile);

    /// <summary>
    /// Builds one file at the top, one two folders down and one with the ".meta" extension, and
    /// returns the folder. The entry names and the entry count in the tests depend on exactly these
    /// three.
    /// </summary>
    private string Tree()
    {
        string a = Path.Combine(_world.Root, "a");
        FrameworkWorld.WriteFile(Path.Combine(a, "top.log"), "top");
        FrameworkWorld.WriteFile(Path.Combine(a, "deep", "er", "inner.txt"), "inner");
        FrameworkWorld.WriteFile(Path.Combine(a, "skip.meta"), "meta");
        return a;
    }

    [NeedsTool("unzip")]
    public void CompressFileListNamesFilesRelativeToEachFolderAndLeavesOutExcludedExtensions()
    {
        string a = Tree();
        string b = Path.Combine(_world.Root, "b");
        FrameworkWorld.WriteFile(Path.Combine(b, "other.log"), "other");
        string archive = Path.Combine(_world.Root, "out.zip");
        // The target already exists and is no archive, so compressing has to replace it rather
        // than add to it.
        File.WriteAllText(archive, "an old file in the way");

        // The list mixes a folder with a trailing slash, one without, a missing one and a single
        // file that the first folder already holds. The call must still succeed, skip the missing
        // folder and store "top.log" once.
        Assert.True(ZipUtils.CompressFileList([a + "/", b, Path.Combine(_world.Root, "missing"), Path.Combine(a, "top.log")], archive, 9, ".meta;.tmp"));

        Assert.Equal(new[] { "deep/er/inner.txt", "other.log", "top.log" }, Unzip.TestAndList(archive).Order(StringComparer.Ordinal));
        Assert.Equal("inner", Unzip.Read(archive, "deep/er/inner.txt"));
    }

    [Theory]
    [InlineData(-5, false)]
    [InlineData(0, false)]
    [InlineData(6, true)]
    [InlineData(42, true)]
    public void TheLevelIsClampedToZeroToNine(int level, bool compressed)
    {
        string a = Tree();
        string text = string.Concat(Enumerable.Repeat("I 14:03:09 [System] [@F: 1520] the same line again\n", 400));
        FrameworkWorld.WriteFile(Path.Combine(a, "big.log"), text);
        string archive = Path.Combine(_world.Root, "level.zip");
        // Levels outside the range are pulled to its ends, so -5 acts as 0 and 42 as 9. With null
        // for the exclusions nothing is left out, hence four entries below: the tree's three files
        // and "big.log".
        Assert.True(ZipUtils.CompressFileList([a], archive, level, null));
        using var zip = new ZipFile(archive);
        ZipEntry entry = zip.GetEntry("big.log");
        Assert.Equal(CompressionMethod.Deflated, entry.CompressionMethod);
        // Level 0 deflates without compressing; any level from 1 shrinks this text many times over.
        Assert.Equal(compressed, entry.CompressedSize * 10 < entry.Size);
        using var reader = new StreamReader(zip.GetInputStream(entry));
        Assert.Equal(text, reader.ReadToEnd());
        Assert.Equal(4, zip.Count);
    }

    [Fact]
    public void AnEmptyListWritesNothing()
    {
        string archive = Path.Combine(_world.Root, "none.zip");
        // With nothing to compress the result is false and no empty archive is left behind.
        Assert.False(ZipUtils.CompressFileList([], archive, 6, ""));
        Assert.False(File.Exists(archive));
    }

    [Fact]
    public void InfoWriterKeepsOneFilePerRunUnderThePersistentRoot()
    {
        // The clock never moves, so both runs get the same time stamp and the second has to take
        // the suffix "_1" for its folder and file.
        var info = new InfoWriter(() => LogFileHelpers.Noon, () => _world.DataRoot);
        Assert.Equal(_world.DataRoot + "/Info", info.RootFolder);
        info.Write("one");
        info.Write(null);
        // Read before the new run starts, because the property then moves on to the second file.
        // The null written above counts as an empty line, which gives "one\n\n".
        string first = info.FilePath;
        info.UseNewLog();
        info.Write("two");
        info.Dispose();

        Assert.Equal(_world.DataRoot + "/Info/20240506140309/info_20240506140309.log", first);
        Assert.Equal("one\n\n", File.ReadAllText(first));
        Assert.Equal(_world.DataRoot + "/Info/20240506140309_1/info_20240506140309_1.log", info.FilePath);
        Assert.Equal("two\n", File.ReadAllText(info.FilePath));
    }

    [Fact]
    public void InfoWriterReportsAFailedSetUpAndTriesAgain()
    {
        Directory.CreateDirectory(_world.DataRoot);
        // A plain file where the folder should be makes the set-up fail. The first write is
        // reported once and its text is lost; after the file is deleted, the next write sets up
        // again without a second report.
        File.WriteAllText(_world.DataRoot + "/Info", "in the way");
        var info = new InfoWriter(() => LogFileHelpers.Noon, () => _world.DataRoot);

        info.Write("lost");
        Assert.Single(_world.SystemErrors);
        File.Delete(_world.DataRoot + "/Info");
        info.Write("kept");
        info.Dispose();

        Assert.Single(_world.SystemErrors);
        Assert.Equal("kept\n", File.ReadAllText(info.FilePath));
    }

    public void Dispose() => _world.Dispose();
}

/// <summary>
/// Drives both writers through Lua, using their shared instances, and checks the values that come
/// back as well as the files.
/// </summary>
public sealed class LogScriptTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.LogFile);

    [Fact]
    public void ScriptsReachTheLogFileWriterAndTheInfoWriter()
    {
        using var lua = new LuaMachine();
        var results = lua.Run(
            "local w = Ostmere.LogFileWriter.Instance\n" +
            "w:UseNewLog()\n" +
            "Ostmere.InfoWriter.Instance:Write('from a script')\n" +
            "w:DeleteLog('..')\n" +
            "return w.CurrentRunName, w:CompressCurrentLogFile(), w.LogRoot")!;

        Assert.Matches("^[0-9]{14}$", (string)results[0]!);
        Assert.Matches("/Logs/[0-9]{14}\\.zip$", (string)results[1]!);
        Assert.Equal(_world.DataRoot + "/Logs", results[2]);
        Assert.Contains(_world.ConsoleLines.Texts, t => t.Contains("DeleteLog - \"..\" is not a folder name", StringComparison.Ordinal));
        // The shared writer is closed before its file is read, and then reset so that its state
        // does not carry over into another test.
        InfoWriter.Instance.Dispose();
        Assert.Equal("from a script\n", File.ReadAllText(InfoWriter.Instance.FilePath));
        InfoWriter.ResetForTests();
    }

    public void Dispose() => _world.Dispose();
}
