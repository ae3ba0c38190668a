/*
 * Translates between Lua values and wire bytes under the control of a format string, handled one
 * character at a time. Unpack decodes from a view through Varint, Fixed32 and Fixed64 and pushes
 * the results; Pack takes stack arguments in order and appends their encoding to a buffer. Both
 * use Count for the digits after 'c' and throw on bad input. The class keeps no state of its own:
 * progress lives in the caller's view or buffer, so each method undoes its changes there in a
 * catch block before rethrowing.
 */
using System.Buffers.Binary;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// The format characters of the wire reader and writer.
///
/// Values: v varint, d fixed32 word, q fixed64 word, s length-delimited bytes, c raw bytes (cN:
/// exactly N; a read needs the count), b bool, f float, F double, i int32, j sint32, u uint32,
/// x fixed32, y sfixed32, I int64, J sint64, U uint64, X fixed64, Y sfixed64. Reading only: @
/// pushes the cursor position in the current view, * moves the cursor to the position its
/// argument gives (negative counts from the end), + moves it by its argument. Writing only: (
/// opens a nested length-delimited value, ) closes it, # puts in front of the bytes from the
/// position its argument gives to the end their length.
///
/// A read that fails leaves the cursor where it was; a write that fails leaves the buffer as it was.
/// </summary>
internal static unsafe class PbFormat
{
    /// <summary>
    /// Reads the values <paramref name="format"/> asks for from a view of <paramref name="data"/>,
    /// pushing each; the arguments of cursor controls come from the stack from <paramref name="arg"/>
    /// on. Returns the number of values pushed.
    /// </summary>
    public static int Unpack(IntPtr L, ReadOnlySpan<byte> data, ref PbSlice.View view, ReadOnlySpan<byte> format,
        int arg, PbInt64Mode mode, string function)
    {
        int saved = view.Pos;
        int pushed = 0;
        try
        {
            for (int k = 0; k < format.Length; k++)
            {
                char c = (char)format[k];
                // The format may be of any length, so room is asked for one slot per character; no
                // case pushes more than one value.
                LuaMachine.CheckStack(L, 1);
                // Remembers where this value begins, so that an error names its start and not the
                // place where reading stopped.
                int at = view.Pos;
                switch (c)
                {
                    case 'v':
                    case 'U':
                        PbLuaValues.PushUnsigned64(L, Varint(data, ref view), mode);
                        break;
                    case 'I':
                        PbLuaValues.PushSigned64(L, (long)Varint(data, ref view), mode);
                        break;
                    case 'J':
                        PbLuaValues.PushSigned64(L, PbWire.UnZigZag64(Varint(data, ref view)), mode);
                        break;
                    case 'i':
                        // The cast keeps the low 32 bits, so a negative int32 that was
                        // sign-extended to 64 bits on the wire comes back negative: all ones gives
                        // -1.
                        lua_pushinteger(L, (int)Varint(data, ref view));
                        break;
                    case 'u':
                        lua_pushinteger(L, (uint)Varint(data, ref view));
                        break;
                    case 'j':
                        lua_pushinteger(L, PbWire.UnZigZag32((uint)Varint(data, ref view)));
                        break;
                    case 'b':
                        lua_pushboolean(L, Varint(data, ref view) != 0 ? 1 : 0);
                        break;
                    case 'd':
                    case 'x':
                        // The uint widens without a sign, so FF FF FF FF is pushed as 4294967295;
                        // 'y' casts the same word to int and pushes -1.
                        lua_pushinteger(L, Fixed32(data, ref view));
                        break;
                    case 'y':
                        lua_pushinteger(L, (int)Fixed32(data, ref view));
                        break;
                    case 'f':
                        lua_pushnumber(L, BitConverter.UInt32BitsToSingle(Fixed32(data, ref view)));
                        break;
                    case 'q':
                    case 'X':
                        PbLuaValues.PushUnsigned64(L, Fixed64(data, ref view), mode);
                        break;
                    case 'Y':
                        PbLuaValues.PushSigned64(L, (long)Fixed64(data, ref view), mode);
                        break;
                    case 'F':
                        lua_pushnumber(L, BitConverter.UInt64BitsToDouble(Fixed64(data, ref view)));
                        break;
                    case 's':
                    {
                        int pos = view.Pos;
                        // The length is read with a local cursor and compared as ulong, so a huge
                        // value cannot turn into a negative int and pass. With the bytes 03 61 62
                        // the length is 3 but only 2 bytes remain, so the read fails at offset 1.
                        if (!PbWire.TryReadVarint(data, ref pos, view.End, out ulong length) || length > (ulong)(view.End - pos))
                            throw Invalid("bytes", view, at);
                        PushBytes(L, data.Slice(pos, (int)length));
                        view.Pos = pos + (int)length;
                        break;
                    }
                    case 'c':
                    {
                        // Count also moves k past the digits, so the loop goes on with the next
                        // format character.
                        int count = Count(format, ref k, function, required: true);
                        if (count > view.Remaining) throw Invalid("bytes", view, at);
                        PushBytes(L, data.Slice(view.Pos, count));
                        view.Pos += count;
                        break;
                    }
                    case '@':
                        lua_pushinteger(L, view.Pos - view.Start + 1);
                        break;
                    case '*':
                    case '+':
                    {
                        long n = NativeArgs.CheckInteger(L, arg, function);
                        int length = view.End - view.Start;
                        // Both forms yield a 0-based offset from the view's start: Relative gives
                        // a 1-based position, hence the -1, while '+' adds n to the current
                        // offset, so offset 2 with n = -1 gives 1.
                        long target = c == '*'
                            ? NativeArgs.Relative(n, length) - 1
                            : view.Pos - view.Start + n;
                        // A target equal to length is allowed: it puts the cursor at the end of
                        // the view with nothing left to read.
                        if (target < 0 || target > length)
                            throw NativeArgs.Error(arg, function, "position " + n + " out of range");
                        view.Pos = view.Start + (int)target;
                        arg++;
                        // Skips the pushed++ below, since moving the cursor puts no value on the
                        // stack.
                        continue;
                    }
                    default:
                        throw InvalidFormat(c, function);
                }
                pushed++;
            }
        }
        catch
        {
            // Only the cursor is put back; values pushed before the failure stay on the Lua stack.
            view.Pos = saved;
            throw;
        }
        return pushed;
    }

