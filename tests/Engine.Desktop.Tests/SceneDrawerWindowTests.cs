using System.Numerics;
using Engine.Desktop.Drawing;
using Engine.Desktop.Text;
using Raylib_cs;

namespace Engine.Desktop.Tests;

using Image = Raylib_cs.Image;

[Collection(WindowCollection.Name)]
public sealed class SceneDrawerWindowTests : IDisposable
{
    private readonly SceneDrawer _drawer = new(new FontCache(), new TextureCache());
    private readonly char[] _counter = new char[16];

    public SceneDrawerWindowTests(WindowFixture _)
    {
        EngineState.Reset();
        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;

        var plain = new SceneObject("plain").AddComponent<QuadRenderer>();
        plain.Color = Engine.Values.Color.Red;
        var textured = new SceneObject("textured").AddComponent<QuadRenderer>();
        textured.Transform.Position = new Vector3(2, 0, 1);
        textured.Texture = new Engine.Render.Texture2D(4, 4);
        var label = new SceneObject("label").AddComponent<TextLabel>();
        label.Transform.Position = new Vector3(0, 3, 0);
        label.Text = "第一行\r\nsecond line";
    }

    public void Dispose()
    {
        _drawer.Dispose();
        EngineState.Reset();
    }

    private void Frame(Action? beforePresent = null)
    {
        Raylib.BeginDrawing();
        _drawer.Draw(WindowFixture.Width, WindowFixture.Height);
        beforePresent?.Invoke();
        Raylib.EndDrawing();
        _drawer.Textures.EndFrame();
    }

    private void ShowCounter(int value)
    {
        value.TryFormat(_counter, out int length);
        ScreenOverlay.SetLine("counter", _counter.AsSpan(0, length), Engine.Values.Color.Green);
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void FramesOfTheSameTextsAndOfChangingOverlayCharactersAllocateNothing(bool backing)
    {
        // With a panel behind the lines, each changed line is measured again.
        if (backing) ScreenOverlay.Backing = new Engine.Values.Color(0f, 0f, 0f, 0.7f);
        ScreenOverlay.SetLine("fixed", "overlay 开");
        // Every digit and the widest count once, so the atlas and every buffer have what later frames need.
        ShowCounter(1_234_567_890);
        for (int i = 0; i < 5; i++) Frame();

        // The runtime recompiles hot methods in the background and, when it swaps a method in, now and
        // then allocates a few bytes on the thread that calls it; on a loaded machine that can land in
        // any window of frames. A drawer that allocated per frame would allocate in every window, so
        // the test asks for one clean window of 200 frames out of five.
        var windows = new List<long>();
        for (int window = 0; window < 5 && (windows.Count == 0 || windows[^1] != 0); window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                ShowCounter(i);
                Frame();
            }
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(windows[^1] == 0, "bytes allocated by each window of 200 frames: " + string.Join(", ", windows));
        Assert.Equal(1, _drawer.Fonts.Builds);
    }

    [WindowFact]
    public void TheOverlayShowsTheCharactersSetLast()
    {
        // Ink in the overlay's first row, to the right of where a one-letter text ends.
        int InkRightOfFirstLetter()
        {
            int ink = 0;
            Frame(() =>
            {
                Rlgl.DrawRenderBatchActive();
                Image image = Raylib.LoadImageFromScreen();
                for (int y = 8; y < 28; y++)
                    for (int x = 30; x < 200; x++)
                        if (Raylib.GetImageColor(image, x, y) is { G: > 150, R: < 100 }) ink++;
                Raylib.UnloadImage(image);
            });
            return ink;
        }

        ShowCounter(1);
        Assert.Equal(0, InkRightOfFirstLetter());
        ShowCounter(88_888_888);
        Assert.True(InkRightOfFirstLetter() > 40, "the longer count is not drawn");
        ShowCounter(7);
        Assert.Equal(0, InkRightOfFirstLetter());
    }

    [WindowFact]
    public void AHiddenOverlayDrawsNothingAndAShownOneDrawsOnItsPanelFromItsCorner()
    {
        // The top left of the screen: the counter's green ink, the panel's blue, and the panel's columns.
        (int Ink, int Panel, int Left, int Right, int InkLeft) Look()
        {
            (int Ink, int Panel, int Left, int Right, int InkLeft) seen = (0, 0, int.MaxValue, -1, int.MaxValue);
            Frame(() =>
            {
                Rlgl.DrawRenderBatchActive();
                Image image = Raylib.LoadImageFromScreen();
                for (int y = 0; y < 60; y++)
                    for (int x = 0; x < WindowFixture.Width / 2 - 60; x++)
                    {
                        Raylib_cs.Color c = Raylib.GetImageColor(image, x, y);
                        if (c is { G: > 150, R: < 100 })
                        {
                            seen.Ink++;
                            seen.InkLeft = Math.Min(seen.InkLeft, x);
                        }
                        else if (c is { B: > 200, R: < 50, G: < 50 })
                        {
                            seen.Panel++;
                            seen.Left = Math.Min(seen.Left, x);
                            seen.Right = Math.Max(seen.Right, x);
                        }
                    }
                Raylib.UnloadImage(image);
            });
            return seen;
        }

        ShowCounter(88_888_888);
        ScreenOverlay.Origin = new Vector2(100f, 20f);
        ScreenOverlay.Backing = new Engine.Values.Color(0f, 0f, 1f, 1f);
        var shown = Look();
        Assert.True(shown.Ink > 40, "no ink: " + shown);
        Assert.True(shown.InkLeft >= 100, "ink left of the corner: " + shown);
        // The panel reaches a little past the line on every side, and no further than the widest line.
        Assert.InRange(shown.Left, 92, 96);
        Assert.InRange(shown.Right, shown.InkLeft + 40, shown.InkLeft + 160);
        Assert.True(shown.Panel > 1000, "no panel: " + shown);

        ScreenOverlay.Shown = false;
        Assert.Equal((0, 0), (Look().Ink, Look().Panel));
        ScreenOverlay.Shown = true;
        ScreenOverlay.Backing = Engine.Values.Color.Clear;
        var bare = Look();
        Assert.True(bare.Ink > 40 && bare.Panel == 0, "a clear backing draws a panel: " + bare);
    }

    [WindowFact]
    public void AnEnabledProfileTintsItsCamerasPictureAndADisabledOneDoesNot()
    {
        // The screen's centre shows the red quad; read it back after the frame is drawn.
        Raylib_cs.Color Centre()
        {
            Raylib_cs.Color seen = default;
            Frame(() =>
            {
                Rlgl.DrawRenderBatchActive();
                Image image = Raylib.LoadImageFromScreen();
                seen = Raylib.GetImageColor(image, WindowFixture.Width / 2 - 20, WindowFixture.Height / 2);
                Raylib.UnloadImage(image);
            });
            return seen;
        }

        Camera camera = SceneObject.Find("camera")!.GetComponent<Camera>()!;
        var post = camera.SceneObject.AddComponent<PostProcessingBehaviour>();
        Raylib_cs.Color plain = Centre();
        Assert.True(plain.R > 200 && plain.B < 50, "the quad is not red: " + plain.R + "," + plain.G + "," + plain.B);

        post.Profile = new PostProcessingProfile("blue") { ColorFilter = new Engine.Values.Color(0f, 0f, 1f, 0.5f) };
        Raylib_cs.Color tinted = Centre();
        Assert.True(tinted.B > 100 && tinted.R < plain.R - 60, "not tinted: " + tinted.R + "," + tinted.G + "," + tinted.B);

        post.Enabled = false;
        Assert.Equal(plain.B, Centre().B);
    }
}
