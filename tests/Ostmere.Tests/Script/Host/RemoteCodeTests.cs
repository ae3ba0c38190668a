/*
 * Checks the way from ScriptMgr.DoWWWCode to running Lua: a text and its ".sig" file come from a
 * loopback server, the signature is checked against the key in client.config, and the callback
 * runs whatever the outcome. A test first publishes its files, then calls Start, which writes the
 * key and creates the script manager and the downloader, and then calls Fetch, which steps frames
 * until the callback has run. Start has to precede Fetch and RemoteRan, as both depend on what it
 * sets up. The Lua global remote_ran tells whether the code ran, and the System log tells why it
 * did not.
 */
using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Host;

/// <summary>Downloaded Lua code runs only with a valid signature of the trusted key; the callback always runs.</summary>
public sealed class RemoteCodeTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.ScriptHost);

    /// <summary>
    /// The code counts its own runs, so 1 means it ran exactly once and null that it never ran.
    /// </summary>
    private const string Code = "remote_ran = (remote_ran or 0) + 1";
    /// <summary>
    /// The name is signed together with the text, so it must equal the path under which the server
    /// publishes the file.
    /// </summary>
    private const string Name = "gamefix/main.txt";
    /// <summary>
    /// One message covers altered text, a wrong key, a wrong name and a malformed signature; the
    /// log does not tell them apart.
    /// </summary>
    private const string Mismatch = "the signature does not match the text published as \"gamefix/main.txt\"";

    private readonly LoopbackServer _server = new();
    /// <summary>
    /// Each test case gets its own key pair; the public half reaches the program through the
    /// client.config written by Start.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private ScriptMgr _scripts = null!;

    public void Dispose()
    {
        _server.Dispose();
        _key.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Passing null leaves the program without a trusted key, in which case nothing is downloaded.
    /// </summary>
    private void Start(string? trustedKey)
    {
        _world.ScriptHost.WriteClientConfig(codeKey: trustedKey);
        _scripts = _world.ScriptHost.StartScripts();
        var fetcher = new SceneObject("WWWDownloader").AddComponent<WWWDownloader>();
        fetcher.m_remoteUri.Add(_server.Root);
        // Startup lines are dropped so that tests can compare the complete list of messages a
        // fetch leaves behind.
        _world.ConsoleLines.Lines.Clear();
    }

    /// <summary>Runs DoWWWCode and steps frames until its callback ran; the number of callback runs.</summary>
    private int Fetch(string url)
    {
        int calls = 0;
        ScriptMgr.DoWWWCode(url, () => calls++);
        // The limit is in wall-clock time: if the callback never comes, the method returns 0 after
        // ten seconds and the test fails instead of hanging.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (calls == 0 && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame();
            // The transfer needs real time, not just frames, so the loop pauses briefly between
            // steps.
            Thread.Sleep(2);
        }
        _world.Host.StepFrames(3); // a second call would show up here
        return calls;
    }

    private object? RemoteRan => ScriptHostHelpers.Global<object?>(_scripts, "remote_ran");

    public enum Publication
    {
        Signed,
        Tampered,
        Unsigned,
        SignedByAnotherKey,
        SignatureOfOtherText,
        SignedUnderAnotherName,
        GarbageSignature,
    }

    [Theory]
    [InlineData(Publication.Signed, true, "")]
    [InlineData(Publication.Tampered, false, Mismatch)]
    [InlineData(Publication.Unsigned, false, "the text is not signed")]
    [InlineData(Publication.SignedByAnotherKey, false, Mismatch)]
    [InlineData(Publication.SignatureOfOtherText, false, Mismatch)]
    [InlineData(Publication.SignedUnderAnotherName, false, Mismatch)]
    [InlineData(Publication.GarbageSignature, false, Mismatch)]
    public void OnlyTextSignedWithTheTrustedKeyRuns(Publication publication, bool runs, string problem)
    {
        byte[] text = Encoding.UTF8.GetBytes(Code);
        byte[] published = text;
        // The starting point is a valid publication; each case below then spoils one thing, and
        // Signed leaves it as it is.
        byte[]? signature = CodeSigner.Sign(_key, Name, text);
        switch (publication)
        {
            case Publication.Tampered:
                // The signature still belongs to the shorter text, so the added bytes alone cause
                // the refusal.
                published = Encoding.UTF8.GetBytes(Code + " os = nil");
                break;
            case Publication.Unsigned:
                signature = null;
                break;
            case Publication.SignedByAnotherKey:
                // The signature is well formed and fits both text and name, but its key is not the
                // one in the settings.
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256)) signature = CodeSigner.Sign(other, Name, text);
                break;
            case Publication.SignatureOfOtherText:
                signature = CodeSigner.Sign(_key, Name, Encoding.UTF8.GetBytes("return 1"));
                break;
            case Publication.SignedUnderAnotherName:
                // Exactly what is published, validly signed, under another name: served here it is refused.
                signature = CodeSigner.Sign(_key, "gamefix/other.txt", text);
                break;
            case Publication.GarbageSignature:
                // Four bytes cannot be a signature for this curve; the check has to answer with a
                // refusal, not an exception.
                signature = [1, 2, 3, 4];
                break;
        }
        _server.Put("gamefix/main.txt", published);
        // In the Unsigned case the server has no ".sig" file, which is reported as a text that is
        // not signed rather than as a mismatch.
        if (signature is not null) _server.Put("gamefix/main.txt.sig", signature);
        Start(CodeSigner.PublicKeyText(_key));

        int calls = Fetch("gamefix/main.txt");

        Assert.Equal(1, calls);
        Assert.Equal(runs ? 1L : null, RemoteRan);
        if (runs)
        {
            Assert.DoesNotContain(_world.ConsoleLines.Lines, l => l.Level >= LogLevel.Warning);
        }
        else
        {
            // A refusal leaves two traces: an information line saying that the main flow goes on,
            // and one error giving the reason.
            Assert.Contains("Lua代码执行错误 直接进入主流程", _world.ScriptHost.Messages("System", LogLevel.Info));
            Assert.Equal(new[] { "Downloaded Lua code gamefix/main.txt refused: " + problem }, _world.ScriptHost.Messages("System", LogLevel.Error));
        }
    }

    [Fact]
    public void AnUpdateFolderCopyOfTheSettingsCannotChooseTheTrustedKey()
    {
        using ECDsa attacker = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _server.Put("gamefix/main.txt", Encoding.UTF8.GetBytes(Code));
        // This signature would pass if the key in the installed copy were believed, so the test
        // depends on which settings supply the key.
        _server.Put("gamefix/main.txt.sig", CodeSigner.Sign(attacker, Name, Encoding.UTF8.GetBytes(Code)));
        Start(trustedKey: CodeSigner.PublicKeyText(_key));
        FrameworkWorld.StartDownloader();
        _world.WriteInstalled("client.config",
            "[Script]\nCodeSigningKey = " + CodeSigner.PublicKeyText(attacker) + "\n");
        // The reset comes after the copy is in place, so the key compared next is the one in force
        // with both files present.
        Vars.OnReset();

        Assert.Equal(CodeSigner.PublicKeyText(_key), CodeSignature.TrustedKeyText);
        Fetch("gamefix/main.txt");
        Assert.Null(RemoteRan);
    }

    [Fact]
    public void WithoutATrustedKeyNothingIsFetchedOrRunAndTheLogSaysWhy()
    {
        _server.Put("gamefix/main.txt", Encoding.UTF8.GetBytes(Code));
        // Text and signature are in order, which leaves the missing key as the only reason for not
        // running.
        _server.Put("gamefix/main.txt.sig", CodeSigner.Sign(_key, Name, Encoding.UTF8.GetBytes(Code)));
        Start(trustedKey: null);

        int calls = Fetch("gamefix/main.txt");

        Assert.Equal(1, calls);
        Assert.Null(RemoteRan);
        // An empty request list shows that the key is looked for before any download starts.
        Assert.Empty(_server.Requests);
        Assert.Equal(new[] { "Downloaded Lua code gamefix/main.txt is not run: no trusted code key is set (\"Script.CodeSigningKey\" in client.config)" },
            _world.ScriptHost.Messages("System", LogLevel.Warning));
    }

    [Fact]
    public void AFailedDownloadAnErrorInTheCodeAndAMissingFetcherAllEndInTheCallback()
    {
        byte[] faulty = Encoding.UTF8.GetBytes("error('remote fault')");
        _server.Put("faulty.txt", faulty);
        // The faulty code is properly signed, so it passes the check and fails only while running.
        _server.Put("faulty.txt.sig", CodeSigner.Sign(_key, "faulty.txt", faulty));
        Start(CodeSigner.PublicKeyText(_key));

        Assert.Equal(1, Fetch("absent.txt"));
        Assert.Contains("Lua代码执行错误 直接进入主流程", _world.ScriptHost.Messages("System", LogLevel.Info));

        // The log is cleared between the stages so that each assertion can match only messages of
        // its own stage.
        _world.ConsoleLines.Lines.Clear();
        Assert.Equal(1, Fetch("faulty.txt"));
        // Here the line goes on with the Lua error text, whereas the failed download above leaves
        // the bare line.
        Assert.Contains(_world.ScriptHost.Messages("System", LogLevel.Info), m => m.StartsWith("Lua代码执行错误 直接进入主流程 ", StringComparison.Ordinal) && m.Contains("remote fault", StringComparison.Ordinal));

        _world.ConsoleLines.Lines.Clear();
        // The frame stepped after Destroy lets the removal take effect; the next fetch then finds
        // no downloader and still has to reach its callback.
        EngineObject.Destroy(WWWDownloader.Get()!.SceneObject);
        _world.Host.StepFrame();
        Assert.Equal(1, Fetch("faulty.txt"));
        Assert.Contains(_world.ScriptHost.Messages("System", LogLevel.Info), m => m.StartsWith("Lua代码执行失败 直接进入主流程 ", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAbsoluteAddressAndAByteOrderMarkAreAccepted()
    {
        // The three leading bytes are the UTF-8 byte order mark. They are part of the signed
        // bytes, so the signature has to be checked before the mark is dropped.
        byte[] text = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Code)];
        _server.Put("elsewhere/fix.txt", text);
        _server.Put("elsewhere/fix.txt.sig", CodeSigner.Sign(_key, "elsewhere/fix.txt", text));
        Start(CodeSigner.PublicKeyText(_key));

        // The full address lies under the server root, so its published name is the rest,
        // "elsewhere/fix.txt", the name it was signed under.
        Assert.Equal(1, Fetch(_server.Root + "/elsewhere/fix.txt"));
        Assert.Equal(1L, RemoteRan);
    }

    [Fact]
    public void AnAbsoluteAddressOutsideTheContentNetworkRootHasNoPublishedNameAndIsRefused()
    {
        byte[] text = Encoding.UTF8.GetBytes(Code);
        _server.PutOutsideTheRoot("/other/fix.txt", text);
        // Signed under every name it could be taken for.
        _server.PutOutsideTheRoot("/other/fix.txt.sig", CodeSigner.Sign(_key, "other/fix.txt", text));
        Start(CodeSigner.PublicKeyText(_key));

        // The address starts with the server's origin but not with its root, so no relative name
        // can be derived and even a valid signature does not help.
        Assert.Equal(1, Fetch(_server.Origin + "/other/fix.txt"));

        Assert.Null(RemoteRan);
        Assert.Equal(new[] { "Downloaded Lua code " + _server.Origin + "/other/fix.txt refused: the address lies under no content-network root, so the text has no published name" },
            _world.ScriptHost.Messages("System", LogLevel.Error));
    }
}
