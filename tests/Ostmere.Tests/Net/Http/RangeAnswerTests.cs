namespace Ostmere.Tests.Net.Http;

/// <summary>The one rule of resumed downloads: each kind of answer to "the file from byte N on", as every downloader takes it.</summary>
public sealed class RangeAnswerTests
{
    // status, Content-Range (null: absent), bytes held (the start asked for), verdict
    [Theory]
    // The whole file: appended to nothing, or in place of the bytes held.
    [InlineData(200, null, 0L, RangeVerdict.Append)]
    [InlineData(200, null, 1000L, RangeVerdict.RestartFromZero)]
    [InlineData(200, "bytes 1000-4999/5000", 1000L, RangeVerdict.RestartFromZero)]
    // A part continues the bytes held only when it starts at them.
    [InlineData(206, "bytes 1000-4999/5000", 1000L, RangeVerdict.Append)]
    [InlineData(206, "BYTES  1000-4999/*", 1000L, RangeVerdict.Append)]
    [InlineData(206, "bytes 0-4999/5000", 0L, RangeVerdict.Append)]
    [InlineData(206, "bytes 0-3999/5000", 1000L, RangeVerdict.Fail)]
    [InlineData(206, "bytes 900-1399/1400", 1000L, RangeVerdict.Fail)]
    [InlineData(206, "bytes 500-4999/5000", 0L, RangeVerdict.Fail)]
    [InlineData(206, null, 1000L, RangeVerdict.Fail)]
    [InlineData(206, "bytes */5000", 1000L, RangeVerdict.Fail)]
    [InlineData(206, "items 1000-4999/5000", 1000L, RangeVerdict.Fail)]
    [InlineData(206, "bytes 1000-999/5000", 1000L, RangeVerdict.Fail)]
    [InlineData(206, "bytes 1000-5000/5000", 1000L, RangeVerdict.Fail)]
    [InlineData(206, "bytes 1000-/5000", 1000L, RangeVerdict.Fail)]
    // Nothing past the bytes held: complete when the server's whole length is what is held, else they are no start of the file.
    [InlineData(416, "bytes */5000", 5000L, RangeVerdict.AlreadyComplete)]
    [InlineData(416, "bytes */0", 0L, RangeVerdict.AlreadyComplete)]
    [InlineData(416, " Bytes */5000 ", 5000L, RangeVerdict.AlreadyComplete)]
    [InlineData(416, "bytes */4000", 5000L, RangeVerdict.DiscardHeld)]
    [InlineData(416, "bytes */6000", 5000L, RangeVerdict.DiscardHeld)]
    [InlineData(416, null, 5000L, RangeVerdict.DiscardHeld)]
    [InlineData(416, "bytes */x", 5000L, RangeVerdict.DiscardHeld)]
    // Every other answer fails and keeps the bytes held.
    [InlineData(404, null, 1000L, RangeVerdict.Fail)]
    [InlineData(500, null, 0L, RangeVerdict.Fail)]
    [InlineData(204, null, 0L, RangeVerdict.Fail)]
    [InlineData(203, null, 1000L, RangeVerdict.Fail)]
    [InlineData(304, null, 1000L, RangeVerdict.Fail)]
    public void EachAnswerGetsOneVerdict(int status, string? contentRange, long held, RangeVerdict verdict)
    {
        Assert.Equal(verdict, RangeAnswer.Judge(status, contentRange, held));
    }

    // Content-Range, first byte of a satisfied range, whole length of an unsatisfied one
    [Theory]
    [InlineData("bytes 100-199/1000", 100L, null)]
    [InlineData("bytes 0-0/1", 0L, null)]
    [InlineData("bytes 100-199/*", 100L, null)]
    [InlineData("bytes */1000", null, 1000L)]
    [InlineData("bytes */*", null, null)]
    [InlineData("bytes -100-199/1000", null, null)]
    [InlineData("bytes 100-199", null, null)]
    [InlineData("bytes", null, null)]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    public void TheRangeHeaderIsReadStrictly(string? contentRange, long? firstByte, long? wholeLength)
    {
        Assert.Equal(firstByte, RangeAnswer.FirstByte(contentRange));
        Assert.Equal(wholeLength, RangeAnswer.WholeLength(contentRange));
    }
}
