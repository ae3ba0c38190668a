/*
 * Builds a SequenceAsset from its JSON source. Read walks the root and calls Track for each track;
 * Track creates the registered track type and calls Clip for each of its clips; Clip gathers times
 * and a clip asset, then adds the clip to the track. Generic clip assets are made by Asset, which
 * fills public fields through reflection with values converted by Value. Taken checks each clip
 * asset against its track, and Time checks the times. Any refusal throws, so a sequence is
 * returned only when the whole source was accepted.
 */
using System.Reflection;
using System.Text.Json;
using Engine;
using Engine.Anim.Director;

namespace ContentBuilder;

/// <summary>
/// The source of a sequence, "X.sequence.json" for the asset "X.sequence":
/// <code>
/// { "duration": 6, "tracks": [
///   { "type": "CameraShotTrack", "name": "Shots", "clips": [
///     { "name": "Front", "start": 0, "duration": 3, "camera": "CamA" } ] },
///   { "type": "AnimationTrack", "name": "Mover", "clips": [ { "name": "Slide", "start": 0, "duration": 6,
///     "curves": [ { "property": "PositionX", "keys": [[0, -3], [6, 3]] } ] } ] } ] }
/// </code>
/// "duration" (the end of the last clip when left out), a track's "muted", a clip's "clipIn" (0) and
/// "speed" (1) are optional. A track's "type" and a clip asset's "type" are names registered with
/// <see cref="SequenceTypes"/>. A shot track's clip names its camera's exposed name in "camera"; an
/// animation track's clip gives "curves" as controller clips do; the clips of other tracks give
/// "asset": { "type": NAME, field: value, ... } with the asset type's public fields (numbers, booleans,
/// texts, enum member names). Unknown keys and types, a clip asset its track does not take, and times
/// that are not finite or are negative are refused, naming the file.
/// </summary>
internal static class SequenceSource
{
    public const string Suffix = ".sequence.json";

