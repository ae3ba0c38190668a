using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Ostmere;

/// <summary>
/// Time stamps and ages: binary stamps of the current UTC time and the time elapsed since one, epoch
/// milliseconds, the class of an age in seconds for display (scripts turn the class into words), and
/// short developer duration texts ("1m 1s", "5 min"). Numbers are written and read in the current
/// culture. Keeps no state; any thread.
/// </summary>
public static class TimeUtils
{
    public enum ElapsedTimeType
    {
        SECONDS = 0,
        MINUTES = 1,
        HOURS = 2,
        YESTERDAY = 3,
        DAYS = 4,
        WEEKS = 5,
        MONTH_AGO = 6,
    }

    public static readonly DateTime EPOCH_TIME = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public const int SEC_PER_MINUTE = 60;
    public const int SEC_PER_HOUR = 3600;
    public const int SEC_PER_DAY = 86400;
    public const int SEC_PER_WEEK = 604800;
    public const int MS_PER_SEC = 1000;
    public const int MS_PER_MINUTE = 60000;
    public const int MS_PER_HOUR = 3600000;
    public const string DEFAULT_TIME_UNITS_STR = "sec";

    // Digits, optionally in comma-separated groups, optional white space, then letters.
    private static readonly Regex s_elapsedTimeRegex = new(@"(?<number>(?:[0-9]+,)*[0-9]+)\s*(?<units>[a-zA-Z]+)",
        RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>
    /// A stamp of the current UTC time: its ticks in the low 62 bits and the UTC kind in the top two.
    /// Stamps of one process compare in time order.
    /// </summary>
    public static long BinaryStamp() => DateTime.UtcNow.ToBinary();

    /// <summary>The time from a <see cref="BinaryStamp"/> to now.</summary>
    public static TimeSpan GetElapsedTimeFromBinary(long stamp) => DateTime.UtcNow - DateTime.FromBinary(stamp).ToUniversalTime();

    /// <summary>The instant that many milliseconds after the epoch; an instant past the calendar's end is an error.</summary>
    public static DateTime ConvertEpochMillisecToDateTime(ulong epochMs) =>
        EPOCH_TIME.AddTicks(checked((long)epochMs * TimeSpan.TicksPerMillisecond));

    /// <summary>The time from the epoch to the instant, or to now when none is given.</summary>
    public static TimeSpan GetElapsedTimeSinceEpoch(DateTime? time = null) => Utc(time ?? DateTime.UtcNow) - EPOCH_TIME;

    /// <summary>The time from the epoch plus the milliseconds to now.</summary>
    public static TimeSpan GetElapsedTimeFromEpochMillisec(ulong epochMs) => DateTime.UtcNow - ConvertEpochMillisecToDateTime(epochMs);

    /// <summary>
    /// The class of an age in seconds and its count in that class's unit (integer divisions): below a
    /// minute seconds (negative ages included), then minutes, hours, "yesterday" below two days, days,
    /// weeks below four weeks, else "a month ago". Yesterday and a month ago carry no count.
    /// </summary>
    public static void GetElapsedTime(long seconds, out ElapsedTimeType timeType, out long time)
    {
        time = 0;
        if (seconds < SEC_PER_MINUTE)
        {
            timeType = ElapsedTimeType.SECONDS;
            time = seconds;
        }
        else if (seconds < SEC_PER_HOUR)
        {
            timeType = ElapsedTimeType.MINUTES;
            time = seconds / SEC_PER_MINUTE;
        }
        else if (seconds < SEC_PER_DAY)
        {
            timeType = ElapsedTimeType.HOURS;
            time = seconds / SEC_PER_HOUR;
        }
        else if (seconds < 2 * SEC_PER_DAY)
        {
            timeType = ElapsedTimeType.YESTERDAY;
        }
        else if (seconds < SEC_PER_WEEK)
        {
            timeType = ElapsedTimeType.DAYS;
            time = seconds / SEC_PER_DAY;
        }
        else if (seconds < 4 * SEC_PER_WEEK)
        {
            timeType = ElapsedTimeType.WEEKS;
            time = seconds / SEC_PER_WEEK;
        }
        else
        {
            timeType = ElapsedTimeType.MONTH_AGO;
        }
    }

    /// <summary>The duration text of a span's whole milliseconds (truncated towards zero).</summary>
    public static string GetDevElapsedTimeString(TimeSpan span) => GetDevElapsedTimeString(span.Ticks / TimeSpan.TicksPerMillisecond);

    /// <summary>
    /// A short duration text: hours, minutes and seconds that are not zero ("1h 1m 1s"), with the
    /// milliseconds only when at most one larger unit was written ("1s 500ms", "1h 500ms"); "" for zero
    /// and negative durations.
    /// </summary>
    public static string GetDevElapsedTimeString(long ms)
    {
        var builder = new StringBuilder();
        int unitCount = 0;
        if (ms >= MS_PER_HOUR) AppendDevTimeUnitsString("{0}h", MS_PER_HOUR, builder, ref ms, ref unitCount);
        if (ms >= MS_PER_MINUTE) AppendDevTimeUnitsString("{0}m", MS_PER_MINUTE, builder, ref ms, ref unitCount);
        if (ms >= MS_PER_SEC) AppendDevTimeUnitsString("{0}s", MS_PER_SEC, builder, ref ms, ref unitCount);
        if (unitCount <= 1) AppendDevTimeUnitsString("{0}ms", 1, builder, ref ms, ref unitCount);
        return builder.ToString();
    }

    /// <summary>
    /// One unit of a duration text: the whole units in <paramref name="ms"/>, when there are any, are
    /// written with the format (after a space when a unit came before) and taken off.
    /// </summary>
    public static void AppendDevTimeUnitsString(string format, long msPerUnit, StringBuilder builder, ref long ms, ref int unitCount)
    {
        ArgumentNullException.ThrowIfNull(builder);
        long count = ms / msPerUnit;
        if (count > 0)
        {
            if (unitCount > 0) builder.Append(' ');
            builder.AppendFormat(CultureInfo.CurrentCulture, format, count);
            unitCount++;
        }
        ms -= count * msPerUnit;
    }

    /// <summary>
    /// Seconds read from the first number-and-unit pair of a text such as "5 min", "2h" or "1,500 sec".
    /// The number is read in the current culture (so "1,500" is 1500 where the comma groups digits);
    /// a decimal point ends a number; an unknown or missing unit counts as seconds.
    /// </summary>
    public static bool TryParseDevSecFromElapsedTimeString(string? text, out float seconds)
    {
        seconds = 0f;
        if (text is null) return false;
        Match match = s_elapsedTimeRegex.Match(text);
        if (!match.Success) return false;
        if (!float.TryParse(match.Groups["number"].Value, NumberStyles.Float | NumberStyles.AllowThousands,
                CultureInfo.CurrentCulture, out float number))
            return false;
        seconds = ParseTimeUnitsStr(match.Groups["units"].Value) switch
        {
            "hour" => number * SEC_PER_HOUR,
            "min" => number * SEC_PER_MINUTE,
            _ => number,
        };
        return true;
    }

    /// <summary>"hour", "min" or "sec" for a unit word (compared in lower case); anything else is "sec".</summary>
    public static string ParseTimeUnitsStr(string? units) => units?.ToLowerInvariant() switch
    {
        "hours" or "hour" or "h" => "hour",
        "minutes" or "minute" or "mins" or "min" or "m" => "min",
        _ => DEFAULT_TIME_UNITS_STR,
    };

    /// <summary>The seconds of <see cref="TryParseDevSecFromElapsedTimeString"/>, 0 when the text has none.</summary>
    public static float ForceDevSecFromElapsedTimeString(string? text) =>
        TryParseDevSecFromElapsedTimeString(text, out float seconds) ? seconds : 0f;

    private static DateTime Utc(DateTime time) => time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time;
}
