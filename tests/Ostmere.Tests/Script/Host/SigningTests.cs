/*
 * Runs the content builder's command line and signer in process and hands their output to the
 * client's verifier, so the two sides are tested against each other and not against stored
 * signatures. Keys are generated afresh, and files live in a temporary folder that belongs to the
 * test instance. The tool answers with an exit code and text on two captured writers; the verifier
 * answers with a boolean and a problem text. The cases go from a full sign-and-verify trip to
 * published names, the boundary between name and text, unusable trusted keys and refused command
 * lines.
 */
using System.Security.Cryptography;
using System.Text;
using ContentBuilder;

namespace Ostmere.Tests.Script.Host;

/// <summary>The content builder's signing command and the client's check of downloaded code agree.</summary>
public sealed class SigningTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, and the GUID keeps their folders apart when
    /// cases of different classes run in parallel. FullName makes the path absolute.
    /// </summary>
    private readonly string _folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "ostmere-sign-" + Guid.NewGuid().ToString("N"))).FullName;
    /// <summary>
    /// Both writers gather text over all Run calls of one test, so a test that runs the tool more
    /// than once searches the errors with Contains.
    /// </summary>
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose()
    {
        // An IOException, such as one for a file still held open, is swallowed so that cleaning up
        // can't fail a test that passed. Other exceptions still surface.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Writes to the same "key.pem" on each call, so a second key in one test would replace the
    /// first. The flag picks between the two PEM forms of an EC private key, PKCS#8 and SEC1, which
    /// differ in label and content.
    /// </summary>
    private string WriteKey(ECDsa key, bool pkcs8 = true)
    {
        string path = Path.Combine(_folder, "key.pem");
        File.WriteAllText(path, pkcs8 ? key.ExportPkcs8PrivateKeyPem() : key.ExportECPrivateKeyPem());
        return path;
    }

    /// <summary>
    /// The return value is the exit code: 0 when everything was signed, 1 when a key, name or file
    /// is refused, 2 when the command line itself can't be used.
    /// </summary>
    private int Run(params string[] args) => ContentBuilder.Program.Run(args, _out, _err);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSignatureAndPublicKeyTheToolWritesAreAcceptedByTheClientForThatNameOnly(bool pkcs8)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string keyPath = WriteKey(key, pkcs8);
        string file = Path.Combine(_folder, "main.txt");
        File.WriteAllText(file, "print('fix')");

        Assert.Equal(0, Run("sign", "--key", keyPath, "--name", "gamefix/main.txt", file));

        // Splitting at '\n' leaves a '\r' on each line where the platform's line end is "\r\n";
        // the Trim calls below remove it.
        string[] lines = _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("signed: " + file + ".sig as gamefix/main.txt", lines[0].Trim());
        // Skips the 12 characters of the "public key: " label. What remains is passed to the
        // verifier unchanged, so the tool's printed form must be one the client can read.
        string publicKey = lines[1].Trim()["public key: ".Length..];
        byte[] signature = File.ReadAllBytes(file + ".sig");
        // Read back from disk, so the check uses the very bytes the tool signed, whatever encoding
        // wrote them.
        byte[] text = File.ReadAllBytes(file);
        Assert.True(CodeSignature.Verify("gamefix/main.txt", text, signature, publicKey, out string problem), problem);
        // One added space at the end is enough to break the signature.
        Assert.False(CodeSignature.Verify("gamefix/main.txt", Encoding.UTF8.GetBytes("print('fix') "), signature, publicKey, out _));
        Assert.False(CodeSignature.Verify("gamefix/other.txt", text, signature, publicKey, out problem));
        Assert.Equal("the signature does not match the text published as \"gamefix/other.txt\"", problem);
        // The bare file name is refused as well: the signature covers the whole published path,
        // folder included.
        Assert.False(CodeSignature.Verify("main.txt", text, signature, publicKey, out _));
    }

    [Fact]
    public void WithARootEachFileIsSignedAsItsPathBelowTheRoot()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string keyPath = WriteKey(key);
        string root = Directory.CreateDirectory(Path.Combine(_folder, "cdn")).FullName;
        string nested = Path.Combine(Directory.CreateDirectory(Path.Combine(root, "gamefix")).FullName, "a.txt");
        string top = Path.Combine(root, "b.txt");
        // Both files get the same text, so only their names can make one signature unfit for the
        // other.
        File.WriteAllText(nested, "x = 1");
        File.WriteAllText(top, "x = 1");

        Assert.Equal(0, Run("sign", "--key", keyPath, "--root", root, nested, top));

        // Taken from the key object and not from the tool's output, so it also shows that the tool
        // loaded this key from the PEM file.
        string publicKey = CodeSigner.PublicKeyText(key);
        byte[] text = Encoding.UTF8.GetBytes("x = 1");
        Assert.True(CodeSignature.Verify("gamefix/a.txt", text, File.ReadAllBytes(nested + ".sig"), publicKey, out string problem), problem);
        Assert.True(CodeSignature.Verify("b.txt", text, File.ReadAllBytes(top + ".sig"), publicKey, out problem), problem);
        // The same bytes under the other name: each signature holds for its own name only.
        Assert.False(CodeSignature.Verify("b.txt", text, File.ReadAllBytes(nested + ".sig"), publicKey, out _));
        Assert.False(CodeSignature.Verify("gamefix/a.txt", text, File.ReadAllBytes(top + ".sig"), publicKey, out _));

        // A file outside the root has no name there: nothing is signed, not even the files before it.
        string outside = Path.Combine(_folder, "outside.txt");
        File.WriteAllText(outside, "x = 2");
        string first = Path.Combine(root, "c.txt");
        File.WriteAllText(first, "x = 3");
        Assert.Equal(1, Run("sign", "--key", keyPath, "--root", root, first, outside));
        Assert.False(File.Exists(first + ".sig"));
        Assert.False(File.Exists(outside + ".sig"));
        Assert.Contains("does not lie below", _err.ToString());
    }

    /// <summary>
    /// In the first row "ab" + "c" and "a" + "bc" both give "abc". Were the two parts simply joined
    /// before signing, a signature for one pair would also hold for the other, so the signed
    /// message has to fix where the name ends. The other rows move the whole text into the name and
    /// leave the second text empty.
    /// </summary>
    [Theory]
    [InlineData("ab", "c", "a", "bc")]
    [InlineData("a.txt", "b", "a.txtb", "")]
    [InlineData("dir/a", "/b", "dir/a/b", "")]
    public void TheSignedMessageNeverReadsAsAnotherNameAndText(string name, string text, string otherName, string otherText)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string publicKey = CodeSigner.PublicKeyText(key);
        byte[] data = Encoding.UTF8.GetBytes(text);
        byte[] otherData = Encoding.UTF8.GetBytes(otherText);
        byte[] signature = CodeSigner.Sign(key, name, data);

        // The name and the text run together the same way in both pairs, yet the messages differ.
        Assert.Equal(name + text, otherName + otherText);
        Assert.NotEqual(CodeSignature.SignedMessage(name, data), CodeSignature.SignedMessage(otherName, otherData));
        Assert.False(CodeSignature.Verify(otherName, otherData, signature, publicKey, out _));
        // The signature does hold for its own pair, so the refusal above comes from the changed
        // split and not from a broken key or signature.
        Assert.True(CodeSignature.Verify(name, data, signature, publicKey, out string problem), problem);
    }

    /// <summary>
    /// The second value is the tail of the verifier's message. For "../main.txt" the whole text is:
    /// "../main.txt" is not a published name: it has a ".." segment.
    /// </summary>
    [Theory]
    [InlineData("", "it is empty")]
    [InlineData("../main.txt", "it has a \"..\" segment")]
    [InlineData("/gamefix/main.txt", "it is rooted")]
    [InlineData("gamefix\\main.txt", "it contains a backslash")]
    public void NamesThatCouldStandForAnotherFileAreNeitherSignedNorAccepted(string name, string expected)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] data = Encoding.UTF8.GetBytes("x = 1");

        Assert.Equal(expected, CodeSignature.NameProblem(name));
        Assert.Throws<ArgumentException>(() => CodeSigner.Sign(key, name, data));
        // Three bytes are no valid signature either, yet the problem reported is the name's, so
        // the name must be judged before the signature.
        Assert.False(CodeSignature.Verify(name, data, [1, 2, 3], CodeSigner.PublicKeyText(key), out string problem));
        Assert.Equal("\"" + name + "\" is not a published name: " + expected, problem);
    }

    /// <summary>
    /// The keys can be disposed on return because the rows hold only their exported text.
    /// </summary>
    public static TheoryData<string, string> UnusableKeys()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The row with two extra zero bytes starts with a complete, valid P-256 key, so the reader
        // must insist that the key fills the whole blob. Three spaces count as no key at all.
        return new()
        {
            { Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()), "the trusted code key is not a P-256 key" },
            { Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()), "the trusted code key is not an EC public key" },
            { "not base64 at all!", "the trusted code key is not base64 text" },
            { Convert.ToBase64String([.. p256.ExportSubjectPublicKeyInfo(), 0, 0]), "the trusted code key is not an EC public key" },
            { "   ", "no trusted code key is set (\"Script.CodeSigningKey\" in client.config)" },
        };
    }

    [Theory]
    [MemberData(nameof(UnusableKeys))]
    public void AnUnusableTrustedKeyRefusesEverything(string trustedKey, string expected)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] data = Encoding.UTF8.GetBytes("x = 1");

        // The signature is a genuine P-256 one for this name and text, which leaves the trusted
        // key as the only ground for refusal.
        Assert.False(CodeSignature.Verify("x.txt", data, CodeSigner.Sign(key, "x.txt", data), trustedKey, out string problem));
        Assert.Equal(expected, problem);
    }

    [Fact]
    public void TheTrustedKeyMayAlsoBeGivenInPemForm()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] data = Encoding.UTF8.GetBytes("x = 1");

        // PEM wraps the same public key structure in label lines, so the verifier has to accept
        // both that and the bare base64 used elsewhere.
        Assert.True(CodeSignature.Verify("x.txt", data, CodeSigner.Sign(key, "x.txt", data), key.ExportSubjectPublicKeyInfoPem(), out string problem), problem);
    }

    [Fact]
    public void TheToolRefusesKeysItCannotSignWithAndBadCommandLines()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        string p384Path = WriteKey(p384);
        // Has its own file name because WriteKey's "key.pem" already holds the P-384 key.
        string publicOnly = Path.Combine(_folder, "public.pem");
        File.WriteAllText(publicOnly, p384.ExportSubjectPublicKeyInfoPem());
        string file = Path.Combine(_folder, "f.txt");
        File.WriteAllText(file, "x");

        Assert.Equal(1, Run("sign", "--key", p384Path, "--name", "f.txt", file));
        Assert.Equal(1, Run("sign", "--key", publicOnly, "--name", "f.txt", file));
        Assert.Equal(1, Run("sign", "--key", Path.Combine(_folder, "absent.pem"), "--name", "f.txt", file));
        Assert.Equal(1, Run("sign", "--key", p384Path, "--name", "../f.txt", file));
        // From here on the command line is at fault. The P-384 key alone would give 1, so the 2 in
        // the lines that pass it shows that the arguments are rejected before the key is judged.
        Assert.Equal(2, Run("sign", "--name", "f.txt", file));
        Assert.Equal(2, Run("sign", "--key", p384Path, "--name", "f.txt"));
        Assert.Equal(2, Run("sign", "--key", p384Path, "--force", "--name", "f.txt", file));
        Assert.Equal(2, Run("sign", "--key", p384Path, file));                                   // no name
        Assert.Equal(2, Run("sign", "--key", p384Path, "--name", "f.txt", "--root", _folder, file)); // two ways to name
        Assert.Equal(2, Run("sign", "--key", p384Path, "--name", "f.txt", file, file));           // one name, two files
        // Covers all ten runs above: none of them may leave a signature behind.
        Assert.False(File.Exists(file + ".sig"));
        Assert.Contains("not a P-256 key", _err.ToString());
    }
}
