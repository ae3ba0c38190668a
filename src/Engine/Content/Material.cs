using System.Numerics;
using Engine.Render;
using Engine.Values;

namespace Engine.Content;

/// <summary>Kinds of material property.</summary>
public enum MaterialPropertyKind : byte
{
    Float = 1,
    Color = 2,
    Vector = 3,
    Texture = 4,
    Matrix = 5,
    FloatArray = 6,
    VectorArray = 7,
    MatrixArray = 8,
}

/// <summary>
/// A material as data: the name of its shader, a render queue and named properties (numbers,
/// colours, vectors, textures). The desktop backend reads what it understands of it.
/// </summary>
public sealed class Material : BundleAsset
{
    /// <summary>The render queue that means "the shader's own".</summary>
    public const int ShaderQueue = -1;

    // Values by property id (Shader.PropertyToID), and the names in the order they were first set.
    private readonly Dictionary<int, Property> _properties = new();
    private readonly List<string> _order = new();
    private readonly List<int> _orderIds = new();
    private readonly List<string> _keywords = new();
    private string _shaderName;
    private int _renderQueue = ShaderQueue;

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
        _renderQueue = source.RenderQueue;
        for (int i = 0; i < source._order.Count; i++) Put(source._orderIds[i], source._order[i], source._properties[source._orderIds[i]]);
        _keywords.AddRange(source._keywords);
        _disabledPasses.AddRange(source._disabledPasses);
        EnableInstancing = source.EnableInstancing;
    }

    /// <summary>
    /// Counts the changes that alter what the material draws: a property, keyword, shader or queue set
    /// to a value it did not hold. Setting what is there already changes nothing, so a backend that
    /// remembers the version it last bound does no work for a material refreshed every frame.
    /// </summary>
    public int Version { get; private set; }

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
        if (!IsDestroyed) Version++;
        IsDestroyed = true;
    }

    /// <summary>Whether a material exists and has not been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Material? material) => material is { IsDestroyed: false };

    // ---- texture tiling: the vector "{name}_ST", scale in x and y, offset in z and w ----------

    private static readonly Vector4 s_identityTiling = new(1f, 1f, 0f, 0f);
    /// <summary>The tiling of a texture property, kept as the vector "{name}_ST" (scale in x and y, offset in z and w).</summary>
    public void SetTextureScale(string name, Vector2 scale)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        SetTextureScale(Shader.PropertyToID(name), scale);
    }

    public void SetTextureScale(int nameId, Vector2 scale)
    {
        int key = Shader.TilingPropertyId(nameId);
        Vector4 st = Tiling(key);
        SetVector(key, new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    /// <summary>The tiling of a texture property; 1 by 1 when none was set.</summary>
    public Vector2 GetTextureScale(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return GetTextureScale(Shader.PropertyToID(name));
    }

    public Vector2 GetTextureScale(int nameId)
    {
        Vector4 st = Tiling(Shader.TilingPropertyId(nameId));
        return new Vector2(st.X, st.Y);
    }

    /// <summary>The offset of a texture property, kept in z and w of "{name}_ST".</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        SetTextureOffset(Shader.PropertyToID(name), offset);
    }

    public void SetTextureOffset(int nameId, Vector2 offset)
    {
        int key = Shader.TilingPropertyId(nameId);
        Vector4 st = Tiling(key);
        SetVector(key, new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    /// <summary>The offset of a texture property; (0, 0) when none was set.</summary>
    public Vector2 GetTextureOffset(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return GetTextureOffset(Shader.PropertyToID(name));
    }

    public Vector2 GetTextureOffset(int nameId)
    {
        Vector4 st = Tiling(Shader.TilingPropertyId(nameId));
        return new Vector2(st.Z, st.W);
    }

    private Vector4 Tiling(int key) => TryGet(key, MaterialPropertyKind.Vector, out Property p) ? p.Value : s_identityTiling;

    // ---- keywords ------------------------------------------------------------------------------

    /// <summary>The shader keywords switched on, in the order they were first enabled.</summary>
    public IReadOnlyList<string> ShaderKeywords => _keywords;

    /// <summary>Switches a shader keyword on; a keyword already on stays where it is.</summary>
    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (_keywords.Contains(keyword)) return;
        _keywords.Add(keyword);
        Version++;
    }

    /// <summary>Switches a shader keyword off; nothing when it is off.</summary>
    public void DisableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (_keywords.Remove(keyword)) Version++;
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
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (string.Equals(_shaderName, value, StringComparison.Ordinal)) return;
            _shaderName = value;
            Version++;
        }
    }

    /// <summary>Draw order among materials; <see cref="ShaderQueue"/> for the shader's own.</summary>
    public int RenderQueue
    {
        get => _renderQueue;
        set
        {
            if (_renderQueue == value) return;
            _renderQueue = value;
            Version++;
        }
    }

    // ---- properties ----------------------------------------------------------------------------

    /// <summary>The property names in the order they were first set.</summary>
    public IReadOnlyList<string> PropertyNames => _order;

    public bool Has(string name) => _properties.ContainsKey(LookupId(name));

    /// <summary>Whether a property of that id is set.</summary>
    public bool HasProperty(int nameId) => _properties.ContainsKey(nameId);

    public bool HasProperty(string name) => Has(name);

    public MaterialPropertyKind? KindOf(string name) => _properties.TryGetValue(LookupId(name), out Property p) ? p.Kind : null;

    public void Set(string name, float value) => SetFloat(Id(name), value);

    public void Set(string name, Color value) => SetColor(Id(name), value);

    public void Set(string name, Vector4 value) => SetVector(Id(name), value);

    public void Set(string name, Texture2D? value) => SetTexture(Id(name), value);

    public void SetFloat(string name, float value) => SetFloat(Id(name), value);

    public void SetColor(string name, Color value) => SetColor(Id(name), value);

    public void SetVector(string name, Vector4 value) => SetVector(Id(name), value);

    public void SetTexture(string name, Texture2D? value) => SetTexture(Id(name), value);

    public void SetFloat(int nameId, float value) => Put(nameId, new Property(MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0), null));

    public void SetColor(int nameId, Color value) => Put(nameId, new Property(MaterialPropertyKind.Color, value.ToVector4(), null));

    public void SetVector(int nameId, Vector4 value) => Put(nameId, new Property(MaterialPropertyKind.Vector, value, null));

    public void SetTexture(int nameId, Texture2D? value) => Put(nameId, new Property(MaterialPropertyKind.Texture, default, value));

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Id(name), value);

    public void SetMatrix(int nameId, Matrix4x4 value) => Put(nameId, Property.OfMatrix(value));

    /// <summary>The matrix at the id; the identity when there is none.</summary>
    public Matrix4x4 GetMatrix(int nameId) => TryGet(nameId, MaterialPropertyKind.Matrix, out Property p) ? p.Matrix : Matrix4x4.Identity;

    public Matrix4x4 GetMatrix(string name) => GetMatrix(Id(name));

    public bool TryGetMatrix(int nameId, out Matrix4x4 value)
    {
        bool found = TryGet(nameId, MaterialPropertyKind.Matrix, out Property p);
        value = found ? p.Matrix : Matrix4x4.Identity;
        return found;
    }

    /// <summary>A float array, copied in.</summary>
    public void SetFloatArray(string name, ReadOnlySpan<float> values) => SetFloatArray(Id(name), values);

    public void SetFloatArray(int nameId, ReadOnlySpan<float> values) => Put(nameId, Property.FloatArray(values));

    /// <summary>A vector array, copied in.</summary>
    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => SetVectorArray(Id(name), values);

    public void SetVectorArray(int nameId, ReadOnlySpan<Vector4> values) => Put(nameId, Property.VectorArray(values));

    /// <summary>A matrix array, copied in.</summary>
    public void SetMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => SetMatrixArray(Id(name), values);

    public void SetMatrixArray(int nameId, ReadOnlySpan<Matrix4x4> values) => Put(nameId, Property.MatrixArray(values));

    /// <summary>The float array at the id (the stored copy, not to be changed); empty when there is none.</summary>
    public ReadOnlySpan<float> GetFloatArray(int nameId) => TryGet(nameId, MaterialPropertyKind.FloatArray, out Property p) ? (float[])p.Values! : default;

    public ReadOnlySpan<Vector4> GetVectorArray(int nameId) => TryGet(nameId, MaterialPropertyKind.VectorArray, out Property p) ? (Vector4[])p.Values! : default;

    public ReadOnlySpan<Matrix4x4> GetMatrixArray(int nameId) => TryGet(nameId, MaterialPropertyKind.MatrixArray, out Property p) ? (Matrix4x4[])p.Values! : default;

    // ---- instancing and passes -------------------------------------------------------------------

    /// <summary>Whether draws of the material may be instanced; kept with the material, the drawing does not read it.</summary>
    public bool EnableInstancing { get; set; }

    private readonly List<string> _disabledPasses = new();

    /// <summary>Switches the shader passes of a tag (or name) on or off for this material; every pass is on until switched off.</summary>
    public void SetShaderPassEnabled(string tag, bool enabled)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        if (enabled)
        {
            if (_disabledPasses.Remove(tag)) Version++;
        }
        else if (!_disabledPasses.Contains(tag))
        {
            _disabledPasses.Add(tag);
            Version++;
        }
    }

    public bool GetShaderPassEnabled(string tag)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        return !_disabledPasses.Contains(tag);
    }

    /// <summary>Whether the material draws a pass: neither its tag nor its name is switched off.</summary>
    public bool DrawsPass(ShaderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        return _disabledPasses.Count == 0 || (!_disabledPasses.Contains(pass.Tag) && !_disabledPasses.Contains(pass.Name));
    }

    /// <summary>
    /// How many passes the material's shader draws with: those of the level it selects now (see
    /// <see cref="Content.Shader.TrySelect"/>), of its first level when none is allowed, and one for a
    /// shader without levels (a built-in program's) or an unknown one.
    /// </summary>
    public int PassCount
    {
        get
        {
            if (Shader is not { Levels.Count: > 0 } shader) return 1;
            return shader.TrySelect(out _, out ShaderLevel? level) && level is not null ? level.Passes.Count : shader.Levels[0].Passes.Count;
        }
    }

    /// <summary>
    /// Whether a pass of the shader draws now: it is a pass of the selected level that the material has
    /// not switched off (<see cref="SetShaderPassEnabled"/>); with <paramref name="named"/> (a draw that
    /// named the pass by number) the switches are not asked. A shader with no allowed level draws no
    /// pass; one without levels draws its one pass.
    /// </summary>
    public bool DrawsPassNow(int pass, bool named = false)
    {
        if (Shader is not { Levels.Count: > 0 } shader) return pass == 0;
        if (!shader.TrySelect(out _, out ShaderLevel? level)) return false;
        if (level is null) return pass == 0;
        return (uint)pass < (uint)level.Passes.Count && (named || DrawsPass(level.Passes[pass]));
    }

    /// <summary>The render queue of the material's content shader (one of GLSL levels); -1 for any other shader.</summary>
    public int ContentShaderQueue => Shader is { Levels.Count: > 0 } shader ? shader.RenderQueue : -1;

    /// <summary>The tags switched off, in the order they were.</summary>
    public IReadOnlyList<string> DisabledPasses => _disabledPasses;

    /// <summary>The shader of <see cref="ShaderName"/> (<see cref="Shader.Find"/>); setting one sets the name.</summary>
    public Shader? Shader
    {
        get => Shader.Find(_shaderName);
        set => ShaderName = (value ?? throw new ArgumentNullException(nameof(value))).Name;
    }

    /// <summary>The float at the id; 0 when there is none (or the value there is not a float).</summary>
    public float GetFloat(int nameId) => TryGet(nameId, MaterialPropertyKind.Float, out Property p) ? p.Value.X : 0f;

    public float GetFloat(string name) => GetFloat(Id(name));

    /// <summary>The colour at the id; transparent black when there is none.</summary>
    public Color GetColor(int nameId) => TryGet(nameId, MaterialPropertyKind.Color, out Property p) ? Color.FromVector4(p.Value) : default;

    public Color GetColor(string name) => GetColor(Id(name));

    /// <summary>The vector at the id (a colour reads as its four channels); zero when there is none.</summary>
    public Vector4 GetVector(int nameId) =>
        _properties.TryGetValue(nameId, out Property p) && p.Kind is MaterialPropertyKind.Vector or MaterialPropertyKind.Color ? p.Value : default;

    public Vector4 GetVector(string name) => GetVector(Id(name));

    /// <summary>The texture at the id; none when there is none.</summary>
    public Texture2D? GetTexture(int nameId) => TryGet(nameId, MaterialPropertyKind.Texture, out Property p) ? p.Texture : null;

    public Texture2D? GetTexture(string name) => GetTexture(Id(name));

    public bool TryGet(string name, out float value)
    {
        bool found = TryGet(LookupId(name), MaterialPropertyKind.Float, out Property p);
        value = p.Value.X;
        return found;
    }

    public bool TryGet(string name, out Color value)
    {
        bool found = TryGet(LookupId(name), MaterialPropertyKind.Color, out Property p);
        value = Color.FromVector4(p.Value);
        return found;
    }

    public bool TryGet(string name, out Vector4 value)
    {
        bool found = TryGet(LookupId(name), MaterialPropertyKind.Vector, out Property p);
        value = p.Value;
        return found;
    }

    public bool TryGet(string name, out Texture2D? value)
    {
        bool found = TryGet(LookupId(name), MaterialPropertyKind.Texture, out Property p);
        value = p.Texture;
        return found;
    }

    private static int Id(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Shader.PropertyToID(name);
    }

    // Reading a name never set (or the empty name) finds nothing.
    private static int LookupId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name.Length == 0 ? 0 : Shader.PropertyToID(name);
    }

    private bool TryGet(int id, MaterialPropertyKind kind, out Property property)
    {
        if (_properties.TryGetValue(id, out property) && property.Kind == kind) return true;
        property = default;
        return false;
    }

    private void Put(int id, Property property)
    {
        if (_properties.TryGetValue(id, out Property old))
        {
            // The same value again leaves the material as it was.
            if (old.SameAs(property)) return;
            _properties[id] = property;
            Version++;
            return;
        }
        string name = Shader.PropertyName(id) ?? throw new ArgumentException("no property has the id " + id, nameof(id));
        Put(id, name, property);
    }

    private void Put(int id, string name, Property property)
    {
        if (_properties.TryAdd(id, property))
        {
            _order.Add(name);
            _orderIds.Add(id);
        }
        else _properties[id] = property;
        Version++;
    }

    /// <summary>A value: numbers in <see cref="Value"/>, a matrix in <see cref="Matrix"/>, arrays (never changed once stored) in <see cref="Values"/>.</summary>
    internal readonly record struct Property(MaterialPropertyKind Kind, Vector4 Value, Texture2D? Texture, Matrix4x4 Matrix = default, Array? Values = null)
    {
        /// <summary>Whether two values draw the same: arrays by their elements.</summary>
        public bool SameAs(in Property other) =>
            Kind == other.Kind && Value == other.Value && ReferenceEquals(Texture, other.Texture) && Matrix == other.Matrix && SameElements(Values, other.Values);

        private static bool SameElements(Array? a, Array? b)
        {
            if (ReferenceEquals(a, b)) return true;
            return (a, b) switch
            {
                (float[] x, float[] y) => x.AsSpan().SequenceEqual(y),
                (Vector4[] x, Vector4[] y) => x.AsSpan().SequenceEqual(y),
                (Matrix4x4[] x, Matrix4x4[] y) => x.AsSpan().SequenceEqual(y),
                _ => false,
            };
        }

        public static Property Float(float value) => new(MaterialPropertyKind.Float, new Vector4(value, 0f, 0f, 0f), null);

        public static Property OfMatrix(in Matrix4x4 value) => new(MaterialPropertyKind.Matrix, default, null, value);

        // Arrays are copied in, so what the caller changes afterwards changes nothing stored.
        public static Property FloatArray(ReadOnlySpan<float> values) => new(MaterialPropertyKind.FloatArray, default, null, default, values.ToArray());

        public static Property VectorArray(ReadOnlySpan<Vector4> values) => new(MaterialPropertyKind.VectorArray, default, null, default, values.ToArray());

        public static Property MatrixArray(ReadOnlySpan<Matrix4x4> values) => new(MaterialPropertyKind.MatrixArray, default, null, default, values.ToArray());
    }

    internal Property GetProperty(string name) => _properties[Shader.PropertyToID(name)];

    /// <summary>How many properties are set; <see cref="PropertyIdAt"/> walks them in the order they were first set.</summary>
    public int PropertyCount => _orderIds.Count;

    /// <summary>The id of the index-th property set (0 is the first).</summary>
    public int PropertyIdAt(int index) => _orderIds[index];

    /// <summary>The kind of the property at the id; null when none is set.</summary>
    public MaterialPropertyKind? KindOf(int nameId) => _properties.TryGetValue(nameId, out Property p) ? p.Kind : null;

    public bool TryGetFloat(int nameId, out float value)
    {
        bool found = TryGet(nameId, MaterialPropertyKind.Float, out Property p);
        value = p.Value.X;
        return found;
    }

    /// <summary>A vector or a colour (as its four channels) at the id.</summary>
    public bool TryGetVector(int nameId, out Vector4 value)
    {
        bool found = _properties.TryGetValue(nameId, out Property p) && p.Kind is MaterialPropertyKind.Vector or MaterialPropertyKind.Color;
        value = found ? p.Value : default;
        return found;
    }

    public bool TryGetTexture(int nameId, out Texture2D? value)
    {
        bool found = TryGet(nameId, MaterialPropertyKind.Texture, out Property p);
        value = p.Texture;
        return found;
    }
}
