using System.IO.Compression;
using System.Text;
using Engine;

namespace Ostmere.Tests.Files;

public sealed class FilePathTests : FrameworkTestBase
{
    [Fact]
    public void ACopyInTheUpdateFolderWinsOnlyWhileTheDownloaderExists()
    {
        string packaged = WriteFile(Path.Combine(PackageRoot, "cfg", "a.txt"), "packaged");
        string updated = WriteInstalled("cfg/a.txt", "updated");

        Assert.Equal(packaged, FileUtils.GetAssetPath("cfg/a.txt"));
        Assert.Equal(new Uri(packaged).AbsoluteUri, FileUtils.GetFileUrl("cfg/a.txt"));
        Assert.Equal("packaged", FileUtils.LoadString("cfg/a.txt"));

        UpdateDownloader downloader = StartDownloader();
        Assert.Equal(updated, FileUtils.GetAssetPath("cfg/a.txt"));
        Assert.Equal("file://" + updated, FileUtils.GetFileUrl("cfg/a.txt"));
        Assert.Equal("updated", FileUtils.LoadString("cfg/a.txt"));
        using (TextReader reader = FileUtils.LoadText("cfg/a.txt")!) Assert.Equal("updated", reader.ReadToEnd());
        Assert.Equal("updated", FileUtils.LoadTextFromWWW("cfg/a.txt"));

        EngineObject.DestroyImmediate(downloader.SceneObject);
        Assert.Null(UpdateDownloader.Get());
        Assert.Equal(packaged, FileUtils.GetAssetPath("cfg/a.txt"));
    }

