using System.Diagnostics;
using Engine;

namespace Ostmere;

/// <summary>
/// The static host of every framework service. The start-up component registers the modules once,
/// then <see cref="Init"/> brings them up and <see cref="Update"/> ticks them every frame, always in
/// registration order; <see cref="GetModule"/> finds one by its exact type. Besides the module list it
/// knows the application's version, identifier and mode, and can relaunch the process. Main thread only,
/// except the <see cref="Resetting"/> handler list.
/// </summary>
public static class App
{
    public const string DefaultVersion = "1.0.0";
    public const string ModeKey = "Application.Mode";
    public const string VersionKey = "Application.Version";

    /// <summary>Milestone sent before each module's Init, followed by the module's type name.</summary>
    public const string InitMilestonePrefix = "MainAppInit_";

    private static readonly List<IModule> s_modules = new();
    private static bool s_moduleRunning;
    private static string? s_version;
    private static string? s_identifier;
    private static string? s_packageName;
    private static bool s_resetting;
    private static float s_lastResetTime;
    private static bool s_relaunching;

    /// <summary>Starts the replacement process of a desktop relaunch; tests swap it.</summary>
    internal static Func<ProcessStartInfo, bool> StartProcess = static info =>
    {
        using Process? process = Process.Start(info);
        return process is not null;
    };

    /// <summary>
    /// Raised by a reset of the application. Adding and removing handlers is safe from any thread: the
    /// compiler-made accessors swap the handler list with a compare-and-swap loop.
    /// </summary>
    public static event Action? Resetting;

    // ----- modules -----

    /// <summary>Appends a module; the same object may be registered twice.</summary>
    public static void RegisterModule(IModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        s_modules.Add(module);
    }

    /// <summary>Removes the first registration of the module, if any.</summary>
    public static void RemoveModule(IModule? module)
    {
        if (module is null) return;
        int i = s_modules.IndexOf(module);
        if (i >= 0) s_modules.RemoveAt(i);
    }

    /// <summary>The first registered module whose runtime type is exactly <paramref name="type"/> (a subclass does not match).</summary>
    public static IModule? GetModule(Type type)
    {
        for (int i = 0; i < s_modules.Count; i++)
            if (s_modules[i].GetType() == type) return s_modules[i];
        return null;
    }

    public static T? GetModule<T>() where T : class, IModule => GetModule(typeof(T)) as T;

    /// <summary>The registered modules in registration order (a copy).</summary>
    public static IReadOnlyList<IModule> Modules => s_modules.ToArray();

    /// <summary>
    /// Initialises every module in registration order, each after its "MainAppInit_" milestone. A module
    /// registered during the loop is initialised too. An exception ends the loop at that module and the
    /// modules stay stopped.
    /// </summary>
    public static void Init()
    {
        Log.System.Info("准备初始化所有模块");
        for (int i = 0; i < s_modules.Count; i++)
        {
            IModule module = s_modules[i];
            AttributionUtil.Log(InitMilestonePrefix + module.GetType().Name);
            module.Init();
        }
        Log.System.Info("模块初始化完毕");
        s_moduleRunning = true;
    }

    /// <summary>
    /// One frame: every module's DoUpdate with the unscaled frame time while the modules run; while they
    /// are stopped only the update pipeline's module, so it can bring them back. The timers tick either way.
    /// </summary>
    public static void Update()
    {
        bool running = s_moduleRunning;
        float elapsed = Time.UnscaledDeltaTime;
        if (running)
        {
            for (int i = 0; i < s_modules.Count; i++) s_modules[i].DoUpdate(elapsed);
        }
        else
        {
            GetModule(typeof(PackMgr))?.DoUpdate(elapsed);
        }
        Timer.Update();
    }

    /// <summary>
    /// Shuts every module down in registration order (not reversed). With <paramref name="clear"/> the
    /// list is emptied too; without it the same objects come back with the next <see cref="Init"/>.
    /// </summary>
    public static void Shutdown(bool clear = true)
    {
        Log.System.Info("准备释放所有模块");
        s_moduleRunning = false;
        for (int i = 0; i < s_modules.Count; i++) s_modules[i].Shutdown();
        Log.System.Info("模块释放完毕");
        if (clear) s_modules.Clear();
    }

    /// <summary>Shuts every module down and initialises them again, silently and without milestones.</summary>
    public static void Restart()
    {
        s_moduleRunning = false;
        for (int i = 0; i < s_modules.Count; i++) s_modules[i].Shutdown();
        for (int i = 0; i < s_modules.Count; i++) s_modules[i].Init();
        s_moduleRunning = true;
    }

    public static bool IsAppInited() => s_moduleRunning;

