/*
 * Checks that a frame drawn in the shared window can be saved as a PNG, by decoding the file or
 * handing it to the picture checker. Each test draws through one helper that returns the save's
 * result, and writes only below a temporary folder made for that test instance. Engine state is
 * reset before and after each test, because the tests subscribe to and draw with process-wide
 * state.
 */
using Engine.Desktop.Drawing;
using Raylib_cs;
using StbImageSharp;

namespace Engine.Desktop.Tests;

using Color = Raylib_cs.Color;

[Collection(WindowCollection.Name)]
public sealed class ScreenCaptureWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("screencapture-").FullName;

    public ScreenCaptureWindowTests(WindowFixture _) => EngineReset.All();

    public void Dispose()
    {
        EngineReset.All();
        Directory.Delete(_dir, recursive: true);
    }

    private static bool DrawAndSave(string path, bool withRectangle)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(16, 16, 64, 255));
        // The top-left quarter, in the window library's own top-left coordinates.
        if (withRectangle) Raylib.DrawRectangle(0, 0, WindowFixture.Width / 2, WindowFixture.Height / 2, new Color(230, 40, 40, 255));
        // Saved before EndDrawing, which swaps the buffers; the result is kept in a local so that
        // the frame is still closed when saving returns false.
        bool saved = ScreenCapture.Save(path);
        Raylib.EndDrawing();
        return saved;
    }

    [WindowFact]
    public void SavesTheFrameWhereThePathSaysCreatingTheFolder()
    {
        string path = Path.Combine(_dir, "not", "there", "yet", "shot.png");

        Assert.True(DrawAndSave(path, withRectangle: true));

        Assert.True(File.Exists(path));
        ImageResult image;
        using (var stream = File.OpenRead(path)) image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(WindowFixture.Width, image.Width);
        Assert.Equal(WindowFixture.Height, image.Height);
        // The file's first row is the top of the window: red at the top left, background at the bottom right.
        byte[] topLeft = image.Data[..4];
        // Four bytes per pixel were requested, so the last four bytes are the last pixel of the
        // last row.
        byte[] bottomRight = image.Data[^4..];
        Assert.Equal(new byte[] { 230, 40, 40, 255 }, topLeft);
        Assert.Equal(new byte[] { 16, 16, 64, 255 }, bottomRight);
        Assert.Equal(PictureCheck.Program.NotBlank, PictureCheck.Program.Run([path], new StringWriter(), new StringWriter()));
    }

    [WindowFact]
    public void AFrameOfOneColourIsJudgedBlank()
    {
        string path = Path.Combine(_dir, "plain.png");

        Assert.True(DrawAndSave(path, withRectangle: false));

        Assert.Equal(PictureCheck.Program.Blank, PictureCheck.Program.Run([path], new StringWriter(), new StringWriter()));
    }

    [WindowFact]
    public void APathThatCannotBeWrittenIsAnErrorNotACrash()
    {
        // A regular file takes the parent's place, so no folder can be created there and the save
        // has to fail.
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "a file where a folder should be");
        var errors = new List<string>();
        EngineLog.MessageReceived += (text, _, type) => { if (type == LogType.Error) errors.Add(text); };

        Assert.False(DrawAndSave(Path.Combine(blocker, "shot.png"), withRectangle: true));

        // Exactly one error is expected, which also makes reading errors[0] valid.
        Assert.Single(errors);
        Assert.Contains("Screenshot not saved", errors[0]);
    }
}
