/*
 * Starts the game as a separate process on a private Xvfb display, types a "clip" command into its
 * standard input and reads the clipboard back with xclip. StartDisplay must come first, because
 * both the game and xclip are given its display name. The game's output collects in a shared list,
 * which WaitFor polls through Snapshot to learn when each stage is reached. Dispose stops both
 * processes and then clears up the display and the data folder.
 */
using System.Diagnostics;
using System.Globalization;
using TestSupport;

namespace Game.Tests;

/// <summary>Runs where the window tests run and xclip reads the X clipboard (always under CI=true).</summary>
public sealed class XclipFactAttribute : FactAttribute
{
    /// <summary>
    /// A null Skip lets the test run. The reason from WhyNot comes first; only without one is xclip
    /// looked for, and CI=true bypasses that look, so a CI machine lacking xclip still runs the
    /// test.
    /// </summary>
    public XclipFactAttribute() =>
        Skip = UiPanelWindowTests.WhyNot() ?? (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
            || File.Exists("/usr/bin/xclip") ? null : "needs xclip (apt-get install xclip)");
}

/// <summary>"clip TEXT" typed at the program's console puts the text on the window's clipboard, where another X client reads it.</summary>
public sealed class ClipboardWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ostmere-clip-window", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled while the test thread reads it, so reads go through Snapshot, which locks the list
    /// itself.
    /// </summary>
    private readonly List<string> _lines = new();
    private Process? _xvfb;
    private Process? _game;
    /// <summary>
    /// Stays -1 until a display is chosen, which tells Dispose that there is nothing to clear.
    /// </summary>
    private int _displayNumber = -1;

    [XclipFact]
    public void ClipFillsTheWindowsClipboard()
    {
        string display = StartDisplay();
        _game = WindowProcesses.StartCollected(new ProcessStartInfo("dotnet",
            [Path.Combine(AppContext.BaseDirectory, "Ostmere.Game.dll"), "--frames", "100000", "--no-peer", "--data", Path.Combine(_dir, "data")]), display, _lines);
        // The command is typed only after this line has shown that the game is up.
        WaitFor("data: ");

        _game.StandardInput.WriteLine("clip 剪贴板 from the console");
        _game.StandardInput.Flush();
        WaitFor("clipboard: ");

        // xclip reads the primary selection by default, so the clipboard has to be named.
        Assert.Equal("剪贴板 from the console", WindowProcesses.Xdotool("xclip", display, "-o", "-selection", "clipboard"));
        Assert.Contains("clipboard: 剪贴板 from the console", Snapshot());
    }

    private string StartDisplay()
    {
        int display = Enumerable.Range(320, 100).First(XDisplays.IsFree);
        // Stored before Xvfb starts, so Dispose clears this number even when the start fails.
        _displayNumber = display;
        string name = ":" + display.ToString(CultureInfo.InvariantCulture);
        var info = new ProcessStartInfo("Xvfb", [name, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        _xvfb = Process.Start(info)!;
        // Both redirected streams are read and dropped, because a full pipe would block Xvfb.
        _xvfb.OutputDataReceived += (_, _) => { };
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginOutputReadLine();
        _xvfb.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        // The socket file appearing is the sign that clients can connect; an early exit of Xvfb
        // ends the wait before the 10 seconds are up.
        while (!File.Exists(XDisplays.Socket(display)))
        {
            Assert.True(DateTime.UtcNow < until && !_xvfb.HasExited, "Xvfb did not start");
            Thread.Sleep(50);
        }
        return name;
    }

    private string[] Snapshot()
    {
        lock (_lines) return _lines.ToArray();
    }

    /// <summary>
    /// Looks through all lines collected so far, so a prefix that was already printed returns at
    /// once. Fails after 90 seconds, or as soon as the game exits, and shows the output.
    /// </summary>
    private void WaitFor(string start)
    {
        var until = DateTime.UtcNow.AddSeconds(90);
        while (!Snapshot().Any(l => l.StartsWith(start, StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < until && !_game!.HasExited, "\"" + start + "\" never came:\n" + string.Join('\n', Snapshot()));
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        // The game goes first, as it is a client of the display.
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
        // A killed Xvfb can leave its lock and socket behind, so this follows the kill.
        if (_displayNumber >= 0) XDisplays.ClearAfterKill(_displayNumber);
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
