/*
 * Turns command-line options into running peers and keeps them up while standard input stays open.
 * Main reads all options into locals first, with Value fetching each argument and Port and
 * ParseMode converting it, so no socket is opened until the whole line has parsed. Bad input
 * surfaces as an ArgumentException, which Main turns into a message, the usage text and exit code
 * 2. Both peers share one header width and log to standard error, leaving standard output to the
 * bound addresses.
 */
using System.Globalization;

namespace GameServerPeer;

/// <summary>
/// The peer on its own: "--tcp PORT" and/or "--udp PORT" (0: a port the system picks), "--mode
/// echo|silent|close-in-frame|reset|hostile" (TCP), "--width 1|2|4", "--loss PERCENT" and "--mtu BYTES"
/// (UDP: the share of datagrams dropped, the largest datagram sent). It prints each bound address and
/// runs until standard input ends.
/// </summary>
public static class Program
{
    public const string Usage = "usage: GameServerPeer [--tcp PORT] [--udp PORT] [--mode echo|silent|close-in-frame|reset|hostile] [--width 1|2|4] [--loss PERCENT] [--mtu BYTES]";

    public static int Main(string[] args)
    {
        // Null means the option was not given; 0 can't serve for that, since it is a valid port.
        int? tcp = null;
        int? udp = null;
        int loss = 0;
        int mtu = UdpPeer.ClientMtu;
        var mode = PeerMode.Echo;
        int width = 4;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--tcp":
                        tcp = Port(Value(args, ref i));
                        break;
                    case "--udp":
                        udp = Port(Value(args, ref i));
                        break;
                    case "--loss":
                        string l = Value(args, ref i);
                        // NumberStyles.None admits digits only, so "-5", "+5" and " 5" fail to
                        // parse and only the upper bound needs a test.
                        if (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out loss) || loss > 100)
                            throw new ArgumentException("--loss needs a percentage from 0 to 100, not \"" + l + "\"");
                        break;
                    case "--mtu":
                        string m = Value(args, ref i);
                        if (!int.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out mtu) || mtu < UdpPeer.MinMtu || mtu > UdpPeer.MaxMtu)
                            throw new ArgumentException("--mtu needs a datagram size from " + UdpPeer.MinMtu + " to " + UdpPeer.MaxMtu + " bytes, not \"" + m + "\"");
                        break;
                    case "--mode":
                        mode = ParseMode(Value(args, ref i));
                        break;
                    case "--width":
                        string w = Value(args, ref i);
                        if (w is not ("1" or "2" or "4")) throw new ArgumentException("--width must be 1, 2 or 4, not \"" + w + "\"");
                        // The check above leaves a single digit, so subtracting '0' gives its
                        // value: '4' - '0' is 4.
                        width = w[0] - '0';
                        break;
                    default:
                        throw new ArgumentException("unknown option \"" + args[i] + "\"");
                }
            }
            if (tcp is null && udp is null) throw new ArgumentException("nothing to serve: give --tcp PORT or --udp PORT");
        }
        catch (ArgumentException e)
        {
            // Only option errors end here; the peers start after this block, so a failed bind,
            // such as a port in use, is not caught.
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        using PeerServer? peer = tcp is { } t ? PeerServer.StartTcp(t, mode, width, line => Console.Error.WriteLine(line)) : null;
        using UdpPeer? udpPeer = udp is { } u ? UdpPeer.Start(u, 42, width, line => Console.Error.WriteLine(line), mtu: mtu) : null;
        if (udpPeer is not null) udpPeer.LossPercent = loss;
        if (peer is not null) Console.WriteLine("tcp " + peer.TcpEndPoint);
        if (udpPeer is not null) Console.WriteLine("udp " + udpPeer.EndPoint);
        // With port 0 a caller learns the port only from these lines, so they must be out before
        // the wait below blocks.
        Console.Out.Flush();
        // Input lines are discarded; end of input leads to the return, where the using
        // declarations dispose the UDP peer first, then the TCP one.
        while (Console.In.ReadLine() is not null) { }
        return 0;
    }

    /// <summary>A mode by its console name ("echo", "silent", "scripted", "close-in-frame", "reset", "hostile").</summary>
    public static PeerMode ParseMode(string name) => name switch
    {
        "echo" => PeerMode.Echo,
        "silent" => PeerMode.Silent,
        "scripted" => PeerMode.Scripted,
        "close-in-frame" => PeerMode.CloseInFrame,
        "reset" => PeerMode.Reset,
        "hostile" => PeerMode.Hostile,
        _ => throw new ArgumentException("unknown mode \"" + name + "\""),
    };

    private static int Port(string text)
    {
        // A number too large for an int fails to parse and gets the same message as 65536.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
            throw new ArgumentException("a port is a number from 0 to 65535, not \"" + text + "\"");
        return port;
    }

    /// <summary>
    /// Advances i onto the value, so the caller's loop increment then lands on the next option: for
    /// "--tcp 0 --udp 0", i goes from 0 to 1 here and to 2 in the loop.
    /// </summary>
    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length) throw new ArgumentException(args[i] + " needs a value");
        return args[++i];
    }
}
