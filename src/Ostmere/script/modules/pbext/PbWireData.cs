using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// What the wire modules share with "pb": the data arguments they accept (a string, a slice for
/// its unread bytes, a buffer for what was written into it), the 64-bit integer forms scripts may
/// pass ("#" strings besides numbers), and the form 64-bit values are handed back in, which the
/// options of the machine's "pb" decide.
/// </summary>
internal static unsafe class PbWireData
{
    /// <summary>
    /// Lets every "pb" call that takes data take slices and buffers, and pb.encode append to a
    /// buffer. Each opening of a wire module sets it again, so it holds whichever machine opens first.
    /// </summary>
    public static void RegisterWithPb()
    {
        PbDataArgs.SetSourceReader(static (LuaMachine machine, IntPtr L, int index, out ReadOnlySpan<byte> bytes) =>
            TryGetData(L, index, machine, out bytes));
        PbDataArgs.SetSinkReader(static (machine, L, index) => NativeModule.ToUserdata<PbBuffer>(L, index, machine));
    }

    /// <summary>How 64-bit values read from the wire reach scripts: as "pb" decodes them.</summary>
    public static PbInt64Mode Int64Mode(LuaMachine machine) =>
        PbRuntime.Of(machine)?.State.Options.Int64Mode ?? PbInt64Mode.Number;

    /// <summary>
    /// Reads a data argument straight from the stack. The span points into the Lua string or the
    /// object's bytes: use it before anything can change them.
    /// </summary>
    internal static bool TryGetData(IntPtr L, int index, LuaMachine machine, out ReadOnlySpan<byte> data)
    {
        switch (lua_type(L, index))
        {
            case TypeString:
                nuint length;
                byte* p = lua_tolstring(L, index, &length);
                data = new ReadOnlySpan<byte>(p, checked((int)length));
                return true;
            case TypeUserdata:
                if (machine.Objects.TryGet(L, index, out var value))
                {
                    if (value is PbSlice slice)
                    {
                        data = slice.Unread;
                        return true;
                    }
                    if (value is PbBuffer buffer)
                    {
                        data = buffer.Written;
                        return true;
                    }
                }
                break;
        }
        data = default;
        return false;
    }

    internal static ReadOnlySpan<byte> CheckData(IntPtr L, int index, LuaMachine machine, string function)
    {
        if (TryGetData(L, index, machine, out var data)) return data;
        throw NativeArgs.TypeError(L, index, function, "string/buffer/slice");
    }

    /// <summary>
    /// A 64-bit integer argument: an integer, a float with an integral value, a numeric string, or
    /// "#" followed by an optional "-" and decimal digits or "0x" and hexadecimal digits (taken
    /// modulo 2^64, so "#18446744073709551615" is -1). With <paramref name="unsigned"/> a float from
    /// 2^63 up to 2^64 is taken too, as unsigned 64-bit values above the signed range read as floats.
    /// </summary>
    internal static long CheckInt64(IntPtr L, int index, string function, bool unsigned = false)
    {
        int type = lua_type(L, index);
        if (type == TypeString)
        {
            nuint length;
            byte* p = lua_tolstring(L, index, &length);
            var text = new ReadOnlySpan<byte>(p, checked((int)length));
            if (text.Length > 0 && text[0] == (byte)'#')
            {
                if (TryParseHashed(text[1..], out ulong parsed)) return (long)parsed;
                throw NativeArgs.Error(index, function, "integer format error: '" + NativeArgs.ToText(text) + "'");
            }
        }
        if (unsigned && type == TypeNumber && lua_isinteger(L, index) == 0)
        {
            int ok;
            double d = lua_tonumberx(L, index, &ok);
            if (d >= 9223372036854775808.0 && d < 18446744073709551616.0 && Math.Floor(d) == d) return unchecked((long)(ulong)d);
        }
        return NativeArgs.CheckInteger(L, index, function);
    }

    internal static bool TryParseHashed(ReadOnlySpan<byte> text, out ulong value)
    {
        value = 0;
        bool negative = false;
        if (text.Length > 0 && text[0] == (byte)'-')
        {
            negative = true;
            text = text[1..];
        }
        bool hex = text.Length > 2 && text[0] == (byte)'0' && (text[1] == (byte)'x' || text[1] == (byte)'X');
        if (hex) text = text[2..];
        if (text.Length == 0) return false;
        foreach (byte c in text)
        {
            int digit = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' when hex => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' when hex => c - 'A' + 10,
                _ => -1,
            };
            if (digit < 0) return false;
            value = unchecked(value * (hex ? 16UL : 10UL) + (ulong)digit);
        }
        if (negative) value = unchecked(0 - value);
        return true;
    }
}
