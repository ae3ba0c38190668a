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

    private void Frame(Action? beforePresent = null, int width = WindowFixture.Width)
    {
        Raylib.BeginDrawing();
        _drawer.Draw(width, WindowFixture.Height);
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

    /// <summary>
    /// On screens 405 and 800 pixels wide, the overlay's corner right of a GM window, every line fits
    /// from the corner to the right edge less the panel's margin, measured as the text drawer measures
    /// it: a short line is drawn whole, a long Latin, Chinese or emoji line as its longest start that
    /// fits with the cut mark after it (one more character would not fit, and no character is split).
    /// </summary>
    [WindowTheory]
    [InlineData(405)]
    [InlineData(800)]
    public void EveryOverlayLineFitsBetweenItsCornerAndTheScreensRightEdge(int width)
    {
        string[] texts =
        [
            "frame rate: 30 fps",
            "views: LoginView 100 hidden, LobbyView 110 hides hidden, ConfirmPop 200 shown, Toast 300 hidden, EffectsDemo 120 hidden",
            "[22:44:00] [Asset] ABInfo:scripts里加载 Asset:Toast.txt 成功!，开始回调 一二三四五六七八九十一二三四五六七八九十",
            "tabs: " + string.Concat(Enumerable.Repeat("\U0001F600 rich item 0 ", 20)),
        ];
        for (int i = 0; i < texts.Length; i++) ScreenOverlay.SetLine("line" + i, texts[i]);
        ScreenOverlay.Origin = new Vector2(156f, 8f);
        ScreenOverlay.Backing = new Engine.Values.Color(0f, 0f, 0f, 0.7f);
        Frame(width: width);

        Raylib_cs.Font font = _drawer.Fonts.Current();
        float size = ScreenOverlay.FontSize, room = width - 156f - SceneDrawer.OverlayPadding;
        Assert.Equal(texts.Length, _drawer.OverlayLineCount);
        for (int i = 0; i < texts.Length; i++)
        {
            string shown = _drawer.OverlayLineShown(font, i, size, room).ToString();
            float drawn = TextDrawer.Width(font, shown, size);
            Assert.True(156f + drawn + SceneDrawer.OverlayPadding <= width, $"line {i} ends at {156f + drawn} px on a {width} px screen: {shown}");
            if (TextDrawer.Width(font, texts[i], size) <= room)
            {
                Assert.Equal(texts[i], shown);
                continue;
            }
            Assert.EndsWith(SceneDrawer.OverlayCutMark, shown, StringComparison.Ordinal);
            string kept = shown[..^SceneDrawer.OverlayCutMark.Length];
            Assert.StartsWith(kept, texts[i], StringComparison.Ordinal);
            Assert.False(kept.Length > 0 && char.IsHighSurrogate(kept[^1]), $"line {i} is cut inside a character");
            int next = kept.Length + (char.IsHighSurrogate(texts[i][kept.Length]) ? 2 : 1);
            Assert.True(TextDrawer.Width(font, texts[i][..next] + SceneDrawer.OverlayCutMark, size) > room, $"line {i} is cut shorter than it must be: {shown}");
        }
        // The first is short enough for either screen.
        Assert.Equal(texts[0], _drawer.OverlayLineShown(font, 0, size, room).ToString());
        Assert.NotEqual(texts[1], _drawer.OverlayLineShown(font, 1, size, room).ToString());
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
