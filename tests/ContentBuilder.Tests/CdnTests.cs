/*
 * Runs the cdn and proof commands through Program.Run and checks the published tree with the
 * client's own classes: Pack and PackPath for locations, UpdateManifest and PackVersion for
 * contents, CodeSignature for signatures. A path or format on which publisher and client disagree
 * therefore fails here. The signing tests make a fresh P-256 key and verify with its public key
 * text. Exit code 0 is success, 1 a publication refused for its names or values, and 2 a command
 * line that lacks something it needs.
 */
using Ostmere;

namespace ContentBuilder.Tests;

public class CdnTests : BuildFixture
{
    /// <summary>
    /// Runs the program in this process with both text streams captured. A refusal comes back as a
    /// code and error text, not as an exception, so tests check those two together.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void ThePackageWithItsProofAndTheSecondPackArePublishedSignedWhereTheStatesFetchThem()
    {
        Put("ui/a.bundle", "first");
        // The second pack, the package and the key lie beside the output folder, so what is later
        // found under Output was put there by the command.
        string second = Path.Combine(Output, "..", "second");
        Directory.CreateDirectory(Path.Combine(second, "ui"));
        File.WriteAllText(Path.Combine(second, "ui", "corner.bundle"), "corner");
        string package = Path.Combine(Output, "..", "game.apk");
        File.WriteAllBytes(package, [1, 2, 3, 4, 5]);
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        string keyPath = Path.Combine(Output, "..", "key.pem");
        File.WriteAllText(keyPath, key.ExportPkcs8PrivateKeyPem());
        string publicKey = CodeSigner.PublicKeyText(key);

        var (code, _, errors) = Run("cdn", "--source", Source, "--out", Output, "--version", "1.0.5", "--key", keyPath,
            "--url", "http://127.0.0.1:8080/", "--second-pack", second, "--package", package);

        Assert.True(code == 0, errors);
        string proofName = "apk/game.apk.sha256";
        byte[] proof = File.ReadAllBytes(Path.Combine(Output, proofName));
        // The proof is the size in bytes, a semicolon and the SHA-256 in lower-case hex, so the
        // five-byte package gives a text that starts with "5;".
        Assert.Equal("5;" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(package))), System.Text.Encoding.UTF8.GetString(proof));
        Assert.True(CodeSignature.VerifyFile(proofName, proof, File.ReadAllBytes(Path.Combine(Output, proofName + ".sig")), publicKey, out _, out string problem), problem);
        Assert.Equal("http://127.0.0.1:8080/apk/game.apk", PackChannel.Get(File.ReadAllText(Path.Combine(Output, "channel.txt"))).GetChannelData("int")!.appUrl);
        string manifestName = PackPath.Calculate("1.0.5", "SubPackage", "update.txt");
        byte[] manifest = File.ReadAllBytes(Path.Combine(Output, manifestName));
        Assert.True(CodeSignature.VerifyFile(manifestName, manifest, File.ReadAllBytes(Path.Combine(Output, manifestName + ".sig")), publicKey, out _, out problem), problem);
        Assert.Equal("corner", File.ReadAllText(Path.Combine(Output, PlatformFolderName.Current, "1.0.5", "SubPackage", "ui", "corner.bundle")));

        string other = Path.Combine(Output, "apk", "other.bin");
        File.WriteAllText(other, "abc");
        (code, _, errors) = Run("proof", "--key", keyPath, "--root", Output, other);
        Assert.True(code == 0, errors);
        Assert.StartsWith("3;", File.ReadAllText(other + ".sha256"));
        // With neither --key nor --url, a package is refused as an incomplete command line instead
        // of being published without a signature.
        Assert.Equal(2, Run("cdn", "--source", Source, "--out", Output, "--version", "1.0.5", "--package", package).Code);
    }

    [Fact]
    public void APublishedVersionLiesWhereTheClientFetchesItsManifestAndFiles()
    {
        Put("ui/a.bundle", "first");
        Put("b.txt", "second");
        string platform = PlatformFolderName.Current;

        var (code, output, _) = Run("cdn", "--source", Source, "--out", Output, "--version", "1.0.5");

        Assert.Equal(0, code);
        var pack = new Pack { name = "base", version = "1.0.5" };
        // The client's Pack computes the place, and the next line compares it with the path
        // written out, so a change on either side shows.
        string manifestPath = Path.Combine(Output, pack.GetServerFileUrl("update.txt", false, "", "1.0.5"));
        Assert.Equal(Path.Combine(Output, platform, "1.0.5", "Source", "base", "baseupdate.txt"), manifestPath);
        Assert.Contains("cdn: 2 files, 11 bytes of pack base at 1.0.5", output);
        var manifest = new UpdateManifest();
        manifest.Load(manifestPath);
        Assert.Equal(new Version(1, 0, 5), manifest.version);
        Assert.Equal(["b.txt", "ui/a.bundle"], manifest.GetItemDict().Keys);
        foreach (UpdateItem item in manifest.GetItemList())
        {
            string file = Path.Combine(Output, pack.CalculateServerFileUrl(PackCfg.ServerSource, item.fileName, ""));
            using var stream = File.OpenRead(file);
            // Size and MD5 are taken from the published copy, not the source, so a wrong copy is
            // found. Reading Length leaves the stream at its start, where the hash has to begin.
            Assert.Equal((item.size, item.md5), ((int)stream.Length, CryptoUtils.MD5Encrypt(stream)));
        }
    }

    [Fact]
    public void WithAKeyTheManifestAndVersionFileAreSignedAndTheChannelListIsNot()
    {
        Put("ui/a.bundle", "first");
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        string keyPath = Path.Combine(Output, "..", "key.pem");
        File.WriteAllText(keyPath, key.ExportPkcs8PrivateKeyPem());
        string publicKey = CodeSigner.PublicKeyText(key);

        // Taken before and after the run to bracket the serial, which is the publishing time in
        // Unix seconds. All three are whole seconds and InRange includes both ends, so the check
        // holds even when the run stays within one second.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var (code, output, errors) = Run("cdn", "--source", Source, "--out", Output, "--version", "1.0.5", "--key", keyPath,
            "--min-version", "1.0.0", "--channel", "int", "--url", "http://127.0.0.1:8080");
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Assert.True(code == 0, errors);
        Assert.Contains("public key: " + publicKey, output);
        string manifestName = PlatformFolderName.Current + "/1.0.5/Source/base/baseupdate.txt";
        var serials = new List<long?>();
        foreach (string name in new[] { manifestName, "version_Android.txt" })
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(Output, name));
            byte[] signature = File.ReadAllBytes(Path.Combine(Output, name + ".sig"));
            Assert.True(CodeSignature.VerifyFile(name, bytes, signature, publicKey, out long? serial, out string problem), problem);
            // The signature covers the name as well as the bytes, so the same content under
            // another path must not verify.
            Assert.False(CodeSignature.VerifyFile("other/" + name, bytes, signature, publicKey, out _, out _));
            serials.Add(serial);
        }
        // The manifest stays bound to its name per version; the version file carries the publishing time as its serial.
        Assert.Null(serials[0]);
        Assert.InRange(serials[1]!.Value, before, after);
        PackVersion version = PackVersion.Parse(File.ReadAllText(Path.Combine(Output, "version_Android.txt")));
        Assert.Equal(("1.0.0", "1.0.5"), (version.MinVersion, version.LatestVersion));
        Assert.Equal(["base"], version.packs.Select(p => p.Name));
        PackChannel channels = PackChannel.Get(File.ReadAllText(Path.Combine(Output, "channel.txt")));
        // The address was given without a final slash and is stored with one, so a relative path
        // can be appended directly.
        Assert.Equal(["http://127.0.0.1:8080/"], channels.GetChannelData("int")!.url);
        Assert.False(File.Exists(Path.Combine(Output, "channel.txt.sig")));
    }

    [Fact]
    public void AVersionFilesSerialIsCoveredByItsSignatureAndAnOtherSerialDoesNotVerify()
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        string publicKey = CodeSigner.PublicKeyText(key);
        byte[] bytes = "{\"lastVersion\":\"1.0.5\"}"u8.ToArray();
        byte[] signed = CodeSigner.SignWithSerial(key, "version_Android.txt", 1_800_000_000, bytes);

        Assert.True(CodeSignature.VerifyFile("version_Android.txt", bytes, signed, publicKey, out long? serial, out string problem), problem);
        Assert.Equal(1_800_000_000, serial);
        // Latin-1 maps each byte to one character and back, so the replacement below changes the
        // serial and leaves the other bytes as they were.
        string text = System.Text.Encoding.Latin1.GetString(signed);
        // One below, one above and no number at all: an older, a newer and an unreadable serial
        // must fail alike, and none may be handed to the caller.
        foreach (string other in new[] { "1799999999", "1800000001", "x" })
        {
            byte[] changed = System.Text.Encoding.Latin1.GetBytes(text.Replace("serial 1800000000\n", "serial " + other + "\n", StringComparison.Ordinal));
            Assert.False(CodeSignature.VerifyFile("version_Android.txt", bytes, changed, publicKey, out long? none, out _));
            Assert.Null(none);
        }
        // Without its serial line the signature is no bare signature of the file either.
        byte[] bare = signed.AsSpan(signed.AsSpan().IndexOf((byte)'\n') + 1).ToArray();
        Assert.False(CodeSignature.VerifyFile("version_Android.txt", bytes, bare, publicKey, out _, out _));
        Assert.False(CodeSignature.VerifyFile("other.txt", bytes, signed, publicKey, out _, out _));
    }

    [Fact]
    public void TheVersionFileOptionsNeedTheKey()
    {
        // The source could be published, so the missing --key beside --channel is the reason for
        // code 2.
        Put("a.txt", "a");
        Assert.Equal(2, Run("cdn", "--source", Source, "--out", Output, "--version", "1.0.5", "--channel", "int").Code);
    }

    [Fact]
    public void TwoVersionsCompareToTheFilesThatChanged()
    {
        Put("same.txt", "s");
        Put("changed.txt", "1");
        Assert.Equal(0, Run("cdn", "--source", Source, "--out", Output, "--version", "1.0.0.1", "--pack", "ui").Code);
        Put("changed.txt", "2");
        Put("new.txt", "n");
        // This run writes under Android while the first one used the current platform, so each
        // load below has to name the matching folder.
        Assert.Equal(0, Run("cdn", "--source", Source, "--out", Output, "--version", "1.0.0.2", "--pack", "ui", "--platform", "Android").Code);

        var older = new UpdateManifest();
        older.Load(Path.Combine(Output, PlatformFolderName.Current, "1.0.0.1", "Source", "ui", "uiupdate.txt"));
        var newer = new UpdateManifest();
        newer.Load(Path.Combine(Output, "Android", "1.0.0.2", "Source", "ui", "uiupdate.txt"));

        // changed.txt is one byte long in both versions, so its size cannot give it away; the
        // content has to. same.txt is left out.
        Assert.Equal(["changed.txt", "new.txt"], newer.CompareDifference(older, ignoreCheck: false).Select(i => i.fileName));
    }

    /// <summary>
    /// The pack is named base when no --pack is given, which makes its manifest baseupdate.txt, and
    /// a source file of that name would collide with it. REMAP is refused as a remap record
    /// although it is in capitals.
    /// </summary>
    [Theory]
    [InlineData("a;b.txt", "cannot be published")]
    [InlineData("flag", "would read it as a flag record")]
    [InlineData("REMAP", "would read it as a remap record")]
    [InlineData("baseupdate.txt", "the pack's manifest has that name")]
    public void NamesTheManifestCannotHoldAreRefusedBeforeAnythingIsWritten(string name, string problem)
    {
        // This file could be published by itself, so finding it in the output would show that
        // copying began before the names were checked.
        Put("fine.txt", "x");
        Put(name, "y");

        var (code, _, err) = Run("cdn", "--source", Source, "--out", Output, "--version", "1.0.5");

        Assert.Equal(1, code);
        Assert.Contains(problem, err);
        // The folder may exist but must hold no file. Exists is tested first because enumerating a
        // missing folder throws.
        Assert.False(Directory.Exists(Output) && Directory.EnumerateFiles(Output, "*", SearchOption.AllDirectories).Any());
    }

    /// <summary>
    /// Code 1 means that an option has an unusable value, code 2 that an option or its value is
    /// missing. The empty array leaves the command without --version.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--version", "1" }, 1, "is not a resource version")]
    [InlineData(new[] { "--version", "1.0.x" }, 1, "is not a resource version")]
    [InlineData(new[] { "--version", "1.0", "--pack", "../base" }, 1, "is not a pack name")]
    [InlineData(new[] { "--version", "1.0", "--platform", "Linux" }, 1, "is not a platform name")]
    [InlineData(new string[0], 2, "cdn needs --source, --out and --version")]
    [InlineData(new[] { "--version" }, 2, "--version needs a value")]
    public void ABadPublicationIsRefused(string[] options, int expected, string problem)
    {
        Put("a.txt", "x");

        var (code, _, err) = Run(["cdn", "--source", Source, "--out", Output, .. options]);

        Assert.Equal(expected, code);
        Assert.Contains(problem, err);
    }
}
