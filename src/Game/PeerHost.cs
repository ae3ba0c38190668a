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

    private PeerHost(PeerServer server, UdpPeer udp, PeerHttpServer http)
    {
        Server = server;
        Udp = udp;
        Http = http;
    }

    public PeerServer Server { get; }

    /// <summary>The UDP listener, answering with conversation 42.</summary>
    public UdpPeer Udp { get; }

    /// <summary>The peer's HTTP side ("/motd", "/echo", "/file.bin", "/image.png").</summary>
    public PeerHttpServer Http { get; }

    /// <summary>The HTTP side's address of this run's peer, or null when there is none.</summary>
    public static string? HttpOrigin => s_current?.Http.Origin;

    /// <summary>"127.0.0.1:port" of the TCP listener.</summary>
    public string Address => Server.TcpEndPoint.ToString();

    /// <summary>"127.0.0.1:port" of the UDP listener.</summary>
    public string UdpAddress => Udp.EndPoint.ToString();

    /// <summary>Starts an echoing peer, TCP and UDP, on ports the system picks.</summary>
    public static PeerHost Start()
    {
        Action<string> log = line => Log.Net.Info("peer: " + line);
        var tcp = PeerServer.StartTcp(0, PeerMode.Echo, 4, log);
        UdpPeer? udp = null;
        PeerHttpServer http;
        try
        {
            udp = UdpPeer.Start(0, 42, 4, log, seed: Environment.TickCount);
            http = PeerHttpServer.Start(0, log);
        }
        catch
        {
            udp?.Dispose();
            tcp.Dispose();
            throw;
        }
        var host = new PeerHost(tcp, udp, http);
        s_current = host;
        return host;
    }

    /// <summary>The console's "peer WORD": silent, echo, close or reset (TCP), loss N (UDP).</summary>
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
            case "loss":
                if (words.Length < 3 || !int.TryParse(words[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int percent) || percent > 100)
                    return "usage: peer loss PERCENT (0 to 100; now " + host.Udp.LossPercent + " %)";
                host.Udp.LossPercent = percent;
                return "peer: UDP drops " + percent + " % of datagrams";
            default:
                return "usage: peer silent|echo|close|reset|loss N (peer at tcp " + host.Address + ", " + peer.Mode + ", " + peer.ClientCount + " client(s); udp " + host.UdpAddress + ", " + host.Udp.ClientCount + " client(s), loss " + host.Udp.LossPercent + " %)";
        }
    }

    public void Dispose()
    {
        if (s_current == this) s_current = null;
        Server.Dispose();
        Udp.Dispose();
        Http.Dispose();
    }
}
