/*
 * Starts a virtual X server, runs the game's dll against it for 60 frames, then checks the exit
 * code, both output streams and the log files of that run. StartDisplay returns the display's name
 * only once the server's socket exists, so the game starts after that. It also fills the two
 * fields from which Dispose stops the server and clears the display, before the temporary folder
 * is deleted.
 */
using System.Diagnostics;

namespace Game.Tests;

/// <summary>
/// Runs the built program in a window on a private X display without --log-console, as a user starts
/// it, and reads what reaches the terminal and the log files: the window library's and the sound
/// library's own lines go to the info file, never to the terminal, and leave the warning file empty.
/// </summary>
public sealed class QuietWindowRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ostmere-quiet-window", Guid.NewGuid().ToString("N"));
    private Process? _xvfb;
    /// <summary>
    /// Stays -1 until StartDisplay has picked a number; at -1 Dispose skips the clearing.
    /// </summary>
    private int _displayNumber = -1;

    public void Dispose()
    {
        if (_xvfb is { } x)
        {
            try
            {
                if (!x.HasExited) x.Kill(entireProcessTree: true);
                // Gives the killed server up to five seconds to exit before its display is cleared
                // below.
                x.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            x.Dispose();
        }
        if (_displayNumber >= 0) TestSupport.XDisplays.ClearAfterKill(_displayNumber);
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [XdotoolFact]
    public async Task TheLibrariesLinesGoToTheInfoFileAndNotToTheTerminal()
    {
        string display = StartDisplay();
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string data = Path.Combine(_dir, "data");
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Ostmere.Game.dll"), "--frames", "60", "--no-peer", "--data", data })
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using Process game = Process.Start(info)!;
        game.StandardInput.Close();
        // Reading the error stream starts before the output is awaited, so both pipes drain
        // together; a child blocked on a full error pipe would never close its output.
        Task<string> errors = game.StandardError.ReadToEndAsync();
        string output = await game.StandardOutput.ReadToEndAsync();
        Assert.True(game.WaitForExit(60000), "the program did not end:\n" + output);

        Assert.Equal(0, game.ExitCode);
        Assert.Equal("", await errors);
        Assert.Contains("frames: 60", output);
        Assert.DoesNotContain("WARNING:", output);
        Assert.DoesNotContain("ALSA", output);
        Assert.DoesNotContain("sound", output);
        // The data folder is new for each test instance, so one run folder is expected;
        // Assert.Single fails on none or several.
        string run = Assert.Single(Directory.GetDirectories(Path.Combine(data, "Logs")));
        string warnings = File.ReadAllText(Assert.Single(Directory.GetFiles(run, "warning_*.log")));
        Assert.True(warnings.Length == 0, "warning file:\n" + warnings);
        string[] library = File.ReadAllLines(Assert.Single(Directory.GetFiles(run, "info_*.log")))
            .Where(l => l.Contains(" [Library] ", StringComparison.Ordinal)).ToArray();
        // A machine without a sound device hears of it once, in the log.
        if (library.Any(l => l.Contains("AUDIO: Failed to initialize playback device", StringComparison.Ordinal)))
            Assert.Single(library, l => l.EndsWith("No sound device could be opened: sounds stay silent", StringComparison.Ordinal));
        Assert.All(library, l => Assert.StartsWith("I ", l));
    }

    private string StartDisplay()
    {
        Directory.CreateDirectory(_dir);
        // Tries displays 120 to 219 in order; First throws when none is free.
        int display = Enumerable.Range(120, 100).First(TestSupport.XDisplays.IsFree);
        // Set before the server is launched, so Dispose clears the display even when the start
        // fails.
        _displayNumber = display;
        string name = ":" + display;
        string xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "Xvfb")).First(File.Exists);
        var info = new ProcessStartInfo(xvfb, [name, "-screen", "0", "1280x800x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        _xvfb = Process.Start(info)!;
        // The empty handlers and the two Begin calls drain the redirected pipes, so the server
        // cannot stall on a full one.
        _xvfb.OutputDataReceived += (_, _) => { };
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginOutputReadLine();
        _xvfb.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        // Polls every 50 ms for the socket file, and fails after ten seconds or as soon as the
        // server has exited.
        while (!File.Exists(TestSupport.XDisplays.Socket(display)))
        {
            Assert.True(DateTime.UtcNow < until && !_xvfb.HasExited, "Xvfb did not start");
            Thread.Sleep(50);
        }
        return name;
    }
}
