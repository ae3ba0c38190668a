using Engine.Anim.Director;
using Engine.Audio;
using Engine.Objects;
using Engine.Render;
using Engine.UI;

namespace Engine.Content;

/// <summary>What an asset of a bundle is.</summary>
public enum BundleAssetKind : byte
{
    /// <summary>Not an asset (the name is not in the bundle).</summary>
    None = 0,

    /// <summary>A scene object tree with its components and their values: <see cref="Template"/>.</summary>
    Template = 1,

    /// <summary>Text and its bytes: <see cref="TextAsset"/>.</summary>
    Text = 2,

    /// <summary>A PNG or JPEG picture, decoded into a <see cref="Texture2D"/>.</summary>
    Texture = 3,

    /// <summary>A rectangle of a texture asset of the same bundle with a pivot: <see cref="Sprite"/>.</summary>
    Sprite = 4,

    /// <summary><see cref="Material"/>.</summary>
    Material = 5,

    /// <summary><see cref="Shader"/>.</summary>
    Shader = 6,

    /// <summary><see cref="AnimatorController"/>.</summary>
    AnimatorController = 7,

    /// <summary>Bytes of a kind named by the data itself: <see cref="DataAsset"/>.</summary>
    Data = 8,

    /// <summary>A scene description: its name and its root objects with their components, <see cref="SceneAsset"/>.</summary>
    Scene = 9,

    /// <summary>A colour filter and saturation: <see cref="PostProcessingProfile"/>.</summary>
    PostProcessingProfile = 10,

    /// <summary>A distance-field font with its own material: <see cref="FontAsset"/>.</summary>
    FontAsset = 11,

    /// <summary>A WAV file of PCM samples: <see cref="AudioClip"/>.</summary>
    AudioClip = 12,

    /// <summary>Vertices, triangles and the optional normals, texture coordinates and colours: <see cref="Mesh"/>.</summary>
    Mesh = 13,

    /// <summary>Shader names with the keyword sets to build ahead of use: <see cref="ShaderVariantCollection"/>.</summary>
    ShaderVariantCollection = 14,

    /// <summary>Tracks of clips on a time line that a director plays: <see cref="SequenceAsset"/>.</summary>
    Sequence = 15,

    /// <summary>A sprite of the same bundle, a tint and a collider type: <see cref="Tile"/>.</summary>
    Tile = 16,

    /// <summary>An MP4 file: <see cref="VideoClip"/>.</summary>
    VideoClip = 17,
}

/// <summary>
/// The layout of a bundle file.
///
/// A file starts with a header block of <see cref="HeaderSize"/> bytes, then the bundle data. Loaders
/// that know the layout open the file at <see cref="HeaderSize"/> and never read the block; a loader
/// that opens the file whole finds the block's mark and skips it, so both read the same files.
///
/// Header block (little-endian):
///   0  8  mark "OSTMERE" 0x1A
///   8  2  header version (1)
///  10  2  header size (199)
///  12  8  length of the bundle data that follows
///  20 16  content hash of that data (informational: opening does not test it)
///  36     zero up to byte 199
///
/// Bundle data:
///   0  4  mark "OSTB"
///   4  2  data version (1)
///   6  2  zero
///   8  4  table length T
///  12  8  payload length P
///  20  T  table: bundle name, asset count, then per asset its name, kind, payload offset and length
///  20+T P payload: the assets' bytes
///
/// Counts and offsets in the table are 7-bit variable-length numbers; strings are a byte count in
/// the same form followed by UTF-8.
/// </summary>
public static class BundleFormat
{
    /// <summary>Size of the block in front of the bundle data; bundles are opened at this offset.</summary>
    public const int HeaderSize = 199;

    public const ushort HeaderVersion = 1;

    public const ushort DataVersion = 1;

    internal const int DataHeaderSize = 20;

    internal static ReadOnlySpan<byte> HeaderMark => "OSTMERE\x1A"u8;

    internal static ReadOnlySpan<byte> DataMark => "OSTB"u8;

    internal const int HeaderLengthField = 12;

    internal const int HeaderHashField = 20;

    /// <summary>
    /// The smallest table entry: a one-byte name and its length, the kind, a one-byte offset and a
    /// one-byte length. Bounds the asset count against the table's size.
    /// </summary>
    internal const int MinTableEntry = 5;

    internal static bool IsKnown(BundleAssetKind kind) => kind is >= BundleAssetKind.Template and <= BundleAssetKind.VideoClip;

    /// <summary>The type an asset of a kind loads as.</summary>
    public static Type TypeOf(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Template => typeof(Template),
        BundleAssetKind.Text => typeof(TextAsset),
        BundleAssetKind.Texture => typeof(Texture2D),
        BundleAssetKind.Sprite => typeof(Sprite),
        BundleAssetKind.Material => typeof(Material),
        BundleAssetKind.Shader => typeof(Shader),
        BundleAssetKind.AnimatorController => typeof(AnimatorController),
        BundleAssetKind.Data => typeof(DataAsset),
        BundleAssetKind.Scene => typeof(SceneAsset),
        BundleAssetKind.PostProcessingProfile => typeof(PostProcessingProfile),
        BundleAssetKind.FontAsset => typeof(FontAsset),
        BundleAssetKind.AudioClip => typeof(AudioClip),
        BundleAssetKind.Mesh => typeof(Mesh),
        BundleAssetKind.ShaderVariantCollection => typeof(ShaderVariantCollection),
        BundleAssetKind.Sequence => typeof(SequenceAsset),
        BundleAssetKind.Tile => typeof(Tile),
        BundleAssetKind.VideoClip => typeof(VideoClip),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not an asset kind"),
    };
}
