using System.Buffers;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// Encode and decode entry points over spans, wire writers and buffer writers: what the pb
/// functions use, and what the other wire modules can call.
/// </summary>
[NoOverrideSlots]
internal static class PbCodec
{
    /// <summary>Decodes <paramref name="data"/> and pushes the message table (into the table at <paramref name="target"/> when positive).</summary>
    public static void Decode(PbRuntime runtime, IntPtr L, PbType type, ReadOnlySpan<byte> data, int target = 0)
    {
        var decoder = new PbDecoder(runtime, L);
        decoder.Decode(type, data, target);
        decoder.Done();
    }

    /// <summary>Appends the encoding of the table at <paramref name="index"/> to <paramref name="writer"/>.</summary>
    public static void Encode(PbRuntime runtime, IntPtr L, PbType type, int index, PbWireWriter writer)
    {
        index = lua_absindex(L, index);
        var encoder = new PbEncoder(runtime, L, writer);
        encoder.EncodeMessage(type, index, 0);
        encoder.Done();
    }

    /// <summary>Encodes the table at <paramref name="index"/> and appends the bytes to <paramref name="sink"/>.</summary>
    public static void Encode(PbRuntime runtime, IntPtr L, PbType type, int index, IBufferWriter<byte> sink)
    {
        var writer = runtime.RentWriter();
        try
        {
            Encode(runtime, L, type, index, writer);
            sink.Write(writer.WrittenSpan);
        }
        finally
        {
            runtime.ReturnWriter(writer);
        }
    }
}
