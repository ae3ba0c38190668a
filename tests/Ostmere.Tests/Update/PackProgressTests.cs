/*
 * Checks how PackProgress turns byte counts into a fraction and a speed, and how a phase starts
 * and ends. The world is there for its engine clock: tests step it by hand before SetValue, so the
 * speed depends on chosen seconds and not on real time.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Update;

public sealed class PackProgressTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    /// <summary>Byte progress calls, each after stepping the engine clock by its seconds.</summary>
    public static TheoryData<string, (double Seconds, long Left, long Right)[], long, float, int> Samples => new()
    {
        // case, calls, left afterwards, value afterwards, speed afterwards
        { "first sample has no speed", [(1, 500, 1000)], 500, 0.5f, 0 },
        { "bytes done never go back, the fraction does", [(1, 500, 1000), (0.1, 300, 1000)], 500, 0.3f, 0 },
        { "within a second the speed waits", [(1, 0, 4_000_000), (0.5, 1_000_000, 4_000_000), (0.4, 1_500_000, 4_000_000)], 1_500_000, 0.375f, 0 },
        { "after two seconds the speed is sampled", [(1, 0, 4_000_000), (2, 2_000_000, 4_000_000)], 2_000_000, 0.5f, 1_000_000 },
        { "the speed stays between samples", [(1, 0, 4_000_000), (2, 2_000_000, 4_000_000), (0.5, 3_000_000, 4_000_000)], 3_000_000, 0.75f, 1_000_000 },
        { "a total of zero is done", [(1, 0, 0)], 0, 1f, 0 },
    };

    /// <summary>
    /// In the waiting case 0.5 + 0.4 = 0.9 seconds have passed since the first sample, so the speed
    /// is still 0. In the sampled case 2,000,000 bytes in 2 seconds give 1,000,000. When 300
    /// follows 500, left stays at 500 while value drops to 300 / 1000.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void ByteProgressKeepsTheLargestCountAndSamplesTheSpeedOnceASecond(string kind, (double Seconds, long Left, long Right)[] calls,
        long left, float value, int speed)
    {
        var progress = new PackProgress();
        int changes = 0;
        progress.BindOnChange(() => changes++);
        progress.Begin(PackProgressEnum.Download);

        foreach (var (seconds, l, r) in calls)
        {
            // The clock moves first, so that SetValue sees the time that passed before its bytes
            // arrived.
            _world.Host.StepSeconds(seconds, (float)seconds);
            progress.SetValue(l, r);
        }

        Assert.True((left, value, speed) == (progress.left, progress.value, progress.speed),
            kind + ": " + (progress.left, progress.value, progress.speed));
        // Begin reports one change, and each SetValue one more, even when left does not move.
        Assert.Equal(calls.Length + 1, changes);
    }

    [Fact]
    public void FinishingLeavesThePhaseIdleAndANewPhaseStartsFromNothing()
    {
        var progress = new PackProgress();
        _world.Host.StepSeconds(1, 1f);
        progress.Begin(PackProgressEnum.Download);
        progress.SetValue(400, 800);

        progress.Finish();
        // Finish sets the value to 1 although only 400 of 800 bytes were reported.
        Assert.Equal((PackProgressEnum.Idle, 1f), (progress.type, progress.value));

        progress.Begin(PackProgressEnum.Patch);
        Assert.Equal((PackProgressEnum.Patch, 0L, 0L, 0f), (progress.type, progress.left, progress.right, progress.value));
        // 100 is below the 400 of the phase before. It is accepted because Begin also clears the
        // largest count.
        progress.SetValue(100, 800);
        Assert.Equal(100, progress.left);
        Assert.Equal(0, progress.speed);
    }

    public void Dispose() => _world.Dispose();
}
