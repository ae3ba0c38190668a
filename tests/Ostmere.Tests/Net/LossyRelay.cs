using System.Net;
using System.Net.Sockets;

namespace Ostmere.Tests.Net;

/// <summary>
/// A relay between a client and a server on loopback that loses, duplicates, reorders and delays
/// datagrams, every decision drawn from a seed. It forwards nothing on its own: each
/// <see cref="Step"/> reads what has arrived on either side, draws its fate and sends on what is due,
/// so the test's loop sets the pace. Free of test-framework types, so the benchmarks use it too.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    private readonly Socket _front;
    private readonly Socket _back;
    private readonly Random _random;
    private readonly List<(byte[] Datagram, long Due)> _toServer = new();
    private readonly List<(byte[] Datagram, long Due)> _toClient = new();
    private readonly byte[] _buffer = new byte[64 * 1024];
    private EndPoint? _client;
    private long _step;

    /// <param name="server">Where the relay forwards the client's datagrams.</param>
    /// <param name="lossPercent">Share of datagrams dropped, each direction.</param>
    /// <param name="duplicatePercent">Share of the datagrams kept that are sent twice.</param>
    /// <param name="reorderWindow">Each datagram waits 0 to this many − 1 steps, drawn at random, so up to that many change places.</param>
    public LossyRelay(IPEndPoint server, int seed, int lossPercent = 0, int duplicatePercent = 0, int reorderWindow = 1)
    {
        _random = new Random(seed);
        LossPercent = lossPercent;
        DuplicatePercent = duplicatePercent;
        ReorderWindow = Math.Max(1, reorderWindow);
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back.Connect(server);
        EndPoint = (IPEndPoint)_front.LocalEndPoint!;
    }

    /// <summary>The address clients connect to.</summary>
    public IPEndPoint EndPoint { get; }

    public int LossPercent { get; set; }

    public int DuplicatePercent { get; set; }

    public int ReorderWindow { get; set; }

    public long Dropped { get; private set; }

    public long Duplicated { get; private set; }

    public long Forwarded { get; private set; }

    /// <summary>A datagram sent to the client at once, past every rule (a stranger's, say).</summary>
    public void InjectToClient(byte[] datagram)
    {
        if (_client is not null) _front.SendTo(datagram, _client);
    }

    /// <summary>
    /// Reads what has arrived on both sides (waiting up to <paramref name="waitMicroseconds"/> for
    /// the first), draws each datagram's fate, then sends what is due, oldest first.
    /// </summary>
    public void Step(int waitMicroseconds = 0)
    {
        _step++;
        Read(_front, _toServer, fromClient: true, waitMicroseconds);
        Read(_back, _toClient, fromClient: false, 0);
        Flush(_toServer, d => _back.Send(d));
        Flush(_toClient, d =>
        {
            if (_client is not null) _front.SendTo(d, _client);
        });
    }

    private void Read(Socket socket, List<(byte[] Datagram, long Due)> into, bool fromClient, int waitMicroseconds)
    {
        try
        {
            while (socket.Poll(waitMicroseconds, SelectMode.SelectRead))
            {
                waitMicroseconds = 0;
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = socket.ReceiveFrom(_buffer, ref from);
                if (fromClient) _client = from;
                if (_random.Next(100) < LossPercent)
                {
                    Dropped++;
                    continue;
                }
                byte[] datagram = _buffer.AsSpan(0, n).ToArray();
                int copies = _random.Next(100) < DuplicatePercent ? 2 : 1;
                if (copies == 2) Duplicated++;
                for (int i = 0; i < copies; i++) into.Add((datagram, _step + _random.Next(ReorderWindow)));
            }
        }
        catch (SocketException)
        {
            // A port-unreachable report from a side that has gone: nothing to read.
        }
    }

    private void Flush(List<(byte[] Datagram, long Due)> queue, Action<byte[]> send)
    {
        int kept = 0;
        for (int i = 0; i < queue.Count; i++)
        {
            if (queue[i].Due <= _step)
            {
                try
                {
                    send(queue[i].Datagram);
                    Forwarded++;
                }
                catch (SocketException)
                {
                    Dropped++;
                }
            }
            else queue[kept++] = queue[i];
        }
        queue.RemoveRange(kept, queue.Count - kept);
    }

    public void Dispose()
    {
        _front.Dispose();
        _back.Dispose();
    }
}
