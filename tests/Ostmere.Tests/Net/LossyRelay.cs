using System.Net;
using System.Net.Sockets;

namespace Ostmere.Tests.Net;

/// <summary>
/// A relay between a client and a server on loopback that loses, duplicates, reorders and delays
/// datagrams, every decision drawn from a seed. It forwards nothing on its own: each
/// <see cref="Step"/> reads what has arrived on either side, draws its fate and sends on what is due,
/// so the test's loop sets the pace; its phases can also be run one by one, so a test can wait
/// between them for each side to have taken what was sent. Free of test-framework types, so the benchmarks use it too.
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
    /// <param name="seed">Seeds the random draws, so a run repeats its drops, copies and delays.</param>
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
        if (_client is null) return;
        _front.SendTo(datagram, _client);
        ToClient++;
    }

    /// <summary>Datagrams read from the client and from the server.</summary>
    public long FromClient { get; private set; }

    public long FromServer { get; private set; }

    /// <summary>Datagrams sent on to the server and to the client (injected ones included).</summary>
    public long ToServer { get; private set; }

    public long ToClient { get; private set; }

    /// <summary>
    /// One whole step: what has arrived on both sides (waiting up to <paramref name="waitMicroseconds"/>
    /// for the client's first) has its fate drawn, then what is due goes on, oldest first.
    /// </summary>
    public void Step(int waitMicroseconds = 0)
    {
        NextStep();
        ReadFromClient(waitMicroseconds: waitMicroseconds);
        ForwardToServer();
        ReadFromServer();
        ForwardToClient();
    }

    /// <summary>Starts a step: datagrams waiting for this step become due.</summary>
    public void NextStep() => _step++;

    /// <summary>Reads the client's datagrams: those there now, or until <paramref name="until"/> have been read in all (at most a second).</summary>
    public void ReadFromClient(long until = 0, int waitMicroseconds = 0) => Read(_front, _toServer, fromClient: true, until, waitMicroseconds);

    /// <summary>Reads the server's datagrams: those there now, or until <paramref name="until"/> have been read in all (at most a second).</summary>
    public void ReadFromServer(long until = 0) => Read(_back, _toClient, fromClient: false, until, 0);

    public void ForwardToServer() => Flush(_toServer, d =>
    {
        _back.Send(d);
        ToServer++;
    });

    public void ForwardToClient() => Flush(_toClient, d =>
    {
        if (_client is null) return;
        _front.SendTo(d, _client);
        ToClient++;
    });

    private void Read(Socket socket, List<(byte[] Datagram, long Due)> into, bool fromClient, long until, int waitMicroseconds)
    {
        long deadline = Environment.TickCount64 + 1000;
        while (true)
        {
            long read = fromClient ? FromClient : FromServer;
            int wait = read < until ? 1000 : waitMicroseconds;
            bool ready;
            try
            {
                ready = socket.Poll(wait, SelectMode.SelectRead);
            }
            catch (SocketException)
            {
                return;
            }
            if (!ready)
            {
                if (read < until && Environment.TickCount64 < deadline) continue;
                return;
            }
            waitMicroseconds = 0;
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try
            {
                n = socket.ReceiveFrom(_buffer, ref from);
            }
            catch (SocketException)
            {
                // A port-unreachable report from a side that has gone: nothing to read.
                continue;
            }
            if (fromClient)
            {
                _client = from;
                FromClient++;
            }
            else FromServer++;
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
