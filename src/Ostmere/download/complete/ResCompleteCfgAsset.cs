using ResComplete;

namespace Ostmere;

/// <summary>
/// The resource completion's settings: speeds, list names, task names and the content roots. The
/// manager reads the packaged JSON record "Cfg/ResCompleteCfg" (its fields by name, any left out keep
/// their defaults); without it, or when it is not valid JSON, the defaults below apply.
/// </summary>
public sealed class ResCompleteCfgAsset
{
    /// <summary>The packaged record the manager reads.</summary>
    public const string PackagedPath = "Cfg/ResCompleteCfg";

    public int MoveCheckFrameInterval = 10;
    public int MoveCountOndFrame = 3;
    public int defaultMaxThreadCount = 2;
    public int FullMaxThreadlimit = 2;
    public int UnlimitMaxThreadlimit = 5;
    public int speedOfOneThread = 0x20000;
    public string ResCompleteFullListPath = "ResCompleteFullList.txt";
    public string ResCompleteTaskPath = "ResCompleteTask.txt";
    public string ForceFirstTaskName = "Force";
    public string SubpkgFlagPath = "subpkg.flag";
    public string SubPkgInnerListName = "subpkglist.txt";
    public string defaultTaskName = "Main";
    public string[]? rootUrls;

    /// <summary>How long a read of a packaged file may wait, in seconds.</summary>
    public int PackageReadTimeoutSec = 10;

    /// <summary>Hands the package marker's and the inner list's names and the package-read bound to the completion files.</summary>
    public void deploy()
    {
        ResCompleteFile.subpkgFlagPath = SubpkgFlagPath;
        ResCompleteFile.subPkgInnerListName = SubPkgInnerListName;
        ResCompleteFile.PackageReadTimeout = TimeSpan.FromSeconds(Math.Max(0, PackageReadTimeoutSec));
    }

    /// <summary>The packaged settings, or the defaults when the record is absent or not valid JSON.</summary>
    public static ResCompleteCfgAsset LoadPackaged() => PackagedRecord.Load<ResCompleteCfgAsset>(PackagedPath, Log.ResComplete);
}
