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
#pragma warning disable IDE1006 // the Lua state is L, as in the Lua C API
    private readonly IntPtr L;
#pragma warning restore IDE1006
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
        PbLuaNative.CheckStack(L, 4);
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
        PbLuaNative.CheckStack(L, StackPerCheck);
        if (target > 0) lua_pushvalue(L, target);
        else lua_createtable(L, 0, type.SizeHint);
        var reader = new PbWireReader(data);
        DecodeInto(type, ref reader, lua_gettop(L), 0, fresh: target <= 0, group: 0);
        ApplyHook(type);
    }

    // A level of nesting keeps at most a container, a key and a table on the stack, and the work
    // at the innermost level a few values more: room is made every few levels, not at each.
    private const int LevelsPerCheck = 8;
    private const int StackPerCheck = LevelsPerCheck * 4 + 16;

    /// <summary>
    /// Reads the fields of a message into the table at <paramref name="t"/> (the top of the stack)
    /// until the reader ends or, for a group (<paramref name="group"/> is its field number), until
    /// the group's end key. The array or map a repeated field fills stays above the table while its
    /// values come one after another, so a run of values costs one lookup.
    /// </summary>
    private void DecodeInto(PbType type, ref PbWireReader reader, int t, int depth, bool fresh, uint group)
    {
        if (depth >= PbLimits.MaxDepth) throw PbLimits.TooDeep();
        if (depth % LevelsPerCheck == LevelsPerCheck - 1) PbLuaNative.CheckStack(L, StackPerCheck);
        int words = (type.Fields.Length + 63) >> 6;
        // A local buffer rather than stackalloc: a method with stackalloc is compiled once, fully
        // optimised but without the profile-guided second compilation the decoding loop gains from.
        var local = default(SeenBits);
        Span<ulong> seen = words <= SeenBits.Words ? local : new ulong[words];
        // The repeated field whose container sits at t + 1, and the next array index in it.
        PbField? run = null;
        long next = 0;
        while (true)
        {
            if (reader.AtEnd)
            {
                if (group != 0) throw reader.Truncated();
                break;
            }
            uint tag = reader.ReadTag();
            int wire = (int)(tag & 7);
            if (wire == PbWireType.EndGroup)
            {
                if (group == 0) throw new PbException("unexpected end of group " + (tag >> 3));
                if ((tag >> 3) != group) throw reader.MismatchedEnd(group);
                break;
            }
            var f = type.FieldByNumber((int)(tag >> 3));
            if (f is null)
            {
                reader.Skip(tag, depth);
                continue;
            }
            int expected = f.Wire;
            if (f.IsRepeated)
            {
                if (f.IsMap)
                {
                    if (wire != PbWireType.Len)
                    {
                        reader.Skip(tag, depth);
                        continue;
                    }
                    if (run != f) next = Container(f, t, ref run, fresh, seen, reader.CountRun(tag), map: true);
                    var entry = reader.ReadNested();
                    DecodeMapEntry(f, ref entry, t + 1, depth);
                }
                else if (wire == expected)
                {
                    if (run != f) next = Container(f, t, ref run, fresh, seen, reader.CountRun(tag), map: false);
                    if (f.IsMessage)
                    {
                        var sub = Linked(f);
                        lua_createtable(L, 0, sub.SizeHint);
                        DecodeMessage(sub, ref reader, wire, f.Number, t + 2, depth, fresh: true);
                        ApplyHook(sub);
                    }
                    else if (wire == PbWireType.Len)
                    {
                        PushBytes(L, reader.ReadLengthDelimited());
                    }
                    else
                    {
                        PushValue(f, WireToValue(f.FieldType, reader.ReadScalarBits(wire)));
                    }
                    PbLuaNative.RawSetI(L, t + 1, next++);
                }
                else if (wire == PbWireType.Len && expected is not (PbWireType.Len or PbWireType.StartGroup))
                {
                    var block = reader.ReadNested();
                    if (run != f) next = Container(f, t, ref run, fresh, seen, PackedCount(ref block, expected), map: false);
                    DecodePacked(f, ref block, t + 1, expected, ref next);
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
                int top = run is null ? t : t + 1;
                if (f.IsMessage)
                {
                    var sub = Linked(f);
                    PushKey(f);
                    // A message field seen twice merges into the first, as the wire format defines.
                    bool merge = false;
                    if (!fresh || IsSeen(seen, f.Index))
                    {
                        PushKey(f);
                        merge = lua_rawget(L, t) == TypeTable;
                        if (!merge) lua_pop(L, 1);
                    }
                    if (!merge) lua_createtable(L, 0, sub.SizeHint);
                    DecodeMessage(sub, ref reader, wire, f.Number, top + 2, depth, fresh: !merge);
                    ApplyHook(sub);
                    PbLuaNative.RawSet(L, t);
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
                            PbLuaNative.RawSet(L, t);
                            seen[f.Index >> 6] &= ~(1UL << f.Index);
                        }
                        continue;
                    }
                    PushKey(f);
                    if (expected == PbWireType.Len) PushBytes(L, bytes);
                    else PushValue(f, WireToValue(f.FieldType, bits));
                    PbLuaNative.RawSet(L, t);
                }
                else
                {
                    PushKey(f);
                    if (wire == PbWireType.Len) PushBytes(L, reader.ReadLengthDelimited());
                    else PushValue(f, WireToValue(f.FieldType, reader.ReadScalarBits(wire)));
                    PbLuaNative.RawSet(L, t);
                }
                if (f.OneofSiblings.Length > 0) ClearSiblings(f, t, seen, fresh);
            }
            seen[f.Index >> 6] |= 1UL << f.Index;
        }
        if (run is not null) lua_settop(L, t);
        int count = Finish(type, t, seen, depth, fresh, 0);
        if (fresh)
        {
            foreach (ulong word in seen) count += System.Numerics.BitOperations.PopCount(word);
            type.SizeHint = Math.Min(count, 64);
        }
    }

    /// <summary>
    /// Reads a message value into the table at <paramref name="index"/> (the top of the stack):
    /// a length-delimited one from its own bytes, a group up to its end key.
    /// </summary>
    private void DecodeMessage(PbType type, ref PbWireReader reader, int wire, int number, int index, int depth, bool fresh)
    {
        if (wire == PbWireType.Len)
        {
            var nested = reader.ReadNested();
            DecodeInto(type, ref nested, index, depth + 1, fresh, group: 0);
        }
        else
        {
            DecodeInto(type, ref reader, index, depth + 1, fresh, group: (uint)number);
        }
    }

    /// <summary>
    /// Puts the array or map of <paramref name="f"/> at t + 1 (in place of the previous one) and
    /// returns the next array index in it. A field not read yet into a new table gets a new
    /// container of <paramref name="size"/> elements.
    /// </summary>
    private long Container(PbField f, int t, ref PbField? run, bool fresh, ReadOnlySpan<ulong> seen, int size, bool map)
    {
        if (run is not null) lua_settop(L, t);
        run = f;
        if (!fresh || IsSeen(seen, f.Index))
        {
            PushKey(f);
            if (lua_rawget(L, t) == TypeTable) return map ? 0 : (long)lua_rawlen(L, t + 1) + 1;
            lua_pop(L, 1);
        }
        if (map) lua_createtable(L, 0, size);
        else lua_createtable(L, size, 0);
        SetMetatable(map ? _state.MapMetaRef : _state.ArrayMetaRef);
        PushKey(f);
        lua_pushvalue(L, t + 1);
        PbLuaNative.RawSet(L, t);
        return 1;
    }

    /// <summary>The element count of a packed block: fixed sizes divide, varints end in a byte below 0x80.</summary>
    private static int PackedCount(ref PbWireReader block, int wire) => wire switch
    {
        PbWireType.Fixed32 => block.Remaining / 4,
        PbWireType.Fixed64 => block.Remaining / 8,
        _ => block.CountVarintEnds(),
    };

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

    private void ClearSiblings(PbField f, int t, Span<ulong> seen, bool fresh)
    {
        foreach (var other in f.OneofSiblings)
        {
            // A new table holds only what this decode put in it.
            if (fresh && !IsSeen(seen, other.Index)) continue;
            PushKey(other);
            lua_pushnil(L);
            PbLuaNative.RawSet(L, t);
            seen[other.Index >> 6] &= ~(1UL << other.Index);
        }
    }

    private void DecodePacked(PbField f, ref PbWireReader block, int array, int wire, ref long next)
    {
        while (!block.AtEnd)
        {
            PushValue(f, WireToValue(f.FieldType, block.ReadScalarBits(wire)));
            PbLuaNative.RawSetI(L, array, next++);
        }
    }

    /// <summary>Reads one map entry into the map at <paramref name="map"/>.</summary>
    private void DecodeMapEntry(PbField f, ref PbWireReader reader, int map, int depth)
    {
        var entry = Linked(f);
        var keyField = entry.FieldByNumber(1);
        var valueField = entry.FieldByNumber(2);
        if (keyField is null || valueField is null) throw new PbException("map entry '" + entry.FullName + "' lacks its key or value field");
        if (depth + 1 >= PbLimits.MaxDepth) throw PbLimits.TooDeep();

        int keyWire = keyField.Wire, valueWire = valueField.Wire;
        ulong keyBits = 0, valueBits = 0;
        ReadOnlySpan<byte> keyBytes = default, valueBytes = default;
        PbWireReader valueMessage = default;
        bool hasValue = false;
        while (!reader.AtEnd)
        {
            uint tag = reader.ReadTag();
            int wire = (int)(tag & 7);
            uint number = tag >> 3;
            if (number == 1 && wire == keyWire && !keyField.IsMessage)
            {
                if (wire == PbWireType.Len) keyBytes = reader.ReadLengthDelimited();
                else keyBits = reader.ReadScalarBits(wire);
            }
            else if (number == 2 && wire == valueWire)
            {
                if (valueField.IsGroup) valueMessage = reader.ReadGroupBody(tag, depth + 1);
                else if (valueField.IsMessage) valueMessage = reader.ReadNested();
                else if (wire == PbWireType.Len) valueBytes = reader.ReadLengthDelimited();
                else valueBits = reader.ReadScalarBits(wire);
                hasValue = true;
            }
            else if (wire == PbWireType.EndGroup)
            {
                throw new PbException("unexpected end of group " + number);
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
        if (keyWire == PbWireType.Len) PushBytes(L, keyBytes);
        else PushValue(keyField, WireToValue(keyField.FieldType, keyBits));
        if (valueField.IsMessage)
        {
            var type = Linked(valueField);
            lua_createtable(L, 0, type.SizeHint);
            DecodeInto(type, ref valueMessage, map + 2, depth + 2, fresh: true, group: 0);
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
        PbLuaNative.RawSet(L, map);
    }

    // ------------------------------------------------------------------ defaults and hooks

    /// <summary>Fills in what the default options ask for once a message's fields are read; returns how many fields it set.</summary>
    private int Finish(PbType type, int t, ReadOnlySpan<ulong> seen, int depth, bool fresh, int chain)
    {
        int filled = 0;
        var mode = _options.DefaultModeFor(type);
        // Nothing to fill in when every field that could need it was read.
        bool allSeen = type.DefaultedMask is { } mask && (seen.Length == 0 ? 0 : seen[0] & mask) == mask;
        if (!allSeen && (mode == PbDefaultMode.Copy || _options.DecodeDefaultArray || _options.DecodeDefaultMessage))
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
                    PbLuaNative.RawSet(L, t);
                    filled++;
                }
                else if (f.IsRepeated)
                {
                    if (!_options.DecodeDefaultArray) continue;
                    PushKey(f);
                    lua_createtable(L, 0, 0);
                    SetMetatable(f.IsMap ? _state.MapMetaRef : _state.ArrayMetaRef);
                    PbLuaNative.RawSet(L, t);
                    filled++;
                }
                else if (_options.DecodeDefaultMessage && f.OneofIndex < 0 && f.Type is { } sub && !InChain(sub, chain))
                {
                    if (depth + 1 >= PbLimits.MaxDepth) continue;
                    PbLuaNative.CheckStack(L, 8);
                    PushKey(f);
                    lua_createtable(L, 0, sub.SizeHint);
                    var chainTypes = _runtime.DefaultChain;
                    chainTypes[chain] = sub;
                    Finish(sub, lua_gettop(L), default, depth + 1, true, chain + 1);
                    chainTypes[chain] = null;
                    ApplyHook(sub);
                    PbLuaNative.RawSet(L, t);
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
        PbLuaNative.CheckStack(L, 5);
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
        PbLuaNative.CheckStack(L, 4);
        lua_createtable(L, 0, type.Fields.Length);
        if (type.Kind != PbTypeKind.Enum)
        {
            foreach (var f in type.Fields)
            {
                if (!f.IsDefaultable) continue;
                PushKey(f);
                PushDefault(f);
                PbLuaNative.RawSet(L, -3);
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
        PbLuaNative.RawSet(L, -3);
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

    private static PbType Linked(PbField f) =>
        f.Type ?? throw new PbException("type '" + f.TypeName + "' of field '" + f.Name + "' is not loaded");

    /// <summary>Undoes the zigzag forms: the result is the field's value as raw 64 bits.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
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

/// <summary>The fields of a message read so far, for up to 256 fields.</summary>
[System.Runtime.CompilerServices.InlineArray(Words)]
internal struct SeenBits
{
    public const int Words = 4;

    private ulong _first;
}
