using System.Text;

namespace Ostmere;

/// <summary>
/// Console commands over the log files: "logs" lists the run folders (the current one marked),
/// "lognew" starts a new run folder, "logzip" exports the current run as a zip archive and prints its
/// path.
/// </summary>
public static class LogCommands
{
    /// <summary>Adds the commands; the program calls this whenever it adds its own.</summary>
    public static void Register()
    {
        GM.AddCommand("logs", _ => ListRuns(), "list the log run folders (* marks the current one)");
        GM.AddCommand("lognew", _ => NewRun(), "close the log files and start a new run folder");
        GM.AddCommand("logzip", _ => ZipCurrentRun(), "export the current run's log files as a zip archive under the log root");
    }

    /// <summary>The writer the loggers write to, or the process's one when another output is plugged in.</summary>
    private static LogFileWriter Writer => LogOutputs.File as LogFileWriter ?? LogFileWriter.Instance;

    private static string ListRuns()
    {
        LogFileWriter writer = Writer;
        List<string> runs = writer.GetLogFilesList(false);
        runs.Sort(StringComparer.Ordinal);
        string current = writer.CurrentRunName;
        var text = new StringBuilder("log runs in ").Append(writer.LogRoot).Append(": ").Append(runs.Count);
        foreach (string run in runs) text.Append('\n').Append(run == current ? "* " : "  ").Append(run);
        return text.ToString();
    }

    private static string NewRun()
    {
        LogFileWriter writer = Writer;
        string before = writer.CurrentRunName;
        writer.UseNewLog();
        string after = writer.CurrentRunName;
        return after.Length > 0 && after != before
            ? "new log run folder: " + writer.LogRoot + "/" + after
            : "no new log run folder (see the System log)";
    }

    private static string ZipCurrentRun()
    {
        LogFileWriter writer = Writer;
        string run = writer.CurrentRunName;
        string? archive = writer.CompressCurrentLogFile();
        return archive is null ? "no current log run to export" : "log run " + run + " exported: " + archive;
    }
}
