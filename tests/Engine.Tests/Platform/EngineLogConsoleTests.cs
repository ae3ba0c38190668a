/*
 * Checks which writer receives each kind of log line, by default and after EngineLog.Console is
 * set. The constructor resets the engine and points both process-wide console streams at string
 * writers, and Dispose restores the saved streams and resets again.
 */
namespace Engine.Tests.Platform;

public sealed class EngineLogConsoleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the real stream and not
    /// the test's own writer.
    /// </summary>
    private readonly TextWriter _savedOut = Console.Out;
    private readonly TextWriter _savedError = Console.Error;
    private readonly StringWriter _out = new();
    private readonly StringWriter _error = new();

    public EngineLogConsoleTests()
    {
        EngineReset.All();
        Console.SetOut(_out);
        Console.SetError(_error);
    }

    public void Dispose()
    {
        Console.SetOut(_savedOut);
        Console.SetError(_savedError);
        EngineReset.All();
    }

    [Fact]
    public void ByDefaultErrorsGoToStandardErrorAndTheRestToStandardOutput()
    {
        EngineLog.Log("plain line");
        EngineLog.Warning("warning line");
        EngineLog.Error("error line");
        EngineLog.Assert("assert line");
        EngineLog.Exception(new InvalidOperationException("exception line"));

        Assert.Equal(["plain line", "Warning: warning line"], Lines(_out));
        string[] errors = Lines(_error);
        Assert.Equal("Error: error line", errors[0]);
        Assert.Equal("Assert: assert line", errors[1]);
        // Only the start is compared, which leaves open what follows the message, such as a stack.
        Assert.StartsWith("Exception: InvalidOperationException: exception line", errors[2]);
    }

    [Fact]
    public void AChosenConsoleTakesEveryLine()
    {
        var chosen = new StringWriter();
        // One chosen writer ends the split by kind: errors go to it as well, and both standard
        // streams stay empty.
        EngineLog.Console = chosen;
        EngineLog.Log("plain line");
        EngineLog.Error("error line");

        Assert.Equal(["plain line", "Error: error line"], Lines(chosen));
        Assert.Empty(_out.ToString());
        Assert.Empty(_error.ToString());
    }

    /// <summary>
    /// Trimming removes the '\r' of Windows line ends, and the empty part after the last line end
    /// is dropped.
    /// </summary>
    private static string[] Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
