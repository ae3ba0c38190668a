/*
 * Feeds broken bundle bytes to the bundle loader and checks that opening or loading ends in null
 * with a reported reason, not in an exception or a large allocation. Two tables drive the
 * theories: DamagedFiles holds bytes that must not open at all, while DamagedAssets holds bundles
 * that open but whose asset x must not load. The helpers take valid bytes and break one field, or
 * write a payload field by field through RawBundle, so that one particular check has to answer.
 * The tests read the error list and step the frames of a shared EngineWorld. The last test loads a
 * large valid template and bounds the memory by the payload size.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Content;

/// <summary>Damaged and hostile bundle data: a clear error, no crash, and no allocation the data cannot justify.</summary>
public sealed class DamagedBundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the world is fresh and the error count
    /// below sees only the errors of that case.
    /// </summary>
    private readonly EngineWorld _world = new(EngineKind.Content);

    /// <summary>
    /// A valid table: bundle b with one text asset a at offset 0, 3 bytes long, which matches the
    /// payload "abc" exactly. Rows that damage something else reuse it so that the table itself
    /// gives no other reason to fail.
    /// </summary>
    private static readonly byte[] s_goodTable = RawBundle.Table("b", ("a", (byte)BundleAssetKind.Text, 0, 3));
    /// <summary>
    /// Must stay below s_goodTable, because static initializers run in textual order and this one
    /// reads that array.
    /// </summary>
    private static readonly byte[] s_goodData = RawBundle.Data(s_goodTable, "abc"u8.ToArray());

    /// <summary>
    /// Patches a copy, because s_goodData is shared by the rows of the table and a change in place
    /// would leak into the others.
    /// </summary>
    private static byte[] Patched(byte[] data, Action<byte[]> patch)
    {
        // A shallow clone is enough for a byte array, since its elements are values.
        byte[] copy = (byte[])data.Clone();
        patch(copy);
        return copy;
    }

    /// <summary>
    /// Each row gives a name, the bytes, the offset to open at and a fragment of the expected
    /// message. Fragments stop before words that could differ between memory, stream and file, as
    /// in "lies past the end of the". Huge claims such as ulong.MaxValue test that lengths are
    /// compared without overflow: in "asset offset wraps", ulong.MaxValue + 2 wraps to 1, which
    /// would look as if it lay inside the 3-byte payload. Counts are held against the bytes left
    /// before anything is sized by them, so 1 &lt;&lt; 40 assets with 0 bytes left is refused at
    /// once.
    /// </summary>
    public static TheoryData<string, byte[], ulong, string> DamagedFiles() => new()
    {
        { "empty", [], 0, "there are no bytes at offset 0" },
        { "offset past the end", RawBundle.WithHeader(s_goodData), 10_000, "the offset 10000 lies past the end of the" },
        { "cut inside the header", RawBundle.WithHeader(s_goodData)[..100], 0, "the 100 bytes are shorter than the 199-byte header" },
        { "only the start of the mark", "OSTME"u8.ToArray(), 0, "the 5 bytes are shorter than the 199-byte header" },
        { "unknown header version", RawBundle.WithHeader(s_goodData, h => h[8] = 9), 0, "the header version 9 is not known" },
        { "wrong header size", RawBundle.WithHeader(s_goodData, h => h[10] = 200), 0, "the header says it is 200 bytes long" },
        { "data length past the end", RawBundle.WithHeader(s_goodData, h => BinaryPrimitives.WriteUInt64LittleEndian(h.AsSpan(12), ulong.MaxValue)), 0,
            "the header announces 18446744073709551615 bytes of bundle data but only" },
        { "header without data", RawBundle.WithHeader(Patched(s_goodData, d => d[0] = (byte)'X')), 0, "the header is not followed by bundle data" },
        { "foreign file", [0x50, 0x4B, 0x03, 0x04, 0, 0, 0, 0, 0, 0], 0, "the bytes at offset 0 are not a bundle" },
        { "data head cut", s_goodData[..12], 0, "the bundle data is 12 bytes, shorter than its 20-byte head" },
        { "unknown data version", RawBundle.Data(s_goodTable, "abc"u8.ToArray(), version: 7), 0, "the bundle data version 7 is not known" },
        { "table past the end", RawBundle.Data(s_goodTable, "abc"u8.ToArray(), tableLength: 0xFFFFFFF0), 0, "the table of 4294967280 bytes runs past the end" },
        { "payload past the end", RawBundle.Data(s_goodTable, "abc"u8.ToArray(), payloadLength: ulong.MaxValue), 0, "the payload of 18446744073709551615 bytes runs past the end" },
        { "count beyond the bytes left", RawBundle.Data(RawBundle.Bytes(w => { w.String("b"); w.VarUInt(1UL << 40); }), []), 0,
            "asset count is 1099511627776 but the 0 bytes left hold at most 0" },
        { "string longer than the bytes left", RawBundle.Data(RawBundle.Bytes(w => { w.VarUInt(1000); w.Bytes("abc"u8); }), []), 0,
            "bundle name is 1000 bytes long but only 3 are left" },
        { "name not UTF-8", RawBundle.Data(RawBundle.Bytes(w => { w.VarUInt(2); w.Bytes([0xFF, 0xFE]); w.VarUInt(0); }), []), 0, "bundle name is not valid UTF-8" },
        { "number of eleven bytes", RawBundle.Data(RawBundle.Bytes(w => { w.String("b"); w.Bytes(Enumerable.Repeat((byte)0xFF, 11).ToArray()); }), []), 0,
            "asset count does not fit in 64 bits" },
        { "unknown kind", RawBundle.Data(RawBundle.Table("b", ("a", 99, 0, 3)), "abc"u8.ToArray()), 0, "the asset a has the unknown kind 99" },
        { "kind zero", RawBundle.Data(RawBundle.Table("b", ("a", 0, 0, 3)), "abc"u8.ToArray()), 0, "the asset a has the unknown kind 0" },
        { "asset past the payload", RawBundle.Data(RawBundle.Table("b", ("a", 2, 2, 100)), "abc"u8.ToArray()), 0,
            "the asset a lies at 2 and is 100 bytes long, past the end of the 3-byte payload" },
        { "asset offset wraps", RawBundle.Data(RawBundle.Table("b", ("a", 2, ulong.MaxValue, 2)), "abc"u8.ToArray()), 0, "past the end of the 3-byte payload" },
        { "two assets of one name", RawBundle.Data(RawBundle.Table("b", ("a", 2, 0, 1), ("a", 2, 1, 1)), "abc"u8.ToArray()), 0, "two assets are named a" },
        { "asset without a name", RawBundle.Data(RawBundle.Table("b", ("abcdef", 2, 0, 1), ("", 2, 1, 1)), "abc"u8.ToArray()), 0, "asset 1 has no name" },
        { "stray bytes after the table", RawBundle.Data([.. s_goodTable, 0], "abc"u8.ToArray()), 0, "1 unexpected bytes after the end" },
    };

    /// <summary>
    /// Runs the same bytes through the three ways to open a bundle, so a check that only one of
    /// them makes shows up as a missing error.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsRefusedWithItsReasonByEverySource(string _, byte[] bytes, ulong offset, string reason)
    {
        // The file has to exist before the measurement starts, so that writing it does not count
        // towards the allocation.
        string path = Path.Combine(_world.Content.Folder, "damaged.bundle");
        File.WriteAllBytes(path, bytes);
        // A read-only stream over the same array, which makes an attempt by the loader to write to
        // it throw.
        using var stream = new MemoryStream(bytes, writable: false);

        // This counter covers only the current thread and counts bytes ever allocated, so a
        // garbage collection in between cannot hide a large array.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The offset goes to the three calls alike; the row with 10,000 relies on that to point
        // past the end in each source.
        Bundle? fromMemory = Bundle.OpenBytes(bytes, offset);
        Bundle? fromStream = Bundle.OpenStream(stream, offset);
        Bundle? fromFile = Bundle.OpenFile(path, offset);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(fromMemory);
        Assert.Null(fromStream);
        Assert.Null(fromFile);
        // Exactly three matches, one for each source: a silent refusal would give fewer, and
        // reporting the same failure twice would give more.
        Assert.Equal(3, _world.Errors.Count(e => e.Message.Contains(reason)));
        // A refused bundle must not stay registered as open.
        Assert.Equal(0, Bundles.OpenCount);
        // Three attempts with their messages and stack traces (whose first formatting in a process may read
        // symbols); nothing sized by the claims inside the data.
        Assert.True(allocated < 4 * 1024 * 1024, "opening allocated " + allocated + " bytes");
        // The caller owns the stream, so a failed open must not dispose it. CanRead turns false
        // once a MemoryStream is disposed.
        Assert.True(stream.CanRead, "the caller's stream stays open");
    }

    /// <summary>
    /// The asynchronous path puts the reason on the operation itself, so this test reads op.Error
    /// where the one above reads the world's error list.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileFailsAnAsynchronousOpenWithItsReason(string _, byte[] bytes, ulong offset, string reason)
    {
        BundleOpenOperation op = Bundle.OpenBytesAsync(bytes, offset);
        // One frame must be enough to finish a failed open; the operation is not polled any
        // further.
        _world.Host.StepFrame();
        Assert.True(op.IsDone);
        Assert.Null(op.Bundle);
        Assert.Contains(reason, op.Error);
    }

    /// <summary>
    /// Puts the template version 1 in front of the body, so that the rows get past the version
    /// check and fail on what they write after it. The "template version" row skips this helper and
    /// writes its own first byte, 2.
    /// </summary>
    private static byte[] Template(Action<WireWriter> body) => RawBundle.Bytes(w =>
    {
        w.Byte(1);
        body(w);
    });

    /// <summary>
    /// Makes a picture whose header claims a size its few bytes do not contain, which shows that
    /// the size is judged before pixels are allocated. Only the eight size bytes change and the
    /// chunk's checksum is not recomputed, yet the rows expect a complaint about the size.
    /// </summary>
    private static byte[] TinyPngWithSize(uint width, uint height)
    {
        byte[] png = ContentHelpers.Png(1, 1, (_, _) => (1, 2, 3, 255));
        // The size lives in the first chunk, right after the 8-byte mark and the chunk's length and type.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), width);
        // The height follows the 4-byte width, at 16 + 4 = 20. PNG numbers are big-endian.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>An 8 x 8 PNG with the length of its first chunk of this type replaced.</summary>
    private static byte[] PngWithChunkLength(string type, uint length)
    {
        byte[] png = ContentHelpers.Png(8, 8, (x, y) => ((byte)(x * 31), (byte)(y * 17), 0, 255));
        // A PNG chunk is length, type, data and checksum, so the length sits 4 bytes before the
        // type. For IDAT this gives byte 33: the 8-byte mark plus the IHDR chunk of 4 + 4 + 13 + 4
        // = 25 bytes. The type must occur in the picture, or the index turns negative and AsSpan
        // throws.
        int at = png.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(type)) - 4;
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(at), length);
        return png;
    }

    /// <summary>An 8 x 8 JPEG with the length of its first segment of this marker replaced.</summary>
    private static byte[] JpegWithSegmentLength(byte marker, ushort length)
    {
        byte[] jpeg = ContentHelpers.Jpeg(8, 8, (200, 100, 50));
        // The search skips the 2-byte start marker, so 2 is added back to get a position in the
        // whole file. In these pictures FFDB is found at byte 20, after 2 bytes of start marker
        // and an 18-byte segment.
        int at = jpeg.AsSpan(2).IndexOf([(byte)0xFF, marker]) + 2;
        // The length follows the 2-byte marker and counts its own two bytes, so the smallest
        // possible value is 2. That is why the row with length 1 is an error in itself, whatever
        // follows.
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(at + 2), length);
        return jpeg;
    }

    /// <summary>
    /// Leaves the chunk lengths and types intact and spoils only the compressed data, so the walk
    /// over the chunks passes and the failure has to come from the decoder.
    /// </summary>
    private static byte[] PngWithDamagedData()
    {
        byte[] png = ContentHelpers.Png(8, 8, (x, y) => ((byte)(x * 31), (byte)(y * 17), 0, 255));
        // The compressed data starts right after the 4-byte chunk type.
        int data = png.AsSpan().IndexOf("IDAT"u8) + 4;
        png[data] = 0xFF; // no longer a zlib header
        png[data + 1] = 0xFF;
        return png;
    }

    /// <summary>
    /// A valid 2x2 texture for the sprite rows to refer to. Its size matters: the rectangle (1, 1,
    /// 2, 2) starts inside it but reaches 1 + 2 = 3, past the edge at 2.
    /// </summary>
    private static RawAsset Texture(string name) => new(name, BundleAssetKind.Texture, ContentHelpers.Png(2, 2, (_, _) => (9, 9, 9, 255)));

    /// <summary>
    /// Writes the fields in the order a sprite is read. For the texture name "p" the name takes 2
    /// bytes and the rectangle 16, so the row that keeps only 10 bytes ends after two of the
    /// rectangle's four numbers, and the third finds nothing left.
    /// </summary>
    private static byte[] SpriteBytes(string texture, Vector4 rect, float ppu = 100f) =>
        RawBundle.Bytes(w =>
        {
            w.String(texture);
            w.Vector4(rect);
            w.Vector2(new Vector2(0.5f, 0.5f));
            w.Single(ppu);
        });

    /// <summary>
    /// In each row the asset named x is the damaged one; the others, such as p or t, are sound and
    /// only there for x to refer to. The texture sizes hit different limits: 10000x100 is only a
    /// million pixels but too wide, while 8192x8192 is 67,108,864 pixels. Cutting 12 bytes off a
    /// PNG removes exactly the IEND chunk (length, type and checksum, no data), and cutting 20
    /// reaches into the IDAT chunk before it.
    /// </summary>
    public static TheoryData<string, RawAsset[], string> DamagedAssets() => new()
    {
        { "template version", [new RawAsset("x", BundleAssetKind.Template, [2, 1])], "template version 2 is not known" },
        { "template without nodes", [new RawAsset("x", BundleAssetKind.Template, Template(w => w.VarUInt(0)))], "a template needs a root object" },
        { "node count beyond the bytes", [new RawAsset("x", BundleAssetKind.Template, Template(w => w.VarUInt(int.MaxValue)))], "node count is 2147483647 but the 0 bytes left" },
        { "first node has a parent", [new RawAsset("x", BundleAssetKind.Template, Template(w => { w.VarUInt(1); RawBundle.Node(w, 1); }))], "the first object must be the root" },
        { "parent not earlier", [new RawAsset("x", BundleAssetKind.Template, Template(w => { w.VarUInt(2); RawBundle.Node(w, 0); RawBundle.Node(w, 3); }))],
            "object 1 names the parent 3, which is not an earlier object" },
        { "second root", [new RawAsset("x", BundleAssetKind.Template, Template(w => { w.VarUInt(2); RawBundle.Node(w, 0); RawBundle.Node(w, 0); }))],
            "object 1 names the parent 0, which is not an earlier object" },
        { "layer out of range", [new RawAsset("x", BundleAssetKind.Template, Template(w => { w.VarUInt(1); RawBundle.Node(w, 0, layer: 40); }))], "layer 40 is out of range" },
        { "placement not finite", [new RawAsset("x", BundleAssetKind.Template, Template(w => { w.VarUInt(1); RawBundle.Node(w, 0, position: new Vector3(float.NaN, 0, 0)); }))],
            "has a placement that is not a finite number" },
        { "tree too deep", [new RawAsset("x", BundleAssetKind.Template, Template(w =>
            {
                // The count has to match the nodes written below, 1001, which is one level more
                // than the 1000 allowed.
                w.VarUInt(1001);
                // A parent is written as 0 for the root or as the one-based number of an earlier
                // node, so node i naming i hangs under the node just before it. The result is a
                // single chain, as deep as it has nodes.
                for (int i = 0; i <= 1000; i++) RawBundle.Node(w, (ulong)i);
            }))], "the tree is deeper than 1000" },
        { "component count beyond the bytes", [new RawAsset("x", BundleAssetKind.Template, Template(w => { w.VarUInt(1); RawBundle.Node(w, 0, components: 1_000_000); }))],
            "component count is 1000000" },
        { "unknown value tag", [new RawAsset("x", BundleAssetKind.Template, Template(w =>
            {
                // One node with one component; everything up to the tag must be valid so that the
                // reader gets as far as the tag.
                w.VarUInt(1);
                RawBundle.Node(w, 0, components: 1);
                // The component names its type and then one member, S32, whose value starts with a
                // tag byte. No kind of value has the tag 77.
                w.String("test.Stats"); w.Byte(1); w.VarUInt(1); w.String("S32"); w.Byte(77);
            }))], "unknown value tag 77" },
        { "array inside an array", [new RawAsset("x", BundleAssetKind.Template, Template(w =>
            {
                w.VarUInt(1);
                RawBundle.Node(w, 0, components: 1);
                // Tag 16 starts an array, followed by its length. The only element is again tag
                // 16, which is refused even though the inner array is empty.
                w.String("test.Stats"); w.Byte(1); w.VarUInt(1); w.String("Numbers"); w.Byte(16); w.VarUInt(1); w.Byte(16); w.VarUInt(0);
            }))], "an array inside an array" },
        { "array longer than the bytes", [new RawAsset("x", BundleAssetKind.Template, Template(w =>
            {
                w.VarUInt(1);
                RawBundle.Node(w, 0, components: 1);
                // The length 1 << 33 is 8,589,934,592, more than an int can hold, with no element
                // bytes behind it. It must be refused before an array is created.
                w.String("test.Stats"); w.Byte(1); w.VarUInt(1); w.String("Numbers"); w.Byte(16); w.VarUInt(1UL << 33);
            }))], "array length is 8589934592" },
        { "bytes after the tree", [new RawAsset("x", BundleAssetKind.Template, Template(w => { w.VarUInt(1); RawBundle.Node(w, 0); w.Byte(0); }))], "1 unexpected bytes after the end" },
        { "texture of another format", [new RawAsset("x", BundleAssetKind.Texture, "GIF89a........"u8.ToArray())], "it is neither a PNG nor a JPEG file" },
        { "texture wider than allowed", [new RawAsset("x", BundleAssetKind.Texture, TinyPngWithSize(10000, 100))], "the picture is 10000x100, larger than a bundle texture may be" },
        { "texture the decoder refuses to size", [new RawAsset("x", BundleAssetKind.Texture, TinyPngWithSize(30000, 30000))], "its picture header cannot be read" },
        { "texture too many pixels", [new RawAsset("x", BundleAssetKind.Texture, TinyPngWithSize(8192, 8192))], "the picture is 8192x8192" },
        { "texture cut short", [new RawAsset("x", BundleAssetKind.Texture, ContentHelpers.Png(8, 8, (x, y) => ((byte)(x * 31), (byte)(y * 17), 0, 255))[..^20])], "the PNG chunk IDAT at byte 33 claims" },
        { "texture cut before its end chunk", [new RawAsset("x", BundleAssetKind.Texture, ContentHelpers.Png(8, 8, (x, y) => ((byte)(x * 31), (byte)(y * 17), 0, 255))[..^12])], "before its IEND chunk" },
        { "texture chunk claiming a gigabyte", [new RawAsset("x", BundleAssetKind.Texture, PngWithChunkLength("IDAT", 0x3FFFFFF0))], "the PNG chunk IDAT at byte 33 claims 1073741808 bytes" },
        { "texture chunk longer than the file", [new RawAsset("x", BundleAssetKind.Texture, PngWithChunkLength("IHDR", 4096))], "the PNG chunk IHDR at byte 8 claims 4096 bytes" },
        { "texture chunk length over 31 bits", [new RawAsset("x", BundleAssetKind.Texture, PngWithChunkLength("IEND", 0x80000000))], "claims 2147483648 bytes where 0 are left" },
        { "texture data the decoder cannot inflate", [new RawAsset("x", BundleAssetKind.Texture, PngWithDamagedData())], "the picture cannot be decoded" },
        { "JPEG segment claiming more than the file", [new RawAsset("x", BundleAssetKind.Texture, JpegWithSegmentLength(0xDB, 0xFFFF))], "the JPEG segment FFDB at byte 20 claims 65535 bytes" },
        { "JPEG frame header past the end", [new RawAsset("x", BundleAssetKind.Texture, JpegWithSegmentLength(0xC0, 0xFFF0))], "the JPEG segment FFC0 at byte" },
        { "JPEG segment shorter than its length field", [new RawAsset("x", BundleAssetKind.Texture, JpegWithSegmentLength(0xDB, 1))], "the JPEG segment FFDB at byte 20 has the length 1" },
        { "JPEG cut inside a segment", [new RawAsset("x", BundleAssetKind.Texture, ContentHelpers.Jpeg(8, 8, (1, 2, 3))[..30])], "the JPEG segment FFDB at byte 20 claims" },
        { "sprite of a missing texture", [new RawAsset("x", BundleAssetKind.Sprite, SpriteBytes("none", new Vector4(0, 0, 1, 1)))], "its texture names none, which the bundle does not have" },
        { "sprite of a text", [new RawAsset("t", BundleAssetKind.Text, [65]), new RawAsset("x", BundleAssetKind.Sprite, SpriteBytes("t", new Vector4(0, 0, 1, 1)))],
            "its texture names t, which is a TextAsset, not a Texture2D" },
        { "sprite outside its texture", [Texture("p"), new RawAsset("x", BundleAssetKind.Sprite, SpriteBytes("p", new Vector4(1, 1, 2, 2)))], "must lie inside the 2x2 texture" },
        { "sprite with no pixels per unit", [Texture("p"), new RawAsset("x", BundleAssetKind.Sprite, SpriteBytes("p", new Vector4(0, 0, 1, 1), 0f))], "pixels per unit must be positive" },
        { "sprite cut short", [Texture("p"), new RawAsset("x", BundleAssetKind.Sprite, SpriteBytes("p", new Vector4(0, 0, 1, 1))[..10])], "needs 4 bytes but only" },
        { "material property of an unknown kind", [new RawAsset("x", BundleAssetKind.Material, RawBundle.Bytes(w =>
            {
                // After the name "s" come the render queue, the property count, and for each
                // property its name, a kind byte and the value. Only the kind 9 is wrong here.
                w.String("s"); w.VarInt(0); w.VarUInt(1); w.String("_P"); w.Byte(9); w.Single(1);
            }))], "the property _P has the unknown kind 9" },
        { "material property twice", [new RawAsset("x", BundleAssetKind.Material, RawBundle.Bytes(w =>
            {
                // The two entries differ in value, so the refusal rests on the repeated name
                // alone.
                w.String("s"); w.VarInt(0); w.VarUInt(2); w.String("_P"); w.Byte(1); w.Single(1); w.String("_P"); w.Byte(1); w.Single(2);
            }))], "the property _P appears twice" },
        { "material render queue out of range", [new RawAsset("x", BundleAssetKind.Material, RawBundle.Bytes(w => { w.String("s"); w.VarInt(1L << 40); w.VarUInt(0); }))],
            "the render queue 1099511627776 is out of range" },
        { "state of an unknown clip", [new RawAsset("x", BundleAssetKind.AnimatorController, RawBundle.Bytes(w =>
            {
                // One clip, walk, then one state, idle, that plays the clip run, then the name of
                // the default state. The clip list has only walk, so the reference cannot be
                // resolved.
                w.VarUInt(1); w.String("walk"); w.Single(1); w.VarUInt(1); w.String("idle"); w.String("run"); w.String("");
            }))], "state idle plays the unknown clip run" },
        { "clip of negative length", [new RawAsset("x", BundleAssetKind.AnimatorController, RawBundle.Bytes(w =>
            {
                // The bytes stop after the default state, with no curves for the clip, so the
                // length has to be checked before the curves are read.
                w.VarUInt(1); w.String("walk"); w.Single(-1); w.VarUInt(0); w.String("");
            }))], "clip walk has the length -1" },
        { "curve of an unknown property", [new RawAsset("x", BundleAssetKind.AnimatorController, RawBundle.Bytes(w =>
            {
                w.VarUInt(1); w.String("walk"); w.Single(1); w.VarUInt(0); w.String("");
                // The curves come after the states: a count, then a path, the property number 99,
                // two more bytes and the number of keys. There are no keys, so nothing but the
                // property can be at fault.
                w.VarUInt(1); w.String(""); w.Byte(99); w.Byte(0); w.Byte(0); w.VarUInt(0);
            }))], "clip walk animates the unknown property 99" },
        { "curve key at an infinite time", [new RawAsset("x", BundleAssetKind.AnimatorController, RawBundle.Bytes(w =>
            {
                w.VarUInt(1); w.String("walk"); w.Single(1); w.VarUInt(0); w.String("");
                // Property 3 is a known one, so the reader goes on to the single key.
                w.VarUInt(1); w.String(""); w.Byte(3); w.Byte(0); w.Byte(0); w.VarUInt(1);
                // The key's time comes first. An infinite time is refused although the numbers
                // after it are finite.
                w.Single(float.PositiveInfinity); w.Single(1); w.Single(0); w.Single(0); w.VarInt(0);
            }))], "clip walk has a key at the time Infinity" },
        { "unknown default state", [new RawAsset("x", BundleAssetKind.AnimatorController, RawBundle.Bytes(w => { w.VarUInt(0); w.VarUInt(0); w.String("fly"); }))],
            "the default state fly is not one of its states" },
        { "data without a kind", [new RawAsset("x", BundleAssetKind.Data, RawBundle.Bytes(w => { w.String(""); w.Byte(1); }))], "the data kind is empty" },
        { "shader with stray bytes", [new RawAsset("x", BundleAssetKind.Shader, RawBundle.Bytes(w => { w.String("src"); w.Byte(1); }))], "1 unexpected bytes after the end" },
    };

    /// <summary>
    /// Damage inside one asset must show up when that asset is loaded, not when the bundle is
    /// opened, and must leave its neighbours usable.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedAssets))]
    public void ADamagedAssetFailsAloneWithItsReason(string _, RawAsset[] assets, string reason)
    {
        // The sound asset goes last, behind the damaged one, so reading it also shows that the
        // damage did not shift the positions of later assets.
        byte[] file = RawBundle.Of([.. assets, new RawAsset("fine", BundleAssetKind.Text, "ok"u8.ToArray())]);
        Bundle bundle = Bundle.OpenBytes(file)!;
        Assert.NotNull(bundle);

        // Measured around the load alone. Opening the bundle and building its bytes lie outside,
        // so 1 MiB is a tight bound against claims such as the gigabyte PNG chunk.
        long before = GC.GetAllocatedBytesForCurrentThread();
        object? loaded = bundle.Load("x");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(loaded);
        // The message must name the asset as well as the reason, so that a user can tell which one
        // of the bundle is broken.
        Assert.Contains(_world.Errors, e => e.Message.Contains("asset x") && e.Message.Contains(reason));
        Assert.True(allocated < 1024 * 1024, "loading allocated " + allocated + " bytes");
        Assert.Equal("ok", bundle.Load<TextAsset>("fine")!.Text);

        // Loads the same asset a second time, now asynchronously: an earlier failure must not
        // change the answer, and the reason must be on the operation.
        AssetLoadOperation op = bundle.LoadAsync("x");
        _world.Host.StepFrame();
        Assert.True(op.IsDone);
        Assert.Null(op.Asset);
        Assert.Contains(reason, op.Error);
    }

    /// <summary>
    /// The counterpart to the refusals: a valid template with a very long array must load, and at a
    /// cost tied to its own size.
    /// </summary>
    [Fact]
    public void ReadingATemplateCostsMemoryInProportionToItsBytes()
    {
        const int elements = 200_000;
        byte[] payload = Template(w =>
        {
            w.VarUInt(1);
            RawBundle.Node(w, 0, components: 1);
            w.String("test.Links"); w.Byte(1); w.VarUInt(1); w.String("Group"); w.Byte(16); w.VarUInt(elements);
            // Each element is a single zero byte, the cheapest one the format has here, which
            // gives the largest ratio of memory to payload.
            for (int i = 0; i < elements; i++) w.Byte(0);
        });
        Bundle bundle = Bundle.OpenBytes(RawBundle.Of(new RawAsset("x", BundleAssetKind.Template, payload)))!;

        long before = GC.GetAllocatedBytesForCurrentThread();
        var template = bundle.Load<Template>("x");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(template);
        // The payload is a little over 200,000 bytes, so the limit is about 3.2 MB or 16 bytes per
        // element. An array of 8-byte references takes 1.6 MB of that, which leaves room for about
        // one more copy but not for an object per element on top.
        Assert.True(allocated < 16L * payload.Length, "reading " + payload.Length + " bytes allocated " + allocated);
        // Instantiates the template to prove that the elements were really read and not dropped to
        // save memory.
        Assert.Equal(elements, template!.Instantiate()!.GetComponent<Links>()!.Group!.Count);
    }

    public void Dispose() => _world.Dispose();
}
