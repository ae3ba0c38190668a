namespace Ostmere;

/// <summary>
/// The settings of one logger name: minimum level and output switches. The registry owns it; loggers
/// look it up on every print, so a change made here (by "log.config", scripts or developer tools) takes
/// effect with the next line. Fields are volatile because prints on other threads read them unlocked.
/// </summary>
public sealed class LogInfo
{
    /// <summary>Switch index of <see cref="filePrinting"/> for <see cref="SetByIndex"/> and <see cref="GetByIndex"/>.</summary>
    public const int FilePrintingIndex = 0;
    public const int ConsolePrintingIndex = 1;
    public const int ScreenPrintingIndex = 2;
    public const int ShowFrameIndex = 3;

    public volatile LogLevel minLevel = LogLevel.Warning;
    public volatile string name;
    public volatile bool filePrinting = true;
    public volatile bool consolePrinting = true;
    public volatile bool screenPrinting = true;
    public volatile bool showFrame;

    public LogInfo(string name) => this.name = name ?? "";

    /// <summary>Sets switch <paramref name="index"/> (0 file, 1 console, 2 screen, 3 frame); other indexes do nothing.</summary>
    public void SetByIndex(int index, bool on)
    {
        switch (index)
        {
            case FilePrintingIndex: filePrinting = on; break;
            case ConsolePrintingIndex: consolePrinting = on; break;
            case ScreenPrintingIndex: screenPrinting = on; break;
            case ShowFrameIndex: showFrame = on; break;
        }
    }

    /// <summary>Reads switch <paramref name="index"/>; false for an index that names no switch.</summary>
    public bool GetByIndex(int index) => index switch
    {
        FilePrintingIndex => filePrinting,
        ConsolePrintingIndex => consolePrinting,
        ScreenPrintingIndex => screenPrinting,
        ShowFrameIndex => showFrame,
        _ => false,
    };

    public override string ToString() =>
        "name:" + name + "\nfilePrinting:" + filePrinting + ",consolePrinting:" + consolePrinting
        + ",screenPrinting:" + screenPrinting + ",showFrame:" + showFrame;
}
