using System.Globalization;

namespace Ostmere;

/// <summary>What a download does with the answer to its request for a file from the bytes it holds on.</summary>
public enum RangeVerdict
{
    /// <summary>The body continues the bytes held: append it.</summary>
    Append,

    /// <summary>The body is the whole file in place of the rest: drop the bytes held and write it from the first byte.</summary>
    RestartFromZero,

    /// <summary>Nothing lies past the bytes held: they are the whole file, and the body is no part of it.</summary>
    AlreadyComplete,

    /// <summary>
    /// The range lies past the end of a file that is not as long as the bytes held, or the server does not
    /// say how long it is: the bytes held cannot be its start. Drop them; the body is no part of the file,
    /// so this attempt fails and the next one asks from the first byte.
    /// </summary>
    DiscardHeld,

    /// <summary>An answer no download can use (an error status, a part that starts elsewhere): keep the bytes held and fail.</summary>
    Fail,
}

/// <summary>
/// The one rule of resumed downloads: how the answer to "the file from byte N on" (a Range request
/// "bytes=N-", or no range for N = 0) is taken. 200 is the whole file (appended at 0, else the download
/// starts again); 206 continues the bytes held only when its "Content-Range" starts at N; 416 says N lies
/// at or past the end, so with "Content-Range: bytes */L" and L = N the bytes held are the file, and with
/// any other length or none they are not; every other status is a failure. Pure: no state, no input
/// but its arguments.
/// </summary>
[NoOverrideSlots]
public static class RangeAnswer
{
    /// <summary>The verdict on an answer with <paramref name="status"/> and its "Content-Range" header (null when absent) to a request from byte <paramref name="requestedStart"/> on.</summary>
    public static RangeVerdict Judge(int status, string? contentRange, long requestedStart)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(requestedStart);
        return status switch
        {
            200 => requestedStart == 0 ? RangeVerdict.Append : RangeVerdict.RestartFromZero,
            206 => FirstByte(contentRange) == requestedStart ? RangeVerdict.Append : RangeVerdict.Fail,
            416 => WholeLength(contentRange) == requestedStart ? RangeVerdict.AlreadyComplete : RangeVerdict.DiscardHeld,
            _ => RangeVerdict.Fail,
        };
    }

    /// <summary>The first byte of a satisfied range ("bytes 100-199/1000" → 100); null when the header is absent or no such range.</summary>
    public static long? FirstByte(string? contentRange)
    {
        if (!TryBytes(contentRange, out string spec)) return null;
        int dash = spec.IndexOf('-', StringComparison.Ordinal);
        int slash = spec.IndexOf('/', StringComparison.Ordinal);
        if (dash <= 0 || slash < dash) return null;
        if (!TryNumber(spec.AsSpan(0, dash), out long first) || !TryNumber(spec.AsSpan(dash + 1, slash - dash - 1), out long last) || last < first) return null;
        ReadOnlySpan<char> length = spec.AsSpan(slash + 1);
        if (length is not "*" && (!TryNumber(length, out long whole) || whole <= last)) return null;
        return first;
    }

    /// <summary>The whole length of an unsatisfied range ("bytes */1000" → 1000); null when the header is absent or no such range.</summary>
    public static long? WholeLength(string? contentRange) =>
        TryBytes(contentRange, out string spec) && spec.StartsWith("*/", StringComparison.Ordinal) && TryNumber(spec.AsSpan(2), out long whole) ? whole : null;

    // The range after the unit "bytes" (case-insensitive) and its spaces.
    private static bool TryBytes(string? contentRange, out string spec)
    {
        spec = "";
        if (contentRange is null) return false;
        string text = contentRange.Trim();
        if (!text.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
        spec = text[6..].TrimStart();
        return true;
    }

    private static bool TryNumber(ReadOnlySpan<char> text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
