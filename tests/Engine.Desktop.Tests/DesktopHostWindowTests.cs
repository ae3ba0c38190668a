/*
 * Runs the desktop host from start to finish: each test builds a scene, opens a window for a fixed
 * number of frames, and checks the saved screenshot pixel by pixel. The scene must exist before
 * the host runs, and the screenshot is read only after the host has been disposed. World positions
 * are turned into window pixels by one shared scale, which holds for an orthographic camera of
 * size 5 centred on the origin. Logged errors and exceptions are gathered from the constructor on
 * and form part of the expected result.
 */
using System.Numerics;
using StbImageSharp;

namespace Engine.Desktop.Tests;

[CollectionDefinition(Name)]
public sealed class DesktopHostCollection
{
    // Its own collection: the host opens and closes the window itself, so it must not run while
    // the shared test window is open.
    public const string Name = "desktop host";
}

[Collection(DesktopHostCollection.Name)]
public sealed class DesktopHostWindowTests : IDisposable
{
    private const int Width = 320, Height = 240;
    /// <summary>
    /// 240 / 10 = 24 pixels a unit, used for both axes.
    /// </summary>
    private const float PixelsPerUnit = Height / 10f; // orthographic size 5 shows 10 units

    private static readonly Color s_background = Color.FromBytes(20, 30, 40);
    private readonly string _dir = Directory.CreateTempSubdirectory("desktophost-").FullName;
    private readonly List<string> _errors = new();

    public DesktopHostWindowTests()
    {
        EngineState.Reset();
        TestDisplay.Ensure();
        EngineLog.MessageReceived += (text, _, type) => { if (type is LogType.Error or LogType.Exception) _errors.Add(text); };
    }

    public void Dispose()
    {
        EngineState.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Moves a fixed step per update instead of scaling by time, so its position depends only on
    /// the number of frames.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// Static, so it outlives the scene and can be read after the host has closed; a test that
        /// fills it has to clear it.
        /// </summary>
        public static readonly List<string> Heard = new();
        protected override void OnUpdate() => Transform.Position += new Vector3(0.1f, 0, 0);
        protected override void OnQuit() => Heard.Add("quit");
    }

