/*
 * Checks the file helpers in FileUtils and ZipUtils against real folders and archives on disk.
 * FilePathTests covers lookup with a plain content folder, where an update copy wins only while an
 * UpdateDownloader exists, and goes on to writing, path texts, file flags and blocking loads.
 * AndroidPackageTests repeats the lookups with a zip archive as the package. The helpers read
 * static state such as the platform and the data path, so each test builds a FrameworkWorld first,
 * arranges files in it, and disposes it at the end. Logged refusals and failures are read back
 * from the world's SystemErrors.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Io;

public sealed class FilePathTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own world and its own error list, and Dispose ends it.
    /// </summary>
    private readonly FrameworkWorld _world = new();

    [Fact]
    public void ACopyInTheUpdateFolderWinsOnlyWhileTheDownloaderExists()
    {
        string packaged = FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "cfg", "a.txt"), "packaged");
        string updated = _world.WriteInstalled("cfg/a.txt", "updated");

        // The update copy is already on disk here, yet the packaged one is chosen, because no
        // downloader has been started.
        Assert.Equal(packaged, FileUtils.GetAssetPath("cfg/a.txt"));
        Assert.Equal(new Uri(packaged).AbsoluteUri, FileUtils.GetFileUrl("cfg/a.txt"));
        Assert.Equal("packaged", FileUtils.LoadString("cfg/a.txt"));

        UpdateDownloader downloader = FrameworkWorld.StartDownloader();
        Assert.Equal(updated, FileUtils.GetAssetPath("cfg/a.txt"));
        Assert.Equal("file://" + updated, FileUtils.GetFileUrl("cfg/a.txt"));
        Assert.Equal("updated", FileUtils.LoadString("cfg/a.txt"));
        using (TextReader reader = FileUtils.LoadText("cfg/a.txt")!) Assert.Equal("updated", reader.ReadToEnd());
        Assert.Equal("updated", FileUtils.LoadTextFromWWW("cfg/a.txt"));

        // Destroying the scene object must take effect at once, because the next lines expect Get
        // to return null and the lookup to fall back to the packaged file.
        EngineObject.DestroyImmediate(downloader.SceneObject);
        Assert.Null(UpdateDownloader.Get());
        Assert.Equal(packaged, FileUtils.GetAssetPath("cfg/a.txt"));
    }

    [Fact]
    public void WithoutAnUpdateCopyThePackagedFileIsUsedAndAMissingOneReadsAsNothing()
    {
        FrameworkWorld.StartDownloader();
        string packaged = FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "only-packaged.txt"), "p");

        Assert.Equal(packaged, FileUtils.GetAssetPath("only-packaged.txt"));
        // A missing file has two outcomes that callers must tell apart: LoadText returns null,
        // while LoadString throws.
        Assert.Null(FileUtils.LoadText("missing.txt"));
        Assert.Throws<FileNotFoundException>(() => FileUtils.LoadString("missing.txt"));
    }

    /// <summary>
    /// Covers climbing out at the start, climbing out after a real folder, a rooted path, a
    /// backslash and an empty name. Each must be refused before any file is looked up.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("cfg/../../outside.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("cfg\\a.txt")]
    [InlineData("")]
    public void NamesThatCouldLeaveTheirRootAreRefused(string name)
    {
        // Real files lie outside the folders, so a name that slipped through could find something
        // to read.
        FrameworkWorld.WriteFile(Path.Combine(_world.Root, "outside.txt"), "secret");
        FrameworkWorld.WriteFile(Path.Combine(_world.DataRoot, "outside.txt"), "secret");
        FrameworkWorld.StartDownloader();

        Assert.Null(FileUtils.GetAssetPath(name));
        Assert.Null(FileUtils.GetFileUrl(name));
        Assert.Null(FileUtils.LoadText(name));
        // Null means refused here, since LoadString throws for a name that is allowed but missing.
        Assert.Null(FileUtils.LoadString(name));
        // Each of the four calls above logs its own refusal, which gives exactly four lines.
        Assert.Equal(4, _world.SystemErrors.Length);
        Assert.All(_world.SystemErrors, line => Assert.Contains("refused", line));
    }

    [Fact]
    public void PersistentDataFolderComesBackWhenDeleted()
    {
        Assert.Equal(_world.DataRoot, FileUtils.PersistentDataPath);
        Directory.Delete(_world.DataRoot, recursive: true);

        // Reading the property is what brings the folder back, so callers may write below it
        // without creating it first.
        Assert.Equal(_world.DataRoot, FileUtils.PersistentDataPath);
        Assert.True(Directory.Exists(_world.DataRoot));
    }

    [Fact]
    public void StreamingAssetsAreTheContentFolderOffAndroid()
    {
        Assert.Equal(_world.PackageRoot, FileUtils.StreamingAssetsPath);
    }

    [Fact]
    public void CopyOfAPackagedFileNeverReplacesAnExistingTarget()
    {
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "a.bin"), "packaged");
        string target = Path.Combine(_world.DataRoot, "deep", "er", "a.bin");

        // The folders deep and er do not exist yet, so the copy has to create them itself.
        Assert.True(FileUtils.CopyStreamingAssetTo("a.bin", target));
        Assert.Equal("packaged", File.ReadAllText(target));

        File.WriteAllText(target, "mine");
        // False with the old text kept shows that an existing target ends the copy before anything
        // is written.
        Assert.False(FileUtils.CopyStreamingAssetTo("a.bin", target));
        Assert.Equal("mine", File.ReadAllText(target));

        string missingTarget = Path.Combine(_world.DataRoot, "b.bin");
        // A missing source gives false too, and must not leave an empty target behind, which would
        // block a later copy.
        Assert.False(FileUtils.CopyStreamingAssetTo("b.bin", missingTarget));
        Assert.False(File.Exists(missingTarget));
    }

    [Fact]
    public void ACopyCutShortLeavesTheOldFileWholeAndNoTemporaryFile()
    {
        string target = Path.Combine(_world.DataRoot, "state.bin");
        FrameworkWorld.WriteFile(target, "old content");

        // The source delivers 6000 bytes and then throws, so the failure comes after data has
        // already arrived. The exception must reach the caller.
        Assert.Throws<IOException>(() => FileUtils.WriteFromStream(new FailingStream(failAfter: 6000), target));

        Assert.Equal("old content", File.ReadAllText(target));
        // The state file must be the only file left in the folder, so a partly written helper file
        // beside it would fail this check.
        Assert.Equal([target], Directory.GetFiles(_world.DataRoot));
    }

    [Fact]
    public void WriteStringAndWriteBytesReplaceTheWholeFile()
    {
        string path = Path.Combine(_world.DataRoot, "s", "state.txt");
        FileUtils.WriteString("a much longer first text", path);
        // The second text is far shorter than the first, so any bytes left over from the first
        // would show up in the comparison.
        FileUtils.WriteString("短", path);
        Assert.Equal("短", File.ReadAllText(path));
        // Comparing raw bytes also proves that no byte order mark is written, which ReadAllText
        // would have hidden by skipping it.
        Assert.Equal(Encoding.UTF8.GetBytes("短"), File.ReadAllBytes(path));

        FileUtils.WriteBytes([1, 2], path);
        Assert.Equal(new byte[] { 1, 2 }, FileUtils.LoadByteByPath(path));
        // One file in the folder after three writes means that no temporary file stays behind.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        Assert.Null(FileUtils.LoadStringByPath(path + ".none"));
        Assert.Null(FileUtils.LoadByteByPath(path + ".none"));
    }

    [Fact]
    public void PackagedTextResourcesComeFromTheContentThenTheProgramThenNothing()
    {
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "Lua.boot.txt"), "return 1");

        Assert.Equal("return 1", FileUtils.LoadStringFromDLL("Lua.boot.txt"));
        // A name found nowhere gives an empty text, not null or an exception, unlike
        // LoadStringByPath and LoadString.
        Assert.Equal("", FileUtils.LoadStringFromDLL("Lua.nothing.txt"));
    }

    /// <summary>
    /// The result is true when a folder or a file name was found, and the part that is absent is
    /// null. Both kinds of slash separate: x/dir\file gives dir and file. A trailing slash means a
    /// folder without a file, so a/ gives a and null, and a lone slash gives nothing.
    /// </summary>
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

    /// <summary>
    /// The member name becomes the folder name in the localised path, as enUS does in the rows
    /// below, so renaming a member changes the result.
    /// </summary>
    private enum TestLocale
    {
        zhCN = 0,
        zhTW = 1,
        enUS = 2,
    }

    /// <summary>
    /// A last folder named zhCN is replaced by the wanted locale. Any other last folder is kept,
    /// even zhTW, and the locale is added below it: A/zhTW/icon.png becomes A/zhTW/enUS/icon.png.
    /// Without a remaining parent folder the result starts with a slash.
    /// </summary>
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

    /// <summary>
    /// Everything before the assets folder is cut off, whatever the case of its name, and
    /// backslashes turn into slashes. The found spelling is kept, so assets stays in lower case. A
    /// path without such a folder comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("C:\\Proj\\assets\\x.png", "assets/x.png")]
    [InlineData("/home/me/Proj/Assets/UI/a.png", "Assets/UI/a.png")]
    [InlineData("Proj/Textures/x.png", "Proj/Textures/x.png")]
    public void SourceAssetPathStartsAtTheAssetsFolder(string path, string expected)
    {
        Assert.Equal(expected, FileUtils.MakeSourceAssetPath(path));
        Assert.Equal(expected + ".meta", FileUtils.MakeSourceAssetMetaPath(path));
    }

    /// <summary>
    /// The name is what follows the last slash. The extension is cut at the dot wherever it stands
    /// in the path, so a.b/c gives a, and a path without a dot stays whole.
    /// </summary>
    [Theory]
    [InlineData("ui/main.bundle", "main.bundle", "ui/main")]
    [InlineData("main", "main", "main")]
    [InlineData("a.b/c", "c", "a")]
    public void NameAndExtensionTexts(string path, string name, string withoutExtension)
    {
        Assert.Equal(name, FileUtils.GameAssetPathToName(path));
        Assert.Equal(withoutExtension, FileUtils.GetPathWithoutExtension(path));
    }

    /// <summary>
    /// Case matters, so android is no platform name although Android is one.
    /// </summary>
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
        string path = FrameworkWorld.WriteFile(Path.Combine(_world.DataRoot, "ro.txt"), "x");

        Assert.True(FileUtils.SetFileWritableFlag(path, setWritable: true));
        // True means that the file now has the wanted state, not that something changed: the calls
        // that repeat the current state return true as well. Only the missing file gives false.
        Assert.True(FileUtils.SetFileWritableFlag(path, setWritable: false));
        Assert.True(File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly));
        Assert.True(FileUtils.SetFileWritableFlag(path, setWritable: false));
        Assert.True(FileUtils.SetFileWritableFlag(path, setWritable: true));
        Assert.False(File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly));
        Assert.False(FileUtils.SetFileWritableFlag(path + ".missing", setWritable: true));
    }

    [Fact]
    public void FolderReadOnlyFlagReachesEveryFileBelow()
    {
        string a = FrameworkWorld.WriteFile(Path.Combine(_world.DataRoot, "f", "a.txt"), "a");
        // This file lies two folders below the first, so the flag reaches it only if the walk goes
        // through all levels.
        string b = FrameworkWorld.WriteFile(Path.Combine(_world.DataRoot, "f", "g", "h", "b.txt"), "b");

        Assert.True(FileUtils.SetFolderWritableFlag(Path.Combine(_world.DataRoot, "f"), writable: false));
        Assert.True(File.GetAttributes(a).HasFlag(FileAttributes.ReadOnly));
        Assert.True(File.GetAttributes(b).HasFlag(FileAttributes.ReadOnly));
        FileUtils.SetFolderWritableFlag(Path.Combine(_world.DataRoot, "f"), writable: true);
        Assert.False(File.GetAttributes(b).HasFlag(FileAttributes.ReadOnly));
    }

    [Fact]
    public void ATreeIsEmptyUntilAFileAppearsAnywhereBelow()
    {
        string tree = Path.Combine(_world.DataRoot, "tree");
        Directory.CreateDirectory(Path.Combine(tree, "a", "b"));
        Directory.CreateDirectory(Path.Combine(tree, "c"));
        Assert.True(FileUtils.IsEmptyDir(tree));
        // A folder that does not exist counts as empty, just like one that holds only other
        // folders.
        Assert.True(FileUtils.IsEmptyDir(Path.Combine(tree, "none")));

        FrameworkWorld.WriteFile(Path.Combine(tree, "a", "b", "deep.txt"), "x");
        Assert.False(FileUtils.IsEmptyDir(tree));

        FileUtils.DeleteDirectory(tree);
        Assert.False(Directory.Exists(tree));
        // Deleting again must be harmless: neither a missing folder nor a file within a missing
        // folder raises an exception.
        FileUtils.DeleteDirectory(tree);
        FileUtils.DeleteFile(Path.Combine(tree, "gone.txt"));
    }

    [Fact]
    public void AFailedBlockingLoadIsLoggedAndRaisedWithTheRequestError()
    {
        string url = new Uri(Path.Combine(_world.PackageRoot, "absent.txt")).AbsoluteUri;

        var e = Assert.Throws<IOException>(() => FileUtils.LoadWWW(url));

        Assert.StartsWith("Cannot read ", e.Message);
        // The log line repeats the exception's message, so both must come from the same request
        // error, and it is logged once only.
        Assert.Equal(["LoadWWW() - \"" + url + "\" www load failed.(" + e.Message + ")"], _world.SystemErrors);
    }

    [Fact]
    public void ABlockingLoadGivesUpAfterItsTimeOut()
    {
        // Port 0 lets the system pick a free port. The listener never accepts or answers, so the
        // connection can be made but the request stays open until the time limit ends it.
        using var server = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        server.Start();
        int port = ((System.Net.IPEndPoint)server.LocalEndpoint).Port;
        FileUtils.BlockingWaitTimeout = TimeSpan.FromMilliseconds(300);
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var e = Assert.Throws<IOException>(() => FileUtils.LoadWWW("http://127.0.0.1:" + port + "/never"));

        Assert.Equal("Request timeout", e.Message);
        // The lower bound sits a little under the 300 ms limit to allow for timer tolerance, and
        // the upper one leaves room for a slow machine.
        Assert.InRange(watch.Elapsed, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// A source that breaks off midway. With failAfter at 6000 and a 4096-byte buffer, the reads
    /// give 4096 and then 1904 bytes, and the third throws.
    /// </summary>
    private sealed class FailingStream(int failAfter) : Stream
    {
        private int _given;

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_given >= failAfter) throw new IOException("the source broke off");
            // Capped at what is left before the break, so the total handed out is exactly
            // failAfter.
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

    public void Dispose() => _world.Dispose();
}

/// <summary>The package-only paths, with an archive standing for the installed package and the platform forced to Android.</summary>
public sealed class AndroidPackageTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    /// <summary>
    /// Full path of the archive, which is also the prefix of the in-package paths that the tests
    /// expect.
    /// </summary>
    private readonly string _package;

    public AndroidPackageTests()
    {
        _package = Path.Combine(_world.Root, "game.apk");
        // The block must end before the helpers use the archive, because the zip directory is
        // written only when the archive is disposed.
        using (var zip = ZipFile.Open(_package, ZipArchiveMode.Create))
        {
            Add(zip, "assets/a.txt", Encoding.UTF8.GetBytes("packaged 中"));
            // Starts with the UTF-8 byte order mark, which must not appear in the loaded text.
            Add(zip, "assets/bom.txt", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("marked")]);
            Add(zip, "assets/Windows/ui.bundle", [1, 2, 3]);
            // A name ending in a slash makes a folder entry without content, which the reader must
            // not treat as a file.
            zip.CreateEntry("assets/folder/");
        }
        FileUtils.DataPath = _package;
        Application.Platform = DevicePlatform.Android;
    }

    /// <summary>
    /// The entry's stream has to be closed before the next entry is created, since an archive in
    /// Create mode allows one open entry at a time. The using declaration does this on return.
    /// </summary>
    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        using Stream s = zip.CreateEntry(name).Open();
        s.Write(bytes);
    }

    [Fact]
    public void PackagedPathsTakeTheInPackageFormUnlessAnUpdateCopyExists()
    {
        // The two forms differ by one character: the path has !assets without a slash, while the
        // address has !/assets.
        Assert.Equal(_package + "!assets/a.txt", FileUtils.GetAssetPath("a.txt"));
        Assert.Equal("jar:file://" + _package + "!/assets/a.txt", FileUtils.GetFileUrl("a.txt"));

        string updated = _world.WriteInstalled("a.txt", "updated");
        // As with a plain content folder, the update copy on disk does not count until a
        // downloader exists.
        Assert.Equal(_package + "!assets/a.txt", FileUtils.GetAssetPath("a.txt"));
        FrameworkWorld.StartDownloader();
        Assert.Equal(updated, FileUtils.GetAssetPath("a.txt"));
        Assert.Equal("file://" + updated, FileUtils.GetFileUrl("a.txt"));
    }

    /// <summary>
    /// Reading text and looking up a path disagree here on purpose of the test: with the same
    /// update copy, GetAssetPath would give the update file, while LoadString and LoadText read the
    /// archive entry.
    /// </summary>
    [Fact]
    public void TextOfAPackagedFileIsReadOutOfThePackageEvenWithAnUpdateCopy()
    {
        _world.WriteInstalled("a.txt", "updated");
        FrameworkWorld.StartDownloader();

        Assert.Equal("packaged 中", FileUtils.LoadString("a.txt"));
        using (TextReader reader = FileUtils.LoadText("a.txt")!) Assert.Equal("packaged 中", reader.ReadToEnd());
        Assert.Equal("marked", FileUtils.LoadString("bom.txt"));
        // With a package archive LoadText throws for a missing file, whereas with a plain content
        // folder it returns null.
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

        // A folder entry gives null with or without its trailing slash, the same answer as for a
        // missing entry.
        Assert.Null(ZipUtils.LoadApkFile("folder"));
        Assert.Null(ZipUtils.LoadApkFile("folder/"));
        Assert.Null(ZipUtils.LoadApkFile("missing.txt"));

        // The entry a.txt does exist in the archive, so null here comes from the platform alone.
        Application.Platform = DevicePlatform.LinuxDesktop;
        Assert.Null(ZipUtils.LoadApkFile("a.txt"));
    }

    [Fact]
    public void CopyOfAPackagedFileIsExtractedFromThePackage()
    {
        string target = Path.Combine(_world.DataRoot, "x", "a.txt");

        Assert.True(FileUtils.CopyStreamingAssetTo("a.txt", target));
        Assert.Equal("packaged 中", File.ReadAllText(target));
        Assert.False(FileUtils.CopyStreamingAssetTo("a.txt", target));

        string missing = Path.Combine(_world.DataRoot, "y", "none.txt");
        // Extracting an entry that is not there neither throws nor creates the target, so
        // CopyStreamingAssetTo can report false.
        ZipUtils.ExtractApkFile("none.txt", missing);
        Assert.False(File.Exists(missing));
        Assert.False(FileUtils.CopyStreamingAssetTo("none.txt", missing));
    }

    /// <summary>
    /// The same damage reaches callers in two ways: LoadApkFile lets the exception through, while
    /// CopyStreamingAssetTo turns it into false.
    /// </summary>
    [Fact]
    public void ABrokenPackageIsAnErrorForTheReaderAndAFalseCopy()
    {
        File.WriteAllText(_package, "not an archive");

        Assert.ThrowsAny<Exception>(() => ZipUtils.LoadApkFile("a.txt"));
        Assert.False(FileUtils.CopyStreamingAssetTo("a.txt", Path.Combine(_world.DataRoot, "a.txt")));
    }

    public void Dispose() => _world.Dispose();
}
