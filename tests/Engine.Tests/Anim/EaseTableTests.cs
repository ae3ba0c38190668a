/*
 * Checks Easing.Evaluate against a table with one row for each Ease: its number, its name and its
 * values at a quarter and at half way. Two further tests cover progress outside 0 to 1 and the
 * optional overshoot and period arguments, which the table leaves at their defaults. The
 * evaluations need no setup and do not depend on their order.
 */
namespace Engine.Tests.Anim;

public sealed class EaseTableTests
{
    // Expected values from the closed forms with Back's overshoot 1.70158, Elastic's amplitude 1.70158
    // (period 0.3, 0.45 in and out) and the Flash family's default count of 2 undamped flashes;
    // Unset is the default ease, OutQuad.
    [Theory]
    [InlineData(0, "Unset", 0.437500f, 0.750000f)]
    [InlineData(1, "Linear", 0.250000f, 0.500000f)]
    [InlineData(2, "InSine", 0.076120f, 0.292893f)]
    [InlineData(3, "OutSine", 0.382683f, 0.707107f)]
    [InlineData(4, "InOutSine", 0.146447f, 0.500000f)]
    [InlineData(5, "InQuad", 0.062500f, 0.250000f)]
    [InlineData(6, "OutQuad", 0.437500f, 0.750000f)]
    [InlineData(7, "InOutQuad", 0.125000f, 0.500000f)]
    [InlineData(8, "InCubic", 0.015625f, 0.125000f)]
    [InlineData(9, "OutCubic", 0.578125f, 0.875000f)]
    [InlineData(10, "InOutCubic", 0.062500f, 0.500000f)]
    [InlineData(11, "InQuart", 0.003906f, 0.062500f)]
    [InlineData(12, "OutQuart", 0.683594f, 0.937500f)]
    [InlineData(13, "InOutQuart", 0.031250f, 0.500000f)]
    [InlineData(14, "InQuint", 0.000977f, 0.031250f)]
    [InlineData(15, "OutQuint", 0.762695f, 0.968750f)]
    [InlineData(16, "InOutQuint", 0.015625f, 0.500000f)]
    [InlineData(17, "InExpo", 0.005524f, 0.031250f)]
    [InlineData(18, "OutExpo", 0.823223f, 0.968750f)]
    [InlineData(19, "InOutExpo", 0.015625f, 0.500000f)]
    [InlineData(20, "InCirc", 0.031754f, 0.133975f)]
    [InlineData(21, "OutCirc", 0.661438f, 0.866025f)]
    [InlineData(22, "InOutCirc", 0.066987f, 0.500000f)]
    [InlineData(23, "InElastic", -0.005524f, -0.052884f)]
    [InlineData(24, "OutElastic", 1.122379f, 1.052884f)]
    [InlineData(25, "InOutElastic", 0.025797f, 0.500000f)]
    [InlineData(26, "InBack", -0.064137f, -0.087698f)]
    [InlineData(27, "OutBack", 0.817410f, 1.087697f)]
    [InlineData(28, "InOutBack", -0.099682f, 0.500000f)]
    [InlineData(29, "InBounce", 0.027344f, 0.234375f)]
    [InlineData(30, "OutBounce", 0.472656f, 0.765625f)]
    [InlineData(31, "InOutBounce", 0.117188f, 0.500000f)]
    [InlineData(32, "Flash", 0.750000f, 0.500000f)]
    [InlineData(33, "InFlash", 0.187500f, 0.750000f)]
    [InlineData(34, "OutFlash", 0.687500f, 0.250000f)]
    [InlineData(35, "InOutFlash", 0.375000f, 0.500000f)]
    public void EveryEaseHasItsNumberAndMapsZeroToZeroAndOneToOne(int id, string name, float atQuarter, float atHalf)
    {
        // The cast accepts any number, and an undefined one would print as digits, so comparing
        // the name also proves that the number exists.
        var ease = (Ease)id;

        Assert.Equal(name, ease.ToString());
        // The two ends are compared exactly, even for eases that overshoot in between. The values
        // inside get a tolerance, because the table is rounded to six decimals.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(atQuarter, Easing.Evaluate(ease, 0.25f), 1e-5f);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 1e-5f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void TheTableHasThirtySixEasesAndOutOfRangeProgressIsClamped()
    {
        // With 36 members and a highest number of 35, a newly added ease fails here until the
        // counts are changed, which is the reminder to give it a row in the table.
        Assert.Equal(36, Enum.GetValues<Ease>().Length);
        Assert.Equal(35, (int)Enum.GetValues<Ease>().Max());
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, -3f));
            Assert.Equal(1f, Easing.Evaluate(ease, 7f));
            // NaN fails every comparison and would pass through an ordinary clamp, so its result
            // of 0 is checked separately.
            Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
        }
    }

    /// <summary>
    /// A count of n gives 2n - 1 swings of equal length, so 3 gives five swings of 0.2 each. The
    /// default of 2 gives three: at 0.25 the first is three quarters done, which is the 0.75 in the
    /// table.
    /// </summary>
    [Fact]
    public void FlashCountsItsFlashesByTheOvershootAndThePeriodDampsTheReturns()
    {
        // Three flashes: five swings, back at the start after the second and the fourth.
        Assert.Equal(1f, Easing.Evaluate(Ease.Flash, 0.2f, 3f, 0f), 1e-5f);
        Assert.Equal(0f, Easing.Evaluate(Ease.Flash, 0.4f, 3f, 0f), 1e-5f);
        Assert.Equal(1f, Easing.Evaluate(Ease.Flash, 0.6f, 3f, 0f), 1e-5f);
        // Half damping: the first return goes half way back, the second a quarter.
        Assert.Equal(0.5f, Easing.Evaluate(Ease.Flash, 0.4f, 3f, 0.5f), 1e-5f);
        // The second return ends at 0.8 and goes back by 0.5 × 0.5 = 0.25, which leaves 0.75. The
        // loop below starts after 0.2, when the first rise is complete.
        Assert.Equal(0.75f, Easing.Evaluate(Ease.Flash, 0.8f, 3f, 0.5f), 1e-5f);
        // Full damping never goes back at all.
        for (float t = 0.34f; t < 1f; t += 0.05f) Assert.Equal(1f, Easing.Evaluate(Ease.Flash, t, 3f, 1f), 1e-5f);
    }

    [Fact]
    public void OvershootAndPeriodChangeBackAndElastic()
    {
        // InBack is t² × ((s + 1) × t - s), so an overshoot s of 0 leaves the plain cube, 0.015625
        // at a quarter.
        Assert.Equal(0.25f * 0.25f * 0.25f, Easing.Evaluate(Ease.InBack, 0.25f, 0f, 0f), 1e-6f);
        // A larger overshoot dips further below zero: 4 gives about -0.172 where the default gives
        // -0.064.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.25f, 4f, 0f) < Easing.Evaluate(Ease.InBack, 0.25f));
        // The values must differ when rounded to three decimals, so a mere rounding difference
        // would not pass. Amplitude and period are changed together here.
        Assert.NotEqual(Easing.Evaluate(Ease.OutElastic, 0.37f), Easing.Evaluate(Ease.OutElastic, 0.37f, 1f, 0.17f), 3);
    }
}
