/*
 * Checks the pb.conv functions, which turn numbers into their wire integers and back. Two tables
 * hold Lua source: one pairs calls at the type limits with expected values, the other pairs
 * refused calls with part of the error text. The last test sends generated values through encode
 * and decode and expects them back, bit for bit for floating-point numbers other than a float NaN.
 */
using CsCheck;

namespace Ostmere.Tests.Script.Modules.PbExt;

/// <summary>pb.conv at the limits of each type, and every pair as a round trip.</summary>
public sealed class PbConvTests : IDisposable
{
    private readonly LuaMachine _lua = PbLua.NewMachine();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The int32 and uint32 rows keep the low 32 bits, so 2^32 + 7 gives 7 and 2147483648 turns
    /// negative. The sint rows use zigzag, 2n for n &gt;= 0 and -2n - 1 below zero: -2147483648
    /// gives 4294967295. With sint64 the result wraps into Lua's signed integer, so math.maxinteger
    /// gives 2^64 - 2, shown as -2. The NaN row compares with ~= because a NaN differs even from
    /// itself.
    /// </summary>
    public static TheoryData<string, string> Limits => new()
    {
        { "conv.encode_int32(-1)", "-1" },
        { "conv.encode_int32(2147483647)", "2147483647" },
        { "conv.encode_int32(2147483648)", "-2147483648" },
        { "conv.encode_int32(4294967295)", "-1" },
        { "conv.encode_int32(2^32 + 7)", "7" },
        { "conv.decode_int32(4294967295)", "-1" },
        { "conv.decode_int32(-1)", "-1" },
        { "conv.decode_int32(2147483648)", "-2147483648" },
        { "conv.decode_int32(-2147483649)", "2147483647" },
        { "conv.encode_uint32(-1)", "4294967295" },
        { "conv.encode_uint32(4294967296)", "0" },
        { "conv.decode_uint32(-2)", "4294967294" },
        { "conv.encode_sint32(0)", "0" },
        { "conv.encode_sint32(-1)", "1" },
        { "conv.encode_sint32(1)", "2" },
        { "conv.encode_sint32(2147483647)", "4294967294" },
        { "conv.encode_sint32(-2147483648)", "4294967295" },
        { "conv.decode_sint32(4294967295)", "-2147483648" },
        { "conv.decode_sint32(4294967294)", "2147483647" },
        { "conv.decode_sint32(3)", "-2" },
        { "conv.encode_sint64(-1)", "1" },
        { "conv.encode_sint64(math.maxinteger)", "-2" },
        { "conv.encode_sint64(math.mininteger)", "-1" },
        { "conv.decode_sint64(-1)", "math.mininteger" },
        { "conv.decode_sint64(-2)", "math.maxinteger" },
        { "conv.encode_sint64('#-1')", "1" },
        { "conv.decode_sint64('#0xFFFFFFFFFFFFFFFF')", "math.mininteger" },
        { "conv.encode_float(1.0)", "0x3F800000" },
        { "conv.encode_float(-0.0)", "0x80000000" },
        { "conv.encode_float(math.huge)", "0x7F800000" },
        { "conv.encode_float(1e39)", "0x7F800000" },
        { "conv.encode_float(2^-149)", "1" },
        { "conv.encode_float(2^-150 * 1.5)", "1" },
        { "conv.encode_float(0.1)", "0x3DCCCCCD" },
        { "conv.decode_float(1)", "2^-149" },
        { "conv.decode_float(0xFF800000)", "-math.huge" },
        { "conv.decode_float(0x3DCCCCCD)", "0.100000001490116119384765625" },
        { "conv.decode_float(0x7FC00000) ~= conv.decode_float(0x7FC00000)", "true" },
        { "conv.encode_double(1.0)", "0x3FF0000000000000" },
        { "conv.encode_double(-0.0)", "math.mininteger" },
        { "conv.encode_double(-1.0)", "-4616189618054758400" },
        { "conv.decode_double(0x7FF0000000000000)", "math.huge" },
        { "conv.decode_double(1)", "4.9406564584124654e-324" },
        { "conv.decode_double('#0x3FF8000000000000')", "1.5" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void ConversionsAtTheLimits(string call, string expected)
    {
        // Both columns are pasted in as Lua source, so an expected value can be an expression such
        // as 2^-149 or math.mininteger.
        _lua.AssertSame($"return compare(table.pack({call}), table.pack({expected}))");
    }

    /// <summary>
    /// 2^63 is a whole number but lies one above math.maxinteger, so it is refused just like 1.5. A
    /// string starting with '#' is read as an integer, and '#12z' fails on its last character.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "conv.encode_int32(1.5)", "bad argument #1 to 'encode_int32' (number has no integer representation)" },
        { "conv.decode_sint64(2^63)", "number has no integer representation" },
        { "conv.encode_uint32({})", "bad argument #1 to 'encode_uint32' (number expected, got table)" },
        { "conv.decode_sint64('#12z')", "integer format error" },
        { "conv.encode_double('x')", "bad argument #1 to 'encode_double' (number expected, got string)" },
        { "conv.encode_float()", "number expected, got no value" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ValuesWithoutAnIntegerOrNumberAreRefused(string call, string message)
    {
        // Only a part of the message is matched, as some rows leave out the argument prefix.
        Assert.Contains(message, _lua.Raises(call));
    }

    [Fact]
    public void EveryPairRoundTrips()
    {
        // The chunk is compiled once and called for every sample; kind selects the encode and
        // decode functions by name.
        using var check = _lua.Load("""
            local kind, v = ...
            return conv['decode_' .. kind](conv['encode_' .. kind](v))
            """);
        // Call answers an array of results as objects. Lua integers arrive as long, so the 32-bit
        // expected values are widened before they are compared.
        object? RoundTrip(string kind, object value) => check.Call(kind, value)![0];

        // One thread: a machine belongs to the thread that uses it.
        Gen.Int.Sample(v => Assert.Equal((long)v, RoundTrip("int32", v)), threads: 1);
        // The value goes in as a long, so 4294967295 must come back as itself and not as -1.
        Gen.UInt.Sample(v => Assert.Equal((long)v, RoundTrip("uint32", (long)v)), threads: 1);
        Gen.Int.Sample(v => Assert.Equal((long)v, RoundTrip("sint32", v)), threads: 1);
        Gen.Long.Sample(v => Assert.Equal(v, RoundTrip("sint64", v)), threads: 1);
        Gen.Float.Sample(v =>
        {
            // Unboxing must name double exactly before the value can be narrowed. Widening a float
            // to double is exact, so the way in and out loses nothing.
            float back = (float)(double)RoundTrip("float", (double)v)!;
            // A Lua number is a double: a NaN may come back with another payload, but as a NaN.
            if (float.IsNaN(v)) Assert.True(float.IsNaN(back));
            else Assert.Equal(BitConverter.SingleToUInt32Bits(v), BitConverter.SingleToUInt32Bits(back));
        }, threads: 1);
        // Comparing bits tells -0.0 from 0.0. NaN gets no exception here: its payload has to
        // survive as well.
        Gen.Double.Sample(v => Assert.Equal(BitConverter.DoubleToInt64Bits(v), BitConverter.DoubleToInt64Bits((double)RoundTrip("double", v)!)), threads: 1);
    }
}
