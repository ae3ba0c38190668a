using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Ostmere;

/// <summary>
/// Console checks of the bundle scrambler and the developers' remote bundles. "scramble" writes
/// scrambled copies of the packaged bundle files ("*.bundle*" of the platform folder) to
/// "scrambled" under the persistent-data folder, reads each back through
/// <see cref="EncryptLib.LoadStream"/> and prints the MD5 of the plain file, of the file on disk and of
/// what was read back; it also reads one packaged bundle through the native stream and opens one
/// scrambled bundle. "remotebundle NAME" loads a bundle from the remote folder of the developer
/// configuration over its file address.
/// </summary>
public static class ScrambleCommands
{
    public const string OutputFolderName = "scrambled";

    /// <summary>Adds the commands; the program calls this whenever it adds its own.</summary>
    public static void Register()
    {
        GM.AddCommand("scramble", _ => Scramble(),
            "scramble: write scrambled copies of the packaged bundle files and read them back (MD5 of each)");
        GM.AddCommand("remotebundle", RemoteBundle,
            "remotebundle NAME: load a bundle from the developer configuration's remote folder over file://");
    }

    internal static string Scramble()
    {
        string input = Path.Combine(Application.ContentPath, FileUtils.PlatformName);
        string output = Path.Combine(Application.PersistentDataPath, OutputFolderName);
        var text = new StringBuilder();
        text.Append("scramble ").Append(input).Append(" -> ").Append(output).Append(" (").Append(EncryptLib.Settings).Append(")\n");
        int written;
        try
        {
            written = EncryptLib.EncryptBundle(input, output, encrypt: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return text.Append("refused: ").Append(e.Message).ToString();
        }
        int same = 0;
        foreach (string copy in Directory.EnumerateFiles(output, "*.bundle*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(output, copy).Replace('\\', '/');
            string plain = Md5OfFile(Path.Combine(input, relative));
            string readBack;
            using (Stream stream = EncryptLib.LoadStream(copy, encrypt: true)) readBack = Md5Of(stream);
            bool equal = plain == readBack;
            if (equal) same++;
            text.Append(relative).Append(": plain ").Append(plain).Append(", on disk ").Append(Md5OfFile(copy))
                .Append(", read back ").Append(readBack).Append(equal ? " (equal)" : " (DIFFERENT)").Append('\n');
        }
        text.Append(same.ToString(CultureInfo.InvariantCulture)).Append(" of ").Append(written.ToString(CultureInfo.InvariantCulture))
            .Append(" scrambled files read back equal\n");
        text.Append(NativeCheck(input)).Append('\n');
        text.Append(OpenCheck(output));
        return text.ToString();
    }

    /// <summary>The largest packaged bundle read through the native stream (by its package path) against the file itself.</summary>
    private static string NativeCheck(string input)
    {
        string? file = Directory.Exists(input)
            ? Directory.EnumerateFiles(input).OrderByDescending(f => new FileInfo(f).Length).ThenBy(f => f, StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (file is null) return "native stream: no packaged bundle to read";
        string inside = FileUtils.PlatformName + "/" + Path.GetFileName(file);
        string plain = Md5OfFile(file);
        string read;
        using (Stream stream = EncryptLib.LoadStream(EncryptLib.streamingAssetsPath + inside, encrypt: false)) read = Md5Of(stream);
        return "native stream " + inside + ": file " + plain + ", read " + read + (plain == read ? " (equal)" : " (DIFFERENT)");
    }

    /// <summary>One scrambled copy opened as a bundle through its unscrambling stream.</summary>
    private static string OpenCheck(string output)
    {
        string? copy = Directory.EnumerateFiles(output, "*.bundle*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault();
        if (copy is null) return "no scrambled bundle to open";
        Stream? kept = null;
        Bundle? bundle = EncryptLib.LoadAssetBundle(copy, encrypt: true, (_, stream) => kept = stream);
        try
        {
            return bundle is null
                ? "opening " + Path.GetFileName(copy) + " through its stream failed"
                : "opened " + Path.GetFileName(copy) + " through its stream: bundle " + bundle.Name + " with "
                  + bundle.AssetCount.ToString(CultureInfo.InvariantCulture) + " assets";
        }
        finally
        {
            bundle?.Close(releaseLoadedObjects: true);
            kept?.Dispose();
        }
    }

    internal static object? RemoteBundle(string[] words)
    {
        var text = new StringBuilder();
        text.Append("configuration ").Append(RemoteAssetBundleCfg.path)
            .Append(File.Exists(RemoteAssetBundleCfg.path) ? "" : " (missing)")
            .Append(", remote ").Append(RemoteAssetBundle.path ?? "(none)")
            .Append(RemoteAssetBundle.isDev ? " (development folder: bytes used whole)" : "").Append('\n');
        if (words.Length < 2) return text.Append("remotebundle NAME: name a bundle").ToString();
        if (!RemoteAssetBundle.Enable) return text.Append("no remote folder configured").ToString();
        Bundle? bundle = RemoteAssetBundle.LoadAssetBundle(words[1]);
        if (bundle is null) return text.Append("not loaded (see the engine log)").ToString();
        text.Append("loaded ").Append(bundle.Name).Append(" over file:// with ")
            .Append(bundle.AssetCount.ToString(CultureInfo.InvariantCulture)).Append(" assets: ")
            .Append(string.Join(", ", bundle.GetAssetNames().Take(8)));
        bundle.Close(releaseLoadedObjects: true);
        return text.ToString();
    }

    private static string Md5OfFile(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Md5Of(stream);
    }

    private static string Md5Of(Stream stream) => Convert.ToHexStringLower(MD5.HashData(stream));
}
