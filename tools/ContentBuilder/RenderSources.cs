/*
 * Turns the JSON, GLSL and OBJ sources of drawing assets into engine objects, throwing at the
 * first thing it cannot accept. The JSON readers share one path: Parse gives the document and a
 * JsonLines, a loop handles the keys in whatever order they stand and refuses unknown ones, and
 * rules that need several keys are checked after the loop. As the readers descend they build a
 * path such as lods[0].passes[1].zTest, which JsonLines.Fail takes to report a failure and Last
 * shortens for the message. Obj reads plain text instead and counts its own lines. No state is
 * kept between calls; ReadShader adds to the caller's glslUsed set, and materials and variant
 * collections reach shaders and textures through the caller's lookup functions.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The sources of the world's drawing assets: shaders with their GLSL, materials, meshes (OBJ files and
/// arrays) and shader variant collections. Every refusal names the file and, where it has one, the line.
/// </summary>
internal static partial class RenderSources
{
    public const string ShaderSuffix = ".shader.json";
    public const string MaterialSuffix = ".mat.json";
    public const string MeshSuffix = ".mesh.json";
    public const string VariantsSuffix = ".shadervariants.json";
    public const string ObjExtension = ".obj";
    public const string GlslExtension = ".glsl";

    /// <summary>
    /// Shared by every Parse call, so hand-written sources may hold comments and trailing commas.
    /// </summary>
    private static readonly JsonDocumentOptions s_jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The form of keywords and material property names: ASCII letters, digits and _, not starting
    /// with a digit. FOG_2 matches; 2FOG and FOG-2 do not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$", RegexOptions.CultureInvariant)]
    private static partial Regex Word();

    /// <summary>
    /// Finds a declaration, not a mere use: a storage word, any precision or interpolation words,
    /// one type word, then a name starting ost_, which group 1 captures. "uniform highp mat4 ost_X"
    /// matches, while "ost_X * p" alone does not.
    /// </summary>
    [GeneratedRegex(@"\b(?:uniform|in|out|attribute|varying)\s+(?:(?:lowp|mediump|highp|flat|smooth)\s+)*\w+\s+(ost_\w+)", RegexOptions.CultureInvariant)]
    private static partial Regex PreludeName();

    /// <summary>
    /// Accepts "#ifdef VERTEX", "#if VERTEX" and "#if defined(VERTEX)". The closing \b keeps a
    /// longer name such as VERTEX_LIGHT from counting as the stage, and "#ifndef VERTEX" does not
    /// match either.
    /// </summary>
    [GeneratedRegex(@"#\s*if(?:def)?\s+(?:defined\s*\(?\s*)?VERTEX\b", RegexOptions.CultureInvariant)]
    private static partial Regex VertexPart();

    /// <summary>
    /// The same forms as VertexPart, for the other stage; GlslFile needs both to match in one text.
    /// </summary>
    [GeneratedRegex(@"#\s*if(?:def)?\s+(?:defined\s*\(?\s*)?FRAGMENT\b", RegexOptions.CultureInvariant)]
    private static partial Regex FragmentPart();

    /// <summary>
    /// On success the caller owns the document and must dispose it, and has to finish reading its
    /// elements before that, because they read from the document's memory. That is why the callers
    /// do their work inside a using block.
    /// </summary>
    private static (JsonDocument Doc, JsonLines Lines) Parse(string file)
    {
        string text = File.ReadAllText(file);
        // Built from the same string the parser gets, so that the lines reported belong to exactly
        // the text that was parsed.
        var lines = new JsonLines(file, text);
        try
        {
            JsonDocument doc = JsonDocument.Parse(text, s_jsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The caller never receives this document, so it has to be released here before
                // the throw.
                doc.Dispose();
                throw new ContentBuildException(file + ": the source must be a JSON object");
            }
            return (doc, lines);
        }
        catch (JsonException e)
        {
            throw new ContentBuildException(file + ":" + ((e.LineNumber ?? 0) + 1) + ": not valid JSON: " + e.Message, e);
        }
    }

    // ---- shaders -------------------------------------------------------------------------------

    /// <summary>
    /// A shader: { "name", "queue", "keywords": [...], "fallback", "lods": [ { "lod", "passes": [ { "name",
    /// "tag", "glsl": "File.glsl", "blend", "zWrite", "zTest", "cull", "colorMask" } ] } ] }, the levels from
    /// the highest LOD down; or { "program": "UI/Gray" } for one of the window's own programs. Each pass's
    /// GLSL file (beside the source, inside the bundle) is embedded; its uniform defaults are read here.
    /// </summary>
    public static Shader ReadShader(string file, string assetName, string bundleFolder, ISet<string> glslUsed)
    {
        var (doc, lines) = Parse(file);
        using (doc)
        {
            JsonElement root = doc.RootElement;
            // These stay null until their key is met, which lets the checks after the loop tell an
            // absent key from a given one, whatever the order in the file.
            string? name = null, fallback = null, program = null;
            int queue = Material.DefaultQueue;
            var keywords = new List<string>();
            var levels = new List<ShaderLevel>();
            bool hasLods = false;
            foreach (JsonProperty p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name": name = Text(lines, p.Name, p.Value); break;
                    case "program": program = Text(lines, p.Name, p.Value); break;
                    case "queue": queue = Int(lines, p.Name, p.Value, 0, 5000); break;
                    case "fallback":
                        // An explicit null means the same as leaving the key out; an empty string
                        // is refused by Text.
                        fallback = p.Value.ValueKind == JsonValueKind.Null ? null : Text(lines, p.Name, p.Value);
                        break;
                    case "keywords": keywords = Words(lines, p.Name, p.Value); break;
                    case "lods":
                        hasLods = true;
                        if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() == 0)
                            throw lines.Fail(p.Name, "\"lods\" must be a non-empty array of levels");
                        int i = 0;
                        foreach (JsonElement level in p.Value.EnumerateArray())
                        {
                            levels.Add(Level(lines, "lods[" + i + "]", level, file, bundleFolder, glslUsed));
                            // Each level is compared with the one before it as soon as it is read,
                            // and equal values are refused too: 300, 150 passes, while 300, 300
                            // and 150, 300 fail.
                            if (i > 0 && levels[i].Lod >= levels[i - 1].Lod)
                                throw lines.Fail("lods[" + i + "].lod", "the levels go from the highest LOD down: " + levels[i - 1].Lod + " is followed by " + levels[i].Lod);
                            i++;
                        }
                        break;
                    default:
                        throw lines.Fail(p.Name, "unknown key \"" + p.Name + "\" (name, queue, keywords, fallback, lods, program)");
                }
            }
            // Checked before the two forms of shader part ways, so the limit holds for a window
            // program as well.
            if (keywords.Count > Engine.Content.Shader.MaxKeywords) throw lines.Fail("keywords", "a shader declares at most " + Engine.Content.Shader.MaxKeywords + " keywords");
            if (program is not null)
            {
                if (hasLods) throw lines.Fail("program", "a shader names a window program or has lods, not both");
                // A name may be given along with a program, but only if it repeats the asset name,
                // because the asset name is what the shader is built with below.
                if (name is not null && name != assetName) throw lines.Fail("name", "a shader naming a window program is found by its asset name, " + assetName);
                // The prefix marks the program as built in: "UI/Gray" is passed on as
                // BuiltInPrefix followed by UI/Gray. No levels or GLSL are read for this form.
                return new Shader(assetName, Engine.Content.Shader.BuiltInPrefix + program);
            }
            if (name is null) throw new ContentBuildException(file + ": a shader needs a \"name\" (materials name it)");
            if (!hasLods) throw new ContentBuildException(file + ": a shader needs \"lods\" (or a \"program\")");
            // The source path is stored relative to the bundle and with forward slashes, so the
            // result depends neither on where the bundle lies nor on the platform's separator.
            return new Shader(name, levels, keywords, queue, fallback, Path.GetRelativePath(bundleFolder, file).Replace('\\', '/'));
        }
    }

    /// <summary>
    /// Reads one entry of "lods". The path argument is this entry's own, such as lods[0], and is
    /// extended for each key and pass below it. The order between levels is checked by ReadShader,
    /// which sees the neighbours.
    /// </summary>
    private static ShaderLevel Level(JsonLines lines, string path, JsonElement e, string file, string bundleFolder, ISet<string> glslUsed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw lines.Fail(path, "a level is an object { \"lod\", \"passes\" }");
        // Nullable so that a missing "lod" can be told from an explicit 0, which is in range.
        int? lod = null;
        var passes = new List<ShaderPass>();
        foreach (JsonProperty p in e.EnumerateObject())
        {
            string at = path + "." + p.Name;
            switch (p.Name)
            {
                case "lod": lod = Int(lines, at, p.Value, 0, 100000); break;
                case "passes":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() == 0)
                        throw lines.Fail(at, "\"passes\" must be a non-empty array");
                    int i = 0;
                    foreach (JsonElement pass in p.Value.EnumerateArray())
                    {
                        ShaderPass made = Pass(lines, at + "[" + i + "]", pass, file, bundleFolder, glslUsed);
                        // Pass names must differ within one level, compared case-sensitively; the
                        // same name may return in another level. The test comes after Pass has
                        // finished, so the pass's own errors are reported first.
                        if (passes.Any(x => x.Name == made.Name)) throw lines.Fail(at + "[" + i + "]", "the level has a pass named " + made.Name + " already");
                        passes.Add(made);
                        i++;
                    }
                    break;
                default:
                    throw lines.Fail(at, "unknown key \"" + p.Name + "\" (lod, passes)");
            }
        }
        if (lod is null) throw lines.Fail(path, "a level needs its \"lod\"");
        // An empty array was refused in the loop, so a count of 0 here means the key was absent.
        if (passes.Count == 0) throw lines.Fail(path, "a level needs its \"passes\"");
        return new ShaderLevel(lod.Value, passes);
    }

    /// <summary>
    /// Reads one pass into locals that start at the defaults, then builds the ShaderPass in one go.
    /// Only the name and the GLSL are required.
    /// </summary>
    private static ShaderPass Pass(JsonLines lines, string path, JsonElement e, string file, string bundleFolder, ISet<string> glslUsed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw lines.Fail(path, "a pass is an object");
        string? name = null, tag = null, glsl = null;
        // This and the four locals after it are what a pass gets for keys it omits: opaque, depth
        // test LessEqual, back faces culled, all channels written and depth writing on.
        ShaderBlend blend = ShaderBlend.Opaque;
        ShaderZTest zTest = ShaderZTest.LessEqual;
        ShaderCull cull = ShaderCull.Back;
        ShaderColorMask mask = ShaderColorMask.All;
        bool zWrite = true;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            string at = path + "." + p.Name;
            switch (p.Name)
            {
                case "name": name = Text(lines, at, p.Value); break;
                case "tag": tag = Text(lines, at, p.Value); break;
                // From here on glsl holds the file's text, not its name.
                case "glsl": glsl = GlslFile(lines, at, p.Value, file, bundleFolder, glslUsed); break;
                case "blend": blend = Choice<ShaderBlend>(lines, at, p.Value); break;
                case "zTest": zTest = Choice<ShaderZTest>(lines, at, p.Value); break;
                case "cull": cull = Choice<ShaderCull>(lines, at, p.Value); break;
                case "zWrite":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw lines.Fail(at, "\"zWrite\" is true or false");
                    zWrite = p.Value.GetBoolean();
                    break;
                case "colorMask":
                    string letters = Text(lines, at, p.Value, allowEmpty: true);
                    // Given letters replace the default of all channels rather than add to it, so
                    // the mask is cleared first. "RGB" yields R, G and B without A; "0" and an
                    // empty text both leave None; a repeated letter changes nothing; lower-case
                    // letters are refused.
                    mask = ShaderColorMask.None;
                    if (letters != "0")
                    {
                        foreach (char c in letters)
                        {
                            mask |= c switch
                            {
                                'R' => ShaderColorMask.R,
                                'G' => ShaderColorMask.G,
                                'B' => ShaderColorMask.B,
                                'A' => ShaderColorMask.A,
                                _ => throw lines.Fail(at, "\"colorMask\" is made of the letters R, G, B and A (or \"0\" for none), not \"" + letters + "\""),
                            };
                        }
                    }
                    break;
                default:
                    throw lines.Fail(at, "unknown key \"" + p.Name + "\" (name, tag, glsl, blend, zWrite, zTest, cull, colorMask)");
            }
        }
        if (name is null) throw lines.Fail(path, "a pass needs its \"name\"");
        if (glsl is null) throw lines.Fail(path, "the pass " + name + " needs its \"glsl\" file");
        return new ShaderPass(name, glsl, tag, blend, zWrite, zTest, cull, mask);
    }

    // The text of a pass's GLSL file, checked: inside the bundle, both stages present, readable defaults.
    private static string GlslFile(JsonLines lines, string at, JsonElement value, string file, string bundleFolder, ISet<string> glslUsed)
    {
        string relative = Text(lines, at, value);
        // Backslashes are refused because only some platforms treat them as separators. Forward
        // slashes are allowed, so a file in a subfolder can be named; "../" gets past this test
        // and is judged by the bundle check below. The extension must be in lower case.
        if (!relative.EndsWith(GlslExtension, StringComparison.Ordinal) || relative.Contains('\\') || Path.IsPathRooted(relative))
            throw lines.Fail(at, "\"glsl\" names a " + GlslExtension + " file beside the shader, not \"" + relative + "\"");
        // GetFullPath resolves any ".." segments, which the prefix comparison below relies on: it
        // compares text and would otherwise accept a path that starts in the bundle and climbs out
        // again.
        string path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, relative));
        // The separator at the end stops a sibling folder from matching: without it /b/ui would
        // also be a prefix of /b/ui2/x.glsl. GetFullPath keeps a trailing separator, so
        // bundleFolder must come without one.
        string root = Path.GetFullPath(bundleFolder) + Path.DirectorySeparatorChar;
        if (!path.StartsWith(root, StringComparison.Ordinal)) throw lines.Fail(at, "the GLSL file " + relative + " is outside the bundle");
        if (!File.Exists(path)) throw lines.Fail(at, "there is no GLSL file " + relative);
        // Records the full path as soon as the file is known to exist, before its text is checked.
        // Passes sharing a file add it once, as this is a set.
        glslUsed.Add(path);
        string text = File.ReadAllText(path);
        if (!VertexPart().IsMatch(text)) throw new ContentBuildException(path + ": the GLSL has no \"#ifdef VERTEX\" part");
        if (!FragmentPart().IsMatch(text)) throw new ContentBuildException(path + ": the GLSL has no \"#ifdef FRAGMENT\" part");
        var (uniforms, problems) = GlslUniforms.Scan(text);
        // Only the first problem is reported, with the GLSL file's own path and line instead of
        // the JSON source's.
        if (problems.Count > 0) throw new ContentBuildException(path + ":" + problems[0].Line + ": " + problems[0].Message);
        foreach (GlslUniform u in uniforms)
            if (u.Name == "_Time") throw new ContentBuildException(path + ":" + u.Line + ": _Time is declared by the window before the shader's text; use it without declaring it");
        if (PreludeName().Match(text) is { Success: true } own)
            throw new ContentBuildException(path + ":" + (text.AsSpan(0, own.Index).Count('\n') + 1) + ": names starting \"ost_\" are the window's own; " + own.Groups[1].Value + " cannot be declared");
        return text;
    }

    // ---- materials -----------------------------------------------------------------------------

    /// <summary>
    /// A material: { "shader", "queue", "keywords": [...], "instancing", "properties": { name: value } },
    /// a value being a number, "#RRGGBB(AA)", 4 numbers (a vector), 16 numbers (a matrix, row by row) or the
    /// name of a texture of the bundle. When the shader is built here, its keywords are the ones allowed.
    /// </summary>
    public static Material ReadMaterial(string file, string assetName, Func<string, object?> assetOf, Func<string, Shader?> shaderOf)
    {
        var (doc, lines) = Parse(file);
        using (doc)
        {
            // Keywords, queue and properties are written to the material as their keys are met.
            // The shader's name is filled in only after the loop, because "shader" may stand
            // anywhere in the object.
            var m = new Material(assetName, "");
            string? shaderName = null;
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "shader": shaderName = Text(lines, p.Name, p.Value); break;
                    // Unlike a shader's queue, -1 is accepted here as well.
                    case "queue": m.RenderQueue = Int(lines, p.Name, p.Value, -1, 5000); break;
                    case "keywords":
                        foreach (string k in Words(lines, p.Name, p.Value)) m.EnableKeyword(k);
                        break;
                    case "instancing":
                        if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw lines.Fail(p.Name, "\"instancing\" is true or false");
                        m.EnableInstancing = p.Value.GetBoolean();
                        break;
                    case "properties":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw lines.Fail(p.Name, "\"properties\" is an object of names and values");
                        foreach (JsonProperty v in p.Value.EnumerateObject()) Property(lines, "properties." + v.Name, m, v, assetOf);
                        break;
                    default:
                        throw lines.Fail(p.Name, "unknown key \"" + p.Name + "\" (shader, queue, keywords, instancing, properties)");
                }
            }
            if (shaderName is null) throw new ContentBuildException(file + ": a material needs its \"shader\"");
            m.ShaderName = shaderName;
            // Has to wait until both the shader and the keywords are known. When the lookup finds
            // nothing, or a shader without levels, there is no list of keywords to hold the
            // material to, so they pass unchecked.
            if (shaderOf(shaderName) is { Levels.Count: > 0 } shader)
                foreach (string k in m.ShaderKeywords)
                    if (!shader.Keywords.Contains(k))
                        throw lines.Fail("keywords", "the shader " + shaderName + " has no keyword " + k + " (it has " + string.Join(", ", shader.Keywords) + ")");
            return m;
        }
    }

    /// <summary>
    /// Stores one entry of "properties". The setter is chosen from the form of the JSON value
    /// alone; what the shader declares under that name is not consulted here.
    /// </summary>
    private static void Property(JsonLines lines, string at, Material m, JsonProperty p, Func<string, object?> assetOf)
    {
        if (!Word().IsMatch(p.Name)) throw lines.Fail(at, "\"" + p.Name + "\" is not a property name");
        JsonElement v = p.Value;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                // Both tests are needed: a number too large for a float, such as 1e50, can be read
                // successfully as infinity, which only IsFinite catches.
                if (!v.TryGetSingle(out float f) || !float.IsFinite(f)) throw lines.Fail(at, p.Name + " is not a finite number");
                m.SetFloat(p.Name, f);
                return;
            // Must stay ahead of the plain string case, or a colour would be looked up as a
            // texture. It also means a texture whose name starts with # cannot be named here.
            case JsonValueKind.String when v.GetString()!.StartsWith('#'):
                m.SetColor(p.Name, Hex(lines, at, v.GetString()!));
                return;
            case JsonValueKind.String:
                string texture = v.GetString()!;
                // A name the lookup does not know and a name of some other kind of asset are
                // refused alike, since neither is a Texture2D.
                if (assetOf(texture) is not Texture2D t) throw lines.Fail(at, "the bundle has no texture " + texture + " for " + p.Name);
                m.SetTexture(p.Name, t);
                return;
            // Arrays of any other length fall through to the default case and its message. Four
            // numbers make a vector, never a colour; colours are written with #.
            case JsonValueKind.Array when v.GetArrayLength() is 4 or 16:
                float[] n = Numbers(lines, at, v);
                if (n.Length == 4) m.SetVector(p.Name, new Vector4(n[0], n[1], n[2], n[3]));
                else m.SetMatrix(p.Name, new Matrix4x4(n[0], n[1], n[2], n[3], n[4], n[5], n[6], n[7], n[8], n[9], n[10], n[11], n[12], n[13], n[14], n[15]));
                return;
            default:
                throw lines.Fail(at, p.Name + " must be a number, \"#RRGGBB\", 4 or 16 numbers, or a texture name");
        }
    }

    /// <summary>
    /// Turns a colour text into a Color for material properties and mesh colours. Both lengths are
    /// first brought to one 32-bit RRGGBBAA value, so the bytes are taken apart in a single place.
    /// </summary>
    private static Color Hex(JsonLines lines, string at, string text)
    {
        // AllowHexSpecifier permits neither signs nor spaces, so everything after the # has to be
        // a hex digit.
        if (text.Length is 7 or 9 && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            // Without alpha the value is moved up a byte and made fully opaque: #336699 parses as
            // 0x336699 and becomes 0x336699FF, giving the bytes 33, 66, 99 and FF.
            if (text.Length == 7) v = (v << 8) | 0xFF;
            return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        throw lines.Fail(at, "\"" + text + "\" is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
    }

    // ---- meshes --------------------------------------------------------------------------------

    /// <summary>A mesh with the per-vertex arrays it has (null for those it has not).</summary>
    public sealed record MeshSource(Mesh Mesh, Vector3[]? Normals, Vector2[]? UV, Color[]? Colors);

    /// <summary>
    /// An OBJ file's faces as one mesh: "v", "vt", "vn" and "f" (triangles, quads and larger polygons as
    /// fans; "v", "v/t", "v//n" or "v/t/n", negative numbers counting back from the last). Its right-handed
    /// space becomes the engine's: Z is negated and each triangle's winding reversed, so faces that were
    /// counter-clockwise from the front are clockwise from it. "o", "g", "s", "usemtl" and "mtllib" are
    /// read past.
    /// </summary>
    public static MeshSource Obj(string file, string name)
    {
        // The first three lists hold what the file has declared so far and are what a face's
        // numbers point into. The vertices, vertexUv and vertexNormal lists are the output and
        // must grow together, one entry each per new corner.
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        // Maps a combination of position, texture coordinate and normal to its output vertex, with
        // -1 for a part not given. Equal corners share a vertex and differing ones split: a cube
        // of 8 positions with one normal per side ends up with 24 vertices.
        var corners = new Dictionary<(int V, int T, int N), int>();
        var vertices = new List<Vector3>();
        var vertexUv = new List<Vector2>();
        var vertexNormal = new List<Vector3>();
        // Set once any corner has the part in question; they decide at the end whether the array
        // is returned or null.
        bool anyUv = false, anyNormal = false;
        var triangles = new List<int>();
        int lineNumber = 0;
        foreach (string raw in File.ReadLines(file))
        {
            lineNumber++;
            string line = raw;
            // Everything from the first # on is a comment, also after a statement. A line left
            // empty by this is skipped below.
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            ContentBuildException Fail(string message) => new(file + ":" + lineNumber + ": " + message);
            // Reads the number at position i of the statement, where position 0 is the keyword
            // itself. Numbers beyond those asked for are ignored, such as a fourth one on a "v"
            // line.
            float Num(int i)
            {
                if (i >= parts.Length) throw Fail("\"" + parts[0] + "\" needs more numbers");
                if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                    throw Fail("\"" + parts[i] + "\" is not a number");
                return f;
            }
            switch (parts[0])
            {
                case "v": positions.Add(new Vector3(Num(1), Num(2), -Num(3))); break;
                // The second coordinate may be left out and is then 0; a third one is ignored.
                case "vt": uvs.Add(new Vector2(Num(1), parts.Length > 2 ? Num(2) : 0f)); break;
                case "vn": normals.Add(new Vector3(Num(1), Num(2), -Num(3))); break;
                case "f":
                {
                    if (parts.Length < 4) throw Fail("a face needs at least 3 corners, not " + (parts.Length - 1));
                    var face = new int[parts.Length - 1];
                    for (int c = 1; c < parts.Length; c++)
                    {
                        string[] refs = parts[c].Split('/');
                        // Split keeps empty parts, so "1//3" becomes "1", "" and "3", and the
                        // empty middle means no texture coordinate. Only the position is
                        // compulsory.
                        if (refs.Length > 3 || refs[0].Length == 0) throw Fail("\"" + parts[c] + "\" is not a corner (v, v/t, v//n or v/t/n)");
                        // Numbers are resolved against what has been read up to this line, so a
                        // face can only use elements declared above it.
                        int v = Index(refs[0], positions.Count, "vertex");
                        int t = refs.Length > 1 && refs[1].Length > 0 ? Index(refs[1], uvs.Count, "texture coordinate") : -1;
                        int n = refs.Length > 2 && refs[2].Length > 0 ? Index(refs[2], normals.Count, "normal") : -1;
                        if (!corners.TryGetValue((v, t, n), out int at))
                        {
                            // The count before adding is the index the new vertex will have.
                            at = vertices.Count;
                            corners.Add((v, t, n), at);
                            vertices.Add(positions[v]);
                            // A corner without the part still gets a zero entry, keeping the
                            // arrays aligned with the vertices when other corners do have it.
                            vertexUv.Add(t >= 0 ? uvs[t] : Vector2.Zero);
                            vertexNormal.Add(n >= 0 ? normals[n] : Vector3.Zero);
                            anyUv |= t >= 0;
                            anyNormal |= n >= 0;
                        }
                        face[c - 1] = at;
                    }
                    // A fan from the first corner, each triangle's winding reversed.
                    for (int c = 1; c + 1 < face.Length; c++)
                    {
                        // A face with n corners gives n - 2 triangles. For a quad a, b, c, d the
                        // loop emits a, c, b and then a, d, c.
                        triangles.Add(face[0]);
                        triangles.Add(face[c + 1]);
                        triangles.Add(face[c]);
                    }
                    break;
                }
                // Groups and objects do not split the result: faces from all of them go into the
                // one mesh.
                case "o" or "g" or "s" or "usemtl" or "mtllib":
                    break;
                default:
                    throw Fail("\"" + parts[0] + "\" is not a statement this builder reads (v, vt, vn, f, o, g, s, usemtl, mtllib)");
            }

            // Turns a number from the file into a list index. Positive numbers count from 1,
            // negative ones back from the latest entry, and 0 is refused. With 8 entries, 1 gives
            // 0, -1 gives 7 and -8 gives 0, while 9 and -9 are out of range.
            int Index(string text, int count, string what)
            {
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) || i == 0)
                    throw Fail("\"" + text + "\" is not a " + what + " number");
                int index = i > 0 ? i - 1 : count + i;
                if (index < 0 || index >= count) throw Fail("there is no " + what + " " + text + " (there are " + count + " so far)");
                return index;
            }
        }
        if (triangles.Count == 0) throw new ContentBuildException(file + ": the file has no faces");
        var mesh = new Mesh(name) { Vertices = vertices.ToArray() };
        mesh.Triangles = triangles.ToArray();
        // Positions that no face uses are not in the mesh, since vertices are created only from
        // corners. Colours are null because none are read from this format.
        return new MeshSource(mesh, anyNormal ? vertexNormal.ToArray() : null, anyUv ? vertexUv.ToArray() : null, null);
    }

    /// <summary>
    /// A mesh as arrays in the engine's space: { "vertices": [[x, y, z], ...], "triangles": [i, ...] (clockwise
    /// from the front), "normals": [[x, y, z], ...], "uv": [[u, v], ...], "colors": ["#RRGGBB", ...] }, the
    /// last three optional with one entry per vertex.
    /// </summary>
    public static MeshSource MeshJson(string file, string name)
    {
        var (doc, lines) = Parse(file);
        using (doc)
        {
            // Null means the key was absent; the optional arrays are passed on that way in the
            // result.
            Vector3[]? vertices = null, normals = null;
            Vector2[]? uv = null;
            Color[]? colors = null;
            int[]? triangles = null;
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    // Taken as they stand: unlike Obj, nothing here negates Z or reverses the
                    // winding.
                    case "vertices": vertices = Tuples(lines, p, 3, n => new Vector3(n[0], n[1], n[2])); break;
                    case "normals": normals = Tuples(lines, p, 3, n => new Vector3(n[0], n[1], n[2])); break;
                    case "uv": uv = Tuples(lines, p, 2, n => new Vector2(n[0], n[1])); break;
                    case "colors":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw lines.Fail(p.Name, "\"colors\" is an array of \"#RRGGBB\"");
                        // The throw sits inside the lambda and runs only when ToArray walks the
                        // sequence, which is within this statement, so the document is still open
                        // and the index names the exact entry.
                        colors = p.Value.EnumerateArray().Select((c, i) => c.ValueKind == JsonValueKind.String
                            ? Hex(lines, "colors[" + i + "]", c.GetString()!)
                            : throw lines.Fail("colors[" + i + "]", "a colour is \"#RRGGBB\" or \"#RRGGBBAA\"")).ToArray();
                        break;
                    case "triangles":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw lines.Fail(p.Name, "\"triangles\" is an array of vertex indices");
                        // Only the lower bound can be tested now, as "vertices" may come later in
                        // the file; the upper bound is checked after the loop.
                        triangles = p.Value.EnumerateArray().Select((t, i) => t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out int v) && v >= 0
                            ? v : throw lines.Fail("triangles[" + i + "]", "a triangle index is a whole number from 0")).ToArray();
                        break;
                    default:
                        throw lines.Fail(p.Name, "unknown key \"" + p.Name + "\" (vertices, triangles, normals, uv, colors)");
                }
            }
            if (vertices is null || triangles is null) throw new ContentBuildException(file + ": a mesh needs \"vertices\" and \"triangles\"");
            // An empty list passes this test, because 0 is a multiple of 3.
            if (triangles.Length % 3 != 0) throw lines.Fail("triangles", "triangle indices come in threes, not " + triangles.Length);
            for (int i = 0; i < triangles.Length; i++)
                if (triangles[i] >= vertices.Length) throw lines.Fail("triangles[" + i + "]", "there is no vertex " + triangles[i] + " (there are " + vertices.Length + ")");
            // An absent array has a null length and is passed over; one that is present must match
            // the vertex count exactly, even if it is empty.
            foreach ((string key, int? length) in new[] { ("normals", normals?.Length), ("uv", uv?.Length), ("colors", colors?.Length) })
                if (length is int l && l != vertices.Length) throw lines.Fail(key, "\"" + key + "\" has " + l + " entries for " + vertices.Length + " vertices");
            var mesh = new Mesh(name) { Vertices = vertices };
            mesh.Triangles = triangles;
            return new MeshSource(mesh, normals, uv, colors);
        }
    }

    /// <summary>
    /// Reads an array of fixed-size number arrays, such as [[0, 1, 0], ...]. Each entry's length is
    /// checked before Numbers runs, so make can rely on getting exactly size floats.
    /// </summary>
    private static T[] Tuples<T>(JsonLines lines, JsonProperty p, int size, Func<float[], T> make)
    {
        if (p.Value.ValueKind != JsonValueKind.Array) throw lines.Fail(p.Name, "\"" + p.Name + "\" is an array of " + size + "-number arrays");
        var result = new T[p.Value.GetArrayLength()];
        int i = 0;
        foreach (JsonElement e in p.Value.EnumerateArray())
        {
            string at = p.Name + "[" + i + "]";
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != size) throw lines.Fail(at, "each entry of \"" + p.Name + "\" is " + size + " numbers");
            result[i++] = make(Numbers(lines, at, e));
        }
        return result;
    }

    // ---- shader variant collections -------------------------------------------------------------

    /// <summary>{ "variants": [ { "shader": name, "keywords": [...] } ] }; a shader built here allows only its own keywords.</summary>
    public static ShaderVariantCollection Variants(string file, string name, Func<string, Shader?> shaderOf)
    {
        var (doc, lines) = Parse(file);
        using (doc)
        {
            var variants = new List<ShaderVariant>();
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Name != "variants") throw lines.Fail(p.Name, "unknown key \"" + p.Name + "\" (variants)");
                if (p.Value.ValueKind != JsonValueKind.Array) throw lines.Fail(p.Name, "\"variants\" is an array of { \"shader\", \"keywords\" }");
                int i = 0;
                foreach (JsonElement v in p.Value.EnumerateArray())
                {
                    string at = "variants[" + i++ + "]";
                    if (v.ValueKind != JsonValueKind.Object) throw lines.Fail(at, "a variant is { \"shader\", \"keywords\" }");
                    string? shader = null;
                    // Stays empty when the key is left out, which describes the shader's variant
                    // with no keywords.
                    List<string> keywords = [];
                    foreach (JsonProperty q in v.EnumerateObject())
                    {
                        if (q.Name == "shader") shader = Text(lines, at + ".shader", q.Value);
                        else if (q.Name == "keywords") keywords = Words(lines, at + ".keywords", q.Value);
                        else throw lines.Fail(at + "." + q.Name, "unknown key \"" + q.Name + "\" (shader, keywords)");
                    }
                    if (shader is null) throw lines.Fail(at, "a variant needs its \"shader\"");
                    // The same condition as in ReadMaterial: keywords are compared only with a
                    // shader that was found and has levels.
                    if (shaderOf(shader) is { Levels.Count: > 0 } known)
                        foreach (string k in keywords)
                            if (!known.Keywords.Contains(k)) throw lines.Fail(at + ".keywords", "the shader " + shader + " has no keyword " + k);
                    variants.Add(new ShaderVariant(shader, keywords));
                }
            }
            // An object without "variants" gives an empty collection.
            return new ShaderVariantCollection(name, variants);
        }
    }

    // ---- values --------------------------------------------------------------------------------

    private static string Text(JsonLines lines, string at, JsonElement v, bool allowEmpty = false)
    {
        // The kind is tested first because GetString throws on numbers, objects and the like.
        if (v.ValueKind != JsonValueKind.String || (!allowEmpty && v.GetString()!.Length == 0))
            throw lines.Fail(at, "\"" + Last(at) + "\" must be a non-empty text");
        return v.GetString()!;
    }

    /// <summary>
    /// Both bounds are inclusive. TryGetInt32 returns false for fractions such as 1.5 and for
    /// numbers beyond the int range, so these get the same message as a value outside min to max.
    /// </summary>
    private static int Int(JsonLines lines, string at, JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < min || i > max)
            throw lines.Fail(at, "\"" + Last(at) + "\" must be a whole number from " + min + " to " + max);
        return i;
    }

    /// <summary>
    /// Returns the keywords in source order without repeats; an empty array gives an empty list.
    /// Comparison is case-sensitive, so Fog and FOG are two keywords.
    /// </summary>
    private static List<string> Words(JsonLines lines, string at, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) throw lines.Fail(at, "\"" + Last(at) + "\" is an array of keywords");
        var words = new List<string>();
        foreach (JsonElement e in v.EnumerateArray())
        {
            string? w = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            // An entry that is not a string is shown in the message as its raw JSON, for example
            // 12 or null.
            if (w is null || !Word().IsMatch(w)) throw lines.Fail(at, (w ?? e.GetRawText()) + " is not a keyword (letters, digits and _)");
            if (words.Contains(w)) throw lines.Fail(at, "the keyword " + w + " is listed twice");
            words.Add(w);
        }
        return words;
    }

    /// <summary>
    /// Reads an enum member by name, ignoring case, so "lessequal" gives LessEqual. The failure
    /// message lists the names from the enum itself and so follows it when members are added.
    /// </summary>
    private static T Choice<T>(JsonLines lines, string at, JsonElement v) where T : struct, Enum
    {
        // Enum.TryParse also accepts numbers, so "2" would pass as a member's value, and IsDefined
        // would agree if that member exists; the digit test is what refuses it. It comes last
        // because an empty text has no first character, and TryParse has already failed on that.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(v.GetString(), ignoreCase: true, out T value) && Enum.IsDefined(value)
            && !char.IsDigit(v.GetString()![0]))
            return value;
        throw lines.Fail(at, "\"" + Last(at) + "\" is one of " + string.Join(", ", Enum.GetNames<T>()) + ", not " + v.GetRawText());
    }

    /// <summary>
    /// The value must already be known to be an array, as GetArrayLength throws on other kinds;
    /// both callers check this and the length. The result has one float per entry, in order.
    /// </summary>
    private static float[] Numbers(JsonLines lines, string at, JsonElement v)
    {
        var n = new float[v.GetArrayLength()];
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out n[i]) || !float.IsFinite(n[i]))
                throw lines.Fail(at, "\"" + Last(at) + "\" must hold finite numbers");
            i++;
        }
        return n;
    }

    /// <summary>
    /// Gives the key a message should name: lods[0].passes[1].zTest becomes zTest, and a path
    /// without a dot, such as queue, is returned whole.
    /// </summary>
    private static string Last(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot < 0 ? path : path[(dot + 1)..];
    }
}
