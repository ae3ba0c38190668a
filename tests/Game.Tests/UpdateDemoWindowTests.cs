using System.Diagnostics;
using System.Globalization;
using TestSupport;

namespace Game.Tests;

/// <summary>A window test that also needs nginx; it skips with the reason without them, except under CI=true.</summary>
public sealed class XdotoolNginxFactAttribute : FactAttribute
{
    public XdotoolNginxFactAttribute() =>
        Skip = UiPanelWindowTests.WhyNot() ?? (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase) ? null : NginxServer.Missing);
}

/// <summary>
/// The update demo as a user meets it: tools/cdn-demo.sh publishes two versions of the sample, its nginx
/// is stopped, and the game started on the update pipeline in a window says it cannot reach the update
/// server, with Retry and Quit. With nginx back on the same port a click on Retry finishes the update:
/// the phase line goes through "Installing" to "Done" and the game starts.
/// </summary>
public sealed class UpdateDemoWindowTests : IDisposable
{
    private static readonly TimeSpan s_lineWait = TimeSpan.FromSeconds(60);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ostmere-update-window", Guid.NewGuid().ToString("N"));
    private readonly List<string> _lines = new();
    private Process? _xvfb;
    private Process? _game;
    private NginxServer? _nginx;
    private string _display = "";
    private int _displayNumber = -1;

    public void Dispose()
    {
        foreach (Process? p in new[] { _game, _xvfb })
        {
            if (p is null) continue;
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        _nginx?.Dispose();
        StopDemoServer();
        if (_displayNumber >= 0) XDisplays.ClearAfterKill(_displayNumber);
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [XdotoolNginxFact]
    public void WithTheServerDownTheScreenOffersRetryAndRetryAfterItIsBackInstallsTheUpdate()
    {
        string url = PublishDemo();
        StopDemoServer();

        StartDisplay();
        string shot = Path.Combine(_dir, "after.png");
        StartGame(Path.Combine(_dir, "game", "Ostmere.Game"), "--pipeline", "--cdn", url, "--data", Path.Combine(_dir, "data"),
            "--log-console", "--no-peer", "--screen", "1280x720", "--frames", "20000", "--screenshot", shot);
        string window = Xdotool("search", "--sync", "--name", "^Ostmere$").Split('\n')[0].Trim();
        Assert.NotEqual("", window);
        Xdotool("windowfocus", window);

        WaitFor("update screen asks: Cannot reach the update server. [Retry] [Quit]");
        Assert.False(Seen("update screen: Installing"), Text());

        var port = new Uri(url).Port;
        _nginx = NginxServer.Start(Path.Combine(_dir, "cdn"), port: port);
        // The Retry button: the question box lies 155 px below the middle of the 1280 × 720 screen, its
        // first button 115 px left of the middle; the window may show the screen smaller than 1:1.
        string geometry = Xdotool("getwindowgeometry", window).Split('\n').First(l => l.Contains("Geometry:", StringComparison.Ordinal));
        string[] size = geometry.Split(':')[1].Trim().Split('x');
        double scale = int.Parse(size[0], CultureInfo.InvariantCulture) / 1280.0;
        Click(window, (int)Math.Round((640 - 115) * scale), (int)Math.Round((360 + 155) * scale));
        WaitFor("update screen: [Retry] chosen");
        WaitFor("update screen: Done");
        WaitFor("Updater: StartGame");

        string[] lines = Snapshot();
        int installing = Array.FindIndex(lines, l => l.Contains("update screen: Installing", StringComparison.Ordinal));
        int done = Array.FindIndex(lines, l => l.Contains("update screen: Done", StringComparison.Ordinal));
        Assert.True(installing >= 0 && installing < done, "\"Installing\" was not shown before \"Done\":\n" + Text());
        Assert.Contains(lines, l => l.Contains("---- 更新完成", StringComparison.Ordinal));

        _game!.StandardInput.WriteLine("quit");
        _game.StandardInput.Flush();
        Assert.True(_game.WaitForExit(30000), "the program did not end:\n" + Text());
        Assert.Equal(0, _game.ExitCode);
        Assert.Equal(PictureCheck.Program.NotBlank, PictureCheck.Program.Main([shot]));
    }

    /// <summary>Runs the demo script into the test's folder; the address the game is to update from.</summary>
    private string PublishDemo()
    {
        string? repo = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && repo is null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostmere.sln"))) repo = dir.FullName;
        Assert.NotNull(repo);
        var info = new ProcessStartInfo("bash", [Path.Combine(repo, "tools", "cdn-demo.sh"), _dir])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = repo,
        };
        using Process script = Process.Start(info)!;
        Task<string> errors = script.StandardError.ReadToEndAsync();
        string output = script.StandardOutput.ReadToEnd();
        Assert.True(script.WaitForExit(300_000), "cdn-demo.sh did not end");
        Assert.True(script.ExitCode == 0, "cdn-demo.sh failed:\n" + output + errors.Result);
        string run = output.Split('\n').First(l => l.Contains("--cdn ", StringComparison.Ordinal));
        return run[(run.IndexOf("--cdn ", StringComparison.Ordinal) + 6)..].Split(' ')[0];
    }

    // The demo's own nginx: the user stops it with the command the script prints.
    private void StopDemoServer()
    {
        string pid = Path.Combine(_dir, "nginx", "nginx.pid");
        if (!File.Exists(pid)) return;
        using Process kill = Process.Start("kill", File.ReadAllText(pid).Trim())!;
        kill.WaitForExit(10000);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (File.Exists(pid) && DateTime.UtcNow < until) Thread.Sleep(50);
    }

    private void StartDisplay()
    {
        int display = Enumerable.Range(120, 100).First(XDisplays.IsFree);
        _displayNumber = display;
        _display = ":" + display.ToString(CultureInfo.InvariantCulture);
        var info = new ProcessStartInfo("Xvfb", [_display, "-screen", "0", "1280x800x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        _xvfb = Process.Start(info)!;
        _xvfb.OutputDataReceived += (_, _) => { };
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginOutputReadLine();
        _xvfb.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(XDisplays.Socket(display)))
        {
            Assert.True(DateTime.UtcNow < until && !_xvfb.HasExited, "Xvfb did not start");
            Thread.Sleep(50);
        }
    }

    private void StartGame(string program, params string[] args) =>
        _game = WindowProcesses.StartCollected(new ProcessStartInfo(program, args), _display, _lines);

    private string Xdotool(params string[] args) => WindowProcesses.Xdotool("xdotool", _display, args);

    // Held past a slow frame, and past a frame of a resting game: a press and its release inside one frame are never seen.
    private void Click(string window, int x, int y)
    {
        Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        Xdotool("mousedown", "1");
        Thread.Sleep(1500);
        Xdotool("mouseup", "1");
    }

    private string[] Snapshot()
    {
        lock (_lines) return _lines.ToArray();
    }

    private bool Seen(string text) => Snapshot().Any(l => l.Contains(text, StringComparison.Ordinal));

    private void WaitFor(string text)
    {
        var until = DateTime.UtcNow + s_lineWait;
        while (!Seen(text))
        {
            Assert.True(DateTime.UtcNow < until && _game is { HasExited: false }, "no line \"" + text + "\" in:\n" + Text());
            Thread.Sleep(100);
        }
    }

    private string Text() => string.Join("\n", Snapshot().TakeLast(80));
}
