/*
 * Pins down the text ciphers of CryptoUtils and the RC4Crypto class. DES and Triple DES are first
 * held to fixed ciphertexts, so that a round trip cannot hide an error made alike in both
 * directions, and then to their own inverse. The default DES vector comes from a client.config
 * setting that CryptoUtils keeps, so a test that changes the file must reset Vars and then
 * CryptoUtils before it reads the vector again. Failures come in two kinds, exceptions and entries
 * in the world's SystemErrors, and the tests state which call gives which. RC4 works in place on
 * the caller's array, so the RC4 tests clone or rebuild their data wherever they need the plain
 * bytes again.
 */
using System.Security.Cryptography;
using System.Text;
using CsCheck;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Util;

/// <summary>Base64, DES, Triple DES and RC4: known answers, round trips, the default vector setting and the failures.</summary>
public sealed class CipherTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own world
    /// and counts only the errors logged there.
    /// </summary>
    private readonly FrameworkWorld _world = new();

    // Ciphertexts made with "openssl enc" (legacy provider) from the same bytes, key and vector.
    [Theory]
    [InlineData("Ostmere test vector", "k3y!s3cr", null, "KgplI+lcWLd6J5tFil19ZP5ZX+DvLuNF")]
    [InlineData("Ostmere test vector", "k3y!s3cr and more", "initvect", "O9ZpXu1DGzwyRJFcyUdm+zFgkn6iDKc9")]
    [InlineData("", "k3y!s3cr", null, "JwuSb79uTwM=")]
    public void DesKnownAnswers(string data, string key, string? iv, string cipher)
    {
        // A null vector selects the default one. The 17-character key of the second row shows that
        // a longer DES key is accepted, and the empty text still gives one block of padding, 8
        // bytes or 12 Base64 characters.
        Assert.Equal(cipher, CryptoUtils.DESEncrypt(data, key, iv));
        Assert.Equal(data, CryptoUtils.DESDecrypt(cipher, key, iv));
    }

    [Theory]
    [InlineData("数据 data", "0123456789abcdefFEDCBA98", "v++WXzm8jT0CZfglMbzGdq==")]
    [InlineData("数据 data", "0123456789abcdef", "InNM5+M7N/qIdZUj/7rcey==")]
    public void TripleDesKnownAnswersUseTheDefaultVector(string data, string key, string cipher)
    {
        // Keys of 24 and of 16 characters both serve. The text is 11 bytes in UTF-8, two Chinese
        // characters of 3 bytes and 5 of ASCII, so it pads to 16 bytes.
        Assert.Equal(cipher, CryptoUtils.DES3Encrypt(data, key));
        Assert.Equal(data, CryptoUtils.DES3Decrypt(cipher, key));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("exactly8")]
    [InlineData("恭喜，热修复失败了！！请重新检查 with some Latin after it")]
    public void RoundTrips(string text)
    {
        Assert.Equal(text, CryptoUtils.DESDecrypt(CryptoUtils.DESEncrypt(text, "12345678"), "12345678"));
        // The same explicit vector has to go to both calls; the line before leaves it out of both
        // and so uses the default.
        Assert.Equal(text, CryptoUtils.DESDecrypt(CryptoUtils.DESEncrypt(text, "12345678", "abcdefgh"), "12345678", "abcdefgh"));
        Assert.Equal(text, CryptoUtils.DES3Decrypt(CryptoUtils.DES3Encrypt(text, "0123456789abcdefFEDCBA98"), "0123456789abcdefFEDCBA98"));
        Assert.Equal(text, CryptoUtils.Base64Decrypt(CryptoUtils.Base64Encrypt(text)));
        Assert.Equal(text, CryptoUtils.RC4Decrypt("rc4 key", CryptoUtils.RC4Encrypt("rc4 key", text)));
        // PKCS #7: 1 to 8 padding bytes, so the ciphertext is the next whole block.
        int blocks = Encoding.UTF8.GetByteCount(text) / 8 + 1;
        // For "exactly8" this is 8 / 8 + 1 = 2 blocks, or 16 bytes: a text that fills its block
        // gains a whole block of padding.
        Assert.Equal(blocks * 8, Convert.FromBase64String(CryptoUtils.DESEncrypt(text, "12345678")).Length);
    }

    [Fact]
    public void TheDefaultVectorIsTheSettingAndComesOnlyAsACopy()
    {
        Assert.Equal(Convert.FromHexString("5cdac7feb58051b0"), CryptoUtils.DES_Keys);
        // Writes into the returned array only. If the property handed out its own array, the next
        // read would give 0 and later encryptions would use a changed vector.
        CryptoUtils.DES_Keys[0] = 0;
        Assert.Equal(0x5c, CryptoUtils.DES_Keys[0]);

        // DES_Keys has been read above, so the file is written first and both resets follow; only
        // then is the new setting read.
        _world.WriteContent("client.config", "[Crypto]\nDesDefaultVector = 0011223344556677\n");
        Vars.OnReset();
        CryptoUtils.ResetForTests();
        Assert.Equal(Convert.FromHexString("0011223344556677"), CryptoUtils.DES_Keys);
        // These bytes are all below 0x80, so each is one UTF-8 character and the string turns back
        // into the same 8 bytes. The built-in default could not be passed this way, as its 9e is
        // not valid UTF-8 where it stands.
        string vector = Encoding.UTF8.GetString(Convert.FromHexString("0011223344556677"));
        Assert.Equal(CryptoUtils.DESEncrypt("text", "12345678", vector), CryptoUtils.DESEncrypt("text", "12345678"));
    }

    [Fact]
    public void AMalformedVectorSettingFallsBackToTheDefaultAndIsNotWrittenOut()
    {
        // "zz" is not hexadecimal. The setting is dropped as a whole, without keeping the four
        // good bytes, and the error names the setting but leaves out its value.
        _world.WriteContent("client.config", "[Crypto]\nDesDefaultVector = 00112233zz\n");
        Vars.OnReset();
        CryptoUtils.ResetForTests();
        Assert.Equal(Convert.FromHexString("5cdac7feb58051b0"), CryptoUtils.DES_Keys);
        string error = Assert.Single(_world.SystemErrors);
        Assert.Contains("Crypto.DesDefaultVector", error);
        Assert.DoesNotContain("00112233", error);
    }

    [Fact]
    public void DecryptionFailures()
    {
        // Text that is not Base64 gives null and one logged error, while the ciphertext failures
        // below throw.
        Assert.Null(CryptoUtils.DESDecrypt("not*base64!", "12345678"));
        Assert.StartsWith("FormatException: ", Assert.Single(_world.SystemErrors));

        string cipher = CryptoUtils.DESEncrypt("Ostmere test vector", "12345678");
        // The wrong key shows up only through the padding check. A wrong key can leave valid
        // padding by chance, so the key and text are fixed values for which the check does fail.
        Assert.Throws<CryptographicException>(() => CryptoUtils.DESDecrypt(cipher, "87654321"));
        // Eight Base64 characters are 6 bytes, less than one block.
        Assert.Throws<CryptographicException>(() => CryptoUtils.DESDecrypt(cipher[..8], "12345678"));

        // DES3Decrypt logs and returns an empty string for both kinds of failure, so its caller
        // cannot tell a failure from an encrypted empty text by the result.
        Assert.Equal("", CryptoUtils.DES3Decrypt("not*base64!", "0123456789abcdef"));
        // The 12 characters decode to 9 bytes, one more than a block.
        Assert.Equal("", CryptoUtils.DES3Decrypt(CryptoUtils.DES3Encrypt("text", "0123456789abcdef")[..8] + "AAAA", "0123456789abcdef"));
        // One entry from DESDecrypt and two from DES3Decrypt; the exceptions thrown above were not
        // logged as well.
        Assert.Equal(3, _world.SystemErrors.Length);
        Assert.Throws<FormatException>(() => CryptoUtils.Base64Decrypt("not*base64!"));
    }

    [Theory]
    [InlineData("1234567")]      // too short
    [InlineData("ключ1234")]     // the first 8 characters are not 8 bytes
    public void DesKeysAndVectorsNeedEightBytes(string bad)
    {
        // The Cyrillic key has 8 characters but 4 × 2 + 4 = 12 bytes, so a check of the character
        // count alone would let it through.
        Assert.Throws<ArgumentException>(() => CryptoUtils.DESEncrypt("x", bad));
        // The ciphertext is exactly one 8-byte block, which leaves the key as the reason for the
        // exception.
        Assert.Throws<ArgumentException>(() => CryptoUtils.DESDecrypt("AAAAAAAAAAA=", bad));
        Assert.ThrowsAny<ArgumentException>(() => CryptoUtils.DESEncrypt("x", "12345678", bad));
        Assert.Empty(_world.SystemErrors);
    }

    [Theory]
    [InlineData("0123456789abcde")]
    [InlineData("0123456789abcdef0")]
    [InlineData("ключ")]
    public void TripleDesKeysAreSixteenOrTwentyFourBytes(string bad)
    {
        // The rows are 15, 17 and 8 bytes long. Unlike a DES key, a Triple DES key that is too
        // long is refused, and a bad key throws even from DES3Decrypt.
        Assert.Throws<ArgumentException>(() => CryptoUtils.DES3Encrypt("x", bad));
        Assert.Throws<ArgumentException>(() => CryptoUtils.DES3Decrypt("AAAAAAAAAAA=", bad));
    }

    /// <summary>RFC 6229 keystreams, at offsets 0, 16, 240 and 256.</summary>
    public static TheoryData<string, int, string> Rfc6229 => new()
    {
        { "0102030405", 0, "b2396305f03dc027ccc3524a0a1118a8" },
        { "0102030405", 16, "6982944f18fc82d589c403a47a0d0919" },
        { "0102030405", 240, "28cb1132c96ce286421dcaadb8b69eae" },
        { "0102030405", 256, "1cfcf62b03eddb641d77dfcf7f8d8c93" },
        { "0102030405060708090a0b0c0d0e0f10", 0, "9ac7cc9a609d1ef7b2932899cde41b97" },
        { "0102030405060708090a0b0c0d0e0f10", 16, "5248c4959014126a6e8a84f11d1a9e1c" },
        { "0102030405060708090a0b0c0d0e0f10", 240, "065902e4b620f6cc36c8589f66432f2b" },
        { "0102030405060708090a0b0c0d0e0f10", 256, "d39d566bc6bce30107681515 49f3873f".Replace(" ", "") },
    };

    [Theory]
    [MemberData(nameof(Rfc6229))]
    public void Rc4KeystreamsAreThoseOfRfc6229(string key, int offset, string keystream)
    {
        byte[] k = Convert.FromHexString(key);
        // RC4 XORs its keystream into the data, so zero bytes turn into the keystream itself. The
        // array runs from the start because the generator cannot skip ahead; the last 16 bytes are
        // compared. Offsets 240 and 256 lie on either side of the point where RC4's byte index
        // wraps.
        byte[] zeros = new byte[offset + 16];
        byte[] same = CryptoUtils.RC4Output(k, zeros);
        Assert.Same(zeros, same);   // in place
        Assert.Equal(keystream, Convert.ToHexStringLower(zeros, offset, 16));

        var stream = new byte[offset + 16];
        new RC4Crypto(k).Output(stream, 0);
        Assert.Equal(keystream, Convert.ToHexStringLower(stream, offset, 16));
    }

    [Fact]
    public void Rc4ByteFormsChangeTheCallersArrayAndAFreshStateServesEachCall()
    {
        byte[] key = "Key"u8.ToArray();
        byte[] data = "Plaintext"u8.ToArray();
        byte[] cipher = CryptoUtils.RC4Encrypt(key, data);
        // After this call data holds the ciphertext too, so the plain bytes are gone unless the
        // caller kept a copy.
        Assert.Same(data, cipher);
        Assert.Equal("bbf316e8d940af0ad3", Convert.ToHexStringLower(cipher));   // the classic "Key"/"Plaintext" vector
        Assert.Equal("Plaintext", Encoding.UTF8.GetString(CryptoUtils.RC4Decrypt(key, cipher)));
        Assert.Equal(CryptoUtils.RC4Initalize(key), CryptoUtils.RC4Initalize(key));
        byte[] state = CryptoUtils.RC4Initalize(key);
        // Swaps the two ends of one state; the crosswise comparison with fresh states shows that a
        // change to one state does not reach the next.
        CryptoUtils.Swap(state, 0, 255);
        Assert.Equal((CryptoUtils.RC4Initalize(key)[255], CryptoUtils.RC4Initalize(key)[0]), (state[0], state[255]));
        // An empty key is refused in the byte, object and text forms; the key schedule repeats the
        // key's bytes and would have none to repeat.
        Assert.Throws<ArgumentException>(() => CryptoUtils.RC4Output([], data));
        Assert.Throws<ArgumentException>(() => new RC4Crypto([]));
        Assert.Throws<ArgumentException>(() => CryptoUtils.RC4Encrypt("", "text"));
    }

    [Fact]
    public void Rc4OverSeveralOutputCallsEqualsOneCall()
    {
        // Keys have at least one byte, since an empty one throws; the data and the list of cuts
        // may be empty.
        Gen.Select(Gen.Byte.Array[1, 40], Gen.Byte.Array[0, 1500], Gen.Int[0, 1500].Array[0, 6])
            .Sample((key, data, cuts) =>
            {
                byte[] whole = (byte[])data.Clone();
                new RC4Crypto(key).Output(whole, 0);

                byte[] pieces = (byte[])data.Clone();
                var cipher = new RC4Crypto(key);
                int at = 0;
                // Cuts are clamped to the data and sorted, and the end is added so that the last
                // piece reaches it. With 10 bytes and cuts 12, 3, 3 the ends are 3, 3, 10, 10,
                // which also tries empty pieces.
                foreach (int cut in cuts.Select(c => Math.Min(c, data.Length)).Order().Append(data.Length))
                {
                    // A range of an array is a copy, so the result has to be written back into
                    // pieces.
                    byte[] piece = pieces[at..cut];
                    cipher.Output(piece, 0);
                    piece.CopyTo(pieces, at);
                    at = cut;
                }
                Assert.Equal(whole, pieces);
                Assert.Equal(whole, CryptoUtils.RC4Output(key, (byte[])data.Clone()));
            }, iter: 300);
    }

    [Fact]
    public void Rc4OutputStartsAtItsOffsetAndAnOffsetAtTheEndUsesNoKeystream()
    {
        byte[] key = "offsets"u8.ToArray();
        byte[] data = Encoding.UTF8.GetBytes("0123456789");
        var cipher = new RC4Crypto(key);
        // The offset skips data, not keystream: index 2 gets the first keystream byte, as the
        // comparison with a fresh cipher over "23456789" shows.
        cipher.Output(data, 2);
        Assert.Equal("01"u8.ToArray(), data[..2]);
        byte[] rest = Encoding.UTF8.GetBytes("23456789");
        new RC4Crypto(key).Output(rest, 0);
        Assert.Equal(rest, data[2..]);

        // Nothing past the end: the next call goes on where the keystream stood.
        cipher.Output(data, data.Length);
        cipher.Output(data, 99);
        byte[] next = new byte[4];
        cipher.Output(next, 0);
        // The first call used 10 - 2 = 8 keystream bytes and the two calls at or past the end used
        // none, so the next four are bytes 8 to 11.
        byte[] expected = new byte[12];
        new RC4Crypto(key).Output(expected, 0);
        Assert.Equal(expected[8..], next);
        Assert.Throws<ArgumentOutOfRangeException>(() => cipher.Output(data, -1));

        // A second object with the same key undoes the first.
        new RC4Crypto(key).Output(data, 2);
        Assert.Equal("0123456789", Encoding.UTF8.GetString(data));
    }

    public void Dispose() => _world.Dispose();
}
