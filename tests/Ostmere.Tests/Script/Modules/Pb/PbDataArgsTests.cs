/*
 * Checks that pb calls accept host objects as a source of data and as the target of an encode. The
 * constructor registers two callbacks, one that reads the bytes of a Bytes object and one that
 * offers it as a writer, and the tests hand such objects to scripts as Lua globals. The callbacks
 * are set on a class and not on the machine, so the world is reset both before registering them
 * and in Dispose.
 */
using System.Buffers;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Modules.Pb;

/// <summary>Data objects another module registers are read and written by every pb call that takes data.</summary>
public class PbDataArgsTests : IDisposable
{
    /// <summary>A stand-in for a wire buffer object handed to scripts.</summary>
    private sealed class Bytes : IBufferWriter<byte>
    {
        private readonly ArrayBufferWriter<byte> _inner = new();

        public ReadOnlySpan<byte> Written => _inner.WrittenSpan;

        public void Advance(int count) => _inner.Advance(count);

        public Memory<byte> GetMemory(int sizeHint = 0) => _inner.GetMemory(sizeHint);

        public Span<byte> GetSpan(int sizeHint = 0) => _inner.GetSpan(sizeHint);
    }

    private readonly LuaMachine _lua = PbTest.WithKinds();

    public PbDataArgsTests()
    {
        FrameworkWorld.ResetAll();
        PbDataArgs.SetSourceReader((LuaMachine machine, IntPtr L, int index, out ReadOnlySpan<byte> bytes) =>
        {
            bytes = default;
            // Returning false means the value is not data, and the pb call then reports a plain
            // object as "string expected, got userdata".
            if (!machine.Objects.TryGet(L, index, out var value) || value is not Bytes buffer) return false;
            bytes = buffer.Written;
            return true;
        });
        PbDataArgs.SetSinkReader((machine, L, index) => machine.Objects.TryGet(L, index, out var value) ? value as Bytes : null);
    }

    public void Dispose()
    {
        FrameworkWorld.ResetAll();
        _lua.Dispose();
    }

    [Fact]
    public void EncodeAppendsToARegisteredBufferAndTheDataCallsReadIt()
    {
        var loaded = new Bytes();
        loaded.Write(PbTest.KindsSet);
        _lua.Globals.Set("buffer", new Bytes());
        _lua.Globals.Set("set", loaded);

        // The two encodes append: x = 1 gives 08 01 and y = 2 gives 10 02, so the buffer ends up
        // as one message with both fields. Clearing the types first means the decodes can only
        // work if pb.load really read the set from its buffer.
        var results = _lua.Run("""
            local same = pb.encode("kinds.Point", { x = 1 }, buffer) == buffer
            pb.encode("kinds.Point", { y = 2 }, buffer)
            pb.clear()
            local ok = pb.load(set)
            pb.option("no_default_values")
            return same, ok, pb.tohex(buffer), show(pb.decode("kinds.Point", buffer)), show(table.pack(pb.unpack(buffer, "kinds.Point")))
            """)!;
        Assert.Equal(new object?[] { true, true, "08 01 10 02", "{x=1,y=2}", "{[1]=1,[2]=2,n=2}" }, results);
    }

    [Fact]
    public void ObjectsThatAreNotDataAreStillRefused()
    {
        _lua.Globals.Set("other", new object());
        // A failed pcall returns false and the message, and select(2, ...) keeps the message.
        var results = _lua.Run("return select(2, pcall(pb.decode, 'kinds.Point', other)), select(2, pcall(pb.encode, 'kinds.Point', {}, other))")!;
        Assert.Equal("bad argument #2 to 'decode' (string expected, got userdata)", results[0]);
        Assert.Equal("bad argument #3 to 'encode' (buffer expected, got userdata)", results[1]);
    }
}
