using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// One type database: the types loaded from descriptor sets, the options, the hooks and the
/// defaults tables. Scripts hold states as opaque values (pb.state) and may switch between them.
/// </summary>
internal sealed unsafe class PbState
{
    private readonly PbRuntime _runtime;
    private readonly Dictionary<string, PbType> _byName = new(StringComparer.Ordinal);
    private readonly List<PbType> _order = new();
    private readonly List<PbType?> _byId = new();

    // A Lua table from the names scripts pass (with or without the leading dot) to type ids, so a
    // type name is found without turning the Lua string into a .NET string.
    private int _lookupRef;

    public PbState(PbRuntime runtime)
    {
        _runtime = runtime;
        _lookupRef = NewTableRef();
    }

    /// <summary>The module the state belongs to: its types use that module's interned names.</summary>
    public PbRuntime Runtime => _runtime;

    public PbOptions Options { get; } = new();

    /// <summary>Metatable given to every decoded map ("*map"), 0 for none.</summary>
    public int MapMetaRef;

    /// <summary>Metatable given to every decoded array ("*array"), 0 for none.</summary>
    public int ArrayMetaRef;

    public IReadOnlyList<PbType> Types => _order;

    // ------------------------------------------------------------------ finding types

    /// <summary>A type by its full name (".pkg.T") or the same without the leading dot.</summary>
    public PbType? Find(string name)
    {
        if (_byName.TryGetValue(name, out var type)) return type;
        if (name.Length > 0 && name[0] != '.' && _byName.TryGetValue("." + name, out type)) return type;
        return null;
    }

    /// <summary>The type named by the string at <paramref name="index"/>, or null. Allocates only on the first lookup of a name.</summary>
    public PbType? Find(IntPtr L, int index)
    {
        if (lua_type(L, index) != TypeString) return null;
        index = lua_absindex(L, index);
        LuaMachine.CheckStack(L, 3);
        lua_rawgeti(L, RegistryIndex, _lookupRef);
        lua_pushvalue(L, index);
        lua_rawget(L, -2);
        if (lua_isinteger(L, -1) != 0)
        {
            int ok;
            int id = (int)lua_tointegerx(L, -1, &ok);
            lua_pop(L, 2);
            return id < _byId.Count ? _byId[id] : null;
        }
        lua_pop(L, 1);
        string? name = LuaApi.ToString(L, index);
        var type = name is null ? null : Find(name);
        if (type is not null)
        {
            lua_pushvalue(L, index);
            lua_pushinteger(L, _byId.IndexOf(type));
            lua_rawset(L, -3);
        }
        lua_pop(L, 1);
        return type;
    }

    // ------------------------------------------------------------------ loading and clearing

    /// <summary>
    /// Loads a binary FileDescriptorSet. Returns whether every file in it was read, and the 1-based
    /// offset reached: past the end on success, the start of the file entry that failed otherwise.
    /// Files read before a failure stay loaded.
    /// </summary>
    public (bool Ok, int Offset) Load(ReadOnlySpan<byte> data)
    {
        var files = new List<FileDescriptorProto>();
        var reader = new PbWireReader(data);
        bool ok = true;
        int failedAt = 0;
        while (!reader.AtEnd)
        {
            int start = reader.Position;
            try
            {
                uint tag = reader.ReadTag();
                if (tag == (1 << 3 | PbWireType.Len))
                    files.Add(FileDescriptorProto.Parser.ParseFrom(reader.ReadLengthDelimited()));
                else
                    reader.Skip(tag, 0);
            }
            catch (Exception ex) when (ex is PbException or InvalidProtocolBufferException)
            {
                ok = false;
                failedAt = start;
                break;
            }
        }
        if (files.Count > 0) Register(PbSchemaReader.Read(files, this, _runtime));
        return ok ? (true, data.Length + 1) : (false, failedAt + 1);
    }

