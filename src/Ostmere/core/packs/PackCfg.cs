/*
 * Holds compile-time constants only, with no state and no call order. PackPath joins some of them
 * into local paths and relative server paths, so changing a value moves where files are looked
 * for. The pack type names also choose the shape of a server path.
 */
namespace Ostmere;

/// <summary>The update pipeline's file names, folder names, keys of "PackInfo.txt" and switches.</summary>
public static class PackCfg
{
    public const bool APK_ASSETBUNDLE_DECOMPRESS = false;
    public const bool TOTAL_DIF_PATCH = true;
    public const string AppInfoFileName = "AppInfo";
    public const string PackDataName = "PackInfo.txt";
    public const string ClientConfig = "client.config";
    public const string UpdateDirName = "Updates";
    public const string PackUpdateFile = "update.txt";
    /// <summary>
    /// PackPath.GetApkPath joins this to the persistent-data root, not to TrustState.UpdateRoot.
    /// </summary>
    public const string UpdateApkName = "Updates/apk";
    public const string DowlLoadFile = "";
    public const string CoverFile = "Cache/Cover/";
    public const string BuildVersionKeyName = "AppInfo.FirstBuildResVersion";
    /// <summary>
    /// The spelling is part of the key; a value stored under it is not found under another.
    /// </summary>
    public const string ResVersionKeyName = "AppInfo.ResVresion";
    public const string IsVanguard = "AppInfo.IsVanguard";
    /// <summary>
    /// Text, not a number; UpdateManifest.ParseResourceVersion would raise on it because "-" is no
    /// digit.
    /// </summary>
    public const string CURRENT_NO_DOWNLOAD = "-1";
    public const string CurrentDownloadResVersionKey = "AppInfo.CurrentDownloadResVersion";
    public const string APKSecondPackKeyName = "AppInfo.APKSecondPackStatus";
    public const string ChannelKeyName = "AppInfo.Channcel";
    public const string FirstDecompressState = "AppInfo.FirstDecompressState";
    public const string StripDecompressState = "AppInfo.StripDecompressState";
    public const string VersionFileKeyName = "AppInfo.versionFileName";
    public const string StreamBuildVersionKeyName = "streamBuildVersion";
    public const string FirstDecompressZipName = "FirstDecompress";
    public const string PackStripZipName = "Strip";
    public const string WWWChannelFile = "channel.txt";
    public const string WWWUpdateFile = "update.txt";
    /// <summary>
    /// CalculateServerFileUrl matches this and ServerPatcherFile to omit the pack folder, giving
    /// "{platform}/1.0.3/SubPackage/{file}".
    /// </summary>
    public const string ServerSubPackage = "SubPackage";
    public const string ServerPatcherFile = "Patcher";
    /// <summary>
    /// Takes the other branch there, which adds the pack: "{platform}/1.0.3/Source/base/{file}".
    /// </summary>
    public const string ServerSource = "Source";
    public const string PackBaseName = "base";

    /// <summary>The version file on the content network.</summary>
    public const string VersionFileName = "version_Android.txt";
}
