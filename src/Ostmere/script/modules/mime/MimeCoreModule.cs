using System.Buffers;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// The "mime.core" module: the low-level MIME filters <c>b64</c>, <c>unb64</c>, <c>qp</c>,
/// <c>unqp</c>, <c>wrp</c>, <c>qpwrp</c>, <c>eol</c> and <c>dot</c>. Each is called once per chunk
/// and answers the part it could process now and the state to pass with the next chunk (for the
/// encoders, the bytes it kept back); a nil chunk ends the stream, and an empty final result is nil.
/// </summary>
public static class MimeCoreModule
{
    public const string Name = "mime.core";

    /// <summary>Builds the module table for <see cref="LuaMachine.AddNativeModule"/>.</summary>
    public static object? Open(LuaMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        return NativeModule.CreateTable(machine,
            ("b64", B64),
            ("unb64", UnB64),
            ("qp", Qp),
            ("unqp", UnQp),
            ("wrp", Wrp),
            ("qpwrp", QpWrp),
            ("eol", Eol),
            ("dot", Dot));
    }

    private delegate int AtomStep(byte c, Span<byte> atom, int size, ArrayBufferWriter<byte> output);

    /// <summary>
    /// The chunk convention of the encoders and decoders: (C, D) feeds C then D through the atom and
    /// answers the output and the atom left; (C, nil) ends the stream (<paramref name="finish"/>
    /// flushes the atom) and answers the output, or nil when there is none, and nil.
    /// </summary>
    private static int Chunked(IntPtr L, string function, int atomSize, AtomStep step, Action<ReadOnlySpan<byte>, int, ArrayBufferWriter<byte>>? finish)
    {
        if (!NativeArgs.OptString(L, 1, function, out var first))
        {
            lua_pushnil(L);
            lua_pushnil(L);
            return 2;
        }
        Span<byte> atom = stackalloc byte[atomSize];
        int size = 0;
        var output = new ArrayBufferWriter<byte>(Math.Max(16, first.Length * 2));
        foreach (byte c in first) size = step(c, atom, size, output);
        if (!NativeArgs.OptString(L, 2, function, out var second))
        {
            finish?.Invoke(atom, size, output);
            if (output.WrittenCount == 0) lua_pushnil(L);
            else PushBytes(L, output.WrittenSpan);
            lua_pushnil(L);
            return 2;
        }
        foreach (byte c in second) size = step(c, atom, size, output);
        PushBytes(L, output.WrittenSpan);
        PushBytes(L, atom[..size]);
        return 2;
    }

    private static int B64(IntPtr L, LuaMachine machine) =>
        Chunked(L, "b64", 3, MimeFilters.Base64Encode, MimeFilters.Base64Pad);

    private static int UnB64(IntPtr L, LuaMachine machine) =>
        Chunked(L, "unb64", 4, MimeFilters.Base64Decode, null);

    private static int Qp(IntPtr L, LuaMachine machine)
    {
        // The marker is read (and checked) before anything else, input or not.
        bool hasInput = !NativeArgs.IsNoneOrNil(L, 1);
        if (hasInput) NativeArgs.CheckString(L, 1, "qp");
        byte[] marker = Marker(L, 3, "qp");
        return Chunked(L, "qp", 3, (c, atom, size, output) => MimeFilters.QpEncode(c, atom, size, marker, output), MimeFilters.QpPad);
    }

    private static int UnQp(IntPtr L, LuaMachine machine) =>
        Chunked(L, "unqp", 3, MimeFilters.QpDecode, null);

    private static int Wrp(IntPtr L, LuaMachine machine) => Wrapping(L, "wrp", MimeFilters.Crlf, MimeFilters.Wrap);

    private static int QpWrp(IntPtr L, LuaMachine machine) => Wrapping(L, "qpwrp", MimeFilters.EqCrlf, MimeFilters.QpWrap);

    private delegate int WrapStep(ReadOnlySpan<byte> input, int left, int length, ArrayBufferWriter<byte> output);

    /// <summary>
    /// (left, chunk [, length]) → wrapped text, what is left of the line. At the end of the stream
    /// (no chunk) an unfinished line gets its break.
    /// </summary>
    private static int Wrapping(IntPtr L, string function, ReadOnlySpan<byte> lineBreak, WrapStep step)
    {
        int left = CInt(NativeArgs.CheckNumber(L, 1, function));
        bool hasInput = NativeArgs.OptString(L, 2, function, out var input);
        int length = CInt(NativeArgs.OptNumber(L, 3, function, 76));
        if (!hasInput)
        {
            if (left < length) PushBytes(L, lineBreak);
            else lua_pushnil(L);
            lua_pushnumber(L, length);
            return 2;
        }
        var output = new ArrayBufferWriter<byte>(Math.Max(16, input.Length + input.Length / 8 + 8));
        left = step(input, left, length, output);
        PushBytes(L, output.WrittenSpan);
        lua_pushnumber(L, left);
        return 2;
    }

    private static int Eol(IntPtr L, LuaMachine machine)
    {
        int last = unchecked((int)NativeArgs.CheckInteger(L, 1, "eol"));
        bool hasInput = NativeArgs.OptString(L, 2, "eol", out var input);
        byte[] marker = Marker(L, 3, "eol");
        if (!hasInput)
        {
            lua_pushnil(L);
            lua_pushnumber(L, 0);
            return 2;
        }
        var output = new ArrayBufferWriter<byte>(Math.Max(16, input.Length * 2));
        last = MimeFilters.Eol(input, last, marker, output);
        PushBytes(L, output.WrittenSpan);
        lua_pushnumber(L, last);
        return 2;
    }

    private static int Dot(IntPtr L, LuaMachine machine)
    {
        ulong state = CSize(NativeArgs.CheckNumber(L, 1, "dot"));
        if (!NativeArgs.OptString(L, 2, "dot", out var input))
        {
            lua_pushnil(L);
            lua_pushnumber(L, 2);
            return 2;
        }
        var output = new ArrayBufferWriter<byte>(Math.Max(16, input.Length + input.Length / 16 + 8));
        state = MimeFilters.Dot(input, state, output);
        PushBytes(L, output.WrittenSpan);
        lua_pushnumber(L, state);
        return 2;
    }

    /// <summary>The line-break marker argument (CRLF by default); like a C string it ends at a NUL byte.</summary>
    private static byte[] Marker(IntPtr L, int index, string function)
    {
        if (!NativeArgs.OptString(L, index, function, out var marker)) return MimeFilters.Crlf.ToArray();
        int nul = marker.IndexOf((byte)0);
        return (nul < 0 ? marker : marker[..nul]).ToArray();
    }

    /// <summary>
    /// A number cut to an int the way the filters always have: toward zero, and the bit pattern
    /// 0x80000000 for what does not fit (NaN included).
    /// </summary>
    private static int CInt(double value)
    {
        double t = Math.Truncate(value);
        if (double.IsNaN(t) || t < int.MinValue || t > int.MaxValue) return int.MinValue;
        return (int)t;
    }

    /// <summary>A number cut to an unsigned size: toward zero, negative values wrapping around.</summary>
    private static ulong CSize(double value)
    {
        double t = Math.Truncate(value);
        if (double.IsNaN(t) || t >= 18446744073709551616.0) return 0;
        if (t >= 9223372036854775808.0) return (ulong)t;
        if (t < -9223372036854775808.0) return 0x8000000000000000;
        return unchecked((ulong)(long)t);
    }
}
