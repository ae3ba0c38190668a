/*
 * Checks that the pb functions work together with buffers and slices: messages packed by hand are
 * decoded, encode appends to a buffer, and a descriptor set is loaded from one. The constructor
 * loads the kinds descriptor set before each test, and the scripts rely on the global pb it leaves
 * behind. Most scripts collect their results with add and compare them with the expected list in a
 * single step.
 */
using Ostmere.Tests.Script.Modules.Pb;

namespace Ostmere.Tests.Script.Modules.PbExt;

/// <summary>"pb" taking slices and buffers wherever it takes data, and writing into buffers.</summary>
public sealed class PbInteropTests : IDisposable
{
    private readonly LuaMachine _lua = PbLua.NewMachine();

    public PbInteropTests()
    {
        // Without local, pb becomes a global, so the chunks that later run on this machine can use
        // it. The descriptor bytes reach the chunk as its '...' argument.
        var loaded = _lua.Load("pb = require 'pb' return pb.load(...)").Call(PbTest.KindsSet)!;
        Assert.Equal(true, loaded[0]);
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void NestedMessagesPackedByHandDecodeFromABuffer()
    {
        // A tag is the field number times 8 plus the wire type, so 0x0A is field 1 and 0x12 field
        // 2, both length-delimited, and 0x08 is field 1 as a varint. Each pair of parentheses
        // supplies the length such a field needs. The first entry of inners has no deep part, so
        // it must read as nil.
        _lua.AssertSame("""
            local b = buffer.new()
            b:pack('v(vsv(vv))', 0x0A, 0x0A, 'in', 0x12, 0x08, 7)     -- inner = { label, deep = { level } }
            b:pack('v(vs)', 0x12, 0x0A, 'a')                          -- inners[1]
            b:pack('v(vsv(vv))', 0x12, 0x0A, 'b', 0x12, 0x08, 300)    -- inners[2]
            local t = pb.decode('kinds.Outer', b)
            return compare(table.pack(t.inner.label, t.inner.deep.level, #t.inners, t.inners[1].label, t.inners[1].deep,
                                      t.inners[2].label, t.inners[2].deep.level),
                           table.pack('in', 7, 2, 'a', nil, 'b', 300))
            """);
    }

    [Fact]
    public void PackedAndPlainRepeatedFieldsPackedByHandDecode()
    {
        // Packed fields have one tag and one length for all their values: the first holds 1 + 10 +
        // 2 = 13 bytes, as -1 takes ten. Plain fields repeat the tag for each value, and the empty
        // name still counts as an element. The size of each list is added before its values, so a
        // missing or extra element shows.
        _lua.AssertSame("""
            local b = buffer.new()
            b:pack('v(iii)', 0x0A, 1, -1, 300)                  -- packed_int32
            b:pack('v(JJ)', 0x12, -2, math.mininteger)          -- packed_sint64
            b:pack('v(FF)', 0x1A, 0.5, -math.huge)              -- packed_double
            b:pack('v(xx)', 0x22, 0, 4294967295)                -- packed_fixed32
            b:pack('v(bb)', 0x32, true, false)                  -- packed_bool
            b:pack('vfvf', 0x45, 1.5, 0x45, -2)                 -- plain_float, one value per field
            b:pack('vsvs', 0x4A, 'x', 0x4A, '')                 -- names
            b:pack('v(vivi)', 0x52, 0x08, 5, 0x10, -6)          -- points[1]
            local t = pb.decode('kinds.Repeats', b)
            local got, add = record()
            for _, list in ipairs({ t.packed_int32, t.packed_sint64, t.packed_double, t.packed_fixed32, t.packed_bool, t.plain_float, t.names }) do
              add(#list, table.unpack(list))
            end
            add(t.points[1].x, t.points[1].y)
            return compare(got, table.pack(3, 1, -1, 300, 2, -2, math.mininteger, 2, 0.5, -math.huge, 2, 0, 4294967295,
                                           2, true, false, 2, 1.5, -2.0, 2, 'x', '', 5, -6))
            """);
    }

    [Fact]
    public void EncodeAppendsToABufferAndASliceWalksTheResult()
    {
        // The message takes 2 bytes for x and 1 + 10 for y = -4, so '#' puts 0D in front of it.
        // After enter, positions count within the field, so '@' answers 1. It still does so after
        // the decode, with 13 bytes unread, which shows that decode does not move the slice.
        _lua.AssertSame("""
            local b = buffer.new()
            b:pack('v', 0x0A)
            local start = #b + 1
            local same = pb.encode('kinds.Point', { x = 3, y = -4 }, b) == b
            b:pack('#', start)                                   -- the message becomes a length-delimited field
            local s = slice.new(b)
            local got, add = record()
            add(same, b:tohex(1, 3), s:unpack('v'))
            s:enter()
            local p = pb.decode('kinds.Point', s)                -- the unread bytes of the view; the slice stays
            add(p.x, p.y, s:unpack('@'), #s, s:unpack('vivi'))
            return compare(got, table.pack(true, '0A 0D 08', 0x0A, 3, -4, 1, 13, 0x08, 3, 0x10, -4))
            """);
    }

    [Fact]
    public void EveryCallThatTakesDataTakesSlicesAndBuffers()
    {
        // The two zero bytes are consumed first, so the calls must start at the cursor and not at
        // the beginning of the slice's data. Decode fills the table passed as its third argument
        // and answers that same table.
        _lua.AssertSame("""
            local wire = pb.encode('kinds.Point', { x = 1, y = 2 })
            local s = slice.new('\0\0' .. wire)
            s:unpack('c2')
            local into = {}
            local got, add = record()
            add(pb.decode('kinds.Point', s, into) == into, into.x, into.y)
            add(pb.unpack(buffer.new(wire), 'kinds.Point'))
            add(pb.tohex(s), pb.tohex(buffer.new('\1\255')))
            return compare(got, table.pack(true, 1, 2, 1, 2, '08 01 10 02', '01 FF'))
            """);
    }

    [Fact]
    public void ADescriptorSetLoadsFromABuffer()
    {
        // The constructor has already loaded these types, so they are cleared first; otherwise
        // pb.type would find them even if loading from the buffer did nothing.
        var loaded = _lua.Load("pb.clear() local ok = pb.load(buffer.new(...)) return ok, pb.type('kinds.Point')").Call(PbTest.KindsSet)!;
        Assert.Equal(new object?[] { true, ".kinds.Point", "Point", "message" }, loaded);
    }

    /// <summary>
    /// Strings and slices serve as input only. Both are refused as a target even for an empty
    /// message, which has no bytes to write.
    /// </summary>
    [Fact]
    public void OnlyABufferTakesWhatEncodeWrites()
    {
        Assert.Contains("bad argument #3 to 'encode'", _lua.Raises("pb.encode('kinds.Point', {}, slice.new('x'))"));
        Assert.Contains("bad argument #3 to 'encode'", _lua.Raises("pb.encode('kinds.Point', {}, 'x')"));
    }

    [Fact]
    public void WideValuesReadFromASliceTakeTheFormPbDecodesThemIn()
    {
        // The option changes how 64-bit values are read, even small ones such as 7, while the
        // 32-bit 'u' stays a number. As a number, the unsigned -1 rounds up to 2.0^64, which pack
        // refuses, so the write back is skipped for that option. The loop ends with
        // int64_as_number in force, which is why 2^63 then reads as a float; that value is exact
        // and can be written again.
        _lua.AssertSame("""
            local got, add = record()
            local wire = buffer.pack('IUuJ', -5000000000, -1, 4294967295, 7)
            local scalars = pb.encode('kinds.Scalars', { f_int64 = -5000000000, f_uint64 = -1 })
            for _, option in ipairs({ 'int64_as_string', 'int64_as_hexstring', 'int64_as_number' }) do
              pb.option(option)
              add(slice.unpack(wire, 'IUuJ'))
              local t = pb.decode('kinds.Scalars', scalars)
              local i, u = slice.unpack(wire, 'IU')
              add(t.f_int64 == i, t.f_uint64 == u)
              if option ~= 'int64_as_number' then
                add(buffer.pack('IU', i, u) == buffer.pack('IU', -5000000000, -1))   -- what comes out goes back in
              end
            end
            -- An unsigned value above the signed range reads as a float, and a float goes back in.
            local top = slice.unpack(buffer.pack('U', math.mininteger), 'U')
            add(top, buffer.pack('UX', top, top) == buffer.pack('UX', math.mininteger, math.mininteger))
            return compare(got, table.pack(
              '#-5000000000', '#18446744073709551615', 4294967295, '#7', true, true, true,
              '#-0x12a05f200', '#0xffffffffffffffff', 4294967295, '#0x7', true, true, true,
              -5000000000, 2.0^64, 4294967295, 7, true, true,
              2.0^63, true))
            """);
    }
}
