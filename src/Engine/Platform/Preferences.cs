using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.UI;

namespace Engine.Platform;

/// <summary>
/// Small named values (texts, integers, floats) kept across runs in "prefs.json" under the
/// persistent-data folder. The file is read on first use. Changes are written behind: a change
/// marks the store dirty, and the file is replaced atomically by <see cref="Save"/> (the frame loop
/// calls it at quit), by a background timer shortly after the first unsaved change, or when the
/// process exits. A damaged file is kept aside as ".bad" and the store starts empty. Every
/// operation may be called from any thread.
/// </summary>
/// <remarks>
/// A key holds one kind of value; reading it as another kind gives the default, as for a missing key.
/// </remarks>
public static class Preferences
{
    public const string FileName = "prefs.json";
    public static readonly TimeSpan DefaultWriteDelay = TimeSpan.FromSeconds(2);

    private const int FormatVersion = 1;

    private static readonly object s_gate = new();
    private static Dictionary<string, object>? s_values;
    private static string? s_file;
    private static bool s_dirty;
    private static Timer? s_timer;
    private static bool s_timerArmed;

    /// <summary>How long after the first unsaved change the background write happens.</summary>
    internal static TimeSpan WriteDelay = DefaultWriteDelay;

    /// <summary>Wraps the stream the file is written through (tests interrupt writes with it).</summary>
    internal static Func<Stream, Stream>? WrapWriteStream;

