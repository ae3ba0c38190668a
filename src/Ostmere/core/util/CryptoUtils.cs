using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Ostmere;

/// <summary>
/// Base64, DES, Triple DES, MD5, SHA-1 and RC4 over texts, byte arrays and streams. Texts become bytes
/// as UTF-8 without a byte-order mark; digests are lower-case hexadecimal. File integrity throughout the
/// system is <see cref="MD5Encrypt(Stream)"/> of the file's bytes, read in blocks, never whole.
/// </summary>
/// <remarks>
/// DES, Triple DES and RC4 are kept only so that texts made by older clients and servers still read:
/// they protect nothing. DES keys are 56 bits, the default vector is a published setting, and RC4's
/// keystream is biased. Do not use them to keep anything secret. No key, vector or plain text is ever
/// logged. Any thread: the only state is the default vector, read once from the settings.
/// </remarks>
public static class CryptoUtils
{
    /// <summary>The setting of the DES helpers' default initialisation vector (16 hexadecimal digits).</summary>
    public const string DesDefaultVectorKey = "Crypto.DesDefaultVector";

    public const string DefaultDesVectorHex = "5c1a9e3d7b2f6048";

    /// <summary>Block read by the stream digests.</summary>
    internal const int StreamBlockSize = 128 * 1024;

    private static byte[]? s_desKeys;

    /// <summary>
    /// The default initialisation vector of the DES helpers (8 bytes, a copy): "Crypto.DesDefaultVector" of
    /// "client.config", read once; a value that is not 16 hexadecimal digits is reported and the
    /// built-in default is used. Triple DES uses it too.
    /// </summary>
    public static byte[] DES_Keys => (byte[])DesVector().Clone();

    private static byte[] DesVector()
    {
        if (Volatile.Read(ref s_desKeys) is { } known) return known;
        string text = Vars.Key(DesDefaultVectorKey).GetStr(DefaultDesVectorHex).Trim();
        byte[] vector;
        if (text.Length == 16 && IsHex(text))
        {
            vector = Convert.FromHexString(text);
        }
        else
        {
            // The value is not written out: it is key material.
            Log.System.Error("\"" + DesDefaultVectorKey + "\" is not 16 hexadecimal digits; the built-in default vector is used");
            vector = Convert.FromHexString(DefaultDesVectorHex);
        }
        Interlocked.CompareExchange(ref s_desKeys, vector, null);
        return s_desKeys!;
    }

    private static bool IsHex(string text)
    {
        foreach (char c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    // ----- Base64 -----

    public static string Base64Encrypt(string data) => Convert.ToBase64String(Encoding.UTF8.GetBytes(data));

    /// <summary>The UTF-8 text of the decoded bytes; text that is not Base64 is an error to the caller.</summary>
    public static string Base64Decrypt(string data) => Encoding.UTF8.GetString(Convert.FromBase64String(data));

    // ----- DES -----

    /// <summary>
    /// DES-CBC with PKCS #7 padding over the UTF-8 bytes of <paramref name="data"/>, as Base64. The key is
    /// the first 8 characters of <paramref name="key"/>, the vector the first 8 of <paramref name="iv"/>
    /// or <see cref="DES_Keys"/> when none is given; each must make 8 UTF-8 bytes.
    /// </summary>
    public static string DESEncrypt(string data, string key, string? iv = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        using DES des = CreateDes(key);
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(data), DesVectorOf(iv), PaddingMode.PKCS7));
    }

