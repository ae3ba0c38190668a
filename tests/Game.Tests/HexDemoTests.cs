/*
 * Judges the values that HexDemoRun recorded while it drove the demo: trees shown, tints, badges,
 * marker colours and instance counts. The tests only read that record through run.Hex and drive
 * nothing themselves, so their order doesn't matter.
 */
using Engine;
using Ostmere;

namespace Game.Tests;

/// <summary>The hexagon demo shown after the sample game's run (see <see cref="HexDemoRun"/>).</summary>
[Collection(SampleGameCollection.Name)]
public sealed class HexDemoTests(SampleGameRun run)
{
    private HexDemoRun Hex => run.Hex;

    [Fact]
    public void TheDemoShowsTreesByCellDistanceAndGraphicsLevel()
    {
        Assert.True(Hex.Shown);
        Assert.True(Hex.CameraFromTemplate, "the camera did not come from the hexdemo bundle's template");
        Assert.True(Hex.Trees > 50, "trees: " + Hex.Trees);
        // Levelled once when shown: at LOW, the trees within one cell of the camera's, except the one
        // in its own cell, whose stored level 0 already equals its distance.
        Assert.InRange(Hex.TreesShownBeforeMoving, 1, 6);
        // The strict order shows that each level changes how many trees appear; even HEIGHT, the
        // widest, must leave some hidden.
        int low = Hex.TreesShownAt[GraphicsLevel.LOW], common = Hex.TreesShownAt[GraphicsLevel.COMMON], height = Hex.TreesShownAt[GraphicsLevel.HEIGHT];
        Assert.True(low > 0 && low < common && common < height, $"shown trees: LOW {low}, COMMON {common}, HEIGHT {height}");
        Assert.True(height < Hex.Trees);
        Assert.True(Hex.HiddenAgain);
    }

    [Fact]
    public void TheLevelSwitchesTheBadgesAndTheCamerasTintWhichIsOffAtLow()
    {
        Assert.Null(Hex.TintAt[GraphicsLevel.LOW]);
        Assert.NotNull(Hex.TintAt[GraphicsLevel.COMMON]);
        Assert.NotNull(Hex.TintAt[GraphicsLevel.HEIGHT]);
        Assert.NotEqual(Hex.TintAt[GraphicsLevel.COMMON], Hex.TintAt[GraphicsLevel.HEIGHT]);
        // Comparing with a one-element array also demands exactly one badge per level, whose text
        // up to the first space is, for example, "LOW:".
        foreach (var (level, badges) in Hex.BadgesAt)
            Assert.Equal([level + ":"], badges.Select(b => b.Split(' ')[0]).ToArray());
    }

    [Fact]
    public void MarkersTakeTheColourOfTheirBandAndTheInstanceMapJoinsTheRows()
    {
        Assert.Equal(1, Hex.MarkerRow);
        // Rows at distances 0, 1, 3 and 6, on either side of the camera's row, sample the bands.
        // Distinct folds equal colours together, so four remain when each distance has a colour of
        // its own.
        Color[] byDistance = Hex.MarkersAfterStep
            .Where(m => Math.Abs(m.Row - Hex.MarkerRow) is 0 or 1 or 3 or 6)
            .OrderBy(m => Math.Abs(m.Row - Hex.MarkerRow)).Select(m => m.Color).Distinct().ToArray();
        Assert.Equal(4, byDistance.Length);
        Assert.StartsWith("gpuinst map.gpuinst: ", Hex.CommandAnswer);
        Assert.Contains("2000 objects", Hex.CommandAnswer);
        Assert.Equal(2000, Hex.SceneryAgents);
        // A lower bound, because the overlay sits on the rows object, which holds the markers as
        // well as the 2000 instances.
        Assert.True(Hex.SquaresDrawn >= 2000, "squares: " + Hex.SquaresDrawn);
    }
}
