/*
 * Runs a LoopScroll through seeded random launches, count changes and scroll offsets, then checks
 * the window it settles on. The list's shape and the operations come from one Random, so a seed
 * replays the same run. Passes may overlap while the operations run; the closing moves and frames
 * let them drain before the live indices are compared with the window computed from FirstLine.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.List;

public sealed class LoopScrollPropertyTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Lists);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void AfterRandomLaunchesCountsAndOffsetsTheSettledWindowHoldsEachIndexOnce(int seed)
    {
        var random = new Random(seed);
        SceneObject row = ListHelpers.ItemTemplate();
        // Next leaves out its upper bound: lines hold 1 to 3 items, the window has 2 to 5 lines,
        // and the cast takes 0 to 3.
        int maxRow = random.Next(1, 4);
        int lines = random.Next(2, 6);
        var direction = (LoopScroll.EnumDirection)random.Next(0, 4);
        LoopScroll list = _world.Lists.MakeList(l =>
        {
            l.itemObj = row;
            l.direction = direction;
            l.movementType = MovementType.Unrestricted;
            l.itemWidth = 60;
            l.itemHeight = 40;
            l.cellPadding = random.Next(0, 8);
            l.gridPadding = 3;
            l.emptyDistance = random.Next(0, 30);
            l.maxRow = maxRow;
            l.itemCount = lines;
            l.waitLoad = random.Next(2) == 0;
            l.valueChangedThresholdValue = 0f;
        }, 300, 200);
        int count = 0;
        for (int op = 0; op < 40; op++)
        {
            switch (random.Next(4))
            {
                case 0:
                    count = random.Next(0, 300);
                    list.LoopScrollLaunch(count, _world.Lists.Record, random.Next(2) == 0);
                    break;
                case 1:
                    count = random.Next(0, 300);
                    list.ResetMaxCount(count);
                    break;
                default:
                    ListHelpers.ContentOf(list).AnchoredPosition = RandomOffset(random, direction);
                    break;
            }
            // Stepping 0 to 2 frames lets a new operation arrive while an earlier pass is still
            // waiting.
            _world.Loader.Step(random.Next(0, 3));
        }
        _world.Loader.Step(40);
        // One last pass of its own, with no older pass still waiting.
        int before = list.FirstLine;
        // Draws until the offset gives another first line than the one last handled, so this move
        // really calls for a pass.
        do ListHelpers.ContentOf(list).AnchoredPosition = RandomOffset(random, direction);
        while (list.GetIndex() == before);
        _world.Loader.Step(40);

        // FirstLine can be negative after an overshoot, but indices start at 0, so the range check
        // uses the clamped line while the expected count filters the raw window: with maxRow 2, 3
        // lines and FirstLine -1, the range -2 to 3 leaves 4 items.
        int first = Math.Max(list.FirstLine, 0);
        int[] live = ListHelpers.LiveIndices(list);
        Assert.Equal(live.Length, live.Distinct().Count());
        Assert.All(live, i =>
        {
            Assert.InRange(i, maxRow * first, maxRow * (first + lines) - 1);
            Assert.InRange(i, 0, count - 1);
        });
        // Each item made is either live or parked; none gets lost on the way.
        Assert.Equal(list.MadeTotal, list.LiveCount + list.ParkedCount);
        Assert.Equal(live.Length, list.LiveCount);
        int expected = Enumerable.Range(maxRow * list.FirstLine, maxRow * lines).Count(i => i >= 0 && i < count);
        Assert.Equal(expected, live.Length);
    }

    private static Vector2 RandomOffset(Random random, LoopScroll.EnumDirection direction)
    {
        float along = random.Next(-200, 6000);
        return direction switch
        {
            LoopScroll.EnumDirection.Hor => new Vector2(-along, 0f),
            LoopScroll.EnumDirection.HorReverse => new Vector2(along - 3000, 0f),
            LoopScroll.EnumDirection.VerReverse => new Vector2(0f, along - 3000),
            _ => new Vector2(0f, along),
        };
    }

    public void Dispose() => _world.Dispose();
}
