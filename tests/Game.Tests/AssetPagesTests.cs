using Engine;
using Ostmere;

namespace Game.Tests;

/// <summary>
/// F3's asset tables in the sample scene after the run, in the 720-pixel-high screen: more lines than
/// the room under the other overlay lines, so they come in pages that each fit, the pools on the last.
/// </summary>
[Collection(SampleGameCollection.Name)]
public sealed class AssetPagesTests(SampleGameRun run)
{
    private static void PressF3(HeadlessHost host)
    {
        InputFeed.SetKey(KeyCode.F3, true);
        host.StepFrame();
        InputFeed.SetKey(KeyCode.F3, false);
        host.StepFrame();
    }

    private static string[] Shown() =>
        ScreenOverlay.GetLines().Where(l => l.Key.StartsWith(AssetOverlay.KeyPrefix, StringComparison.Ordinal)).Select(l => l.Text).ToArray();

    [Fact]
    public void EachF3ShowsTheNextPageThatFitsTheWindowUpToThePoolsThenHides()
    {
        Assert.Equal(0, run.Errors.Count);
        Assert.Equal(720, Device.ScreenHeight);
        var host = new HeadlessHost();
        var overlay = SceneObject.Find(ConsoleCommands.ObjectName)!.GetComponent<AssetOverlay>()!;
        Assert.False(overlay.Shown);
        int all = AssetOverlay.Lines().Count;
        // More than the whole window holds: the last ones (the pools) were out of reach without pages.
        Assert.True(all * ScreenOverlay.LineHeight > Device.ScreenHeight - ScreenOverlay.Count * ScreenOverlay.LineHeight,
            all + " lines and " + ScreenOverlay.Count + " others");

        var seen = new List<string>();
        PressF3(host);
        Assert.True(ScreenOverlay.Shown, "F3 shows the overlay with its tables");
        int pages = overlay.Pages;
        Assert.True(pages > 1, "pages " + pages);
        for (int page = 0; page < pages; page++)
        {
            Assert.True(overlay.Shown);
            Assert.Equal(page, overlay.Page);
            float bottom = ScreenOverlay.Origin.Y + ScreenOverlay.Count * ScreenOverlay.LineHeight;
            Assert.True(bottom <= Device.ScreenHeight, $"page {page + 1}: the overlay ends at {bottom} px");
            Assert.Contains(ScreenOverlay.GetLines(), l => l.Key == AssetOverlay.PageKey && l.Text.StartsWith($"assets: page {page + 1} of {pages}", StringComparison.Ordinal));
            seen.AddRange(Shown());
            PressF3(host);
        }

        Assert.False(overlay.Shown);
        Assert.Empty(Shown());
        Assert.DoesNotContain(ScreenOverlay.GetLines(), l => l.Key == AssetOverlay.PageKey);
        Assert.False(ScreenOverlay.Shown);
        // Every line once, the pools' lines last.
        Assert.Equal(AssetOverlay.Lines().Count, seen.Count);
        Assert.StartsWith("pool ", seen[^1], StringComparison.Ordinal);
        Assert.Contains(seen, l => l.StartsWith("pool Marker: out ", StringComparison.Ordinal));
    }
}
