namespace Ostmere;

/// <summary>The codes carried by a connection's error notice.</summary>
public enum NetErrors
{
    /// <summary>Host-name resolution failed, or the address is neither IPv4 nor IPv6.</summary>
    AddressFamilyError = 0,

    /// <summary>A send on a connection that has no socket.</summary>
    SocketError = 1,

    /// <summary>Defined for scripts; the framework never raises it.</summary>
    SerializeError = 2,

    /// <summary>A frame header that cannot be read or announces a length past the limit.</summary>
    DeserializePacketHeaderError = 3,

    /// <summary>A frame body that the codec cannot decode.</summary>
    DeserializePacketError = 4,

    /// <summary>A connect that failed or could not start.</summary>
    ConnectError = 5,

    /// <summary>A send that failed, could not start or was refused.</summary>
    SendError = 6,

    /// <summary>A receive that failed, or a peer that closed inside a frame.</summary>
    ReceiveError = 7,
}

/// <summary>A connection failure raised to the caller, for a connection that has no error callback.</summary>
public sealed class NetConnectionException(NetErrors code, string message) : Exception(message)
{
    public NetErrors Code { get; } = code;
}
