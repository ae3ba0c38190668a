/*
 * Holds the text keys with which one state names the next: SetState logs the key and passes it to
 * the manager, so control flow follows these strings.
 */
namespace Ostmere;

/// <summary>The keys of the pack manager's states; every constant but <see cref="InitPackMgr"/> is registered.</summary>
public static class PackStateEnum
{
    public const string GameFix = "GameFix";
    public const string FirstCheck = "FirstCheck";
    public const string FirstDecompress = "FirstDecompress";
    public const string ClearUpdate = "ClearUpdate";
    /// <summary>
    /// Its text differs from the constant's name, so logs show "RevertUpdate"; a stale folder leads
    /// here instead of to ClearUpdate when resource completion is enabled.
    /// </summary>
    public const string TriggerResComplete = "RevertUpdate";
    public const string CheckSecondDecompress = "CheckSecondDecompress";
    public const string SecondDecompress = "SecondDecompress";
    public const string StartLua = "StartLua";
    public const string CheckChannel = "CheckChannel";
    public const string ForceResComplete = "ForceResComplete";
    public const string DownloadVersion = "DownloadVersion";
    public const string DownloadCompletePackage = "DownloadCompletePackage";
    public const string CheckVersion = "CheckVersion";
    /// <summary>
    /// Chosen when APKSecondPackStatus is 1 and the expansion file exists in either folder; with
    /// neither copy, DownloadSecondPack follows.
    /// </summary>
    public const string DecompressObb = "DecompressObb";
    public const string DownloadSecondPack = "DownloadSecondPack";
    public const string DownloadUpdatePack = "DownloadUpdatePack";
    public const string HotUpdateFinish = "HotUpdateFinish";
    public const string TEST = "Test";
    public const string InitPackMgr = "InitPackMgr";
}
