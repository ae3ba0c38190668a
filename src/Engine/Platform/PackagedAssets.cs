namespace Engine.Platform;

/// <summary>
/// Text and binary assets packaged with the program, found by their path under the packaged-content
/// folder (<see cref="Application.ContentPath"/>), with or without the file's extension. Paths are
/// checked: one that could leave the content folder is refused with an error line.
/// </summary>
public static class PackagedAssets
{
    // Tried in this order when the path names no file as it stands.
    private static readonly string[] s_assetExtensions = [".txt", ".bytes", ".json", ".xml", ".csv"];

    /// <summary>The asset's text (UTF-8 unless a byte-order mark says otherwise), or null when absent or refused.</summary>
    public static string? LoadText(string path)
    {
        byte[]? bytes = LoadBytes(path);
        return bytes is null ? null : TextBytes.Decode(bytes);
    }

    /// <summary>The asset's bytes, or null when absent or refused.</summary>
    public static byte[]? LoadBytes(string path)
    {
        string? file = Find(path);
        if (file is null)
            return null;
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Packaged asset " + path + " could not be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>The file that holds the asset, or null.</summary>
    internal static string? Find(string path)
    {
        if (!ContainedPath.TryJoin(Application.ContentPath, path, out string? full, out string? problem))
        {
            EngineLog.Error("Packaged asset path \"" + path + "\" refused: " + problem);
            return null;
        }
        if (File.Exists(full))
            return full;
        foreach (string extension in s_assetExtensions)
        {
            if (File.Exists(full + extension))
                return full + extension;
        }
        return null;
    }
}
