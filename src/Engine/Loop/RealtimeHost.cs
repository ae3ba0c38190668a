namespace Engine.Loop;

/// <summary>Runs the frame loop headless in real time, paced at the target frame rate.</summary>
public sealed class RealtimeHost
{
    public RealtimeHost()
    {
        EngineAsync.Mode = AsyncWorkMode.Background;
    }

    /// <summary>
    /// Runs frames until the application quits, maxFrames frames have run (when not negative) or the
    /// token is cancelled; gives the number of frames run.
    /// </summary>
    public int Run(int maxFrames = -1, CancellationToken cancellation = default)
    {
        var pacer = new FramePacer();
        int frames = 0;
        while (FrameLoop.IsPlaying && (maxFrames < 0 || frames < maxFrames) && !cancellation.IsCancellationRequested)
        {
            float dt = pacer.BeginFrame();
            FrameLoop.RunFrame(dt);
            frames++;
            if (FrameLoop.IsPlaying && (maxFrames < 0 || frames < maxFrames)) pacer.WaitForNextFrame();
        }
        return frames;
    }
}
