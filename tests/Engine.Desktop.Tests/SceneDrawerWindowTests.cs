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

    [WindowFact]
    public void FramesOfTheSameTextsAndOfChangingOverlayCharactersAllocateNothing()
    {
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
