namespace Game;

/// <summary>The program's command line.</summary>
public sealed class GameOptions
{
    public bool Headless { get; private set; }

    /// <summary>Frames to run before quitting; negative runs until the window closes or the game quits.</summary>
    public int Frames { get; private set; } = -1;

    public string? DataRoot { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>Keep the loggers' console output on the terminal (start-up switches the engine's console off).</summary>
    public bool LogConsole { get; private set; }

    /// <summary>Start through the update pipeline instead of running the main Lua file at once.</summary>
    public bool Pipeline { get; private set; }

    /// <summary>The root Lua module the game starts with (the start-up component's main Lua file).</summary>
    public string MainLua { get; private set; } = DefaultMainLua;

    public const string DefaultMainLua = "GameMain";

    /// <summary>Frames per second to pace to in place of the start-up's own rate; 0 runs unpaced, null keeps it.</summary>
    public int? FrameRate { get; private set; }

    /// <summary>Run without the in-process game-server peer (the demo connection then stays off).</summary>
    public bool NoPeer { get; private set; }

    /// <summary>
    /// A game-server peer running on its own ("--peer HOST:PORT[,HOST:PORT]": its TCP and, after the
    /// comma, its UDP listener) for the demo connections, in place of the in-process one; null: none given.
    /// </summary>
    public (string Tcp, string? Udp)? Peer { get; private set; }

    /// <summary>Shows the developer overlay of status lines from the start ("--hud"); F1 hides and shows it.</summary>
    public bool Hud { get; private set; }

    /// <summary>Keeps the sound device closed ("--mute"): sounds play on in silence.</summary>
    public bool Mute { get; private set; }

    /// <summary>The error-report server (scheme, host, port) for this run, in place of the setting; null keeps the setting.</summary>
    public string? ReportUrl { get; private set; }

    /// <summary>The content-network root for this run, in place of the configured roots; null keeps them.</summary>
    public string? CdnUrl { get; private set; }

    /// <summary>The screen size for the run in place of the window's ("--screen WxH"); null keeps the window's.</summary>
    public (int Width, int Height)? Screen { get; private set; }

    /// <summary>The window's size ("--window WxH"); null opens the portrait window of the sample's design, fitted to the monitor.</summary>
    public (int Width, int Height)? Window { get; private set; }

    /// <summary>The notch profile the fake Java layer answers ("--notch none|fail|TOP,BOTTOM"); null keeps the settings'.</summary>
    public (int HasNotch, int Top, int Bottom)? Notch { get; private set; }

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a clear message on bad input.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    string n = Value(args, ref i, a);
                    if (!int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                        throw new ArgumentException($"--frames needs a positive whole number, not \"{n}\"");
                    o.Frames = frames;
                    break;
                case "--data":
                    o.DataRoot = Path.GetFullPath(Value(args, ref i, a));
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Path.GetFullPath(Value(args, ref i, a));
                    break;
                case "--log-console":
                    o.LogConsole = true;
                    break;
                case "--no-peer":
                    o.NoPeer = true;
                    break;
                case "--hud":
                    o.Hud = true;
                    break;
                case "--mute":
                    o.Mute = true;
                    break;
                case "--peer":
                    string peer = Value(args, ref i, a);
                    string[] sides = peer.Split(',');
                    if (sides.Length > 2 || !sides.All(IsHostAndPort))
                        throw new ArgumentException($"--peer needs HOST:PORT for the peer's TCP side, then ,HOST:PORT for its UDP side if it has one, not \"{peer}\"");
                    o.Peer = (sides[0], sides.Length > 1 ? sides[1] : null);
                    break;
                case "--report-url":
                    string url = Value(args, ref i, a);
                    if (!Ostmere.HttpLogOutput.IsAllowedAddress(url))
                        throw new ArgumentException($"--report-url needs an https address, or http to a loopback host, not \"{url}\"");
                    o.ReportUrl = url;
                    break;
                case "--pipeline":
                    o.Pipeline = true;
                    break;
                case "--cdn":
                    string cdn = Value(args, ref i, a);
                    if (!Uri.TryCreate(cdn, UriKind.Absolute, out Uri? cdnUri) || cdnUri.Scheme is not ("http" or "https"))
                        throw new ArgumentException($"--cdn needs an http or https address, not \"{cdn}\"");
                    o.CdnUrl = cdn.EndsWith('/') ? cdn : cdn + "/";
                    break;
                case "--main-lua":
                    o.MainLua = Value(args, ref i, a);
                    break;
                case "--fps":
                    string r = Value(args, ref i, a);
                    if (!int.TryParse(r, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int rate))
                        throw new ArgumentException($"--fps needs a whole number, 0 or more, not \"{r}\"");
                    o.FrameRate = rate;
                    break;
                case "--screen":
                    o.Screen = Size(args, ref i, a, "1080x2340");
                    break;
                case "--window":
                    o.Window = Size(args, ref i, a, "1280x720");
                    break;
                case "--notch":
                    string notch = Value(args, ref i, a);
                    if (!Ostmere.DesktopNotch.TryParse(notch, out var profile))
                        throw new ArgumentException($"--notch needs none, fail or TOP,BOTTOM (band heights in pixels), not \"{notch}\"");
                    o.Notch = profile;
                    break;
                default:
                    throw new ArgumentException($"unknown option \"{a}\"");
            }
        }
        return o;
    }

    private static bool IsHostAndPort(string text)
    {
        int colon = text.LastIndexOf(':');
        return colon > 0 && int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
            && port is > 0 and <= 65535 && !text.AsSpan(0, colon).ContainsAny(' ', '\t');
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{option} needs a value");
        return args[++i];
    }

    private static (int Width, int Height) Size(IReadOnlyList<string> args, ref int i, string option, string example)
    {
        string size = Value(args, ref i, option);
        if (!Ostmere.ScreenCommands.TryParseSize(size, out var parsed))
            throw new ArgumentException($"{option} needs WIDTHxHEIGHT in pixels (such as {example}), not \"{size}\"");
        return parsed;
    }

    public const string Usage =
        "usage: Ostmere.Game [--headless] [--frames N] [--data DIR] [--screenshot PATH] [--log-console] [--pipeline] [--main-lua NAME] [--fps N] [--no-peer] [--peer HOST:PORT[,HOST:PORT]] [--mute] [--hud] [--report-url URL] [--cdn URL] [--screen WxH] [--window WxH] [--notch none|fail|TOP,BOTTOM]";
}
