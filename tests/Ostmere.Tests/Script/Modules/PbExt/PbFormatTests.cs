/*
 * Checks each format character of slice.unpack and buffer.pack against wire bytes written as hex.
 * One table of rows serves both directions: reading uses all of it, writing only the rows flagged
 * as round trips. Further tables cover other accepted forms of a value and the errors raised on
 * either side. The remaining tests cover moving the cursor and the rule that a failed call leaves
 * the slice or buffer unchanged.
 */
namespace Ostmere.Tests.Script.Modules.PbExt;

/// <summary>The format characters, read by slices and written by buffers, against hand-made wire bytes.</summary>
public sealed class PbFormatTests : IDisposable
{
    private readonly LuaMachine _lua = PbLua.NewMachine();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// This is the varint with all 64 bits set: nine bytes carry seven bits each and the tenth
    /// carries the last one.
    /// </summary>
    private const string Max64 = "FF FF FF FF FF FF FF FF FF 01";

    /// <summary>Format, wire bytes, the values they read as, and whether writing those values gives the same bytes.</summary>
    private static readonly (string Format, string Hex, string Values, bool RoundTrip)[] s_wire =
    [
        ("v", "96 01", "150", true),
        ("v", "00", "0", true),
        ("v", "FF FF FF FF FF FF FF FF 7F", "math.maxinteger", true),
        ("v", Max64, "2.0^64", false),
        ("U", "80 80 80 80 80 80 80 80 80 01", "2.0^63", false),
        ("U", "FF FF FF FF FF FF FF FF 7F", "math.maxinteger", true),
        ("I", Max64, "-1", true),
        ("I", "80 80 80 80 80 80 80 80 80 01", "math.mininteger", true),
        ("i", Max64, "-1", true),
        ("i", "80 80 80 80 F8 FF FF FF FF 01", "-2147483648", true),
        ("i", "FF FF FF FF 07", "2147483647", true),
        ("i", "FF FF FF FF 0F", "-1", false),
        ("u", "FF FF FF FF 0F", "4294967295", true),
        ("u", Max64, "4294967295", false),
        ("j", "03", "-2", true),
        ("j", "FE FF FF FF 0F", "2147483647", true),
        ("j", "FF FF FF FF 0F", "-2147483648", true),
        ("J", "01", "-1", true),
        ("J", Max64, "math.mininteger", true),
        ("J", "FE FF FF FF FF FF FF FF FF 01", "math.maxinteger", true),
        ("b", "00", "false", true),
        ("b", "01", "true", true),
        ("b", "80 01", "true", false),
        ("d", "78 56 34 12", "0x12345678", true),
        ("x", "FF FF FF FF", "4294967295", true),
        ("y", "FF FF FF FF", "-1", true),
        ("y", "00 00 00 80", "-2147483648", true),
        ("f", "00 00 80 3F", "1.0", true),
        ("f", "00 00 80 FF", "-math.huge", true),
        ("f", "01 00 00 00", "2.0^-149", true),
        ("F", "00 00 00 00 00 00 F0 3F", "1.0", true),
        ("F", "00 00 00 00 00 00 F8 7F", "0/0", false),
        ("F", "00 00 00 00 00 00 00 80", "-0.0", true),
        ("q", "EF CD AB 89 67 45 23 01", "0x0123456789ABCDEF", true),
        ("X", "FF FF FF FF FF FF FF FF", "2.0^64", false),
        ("Y", "FF FF FF FF FF FF FF FF", "-1", true),
        ("Y", "00 00 00 00 00 00 00 80", "math.mininteger", true),
        ("s", "03 61 62 63", "'abc'", true),
        ("s", "00", "''", true),
        ("c3", "61 00 63", "'a\\0c'", true),
        ("vsbF", "08 02 68 69 01 00 00 00 00 00 00 E0 3F", "8, 'hi', true, 0.5", true),
        ("@v@", "96 01", "1, 150, 3", false),
    ];

