using System.Numerics;
using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game.Tests;

/// <summary>The fit demo opened after the sample game's run: its pictures cover the interface's band and its backdrop the camera's view.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class FitDemoTests(SampleGameRun run)
{
    // The rectangle's corners on the screen: lower left and upper right.
    private static (Vector2 Min, Vector2 Max) OnScreen(SceneObject go)
    {
        var corners = new Vector3[4];
        go.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        Camera ui = ViewManager.Inst!.uiCamera!;
        Vector3 a = ui.WorldToScreen(corners[0]), b = ui.WorldToScreen(corners[2]);
        return (new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    [Fact]
    public void ThePicturesCoverTheirAreasAndTheBackdropTheCamerasView()
    {
        Assert.NotNull(run.Demo);
        var host = new HeadlessHost();
        FitDemo demo = SceneObject.Find(UIRootScene.RootName)!.GetComponent<FitDemo>()!;
        Assert.StartsWith("fit: ", (string)ScreenConsole.doCmd("fit", ["fit"])!);
        try
        {
            host.StepFrames(4);
            SceneObject view = ViewManager.Inst!.GetOpenView(FitDemo.ViewName)!.SceneObject;

            // The full-screen picture covers the interface's band exactly in height, keeping its proportions.
            Rect band = ViewManager.Inst.uiCamera!.PixelRect;
            (Vector2 min, Vector2 max) = OnScreen(GameUtil.FindBone(view, "FullPicture")!);
            Assert.Equal(band.Y, min.Y, 1f);
            Assert.Equal(band.Y + band.Height, max.Y, 1f);
            Assert.True(min.X <= band.X + 1f && max.X >= band.X + band.Width - 1f, $"{min} {max} over {band}");
            Assert.Equal(750f / 1334f, (max.X - min.X) / (max.Y - min.Y), 0.01f);

            // The framed pictures hang from their frames' top and stand on their bottom (no margins on this screen).
            foreach (string frame in new[] { "TopCase", "BottomCase" })
            {
                SceneObject f = GameUtil.FindBone(view, frame)!;
                (Vector2 fMin, Vector2 fMax) = OnScreen(f);
                (Vector2 pMin, Vector2 pMax) = OnScreen(SceneUtils.FindChild(f, "Picture")!);
                if (frame == "TopCase") Assert.Equal(fMax.Y, pMax.Y, 1f);
                else Assert.Equal(fMin.Y, pMin.Y, 1f);
                Assert.Equal(fMax.Y - fMin.Y, pMax.Y - pMin.Y, 1f);
            }
            Assert.Contains("Top (0, 0); Bottom (0, 0)", demo.Describe(), StringComparison.Ordinal);

            // The backdrop quad, 10 ahead of its camera with a field of view of 60, covers the view of the screen's aspect.
            BGTxuAutoSetter quad = demo.BackdropQuad!;
            float h = 2f * 10f * MathF.Tan(MathF.PI / 6f), w = h * Device.ScreenWidth / Device.ScreenHeight;
            Vector3 scale = quad.Transform.LocalScale;
            Assert.True(scale.X >= w - 0.01f && scale.Y >= h - 0.01f, $"{scale} over {w} x {h}");
            Assert.Equal(64f / 36f, scale.X / scale.Y, 0.001f);
            // The demo scene's camera leaves the backdrop's layer to the backdrop's camera.
            Assert.False(Camera.Main!.SeesLayer(FitDemo.BackdropLayer));

            // "World" hides the pictures; closing takes the backdrop away.
            Assert.EndsWith("world shown", (string)ScreenConsole.doCmd("fit", ["fit", "world"])!);
            Assert.False(GameUtil.FindBone(view, "Pictures")!.ActiveSelf);
        }
        finally
        {
            ViewManager.Inst!.Close(FitDemo.ViewName);
            host.StepFrames(2);
        }
        Assert.Null(demo.Backdrop);
    }
}