    static Preferences()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Save();
    }

    public static string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    /// <summary>Stores a text; null is stored as the empty text.</summary>
    public static void SetString(string key, string? value) => Set(key, value ?? "");

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate) return Values().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate)
        {
            if (Values().Remove(key))
                MarkDirty();
        }
    }

    public static void DeleteAll()
    {
        lock (s_gate)
        {
            var values = Values();
            if (values.Count == 0)
                return;
            values.Clear();
            MarkDirty();
        }
    }

    /// <summary>
    /// Writes unsaved changes now. False when the write failed (the error is logged, the changes
    /// stay unsaved and the old file stays as it was).
    /// </summary>
    public static bool Save()
    {
        lock (s_gate)
        {
            DisarmTimer();
            if (s_values is null || !s_dirty)
                return true;
            return WriteLocked();
        }
    }

    private static T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate)
            return Values().TryGetValue(key, out object? value) && value is T typed ? typed : defaultValue;
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate)
        {
            var values = Values();
            if (values.TryGetValue(key, out object? old) && SameValue(old, value))
                return;
            values[key] = value;
            MarkDirty();
        }
    }

    private static bool SameValue(object a, object b) => (a, b) switch
    {
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        _ => a.Equals(b),
    };

    /// <summary>The values of the current data folder, loading them when the store is new or the folder moved.</summary>
    private static Dictionary<string, object> Values()
    {
        string file = Path.Combine(Application.PersistentDataRoot, FileName);
        if (s_values is not null && string.Equals(file, s_file, StringComparison.Ordinal))
            return s_values;
        if (s_values is not null && s_dirty)
        {
            // The data folder was re-pointed: what is unsaved belongs to the old folder.
            WriteLocked();
        }
        DisarmTimer();
        s_values = Load(file);
        s_file = file;
        s_dirty = false;
        return s_values;
    }

    private static void MarkDirty()
    {
        s_dirty = true;
        if (s_timerArmed)
            return;
        s_timer ??= new Timer(static _ => OnTimer(), null, Timeout.Infinite, Timeout.Infinite);
        s_timer.Change(WriteDelay, Timeout.InfiniteTimeSpan);
        s_timerArmed = true;
    }

    private static void DisarmTimer()
    {
        if (!s_timerArmed)
            return;
        s_timer?.Change(Timeout.Infinite, Timeout.Infinite);
        s_timerArmed = false;
    }

    private static void OnTimer()
    {
        try
        {
            Save();
        }
        catch (Exception ex)
        {
            // A timer thread must never die of an exception: that would end the process.
            EngineLog.Exception(ex);
        }
    }

    private static bool WriteLocked()
    {
        string file = s_file!;
        try
        {
            using (AtomicWriteStream stream = AtomicFile.Create(file))
            {
                Stream target = WrapWriteStream?.Invoke(stream) ?? stream;
                WriteDocument(target, s_values!);
                target.Flush();
                stream.Commit();
            }
            s_dirty = false;
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error("Preferences could not be saved to " + file + ": " + ex.Message);
            return false;
        }
    }

    private static Dictionary<string, object> Load(string file)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(file))
                return new(StringComparer.Ordinal);
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Preferences could not be read from " + file + " (" + ex.Message + "); starting empty");
            return new(StringComparer.Ordinal);
        }
        try
        {
            return ReadDocument(bytes);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException)
        {
            SetAside(file, ex.Message);
            return new(StringComparer.Ordinal);
        }
    }

    private static void SetAside(string file, string reason)
    {
        string bad = file + ".bad";
        for (int i = 1; File.Exists(bad); i++)
            bad = file + "." + i.ToString(CultureInfo.InvariantCulture) + ".bad";
        try
        {
            File.Move(file, bad);
            EngineLog.Warning("Preferences file " + file + " is damaged (" + reason + "); kept it as " + bad + " and started empty");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Preferences file " + file + " is damaged (" + reason + ") and could not be kept aside ("
                + ex.Message + "); started empty");
        }
    }

    // The file: {"format":1,"strings":{..},"ints":{..},"floats":{..}}, keys sorted so that a file
    // changes only where its values do. Floats that JSON numbers cannot carry are written as the
    // texts "NaN", "Infinity" and "-Infinity".
    private static void WriteDocument(Stream stream, Dictionary<string, object> values)
    {
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using var writer = new Utf8JsonWriter(stream, options);
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        writer.WriteStartObject();
        writer.WriteNumber("format", FormatVersion);
        writer.WriteStartObject("strings");
        foreach (string key in keys)
            if (values[key] is string text) writer.WriteString(key, text);
        writer.WriteEndObject();
        writer.WriteStartObject("ints");
        foreach (string key in keys)
            if (values[key] is int number) writer.WriteNumber(key, number);
        writer.WriteEndObject();
        writer.WriteStartObject("floats");
        foreach (string key in keys)
        {
            if (values[key] is not float value) continue;
            if (float.IsFinite(value)) writer.WriteNumber(key, value);
            else writer.WriteString(key, value.ToString(CultureInfo.InvariantCulture));
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
    }

    private static Dictionary<string, object> ReadDocument(byte[] bytes)
    {
        // The JSON reader checks only the bytes it parses, not the texts it later decodes.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
            throw new InvalidDataException("the file is not valid UTF-8");
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        using var document = JsonDocument.Parse(bytes);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the top level is not an object");
        foreach (JsonProperty section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case "strings":
                    foreach (JsonProperty entry in Entries(section))
                        values[entry.Name] = entry.Value.ValueKind == JsonValueKind.String
                            ? entry.Value.GetString()!
                            : throw Bad(entry, "a text");
                    break;
                case "ints":
                    foreach (JsonProperty entry in Entries(section))
                        values[entry.Name] = entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int number)
                            ? number
                            : throw Bad(entry, "a 32-bit integer");
                    break;
                case "floats":
                    foreach (JsonProperty entry in Entries(section))
                        values[entry.Name] = ReadFloat(entry);
                    break;
            }
        }
        return values;
    }

    private static JsonElement.ObjectEnumerator Entries(JsonProperty section) =>
        section.Value.ValueKind == JsonValueKind.Object
            ? section.Value.EnumerateObject()
            : throw new InvalidDataException("\"" + section.Name + "\" is not an object");

    private static float ReadFloat(JsonProperty entry)
    {
        if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetSingle(out float value) && float.IsFinite(value))
            return value;
        if (entry.Value.ValueKind == JsonValueKind.String)
        {
            switch (entry.Value.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw Bad(entry, "a float");
    }

    private static InvalidDataException Bad(JsonProperty entry, string kind) =>
        new("the value of \"" + entry.Name + "\" is not " + kind);

    /// <summary>Forgets everything in memory without writing, as if the process had ended (tests).</summary>
    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            s_timer?.Dispose();
            s_timer = null;
            s_timerArmed = false;
            s_values = null;
            s_file = null;
            s_dirty = false;
            WriteDelay = DefaultWriteDelay;
            WrapWriteStream = null;
        }
    }
}
