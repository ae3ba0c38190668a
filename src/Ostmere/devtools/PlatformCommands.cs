/*
 * Turns each command into one returned text, taken from the platform utilities, the clipboard or
 * the fake Java layer held by DesktopJava.Installed. The tz handler works differently from the
 * rest: its reports arrive as engine log messages, so it listens to the log while the calls run.
 * The crashlog and analytics handlers need the fake layer and answer with a single line when it is
 * absent. Numbers are parsed and formatted with the invariant culture, so the output does not vary
 * with the machine's locale.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Platform.Sdk;

namespace Ostmere;

/// <summary>
/// Console commands that show the device bridges at work (on the desktop, through the fake Java layer):
/// "device" prints every answer of <see cref="SystemInfoUtil"/>, "clip TEXT" puts a text on the
/// clipboard, "tz ZONE SECONDS" prints the zone reports of <see cref="TimeInfoUtil"/>, and "crashlog"
/// lists what the fake crash reporter was given (the engine's log lines once the app-services SDK is
/// up, so the exception of "throw" too, the user id and the keys).
/// </summary>
public static class PlatformCommands
{
    public static void Register()
    {
        GM.AddCommand("device", _ => Device(), "every device fact the platform bridges report");
        GM.AddCommand("clip", words => Clip(words), "clip TEXT: put the text on the clipboard through the Android bridge");
        GM.AddCommand("tz", words => Zone(words), "tz ZONE [SECONDS]: the zone's wall-clock time at that server time (0 by default) and its 2022-05-12 10:09:19 timestamp");
        GM.AddCommand("crashlog", words => CrashLog(words), "crashlog [N]: the fake crash reporter's user id, keys, reports and latest N lines (10 by default)");
        GM.AddCommand("analytics", words => Analytics(words), "analytics [N]: the fake product-analytics SDK's distinct id, super properties and latest N events and user calls (10 by default)");
    }

    private static string Device()
    {
        // The table holds delegates, not answers: each getter runs inside the loop's try, so one
        // that throws spoils its own line and the rest still print. A method group returning a
        // value type does not convert to Func<object?>, while a lambda does, boxing the result.
        var text = new StringBuilder();
        (string Name, Func<object?> Answer)[] facts =
        [
            (nameof(SystemInfoUtil.GetAppId), SystemInfoUtil.GetAppId),
            (nameof(SystemInfoUtil.GetDeviceId), SystemInfoUtil.GetDeviceId),
            (nameof(SystemInfoUtil.GetMacAddress), SystemInfoUtil.GetMacAddress),
            (nameof(SystemInfoUtil.GetSystemVersion), SystemInfoUtil.GetSystemVersion),
            (nameof(SystemInfoUtil.GetDeviceInfo), SystemInfoUtil.GetDeviceInfo),
            (nameof(SystemInfoUtil.GetUsedMemory), () => SystemInfoUtil.GetUsedMemory()),
            (nameof(SystemInfoUtil.GetAvailableMemory), () => SystemInfoUtil.GetAvailableMemory()),
            (nameof(SystemInfoUtil.GetSplitPackInnerDir), SystemInfoUtil.GetSplitPackInnerDir),
            (nameof(SystemInfoUtil.GetMacAddressByC), SystemInfoUtil.GetMacAddressByC),
        ];
        foreach (var (name, answer) in facts)
        {
            text.Append(name).Append(": ");
            try
            {
                // Null prints bare and other non-numeric answers print in quotes, so an empty
                // string shows as "" and cannot be taken for null. A double keeps at most two
                // decimals: 12.346 gives 12.35 and 2.0 gives 2.
                text.Append(answer() switch
                {
                    null => "null",
                    double d => d.ToString("0.##", CultureInfo.InvariantCulture),
                    object o => "\"" + o + "\"",
                });
            }
            catch (Exception e)
            {
                text.Append("failed: ").Append(e.GetType().Name).Append(": ").Append(e.Message);
            }
            text.Append('\n');
        }
        return text.ToString().TrimEnd('\n');
    }

    private static string Clip(string[] words)
    {
        if (words.Length < 2) return "usage: clip TEXT";
        // The text is rebuilt from the words after the command name with one space between them.
        string text = string.Join(' ', words.Skip(1));
        try
        {
            SystemInfoUtil.SetStringToClipboard(text);
        }
        catch (Exception e)
        {
            return "the Java layer did not take it: " + e.Message;
        }
        // Reads the clipboard back instead of echoing the argument, so the answer shows what it
        // holds after the call.
        return "clipboard: " + Clipboard.GetText();
    }

    private static string Zone(string[] words)
    {
        long seconds = 0;
        // With only ZONE given the parse is skipped and seconds stays 0. A leading sign is
        // accepted, so -3600 means an hour before the epoch, but spaces and group separators are
        // refused. Words after the third are ignored.
        if (words.Length < 2 || (words.Length > 2 && !long.TryParse(words[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seconds)))
            return "usage: tz ZONE [SECONDS]";
        var lines = new List<string>();
        void Collect(string message, string stack, LogType type)
        {
            // The lock protects the list if a message is logged from another thread during the
            // calls.
            lock (lines) lines.Add(message);
        }
        // The handler receives whatever is logged while it is attached, not just the two zone
        // reports.
        EngineLog.MessageReceived += Collect;
        try
        {
            TimeInfoUtil.ShowDateTimeInfoFromUtc(seconds, words[1]);
            TimeInfoUtil.ShowTimestampFromUtc(words[1]);
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            // An exception from the first call skips the second, and its text becomes the last
            // line collected by this method.
            lock (lines) lines.Add(e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            // Detaches even when an exception outside the filter passes through; otherwise the
            // event would keep this call's list alive and growing.
            EngineLog.MessageReceived -= Collect;
        }
        // Drops the lines logged with the "java: " prefix, leaving the zone reports and any other
        // message caught meanwhile.
        lock (lines) return string.Join('\n', lines.Where(l => !l.StartsWith("java: ", StringComparison.Ordinal)));
    }

    private static string CrashLog(string[] words)
    {
        int count = 10;
        // NumberStyles.None takes digits alone, so "-5" and "+5" fail to parse, and the second
        // test refuses 0. Without an argument the default of 10 stands.
        if (words.Length > 1 && (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1))
            return "usage: crashlog [N]";
        // A missing layer and a layer without a crash reporter give the same answer.
        if (DesktopJava.Installed?.CrashReporter is not { } crash) return "no fake Java layer: nothing to list";
        var text = new StringBuilder();
        text.Append("user id: ").Append(crash.UserId ?? "(none)").Append('\n');
        foreach (var (key, value) in crash.Keys) text.Append("key ").Append(key).Append(" = ").Append(value).Append('\n');
        foreach (FakeCrashReporter.CrashReport report in crash.Reports)
            text.Append("report: ").Append(report.Type).Append(": ").Append(report.Message).Append('\n');
        IReadOnlyList<string> lines = crash.Lines;
        // This is the full total, which may exceed the number of lines printed below it.
        text.Append(lines.Count.ToString(CultureInfo.InvariantCulture)).Append(" lines forwarded");
        // Prints the tail, oldest first: with 25 lines and a count of 10 it starts at index 15,
        // and with 4 lines Math.Max keeps the start at 0.
        for (int i = Math.Max(0, lines.Count - count); i < lines.Count; i++) text.Append('\n').Append(lines[i]);
        return text.ToString();
    }

    private static string Analytics(string[] words)
    {
        int count = 10;
        if (words.Length > 1 && (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1))
            return "usage: analytics [N]";
        if (DesktopJava.Installed is not { } facts) return "no fake Java layer: nothing to list";
        FakeProductAnalytics kept = facts.ProductAnalytics;
        var text = new StringBuilder();
        text.Append("distinct id: ").Append(kept.DistinctId(facts.DeviceId)).Append('\n');
        // Sorted by ordinal key so that two runs with the same properties print them in the same
        // order.
        foreach (var (key, value) in kept.SuperProperties.OrderBy(p => p.Key, StringComparer.Ordinal))
            text.Append("super ").Append(key).Append(" = ").Append(value).Append('\n');
        IReadOnlyList<string> records = kept.Records;
        text.Append(records.Count.ToString(CultureInfo.InvariantCulture)).Append(" events and user calls");
        // Takes the tail as crashlog does: 12 records and a count of 5 print indexes 7 to 11.
        for (int i = Math.Max(0, records.Count - count); i < records.Count; i++) text.Append('\n').Append(records[i]);
        return text.ToString();
    }
}
