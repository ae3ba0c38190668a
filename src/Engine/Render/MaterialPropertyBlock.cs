using System.Numerics;
using Engine.Content;
using Engine.Values;

namespace Engine.Render;

/// <summary>
/// Shader values for one renderer that override its material's without copying the material: floats,
/// colours, vectors, matrices, textures and arrays kept by property id (<see cref="Shader.PropertyToID"/>).
/// Arrays are copied in. A renderer takes a copy
/// of a block (<see cref="Renderer.SetPropertyBlock"/>), so changing the block afterwards changes nothing
/// drawn until it is set again. Setting a value that is there already allocates nothing.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, Material.Property> _values = new();

    /// <summary>Whether no value is set.</summary>
    public bool IsEmpty => _values.Count == 0;

    /// <summary>How many values are set.</summary>
    public int Count => _values.Count;

    public void SetFloat(int nameId, float value) => Put(nameId, new Material.Property(MaterialPropertyKind.Float, new Vector4(value, 0f, 0f, 0f), null));

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetColor(int nameId, Color value) => Put(nameId, new Material.Property(MaterialPropertyKind.Color, value.ToVector4(), null));

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    public void SetVector(int nameId, Vector4 value) => Put(nameId, new Material.Property(MaterialPropertyKind.Vector, value, null));

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetMatrix(int nameId, Matrix4x4 value) => Put(nameId, Material.Property.OfMatrix(value));

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);

    public void SetTexture(int nameId, Texture2D? value) => Put(nameId, new Material.Property(MaterialPropertyKind.Texture, default, value));

    public void SetTexture(string name, Texture2D? value) => SetTexture(Shader.PropertyToID(name), value);

    /// <summary>A float array, copied in; the same elements again allocate nothing.</summary>
    public void SetFloatArray(int nameId, ReadOnlySpan<float> values)
    {
        if (_values.TryGetValue(nameId, out Material.Property old) && old.Values is float[] f && f.AsSpan().SequenceEqual(values)) return;
        Put(nameId, Material.Property.FloatArray(values));
    }

    public void SetFloatArray(string name, ReadOnlySpan<float> values) => SetFloatArray(Shader.PropertyToID(name), values);

    /// <summary>A vector array, copied in; the same elements again allocate nothing.</summary>
    public void SetVectorArray(int nameId, ReadOnlySpan<Vector4> values)
    {
        if (_values.TryGetValue(nameId, out Material.Property old) && old.Values is Vector4[] v && v.AsSpan().SequenceEqual(values)) return;
        Put(nameId, Material.Property.VectorArray(values));
    }

    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => SetVectorArray(Shader.PropertyToID(name), values);

    /// <summary>A matrix array, copied in; the same elements again allocate nothing.</summary>
    public void SetMatrixArray(int nameId, ReadOnlySpan<Matrix4x4> values)
    {
        if (_values.TryGetValue(nameId, out Material.Property old) && old.Values is Matrix4x4[] m && m.AsSpan().SequenceEqual(values)) return;
        Put(nameId, Material.Property.MatrixArray(values));
    }

    public void SetMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => SetMatrixArray(Shader.PropertyToID(name), values);

    public bool TryGetMatrix(int nameId, out Matrix4x4 value)
    {
        bool found = _values.TryGetValue(nameId, out Material.Property p) && p.Kind == MaterialPropertyKind.Matrix;
        value = found ? p.Matrix : Matrix4x4.Identity;
        return found;
    }

    /// <summary>The matrix set at the id; the identity when there is none.</summary>
    public Matrix4x4 GetMatrix(int nameId) => TryGetMatrix(nameId, out Matrix4x4 value) ? value : Matrix4x4.Identity;

    public bool TryGetTexture(int nameId, out Texture2D? value)
    {
        bool found = _values.TryGetValue(nameId, out Material.Property p) && p.Kind == MaterialPropertyKind.Texture;
        value = found ? p.Texture : null;
        return found;
    }

    public Texture2D? GetTexture(int nameId) => TryGetTexture(nameId, out Texture2D? value) ? value : null;

    /// <summary>The float array at the id (the stored copy); empty when there is none.</summary>
    public ReadOnlySpan<float> GetFloatArray(int nameId) => _values.TryGetValue(nameId, out Material.Property p) && p.Values is float[] f ? f : default;

    public ReadOnlySpan<Vector4> GetVectorArray(int nameId) => _values.TryGetValue(nameId, out Material.Property p) && p.Values is Vector4[] v ? v : default;

    public ReadOnlySpan<Matrix4x4> GetMatrixArray(int nameId) => _values.TryGetValue(nameId, out Material.Property p) && p.Values is Matrix4x4[] m ? m : default;

    /// <summary>The float set at the id; 0 when there is none (or the value there is not a float).</summary>
    public float GetFloat(int nameId) => TryGetFloat(nameId, out float value) ? value : 0f;

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public bool TryGetFloat(int nameId, out float value)
    {
        bool found = _values.TryGetValue(nameId, out Material.Property p) && p.Kind == MaterialPropertyKind.Float;
        value = found ? p.Value.X : 0f;
        return found;
    }

    public bool TryGetColor(int nameId, out Color value)
    {
        bool found = _values.TryGetValue(nameId, out Material.Property p) && p.Kind == MaterialPropertyKind.Color;
        value = found ? Color.FromVector4(p.Value) : default;
        return found;
    }

    /// <summary>The colour set at the id; transparent black when there is none.</summary>
    public Color GetColor(int nameId) => TryGetColor(nameId, out Color value) ? value : default;

    public bool TryGetVector(int nameId, out Vector4 value)
    {
        bool found = _values.TryGetValue(nameId, out Material.Property p) && p.Kind == MaterialPropertyKind.Vector;
        value = found ? p.Value : default;
        return found;
    }

    /// <summary>Removes every value.</summary>
    public void Clear()
    {
        _values.Clear();
        _version++;
        _lastSet = NoKey;
        _copiedFrom = null;
    }

    // Every change counts; a copy made from this block at the version before the last change needs
    // only that one value when the change was a set.
    private const int NoKey = int.MinValue;
    private int _version;
    private int _lastSet = NoKey;
    private MaterialPropertyBlock? _copiedFrom;
    private int _copiedVersion;

    private void Put(int nameId, Material.Property property)
    {
        _values[nameId] = property;
        _version++;
        _lastSet = nameId;
        _copiedFrom = null;
    }

    /// <summary>Makes this block hold exactly the values of another (none for null).</summary>
    internal void CopyFrom(MaterialPropertyBlock? source)
    {
        if (ReferenceEquals(source, this)) return;
        if (source is null)
        {
            Clear();
            return;
        }
        _version++;
        if (ReferenceEquals(_copiedFrom, source) && source._version == _copiedVersion + 1 && source._lastSet != NoKey)
        {
            _values[source._lastSet] = source._values[source._lastSet];
            _copiedVersion = source._version;
            _lastSet = source._lastSet;
            return;
        }
        _copiedFrom = source;
        _copiedVersion = source._version;
        _lastSet = NoKey;
        // A block set again with the same properties (the usual case: one value changed) overwrites in place.
        if (_values.Count == source._values.Count)
        {
            bool same = true;
            foreach (var pair in source._values)
            {
                if (!_values.ContainsKey(pair.Key))
                {
                    same = false;
                    break;
                }
            }
            if (same)
            {
                foreach (var pair in source._values) _values[pair.Key] = pair.Value;
                return;
            }
        }
        _values.Clear();
        foreach (var pair in source._values) _values[pair.Key] = pair.Value;
    }
}
