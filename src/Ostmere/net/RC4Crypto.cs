namespace Ostmere;

/// <summary>
/// A stateful RC4 stream cipher: consecutive <see cref="Cipher"/> and <see cref="Output"/> calls
/// continue one keystream, so a stream may be enciphered in pieces. The same operation enciphers and
/// deciphers. Scripts use <see cref="Cipher"/>, which returns the result (their strings reach C# as
/// copies, so the in-place <see cref="Output"/> would change nothing they can see). Shares its key
/// schedule and keystream with <see cref="CryptoUtils"/>' RC4 helpers.
/// </summary>
/// <remarks>
/// Kept for compatibility only: RC4 is broken and protects nothing. Never use it to keep a secret.
/// </remarks>
public sealed class RC4Crypto
{
    private readonly byte[] _s = new byte[256];
    private int _i;
    private int _j;

    /// <summary>A cipher keyed with the bytes given; an empty key is an error.</summary>
    public RC4Crypto(byte[] key)
    {
        CryptoUtils.RC4Schedule(_s, key);
    }

    /// <summary>
    /// XORs the next keystream bytes into <paramref name="data"/> from <paramref name="offset"/> to its end,
    /// in place; an offset at or past the end changes nothing and uses no keystream.
    /// </summary>
    public void Output(byte[] data, int offset)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        if (offset >= data.Length) return;
        CryptoUtils.RC4Keystream(_s, ref _i, ref _j, data.AsSpan(offset));
    }

    /// <summary>
    /// The next keystream bytes XORed into a copy of <paramref name="data"/>: the enciphered (or
    /// deciphered) bytes, a string for a script; <paramref name="data"/> is left as it was.
    /// </summary>
    public byte[] Cipher(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[] result = (byte[])data.Clone();
        Output(result, 0);
        return result;
    }

    /// <summary>Exchanges two bytes of a state.</summary>
    internal static void Swap(byte[] state, int i, int j) => CryptoUtils.Swap(state, i, j);
}
