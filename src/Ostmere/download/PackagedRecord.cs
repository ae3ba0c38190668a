using System.Text.Json;
using Engine;

namespace Ostmere;

/// <summary>The download settings' packaged JSON records: fields by name, comments and trailing commas allowed.</summary>
internal static class PackagedRecord
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The record at the packaged path; a new one with its defaults when it is absent or, after an Error on the logger, not valid JSON.</summary>
    public static T Load<T>(string path, Logger log) where T : class, new()
    {
        string? text = PackagedAssets.LoadText(path);
        if (text is null) return new T();
        try
        {
            return JsonSerializer.Deserialize<T>(text, s_options) ?? new T();
        }
        catch (JsonException ex)
        {
            log.Error(typeof(T).Name + " - " + path + " is not valid: " + ex.Message);
            return new T();
        }
    }
}
