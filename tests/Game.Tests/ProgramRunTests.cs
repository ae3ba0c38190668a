/*
 * Starts the program with a frame limit, types commands on its standard input and checks its
 * output, exit code and log files. A test calls Start, optionally reads along with WaitForLine to
 * type a command at the right moment, and ends with Finish, which returns the whole output for
 * InOrder and other checks. The list filled by WaitForLine must be handed on to Finish, because
 * lines once read from the pipe can't be read again. Finish demands an empty standard error, so
 * the tests that provoke errors read the streams themselves. Each test has its own data folder,
 * shared by the child process, LogFile and Dispose.
 */
using System.Diagnostics;

namespace Game.Tests;

/// <summary>Runs the built program headless in a child process, as a user would, and reads what it prints.</summary>
public sealed class ProgramRunTests : IDisposable
{
    private static readonly TimeSpan s_runLimit = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the fresh GUID keeps the files of
    /// one run apart from those of another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ostmere-game-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made, or a file still held open, raises an IOException;
        // leftovers in the temp folder must not fail a test that passed.
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    private Process Start(params string[] args)
    {
        // The program's assembly is expected beside the test assembly and is run by the executable
        // hosting this test process, or by "dotnet" when that path is unknown.
        string program = Path.Combine(AppContext.BaseDirectory, "Ostmere.Game.dll");
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each argument by itself, so paths with spaces need no care here. The
        // assembly path must come first: what follows it goes to the program.
        info.ArgumentList.Add(program);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data");
        info.ArgumentList.Add(_data);
        return Process.Start(info)!;
    }

    /// <summary>
    /// Ends the input, collects the remaining output and waits for the exit. Lines the caller has
    /// already read are passed in and stay in front, so the result covers the run from its first
    /// line.
    /// </summary>
    private static (int Exit, string[] Lines) Finish(Process p, List<string>? lines = null)
    {
        lines ??= new List<string>();
        // Closing the input does not stop the program: commands already typed still run and the
        // frames are counted to the end.
        p.StandardInput.Close();
        // The output is drained before waiting for the exit, because a child process blocks once
        // its output pipe is full.
        string rest = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(s_runLimit), "the program did not end");
        // Splitting at line feeds and trimming the carriage return makes the lines compare equal
        // on Windows and elsewhere.
        lines.AddRange(rest.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        // Anything on standard error fails the test, with the text as its message, even when the
        // exit code is 0.
        Assert.True(errors.Length == 0, "standard error: " + errors);
        return (p.ExitCode, lines.ToArray());
    }

    /// <summary>Asserts that the wanted lines occur in this order (other lines may come between).</summary>
    private static void InOrder(string[] lines, params string[] wanted)
    {
        int at = 0;
        foreach (string w in wanted)
        {
            // Lines must match in full. The search resumes after the previous match, so a text
            // wanted twice has to occur twice. A start equal to the array's length is allowed and
            // finds nothing, which covers a match on the last line.
            int found = Array.FindIndex(lines, at, l => l == w);
            Assert.True(found >= 0, $"\"{w}\" missing after line {at} in:\n" + string.Join("\n", lines));
            at = found + 1;
        }
    }

    /// <summary>
    /// The order is part of the expectation: StartupLines turns these names into lines that InOrder
    /// looks for one after the other. A module added to the program between two of them goes
    /// unnoticed, a removed or moved one fails.
    /// </summary>
    private static readonly string[] s_modules =
    {
        "NetworkManager", "PackMgr", "GameStateMgr", "ViewManager", "GlobalInputMgr", "GestureMgr", "SceneMgr",
        "AssetSystemModule", "GM", "GameObjPool", "ScriptMgr", "BraskSDKScript", "CloudSDKScript", "HttpManager",
        "StandstillCheck", "ShaderMgr", "NativeManager", "ObjProcessorModule", "ResCompleteModule",
    };

    /// <summary>
    /// Yields 29 lines: seven start-up steps, the line announcing the modules, 19 module lines, the
    /// line saying they are done and the closing step. The first Select sees just the seven steps,
    /// since the other lines are appended after it.
    /// </summary>
    private static string[] StartupLines() =>
        new[] { "MainStart", "InitEngine", "InitResourceModuleMgr", "InitSdk", "InitModule", "InitScene", "MainAppInitStart" }
            .Select(m => "[UserAnalytics] attribution: " + m)
            .Append("[System] 准备初始化所有模块")
            .Concat(s_modules.Select(m => "[UserAnalytics] attribution: MainAppInit_" + m))
            .Append("[System] 模块初始化完毕")
            .Append("[UserAnalytics] attribution: MainAppInitOver")
            .ToArray();

