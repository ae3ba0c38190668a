using ICSharpCode.SharpZipLib.Zip;

namespace Ostmere.Tests.Logs;

public sealed class ZipAndInfoTests : LogFileTestBase
{
    private string Tree()
    {
        string a = Path.Combine(Root, "a");
        WriteFile(Path.Combine(a, "top.log"), "top");
        WriteFile(Path.Combine(a, "deep", "er", "inner.txt"), "inner");
        WriteFile(Path.Combine(a, "skip.meta"), "meta");
        return a;
    }

    [UnzipFact]
    public void CompressFileListNamesFilesRelativeToEachFolderAndLeavesOutExcludedExtensions()
    {
        string a = Tree();
        string b = Path.Combine(Root, "b");
        WriteFile(Path.Combine(b, "other.log"), "other");
        string archive = Path.Combine(Root, "out.zip");
        System.IO.File.WriteAllText(archive, "an old file in the way");

        Assert.True(ZipUtils.CompressFileList([a + "/", b, Path.Combine(Root, "missing"), Path.Combine(a, "top.log")], archive, 9, ".meta;.tmp"));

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
        WriteFile(Path.Combine(a, "big.log"), text);
        string archive = Path.Combine(Root, "level.zip");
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
        string archive = Path.Combine(Root, "none.zip");
        Assert.False(ZipUtils.CompressFileList([], archive, 6, ""));
        Assert.False(System.IO.File.Exists(archive));
    }

    [Fact]
    public void InfoWriterKeepsOneFilePerRunUnderThePersistentRoot()
    {
        var info = new InfoWriter(() => Noon, () => DataRoot);
        Assert.Equal(DataRoot + "/Info", info.RootFolder);
        info.Write("one");
        info.Write(null);
        string first = info.FilePath;
        info.UseNewLog();
        info.Write("two");
        info.Dispose();

        Assert.Equal(DataRoot + "/Info/20240506140309/info_20240506140309.log", first);
        Assert.Equal("one\n\n", System.IO.File.ReadAllText(first));
        Assert.Equal(DataRoot + "/Info/20240506140309_1/info_20240506140309_1.log", info.FilePath);
        Assert.Equal("two\n", System.IO.File.ReadAllText(info.FilePath));
    }

    [Fact]
    public void InfoWriterReportsAFailedSetUpAndTriesAgain()
    {
        Directory.CreateDirectory(DataRoot);
        System.IO.File.WriteAllText(DataRoot + "/Info", "in the way");
        var info = new InfoWriter(() => Noon, () => DataRoot);

        info.Write("lost");
        Assert.Single(SystemErrors);
        System.IO.File.Delete(DataRoot + "/Info");
        info.Write("kept");
        info.Dispose();

        Assert.Single(SystemErrors);
        Assert.Equal("kept\n", System.IO.File.ReadAllText(info.FilePath));
    }
}

public sealed class LogScriptTests : LogFileTestBase
{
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
        Assert.Equal(DataRoot + "/Logs", results[2]);
        Assert.Contains(Console.Texts, t => t.Contains("DeleteLog - \"..\" is not a folder name", StringComparison.Ordinal));
        InfoWriter.Instance.Dispose();
        Assert.Equal("from a script\n", System.IO.File.ReadAllText(InfoWriter.Instance.FilePath));
        InfoWriter.ResetForTests();
    }
}
