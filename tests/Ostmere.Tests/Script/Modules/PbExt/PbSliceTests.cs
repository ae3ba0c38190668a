/*
 * Runs Lua chunks against the slice and buffer modules and compares what they return with packed
 * lists of expected values. Each test gets its own machine from PbLua.NewMachine, which has
 * already set the globals slice and buffer and the helpers hex, fromhex, record and compare. A
 * chunk gathers its results in call order and returns the text of compare, which AssertSame
 * requires to be empty. The order of calls inside a chunk matters, because unpack, enter and leave
 * all move the state that later calls read.
 */
namespace Ostmere.Tests.Script.Modules.PbExt;

/// <summary>Slices: their stack of views, ranges, resets and what they are made from.</summary>
public sealed class PbSliceTests : IDisposable
{
    private readonly LuaMachine _lua = PbLua.NewMachine();

    public void Dispose() => _lua.Dispose();

    // Field 1 = 150; field 2 = { field 1 = "hi", field 2 = { field 1 = 7 } }; field 3 = 1.
    private const string Nested = "08 96 01 12 08 0A 02 68 69 12 02 08 07 18 01";

    /// <summary>
    /// In the format, v writes a varint and s a length and its bytes, while parentheses put the
    /// byte length of their content in front of it. The outer group holds 4 bytes for "hi", 2 for
    /// the tag and length of the inner group and 2 for its content, hence 08 after the first 12.
    /// </summary>
    [Fact]
    public void ABufferWritesNestedMessagesWithTheirLengths()
    {
        Assert.Equal(Nested, _lua.Text("""
            local b = buffer.new()
            b:pack('vv', 0x08, 150)
            b:pack('v(vsv(vv))', 0x12, 0x0A, 'hi', 0x12, 0x08, 7)
            b:pack('vv', 0x18, 1)
            return hex(b:result())
            """));
    }

    [Fact]
    public void ASliceEntersAndLeavesNestedMessages()
    {
        // The doubled dollar sign lets single braces stay plain Lua while the doubled ones insert
        // Nested. The first enter reads the length 8 at byte 5, so the new view runs from 6 to 6 +
        // 8 - 1 = 13 and the outer cursor lands on 14. The second reads the length 2 at byte 11
        // and covers 12 to 13. A call in the middle of an argument list gives only its first
        // value, so s:level() adds just the depth there.
        _lua.AssertSame($$"""
            local s = slice.new(fromhex('{{Nested}}'))
            local got, add = record()
            add(s:level(), s:unpack('vvv'))       -- 1; field 1 = 150; the tag of field 2
            add(s:enter() == s)
            add(s:level(), #s)
            add(s:level(2))                       -- cursor, first and last byte of the message
            add(s:level(1))                       -- the outer cursor has moved past it
            add(s:unpack('vsv'))                  -- field 1 = "hi"; the tag of field 2
            add(s:enter():level())
            add(s:level(-1))
            add(s:unpack('vv'))
            add(#s)
            add(s:leave())                        -- the slice and the level now current
            add(#s)
            add(s:leave())
            add(s:level(1))
            add(s:unpack('vv'))
            add(#s)
            return compare(got, table.pack(
              1, 0x08, 150, 0x12,
              true,
              2, 8,
              6, 6, 13,
              14, 1, 15,
              0x0A, 'hi', 0x12,
              3,
              12, 12, 13,
              0x08, 7,
              0,
              s, 2,
              0,
              s, 1,
              14, 1, 15,
              0x18, 1,
              0))
            """);
    }

    [Fact]
    public void LeavingNeverDropsTheBottomViewAndLevelsOutOfRangeAnswerNil()
    {
        // At depth 3, leave(10) stops at depth 1 instead of failing. The cursor there is already
        // at 14, since enter skipped the whole message, which leaves the 2 bytes 18 01. The levels
        // 2, -2 and 0 are then all out of range and each answers nil.
        _lua.AssertSame($$"""
            local s = slice.new(fromhex('{{Nested}}'))
            s:unpack('vvv') s:enter() s:unpack('vsv') s:enter()
            local _, depth = s:leave(10)
            return compare(table.pack(depth, #s, s:unpack('@'), s:level(2), s:level(-2), s:level(0), s:level(1)),
                           table.pack(1, 2, 14, nil, nil, nil, 14, 1, 15))
            """);
    }

    [Fact]
    public void LongNestedValuesGetMultiByteLengthsThatASliceReadsBack()
    {
        // Lengths above 127 need two varint bytes. The string field takes 1 + 2 + 200 = 203 bytes,
        // which is also the inner message's size, and the outer message is its tag, 2 + 203 for
        // the inner message and 203 for the second string, 409 in all. Reading 0x18 last shows
        // that both leaves came back to the right byte.
        _lua.AssertSame("""
            local long = string.rep('x', 200)
            local b = buffer.new()
            b:pack('v(v(vs)vs)v', 0x0A, 0x0A, 0x0A, long, 0x12, long, 0x18)
            local s = slice.new(b)
            local got = table.pack(s:unpack('v'))
            s:enter()
            local outer_len = #s
            got[2] = s:unpack('v')
            s:enter()
            local inner_len = #s
            local _, text = s:unpack('vs')
            s:leave()
            local _, text2 = s:unpack('vs')
            s:leave()
            return compare(table.pack(got[1], outer_len, got[2], inner_len, text == long, text2 == long, s:unpack('v'), #s),
                           table.pack(0x0A, 1 + (2 + 203) + 203, 0x0A, 1 + 2 + 200, true, true, 0x18, 0))
            """);
    }

