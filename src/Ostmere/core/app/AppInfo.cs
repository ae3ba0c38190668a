using System.Text.Json;
using Engine;

namespace Ostmere;

/// <summary>
/// The small record "appinfo.json" in the update cache folder: the application version and the resource
/// version it was written for, plus the per-resource-version flag that says whether the sub-package was
/// downloaded. Read once and cached. A fresh install has no such file: then there is no record.
/// </summary>
public sealed class AppInfo
{
    public const string DOWN_SUBPACKAGE = "down_subpackage";
    public const string FileName = "appinfo.json";

    private static readonly JsonSerializerOptions s_jsonOptions = new() { IncludeFields = true };

    private static AppInfo? s_instance;

    /// <summary>The application version written into the record.</summary>
    public string? version;

    /// <summary>The resource version; also the suffix of the sub-package preference key.</summary>
    public string? resVersion;

    /// <summary>
    /// The cached record, read from <see cref="path"/> on first success. A missing, unreadable or
    /// malformed file gives null with a warning on the System logger, and is tried again next time.
    /// </summary>
    public static AppInfo? GetInstance()
    {
        if (s_instance is not null) return s_instance;
        string file = path;
        string text;
        try
        {
            using var reader = new StreamReader(file, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Log.System.Warning("AppInfo - no {0} at {1} (nothing has written it yet)", FileName, file);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.System.Warning("AppInfo - {0} could not be read: {1}", file, e.Message);
            return null;
        }
        try
        {
            s_instance = JsonSerializer.Deserialize<AppInfo>(text, s_jsonOptions);
        }
        catch (JsonException e)
        {
            Log.System.Warning("AppInfo - {0} is not a valid record: {1}", file, e.Message);
            return null;
        }
        if (s_instance is null) Log.System.Warning("AppInfo - {0} holds no record", file);
        return s_instance;
    }

    /// <summary>
    /// The update cache folder of this application version: "{update folder}/{version}", under the
    /// persistent-data folder on every platform (nothing here may depend on the working directory).
    /// </summary>
    public static string CachedFileFolder() => UpdateFolder.Root + "/" + App.version;

    public static string CachedFilePath(string fileName) => CachedFileFolder() + "/" + fileName;

    public static string path => CachedFilePath(FileName);

    /// <summary>True unless this resource version's sub-package was recorded as downloaded.</summary>
    public bool IsNeedDownSubPackage => Preferences.GetString(DOWN_SUBPACKAGE + resVersion, "") != "1";

    /// <summary>Records that this resource version's sub-package was downloaded.</summary>
    public void DownSubPackaged() => Preferences.SetString(DOWN_SUBPACKAGE + resVersion, "1");

    internal static void ResetForTests() => s_instance = null;
}
