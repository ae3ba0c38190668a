using Engine;

namespace Ostmere;

/// <summary>
/// The base of every state of the pack manager's machine: it reaches the manager's shared objects and
/// switches states with a log line. A state keeps its manager after a new run has built a new
/// machine, so a late callback of an old state switches the new machine.
/// </summary>
public abstract class PackStateBase : State
{
#pragma warning disable IDE1006 // the design gives these members their names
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
#pragma warning restore IDE1006

    /// <summary>The expansion file's name: "main.{version code}.{identifier}.obb".</summary>
    public string ObbFile => "main." + mgr.data?.BundleVersionCode + "." + App.identifier + ".obb";

    public string ObbPath => "/storage/emulated/0/Android/obb/" + App.identifier + "/" + ObbFile;

    public string UpdateObbPath => PackPath.GetUpdateFilePath(ObbFile);

    protected void SetState(string key)
    {
        Log.System.Info("SetState " + key);
        mgr.SetState(key);
    }

    protected void CheckWWW(WebRequest? request, Action? success, PackEventEnum code, Action? confirm, Action? cancel) =>
        mgr.CheckWWW(request, success, code, confirm, cancel);
}

/// <summary>The base of the expansion-file state.</summary>
public abstract class PackObbState : PackStateBase
{
}
