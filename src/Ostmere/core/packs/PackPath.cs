namespace Ostmere;

/// <summary>
/// Where the update pipeline keeps its files and how it names them on the content network. The
/// update folder is the trust state's <see cref="TrustState.UpdateRoot"/> on every platform (never
/// the working folder); server paths are relative ("{platform}/{version}/Source/{pack}/{file}") and
/// are joined to a content-network root by whoever fetches them.
/// No script override slots: the install, its cache and the clear of the update folder take their
/// folders from here.
/// </summary>
[NoOverrideSlots]
public static class PackPath
{
    /// <summary>Always empty: one update folder serves every application version.</summary>
    public static string AppVersion => "";

    public static string AppVersionPath => AppVersion.Length == 0 ? "" : "/" + AppVersion;

    public static string EditorProjectPath => FileUtils.ProjectDirName;

    public static string GetUpdatePath() => TrustState.UpdateRoot + AppVersionPath;

    public static string GetUpdateFilePath(string fileName) => GetUpdatePath() + "/" + fileName;

    public static string GetStreamingFilePath(string fileName) => FileUtils.StreamingAssetsPath + "/" + fileName;

    public static string GetApkSavePath(string name) => GetApkPath() + "/" + name;

    public static string GetApkPath() => FileUtils.PersistentDataPath + "/" + PackCfg.UpdateApkName;

    public static string GetUpdataCachePath() => TrustState.UpdateRoot + "/" + PackCfg.DowlLoadFile;

    /// <summary>The second pack and patches have no pack folder; every other type sits below its pack's folder.</summary>
    public static string CalculateServerFileUrl(string version, string packTypeName, string fileName, string packName) =>
        packTypeName is PackCfg.ServerSubPackage or PackCfg.ServerPatcherFile
            ? Calculate(version, packTypeName, fileName)
            : CalculateWithPack(version, packTypeName, packName, fileName);

    public static string Calculate(string version, string packTypeName, string fileName) =>
        GetPlatformName() + "/" + version + "/" + packTypeName + "/" + fileName;

    public static string CalculateWithPack(string version, string packTypeName, string packName, string fileName) =>
        GetPlatformName() + "/" + version + "/" + packTypeName + "/" + packName + "/" + fileName;

    public static string Calculate(string packName, string packTypeName, string version, string fileName) =>
        GetPlatformName() + AppVersionPath + "/" + packName + "/" + packTypeName + "/" + version + "/" + fileName;

    /// <summary>The platform folder of content paths, the one the content builder writes ("Windows" on Linux).</summary>
    public static string GetPlatformName() => FileUtils.PlatformName;

    /// <summary>The setting with the desktop's expansion-file folder, a path below the persistent-data root.</summary>
    public const string ObbRootSetting = "Obb.Root";

    /// <summary>
    /// The folder of the system's expansion files, with a trailing "/": on Android the primary storage's
    /// "Android/obb/{id}/"; elsewhere the setting "Obb.Root" below the persistent-data root ("obb" when
    /// unset; a value that would leave the root is refused with an Error and the default is used).
    /// </summary>
    public static string GetObbFolder()
    {
        if (FileUtils.IsAndroid) return "/storage/emulated/0/Android/obb/" + Application.Identifier + "/";
        string root = FileUtils.PersistentDataPath;
        string setting = Vars.Key(ObbRootSetting).GetStr("").Trim().TrimEnd('/');
        if (setting.Length == 0) setting = "obb";
        if (!ContainedPath.TryJoin(root, setting, out string? folder, out string? problem))
        {
            Log.UpdateDownloader.Error("the setting {0} \"{1}\" is refused ({2}); the expansion files are looked for in \"obb\"", ObbRootSetting, setting, problem);
            folder = root + "/obb";
        }
        return folder + "/";
    }
}
