using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GameServerPeer;

/// <summary>How the peer treats its clients.</summary>
public enum PeerMode
{
    /// <summary>Every frame comes back as it came; the heartbeat request gets the heartbeat reply.</summary>
    Echo,

    /// <summary>Frames are read and dropped; nothing is answered.</summary>
    Silent,

    /// <summary>Each new client gets <see cref="PeerServer.Script"/>: its bytes, split at its offsets.</summary>
    Scripted,

    /// <summary>Each new client gets a header and part of its body, then the peer closes.</summary>
    CloseInFrame,

    /// <summary>Each new client is reset at once.</summary>
    Reset,

    /// <summary>Each new client gets <see cref="PeerServer.HostileHeader"/> and then nothing.</summary>
    Hostile,
}

/// <summary>Bytes a scripted peer sends, the offsets at which it cuts them into separate writes, and whether it closes after them.</summary>
public sealed record PeerScript(byte[] Bytes, IReadOnlyList<int> Splits, bool CloseAfter = false)
{
    /// <summary>Frames in a header width, one after the other.</summary>
    public static byte[] Frames(int width, params byte[][] bodies)
    {
        var all = new List<byte>();
        foreach (byte[] body in bodies) all.AddRange(PeerServer.Frame(width, body));
        return all.ToArray();
    }
}

/// <summary>
/// A loopback game-server peer for the client's connections: it listens on 127.0.0.1 only, speaks the
/// length-prefixed framing (1, 2 or 4 bytes, big-endian, counting the body), echoes or stays silent,
/// and can misbehave on purpose (frames cut at given offsets, a close inside a frame, a reset, a
/// header announcing an impossible length). A client's bad frame is logged and that client closed;
/// the peer stays up.
/// </summary>
public sealed class PeerServer : IDisposable
{
    /// <summary>The heartbeat message the sample client sends, and the peer's answer to it.</summary>
    public const string HeartbeatRequest = "ping";
    public const string HeartbeatReply = "pong";

    private static readonly byte[] s_requestBytes = Encoding.ASCII.GetBytes(HeartbeatRequest);
    private static readonly byte[] s_replyBytes = Encoding.ASCII.GetBytes(HeartbeatReply);

    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Client> _clients = new();
    private readonly Action<string> _log;
    private volatile PeerMode _mode;
    private long _framesIn;
    private long _framesOut;
    private int _accepted;

    private PeerServer(Socket listener, PeerMode mode, int width, Action<string>? log)
    {
        _listener = listener;
        _mode = mode;
        HeaderWidth = width;
        _log = log ?? (_ => { });
        TcpEndPoint = (IPEndPoint)listener.LocalEndPoint!;
        _ = AcceptLoop();
    }

    /// <summary>Starts a TCP peer on 127.0.0.1 at the port (0: one the system picks).</summary>
    public static PeerServer StartTcp(int port = 0, PeerMode mode = PeerMode.Echo, int headerWidth = 4, Action<string>? log = null)
    {
        if (headerWidth is not (1 or 2 or 4)) throw new ArgumentOutOfRangeException(nameof(headerWidth), "header width must be 1, 2 or 4");
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
            listener.Listen(64);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        return new PeerServer(listener, mode, headerWidth, log);
    }

    /// <summary>The bound TCP address.</summary>
    public IPEndPoint TcpEndPoint { get; }

    public PeerMode Mode
    {
        get => _mode;
        set => _mode = value;
    }

    /// <summary>Width of the length header in both directions.</summary>
    public int HeaderWidth { get; set; }

    /// <summary>The longest body accepted from a client; a longer one is a bad frame.</summary>
    public int MaxFrameLength { get; set; } = 16 * 1024 * 1024;

    /// <summary>What <see cref="PeerMode.Scripted"/> sends to each new client.</summary>
    public PeerScript? Script { get; set; }

    /// <summary>What <see cref="PeerMode.Hostile"/> sends: by default a 4-byte length of 2^31.</summary>
    public byte[] HostileHeader { get; set; } = [0x80, 0x00, 0x00, 0x00];

    /// <summary>Pause between the pieces of a scripted write, so each arrives on its own.</summary>
    public TimeSpan SplitPause { get; set; } = TimeSpan.FromMilliseconds(2);

