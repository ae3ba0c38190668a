using System.Numerics;
using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game.Tests;

/// <summary>
/// Every view a user reaches from the lobby, opened on the default window's screen (405 × 720) and on
/// a 1280 × 800 one: each object that takes clicks lies inside the view's canvas, which covers the
/// screen (items of a scrolling list, clipped by it, aside), and each label on it shows all its
/// characters with no word broken across lines, as the text layout measures them.
/// </summary>
[Collection(SampleGameCollection.Name)]
public sealed class ViewButtonsFitTests(SampleGameRun run)
{
    private static readonly string[] s_views =
        ["LoginView", "LobbyView", "ConfirmPop", ListDemo.ViewName, EffectsDemo.ViewName, "FitDemo", SequenceDemoKeys.ViewName, ButtonsDemo.ViewName, "EffectsGuidePop"];

    [Theory]
    [InlineData(405, 720)]
    [InlineData(1280, 800)]
    public void EveryButtonOfEveryViewIsOnTheCanvasAndShowsItsWholeLabel(int width, int height)
    {
        Assert.Equal(0, run.Errors.Count);
        var host = new HeadlessHost();
        (int Width, int Height) screen = (Device.ScreenWidth, Device.ScreenHeight);
        var fixedBefore = Device.FixedScreenSize;
        var faults = new List<string>();
        try
        {
            // As the console's "screen" does: the interface's band is worked out afresh for the new screen.
            Assert.StartsWith($"screen {width}x{height}", (string)ScreenConsole.doCmd("screen", ["screen", $"{width}x{height}"])!, StringComparison.Ordinal);
            host.StepFrames(3);
            foreach (string name in s_views)
            {
                ViewManager views = ViewManager.Inst!;
                bool wasOpen = views.GetOpenView(name) is { active: true };
                if (!wasOpen) Assert.NotNull(views.Open(name, null));
                host.StepFrames(10);
                View view = views.GetOpenView(name)!;
                Check(name, view.SceneObject, faults);
                // A view this test opened leaves no cached instance behind for the tests after it.
                if (!wasOpen)
                {
                    views.Close(name);
                    views.Unload(name);
                }
                host.StepFrames(2);
            }
        }
        finally
        {
            ScreenConsole.doCmd("screen", ["screen", $"{screen.Width}x{screen.Height}"]);
            Device.FixedScreenSize = fixedBefore;
            host.StepFrames(3);
        }
        Assert.True(faults.Count == 0, $"at {width} x {height}:\n" + string.Join("\n", faults));
    }

    private static void Check(string view, SceneObject root, List<string> faults)
    {
        var canvas = root.GetComponent<RectTransform>()!;
        Rect area = canvas.Rect;
        var corners = new Vector3[4];
        var clicks = new List<ClickEventTrigger>();
        root.GetComponentsInChildren(clicks);
        foreach (ClickEventTrigger click in clicks)
        {
            SceneObject button = click.SceneObject;
            RectTransform? rect = button.GetComponent<RectTransform>();
            // An item of a scrolling list may lie past the list's edge, clipped, until it is scrolled in.
            if (rect is null || InScrollList(button)) continue;
            rect.GetWorldCorners(corners);
            foreach (Vector3 corner in corners)
            {
                Vector3 at = canvas.Transform.InverseTransformPoint(corner);
                if (at.X < area.Min.X - 0.5f || at.X > area.Max.X + 0.5f || at.Y < area.Min.Y - 0.5f || at.Y > area.Max.Y + 0.5f)
                {
                    faults.Add($"{view}/{Path(root, button)}: corner ({at.X:0}, {at.Y:0}) outside the canvas {area}");
                    break;
                }
            }
            var labels = new List<Text>();
            button.GetComponentsInChildren(labels);
            foreach (Text label in labels)
            {
                if (string.IsNullOrWhiteSpace(label.text)) continue;
                float room = label.RectTransform.Rect.Width;
                string longest = label.text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries).MaxBy(w => w.Length)!;
                var settings = label.GetGenerationSettings(Vector2.Zero);
                float word = label.CachedTextGeneratorForLayout.GetPreferredWidth(longest, settings);
                float tall = label.CachedTextGeneratorForLayout.GetPreferredHeight(label.text, label.GetGenerationSettings(new Vector2(room, 0f)));
                if (word > room + 0.5f) faults.Add($"{view}/{Path(root, label.SceneObject)}: \"{longest}\" is {word:0} wide in {room:0}");
                else if (tall > label.RectTransform.Rect.Height + 0.5f) faults.Add($"{view}/{Path(root, label.SceneObject)}: \"{label.text}\" is {tall:0} high in {label.RectTransform.Rect.Height:0}");
            }
        }
    }

    private static bool InScrollList(SceneObject item)
    {
        for (Transform? t = item.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<LoopScroll>() is not null || t.SceneObject.GetComponent<ScrollRect>() is not null) return true;
        return false;
    }

    private static string Path(SceneObject root, SceneObject item)
    {
        var names = new List<string>();
        for (Transform? t = item.Transform; t is not null && t.SceneObject != root; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join('/', names);
    }
}
