/*
 * Generates random values with CsCheck and pushes them through one Lua round trip, comparing the
 * hex of the encoded message with what Google.Protobuf writes for the same value. The case table
 * holds, per field, everything the first test needs: generator, script form, reference writer and
 * expected decoded value. FieldsAndModes crosses its keys with the 64-bit options, and the test
 * looks the case up again by name. The second test feeds random bytes and damaged messages to the
 * decoder under pcall. All samples of a row share one Lua machine, so sampling stays on one
 * thread.
 */
using CsCheck;
using Google.Protobuf;

namespace Ostmere.Tests.Script.Modules.Pb;

/// <summary>
/// Random values through every scalar field, checked against the bytes Google.Protobuf's own
/// writer produces for them; random and damaged data through the decoder.
/// </summary>
public class PbPropertyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so a row starts on its own machine. Field
    /// initialisers run before the constructor body, so the global pb already exists when the
    /// constructor sets its option.
    /// </summary>
    private readonly LuaMachine _lua = PbTest.WithKinds();
    private readonly LuaFunction _roundTrip;

    public PbPropertyTests()
    {
        _lua.Run("pb.option('no_default_values')");
        // Returns two results: the encoded message as hex, then the field read back. With hex set,
        // the value read back is turned into hex too, so byte strings compare as plain text; the
        // check on back keeps tohex from being called with nil.
        _roundTrip = _lua.Load("""
            local field, value, hex = ...
            local data = pb.encode("kinds.Scalars", { [field] = value })
            local back = pb.decode("kinds.Scalars", data)[field]
            if hex and back then back = tohex(back) end
            return tohex(data), back
            """);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Values yields boxed values, so each delegate must unbox to the exact type its generator
    /// produced. Script gives the form handed to Lua, Write emits tag and payload, IsZero tells
    /// whether the field is left out of the message, and Decoded gives the expected result under a
    /// 64-bit mode.
    /// </summary>
    private sealed record Case(string Field, Gen<object> Values, Func<object, object?> Script, Action<CodedOutputStream, object> Write,
        Func<object, bool> IsZero, Func<object, string, object?> Decoded, bool Hex = false);

    /// <summary>
    /// Adds one before negating, because negating long.MinValue directly would overflow. For that
    /// value, -(v + 1) is 9223372036854775807, and adding one as ulong gives
    /// "#-0x8000000000000000"; -1 gives "#-0x1".
    /// </summary>
    private static string Mode64(string mode, long v) => mode == "int64_as_hexstring"
        ? (v < 0 ? "#-0x" + ((ulong)(-(v + 1)) + 1).ToString("x") : "#0x" + v.ToString("x"))
        : "#" + v;

    private static object Signed64(long v, string mode) => mode == "int64_as_number" ? v : Mode64(mode, v);

    /// <summary>
    /// Values above long.MaxValue don't fit a Lua integer and are expected as a float, so
    /// 18446744073709551615 becomes 1.8446744073709552e19. The cast to object stops the conditional
    /// from widening the long branch to double, which would make small values compare as the wrong
    /// type.
    /// </summary>
    private static object Unsigned64(ulong v, string mode) => mode switch
    {
        "int64_as_number" => v <= long.MaxValue ? (object)(long)v : (double)v,
        "int64_as_hexstring" => "#0x" + v.ToString("x"),
        _ => "#" + v,
    };

    /// <summary>
    /// The range ends just below the surrogates, so every generated string is valid UTF-16 and
    /// survives UTF-8 unchanged. This field must stay above s_cases, whose initialiser uses it:
    /// static initialisers run in textual order.
    /// </summary>
    private static readonly Gen<string> s_text = Gen.String[Gen.Char['\u0001', '\uD7FF'], 0, 24];

    /// <summary>
    /// Tag numbers and wire types here must agree with kinds.Scalars. The 64-bit fields
    /// deliberately differ in script form: plain integer, "#" decimal, and "#0x" hex in lower or
    /// upper case. Floating-point zero is tested by its bits, so -0.0 counts as a value and is
    /// written. The enum range reaches past the named members: -3 is expected as "BLUE", while 4
    /// has no name and comes back as the integer 4. ToDictionary throws on a repeated field name.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new Case[]
    {
        new("f_int32", Gen.Int.Select(v => (object)v), v => (long)(int)v, (o, v) => { o.WriteTag(5, WireFormat.WireType.Varint); o.WriteInt32((int)v); }, v => (int)v == 0, (v, _) => (long)(int)v),
        new("f_uint32", Gen.UInt.Select(v => (object)v), v => (long)(uint)v, (o, v) => { o.WriteTag(13, WireFormat.WireType.Varint); o.WriteUInt32((uint)v); }, v => (uint)v == 0, (v, _) => (long)(uint)v),
        new("f_sint32", Gen.Int.Select(v => (object)v), v => (long)(int)v, (o, v) => { o.WriteTag(17, WireFormat.WireType.Varint); o.WriteSInt32((int)v); }, v => (int)v == 0, (v, _) => (long)(int)v),
        new("f_fixed32", Gen.UInt.Select(v => (object)v), v => (long)(uint)v, (o, v) => { o.WriteTag(7, WireFormat.WireType.Fixed32); o.WriteFixed32((uint)v); }, v => (uint)v == 0, (v, _) => (long)(uint)v),
        new("f_sfixed32", Gen.Int.Select(v => (object)v), v => (long)(int)v, (o, v) => { o.WriteTag(15, WireFormat.WireType.Fixed32); o.WriteSFixed32((int)v); }, v => (int)v == 0, (v, _) => (long)(int)v),
        new("f_int64", Gen.Long.Select(v => (object)v), v => (long)v, (o, v) => { o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt64((long)v); }, v => (long)v == 0, (v, m) => Signed64((long)v, m)),
        new("f_sint64", Gen.Long.Select(v => (object)v), v => "#" + (long)v, (o, v) => { o.WriteTag(18, WireFormat.WireType.Varint); o.WriteSInt64((long)v); }, v => (long)v == 0, (v, m) => Signed64((long)v, m)),
        new("f_sfixed64", Gen.Long.Select(v => (object)v), v => Mode64("int64_as_hexstring", (long)v), (o, v) => { o.WriteTag(16, WireFormat.WireType.Fixed64); o.WriteSFixed64((long)v); }, v => (long)v == 0, (v, m) => Signed64((long)v, m)),
        new("f_uint64", Gen.ULong.Select(v => (object)v), v => "#" + (ulong)v, (o, v) => { o.WriteTag(4, WireFormat.WireType.Varint); o.WriteUInt64((ulong)v); }, v => (ulong)v == 0, (v, m) => Unsigned64((ulong)v, m)),
        new("f_fixed64", Gen.ULong.Select(v => (object)v), v => "#0x" + ((ulong)v).ToString("X"), (o, v) => { o.WriteTag(6, WireFormat.WireType.Fixed64); o.WriteFixed64((ulong)v); }, v => (ulong)v == 0, (v, m) => Unsigned64((ulong)v, m)),
        new("f_double", Gen.Double.Where(d => !double.IsNaN(d)).Select(v => (object)v), v => v, (o, v) => { o.WriteTag(1, WireFormat.WireType.Fixed64); o.WriteDouble((double)v); }, v => BitConverter.DoubleToInt64Bits((double)v) == 0, (v, _) => v),
        new("f_float", Gen.Float.Where(f => !float.IsNaN(f)).Select(v => (object)v), v => (double)(float)v, (o, v) => { o.WriteTag(2, WireFormat.WireType.Fixed32); o.WriteFloat((float)v); }, v => BitConverter.SingleToInt32Bits((float)v) == 0, (v, _) => (double)(float)v),
        new("f_bool", Gen.Bool.Select(v => (object)v), v => v, (o, v) => { o.WriteTag(8, WireFormat.WireType.Varint); o.WriteBool((bool)v); }, v => !(bool)v, (v, _) => v),
        new("f_enum", Gen.Int[-4, 4].Select(v => (object)v), v => (long)(int)v, (o, v) => { o.WriteTag(14, WireFormat.WireType.Varint); o.WriteEnum((int)v); }, v => (int)v == 0,
            (v, _) => (int)v switch { 0 => "COLOR_NONE", 1 => "RED", 2 => "GREEN", -3 => "BLUE", var n => (long)n }),
        new("f_string", s_text.Select(v => (object)v), v => v, (o, v) => { o.WriteTag(9, WireFormat.WireType.LengthDelimited); o.WriteString((string)v); }, v => ((string)v).Length == 0, (v, _) => v),
        new("f_bytes", Gen.Byte.Array[0, 40].Select(v => (object)v), v => v, (o, v) => { o.WriteTag(12, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom((byte[])v)); },
            v => ((byte[])v).Length == 0, (v, _) => Convert.ToHexString((byte[])v).ToLowerInvariant(), Hex: true),
    }.ToDictionary(c => c.Field);

    /// <summary>
    /// Rows carry only strings, and the test finds the delegates through s_cases. The 16 fields
    /// times three modes make 48 rows, including fields the mode doesn't affect.
    /// </summary>
    public static TheoryData<string, string> FieldsAndModes()
    {
        var data = new TheoryData<string, string>();
        foreach (var field in s_cases.Keys)
            foreach (var mode in new[] { "int64_as_number", "int64_as_string", "int64_as_hexstring" })
                data.Add(field, mode);
        return data;
    }

    [Theory]
    [MemberData(nameof(FieldsAndModes))]
    public void EveryValueEncodesAsTheReferenceWriterDoesAndDecodesBack(string field, string mode)
    {
        var c = s_cases[field];
        _lua.Load("pb.option(...)").Call(mode);
        // threads is 1 because every sample calls into the same Lua state.
        c.Values.Sample(value =>
        {
            var stream = new MemoryStream();
            var output = new CodedOutputStream(stream);
            // A zero value leaves the stream empty, so the expected hex is "". An f_int32 of 1
            // gives "2801": field 5 shifted left by three is 0x28, then the varint 1.
            if (!c.IsZero(value)) c.Write(output, value);
            // CodedOutputStream buffers its output; without the flush, ToArray would miss bytes.
            output.Flush();
            string expected = Convert.ToHexString(stream.ToArray()).ToLowerInvariant();

            var results = _roundTrip.Call(field, c.Script(value), c.Hex)!;
            Assert.Equal(expected, results[0]);
            // The value read back is compared only when the field was written; for a zero, the
            // check ends with the bytes.
            if (!c.IsZero(value)) Assert.Equal(c.Decoded(value, mode), results[1]);
        }, iter: 300, threads: 1);
    }

    /// <summary>A decoder failure of the data, as opposed to a crash or any other error.</summary>
    private const string DataError = "bad argument #2 to 'decode' (";

    /// <summary>
    /// Decoding may fail, but only with a message that starts with DataError. Whatever does decode
    /// must also encode again: an encode error takes the same false path and is held to the same
    /// prefix, which names decode.
    /// </summary>
    [Theory]
    [InlineData("kinds.Node")]
    [InlineData("kinds.Maps")]
    [InlineData("kinds.Repeats")]
    [InlineData("kinds.Scalars")]
    [InlineData("kinds.Choice")]
    [InlineData("legacy.Settings")]
    public void RandomAndDamagedDataDecodesOrFailsCleanly(string type)
    {
        using var attempt = _lua.Load("""
            local type, data = ...
            local ok, t = pcall(pb.decode, type, data)
            if not ok then return false, t end
            local ok2, again = pcall(pb.encode, type, t)
            return ok2, again
            """);
        // A valid message of each shape to damage: flipped bytes, cut short, spliced.
        byte[] valid = Convert.FromHexString(_lua.Eval<string>("""
            return tohex(pb.encode(..., ({
              ["kinds.Node"] = { value = 3, children = { { value = 1, at = { x = 2 } } }, next = { next = { value = -1 } } },
              ["kinds.Maps"] = { by_name = { a = 1, bb = 2 }, by_flag = { [true] = { x = 1 } }, colors = { [2] = "RED" } },
              ["kinds.Repeats"] = { packed_int32 = { 1, 300, -1 }, names = { "x" }, points = { {}, { y = 1 } }, packed_double = { 1.5 } },
              ["kinds.Scalars"] = { f_int64 = -1, f_string = "abc", f_double = 0.5, f_fixed32 = 9, f_enum = "BLUE" },
              ["kinds.Choice"] = { id = 4, point = { x = 1 } },
              ["legacy.Settings"] = { id = 1, child = { id = 2, magic = "m" }, packed_values = { 5, 6 } },
            })[...]))
            """, type));

        // Replaces one byte, then cuts the copy, never before the replaced byte. With at = 5 and
        // cut = 2, six bytes remain and the changed one is last; a cut equal to the length keeps
        // the whole message.
        var damaged = Gen.Select(Gen.Int[0, valid.Length - 1], Gen.Byte, Gen.Int[0, valid.Length]).Select((at, b, cut) =>
        {
            // The copy is needed because all samples start from the same valid array.
            var copy = (byte[])valid.Clone();
            copy[at] = b;
            return copy.AsSpan(0, Math.Max(cut, at + 1)).ToArray();
        });
        Gen.OneOf(Gen.Byte.Array[0, 48], damaged).Sample(data =>
        {
            var results = attempt.Call(type, data)!;
            // The Lua error doubles as the assertion message, so a failing sample shows what the
            // decoder said.
            if (results[0] is false) Assert.True(((string)results[1]!).StartsWith(DataError, StringComparison.Ordinal), (string)results[1]!);
        }, iter: 3000, threads: 1);
    }
}