    [Fact]
    public void WithoutAnUpdateCopyThePackagedFileIsUsedAndAMissingOneReadsAsNothing()
    {
        StartDownloader();
        string packaged = WriteFile(Path.Combine(PackageRoot, "only-packaged.txt"), "p");

        Assert.Equal(packaged, FileUtils.GetAssetPath("only-packaged.txt"));
        Assert.Null(FileUtils.LoadText("missing.txt"));
        Assert.Throws<FileNotFoundException>(() => FileUtils.LoadString("missing.txt"));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("cfg/../../outside.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("cfg\\a.txt")]
    [InlineData("")]
    public void NamesThatCouldLeaveTheirRootAreRefused(string name)
    {
        WriteFile(Path.Combine(Root, "outside.txt"), "secret");
        WriteFile(Path.Combine(DataRoot, "outside.txt"), "secret");
        StartDownloader();

        Assert.Null(FileUtils.GetAssetPath(name));
        Assert.Null(FileUtils.GetFileUrl(name));
        Assert.Null(FileUtils.LoadText(name));
        Assert.Null(FileUtils.LoadString(name));
        Assert.Equal(4, SystemErrors.Length);
        Assert.All(SystemErrors, line => Assert.Contains("refused", line));
    }

    [Fact]
    public void PersistentDataFolderComesBackWhenDeleted()
    {
        Assert.Equal(DataRoot, FileUtils.PersistentDataPath);
        Directory.Delete(DataRoot, recursive: true);

        Assert.Equal(DataRoot, FileUtils.PersistentDataPath);
        Assert.True(Directory.Exists(DataRoot));
    }

    [Fact]
    public void StreamingAssetsAreTheContentFolderOffAndroid()
    {
        Assert.Equal(PackageRoot, FileUtils.StreamingAssetsPath);
    }

    [Fact]
    public void CopyOfAPackagedFileNeverReplacesAnExistingTarget()
    {
        WriteFile(Path.Combine(PackageRoot, "a.bin"), "packaged");
        string target = Path.Combine(DataRoot, "deep", "er", "a.bin");

        Assert.True(FileUtils.CopyStreamingAssetTo("a.bin", target));
        Assert.Equal("packaged", System.IO.File.ReadAllText(target));

        System.IO.File.WriteAllText(target, "mine");
        Assert.False(FileUtils.CopyStreamingAssetTo("a.bin", target));
        Assert.Equal("mine", System.IO.File.ReadAllText(target));

        string missingTarget = Path.Combine(DataRoot, "b.bin");
        Assert.False(FileUtils.CopyStreamingAssetTo("b.bin", missingTarget));
        Assert.False(System.IO.File.Exists(missingTarget));
    }

    [Fact]
    public void ACopyCutShortLeavesTheOldFileWholeAndNoTemporaryFile()
    {
        string target = Path.Combine(DataRoot, "state.bin");
        WriteFile(target, "old content");

        Assert.Throws<IOException>(() => FileUtils.WriteFromStream(new FailingStream(failAfter: 6000), target));

        Assert.Equal("old content", System.IO.File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(DataRoot));
    }

    [Fact]
    public void WriteStringAndWriteBytesReplaceTheWholeFile()
    {
        string path = Path.Combine(DataRoot, "s", "state.txt");
        FileUtils.WriteString("a much longer first text", path);
        FileUtils.WriteString("短", path);
        Assert.Equal("短", System.IO.File.ReadAllText(path));
        Assert.Equal(Encoding.UTF8.GetBytes("短"), System.IO.File.ReadAllBytes(path));

        FileUtils.WriteBytes([1, 2], path);
        Assert.Equal(new byte[] { 1, 2 }, FileUtils.LoadByteByPath(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        Assert.Null(FileUtils.LoadStringByPath(path + ".none"));
        Assert.Null(FileUtils.LoadByteByPath(path + ".none"));
    }

    [Fact]
    public void PackagedTextResourcesComeFromTheContentThenTheProgramThenNothing()
    {
        WriteFile(Path.Combine(PackageRoot, "Lua.boot.txt"), "return 1");

        Assert.Equal("return 1", FileUtils.LoadStringFromDLL("Lua.boot.txt"));
        Assert.Equal("", FileUtils.LoadStringFromDLL("Lua.nothing.txt"));
    }

    [Theory]
    [InlineData("a/b/c.txt", true, "b", "c.txt")]
    [InlineData("dir\\file", true, "dir", "file")]
    [InlineData("x/dir\\file", true, "dir", "file")]
    [InlineData("a/", true, "a", null)]
    [InlineData("/c.txt", true, null, "c.txt")]
    [InlineData("c.txt", true, null, "c.txt")]
    [InlineData("/", false, null, null)]
    [InlineData("", false, null, null)]
    [InlineData(null, false, null, null)]
    public void LastFolderAndFileOfAPath(string? path, bool found, string? folder, string? file)
    {
        Assert.Equal(found, FileUtils.GetLastFolderAndFileFromPath(path, out string? folderName, out string? fileName));
        Assert.Equal(folder, folderName);
        Assert.Equal(file, fileName);
    }

    private enum TestLocale
    {
        zhCN = 0,
        zhTW = 1,
        enUS = 2,
    }

    [Theory]
    [InlineData("UI/zhCN/icon.png", "UI/enUS/icon.png")]
    [InlineData("UI/icon.png", "UI/enUS/icon.png")]
    [InlineData("A/zhTW/icon.png", "A/zhTW/enUS/icon.png")]
    [InlineData("zhCN/icon.png", "/enUS/icon.png")]
    [InlineData("icon.png", "/enUS/icon.png")]
    public void LocalisedPathOfASourcePath(string path, string expected)
    {
        Assert.Equal(expected, FileUtils.MakeLocalizedPathFromSourcePath(TestLocale.enUS, path));
    }

    [Theory]
    [InlineData("C:\\Proj\\assets\\x.png", "assets/x.png")]
    [InlineData("/home/me/Proj/Assets/UI/a.png", "Assets/UI/a.png")]
    [InlineData("Proj/Textures/x.png", "Proj/Textures/x.png")]
    public void SourceAssetPathStartsAtTheAssetsFolder(string path, string expected)
    {
        Assert.Equal(expected, FileUtils.MakeSourceAssetPath(path));
        Assert.Equal(expected + ".meta", FileUtils.MakeSourceAssetMetaPath(path));
    }

    [Theory]
    [InlineData("ui/main.bundle", "main.bundle", "ui/main")]
    [InlineData("main", "main", "main")]
    [InlineData("a.b/c", "c", "a")]
    public void NameAndExtensionTexts(string path, string name, string withoutExtension)
    {
        Assert.Equal(name, FileUtils.GameAssetPathToName(path));
        Assert.Equal(withoutExtension, FileUtils.GetPathWithoutExtension(path));
    }

    [Theory]
    [InlineData("Windows", true)]
    [InlineData("Android", true)]
    [InlineData("android", false)]
    [InlineData("Linux", false)]
    public void PlatformNamesAreMatchedExactly(string name, bool expected)
    {
        Assert.Equal(expected, FileUtils.IsPlatformName(name));
    }

    [Fact]
    public void ReadOnlyFlagIsSetAndCleared()
    {
        string path = WriteFile(Path.Combine(DataRoot, "ro.txt"), "x");

        Assert.True(FileUtils.SetFileWritableFlag(path, setWritable: true));
        Assert.True(FileUtils.SetFileWritableFlag(path, setWritable: false));
        Assert.True(System.IO.File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly));
        Assert.True(FileUtils.SetFileWritableFlag(path, setWritable: false));
        Assert.True(FileUtils.SetFileWritableFlag(path, setWritable: true));
        Assert.False(System.IO.File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly));
        Assert.False(FileUtils.SetFileWritableFlag(path + ".missing", setWritable: true));
    }

    [Fact]
    public void FolderReadOnlyFlagReachesEveryFileBelow()
    {
        string a = WriteFile(Path.Combine(DataRoot, "f", "a.txt"), "a");
        string b = WriteFile(Path.Combine(DataRoot, "f", "g", "h", "b.txt"), "b");

        Assert.True(FileUtils.SetFolderWritableFlag(Path.Combine(DataRoot, "f"), writable: false));
        Assert.True(System.IO.File.GetAttributes(a).HasFlag(FileAttributes.ReadOnly));
        Assert.True(System.IO.File.GetAttributes(b).HasFlag(FileAttributes.ReadOnly));
        FileUtils.SetFolderWritableFlag(Path.Combine(DataRoot, "f"), writable: true);
        Assert.False(System.IO.File.GetAttributes(b).HasFlag(FileAttributes.ReadOnly));
    }

    [Fact]
    public void ATreeIsEmptyUntilAFileAppearsAnywhereBelow()
    {
        string tree = Path.Combine(DataRoot, "tree");
        Directory.CreateDirectory(Path.Combine(tree, "a", "b"));
        Directory.CreateDirectory(Path.Combine(tree, "c"));
        Assert.True(FileUtils.IsEmptyDir(tree));
        Assert.True(FileUtils.IsEmptyDir(Path.Combine(tree, "none")));

        WriteFile(Path.Combine(tree, "a", "b", "deep.txt"), "x");
        Assert.False(FileUtils.IsEmptyDir(tree));

        FileUtils.DeleteDirectory(tree);
        Assert.False(Directory.Exists(tree));
        FileUtils.DeleteDirectory(tree);
        FileUtils.DeleteFile(Path.Combine(tree, "gone.txt"));
    }

    [Fact]
    public void AFailedBlockingLoadIsLoggedAndRaisedWithTheRequestError()
    {
        string url = new Uri(Path.Combine(PackageRoot, "absent.txt")).AbsoluteUri;

        var e = Assert.Throws<IOException>(() => FileUtils.LoadWWW(url));

        Assert.StartsWith("Cannot read ", e.Message);
        Assert.Equal(["LoadWWW() - \"" + url + "\" www load failed.(" + e.Message + ")"], SystemErrors);
    }

    [Fact]
    public void ABlockingLoadGivesUpAfterItsTimeOut()
    {
        using var server = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        server.Start();
        int port = ((System.Net.IPEndPoint)server.LocalEndpoint).Port;
        FileUtils.BlockingWaitTimeout = TimeSpan.FromMilliseconds(300);
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var e = Assert.Throws<IOException>(() => FileUtils.LoadWWW("http://127.0.0.1:" + port + "/never"));

        Assert.Equal("Request timeout", e.Message);
        Assert.InRange(watch.Elapsed, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(10));
    }

    private sealed class FailingStream(int failAfter) : Stream
    {
        private int _given;

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_given >= failAfter) throw new IOException("the source broke off");
            int n = Math.Min(count, failAfter - _given);
            Array.Fill(buffer, (byte)'n', offset, n);
            _given += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _given; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>The package-only paths, with an archive standing for the installed package and the platform forced to Android.</summary>
public sealed class AndroidPackageTests : FrameworkTestBase
{
    private readonly string _package;

    public AndroidPackageTests()
    {
        _package = Path.Combine(Root, "game.apk");
        using (var zip = ZipFile.Open(_package, ZipArchiveMode.Create))
        {
            Add(zip, "assets/a.txt", Encoding.UTF8.GetBytes("packaged 中"));
            Add(zip, "assets/bom.txt", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("marked")]);
            Add(zip, "assets/Windows/ui.bundle", [1, 2, 3]);
            zip.CreateEntry("assets/folder/");
        }
        FileUtils.DataPath = _package;
        Application.Platform = DevicePlatform.Android;
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        using Stream s = zip.CreateEntry(name).Open();
        s.Write(bytes);
    }

    [Fact]
    public void PackagedPathsTakeTheInPackageFormUnlessAnUpdateCopyExists()
    {
        Assert.Equal(_package + "!assets/a.txt", FileUtils.GetAssetPath("a.txt"));
        Assert.Equal("jar:file://" + _package + "!/assets/a.txt", FileUtils.GetFileUrl("a.txt"));

        string updated = WriteInstalled("a.txt", "updated");
        Assert.Equal(_package + "!assets/a.txt", FileUtils.GetAssetPath("a.txt"));
        StartDownloader();
        Assert.Equal(updated, FileUtils.GetAssetPath("a.txt"));
        Assert.Equal("file://" + updated, FileUtils.GetFileUrl("a.txt"));
    }

    [Fact]
    public void TextOfAPackagedFileIsReadOutOfThePackageEvenWithAnUpdateCopy()
    {
        WriteInstalled("a.txt", "updated");
        StartDownloader();

        Assert.Equal("packaged 中", FileUtils.LoadString("a.txt"));
        using (TextReader reader = FileUtils.LoadText("a.txt")!) Assert.Equal("packaged 中", reader.ReadToEnd());
        Assert.Equal("marked", FileUtils.LoadString("bom.txt"));
        Assert.Throws<FileNotFoundException>(() => FileUtils.LoadText("missing.txt"));
        Assert.Throws<FileNotFoundException>(() => FileUtils.LoadString("missing.txt"));
    }

    [Fact]
    public void PackageEntriesAreReadWholeIntoAReadOnlyStream()
    {
        using Stream stream = ZipUtils.LoadApkFile("Windows/ui.bundle")!;
        Assert.False(stream.CanWrite);
        var copy = new MemoryStream();
        stream.CopyTo(copy);
        Assert.Equal(new byte[] { 1, 2, 3 }, copy.ToArray());

        Assert.Null(ZipUtils.LoadApkFile("folder"));
        Assert.Null(ZipUtils.LoadApkFile("folder/"));
        Assert.Null(ZipUtils.LoadApkFile("missing.txt"));

        Application.Platform = DevicePlatform.LinuxDesktop;
        Assert.Null(ZipUtils.LoadApkFile("a.txt"));
    }

    [Fact]
    public void CopyOfAPackagedFileIsExtractedFromThePackage()
    {
        string target = Path.Combine(DataRoot, "x", "a.txt");

        Assert.True(FileUtils.CopyStreamingAssetTo("a.txt", target));
        Assert.Equal("packaged 中", System.IO.File.ReadAllText(target));
        Assert.False(FileUtils.CopyStreamingAssetTo("a.txt", target));

        string missing = Path.Combine(DataRoot, "y", "none.txt");
        ZipUtils.ExtractApkFile("none.txt", missing);
        Assert.False(System.IO.File.Exists(missing));
        Assert.False(FileUtils.CopyStreamingAssetTo("none.txt", missing));
    }

    [Fact]
    public void ABrokenPackageIsAnErrorForTheReaderAndAFalseCopy()
    {
        System.IO.File.WriteAllText(_package, "not an archive");

        Assert.ThrowsAny<Exception>(() => ZipUtils.LoadApkFile("a.txt"));
        Assert.False(FileUtils.CopyStreamingAssetTo("a.txt", Path.Combine(DataRoot, "a.txt")));
    }
}
