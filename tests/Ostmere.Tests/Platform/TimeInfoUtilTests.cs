/*
 * Checks the conversions between UTC seconds and a zone's wall clock, mainly against the system's
 * date tool. DateOracle runs date with the zone in its environment, and the tests compare its
 * output with TimeInfoUtil for instants around daylight saving changes and unusual offsets. The
 * remaining tests cover what a Lua script receives and the lines that the reports write to the
 * engine log. The two directions fail differently: GetTimestampToUtc gives 0 for a bad date or
 * zone, while GetDateTimeInfoFromUtc and the reports throw for an unknown zone.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Platform;

/// <summary>Debian's date(1) as the oracle of zone conversions: "TZ=zone date -d @N" and "date -d 'wall clock' +%s".</summary>
internal static class DateOracle
{
    /// <summary>
    /// Null when date is found at one of the two usual paths, otherwise the reason it cannot be
    /// used.
    /// </summary>
    public static string? Missing => File.Exists("/usr/bin/date") || File.Exists("/bin/date") ? null : "date (coreutils) is not installed";

    /// <summary>The tool's output line, or null when it refused the input (a non-zero exit).</summary>
    public static string? Run(string zone, params string[] args)
    {
        var start = new ProcessStartInfo("date") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        // TZ makes date read and print in the wanted zone without touching the machine's setting,
        // and the C locale keeps the output the same on every machine.
        start.Environment["TZ"] = zone;
        start.Environment["LC_ALL"] = "C";
        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd().Trim();
        // The error text is read and dropped, so that date never blocks on a full error pipe
        // before the wait below.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        // A refusal is an expected answer here: callers read null as a wall-clock time that does
        // not exist in the zone.
        return p.ExitCode == 0 ? output : null;
    }
}

/// <summary>Server timestamps and zone wall-clock times, against date(1); the diagnostic reports; the script's view.</summary>
public sealed class TimeInfoUtilTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Framework);

    /// <summary>Zones at +8, +5:45 and +14, a half-hour daylight saving (Lord Howe) and both sides of New York's spring and autumn changes.</summary>
    public static TheoryData<string, long> Instants() => new()
    {
        { "Asia/Shanghai", 0 },
        { "Asia/Shanghai", 1652321359 },
        { "Asia/Kathmandu", 1700000000 },
        { "Pacific/Kiritimati", 1700000000 },
        { "Australia/Lord_Howe", 1665000000 },   // +11 in its daylight saving
        { "Australia/Lord_Howe", 1655000000 },   // +10:30 standard
        { "America/New_York", 1647154799 },      // 2022-03-13 01:59:59 EST
        { "America/New_York", 1647154800 },      // 03:00:00 EDT a second later
        { "America/New_York", 1667714399 },      // 2022-11-06 01:59:59 EDT
        { "America/New_York", 1667714400 },      // 01:00:00 EST a second later
    };

    [NeedsToolTheory("date")]
    [MemberData(nameof(Instants))]
    public void TheWallClockOfAServerTimeIsWhatDateSays(string zone, long seconds)
    {
        // The output has fixed columns, as in 2022-03-13 01:59:59 -0500: the first 19 characters
        // are the wall clock and the offset starts at index 20. A negative or five-digit year
        // would shift them.
        string expected = DateOracle.Run(zone, "-d", "@" + seconds.ToString(CultureInfo.InvariantCulture), "+%Y-%m-%d %H:%M:%S %z")!;
        TimeZoneInfo tz = TimeZoneInfo.FindSystemTimeZoneById(zone);

        DateTimeInfo info = TimeInfoUtil.GetDateTimeInfoFromUtc(seconds, zone);

        Assert.Equal(expected[..19], info.targetDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        // Daylight saving is an offset away from the zone's standard one.
        bool daylight = expected[20..] != Offset(tz.BaseUtcOffset);
        // For New York the standard offset is -0500, so a second after 01:59:59 on 2022-03-13 date
        // prints -0400 and the flag must be true.
        Assert.Equal(daylight, info.isDaylightSavingTime);
    }

    [NeedsToolTheory("date")]
    [InlineData("Asia/Shanghai", "1970-01-01 09:00:00")]
    [InlineData("Asia/Kathmandu", "2023-11-15 04:38:20")]
    [InlineData("Pacific/Kiritimati", "2023-11-15 12:13:20")]
    [InlineData("Australia/Lord_Howe", "2022-10-06 07:00:00")]
    [InlineData("America/New_York", "2022-03-13 01:59:59")]
    [InlineData("America/New_York", "2022-03-13 03:00:00")]
    [InlineData("America/New_York", "2022-05-12 10:09:19")]
    // Skipped by the spring change: date refuses it, and the conversion gives 0.
    [InlineData("America/New_York", "2022-03-13 02:30:00")]
    [InlineData("Australia/Lord_Howe", "2022-10-02 02:15:00")]
    public void AWallClockTimeGivesTheTimestampDateGivesAndASkippedOneZero(string zone, string wallClock)
    {
        // For a time inside the spring gap, such as 02:30 on 2022-03-13 in New York, date exits
        // with an error and this is null, which the assertion below turns into an expected 0.
        string? oracle = DateOracle.Run(zone, "-d", wallClock, "+%s");
        DateTime t = DateTime.ParseExact(wallClock, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

        double seconds = TimeInfoUtil.GetTimestampToUtc(t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second, zone);

        Assert.Equal(oracle is null ? 0 : double.Parse(oracle, CultureInfo.InvariantCulture), seconds);
    }

    /// <summary>
    /// In the first row 09:00 at +8 is 01:00 UTC, that is 3600 seconds. The unknown zone, 30
    /// February and month 13 all give 0, and no error reaches the script.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 9, 0, 0, "Asia/Shanghai", 3600)]
    [InlineData(1970, 1, 1, 9, 0, 0, "No/Such_Zone", 0)]
    [InlineData(2023, 2, 30, 0, 0, 0, "Asia/Shanghai", 0)]
    [InlineData(2023, 13, 1, 0, 0, 0, "Asia/Shanghai", 0)]
    public void AScriptGetsTheTimestampOrZeroOnAnyFailure(int y, int mo, int d, int h, int mi, int s, string zone, double expected)
    {
        using var lua = new LuaMachine();

        object?[] r = lua.Run(string.Format(CultureInfo.InvariantCulture,
            "return Ostmere.TimeInfoUtil.GetTimestampToUtc({0}, {1}, {2}, {3}, {4}, {5}, '{6}')", y, mo, d, h, mi, s, zone))!;

        // Lua may hand the number back as an integer or a float, so it is converted before the
        // comparison.
        Assert.Equal(expected, Convert.ToDouble(r[0], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void AScriptReadsTheZonesWallClockAndItsDaylightFlagAndAnUnknownZoneIsAScriptError()
    {
        using var lua = new LuaMachine();

        // Instant 0 is 08:00 in Shanghai with no daylight saving; 1657000000 falls in July 2022,
        // when New York is on daylight time.
        object?[] r = lua.Run("""
            local info = Ostmere.TimeInfoUtil.GetDateTimeInfoFromUtc(0, "Asia/Shanghai")
            local summer = Ostmere.TimeInfoUtil.GetDateTimeInfoFromUtc(1657000000, "America/New_York")
            return info.targetDateTime.Hour, info.isDaylightSavingTime, summer.isDaylightSavingTime
            """)!;
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("return Ostmere.TimeInfoUtil.GetDateTimeInfoFromUtc(0, 'No/Such_Zone')"));

        // Lua integers arrive as long, so the hour must be written 8L: a boxed int 8 would not be
        // equal to it.
        Assert.Equal([8L, false, true], r);
        Assert.Contains("No/Such_Zone", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheReportsWriteTheirLinesToTheEngineLogAndAnUnknownZoneThrows()
    {
        var lines = new List<string>();
        // The handler has to be attached before the reports run, since their output is read only
        // from these messages.
        EngineLog.MessageReceived += (m, _, _) => lines.Add(m);
        TimeZoneInfo zone = TimeZoneInfo.FindSystemTimeZoneById("Asia/Shanghai");

        TimeInfoUtil.ShowDateTimeInfoFromUtc(0, "Asia/Shanghai");
        TimeInfoUtil.ShowTimestampFromUtc("Asia/Shanghai");

        // The first report writes four lines and the second one. Date parts carry no leading
        // zeros. The zone's names are taken from TimeZoneInfo because they depend on the machine's
        // zone data and language.
        Assert.Equal(
        [
            "##Time print :0=1970-1-1-8-0-0",
            "isDaylightSavingTime: false",
            "DisplayDateWithTimeZoneName  :" + zone.StandardName,
            "DisplayName:" + zone.DisplayName,
            "##ShowTimestampFromUtc startTime :1652321359",
        ], lines);
        Assert.Throws<TimeZoneNotFoundException>(() => TimeInfoUtil.ShowTimestampFromUtc("No/Such_Zone"));
        Assert.Throws<TimeZoneNotFoundException>(() => TimeInfoUtil.ShowDateTimeInfoFromUtc(0, "No/Such_Zone"));
    }

    [Fact]
    public void ADaylightReportNamesTheDaylightTime()
    {
        var lines = new List<string>();
        EngineLog.MessageReceived += (m, _, _) => lines.Add(m);

        TimeInfoUtil.ShowDateTimeInfoFromUtc(1657000000, "America/New_York");

        Assert.Equal("isDaylightSavingTime: true", lines[1]);
        // With daylight saving in force the third line carries the zone's DaylightName; the
        // Shanghai report above has StandardName in the same place.
        Assert.Equal("DisplayDateWithTimeZoneName  :" + TimeZoneInfo.FindSystemTimeZoneById("America/New_York").DaylightName, lines[2]);
    }

    /// <summary>
    /// Writes an offset the way date's %z does, as +0545 or -0500. The custom TimeSpan format
    /// prints no sign, so the sign is put in front by hand and the duration is formatted.
    /// </summary>
    private static string Offset(TimeSpan offset) =>
        (offset < TimeSpan.Zero ? "-" : "+") + offset.Duration().ToString("hhmm", CultureInfo.InvariantCulture);

    public void Dispose() => _world.Dispose();
}
