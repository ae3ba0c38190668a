/*
 * Drives the pb module with bad calls and malformed bytes and checks the Lua errors that come
 * back. A table of failing chunks feeds one theory, which also decodes a good message afterwards
 * to show that the module survived. Separate tests cover the script line in the message, the
 * deepest nesting still accepted, the memory used for a false length and thousands of failures in
 * a row. xUnit builds a new instance for each case, so options, hooks and cleared types set by one
 * chunk do not reach the next.
 */
namespace Ostmere.Tests.Script.Modules.Pb;

/// <summary>
/// Every failure is a Lua error the script can catch, with a message that says what was wrong;
/// malformed data never crashes, never reads past its end and never allocates for a length it
/// does not hold.
/// </summary>
public class PbErrorTests : IDisposable
{
    /// <summary>
    /// Starts with the kinds and legacy types that the chunks name already loaded; a case that
    /// needs a type missing clears it itself.
    /// </summary>
    private readonly LuaMachine _lua = PbTest.WithKinds();

    public void Dispose() => _lua.Dispose();

    /// <summary>name; a chunk whose call fails (it gets pcall'd); the error message.</summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "unknown type to encode", "pb.encode('kinds.Missing', {})", "bad argument #1 to 'encode' (type 'kinds.Missing' does not exist)" },
        { "unknown type to decode", "pb.decode('.nope.Missing', '')", "bad argument #1 to 'decode' (type '.nope.Missing' does not exist)" },
        { "an enum is not a message", "pb.encode('kinds.Color', {})", "bad argument #1 to 'encode' ('.kinds.Color' is an enum, not a message)" },
        { "type name of the wrong kind", "pb.encode(5, {})", "bad argument #1 to 'encode' (string expected, got number)" },
        { "a message that is not a table", "pb.encode('kinds.Node', 5)", "bad argument #2 to 'encode' (table expected for '.kinds.Node', got number)" },
        { "text for an integer", "pb.encode('kinds.Scalars', { f_int32 = 'ten' })", "bad argument #2 to 'encode' (field '.kinds.Scalars.f_int32': number expected, got string)" },
        { "fraction for an integer", "pb.encode('kinds.Scalars', { f_int64 = 1.5 })", "field '.kinds.Scalars.f_int64': number has no integer representation" },
        { "beyond 32 bits", "pb.encode('kinds.Scalars', { f_int32 = 4294967296 })", "field '.kinds.Scalars.f_int32': integer out of range for a 32-bit field" },
        { "malformed 64-bit string", "pb.encode('kinds.Scalars', { f_int64 = '#12x' })", "field '.kinds.Scalars.f_int64': malformed integer string '#12x'" },
        { "64-bit string beyond 64 bits", "pb.encode('kinds.Scalars', { f_uint64 = '#18446744073709551616' })", "field '.kinds.Scalars.f_uint64': integer out of range: #18446744073709551616" },
        { "float beyond 64 bits", "pb.encode('kinds.Scalars', { f_uint64 = 2^65 })", "field '.kinds.Scalars.f_uint64': integer out of range" },
        { "number for a bool", "pb.encode('kinds.Scalars', { f_bool = 1 })", "field '.kinds.Scalars.f_bool': boolean expected, got number" },
        { "table for a string", "pb.encode('kinds.Scalars', { f_string = {} })", "field '.kinds.Scalars.f_string': string expected, got table" },
        { "unknown enum name", "pb.encode('kinds.Scalars', { f_enum = 'PURPLE' })", "field '.kinds.Scalars.f_enum': 'PURPLE' is not a value of enum '.kinds.Color'" },
        { "number for a message field", "pb.encode('kinds.Node', { next = 5 })", "field '.kinds.Node.next': table expected for '.kinds.Node', got number" },
        { "string for a repeated field", "pb.encode('kinds.Repeats', { names = 'a' })", "field '.kinds.Repeats.names': table expected, got string" },
        { "wrong element of an array", "pb.encode('kinds.Repeats', { packed_int32 = { 1, 'x' } })", "field '.kinds.Repeats.packed_int32': number expected, got string" },
        { "wrong map key", "pb.encode('kinds.Maps', { by_id = { x = 'a' } })", "field '.kinds.Maps.by_id': number expected, got string" },
        { "wrong map value", "pb.encode('kinds.Maps', { by_flag = { [true] = 3 } })", "field '.kinds.Maps.by_flag': table expected for '.kinds.Point', got number" },
        { "deep field errors name the inner field", "pb.encode('kinds.Outer', { inner = { deep = { level = 'high' } } })", "field '.kinds.Outer.Inner.Deep.level': number expected, got string" },
        { "a table that contains itself", "local t = { value = 1 } t.next = t pb.encode('kinds.Node', t)", "bad argument #2 to 'encode' (field '.kinds.Node.next': message nesting deeper than 100)" },
        { "truncated varint", "pb.decode('kinds.Scalars', '\\40')", "bad argument #2 to 'decode' (truncated data at offset 2)" },
        { "length beyond the data", "pb.decode('kinds.Scalars', '\\74\\5ab')", "truncated data at offset 3" },
        { "huge length prefix", "pb.decode('kinds.Scalars', '\\74\\255\\255\\255\\255\\15')", "truncated data at offset 7" },
        { "length prefix beyond 32 bits", "pb.decode('kinds.Repeats', '\\82\\255\\255\\255\\255\\255\\255\\255\\255\\127')", "truncated data" },
        { "truncated fixed64", "pb.decode('kinds.Scalars', '\\9\\0\\0')", "truncated data" },
        { "truncated inside a nested message", "pb.decode('kinds.Node', '\\26\\1\\8')", "truncated data at offset 4" },
        { "overlong varint", "pb.decode('kinds.Scalars', '\\40' .. ('\\255'):rep(11))", "malformed varint at offset 2" },
        { "field number zero", "pb.decode('kinds.Scalars', '\\0\\1')", "invalid field number 0" },
        { "wire type 7", "pb.decode('kinds.Scalars', '\\15')", "invalid wire type 7" },
        { "end of a group never started", "pb.decode('kinds.Earlier', '\\12')", "unexpected end of group 1" },
        { "group without its end", "pb.decode('kinds.Earlier', '\\91\\8\\1')", "truncated data" },
        { "group ended by another number", "pb.decode('kinds.Earlier', '\\91\\8\\1\\100')", "mismatched end of group 11" },
        { "a group field without its end", "pb.decode('legacy.Legacy', '\\19\\26\\1u')", "truncated data at offset 5" },
        { "a group field ended by another number", "pb.decode('legacy.Legacy', '\\19\\60')", "mismatched end of group 2 at offset 3" },
        { "an end key of a group field outside it", "pb.decode('legacy.Legacy', '\\20')", "unexpected end of group 2" },
        { "the end of a group inside a message nested in it", "pb.decode('legacy.Legacy', '\\59\\74\\1\\60\\60')", "unexpected end of group 7" },
        { "number for a group field", "pb.encode('legacy.Legacy', { result = 5 })", "field '.legacy.Legacy.result': table expected for '.legacy.Legacy.Result', got number" },
        { "wrong value inside a group", "pb.encode('legacy.Legacy', { entry = { { key = 'k' } } })", "field '.legacy.Legacy.Entry.key': number expected, got string" },
        {
            "messages nested deeper than the limit",
            "local function varint(n) local s = '' while n >= 128 do s = s .. string.char(n % 128 + 128) n = n // 128 end return s .. string.char(n) end " +
            "local s = '' for i = 1, 101 do s = '\\26' .. varint(#s) .. s end pb.decode('kinds.Node', s)",
            "message nesting deeper than 100"
        },
        { "groups nested deeper than the limit", "pb.decode('kinds.Earlier', ('\\91'):rep(101) .. ('\\92'):rep(101))", "message nesting deeper than 100" },
        { "data that is not a string", "pb.decode('kinds.Node', {})", "bad argument #2 to 'decode' (string expected, got table)" },
        { "fill target that is not a table", "pb.decode('kinds.Node', '', 5)", "bad argument #3 to 'decode' (table expected, got number)" },
        { "encode into something that is not a buffer", "pb.encode('kinds.Node', {}, {})", "bad argument #3 to 'encode' (buffer expected, got table)" },
        { "unknown option", "pb.option('fast')", "bad argument #1 to 'option' (unknown option 'fast')" },
        { "pack with more values than fields", "pb.pack('kinds.Point', 1, 2, 3)", "bad argument #4 to 'pack' ('.kinds.Point' has only 2 fields)" },
        { "pack with a wrong value", "pb.pack('kinds.Point', 1, 'y')", "bad argument #3 to 'pack' (field '.kinds.Point.y': number expected, got string)" },
        { "unpack of a field the type lacks", "pb.unpack('', 'kinds.Point', 'z')", "bad argument #3 to 'unpack' (no field 'z' in '.kinds.Point')" },
        { "unpack of malformed data", "pb.unpack('\\8', 'kinds.Point')", "bad argument #1 to 'unpack' (truncated data at offset 2)" },
        { "a state that is not one", "pb.state({})", "bad argument #1 to 'state' (pb state expected, got table)" },
        { "fields of an unknown type", "for _ in pb.fields('nope') do end", "bad argument #1 to 'fields' (type 'nope' does not exist)" },
        { "hook that is not a function", "pb.hook('kinds.Point', 5)", "bad argument #2 to 'hook' (function expected, got number)" },
        { "defaults that are not a table", "pb.defaults('kinds.Point', 5)", "bad argument #2 to 'defaults' (table expected, got number)" },
        { "a decode hook that fails", "pb.option('enable_hooks') pb.hook('kinds.Point', function() error('hook failed') end) pb.decode('kinds.Point', '')", "hook failed" },
        { "an encode hook that fails", "pb.option('enable_enchooks') pb.encode_hook('kinds.Point', function() error('no points') end) pb.encode('kinds.Node', { at = {} })", "no points" },
        { "decode through a cleared type", "pb.clear('kinds.Point') pb.decode('kinds.Node', '\\34\\2\\8\\1')", "type '.kinds.Point' of field 'at' is not loaded" },
        { "encode through a cleared type", "pb.clear('kinds.Point') pb.encode('kinds.Node', { at = {} })", "field '.kinds.Node.at': type '.kinds.Point' is not loaded" },
        { "loadfile of a missing file", "pb.loadfile('/nowhere/x.pb')", "bad argument #1 to 'loadfile' (cannot open '/nowhere/x.pb')" },
    };

    /// <summary>
    /// Byte strings in the rows use Lua's decimal escapes, and offsets in messages count from 1. In
    /// '\40' the byte 40 is the key of field 5 with wire type 0 and no value follows, so the data
    /// is truncated at offset 2. In '\74\5ab' the key is field 9 with wire type 2 and the length
    /// says 5, but only two bytes remain from offset 3. In '\91\8\1\100' the key 91 opens group 11
    /// and 100 closes group 12, hence the mismatched end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresAreLuaErrorsWithClearMessages(string name, string code, string message)
    {
        // The name only labels the case in the test results; the discard marks it as used.
        _ = name;
        // Taken before the chunk runs, so that values left on the Lua stack by a failed call show
        // up as a difference at the end.
        int top = _lua.StackTop;
        // The code sits inside a function so that rows with several statements, loops or locals
        // work as well as single calls. Lua evaluates the return list after the pcall, so the
        // decode of '\8\7' (field 1, varint 7) runs on the module just after its failure. It uses
        // kinds.Earlier, which no row clears.
        var results = _lua.Run("local ok, e = pcall(function() " + code + " end) return ok, e, pb.decode('kinds.Earlier', '\\8\\7').a")!;
        Assert.Equal(false, results[0]);
        // A substring match, because many rows give only the telling part of the message, and
        // errors raised by script hooks carry a chunk name and line in front of their text.
        Assert.Contains(message, (string)results[1]!);
        // The module still works afterwards and the stack is as it was.
        Assert.Equal(7L, results[2]);
        // An error unwinds past the code that would normally pop its values, so a leak in a
        // failure path would show here.
        Assert.Equal(top, _lua.StackTop);
    }

    [Fact]
    public void AnErrorPointsAtTheScriptLineThatCalled()
    {
        // The bad call is put on the second line of a named chunk, so the expected prefix proves
        // that the position is the caller's real line and not a constant or a place inside the
        // module.
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run("local x = 1\npb.encode('kinds.Scalars', { f_bool = 'yes' })", "caller"));
        Assert.Equal("[string \"caller\"]:2: bad argument #2 to 'encode' (field '.kinds.Scalars.f_bool': boolean expected, got string)", error.Message);
    }

    [Fact]
    public void NestingUpToTheLimitIsAcceptedBothWays()
    {
        // Builds a chain of 100 tables, the root plus 99 added by the loop, which is exactly the
        // limit; the root counts as a level. Walking the decoded chain takes 99 steps and ends at
        // value 99, so the result is 99 * 1000 + 99 = 99099. A lost level or a wrong innermost
        // value changes the number.
        var depth = _lua.Eval<long>("""
            local t = { value = 0 }
            local leaf = t
            for i = 1, 99 do leaf.next = { value = i } leaf = leaf.next end
            local back = pb.decode("kinds.Node", pb.encode("kinds.Node", t))
            local n = 0
            while back.next do back = back.next n = n + 1 end
            return n * 1000 + back.value
            """);
        Assert.Equal(99_099L, depth);
    }

    [Fact]
    public void AHugeLengthPrefixFailsBeforeAnythingIsAllocatedForIt()
    {
        // Compiled once and called twice, so that compiling the chunk is not part of what is
        // measured.
        using var decode = _lua.Load("local data = ... for i = 1, 200 do pcall(pb.decode, 'kinds.Repeats', data) end");
        // 0x4A is the key of field 9 with wire type 2. The length FF FF FF 7F holds four groups of
        // seven one-bits, 2^28 - 1 = 268435455, while a single byte of content follows.
        var data = new byte[] { 0x4A, 0xFF, 0xFF, 0xFF, 0x7F, 0x61 };
        // A first round takes the one-time costs, such as JIT compilation and growth of the Lua
        // heap, out of the measured round.
        decode.Call(data);
        int before = _lua.MemoryKilobytes;
        // This counter belongs to the current thread and only grows, so neither tests running in
        // parallel nor a collection in between disturbs the difference.
        long managed = GC.GetAllocatedBytesForCurrentThread();
        decode.Call(data);
        // The difference is taken before any assertion message is built, since those strings would
        // count too. The bound of 4 MiB leaves about 20 KB for each of the 200 calls, far below
        // the claimed length.
        managed = GC.GetAllocatedBytesForCurrentThread() - managed;
        // Error strings the script no longer holds are garbage; collecting them first leaves only
        // memory that is really retained for the comparison.
        _lua.FullCollect();
        // 200 failed decodes of a 256 MB claim: exceptions and messages only, no buffer for the claim.
        Assert.True(managed < 4 << 20, managed + " bytes allocated");
        // The limit is in kilobytes, so even one buffer of the claimed size kept on the Lua side,
        // about 262144 KB, would break it.
        Assert.True(_lua.MemoryKilobytes - before < 256, (_lua.MemoryKilobytes - before) + " KB more Lua memory");
    }

    [Fact]
    public void ThousandsOfFailingCallsLeaveTheMachineHealthy()
    {
        // The index i % 5 + 1 cycles through the five bad inputs, 800 times each: a missing
        // varint, a length past the end, wire type 7, field number 0 and 200 open groups. The raw
        // C# string leaves the escapes for Lua to read. Each encode fails on a different string,
        // so its input is new every time. The count grows by 2 only if both calls of a round fail,
        // which gives 8000 for 4000 rounds.
        var results = _lua.Run("""
            local bad = { "\8", "\74\5ab", "\15", "\0\1", ("\91"):rep(200) }
            local caught = 0
            for i = 1, 4000 do
              local ok1 = pcall(pb.decode, "kinds.Node", bad[i % #bad + 1])
              local ok2 = pcall(pb.encode, "kinds.Scalars", { f_int32 = "x" .. i })
              if not ok1 and not ok2 then caught = caught + 2 end
            end
            collectgarbage("collect")
            return caught, pb.decode("kinds.Point", pb.encode("kinds.Point", { x = 4, y = 5 })).y
            """)!;
        Assert.Equal(8000L, results[0]);
        // A round trip after the failures and a collection still gives the right field, so the
        // loaded types remain usable.
        Assert.Equal(5L, results[1]);
        // No assertion follows: the test passes if one more full collection, now started by the
        // host after the script has returned, completes.
        _lua.FullCollect();
    }
}
