using Engine.Platform;
using Engine.UI;

namespace Engine.Content;

/// <summary>
/// The base of the asset types a bundle holds besides textures and sprites: templates, text, data,
/// materials, shaders and animator controllers.
/// </summary>
public abstract class BundleAsset
{
    private protected BundleAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>The asset's name in its bundle.</summary>
    public string Name { get; }

    /// <summary>
    /// True once the asset was released: its bundle was closed together with its loaded objects, or
    /// the asset was released on its own. A released template cannot be instantiated any more.
    /// </summary>
    public bool IsReleased { get; private set; }

    internal virtual void MarkReleased() => IsReleased = true;

    public override string ToString() => Name + " (" + GetType().Name + ")";
}

/// <summary>Text with its bytes: UTF-8 unless the bytes start with another encoding's byte-order mark.</summary>
public sealed class TextAsset : BundleAsset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, string text) : base(name)
    {
        ArgumentNullException.ThrowIfNull(text);
        _bytes = System.Text.Encoding.UTF8.GetBytes(text);
        _text = text;
    }

    public TextAsset(string name, ReadOnlySpan<byte> bytes) : base(name)
    {
        _bytes = bytes.ToArray();
    }

    private TextAsset(string name, byte[] owned, bool _) : base(name)
    {
        _bytes = owned;
    }

    /// <summary>Wraps bytes the caller hands over (no copy).</summary>
    internal static TextAsset Adopt(string name, byte[] bytes) => new(name, bytes, true);

    public ReadOnlyMemory<byte> Bytes => _bytes;

    /// <summary>The bytes decoded as text (decoded once, on first use).</summary>
    public string Text => _text ??= TextBytes.Decode(_bytes);

    public byte[] ToArray() => (byte[])_bytes.Clone();

    /// <summary>A read-only stream over the bytes.</summary>
    public Stream OpenRead() => new MemoryStream(_bytes, writable: false);
}

/// <summary>
/// Bytes of a kind that the code reading it knows (scene descriptions, sequences, string tables,
/// tiles, video clips, the bundle manifest); the bundle only stores the kind's name with them.
/// </summary>
public sealed class DataAsset : BundleAsset
{
    private readonly byte[] _bytes;

    public DataAsset(string name, string kind, ReadOnlySpan<byte> bytes) : base(name)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        Kind = kind;
        _bytes = bytes.ToArray();
    }

    private DataAsset(string name, string kind, byte[] owned) : base(name)
    {
        Kind = kind;
        _bytes = owned;
    }

    internal static DataAsset Adopt(string name, string kind, byte[] bytes) => new(name, kind, bytes);

    /// <summary>The name of the data's kind, as the code that wrote it chose it.</summary>
    public string Kind { get; }

    public ReadOnlyMemory<byte> Bytes => _bytes;

    public byte[] ToArray() => (byte[])_bytes.Clone();

    public Stream OpenRead() => new MemoryStream(_bytes, writable: false);
}
