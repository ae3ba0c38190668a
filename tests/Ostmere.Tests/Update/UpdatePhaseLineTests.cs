/*
 * Checks the text that UpdateScreen builds for an update's progress, one table row or inline case
 * at a time. PhaseLine is tested as a whole, then the Size and TimeLeft wordings are tested alone
 * at the values where the unit changes. No server or screen is needed.
 */
namespace Ostmere.Tests.Update;

/// <summary>The update screen's phase line: what it says of each phase, sizes, speed, time left and counts.</summary>
public sealed class UpdatePhaseLineTests
{
    private const long MiB = 1048576;

    /// <summary>
    /// Columns are phase, files done, files, bytes done, bytes in total, bytes per second and
    /// expected line. In the second row 2936013 bytes remain, which at 409600 a second takes 7.2 s,
    /// shown as 8.
    /// </summary>
    public static TheoryData<UpdatePhase, int, int, long, long, int, string> Lines => new()
    {
        { UpdatePhase.Checking, 0, 0, 0, 0, 0, "Checking" },
        { UpdatePhase.Downloading, 3, 24, 12 * MiB / 10, 4 * MiB, 400 * 1024, "Downloading 3 of 24 files · 1.2 MB of 4.0 MB · 400 kB/s · 8 s left" },
        // Before the figures are known, and before the first speed sample.
        { UpdatePhase.Downloading, 0, 0, 0, 0, 0, "Downloading" },
        { UpdatePhase.Downloading, 2, 7, 0, 0, 0, "Downloading 2 of 7 files" },
        { UpdatePhase.Downloading, 0, 1, 500, 2048, 0, "Downloading 0 of 1 file · 500 B of 2.0 kB" },
        { UpdatePhase.Downloading, 10, 40, 30 * MiB, 120 * MiB, 1024 * 1024, "Downloading 10 of 40 files · 30 MB of 120 MB · 1.0 MB/s · 2 min left" },
        { UpdatePhase.Downloading, 1, 40, 0, 8 * 1024 * MiB, 1024 * 1024, "Downloading 1 of 40 files · 0 B of 8.0 GB · 1.0 MB/s · 2 h 17 min left" },
        // Everything fetched: no time is left to tell.
        { UpdatePhase.Downloading, 5, 5, 4 * MiB, 4 * MiB, 300 * 1024, "Downloading 5 of 5 files · 4.0 MB of 4.0 MB · 300 kB/s" },
        { UpdatePhase.Patching, 2, 5, 0, 0, 0, "Patching 2 of 5 files" },
        { UpdatePhase.Patching, 0, 0, 0, 0, 0, "Patching" },
        { UpdatePhase.Installing, 5, 5, 4 * MiB, 4 * MiB, 100, "Installing" },
        { UpdatePhase.Done, 0, 0, 0, 0, 0, "Done" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void ThePhaseLineSaysWhatIsDoneHowMuchHowFastAndHowLongStill(UpdatePhase phase, int filesDone, int files, long done, long total, int speed, string line) =>
        Assert.Equal(line, UpdateScreen.PhaseLine(phase, filesDone, files, done, total, speed));

    /// <summary>
    /// 1048575 bytes would round to 1024 kB, so the text moves on to 1.0 MB.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1.0 kB")]
    [InlineData(10 * 1024L, "10 kB")]
    [InlineData(1048575L, "1.0 MB")]
    [InlineData(12 * MiB, "12 MB")]
    [InlineData(3 * MiB / 2 * 1024, "1.5 GB")]
    public void SizesHaveOneDecimalBelowTenAndUnitsOf1024(long bytes, string text) => Assert.Equal(text, UpdateScreen.Size(bytes));

    /// <summary>
    /// Zero still gives one second; 3700 s is an hour and 100 s, which rounds up to 2 min.
    /// </summary>
    [Theory]
    [InlineData(0L, "1 s left")]
    [InlineData(59L, "59 s left")]
    [InlineData(60L, "1 min left")]
    [InlineData(61L, "2 min left")]
    [InlineData(3600L, "1 h 0 min left")]
    [InlineData(3700L, "1 h 2 min left")]
    public void TimeLeftIsRoundedUp(long seconds, string text) => Assert.Equal(text, UpdateScreen.TimeLeft(seconds));
}
