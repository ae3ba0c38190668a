namespace Ostmere;

/// <summary>Joins text parts with tabs into one line and prints it unformatted; for scripts.</summary>
public static class LogUtil
{
    public static void Debug(Logger? logger, params string?[]? parts) => logger?.Debug(Join(parts));
    public static void Info(Logger? logger, params string?[]? parts) => logger?.Info(Join(parts));
    public static void Warning(Logger? logger, params string?[]? parts) => logger?.Warning(Join(parts));
    public static void Error(Logger? logger, params string?[]? parts) => logger?.Error(Join(parts));

    private static string Join(string?[]? parts) => parts is null ? "" : string.Join("\t", parts);
}
