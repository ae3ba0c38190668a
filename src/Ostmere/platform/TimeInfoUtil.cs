using System.Globalization;
using Engine;

namespace Ostmere;

/// <summary>A wall-clock time of a zone and whether the zone keeps daylight saving time at it.</summary>
public sealed class DateTimeInfo
{
    /// <summary>The date and time of day, local to the zone asked for.</summary>
    public DateTime targetDateTime;

    public bool isDaylightSavingTime;
}

/// <summary>
/// Conversions between server timestamps (seconds since 1970-01-01 00:00:00 UTC) and the wall-clock
/// time of a named zone of the operating system's time-zone database, with daylight saving, and two
/// diagnostic reports on the engine's log.
/// </summary>
public static class TimeInfoUtil
{
    /// <summary>The origin of every timestamp here.</summary>
    public static readonly DateTime DateTime1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The local time of the zone at the server time; a zone the database lacks throws.</summary>
    public static DateTimeInfo GetDateTimeInfoFromUtc(long serverTime, string zoneId)
    {
        TimeZoneInfo zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        DateTime utc = DateTime1970.AddSeconds(serverTime);
        return new DateTimeInfo
        {
            targetDateTime = TimeZoneInfo.ConvertTimeFromUtc(utc, zone),
            isDaylightSavingTime = zone.IsDaylightSavingTime(utc),
        };
    }

    /// <summary>
    /// Seconds since 1970 UTC of a wall-clock time of the zone; 0 for a zone the database lacks, an
    /// impossible date, or a local time that a daylight-saving change skips.
    /// </summary>
    public static double GetTimestampToUtc(int year, int month, int day, int hour, int minute, int second, string zoneId)
    {
        try
        {
            return ToUtcSeconds(year, month, day, hour, minute, second, zoneId);
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException or ArgumentException)
        {
            return 0;
        }
    }

    /// <summary>Four lines on the engine's log: the converted time, the daylight flag, the zone's current name and its display name.</summary>
    public static void ShowDateTimeInfoFromUtc(long serverTime, string zoneId)
    {
        TimeZoneInfo zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        DateTimeInfo info = GetDateTimeInfoFromUtc(serverTime, zoneId);
        DateTime t = info.targetDateTime;
        CultureInfo c = CultureInfo.InvariantCulture;
        EngineLog.Log(string.Format(c, "##Time print :{0}={1}-{2}-{3}-{4}-{5}-{6}", t.Millisecond, t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second));
        EngineLog.Log(info.isDaylightSavingTime ? "isDaylightSavingTime: true" : "isDaylightSavingTime: false");
        EngineLog.Log("DisplayDateWithTimeZoneName  :" + (info.isDaylightSavingTime ? zone.DaylightName : zone.StandardName));
        EngineLog.Log("DisplayName:" + zone.DisplayName);
    }

    /// <summary>One line on the engine's log: the timestamp of 2022-05-12 10:09:19 in the zone; a zone the database lacks throws.</summary>
    public static void ShowTimestampFromUtc(string zoneId)
    {
        double seconds = ToUtcSeconds(2022, 5, 12, 10, 9, 19, zoneId);
        EngineLog.Log("##ShowTimestampFromUtc startTime :" + seconds.ToString(CultureInfo.InvariantCulture));
    }

    private static double ToUtcSeconds(int year, int month, int day, int hour, int minute, int second, string zoneId)
    {
        TimeZoneInfo zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        var local = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Unspecified);
        return (TimeZoneInfo.ConvertTimeToUtc(local, zone) - DateTime1970).TotalSeconds;
    }
}
