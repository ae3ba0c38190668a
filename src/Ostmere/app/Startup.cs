using Engine;

namespace Ostmere;

/// <summary>
/// The process set-up that comes before the first scene: where the configuration readers find packaged
/// files, where the loggers' screen lines go, and the registry of loggers itself, which reads
/// "log.config" as it starts. The program chooses the loggers' console output before calling
/// <see cref="Configure"/>, because the registry's first lines are printed while it starts. It also
/// removes the temporary files that writes cut off by an earlier process left under the persistent-data
/// root (the settings, the preferences, the indexes and every other state file are written there).
/// </summary>
public static class Startup
{
    private static bool s_journalHooked;

    public static void Configure()
    {
        PackagedFiles.AssetPathProvider = static name => FileUtils.GetAssetPath(name) ?? name;
        // The configuration reader falls back here with whatever path it was given; a rooted path that
        // named no file is not a packaged file name, so it finds nothing rather than an error.
        PackagedFiles.TextReaderProvider = static name => Path.IsPathRooted(name) ? null : FileUtils.LoadText(name);
        if (DeveloperHooks.NewScreenOutput is { } newScreenOutput) LogOutputs.Screen = newScreenOutput();
        if (!s_journalHooked)
        {
            s_journalHooked = true;
            JavaInterop.Called += static call => Log.System.Debug("java: {0}", call);
        }
        LogOutputs.File ??= LogFileWriter.Instance;
        // No subscriber of the framework reads a plain engine line's stack (the "Engine" logger re-prints
        // the line alone), and every logger line that reaches the engine's console is one.
        global::Engine.Platform.EngineLog.PlainStackTraces = false;
        // First use of the registry: it reads "log.config" and starts re-printing the engine's log.
        Log.GetOrAddLogInfo(Log.System.name);
        RemoveStaleTemporaryFiles();
        // Before any module opens a file of the update folder: an install cut short is finished first.
        PackInstallJournal.RecoverAtStartup();
        if (LogOutputs.File is LogFileWriter files)
            Log.System.Info("log files: {0}/<run>/; script info files: {1}/<run>/", files.LogRoot, InfoWriter.Instance.RootFolder);
    }

    /// <summary>Deletes what interrupted atomic writes left under the persistent-data root; says how many on "System".</summary>
    internal static int RemoveStaleTemporaryFiles()
    {
        string root = FileUtils.PersistentDataPath;
        int removed = AtomicFile.RemoveStaleTemporaryFiles(Path.GetFullPath(root), recursive: true);
        if (removed > 0) Log.System.Info("Removed {0} temporary files left by interrupted writes under {1}", removed, root);
        return removed;
    }

    /// <summary>
    /// Forgets that the Java journal was hooked (tests): the engine's reset drops the journal's
    /// subscribers, so the next <see cref="Configure"/> hooks it again, as in a new process.
    /// </summary>
    internal static void ResetForTests() => s_journalHooked = false;
}