    /// <summary>Asks the engine to quit the application.</summary>
    public static void Quit() => FrameLoop.Quit();

    // ----- facts -----

    /// <summary>
    /// The application version: what was set, else "Application.Version" of "client.config" (default
    /// "1.0.0"), read once.
    /// </summary>
    public static string version
    {
        get => s_version ??= Vars.Key(VersionKey).GetStr(DefaultVersion);
        set => s_version = value;
    }

    /// <summary>
    /// On a device, the Android package name when the activity gives it; otherwise the engine's
    /// application identifier, read once. Setting any value only drops the cached identifier.
    /// </summary>
    public static string identifier
    {
        get
        {
            if (Application.Platform == DevicePlatform.Android)
            {
                if (s_packageName is not null) return s_packageName;
                if (ReadPackageName() is { } name)
                {
                    s_packageName = name;
                    return name;
                }
            }
            return s_identifier ??= Application.Identifier;
        }
        set => s_identifier = null;
    }

    // No script override slots on the mode: the console's lock and the developer commands decide with it.
    [NoOverrideSlots]
    public static bool IsInternal() => GetMode() == ApplicationMode.Internal;

    [NoOverrideSlots]
    public static bool IsPublic() => GetMode() == ApplicationMode.Public;

    // Read once, from the packaged settings, by the trust state; only the exact text "Public" means
    // public, anything else is an internal build. A copy in the update folder does not change it.
    [NoOverrideSlots]
    private static ApplicationMode GetMode() => TrustState.Mode;

    // ----- reset -----

    /// <summary>Has no effect of its own.</summary>
    public static void Reset()
    {
    }

    public static bool IsResetting() => s_resetting;

    public static float LastResetTime() => s_lastResetTime;

    // Nothing calls this yet; it is where a full application reset would notify its listeners.
    private static void ResetImmediately()
    {
        s_resetting = true;
        try { Resetting?.Invoke(); }
        finally { s_resetting = false; }
    }

    // ----- process services -----

