using System.Text;
using Engine;

namespace Ostmere;

/// <summary>
/// Stand-in for the path rules of the framework, reduced to what start-up needs; the real FileUtils
/// replaces this file. The packaged content is the engine's content folder beside the executable; a copy
/// in the update cache wins over the packaged file.
/// </summary>
public static class FileUtils
{
    /// <summary>The read-only packaged content.</summary>
    public static string StreamingAssetsPath => Application.ContentPath.Replace('\\', '/');

    /// <summary>The writable per-user folder, created when missing.</summary>
    public static string PersistentDataPath => Application.PersistentDataPath.Replace('\\', '/');

    /// <summary>The path of a packaged file; the update cache's copy when there is one.</summary>
    public static string GetAssetPath(string fileName)
    {
        if (UpdateDownloader.Get() is not null)
        {
            string cached = UpdateDownloader.CachedFilePath(fileName);
            if (File.Exists(cached)) return cached;
        }
        return StreamingAssetsPath + "/" + fileName;
    }

    /// <summary>A UTF-8 reader over a packaged file, or null when there is none.</summary>
    public static TextReader? LoadText(string fileName)
    {
        string path = GetAssetPath(fileName);
        return File.Exists(path) ? new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true) : null;
    }
}
