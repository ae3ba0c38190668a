namespace Engine.Loop;

/// <summary>
/// Runs the frame loop without a window under a manual clock, for tests and tools: each call steps
/// exact frames. Engine asynchronous work is stepped too (see <see cref="AsyncWorkMode.Stepped"/>):
/// an operation started in one frame completes in the next.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost()
    {
        EngineAsync.Mode = AsyncWorkMode.Stepped;
    }

    public ManualClock Clock { get; } = new();

    /// <summary>Runs one frame of dt seconds.</summary>
    public void StepFrame(float dt = DefaultFrameTime)
    {
        if (!FrameLoop.IsPlaying) return;
        Clock.Advance(dt);
        FrameLoop.RunFrame(dt);
    }

    /// <summary>Runs count frames of dt seconds each (fewer when the application quits).</summary>
    public void StepFrames(int count, float dt = DefaultFrameTime)
    {
        for (int i = 0; i < count && FrameLoop.IsPlaying; i++) StepFrame(dt);
    }

    /// <summary>
    /// Runs frames of dt seconds until seconds have passed; the last frame is shortened so that the
    /// total is exact. Gives the number of frames run.
    /// </summary>
    public int StepSeconds(double seconds, float dt = DefaultFrameTime)
    {
        if (!(dt > 0f)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "frame time must be positive");
        int frames = 0;
        double left = seconds;
        while (left > 1e-6 && FrameLoop.IsPlaying)
        {
            float step = left < dt ? (float)left : dt;
            StepFrame(step);
            left -= step;
            frames++;
        }
        return frames;
    }
}