    [Fact]
    public void TheDefaultRunShowsTheStartUpInOrderAndRunsTheMainLuaFile()
    {
        var (exit, lines) = Finish(Start("--headless", "--frames", "10", "--log-console"));

        // The exit code goes with the error count: it is 0 here beside "errors: 0" and 1 in the
        // run whose main Lua file is missing.
        Assert.Equal(0, exit);
        // The content's root module runs and hears of the frames and of the quit at the end.
        InOrder(lines, StartupLines().Concat(new[]
        {
            "[System] GameMain", "[Main] GameMain.init", "[Main] GameMain.update", "[Main] GameMain.lateUpdate",
            "[Main] GameMain.quit", "[Main] GameMain.release", "errors: 0",
        }).ToArray());
        // This step belongs to the run with --pipeline, which has a test of its own.
        Assert.DoesNotContain("[UserAnalytics] attribution: PackMgrRun", lines);
        Assert.Contains("frames: 10", lines);
    }

    [Fact]
    public void TheDemoLoadsContentBundlesWithTheirDependenciesAtOnceAndOnTheLanes()
    {
        var (exit, lines) = Finish(Start("--headless", "--frames", "30", "--log-console"));

        Assert.Equal(0, exit);
        // The loader colours bundle names in its console lines; the shared opening ends just
        // before the name, and the closing tag follows it.
        const string a = "[Asset] ABInfo:<color=#3CEC2B>";
        // The order shows the two ways of loading overlapping: "hud" is requested first but
        // asynchronously, so it finishes after "demo", which was requested later and loaded at
        // once.
        InOrder(lines,
            "[Asset] 依赖配置文件信息加载成功!",
            a + "hud</color>开始申请加载，本次加载方式：【异步】",
            a + "demo</color>开始申请加载，本次加载方式：【同步】",
            // The board's bundle needs the string table: it comes in with the board, at once.
            a + "strings</color>开始申请加载，本次加载方式：【同步】",
            a + "demo</color>,所有AB加载完成!",
            a + "demo</color>里加载 Asset:<color=#4faaff>Board.tpl</color> 成功!，开始回调",
            // The greeting's load on a lane then finds the table loaded.
            a + "strings</color>已被加载在 AssetbundleManager 中",
            a + "strings</color>里加载 Asset:<color=#4faaff>greeting.txt</color> 成功!，开始回调",
            a + "icons</color>开始申请加载，本次加载方式：【异步】",
            a + "hud</color>,所有AB加载完成!",
            a + "hud</color>里加载 Asset:<color=#4faaff>Badge.tpl</color> 成功!，开始回调",
            "[Asset] 打印已加载AB列表:【PermanentLoad】",
            a + "strings</color> ，引用计数：1，弱引用个数：0，已缓存资源：0",
            "errors: 0");
        // No synchronous load takes over a load still waiting in a lane.
        Assert.DoesNotContain(lines, l => l.Contains("还未开始异步加载就被同步加载打断", StringComparison.Ordinal));
    }

    /// <summary>Reads lines until one starts with the text; fails when the program ends first.</summary>
    private static string WaitForLine(Process p, List<string> lines, string start)
    {
        // ReadLine blocks until the program prints a line or ends. Each line read is kept for
        // Finish, and the next wait sees just the output after the match, so waits have to be
        // written in the order the lines appear.
        while (p.StandardOutput.ReadLine() is { } line)
        {
            lines.Add(line);
            if (line.StartsWith(start, StringComparison.Ordinal)) return line;
        }
        Assert.Fail("\"" + start + "\" never came:\n" + string.Join("\n", lines));
        // Not reached, as Assert.Fail throws; the compiler still wants a return value.
        return "";
    }

