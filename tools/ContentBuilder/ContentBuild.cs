using System.Numerics;
using System.Text.Json;
using AssetSystem;
using Engine;
using Ostmere;

namespace ContentBuilder;

/// <summary>What to build: a source folder of bundle folders, and the packaged-content folder to fill.</summary>
public sealed class BuildOptions
{
    public required string SourceFolder { get; init; }

    public required string OutputFolder { get; init; }

    /// <summary>The platform folder name of the bundles; this machine's unless given.</summary>
    public string Platform { get; init; } = PlatformFolderName.Current;
}

/// <summary>What a build wrote.</summary>
public sealed class BuildReport
{
    internal BuildReport(string platformFolder, IReadOnlyList<string> bundles, IReadOnlyDictionary<string, string> index,
        IReadOnlyList<string> variantIndexes, IReadOnlyList<string> warnings, IReadOnlyList<string> removed)
    {
        PlatformFolder = platformFolder;
        Bundles = bundles;
        Index = index;
        VariantIndexes = variantIndexes;
        Warnings = warnings;
        Removed = removed;
    }

    /// <summary>The folder that holds the bundle files and the manifest bundle.</summary>
    public string PlatformFolder { get; }

    /// <summary>Every bundle written, variant bundles included, in build order.</summary>
    public IReadOnlyList<string> Bundles { get; }

    /// <summary>The main index: asset name to bundle name.</summary>
    public IReadOnlyDictionary<string, string> Index { get; }

    /// <summary>The file names of the variant indexes written (under their ".new" names).</summary>
    public IReadOnlyList<string> VariantIndexes { get; }

    /// <summary>What the bundle writer could not keep, and other things worth a look.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>Files of an earlier build that this build no longer makes and has deleted.</summary>
    public IReadOnlyList<string> Removed { get; }
}

/// <summary>
/// Builds packaged content from a source folder. Every folder directly inside it is a bundle named
/// like the folder; a folder named "{bundle}.{type}_{variant}" is that bundle's variant, which goes
/// into its own bundle of that name and into the variant index "{type}_{variant}_bundleIndex.config"
/// instead of the main index. Inside a bundle folder, by file name:
/// <list type="bullet">
/// <item>"X.tpl.json": a template source (<see cref="TemplateSource"/>), the asset "X.tpl";</item>
/// <item>"X.scene.json": a scene source (<see cref="TemplateSource.BuildScene"/>), the asset "X.scene";</item>
/// <item>".png", ".jpg", ".jpeg": the texture of that name and the sprite named without the extension (the whole picture, pivot in the middle);</item>
/// <item>"X.profile.json": a post-processing profile, the asset "X.profile" ({ "colorFilter": colour, "saturation": number });
/// "X.asset.json" the same as the asset "X.asset", the name scripts switch profiles to;</item>
/// <item>"X.controller.json": an animator controller with its clips' curves, the asset "X.controller" (<see cref="ControllerSource"/>);</item>
/// <item>"X.sequence.json": a sequence of tracks and clips for a director, the asset "X.sequence" (<see cref="SequenceSource"/>);</item>
/// <item>"X.font.json": a distance-field font with its own material, the asset "X.font" (<see cref="SceneSources.FontAsset"/>);</item>
/// <item>"X.gpuinst.json": a GPU instance data file, the data asset "X.gpuinst" ({ "example": true }, or
/// { "generate": { "objects": N, "seed": S, "extent": E } }), checked with the client's reader;</item>
/// <item>"X.sprite.json": the description of the sprite X of the picture beside it,
/// { "border": [left, bottom, right, top], "pivot": [x, y], "pixelsPerUnit": n }, every key optional: the
/// border in pixels is the nine-slice edge a sliced image keeps unstretched;</item>
/// <item>"X.shader.json": a shader, the asset "X.shader" (<see cref="RenderSources.ReadShader"/>): its levels and
/// passes with the GLSL of the ".glsl" files they name embedded, or the name of a window program;
/// <see cref="Shader.Find"/> answers its declared name;</item>
/// <item>"X.mat.json": a material, the asset "X.mat" (<see cref="RenderSources.ReadMaterial"/>);</item>
/// <item>"X.obj" and "X.mesh.json": a mesh, the asset "X.mesh" (<see cref="RenderSources.Obj"/>, <see cref="RenderSources.MeshJson"/>);</item>
/// <item>"X.shadervariants.json": a shader variant collection, the asset "X.shadervariants";</item>
/// <item>".glsl": shader text, read by the shader sources that name it (not an asset of its own);</item>
/// <item>".shader": the shader asset of that name, whose text names the window's program it draws
/// with ("builtin:UI/Gray"); materials made from it draw in that program;</item>
/// <item>".wav": the sound of that name (8- or 16-bit PCM, mono or stereo; anything else is refused);</item>
/// <item>".lua", ".txt", ".json", ".bytes": a text asset of that name;</item>
/// <item>"bundle.json": the bundle's settings, { "dependencies": ["other bundle", ...] }.</item>
/// </list>
/// Names in sub-folders keep their path ("icons/star.png"). Asset names are unique across the bundles
/// of one index. Everything is checked and made in memory before the first file is written; files of
/// an earlier build that are no longer made are removed.
/// </summary>
public static class ContentBuild
{
    public const string BundleSettingsFile = "bundle.json";
    public const string TemplateSourceSuffix = AssetNameSuffix.Template + ".json";
    public const string SceneSourceSuffix = AssetNameSuffix.Scene + ".json";
    public const string ProfileSourceSuffix = ".profile.json";