    /// <summary>
    /// Relaunches the application. On the desktop a new process starts with the same arguments and this
    /// one quits; on Android the activity is relaunched through the alarm service 10 ms ahead and the
    /// process ends. A second request while a relaunch is under way is ignored.
    /// </summary>
    public static void ReStartApp()
    {
        if (s_relaunching)
        {
            Log.System.Warning("ReStartApp ignored: the application is already relaunching");
            return;
        }
        if (Application.Platform == DevicePlatform.Android)
        {
            ReStartAndroid();
            return;
        }
        ProcessStartInfo? info = RelaunchStartInfo(Environment.ProcessPath, Environment.GetCommandLineArgs());
        if (info is null)
        {
            Log.System.Error("ReStartApp - the program's own executable is not known; not relaunching");
            return;
        }
        try
        {
            if (!StartProcess(info))
            {
                Log.System.Error("ReStartApp - {0} did not start", info.FileName);
                return;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.System.Error("ReStartApp - {0} could not start: {1}", info.FileName, e.Message);
            return;
        }
        s_relaunching = true;
        Quit();
    }

    /// <summary>
    /// How to start this program again: its executable with the same arguments. A program run through the
    /// shared host ("dotnet program.dll") is started the same way, the entry assembly first.
    /// </summary>
    internal static ProcessStartInfo? RelaunchStartInfo(string? processPath, string[] commandLine)
    {
        if (string.IsNullOrEmpty(processPath) || commandLine.Length == 0) return null;
        var info = new ProcessStartInfo(processPath) { UseShellExecute = false };
        string host = Path.GetFileNameWithoutExtension(processPath);
        bool throughHost = host.Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            && commandLine[0].EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        if (throughHost) info.ArgumentList.Add(commandLine[0]);
        // Arguments travel as a list, never as one command text, so none of them is re-parsed.
        for (int i = 1; i < commandLine.Length; i++) info.ArgumentList.Add(commandLine[i]);
        return info;
    }

    private static void ReStartAndroid()
    {
        try
        {
            JavaObject activity = Java.Object(JavaInterop.ReadStaticField(Java.PlayerClass, "currentActivity"));
            JavaObject packageManager = Java.Object(JavaInterop.InvokeOn(activity, "getPackageManager"));
            JavaObject intent = Java.Object(JavaInterop.InvokeOn(packageManager, "getLaunchIntentForPackage", Application.Identifier));
            Java.Done(JavaInterop.InvokeOn(intent, "setFlags", 0x20000000));
            JavaObject pending = Java.Object(JavaInterop.InvokeStatic("android.app.PendingIntent", "getActivity", activity, 0, intent, 0x08000000));
            JavaObject alarm = Java.Object(JavaInterop.InvokeOn(activity, "getSystemService", "alarm"));
            long now = Java.Long(JavaInterop.InvokeStatic("java.lang.System", "currentTimeMillis"));
            Java.Done(JavaInterop.InvokeOn(alarm, "set", 1, now + 10, pending));
            EngineLog.Error("alarm_manager set time " + now + "10");
            s_relaunching = true;
            Java.Done(JavaInterop.InvokeOn(activity, "finish"));
            int pid = (int)Java.Long(JavaInterop.InvokeStatic("android.os.Process", "myPid"));
            Java.Done(JavaInterop.InvokeStatic("android.os.Process", "killProcess", pid));
        }
        catch (Java.UnavailableException e)
        {
            Log.System.Warning("ReStartApp - the Java layer did not answer {0}", e.Message);
        }
    }

    /// <summary>
    /// Hands a verified package file to the Android installer and finishes the activity. Off Android the
    /// answer is false at once; a failure of any Java step is logged and answers false.
    /// </summary>
    public static bool InstallAPK(string path)
    {
        if (Application.Platform != DevicePlatform.Android) return false;
        try
        {
            JavaObject file = Java.Object(JavaInterop.Construct("java.io.File", path));
            JavaObject uri = Java.Object(JavaInterop.InvokeStatic("android.net.Uri", "fromFile", file));
            string action = Java.Text(JavaInterop.ReadStaticField("android.content.Intent", "ACTION_VIEW"));
            JavaObject intent = Java.Object(JavaInterop.Construct("android.content.Intent", action));
            Java.Done(JavaInterop.InvokeOn(intent, "setDataAndType", uri, "application/vnd.android.package-archive"));
            object? newTask = Java.Value(JavaInterop.ReadStaticField("android.content.Intent", "FLAG_ACTIVITY_NEW_TASK"));
            Java.Done(JavaInterop.InvokeOn(intent, "addFlags", newTask));
            if (JavaInterop.ReadStaticField(Java.PlayerClass, "currentActivity").Value is JavaObject activity)
            {
                Java.Done(JavaInterop.InvokeOn(activity, "startActivity", intent));
                Java.Done(JavaInterop.InvokeOn(activity, "finish"));
            }
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error:{0} -- {1}", e.Message, e.StackTrace ?? "null"));
            return false;
        }
    }

    private static string? ReadPackageName()
    {
        try
        {
            JavaObject activity = Java.Object(JavaInterop.ReadStaticField(Java.PlayerClass, "currentActivity"));
            string name = Java.Text(JavaInterop.InvokeOn(activity, "getPackageName"));
            JavaObject packageManager = Java.Object(JavaInterop.InvokeOn(activity, "getPackageManager"));
            Java.Done(JavaInterop.InvokeOn(packageManager, "getPackageInfo", name, 0));
            return name;
        }
        catch (Java.UnavailableException)
        {
            return null;
        }
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        s_modules.Clear();
        s_moduleRunning = false;
        s_version = null;
        s_identifier = null;
        s_packageName = null;
        s_resetting = false;
        s_lastResetTime = 0;
        s_relaunching = false;
        Resetting = null;
        StartProcess = static info =>
        {
            using Process? process = Process.Start(info);
            return process is not null;
        };
    }

    /// <summary>Raises <see cref="Resetting"/> the way a full reset would (tests).</summary>
    internal static void RaiseResettingForTests() => ResetImmediately();

    /// <summary>Unwraps Java answers; an answer that is missing or of the wrong kind ends the caller's sequence.</summary>
    private static class Java
    {
        /// <summary>The engine's Java class whose static field holds the current activity.</summary>
        public const string PlayerClass = "ostmere.engine.Player";

        public static JavaObject Object(JavaAnswer answer) =>
            answer.TryGet(out JavaObject o) ? o : throw new UnavailableException(answer);

        public static string Text(JavaAnswer answer) =>
            answer.TryGet(out string s) ? s : throw new UnavailableException(answer);

        public static long Long(JavaAnswer answer) => answer.IsAvailable && answer.Value is IConvertible c
            ? c.ToInt64(System.Globalization.CultureInfo.InvariantCulture)
            : throw new UnavailableException(answer);

        public static object? Value(JavaAnswer answer) =>
            answer.IsAvailable ? answer.Value : throw new UnavailableException(answer);

        public static void Done(JavaAnswer answer)
        {
            if (!answer.IsAvailable) throw new UnavailableException(answer);
        }

        public sealed class UnavailableException(JavaAnswer answer)
            : Exception(answer.IsAvailable ? "with an unexpected value" : "(no Java layer)");
    }
}
