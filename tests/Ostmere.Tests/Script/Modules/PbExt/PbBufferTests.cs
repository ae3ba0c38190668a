/*
 * Checks how a Lua buffer puts lengths in front of bytes, which pieces it can start from, and how
 * ranges of it come back as bytes or hex. xUnit builds a new instance for each test case, so every
 * script gets its own machine, which Dispose releases. The patch table runs through one theory
 * that compares hex text, while the other tests build actual and expected values in Lua and hand
 * the result of compare to AssertSame.
 */
namespace Ostmere.Tests.Script.Modules.PbExt;

/// <summary>Buffers: lengths put in front of written bytes, the data they start from, ranges and hex dumps.</summary>
public sealed class PbBufferTests : IDisposable
{
    private readonly LuaMachine _lua = PbLua.NewMachine();

    public void Dispose() => _lua.Dispose();

    /// <summary>Bytes written, then '#' with a position: the bytes from there to the end get their length in front.</summary>
    public static TheoryData<string, string> Patches => new()
    {
        { "b:pack('v', 0x12) local start = #b + 1 b:pack('vv', 8, 300) b:pack('#', start)", "12 03 08 AC 02" },
        { "b:pack('vvv', 0x12, 8, 300) b:pack('#', -3)", "12 03 08 AC 02" },
        { "b:pack('v', 1) b:pack('#', 1)", "01 01" },
        { "b:pack('v', 1) b:pack('#', 2)", "01 00" },
        { "b:pack('c', string.rep('\\0', 127)) b:pack('#', 1) b = buffer.new(b:result(1, 2))", "7F 00" },
        { "b:pack('c', string.rep('\\0', 128)) b:pack('#', 1) b = buffer.new(b:result(1, 3))", "80 01 00" },
        { "b:pack('v#v', 5, 1, 6)", "01 05 06" },
        { "b:pack('(v(v)v)', 1, 2, 3)", "04 01 01 02 03" },
        { "b:pack('()')", "00" },
        { "b:pack('((((v))))', 1)", "04 03 02 01 01" },
    };

    /// <summary>
    /// In '(v(v)v)' with 1, 2, 3 the inner group becomes 01 02, so the outer one holds 01 01 02 03
    /// and gets the length 04. A negative position counts from the end, and the position just past
    /// the last byte gives an empty range with length 00.
    /// </summary>
    [Theory]
    [MemberData(nameof(Patches))]
    public void LengthsGoInFrontOfTheBytesWrittenAfterAPosition(string code, string hex)
    {
        // The bytes are read through b after the code has run, so a row may put another buffer in
        // b. The 127 and 128 byte rows do this to compare only the length and the first content
        // byte.
        Assert.Equal(hex, _lua.Text("local b = buffer.new() " + code + " return hex(b:result())"));
    }

    [Fact]
    public void NewAndResetStartFromStringsSlicesAndBuffers()
    {
        // Reading 'v' consumes the byte \1, so the slice adds only its unread 'abc'.
        _lua.AssertSame("""
            local other = buffer.new('xy')
            local s = slice.new('\1abc')
            s:unpack('v')
            local b = buffer.new('12', other, s)
            local made = b:result()
            local same = b:reset(b, '-', b) == b    -- pieces are read before the buffer is emptied
            local doubled = b:result()
            b:reset()
            local emptied = #b
            b:pack('v', 1) b:delete()
            local after_delete = #b
            b:pack('v', 2)
            return compare(table.pack(made, same, doubled, emptied, after_delete, b:result()),
                           table.pack('12xyabc', true, '12xyabc-12xyabc', 0, 0, '\2'))
            """);
    }

    [Fact]
    public void PackAnswersTheBufferAndABufferCanBeWrittenIntoItself()
    {
        // Each argument is read when its turn comes: 's' adds \2ab, and 'c' then copies the five
        // bytes the buffer holds by that time.
        _lua.AssertSame("""
            local b = buffer.new('ab')
            local same = b:pack('sc', b, b) == b
            return compare(table.pack(same, b:result()), table.pack(true, 'ab\2abab\2ab'))
            """);
    }

    [Fact]
    public void TohexAndResultTakeRangesLikeStringSub()
    {
        // A start of 0 counts as 1, while a start past the end or after the stop gives an empty
        // string.
        _lua.AssertSame("""
            local b = buffer.new('\0\1\171\255')
            return compare(table.pack(b:tohex(), b:tohex(2), b:tohex(-2), b:tohex(2, 3), b:tohex(5), buffer.new():tohex(),
                                      b:result(-3, -2), b:result(0), b:result(3, 1)),
                           table.pack('00 01 AB FF', '01 AB FF', 'AB FF', '01 AB', '', '',
                                      '\1\171', '\0\1\171\255', ''))
            """);
    }

    /// <summary>
    /// The content follows i % 256 rather than one repeated byte, so bytes moved to the wrong place
    /// would show.
    /// </summary>
    [Fact]
    public void ALongNestedValueShiftsTheBytesAfterItsLength()
    {
        // 300 bytes of content need a two-byte length; every byte after it must survive the move.
        _lua.AssertSame("""
            local content = {}
            for i = 1, 300 do content[i] = string.char(i % 256) end
            content = table.concat(content)
            local b = buffer.new()
            b:pack('v(c)v', 0x0A, content, 0x10)
            local s = slice.new(b)
            return compare(table.pack(#b, s:unpack('vsv')), table.pack(1 + 2 + 300 + 1, 0x0A, content, 0x10))
            """);
    }
}