    public static SequenceAsset Read(string file, string name)
    {
        // The JSON elements passed down to the helpers are views into this document and stop
        // working once it is disposed, so everything has to be converted into sequence objects
        // inside this block.
        using (JsonDocument doc = ControllerSource.Parse(file))
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentBuildException(file + ": a sequence source is an object");
            var sequence = new SequenceAsset(name);
            foreach (JsonProperty p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "duration": sequence.Duration = Time(file, p.Value, "\"duration\""); break;
                    case "tracks":
                        // Each track is complete, clips included, before it is added, and tracks
                        // are added in the order of the source.
                        foreach (JsonElement t in ControllerSource.Array(file, p)) sequence.AddTrack(Track(file, t));
                        break;
                    default: throw new ContentBuildException(file + ": unknown key \"" + p.Name + "\"");
                }
            }
            return sequence;
        }
    }

    /// <summary>
    /// Builds one track in two passes: the type is looked up first because the object cannot exist
    /// without it, then the remaining keys are applied in source order.
    /// </summary>
    private static SequenceTrack Track(string file, JsonElement t)
    {
        if (t.ValueKind != JsonValueKind.Object) throw new ContentBuildException(file + ": a track is an object");
        if (!t.TryGetProperty("type", out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
            throw new ContentBuildException(file + ": a track has no \"type\"");
        string typeName = typeElement.GetString()!;
        // The name is resolved through the registry and not as a .NET type name, so a source can
        // only create track types that were registered.
        Type type = SequenceTypes.TrackType(typeName) ?? throw new ContentBuildException(file + ": the track type " + typeName + " is not registered");
        // Activator needs a constructor without parameters, so a registered track type has to have
        // one.
        SequenceTrack track = (SequenceTrack)Activator.CreateInstance(type)!;
        // Clips are held back until the other keys are read. Their error messages use the track's
        // name, and "clips" may stand before "name" in the source.
        var clips = new List<JsonElement>();
        foreach (JsonProperty p in t.EnumerateObject())
        {
            switch (p.Name)
            {
                // Already used above; the case only keeps the key from being refused as unknown.
                case "type": break;
                case "name": track.Name = ControllerSource.Text(file, p); break;
                case "muted":
                    track.Muted = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False
                        ? p.Value.GetBoolean() : throw new ContentBuildException(file + ": \"muted\" must be true or false");
                    break;
                case "clips": clips.AddRange(ControllerSource.Array(file, p)); break;
                default: throw new ContentBuildException(file + ": unknown track key \"" + p.Name + "\"");
            }
        }
        if (track.Name.Length == 0) throw new ContentBuildException(file + ": a " + typeName + " has no \"name\"");
        foreach (JsonElement c in clips) Clip(file, track, c);
        return track;
    }

    /// <summary>
    /// Collects the keys of one clip in local variables and creates the clip on the track only
    /// after the required ones are known to be there.
    /// </summary>
    private static void Clip(string file, SequenceTrack track, JsonElement c)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new ContentBuildException(file + ": a clip is an object");
        string display = "";
        // NaN marks a time that was not given. Zero is a valid start and Time returns only finite
        // values, so NaN cannot be mistaken for one from the source.
        double start = double.NaN, duration = double.NaN, clipIn = 0, speed = 1;
        SequenceClipAsset? asset = null;
        foreach (JsonProperty p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": display = ControllerSource.Text(file, p); break;
                case "start": start = Time(file, p.Value, "\"start\""); break;
                case "duration": duration = Time(file, p.Value, "\"duration\""); break;
                case "clipIn": clipIn = Time(file, p.Value, "\"clipIn\""); break;
                case "speed":
                    // Only finiteness is tested, so unlike the times, a speed of zero or below
                    // passes this check.
                    speed = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double s) && double.IsFinite(s)
                        ? s : throw new ContentBuildException(file + ": \"speed\" must be a finite number");
                    break;
                case "camera":
                    // The text is stored as an exposed name, not as a camera: the source cannot
                    // point at a scene object, so the reference holds the name to look it up by.
                    asset = Taken(file, track, new CameraShot { VirtualCamera = new ExposedReference<Engine.Render.VirtualCameras.VirtualCamera>(ControllerSource.Text(file, p)) });
                    break;
                case "curves":
                {
                    var clip = new CurveClip();
                    foreach (JsonElement k in ControllerSource.Array(file, p)) clip.Curves.Add(ControllerSource.Curve(file, k));
                    asset = Taken(file, track, clip);
                    break;
                }
                case "asset": asset = Taken(file, track, Asset(file, p.Value)); break;
                default: throw new ContentBuildException(file + ": unknown clip key \"" + p.Name + "\"");
            }
        }
        // Names the clip in the messages below. A clip without a display name is described by its
        // track, which is named by now.
        string what = display.Length > 0 ? "the clip " + display : "a clip of " + track.Name;
        if (double.IsNaN(start)) throw new ContentBuildException(file + ": " + what + " has no \"start\"");
        if (double.IsNaN(duration)) throw new ContentBuildException(file + ": " + what + " has no \"duration\"");
        if (asset is null) throw new ContentBuildException(file + ": " + what + " has no asset (\"camera\", \"curves\" or \"asset\")");
        // CreateClip takes the asset, the times and the display name; clip-in and speed have to be
        // set on the clip it returns.
        SequenceClip made = track.CreateClip(asset, start, duration, display);
        made.ClipIn = clipIn;
        made.Speed = speed;
    }

    /// <summary>
    /// Passes the asset through when it is of the track's clip type or a type derived from it. The
    /// message prefers the registered clip name and falls back to the class name for a type that
    /// has none.
    /// </summary>
    private static SequenceClipAsset Taken(string file, SequenceTrack track, SequenceClipAsset asset) =>
        track.ClipAssetType.IsInstanceOfType(asset)
            ? asset
            : throw new ContentBuildException(file + ": the track " + track.Name + " (" + SequenceTypes.TrackName(track.GetType()) + ") does not take " +
                                              (SequenceTypes.ClipName(asset.GetType()) ?? asset.GetType().Name) + " clips");

    /// <summary>
    /// Creates a registered clip asset and sets one public field for each further key. Fields that
    /// the source does not mention keep the values the constructor gave them.
    /// </summary>
    private static SequenceClipAsset Asset(string file, JsonElement a)
    {
        if (a.ValueKind != JsonValueKind.Object || !a.TryGetProperty("type", out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
            throw new ContentBuildException(file + ": \"asset\" is an object with a \"type\"");
        string typeName = typeElement.GetString()!;
        Type type = SequenceTypes.ClipType(typeName) ?? throw new ContentBuildException(file + ": the clip type " + typeName + " is not registered");
        var asset = (SequenceClipAsset)Activator.CreateInstance(type)!;
        foreach (JsonProperty p in a.EnumerateObject())
        {
            // This key chose the class above, so it is not looked up as a field.
            if (p.Name == "type") continue;
            // The lookup is case-sensitive and finds public instance fields only. Properties,
            // static fields and readonly fields are therefore reported as missing.
            FieldInfo field = type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance) is { IsInitOnly: false } f
                ? f : throw new ContentBuildException(file + ": the clip type " + typeName + " has no field \"" + p.Name + "\"");
            field.SetValue(asset, Value(file, field.FieldType, p));
        }
        return asset;
    }

    /// <summary>
    /// Converts one JSON value to the exact type of the field it is meant for, with no conversion
    /// between kinds: the text "5" is refused for an int field, and the number 1 for a bool field.
    /// </summary>
    private static object Value(string file, Type type, JsonProperty p)
    {
        JsonElement v = p.Value;
        string bad = file + ": the field \"" + p.Name + "\" cannot hold " + v.GetRawText();
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentBuildException(bad);
        if (type == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new ContentBuildException(bad);
        // Enum.TryParse also accepts numeric text, so "99" would parse for any int-based enum;
        // IsDefined refuses a result that no member has. Member names must match in case.
        if (type.IsEnum)
            return v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out object? e) && Enum.IsDefined(type, e!)
                ? e! : throw new ContentBuildException(bad);
        // Text, booleans and enums have returned or thrown by now, so only numbers are of use from
        // here on.
        if (v.ValueKind != JsonValueKind.Number) throw new ContentBuildException(bad);
        try
        {
            // A number too large for the type can come back as infinity instead of an error, hence
            // the finiteness test. For float, 1e39 is such a number.
            if (type == typeof(float)) return float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw new ContentBuildException(bad);
            if (type == typeof(double)) return double.IsFinite(v.GetDouble()) ? v.GetDouble() : throw new ContentBuildException(bad);
            // GetInt32 and GetInt64 throw a FormatException for a fraction or a number out of
            // range, which the catch below turns into the usual message.
            if (type == typeof(int)) return v.GetInt32();
            if (type == typeof(long)) return v.GetInt64();
        }
        catch (FormatException)
        {
            throw new ContentBuildException(bad);
        }
        // Reached when the value is a number but the field has a type not handled above, such as
        // byte or decimal. Supporting another number type means adding a branch to the try block.
        throw new ContentBuildException(file + ": the field \"" + p.Name + "\" is of a type a sequence source cannot give (" + type.Name + ")");
    }

    /// <summary>
    /// Zero is allowed. The caller passes the key name already in quotes, and the message repeats
    /// the raw JSON text of the refused value.
    /// </summary>
    private static double Time(string file, JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double v) && double.IsFinite(v) && v >= 0
            ? v
            : throw new ContentBuildException(file + ": " + what + " must be a finite time, not negative (" + e.GetRawText() + ")");
}