    /// <summary>
    /// Writes the values <paramref name="format"/> asks for, taken from the stack from
    /// <paramref name="arg"/> on, at the end of <paramref name="buffer"/>.
    /// </summary>
    public static void Pack(IntPtr L, LuaMachine machine, PbBuffer buffer, ReadOnlySpan<byte> format, int arg, string function)
    {
        // Without '#' nothing before this offset changes, because groups open at or after it, so
        // cutting back to this length is a full undo.
        int initial = buffer.Length;
        // A length put in front of earlier bytes changes them in place: keep them for an undo.
        byte[]? before = format.IndexOf((byte)'#') >= 0 ? buffer.Written.ToArray() : null;
        // Holds sixteen open groups without a heap allocation; ValueStack moves to an array when
        // nesting goes deeper.
        Span<int> openStack = stackalloc int[16];
        var groups = new ValueStack(openStack);
        try
        {
            for (int k = 0; k < format.Length; k++)
            {
                char c = (char)format[k];
                switch (c)
                {
                    case 'v':
                    case 'U':
                        buffer.AppendVarint((ulong)PbWireData.CheckInt64(L, arg++, function, unsigned: true));
                        break;
                    case 'I':
                        buffer.AppendVarint((ulong)PbWireData.CheckInt64(L, arg++, function));
                        break;
                    case 'i':
                        // Sign extension makes a negative int32 a ten-byte varint, whereas 'u'
                        // casts to uint and needs at most five bytes.
                        buffer.AppendVarint(PbWire.ExpandInt32((int)PbWireData.CheckInt64(L, arg++, function)));
                        break;
                    case 'u':
                        buffer.AppendVarint((uint)PbWireData.CheckInt64(L, arg++, function));
                        break;
                    case 'j':
                        // Zigzag keeps small negative numbers short: -2 becomes 3, which fits in
                        // one byte.
                        buffer.AppendVarint(PbWire.ZigZag32((int)PbWireData.CheckInt64(L, arg++, function)));
                        break;
                    case 'J':
                        buffer.AppendVarint(PbWire.ZigZag64(PbWireData.CheckInt64(L, arg++, function)));
                        break;
                    case 'b':
                        // lua_toboolean reads a missing argument as false, so absence is tested
                        // first. An explicit nil passes and is written as 0.
                        if (lua_type(L, arg) == TypeNone) throw NativeArgs.TypeError(L, arg, function, "boolean");
                        buffer.AppendVarint(lua_toboolean(L, arg++) != 0 ? 1UL : 0UL);
                        break;
                    case 'd':
                    case 'x':
                    case 'y':
                        // Reserve runs before the argument is checked. If the check throws, the
                        // catch block removes the reserved bytes with everything else this call
                        // wrote.
                        BinaryPrimitives.WriteUInt32LittleEndian(buffer.Reserve(4), (uint)PbWireData.CheckInt64(L, arg++, function));
                        break;
                    case 'q':
                    case 'X':
                        BinaryPrimitives.WriteUInt64LittleEndian(buffer.Reserve(8), (ulong)PbWireData.CheckInt64(L, arg++, function, unsigned: true));
                        break;
                    case 'Y':
                        BinaryPrimitives.WriteUInt64LittleEndian(buffer.Reserve(8), (ulong)PbWireData.CheckInt64(L, arg++, function));
                        break;
                    case 'f':
                        BinaryPrimitives.WriteSingleLittleEndian(buffer.Reserve(4), (float)NativeArgs.CheckNumber(L, arg++, function));
                        break;
                    case 'F':
                        BinaryPrimitives.WriteDoubleLittleEndian(buffer.Reserve(8), NativeArgs.CheckNumber(L, arg++, function));
                        break;
                    case 's':
                    {
                        var bytes = PbWireData.CheckData(L, arg++, machine, function);
                        // When the buffer is packed into itself, writing the length would alter it
                        // before its bytes are read, so they are copied first. A buffer holding AA
                        // BB then becomes AA BB 02 AA BB. The index is arg - 1 because arg has
                        // already advanced.
                        if (ReferenceEqualsBuffer(L, arg - 1, machine, buffer)) bytes = bytes.ToArray();
                        buffer.AppendVarint((ulong)bytes.Length);
                        buffer.Append(bytes);
                        break;
                    }
                    case 'c':
                    {
                        int count = Count(format, ref k, function, required: false);
                        var bytes = PbWireData.CheckData(L, arg++, machine, function);
                        // A count of -1 means no digits followed 'c', and any length is accepted;
                        // "c0" accepts only empty data.
                        if (count >= 0 && bytes.Length != count)
                            throw NativeArgs.Error(arg - 1, function, count + " bytes expected, got " + bytes.Length);
                        if (ReferenceEqualsBuffer(L, arg - 1, machine, buffer)) bytes = bytes.ToArray();
                        buffer.Append(bytes);
                        break;
                    }
                    case '(':
                        // The group's length is not known yet, so only the offset where its
                        // content starts is kept.
                        groups.Push(buffer.Length);
                        break;
                    case ')':
                        if (groups.Count == 0) throw new InvalidOperationException("unmatched ')' in format");
                        // Puts the content's length in front of it: "(v)" with 150 writes 96 01
                        // and then becomes 02 96 01. Inner groups close first, so an outer length
                        // counts their prefixes, and the shift leaves the outer offsets valid.
                        buffer.InsertLength(groups.Pop());
                        break;
                    case '#':
                    {
                        long n = NativeArgs.CheckInteger(L, arg, function);
                        // Positions are 1-based over the whole buffer, including bytes written by
                        // earlier calls. For AA BB CC and position 2 the result is AA 02 BB CC;
                        // position Length + 1 measures an empty tail.
                        long position = NativeArgs.Relative(n, buffer.Length);
                        if (position < 1 || position > buffer.Length + 1)
                            throw NativeArgs.Error(arg, function, "position " + n + " out of range");
                        arg++;
                        buffer.InsertLength((int)position - 1);
                        break;
                    }
                    default:
                        throw InvalidFormat(c, function);
                }
            }
            // Checked inside the try so that a group left open also undoes the bytes already
            // written.
            if (groups.Count > 0) throw new InvalidOperationException("unmatched '(' in format");
        }
        catch
        {
            // Cutting to the old length is not enough after '#': AA BB measured from position 1
            // becomes 02 AA BB, and its first two bytes are no longer the old content. The saved
            // copy is written back instead.
            if (before is null)
            {
                buffer.Truncate(initial);
            }
            else
            {
                buffer.Clear(release: false);
                buffer.Append(before);
            }
            throw;
        }
    }

