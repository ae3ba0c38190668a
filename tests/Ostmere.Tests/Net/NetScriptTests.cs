/*
 * Runs Lua scripts against the world's connection manager, with a loopback peer or a raw listener
 * at the other end, to check what the script bindings do. Each test clears the global App,
 * registers the manager so that scripts find it as Ostmere.NetworkManager.Inst, and clears App
 * again at the end. The script leaves its results in Lua globals. The test runs the manager's
 * updates on its own thread until the awaited event shows, then reads the globals back with Eval.
 */
using Ostmere.Tests.Script;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Net;

/// <summary>Scripts drive connections through the manager, its events, the connection interface and the heartbeat sender.</summary>
public sealed class NetScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's connections
    /// or recorded events.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.Net);

    [Fact]
    public void AScriptConnectsSendsReceivesAndBeatsThroughTheBindings()
    {
        // The peer frames with a two-byte length, so the script has to set packetHeaderLength to 2
        // as well, or the two ends would split the stream differently.
        var peer = _world.Net.StartPeer(width: 2);
        App.ResetForTests();
        App.RegisterModule(_world.Net.Manager);
        try
        {
            // Disposed at the end of the try block, so the Lua machine is gone before the finally
            // clears App.
            using var lua = new LuaMachine();
            // In a $$ raw string only doubled braces interpolate, so Lua's {} stays as written.
            // got and conn are globals because later chunks use them. An error event would also
            // take a place in got and upset the indexes checked below.
            lua.Run($$"""
                got = {}
                local mgr = Ostmere.NetworkManager.Inst
                mgr:NetworkConnected("+", function(conn) got[#got + 1] = "connected " .. conn.name end)
                mgr:NetworkReceivePacket("+", function(conn, data) got[#got + 1] = "received " .. data end)
                mgr:NetworkError("+", function(conn, code, message) got[#got + 1] = "error " .. code .. " " .. message end)
                conn = mgr:CreateConnection("game", 6)
                conn.packetHeaderLength = 2
                conn.heartBeatInterval = 0.5
                Ostmere.NetHeart.SetHeartBeat("ping")
                Ostmere.NetHeart.Start()
                conn:Connect("127.0.0.1", {{peer.TcpEndPoint.Port}})
                """);
            _world.Net.Pump(() => lua.Eval<long>("return #got") >= 1, "the script's connect");
            lua.Run("conn:SendBytes('hello')");
            _world.Net.Pump(() => lua.Eval<long>("return #got") >= 2, "the echo");
            // At 0.25 s an update, two updates cover the 0.5 s heartbeat interval, where steps of
            // 1/60 s would need thirty.
            _world.Net.Pump(() => lua.Eval<long>("return #got") >= 3, "the heartbeat reply", elapsed: 0.25f);

            Assert.Equal("connected game", lua.Eval<string>("return got[1]"));
            Assert.Equal("received hello", lua.Eval<string>("return got[2]"));
            Assert.Equal("received pong", lua.Eval<string>("return got[3]"));
            Assert.Equal(2, lua.Eval<long>("return conn.packetHeaderLength"));
            Assert.Equal(NetErrors.ReceiveError, (NetErrors)lua.Eval<long>("return Ostmere.NetErrors.ReceiveError"));
            lua.Run("Ostmere.NetHeart.Close()");
        }
        finally
        {
            App.ResetForTests();
        }
    }

    [Fact]
    public void AScriptEnciphersWithRC4InPiecesAndTheServerGetsTheCipherText()
    {
        using var listener = new RawListener();
        App.ResetForTests();
        App.RegisterModule(_world.Net.Manager);
        try
        {
            using var lua = new LuaMachine();
            // Key "Key", plain text "Plaintext": BB F3 16 E8 D9 40 AF 0A D3, the key stream going on from one piece to the next.
            lua.Run($$"""
                local rc4 = Ostmere.RC4Crypto("Key")
                local plain = "Plaintext"
                sealed = rc4:Cipher(string.sub(plain, 1, 5)) .. rc4:Cipher(string.sub(plain, 6))
                hex = string.gsub(sealed, ".", function(c) return string.format("%02X", string.byte(c)) end)
                plainAfter = plain
                opened = Ostmere.RC4Crypto("Key"):Cipher(sealed)
                inPlace = pcall(function() rc4:Output(plain, 0) end)
                conn = Ostmere.NetworkManager.Inst:CreateConnection("game", 6)
                conn.packetHeaderLength = 2
                conn:Connect("127.0.0.1", {{listener.EndPoint.Port}})
                """);
            _world.Net.Pump(() => _world.Net.Events.Contains("NetworkConnected game"), "the script's connect");
            lua.Run("conn:SendBytes(sealed)");
            // SendBytes only queues the body and the connection's update sends it. WaitFor below
            // never updates the manager, so one update has to run first.
            _world.Net.Manager.DoUpdate(0);

            Assert.Equal("BBF316E8D940AF0AD3", lua.Eval<string>("return hex"));
            Assert.Equal("Plaintext", lua.Eval<string>("return plainAfter"));
            // RC4 XORs the data with its key stream, so a second cipher with the same key,
            // starting at the stream's beginning, restores the text in one call.
            Assert.Equal("Plaintext", lua.Eval<string>("return opened"));
            Assert.False(lua.Eval<bool>("return inPlace"));
            // The header holds the body length with the high byte first, 0009 for nine bytes, so 2
            // + 9 = 11 bytes arrive.
            Assert.Equal(Convert.FromHexString("0009BBF316E8D940AF0AD3"), listener.WaitFor(11));
        }
        finally
        {
            App.ResetForTests();
        }
    }

    [Fact]
    public void AScriptOpensAUdpConnectionWithAPayloadAndReadsItsRoundTripFigures()
    {
        var peer = _world.Net.Own(GameServerPeer.UdpPeer.Start());
        App.ResetForTests();
        App.RegisterModule(_world.Net.Manager);
        try
        {
            using var lua = new LuaMachine();
            lua.Run($$"""
                got = {}
                local mgr = Ostmere.NetworkManager.Inst
                mgr:NetworkConnected("+", function(conn) got[#got + 1] = "connected " .. conn.name end)
                mgr:NetworkReceivePacket("+", function(conn, data) got[#got + 1] = "received " .. data end)
                udp = mgr:CreateConnection("game-udp", 17)
                udp.packetHeaderLength = 4
                before = udp.RTT .. " " .. udp.lag
                udp:Connect("127.0.0.1", {{peer.EndPoint.Port}}, "token")
                """);
            _world.Net.Pump(() => lua.Eval<long>("return #got") >= 1, "the script's connect");
            lua.Run("udp:SendBytes('hello')");
            _world.Net.Pump(() => lua.Eval<long>("return #got") >= 2, "the echo");

            // The script read both figures before it called Connect, so they are still zero.
            Assert.Equal("0 0", lua.Eval<string>("return before"));
            Assert.Equal("connected game-udp", lua.Eval<string>("return got[1]"));
            Assert.Equal("received hello", lua.Eval<string>("return got[2]"));
            // Protocol 17 made a UdpConnection, so the cast holds. No update runs between reading
            // its figures here and in the script.
            var c = (UdpConnection)_world.Net.Manager.GetConnection("game-udp")!;
            Assert.Equal(c.RTT, lua.Eval<long>("return udp.RTT"));
            Assert.Equal(c.lag, lua.Eval<long>("return udp.lag"));
            Assert.True(lua.Eval<bool>("return udp.connected"));
            Assert.Equal(1, peer.ConnectRequests);
        }
        finally
        {
            App.ResetForTests();
        }
    }

    public void Dispose() => _world.Dispose();
}
