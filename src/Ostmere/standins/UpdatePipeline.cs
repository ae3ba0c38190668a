using Engine;
using Ostmere;

/// <summary>
/// Stand-in for the mode of the update pipeline (mode name "UpdateState"); the update pipeline replaces
/// this file. It ends the switch to it at once, as the real mode does before its version check, and
/// checks nothing.
/// </summary>
public sealed class UpdateState : GameState
{
    public override void OnInit()
    {
        GameStateMgr.NotifySceneLoaded();
        Log.UpdateDownloader.Info("UpdateState: the older version check is not built yet");
    }
}

/// <summary>
/// Stand-in for the unpacking of packaged archives; the update pipeline replaces this file. Nothing is
/// ever unpacking, so the per-frame check has nothing to do.
/// </summary>
public static class Decompress
{
    public static void Update() { }

    /// <summary>The overall unpack progress, 0 to 1: always 0, nothing unpacks.</summary>
    public static float GetProgress() => 0;
}
