using System.Numerics;
using Engine.Anim.Director;
using Engine.Audio;
using Engine.Objects;
using Engine.Platform;
using Engine.Render;
using Engine.UI;
using Engine.Values;

namespace Engine.Content;

/// <summary>
/// Makes bundle files: add assets by name, then write. Each Add gives back the asset as the engine
/// will load it, so a template's components can refer to it (a sprite renderer's sprite, a nested
/// template); such references are written as the asset's name in this bundle, and a reference to
/// an asset of no bundle is refused when the bundle is written. Asset names are plain names: any
/// non-empty text, unique within the bundle.
/// </summary>
public sealed class BundleWriter
{
    private sealed record Entry(string Name, BundleAssetKind Kind, object Asset, Func<Func<object, string?>, byte[]> Encode);

    private readonly List<Entry> _entries = new();
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<object, string> _names = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _warnings = new();

    public BundleWriter(string bundleName = "")
    {
        BundleName = bundleName ?? throw new ArgumentNullException(nameof(bundleName));
    }

    /// <summary>The name stored in the bundle (and the open bundle's <see cref="Bundle.Name"/>).</summary>
    public string BundleName { get; }

    public IReadOnlyList<string> AssetNames => _entries.ConvertAll(e => e.Name);

    /// <summary>What the templates added so far could not keep (references to objects outside their tree).</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    /// <summary>
    /// Adds a template made from a live object tree as it is now. Every component type on it must be
    /// registered with <see cref="ComponentTypes"/>; a reference to an object outside the tree cannot
    /// be kept and is written empty, with a note in <see cref="Warnings"/>.
    /// </summary>
    public Template AddTemplate(string name, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        CheckName(name);
        var notes = new List<string>();
        TemplateModel model = TemplateModel.Capture(root, keepOutsideReferences: false, notes);
        foreach (TemplateNode node in model.Nodes)
            foreach (ComponentRecord record in node.Components)
                if (ComponentTypes.NameOf(record.Schema.Type) is null)
                    throw new InvalidOperationException("template " + name + ": the component type " + record.Schema.Type.FullName +
                                                        " on " + node.Name + " is not registered with ComponentTypes");
        foreach (string note in notes) _warnings.Add("template " + name + ": " + note);
        var template = new Template(name, model);
        Add(name, BundleAssetKind.Template, template, names => TemplateCodec.Encode(model, name, names));
        return template;
    }

