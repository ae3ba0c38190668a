using System.Buffers.Binary;
using System.IO.Compression;

namespace TestSupport;

/// <summary>
/// Bodies a hostile server sends, to serve with <see cref="FaultServer"/>: compressed bodies that
/// inflate far beyond what is sent, and pictures whose lengths claim more than they hold.
/// </summary>
public static class HostileBodies
{
    private const int MemberSize = 16 << 20;

    private static readonly Lazy<byte[]> s_zeroMember = new(() => Gzip(new byte[MemberSize]));

    /// <summary>The header line of a gzip-compressed answer.</summary>
    public static IReadOnlyDictionary<string, string> GzipEncoded { get; } = new Dictionary<string, string> { ["Content-Encoding"] = "gzip" };

    /// <summary>The bytes gzip-compressed, as one member.</summary>
    public static byte[] Gzip(byte[] raw)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(raw);
        return output.ToArray();
    }

    /// <summary>
    /// A gzip body that inflates to the given number of zero bytes (a multiple of 16 MiB): one small
    /// member of 16 MiB of zeros repeated; a reader of gzip reads the members one after the other.
    /// </summary>
    public static byte[] GzipBomb(long inflatedBytes)
    {
        if (inflatedBytes <= 0 || inflatedBytes % MemberSize != 0) throw new ArgumentOutOfRangeException(nameof(inflatedBytes), "a positive multiple of 16 MiB");
        byte[] member = s_zeroMember.Value;
        int members = checked((int)(inflatedBytes / MemberSize));
        byte[] bomb = new byte[checked(member.Length * members)];
        for (int i = 0; i < members; i++) member.CopyTo(bomb, i * member.Length);
        return bomb;
    }

    /// <summary>The PNG with the length field of its first IDAT chunk replaced by the claim.</summary>
    public static byte[] PngClaimingIdat(byte[] png, uint claimedLength)
    {
        byte[] bomb = (byte[])png.Clone();
        int type = bomb.AsSpan().IndexOf("IDAT"u8);
        if (type < 4) throw new ArgumentException("the PNG has no IDAT chunk", nameof(png));
        BinaryPrimitives.WriteUInt32BigEndian(bomb.AsSpan(type - 4), claimedLength);
        return bomb;
    }

    /// <summary>Bytes allocated by the whole process (every thread) since the start: an upper bound of its memory growth.</summary>
    public static long AllocatedBytes() => GC.GetTotalAllocatedBytes(precise: true);
}