    /// <summary>
    /// The reverse of <see cref="DESEncrypt"/>: null (and an exception on the "System" logger) when the
    /// data is not Base64; a ciphertext that does not decrypt with this key and vector is an error to the caller.
    /// </summary>
    public static string? DESDecrypt(string data, string key, string? iv = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        using DES des = CreateDes(key);
        byte[] vector = DesVectorOf(iv);
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(data);
        }
        catch (FormatException e)
        {
            Log.System.Exception(e);
            return null;
        }
        return DecodeUtf8(des.DecryptCbc(cipher, vector, PaddingMode.PKCS7));
    }

    private static DES CreateDes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        byte[] keyBytes = FirstEightCharacters(key, nameof(key));
        return Keyed(DES.Create(), keyBytes);
    }

    /// <summary>Gives the algorithm its key, or disposes it when the key is refused.</summary>
    private static T Keyed<T>(T algorithm, byte[] key) where T : SymmetricAlgorithm
    {
        try
        {
            algorithm.Key = key;
            return algorithm;
        }
        catch
        {
            algorithm.Dispose();
            throw;
        }
    }

    private static byte[] DesVectorOf(string? iv) => iv is null ? DesVector() : FirstEightCharacters(iv, nameof(iv));

    private static byte[] FirstEightCharacters(string text, string parameter)
    {
        if (text.Length < 8) throw new ArgumentException("needs at least 8 characters", parameter);
        byte[] bytes = Encoding.UTF8.GetBytes(text, 0, 8);
        if (bytes.Length != 8) throw new ArgumentException("its first 8 characters must be 8 UTF-8 bytes", parameter);
        return bytes;
    }

    // ----- Triple DES -----

    /// <summary>
    /// Triple DES in CBC mode with PKCS #7 padding over the UTF-8 bytes of <paramref name="data"/>, as
    /// Base64; the key is the UTF-8 bytes of the whole key text (16 or 24 bytes) and the vector
    /// <see cref="DES_Keys"/>.
    /// </summary>
    public static string DES3Encrypt(string data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        using TripleDES des = CreateTripleDes(key);
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(data), DesVector(), PaddingMode.PKCS7));
    }

    /// <summary>The reverse of <see cref="DES3Encrypt"/>; "" (and an exception on the "System" logger) when the data is not Base64 or does not decrypt.</summary>
    public static string DES3Decrypt(string data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        using TripleDES des = CreateTripleDes(key);
        try
        {
            return DecodeUtf8(des.DecryptCbc(Convert.FromBase64String(data), DesVector(), PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.System.Exception(e);
            return "";
        }
    }

    private static TripleDES CreateTripleDes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        if (keyBytes.Length is not (16 or 24)) throw new ArgumentException("a Triple DES key must be 16 or 24 UTF-8 bytes", nameof(key));
        // A 16-byte key is the two-key form K1 K2 K1; spelled out, since not every platform's one-shot calls take 16 bytes.
        if (keyBytes.Length == 16) keyBytes = [.. keyBytes, .. keyBytes.AsSpan(0, 8)];
        return Keyed(TripleDES.Create(), keyBytes);
    }

    /// <summary>UTF-8 text of decrypted bytes; a leading byte-order mark is dropped.</summary>
    private static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    // ----- MD5 and SHA-1 -----

    /// <summary>MD5 of the UTF-8 bytes, 32 lower-case hexadecimal digits.</summary>
    public static string MD5Encrypt(string data) => Hex(MD5.HashData(Encoding.UTF8.GetBytes(data)));

    public static string MD5Encrypt(byte[] data) => Hex(MD5.HashData(data));

    /// <summary>MD5 of the stream from its current position to its end, read in blocks.</summary>
    [NoOverrideSlots]
    public static string MD5Encrypt(Stream stream) => Hex(HashStream(stream, HashAlgorithmName.MD5));

    /// <summary>Bytes 4 to 11 of the MD5 of the UTF-8 bytes: 16 hexadecimal digits, digits 9 to 24 of <see cref="MD5Encrypt(string)"/>.</summary>
    public static string MD5Encrypt16(string data) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(data)), 4, 8);

    public static string SHA1Encrypt(string data) => Hex(SHA1.HashData(Encoding.UTF8.GetBytes(data)));

    public static string SHA1Encrypt(byte[] data) => Hex(SHA1.HashData(data));

    public static string SHA1Encrypt(Stream stream) => Hex(HashStream(stream, HashAlgorithmName.SHA1));

    /// <summary>The digest of a stream from its position to its end, read in fixed-size blocks (memory stays constant).</summary>
    [NoOverrideSlots]
    internal static byte[] HashStream(Stream stream, HashAlgorithmName algorithm)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using IncrementalHash hash = IncrementalHash.CreateHash(algorithm);
        byte[] block = ArrayPool<byte>.Shared.Rent(StreamBlockSize);
        try
        {
            int read;
            while ((read = stream.Read(block, 0, StreamBlockSize)) > 0) hash.AppendData(block, 0, read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
        return hash.GetHashAndReset();
    }

    [NoOverrideSlots]
    private static string Hex(byte[] digest) => Convert.ToHexStringLower(digest);

    // ----- RC4 -----

    /// <summary>Base64 of RC4 over the UTF-8 bytes of <paramref name="data"/> with the UTF-8 bytes of <paramref name="key"/>.</summary>
    public static string RC4Encrypt(string key, string data) =>
        Convert.ToBase64String(RC4Output(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(data)));

    /// <summary>The UTF-8 text of RC4 over the Base64-decoded data.</summary>
    public static string RC4Decrypt(string key, string data) =>
        Encoding.UTF8.GetString(RC4Output(Encoding.UTF8.GetBytes(key), Convert.FromBase64String(data)));

    public static byte[] RC4Encrypt(byte[] key, byte[] data) => RC4Output(key, data);

    public static byte[] RC4Decrypt(byte[] key, byte[] data) => RC4Output(key, data);

    /// <summary>RC4 over the data in place, with a fresh state for this call: the caller's array is changed and returned.</summary>
    public static byte[] RC4Output(byte[] key, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[] s = RC4Initalize(key);
        int i = 0, j = 0;
        RC4Keystream(s, ref i, ref j, data);
        return data;
    }

    /// <summary>The RC4 key schedule: a 256-byte state. An empty key is an error.</summary>
    public static byte[] RC4Initalize(byte[] key)
    {
        var s = new byte[256];
        RC4Schedule(s, key);
        return s;
    }

    /// <summary>Exchanges two bytes of an RC4 state.</summary>
    public static void Swap(byte[] state, int i, int j) => (state[i], state[j]) = (state[j], state[i]);

    /// <summary>Fills a 256-byte state with the RC4 key schedule of the key (shared by every RC4 in the framework).</summary>
    internal static void RC4Schedule(byte[] s, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("an RC4 key must not be empty", nameof(key));
        for (int n = 0; n < 256; n++) s[n] = (byte)n;
        int j = 0;
        for (int i = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
        }
    }

    /// <summary>XORs the RC4 keystream into the data in place, continuing from the indexes given (shared by every RC4 in the framework).</summary>
    internal static void RC4Keystream(byte[] s, ref int i, ref int j, Span<byte> data)
    {
        int x = i, y = j;
        for (int n = 0; n < data.Length; n++)
        {
            x = (x + 1) & 0xFF;
            byte sx = s[x];
            y = (y + sx) & 0xFF;
            byte sy = s[y];
            s[x] = sy;
            s[y] = sx;
            data[n] ^= s[(sx + sy) & 0xFF];
        }
        i = x;
        j = y;
    }

    internal static void ResetForTests() => s_desKeys = null;
}
