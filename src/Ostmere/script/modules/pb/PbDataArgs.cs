using System.Buffers;

namespace Ostmere;

/// <summary>
/// Where pb takes data from and writes to besides Lua strings. The wire reader and writer modules
/// register here how their objects read as bytes and take appended bytes, so every pb call that
/// takes data accepts them too.
/// </summary>
internal static class PbDataArgs
{
    /// <summary>
    /// Reads the value at a stack index as bytes; false when it is not a data object of the
    /// registering module. The span must stay valid while the value is on the stack, even while
    /// scripts run (decode hooks run during a decode): a span over managed memory does.
    /// </summary>
    internal delegate bool SourceReader(LuaMachine machine, IntPtr L, int index, out ReadOnlySpan<byte> bytes);

    /// <summary>The writer behind the value at a stack index, or null when it is not a buffer.</summary>
    internal delegate IBufferWriter<byte>? SinkReader(LuaMachine machine, IntPtr L, int index);

    private static SourceReader? s_source;
    private static SinkReader? s_sink;

    public static void SetSourceReader(SourceReader? reader) => s_source = reader;

    public static void SetSinkReader(SinkReader? reader) => s_sink = reader;

    /// <summary>A string's bytes (read in place), or those of a registered data object.</summary>
    public static unsafe bool TryRead(LuaMachine machine, IntPtr L, int index, out ReadOnlySpan<byte> bytes)
    {
        if (LuaApi.lua_type(L, index) == LuaApi.TypeString)
        {
            nuint length;
            byte* p = LuaApi.lua_tolstring(L, index, &length);
            bytes = new ReadOnlySpan<byte>(p, checked((int)length));
            return true;
        }
        bytes = default;
        return s_source is { } reader && reader(machine, L, index, out bytes);
    }

    public static IBufferWriter<byte>? TryGetSink(LuaMachine machine, IntPtr L, int index) =>
        s_sink?.Invoke(machine, L, index);

    internal static void ResetForTests()
    {
        s_source = null;
        s_sink = null;
    }
}
