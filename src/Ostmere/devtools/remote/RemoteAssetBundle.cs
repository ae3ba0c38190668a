using Engine;
using Game.Script;

namespace Ostmere;

/// <summary>
/// A developer facility: bundles read straight from a build folder on this machine through file
/// addresses ("file://{remote}/{platform}/{bundle}") instead of the installed files, and the console
/// command "dcode", which copies the current source of a Lua module into the developer folder of the
/// Lua loader. The first use loads the configuration (<see cref="RemoteAssetBundleCfg"/>), switches
/// the developer folder on for this run (an internal build only; nothing is stored) and registers
/// "dcode". Main thread only; fetches block the caller for at most <see cref="TIMEOUT"/> seconds.
/// </summary>
public static class RemoteAssetBundle
{
    /// <summary>Seconds a fetch may take.</summary>
    public const float TIMEOUT = 8f;

    private static RemoteAssetBundleCfg? s_cfg;
    private static string? s_platform;

    /// <summary>Set when the remote folder ends with "Data": fetched bytes are then used whole.</summary>
    public static bool isDev { get; private set; }

    /// <summary>The configuration, loaded on first use.</summary>
    public static RemoteAssetBundleCfg cfg
    {
        get
        {
            if (s_cfg is not null) return s_cfg;
            s_cfg = RemoteAssetBundleCfg.Load();
            LocalCode.OpenForThisRun();
            GM.AddCommand("dcode", Dcode, "下载代码");
            isDev = s_cfg.remote?.EndsWith("Data", StringComparison.Ordinal) ?? false;
            return s_cfg;
        }
    }

    /// <summary>The folder bundles are read from.</summary>
    public static string? path => cfg.remote;

    /// <summary>"iOS" on that phone platform, "Android" everywhere else.</summary>
    public static string platform => s_platform ??= Application.Platform == DevicePlatform.IPhone ? "iOS" : "Android";

    /// <summary>Whether a remote folder is configured.</summary>
    public static bool Enable => !string.IsNullOrEmpty(path);

    /// <summary>The bytes to open: whole from a development folder, otherwise without the bundle file's header block.</summary>
    public static byte[] Encry(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (isDev) return data;
        return data.Length <= BundleFormat.HeaderSize ? [] : data[BundleFormat.HeaderSize..];
    }

    /// <summary>The bundle fetched from the remote folder and opened from memory, or null (with an engine error).</summary>
    public static Bundle? LoadAssetBundle(string bundleName)
    {
        byte[]? bytes = Fetch(bundleName, out string? url);
        if (bytes is null) return null;
        Bundle? bundle = Bundle.OpenBytes(Encry(bytes));
        if (bundle is not null) Log.Asset.Info("RemoteAssetBundle loaded {0} from {1}", bundle.Name, url);
        return bundle;
    }

    /// <summary>Fetches like <see cref="LoadAssetBundle"/> (the fetch blocks too), then opens the bytes asynchronously; null when the fetch failed.</summary>
    public static BundleOpenOperation? LoadAssetBundleAsync(string bundleName, uint crc = 0, ulong offset = 0)
    {
        byte[]? bytes = Fetch(bundleName, out string? url);
        if (bytes is null) return null;
        Log.Asset.Info("RemoteAssetBundle opens {0} asynchronously from {1}", bundleName, url);
        return Bundle.OpenBytesAsync(Encry(bytes));
    }

    /// <summary>The body of "file://{remote}/{platform}/{name}", or null after an engine error.</summary>
    private static byte[]? Fetch(string bundleName, out string? url)
    {
        url = null;
        ArgumentNullException.ThrowIfNull(bundleName);
        if (bundleName.Contains("TempAB", StringComparison.Ordinal)) return null;
        if (ContainedPath.ProblemOf(bundleName) is { } problem)
        {
            EngineLog.Error("请求资源:" + bundleName + " 错误:" + problem);
            return null;
        }
        url = "file://" + path + "/" + platform + "/" + bundleName;
        using WebRequest request = WebRequest.Get(url, TimeSpan.FromSeconds(TIMEOUT));
        if (!request.Wait(TimeSpan.FromSeconds(TIMEOUT)))
        {
            request.Abort();
            EngineLog.Error("请求资源:" + url + " 超时");
            return null;
        }
        if (request.Error is { } error)
        {
            EngineLog.Error("请求资源:" + url + " 错误:" + error);
            return null;
        }
        return request.Bytes ?? [];
    }

    /// <summary>
    /// "dcode NAME": writes the module's current source, as the Lua loader finds it, to
    /// "localcode/{NAME}.txt" under the update folder. The name must be a relative module name of
    /// letters, digits, "_", "." and "/", without a ".." segment.
    /// </summary>
    internal static object? Dcode(string[] words)
    {
        if (words.Length < 2) return "参数小于1个 请输入文件名";
        string name = words[1];
        if (ModuleNameProblem(name) is { } problem) return "dcode refused \"" + name + "\": " + problem;
        byte[] bytes = ScriptMgr.LoadLuaFile(ref name);
        if (ModuleNameProblem(name) is { } replaced) return "dcode refused \"" + name + "\": " + replaced;
        string target = Path.GetFullPath(PackPath.GetUpdateFilePath("/" + LocalCode.FolderName + "/" + name + ".txt"));
        string folder = Path.GetFullPath(PackPath.GetUpdatePath() + "/" + LocalCode.FolderName);
        if (!ContainedPath.IsInside(target, folder, strictly: true)) return "dcode refused \"" + name + "\": it does not lie inside " + folder;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        AtomicFile.WriteAllBytes(target, bytes);
        return "代码下载完毕";
    }

    /// <summary>Why a typed module name cannot name a file in the developer folder, or null.</summary>
    internal static string? ModuleNameProblem(string name)
    {
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '/'))
                return "only letters, digits, \"_\", \".\" and \"/\" may be used";
        return ContainedPath.ProblemOf(name);
    }

    internal static void ResetForTests()
    {
        s_cfg = null;
        s_platform = null;
        isDev = false;
    }
}
