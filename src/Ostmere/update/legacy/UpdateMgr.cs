using Engine;

namespace Ostmere;

/// <summary>The state of the test updater: it never changes from <see cref="DOWNLOADING"/>.</summary>
#pragma warning disable CA1707 // the design gives the values their names
public enum UpdateState
{
    DOWNLOADING = 0,
    SUCCESS = 1,
}
#pragma warning restore CA1707

/// <summary>
/// A test tool of the pipeline: fetches a pack manifest (signed, like every manifest), works out which
/// files differ from a local resource list, and writes their paths to the engine's console log. It
/// downloads nothing.
/// </summary>
public sealed class UpdateMgr
{
    /// <summary>What the updater reports of a download; nothing changes it, so it reads all zero.</summary>
    public struct Process
    {
        public long totalSize;
        public long downSize;
        public int speed;
    }

    public UpdateState updateState = UpdateState.DOWNLOADING;
    public Process _process;

    /// <summary>
    /// Fetches the manifest at the address (an absolute address below a content-network root, or a name
    /// below the current root) and calls back with the items that differ from the local list. A failed
    /// fetch is logged by the fetch and the callback never runs.
    /// </summary>
    public void GetUpdateResList(string url, ResInfo localResInfo, Action<ResInfo>? callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(localResInfo);
        PackUtil.WWWUpdateManifst(url, manifest => callback?.Invoke(ResInfo.Convert(manifest).AnalysisUpdateList(localResInfo)), null);
    }

    public void DoUpdate(string url, ResInfo localResInfo, Action? callback) =>
        GetUpdateResList(url, localResInfo, list => DoUpdateDown(url, list, callback));

    /// <summary>
    /// Writes each item's path to the engine's console log, in order (and, so that a run whose engine
    /// console is off shows them too, as "Test: {path}" on the pipeline's logger); downloads nothing and
    /// does not call back.
    /// </summary>
    public void DoUpdateDown(string url, ResInfo resInfo, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(resInfo);
        foreach (ResItem item in resInfo.GetItems())
        {
            EngineLog.Log(item.path);
            Log.UpdateDownloader.Info("Test: {0}", item.path);
        }
    }

    public Process GetProcess() => _process;

    public UpdateState GetUpdateState() => updateState;
}
