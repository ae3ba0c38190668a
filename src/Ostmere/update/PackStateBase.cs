using Engine;

namespace Ostmere;

/// <summary>
/// The base of every state of the pack manager's machine: it reaches the manager's shared objects and
/// switches states with a log line. A state keeps its manager after a new run has built a new
/// machine, so a late callback of an old state switches the new machine.
/// </summary>
public abstract class PackStateBase : State
{
    /// <summary>The manager; set before the state is registered.</summary>
    public PackMgr mgr = null!;

    public PackProgress? progress => mgr.progress;

    public Logger Logger => mgr.Logger;

    protected PackData? data => mgr.data;

    protected PackChannel? channel
    {
        get => mgr.channel;
        set => mgr.channel = value;
    }

    protected PackChannelData? channelData
    {
        get => mgr.channelData;
        set => mgr.channelData = value;
    }

    public PackVersion? version => mgr.version;

    /// <summary>The expansion file's name: "main.{version code}.{identifier}.obb".</summary>
    public string ObbFile => "main." + mgr.data?.BundleVersionCode + "." + App.identifier + ".obb";

    /// <summary>The expansion file in the system's expansion-file folder (<see cref="PackPath.GetObbFolder"/>).</summary>
    public string ObbPath => PackPath.GetObbFolder() + ObbFile;

    public string UpdateObbPath => PackPath.GetUpdateFilePath(ObbFile);

    protected void SetState(string key)
    {
        Log.System.Info("SetState " + key);
        mgr.SetState(key);
    }

    /// <summary>
    /// The recorded build version, or "-1" (as with no record) when the record holds no version: such a
    /// record cannot be compared and is logged as an error.
    /// </summary>
    protected static string RecordedBuildVersion(PackData pack, Logger logger)
    {
        string r = pack.BuildVersion;
        if (r == PackCfg.CURRENT_NO_DOWNLOAD || PackVersion.IsVersion(r)) return r;
        logger.Error("The recorded build version \"{0}\" is no version; it counts as {1}", r, PackCfg.CURRENT_NO_DOWNLOAD);
        return PackCfg.CURRENT_NO_DOWNLOAD;
    }

    /// <summary>
    /// Whether the update folder no longer fits the package p, for a recorded build r that differs from
    /// it: the resources reached are older than p, or (r being a version) p is older than r.
    /// </summary>
    protected static bool IsStale(PackData pack, string r, string p) =>
        PackVersion.CompareTo(pack.ResVersion, p) < 0 || (r != PackCfg.CURRENT_NO_DOWNLOAD && PackVersion.CompareTo(p, r) < 0);

    protected void CheckWWW(WebRequest? request, Action? success, PackEventEnum code, Action? confirm, Action? cancel) =>
        mgr.CheckWWW(request, success, code, confirm, cancel);
}
