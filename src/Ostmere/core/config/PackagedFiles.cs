using System.Text;

namespace Ostmere;

/// <summary>
/// How the configuration readers find packaged files ("client.config", "log.config") until the path
/// rules of the whole framework are wired in: start-up sets <see cref="AssetPathProvider"/> (the path of
/// a packaged file, a downloaded copy taking precedence) and <see cref="TextReaderProvider"/> (a reader
/// over a packaged file that is not a plain file on disk). By default both look in
/// <see cref="ContentRoot"/>, the application's base folder unless set.
/// </summary>
public static class PackagedFiles
{
    private static volatile string? s_contentRoot;
    private static volatile Func<string, string>? s_assetPathProvider;
    private static volatile Func<string, TextReader?>? s_textReaderProvider;

    /// <summary>The folder of the packaged content used by the default providers.</summary>
    public static string ContentRoot
    {
        get => s_contentRoot ?? AppContext.BaseDirectory;
        set => s_contentRoot = value;
    }

    /// <summary>Maps a packaged file name to its path; null restores the default.</summary>
    public static Func<string, string>? AssetPathProvider
    {
        get => s_assetPathProvider;
        set => s_assetPathProvider = value;
    }

    /// <summary>Opens a packaged file by name, null when there is none; null restores the default.</summary>
    public static Func<string, TextReader?>? TextReaderProvider
    {
        get => s_textReaderProvider;
        set => s_textReaderProvider = value;
    }

    /// <summary>The path of a packaged file.</summary>
    public static string GetAssetPath(string fileName) =>
        s_assetPathProvider is { } provider ? provider(fileName) : Path.Combine(ContentRoot, fileName);

    /// <summary>A text reader over a packaged file, or null when there is no such file.</summary>
    public static TextReader? LoadText(string fileName)
    {
        if (s_textReaderProvider is { } provider) return provider(fileName);
        string path = GetAssetPath(fileName);
        return File.Exists(path) ? new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true) : null;
    }

    internal static void ResetForTests()
    {
        s_contentRoot = null;
        s_assetPathProvider = null;
        s_textReaderProvider = null;
    }
}
