namespace Ostmere.Tests.Assets.BundleLoading;

/// <summary>The frame rate over a second of frame time, which paces the recycler.</summary>
public sealed class FrameRateMeterTests
{
    public static TheoryData<float[], int> Cases => new()
    {
        // frame times in seconds, the rate after them
        { [0.25f, 0.25f, 0.25f], 0 },                     // the first second is not full yet
        { [0.25f, 0.25f, 0.25f, 0.25f], 4 },
        { Enumerable.Repeat(0.02f, 49).Append(0.5f).ToArray(), 33 }, // one slow frame among fast ones
        { [0.25f, 0.25f, 0.25f, 0.25f, 0.1f], 4 },       // kept until the next second is full
        { [3f], 0 },                                      // one frame over three seconds
        { [0.5f, 0.5f, 0.125f, 0.125f, 0.125f, 0.125f, 0.125f, 0.125f, 0.125f, 0.125f], 8 }, // each second on its own
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheRateIsTheFramesOfTheLastFullSecond(float[] frames, int expected)
    {
        var meter = new FrameRateMeter(1f);
        foreach (float f in frames) meter.Tick(f);
        Assert.Equal(expected, meter.Current);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void AnIntervalThatIsNotPositiveIsRefused(float interval) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new FrameRateMeter(interval));
}
