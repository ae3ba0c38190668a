using System.Numerics;
using Engine;
using Ostmere;

namespace Game.Tests;

/// <summary>
/// The developer overlay in the sample scene after the run: hidden at start, F1, the console's "hud",
/// the "--hud" option, the open console and the update screen, each applied by a frame of the real
/// scene; where its corner goes beside the GM window; and F3's asset tables in the 720-pixel-high
/// screen, more lines than the room under the other overlay lines, so they come in pages that each fit.
/// </summary>
[Collection(SampleGameCollection.Name)]
public sealed class DeveloperOverlayTests(SampleGameRun run)
{
    private static void Press(HeadlessHost host, KeyCode key)
    {
        InputFeed.SetKey(key, true);
        host.StepFrame();
        InputFeed.SetKey(key, false);
        host.StepFrame();
    }

    private static void PressF1(HeadlessHost host) => Press(host, KeyCode.F1);

    [Fact]
    public void TheOverlayIsHiddenUntilAskedForAndNeverOverTheConsoleOrTheUpdateScreen()
    {
        Assert.Equal(0, run.Errors.Count);
        var host = new HeadlessHost();
        UpdateScreen? screen = null;
        var steps = new (string Step, Action Do, bool Shown)[]
        {
            ("at start", () => { }, false),
            ("F1", () => PressF1(host), true),
            ("F1 again", () => PressF1(host), false),
            ("hud on", () => ScreenConsole.EvalInputString("hud on"), true),
            ("console opened", () => ScreenConsole.isOpen = true, false),
            // F1 changes nothing it cannot show.
            ("F1 with the console open", () => PressF1(host), false),
            ("console closed", () => ScreenConsole.isOpen = false, true),
            ("update screen up", () => screen = UpdateScreen.Show("update"), false),
            ("update screen closed", () => screen!.Close(), true),
            ("hud off", () => ScreenConsole.EvalInputString("hud off"), false),
            ("hud with no word", () => ScreenConsole.EvalInputString("hud"), true),
            ("hud off", () => ScreenConsole.EvalInputString("hud off"), false),
            ("--hud", () => DeveloperOverlay.Asked = GameOptions.Parse(["--hud"]).Hud, true),
            ("no --hud", () => DeveloperOverlay.Asked = GameOptions.Parse([]).Hud, false),
        };
        try
        {
            foreach (var (step, act, shown) in steps)
            {
                act();
                host.StepFrames(2);
                Assert.True(shown == ScreenOverlay.Shown, step + ": shown " + ScreenOverlay.Shown);
            }
        }
        finally
        {
            ScreenConsole.isOpen = false;
            DeveloperOverlay.Asked = false;
            host.StepFrame();
        }
    }

    [Fact]
    public void TheOverlaysLinesStayWhileHiddenOnAPanelRightOfTheGmWindow()
    {
        var host = new HeadlessHost();
        host.StepFrame();
        Assert.False(ScreenOverlay.Shown);
        // Hidden is not cleared: the status lines are set all along.
        Assert.Contains(ScreenOverlay.GetLines(), l => l.Key == Heartbeat.OverlayKey);
        Assert.True(ScreenOverlay.Backing.A is > 0.5f and < 1f, "backing " + ScreenOverlay.Backing);

        var gm = SceneObject.Find(GmWindow.ObjectName)!.GetComponent<GMUI>()!;
        Assert.Equal(gm.windowRect.Max.X + DeveloperOverlay.GapAfterGm, ScreenOverlay.Origin.X);
        Assert.Equal(ScreenOverlay.DefaultOrigin.Y, ScreenOverlay.Origin.Y);
    }

    [Theory]
    [InlineData(20f, 300f, 120f, 120f, 1280, 156f)]
    [InlineData(20f, 300f, 120f, 120f, 800, 156f)]
    // Dragged to the right half, the window leaves the overlay at its margin.
    [InlineData(900f, 300f, 120f, 120f, 1280, 8f)]
    public void TheCornerKeepsClearOfTheGmWindowInTheLeftHalf(float x, float y, float w, float h, int screenWidth, float expectedX)
    {
        Vector2 corner = DeveloperOverlay.Corner(new Rect(x, y, w, h), screenWidth);
        Assert.Equal(new Vector2(expectedX, ScreenOverlay.DefaultOrigin.Y), corner);
        Assert.Equal(ScreenOverlay.DefaultOrigin, DeveloperOverlay.Corner(null, screenWidth));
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
        Press(host, KeyCode.F3);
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
            Press(host, KeyCode.F3);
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
