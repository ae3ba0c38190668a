using System.Numerics;
using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game.Tests;

/// <summary>The property-node demo view opened after the sample game's run: its script's time line, sought, played and scrubbed by its keys.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class SequenceDemoTests(SampleGameRun run)
{
    private const float Frame = 0.25f;

    [Fact]
    public void TheLineMovesThePanelTintsTheSwatchFadesTheCardAndFollowsTheKeys()
    {
        Assert.Equal(0, run.Errors.Count);
        var host = new HeadlessHost();
        ViewManager views = ViewManager.Inst!;
        View view = views.Open(SequenceDemoKeys.ViewName, null)!;
        try
        {
            host.StepFrame(Frame);
            SceneObject root = view.SceneObject;
            RectTransform panel = GameUtil.FindChild(root, "Panel")!.GetComponent<RectTransform>()!;
            Image swatch = GameUtil.FindChild(root, "Panel/Swatch")!.GetComponent<Image>()!;
            CanvasGroup card = GameUtil.FindChild(root, "Fade")!.GetComponent<CanvasGroup>()!;
            RectTransform cursor = GameUtil.FindChild(root, "Timeline/Track/Cursor")!.GetComponent<RectTransform>()!;
            Text status = GameUtil.FindChildText(root, "Timeline/Status")!;

            // At 0 every node stands at its start.
            Assert.Equal(new Vector2(-150f, 380f), panel.AnchoredPosition);
            // (The scale's overshooting ease is a few parts in 10^8 off 0 at its start.)
            Assert.True(Vector3.Distance(Vector3.One, panel.Transform.LocalScale) < 1e-6f, panel.Transform.LocalScale.ToString());
            Assert.Equal(Color.White, swatch.Color);
            Assert.Equal(1f, card.Alpha);
            Assert.Equal("t 0.00 / 4.00 s  paused", status.text);

            // At 1.5 s the slide is over, the scale half way on its ease, the tint a quarter of the way.
            Assert.True(SequenceDemoKeys.Call("seek", 1.5));
            Assert.Equal(new Vector2(130f, 380f), panel.AnchoredPosition);
            float grown = 1f + (0.4f * Easings.Interpolate(0.5f, Easings.Functions.BackEaseOut));
            Assert.Equal(grown, panel.Transform.LocalScale.X, 4);
            Assert.Equal(new Color(1f, 1f - (0.55f * 0.5f), 1f - (0.9f * 0.5f), 1f), swatch.Color);
            Assert.Equal(225f, cursor.AnchoredPosition.X, 3);
            Assert.Equal(1f, card.Alpha);

            // At the end: turned a quarter clockwise, the card faded, the cursor at the track's end.
            Assert.True(SequenceDemoKeys.Call("seek", 4.0));
            Assert.Equal(-90f, Euler.FromQuaternion(panel.Transform.Rotation).Z is var z && z > 180f ? z - 360f : z, 2);
            Assert.Equal(0.15f, card.Alpha, 5);
            Assert.Equal(600f, cursor.AnchoredPosition.X);

            // Space at the end plays the line again from the start.
            Press(host, KeyCode.Space);
            host.StepFrames(1, Frame);
            Assert.StartsWith("t 0.50 / 4.00 s  playing", status.text);
            Assert.Equal(-10f, panel.AnchoredPosition.X, 3); // half way on the slide's symmetric ease
            Assert.Equal(Color.White, swatch.Color);

            // A held left arrow scrubs back and stops the line; right goes forward again.
            InputFeed.SetKey(KeyCode.ArrowLeft, true);
            host.StepFrame(Frame);
            InputFeed.SetKey(KeyCode.ArrowLeft, false);
            host.StepFrame(Frame);
            Assert.Equal("t 0.25 / 4.00 s  paused", status.text);
            InputFeed.SetKey(KeyCode.ArrowRight, true);
            host.StepFrames(3, Frame);
            InputFeed.SetKey(KeyCode.ArrowRight, false);
            host.StepFrames(2, Frame);
            Assert.Equal("t 1.00 / 4.00 s  paused", status.text);
            Assert.Equal(new Vector2(130f, 380f), panel.AnchoredPosition);

            // The close button closes the view; the keys then reach nothing.
            GameUtil.FindChild(root, "Header/btn_closeview")!.GetComponent<ClickEventTrigger>()!.OnPointerClick(null);
            Assert.Null(views.GetOpenView(SequenceDemoKeys.ViewName));
            Assert.False(SequenceDemoKeys.Call("seek", 2.0));
        }
        finally
        {
            views.Close(SequenceDemoKeys.ViewName);
            host.StepFrame();
        }
        Assert.Equal(0, run.Errors.Count);
    }

    // Down for one frame, up for the next: the frame in between sees the press.
    private static void Press(HeadlessHost host, KeyCode key)
    {
        InputFeed.SetKey(key, true);
        host.StepFrame(Frame);
        InputFeed.SetKey(key, false);
    }
}
