using Engine;

namespace Game;

/// <summary>
/// The command line's frame rate: once the start-up component has set the game's own rate in its first
/// frame, this puts the chosen one in its place (0 lets frames run as fast as they can).
/// </summary>
public sealed class FrameRateSetting : Behaviour
{
    public int FramesPerSecond;

    protected override void OnStart() => Time.TargetFrameRate = FramesPerSecond > 0 ? FramesPerSecond : Time.Unlimited;
}
