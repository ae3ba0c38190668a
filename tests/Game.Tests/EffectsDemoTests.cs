using System.Numerics;
using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game.Tests;

/// <summary>The effects demo opened after the sample game's run: its three sections and the markers section at work.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class EffectsDemoTests(SampleGameRun run)
{
    private static Vector2 ScreenOf(SceneObject go)
    {
        Vector3 s = ViewManager.Inst!.uiCamera!.WorldToScreen(go.Transform.Position);
        return new Vector2(s.X, s.Y);
    }

    // The pointer pressed and released over an object's pivot, a frame each.
    private static void Tap(HeadlessHost host, Vector2 at)
    {
        InputFeed.SetPointer(at, true);
        host.StepFrame();
        InputFeed.SetPointer(at, false);
        host.StepFrame();
    }

    private static Vector2 CentreOf(SceneObject go)
    {
        var corners = new Vector3[4];
        go.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        Camera ui = ViewManager.Inst!.uiCamera!;
        Vector3 a = ui.WorldToScreen(corners[0]), b = ui.WorldToScreen(corners[2]);
        return new Vector2((a.X + b.X) / 2f, (a.Y + b.Y) / 2f);
    }

    [Fact]
    public void TheViewComposesItsSectionsAndTheMarkersSectionWorks()
    {
        var host = new HeadlessHost();
        EffectsDemo demo = SceneObject.Find(UIRootScene.RootName)!.GetComponent<EffectsDemo>()!;
        Assert.StartsWith("opened EffectsDemo", (string)ScreenConsole.doCmd("view", ["view", "open", "EffectsDemo"])!);
        try
        {
            host.StepFrames(4);
            SceneObject view = ViewManager.Inst!.GetOpenView(EffectsDemo.ViewName)!.SceneObject;
            foreach (string slot in new[] { "Tweens", "Images", "Markers" })
                Assert.NotNull(GameUtil.FindChild(view, slot)!.GetComponent<TemplateInTemplate>()!.child);
            SceneObject section = GameUtil.FindChild(view, "Markers")!;

            // The invisible area counts a tap over it.
            Tap(host, CentreOf(SceneUtils.FindChild(section, "TapArea")!));
            Assert.Equal(1, demo.Taps);
            Assert.Equal("taps: 1", SceneUtils.FindChild(section, "TapCount")!.GetComponent<Text>()!.text);

            // "Hide B": C moves into B's place; again: back where they were.
            SceneObject b = SceneUtils.FindChild(section, "ItemB")!, c = SceneUtils.FindChild(section, "ItemC")!;
            float bx = b.Transform.Position.X, cx = c.Transform.Position.X;
            Vector2 hide = CentreOf(SceneUtils.FindChild(section, "btn_hide")!);
            Tap(host, hide);
            Assert.False(demo.ItemB!.GetVisible());
            Assert.Equal(bx, c.Transform.Position.X, 2);
            Tap(host, hide);
            Assert.True(demo.ItemB.GetVisible());
            Assert.Equal(bx, b.Transform.Position.X, 2);
            Assert.Equal(cx, c.Transform.Position.X, 2);

            // The left arrow turns the dial up to its limit, the right one down to the other.
            InputFeed.SetKey(KeyCode.ArrowLeft, true);
            host.StepFrames(60);
            InputFeed.SetKey(KeyCode.ArrowLeft, false);
            host.StepFrame();
            Assert.Equal(10f, demo.Dial!.CurrentRotate);
            InputFeed.SetKey(KeyCode.ArrowRight, true);
            host.StepFrames(120);
            InputFeed.SetKey(KeyCode.ArrowRight, false);
            host.StepFrame();
            Assert.Equal(-10f, demo.Dial.CurrentRotate);
            Assert.Equal(3, demo.Dial.dataList!.Length);

            // The marker is placed on frames that are multiples of 3, over the box it follows.
            var placed = new SortedSet<int>();
            for (int i = 0; i < 13; i++)
            {
                host.StepFrame();
                placed.Add(demo.MarkerFrame);
            }
            Assert.InRange(placed.Count, 4, 5);
            Assert.All(placed, f => Assert.Equal(0, f % 3));
            SceneObject box = SceneObject.Find(EffectsDemo.BoxName)!;
            Vector3 boxOnScreen = Camera.Main!.WorldToScreen(box.Transform.Position + demo.Marker!.offset);
            Assert.True(Vector2.Distance(new Vector2(boxOnScreen.X, boxOnScreen.Y), ScreenOf(demo.Marker.SceneObject)) < 40f);

            // The sparkles' renderers draw with their own clipped copies of the particle material.
            Assert.Equal(4, demo.Sparkles.Count);
            foreach (UIParticleSystem sparkle in demo.Sparkles)
            {
                Material m = sparkle.ClipMaterial!;
                Assert.Equal(EffectsDemo.SparkleShader, m.ShaderName);
                Assert.True(m.TryGet(UIParticleSystem.UseClipRectProperty, out float use) && use == 1f);
            }
            Assert.Contains(ScreenOverlay.GetLines(), l => l.Text.StartsWith("effects: taps 1, item B shown, dial -10 deg", StringComparison.Ordinal));
            Assert.Equal(0, run.Errors.Count);
        }
        finally
        {
            ViewManager.Inst!.Close(EffectsDemo.ViewName);
            host.StepFrames(2);
        }
        Assert.False(SceneObject.Find(EffectsDemo.BoxName)?.ActiveSelf ?? false);
        Assert.DoesNotContain(ScreenOverlay.GetLines(), l => l.Text.StartsWith("effects:", StringComparison.Ordinal));
    }
}
