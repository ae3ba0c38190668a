/*
 * Runs the sample game from command-line options to a process exit code. Main parses the options,
 * applies settings and logging, starts a loopback peer unless told otherwise, and builds the first
 * scene with the peer's addresses. One of two hosts then runs the frames: a headless one, or a
 * desktop window. Afterwards the frame loop is quit if still playing, preferences are saved, and a
 * run with a frame count of zero or more prints a summary whose error count decides the result.
 */
using Engine;
using Engine.Desktop;
using Ostmere;

namespace Game;

public static class Program
{
    /// <summary>The window opened without "--window": the design's shape, shrunk to fit a smaller monitor.</summary>
    public static readonly (int Width, int Height) DefaultWindow = (540, 960);

    /// <summary>
    /// Returns 0 on success, 1 when a run with a frame count of zero or more logged errors, 2 for
    /// bad arguments and 3 when the window can't be opened.
    /// </summary>
    public static int Main(string[] args)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }

        // Must come before the first read of Application.PersistentDataPath below, which the
        // printed data and log paths are built from.
        new EngineSettings { PersistentDataRoot = options.DataRoot }.Apply();

        // The engine's console goes quiet at start-up; the loggers' lines reach the terminal only when asked.
        var errors = new ErrorCounter(options.LogConsole ? new TextConsoleOutput() : new EngineConsoleOutput());
        // The counter wraps whichever output was chosen, so errors are counted even when the
        // terminal stays quiet; its Count decides the exit code at the end.
        LogOutputs.Console = errors;
        Startup.Configure();
        LibraryLines.Route(options.LogConsole);
        if (JavaLayerSetup.InstallFromSettings()) Console.WriteLine("java: the fake Java layer answers (Platform.FakeJava)");
        // Comes after the Java layer's installation because DesktopNotch.Set succeeds only with
        // that layer in place; otherwise the warning is printed and start-up goes on.
        if (options.Notch is { } notch)
        {
            Console.WriteLine(DesktopNotch.Set(notch)
                ? "notch: " + DesktopNotch.Describe(DesktopNotch.Current)
                : "warning: --notch needs the fake Java layer (Platform.FakeJava); the notch queries stay unanswered");
        }
        if (options.Screen is { } screen)
        {
            Device.FixedScreenSize = screen;
            Console.WriteLine($"screen: {screen.Width}x{screen.Height}");
        }
        if (options.ReportUrl is not null) ErrorReporterSettings.SetSubmitUrl(options.ReportUrl);
        if (options.CdnUrl is not null) WWWDownloader.SetRootsForRun([options.CdnUrl]);

        string data = Application.PersistentDataPath;
        Console.WriteLine("data: " + data);
        Console.WriteLine("logs: " + Path.Combine(data, "Logs"));

        using var console = new LineConsole(Console.In, Console.Out);
        console.Start();

        // A peer of its own given with --peer stands in for the in-process one.
        using PeerHost? peer = options.NoPeer || options.Peer is not null ? null : PeerHost.Start();
        if (peer is not null) Console.WriteLine("peer: tcp " + peer.Address);
        if (peer is not null) Console.WriteLine("peer: udp " + peer.UdpAddress);
        if (peer is not null) Console.WriteLine("peer: http " + peer.Http.Origin);
        if (options.Peer is { } given) Console.WriteLine("peer: given, tcp " + given.Tcp + (given.Udp is null ? "" : ", udp " + given.Udp));
        string? tcpPeer = options.Peer?.Tcp ?? peer?.Address;
        // A peer given without a UDP address leaves this null. The HTTP origin passed below is
        // likewise null unless the in-process peer runs.
        string? udpPeer = options.Peer is { } p ? p.Udp : peer?.UdpAddress;
        DeveloperOverlay.Asked = options.Hud;
        FirstScene.Build(options.Pipeline, options.MainLua, options.FrameRate, tcpPeer, udpPeer, peer?.Http.Origin);
        if (ErrorReports.Place() is { } reports) Console.WriteLine("reports: " + reports);
        FrameProbe? probe = options.Frames > 0 ? FrameProbe.Place(options.Frames) : null;

        // In the window the update screen's questions wait for Return or Escape.
        UpdateScreen.AnswersByKey = !options.Headless;
        int frames;
        if (options.Headless)
        {
            if (options.ScreenshotPath is not null)
                Console.Error.WriteLine("warning: --screenshot needs the window; nothing is captured with --headless");
            frames = new RealtimeHost().Run(options.Frames);
        }
        else
        {
            using var host = DesktopHost.TryOpen(new DesktopOptions
            {
                Title = "Ostmere",
                // Portrait, of the sample interface's 750 x 1334 design, unless asked otherwise.
                Width = options.Window?.Width ?? DefaultWindow.Width,
                Height = options.Window?.Height ?? DefaultWindow.Height,
                FitToMonitor = options.Window is null,
                MaxFrames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
                Mute = options.Mute,
            }, out string? problem);
            if (host is null)
            {
                Console.Error.WriteLine(problem);
                return 3;
            }
            frames = host.Run();
            // Quits while the window host is still open, since its using scope ends with this
            // block; the check after the block then covers the headless run.
            if (FrameLoop.IsPlaying) FrameLoop.Quit();
            if (options.ScreenshotPath is not null)
                Console.WriteLine(host.ScreenshotSaved ? "screenshot: " + options.ScreenshotPath : "screenshot: not saved");
        }

        if (FrameLoop.IsPlaying) FrameLoop.Quit();
        Preferences.Save();

        // A negative frame count skips the summary and returns 0 even if errors were logged.
        if (options.Frames < 0) return 0;
        Console.WriteLine($"frames: {frames}");
        if (probe is not null) Console.WriteLine(probe.Report());
        Console.WriteLine($"errors: {errors.Count}");
        // The count is folded to 1, so three errors don't read as exit code 3, the window failure.
        return errors.Count > 0 ? 1 : 0;
    }
}
