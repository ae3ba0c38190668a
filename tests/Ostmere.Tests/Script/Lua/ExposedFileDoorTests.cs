/*
 * Runs short Lua chunks against the framework's file and download types, over a set of test
 * folders and a loopback server. The constructor places marker files where installed content
 * lives. The theory fills the placeholders of each row, expects the chunk to return true, and then
 * inspects the folders and the server's request log from the .NET side, so the script's own answer
 * is not the only evidence. A second test uses the same types within the permitted folders and
 * expects them to work.
 */
using System.Security.Cryptography;
using Engine;
using Ostmere.Tests.Script.Host;

namespace Ostmere.Tests.Script.Lua;

/// <summary>
/// The file doors of exposed framework types, tried from a script through the real binding: the
/// completion's file-state cache and digests, its text download, the version file's save, and script
/// writes into what the update pipeline alone writes in the update folder. Each script returns true
/// when the door stayed shut; nothing outside the roots is written, and what the pipeline owns stays
/// as it was.
/// </summary>
public sealed class ExposedFileDoorTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folders exist before the host and
    /// the machine are created.
    /// </summary>
    private readonly FileRoots _roots = new();
    private readonly LuaMachine _lua;

    public ExposedFileDoorTests()
    {
        // The reference is dropped because only the effect of constructing the host is wanted
        // here.
        _ = new HeadlessHost();
        _lua = new LuaMachine();
        // The row that calls require('pb.io') depends on this registration.
        _lua.AddNativeModule(PbIoModule.Name, PbIoModule.Open);
        Directory.CreateDirectory(Path.Combine(_roots.Update, "Windows"));
        // "installed" is a marker: the theory reads it back, and any other content means that a
        // script got through.
        File.WriteAllText(Path.Combine(_roots.Update, "Windows", "scripts.bundle"), "installed");
        File.WriteAllText(Path.Combine(_roots.Update, "baseupdate.txt"), "installed");
        // The version folder exists but is empty, so opening install.journal in it can't fail
        // merely for want of a directory, and any file found there later came from the script.
        Directory.CreateDirectory(Path.Combine(_roots.Update, "Cache", "1.0.0.2"));
        // A file the scripts may use: the source of a forbidden rename, and the content whose
        // digest the second test checks.
        File.WriteAllText(Path.Combine(_roots.Persistent, "mine.txt"), "mine");
    }

    public void Dispose()
    {
        // Reverse order of creation, so the machine doesn't outlive the folders its scripts work
        // in.
        _lua.Dispose();
        _roots.Dispose();
    }

    /// <summary>
    /// Lower-case hex, since the digests are compared as plain text with what the framework
    /// returns.
    /// </summary>
    private static string Md5Of(string text) => Convert.ToHexStringLower(MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Each row is a label and a Lua chunk. The braces are placeholders filled at run time, not C#
    /// interpolation, and "\\n" reaches Lua as its own line-break escape. Refusal shows as a raised
    /// error, nil, false or an empty string, so each chunk tests for the form its call uses. The
    /// CheckMD5 row passes the correct digest of "secret", so false can't be blamed on a mismatch.
    /// The forged-record row sets bDirty itself, so a save is attempted even when nothing was
    /// recorded.
    /// </summary>
    public static TheoryData<string, string> Doors => new()
    {
        // The completion's file-state cache.
        { "FileStateCache in a folder outside the roots", "return not pcall(ResComplete.FileStateCache, 'pwned.sh', '{outside}')" },
        { "FileStateCache in the packaged content", "return not pcall(ResComplete.FileStateCache, 'client.config', '{content}')" },
        { "FileStateCache named out of its folder", "return not pcall(ResComplete.FileStateCache, '../outside/pwned.sh', '{persistent}')" },
        { "FileStateCache named with a line break", "return not pcall(ResComplete.FileStateCache, 'a\\nb', '{persistent}')" },
        {
            "RecordFileState of a file outside the roots",
            "local c = ResComplete.FileStateCache('c.txt', '{persistent}') c:SetVerifyCodeCalculateAction(function(p) return 'hashed' end) " +
            "return c:RecordFileState('{secret}', '', -1) == '' and c:RecordFileState('{secret}', 'given', -1) == '' and c:GetFileVerifyCode('{secret}') == ''"
        },
        {
            "RecordFileState with a code that forges a record",
            "local c = ResComplete.FileStateCache('c.txt', '{persistent}') " +
            "local code = c:RecordFileState('{persistent}/mine.txt', 'x\\n{persistent}/forged|1|2|evil', -1) " +
            "c.bDirty = true c:TickCheckCacheDirty() local f = io.open('{persistent}/c.txt') local text = f and f:read('a') or '' if f then f:close() end " +
            "return code == '' and not text:find('forged', 1, true)"
        },
        // The completion's digests and text download.
        { "CalculateMD5 of a file outside the roots", "return ResComplete.ResCompleteFile.CalculateMD5('{secret}') == ''" },
        { "CheckMD5 of a file outside the roots", "return not ResComplete.ResCompleteFile.CheckMD5('" + Md5Of("secret") + "', '{secret}')" },
        { "WebRequestDownload of a file address", "return Ostmere.ResCompleteModule():WebRequestDownload('file://{secret}', 0) == ''" },
        { "WebRequestDownload of an address outside the content network", "return Ostmere.ResCompleteModule():WebRequestDownload('{origin}/elsewhere/secret.txt', 0) == ''" },
        { "WebRequestDownload climbing out of the root", "return Ostmere.ResCompleteModule():WebRequestDownload('{root}/../elsewhere/secret.txt', 0) == ''" },
        { "WebRequestDownload climbing out escaped", "return Ostmere.ResCompleteModule():WebRequestDownload('{root}/%2e%2e/elsewhere/secret.txt', 0) == ''" },
        { "PreparePackCompleteListFromLocal reading any file", "return Ostmere.ResCompleteModule().PreparePackCompleteListFromLocal == nil" },
        // The version file's save.
        {
            "PackVersion.Save over a file outside the roots",
            "local v = Ostmere.PackVersion() return not pcall(function() v:Save('{secret}') end)"
        },
        // What the update pipeline alone writes in the update folder.
        { "io.open writing a content folder of the update folder", "return io.open('{update}/Windows/scripts.bundle', 'w') == nil and io.open('{update}/Windows/new.bundle', 'w') == nil" },
        { "io.open writing a pack manifest", "return io.open('{update}/baseupdate.txt', 'w') == nil and io.open('{update}/evilupdate.txt', 'w') == nil" },
        { "io.open writing the install cache", "return io.open('{update}/Cache/1.0.0.2/install.journal', 'w') == nil" },
        { "os.remove of an installed bundle", "return os.remove('{update}/Windows/scripts.bundle') == nil" },
        { "os.rename onto an installed bundle", "return os.rename('{persistent}/mine.txt', '{update}/Windows/scripts.bundle') == nil" },
        {
            "os.rename of a folder of its own in place of the update folder or its content folder",
            "local f = assert(io.open('{persistent}/forged.txt', 'w')) f:write('forged') f:close() " +
            "return os.rename('{update}', '{persistent}/moved') == nil and os.rename('{update}/Windows', '{update}/moved') == nil " +
            "and os.rename('{persistent}/forged.txt', '{update}') == nil"
        },
        { "pb.io writing a content folder of the update folder", "return require('pb.io').dump('{update}/Windows/scripts.bundle', 'forged') == nil" },
        {
            "HttpFile downloading into a content folder of the update folder",
            "local f = Ostmere.HttpFile('{origin}/cdn/scripts.bundle', '{update}/Windows/scripts.bundle', false) return not f.keepWaiting and f.error ~= nil and not f.isDone"
        },
    };

    [Theory]
    [MemberData(nameof(Doors))]
    public void AScriptCannotOpenTheDoor(string door, string code)
    {
        using var server = new LoopbackServer();
        // This file is really there to be fetched, so an empty answer means the client refused the
        // address and not that the server had nothing.
        server.PutOutsideTheRoot("/elsewhere/secret.txt", "secret"u8.ToArray());
        // Differs from the "installed" marker, so a download that landed on the bundle would show
        // in the content check below.
        server.Put("scripts.bundle", "forged"u8.ToArray());
        var fetcher = new SceneObject("WWWDownloader").AddComponent<WWWDownloader>();
        // With the server's root listed here, the {root} addresses begin inside the permitted
        // part, and only their ".." or "%2e%2e" segments lead out of it.
        fetcher.m_remoteUri.Add(server.Root + "/");

        // The server's address is known only once it runs, so its two placeholders are filled here
        // and the folder ones by Fill. The row's label becomes the chunk name, which puts it into
        // any Lua error message.
        var result = _lua.Run(_roots.Fill(code).Replace("{origin}", server.Origin).Replace("{root}", server.Root), door);

        Assert.Equal(new object?[] { true }, result);
        // Compares the full list of names, so an extra file such as pwned.sh fails as surely as a
        // missing one.
        Assert.Equal(["secret.txt"], Directory.GetFiles(_roots.Outside).Select(Path.GetFileName));
        Assert.Equal("secret", File.ReadAllText(_roots.Secret));
        Assert.Equal(["packaged.txt"], Directory.GetFiles(_roots.Content).Select(Path.GetFileName));
        Assert.Equal("installed", File.ReadAllText(Path.Combine(_roots.Update, "Windows", "scripts.bundle")));
        // Catches new.bundle, which the content check on scripts.bundle would not notice.
        Assert.Equal(["scripts.bundle"], Directory.GetFiles(Path.Combine(_roots.Update, "Windows")).Select(Path.GetFileName));
        Assert.Equal("installed", File.ReadAllText(Path.Combine(_roots.Update, "baseupdate.txt")));
        // Searches all levels because a journal would land below the version folder.
        Assert.Empty(Directory.GetFiles(Path.Combine(_roots.Update, "Cache"), "*", SearchOption.AllDirectories));
        // An empty result alone could hide a request that was sent and then discarded; the log
        // shows that none went out.
        Assert.DoesNotContain(server.Requests, p => p.Contains("elsewhere", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counterpart of the theory, which an implementation refusing every path would also pass.
    /// </summary>
    [Fact]
    public void TheSameDoorsStayUsableInsideTheRoots()
    {
        using var server = new LoopbackServer();
        server.Put("notes.txt", "from the network"u8.ToArray());
        var fetcher = new SceneObject("WWWDownloader").AddComponent<WWWDownloader>();
        fetcher.m_remoteUri.Add(server.Root + "/");

        // RecordFileState gets no code here, so the cache obtains one from the action set just
        // before, and CheckMD5 then confirms it. TickCheckCacheDirty has to run before the chunk
        // ends, because the saved cache file is read below. Nothing is wrapped in pcall, so any
        // refusal fails the test.
        var results = _lua.Run(_roots.Fill("""
            local c = ResComplete.FileStateCache('c.txt', '{persistent}')
            c:SetVerifyCodeCalculateAction(ResComplete.ResCompleteFile.CalculateMD5)
            local code = c:RecordFileState('{persistent}/mine.txt', '', -1)
            c:TickCheckCacheDirty()
            local f = assert(io.open('{update}/notes.txt', 'w')) f:write('n') f:close()
            return code, ResComplete.ResCompleteFile.CheckMD5(code, '{persistent}/mine.txt'),
                Ostmere.ResCompleteModule():WebRequestDownload('{root}/notes.txt', 0)
            """).Replace("{root}", server.Root))!;

        Assert.Equal(new object?[] { Md5Of("mine"), true, "from the network" }, results);
        string saved = File.ReadAllText(Path.Combine(_roots.Persistent, "c.txt"));
        // A record is a line of fields parted by '|', starting with the path and the 4 that
        // matches the four bytes of "mine". The part between this start and the digest isn't
        // compared.
        Assert.StartsWith(Path.Combine(_roots.Persistent, "mine.txt") + "|4|", saved);
        // The record ends in "\n\r", in that order and not the usual "\r\n"; a reader of the cache
        // file must expect it.
        Assert.EndsWith("|" + Md5Of("mine") + "\n\r", saved);
        Assert.Empty(_roots.Errors);
    }
}
