using System.Numerics;
using StbImageSharp;
using Engine.Anim;
using Engine.Anim.Director;
using Engine.Audio;
using Engine.Loop;
using Engine.Render;
using Engine.UI;
using Engine.Values;

namespace Engine.Content;

/// <summary>
/// The bytes of every asset kind but templates (see <see cref="TemplateCodec"/>):
///   text: the text's bytes;
///   texture: a PNG or JPEG file;
///   sprite: texture asset name, rectangle (x, y, width, height), pivot (x, y), pixels per unit;
///   material: shader name, render queue, property count, then per property its name, kind and value
///     (a float, four floats, sixteen floats for a matrix, a count and the elements for an array, or a
///     texture asset name, empty for none); then, in payloads written since materials carry them, the
///     keyword count and keywords, a flags byte (1: instancing) and the count and tags of the passes
///     switched off (older payloads end after the properties and read as none of these);
///   shader: its source reference; then, for a shader of its own GLSL (its source starts "glsl:"), its declared name, render queue,
///     keyword count and keywords, fallback name (empty for none), level count and per level its LOD
///     and pass count, per pass its name, tag, GLSL, blend, z-write, z-test, cull and colour mask;
///   mesh: see <see cref="MeshCodec"/>;
///   shader variant collection: variant count, per variant the shader name, keyword count and keywords;
///   animator controller: clip count and clips (name, length), state count and states (name, clip
///     name, empty for none), the default state's name (empty: the first state), then, when any clip
///     moves something, per clip in order its curve count and curves (path, property number, pre- and
///     post-wrap mode numbers, key count, keys of time, value, in and out tangents and tangent mode);
///   data: the kind's name, then the data's bytes to the end;
///   post-processing profile: the colour filter (four floats), the saturation;
///   font asset: the font's name, its material's byte count and bytes (as a material asset), then the
///     material's keyword count and keywords;
///   audio clip: the WAV file;
///   sequence: see <see cref="SequenceCodec"/>.
///   tile: sprite asset name, colour (four floats), collider type byte;
///   video clip: the MP4 file.
/// </summary>
internal static class AssetCodecs
{
    /// <summary>Pictures larger than this many pixels on a side are refused before they are decoded.</summary>
    public const int MaxTextureSide = 8192;

    /// <summary>Pictures with more pixels than this are refused before they are decoded (64 MB of RGBA).</summary>
    public const long MaxTexturePixels = 4096L * 4096L;

    /// <summary>Resolves another asset of the same bundle as a type, or says why it cannot.</summary>
    public delegate (object? Asset, string? Problem) Resolver(string name, Type type);

    /// <summary>Decodes an asset of any kind but templates, which the bundle reads itself (they may refer to each other).</summary>
    public static object Decode(BundleAssetKind kind, string name, byte[] payload, string where, Resolver resolve)
    {
        switch (kind)
        {
            case BundleAssetKind.Text:
                return TextAsset.Adopt(name, payload);
            case BundleAssetKind.Texture:
                return DecodeTexture(name, payload, where);
            case BundleAssetKind.Sprite:
                return DecodeSprite(name, payload, where, resolve);
            case BundleAssetKind.Material:
                return DecodeMaterial(name, payload, where, resolve);
            case BundleAssetKind.Shader:
                return Shader.Loaded(DecodeShader(name, payload, where));
            case BundleAssetKind.Mesh:
                return MeshCodec.Decode(name, payload, where);
            case BundleAssetKind.ShaderVariantCollection:
                return DecodeShaderVariants(name, payload, where);
            case BundleAssetKind.AnimatorController:
                return DecodeAnimator(name, payload, where);
            case BundleAssetKind.Data:
            {
                var r = new WireReader(payload, where);
                string dataKind = r.String("data kind");
                if (dataKind.Length == 0) throw r.Fail("the data kind is empty");
                return DataAsset.Adopt(name, dataKind, payload.AsSpan(r.Position).ToArray());
            }
            case BundleAssetKind.PostProcessingProfile:
                return DecodeProfile(name, payload, where);
            case BundleAssetKind.FontAsset:
                return DecodeFontAsset(name, payload, where, resolve);
            case BundleAssetKind.AudioClip:
                return AudioClip.Adopt(name, payload, where);
            case BundleAssetKind.Sequence:
                return SequenceCodec.Decode(name, payload, where);
            case BundleAssetKind.VideoClip:
                return VideoClip.Adopt(name, payload, where);
            case BundleAssetKind.Tile:
                return DecodeTile(name, payload, where, resolve);
            default:
                throw new BundleFormatException(where + ": unknown asset kind " + (int)kind);
        }
    }

