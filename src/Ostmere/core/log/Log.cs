using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Ostmere;

/// <summary>
/// The registry of named loggers: the list of every logger created, the settings records by logger
/// name, the framework's own loggers, and "log.config". It also re-prints the engine's own log messages
/// on the "Engine" logger. Safe for use from any thread: the first print of a logger on an I/O thread
/// may add its record while the main thread reads the table.
/// </summary>
public static class Log
{
    public const string ConfigFileName = "log.config";

    private static readonly object s_listLock = new();
    private static readonly List<Logger> s_loggers = new();
    private static readonly LoggerList s_liveList = new();
    private static readonly ConcurrentDictionary<string, LogInfo> s_table = new(StringComparer.Ordinal);

    // The type initialiser runs once; a thread that arrives while another is still in it waits.
    public static readonly Logger Engine;
    public static readonly Logger System;
    public static readonly Logger Net;
    public static readonly Logger Asset;
    public static readonly Logger GameState;
    public static readonly Logger Config;
    public static readonly Logger GameString;
    public static readonly Logger UpdateDownloader;
    public static readonly Logger MissingAssets;
    public static readonly Logger View;
    public static readonly Logger Build;
    public static readonly Logger UserAnalytics;
    public static readonly Logger ResComplete;

    private static readonly string[] s_builtInInfoNames = ["Engine", "System", "View", "Config", "ResComplete"];

    static Log()
    {
        Engine = new Logger("Engine");
        System = new Logger("System");
        Net = new Logger("Net");
        Asset = new Logger("Asset");
        GameState = new Logger("GameState");
        Config = new Logger("Config");
        GameString = new Logger("GameString");
        UpdateDownloader = new Logger("UpdateDownloader");
        MissingAssets = new Logger("MissingAssets");
        View = new Logger("View");
        Build = new Logger("Build");
        UserAnalytics = new Logger("UserAnalytics");
        ResComplete = new Logger("ResComplete");
        Load();
        global::Engine.Platform.EngineLog.MessageReceived += HandleEngineLog;
    }

    private static Logger[] BuiltIns =>
        [Engine, System, Net, Asset, GameState, Config, GameString, UpdateDownloader, MissingAssets, View, Build, UserAnalytics, ResComplete];

    // ----- logger list -----

    /// <summary>Appends the logger unless that very object is in the list already.</summary>
    public static void AddLogger(Logger? logger)
    {
        if (logger is null) return;
        lock (s_listLock)
        {
            foreach (Logger l in s_loggers)
                if (ReferenceEquals(l, logger)) return;
            s_loggers.Add(logger);
        }
    }

    /// <summary>Removes the first entry that is this object; nothing when it is absent.</summary>
    public static void RemoveLogger(Logger? logger)
    {
        if (logger is null) return;
        lock (s_listLock)
        {
            int i = s_loggers.FindIndex(l => ReferenceEquals(l, logger));
            if (i >= 0) s_loggers.RemoveAt(i);
        }
    }

    /// <summary>The first logger, in order of creation, with exactly this name; null when none has it.</summary>
    public static Logger? GetLoggerByName(string? name)
    {
        lock (s_listLock)
        {
            foreach (Logger l in s_loggers)
                if (string.Equals(l.name, name, StringComparison.Ordinal)) return l;
        }
        return null;
    }

    /// <summary>
    /// The live list of loggers: later additions show through it. Enumerating it walks a copy taken
    /// under the list's lock, so it is safe while other threads create loggers.
    /// </summary>
    public static IReadOnlyList<Logger> GetLoggerList() => s_liveList;

    // ----- settings table -----

    public static LogInfo? GetLogInfo(string? name) =>
        name is not null && s_table.TryGetValue(name, out LogInfo? info) ? info : null;

