/*
 * Signs files through the content builder's command line and checks the result with the client's
 * CodeSignature.Verify, so a change of format on one side alone fails here. Run calls the tool
 * in-process and gathers its output in two writers that live as long as the test instance, while
 * key files and signed files go to a temporary folder that Dispose deletes. The tests on unusable
 * and PEM trusted keys skip the command line and call CodeSigner directly.
 */
using System.Security.Cryptography;
using System.Text;
using ContentBuilder;

namespace Ostmere.Tests.ScriptHost;

/// <summary>The content builder's signing command and the client's check of downloaded code agree.</summary>
public sealed class SigningTests : IDisposable
{
    private readonly string _folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "ostmere-sign-" + Guid.NewGuid().ToString("N"))).FullName;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private string WriteKey(ECDsa key, bool pkcs8 = true)
    {
        // The name is fixed, so a second call in the same test would overwrite the first key.
        string path = Path.Combine(_folder, "key.pem");
        // The two exports differ in PEM form: PKCS#8 is labelled PRIVATE KEY and the other EC
        // PRIVATE KEY. The tool has to read both.
        File.WriteAllText(path, pkcs8 ? key.ExportPkcs8PrivateKeyPem() : key.ExportECPrivateKeyPem());
        return path;
    }

    private int Run(params string[] args) => ContentBuilder.Program.Run(args, _out, _err);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSignatureAndPublicKeyTheToolWritesAreAcceptedByTheClient(bool pkcs8)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string keyPath = WriteKey(key, pkcs8);
        string file = Path.Combine(_folder, "main.txt");
        File.WriteAllText(file, "print('fix')");

        Assert.Equal(0, Run("sign", "--key", keyPath, file));

        string[] lines = _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("signed: " + file + ".sig", lines[0].Trim());
        // The tool prints the signed path first and the key second. Trim also drops a carriage
        // return left by splitting on the line feed, and the range cuts off the 12-character
        // label.
        string publicKey = lines[1].Trim()["public key: ".Length..];
        byte[] signature = File.ReadAllBytes(file + ".sig");
        Assert.True(CodeSignature.Verify(File.ReadAllBytes(file), signature, publicKey, out string problem), problem);
        // One added space changes the signed bytes, so the same signature and key must now fail.
        Assert.False(CodeSignature.Verify(Encoding.UTF8.GetBytes("print('fix') "), signature, publicKey, out _));
    }

    /// <summary>
    /// Each row pairs a trusted key setting with the exact problem text. The fourth is a valid
    /// P-256 key followed by two extra bytes, which shows that trailing data is refused and not
    /// ignored. The keys can be disposed on return because the rows hold only exported text.
    /// </summary>
    public static TheoryData<string, string> UnusableKeys()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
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

        // The signature comes from a sound P-256 key, so the refusal can only stem from the
        // trusted key setting.
        Assert.False(CodeSignature.Verify(data, CodeSigner.Sign(key, data), trustedKey, out string problem));
        Assert.Equal(expected, problem);
    }

    [Fact]
    public void TheTrustedKeyMayAlsoBeGivenInPemForm()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] data = Encoding.UTF8.GetBytes("x = 1");

        Assert.True(CodeSignature.Verify(data, CodeSigner.Sign(key, data), key.ExportSubjectPublicKeyInfoPem(), out string problem), problem);
    }

    [Fact]
    public void TheToolRefusesKeysItCannotSignWithAndBadCommandLines()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        string p384Path = WriteKey(p384);
        string publicOnly = Path.Combine(_folder, "public.pem");
        File.WriteAllText(publicOnly, p384.ExportSubjectPublicKeyInfoPem());
        string file = Path.Combine(_folder, "f.txt");
        File.WriteAllText(file, "x");

        // Exit code 1 stands for a key that cannot be used: wrong curve, public half only, or
        // absent file. Code 2 below stands for a command line without a key, without a file, or
        // with an unknown option.
        Assert.Equal(1, Run("sign", "--key", p384Path, file));
        Assert.Equal(1, Run("sign", "--key", publicOnly, file));
        Assert.Equal(1, Run("sign", "--key", Path.Combine(_folder, "absent.pem"), file));
        Assert.Equal(2, Run("sign", file));
        Assert.Equal(2, Run("sign", "--key", p384Path));
        Assert.Equal(2, Run("sign", "--key", p384Path, "--force", file));
        Assert.False(File.Exists(file + ".sig"));
        // The writer holds the error text of all six runs together.
        Assert.Contains("not a P-256 key", _err.ToString());
    }
}