    /// <summary>
    /// Adds a scene description made from live root objects as they are now, in order. References
    /// between the roots' trees are kept; the component rules are those of <see cref="AddTemplate"/>.
    /// </summary>
    public SceneAsset AddScene(string name, string sceneName, IReadOnlyList<SceneObject> roots)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        ArgumentNullException.ThrowIfNull(roots);
        CheckName(name);
        if (roots.Count == 0) throw new ArgumentException("scene " + name + ": a scene needs a root object", nameof(roots));
        var notes = new List<string>();
        TemplateModel model = TemplateModel.Capture(roots, keepOutsideReferences: false, notes);
        foreach (TemplateNode node in model.Nodes)
            foreach (ComponentRecord record in node.Components)
                if (ComponentTypes.NameOf(record.Schema.Type) is null)
                    throw new InvalidOperationException("scene " + name + ": the component type " + record.Schema.Type.FullName +
                                                        " on " + node.Name + " is not registered with ComponentTypes");
        foreach (string note in notes) _warnings.Add("scene " + name + ": " + note);
        var scene = new SceneAsset(name, sceneName, model);
        Add(name, BundleAssetKind.Scene, scene, names => TemplateCodec.EncodeScene(model, sceneName, name, names));
        return scene;
    }

    public TextAsset AddText(string name, string text)
    {
        CheckName(name);
        var asset = new TextAsset(name, text);
        Add(name, BundleAssetKind.Text, asset, _ => asset.ToArray());
        return asset;
    }

    public TextAsset AddText(string name, ReadOnlySpan<byte> bytes)
    {
        CheckName(name);
        var asset = new TextAsset(name, bytes);
        Add(name, BundleAssetKind.Text, asset, _ => asset.ToArray());
        return asset;
    }

    /// <summary>Adds a PNG or JPEG picture; gives it decoded. Other formats and oversized pictures are refused.</summary>
    public Texture2D AddTexture(string name, byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        CheckName(name);
        string? problem = AssetCodecs.CheckPicture(encoded);
        if (problem is not null) throw new ArgumentException("texture " + name + ": " + problem, nameof(encoded));
        Texture2D texture = Texture2D.Decode(encoded, name) ?? throw new ArgumentException("texture " + name + ": the picture cannot be decoded", nameof(encoded));
        byte[] copy = (byte[])encoded.Clone();
        Add(name, BundleAssetKind.Texture, texture, _ => copy);
        return texture;
    }

    /// <summary>Adds a sprite cut from a texture added before: a rectangle in pixels, a pivot (0..1 each way) and its pixels per world unit.</summary>
    public Sprite AddSprite(string name, string textureAsset, Rect rect, Vector2 pivot, float pixelsPerUnit = Sprite.DefaultPixelsPerUnit, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(textureAsset);
        CheckName(name);
        if (!_byName.TryGetValue(textureAsset, out Entry? texture) || texture.Kind != BundleAssetKind.Texture)
            throw new ArgumentException("sprite " + name + ": " + textureAsset + " is not a texture of this bundle", nameof(textureAsset));
        if (!float.IsFinite(pivot.X) || !float.IsFinite(pivot.Y))
            throw new ArgumentOutOfRangeException(nameof(pivot), pivot, "the pivot must be finite");
        var sprite = new Sprite((Texture2D)texture.Asset, rect, pivot, pixelsPerUnit) { Name = name, Border = border };
        Vector4 kept = sprite.Border;
        Add(name, BundleAssetKind.Sprite, sprite, _ => AssetCodecs.EncodeSprite(textureAsset, rect, pivot, pixelsPerUnit, kept));
        return sprite;
    }

    /// <summary>Adds a material under its name; its texture properties must hold textures of this bundle (or none).</summary>
    public Material AddMaterial(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        CheckName(material.Name);
        Add(material.Name, BundleAssetKind.Material, material, names => AssetCodecs.EncodeMaterial(material, names));
        return material;
    }

    public Shader AddShader(string name, string source) => AddShader(name, new Shader(name, source));

    /// <summary>Adds a shader under an asset name; a shader of its own GLSL keeps its declared name, which <see cref="Shader.Find"/> answers once loaded.</summary>
    public Shader AddShader(string name, Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        CheckName(name);
        Add(name, BundleAssetKind.Shader, shader, _ => AssetCodecs.EncodeShader(shader));
        return shader;
    }

    public AnimatorController AddAnimatorController(AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        CheckName(controller.Name);
        Add(controller.Name, BundleAssetKind.AnimatorController, controller, _ => AssetCodecs.EncodeAnimator(controller));
        return controller;
    }

    public SequenceAsset AddSequence(SequenceAsset sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        CheckName(sequence.Name);
        Add(sequence.Name, BundleAssetKind.Sequence, sequence, _ => SequenceCodec.Encode(sequence));
        return sequence;
    }

    public PostProcessingProfile AddPostProcessingProfile(PostProcessingProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        CheckName(profile.Name);
        Add(profile.Name, BundleAssetKind.PostProcessingProfile, profile, _ => AssetCodecs.EncodeProfile(profile));
        return profile;
    }

    /// <summary>Adds a distance-field font under its name; its material's texture properties must hold textures of this bundle (or none).</summary>
    public FontAsset AddFontAsset(FontAsset font)
    {
        ArgumentNullException.ThrowIfNull(font);
        CheckName(font.Name);
        Add(font.Name, BundleAssetKind.FontAsset, font, names => AssetCodecs.EncodeFontAsset(font, names));
        return font;
    }

    /// <summary>Adds an MP4 file as a movie; refuses (<see cref="ArgumentException"/>) bytes whose header cannot be read.</summary>
    public VideoClip AddVideoClip(string name, ReadOnlySpan<byte> mp4)
    {
        CheckName(name);
        var clip = VideoClip.FromMp4(name, mp4);
        Add(name, BundleAssetKind.VideoClip, clip, _ => clip.Bytes.ToArray());
        return clip;
    }

    /// <summary>Adds a tile under its name; its sprite must be an asset of this bundle when the bundle is written.</summary>
    public Tile AddTile(Tile tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        CheckName(tile.Name);
        Add(tile.Name, BundleAssetKind.Tile, tile, names => AssetCodecs.EncodeTile(tile, names));
        return tile;
    }

    /// <summary>Adds a WAV file as a sound; refuses (<see cref="ArgumentException"/>) bytes that are not one the engine plays.</summary>
    public AudioClip AddAudioClip(string name, ReadOnlySpan<byte> wav)
    {
        CheckName(name);
        var clip = AudioClip.FromWav(name, wav);
        Add(name, BundleAssetKind.AudioClip, clip, _ => clip.WavBytes.ToArray());
        return clip;
    }

    /// <summary>
    /// Adds a mesh under a name: its vertices and triangles, and the normals, texture coordinates and
    /// colours it has.
    /// </summary>
    public Mesh AddMesh(string name, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        CheckName(name);
        Add(name, BundleAssetKind.Mesh, mesh, _ => MeshCodec.Encode(mesh));
        return mesh;
    }

    /// <summary>Adds a shader variant collection under its name.</summary>
    public ShaderVariantCollection AddShaderVariants(ShaderVariantCollection collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        CheckName(collection.Name);
        Add(collection.Name, BundleAssetKind.ShaderVariantCollection, collection, _ => AssetCodecs.EncodeShaderVariants(collection));
        return collection;
    }

    /// <summary>Adds bytes of a kind that its reader knows by name (a scene description, a string table...).</summary>
    public DataAsset AddData(string name, string kind, ReadOnlySpan<byte> bytes)
    {
        CheckName(name);
        var data = new DataAsset(name, kind, bytes);
        Add(name, BundleAssetKind.Data, data, _ => AssetCodecs.EncodeData(data.Kind, data.Bytes.Span));
        return data;
    }

    /// <summary>The whole bundle file: header block and bundle data.</summary>
    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        WriteTo(stream);
        return stream.ToArray();
    }

    /// <summary>Writes the bundle file to a stream; gives the content hash of its data (as the header records it).</summary>
    public ContentHash WriteTo(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var payload = new WireWriter();
        var table = new WireWriter();
        table.String(BundleName);
        table.VarUInt((ulong)_entries.Count);
        string? NameOf(object asset) => _names.GetValueOrDefault(asset);
        foreach (Entry e in _entries)
        {
            byte[] bytes = e.Encode(NameOf);
            long at = payload.Length;
            payload.Bytes(bytes);
            table.String(e.Name);
            table.Byte((byte)e.Kind);
            table.VarUInt((ulong)at);
            table.VarUInt((ulong)bytes.Length);
        }
        var data = new WireWriter();
        data.Bytes(BundleFormat.DataMark);
        data.UInt16(BundleFormat.DataVersion);
        data.UInt16(0);
        data.UInt32(checked((uint)table.Length));
        data.UInt64((ulong)payload.Length);
        data.Bytes(table.Span);
        data.Bytes(payload.Span);
        ContentHash hash = ContentHash.Compute(data.Span);

        byte[] header = new byte[BundleFormat.HeaderSize];
        BundleFormat.HeaderMark.CopyTo(header);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(8), BundleFormat.HeaderVersion);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(10), BundleFormat.HeaderSize);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(BundleFormat.HeaderLengthField), (ulong)data.Length);
        hash.WriteTo(header.AsSpan(BundleFormat.HeaderHashField));
        stream.Write(header);
        data.CopyTo(stream);
        return hash;
    }

    /// <summary>Writes the bundle file to an absolute path, replacing an older file only once the new one is complete.</summary>
    public ContentHash WriteFile(string path)
    {
        ContentHash hash = default;
        AtomicFile.Write(path, stream => hash = WriteTo(stream));
        return hash;
    }

    private void CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0) throw new ArgumentException("an asset needs a name", nameof(name));
        if (_byName.ContainsKey(name)) throw new ArgumentException("the bundle has an asset named " + name + " already", nameof(name));
    }

    private void Add(string name, BundleAssetKind kind, object asset, Func<Func<object, string?>, byte[]> encode)
    {
        if (_names.ContainsKey(asset))
            throw new ArgumentException("the " + kind + " " + name + " is in the bundle already, as " + _names[asset], nameof(name));
        var entry = new Entry(name, kind, asset, encode);
        _entries.Add(entry);
        _byName[name] = entry;
        _names[asset] = name;
    }
}