    /// <summary>Why encoded bytes are not a picture a bundle may hold, or null when they are.</summary>
    public static string? CheckPicture(ReadOnlySpan<byte> encoded)
    {
        if (!PictureLayout.IsPng(encoded) && !PictureLayout.IsJpeg(encoded))
            return "it is neither a PNG nor a JPEG file";
        // The decoder sizes its buffers by the lengths inside the file: they must fit the bytes
        // that are there before it sees them.
        if (PictureLayout.Problem(encoded) is { } layout)
            return layout;
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(encoded.ToArray(), writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return "its picture header cannot be read (" + ex.Message + ")";
        }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0) return "its picture header cannot be read";
        if (i.Width > MaxTextureSide || i.Height > MaxTextureSide || (long)i.Width * i.Height > MaxTexturePixels)
            return "the picture is " + i.Width + "x" + i.Height + ", larger than a bundle texture may be";
        return null;
    }

    private static Texture2D DecodeTexture(string name, byte[] payload, string where)
    {
        string? problem = CheckPicture(payload);
        if (problem is not null) throw new BundleFormatException(where + ": " + problem);
        Texture2D? texture;
        try
        {
            texture = Texture2D.Decode(payload, name);
        }
        catch (Exception ex)
        {
            // Whatever the decoder meets in the data, out of memory included, the load fails alone.
            throw new BundleFormatException(where + ": the picture cannot be decoded (" + ex.GetType().Name + ": " + ex.Message + ")");
        }
        return texture ?? throw new BundleFormatException(where + ": the picture cannot be decoded");
    }

    public static byte[] EncodeSprite(string textureAsset, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border = default)
    {
        var w = new WireWriter();
        w.String(textureAsset);
        w.Vector4(new Vector4(rect.X, rect.Y, rect.Width, rect.Height));
        w.Vector2(pivot);
        w.Single(pixelsPerUnit);
        // The nine-slice border follows only when there is one, so sprites without one keep their bytes.
        if (border != Vector4.Zero) w.Vector4(border);
        return w.ToArray();
    }

    private static Sprite DecodeSprite(string name, byte[] payload, string where, Resolver resolve)
    {
        var r = new WireReader(payload, where);
        string textureName = r.String("texture name");
        Vector4 rect = r.Vector4("rectangle");
        Vector2 pivot = r.Vector2("pivot");
        float ppu = r.Single("pixels per unit");
        Vector4 border = r.AtEnd ? Vector4.Zero : r.Vector4("border");
        r.ExpectEnd();
        var (asset, problem) = resolve(textureName, typeof(Texture2D));
        if (problem is not null) throw new BundleFormatException(where + ": its texture " + problem);
        if (!float.IsFinite(pivot.X) || !float.IsFinite(pivot.Y)) throw new BundleFormatException(where + ": the pivot is not a finite number");
        try
        {
            return new Sprite((Texture2D)asset!, new Rect(rect.X, rect.Y, rect.Z, rect.W), pivot, ppu) { Name = name, Border = border };
        }
        catch (ArgumentException ex)
        {
            throw new BundleFormatException(where + ": " + ex.Message);
        }
    }

    public static byte[] EncodeMaterial(Material m, Func<object, string?> assetName)
    {
        var w = new WireWriter();
        w.String(m.ShaderName);
        w.VarInt(m.RenderQueue);
        w.VarUInt((ulong)m.PropertyNames.Count);
        foreach (string key in m.PropertyNames)
        {
            Material.Property p = m.GetProperty(key);
            w.String(key);
            w.Byte((byte)p.Kind);
            switch (p.Kind)
            {
                case MaterialPropertyKind.Float: w.Single(p.Value.X); break;
                case MaterialPropertyKind.Color or MaterialPropertyKind.Vector: w.Vector4(p.Value); break;
                case MaterialPropertyKind.Matrix: WriteMatrix(w, p.Matrix); break;
                case MaterialPropertyKind.FloatArray:
                    var floats = (float[])p.Values!;
                    w.VarUInt((ulong)floats.Length);
                    foreach (float f in floats) w.Single(f);
                    break;
                case MaterialPropertyKind.VectorArray:
                    var vectors = (Vector4[])p.Values!;
                    w.VarUInt((ulong)vectors.Length);
                    foreach (Vector4 v in vectors) w.Vector4(v);
                    break;
                case MaterialPropertyKind.MatrixArray:
                    var matrices = (Matrix4x4[])p.Values!;
                    w.VarUInt((ulong)matrices.Length);
                    foreach (Matrix4x4 x in matrices) WriteMatrix(w, x);
                    break;
                case MaterialPropertyKind.Texture:
                    if (p.Texture is null) w.String("");
                    else w.String(assetName(p.Texture) ?? throw new InvalidOperationException(
                        "material " + m.Name + ": the texture of " + key + " is not an asset of this bundle"));
                    break;
            }
        }
        // What came after the properties: keywords, instancing and the passes switched off.
        w.VarUInt((ulong)m.ShaderKeywords.Count);
        foreach (string keyword in m.ShaderKeywords) w.String(keyword);
        w.Byte(m.EnableInstancing ? (byte)1 : (byte)0);
        w.VarUInt((ulong)m.DisabledPasses.Count);
        foreach (string tag in m.DisabledPasses) w.String(tag);
        return w.ToArray();
    }

    private static void WriteMatrix(WireWriter w, in Matrix4x4 m)
    {
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++) w.Single(m[row, column]);
    }

    private static Matrix4x4 ReadMatrix(ref WireReader r, string what)
    {
        var m = new Matrix4x4();
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++) m[row, column] = r.Single(what);
        return m;
    }

    private static Material DecodeMaterial(string name, byte[] payload, string where, Resolver resolve)
    {
        var r = new WireReader(payload, where);
        var m = new Material(name, r.String("shader name"));
        long queue = r.VarInt("render queue");
        if (queue < int.MinValue || queue > int.MaxValue) throw r.Fail("the render queue " + queue + " is out of range");
        m.RenderQueue = (int)queue;
        int count = r.Count("property count", 1 + 1 + 1 + 1);
        for (int i = 0; i < count; i++)
        {
            string key = r.String("property name");
            if (key.Length == 0) throw r.Fail("a property has no name");
            if (m.Has(key)) throw r.Fail("the property " + key + " appears twice");
            byte kind = r.Byte("property kind");
            switch ((MaterialPropertyKind)kind)
            {
                case MaterialPropertyKind.Float: m.Set(key, r.Single("float property")); break;
                case MaterialPropertyKind.Color: m.Set(key, Color.FromVector4(r.Vector4("colour property"))); break;
                case MaterialPropertyKind.Vector: m.Set(key, r.Vector4("vector property")); break;
                case MaterialPropertyKind.Matrix: m.SetMatrix(key, ReadMatrix(ref r, "matrix property")); break;
                case MaterialPropertyKind.FloatArray:
                {
                    var values = new float[r.Count("float array length", 4)];
                    for (int k = 0; k < values.Length; k++) values[k] = r.Single("float array element");
                    m.SetFloatArray(key, values);
                    break;
                }
                case MaterialPropertyKind.VectorArray:
                {
                    var values = new Vector4[r.Count("vector array length", 16)];
                    for (int k = 0; k < values.Length; k++) values[k] = r.Vector4("vector array element");
                    m.SetVectorArray(key, values);
                    break;
                }
                case MaterialPropertyKind.MatrixArray:
                {
                    var values = new Matrix4x4[r.Count("matrix array length", 64)];
                    for (int k = 0; k < values.Length; k++) values[k] = ReadMatrix(ref r, "matrix array element");
                    m.SetMatrixArray(key, values);
                    break;
                }
                case MaterialPropertyKind.Texture:
                    string texture = r.String("texture name");
                    if (texture.Length == 0)
                    {
                        m.Set(key, (Texture2D?)null);
                        break;
                    }
                    var (asset, problem) = resolve(texture, typeof(Texture2D));
                    if (problem is not null) throw new BundleFormatException(where + ": the texture of " + key + " " + problem);
                    m.Set(key, (Texture2D)asset!);
                    break;
                default:
                    throw r.Fail("the property " + key + " has the unknown kind " + kind);
            }
        }
        // Payloads written before materials carried keywords end here.
        if (!r.AtEnd)
        {
            int keywords = r.Count("keyword count", 1);
            for (int i = 0; i < keywords; i++)
            {
                string keyword = r.String("keyword");
                if (keyword.Length == 0) throw r.Fail("a keyword is empty");
                m.EnableKeyword(keyword);
            }
            byte flags = r.Byte("material flags");
            if ((flags & ~1) != 0) throw r.Fail("unknown material flags " + flags);
            m.EnableInstancing = (flags & 1) != 0;
            int passes = r.Count("pass count", 1);
            for (int i = 0; i < passes; i++)
            {
                string tag = r.String("pass tag");
                if (tag.Length == 0) throw r.Fail("a pass tag is empty");
                m.SetShaderPassEnabled(tag, false);
            }
        }
        r.ExpectEnd();
        return m;
    }

    public static byte[] EncodeTile(Tile tile, Func<object, string?> assetName)
    {
        string sprite = assetName(tile.Sprite)
            ?? throw new InvalidOperationException("The tile " + tile.Name + "'s sprite " + tile.Sprite.Name + " is not an asset of its bundle");
        var w = new WireWriter();
        w.String(sprite);
        w.Vector4(tile.Color.ToVector4());
        w.Byte((byte)tile.Collider);
        return w.ToArray();
    }

    private static Tile DecodeTile(string name, byte[] payload, string where, Resolver resolve)
    {
        var r = new WireReader(payload, where);
        string spriteName = r.String("sprite name");
        Vector4 color = r.Vector4("colour");
        byte collider = r.Byte("collider type");
        r.ExpectEnd();
        if (!Enum.IsDefined((TileColliderType)collider)) throw r.Fail("unknown collider type " + collider);
        var (asset, problem) = resolve(spriteName, typeof(Sprite));
        if (problem is not null) throw new BundleFormatException(where + ": its sprite " + problem);
        return new Tile(name, (Sprite)asset!, Color.FromVector4(color), (TileColliderType)collider);
    }

    public static byte[] EncodeFontAsset(FontAsset font, Func<object, string?> assetName)
    {
        var w = new WireWriter();
        w.String(font.FontName);
        byte[] material = EncodeMaterial(font.Material, assetName);
        w.VarUInt((ulong)material.Length);
        w.Bytes(material);
        w.VarUInt((ulong)font.Material.ShaderKeywords.Count);
        foreach (string keyword in font.Material.ShaderKeywords) w.String(keyword);
        return w.ToArray();
    }

    private static FontAsset DecodeFontAsset(string name, byte[] payload, string where, Resolver resolve)
    {
        var r = new WireReader(payload, where);
        string fontName = r.String("font name");
        int length = r.Count("material length", 1);
        byte[] materialBytes = r.Bytes(length, "material").ToArray();
        Material material = DecodeMaterial(name + " Material", materialBytes, where + " (material)", resolve);
        int keywords = r.Count("keyword count", 1);
        for (int i = 0; i < keywords; i++)
        {
            string keyword = r.String("keyword");
            if (keyword.Length == 0) throw r.Fail("a keyword is empty");
            material.EnableKeyword(keyword);
        }
        r.ExpectEnd();
        return new FontAsset(name, fontName, material);
    }

    public static byte[] EncodeAnimator(AnimatorController c)
    {
        var w = new WireWriter();
        w.VarUInt((ulong)c.Clips.Count);
        foreach (AnimatorClip clip in c.Clips)
        {
            w.String(clip.Name);
            w.Single(clip.Length);
        }
        w.VarUInt((ulong)c.States.Count);
        foreach (AnimatorState state in c.States)
        {
            w.String(state.Name);
            w.String(state.Clip);
        }
        w.String(c.DefaultState ?? "");
        // Curves come last, and only when there are any, so a controller that moves nothing keeps
        // the bytes it always had.
        bool anyCurves = false;
        foreach (AnimatorClip clip in c.Clips) anyCurves |= clip.HasCurves;
        if (!anyCurves) return w.ToArray();
        foreach (AnimatorClip clip in c.Clips)
        {
            IReadOnlyList<ClipCurve> curves = clip.Curves ?? [];
            WriteCurves(w, curves);
        }
        return w.ToArray();
    }

    /// <summary>A count of curves, then each: path, property number, pre- and post-wrap mode numbers, key count and keys.</summary>
    internal static void WriteCurves(WireWriter w, IReadOnlyList<ClipCurve> curves)
    {
        w.VarUInt((ulong)curves.Count);
        foreach (ClipCurve curve in curves)
        {
            w.String(curve.Path);
            w.Byte((byte)curve.Property);
            w.Byte((byte)curve.Curve.PreWrapMode);
            w.Byte((byte)curve.Curve.PostWrapMode);
            Keyframe[] keys = curve.Curve.Keys;
            w.VarUInt((ulong)keys.Length);
            foreach (Keyframe k in keys)
            {
                w.Single(k.Time);
                w.Single(k.Value);
                w.Single(k.InTangent);
                w.Single(k.OutTangent);
                w.VarInt(k.TangentMode);
            }
        }
    }

    private static AnimatorController DecodeAnimator(string name, byte[] payload, string where)
    {
        var r = new WireReader(payload, where);
        int clipCount = r.Count("clip count", 1 + 1 + 4);
        var clips = new AnimatorClip[clipCount];
        for (int i = 0; i < clipCount; i++) clips[i] = new AnimatorClip(r.String("clip name"), r.Single("clip length"));
        int stateCount = r.Count("state count", 2 + 1);
        var states = new AnimatorState[stateCount];
        for (int i = 0; i < stateCount; i++) states[i] = new AnimatorState(r.String("state name"), r.String("state clip"));
        string defaultState = r.String("default state");
        if (!r.AtEnd)
            for (int i = 0; i < clipCount; i++) clips[i] = clips[i] with { Curves = ReadCurves(ref r, clips[i].Name) };
        r.ExpectEnd();
        string? chosen = defaultState.Length == 0 ? null : defaultState;
        string? problem = AnimatorController.Check(clips, states, ref chosen);
        if (problem is not null) throw new BundleFormatException(where + ": " + problem);
        return new AnimatorController(name, clips, states, chosen);
    }

    /// <summary>Reads what <see cref="WriteCurves"/> wrote; null for no curves.</summary>
    internal static ClipCurve[]? ReadCurves(ref WireReader r, string clip)
    {
        int count = r.Count("curve count of " + clip, 1 + 3 + 1);
        if (count == 0) return null;
        var curves = new ClipCurve[count];
        for (int i = 0; i < count; i++)
        {
            string path = r.String("curve path");
            byte property = r.Byte("curve property");
            if (!Enum.IsDefined((ClipProperty)property)) throw r.Fail("clip " + clip + " animates the unknown property " + property);
            WrapMode pre = Wrap(ref r, r.Byte("pre-wrap mode"));
            WrapMode post = Wrap(ref r, r.Byte("post-wrap mode"));
            int keyCount = r.Count("key count", 4 * 4 + 1);
            var keys = new Keyframe[keyCount];
            for (int k = 0; k < keyCount; k++)
            {
                float time = r.Single("key time");
                if (!float.IsFinite(time)) throw r.Fail("clip " + clip + " has a key at the time " + time.ToString(System.Globalization.CultureInfo.InvariantCulture));
                keys[k] = new Keyframe(time, r.Single("key value"), r.Single("in tangent"), r.Single("out tangent"), (int)r.VarInt("tangent mode"));
            }
            curves[i] = new ClipCurve(path, (ClipProperty)property, new AnimationCurve(keys) { PreWrapMode = pre, PostWrapMode = post });
        }
        return curves;

        static WrapMode Wrap(ref WireReader r, byte mode) =>
            Enum.IsDefined((WrapMode)mode) ? (WrapMode)mode : throw r.Fail("the wrap mode " + mode + " is unknown");
    }

    public static byte[] EncodeData(string kind, ReadOnlySpan<byte> bytes)
    {
        var w = new WireWriter();
        w.String(kind);
        w.Bytes(bytes);
        return w.ToArray();
    }

    public static byte[] EncodeProfile(PostProcessingProfile p)
    {
        var w = new WireWriter();
        w.Vector4(p.ColorFilter.ToVector4());
        w.Single(p.Saturation);
        return w.ToArray();
    }

    private static PostProcessingProfile DecodeProfile(string name, byte[] payload, string where)
    {
        var r = new WireReader(payload, where);
        var filter = r.Vector4("colour filter");
        float saturation = r.Single("saturation");
        r.ExpectEnd();
        if (!float.IsFinite(filter.X) || !float.IsFinite(filter.Y) || !float.IsFinite(filter.Z) || !float.IsFinite(filter.W))
            throw r.Fail("the colour filter is not a finite colour");
        try
        {
            return new PostProcessingProfile(name) { ColorFilter = Color.FromVector4(filter), Saturation = saturation };
        }
        catch (ArgumentOutOfRangeException ex)
        {
            throw r.Fail(ex.Message.Split(Environment.NewLine)[0]);
        }
    }

    public static byte[] EncodeShader(Shader s)
    {
        var w = new WireWriter();
        w.String(s.Source);
        if (s.Levels.Count == 0) return w.ToArray();
        w.String(s.Name);
        w.VarInt(s.RenderQueue);
        w.VarUInt((ulong)s.Keywords.Count);
        foreach (string keyword in s.Keywords) w.String(keyword);
        w.String(s.FallbackName ?? "");
        w.VarUInt((ulong)s.Levels.Count);
        foreach (ShaderLevel level in s.Levels)
        {
            w.VarInt(level.Lod);
            w.VarUInt((ulong)level.Passes.Count);
            foreach (ShaderPass pass in level.Passes)
            {
                w.String(pass.Name);
                w.String(pass.Tag);
                w.String(pass.Glsl);
                w.Byte((byte)pass.Blend);
                w.Bool(pass.ZWrite);
                w.Byte((byte)pass.ZTest);
                w.Byte((byte)pass.Cull);
                w.Byte((byte)pass.ColorMask);
            }
        }
        return w.ToArray();
    }

    private static Shader DecodeShader(string name, byte[] payload, string where)
    {
        var r = new WireReader(payload, where);
        string source = r.String("shader source");
        // Only a shader of its own GLSL has more after its source.
        if (!source.StartsWith(Shader.GlslPrefix, StringComparison.Ordinal))
        {
            r.ExpectEnd();
            return new Shader(name, source);
        }
        string declared = r.String("shader name");
        if (declared.Length == 0) throw r.Fail("the shader has no name");
        long queue = r.VarInt("render queue");
        if (queue < int.MinValue || queue > int.MaxValue) throw r.Fail("the render queue " + queue + " is out of range");
        var keywords = new string[r.Count("keyword count", 1)];
        for (int i = 0; i < keywords.Length; i++)
            if ((keywords[i] = r.String("keyword")).Length == 0) throw r.Fail("a keyword is empty");
        string fallback = r.String("fallback");
        var levels = new ShaderLevel[r.Count("level count", 2)];
        for (int i = 0; i < levels.Length; i++)
        {
            long lod = r.VarInt("level LOD");
            if (lod < 0 || lod > int.MaxValue) throw r.Fail("the LOD " + lod + " is out of range");
            var passes = new ShaderPass[r.Count("pass count", 8)];
            if (passes.Length == 0) throw r.Fail("a level has no pass");
            for (int p = 0; p < passes.Length; p++)
            {
                string passName = r.String("pass name");
                string tag = r.String("pass tag");
                string glsl = r.String("pass GLSL");
                byte blend = r.Byte("blend"), zWrite = r.Byte("z-write"), zTest = r.Byte("z-test"), cull = r.Byte("cull"), mask = r.Byte("colour mask");
                if (!Enum.IsDefined((ShaderBlend)blend) || zWrite > 1 || !Enum.IsDefined((ShaderZTest)zTest) || !Enum.IsDefined((ShaderCull)cull)
                    || (mask & ~(int)ShaderColorMask.All) != 0)
                    throw r.Fail("the pass " + passName + " has a state value this build does not know");
                passes[p] = new ShaderPass(passName, glsl, tag, (ShaderBlend)blend, zWrite == 1, (ShaderZTest)zTest, (ShaderCull)cull, (ShaderColorMask)mask);
            }
            levels[i] = new ShaderLevel((int)lod, passes);
        }
        r.ExpectEnd();
        try
        {
            return new Shader(declared, levels, keywords, (int)queue, fallback, source);
        }
        catch (ArgumentException ex)
        {
            throw new BundleFormatException(where + ": " + ex.Message.Split(Environment.NewLine)[0]);
        }
    }

    public static byte[] EncodeShaderVariants(ShaderVariantCollection c)
    {
        var w = new WireWriter();
        w.VarUInt((ulong)c.Variants.Count);
        foreach (ShaderVariant v in c.Variants)
        {
            w.String(v.ShaderName);
            w.VarUInt((ulong)v.Keywords.Count);
            foreach (string keyword in v.Keywords) w.String(keyword);
        }
        return w.ToArray();
    }

    private static ShaderVariantCollection DecodeShaderVariants(string name, byte[] payload, string where)
    {
        var r = new WireReader(payload, where);
        var variants = new ShaderVariant[r.Count("variant count", 2)];
        for (int i = 0; i < variants.Length; i++)
        {
            string shader = r.String("shader name");
            if (shader.Length == 0) throw r.Fail("a variant names no shader");
            var keywords = new string[r.Count("keyword count", 1)];
            for (int k = 0; k < keywords.Length; k++)
                if ((keywords[k] = r.String("keyword")).Length == 0) throw r.Fail("a keyword is empty");
            variants[i] = new ShaderVariant(shader, keywords);
        }
        r.ExpectEnd();
        return new ShaderVariantCollection(name, variants);
    }
}
