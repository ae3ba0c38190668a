/*
 * Turns an animator controller's JSON source into an AnimatorController, refusing whatever it does
 * not recognise with a ContentBuildException that names the file. Read opens the text through
 * Parse and walks the root's keys, handing each clip to Clip, each curve to Curve, each key to Key
 * and each state to State. These methods keep no state: they return finished engine objects, and
 * the file name is passed down only for error messages. The small readers Array, Text, Number and
 * Named check a value's JSON kind before reading it, so a wrong kind becomes a build error and not
 * an InvalidOperationException.
 */
using System.Text.Json;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The source of an animator controller, "X.controller.json" for the asset "X.controller":
/// <code>
/// { "defaultState": "Normal",
///   "clips": [ { "name": "Press", "length": 0.15,
///                "curves": [ { "path": "", "property": "ScaleX", "postWrap": "Clamp",
///                              "keys": [[0, 1], [0.075, 0.9], [0.15, 1]] } ] } ],
///   "states": [ { "name": "Normal" }, { "name": "Pressed", "clip": "Press" } ] }
/// </code>
/// "defaultState" (the first state when left out), a clip's "curves", a curve's "path" (the
/// animator's own object when left out) and its wrap modes ("preWrap", "postWrap": Clamp, Loop,
/// PingPong, ClampForever; Clamp when left out), a state's "clip" (none when left out) are optional.
/// "property" is one of PositionX, PositionY, PositionZ, ScaleX, ScaleY, ScaleZ, RotationX, RotationY, RotationZ, Alpha;
/// a key is [time, value] with flat tangents or [time, value, in tangent, out tangent].
/// </summary>
internal static class ControllerSource
{
    public const string Suffix = ".controller.json";

