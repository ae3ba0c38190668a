/*
 * Checks the capture frame rate and the loading priority through an EngineWorld that is built anew
 * for each test case and disposed after it. The tests set static properties on Time or
 * Application, step frames through the world's host, and then read back the clocks, the kept value
 * and the logged errors. Two tests also call a reset method themselves, to see the setting return
 * to its default.
 */
using Engine.Tests.World;

namespace Engine.Tests.Loop;

/// <summary>The capture frame rate on the manual clock, and the background loading priority.</summary>
public sealed class CaptureAndLoadingTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>
    /// At rate 25 three frames give 3 × 0.04 = 0.12 s of game time whatever their wall lengths. At
    /// rate 10 and scale 0.5 two frames give 2 × 0.1 × 0.5 = 0.1 s.
    /// </summary>
    [Theory]
    // wall-clock frame times, capture rate, time scale, then game time and the last scaled frame time
    [InlineData(new[] { 0.5f, 0.001f, 2f }, 25, 1f, 0.12, 0.04f)]
    [InlineData(new[] { 0.5f, 0.001f }, 10, 0.5f, 0.1, 0.05f)]
    [InlineData(new[] { 0.5f, 0.25f }, 10, 0f, 0.0, 0f)] // a paused game stays paused while capturing
    [InlineData(new[] { 0.5f, 0.25f }, 0, 1f, 0.75, 0.25f)] // off: the wall clock again
    public void WhileCapturingEachFrameAdvancesGameTimeByOneOverTheRate(float[] frames, int rate, float scale, double game, float lastScaled)
    {
        Time.CaptureFramerate = rate;
        Time.TimeScale = scale;
        double wall = 0;
        foreach (float dt in frames)
        {
            _world.Host.StepFrame(dt);
            wall += dt;
        }

        Assert.Equal(game, Time.GameTime, 5);
        Assert.Equal(lastScaled, Time.DeltaTime, 5);
        // Real time and the unscaled frame time stay the wall clock's.
        Assert.Equal(wall, Time.RealTimeSinceStartup, 5);
        Assert.Equal(wall, _world.Host.Clock.Now, 5);
        Assert.Equal(frames[^1], Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void CaptureRateTakesEffectFromTheNextFrameAndRefusesNegatives()
    {
        _world.Host.StepFrame(0.5f);
        Time.CaptureFramerate = 4;
        Assert.Equal(0.5, Time.GameTime, 5);
        // The rate of 4 makes this 0.01 s frame worth 0.25 s, so game time goes from 0.5 to 0.75.
        _world.Host.StepFrame(0.01f);
        Assert.Equal(0.75, Time.GameTime, 5);

        Time.CaptureFramerate = -3;
        Assert.Equal(4, Time.CaptureFramerate);
        Assert.Single(_world.Errors);

        Time.CaptureFramerate = 0;
        _world.Host.StepFrame(0.01f);
        Assert.Equal(0.76, Time.GameTime, 5);

        Time.CaptureFramerate = 9;
        EngineRuntime.ResetForTests();
        Assert.Equal(0, Time.CaptureFramerate);
    }

    [Fact]
    public void LoadingPriorityStartsNormalKeepsWhatItIsGivenAndRefusesUnknownValues()
    {
        // The priority is static, so it is reset first to keep the default check independent of
        // earlier tests.
        Application.ResetForTests();
        Assert.Equal(LoadingPriority.Normal, Application.BackgroundLoadingPriority);
        foreach (LoadingPriority p in new[] { LoadingPriority.High, LoadingPriority.Low, LoadingPriority.BelowNormal })
        {
            Application.BackgroundLoadingPriority = p;
            Assert.Equal(p, Application.BackgroundLoadingPriority);
        }

        // The loop ended on BelowNormal, which is not the default, so a refusal that fell back to
        // Normal would show.
        Application.BackgroundLoadingPriority = (LoadingPriority)7;
        Assert.Equal(LoadingPriority.BelowNormal, Application.BackgroundLoadingPriority);
        Assert.Single(_world.Errors);

        Application.ResetForTests();
        Assert.Equal(LoadingPriority.Normal, Application.BackgroundLoadingPriority);
    }

    public void Dispose() => _world.Dispose();
}
