using System.Numerics;
using Engine.Content;
using Engine.Values;

namespace Engine.Render;

/// <summary>
/// Shader values for one renderer that override its material's without copying the material: floats,
/// colours and vectors kept by property id (<see cref="Shader.PropertyToID"/>). A renderer takes a copy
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
