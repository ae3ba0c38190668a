using System.Text.Json;
using Engine;

namespace Ostmere;

/// <summary>The download settings' packaged JSON records: fields by name, comments and trailing commas allowed.</summary>
internal static class PackagedRecord
{
    /// <summary>The record at the packaged path; a new one with its defaults when it is absent or, after an Error on the logger, not valid JSON.</summary>
    public static T Load<T>(string path, Logger log) where T : class, new()
    {
        string? text = PackagedAssets.LoadText(path);
        if (text is null) return new T();
        try
        {
            var options = new JsonSerializerOptions { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
            return JsonSerializer.Deserialize<T>(text, options) ?? new T();
        }
        catch (JsonException ex)
        {
            log.Error(typeof(T).Name + " - " + path + " is not valid: " + ex.Message);
            return new T();
        }
    }
}
