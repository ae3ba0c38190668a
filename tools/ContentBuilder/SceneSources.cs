/*
 * Turns JSON source files into font assets, post-processing profiles and GPU instance data. The
 * three public methods follow one path: Parse opens the file and insists on an object at the root,
 * a loop sends each property through a switch, and an unknown key or bad value ends the build of
 * that asset with a ContentBuildException that starts with the file name. Colours go through
 * ColorOf and bounded font numbers through FontNumber. Instance data takes a further step: the
 * finished bytes are loaded into a temporary scene object before they are returned. The calls
 * share no changing state, so they can come in any order.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Ostmere.Render;

namespace ContentBuilder;

/// <summary>The sources of scene presentation assets: post-processing profiles and GPU instance data files.</summary>
internal static class SceneSources
{
    /// <summary>
    /// Parse hands these to the JSON reader, so hand-written sources may hold comments and a comma
    /// after the last item.
    /// </summary>
    private static readonly JsonDocumentOptions s_jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Generated maps are bounded so that a source cannot ask for gigabytes.</summary>
    public const int MaxGeneratedObjects = 2_000_000;

    /// <summary>
    /// A distance-field font: { "font": name (the default font when left out), "faceColor": colour,
    /// "faceDilate", "outlineColor", "outlineWidth", "underlay": { "color", "offsetX", "offsetY",
    /// "dilate", "softness" } }, every key optional; an "underlay" switches the underlay on.
    /// </summary>
    public static FontAsset FontAsset(string file, string name)
    {
        using JsonDocument doc = Parse(file);
        string fontName = Font.DefaultName;
        // The material is made before any key is read, so a key that is left out keeps the value
        // CreateMaterial gave it, and the keys may come in any order.
        Material m = DistanceFieldShader.CreateMaterial(name + " Material");
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            switch (p.Name)
            {
                case "font":
                    // The length pattern refuses an empty name as well as a value that is not
                    // text.
                    if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() is not { Length: > 0 } f)
                        throw new ContentBuildException(file + ": \"font\" must be a font name");
                    fontName = f;
                    break;
                case "faceColor": m.Set(DistanceFieldShader.FaceColor, ColorOf(file, p.Value)); break;
                case "outlineColor": m.Set(DistanceFieldShader.OutlineColor, ColorOf(file, p.Value)); break;
                case "faceDilate": m.Set(DistanceFieldShader.FaceDilate, FontNumber(file, p, -1f, 1f)); break;
                case "outlineWidth": m.Set(DistanceFieldShader.OutlineWidth, FontNumber(file, p, 0f, 1f)); break;
                case "underlay":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new ContentBuildException(file + ": \"underlay\" must be an object");
                    // Switched on before the inner keys are read, so an empty object, "underlay":
                    // {}, still turns the underlay on with the material's own values.
                    m.EnableKeyword(DistanceFieldShader.KeywordUnderlayOn);
                    foreach (JsonProperty u in p.Value.EnumerateObject())
                    {
                        switch (u.Name)
                        {
                            case "color": m.Set(DistanceFieldShader.UnderlayColor, ColorOf(file, u.Value)); break;
                            case "offsetX": m.Set(DistanceFieldShader.UnderlayOffsetX, FontNumber(file, u, -1f, 1f)); break;
                            case "offsetY": m.Set(DistanceFieldShader.UnderlayOffsetY, FontNumber(file, u, -1f, 1f)); break;
                            case "dilate": m.Set(DistanceFieldShader.UnderlayDilate, FontNumber(file, u, -1f, 1f)); break;
                            case "softness": m.Set(DistanceFieldShader.UnderlaySoftness, FontNumber(file, u, 0f, 1f)); break;
                            default: throw new ContentBuildException(file + ": unknown underlay key \"" + u.Name + "\"");
                        }
                    }
                    break;
                default:
                    throw new ContentBuildException(file + ": unknown key \"" + p.Name + "\"");
            }
        }
        return new FontAsset(name, fontName, m);
    }

    /// <summary>
    /// Reads one number with both bounds included, so -1 and 1 pass for a range of -1 to 1. The
    /// message names the property itself; for an underlay key that is the inner name, such as
    /// "offsetX".
    /// </summary>
    private static float FontNumber(string file, JsonProperty p, float min, float max)
    {
        // The kind is tested first because TryGetSingle throws on a value that is not a number.
        // The range is written as a negated "inside" test, so a value that compares false with
        // both bounds is refused too.
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out float v) || !(v >= min && v <= max))
            throw new ContentBuildException(file + ": \"" + p.Name + "\" must be a number from " + min + " to " + max);
        return v;
    }

    /// <summary>{ "colorFilter": "#RRGGBBAA" or [r, g, b, a], "saturation": 0..2 }, both optional.</summary>
    public static PostProcessingProfile Profile(string file, string name)
    {
        using JsonDocument doc = Parse(file);
        var profile = new PostProcessingProfile(name);
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            switch (p.Name)
            {
                case "colorFilter":
                    profile.ColorFilter = ColorOf(file, p.Value);
                    break;
                case "saturation":
                    // The || chain stops at the first failure, so saturation is compared only
                    // after it has been read. Both ends, 0 and 2, are accepted.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out float saturation) || saturation < 0f || saturation > 2f)
                        throw new ContentBuildException(file + ": \"saturation\" must be a number from 0 to 2");
                    profile.Saturation = saturation;
                    break;
                default:
                    throw new ContentBuildException(file + ": unknown key \"" + p.Name + "\"");
            }
        }
        return profile;
    }

    /// <summary>
    /// The bytes of an instance data file: { "example": true } for the smallest file with a LOD record,
    /// or { "generate": { "objects": N, "seed": S, "extent": E } } for a map made from a seed. The bytes are
    /// read back with the client's reader before they go into the bundle.
    /// </summary>
    public static byte[] InstanceData(string file)
    {
        using JsonDocument doc = Parse(file);
        // Null also means that no key has been seen yet; the checks inside and after the loop rely
        // on that.
        byte[]? bytes = null;
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            // Tested before the switch, so a second key of any name is refused here, including a
            // repeated "example", and the first result is never overwritten.
            if (bytes is not null) throw new ContentBuildException(file + ": give either \"example\" or \"generate\"");
            switch (p.Name)
            {
                case "example":
                    if (p.Value.ValueKind != JsonValueKind.True) throw new ContentBuildException(file + ": \"example\" must be true");
                    bytes = GPUInstanceDataWriter.Example();
                    break;
                case "generate":
                    bytes = Generate(file, p.Value);
                    break;
                default:
                    throw new ContentBuildException(file + ": unknown key \"" + p.Name + "\"");
            }
        }
        // Reached with null only when the root object is empty, since each accepted key sets the
        // bytes and the others throw.
        if (bytes is null) throw new ContentBuildException(file + ": give either \"example\" or \"generate\"");

        // The client's own reader, on a manager with the samples the generated files use.
        var host = new SceneObject("ContentBuilder.GPUInstanceMgr");
        // The finally block removes the temporary scene object whether the bytes are accepted,
        // refused or make the reader throw. Without it each instance data source would leave one
        // behind.
        try
        {
            var mgr = host.AddComponent<Ostmere.Render.GPUInstanceMgr>();
            // Three samples with the indices 0, 1 and 2 are registered before the read. If the
            // generator starts to write a higher sample index, this count has to grow with it.
            for (int i = 0; i < 3; i++) mgr.instanceSamples.Add(new GPUInstanceSample { index = i });
            // Check runs first because it can say what is wrong. Read runs only when Check
            // returned null, so the words "the reader refused it" appear only for data that passes
            // Check and then fails to load.
            string? problem = GPUInstanceData.Check(bytes, out _, out _);
            if (problem is not null || !GPUInstanceData.Read(bytes, mgr))
                throw new ContentBuildException(file + ": the instance data cannot be read back: " + (problem ?? "the reader refused it"));
        }
        finally
        {
            EngineObject.DestroyImmediate(host);
        }
        return bytes;
    }

    /// <summary>
    /// Reads the settings of a generated map and passes them to the writer. Only "objects" is
    /// required; the seed falls back to 0 and the extent to 200.
    /// </summary>
    private static byte[] Generate(string file, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object) throw new ContentBuildException(file + ": \"generate\" must be an object");
        // -1 marks "objects" as not given. Zero could not do that, because a map with no objects
        // is a valid request.
        int objects = -1, seed = 0;
        float extent = 200f;
        foreach (JsonProperty p in value.EnumerateObject())
        {
            switch (p.Name)
            {
                case "objects":
                    // TryGetInt32 returns false for a fraction such as 2.5 or a number beyond the
                    // int range, and both get the same message as a count outside 0 to
                    // MaxGeneratedObjects.
                    if (!p.Value.TryGetInt32(out objects) || objects < 0 || objects > MaxGeneratedObjects)
                        throw new ContentBuildException(file + ": \"objects\" must be a whole number from 0 to " + MaxGeneratedObjects.ToString(CultureInfo.InvariantCulture));
                    break;
                case "seed":
                    if (!p.Value.TryGetInt32(out seed)) throw new ContentBuildException(file + ": \"seed\" must be a whole number");
                    break;
                case "extent":
                    // A number too large for a float, such as 1e39, can be read as infinity, which
                    // is greater than zero; the IsFinite test is what refuses it.
                    if (!p.Value.TryGetSingle(out extent) || !(extent > 0f) || !float.IsFinite(extent))
                        throw new ContentBuildException(file + ": \"extent\" must be a positive number");
                    break;
                default:
                    throw new ContentBuildException(file + ": unknown key \"generate." + p.Name + "\"");
            }
        }
        // Tested after the loop, so "objects" may stand anywhere among the keys.
        if (objects < 0) throw new ContentBuildException(file + ": \"generate\" needs \"objects\"");
        return GPUInstanceDataWriter.Generate(objects, seed, extent);
    }

    /// <summary>
    /// Accepts a colour as hex text or as an array of three or four numbers. Each form returns as
    /// soon as it is fully valid; anything else falls through to the single throw at the end.
    /// </summary>
    private static Color ColorOf(string file, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            string text = value.GetString()!;
            // Seven characters are "#" with six digits, nine are "#" with eight. AllowHexSpecifier
            // on its own permits no sign or spaces, so each character after "#" has to be a hex
            // digit.
            if (text.Length is 7 or 9 && text[0] == '#'
                && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            {
                // Six digits carry no alpha, so they move up one byte and get a full one:
                // "#336699" is read as 0x00336699 and becomes 0x336699FF, which splits into 0x33,
                // 0x66, 0x99 and 0xFF.
                if (text.Length == 7) v = (v << 8) | 0xFF;
                return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            }
        }
        else if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            // The alpha is preset to 1, so an array of three numbers gives an opaque colour.
            var c = new float[] { 0f, 0f, 0f, 1f };
            int i = 0;
            foreach (JsonElement e in value.EnumerateArray())
            {
                // Each number is read straight into its slot. Leaving the loop early keeps i below
                // the array length: [1, 0.5, 2] stops with i at 2 instead of 3, so no colour is
                // returned for it.
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out c[i]) || c[i] < 0f || c[i] > 1f) break;
                i++;
            }
            if (i == value.GetArrayLength()) return new Color(c[0], c[1], c[2], c[3]);
        }
        throw new ContentBuildException(file + ": \"colorFilter\" must be \"#RRGGBB(AA)\" or [r, g, b(, a)] from 0 to 1");
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it, which the public methods do with
    /// "using". Only JSON errors are rewrapped with the file name; a failure to read the file
    /// passes through as it is.
    /// </summary>
    private static JsonDocument Parse(string file)
    {
        try
        {
            JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), s_jsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The document is not handed to a caller on this path, so it has to be released
                // here.
                doc.Dispose();
                throw new ContentBuildException(file + ": the source must be a JSON object");
            }
            return doc;
        }
        catch (JsonException e)
        {
            throw new ContentBuildException(file + ": not valid JSON: " + e.Message, e);
        }
    }
}
