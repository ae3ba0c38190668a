namespace Ostmere;

/// <summary>
/// The bundle loader's log lines on the "Asset" logger: <see cref="Log"/> at Info, <see cref="LogWar"/>
/// at Warning and <see cref="LogErr"/> at Error, each with a plain message or a format and one to three
/// arguments handed on unchanged. Whether a line is written is up to the "Asset" logger's settings.
/// </summary>
public static class AssetbundleLogger
{
    public static void Log(string? message) => Ostmere.Log.Asset.Info(message);

    public static void Log<T1>(string? format, T1 a1) => Ostmere.Log.Asset.Info(format, a1);

    public static void Log<T1, T2>(string? format, T1 a1, T2 a2) => Ostmere.Log.Asset.Info(format, a1, a2);

    public static void Log<T1, T2, T3>(string? format, T1 a1, T2 a2, T3 a3) => Ostmere.Log.Asset.Info(format, a1, a2, a3);

    public static void LogWar(string? message) => Ostmere.Log.Asset.Warning(message);

    public static void LogWar<T1>(string? format, T1 a1) => Ostmere.Log.Asset.Warning(format, a1);

    public static void LogWar<T1, T2>(string? format, T1 a1, T2 a2) => Ostmere.Log.Asset.Warning(format, a1, a2);

    public static void LogWar<T1, T2, T3>(string? format, T1 a1, T2 a2, T3 a3) => Ostmere.Log.Asset.Warning(format, a1, a2, a3);

    public static void LogErr(string? message) => Ostmere.Log.Asset.Error(message);

    public static void LogErr<T1>(string? format, T1 a1) => Ostmere.Log.Asset.Error(format, a1);

    public static void LogErr<T1, T2>(string? format, T1 a1, T2 a2) => Ostmere.Log.Asset.Error(format, a1, a2);

    public static void LogErr<T1, T2, T3>(string? format, T1 a1, T2 a2, T3 a3) => Ostmere.Log.Asset.Error(format, a1, a2, a3);
}
