namespace Ostmere;

/// <summary>
/// A message, map entry or enum type of one type database. Built once when its descriptor is
/// loaded and not changed afterwards, except for the links to other types (re-resolved on every
/// load and clear) and the Lua-side tables (hooks, defaults) the scripts attach.
/// </summary>
[NoOverrideSlots]
internal sealed class PbType
{
    private PbField?[] _byNumberDense = [];
    private Dictionary<int, PbField>? _byNumberSparse;
    private Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private Dictionary<int, PbEnumValue> _valueByNumber = new();
    private Dictionary<string, PbEnumValue> _valueByName = new(StringComparer.Ordinal);

    public PbType(string fullName, PbTypeKind kind, bool proto3, int nameSlot)
    {
        FullName = fullName;
        Kind = kind;
        IsProto3 = proto3;
        NameSlot = nameSlot;
        int dot = fullName.LastIndexOf('.');
        BaseName = dot < 0 ? fullName : fullName[(dot + 1)..];
    }

    /// <summary>".pkg.Outer.Inner"; ".Name" without a package.</summary>
    public string FullName { get; }

    public string BaseName { get; }

    public PbTypeKind Kind { get; }

    public bool IsProto3 { get; }

    public int NameSlot { get; }

    /// <summary>Fields in number order; their <see cref="PbField.Index"/> is the position here.</summary>
    public PbField[] Fields { get; private set; } = [];

    /// <summary>Enum values in declaration order (the first is the proto2 default).</summary>
    public PbEnumValue[] Values { get; private set; } = [];

    /// <summary>Oneof names by declaration index.</summary>
    public string[] Oneofs { get; private set; } = [];

    /// <summary>A field needs default handling after decoding (only these are looked at then).</summary>
    public PbField[] DefaultedFields { get; private set; } = [];

    /// <summary>How many fields the last decoded message of this type had: the size a new table starts at.</summary>
    public int SizeHint = 4;

    /// <summary>The fields' keys as the encoder looks them up in place, by field index; built on first use.</summary>
    public PbRawKey[]? RawKeys;

    /// <summary>Registry reference of the decode hook, 0 for none.</summary>
    public int HookRef;

    /// <summary>Registry reference of the encode hook, 0 for none.</summary>
    public int EncodeHookRef;

    /// <summary>Registry reference of the defaults table, 0 until first needed.</summary>
    public int DefaultsRef;

    /// <summary>Registry reference of the metatable { __index = defaults }, 0 until first needed.</summary>
    public int DefaultsMetaRef;

    /// <summary>The defaults table was given by a script: option changes do not rebuild it.</summary>
    public bool DefaultsFromScript;

    /// <summary>The option generation the defaults table was built under.</summary>
    public int DefaultsGeneration;

    /// <summary>Registry reference of a Lua table from value name to number (enums), 0 until first needed.</summary>
    public int ValuesByNameRef;

    public void SetFields(List<PbField> fields, string[] oneofs)
    {
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        Fields = fields.ToArray();
        RawKeys = null;
        Oneofs = oneofs;
        int max = 0;
        _byName = new Dictionary<string, PbField>(fields.Count, StringComparer.Ordinal);
        for (int i = 0; i < Fields.Length; i++)
        {
            Fields[i].Index = i;
            _byName.TryAdd(Fields[i].Name, Fields[i]);
            max = Math.Max(max, Fields[i].Number);
        }
        // Field numbers are usually small and dense: an array lookup on the decode path. Sparse
        // numbers (up to 2^29) would make that array huge, so those go to a dictionary.
        if (max <= 64 + 4 * Fields.Length)
        {
            _byNumberDense = new PbField?[max + 1];
            foreach (var f in Fields) _byNumberDense[f.Number] ??= f;
            _byNumberSparse = null;
        }
        else
        {
            _byNumberDense = [];
            _byNumberSparse = new Dictionary<int, PbField>(Fields.Length);
            foreach (var f in Fields) _byNumberSparse.TryAdd(f.Number, f);
        }
        foreach (var f in Fields)
            if (f.OneofIndex >= 0) f.OneofSiblings = Fields.Where(o => o.OneofIndex == f.OneofIndex && o != f).ToArray();
    }

    public void SetValues(List<PbEnumValue> values)
    {
        Values = values.ToArray();
        _valueByNumber = new Dictionary<int, PbEnumValue>(values.Count);
        _valueByName = new Dictionary<string, PbEnumValue>(values.Count, StringComparer.Ordinal);
        foreach (var v in values)
        {
            // With aliases the first name of a number wins, as in generated code.
            _valueByNumber.TryAdd(v.Number, v);
            _valueByName.TryAdd(v.Name, v);
        }
    }

    /// <summary>Called after every load and clear, once the field types are linked again.</summary>
    public void RefreshDefaulted()
    {
        // A field's shape follows its linked type (a map is a repeated field of an entry type).
        RawKeys = null;
        DefaultedFields = Fields.Where(f => f.IsDefaultable || f.IsRepeated || f.IsMessage).ToArray();
        ulong mask = 0;
        foreach (var f in DefaultedFields) mask |= 1UL << f.Index;
        DefaultedMask = Fields.Length <= 64 ? mask : null;
    }

    /// <summary>The bits of <see cref="DefaultedFields"/> by field index, for types of at most 64 fields.</summary>
    public ulong? DefaultedMask { get; private set; }

    public PbField? FieldByNumber(int number)
    {
        var dense = _byNumberDense;
        if ((uint)number < (uint)dense.Length) return dense[number];
        if (_byNumberSparse is { } sparse && sparse.TryGetValue(number, out var f)) return f;
        return null;
    }

    public PbField? FieldByName(string name) => _byName.GetValueOrDefault(name);

    public PbEnumValue? ValueByNumber(int number) => _valueByNumber.GetValueOrDefault(number);

    public PbEnumValue? ValueByName(string name) => _valueByName.GetValueOrDefault(name);

    private Dictionary<IntPtr, int>? _numberByNamePointer;

    /// <summary>
    /// The number of the value whose interned name string is at <paramref name="pointer"/>; false
    /// for any other string (a name too long to be interned included), which the caller then
    /// looks up by its text.
    /// </summary>
    public bool TryNumberByNamePointer(PbRuntime runtime, IntPtr pointer, out int number)
    {
        var map = _numberByNamePointer;
        if (map is null)
        {
            map = new Dictionary<IntPtr, int>(Values.Length);
            foreach (var v in Values) map.TryAdd(runtime.NamePointer(v.NameSlot), v.Number);
            _numberByNamePointer = map;
        }
        return map.TryGetValue(pointer, out number);
    }

    /// <summary>The value a proto3 enum field starts at, or the first declared one in proto2.</summary>
    public int DefaultEnumNumber => IsProto3 || Values.Length == 0 ? 0 : Values[0].Number;
}

/// <summary>How the in-place encoder finds and writes one field: its interned name, that name's hash, and the field's shape.</summary>
internal readonly record struct PbRawKey(IntPtr Name, uint Hash, PbRawKind Kind);

internal enum PbRawKind : byte
{
    Scalar,
    Message,
    Repeated,

    /// <summary>Through the library's calls: maps, and names too long to be interned (their address tells nothing).</summary>
    FromStack,
}