    [Fact]
    public void TheConsolesBuiltInsDeveloperCommandsLuaAndAScriptsCommandAnswerOnStandardInput()
    {
        var p = Start("--headless", "--frames", "300");
        // Typed without waiting for the start-up: the console holds the lines until it can run
        // them. "return 1+1" is evaluated as Lua and gives the "2" below, and "hello x" is
        // answered by a script.
        foreach (string line in new[] { "?", ": 2", "sys", "mem", "return 1+1", "hello x" }) p.StandardInput.WriteLine(line);
        var (exit, lines) = Finish(p);

        Assert.Equal(0, exit);
        InOrder(lines, "可用命令列表: ", "[?] -> 显示可用命令", "[mem] -> 打印当前内存占用列表", "[hello] -> answers its words from Lua",
            "--------------------------PC端：数字键左边~键开关、[键←翻页，]键→翻页",
            "ERROR", "graphicsDeviceName Null Device", "Profiler.enabled = : False", "end.",
            "----------TEXTURE-----------", "----------Sound-----------", "Sound Count:0", "end.", "2", "hello x", "errors: 0");
        // The figure differs from run to run, so just the text around it is checked.
        Assert.Contains(lines, l => l.StartsWith("Total memory: ", StringComparison.Ordinal) && l.EndsWith(" kb", StringComparison.Ordinal));
    }

