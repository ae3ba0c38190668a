/*
 * Tests the console commands logs, lognew and logzip by typing them into the screen console and
 * comparing the answer text and the files they leave.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Log;

using Log = Ostmere.Log;

public sealed class LogCommandsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.LogFile);

    public LogCommandsTests() => LogCommands.Register();

    private static string Run(string line)
    {
        // Only messages added after this count are looked at, and Single fails unless the command
        // gives exactly one output message.
        int before = ScreenConsole.Messages().Count;
        ScreenConsole.EvalInputString(line);
        return ScreenConsole.Messages().Skip(before).Single(m => m.type == LogMessage.MessageType.OUTPUT).text;
    }

    [NeedsTool("unzip")]
    public void LogsListsTheRunsLognewStartsOneAndLogzipExportsTheCurrentRun()
    {
        Log.System.Warning("before the commands");
        Assert.Equal("log runs in " + _world.LogFile.LogsRoot + ": 1\n* 20240506140309", Run("logs"));

        Assert.Equal("new log run folder: " + _world.LogFile.LogsRoot + "/20240506140309_1", Run("lognew"));
        Log.System.Warning("in the second run");
        Assert.Equal("log runs in " + _world.LogFile.LogsRoot + ": 2\n  20240506140309\n* 20240506140309_1", Run("logs"));

        string answer = Run("logzip");
        // The archive has no _1, since archive names count clashes among archives and this is the
        // first.
        Assert.Equal("log run 20240506140309_1 exported: " + _world.LogFile.LogsRoot + "/20240506140309.zip", answer);
        string archive = answer[(answer.IndexOf(": ", StringComparison.Ordinal) + 2)..];
        Assert.Contains("warning_20240506140309_1.log", Unzip.TestAndList(archive));
        Assert.EndsWith("in the second run\n", Unzip.Read(archive, "warning_20240506140309_1.log"));
        // Exporting moves the writer on to a new run, so the packed files are complete.
        Assert.Equal("20240506140309_2", _world.LogFile.Writer.CurrentRunName);
    }

    [Fact]
    public void LogzipBeforeAnyRunSaysSo()
    {
        Assert.Equal("no current log run to export", Run("logzip"));
    }

    public void Dispose() => _world.Dispose();
}
