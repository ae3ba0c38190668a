using System.Security.Cryptography;
using System.Text;
using Ostmere;

/// <summary>
/// MD5 or SHA-1, chosen by name ("md5" or "sha1", any case), of files and byte arrays, as lower-case
/// hexadecimal; offered to scripts. Files are read in blocks, never whole. A file path goes through the
/// scripts' path policy: a file outside the permitted folders answers as a missing one (""). Any
/// thread: each thread reuses its own text builder for the hexadecimal digits.
/// </summary>
public static class MD5Util
{
    [ThreadStatic] private static StringBuilder? s_strBuild;

    /// <summary>This thread's text builder, reused by every <see cref="ByteArrayToHexString"/> on it.</summary>
#pragma warning disable IDE1006 // scripts fill override slots by accessor name: the design's name stays
    private static StringBuilder strBuild => s_strBuild ??= new StringBuilder(64);
#pragma warning restore IDE1006

    public static string MD5File(string fileName) => HashFile(fileName, "md5");

    /// <summary>The digest of the whole file; "" when it does not exist or lies outside the folders scripts may read.</summary>
    public static string HashFile(string fileName, string algName)
    {
        HashAlgorithmName algorithm = AlgorithmOf(algName);
        if (!PathPolicy.TryCheck(fileName, PathAccess.Read, out string? full) || !File.Exists(full)) return "";
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        return ByteArrayToHexString(CryptoUtils.HashStream(stream, algorithm), 0);
    }

    public static string GetMD5ByByte(byte[] bytes) => ByteArrayToHexString(HashDataByte(bytes, "md5"), 0);

    public static byte[] HashDataByte(byte[] bytes, string algName)
    {
        HashAlgorithmName algorithm = AlgorithmOf(algName);
        ArgumentNullException.ThrowIfNull(bytes);
        return algorithm == HashAlgorithmName.SHA1 ? SHA1.HashData(bytes) : MD5.HashData(bytes);
    }

    /// <summary>The digest of the stream from its position to its end, read in blocks.</summary>
    public static byte[] HashData(Stream stream, string algName) => CryptoUtils.HashStream(stream, AlgorithmOf(algName));

    /// <summary>The first <paramref name="nLen"/> bytes (all of them when it is 0) as lower-case hexadecimal.</summary>
    public static string ByteArrayToHexString(byte[] bytes, int nLen)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int count = nLen == 0 ? bytes.Length : nLen;
        ArgumentOutOfRangeException.ThrowIfNegative(count, nameof(nLen));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, bytes.Length, nameof(nLen));
        StringBuilder builder = strBuild;
        builder.Clear();
        for (int i = 0; i < count; i++)
        {
            byte b = bytes[i];
            builder.Append(HexDigit(b >> 4)).Append(HexDigit(b & 0xF));
        }
        return builder.ToString();
    }

    private static char HexDigit(int nibble) => (char)(nibble < 10 ? '0' + nibble : 'a' + nibble - 10);

    private static HashAlgorithmName AlgorithmOf(string algName)
    {
        if (algName is null) throw new ArgumentNullException(null, "algName 不能为 null");
        if (string.Equals(algName, "sha1", StringComparison.OrdinalIgnoreCase)) return HashAlgorithmName.SHA1;
        if (string.Equals(algName, "md5", StringComparison.OrdinalIgnoreCase)) return HashAlgorithmName.MD5;
        throw new ArgumentException("algName 只能使用 sha1 或 md5");
    }
}