    private static bool ReferenceEqualsBuffer(IntPtr L, int index, LuaMachine machine, PbBuffer buffer) =>
        lua_type(L, index) == TypeUserdata && ReferenceEquals(NativeModule.ToUserdata<PbBuffer>(L, index, machine), buffer);

    private static ulong Varint(ReadOnlySpan<byte> data, ref PbSlice.View view)
    {
        int at = view.Pos;
        // The limit is view.End, not the end of data, so a value cut off by a nested view is an
        // error even when more bytes follow it.
        if (!PbWire.TryReadVarint(data, ref view.Pos, view.End, out ulong value)) throw Invalid("varint", view, at);
        return value;
    }

    private static uint Fixed32(ReadOnlySpan<byte> data, ref PbSlice.View view)
    {
        int at = view.Pos;
        if (!PbWire.TryReadFixed32(data, ref view.Pos, view.End, out uint value)) throw Invalid("fixed32", view, at);
        return value;
    }

    private static ulong Fixed64(ReadOnlySpan<byte> data, ref PbSlice.View view)
    {
        int at = view.Pos;
        if (!PbWire.TryReadFixed64(data, ref view.Pos, view.End, out ulong value)) throw Invalid("fixed64", view, at);
        return value;
    }

    /// <summary>The decimal count after a 'c'; -1 when there is none and none is required.</summary>
    private static int Count(ReadOnlySpan<byte> format, ref int k, string function, bool required)
    {
        long count = 0;
        int digits = 0;
        // Expects k on the 'c' and leaves it on the last digit, since the caller's loop does the
        // next step: for "c12v" k goes from 0 to 2 and the result is 12.
        while (k + 1 < format.Length && format[k + 1] >= (byte)'0' && format[k + 1] <= (byte)'9')
        {
            count = count * 10 + (format[++k] - '0');
            // Testing after every digit keeps count far below the range of long, however many
            // digits follow.
            if (count > int.MaxValue) throw new InvalidOperationException("count too large in format");
            digits++;
        }
        // Counting digits tells "c0", a real count of zero, from a bare "c".
        if (digits > 0) return (int)count;
        if (required) throw new InvalidOperationException("missing count after 'c' in format for '" + function + "'");
        return -1;
    }

    /// <summary>
    /// Takes at as an offset into the data and reports it 1-based from the start of the view,
    /// matching what '@' pushes.
    /// </summary>
    private static InvalidOperationException Invalid(string what, PbSlice.View view, int at) =>
        new("invalid " + what + " value at offset " + (at - view.Start + 1));

    private static InvalidOperationException InvalidFormat(char c, string function) =>
        new("invalid format character '" + c + "' for '" + function + "'");

    /// <summary>Open group offsets: on the stack for the usual shallow nesting.</summary>
    private ref struct ValueStack(Span<int> initial)
    {
        /// <summary>
        /// Begins as the caller's stack memory, which a ref struct may hold. Doubling relies on
        /// that span not being empty.
        /// </summary>
        private Span<int> _items = initial;
        private int _count;

        public readonly int Count => _count;

        public void Push(int value)
        {
            if (_count == _items.Length)
            {
                var larger = new int[_items.Length * 2];
                _items.CopyTo(larger);
                _items = larger;
            }
            _items[_count++] = value;
        }

        /// <summary>
        /// Does not test for an empty stack itself; Pack looks at Count before it calls this.
        /// </summary>
        public int Pop() => _items[--_count];
    }
}
