using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// Decodes wire data into Lua tables, straight from the input span onto the Lua stack: field
/// names and enum names come from the runtime's interned strings, values are pushed as they are
/// read, nothing is boxed. Everything the decoder raises is a <see cref="PbException"/> or, from a
/// hook, a <see cref="LuaScriptException"/>; the caller's stack is reset by the error path.
/// </summary>
internal readonly unsafe struct PbDecoder
{
    private readonly IntPtr L;
    private readonly PbRuntime _runtime;
    private readonly PbState _state;
    private readonly PbOptions _options;
    private readonly int _names;

    /// <summary>Pushes the names table the decoder reads from; <see cref="Done"/> removes it.</summary>
    public PbDecoder(PbRuntime runtime, IntPtr state)
    {
        L = state;
        _runtime = runtime;
        _state = runtime.State;
        _options = _state.Options;
        LuaMachine.CheckStack(L, 4);
        runtime.PushNames(L);
        _names = lua_gettop(L);
    }

    /// <summary>Removes the names table, leaving what was pushed since on the stack.</summary>
    public void Done() => lua_remove(L, _names);

    /// <summary>
    /// Decodes <paramref name="data"/> as a message of <paramref name="type"/> and pushes the
    /// result: a new table, or the table at <paramref name="target"/> (a positive stack index)
    /// filled in; a decode hook may replace it.
    /// </summary>
    public void Decode(PbType type, ReadOnlySpan<byte> data, int target = 0)
    {
        if (type.Kind == PbTypeKind.Enum) throw new PbException("'" + type.FullName + "' is an enum, not a message");
        if (target > 0) lua_pushvalue(L, target);
        else lua_createtable(L, 0, type.SizeHint);
        DecodeInto(type, new PbWireReader(data), lua_gettop(L), 0, fresh: target <= 0);
        ApplyHook(type);
    }

    private void DecodeInto(PbType type, PbWireReader reader, int t, int depth, bool fresh)
    {
        if (depth >= PbLimits.MaxDepth) throw PbLimits.TooDeep();
        LuaMachine.CheckStack(L, 12);
        int words = (type.Fields.Length + 63) >> 6;
        Span<ulong> seen = words <= 8 ? stackalloc ulong[8] : new ulong[words];
        while (!reader.AtEnd)
        {
            uint tag = reader.ReadTag();
            int wire = (int)(tag & 7);
            var f = type.FieldByNumber((int)(tag >> 3));
            if (f is null || f.FieldType == PbFieldType.Group)
            {
                if (wire == PbWireType.EndGroup) throw new PbException("unexpected end of group " + (tag >> 3));
                reader.Skip(tag, depth);
                continue;
            }
            int expected = PbWireType.Of(f.FieldType);
            if (f.IsMap)
            {
                if (wire != PbWireType.Len)
                {
                    reader.Skip(tag, depth);
                    continue;
                }
                DecodeMapEntry(f, reader.ReadNested(), t, depth);
            }
            else if (f.IsRepeated)
            {
                if (wire == PbWireType.Len && expected != PbWireType.Len)
                {
                    DecodePacked(f, reader.ReadNested(), t, expected);
                }
                else if (wire == expected)
                {
                    int array = PushContainer(f, t, _state.ArrayMetaRef);
                    long next = (long)lua_rawlen(L, array) + 1;
                    PushElement(f, ref reader, wire, depth);
                    lua_rawseti(L, array, next);
                    lua_pop(L, 1);
                }
                else
                {
                    reader.Skip(tag, depth);
                    continue;
                }
            }
            else
            {
                // A value whose wire type does not fit the field is an unknown field, as elsewhere.
                if (wire != expected)
                {
                    reader.Skip(tag, depth);
                    continue;
                }
                if (f.IsMessage)
                {
                    DecodeSubmessage(f, reader.ReadNested(), t, depth);
                }
                else if (f.HasImplicitPresence)
                {
                    if (IsZero(f, ref reader, wire, out ulong bits, out var bytes))
                    {
                        // A zero proto3 scalar is the same as an absent one.
                        if (IsSeen(seen, f.Index))
                        {
                            PushKey(f);
                            lua_pushnil(L);
                            lua_rawset(L, t);
                            seen[f.Index >> 6] &= ~(1UL << f.Index);
                        }
                        continue;
                    }
                    PushKey(f);
                    if (expected == PbWireType.Len) PushBytes(L, bytes);
                    else PushValue(f, WireToValue(f.FieldType, bits));
                    lua_rawset(L, t);
                }
                else
                {
                    PushKey(f);
                    PushElement(f, ref reader, wire, depth);
                    lua_rawset(L, t);
                }
                if (f.OneofSiblings.Length > 0) ClearSiblings(f, t, seen);
            }
            seen[f.Index >> 6] |= 1UL << f.Index;
        }
        int count = Finish(type, t, seen, depth, fresh, 0);
        if (fresh)
        {
            foreach (ulong word in seen) count += System.Numerics.BitOperations.PopCount(word);
            type.SizeHint = Math.Min(count, 64);
        }
    }

    /// <summary>Reads a proto3 scalar and tells whether it is the zero value; the value is kept for pushing.</summary>
    private static bool IsZero(PbField f, ref PbWireReader reader, int wire, out ulong bits, out ReadOnlySpan<byte> bytes)
    {
        if (wire == PbWireType.Len)
        {
            bits = 0;
            bytes = reader.ReadLengthDelimited();
            return bytes.Length == 0;
        }
        bytes = default;
        bits = reader.ReadScalarBits(wire);
        // Zero bits: so a negative zero float is a value, as the writers see it too.
        return f.FieldType == PbFieldType.Float ? (uint)bits == 0 : bits == 0;
    }

    private static bool IsSeen(ReadOnlySpan<ulong> seen, int index) => index >> 6 < seen.Length && (seen[index >> 6] & (1UL << index)) != 0;

    private void ClearSiblings(PbField f, int t, Span<ulong> seen)
    {
        foreach (var other in f.OneofSiblings)
        {
            PushKey(other);
            lua_pushnil(L);
            lua_rawset(L, t);
            seen[other.Index >> 6] &= ~(1UL << other.Index);
        }
    }

    /// <summary>Pushes one value of a field: a scalar, a string or a decoded message.</summary>
    private void PushElement(PbField f, ref PbWireReader reader, int wire, int depth)
    {
        if (wire == PbWireType.Len)
        {
            if (f.IsMessage)
            {
                var type = Linked(f);
                var nested = reader.ReadNested();
                lua_createtable(L, 0, type.SizeHint);
                DecodeInto(type, nested, lua_gettop(L), depth + 1, fresh: true);
                ApplyHook(type);
            }
            else
            {
                PushBytes(L, reader.ReadLengthDelimited());
            }
            return;
        }
        PushValue(f, WireToValue(f.FieldType, reader.ReadScalarBits(wire)));
    }

    private void DecodeSubmessage(PbField f, PbWireReader nested, int t, int depth)
    {
        var type = Linked(f);
        PushKey(f);
        // A message field seen twice merges into the first, as the wire format defines.
        PushKey(f);
        lua_rawget(L, t);
        bool merge = lua_type(L, -1) == TypeTable;
        if (!merge)
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, type.SizeHint);
        }
        DecodeInto(type, nested, lua_gettop(L), depth + 1, fresh: !merge);
        ApplyHook(type);
        lua_rawset(L, t);
    }

    private void DecodePacked(PbField f, PbWireReader reader, int t, int wire)
    {
        // The element count is known from the bytes: fixed sizes divide, varints end in a byte below 0x80.
        int count = wire switch
        {
            PbWireType.Fixed32 => reader.Remaining / 4,
            PbWireType.Fixed64 => reader.Remaining / 8,
            _ => reader.CountVarintEnds(),
        };
        int array = PushContainer(f, t, _state.ArrayMetaRef, count);
        long next = (long)lua_rawlen(L, array) + 1;
        while (!reader.AtEnd)
        {
            PushValue(f, WireToValue(f.FieldType, reader.ReadScalarBits(wire)));
            lua_rawseti(L, array, next++);
        }
        lua_pop(L, 1);
    }

    private void DecodeMapEntry(PbField f, PbWireReader reader, int t, int depth)
    {
        var entry = Linked(f);
        var keyField = entry.FieldByNumber(1);
        var valueField = entry.FieldByNumber(2);
        if (keyField is null || valueField is null) throw new PbException("map entry '" + entry.FullName + "' lacks its key or value field");
        if (depth + 1 >= PbLimits.MaxDepth) throw PbLimits.TooDeep();

        int keyWire = PbWireType.Of(keyField.FieldType), valueWire = PbWireType.Of(valueField.FieldType);
        ulong keyBits = 0, valueBits = 0;
        ReadOnlySpan<byte> keyBytes = default, valueBytes = default;
        PbWireReader valueMessage = default;
        bool hasValue = false;
        while (!reader.AtEnd)
        {
            uint tag = reader.ReadTag();
            int wire = (int)(tag & 7);
            uint number = tag >> 3;
            if (number == 1 && wire == keyWire)
            {
                if (wire == PbWireType.Len) keyBytes = reader.ReadLengthDelimited();
                else keyBits = reader.ReadScalarBits(wire);
            }
            else if (number == 2 && wire == valueWire)
            {
                if (valueField.IsMessage) valueMessage = reader.ReadNested();
                else if (wire == PbWireType.Len) valueBytes = reader.ReadLengthDelimited();
                else valueBits = reader.ReadScalarBits(wire);
                hasValue = true;
            }
            else
            {
                reader.Skip(tag, depth + 1);
            }
        }

        // Only a malformed schema has floating-point keys; a NaN key cannot be stored, so such an entry is dropped.
        if (keyField.FieldType == PbFieldType.Double && double.IsNaN(BitConverter.UInt64BitsToDouble(keyBits))
            || keyField.FieldType == PbFieldType.Float && float.IsNaN(BitConverter.UInt32BitsToSingle((uint)keyBits)))
            return;
        int map = PushContainer(f, t, _state.MapMetaRef);
        if (keyWire == PbWireType.Len) PushBytes(L, keyBytes);
        else PushValue(keyField, WireToValue(keyField.FieldType, keyBits));
        if (valueField.IsMessage)
        {
            var type = Linked(valueField);
            lua_createtable(L, 0, type.SizeHint);
            DecodeInto(type, valueMessage, lua_gettop(L), depth + 2, fresh: true);
            ApplyHook(type);
        }
        else if (valueWire == PbWireType.Len)
        {
            PushBytes(L, valueBytes);
        }
        else if (!hasValue && valueField.FieldType == PbFieldType.Enum)
        {
            PushEnum(valueField.Type, valueField.Type?.DefaultEnumNumber ?? 0);
        }
        else
        {
            PushValue(valueField, WireToValue(valueField.FieldType, valueBits));
        }
        lua_rawset(L, map);
        lua_pop(L, 1);
    }

    // ------------------------------------------------------------------ defaults and hooks

    /// <summary>Fills in what the default options ask for once a message's fields are read; returns how many fields it set.</summary>
    private int Finish(PbType type, int t, ReadOnlySpan<ulong> seen, int depth, bool fresh, int chain)
    {
        int filled = 0;
        var mode = _options.DefaultModeFor(type);
        if (mode == PbDefaultMode.Copy || _options.DecodeDefaultArray || _options.DecodeDefaultMessage)
        {
            foreach (var f in type.DefaultedFields)
            {
                if (IsSeen(seen, f.Index)) continue;
                if (!fresh)
                {
                    PushKey(f);
                    bool present = lua_rawget(L, t) != TypeNil;
                    lua_pop(L, 1);
                    if (present) continue;
                }
                if (f.IsDefaultable)
                {
                    if (mode != PbDefaultMode.Copy) continue;
                    PushKey(f);
                    PushDefault(f);
                    lua_rawset(L, t);
                    filled++;
                }
                else if (f.IsRepeated)
                {
                    if (!_options.DecodeDefaultArray) continue;
                    PushKey(f);
                    lua_createtable(L, 0, 0);
                    SetMetatable(f.IsMap ? _state.MapMetaRef : _state.ArrayMetaRef);
                    lua_rawset(L, t);
                    filled++;
                }
                else if (_options.DecodeDefaultMessage && f.OneofIndex < 0 && f.Type is { } sub && !InChain(sub, chain))
                {
                    if (depth + 1 >= PbLimits.MaxDepth) continue;
                    PushKey(f);
                    lua_createtable(L, 0, sub.SizeHint);
                    var chainTypes = _runtime.DefaultChain;
                    chainTypes[chain] = sub;
                    Finish(sub, lua_gettop(L), default, depth + 1, true, chain + 1);
                    chainTypes[chain] = null;
                    ApplyHook(sub);
                    lua_rawset(L, t);
                    filled++;
                }
            }
        }
        if (mode == PbDefaultMode.Metatable)
        {
            PushDefaultsMeta(type);
            lua_setmetatable(L, t);
        }
        return filled;
    }

    /// <summary>A default message is not made for a type already being made: recursive types stop there.</summary>
    private bool InChain(PbType type, int chain)
    {
        var chainTypes = _runtime.DefaultChain;
        if (chain >= chainTypes.Length) return true;
        for (int i = 0; i < chain; i++)
            if (chainTypes[i] == type) return true;
        return false;
    }

    /// <summary>Runs the type's decode hook on the value on top of the stack; a non-nil result replaces it.</summary>
    private void ApplyHook(PbType type)
    {
        if (!_options.Hooks || type.HookRef == 0) return;
        var machine = _runtime.Machine;
        LuaMachine.CheckStack(L, 5);
        int value = lua_gettop(L);
        int handler = machine.PushHandler(L);
        lua_rawgeti(L, RegistryIndex, type.HookRef);
        lua_pushvalue(L, value);
        lua_rawgeti(L, _names, type.NameSlot);
        machine.PCall(L, handler, 2, 1);
        if (lua_type(L, -1) == TypeNil)
        {
            lua_settop(L, value);
            return;
        }
        lua_remove(L, handler);
        lua_remove(L, value);
    }

    private void SetMetatable(int reference)
    {
        if (reference == 0) return;
        lua_rawgeti(L, RegistryIndex, reference);
        lua_setmetatable(L, -2);
    }

    /// <summary>Pushes the defaults table of a type, building it (again) when needed.</summary>
    public void PushDefaults(PbType type)
    {
        if (type.DefaultsRef != 0 && (type.DefaultsFromScript || type.DefaultsGeneration == _options.Generation))
        {
            lua_rawgeti(L, RegistryIndex, type.DefaultsRef);
            return;
        }
        _runtime.Unref(ref type.DefaultsRef);
        _runtime.Unref(ref type.DefaultsMetaRef);
        LuaMachine.CheckStack(L, 4);
        lua_createtable(L, 0, type.Fields.Length);
        if (type.Kind != PbTypeKind.Enum)
        {
            foreach (var f in type.Fields)
            {
                if (!f.IsDefaultable) continue;
                PushKey(f);
                PushDefault(f);
                lua_rawset(L, -3);
            }
        }
        lua_pushvalue(L, -1);
        type.DefaultsRef = _runtime.Ref(L);
        type.DefaultsGeneration = _options.Generation;
    }

    private void PushDefaultsMeta(PbType type)
    {
        bool stale = type.DefaultsRef == 0 || (!type.DefaultsFromScript && type.DefaultsGeneration != _options.Generation);
        if (type.DefaultsMetaRef != 0 && !stale)
        {
            lua_rawgeti(L, RegistryIndex, type.DefaultsMetaRef);
            return;
        }
        PushDefaults(type);
        lua_createtable(L, 0, 1);
        PushString(L, "__index");
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_remove(L, -2);
        lua_pushvalue(L, -1);
        type.DefaultsMetaRef = _runtime.Ref(L);
    }

    /// <summary>Pushes the default value of a singular scalar or enum field.</summary>
    public void PushDefault(PbField f)
    {
        switch (f.FieldType)
        {
            case PbFieldType.String or PbFieldType.Bytes:
                PushBytes(L, f.DefaultBytes ?? []);
                break;
            case PbFieldType.Double:
                lua_pushnumber(L, f.DefaultDouble);
                break;
            case PbFieldType.Float:
                lua_pushnumber(L, (float)f.DefaultDouble);
                break;
            case PbFieldType.Enum:
                int number = f.Type?.DefaultEnumNumber ?? 0;
                if (f.DefaultText is not null && f.Type?.ValueByName(f.DefaultText) is { } named) number = named.Number;
                PushEnum(f.Type, number);
                break;
            default:
                PushValue(f, f.DefaultBits);
                break;
        }
    }

    // ------------------------------------------------------------------ values

    private void PushKey(PbField f) => lua_rawgeti(L, _names, f.NameSlot);

    /// <summary>The array or map table of a field in <paramref name="t"/>, made on first use; returns its index.</summary>
    private int PushContainer(PbField f, int t, int metaRef, int arraySize = 0)
    {
        PushKey(f);
        if (lua_rawget(L, t) == TypeTable) return lua_gettop(L);
        lua_pop(L, 1);
        lua_createtable(L, arraySize, 0);
        SetMetatable(metaRef);
        PushKey(f);
        lua_pushvalue(L, -2);
        lua_rawset(L, t);
        return lua_gettop(L);
    }

    private static PbType Linked(PbField f) =>
        f.Type ?? throw new PbException("type '" + f.TypeName + "' of field '" + f.Name + "' is not loaded");

    /// <summary>Undoes the zigzag forms: the result is the field's value as raw 64 bits.</summary>
    private static ulong WireToValue(PbFieldType type, ulong bits) => type switch
    {
        PbFieldType.SInt32 => (ulong)(long)PbWire.UnZigZag32((uint)bits),
        PbFieldType.SInt64 => (ulong)PbWire.UnZigZag64(bits),
        _ => bits,
    };

    /// <summary>Pushes a scalar or enum value given as raw 64 bits.</summary>
    private void PushValue(PbField f, ulong bits)
    {
        switch (f.FieldType)
        {
            case PbFieldType.Double:
                lua_pushnumber(L, BitConverter.UInt64BitsToDouble(bits));
                break;
            case PbFieldType.Float:
                lua_pushnumber(L, BitConverter.UInt32BitsToSingle((uint)bits));
                break;
            case PbFieldType.Int32 or PbFieldType.SInt32 or PbFieldType.SFixed32:
                lua_pushinteger(L, (int)bits);
                break;
            case PbFieldType.UInt32 or PbFieldType.Fixed32:
                lua_pushinteger(L, (uint)bits);
                break;
            case PbFieldType.Int64 or PbFieldType.SInt64 or PbFieldType.SFixed64:
                PbLuaValues.PushSigned64(L, (long)bits, _options.Int64Mode);
                break;
            case PbFieldType.UInt64 or PbFieldType.Fixed64:
                PbLuaValues.PushUnsigned64(L, bits, _options.Int64Mode);
                break;
            case PbFieldType.Bool:
                lua_pushboolean(L, bits != 0 ? 1 : 0);
                break;
            case PbFieldType.Enum:
                PushEnum(f.Type, (int)bits);
                break;
            default:
                lua_pushnil(L);
                break;
        }
    }

    private void PushEnum(PbType? type, int number)
    {
        if (!_options.EnumAsValue && type?.ValueByNumber(number) is { } value) lua_rawgeti(L, _names, value.NameSlot);
        else lua_pushinteger(L, number);
    }

    /// <summary>Pushes a value of a field decoded from raw wire bits (pb.unpack and map keys use this).</summary>
    public void PushWireValue(PbField f, ulong bits) => PushValue(f, WireToValue(f.FieldType, bits));
}