    private static QuadRenderer Quad(string name, Vector3 position, float size, Color color, int order = 0, int layer = 0)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = position;
        var quad = so.AddComponent<QuadRenderer>();
        quad.Size = new Vector2(size, size);
        quad.Color = color;
        quad.SortingOrder = order;
        return quad;
    }

    /// <summary>The window pixel (origin top left) of a world point on the plane the camera faces.</summary>
    private static (int X, int Y) Pixel(float x, float y) =>
        ((int)(Width / 2f + x * PixelsPerUnit), (int)(Height / 2f - y * PixelsPerUnit));

    /// <summary>
    /// Expects four bytes a pixel and rows from the top: in a 320 wide image pixel (1, 1) starts at
    /// byte (320 + 1) * 4 = 1284.
    /// </summary>
    private static (byte R, byte G, byte B) At(ImageResult image, (int X, int Y) p)
    {
        int i = (p.Y * image.Width + p.X) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// Counts near-white pixels, with all three channels above 200, in a box that includes its
    /// edges: half sizes 75 and 15 cover 151 by 31 pixels. The box is not clipped, so callers must
    /// keep it inside the image.
    /// </summary>
    private static int InkAround(ImageResult image, (int X, int Y) centre, int halfWidth, int halfHeight)
    {
        var (br, bg, bb, _) = s_background.ToBytes();
        int ink = 0;
        for (int y = centre.Y - halfHeight; y <= centre.Y + halfHeight; y++)
            for (int x = centre.X - halfWidth; x <= centre.X + halfWidth; x++)
                if (At(image, (x, y)) is var (r, g, b) && r > 200 && g > 200 && b > 200 && (r, g, b) != (br, bg, bb)) ink++;
        return ink;
    }

    [WindowFact]
    public void RunsTheFramesDrawsTheSceneAndSavesTheLastFrame()
    {
        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.ClearColor = s_background;
        // Leaves out layer 5, the layer of the yellow quad, whose place must then show the
        // background.
        camera.CullingMask = ~(1 << 5);

        Quad("mover", new Vector3(-3, 0, 0), 1, Color.Red).SceneObject.AddComponent<Mover>();
        // A higher sorting order wins over being nearer; within one order the nearer quad wins.
        Quad("blue, far, order 1", new Vector3(3, 3, 1), 2, Color.Blue, order: 1);
        // The camera looks from z = -10, so the smaller z is nearer: green is 9 units away and
        // blue 11. Green spans x 2.5 to 4.5 and blue 2 to 4, so x = 3.25 lies in both and shows
        // which one won. The pair below is laid out the same way.
        Quad("green, near, order 0", new Vector3(3.5f, 3, -1), 2, Color.Green);
        Quad("magenta, far", new Vector3(3, -3, 2), 2, Color.FromBytes(255, 0, 255));
        Quad("cyan, near", new Vector3(3.5f, -3, -2), 2, Color.FromBytes(0, 255, 255));
        Quad("hidden layer", new Vector3(-3, 3, 0), 2, Color.Yellow, layer: 5);
        var label = new SceneObject("label");
        label.Transform.Position = new Vector3(-2, -3, 0);
        var text = label.AddComponent<TextLabel>();
        text.Text = "你好，世界";
        text.FontSize = 30;
        ScreenOverlay.SetLine("status", "overlay 开");

        // The folder "deep" does not exist yet, so saving the screenshot has to create it.
        string shot = Path.Combine(_dir, "deep", "shot.png");
        using (var host = DesktopHost.TryOpen(new DesktopOptions { Width = Width, Height = Height, MaxFrames = 20, ScreenshotPath = shot }, out string? problem))
        {
            Assert.True(host is not null, problem);
            Assert.Equal(20, host.Run());
            Assert.True(host.ScreenshotSaved);
            Assert.Equal((Width, Height), (Device.ScreenWidth, Device.ScreenHeight));
            Assert.True(Device.ScreenDpi > 0);
            // Called while the host is still open; the single "quit" checked below shows that
            // quitting and then closing the host tells a behaviour only once.
            FrameLoop.Quit();
        }
        Assert.Equal(["quit"], Mover.Heard);
        Mover.Heard.Clear();

        ImageResult image;
        // Asking for RGBA gives the four bytes a pixel that At relies on, whatever the file holds.
        using (var stream = File.OpenRead(shot)) image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // After 20 updates of 0.1 the mover stands at x = -1: the screenshot is the last frame.
        Assert.Equal((255, 0, 0), ToInts(At(image, Pixel(-1, 0))));
        // At x = -1 the quad spans -1.5 to -0.5, so -1.7 is already behind it. A picture from an
        // earlier frame, say after 15 updates with the quad at -1.5, would still be red here.
        Assert.NotEqual((255, 0, 0), ToInts(At(image, Pixel(-1.7f, 0))));
        Assert.Equal((0, 0, 255), ToInts(At(image, Pixel(3.25f, 3))));
        Assert.Equal((0, 255, 255), ToInts(At(image, Pixel(3.25f, -3))));
        Assert.Equal(ToInts(s_background.ToBytes()), ToInts(At(image, Pixel(-3, 3))));
        // The label's centre is pixel (112, 192), and the box ends at x = 187, short of the
        // magenta quad that begins at 208.
        Assert.True(InkAround(image, Pixel(-2, -3), 75, 15) > 40, "the label's glyphs are not on the screen");
        // The overlay is looked for at a fixed window position near the top left corner, not at a
        // world point.
        Assert.True(InkAround(image, (50, 18), 45, 12) > 20, "the overlay line is not on the screen");
        Assert.Equal(PictureCheck.Program.NotBlank, PictureCheck.Program.Run([shot], new StringWriter(), new StringWriter()));
        Assert.Empty(_errors);
    }

    [WindowFact]
    public void ACameraWithImpossiblePlanesIsReportedOnceAndTheRestStillDraws()
    {
        var bad = new SceneObject("bad camera").AddComponent<Camera>();
        bad.NearPlane = 0; // a perspective camera needs its near plane in front of it
        var good = new SceneObject("good camera").AddComponent<Camera>();
        good.Transform.Position = new Vector3(0, 0, -10);
        good.Orthographic = true;
        good.Depth = 1;
        Quad("quad", Vector3.Zero, 2, Color.Red);
        string shot = Path.Combine(_dir, "shot.png");

        using (var host = DesktopHost.TryOpen(new DesktopOptions { Width = Width, Height = Height, MaxFrames = 5, ScreenshotPath = shot }, out string? problem))
        {
            Assert.True(host is not null, problem);
            host.Run();
        }

        // The faulty camera is there for all five frames, so a single entry means the report is
        // not repeated per frame.
        Assert.Single(_errors);
        Assert.Contains("bad camera", _errors[0]);
        ImageResult image;
        using (var stream = File.OpenRead(shot)) image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        // The quad sits at the origin, which is the window's centre at any orthographic size, so
        // the camera's size need not be set.
        Assert.Equal((255, 0, 0), ToInts(At(image, Pixel(0, 0))));
    }

    /// <summary>
    /// Widens the bytes so that the tuples compare with plain int literals; the other overload also
    /// drops alpha.
    /// </summary>
    private static (int, int, int) ToInts((byte R, byte G, byte B) c) => (c.R, c.G, c.B);

    private static (int, int, int) ToInts((byte R, byte G, byte B, byte A) c) => (c.R, c.G, c.B);
}