    /// <summary>The name's record, created with the defaults when missing; null for an empty or missing name.</summary>
    public static LogInfo? GetOrAddLogInfo(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_table.TryGetValue(name, out LogInfo? info)) return info;
        return s_table.GetOrAdd(name, static n => new LogInfo(n));
    }

    /// <summary>Puts the record under the name, replacing an earlier one.</summary>
    public static void AddLogInfo(string? name, LogInfo? record)
    {
        if (name is null || record is null) return;
        s_table[name] = record;
    }

    /// <summary>
    /// Sets the name's switches from a text of "1" (on) and other characters (off): position 0 file,
    /// 1 console, 2 screen, 3 frame. Later characters are ignored; a shorter text leaves the rest.
    /// </summary>
    public static void SetLogInfo(string? name, string? flags)
    {
        if (GetOrAddLogInfo(name) is not { } info || flags is null) return;
        for (int i = 0; i < flags.Length && i < 4; i++)
            info.SetByIndex(i, flags[i] == '1');
    }

    public static string LogInfoToString(string? name) =>
        GetLogInfo(name)?.ToString() ?? name + "配置不存在";

    /// <summary>The exception's message, a line break and its stack trace (of the wrapped exception for a target-invocation wrapper).</summary>
    public static string GetException(Exception? exception)
    {
        if (exception is TargetInvocationException { InnerException: { } inner }) exception = inner;
        if (exception is null) return "null";
        return exception.Message + "\n" + exception.StackTrace;
    }

    // ----- log.config -----

    private static void Load()
    {
        s_table.Clear();
        foreach (string n in s_builtInInfoNames)
        {
            s_table[n] = new LogInfo(n)
            {
                minLevel = LogLevel.Info,
                filePrinting = true,
                consolePrinting = true,
                screenPrinting = true,
                showFrame = false,
            };
        }
        string path = PackagedFiles.GetAssetPath(ConfigFileName);
        // Without a file at the resolved path the reader falls back to the packaged copy by name.
        LoadConfig(File.Exists(path) ? path : ConfigFileName);
    }

    private static void LoadConfig(string path)
    {
        var file = new ConfigFile();
        if (!file.LightLoad(path)) return;
        foreach (ConfigFile.Line line in file.GetLines())
        {
            string section = line.m_sectionName;
            if (!s_table.TryGetValue(section, out LogInfo? info))
            {
                info = new LogInfo(section);
                s_table[section] = info;
            }
            if (line.m_type != ConfigFile.LineType.ENTRY) continue;
            string key = line.m_lineKey;
            string value = line.m_value;
            if (key.Equals("ConsolePrinting", StringComparison.OrdinalIgnoreCase)) info.consolePrinting = GeneralUtils.ForceBool(value);
            else if (key.Equals("ScreenPrinting", StringComparison.OrdinalIgnoreCase)) info.screenPrinting = GeneralUtils.ForceBool(value);
            else if (key.Equals("FilePrinting", StringComparison.OrdinalIgnoreCase)) info.filePrinting = GeneralUtils.ForceBool(value);
            else if (key.Equals("ShowFrame", StringComparison.OrdinalIgnoreCase)) info.showFrame = GeneralUtils.ForceBool(value);
            else if (key.Equals("MinLevel", StringComparison.OrdinalIgnoreCase))
            {
                try
                {
                    info.minLevel = EnumUtils.GetEnum<LogLevel>(value, StringComparison.OrdinalIgnoreCase);
                }
                catch (ArgumentException e)
                {
                    Config.Warning("Log.LoadConfig - Failed to read \"{0}\" at \"{1}\". Exception={2}", value, section, e.Message);
                }
            }
        }
        Config.Info("log.config location: " + path);
    }

    // ----- engine log -----

    private static void HandleEngineLog(string condition, string stackTrace, global::Engine.Platform.LogType type)
    {
        // Lines that a logger's own console print raised on this thread are already in the log.
        if (Logger.isLogingConsole) return;
        switch (type)
        {
            case global::Engine.Platform.LogType.Error:
            case global::Engine.Platform.LogType.Exception:
                Engine.Error("{0}{1}{2}", condition, "\n", stackTrace);
                break;
            case global::Engine.Platform.LogType.Warning:
                Engine.Warning("{0}{1}{2}", condition, "\n", stackTrace);
                break;
            default:
                Engine.Debug(condition);
                break;
        }
    }

    /// <summary>
    /// Back to the state right after start-up: only the built-in loggers in the list, the built-in
    /// records and "log.config" read again, the engine hook subscribed once.
    /// </summary>
    internal static void ResetForTests()
    {
        lock (s_listLock)
        {
            s_loggers.Clear();
            s_loggers.AddRange(BuiltIns);
        }
        Load();
        global::Engine.Platform.EngineLog.MessageReceived -= HandleEngineLog;
        global::Engine.Platform.EngineLog.MessageReceived += HandleEngineLog;
    }

    private sealed class LoggerList : IReadOnlyList<Logger>
    {
        public Logger this[int index]
        {
            get { lock (s_listLock) return s_loggers[index]; }
        }

        public int Count
        {
            get { lock (s_listLock) return s_loggers.Count; }
        }

        public IEnumerator<Logger> GetEnumerator()
        {
            Logger[] copy;
            lock (s_listLock) copy = s_loggers.ToArray();
            return ((IEnumerable<Logger>)copy).GetEnumerator();
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
