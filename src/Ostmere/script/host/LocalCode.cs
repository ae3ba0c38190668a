using Engine;
using Ostmere;

namespace Game.Script;

/// <summary>
/// The developers' override of the Lua loader chain: module texts read straight from the folder
/// "localcode" under the update folder, so a script can be changed on a device without a content build.
/// It is honoured only in an internal build and only while the preference "LOCAL_CODE" is "open": a
/// public build never reads the folder, whatever a script stores in the preference. The mode and the
/// folder come from <see cref="TrustState"/>, fixed before any script runs, never from code that a
/// script can replace. A module name with
/// a ".." segment, a rooted path or a backslash is refused, so a require name cannot reach a file
/// outside the folder.
/// </summary>
[NoOverrideSlots]
public static class LocalCode
{
    public const string PreferenceKey = "LOCAL_CODE";
    public const string FolderName = "localcode";

    private static string? s_basePath;
    private static volatile bool s_openForThisRun;

    /// <summary>The folder "{update folder}/localcode", fixed when first asked for.</summary>
    public static string basePath => s_basePath ??= TrustState.UpdateRoot + "/" + FolderName;

    /// <summary>
    /// Whether the override is on: an internal build with the preference "open", or switched on for
    /// this run with <see cref="OpenForThisRun"/>. Setting stores "open" or "close"; in a public build
    /// that changes nothing.
    /// </summary>
    public static bool enable
    {
        get => TrustState.IsInternal && (s_openForThisRun || Preferences.GetString(PreferenceKey, "close") == "open");
        set => Preferences.SetString(PreferenceKey, value ? "open" : "close");
    }

    /// <summary>The bytes of "{basePath}/{filename}.txt", or null when there is no such file or the name is refused.</summary>
    public static byte[]? GetLuaFileBytes(string filename)
    {
        if (!ContainedPath.TryJoin(basePath, filename + ".txt", out string? path, out string? problem))
        {
            Log.System.Warning("LocalCode refused the module name \"{0}\": {1}", filename, problem);
            return null;
        }
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.System.Warning("LocalCode could not read {0}: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Turns the override on until the process ends, without storing anything: the developers' remote
    /// bundles ask for it. It still takes effect only in an internal build.
    /// </summary>
    internal static void OpenForThisRun() => s_openForThisRun = true;

    internal static void ResetForTests()
    {
        s_basePath = null;
        s_openForThisRun = false;
    }
}
