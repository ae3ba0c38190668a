namespace Ostmere.Bench;

/// <summary>A log line output that drops every line, for fixtures that keep the loggers off the terminal.</summary>
public sealed class NullLogOutput : ILogLineOutput
{
    public void Write(LogLevel level, string line) { }
}
