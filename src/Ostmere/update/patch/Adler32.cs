namespace Ostmere;

/// <summary>Adler-32 of a block of bytes, the check a patch window may carry over the bytes it rebuilds.</summary>
[NoOverrideSlots]
internal static class Adler32
{
    private const uint Modulus = 65521;
    // The most bytes summed before the 32-bit sums must be reduced.
    private const int ChunkSize = 5552;

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        while (!data.IsEmpty)
        {
            int n = Math.Min(ChunkSize, data.Length);
            foreach (byte x in data[..n])
            {
                a += x;
                b += a;
            }
            a %= Modulus;
            b %= Modulus;
            data = data[n..];
        }
        return (b << 16) | a;
    }
}