    private void Register(List<PbType> types)
    {
        foreach (var type in types)
        {
            if (_byName.TryGetValue(type.FullName, out var old))
            {
                // A type loaded again keeps what scripts attached to it.
                type.HookRef = old.HookRef;
                type.EncodeHookRef = old.EncodeHookRef;
                if (old.DefaultsFromScript)
                {
                    type.DefaultsRef = old.DefaultsRef;
                    type.DefaultsFromScript = true;
                    old.DefaultsRef = 0;
                }
                old.HookRef = old.EncodeHookRef = 0;
                ReleaseRefs(old);
                int id = _byId.IndexOf(old);
                _byId[id] = type;
                _order[_order.IndexOf(old)] = type;
            }
            else
            {
                _byId.Add(type);
                _order.Add(type);
            }
            _byName[type.FullName] = type;
        }
        Relink();
    }

    /// <summary>Drops every type, with its hooks and defaults.</summary>
    public void Clear()
    {
        foreach (var type in _order) ReleaseRefs(type);
        _byName.Clear();
        _order.Clear();
        _byId.Clear();
        Relink();
    }

    /// <summary>Drops one type; fields of other types that use it fail until it is loaded again.</summary>
    public void Clear(PbType type)
    {
        ReleaseRefs(type);
        _byName.Remove(type.FullName);
        _order.Remove(type);
        int id = _byId.IndexOf(type);
        if (id >= 0) _byId[id] = null;
        Relink();
    }

    private void ReleaseRefs(PbType type)
    {
        _runtime.Unref(ref type.HookRef);
        _runtime.Unref(ref type.EncodeHookRef);
        _runtime.Unref(ref type.DefaultsRef);
        _runtime.Unref(ref type.DefaultsMetaRef);
        _runtime.Unref(ref type.ValuesByNameRef);
        type.DefaultsFromScript = false;
    }

    /// <summary>Links every field to its current message or enum type and drops derived tables.</summary>
    private void Relink()
    {
        foreach (var type in _order)
        {
            foreach (var field in type.Fields)
            {
                if (field.TypeName is null) continue;
                field.Type = _byName.GetValueOrDefault(field.TypeName);
                field.IsMap = field.IsRepeated && field.Type?.Kind == PbTypeKind.Map;
            }
            type.RefreshDefaulted();
            // Defaults depend on the linked enum types; built ones are made again when needed.
            if (!type.DefaultsFromScript) _runtime.Unref(ref type.DefaultsRef);
            _runtime.Unref(ref type.DefaultsMetaRef);
        }
        _runtime.Unref(ref _lookupRef);
        _lookupRef = NewTableRef();
    }

    private int NewTableRef()
    {
        IntPtr L = _runtime.Machine.CurrentState;
        LuaMachine.CheckStack(L, 1);
        lua_createtable(L, 0, 0);
        return _runtime.Ref(L);
    }

    // ------------------------------------------------------------------ enum names

    /// <summary>
    /// The number of the enum value named by the string at <paramref name="index"/>, through a
    /// Lua table built once per enum type; false when the name is not a value of the enum.
    /// </summary>
    public bool TryEnumNumber(IntPtr L, PbType enumType, int index, out int number)
    {
        index = lua_absindex(L, index);
        LuaMachine.CheckStack(L, 4);
        if (enumType.ValuesByNameRef == 0)
        {
            lua_createtable(L, 0, enumType.Values.Length);
            foreach (var value in enumType.Values)
            {
                _runtime.PushNames(L);
                lua_rawgeti(L, -1, value.NameSlot);
                lua_remove(L, -2);
                // The first value of a name wins over later aliases only if the name repeats.
                lua_pushvalue(L, -1);
                lua_rawget(L, -3);
                bool seen = lua_type(L, -1) != TypeNil;
                lua_pop(L, 1);
                if (seen)
                {
                    lua_pop(L, 1);
                    continue;
                }
                lua_pushinteger(L, value.Number);
                lua_rawset(L, -3);
            }
            enumType.ValuesByNameRef = _runtime.Ref(L);
        }
        lua_rawgeti(L, RegistryIndex, enumType.ValuesByNameRef);
        lua_pushvalue(L, index);
        lua_rawget(L, -2);
        int ok;
        number = (int)lua_tointegerx(L, -1, &ok);
        lua_pop(L, 2);
        return ok != 0;
    }
}
