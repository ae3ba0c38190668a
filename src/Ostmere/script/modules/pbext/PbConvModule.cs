using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// The "pb.conv" module: conversions between Lua numbers and the values protocol buffers put on
/// the wire for them. <c>encode_int32</c> gives the sign-extended 64-bit varint value of an int32,
/// <c>encode_uint32</c> its low 32 bits, <c>encode_sint32</c> and <c>encode_sint64</c> the zigzag
/// forms, <c>encode_float</c> and <c>encode_double</c> the IEEE bit patterns; each
/// <c>decode_</c> function turns a wire value back. Integers wider than the type are cut to it, as
/// the wire format does; 64-bit results are the raw bit pattern as a Lua integer.
/// </summary>
public static class PbConvModule
{
    public const string Name = "pb.conv";

    /// <summary>Builds the module table for <see cref="LuaMachine.AddNativeModule"/>.</summary>
    public static object? Open(LuaMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        return NativeModule.CreateTable(machine,
            ("encode_int32", (L, _) => Integer(L, (long)PbWire.ExpandInt32((int)PbWireData.CheckInt64(L, 1, "encode_int32")))),
            ("decode_int32", (L, _) => Integer(L, (int)PbWireData.CheckInt64(L, 1, "decode_int32"))),
            ("encode_uint32", (L, _) => Integer(L, (uint)PbWireData.CheckInt64(L, 1, "encode_uint32"))),
            ("decode_uint32", (L, _) => Integer(L, (uint)PbWireData.CheckInt64(L, 1, "decode_uint32"))),
            ("encode_sint32", (L, _) => Integer(L, PbWire.ZigZag32((int)PbWireData.CheckInt64(L, 1, "encode_sint32")))),
            ("decode_sint32", (L, _) => Integer(L, PbWire.UnZigZag32((uint)PbWireData.CheckInt64(L, 1, "decode_sint32")))),
            ("encode_sint64", (L, _) => Integer(L, (long)PbWire.ZigZag64(PbWireData.CheckInt64(L, 1, "encode_sint64")))),
            ("decode_sint64", (L, _) => Integer(L, PbWire.UnZigZag64((ulong)PbWireData.CheckInt64(L, 1, "decode_sint64")))),
            ("encode_float", (L, _) => Integer(L, BitConverter.SingleToUInt32Bits((float)NativeArgs.CheckNumber(L, 1, "encode_float")))),
            ("decode_float", (L, _) => Number(L, BitConverter.UInt32BitsToSingle((uint)PbWireData.CheckInt64(L, 1, "decode_float")))),
            ("encode_double", (L, _) => Integer(L, BitConverter.DoubleToInt64Bits(NativeArgs.CheckNumber(L, 1, "encode_double")))),
            ("decode_double", (L, _) => Number(L, BitConverter.Int64BitsToDouble(PbWireData.CheckInt64(L, 1, "decode_double")))));
    }

    private static int Integer(IntPtr L, long value)
    {
        lua_pushinteger(L, value);
        return 1;
    }

    private static int Number(IntPtr L, double value)
    {
        lua_pushnumber(L, value);
        return 1;
    }
}
