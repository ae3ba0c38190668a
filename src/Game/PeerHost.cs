using GameServerPeer;
using Ostmere;

namespace Game;

/// <summary>
/// The game-server peer the sample game runs in-process on loopback, so its demo connection has a
/// server to talk to; the console command "peer" steers it.
/// </summary>
public sealed class PeerHost : IDisposable
{
    private static PeerHost? s_current;

    private PeerHost(PeerServer server, PeerHttpServer http)
    {
        Server = server;
        Http = http;
    }

    public PeerServer Server { get; }

    /// <summary>The peer's HTTP side ("/motd", "/echo", "/file.bin", "/image.png").</summary>
    public PeerHttpServer Http { get; }

    /// <summary>The HTTP side's address of this run's peer, or null when there is none.</summary>
    public static string? HttpOrigin => s_current?.Http.Origin;

    /// <summary>"127.0.0.1:port".</summary>
    public string Address => Server.TcpEndPoint.ToString();

    /// <summary>Starts an echoing peer on a port the system picks.</summary>
    public static PeerHost Start()
    {
        var host = new PeerHost(PeerServer.StartTcp(0, PeerMode.Echo, 4, line => Log.Net.Info("peer: " + line)),
            PeerHttpServer.Start(0, line => Log.Net.Info("peer: " + line)));
        s_current = host;
        return host;
    }

    /// <summary>The console's "peer WORD": silent, echo, close or reset.</summary>
    public static string Control(string[] words)
    {
        if (s_current is not { } host) return "no game-server peer in this run";
        string word = words.Length > 1 ? words[1] : "";
        PeerServer peer = host.Server;
        switch (word)
        {
            case "silent":
                peer.Mode = PeerMode.Silent;
                return "peer: silent, frames are read and nothing is answered";
            case "echo":
                peer.Mode = PeerMode.Echo;
                return "peer: echoing again";
            case "close":
                int closing = peer.ClientCount;
                peer.CloseClients();
                return "peer: closed " + closing + " client connection(s)";
            case "reset":
                int resetting = peer.ClientCount;
                peer.ResetClients();
                return "peer: reset " + resetting + " client connection(s)";
            default:
                return "usage: peer silent|echo|close|reset (peer at " + host.Address + ", " + peer.Mode + ", " + peer.ClientCount + " client(s))";
        }
    }

    public void Dispose()
    {
        if (s_current == this) s_current = null;
        Server.Dispose();
        Http.Dispose();
    }
}