    /// <summary>Clients connected now.</summary>
    public int ClientCount
    {
        get
        {
            lock (_clients) return _clients.Count;
        }
    }

    /// <summary>Clients accepted since start.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    public long FramesReceived => Interlocked.Read(ref _framesIn);

    public long FramesSent => Interlocked.Read(ref _framesOut);

    /// <summary>A frame: the body length in the header width, big-endian, then the body.</summary>
    public static byte[] Frame(int width, ReadOnlySpan<byte> body)
    {
        var frame = new byte[width + body.Length];
        WriteHeader(frame, width, body.Length);
        body.CopyTo(frame.AsSpan(width));
        return frame;
    }

    private static void WriteHeader(Span<byte> into, int width, int length)
    {
        switch (width)
        {
            case 1:
                into[0] = (byte)length;
                break;
            case 2:
                BinaryPrimitives.WriteUInt16BigEndian(into, (ushort)length);
                break;
            default:
                BinaryPrimitives.WriteUInt32BigEndian(into, (uint)length);
                break;
        }
    }

    /// <summary>Sends one frame to every client.</summary>
    public void SendToAll(ReadOnlySpan<byte> body)
    {
        byte[] frame = Frame(HeaderWidth, body);
        foreach (Client c in Snapshot()) _ = c.WriteAsync(frame, countFrames: 1);
    }

    /// <summary>Sends bytes to every client as they are, cut into separate writes at the offsets.</summary>
    public System.Threading.Tasks.Task SendRawToAll(byte[] bytes, IReadOnlyList<int>? splits = null) =>
        System.Threading.Tasks.Task.WhenAll(Snapshot().Select(c => c.WriteSplitAsync(bytes, splits ?? [], SplitPause)));

    /// <summary>Closes every client connection in order (the clients read the end of the stream).</summary>
    public void CloseClients()
    {
        foreach (Client c in Snapshot()) c.Close(reset: false);
    }

    /// <summary>Resets every client connection.</summary>
    public void ResetClients()
    {
        foreach (Client c in Snapshot()) c.Close(reset: true);
    }

    /// <summary>Waits until at least that many clients have been accepted since start.</summary>
    public bool WaitForAccepted(int count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Accepted < count)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    private Client[] Snapshot()
    {
        lock (_clients) return _clients.ToArray();
    }

