namespace Ostmere;

/// <summary>
/// The background downloader's settings. A downloader made without one reads the packaged JSON record
/// "Cfg/Default_HttpDownloadCfg" (its fields by name, any left out keep their defaults); when that is
/// missing or unreadable the defaults below apply.
/// </summary>
public sealed class HttpDownloaderCfgAsset
{
    /// <summary>The packaged record a downloader without settings reads.</summary>
    public const string DefaultAssetPath = "Cfg/Default_HttpDownloadCfg";

    public int minThreadlimit = 4;
    public int maxThreadlimit = 100;
    public int emergencyThreadLimit = 4;
    public int oneReadLen = 16384;
    public int Md5ReadLen = 16384;
    public int ReadWriteTimeOut = 3000;
    public int TimeOutWait = 10000;
    public int EmergencyTimeoutSec = 300;
    public int NetErrorLimit = 10;
    public int SyncRetryLimit = 2;
    public bool CheckSyncTimedout = true;
    public int SyncTimedout = 300;

    /// <summary>The longest a blocking download waits in any case, in seconds; never below <see cref="SyncTimedout"/>.</summary>
    public int SyncHardTimeout = 600;
    public bool CheckStuck;
    public int StuckResCountLimitCallback = 20;
    public int StuckResSizeLimitCallback = 5;
    public int MaxStuckCallbackCount = 3;

    /// <summary>The packaged settings, or the defaults when the record is absent or not valid JSON.</summary>
    public static HttpDownloaderCfgAsset LoadDefault() => PackagedRecord.Load<HttpDownloaderCfgAsset>(DefaultAssetPath, Log.System);
}
