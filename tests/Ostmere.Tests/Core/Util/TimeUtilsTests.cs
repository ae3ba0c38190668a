/*
 * Checks how the time helpers sort ages into classes, write and parse short duration texts, and
 * convert between binary stamps, epoch milliseconds and spans. Culture-sensitive calls run inside
 * a CultureScope, which restores the previous culture when disposed. Tests that read the real
 * clock compare against ranges, since time passes between two readings.
 */
using System.Globalization;

namespace Ostmere.Tests.Core.Util;

/// <summary>Time stamps, ages and the developer duration texts, in the invariant culture and in a comma-decimal one.</summary>
public sealed class TimeUtilsTests
{
    /// <summary>
    /// Each pair of rows straddles a limit: 60 seconds, 3600, 86400 (a day), 172800 (two days),
    /// 604800 (a week) and 2419200 (28 days). The count is a whole division, so 3599 / 60 gives 59.
    /// YESTERDAY and MONTH_AGO carry no count and give 0, and a negative age stays in SECONDS
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(59, TimeUtils.ElapsedTimeType.SECONDS, 59)]
    [InlineData(0, TimeUtils.ElapsedTimeType.SECONDS, 0)]
    [InlineData(-5, TimeUtils.ElapsedTimeType.SECONDS, -5)]
    [InlineData(60, TimeUtils.ElapsedTimeType.MINUTES, 1)]
    [InlineData(3599, TimeUtils.ElapsedTimeType.MINUTES, 59)]
    [InlineData(3600, TimeUtils.ElapsedTimeType.HOURS, 1)]
    [InlineData(86399, TimeUtils.ElapsedTimeType.HOURS, 23)]
    [InlineData(86400, TimeUtils.ElapsedTimeType.YESTERDAY, 0)]
    [InlineData(172799, TimeUtils.ElapsedTimeType.YESTERDAY, 0)]
    [InlineData(172800, TimeUtils.ElapsedTimeType.DAYS, 2)]
    [InlineData(604799, TimeUtils.ElapsedTimeType.DAYS, 6)]
    [InlineData(604800, TimeUtils.ElapsedTimeType.WEEKS, 1)]
    [InlineData(2419199, TimeUtils.ElapsedTimeType.WEEKS, 3)]
    [InlineData(2419200, TimeUtils.ElapsedTimeType.MONTH_AGO, 0)]
    [InlineData(long.MaxValue, TimeUtils.ElapsedTimeType.MONTH_AGO, 0)]
    public void AgesFallIntoTheirClassAtTheLimits(long seconds, TimeUtils.ElapsedTimeType type, long time)
    {
        TimeUtils.GetElapsedTime(seconds, out var gotType, out long gotTime);
        Assert.Equal((type, time), (gotType, gotTime));
    }

    /// <summary>
    /// Zero units are left out, and milliseconds appear only while fewer than two larger units were
    /// written: 3600500 gives "1h 500ms", but 61500 drops its 500 after "1m 1s". Hours do not roll
    /// over into days, so 90061001 starts with "25h". Zero and negative durations give an empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData(1500, "1s 500ms")]
    [InlineData(61500, "1m 1s")]
    [InlineData(3600500, "1h 500ms")]
    [InlineData(3661000, "1h 1m 1s")]
    [InlineData(3660001, "1h 1m")]
    [InlineData(999, "999ms")]
    [InlineData(60000, "1m")]
    [InlineData(90061001, "25h 1m 1s")]
    [InlineData(0, "")]
    [InlineData(-5, "")]
    [InlineData(-3661000, "")]
    public void DurationTexts(long ms, string text)
    {
        foreach (string culture in new[] { "", "de-DE" })
        {
            using var _ = new CultureScope(culture);
            // For 1500 ms the span checked next is 15,009,999 ticks, or 1500.9999 ms, and must
            // still read "1s 500ms".
            Assert.Equal(text, TimeUtils.GetDevElapsedTimeString(ms));
            // A span gives its whole milliseconds, truncated towards zero.
            Assert.Equal(text, TimeUtils.GetDevElapsedTimeString(TimeSpan.FromTicks(ms * TimeSpan.TicksPerMillisecond + (ms >= 0 ? 9999 : -9999))));
        }
    }

    [Theory]
    // text, seconds in the invariant culture, seconds in de-DE (null: false)
    [InlineData("5 min", 300f, 300f)]
    [InlineData("2h", 7200f, 7200f)]
    [InlineData("3 Hours", 10800f, 10800f)]
    [InlineData("10 minutes ago", 600f, 600f)]
    [InlineData("1,500 sec", 1500f, 1.5f)]     // the comma groups digits in one culture and is the decimal point in the other
    [InlineData("1,234,567 s", 1234567f, null)] // two commas do not make a German number
    [InlineData("1.5 min", 300f, 300f)]        // a point is not part of a number: the match starts at the 5
    [InlineData("500ms", 500f, 500f)]          // an unknown unit counts as seconds
    [InlineData("wait 7 parsecs then 2 h", 7f, 7f)]
    [InlineData("12", null, null)]             // no unit word, no match
    [InlineData("no digits", null, null)]
    [InlineData("", null, null)]
    public void SecondsAreReadFromTheFirstNumberAndUnit(string text, float? invariant, float? german)
    {
        // Both cultures parse the same text, because the meaning of a comma depends on the
        // culture: "1,500 sec" is 1500 in one and 1.5 in the other. The first number followed by a
        // word wins, so "7 parsecs" gives 7 and the later "2 h" is not used.
        foreach (var (culture, expected) in new[] { ("", invariant), ("de-DE", german) })
        {
            using var _ = new CultureScope(culture);
            bool parsed = TimeUtils.TryParseDevSecFromElapsedTimeString(text, out float seconds);
            // A plain True check lets the failure message name the culture and the text.
            Assert.True(parsed == expected.HasValue, culture + ": " + text);
            // A failed parse must leave 0 in the out value, and the Force variant below returns
            // that same 0 instead of reporting failure.
            Assert.Equal(expected ?? 0f, seconds, 3);
            Assert.Equal(expected ?? 0f, TimeUtils.ForceDevSecFromElapsedTimeString(text), 3);
        }
    }

    [Theory]
    [InlineData("HOURS", "hour")]
    [InlineData("h", "hour")]
    [InlineData("Mins", "min")]
    [InlineData("m", "min")]
    [InlineData("minute", "min")]
    [InlineData("sec", "sec")]
    [InlineData("days", "sec")]
    [InlineData("", "sec")]
    [InlineData(null, "sec")]
    public void UnitWords(string? word, string unit)
    {
        using var _ = new CultureScope("tr-TR");   // lower-casing does not depend on the culture ("MINS" has an I)
        Assert.Equal(unit, TimeUtils.ParseTimeUnitsStr(word));
        Assert.Equal("min", TimeUtils.ParseTimeUnitsStr("MINS"));
    }

    [Fact]
    public void BinaryStampsCarryTheUtcKindAndMeasureTheTimeSinceThem()
    {
        long before = DateTime.UtcNow.Ticks;
        long stamp = TimeUtils.BinaryStamp();
        long after = DateTime.UtcNow.Ticks;
        // DateTime.ToBinary keeps the kind in the top two bits and the ticks in the lower 62. The
        // UTC kind is 01, so the shift gives 1; the mask in the next check removes those bits to
        // leave the ticks.
        Assert.Equal(1, stamp >> 62);
        Assert.InRange(stamp & ((1L << 62) - 1), before, after);
        Assert.True(TimeUtils.BinaryStamp() >= stamp);

        long hourAgo = DateTime.UtcNow.AddHours(-1).ToBinary();
        // The upper limit leaves a minute for a slow machine.
        Assert.InRange(TimeUtils.GetElapsedTimeFromBinary(hourAgo).TotalSeconds, 3599.0, 3660.0);
        // A stamp of local time measures the same instant.
        long localHourAgo = DateTime.Now.AddHours(-1).ToBinary();
        // A local stamp is stored with its ticks adjusted to UTC, so the machine's time zone must
        // not show in the result.
        Assert.InRange(TimeUtils.GetElapsedTimeFromBinary(localHourAgo).TotalSeconds, 3599.0, 3660.0);
    }

    [Fact]
    public void EpochMilliseconds()
    {
        Assert.Equal(TimeUtils.EPOCH_TIME, TimeUtils.ConvertEpochMillisecToDateTime(0));
        DateTime instant = TimeUtils.ConvertEpochMillisecToDateTime(1_700_000_000_123);
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, 123, DateTimeKind.Utc), instant);
        Assert.Equal(DateTimeKind.Utc, instant.Kind);
        Assert.Equal(1_700_000_000_123L * TimeSpan.TicksPerMillisecond, TimeUtils.GetElapsedTimeSinceEpoch(instant).Ticks);
        // A local time must be brought to UTC before the subtraction, or the result would be off
        // by the zone's offset.
        Assert.Equal(instant.Ticks - TimeUtils.EPOCH_TIME.Ticks, TimeUtils.GetElapsedTimeSinceEpoch(instant.ToLocalTime()).Ticks);
        // The left side reads the clock first, so the difference can be zero or slightly negative.
        Assert.InRange(TimeUtils.GetElapsedTimeSinceEpoch().TotalMilliseconds - (DateTime.UtcNow - TimeUtils.EPOCH_TIME).TotalMilliseconds, -1000.0, 0.0);

        ulong fiveSecondsAgo = (ulong)(DateTime.UtcNow - TimeUtils.EPOCH_TIME).TotalMilliseconds - 5000;
        Assert.InRange(TimeUtils.GetElapsedTimeFromEpochMillisec(fiveSecondsAgo).TotalSeconds, 4.9, 6.0);
        // This is about 9.22e14 ms, or 9.22e18 ticks: it still fits a long but exceeds the
        // DateTime range, so the error is an argument error. The full ulong value below already
        // overflows in the conversion.
        Assert.ThrowsAny<ArgumentException>(() => TimeUtils.ConvertEpochMillisecToDateTime(ulong.MaxValue / 20_000));
        Assert.Throws<OverflowException>(() => TimeUtils.ConvertEpochMillisecToDateTime(ulong.MaxValue));
    }

    [Fact]
    public void OneUnitStepAppendsAfterASpaceAndTakesTheUnitsOff()
    {
        using var _ = new CultureScope("de-DE");
        var builder = new System.Text.StringBuilder("x");
        long ms = 7_250;
        int units = 1;
        // 7250 / 1000 gives 7 whole units and leaves 250; the unit count goes from 1 to 2.
        TimeUtils.AppendDevTimeUnitsString("{0:N0}s", 1000, builder, ref ms, ref units);
        Assert.Equal(("x 7s", 250L, 2), (builder.ToString(), ms, units));
        // 250 is less than one unit of 60,000, so text, remainder and count all stay as they were.
        TimeUtils.AppendDevTimeUnitsString("{0}m", 60_000, builder, ref ms, ref units);
        Assert.Equal(("x 7s", 250L, 2), (builder.ToString(), ms, units));
        ms = 12_345_000;
        TimeUtils.AppendDevTimeUnitsString("{0:N0}s", 1, builder, ref ms, ref units);
        Assert.Equal("x 7s 12.345.000s", builder.ToString());   // the culture's group separator
    }
}
