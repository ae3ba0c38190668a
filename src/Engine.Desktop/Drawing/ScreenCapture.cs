using Raylib_cs;

namespace Engine.Desktop.Drawing;

using Image = Raylib_cs.Image;

/// <summary>Saves what the window shows as an image file.</summary>
internal static class ScreenCapture
{
    /// <summary>
    /// Reads the frame drawn so far back from the window and writes it to <paramref name="path"/>;
    /// see <see cref="Grab"/> and <see cref="Export"/>.
    /// </summary>
    public static bool Save(string path)
    {
        Image image = Grab();
        try { return Export(image, path); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Reads the frame drawn so far back from the window, top row first. Call it after drawing and
    /// before the frame is presented: once presented, the back buffer's content is undefined. The
    /// caller unloads the image.
    /// </summary>
    public static Image Grab()
    {
        // Queued drawing is not in the frame yet.
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
    }

    /// <summary>
    /// Writes an image to <paramref name="path"/>, creating its folder; the file type follows the
    /// extension (".png" is the safe choice). Returns false (after logging why) when it could not.
    /// </summary>
    public static bool Export(Image image, string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full;
        try
        {
            full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Screenshot not saved: cannot prepare {path} ({ex.Message})");
            return false;
        }
        if (!Raylib.ExportImage(image, full))
        {
            EngineLog.Error($"Screenshot not saved: the window library could not write {full}");
            return false;
        }
        return true;
    }
}
