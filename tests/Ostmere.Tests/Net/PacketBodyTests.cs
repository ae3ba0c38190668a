using System.Diagnostics;
using Ostmere.Tests.Script;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Net;

/// <summary>
/// Received bodies come from a pool and go back to it once delivered; handlers that keep what they are
/// given get arrays of their own. A script's echo loop, its sends included, then allocates nothing on
/// the main thread.
/// </summary>
public sealed class PacketBodyTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Net);

    private int _sent;
    private bool _connected;

    public void Dispose()
    {
        App.ResetForTests();
        _world.Dispose();
    }

    /// <summary>Counts what it is lent and reads it in place, as the sample game's status lines do.</summary>
    private sealed class Borrower : IBorrowsPacketBodies
    {
        public readonly List<string> Texts = new();
        public byte[]? Last;

        public void Received(IConnection c, object data)
        {
            Last = (byte[])data;
            Texts.Add(NetHelpers.Text(Last));
        }
    }

    /// <summary>A manager of the test's own (the world's recording handlers allocate), registered for scripts.</summary>
    private NetworkManager Manager()
    {
        var manager = new NetworkManager();
        App.ResetForTests();
        App.RegisterModule(manager);
        manager.NetworkSendPacket += (_, _) => _sent++;
        manager.NetworkConnected += _ => _connected = true;
        return manager;
    }

    [Fact]
    public void AScriptsEchoLoopAllocatesNothingOnTheMainThreadOnceWarm()
    {
        var peer = _world.Net.StartPeer();
        NetworkManager manager = Manager();
        try
        {
            using var lua = new LuaMachine();
            // Four messages go back and forth: each echo is sent again from the script's handler, as its string.
            lua.Run($$"""
                echoed = 0
                local mgr = Ostmere.NetworkManager.Inst
                mgr:NetworkReceivePacket("+", function(c, data)
                    echoed = echoed + 1
                    if data ~= string.rep("e", 40) and data ~= string.rep("f", 1000) then error("got " .. data) end
                    conn:SendBytes(data)
                end)
                conn = mgr:CreateConnection("game", 6)
                conn:Connect("127.0.0.1", {{peer.TcpEndPoint.Port}})
                """);
            Pump(manager, () => _connected, "the connect");
            lua.Run("for i = 1, 3 do conn:SendBytes(string.rep('e', 40)) end conn:SendBytes(string.rep('f', 1000))");
            Pump(manager, () => _sent >= 400, "the first echoes");

            long allocated = 0;
            var clock = Stopwatch.StartNew();
            while (_sent < 2400)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the echoes stopped at " + _sent + " sends");
                long before = GC.GetAllocatedBytesForCurrentThread();
                manager.DoUpdate(1f / 60f);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                Thread.Yield();
            }

            Assert.Equal(0, allocated);
            Assert.True(lua.Eval<long>("return echoed") >= 2400 - 4, "the script saw " + lua.Eval<long>("return echoed") + " echoes");
        }
        finally
        {
            manager.Shutdown();
        }
    }

    [Fact]
    public void BorrowersAloneReadOnePooledArrayAndWithAKeeperEveryBodyIsAnArrayOfItsOwn()
    {
        var peer = _world.Net.StartPeer();
        NetworkManager manager = Manager();
        var borrower = new Borrower();
        var seen = new List<byte[]>();
        manager.NetworkReceivePacket += borrower.Received;
        try
        {
            var c = (TcpConnection)manager.CreateConnection("game", NetworkManager.Tcp)!;
            c.ConnectByAddr(peer.TcpEndPoint.Address, peer.TcpEndPoint.Port);
            Pump(manager, () => _connected, "the connect");
            // Same lengths, so that a body put back is the one the next takes.
            void Echo(string text)
            {
                int before = borrower.Texts.Count;
                c.SendBytes(new LuaBytes(NetHelpers.Bytes(text)));
                Pump(manager, () => borrower.Texts.Count == before + 1, "the echo of " + text);
                seen.Add(borrower.Last!);
            }
            foreach (string text in new[] { "AAAA", "BBBB", "CCCC" }) Echo(text);
            // Borrowers only: the one pooled array, free again after each delivery.
            Assert.Equal(["AAAA", "BBBB", "CCCC"], borrower.Texts);
            Assert.Same(seen[0], seen[1]);
            Assert.Same(seen[1], seen[2]);
            Assert.True(PacketBodies.FreeCount(4) >= 1);

            // A keeper among them: each body is an array of its own that keeps its bytes, the same for every handler.
            var kept = new List<byte[]>();
            var alsoKept = new List<byte[]>();
            manager.NetworkReceivePacket += (_, data) => kept.Add((byte[])data);
            manager.NetworkReceivePacket += (_, data) => alsoKept.Add((byte[])data);
            string[] texts = ["DDDD", "EEEE", "FFFF", "GGGG"];
            foreach (string text in texts) Echo(text);
            Assert.Equal(texts, kept.Select(NetHelpers.Text));
            Assert.Equal(texts, borrower.Texts.Skip(3));
            for (int i = 0; i < texts.Length; i++)
            {
                Assert.Same(kept[i], alsoKept[i]);
                Assert.Same(kept[i], seen[3 + i]);
            }
            Assert.Equal(texts.Length, kept.Distinct(ReferenceEqualityComparer.Instance).Count());
            Assert.Equal(7, c.framesSent);
        }
        finally
        {
            manager.Shutdown();
        }
    }

    private static void Pump(NetworkManager manager, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "timed out waiting for " + what);
            manager.DoUpdate(1f / 60f);
            Thread.Sleep(1);
        }
    }
}
