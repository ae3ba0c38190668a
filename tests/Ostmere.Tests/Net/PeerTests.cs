/*
 * Tests the loopback peer that other network tests lean on, from outside, through raw sockets and
 * through its console program. The constructor starts an echo peer on a port picked by the system,
 * and its log callback fills a list that tests read under the same lock. Socket tests set the
 * peer's options before the exchange they check, then compare exact bytes. The console tests start
 * the peer's own assembly with dotnet instead, and judge its first output line, its error text and
 * its exit code.
 */
using System.Diagnostics;
using System.Net.Sockets;
using GameServerPeer;

namespace Ostmere.Tests.Net;

/// <summary>The loopback game-server peer itself: its framing in three widths, its heartbeat answer, its bad-frame rule and its console entry.</summary>
public sealed class PeerTests : IDisposable
{
    private readonly List<string> _log = new();
    private readonly PeerServer _peer;

    public PeerTests() => _peer = PeerServer.StartTcp(0, PeerMode.Echo, 4, line =>
    {
        // The peer may log while a test is searching the list, so adding and searching both take
        // this lock.
        lock (_log) _log.Add(line);
    });

    private Socket Client()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000 };
        s.Connect(_peer.TcpEndPoint);
        return s;
    }

    /// <summary>
    /// A TCP receive may return fewer bytes than asked for, so this loops until count bytes are in.
    /// A receive of 0 means the peer closed; throwing then keeps the loop from spinning forever.
    /// </summary>
    private static byte[] Read(Socket s, int count)
    {
        var got = new byte[count];
        for (int at = 0; at < count;)
        {
            int n = s.Receive(got, at, count - at, SocketFlags.None);
            if (n == 0) throw new IOException("closed after " + at + " bytes");
            at += n;
        }
        return got;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void ItEchoesFramesAndAnswersTheHeartbeatInEachWidth(int width)
    {
        _peer.HeaderWidth = width;
        using var s = Client();
        // A one-byte header counts to 255 at most, so width 1 gets a body of 200 bytes instead of
        // 3000.
        byte[] body = new byte[width == 1 ? 200 : 3000];
        new Random(width).NextBytes(body);
        // Both frames go out in one send, so the peer has to find the second by the first one's
        // length. The "ping" must come back as "pong", not as an echo.
        s.Send([.. PeerServer.Frame(width, body), .. PeerServer.Frame(width, "ping"u8)]);

        Assert.Equal(PeerServer.Frame(width, body), Read(s, width + body.Length));
        Assert.Equal(PeerServer.Frame(width, "pong"u8), Read(s, width + 4));
        Assert.Equal("127.0.0.1", _peer.TcpEndPoint.Address.ToString());
    }

    [Fact]
    public void ABadFrameClosesThatClientOnly()
    {
        _peer.MaxFrameLength = 100;
        using var bad = Client();
        using var good = Client();
        // The header alone announces 0x65 = 101 bytes, one over the limit of 100. No body follows,
        // so the peer has to judge the length by itself.
        bad.Send([0x00, 0x00, 0x00, 0x65]);
        Assert.Equal(0, bad.Receive(new byte[1]));
        // Nothing waits for the log here, so the line has to be written before the client can see
        // the close.
        lock (_log) Assert.Contains(_log, l => l.Contains("bad frame", StringComparison.Ordinal) && l.Contains("length 101 exceeds the limit of 100 bytes", StringComparison.Ordinal));

        good.Send(PeerServer.Frame(4, "ok"u8));
        Assert.Equal(PeerServer.Frame(4, "ok"u8), Read(good, 6));
        using var later = Client();
        later.Send(PeerServer.Frame(4, "x"u8));
        Assert.Equal(PeerServer.Frame(4, "x"u8), Read(later, 5));
    }

    [Fact]
    public void SilenceAnswersNothing()
    {
        _peer.Mode = PeerMode.Silent;
        using var s = Client();
        // Replaces the 5 seconds set in Client, because this test has to sit out the whole
        // time-out.
        s.ReceiveTimeout = 200;
        s.Send(PeerServer.Frame(4, "ping"u8));
        var e = Assert.Throws<SocketException>(() => s.Receive(new byte[1]));
        Assert.Equal(SocketError.TimedOut, e.SocketErrorCode);
        // The frame did arrive, so the silence is a choice and not a lost message. The count is
        // polled because the peer may raise it a little later.
        Assert.True(SpinWait.SpinUntil(() => _peer.FramesReceived == 1, 2000));
    }

    [Fact]
    public void TheConsoleEntryPrintsItsAddressAndEndsWithItsInput()
    {
        string dll = typeof(PeerServer).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { dll, "--tcp", "0", "--mode", "silent", "--width", "2" }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Waiting for the address line proves the peer is listening before its input is closed,
        // which is what ends it with exit code 0.
        string? line = p.StandardOutput.ReadLine();
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(10_000));
        Assert.Matches(@"^tcp 127\.0\.0\.1:\d+$", line);
        Assert.Equal(0, p.ExitCode);

        var usage = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { dll, "--mode", "loud" }) usage.ArgumentList.Add(a);
        using var q = Process.Start(usage)!;
        // Reading the errors to their end before waiting for the exit keeps a full pipe from
        // blocking the child.
        string err = q.StandardError.ReadToEnd();
        Assert.True(q.WaitForExit(10_000));
        Assert.Equal(2, q.ExitCode);
        Assert.Contains("unknown mode \"loud\"", err);
    }

    /// <summary>
    /// The refused sizes lie just outside the bounds: 49 is one below the least, 65508 one above
    /// 65507, the largest payload of a UDP datagram over IPv4.
    /// </summary>
    [Theory]
    [InlineData("1400", 0, "")]
    [InlineData("49", 2, "--mtu needs a datagram size from 50 to 65507 bytes, not \"49\"")]
    [InlineData("65508", 2, "--mtu needs a datagram size from 50 to 65507 bytes, not \"65508\"")]
    public void TheConsoleEntrysUdpSideTakesADatagramSizeWithinItsBounds(string mtu, int exitCode, string error)
    {
        string dll = typeof(PeerServer).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { dll, "--udp", "0", "--mtu", mtu }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // A refused start prints no address, and ReadLine then gives null when the process ends.
        // The line is therefore matched only for exit code 0.
        string? line = p.StandardOutput.ReadLine();
        p.StandardInput.Close();
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(10_000));

        Assert.Equal(exitCode, p.ExitCode);
        if (exitCode == 0) Assert.Matches(@"^udp 127\.0\.0\.1:\d+$", line);
        else Assert.Contains(error, err);
    }

    public void Dispose() => _peer.Dispose();
}
