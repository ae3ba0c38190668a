using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Ostmere;

/// <summary>One resource pack named by the version file.</summary>
public sealed class PackVersionPackData
{
    public string name;

    public PackVersionPackData(string name) => this.name = name;

    public string Name => name;
}

/// <summary>
/// The version file "version_Android.txt" parsed: which package builds may still run, which resource
/// version ordinary, vanguard and test devices reach, the resource packs, a message and a script to run
/// before the version decision; and the one comparison of version texts of the pipeline,
/// <see cref="CompareTo"/>.
/// </summary>
public sealed class PackVersion
{
    public const string KEY_TEST_DEVER = "TEST_DEVER";
    public const string KEY_TEST_CHOOSE_VERSION = "PACK_VERSION_TEST_CHOOSE_VERSION";

    public string minVersion = "";
    public string lastVersion = "";
    public string vanguardVersion = "";
    public string betaVersion = "";
    public List<string>? whiteList;
    public List<string> diffVersions = new();
    public List<PackVersionPackData> packs = new();
    public string appUrl = "";
    public string msg = "";
    public string luaCodeUrl = "";

    private bool _isVanguard;

    // A key given twice is a malformed file, not a choice between its values.
    private static readonly JsonDocumentOptions s_strict = new() { AllowDuplicateProperties = false };

    public static string VERSION_FILENAME
    {
        [NoOverrideSlots]
        get => PackCfg.VersionFileName;
    }

    /// <summary>
    /// Reads the version file. Raises <see cref="FormatException"/> when the text is not a JSON object of
    /// the file's shape (a key given twice included), when "minVersion" is missing, or when any version
    /// field that is given is not a version: such a file cannot be decided on and counts as unparsable.
    /// </summary>
    public static PackVersion Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonObject root;
        try
        {
            root = JsonNode.Parse(text, null, s_strict) as JsonObject ?? throw new FormatException("the version file is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException("the version file is not valid JSON: " + e.Message, e);
        }
        var v = new PackVersion
        {
            minVersion = Str(root, "minVersion"),
            lastVersion = Str(root, "lastVersion"),
            vanguardVersion = Str(root, "vanguardVersion"),
            betaVersion = Str(root, "betaVersion"),
            appUrl = root.ContainsKey("appUrl") ? Str(root, "appUrl") : Str(root, "apkUrl"),
            msg = Str(root, "msg"),
            luaCodeUrl = Str(root, "luaCodeUrl"),
        };
        if (root["whiteList"] is { } white) v.whiteList = StrList(white, "whiteList");
        if (root["diffVersions"] is { } diffs) v.diffVersions = StrList(diffs, "diffVersions");
        if (root["packs"] is { } packs)
        {
            if (packs is not JsonArray array) throw new FormatException("\"packs\" is not an array");
            foreach (JsonNode? entry in array)
            {
                if (entry is not JsonObject pack) throw new FormatException("an entry of \"packs\" is not an object");
                v.packs.Add(new PackVersionPackData(Str(pack, "name")));
            }
        }
        if (v.minVersion.Length == 0) throw new FormatException("the version file has no \"minVersion\"");
        foreach ((string key, string value) in new[] { ("minVersion", v.minVersion), ("lastVersion", v.lastVersion), ("vanguardVersion", v.vanguardVersion), ("betaVersion", v.betaVersion) })
            if (value.Length > 0 && !TryReadVersion(value, out _))
                throw new FormatException("\"" + key + "\" is not a version: \"" + value + "\"");
        return v;
    }

    private static string Str(JsonObject o, string key)
    {
        JsonNode? node = o[key];
        if (node is null) return "";
        if (node is JsonValue value && value.TryGetValue(out string? s)) return s;
        throw new FormatException("\"" + key + "\" is not a string");
    }

    private static List<string> StrList(JsonNode node, string key)
    {
        if (node is not JsonArray array) throw new FormatException("\"" + key + "\" is not an array");
        var list = new List<string>(array.Count);
        foreach (JsonNode? item in array)
            list.Add(item is JsonValue value && value.TryGetValue(out string? s) ? s : throw new FormatException("an entry of \"" + key + "\" is not a string"));
        return list;
    }

    /// <summary>The record as compact JSON, the ten keys in field order; never the vanguard flag.</summary>
    public string ToJson()
    {
        var o = new JsonObject
        {
            ["minVersion"] = minVersion,
            ["lastVersion"] = lastVersion,
            ["vanguardVersion"] = vanguardVersion,
            ["betaVersion"] = betaVersion,
            ["whiteList"] = whiteList is null ? null : new JsonArray(whiteList.Select(w => (JsonNode?)w).ToArray()),
            ["diffVersions"] = new JsonArray(diffVersions.Select(d => (JsonNode?)d).ToArray()),
            ["packs"] = new JsonArray(packs.Select(p => (JsonNode?)new JsonObject { ["name"] = p.name }).ToArray()),
            ["appUrl"] = appUrl,
            ["msg"] = msg,
            ["luaCodeUrl"] = luaCodeUrl,
        };
        return o.ToJsonString();
    }