    [Fact]
    public void EnteringARangeIsAViewOfTheUnreadBytes()
    {
        // With a range, enter counts from the first unread byte and leaves the outer cursor alone,
        // so 'bcdef' is still there after leave. Range 2 to 3 of it is 'cd', bytes 3 and 4 of the
        // whole string as level reports them. The '@' format counts from the start of the view
        // instead, so it gives 1 in the view on 'ef'. Negative positions count from the end, and a
        // start past the end or a reversed range gives an empty string.
        _lua.AssertSame("""
            local s = slice.new('abcdef')
            local first = s:unpack('c1')
            s:enter(2, 3)
            local view = table.pack(#s, s:result(), s:level(2))
            s:leave()
            local back = table.pack(s:result(), s:result(2), s:result(-2), s:result(2, -2), s:result(9), s:result(3, 2))
            s:enter(-2)
            local tail = table.pack(s:result(), s:unpack('@'))
            return compare(table.pack(first, view[1], view[2], view[3], view[4], view[5],
                                      back[1], back[2], back[3], back[4], back[5], back[6], tail[1], tail[2]),
                           table.pack('a', 2, 'cd', 3, 3, 4,
                                      'bcdef', 'cdef', 'ef', 'cde', '', '', 'ef', 1))
            """);
    }

    [Fact]
    public void ASliceIsMadeFromAStringRangeABufferOrAnotherSlice()
    {
        // Range 2 to -2 of five bytes keeps bytes 2 to 4, and level still reports positions in the
        // full string. A slice made from another slice starts at the parent's unread bytes and
        // reads on its own: the parent still has 2 bytes left.
        _lua.AssertSame("""
            local from_range = slice.new('\1\2\3\4\5', 2, -2)
            local b = buffer.new('\7\8')
            local from_buffer = slice.new(b)
            b:pack('v', 9)              -- the slice keeps what the buffer held when it was made
            local parent = slice.new('\1\2\3')
            parent:unpack('v')
            local from_slice = slice.new(parent)
            local got, add = record()
            add(#from_range)
            add(from_range:level(1))
            add(from_range:unpack('vvv'))
            add(from_buffer:result(), from_slice:result(), #parent)
            return compare(got, table.pack(3, 2, 2, 4, 2, 3, 4, '\7\8', '\2\3', 2))
            """);
    }

    [Fact]
    public void ResetAndDeleteReplaceOrDropTheData()
    {
        // A reset drops the entered views as well as the data, so level is 1 again, and range 2 to
        // the end of three bytes leaves 2. After one read only '\7' is unread, and that is what
        // resetting the slice to itself must keep. A deleted slice has length 0 and level 1, and
        // reading from it raises, which pcall turns into false.
        _lua.AssertSame("""
            local s = slice.new('\1\2\3\4')
            s:unpack('v') s:enter(1, 2)
            local same = s:reset('\9\8\7', 2) == s
            local after_reset = table.pack(s:level(), #s, s:level(1))
            s:unpack('v')
            s:reset(s)                  -- its own unread bytes
            local own = s:result()
            s:reset()
            local emptied = #s
            s:reset('\5') s:delete()
            local ok = pcall(s.unpack, s, 'v')
            return compare(table.pack(same, after_reset[1], after_reset[2], after_reset[3], after_reset[4], after_reset[5], own, emptied, #s, ok, s:level()),
                           table.pack(true, 1, 2, 2, 2, 3, '\7', 0, 0, false, 1))
            """);
    }

    [Fact]
    public void TheModuleFunctionReadsAStringOrBufferWithoutASlice()
    {
        // The bytes 150 and 1 form one varint: 150 - 128 = 22 from the low seven bits, plus 1 *
        // 128, makes 150. In the second call the 3 is the length of 'abc'.
        _lua.AssertSame("""
            local got, add = record()
            add(slice.unpack('\150\1\3', 'vv'))
            add(slice.unpack(buffer.new('\3abc'), 's'))
            return compare(got, table.pack(150, 3, 'abc'))
            """);
    }

    [Fact]
    public void SlicesAndBuffersAreOpaqueUserdataWithALength()
    {
        // The false from getmetatable is what Lua scripts see in place of the real metatable. The
        // methods are the same functions as the module's, so a change to slice.unpack also changes
        // s:unpack.
        _lua.AssertSame("""
            local s, b = slice.new('abc'), buffer.new('ab')
            return compare(table.pack(type(s), type(b), getmetatable(s), getmetatable(b),
                                      tostring(s):match('^pb%.Slice: ') ~= nil, tostring(b):match('^pb%.Buffer: ') ~= nil,
                                      #s, #b, s.unpack == slice.unpack, b.pack == buffer.pack),
                           table.pack('userdata', 'userdata', false, false, true, true, 3, 2, true, true))
            """);
    }

    [Fact]
    public void DroppedSlicesAndBuffersAreReleasedByTheCollector()
    {
        // The baseline is taken after a full collection, so garbage from the setup is not counted
        // in it.
        _lua.FullCollect();
        int before = _lua.Objects.Count;
        for (int round = 0; round < 3; round++)
        {
            // Every call here fails on purpose: '\128' promises another varint byte that never
            // comes, and a table is no varint. An object kept alive by the error path would show
            // up as a higher count after three rounds of 4000 objects.
            _lua.Run("""
                for i = 1, 2000 do
                  local s = slice.new('\128')
                  assert(not pcall(s.unpack, s, 'v'))
                  local b = buffer.new()
                  assert(not pcall(b.pack, b, 'v', {}))
                end
                """);
            _lua.FullCollect();
        }
        Assert.Equal(before, _lua.Objects.Count);
        // The machine must still work after thousands of raised errors and collected objects.
        Assert.Equal("ok", _lua.Text("local s = slice.new('\\3abc') return s:unpack('s') == 'abc' and 'ok' or 'broken'"));
    }
}
