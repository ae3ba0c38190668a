/*
 * Checks that ScriptFileUtils, the file helpers offered to scripts, follows PathPolicy. The
 * constructor lays out a file in each permitted folder, a secret outside them and two symbolic
 * links. One theory then asks the policy directly, and the other tests call the helpers and look
 * at the result, the disk and the number of logged errors. How a refusal shows depends on the
 * helper: null, false, an exception or simply no effect.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Io;

/// <summary>Every door a script could try through the file helpers, refused or let through by the one path policy.</summary>
public sealed class ScriptFileAccessTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private readonly string _outside;
    private readonly string _secret;

    /// <summary>
    /// Runs before every test case. Creating symbolic links can need extra rights on Windows, and
    /// without them each test here would fail in this constructor.
    /// </summary>
    public ScriptFileAccessTests()
    {
        _outside = Path.Combine(_world.Root, "outside");
        _secret = FrameworkWorld.WriteFile(Path.Combine(_outside, "secret.txt"), "secret");
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "packaged.txt"), "packaged");
        FrameworkWorld.WriteFile(Path.Combine(_world.DataRoot, "saved.txt"), "saved");
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "updated.txt"), "updated");
        // This link leads from the data folder to the outside, so a check of the path text alone
        // would let it through.
        Directory.CreateSymbolicLink(Path.Combine(_world.DataRoot, "link"), _outside);
        // This link ends in another permitted folder and must stay usable, which shows that links
        // are judged by their target.
        Directory.CreateSymbolicLink(Path.Combine(_world.DataRoot, "inner-link"), _world.UpdateRoot);
    }

    /// <summary>
    /// Attribute arguments must be constants, while the folders are known only at run time, so the
    /// rows carry placeholders that are filled in here.
    /// </summary>
    private string P(string relative) => relative
        .Replace("{data}", _world.DataRoot)
        .Replace("{content}", _world.PackageRoot)
        .Replace("{updates}", _world.UpdateRoot)
        .Replace("{outside}", _outside);

    /// <summary>
    /// The file need not exist: new/file.txt may be written, and link/new.txt is refused because
    /// the link before it leads outside. Root folders may be read but not written, and packaged
    /// files are read-only.
    /// </summary>
    [Theory]
    [InlineData("{data}/saved.txt", PathAccess.Read, true)]
    [InlineData("{updates}/updated.txt", PathAccess.Read, true)]
    [InlineData("{content}/packaged.txt", PathAccess.Read, true)]
    [InlineData("{data}", PathAccess.Read, true)]
    [InlineData("{data}/inner-link/updated.txt", PathAccess.Read, true)]
    [InlineData("{data}/new/file.txt", PathAccess.Write, true)]
    [InlineData("{updates}/new.txt", PathAccess.Write, true)]
    [InlineData("{content}/packaged.txt", PathAccess.Write, false)]
    [InlineData("{data}", PathAccess.Write, false)]
    [InlineData("{outside}/secret.txt", PathAccess.Read, false)]
    [InlineData("{data}/../outside/secret.txt", PathAccess.Read, false)]
    [InlineData("{data}/link/secret.txt", PathAccess.Read, false)]
    [InlineData("{data}/link/new.txt", PathAccess.Write, false)]
    [InlineData("{data}/a\\b.txt", PathAccess.Write, false)]
    [InlineData("saved.txt", PathAccess.Read, false)]
    [InlineData("", PathAccess.Read, false)]
    [InlineData("/etc/passwd", PathAccess.Read, false)]
    public void ThePolicyAllowsOnlyThePermittedFolders(string path, PathAccess access, bool allowed)
    {
        Assert.Equal(allowed, PathPolicy.TryCheck(P(path), access, out string? full));
        Assert.Equal(allowed, full is not null);
        // A refusal logs exactly one error and a permitted path logs none.
        Assert.Equal(allowed ? 0 : 1, _world.SystemErrors.Length);
    }

    [Fact]
    public void RefusedReadsAnswerAsMissingFiles()
    {
        Assert.Null(ScriptFileUtils.LoadStringByPath(_secret));
        Assert.Null(ScriptFileUtils.LoadByteByPath(Path.Combine(_world.DataRoot, "link", "secret.txt")));
        // IsEmptyDir has no missing answer of its own, since true already stands for a folder that
        // does not exist, so a refusal raises an exception.
        Assert.Throws<UnauthorizedAccessException>(() => ScriptFileUtils.IsEmptyDir(_outside));
        // A refused address raises the same exception type as a load that failed.
        Assert.Throws<IOException>(() => ScriptFileUtils.LoadWWW(new Uri(_secret).AbsoluteUri));

        Assert.Equal("saved", ScriptFileUtils.LoadStringByPath(Path.Combine(_world.DataRoot, "saved.txt")));
        Assert.Equal("packaged", ScriptFileUtils.LoadStringByPath(Path.Combine(_world.PackageRoot, "packaged.txt")));
        Assert.Equal("packaged", ScriptFileUtils.LoadWWW(new Uri(Path.Combine(_world.PackageRoot, "packaged.txt")).AbsoluteUri).Text);
    }

    [Fact]
    public void RefusedWritesRaiseAndChangeNothing()
    {
        string packaged = Path.Combine(_world.PackageRoot, "packaged.txt");

        Assert.Throws<UnauthorizedAccessException>(() => ScriptFileUtils.WriteString("x", packaged));
        Assert.Throws<UnauthorizedAccessException>(() => ScriptFileUtils.WriteBytes([1], Path.Combine(_outside, "new.bin")));
        Assert.Throws<UnauthorizedAccessException>(() => ScriptFileUtils.DeleteFile(_secret));
        Assert.Throws<UnauthorizedAccessException>(() => ScriptFileUtils.DeleteDirectory(_outside));
        // The data folder lies inside the policy for its content only; deleting the root itself is
        // refused.
        Assert.Throws<UnauthorizedAccessException>(() => ScriptFileUtils.DeleteDirectory(_world.DataRoot));
        // Returns without an exception, so the listing of the outside folder below is what proves
        // that nothing was created.
        ScriptFileUtils.CheckAndCreateFolder(Path.Combine(_outside, "made"));
        Assert.False(ScriptFileUtils.CopyStreamingAssetTo("packaged.txt", Path.Combine(_outside, "copy.txt")));
        Assert.False(ScriptFileUtils.SetFileWritableFlag(_secret, setWritable: false));
        Assert.False(ScriptFileUtils.SetFolderWritableFlag(_outside, writable: false));

        Assert.Equal("packaged", File.ReadAllText(packaged));
        Assert.Equal(["secret.txt"], Directory.GetFileSystemEntries(_outside).Select(Path.GetFileName));
        Assert.False(File.GetAttributes(_secret).HasFlag(FileAttributes.ReadOnly));
        Assert.True(Directory.Exists(_world.DataRoot));
        // One error for each of the nine refused calls: five that raise, the folder creation, the
        // copy and the two flag changes.
        Assert.Equal(9, _world.SystemErrors.Length);
    }

    [Fact]
    public void PermittedWritesGoThrough()
    {
        string state = Path.Combine(_world.DataRoot, "script", "state.txt");
        // The script folder does not exist yet, so a permitted write also creates the folders on
        // its way.
        ScriptFileUtils.WriteString("v1", state);
        Assert.Equal("v1", ScriptFileUtils.LoadStringByPath(state));
        Assert.True(ScriptFileUtils.CopyStreamingAssetTo("packaged.txt", Path.Combine(_world.UpdateRoot, "copy.txt")));
        ScriptFileUtils.DeleteFile(state);
        Assert.False(File.Exists(state));
        Assert.Empty(_world.SystemErrors);
    }

    /// <summary>
    /// On Android the packaged content is not a folder that paths may point into, so even an
    /// existing file there is refused, while the data folder stays readable.
    /// </summary>
    [Fact]
    public void OnAndroidThePackageIsNoReadableFolder()
    {
        Application.Platform = DevicePlatform.Android;
        Assert.False(PathPolicy.TryCheck(Path.Combine(_world.PackageRoot, "packaged.txt"), PathAccess.Read, out _));
        Assert.True(PathPolicy.TryCheck(Path.Combine(_world.DataRoot, "saved.txt"), PathAccess.Read, out _));
    }

    public void Dispose() => _world.Dispose();
}