    /// <summary>A post-processing profile under the name scripts switch to by its base name: "X.asset.json" makes "X.asset".</summary>
    public const string ProfileAssetSourceSuffix = ".asset.json";
    public const string InstanceDataSourceSuffix = ".gpuinst.json";
    public const string FontSourceSuffix = ".font.json";
    public const string SpriteDescriptionSuffix = ".sprite.json";

    /// <summary>Shader assets: a text naming a built-in program of the window ("builtin:" and its name).</summary>
    public const string ShaderExtension = ".shader";

    /// <summary>Sounds: a WAV file of 8- or 16-bit PCM, one or two channels, the audio clip of that name.</summary>
    public const string SoundExtension = ".wav";

    private static readonly string[] s_pictureExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] s_textExtensions = [".lua", ".txt", ".json", ".bytes"];
    private const string VariantIndexPattern = "*_" + AssetSystem.AssetBundleIndex.INDEX_FILE_NAME + BundleIndexFile.NewSuffix;

    private static readonly JsonDocumentOptions s_jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private sealed record SourceBundle(string Name, string Folder, string? VariantOf, string? VariantType, string? Variant, string[] Dependencies);

    private sealed record MadeBundle(SourceBundle Source, byte[] Bytes, ContentHash Hash, List<string> Assets);

    /// <summary>Builds everything; a <see cref="ContentBuildException"/> names the first source that cannot be built, and then nothing is written.</summary>
    public static BuildReport Run(BuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string source = Path.GetFullPath(options.SourceFolder);
        string output = Path.GetFullPath(options.OutputFolder);
        if (!Directory.Exists(source)) throw new ContentBuildException("the source folder " + source + " does not exist");
        if (!FileUtils.IsPlatformName(options.Platform))
            throw new ContentBuildException("\"" + options.Platform + "\" is not a platform name (Windows, Mac, iOS, Android)");

        // The framework's own components that scene descriptions hold.
        LuaScene.RegisterComponentType();
        ScenePresentationTypes.Register();
        Ostmere.UI.ViewTypes.Register();
        List<SourceBundle> bundles = FindBundles(source);
        // The older loader family reads the same manifest under the platform folder's own name.
        string platformManifest = options.Platform + AssetBundleManager.BundleExt;
        foreach (SourceBundle b in bundles)
            if (b.Name == platformManifest) throw new ContentBuildException(b.Folder + ": " + b.Name + " is the manifest bundle's name");
        var warnings = new List<string>();
        var made = new List<MadeBundle>();
        var shadersBuilt = new Dictionary<string, Shader>(StringComparer.Ordinal);
        foreach (SourceBundle bundle in bundles) made.Add(MakeBundle(bundle, warnings, shadersBuilt));

        // One index for the plain bundles and one per variant; an asset belongs to one bundle of each.
        var indexes = new SortedDictionary<string, BundleIndexFile>(StringComparer.Ordinal);
        var owners = new Dictionary<(string Index, string Asset), string>();
        foreach (MadeBundle m in made)
        {
            SourceBundle b = m.Source;
            string indexName = b.VariantOf is null
                ? AssetSystem.AssetBundleIndex.INDEX_FILE_NAME
                : string.Format(AssetSystem.AssetBundleIndex.VARIANT_INDEX_FILE_NAME, b.VariantType, b.Variant);
            if (!indexes.TryGetValue(indexName, out BundleIndexFile? index)) indexes.Add(indexName, index = new BundleIndexFile());
            foreach (string asset in m.Assets)
            {
                // Names go into the index exactly as the bundles hold them (the client looks them up
                // as they are), and the index itself refuses a second entry for a name, so the check
                // runs on the very key that is written.
                // A variant index names the plain bundle: the client appends the variant itself.
                if (!index.Add(asset, b.VariantOf ?? b.Name))
                    throw new ContentBuildException("the asset " + asset + " is in both " + owners[(indexName, asset)] + " and " + b.Name
                        + "; asset names must be unique across the bundles of " + indexName);
                owners[(indexName, asset)] = b.Name;
            }
        }
        indexes.TryAdd(AssetSystem.AssetBundleIndex.INDEX_FILE_NAME, new BundleIndexFile());

        byte[] manifest = MakeManifest(made);

        // Everything is made; now write it.
        string platformFolder = Path.Combine(output, options.Platform);
        Directory.CreateDirectory(platformFolder);
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (MadeBundle m in made)
        {
            string path = Path.Combine(platformFolder, m.Source.Name);
            WriteIfChanged(path, m.Bytes);
            written.Add(path);
        }
        string manifestPath = Path.Combine(platformFolder, BundleManifest.FileName);
        WriteIfChanged(manifestPath, manifest);
        written.Add(manifestPath);
        string platformManifestPath = Path.Combine(platformFolder, platformManifest);
        if (platformManifestPath != manifestPath)
        {
            WriteIfChanged(platformManifestPath, manifest);
            written.Add(platformManifestPath);
        }

        var variantIndexes = new List<string>();
        foreach ((string name, BundleIndexFile index) in indexes)
        {
            string fileName = BundleIndexFile.SwitchNewName(name);
            using var bytes = new MemoryStream();
            index.WriteTo(bytes);
            string path = Path.Combine(output, fileName);
            WriteIfChanged(path, bytes.ToArray());
            written.Add(path);
            if (name != AssetSystem.AssetBundleIndex.INDEX_FILE_NAME) variantIndexes.Add(fileName);
        }

        List<string> removed = RemoveStale(output, platformFolder, written);
        var mainIndex = indexes[AssetSystem.AssetBundleIndex.INDEX_FILE_NAME].GetDict() ?? new Dictionary<string, string>();
        return new BuildReport(platformFolder, made.ConvertAll(m => m.Source.Name), mainIndex, variantIndexes, warnings, removed);
    }

    private static List<SourceBundle> FindBundles(string source)
    {
        var bundles = new List<SourceBundle>();
        foreach (string file in Sorted(Directory.GetFiles(source)))
            if (!IsHidden(file))
                throw new ContentBuildException(file + ": only bundle folders belong in the source folder");
        foreach (string folder in Sorted(Directory.GetDirectories(source)))
        {
            if (IsHidden(folder)) continue;
            string name = Path.GetFileName(folder);
            if (IndexNames.Problem(name) is { } problem) throw new ContentBuildException(folder + ": the bundle name is refused: " + problem);
            if (name == BundleManifest.FileName) throw new ContentBuildException(folder + ": " + name + " is the manifest bundle's name");
            (string? variantOf, string? type, string? variant) = SplitVariant(name, folder);
            bundles.Add(new SourceBundle(name, folder, variantOf, type, variant, ReadDependencies(folder)));
        }
        var names = new HashSet<string>(bundles.Select(b => b.Name), StringComparer.Ordinal);
        foreach (SourceBundle b in bundles)
            foreach (string d in b.Dependencies)
                if (!names.Contains(d)) throw new ContentBuildException(Path.Combine(b.Folder, BundleSettingsFile) + ": no bundle is named " + d);
        return bundles;
    }

    // "ui.hd_cn" is the variant hd_cn of the bundle "ui": the part after the last dot holds the variant
    // type, an underscore and the variant. A name without such a part is a plain bundle.
    private static (string?, string?, string?) SplitVariant(string name, string folder)
    {
        int dot = name.LastIndexOf('.');
        if (dot <= 0) return (null, null, null);
        string tail = name[(dot + 1)..];
        int underscore = tail.IndexOf('_');
        if (underscore < 0) return (null, null, null);
        if (underscore == 0 || underscore == tail.Length - 1)
            throw new ContentBuildException(folder + ": a variant folder is named {bundle}.{type}_{variant}, with neither part empty");
        return (name[..dot], tail[..underscore], tail[(underscore + 1)..]);
    }

    private static string[] ReadDependencies(string folder)
    {
        string file = Path.Combine(folder, BundleSettingsFile);
        if (!File.Exists(file)) return [];
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), s_jsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentBuildException(file + ": the settings must be a JSON object");
            var dependencies = new List<string>();
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Name != "dependencies") throw new ContentBuildException(file + ": unknown key \"" + p.Name + "\"");
                if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentBuildException(file + ": \"dependencies\" must be an array of bundle names");
                foreach (JsonElement d in p.Value.EnumerateArray())
                {
                    if (d.ValueKind != JsonValueKind.String) throw new ContentBuildException(file + ": " + d.GetRawText() + " is not a bundle name");
                    string name = d.GetString()!;
                    if (name == Path.GetFileName(folder)) throw new ContentBuildException(file + ": a bundle cannot depend on itself");
                    if (dependencies.Contains(name)) throw new ContentBuildException(file + ": " + name + " is listed twice");
                    dependencies.Add(name);
                }
            }
            return dependencies.ToArray();
        }
        catch (JsonException e)
        {
            throw new ContentBuildException(file + ": not valid JSON: " + e.Message, e);
        }
    }

    private sealed record SpriteDescription(Vector2 Pivot, float PixelsPerUnit, Vector4 Border);

    private static SpriteDescription ReadSpriteDescription(string file, Texture2D texture)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(file), s_jsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentBuildException(file + ": not valid JSON: " + e.Message, e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentBuildException(file + ": a sprite description is a JSON object");
            var pivot = new Vector2(0.5f, 0.5f);
            float ppu = Sprite.DefaultPixelsPerUnit;
            Vector4 border = Vector4.Zero;
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "border":
                        float[] b = Numbers(file, p, 4);
                        if (b.Any(v => v < 0f) || b[0] + b[2] > texture.Width || b[1] + b[3] > texture.Height)
                            throw new ContentBuildException(file + ": the border [" + string.Join(", ", b) + "] does not fit the " + texture.Width + "x" + texture.Height + " picture");
                        border = new Vector4(b[0], b[1], b[2], b[3]);
                        break;
                    case "pivot":
                        float[] v = Numbers(file, p, 2);
                        pivot = new Vector2(v[0], v[1]);
                        break;
                    case "pixelsPerUnit":
                        float[] n = Numbers(file, p, 1);
                        if (!(n[0] > 0f)) throw new ContentBuildException(file + ": pixelsPerUnit must be above 0");
                        ppu = n[0];
                        break;
                    default:
                        throw new ContentBuildException(file + ": unknown key \"" + p.Name + "\" (border, pivot, pixelsPerUnit)");
                }
            }
            return new SpriteDescription(pivot, ppu, border);
        }
    }

    private static float[] Numbers(string file, JsonProperty p, int count)
    {
        JsonElement e = p.Value;
        if (count == 1 && e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float single) && float.IsFinite(single)) return [single];
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new ContentBuildException(file + ": \"" + p.Name + "\" must be " + (count == 1 ? "a number" : "an array of " + count + " numbers"));
        var values = new float[count];
        int i = 0;
        foreach (JsonElement x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out float f) || !float.IsFinite(f))
                throw new ContentBuildException(file + ": \"" + p.Name + "\" must hold finite numbers");
            values[i++] = f;
        }
        return values;
    }

    /// <summary>The source a shader file names: "builtin:" and a program name of printable characters.</summary>
    internal static string ShaderSource(string file)
    {
        string text = File.ReadAllText(file).Trim();
        string program = text.StartsWith(Shader.BuiltInPrefix, StringComparison.Ordinal) ? text[Shader.BuiltInPrefix.Length..].Trim() : "";
        if (program.Length == 0 || program.Length > 200 || program.Any(char.IsControl))
            throw new ContentBuildException(file + ": a shader file names a built-in program, as \"" + Shader.BuiltInPrefix + "UI/Gray\", not \"" +
                (text.Length > 60 ? text[..60] + "…" : text) + "\"");
        return Shader.BuiltInPrefix + program;
    }

    private static MadeBundle MakeBundle(SourceBundle bundle, List<string> warnings, Dictionary<string, Shader> shadersBuilt)
    {
        var shaderSources = new List<(string File, string Name)>();
        var materials = new List<(string File, string Name)>();
        var meshes = new List<(string File, string Name)>();
        var variantSources = new List<(string File, string Name)>();
        var glsl = new List<string>();
        var pictures = new List<(string File, string Name)>();
        var texts = new List<(string File, string Name)>();
        var templates = new List<(string File, string Name)>();
        var scenes = new List<(string File, string Name)>();
        var profiles = new List<(string File, string Name)>();
        var instanceData = new List<(string File, string Name)>();
        var fonts = new List<(string File, string Name)>();
        var controllers = new List<(string File, string Name)>();
        var sequences = new List<(string File, string Name)>();
        var sounds = new List<(string File, string Name)>();
        var shaders = new List<(string File, string Name)>();
        var spriteDescriptions = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in Sorted(Directory.GetFiles(bundle.Folder, "*", SearchOption.AllDirectories)))
        {
            string relative = Path.GetRelativePath(bundle.Folder, file).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.Split('/').Any(part => part.StartsWith('.'))) continue;
            if (relative == BundleSettingsFile) continue;
            string lower = relative.ToLowerInvariant();
            if (lower.EndsWith(RenderSources.ShaderSuffix, StringComparison.Ordinal))
                shaderSources.Add((file, relative[..^".json".Length]));
            else if (lower.EndsWith(RenderSources.MaterialSuffix, StringComparison.Ordinal))
                materials.Add((file, relative[..^".json".Length]));
            else if (lower.EndsWith(RenderSources.MeshSuffix, StringComparison.Ordinal))
                meshes.Add((file, relative[..^".json".Length]));
            else if (lower.EndsWith(RenderSources.ObjExtension, StringComparison.Ordinal))
                meshes.Add((file, relative[..^RenderSources.ObjExtension.Length] + ".mesh"));
            else if (lower.EndsWith(RenderSources.VariantsSuffix, StringComparison.Ordinal))
                variantSources.Add((file, relative[..^".json".Length]));
            else if (lower.EndsWith(RenderSources.GlslExtension, StringComparison.Ordinal))
                glsl.Add(file);
            else if (lower.EndsWith(TemplateSourceSuffix, StringComparison.Ordinal))
                templates.Add((file, relative[..^".json".Length]));
            else if (lower.EndsWith(SceneSourceSuffix, StringComparison.Ordinal))
                scenes.Add((file, relative[..^".json".Length]));
            else if (lower.EndsWith(ProfileSourceSuffix, StringComparison.Ordinal) || lower.EndsWith(ProfileAssetSourceSuffix, StringComparison.Ordinal))
                profiles.Add((file, relative[..^".json".Length]));
            else if (lower.EndsWith(InstanceDataSourceSuffix, StringComparison.Ordinal))
                instanceData.Add((file, relative[..^".json".Length]));
            else if (lower.EndsWith(FontSourceSuffix, StringComparison.Ordinal))
                fonts.Add((file, relative[..^".json".Length]));
            else if (lower.EndsWith(ControllerSource.Suffix, StringComparison.Ordinal))
                controllers.Add((file, relative[..^".json".Length]));
            else if (lower.EndsWith(SequenceSource.Suffix, StringComparison.Ordinal))
                sequences.Add((file, relative[..^".json".Length]));
            else if (lower.EndsWith(SpriteDescriptionSuffix, StringComparison.Ordinal))
                spriteDescriptions[relative[..^SpriteDescriptionSuffix.Length]] = file;
            else if (s_pictureExtensions.Any(e => lower.EndsWith(e, StringComparison.Ordinal)))
                pictures.Add((file, relative));
            else if (lower.EndsWith(SoundExtension, StringComparison.Ordinal))
                sounds.Add((file, relative));
            else if (lower.EndsWith(ShaderExtension, StringComparison.Ordinal))
                shaders.Add((file, relative));
            else if (s_textExtensions.Any(e => lower.EndsWith(e, StringComparison.Ordinal)))
                texts.Add((file, relative));
            else
                throw new ContentBuildException(file + ": no rule builds this kind of file");
        }

        var writer = new BundleWriter(bundle.Name);
        var assets = new Dictionary<string, object>(StringComparer.Ordinal);
        var names = new List<string>();
        void Added(string file, string name, object asset)
        {
            if (IndexNames.Problem(name) is { } problem) throw new ContentBuildException(file + ": the asset name " + name + " is refused: " + problem);
            if (!assets.TryAdd(name, asset)) throw new ContentBuildException(file + ": the bundle " + bundle.Name + " has an asset named " + name + " already");
            names.Add(name);
        }

        foreach ((string file, string name) in pictures)
        {
            string spriteName = name[..name.LastIndexOf('.')];
            if (assets.ContainsKey(name) || assets.ContainsKey(spriteName))
                throw new ContentBuildException(file + ": the bundle " + bundle.Name + " has an asset named " + spriteName + " already");
            Texture2D texture;
            try
            {
                texture = writer.AddTexture(name, File.ReadAllBytes(file));
            }
            catch (ArgumentException e)
            {
                throw new ContentBuildException(file + ": " + e.Message, e);
            }
            Added(file, name, texture);
            var description = new SpriteDescription(new Vector2(0.5f, 0.5f), Sprite.DefaultPixelsPerUnit, Vector4.Zero);
            if (spriteDescriptions.Remove(spriteName, out string? descriptionFile))
                description = ReadSpriteDescription(descriptionFile, texture);
            Sprite sprite;
            try
            {
                sprite = writer.AddSprite(spriteName, name, new Rect(0, 0, texture.Width, texture.Height), description.Pivot,
                    description.PixelsPerUnit, description.Border);
            }
            catch (ArgumentException e)
            {
                throw new ContentBuildException((descriptionFile ?? file) + ": " + e.Message, e);
            }
            Added(file, spriteName, sprite);
        }
        foreach ((string sprite, string file) in spriteDescriptions)
            throw new ContentBuildException(file + ": there is no picture of the sprite " + sprite + " beside it");
        foreach ((string file, string name) in texts)
        {
            if (assets.ContainsKey(name)) throw new ContentBuildException(file + ": the bundle " + bundle.Name + " has an asset named " + name + " already");
            Added(file, name, writer.AddText(name, File.ReadAllBytes(file)));
        }
        foreach ((string file, string name) in profiles)
        {
            if (assets.ContainsKey(name)) throw new ContentBuildException(file + ": the bundle " + bundle.Name + " has an asset named " + name + " already");
            Added(file, name, writer.AddPostProcessingProfile(SceneSources.Profile(file, name)));
        }
        foreach ((string file, string name) in sounds)
        {
            if (assets.ContainsKey(name)) throw new ContentBuildException(file + ": the bundle " + bundle.Name + " has an asset named " + name + " already");
            AudioClip clip;
            try
            {
                clip = writer.AddAudioClip(name, File.ReadAllBytes(file));
            }
            catch (ArgumentException e)
            {
                throw new ContentBuildException(file + ": " + e.Message, e);
            }
            Added(file, name, clip);
        }
        foreach ((string file, string name) in shaders)
        {
            if (assets.ContainsKey(name)) throw new ContentBuildException(file + ": the bundle " + bundle.Name + " has an asset named " + name + " already");
            Added(file, name, writer.AddShader(name, ShaderSource(file)));
        }
        var glslUsed = new HashSet<string>(StringComparer.Ordinal);
        foreach ((string file, string name) in shaderSources)
        {
            if (assets.ContainsKey(name)) throw new ContentBuildException(file + ": the bundle " + bundle.Name + " has an asset named " + name + " already");
            Shader shader = RenderSources.ReadShader(file, name, bundle.Folder, glslUsed);
            if (shader.Levels.Count > 0 && !shadersBuilt.TryAdd(shader.Name, shader))
                throw new ContentBuildException(file + ": a shader named " + shader.Name + " is built already; Shader.Find answers one shader a name");
            Added(file, name, writer.AddShader(name, shader));
        }
        foreach (string file in glsl)
            if (!glslUsed.Contains(Path.GetFullPath(file))) warnings.Add(bundle.Name + ": " + file + ": no shader of the bundle names this GLSL file");
        foreach ((string file, string name) in materials)
        {
            if (assets.ContainsKey(name)) throw new ContentBuildException(file + ": the bundle " + bundle.Name + " has an asset named " + name + " already");
            Material material = RenderSources.ReadMaterial(file, name, n => assets.GetValueOrDefault(n), n => shadersBuilt.GetValueOrDefault(n));
            try
            {
                Added(file, name, writer.AddMaterial(material));
            }
            catch (ArgumentException e)
            {
                throw new ContentBuildException(file + ": " + e.Message, e);
            }
        }
        foreach ((string file, string name) in meshes)
        {
            if (assets.ContainsKey(name)) throw new ContentBuildException(file + ": the bundle " + bundle.Name + " has an asset named " + name + " already");
            RenderSources.MeshSource mesh = file.EndsWith(RenderSources.ObjExtension, StringComparison.OrdinalIgnoreCase)
                ? RenderSources.Obj(file, Path.GetFileName(name)[..^".mesh".Length])
                : RenderSources.MeshJson(file, Path.GetFileName(name)[..^".mesh".Length]);
            if (mesh.Normals is not null) mesh.Mesh.SetNormals(mesh.Normals);
            if (mesh.UV is not null) mesh.Mesh.SetUVs(mesh.UV);
            if (mesh.Colors is not null) mesh.Mesh.SetColors(mesh.Colors);
            Added(file, name, writer.AddMesh(name, mesh.Mesh));
        }
        foreach ((string file, string name) in variantSources)
        {
            if (assets.ContainsKey(name)) throw new ContentBuildException(file + ": the bundle " + bundle.Name + " has an asset named " + name + " already");
            var collection = RenderSources.Variants(file, name, n => shadersBuilt.GetValueOrDefault(n));
            Added(file, name, writer.AddShaderVariants(collection));
        }
        foreach ((string file, string name) in fonts)
        {
            if (assets.ContainsKey(name)) throw new ContentBuildException(file + ": the bundle " + bundle.Name + " has an asset named " + name + " already");
            Added(file, name, writer.AddFontAsset(SceneSources.FontAsset(file, name)));
        }
        foreach ((string file, string name) in controllers)
        {
            if (assets.ContainsKey(name)) throw new ContentBuildException(file + ": the bundle " + bundle.Name + " has an asset named " + name + " already");
            Added(file, name, writer.AddAnimatorController(ControllerSource.Read(file, name)));
        }
        foreach ((string file, string name) in sequences)
        {
            if (assets.ContainsKey(name)) throw new ContentBuildException(file + ": the bundle " + bundle.Name + " has an asset named " + name + " already");
            Added(file, name, writer.AddSequence(SequenceSource.Read(file, name)));
        }
        foreach ((string file, string name) in instanceData)
        {
            if (assets.ContainsKey(name)) throw new ContentBuildException(file + ": the bundle " + bundle.Name + " has an asset named " + name + " already");
            Added(file, name, writer.AddData(name, Ostmere.Render.GPUInstanceData.DataKind, SceneSources.InstanceData(file)));
        }
        foreach ((string file, string name) in templates)
        {
            if (assets.ContainsKey(name)) throw new ContentBuildException(file + ": the bundle " + bundle.Name + " has an asset named " + name + " already");
            string rootName = Path.GetFileName(name)[..^AssetNameSuffix.Template.Length];
            SceneObject root = TemplateSource.Build(file, File.ReadAllText(file), rootName, assets);
            try
            {
                int before = writer.Warnings.Count;
                Added(file, name, writer.AddTemplate(name, root));
                for (int i = before; i < writer.Warnings.Count; i++) warnings.Add(bundle.Name + ": " + writer.Warnings[i]);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                throw new ContentBuildException(file + ": " + e.Message, e);
            }
            finally
            {
                EngineObject.DestroyImmediate(root);
            }
        }

        foreach ((string file, string name) in scenes)
        {
            if (assets.ContainsKey(name)) throw new ContentBuildException(file + ": the bundle " + bundle.Name + " has an asset named " + name + " already");
            string defaultName = Path.GetFileName(name)[..^AssetNameSuffix.Scene.Length];
            (string sceneName, List<SceneObject> roots) = TemplateSource.BuildScene(file, File.ReadAllText(file), defaultName, assets);
            try
            {
                int before = writer.Warnings.Count;
                Added(file, name, writer.AddScene(name, sceneName, roots));
                for (int i = before; i < writer.Warnings.Count; i++) warnings.Add(bundle.Name + ": " + writer.Warnings[i]);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                throw new ContentBuildException(file + ": " + e.Message, e);
            }
            finally
            {
                foreach (SceneObject root in roots)
                    if (EngineObject.IsAlive(root)) EngineObject.DestroyImmediate(root);
            }
        }

        using var bytes = new MemoryStream();
        ContentHash hash;
        try
        {
            hash = writer.WriteTo(bytes);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            throw new ContentBuildException(bundle.Folder + ": " + e.Message, e);
        }
        return new MadeBundle(bundle, bytes.ToArray(), hash, names);
    }

    // Every bundle with all the bundles it needs, direct and indirect, each after the ones it needs.
    private static byte[] MakeManifest(List<MadeBundle> made)
    {
        var byName = made.ToDictionary(m => m.Source.Name, StringComparer.Ordinal);
        var manifest = new ManifestWriter();
        foreach (MadeBundle m in made)
        {
            var order = new List<string>();
            var visiting = new HashSet<string>(StringComparer.Ordinal);
            void Visit(string name, string path)
            {
                if (!visiting.Add(name)) throw new ContentBuildException("the bundles depend on each other in a circle: " + path);
                foreach (string d in byName[name].Source.Dependencies)
                {
                    if (d == m.Source.Name) throw new ContentBuildException("the bundles depend on each other in a circle: " + path + " -> " + d);
                    if (!order.Contains(d))
                    {
                        Visit(d, path + " -> " + d);
                        order.Add(d);
                    }
                }
                visiting.Remove(name);
            }
            Visit(m.Source.Name, m.Source.Name);
            manifest.Add(m.Source.Name, m.Hash, order);
        }
        return manifest.ToBytes();
    }

    // Unchanged files keep their time stamps, so whatever watches them sees only real changes.
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        AtomicFile.WriteAllBytes(path, bytes);
    }

    // The platform folder belongs to the builder; of the root it owns only the index files.
    private static List<string> RemoveStale(string output, string platformFolder, HashSet<string> written)
    {
        var removed = new List<string>();
        var stale = Directory.GetFiles(platformFolder).Where(f => !IsHidden(f))
            .Concat(Directory.GetFiles(output, VariantIndexPattern))
            .Where(f => !written.Contains(f));
        foreach (string file in Sorted(stale.ToArray()))
        {
            File.Delete(file);
            removed.Add(file);
        }
        return removed;
    }

    private static bool IsHidden(string path) => Path.GetFileName(path).StartsWith('.');

    private static string[] Sorted(string[] paths)
    {
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }
}