    /// <summary>
    /// JsonLines reads with the same two settings. If only one side changed, a text could parse
    /// here and stop early there, leaving its later values without a line number.
    /// </summary>
    private static readonly JsonDocumentOptions s_jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static AnimatorController Read(string file, string name)
    {
        // The elements are views into the document's memory and cannot be read after it is
        // disposed, so the controller is built inside this block from strings, numbers and lists
        // already taken out of it.
        using (JsonDocument doc = Parse(file))
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentBuildException(file + ": a controller source is an object");
            string? defaultState = null;
            var clips = new List<AnimatorClip>();
            var states = new List<AnimatorState>();
            // Keys may come in any order. A repeated "defaultState" keeps the last value, while a
            // repeated "clips" or "states" adds to the same list.
            foreach (JsonProperty p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "defaultState": defaultState = Text(file, p); break;
                    case "clips":
                        foreach (JsonElement c in Array(file, p)) clips.Add(Clip(file, c));
                        break;
                    case "states":
                        foreach (JsonElement s in Array(file, p)) states.Add(State(file, s));
                        break;
                    default: throw new ContentBuildException(file + ": unknown key \"" + p.Name + "\"");
                }
            }
            try
            {
                // The constructor makes the checks that span clips and states; its
                // ArgumentException is rethrown with the file name in front and the first
                // exception kept inside.
                return new AnimatorController(name, clips, states, defaultState);
            }
            catch (ArgumentException e)
            {
                throw new ContentBuildException(file + ": " + e.Message, e);
            }
        }
    }

    /// <summary>Reads a source file as JSON with comments and trailing commas; what is not JSON is refused, naming the file.</summary>
    internal static JsonDocument Parse(string file)
    {
        try
        {
            // Only JsonException is translated here. A missing or unreadable file leaves as the
            // I/O or access exception that File.ReadAllText throws. The caller must dispose the
            // returned document.
            return JsonDocument.Parse(File.ReadAllText(file), s_jsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentBuildException(file + ": " + e.Message, e);
        }
    }

    private static AnimatorClip Clip(string file, JsonElement c)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new ContentBuildException(file + ": a clip is an object");
        string? name = null;
        // NaN stands for "not given yet". That is unambiguous because Number refuses values that
        // are not finite, so a length read from the source can never be NaN.
        float length = float.NaN;
        var curves = new List<ClipCurve>();
        foreach (JsonProperty p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": name = Text(file, p); break;
                case "length": length = Number(file, p.Value, "\"length\""); break;
                case "curves":
                    foreach (JsonElement k in Array(file, p)) curves.Add(Curve(file, k));
                    break;
                default: throw new ContentBuildException(file + ": unknown clip key \"" + p.Name + "\"");
            }
        }
        if (name is null) throw new ContentBuildException(file + ": a clip has no \"name\"");
        if (float.IsNaN(length)) throw new ContentBuildException(file + ": the clip " + name + " has no \"length\"");
        // A clip without "curves" and one with an empty list are treated alike: both pass null.
        return new AnimatorClip(name, length, curves.Count > 0 ? curves.ToArray() : null);
    }

    internal static ClipCurve Curve(string file, JsonElement c)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new ContentBuildException(file + ": a curve is an object");
        string path = "";
        ClipProperty? property = null;
        // Created before the keys are read, so that wrap modes and keys can be set on it in
        // whatever order the source lists them.
        var curve = new AnimationCurve();
        bool keyed = false;
        foreach (JsonProperty p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                // Does not go through Text, because an empty path is valid here and Text refuses
                // an empty string.
                case "path": path = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new ContentBuildException(file + ": \"path\" must be a text"); break;
                case "property": property = Named<ClipProperty>(file, p); break;
                case "preWrap": curve.PreWrapMode = Named<WrapMode>(file, p); break;
                case "postWrap": curve.PostWrapMode = Named<WrapMode>(file, p); break;
                case "keys":
                    var keys = new List<Keyframe>();
                    foreach (JsonElement k in Array(file, p)) keys.Add(Key(file, k));
                    if (keys.Count == 0) throw new ContentBuildException(file + ": a curve has no keys");
                    // Times are compared after conversion to float, so two that differ in the
                    // source but round to the same float also clash. Times 0, 0.075, 0.15 give 3
                    // distinct of 3 and pass; 0, 0.15, 0.15 give 2 of 3 and are refused. The order
                    // of the keys is not checked here.
                    if (keys.Select(k => k.Time).Distinct().Count() != keys.Count) throw new ContentBuildException(file + ": two keys of a curve have the same time");
                    curve.Keys = keys.ToArray();
                    keyed = true;
                    break;
                default: throw new ContentBuildException(file + ": unknown curve key \"" + p.Name + "\"");
            }
        }
        if (property is null) throw new ContentBuildException(file + ": a curve has no \"property\"");
        if (!keyed) throw new ContentBuildException(file + ": a curve has no \"keys\"");
        return new ClipCurve(path, property.Value, curve);
    }

    private static Keyframe Key(string file, JsonElement k)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. Three
        // numbers are refused, since one tangent alone has no meaning in either form.
        if (k.ValueKind != JsonValueKind.Array || (k.GetArrayLength() != 2 && k.GetArrayLength() != 4))
            throw new ContentBuildException(file + ": a key is [time, value] or [time, value, in tangent, out tangent]");
        float[] n = k.EnumerateArray().Select(e => Number(file, e, "a key's number")).ToArray();
        return n.Length == 2 ? new Keyframe(n[0], n[1]) : new Keyframe(n[0], n[1], n[2], n[3]);
    }

    private static AnimatorState State(string file, JsonElement s)
    {
        if (s.ValueKind != JsonValueKind.Object) throw new ContentBuildException(file + ": a state is an object");
        string? name = null;
        string clip = "";
        foreach (JsonProperty p in s.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": name = Text(file, p); break;
                // An empty text is refused by Text, so a state without a clip has to leave the key
                // out and keep the "" set above.
                case "clip": clip = Text(file, p); break;
                default: throw new ContentBuildException(file + ": unknown state key \"" + p.Name + "\"");
            }
        }
        return new AnimatorState(name ?? throw new ContentBuildException(file + ": a state has no \"name\""), clip);
    }

    internal static JsonElement.ArrayEnumerator Array(string file, JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Array ? p.Value.EnumerateArray() : throw new ContentBuildException(file + ": \"" + p.Name + "\" must be a list");

    internal static string Text(string file, JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } s
            ? s
            : throw new ContentBuildException(file + ": \"" + p.Name + "\" must be a text that is not empty");

    /// <summary>
    /// TryGetSingle can succeed with infinity for a number too large for a float, such as 1e39, so
    /// IsFinite is needed as well.
    /// </summary>
    private static float Number(string file, JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float v) && float.IsFinite(v)
            ? v
            : throw new ContentBuildException(file + ": " + what + " must be a finite number");

    /// <summary>
    /// Enum.TryParse also accepts numbers written as text: "1" would become whichever member has
    /// that value, so a leading digit is refused. IsDefined refuses results that are no member.
    /// Case counts, so "clamp" is not "Clamp". Indexing the first character cannot fail, because an
    /// empty text has already failed TryParse.
    /// </summary>
    private static T Named<T>(string file, JsonProperty p) where T : struct, Enum =>
        p.Value.ValueKind == JsonValueKind.String && Enum.TryParse(p.Value.GetString(), ignoreCase: false, out T v) && Enum.IsDefined(v)
            && !char.IsDigit(p.Value.GetString()![0])
            ? v
            : throw new ContentBuildException(file + ": \"" + p.Name + "\" must be one of " + string.Join(", ", Enum.GetNames<T>()));
}
