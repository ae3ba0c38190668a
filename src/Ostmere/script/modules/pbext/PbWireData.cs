using System.Runtime.CompilerServices;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>How 64-bit integers read from the wire reach scripts.</summary>
public enum PbWireInt64Mode
{
    /// <summary>An integer when the value fits one (unsigned values above the signed range become floats).</summary>
    Number,

    /// <summary>Values outside the 32-bit ranges as "#" and their decimal digits ("#-5000000000").</summary>
    String,

    /// <summary>Values outside the 32-bit ranges as "#0x" and their hexadecimal digits ("#0x12A05F200").</summary>
    HexString,
}

/// <summary>
/// What the protocol-buffers modules share: the data arguments they accept (a string, a slice
/// for its unread bytes, a buffer for what was written into it), the 64-bit integer forms scripts
/// may pass ("#" strings besides numbers) and the form 64-bit values are handed back in.
/// </summary>
public static unsafe class PbWireData
{
    private sealed class Settings
    {
        public PbWireInt64Mode Int64Mode;
    }

    private static readonly ConditionalWeakTable<LuaMachine, Settings> s_settings = new();

    /// <summary>How the wire readers of <paramref name="machine"/> hand out 64-bit values; the "pb" options set it.</summary>
    public static PbWireInt64Mode GetInt64Mode(LuaMachine machine) =>
        s_settings.TryGetValue(machine, out var settings) ? settings.Int64Mode : PbWireInt64Mode.Number;

    public static void SetInt64Mode(LuaMachine machine, PbWireInt64Mode mode) =>
        s_settings.GetOrCreateValue(machine).Int64Mode = mode;

    /// <summary>Forgets every machine's settings (tests).</summary>
    internal static void ResetForTests() => s_settings.Clear();

    /// <summary>
    /// The bytes of the data argument <paramref name="index"/> of a host function: a string, a slice
    /// (its unread bytes; the slice does not move) or a buffer. False for any other value.
    /// </summary>
    public static bool TryGetData(LuaCallArgs args, int index, out ReadOnlyMemory<byte> data)
    {
        data = default;
        if (index < 1 || index > args.Count) return false;
        switch (args.TypeOf(index))
        {
            case "string":
                data = args.Get<byte[]>(index);
                return true;
            case "userdata":
                switch (args.Get<object>(index))
                {
                    case PbSlice slice:
                        data = slice.Unread.ToArray();
                        return true;
                    case PbBuffer buffer:
                        data = buffer.Written.ToArray();
                        return true;
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>The buffer behind argument <paramref name="index"/>, or null.</summary>
    public static PbBuffer? TryGetBuffer(LuaCallArgs args, int index) =>
        index >= 1 && index <= args.Count && args.TypeOf(index) == "userdata" ? args.Get<object>(index) as PbBuffer : null;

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

    /// <summary>Pushes a 64-bit value read from the wire in the form <paramref name="mode"/> asks for.</summary>
    internal static void PushInt64(IntPtr L, long value, bool unsigned, PbWireInt64Mode mode)
    {
        bool outside32 = unsigned ? (ulong)value > uint.MaxValue : value < int.MinValue || value > uint.MaxValue;
        if (mode != PbWireInt64Mode.Number && outside32)
        {
            bool negative = !unsigned && value < 0;
            ulong magnitude = negative ? unchecked(0 - (ulong)value) : (ulong)value;
            string digits = mode == PbWireInt64Mode.HexString ? "0x" + magnitude.ToString("X") : magnitude.ToString(System.Globalization.CultureInfo.InvariantCulture);
            PushString(L, (negative ? "#-" : "#") + digits);
        }
        else if (unsigned && value < 0)
        {
            lua_pushnumber(L, (double)(ulong)value);
        }
        else
        {
            lua_pushinteger(L, value);
        }
    }
}
