using Engine;

namespace Ostmere
{
    /// <summary>
    /// Stand-in for the update pipeline module; the update pipeline replaces this file. It accepts the
    /// start of the pipeline and records it; no state machine runs.
    /// </summary>
    public sealed class PackMgr : IModule
    {
        /// <summary>The debug flag of every Run, in order.</summary>
        internal List<bool> Runs { get; } = new();

        /// <summary>Frames this module was ticked.</summary>
        internal int Updates { get; private set; }

        public void Init() { }

        public void DoUpdate(float elapsed) => Updates++;

        public void Shutdown() { }

        /// <summary>Would start the update pipeline (with debugMode, straight at its Lua start).</summary>
        public void Run(bool debugMode)
        {
            Runs.Add(debugMode);
            Log.UpdateDownloader.Info("PackMgr.Run({0}): the update pipeline is not built yet", debugMode);
        }
    }

    /// <summary>
    /// Stand-in for the mode of the update pipeline; the update pipeline replaces this file. It ends the
    /// switch to it at once, as the real mode does before its version check, and checks nothing.
    /// </summary>
    public sealed class UpdateState : GameState
    {
        public override void OnInit()
        {
            GameStateMgr.NotifySceneLoaded();
            Log.UpdateDownloader.Info("UpdateState: the older version check is not built yet");
        }
    }
}

/// <summary>
/// Stand-in for the unpacking of packaged archives; the update pipeline replaces this file. Nothing is
/// ever unpacking, so the per-frame check has nothing to do.
/// </summary>
public static class Decompress
{
    public static void Update() { }
}
