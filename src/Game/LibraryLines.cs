using Engine.Desktop;
using Ostmere;

namespace Game;

/// <summary>
/// The "Library" logger: the window library's and the sound library's own lines (an oversized glyph,
/// a sound card that is not there, no sound device) go to the log files at Info, errors to the error
/// file, and to the terminal only with --log-console.
/// </summary>
internal static class LibraryLines
{
    public const string LoggerName = "Library";

    public static void Route(bool toConsole)
    {
        var logger = new Logger(LoggerName);
        if (logger.GetLogInfo() is { } info)
        {
            info.minLevel = LogLevel.Info;
            info.consolePrinting = toConsole;
            info.screenPrinting = false;
        }
        LibraryLog.Sink = (error, text) =>
        {
            if (error) logger.Error(text);
            else logger.Info(text);
        };
    }
}
