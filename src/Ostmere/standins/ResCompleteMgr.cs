namespace Ostmere;

/// <summary>
/// Stand-in for the resource-completion manager; resource completion replaces this file. There is no
/// manager yet: <see cref="Get"/> answers null, and one made by hand is never enabled.
/// </summary>
public sealed class ResCompleteMgr
{
    /// <summary>The live manager: none until resource completion is built.</summary>
    public static ResCompleteMgr? Get() => null;

    /// <summary>Whether resource completion runs on this install: never yet.</summary>
    public bool IsEnable() => false;

    /// <summary>Would reset the completion's download state; there is none to reset.</summary>
    public void ResetDownloadMgrModule()
    {
    }
}
