using System.Net;

namespace Ostmere;

/// <summary>A named client connection to a game server, as scripts drive it.</summary>
public interface IConnection
{
    /// <summary>The name given at creation.</summary>
    string name { get; }

    /// <summary>True while the connection is established.</summary>
    bool connected { get; }

    /// <summary>The server's address; fails when there is no socket.</summary>
    IPAddress remoteIPAddress { get; }

    /// <summary>The server's port; fails when there is no socket.</summary>
    int remotePort { get; }

    /// <summary>Seconds between heartbeats; 0 or less: no heartbeat.</summary>
    float heartBeatInterval { get; set; }

    /// <summary>Width of a frame's length header: 1, 2 or 4 bytes.</summary>
    int packetHeaderLength { get; set; }

    /// <summary>Per-frame work on the main thread: notices, packets, heartbeat, sends.</summary>
    void Update(float elapsed);

    /// <summary>Final close: drops pending notices and every callback.</summary>
    void Shutdown();

    /// <summary>Connects to a literal address or a host name (resolved on the caller's thread).</summary>
    void Connect(string ip, int port);

    void ConnectByAddr(IPAddress ipAddress, int port);

    /// <summary>Closes the connection; its closed notice follows.</summary>
    void Close();

    /// <summary>Encodes with the connection's codec and sends one framed message.</summary>
    void SendPacket(object packet);

    /// <summary>Sends the whole array as one framed message.</summary>
    void SendBytes(byte[] buffer);

    /// <summary>Sends the bytes as one framed message, as <see cref="SendBytes(byte[])"/> does; a script's string is read in place, with no array made of it.</summary>
    void SendBytes(LuaBytes bytes);

    /// <summary>Sends <paramref name="size"/> bytes from <paramref name="offset"/> as one framed message.</summary>
    void Send(byte[] buffer, int offset, int size);

    /// <summary>Sends the bytes as they are, without a length header.</summary>
    void RawSend(byte[] buffer, int offset, int size);
}
