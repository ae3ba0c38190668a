/*
 * Checks that pb.io reads and writes real files inside the folders that FileRoots sets up and
 * refuses paths outside them. Fill puts the real paths in place of markers such as {persistent} in
 * a script. After a script has run, the tests also look at the disk and at the recorded errors, so
 * a right answer alone is not enough.
 */
using Ostmere.Tests.Script;

namespace Ostmere.Tests.Script.Modules.PbExt;

/// <summary>pb.io reads and writes only where the path policy lets scripts.</summary>
public sealed class PbIoTests : IDisposable
{
    private readonly FileRoots _roots = new();
    private readonly LuaMachine _lua = PbLua.NewMachine();

    public void Dispose()
    {
        _lua.Dispose();
        _roots.Dispose();
    }

    [Fact]
    public void DumpWritesEveryPieceAndReadGivesTheBytesBack()
    {
        string file = Path.Combine(_roots.Persistent, "msg.bin");
        File.WriteAllText(file, "an older and longer content that must go");
        // The slice covers only the third byte, \255, so the pieces add up to six bytes, fewer
        // than the old content had.
        _lua.AssertSame(_roots.Fill("""
            local b = buffer.new('\0\1')
            local s = slice.new('xx\255yy', 3, 3)
            local ok = pbio.dump('{persistent}/msg.bin', 'a\0b', b, s)
            return compare(table.pack(ok, pbio.read('{persistent}/msg.bin')), table.pack(true, 'a\0b\0\1\255'))
            """));
        // Reading the file from C# keeps a matching mistake in dump and read from passing
        // unnoticed.
        Assert.Equal(new byte[] { (byte)'a', 0, (byte)'b', 0, 1, 255 }, File.ReadAllBytes(file));
        Assert.Empty(_roots.Errors);
    }

    [Fact]
    public void TheUpdateFolderAndThePackagedContentAreReadable()
    {
        // Only the update file is created here; packaged.txt comes with the roots.
        File.WriteAllBytes(Path.Combine(_roots.Update, "u.pb"), [1, 2]);
        _lua.AssertSame(_roots.Fill("""
            return compare(table.pack(pbio.read('{update}/u.pb'), pbio.read('{content}/packaged.txt')), table.pack('\1\2', 'packaged'))
            """));
    }

    /// <summary>Each call must answer nil and "name: Permission denied" and leave the file system alone.</summary>
    public static TheoryData<string, string> RefusedCalls => new()
    {
        { "pbio.read('{secret}')", "{secret}" },
        { "pbio.read('{persistent}/../outside/secret.txt')", "{persistent}/../outside/secret.txt" },
        { "pbio.read('secret.txt')", "secret.txt" },
        { "pbio.dump('{outside}/new.bin', 'x')", "{outside}/new.bin" },
        { "pbio.dump('{content}/packaged.txt', 'x')", "{content}/packaged.txt" },
        { "pbio.dump('{secret}', 'overwritten')", "{secret}" },
    };

    /// <summary>
    /// The rows include a path that starts in an allowed folder and leaves it through '..', a
    /// relative name, and a write to packaged content, which may only be read.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public void PathsOutsideTheRootsAreRefused(string call, string name)
    {
        // A refusal is answered and not raised, and it repeats the name just as the script gave
        // it.
        _lua.AssertSame(_roots.Fill($"return compare(table.pack({call}), table.pack(nil, '{name}: Permission denied'))"));
        // These checks catch a dump that answers with a refusal but has already written.
        Assert.Equal("secret", File.ReadAllText(_roots.Secret));
        Assert.Equal("packaged", File.ReadAllText(Path.Combine(_roots.Content, "packaged.txt")));
        Assert.False(File.Exists(Path.Combine(_roots.Outside, "new.bin")));
        // A refusal must also be recorded in Errors, which stays empty when access is allowed.
        Assert.NotEmpty(_roots.Errors);
    }

    [Fact]
    public void MissingFilesAndFoldersAnswerNilAndAMessage()
    {
        // Both paths lie inside an allowed root, so the answer is about the missing file and not
        // about permission. Dump reports a missing folder and does not create it.
        _lua.AssertSame(_roots.Fill("""
            local got, add = record()
            add(pbio.read('{persistent}/none.bin'))
            add(pbio.dump('{persistent}/no/such/dir/x.bin', 'x'))
            return compare(got, table.pack(nil, '{persistent}/none.bin: No such file or directory',
                                           nil, '{persistent}/no/such/dir/x.bin: No such file or directory'))
            """));
    }

    [Fact]
    public void BadDataRaisesBeforeTheFileIsTouched()
    {
        string file = Path.Combine(_roots.Persistent, "keep.bin");
        File.WriteAllText(file, "kept");
        // The valid 'x' comes before the table, so a dump that wrote piece by piece would have
        // destroyed the old content before it met the bad argument.
        Assert.Contains("bad argument #3 to 'dump' (string/buffer/slice expected, got table)",
            _lua.Raises(_roots.Fill("pbio.dump('{persistent}/keep.bin', 'x', {})")));
        Assert.Equal("kept", File.ReadAllText(file));
        // A number is not turned into text here, although Lua often does so for strings.
        Assert.Contains("bad argument #1 to 'write'", _lua.Raises("pbio.write(42)"));
    }
}
