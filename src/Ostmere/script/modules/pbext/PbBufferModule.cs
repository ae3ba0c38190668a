/*
 * Offers PbBuffer objects to Lua scripts as userdata. Open builds the function table, and
 * RegisterUserdata receives that same table along with Length. The native functions take their
 * arguments from the Lua stack and return how many results they pushed. All but New and Pack
 * demand a buffer at index 1 through Self; Pack treats one there as optional. Data arguments are
 * checked by PbWireData.CheckData, and format-driven writing is left to PbFormat.Pack.
 */
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// The "pb.buffer" module: <c>buffer.new(...)</c> and the buffer methods <c>reset</c>,
/// <c>delete</c>, <c>tohex</c>, <c>result</c> and <c>pack</c>, with <c>#b</c> for the bytes
/// written. <c>new</c> and <c>reset</c> take data (strings, slices, buffers) to start with;
/// <c>buffer.pack(fmt, ...)</c> without a buffer returns the bytes as a string.
/// </summary>
public static class PbBufferModule
{
    public const string Name = "pb.buffer";

    /// <summary>Builds the module table for <see cref="LuaMachine.AddNativeModule"/>.</summary>
    public static object? Open(LuaMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        var module = NativeModule.CreateTable(machine,
            ("new", New),
            ("reset", Reset),
            ("delete", Delete),
            ("tohex", ToHex),
            ("result", Result),
            ("pack", Pack));
        NativeModule.RegisterUserdata(machine, typeof(PbBuffer), "pb.Buffer", module, Length);
        PbWireData.RegisterWithPb();
        return module;
    }

    /// <summary>"0A 1B FF": two upper-case hexadecimal digits per byte, separated by spaces.</summary>
    public static string ToHex(ReadOnlySpan<byte> bytes)
    {
        // Without this return the length below would be -1 for no bytes. Three bytes need 3 * 3 -
        // 1 = 8 characters, with spaces at indexes 2 and 5.
        if (bytes.Length == 0) return "";
        return string.Create(bytes.Length * 3 - 1, bytes.ToArray(), static (chars, data) =>
        {
            const string digits = "0123456789ABCDEF";
            for (int i = 0; i < data.Length; i++)
            {
                if (i > 0) chars[i * 3 - 1] = ' ';
                chars[i * 3] = digits[data[i] >> 4];
                chars[i * 3 + 1] = digits[data[i] & 0xF];
            }
        });
    }

    private static PbBuffer Self(IntPtr L, LuaMachine machine, string function) =>
        NativeModule.ToUserdata<PbBuffer>(L, 1, machine) ?? throw NativeArgs.TypeError(L, 1, function, "pb.Buffer");

    private static void AppendAll(IntPtr L, LuaMachine machine, PbBuffer buffer, int from, string function)
    {
        int top = lua_gettop(L);
        for (int i = from; i <= top; i++)
        {
            var data = PbWireData.CheckData(L, i, machine, function);
            // A span over the target's own bytes must not be read while Append is writing to that
            // buffer, so it is copied first.
            if (ReferenceEquals(NativeModule.ToUserdata<PbBuffer>(L, i, machine), buffer)) data = data.ToArray();
            buffer.Append(data);
        }
    }

    private static int New(IntPtr L, LuaMachine machine)
    {
        var buffer = new PbBuffer();
        AppendAll(L, machine, buffer, 1, "new");
        // Pushed only after every piece was accepted; a bad argument throws before the script gets
        // a buffer.
        NativeModule.PushUserdata(L, machine, buffer);
        return 1;
    }

    private static int Reset(IntPtr L, LuaMachine machine)
    {
        var buffer = Self(L, machine, "reset");
        // Copy every piece before the buffer forgets what it held (it may be one of them).
        int top = lua_gettop(L);
        // Self has thrown unless index 1 holds a buffer, so top is at least 1 and the capacity
        // cannot be negative.
        var pieces = new List<byte[]>(top - 1);
        for (int i = 2; i <= top; i++) pieces.Add(PbWireData.CheckData(L, i, machine, "reset").ToArray());
        buffer.Clear(release: false);
        foreach (var piece in pieces) buffer.Append(piece);
        // Drops the data arguments so that the buffer itself is the one result, which lets scripts
        // chain calls.
        lua_settop(L, 1);
        return 1;
    }

    private static int Delete(IntPtr L, LuaMachine machine)
    {
        Self(L, machine, "delete").Clear(release: true);
        return 0;
    }

    private static int Length(IntPtr L, LuaMachine machine)
    {
        lua_pushinteger(L, Self(L, machine, "__len").Length);
        return 1;
    }

    private static int ToHex(IntPtr L, LuaMachine machine)
    {
        var written = Self(L, machine, "tohex").Written;
        // Range turns the arguments from index 2 on into a 0-based offset and a count within the
        // written bytes.
        var (start, count) = NativeArgs.Range(L, 2, written.Length, "tohex");
        PushString(L, ToHex(written.Slice(start, count)));
        return 1;
    }

    private static int Result(IntPtr L, LuaMachine machine)
    {
        var written = Self(L, machine, "result").Written;
        var (start, count) = NativeArgs.Range(L, 2, written.Length, "result");
        PushBytes(L, written.Slice(start, count));
        return 1;
    }

    private static int Pack(IntPtr L, LuaMachine machine)
    {
        // The first argument picks the call's shape: with a buffer the format is at index 2 and
        // the values start at 3, otherwise they sit at 1 and 2. So buffer.pack("v", 1) returns a
        // one-byte string, while b:pack("v", 1) appends that byte and returns b.
        var buffer = NativeModule.ToUserdata<PbBuffer>(L, 1, machine);
        if (buffer is not null)
        {
            PbFormat.Pack(L, machine, buffer, NativeArgs.CheckString(L, 2, "pack"), 3, "pack");
            lua_settop(L, 1);
            return 1;
        }
        var scratch = new PbBuffer();
        PbFormat.Pack(L, machine, scratch, NativeArgs.CheckString(L, 1, "pack"), 2, "pack");
        PushBytes(L, scratch.Written);
        return 1;
    }
}
