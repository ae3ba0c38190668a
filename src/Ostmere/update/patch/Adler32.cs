using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ostmere;

/// <summary>Adler-32 of a block of bytes, the check a patch window may carry over the bytes it rebuilds.</summary>
[NoOverrideSlots]
internal static class Adler32
{
    private const uint Modulus = 65521;
    // The most bytes summed before the 32-bit sums must be reduced.
    private const int ChunkSize = 5552;
    private const int Lane = 16;
    // Whole 16-byte blocks within one chunk.
    private const int VectorChunk = ChunkSize / Lane * Lane;

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            while (data.Length >= Lane)
            {
                int n = Math.Min(VectorChunk, data.Length & ~(Lane - 1));
                Blocks(data[..n], ref a, ref b);
                data = data[n..];
            }
        }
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

    /// <summary>
    /// Sums whole 16-byte blocks (at most one chunk of them) into a and b. Each byte adds itself to a
    /// and, to b, itself times the bytes from it to the end: within its block the weight 16..1, and 16
    /// for every block after its own, counted through the running sum of the blocks before each one.
    /// </summary>
    private static void Blocks(ReadOnlySpan<byte> data, ref uint a, ref uint b)
    {
        var weightsLow = Vector128.Create((ushort)16, 15, 14, 13, 12, 11, 10, 9);
        var weightsHigh = Vector128.Create((ushort)8, 7, 6, 5, 4, 3, 2, 1);
        var sums = Vector128<uint>.Zero;
        var earlier = Vector128<uint>.Zero;
        var weighted = Vector128<uint>.Zero;
        ref byte start = ref MemoryMarshal.GetReference(data);
        for (int offset = 0; offset < data.Length; offset += Lane)
        {
            earlier += sums;
            var bytes = Vector128.LoadUnsafe(ref Unsafe.Add(ref start, offset));
            var (low, high) = Vector128.Widen(bytes);
            var (sumLow, sumHigh) = Vector128.Widen(low + high);
            sums += sumLow + sumHigh;
            var (productLow, productHigh) = Vector128.Widen(low * weightsLow + high * weightsHigh);
            weighted += productLow + productHigh;
        }
        ulong count = (ulong)data.Length;
        ulong newB = b + count * a + Lane * (ulong)Vector128.Sum(earlier) + Vector128.Sum(weighted);
        a = (uint)((a + (ulong)Vector128.Sum(sums)) % Modulus);
        b = (uint)(newB % Modulus);
    }
}
