namespace Ostmere;

/// <summary>Turns packets into frame bodies and back; the default passes byte arrays through as copies.</summary>
public class PacketCodec
{
    /// <summary>The packet itself when it is a byte array, otherwise null (nothing is sent).</summary>
    public virtual byte[]? Encode(object packet) => packet as byte[];

    /// <summary>A new array holding the <paramref name="available"/> bytes from <paramref name="offer"/>.</summary>
    public virtual object? Decode(byte[] buffer, int offer, int available)
    {
        if (available == 0) return Array.Empty<byte>();
        var copy = GC.AllocateUninitializedArray<byte>(available);
        Buffer.BlockCopy(buffer, offer, copy, 0, available);
        return copy;
    }
}

/// <summary>Heartbeat counters of one connection; the object is also the connection's heartbeat lock.</summary>
public sealed class HeartBeatState
{
    /// <summary>Seconds counted since the last beat or reset.</summary>
    public float elapseSeconds;

    /// <summary>Beats since the last received packet.</summary>
    public int missCount;

    public void Reset()
    {
        elapseSeconds = 0;
        missCount = 0;
    }
}