    private async System.Threading.Tasks.Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                _log("accept failed: " + e.Message);
                continue;
            }
            socket.NoDelay = true;
            var client = new Client(this, socket);
            lock (_clients) _clients.Add(client);
            Interlocked.Increment(ref _accepted);
            _ = client.Run();
        }
    }

    private void Forget(Client c)
    {
        lock (_clients) _clients.Remove(c);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        foreach (Client c in Snapshot()) c.Close(reset: false);
    }

    /// <summary>One accepted client: a read loop that cuts frames and answers them, and a write lock.</summary>
    private sealed class Client(PeerServer peer, Socket socket)
    {
        private readonly SemaphoreSlim _write = new(1, 1);
        private readonly string _who = socket.RemoteEndPoint?.ToString() ?? "client";
        private int _closed;

        public async System.Threading.Tasks.Task Run()
        {
            try
            {
                if (await Greet().ConfigureAwait(false)) await ReadLoop().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // The client went away, or the peer closed it.
            }
            catch (Exception e)
            {
                peer._log(_who + ": " + e.Message);
            }
            finally
            {
                Close(reset: false);
            }
        }

        /// <summary>What a new client gets in the misbehaving modes; false when the connection ends here.</summary>
        private async System.Threading.Tasks.Task<bool> Greet()
        {
            switch (peer.Mode)
            {
                case PeerMode.Reset:
                    Close(reset: true);
                    return false;
                case PeerMode.Hostile:
                    await WriteAsync(peer.HostileHeader, 0).ConfigureAwait(false);
                    return true;
                case PeerMode.CloseInFrame:
                {
                    byte[] frame = Frame(peer.HeaderWidth, new byte[Math.Min(200, (int)Math.Min(int.MaxValue, MaxBody(peer.HeaderWidth)))]);
                    await WriteAsync(frame.AsMemory(0, peer.HeaderWidth + 10), 0).ConfigureAwait(false);
                    Close(reset: false);
                    return false;
                }
                case PeerMode.Scripted when peer.Script is { } script:
                    await WriteSplitAsync(script.Bytes, script.Splits, peer.SplitPause).ConfigureAwait(false);
                    if (script.CloseAfter)
                    {
                        Close(reset: false);
                        return false;
                    }
                    return true;
                default:
                    return true;
            }
        }

        private async System.Threading.Tasks.Task ReadLoop()
        {
            byte[] buffer = new byte[64 * 1024];
            int filled = 0;
            var answer = new MemoryStream();
            byte[] header = new byte[4];
            while (true)
            {
                if (filled == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                int n = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None).ConfigureAwait(false);
                if (n == 0) return;
                filled += n;

                int width = peer.HeaderWidth;
                int at = 0;
                int frames = 0;
                while (filled - at >= width)
                {
                    long length = ReadHeader(buffer.AsSpan(at, width), width);
                    if (length > peer.MaxFrameLength)
                    {
                        peer._log("bad frame from " + _who + ": length " + length + " exceeds the limit of " + peer.MaxFrameLength + " bytes; closing it");
                        Close(reset: false);
                        return;
                    }
                    if (filled - at - width < length)
                    {
                        if (width + length > buffer.Length - at && at == 0) Array.Resize(ref buffer, (int)Math.Max(buffer.Length * 2L, width + length));
                        break;
                    }
                    Interlocked.Increment(ref peer._framesIn);
                    ReadOnlySpan<byte> body = buffer.AsSpan(at + width, (int)length);
                    if (peer.Mode == PeerMode.Echo)
                    {
                        ReadOnlySpan<byte> reply = body.SequenceEqual(s_requestBytes) ? s_replyBytes : body;
                        WriteHeader(header, width, reply.Length);
                        answer.Write(header, 0, width);
                        answer.Write(reply);
                        frames++;
                    }
                    at += width + (int)length;
                }
                if (at > 0)
                {
                    Buffer.BlockCopy(buffer, at, buffer, 0, filled - at);
                    filled -= at;
                }
                if (answer.Length > 0)
                {
                    await WriteAsync(answer.GetBuffer().AsMemory(0, (int)answer.Length), frames).ConfigureAwait(false);
                    answer.SetLength(0);
                }
            }
        }

        public async System.Threading.Tasks.Task WriteAsync(ReadOnlyMemory<byte> bytes, int countFrames)
        {
            await _write.WaitAsync().ConfigureAwait(false);
            try
            {
                while (!bytes.IsEmpty)
                {
                    int n = await socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
                    bytes = bytes[n..];
                }
                Interlocked.Add(ref peer._framesOut, countFrames);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // A client that has gone gets nothing more.
            }
            finally
            {
                _write.Release();
            }
        }

        public async System.Threading.Tasks.Task WriteSplitAsync(byte[] bytes, IReadOnlyList<int> splits, TimeSpan pause)
        {
            int from = 0;
            foreach (int cut in splits.Where(s => s > 0 && s < bytes.Length).Distinct().Order())
            {
                await WriteAsync(bytes.AsMemory(from, cut - from), 0).ConfigureAwait(false);
                from = cut;
                if (pause > TimeSpan.Zero) await System.Threading.Tasks.Task.Delay(pause).ConfigureAwait(false);
            }
            await WriteAsync(bytes.AsMemory(from), 0).ConfigureAwait(false);
        }

        public void Close(bool reset)
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0) return;
            peer.Forget(this);
            try
            {
                if (reset) socket.LingerState = new LingerOption(true, 0);
                else socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Already gone.
            }
            socket.Close();
        }
    }

    internal static long MaxBody(int width) => width switch
    {
        1 => byte.MaxValue,
        2 => ushort.MaxValue,
        _ => uint.MaxValue,
    };

    private static long ReadHeader(ReadOnlySpan<byte> header, int width) => width switch
    {
        1 => header[0],
        2 => BinaryPrimitives.ReadUInt16BigEndian(header),
        _ => BinaryPrimitives.ReadUInt32BigEndian(header),
    };
}
