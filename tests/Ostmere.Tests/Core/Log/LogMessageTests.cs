/*
 * Checks how a log record renders as rich text for the GUI: colour tag, prefix, time stamp and
 * line ends. The constructor pins the current culture and the log clock so that stamps are
 * predictable, and Dispose puts the culture back. Expected texts carry a {T} placeholder that
 * Stamped fills in during the test, because the static case data is read before an instance has
 * pinned anything.
 */
using System.Globalization;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Log;

public sealed class LogMessageTests : IDisposable
{
    /// <summary>
    /// Captured by the field initialiser, which runs before the constructor body replaces the
    /// culture.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public LogMessageTests()
    {
        // A culture whose long time differs from the invariant one: the stamp must follow the user's.
        FrameworkWorld.ResetAll();
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        LogMessage.Now = () => new DateTime(2024, 5, 6, 14, 3, 9);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        FrameworkWorld.ResetAll();
    }

    /// <summary>The expected text with the pinned time in the pinned culture's long time form.</summary>
    private static string Stamped(string expected)
    {
        string time = LogMessage.Now().ToString("T", CultureInfo.CurrentCulture);
        // Guards the test itself: if en-US gave the invariant form, a stamp ignoring the user's
        // culture would pass unnoticed.
        Assert.NotEqual("14:03:09", time);
        return expected.Replace("{T}", time, StringComparison.Ordinal);
    }

    /// <summary>
    /// The undefined value 9 renders like NORMAL, and a null message gets no stamp. OUTPUT prefixes
    /// each line but adds none for the empty piece before a leading or after a trailing newline.
    /// </summary>
    public static TheoryData<LogMessage.MessageType, string?, string> Renderings => new()
    {
        { LogMessage.MessageType.NORMAL, "x", "<color=#FFFFFF>[{T}] x</color>\n" },
        { LogMessage.MessageType.WARNING, "x", "<color=#FFEB04>* [{T}] x</color>\n" },
        { LogMessage.MessageType.ERROR, "x", "<color=#FF0000>** [{T}] x</color>\n" },
        { LogMessage.MessageType.SYSTEM, "x", "<color=#00FF00># x</color>\n" },
        { LogMessage.MessageType.INPUT, "help", "<color=#00FF00>>>> help</color>\n" },
        { LogMessage.MessageType.OUTPUT, "a\nb\n", "<color=#00FFFF>= a\n= b\n</color>" },
        { LogMessage.MessageType.OUTPUT, "\none", "<color=#00FFFF>= one\n</color>" },
        { LogMessage.MessageType.ENGINE, "e", "<color=#62C4FF>*** e</color>" },
        { (LogMessage.MessageType)9, "x", "<color=#FFFFFF>[{T}] x</color>\n" },
        { LogMessage.MessageType.WARNING, null, "<color=#FFEB04>* <null></color>\n" },
        { LogMessage.MessageType.NORMAL, null, "<color=#FFFFFF><null></color>\n" },
        { LogMessage.MessageType.OUTPUT, null, "<color=#00FFFF>= <null>\n</color>" },
    };

    [Theory]
    [MemberData(nameof(Renderings))]
    public void EachKindRendersItsPrefixColourAndClosing(LogMessage.MessageType type, string? message, string expected)
    {
        Color color = LogMessage.ColorOf(type);
        var record = new LogMessage(message, type, color, "Net");

        Assert.Equal(Stamped(expected), record.ToGUIString());
        Assert.Equal(color, record.color);
        Assert.Equal("Net", record.customType);
        Assert.Equal(record.text, record.ToString());
        Assert.True(record.isNotEmpty());
    }

    [Fact]
    public void TheRenderingIsCachedUntilSetFillsTheRecordAgain()
    {
        var record = new LogMessage(new StringBuilder("first"), LogMessage.MessageType.SYSTEM, LogMessage.systemColor, null);
        string first = record.ToGUIString();
        Assert.Same(first, record.ToGUIString());
        Assert.Equal("", record.customType);

        // Set must drop the cached text, or the next call would still return the rendering of
        // "first".
        record.Set("second", LogMessage.MessageType.ERROR, LogMessage.errorColor, "net");

        Assert.Equal(Stamped("<color=#FF0000>** [{T}] second</color>\n"), record.ToGUIString());
        Assert.Equal("net", record.customType);
        Assert.Equal(LogMessage.MessageType.ERROR, record.type);
    }

    /// <summary>
    /// Channels are clamped to 0..1 and scaled by 255: 0.999 gives 254.745, so FE, and 0.5 gives
    /// 127.5, so 7F. NaN ends as 00.
    /// </summary>
    public static TheoryData<float, float, float, string> Colours => new()
    {
        // Truncation, not rounding: 98.99 and 196.99 give 98 and 196.
        { 0.3882f, 0.7725f, 1f, "62C4FF" },
        { 1f, 0.92156863f, 0.015686275f, "FFEB04" },
        { 0.999f, 0.002f, 0.5f, "FE007F" },
        { -1f, 2f, float.NaN, "00FF00" },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void ColoursAreClampedAndTruncatedTo8Bits(float r, float g, float b, string hex)
    {
        // SYSTEM carries no stamp, so Stamped is not needed; the alpha of 0.3 leaves no trace in
        // the tag.
        var record = new LogMessage("x", LogMessage.MessageType.SYSTEM, new Color(r, g, b, 0.3f), "");
        Assert.Equal("<color=#" + hex + "># x</color>\n", record.ToGUIString());
    }

    /// <summary>
    /// Hides System.Text.StringBuilder inside this class; its text comes only from ToString, so the
    /// message is shown to be converted that way.
    /// </summary>
    private sealed class StringBuilder(string text)
    {
        public override string ToString() => text;
    }
}
