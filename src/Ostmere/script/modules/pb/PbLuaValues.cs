using System.Text;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// Conversions between wire values and Lua values: 64-bit integers as integers or "#" strings,
/// floats, booleans and strings. Reading never raises a Lua error; a value of the wrong kind throws
/// <see cref="PbException"/> with a message the caller completes with the field's name.
/// </summary>
[NoOverrideSlots]
internal static unsafe class PbLuaValues
{
    private const double TwoTo63 = 9223372036854775808.0;
    private const double TwoTo64 = 18446744073709551616.0;

    // ------------------------------------------------------------------ pushing

    public static void PushSigned64(IntPtr L, long value, PbInt64Mode mode)
    {
        if (mode == PbInt64Mode.Number)
        {
            lua_pushinteger(L, value);
            return;
        }
        Span<byte> text = stackalloc byte[24];
        text[0] = (byte)'#';
        int n = 1;
        ulong magnitude = (ulong)value;
        if (value < 0)
        {
            text[n++] = (byte)'-';
            magnitude = (ulong)(-(value + 1)) + 1;
        }
        n += FormatMagnitude(text[n..], magnitude, mode);
        PushBytes(L, text[..n]);
    }

    public static void PushUnsigned64(IntPtr L, ulong value, PbInt64Mode mode)
    {
        if (mode == PbInt64Mode.Number)
        {
            // Above the signed range an integer would read as negative: give the nearest float.
            if (value <= long.MaxValue) lua_pushinteger(L, (long)value);
            else lua_pushnumber(L, value);
            return;
        }
        Span<byte> text = stackalloc byte[24];
        text[0] = (byte)'#';
        int n = 1 + FormatMagnitude(text[1..], value, mode);
        PushBytes(L, text[..n]);
    }

    private static int FormatMagnitude(Span<byte> into, ulong value, PbInt64Mode mode)
    {
        if (mode == PbInt64Mode.HexString)
        {
            into[0] = (byte)'0';
            into[1] = (byte)'x';
            value.TryFormat(into[2..], out int hex, "x");
            return 2 + hex;
        }
        value.TryFormat(into, out int written);
        return written;
    }

    // ------------------------------------------------------------------ reading

    /// <summary>
    /// The integer at <paramref name="index"/> as raw 64 bits: an integer, a float with an integral
    /// value, a numeric string, or a "#" string (decimal or "#0x" hexadecimal, optionally signed).
    /// Negative values of unsigned fields wrap, as in two's complement.
    /// </summary>
    public static ulong ReadInteger(IntPtr L, int index, bool unsigned)
    {
        // Integers, integral floats and numeric strings in one call; "#" strings never convert.
        int ok;
        long direct = lua_tointegerx(L, index, &ok);
        return ok != 0 ? (ulong)direct : ReadIntegerSlow(L, index, unsigned);
    }

    private static ulong ReadIntegerSlow(IntPtr L, int index, bool unsigned)
    {
        int type = lua_type(L, index);
        int ok;
        if (type == TypeNumber)
        {
            if (lua_isinteger(L, index) != 0) return (ulong)lua_tointegerx(L, index, &ok);
            return FromDouble(lua_tonumberx(L, index, &ok), unsigned);
        }
        if (type == TypeString)
        {
            nuint length;
            byte* p = lua_tolstring(L, index, &length);
            var text = new ReadOnlySpan<byte>(p, checked((int)length));
            if (text.Length > 0 && text[0] == (byte)'#') return ParseHashInteger(text);
            long integer = lua_tointegerx(L, index, &ok);
            if (ok != 0) return (ulong)integer;
            double d = lua_tonumberx(L, index, &ok);
            if (ok != 0) return FromDouble(d, unsigned);
            throw new PbException("number expected, got string");
        }
        throw new PbException("number expected, got " + TypeName(type));
    }

    private static ulong FromDouble(double d, bool unsigned)
    {
        if (double.IsNaN(d) || Math.Floor(d) != d) throw new PbException("number has no integer representation");
        if (d >= -TwoTo63 && d < TwoTo63) return (ulong)(long)d;
        // 2^64 itself is what the largest values decode to as floats: it encodes as the largest value.
        if (unsigned && d >= 0 && d <= TwoTo64) return d == TwoTo64 ? ulong.MaxValue : (ulong)d;
        throw new PbException("integer out of range");
    }

    /// <summary>"#123", "#-123", "#0x7B", "#-0x7B".</summary>
    public static ulong ParseHashInteger(ReadOnlySpan<byte> text)
    {
        int i = 1;
        bool negative = false;
        if (i < text.Length && (text[i] == '-' || text[i] == '+'))
        {
            negative = text[i] == '-';
            i++;
        }
        ulong value = 0;
        bool hex = i + 1 < text.Length && text[i] == '0' && (text[i + 1] == 'x' || text[i + 1] == 'X');
        if (hex) i += 2;
        if (i >= text.Length) throw BadHash(text);
        for (; i < text.Length; i++)
        {
            int digit = Digit(text[i]);
            if (digit < 0 || digit >= (hex ? 16 : 10)) throw BadHash(text);
            ulong next = unchecked(value * (hex ? 16UL : 10UL) + (ulong)digit);
            if (value > (hex ? ulong.MaxValue / 16 : ulong.MaxValue / 10) || next < value) throw new PbException("integer out of range: " + Encoding.UTF8.GetString(text));
            value = next;
        }
        if (negative)
        {
            if (value > 1UL << 63) throw new PbException("integer out of range: " + Encoding.UTF8.GetString(text));
            value = unchecked(0 - value);
        }
        return value;
    }

    private static int Digit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    private static PbException BadHash(ReadOnlySpan<byte> text) =>
        new("malformed integer string '" + Encoding.UTF8.GetString(text) + "'");

    /// <summary>A 32-bit field takes any integer from -2^31 to 2^32-1 and keeps its low 32 bits.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static uint To32(ulong bits)
    {
        long value = (long)bits;
        if (value < int.MinValue || value > uint.MaxValue) throw OutOfRange32();
        return (uint)value;
    }

    private static PbException OutOfRange32() => new("integer out of range for a 32-bit field");

    public static double ReadNumber(IntPtr L, int index)
    {
        // Numbers and numeric strings convert; every other kind fails.
        int ok;
        double d = lua_tonumberx(L, index, &ok);
        if (ok != 0) return d;
        throw new PbException("number expected, got " + TypeName(lua_type(L, index)));
    }

    public static bool ReadBoolean(IntPtr L, int index)
    {
        int type = lua_type(L, index);
        if (type == TypeBoolean) return lua_toboolean(L, index) != 0;
        throw new PbException("boolean expected, got " + TypeName(type));
    }

    /// <summary>The bytes of a string (a number is converted to its text first).</summary>
    public static ReadOnlySpan<byte> ReadBytes(IntPtr L, int index)
    {
        nuint length;
        byte* p = lua_tolstring(L, index, &length);
        if (p == null) throw new PbException("string expected, got " + TypeName(lua_type(L, index)));
        return new ReadOnlySpan<byte>(p, checked((int)length));
    }
}