    [Fact]
    public void AHeadlessRunOfTheWorldDemoPrintsItsFiguresWithTheWorldContentLoaded()
    {
        var p = Start("--headless", "--frames", "120");
        p.StandardInput.WriteLine("world");
        var (exit, lines) = Finish(p);

        Assert.Equal(0, exit);
        InOrder(lines, "world: shown (arrows move, L turns the sun, F fog, M terrain level)", "errors: 0");
        // Single also checks that the figures were printed once, then hands that line on.
        string figures = Assert.Single(lines, l => l.StartsWith("world: batches ", StringComparison.Ordinal));
        // Batches and prisms are fixed by the content, so changing the world content changes these
        // numbers; the count of visible trees is left open.
        Assert.StartsWith("world: batches 8, prisms 1951, trees visible ", figures);
        // The variants of the world bundle were loaded and handed to the warm-up (headless builds none).
        Assert.EndsWith(", terrain LOD 300, Base_ShaderVariants.shadervariants warmed up 0 of 6", figures);
        // If the wording changes and nothing matches, the groups are empty and int.Parse below
        // fails the test.
        var drawn = System.Text.RegularExpressions.Regex.Match(figures, @"drawn (\d+), draws (\d+)");
        int trees = int.Parse(drawn.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        int draws = int.Parse(drawn.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        // At least one tree but not the whole forest must be drawn, so a view that draws
        // everything fails as well as an empty one.
        Assert.InRange(trees, 1, WorldShowcase.TreeCount - 1);
        // Whole-number division rounded up: a full batch of MaxInstancedMatrices trees takes one
        // draw, a single tree more takes two.
        Assert.Equal((trees + Graphics.MaxInstancedMatrices - 1) / Graphics.MaxInstancedMatrices, draws);
    }

    [Fact]
    public void TheDemoConnectionTalksToTheInProcessPeerAndASilentPeerCountsMissedBeats()
    {
        // 330 frames at 30 a second: eleven seconds, heartbeats every 2 s.
        var p = Start("--headless", "--frames", "330", "--log-console");
        var lines = new List<string>();
        // The peer's address is taken from its own line, so the port need not be known here;
        // cutting off "peer: tcp " leaves the address and port that the client must name when it
        // connects.
        string peer = WaitForLine(p, lines, "peer: tcp 127.0.0.1:");
        WaitForLine(p, lines, "[Main] NetDemo: connected to " + peer["peer: tcp ".Length..]);
        p.StandardInput.WriteLine("net");
        string state = WaitForLine(p, lines, "game: ");
        Assert.StartsWith("game: established, 127.0.0.1, header 4 bytes, heartbeat 2 s", state);
        // Sent once the connection is established, so the beats that follow go unanswered; three
        // misses at 2 s each fit into the time that remains.
        p.StandardInput.WriteLine("peer silent");
        var (exit, all) = Finish(p, lines);

        Assert.Equal(0, exit);
        InOrder(all, "peer: silent, frames are read and nothing is answered",
            "[Main] NetDemo: missed heartbeats 1", "[Main] NetDemo: missed heartbeats 2", "[Main] NetDemo: missed heartbeats 3", "errors: 0");
    }

    [Fact]
    public void TheHttpDemoAnswersAndACancelledDownloadResumesToTheServedDigest()
    {
        // 600 frames at 30 a second: twenty seconds, enough for the 5 MiB file at 1 MiB/s.
        var p = Start("--headless", "--frames", "600", "--log-console");
        var lines = new List<string>();
        // The origin, scheme and port included, is cut from the peer's line and reused for the
        // typed request.
        string origin = WaitForLine(p, lines, "peer: http http://127.0.0.1:")["peer: http ".Length..];
        WaitForLine(p, lines, "[Main] HttpDemo: motd 200 Welcome to the Ostmere game-server peer.");
        p.StandardInput.WriteLine("http get " + origin + "/image.png");
        // Waiting for the body line finishes this request before the file download begins, which
        // keeps the two outputs apart.
        WaitForLine(p, lines, "body: ");
        p.StandardInput.WriteLine("http file");
        WaitForLine(p, lines, "http file: downloading ");
        // At 1 MiB/s about a fifth of the 5 MiB file arrives in this second, so the cancel falls
        // in the middle of the download.
        Thread.Sleep(1000);
        p.StandardInput.WriteLine("http cancel");
        string cancelled = WaitForLine(p, lines, "http file: cancelled at ");
        // The same command again has to continue the partial file instead of starting afresh.
        p.StandardInput.WriteLine("http file");
        string resumed = WaitForLine(p, lines, "http file: resuming from byte ");
        string digest = WaitForLine(p, lines, "http file: md5 ");
        var (exit, all) = Finish(p, lines);

        Assert.Equal(0, exit);
        Assert.Contains("[Main] HttpDemo: echo 200 {\"hello\":\"peer\"}", all);
        InOrder(all, "http get " + origin + "/image.png: 200 OK", "Content-Type: image/png", "body: 126 bytes");
        // Both lines are cut down to the bare number: "http file: cancelled at 1000 bytes" and
        // "http file: resuming from byte 1000" both leave "1000".
        Assert.Equal(cancelled["http file: cancelled at ".Length..].Replace(" bytes", ""), resumed["http file: resuming from byte ".Length..]);
        // The digest of the joined file equals the served one, so the resumed part neither repeats
        // nor skips bytes.
        Assert.Equal("http file: md5 " + GameServerPeer.PeerHttpServer.FileMd5 + " (served " + GameServerPeer.PeerHttpServer.FileMd5 + ", equal)", digest);
        Assert.Contains("errors: 0", all);
    }

    [Fact]
    public void APeerCloseIsSaidWithItsRetryAndTheDemoConnectionComesBack()
    {
        var p = Start("--headless", "--frames", "300", "--log-console");
        var lines = new List<string>();
        WaitForLine(p, lines, "[Main] NetDemo: connected to ");
        // Typed after the first connect; before it the peer would have no client to close.
        p.StandardInput.WriteLine("peer close");
        WaitForLine(p, lines, "[Main] NetDemo: game closed by the server; connecting again in 3 s");
        // Asked during the 3 s before the retry, to catch the state in which "game" is down.
        p.StandardInput.WriteLine("net");
        // Reading up to the "game-udp" line makes sure the first answer is out before the
        // reconnect lines are awaited.
        WaitForLine(p, lines, "game-udp: established");
        WaitForLine(p, lines, "[Main] NetDemo: game connecting again to ");
        WaitForLine(p, lines, "[Main] NetDemo: connected to ");
        p.StandardInput.WriteLine("net");
        var (exit, all) = Finish(p, lines);

        Assert.Equal(0, exit);
        // Only the TCP connection "game" ends, and is back after the retry; "game-udp" stays all along.
        InOrder(all, "peer: closed 1 client connection(s)", "[Main] NetDemo: game closed by the server; connecting again in 3 s", "errors: 0");
        // Three positions divide the output: the close, the start of the retry and the last
        // listing of "game". The slice between the first two holds the answer to the first "net".
        int closedAt = Array.FindIndex(all, l => l.Contains("closed by the server", StringComparison.Ordinal));
        int againAt = Array.FindIndex(all, l => l.Contains("NetDemo: game connecting again to ", StringComparison.Ordinal));
        int listedAt = Array.FindLastIndex(all, l => l.StartsWith("game: ", StringComparison.Ordinal));
        Assert.True(closedAt < againAt && againAt < listedAt, string.Join("\n", all));
        // The first "net" after the close says "game" closed (it has left the list) beside "game-udp"; the
        // second lists "game" again.
        Assert.Single(all[closedAt..againAt], l => l.StartsWith("game: ", StringComparison.Ordinal));
        Assert.Matches(@"^game: closed by the server [0-9.]+ s ago; ", all[closedAt..againAt].Single(l => l.StartsWith("game: ", StringComparison.Ordinal)));
        Assert.Contains(all[closedAt..againAt], l => l.StartsWith("game-udp: established", StringComparison.Ordinal));
        // One connect at the start and one after the retry. The UDP connection's line has
        // "game-udp" before "connected to" and is not counted.
        Assert.Equal(2, all.Count(l => l.Contains("[Main] NetDemo: connected to ", StringComparison.Ordinal)));
        Assert.DoesNotContain(all, l => l.Contains("NetworkError", StringComparison.Ordinal));
    }

    [Fact]
    public void AThrowTypedAtTheConsoleReachesTheReportServerOnce()
    {
        // Port 0 lets the system choose a free port; the receiver's own URLs then tell the program
        // where to send. Its files go under the data folder, which Dispose removes.
        using var receiver = new ReportReceiver.ReceiverServer(0, Path.Combine(_data, "received"));
        // A concurrent queue, as the receiver can raise its event on another thread while this one
        // polls.
        var summaries = new System.Collections.Concurrent.ConcurrentQueue<string>();
        receiver.Received += (_, summary) => summaries.Enqueue(summary);
        using Process p = Start("--headless", "--frames", "900", "--log-console", "--no-peer", "--report-url", receiver.ServerUrl);
        var lines = new List<string>();
        Assert.Equal("reports: " + receiver.SubmitUrl, WaitForLine(p, lines, "reports: "));
        // The commands are typed once the main module runs, when the console can carry them out.
        WaitForLine(p, lines, "[Main] GameMain.init");

        p.StandardInput.WriteLine("throw");
        WaitForLine(p, lines, "throw: ");
        // Waits for the first report to arrive before throwing again, so the second throw meets a
        // report already delivered.
        var clock = Stopwatch.StartNew();
        while (summaries.IsEmpty && clock.Elapsed < s_runLimit) Thread.Sleep(20);
        // The same exception again: it is announced on the console but must not lead to a second
        // report.
        p.StandardInput.WriteLine("throw");
        WaitForLine(p, lines, "throw: ");
        // An ordinary command after two exceptions shows that the console still answers.
        p.StandardInput.WriteLine("json");
        WaitForLine(p, lines, "vector: ");
        // Leaves a second report the time to arrive, if one were sent, before the count is
        // checked.
        Thread.Sleep(1000);
        p.StandardInput.WriteLine("quit");
        p.StandardInput.Close();
        // Finish can't be used here, because it fails on anything written to standard error.
        string rest = p.StandardOutput.ReadToEnd();
        // The exception's lines are errors: they go to standard error.
        string errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(s_runLimit), "the program did not end");

        Assert.Equal(["InvalidOperationException: a demo exception from the throw command"], summaries);
        Assert.Single(Directory.GetFiles(Path.Combine(_data, "received")));
        // Two throws, but one logged exception: the repeat is held back from the log as well as
        // from the report.
        Assert.Single(errors.Split('\n'), l => l.Contains("Uncaught Exception!", StringComparison.Ordinal));
        Assert.Contains("errors: ", rest, StringComparison.Ordinal);
    }

    [Fact]
    public void TheUdpDemoConnectionKeepsItsEchoesInOrderWhileThePeerDropsAThirdOfTheDatagrams()
    {
        // 450 frames at 30 a second: fifteen seconds, an echo every 200 ms.
        var p = Start("--headless", "--frames", "450", "--log-console");
        var lines = new List<string>();
        string peer = WaitForLine(p, lines, "peer: udp 127.0.0.1:");
        WaitForLine(p, lines, "[Main] NetDemo: game-udp connected to " + peer["peer: udp ".Length..]);
        // The loss starts after the connection is made, so it affects the echoes and not the
        // opening exchange.
        p.StandardInput.WriteLine("peer loss 30");
        // At one echo every 200 ms, fifty take about ten seconds, which the 450 frames have to
        // leave room for.
        WaitForLine(p, lines, "[Main] NetDemo: game-udp echo 50 in order");
        p.StandardInput.WriteLine("net");
        var (exit, all) = Finish(p, lines);

        Assert.Equal(0, exit);
        InOrder(all, "peer: UDP drops 30 % of datagrams", "[Main] NetDemo: game-udp echo 25 in order", "[Main] NetDemo: game-udp echo 50 in order", "errors: 0");
        // The first line with this start is the answer to the "net" typed above; the script's own
        // messages begin with "[Main]".
        string state = Array.Find(all, l => l.StartsWith("game-udp: ", StringComparison.Ordinal))!;
        Assert.StartsWith("game-udp: established, 127.0.0.1, header 4 bytes", state);
        Assert.Contains("KCP conv 42, RTT ", state);
        // Lost datagrams must be made good by resending, without echoes changing places and
        // without an error reaching the script.
        Assert.DoesNotContain(all, l => l.Contains("out of order", StringComparison.Ordinal) || l.Contains("NetworkError", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDemoConnectionsReachAPeerOfItsOwnThatStartsAfterThemWithALargerDatagramSize()
    {
        // Both ports are chosen before the start, since the program is told the addresses while
        // nothing listens there. TCP and UDP have separate port ranges, so each is probed with its
        // own kind of socket.
        int tcp = FreePort(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        int udp = FreePort(System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        // 450 frames at 30 a second: fifteen seconds; every tenth UDP echo is longer than the client's segments.
        var p = Start("--headless", "--frames", "450", "--log-console", "--peer", $"127.0.0.1:{tcp},127.0.0.1:{udp}");
        var lines = new List<string>();
        // Nothing listens yet: the TCP connect is refused (and tried again), the UDP requests too.
        WaitForLine(p, lines, "[Main] NetDemo: NetworkError game ");
        // Started after the first refusal has been seen, so the later connects prove that the
        // client tries again.
        using var peer = GameServerPeer.PeerServer.StartTcp(tcp, GameServerPeer.PeerMode.Echo, 4);
        using var udpPeer = GameServerPeer.UdpPeer.Start(udp, 42, 4, mtu: 1400);
        WaitForLine(p, lines, "[Main] NetDemo: game-udp echo 25 in order");
        p.StandardInput.WriteLine("net");
        var (exit, all) = Finish(p, lines);

        Assert.Equal(0, exit);
        // TCP and UDP are checked in two calls, because their lines may interleave differently
        // from run to run.
        InOrder(all, $"peer: given, tcp 127.0.0.1:{tcp}, udp 127.0.0.1:{udp}", $"[Main] NetDemo: connected to 127.0.0.1:{tcp}", "errors: 0");
        InOrder(all, $"[Main] NetDemo: game-udp connected to 127.0.0.1:{udp}", "[Main] NetDemo: game-udp echo 25 in order", "errors: 0");
        Assert.Contains(all, l => l.StartsWith("game: established, 127.0.0.1, header 4 bytes", StringComparison.Ordinal));
        Assert.Contains(all, l => l.StartsWith("game-udp: established, 127.0.0.1, header 4 bytes", StringComparison.Ordinal));
        // NetworkError lines are expected here, as the first connect is refused; a connection
        // closed after it was made is not.
        Assert.DoesNotContain(all, l => l.Contains("out of order", StringComparison.Ordinal) || l.Contains("NetworkClosed", StringComparison.Ordinal));
        // Shows that a long echo really went out, without which the larger datagram size would not
        // have been put to use.
        Assert.True(udpPeer.LargestMessage > 1_000, "no long echo went: " + udpPeer.LargestMessage);
        Assert.Equal(1_400, udpPeer.Mtu);
    }

    private static int FreePort(System.Net.Sockets.SocketType type, System.Net.Sockets.ProtocolType protocol)
    {
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, type, protocol);
        // Binding to port 0 makes the system assign a free port, which can be read back at once.
        // The socket is closed on return, so that the peer can bind the same port later.
        probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.LocalEndPoint!).Port;
    }

    [Fact]
    public void WithoutThePeerTheDemoMakesNoConnection()
    {
        var p = Start("--headless", "--frames", "40", "--log-console", "--no-peer");
        // Both commands must still answer without a peer, each with its own plain message instead
        // of an error.
        p.StandardInput.WriteLine("net");
        p.StandardInput.WriteLine("peer silent");
        var (exit, lines) = Finish(p);

        Assert.Equal(0, exit);
        InOrder(lines, "[Main] GameMain.init", "no connections", "no game-server peer in this run", "errors: 0");
        Assert.DoesNotContain(lines, l => l.StartsWith("peer: tcp", StringComparison.Ordinal) || l.StartsWith("peer: udp", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePipelineRunTakesThePipelinePath()
    {
        var (exit, lines) = Finish(Start("--headless", "--frames", "10", "--log-console", "--pipeline"));

        Assert.Equal(0, exit);
        // The ordinary start-up lines come first and unchanged; the extra step follows once the
        // modules are ready.
        InOrder(lines, StartupLines().Append("[UserAnalytics] attribution: PackMgrRun").Append("errors: 0").ToArray());
        // No update server is configured: the updater offers to go on offline (a run without a window
        // takes it), and only then does the game start.
        InOrder(lines, "[Main] Updater.init", "[UpdateDownloader] update screen asks: No update server is configured. [Continue offline] [Quit]",
            "[Main] Updater: continuing offline", "[Main] Updater: StartGame", "[Main] GameMain.init");
        // Asked once: after going on offline the updater must not put the question again.
        Assert.Single(lines, l => l.Contains("No update server is configured", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutLogConsoleTheLoggersGoQuietOnceTheEnginesConsoleIsOff()
    {
        // No --log-console here, which is the difference from the first run: the loggers' later
        // lines disappear, while the program's own summary is still printed.
        var (exit, lines) = Finish(Start("--headless", "--frames", "5"));

        Assert.Equal(0, exit);
        Assert.Contains("[UserAnalytics] attribution: MainStart", lines); // printed before the engine step
        Assert.DoesNotContain(lines, l => l.Contains("模块初始化完毕", StringComparison.Ordinal));
        Assert.Contains("errors: 0", lines);
    }

    /// <summary>The text of the run's log file of this kind ("warning", "info" …); the data folder holds one run.</summary>
    private string LogFile(string kind)
    {
        // Single fails when the run left no log folder or more than one, so a test can't read the
        // files of the wrong run. Call this after Finish, when the program has ended and its files
        // are complete.
        string run = Assert.Single(Directory.GetDirectories(Path.Combine(_data, "Logs")));
        return File.ReadAllText(Assert.Single(Directory.GetFiles(run, kind + "_*.log")));
    }

    [Fact]
    public void AnOrdinaryRunOfTwentySecondsLeavesItsWarningAndErrorFilesEmptyAndItsFilesPlain()
    {
        var (exit, lines) = Finish(Start("--headless", "--frames", "600"));

        Assert.Equal(0, exit);
        Assert.Contains("errors: 0", lines);
        // LogFile fails on a missing file, so both files have to exist and be empty.
        foreach (string kind in new[] { "warning", "error" })
        {
            string text = LogFile(kind);
            Assert.True(text.Length == 0, kind + " file:\n" + text);
        }
        // The info file holds the loader's lines, whose bundle names the console shows in colour.
        string info = LogFile("info");
        Assert.Contains("[Asset] [@F: ", info);
        // The same loader line appears on the console with colour tags around "demo"; in the file
        // the tags are gone and the text is joined up.
        Assert.Contains("ABInfo:demo,所有AB加载完成!", info);
        Assert.DoesNotContain("<color", info);
        Assert.DoesNotContain("</color>", info);
    }

    [Fact]
    public void UnloadingTheLobbyEndsItsCoinsEndlessTweenWithoutAWarning()
    {
        var p = Start("--headless", "--frames", "300", "--log-console");
        var lines = new List<string>();
        // The lobby opens over the login view within the first frames, and its coin starts bouncing.
        WaitForLine(p, lines, "[View] LobbyView view show");
        // Not a command but Lua, which the console evaluates; it unloads the view while its
        // endless tween is playing.
        p.StandardInput.WriteLine("Ostmere.UI.ViewManager.Inst:Unload(\"LobbyView\")");
        p.StandardInput.WriteLine("view list");
        // The list is asked for after the unload and commands run in the order typed, so a
        // LobbyView in it would mean that the view survived.
        Assert.DoesNotContain("LobbyView", WaitForLine(p, lines, "views: "));
        var (exit, all) = Finish(p, lines);

        Assert.Equal(0, exit);
        Assert.Contains("errors: 0", all);
        // Read after the program's end, so a warning given in the frames after the unload or
        // during the shutdown is caught too.
        string warnings = LogFile("warning");
        Assert.True(warnings.Length == 0, "warning file:\n" + warnings);
    }

    [Fact]
    public void ACommandTypedOnStandardInputRestartsTheGame()
    {
        using Process p = Start("--headless", "--frames", "300", "--log-console");
        var lines = new List<string>();
        // Wait until the modules run: the program's commands are added then.
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            lines.Add(line);
            if (line == "[Main] GameMain.init") break;
        }
        // The restart is typed once the first start is complete, so the output holds two full
        // starts for the check below.
        p.StandardInput.WriteLine("restart");
        p.StandardInput.Flush();
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            lines.Add(line);
            // The retired Lua machine goes a second after the restart.
            if (line == "[System] 成功释放上一个Lua虚拟机") break;
        }
        // Quitting waits for the old Lua machine's release; typed earlier, it could end the run
        // before that line was printed.
        p.StandardInput.WriteLine("quit");

        var (exit, all) = Finish(p, lines);

        Assert.Equal(0, exit);
        // The order is the point: the modules are released before "restarting" and set up again
        // after it, while the old Lua machine goes last, when the new one already runs GameMain.
        InOrder(all,
            "[System] 热更新执行完毕 准备开始 游戏", "[Main] GameMain.release", "[System] 准备释放所有模块",
            "[System] ScriptMgr Shudown envCount:1", "[System] 模块释放完毕",
            "[System] 准备清理Main 下的组件共:0", "restarting", "[System] 准备初始化所有模块",
            "[UserAnalytics] attribution: MainAppInit_NetworkManager", "[System] 上一个LuaEnv 等待1秒后进行释放",
            "[System] 模块初始化完毕", "[System] GameMain", "[Main] GameMain.init",
            "[System] 成功释放上一个Lua虚拟机", "quitting", "[Main] GameMain.quit", "errors: 0");
    }

    [Fact]
    public void TheAssetsCommandPrintsTheTierTablesTasksAndLanes()
    {
        using Process p = Start("--headless", "--frames", "300", "--log-console");
        var lines = new List<string>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            lines.Add(line);
            if (line == "[Main] GameMain.init") break;
        }
        p.StandardInput.WriteLine("assets");
        p.StandardInput.Flush();
        var answer = new List<string>();
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            lines.Add(line);
            // Collecting starts at the "NormalLoad (" heading and then takes each line up to lane
            // 4, so log output from before the answer stays out.
            if (line.StartsWith("NormalLoad (", StringComparison.Ordinal) || answer.Count > 0) answer.Add(line);
            if (line.StartsWith("lane 4: ", StringComparison.Ordinal)) break;
        }
        p.StandardInput.WriteLine("quit");

        var (exit, _) = Finish(p, lines);

        Assert.Equal(0, exit);
        // Four headings and lanes 0 to 4 make nine lines. The exact count also shows that no other
        // line fell between them, which the fixed positions below rely on.
        Assert.Equal(9, answer.Count);
        Assert.StartsWith("PreLoad (", answer[1]);
        Assert.StartsWith("PermanentLoad (", answer[2]);
        Assert.StartsWith("tasks (", answer[3]);
        for (int i = 0; i < 5; i++) Assert.StartsWith("lane " + i + ": ", answer[4 + i]);
    }

    [Fact]
    public void LuaTypedOnTheConsolePrintsEveryResult()
    {
        using Process p = Start("--headless", "--frames", "300", "--log-console");
        var lines = new List<string>();
        string? line;
        // The console evaluates Lua once the script manager runs.
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            lines.Add(line);
            if (line == "[Main] GameMain.init") break;
        }
        p.StandardInput.WriteLine("return 'a','b'");
        p.StandardInput.WriteLine("x = 1");
        p.StandardInput.WriteLine("quit");

        var (exit, all) = Finish(p, lines);

        Assert.Equal(0, exit);
        // Several results are joined with commas, giving "a,b"; a statement without a result, like
        // the assignment, answers "lua eval end".
        InOrder(all, "a,b", "lua eval end", "errors: 0");
    }

    [Fact]
    public void LinesPipedInBeforeStartUpRunOnceTheConsoleCanRunThem()
    {
        using Process p = Start("--headless", "--frames", "60");
        // Everything is typed at once, long before the modules run; then the input ends.
        p.StandardInput.Write("return 11\nhelp\nx = 5; return x\n");

        // Closes the input before reading, so the queued lines have to survive the end of the
        // input.
        var (exit, lines) = Finish(p);

        Assert.Equal(0, exit);
        // The answers come in the order typed: 11, the help text, then 5 from the line with two
        // statements.
        InOrder(lines, "11", "help  list the commands", "quit  quit the program", "5", "errors: 0");
    }

    [Fact]
    public async Task TheMainLuaFileIsASettingOfTheProgram()
    {
        using Process p = Start("--headless", "--frames", "5", "--log-console", "--main-lua", "NoSuchMain");
        p.StandardInput.Close();
        // Reading standard error starts before standard output is awaited, so both pipes are
        // drained together. The test does this itself, because Finish would fail on the error text
        // expected here.
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string[] lines = (await p.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(p.WaitForExit(s_runLimit), "the program did not end");

        // The start-up component asks for that module; the content has none, which is an error.
        Assert.Contains("[System] NoSuchMain", lines);
        Assert.DoesNotContain("[Main] GameMain.init", lines);
        Assert.Contains("BundleIndex中找不到资源:NoSuchMain", await errors);
        Assert.Contains("errors: 1", lines);
        // A counted error turns the exit code to 1, although the program ran its frames and ended
        // by itself.
        Assert.Equal(1, p.ExitCode);
    }
}
