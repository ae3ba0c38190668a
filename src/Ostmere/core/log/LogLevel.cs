namespace Ostmere;

/// <summary>Severity of a log line. A logger prints a line whose level is at least its minimum level;
/// <see cref="Off"/> as the minimum silences everything but errors.</summary>
public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    Off = 4,
}
