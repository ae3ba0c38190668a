/*
 * Turns the front of a bundle into a table of contents that other code can use to find each
 * asset's bytes. Control runs through one static method, which reads from a BundleSource in
 * stages: a few lead bytes to tell the two possible starts apart, the header block if there is
 * one, the fixed head of the bundle data, then the table. Each stage checks its lengths against
 * what the stage before proved to be present, so the order of the checks matters. The payload
 * itself is not read here, only located.
 */
using System.Buffers.Binary;

namespace Engine.Content;

/// <summary>One asset of a bundle's table: where its bytes lie in the source.</summary>
internal sealed record TableEntry(string Name, BundleAssetKind Kind, long Position, int Length);

/// <summary>What opening a bundle learns: its name, the hash its header block records, and its table.</summary>
internal sealed class BundleLayout
{
    private BundleLayout(string name, ContentHash? headerHash, TableEntry[] entries, Dictionary<string, TableEntry> byName)
    {
        Name = name;
        HeaderHash = headerHash;
        Entries = entries;
        ByName = byName;
    }

    public string Name { get; }

    /// <summary>The hash in the header block, when the bundle was opened in front of it.</summary>
    public ContentHash? HeaderHash { get; }

    /// <summary>
    /// In table order; ByName holds these same entry objects, and since duplicate names are refused
    /// both have the same count.
    /// </summary>
    public TableEntry[] Entries { get; }

    /// <summary>
    /// Keys compare ordinally, so names that differ only in case are different assets.
    /// </summary>
    public Dictionary<string, TableEntry> ByName { get; }

