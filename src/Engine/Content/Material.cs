using System.Numerics;

namespace Engine;

/// <summary>Kinds of material property.</summary>
public enum MaterialPropertyKind : byte
{
    Float = 1,
    Color = 2,
    Vector = 3,
    Texture = 4,
}

/// <summary>
/// A material as data: the name of its shader, a render queue and named properties (numbers,
/// colours, vectors, textures). The desktop backend reads what it understands of it.
/// </summary>
public sealed class Material : BundleAsset
{
    /// <summary>The render queue that means "the shader's own".</summary>
    public const int ShaderQueue = -1;

    private readonly Dictionary<string, Property> _properties = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly List<string> _keywords = new();
    private string _shaderName;

    /// <summary>The queue of a shader's own: where materials that keep <see cref="ShaderQueue"/> draw.</summary>
    public const int DefaultQueue = 2000;

    /// <summary>A material of the shader, named after it, with no properties.</summary>
    public Material(Shader shader) : base(shader?.Name ?? throw new ArgumentNullException(nameof(shader)))
    {
        _shaderName = shader.Name;
    }

    public Material(string name, string shaderName) : base(name)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        _shaderName = shaderName;
    }

    /// <summary>A copy of another material with all its properties and keywords (textures are shared, not copied); a destroyed material cannot be copied.</summary>
    public Material(Material source, string? name = null) : base(name ?? source?.Name ?? throw new ArgumentNullException(nameof(source)))
    {
        if (source.IsDestroyed) throw new ArgumentException("the material " + source.Name + " was destroyed and cannot be copied", nameof(source));
        _shaderName = source.ShaderName;
        RenderQueue = source.RenderQueue;
        foreach (string key in source._order) Set(key, source._properties[key]);
        _keywords.AddRange(source._keywords);
    }

    /// <summary>
    /// Whether <see cref="Destroy"/> ran: a destroyed material draws as the default one. Instances a
    /// label made with <c>new Material(source)</c> are destroyed by whoever made them.
    /// </summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>How many times <see cref="Destroy"/> was called, the first included; tests read it to catch a second destroy.</summary>
    internal int DestroyCalls { get; private set; }

    /// <summary>Destroys the material; destroying it again does nothing.</summary>
    public void Destroy()
    {
        DestroyCalls++;
        IsDestroyed = true;
    }

    /// <summary>Whether a material exists and has not been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Material? material) => material is { IsDestroyed: false };

    /// <summary>The tiling of a texture property, kept as the vector "{name}_ST" (scale in x and y, offset in z and w).</summary>
    public void SetTextureScale(string name, Vector2 scale)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        string key = name + "_ST";
        Vector4 st = TryGet(key, out Vector4 old) ? old : new Vector4(1f, 1f, 0f, 0f);
        Set(key, new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    /// <summary>The tiling of a texture property; 1 by 1 when none was set.</summary>
    public Vector2 GetTextureScale(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return TryGet(name + "_ST", out Vector4 st) ? new Vector2(st.X, st.Y) : Vector2.One;
    }

    /// <summary>The shader keywords switched on, in the order they were first enabled.</summary>
    public IReadOnlyList<string> ShaderKeywords => _keywords;

    /// <summary>Switches a shader keyword on; a keyword already on stays where it is.</summary>
    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (!_keywords.Contains(keyword)) _keywords.Add(keyword);
    }

    /// <summary>Switches a shader keyword off; nothing when it is off.</summary>
    public void DisableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        _keywords.Remove(keyword);
    }

    public bool IsKeywordEnabled(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        return _keywords.Contains(keyword);
    }

    /// <summary>The name of the shader the material is drawn with.</summary>
    public string ShaderName
    {
        get => _shaderName;
        set => _shaderName = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Draw order among materials; <see cref="ShaderQueue"/> for the shader's own.</summary>
    public int RenderQueue { get; set; } = ShaderQueue;

    /// <summary>The property names in the order they were first set.</summary>
    public IReadOnlyList<string> PropertyNames => _order;

    public bool Has(string name) => _properties.ContainsKey(name);

    public MaterialPropertyKind? KindOf(string name) => _properties.TryGetValue(name, out Property p) ? p.Kind : null;

    public void Set(string name, float value) => Set(name, new Property(MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0), null));

    public void Set(string name, Color value) => Set(name, new Property(MaterialPropertyKind.Color, value.ToVector4(), null));

    public void Set(string name, Vector4 value) => Set(name, new Property(MaterialPropertyKind.Vector, value, null));

    public void Set(string name, Texture2D? value) => Set(name, new Property(MaterialPropertyKind.Texture, default, value));

    public bool TryGet(string name, out float value)
    {
        bool found = TryGet(name, MaterialPropertyKind.Float, out Property p);
        value = p.Value.X;
        return found;
    }

    public bool TryGet(string name, out Color value)
    {
        bool found = TryGet(name, MaterialPropertyKind.Color, out Property p);
        value = Color.FromVector4(p.Value);
        return found;
    }

    public bool TryGet(string name, out Vector4 value)
    {
        bool found = TryGet(name, MaterialPropertyKind.Vector, out Property p);
        value = p.Value;
        return found;
    }

    public bool TryGet(string name, out Texture2D? value)
    {
        bool found = TryGet(name, MaterialPropertyKind.Texture, out Property p);
        value = p.Texture;
        return found;
    }

    private bool TryGet(string name, MaterialPropertyKind kind, out Property property)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_properties.TryGetValue(name, out property) && property.Kind == kind) return true;
        property = default;
        return false;
    }

    private void Set(string name, Property property)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_properties.ContainsKey(name)) _order.Add(name);
        _properties[name] = property;
    }

    internal readonly record struct Property(MaterialPropertyKind Kind, Vector4 Value, Texture2D? Texture);

    internal Property GetProperty(string name) => _properties[name];
}
