using Raylib_cs;

namespace Engine.Desktop.Drawing;

/// <summary>Saves what the window shows as an image file.</summary>
internal static class ScreenCapture
{
    /// <summary>
    /// Reads the frame drawn so far back from the window and writes it to <paramref name="path"/>,
    /// creating its folder; the file type follows the extension (".png" is the safe choice). Call it
    /// after drawing and before the frame is presented: once presented, the back buffer's content is
    /// undefined. Returns false (after logging why) when the file could not be written.
    /// </summary>
    public static bool Save(string path)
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

        // Queued drawing is not in the frame yet.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                EngineLog.Error($"Screenshot not saved: the window library could not write {full}");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return true;
    }
}
