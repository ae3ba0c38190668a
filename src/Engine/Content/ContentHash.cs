using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;

namespace Engine.Content;

/// <summary>
/// A 128-bit digest of a bundle's data, as four 32-bit words. The content builder computes it when
/// it writes a bundle and records it in the manifest; a hash whose four words are all zero stands
/// for "no hash" (an unknown bundle).
/// </summary>
public readonly record struct ContentHash(uint A, uint B, uint C, uint D)
{
    public const int ByteLength = 16;

    /// <summary>Whether any of the four words is non-zero.</summary>
    public bool IsValid => (A | B | C | D) != 0;

    /// <summary>The MD5 digest of the bytes, read as four little-endian words.</summary>
    public static ContentHash Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[ByteLength];
        MD5.HashData(data, digest);
        return FromBytes(digest);
    }

    public static ContentHash FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != ByteLength)
            throw new ArgumentException("a content hash is " + ByteLength + " bytes, not " + bytes.Length, nameof(bytes));
        return new ContentHash(
            BinaryPrimitives.ReadUInt32LittleEndian(bytes),
            BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]),
            BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]),
            BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]));
    }

    public void WriteTo(Span<byte> into)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(into, A);
        BinaryPrimitives.WriteUInt32LittleEndian(into[4..], B);
        BinaryPrimitives.WriteUInt32LittleEndian(into[8..], C);
        BinaryPrimitives.WriteUInt32LittleEndian(into[12..], D);
    }

    /// <summary>32 lower-case hexadecimal digits, the bytes in order.</summary>
    public override string ToString()
    {
        Span<byte> bytes = stackalloc byte[ByteLength];
        WriteTo(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    public static bool TryParse(string? text, [NotNullWhen(true)] out ContentHash? hash)
    {
        hash = null;
        if (text is null || text.Length != ByteLength * 2) return false;
        Span<byte> bytes = stackalloc byte[ByteLength];
        for (int i = 0; i < ByteLength; i++)
        {
            if (!byte.TryParse(text.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bytes[i]))
                return false;
        }
        hash = FromBytes(bytes);
        return true;
    }
}