    /// <summary>
    /// Reads the header and table at offset. At the offset there is either the header block (the
    /// bundle data follows it) or the bundle data itself. Everything the table says is checked
    /// against the bytes that are really there.
    /// </summary>
    public static BundleLayout Read(BundleSource source, ulong offset)
    {
        long length = source.Length;
        // Compared as unsigned before the cast below, because an offset above long.MaxValue would
        // turn negative as a long.
        if (offset > (ulong)length)
            throw new BundleFormatException("the offset " + offset + " lies past the end of the " + length + " bytes");
        long start = (long)offset;
        long available = length - start;
        if (available == 0) throw new BundleFormatException("there are no bytes at offset " + offset);

        Span<byte> lead = stackalloc byte[8];
        int leadLength = (int)Math.Min(8, available);
        source.ReadAt(start, lead[..leadLength]);
        ReadOnlySpan<byte> headerMark = BundleFormat.HeaderMark;
        ContentHash? headerHash = null;
        long dataStart;
        long dataAvailable;
        // Only the bytes present are compared, so a source cut off inside the mark still enters
        // this branch and is reported as too short. For example, the 5 bytes "OSTME" match here
        // and then fail the 199-byte test. The data mark differs at its fourth byte, so a full
        // "OSTB" does not match.
        if (lead[..leadLength].SequenceEqual(headerMark[..leadLength]))
        {
            if (available < BundleFormat.HeaderSize)
                throw new BundleFormatException("the " + available + " bytes are shorter than the " + BundleFormat.HeaderSize + "-byte header");
            Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
            source.ReadAt(start, header);
            ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
            if (version != BundleFormat.HeaderVersion)
                throw new BundleFormatException("the header version " + version + " is not known");
            ushort size = BinaryPrimitives.ReadUInt16LittleEndian(header[10..]);
            if (size != BundleFormat.HeaderSize)
                throw new BundleFormatException("the header says it is " + size + " bytes long, not " + BundleFormat.HeaderSize);
            ulong dataLength = BinaryPrimitives.ReadUInt64LittleEndian(header[BundleFormat.HeaderLengthField..]);
            headerHash = ContentHash.FromBytes(header.Slice(BundleFormat.HeaderHashField, ContentHash.ByteLength));
            dataStart = start + BundleFormat.HeaderSize;
            long after = available - BundleFormat.HeaderSize;
            // Bytes beyond the announced length are tolerated but stay outside the bundle data.
            // Passing this test also means the length fits the cast to long below.
            if (dataLength > (ulong)after)
                throw new BundleFormatException("the header announces " + dataLength + " bytes of bundle data but only " + after + " follow");
            dataAvailable = (long)dataLength;
        }
        else if (leadLength >= 4 && lead[..4].SequenceEqual(BundleFormat.DataMark))
        {
            // Without a header block nothing announces a length, so the data may reach to the end
            // of the source, and the hash stays null.
            dataStart = start;
            dataAvailable = available;
        }
        else
        {
            throw new BundleFormatException("the bytes at offset " + offset + " are not a bundle (neither its header nor its data begins there)");
        }

        if (dataAvailable < BundleFormat.DataHeaderSize)
            throw new BundleFormatException("the bundle data is " + dataAvailable + " bytes, shorter than its " + BundleFormat.DataHeaderSize + "-byte head");
        Span<byte> head = stackalloc byte[BundleFormat.DataHeaderSize];
        source.ReadAt(dataStart, head);
        // Already known when the data was found directly, but after a header block this is the
        // first look at the data's mark.
        if (!head[..4].SequenceEqual(BundleFormat.DataMark))
            throw new BundleFormatException("the header is not followed by bundle data");
        ushort dataVersion = BinaryPrimitives.ReadUInt16LittleEndian(head[4..]);
        if (dataVersion != BundleFormat.DataVersion)
            throw new BundleFormatException("the bundle data version " + dataVersion + " is not known");
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(head[8..]);
        ulong payloadLength = BinaryPrimitives.ReadUInt64LittleEndian(head[12..]);
        long room = dataAvailable - BundleFormat.DataHeaderSize;
        if (tableLength > room)
            throw new BundleFormatException("the table of " + tableLength + " bytes runs past the end of the " + room + " bytes after the head");
        // The table test above keeps this subtraction from going negative. With 100 bytes of room
        // and a table of 30, a payload of 70 passes and 71 throws.
        if (payloadLength > (ulong)(room - tableLength))
            throw new BundleFormatException("the payload of " + payloadLength + " bytes runs past the end (" + (room - tableLength) + " bytes follow the table)");
        // Positions count from the start of the source, not of the payload. With offset 0, a
        // header block and a 30-byte table, the payload starts at 199 + 20 + 30 = 249, and an
        // asset at offset 5 gets position 254.
        long payloadStart = dataStart + BundleFormat.DataHeaderSize + tableLength;

        // The table's length was checked against the bytes present, so reading it whole is justified.
        byte[] table = new byte[tableLength];
        source.ReadAt(dataStart + BundleFormat.DataHeaderSize, table);
        var r = new WireReader(table, "table");
        string name = r.String("bundle name");
        // The count sizes both collections below, so the smallest entry size goes along to bound
        // it before they are allocated.
        int count = r.Count("asset count", BundleFormat.MinTableEntry);
        var entries = new TableEntry[count];
        var byName = new Dictionary<string, TableEntry>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string assetName = r.String("asset name");
            if (assetName.Length == 0) throw r.Fail("asset " + i + " has no name");
            byte kind = r.Byte("asset kind");
            if (!BundleFormat.IsKnown((BundleAssetKind)kind))
                throw r.Fail("the asset " + assetName + " has the unknown kind " + kind);
            ulong at = r.VarUInt("asset offset");
            ulong size = r.VarUInt("asset length");
            // Written as a subtraction because at + size could wrap around. In a 70-byte payload,
            // offset 60 allows a length of 10 but not 11; offset 70 is valid only for an empty
            // asset.
            if (at > payloadLength || size > payloadLength - at)
                throw r.Fail("the asset " + assetName + " lies at " + at + " and is " + size + " bytes long, past the end of the " + payloadLength + "-byte payload");
            // An entry keeps its length as an int, so a larger one would be cut by the cast below.
            if (size > int.MaxValue)
                throw r.Fail("the asset " + assetName + " is " + size + " bytes long, more than one asset may be");
            var entry = new TableEntry(assetName, (BundleAssetKind)kind, payloadStart + (long)at, (int)size);
            if (!byName.TryAdd(assetName, entry)) throw r.Fail("two assets are named " + assetName);
            entries[i] = entry;
        }
        r.ExpectEnd();
        return new BundleLayout(name, headerHash, entries, byName);
    }
}