    /// <summary>
    /// Replaces the file at the path with <see cref="ToJson"/>, at once (a reader sees the old file or the
    /// new one), when the path policy lets it be written; false, after an Error, when it does not or the
    /// write fails.
    /// </summary>
    [NoOverrideSlots]
    public bool Save(string path)
    {
        if (PathPolicy.ResolveForWrite(path) is not { } full) return false;
        try
        {
            AtomicFile.WriteAllText(full, ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.System.Error("PackVersion.Save - cannot write {0}: {1}", full, e.Message);
            return false;
        }
    }

    public void SetVersion(string minVersion, string betaVersion, string lastVersion, string vanguardVersion)
    {
        this.minVersion = minVersion;
        this.betaVersion = betaVersion;
        this.lastVersion = lastVersion;
        this.vanguardVersion = vanguardVersion;
    }

    public void SetMsg(string text) => msg = text;

    public string GetMsg() => msg;

    public void SetWhiteList(List<string> list) => whiteList = list;

    public void SetDiffVersion(List<string> list) => diffVersions = list;

    public void SetPacks(List<PackVersionPackData> list) => packs = list;

    public void SetLuaCode(string text) => luaCodeUrl = text;

    public void AddPack(string name) => (packs ??= new()).Add(new PackVersionPackData(name));

    public void AddWhiteList(string id) => (whiteList ??= new()).Add(id);

    public void AddDiffVersion(string version) => (diffVersions ??= new()).Add(version);

    public string LuaCodeUrl => luaCodeUrl;

    public string MinVersion => minVersion;

    public string DeviceId => SystemInfoUtil.GetDeviceId();

    public bool IsVanguard
    {
        get => _isVanguard;
        set => _isVanguard = value;
    }

    /// <summary>A test device: "TEST_DEVER" is 1, or the white list holds this device's id exactly.</summary>
    public bool IsTester => Preferences.GetInt(KEY_TEST_DEVER, 0) == 1 || whiteList?.Contains(DeviceId, StringComparer.Ordinal) == true;

    public bool IsTestChooseVersion => GetTestChooseVersion().Length > 0;

    /// <summary>The resource version this device is to reach: tester (chosen or beta), else vanguard, else the latest.</summary>
    public string LatestVersion
    {
        get
        {
            if (IsTester) return IsTestChooseVersion ? GetTestChooseVersion() : betaVersion;
            return IsVanguard ? vanguardVersion : lastVersion;
        }
    }

    public List<PackVersionPackData> packVersionConfig => packs;

    public static string GetTestChooseVersion() => Preferences.GetString(KEY_TEST_CHOOSE_VERSION, "");

    public static void SetTestChooseVersion(string version)
    {
        Preferences.SetString(KEY_TEST_CHOOSE_VERSION, version);
        Preferences.Save();
    }

    public static void SetTestDevice(int value)
    {
        Preferences.SetInt(KEY_TEST_DEVER, value);
        Preferences.Save();
    }

    public bool ContainsDiffVersion(string version) => diffVersions?.Contains(version, StringComparer.Ordinal) == true;

    /// <summary>
    /// -1, 0 or 1 as source is lower than, equal to or higher than target: two to four non-negative
    /// components compared in order, a missing component lower than any present one. Raises
    /// <see cref="FormatException"/> when either text is not a version.
    /// </summary>
    public static int CompareTo(string source, string target)
    {
        if (!TryReadVersion(source, out int[]? a)) throw new FormatException("\"" + source + "\" is not a version");
        if (!TryReadVersion(target, out int[]? b)) throw new FormatException("\"" + target + "\" is not a version");
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            if (i >= a.Length) return -1;
            if (i >= b.Length) return 1;
            if (a[i] != b[i]) return a[i] < b[i] ? -1 : 1;
        }
        return 0;
    }

    /// <summary>Whether the text is a version of two to four non-negative 32-bit components.</summary>
    [NoOverrideSlots]
    public static bool IsVersion(string? text) => TryReadVersion(text, out _);

    [NoOverrideSlots]
    private static bool TryReadVersion(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out int[]? parts)
    {
        parts = null;
        if (string.IsNullOrEmpty(text)) return false;
        string[] pieces = text.Split('.');
        if (pieces.Length is < 2 or > 4) return false;
        var values = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            if (pieces[i].Length == 0 || !int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i])) return false;
        parts = values;
        return true;
    }

    /// <summary>The record's text for the log: the white list of device ids left out, only its count named.</summary>
    public static string LogText(string text)
    {
        try
        {
            if (JsonNode.Parse(text, null, s_strict) is JsonObject o && o["whiteList"] is JsonArray white)
            {
                int count = white.Count;
                o.Remove("whiteList");
                return o.ToJsonString() + " whiteList:" + count.ToString(CultureInfo.InvariantCulture);
            }
        }
        catch (JsonException)
        {
        }
        return text;
    }
}