    /// <summary>
    /// Reading accepts more than a writer produces, so every row is used here, whatever its
    /// RoundTrip flag.
    /// </summary>
    public static TheoryData<string, string, string> ReadCases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var c in s_wire) data.Add(c.Format, c.Hex, c.Values);
        return data;
    }

    public static TheoryData<string, string, string> RoundTripCases()
    {
        var data = new TheoryData<string, string, string>();
        // Some bytes can be read but are not what a writer would produce. For 'b', 80 01 reads as
        // true, yet true is written as 01. For 'i', FF FF FF FF 0F reads as -1, yet -1 is written
        // sign-extended in ten bytes.
        foreach (var c in s_wire)
            if (c.RoundTrip) data.Add(c.Format, c.Hex, c.Values);
        return data;
    }

    /// <summary>
    /// As an example, 96 01 gives 0x16 + (1 &lt;&lt; 7) = 22 + 128 = 150. The '@' in the last row
    /// consumes nothing and answers the cursor, 1 before the two-byte varint and 3 after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadCases))]
    public void ASliceReadsEveryFormatCharacter(string format, string hex, string values)
    {
        // An empty string from compare means the values are equal. Since #s counts the unread
        // bytes, a reader that gets the value right but stops too early still fails.
        _lua.AssertSame($"""
            local s = slice.new(fromhex('{hex}'))
            local got = table.pack(s:unpack('{format}'))
            local d = compare(got, table.pack({values}))
            if d == '' and #s ~= 0 then d = #s .. ' bytes left unread' end
            return d
            """);
    }

    /// <summary>
    /// Fixed-width values are written with the low byte first, so 0x12345678 under 'd' becomes 78
    /// 56 34 12. Comparing the whole hex text also fixes the length, so a varint with padding bytes
    /// would not pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void ABufferWritesEveryFormatCharacter(string format, string hex, string values)
    {
        Assert.Equal(hex, _lua.Text($"local b = buffer.new() b:pack('{format}', {values}) return hex(b:result())"));
        // The module-level form answers the bytes instead of filling a buffer.
        Assert.Equal(hex, _lua.Text($"return hex(buffer.pack('{format}', {values}))"));
    }

    /// <summary>Inputs a writer accepts besides the plain values: "#" strings, wide values cut to the field, data objects.</summary>
    public static TheoryData<string, string, string> WriteOnlyCases => new()
    {
        { "v", "'#18446744073709551615'", Max64 },
        { "v", "'#0xFFFFFFFFFFFFFFFF'", Max64 },
        { "U", "'#0x8000000000000000'", "80 80 80 80 80 80 80 80 80 01" },
        { "I", "'#-1'", Max64 },
        { "Y", "'#-0x2'", "FE FF FF FF FF FF FF FF" },
        { "v", "3.0", "03" },
        { "U", "2^63", "80 80 80 80 80 80 80 80 80 01" },
        { "X", "2^63 + 2^11", "00 08 00 00 00 00 00 80" },
        { "v", "'150'", "96 01" },
        { "i", "4294967295", Max64 },
        { "u", "-1", "FF FF FF FF 0F" },
        { "x", "4294967297", "01 00 00 00" },
        { "j", "4294967295", "01" },
        { "f", "'1.5'", "00 00 C0 3F" },
        { "f", "1e39", "00 00 80 7F" },
        { "b", "0", "01" },
        { "b", "nil", "00" },
        { "c", "'xyz'", "78 79 7A" },
        { "s", "buffer.new('ab')", "02 61 62" },
        { "s", "slice.new('abc', 2)", "02 62 63" },
    };

    /// <summary>
    /// Wide values are cut to the field: 4294967297 under 'x' leaves 1. Under 'j', 4294967295 is
    /// first cut to -1 and then zigzagged to 1, while 'i' extends the same -1 to ten bytes. 'b'
    /// follows Lua truth, so 0 writes 01 and nil writes 00. The slice that starts at position 2 of
    /// 'abc' adds only its two bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(WriteOnlyCases))]
    public void ABufferAcceptsTheOtherFormsOfAValue(string format, string value, string hex)
    {
        Assert.Equal(hex, _lua.Text($"return hex(buffer.pack('{format}', {value}))"));
    }

    [Fact]
    public void CursorControlsMoveInsideTheCurrentView()
    {
        // The steps are: read 1, jump to position 4, read 4, which leaves the cursor at 5, go back
        // two to 3, read 3, and report the cursor, now 4.
        _lua.AssertSame("""
            local s = slice.new(fromhex('01 02 03 04 05'))
            local got = table.pack(s:unpack('v*v+v@', 4, -2))
            return compare(got, table.pack(1, 4, 3, 4))
            """);
        // The cursor goes to 5, the read gives 5, '*' with 6 puts it at the end, '@' reports 6,
        // and two steps back the read gives 4.
        _lua.AssertSame("""
            local s = slice.new(fromhex('01 02 03 04 05'))
            -- '*' with -1 is the last byte, '*' with #+1 the end; '+' may go back.
            local got = table.pack(s:unpack('*v*@+v', -1, 6, -2))
            return compare(got, table.pack(5, 6, 4))
            """);
    }

    /// <summary>
    /// Offsets count from 1 and name the start of the value that failed: with '\5ab' that is the
    /// length byte, not the content that is too short. In the second row the first 'v' takes byte
    /// 1, and the next varint still has its continuation bit set after ten bytes, hence offset 2.
    /// Argument numbers count the slice as #1 and the format as #2, so the first position is #3.
    /// Three bytes allow the positions 1 to 4, which makes 5 out of range.
    /// </summary>
    public static TheoryData<string, string> ReadErrors => new()
    {
        { "slice.new('\\128'):unpack('v')", "invalid varint value at offset 1" },
        { "slice.new('\\1' .. string.rep('\\255', 10) .. '\\1'):unpack('vv')", "invalid varint value at offset 2" },
        { "slice.new('\\1\\2\\3'):unpack('d')", "invalid fixed32 value at offset 1" },
        { "slice.new('1234567'):unpack('F')", "invalid fixed64 value at offset 1" },
        { "slice.new('\\5ab'):unpack('s')", "invalid bytes value at offset 1" },
        { "slice.new('abc'):unpack('c4')", "invalid bytes value at offset 1" },
        { "slice.new('abc'):unpack('c')", "missing count after 'c'" },
        { "slice.new('abc'):unpack('vZ')", "invalid format character 'Z'" },
        { "slice.new('abc'):unpack('(')", "invalid format character '('" },
        { "slice.new('abc'):unpack('*', 5)", "bad argument #3 to 'unpack' (position 5 out of range)" },
        { "slice.new('abc'):unpack('+', -1)", "position -1 out of range" },
        { "slice.new('abc'):unpack('*')", "bad argument #3 to 'unpack' (number expected, got no value)" },
        { "slice.new('abc'):unpack()", "bad argument #2 to 'unpack' (string expected, got no value)" },
        { "slice.unpack({}, 'v')", "bad argument #1 to 'unpack' (string/buffer/slice expected, got table)" },
        { "slice.new({})", "bad argument #1 to 'new' (string/buffer/slice expected, got table)" },
        { "slice.enter('x')", "bad argument #1 to 'enter' (pb.Slice expected, got string)" },
        { "slice.new('\\5ab'):enter()", "bytes wanted at offset 1" },
        { "slice.new('abc'):leave(-1)", "level count must not be negative" },
    };

    /// <summary>
    /// In buffer.pack the format is argument #1 and the first value #2, so the value missing for
    /// 'vv' is #3. 'I' refuses 2^63, which 'U' accepts; 'U' refuses from 2^64 on. '@' works only
    /// when reading, and a space is not skipped but refused as a format character.
    /// </summary>
    public static TheoryData<string, string> WriteErrors => new()
    {
        { "buffer.pack('v', 1.5)", "bad argument #2 to 'pack' (number has no integer representation)" },
        { "buffer.pack('I', 2^63)", "number has no integer representation" },
        { "buffer.pack('U', 2^64)", "number has no integer representation" },
        { "buffer.pack('v', {})", "bad argument #2 to 'pack' (number expected, got table)" },
        { "buffer.pack('v', 'abc')", "number expected, got string" },
        { "buffer.pack('v', '#12z')", "integer format error: '#12z'" },
        { "buffer.pack('v', '#')", "integer format error" },
        { "buffer.pack('vv', 1)", "bad argument #3 to 'pack' (number expected, got no value)" },
        { "buffer.pack('b')", "boolean expected, got no value" },
        { "buffer.pack('f', 'x')", "number expected, got string" },
        { "buffer.pack('s', 5)", "string/buffer/slice expected, got number" },
        { "buffer.pack('c2', 'abc')", "2 bytes expected, got 3" },
        { "buffer.pack('(v', 1)", "unmatched '(' in format" },
        { "buffer.pack('v)', 1)", "unmatched ')' in format" },
        { "buffer.pack('@')", "invalid format character '@'" },
        { "buffer.pack('v v', 1, 2)", "invalid format character ' '" },
        { "buffer.new('ab'):pack('#', 4)", "position 4 out of range" },
        { "buffer.new('ab'):pack('#', -3)", "position -3 out of range" },
        { "buffer.new(1)", "bad argument #1 to 'new' (string/buffer/slice expected, got number)" },
        { "buffer.tohex(slice.new('a'))", "bad argument #1 to 'tohex' (pb.Buffer expected, got pb.Slice)" },
    };

    /// <summary>
    /// xUnit joins the rows of both tables, so read and write errors go through the same check.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadErrors))]
    [MemberData(nameof(WriteErrors))]
    public void MalformedDataAndBadArgumentsRaiseErrors(string code, string message)
    {
        Assert.Contains(message, _lua.Raises(code));
    }

    [Fact]
    public void AFailedReadLeavesTheCursorWhereItWas()
    {
        // The first call reads 5 and 150 before the lone 80 fails, and the second reads 5 before
        // position 99 is refused. Both had moved on by then, yet four bytes must still be unread
        // and '@' must answer 1.
        _lua.AssertSame("""
            local s = slice.new(fromhex('05 96 01 80'))
            assert(not pcall(s.unpack, s, 'vvv'))
            assert(not pcall(s.unpack, s, 'v*', 99))
            return compare(table.pack(#s, s:unpack('@vv')), table.pack(4, 1, 5, 150))
            """);
    }

    [Fact]
    public void AFailedWriteLeavesTheBufferAsItWas()
    {
        // The table is refused by the last 'v', when the nested length has already been written.
        // In the second call '#' with 2 turns 01 02 03 into 01 02 02 03 before the string is
        // refused, so undoing it means moving bytes back and not just cutting the end.
        _lua.AssertSame("""
            local b = buffer.new(fromhex('01 02 03'))
            assert(not pcall(b.pack, b, 'v(vs)v', 7, 8, 'abc', {}))
            local after_append = b:result()
            -- A length put in front of earlier bytes is undone too.
            assert(not pcall(b.pack, b, '#v', 2, 'no number'))
            return compare(table.pack(hex(after_append), hex(b:result())), table.pack('01 02 03', '01 02 03'))
            """);
    }
}
