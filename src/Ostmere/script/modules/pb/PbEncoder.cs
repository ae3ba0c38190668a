using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// Encodes Lua tables as wire data into a <see cref="PbWireWriter"/>. Tables are read raw, field by
/// field in number order (so the output is always in field-number order); a value of the wrong
/// kind throws a <see cref="PbException"/> that names the field.
/// </summary>
internal readonly unsafe struct PbEncoder
{
#pragma warning disable IDE1006 // the Lua state is L, as in the Lua C API
    private readonly IntPtr L;
#pragma warning restore IDE1006
    private readonly PbRuntime _runtime;
    private readonly PbState _state;
    private readonly PbOptions _options;
    private readonly PbWireWriter _writer;
    private readonly int _names;

    /// <summary>Tables are read in place: the layout is known and no encode hook (script code) can change them meanwhile.</summary>
    private readonly bool _raw;

    /// <summary>Pushes the names table the encoder reads from; <see cref="Done"/> removes it.</summary>
    public PbEncoder(PbRuntime runtime, IntPtr state, PbWireWriter writer)
    {
        L = state;
        _runtime = runtime;
        _state = runtime.State;
        _options = _state.Options;
        _writer = writer;
        _raw = runtime.RawTables && !_options.EncodeHooks;
        PbLuaNative.CheckStack(L, 4);
        runtime.PushNames(L);
        _names = lua_gettop(L);
    }

    public void Done() => lua_remove(L, _names);

    /// <summary>Writes the message at <paramref name="index"/> (a table, or what its encode hook turns it into).</summary>
    public void EncodeMessage(PbType type, int index, int depth)
    {
        if (depth >= PbLimits.MaxDepth) throw PbLimits.TooDeep();
        if (type.Kind == PbTypeKind.Enum) throw new PbException("'" + type.FullName + "' is an enum, not a message");
        index = lua_absindex(L, index);
        if (_raw && lua_type(L, index) == TypeTable)
        {
            EncodeRaw(type, lua_topointer(L, index), index, depth);
            return;
        }
        int top = lua_gettop(L);
        int value = ApplyEncodeHook(type, index);
        if (lua_type(L, value) != TypeTable) throw new PbException("table expected for '" + type.FullName + "', got " + TypeName(lua_type(L, value)));
        // Every field's value is fetched first (fields[i] at first + i), so the fields cost a key
        // and a lookup each and the stack is reset once.
        var fields = type.Fields;
        PbLuaNative.CheckStack(L, fields.Length + 12);
        int first = lua_gettop(L) + 1;
        Span<byte> present = fields.Length <= 256 ? stackalloc byte[fields.Length] : new byte[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            PushKey(fields[i]);
            present[i] = lua_rawget(L, value) != TypeNil ? (byte)1 : (byte)0;
        }
        for (int i = 0; i < fields.Length; i++)
            if (present[i] != 0) EncodeField(fields[i], first + i, depth);
        lua_settop(L, top);
    }

    /// <summary>Writes one field whose Lua value is at <paramref name="index"/> (not nil).</summary>
    public void EncodeField(PbField f, int index, int depth)
    {
        try
        {
            if (f.IsMap) EncodeMap(f, index, depth);
            else if (f.IsRepeated) EncodeRepeated(f, index, depth);
            else if (f.IsMessage) EncodeNested(f, Linked(f), index, depth);
            else EncodeScalar(f, index);
        }
        catch (PbException ex) when (!ex.Located)
        {
            throw new PbException("field '" + f.Owner + "." + f.Name + "': " + ex.Message) { Located = true };
        }
    }

    private void EncodeScalar(PbField f, int index) => WriteScalar(f, ToWire(f, index, out var bytes), bytes);

    private void WriteScalar(PbField f, ulong bits, ReadOnlySpan<byte> bytes)
    {
        int wire = f.Wire;
        if (f.HasImplicitPresence && !_options.EncodeDefaultValues)
        {
            bool zero = wire == PbWireType.Len ? bytes.Length == 0 : bits == 0;
            if (zero) return;
        }
        _writer.WriteTag(f.Number, wire);
        Write(wire, bits, bytes);
    }

    /// <summary>A message value: with its length in front, or for a group between its start and end keys.</summary>
    private void EncodeNested(PbField f, PbType type, int index, int depth) => EncodeNested(f.Number, f.IsGroup, type, index, depth);

    private void EncodeNested(int number, bool group, PbType type, int index, int depth)
    {
        if (group)
        {
            _writer.WriteTag(number, PbWireType.StartGroup);
            EncodeMessage(type, index, depth + 1);
            _writer.WriteTag(number, PbWireType.EndGroup);
            return;
        }
        _writer.WriteTag(number, PbWireType.Len);
        int start = _writer.BeginLength();
        EncodeMessage(type, index, depth + 1);
        _writer.EndLength(start);
    }

    /// <summary>How many array elements are fetched onto the stack at a time.</summary>
    private const int Chunk = 32;

    private void EncodeRepeated(PbField f, int index, int depth)
    {
        if (lua_type(L, index) != TypeTable) throw new PbException("table expected, got " + TypeName(lua_type(L, index)));
        int top = lua_gettop(L);
        var type = f.IsMessage ? Linked(f) : null;
        int wire = f.Wire;
        int mark = _writer.Length, start = 0;
        if (f.IsPacked)
        {
            _writer.WriteTag(f.Number, PbWireType.Len);
            start = _writer.BeginLength();
        }
        // The elements up to the first nil, fetched a chunk at a time.
        PbLuaNative.CheckStack(L, Chunk + 2);
        long next = 1;
        bool more = true;
        while (more)
        {
            int count = 0;
            while (count < Chunk)
            {
                if (lua_rawgeti(L, index, next) == TypeNil)
                {
                    more = false;
                    break;
                }
                count++;
                next++;
            }
            for (int k = 0; k < count; k++)
            {
                int element = top + 1 + k;
                if (type is not null)
                {
                    EncodeNested(f, type, element, depth);
                    continue;
                }
                ulong bits = ToWire(f, element, out var bytes);
                if (!f.IsPacked) _writer.WriteTag(f.Number, wire);
                Write(wire, bits, bytes);
            }
            lua_settop(L, top);
        }
        // An empty array writes nothing, not an empty block.
        if (f.IsPacked)
        {
            if (next == 1) _writer.Truncate(mark);
            else _writer.EndLength(start);
        }
    }

    private void EncodeMap(PbField f, int index, int depth)
    {
        if (lua_type(L, index) != TypeTable) throw new PbException("table expected, got " + TypeName(lua_type(L, index)));
        var entry = Linked(f);
        var keyField = entry.FieldByNumber(1);
        var valueField = entry.FieldByNumber(2);
        if (keyField is null || valueField is null) throw new PbException("map entry '" + entry.FullName + "' lacks its key or value field");
        var valueType = valueField.IsMessage ? Linked(valueField) : null;
        int keyWire = keyField.Wire, valueWire = valueField.Wire;
        if (depth + 1 >= PbLimits.MaxDepth) throw PbLimits.TooDeep();

        // An encode hook is script code and could change the map while it is traversed, which the
        // traversal does not survive: with hooks on, the keys are taken first.
        int keys = 0;
        if (_options.EncodeHooks && valueType is not null)
        {
            lua_createtable(L, 0, 0);
            keys = lua_gettop(L);
            long n = 0;
            lua_pushnil(L);
            while (lua_next(L, index) != 0)
            {
                lua_pop(L, 1);
                lua_pushvalue(L, -1);
                lua_rawseti(L, keys, ++n);
            }
        }

        long next = 1;
        lua_pushnil(L);
        while (keys == 0 ? lua_next(L, index) != 0 : NextKey(keys, index, ref next))
        {
            // Converting the key itself (a number to a string) would confuse the traversal: use a copy.
            lua_pushvalue(L, -2);
            int key = lua_gettop(L), value = key - 1;
            _writer.WriteTag(f.Number, PbWireType.Len);
            int start = _writer.BeginLength();
            ulong bits = ToWire(keyField, key, out var bytes);
            _writer.WriteTag(1, keyWire);
            Write(keyWire, bits, bytes);
            if (valueType is not null)
            {
                EncodeNested(2, valueField.IsGroup, valueType, value, depth + 1);
            }
            else
            {
                bits = ToWire(valueField, value, out bytes);
                _writer.WriteTag(2, valueWire);
                Write(valueWire, bits, bytes);
            }
            _writer.EndLength(start);
            lua_pop(L, 2);
        }
        if (keys != 0) lua_pop(L, 1);
    }

    /// <summary>Like lua_next over a snapshot of the keys: replaces the key on top with the next key and its value.</summary>
    private bool NextKey(int keys, int map, ref long next)
    {
        lua_pop(L, 1);
        while (lua_rawgeti(L, keys, next++) != TypeNil)
        {
            lua_pushvalue(L, -1);
            if (lua_rawget(L, map) != TypeNil) return true;
            lua_pop(L, 2); // removed by a hook meanwhile
        }
        lua_pop(L, 1);
        return false;
    }

    // ------------------------------------------------------------------ tables read in place

    /// <summary>
    /// Writes the message whose table is <paramref name="table"/>, at stack <paramref name="index"/>
    /// (which keeps it alive). Values of the usual kinds are read in place; a field of any other
    /// kind, or whose name is not an interned string, goes through <see cref="EncodeField"/> from
    /// the stack, so conversions and errors are the same as there.
    /// </summary>
    private void EncodeRaw(PbType type, IntPtr table, int index, int depth)
    {
        if (depth >= PbLimits.MaxDepth) throw PbLimits.TooDeep();
        if (type.Kind == PbTypeKind.Enum) throw new PbException("'" + type.FullName + "' is an enum, not a message");
        PbLuaNative.CheckStack(L, 4);
        var fields = type.Fields;
        var keys = type.RawKeys ?? RawKeysOf(type);
        // One handler for the whole message: it names the field being written.
        PbField? current = null;
        try
        {
            for (int i = 0; i < fields.Length && i < keys.Length; i++)
            {
                var f = fields[i];
                current = f;
                var key = keys[i];
                if (key.Kind == PbRawKind.FromStack)
                {
                    FromStack(f, index, depth);
                    continue;
                }
                byte* value = PbRawTable.Field(table, key.Name, key.Hash);
                if (PbRawTable.IsNil(value)) continue;
                if (key.Kind == PbRawKind.Scalar)
                {
                    if (TryRawWire(f, value, out ulong bits, out var bytes)) WriteScalar(f, bits, bytes);
                    else FromStack(f, index, depth);
                }
                else if (key.Kind == PbRawKind.Repeated) EncodeRawRepeated(f, value, index, depth);
                else if (PbRawTable.Tag(value) != PbRawTable.TagTable) FromStack(f, index, depth);
                else EncodeRawNested(f.Number, f.IsGroup, Linked(f), PbRawTable.Object(value), Anchor(f, index), depth);
            }
        }
        catch (PbException ex) when (!ex.Located && current is not null)
        {
            throw new PbException("field '" + current.Owner + "." + current.Name + "': " + ex.Message) { Located = true };
        }
    }

    private PbRawKey[] RawKeysOf(PbType type)
    {
        var fields = type.Fields;
        var keys = new PbRawKey[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            IntPtr name = _runtime.NamePointer(f.NameSlot);
            var kind = f.IsMap || !PbRawTable.IsShortString(name) ? PbRawKind.FromStack
                : f.IsRepeated ? PbRawKind.Repeated
                : f.IsMessage ? PbRawKind.Message
                : PbRawKind.Scalar;
            keys[i] = new PbRawKey(name, PbRawTable.Hash(name), kind);
        }
        type.RawKeys = keys;
        return keys;
    }

    /// <summary>Encodes one field of the table at <paramref name="index"/> with the value fetched onto the stack.</summary>
    private void FromStack(PbField f, int index, int depth)
    {
        int value = Anchor(f, index);
        if (lua_type(L, value) != TypeNil) EncodeField(f, value, depth);
        lua_settop(L, value - 1);
    }

    /// <summary>Pushes the value of <paramref name="f"/> in the table at <paramref name="index"/>; returns its stack index.</summary>
    private int Anchor(PbField f, int index)
    {
        PushKey(f);
        lua_rawget(L, index);
        return lua_gettop(L);
    }

    /// <summary>A message value read in place; the table is at stack <paramref name="index"/>, which is popped afterwards.</summary>
    private void EncodeRawNested(int number, bool group, PbType type, IntPtr table, int index, int depth)
    {
        if (group)
        {
            _writer.WriteTag(number, PbWireType.StartGroup);
            EncodeRaw(type, table, index, depth + 1);
            _writer.WriteTag(number, PbWireType.EndGroup);
        }
        else
        {
            _writer.WriteTag(number, PbWireType.Len);
            int start = _writer.BeginLength();
            EncodeRaw(type, table, index, depth + 1);
            _writer.EndLength(start);
        }
        lua_settop(L, index - 1);
    }

    /// <summary>
    /// The elements of an array read in place, up to the first nil. At an element of another kind
    /// what was written for the field is dropped and the whole field goes through the stack.
    /// </summary>
    private void EncodeRawRepeated(PbField f, byte* value, int index, int depth)
    {
        if (PbRawTable.Tag(value) != PbRawTable.TagTable)
        {
            FromStack(f, index, depth);
            return;
        }
        IntPtr array = PbRawTable.Object(value);
        int mark = _writer.Length;
        if (f.IsMessage)
        {
            var type = Linked(f);
            int anchored = Anchor(f, index);
            for (long n = 1; ; n++)
            {
                byte* element = PbRawTable.Element(array, n);
                if (PbRawTable.IsNil(element)) break;
                if (PbRawTable.Tag(element) != PbRawTable.TagTable)
                {
                    _writer.Truncate(mark);
                    lua_settop(L, anchored - 1);
                    FromStack(f, index, depth);
                    return;
                }
                lua_rawgeti(L, anchored, n);
                EncodeRawNested(f.Number, f.IsGroup, type, PbRawTable.Object(element), anchored + 1, depth);
            }
            lua_settop(L, anchored - 1);
            return;
        }
        int wire = f.Wire, start = 0;
        bool packed = f.IsPacked;
        if (packed)
        {
            _writer.WriteTag(f.Number, PbWireType.Len);
            start = _writer.BeginLength();
        }
        long next = 1;
        for (; ; next++)
        {
            byte* element = PbRawTable.Element(array, next);
            if (PbRawTable.IsNil(element)) break;
            if (!TryRawWire(f, element, out ulong bits, out var bytes))
            {
                _writer.Truncate(mark);
                FromStack(f, index, depth);
                return;
            }
            if (!packed) _writer.WriteTag(f.Number, wire);
            Write(wire, bits, bytes);
        }
        // An empty array writes nothing, not an empty block.
        if (packed)
        {
            if (next == 1) _writer.Truncate(mark);
            else _writer.EndLength(start);
        }
    }

    /// <summary>
    /// The wire form of a scalar or enum value read in place, as <see cref="ToWire"/> gives it;
    /// false for a value of a kind only the library's conversions handle (they give the error too).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool TryRawWire(PbField f, byte* value, out ulong bits, out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        bits = 0;
        byte tag = PbRawTable.Tag(value);
        switch (f.FieldType)
        {
            case PbFieldType.Double:
                if (tag == PbRawTable.TagFloat) bits = BitConverter.DoubleToUInt64Bits(PbRawTable.Float(value));
                else if (tag == PbRawTable.TagInteger) bits = BitConverter.DoubleToUInt64Bits(PbRawTable.Integer(value));
                else return false;
                return true;
            case PbFieldType.Float:
                if (tag == PbRawTable.TagFloat) bits = BitConverter.SingleToUInt32Bits((float)PbRawTable.Float(value));
                else if (tag == PbRawTable.TagInteger) bits = BitConverter.SingleToUInt32Bits((float)(double)PbRawTable.Integer(value));
                else return false;
                return true;
            case PbFieldType.Bool:
                if (tag == PbRawTable.TagTrue) bits = 1;
                else if (tag != PbRawTable.TagFalse) return false;
                return true;
            case PbFieldType.String or PbFieldType.Bytes:
                if (tag is not (PbRawTable.TagShortString or PbRawTable.TagLongString)) return false;
                bytes = PbRawTable.StringBytes(PbRawTable.Object(value), tag);
                return true;
            case PbFieldType.Enum:
                if (tag == PbRawTable.TagShortString)
                {
                    if (!Linked(f).TryNumberByNamePointer(_runtime, PbRawTable.Object(value), out int number)) return false;
                    bits = (ulong)(long)number;
                    return true;
                }
                if (tag != PbRawTable.TagInteger) return false;
                bits = (ulong)(long)(int)PbLuaValues.To32((ulong)PbRawTable.Integer(value));
                return true;
        }
        ulong integer;
        if (tag == PbRawTable.TagInteger) integer = (ulong)PbRawTable.Integer(value);
        else if (tag is PbRawTable.TagShortString or PbRawTable.TagLongString
                 && PbRawTable.StringBytes(PbRawTable.Object(value), tag) is [(byte)'#', ..] text)
            integer = PbLuaValues.ParseHashInteger(text);
        else return false;
        bits = f.FieldType switch
        {
            PbFieldType.Int32 or PbFieldType.SFixed32 => (ulong)(long)(int)PbLuaValues.To32(integer),
            PbFieldType.UInt32 or PbFieldType.Fixed32 => PbLuaValues.To32(integer),
            PbFieldType.SInt32 => PbWire.ZigZag32((int)PbLuaValues.To32(integer)),
            PbFieldType.SInt64 => PbWire.ZigZag64((long)integer),
            PbFieldType.Int64 or PbFieldType.SFixed64 or PbFieldType.UInt64 or PbFieldType.Fixed64 => integer,
            _ => throw new PbException("unsupported field type"),
        };
        return true;
    }

    private void Write(int wire, ulong bits, ReadOnlySpan<byte> bytes)
    {
        switch (wire)
        {
            case PbWireType.Varint: _writer.WriteVarint(bits); break;
            case PbWireType.Fixed32: _writer.WriteFixed32((uint)bits); break;
            case PbWireType.Fixed64: _writer.WriteFixed64(bits); break;
            default: _writer.WriteLengthDelimited(bytes); break;
        }
    }

    /// <summary>The wire form of a scalar or enum value: raw bits, or the bytes of a string.</summary>
    private ulong ToWire(PbField f, int index, out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        switch (f.FieldType)
        {
            case PbFieldType.Double:
                return BitConverter.DoubleToUInt64Bits(PbLuaValues.ReadNumber(L, index));
            case PbFieldType.Float:
                return BitConverter.SingleToUInt32Bits((float)PbLuaValues.ReadNumber(L, index));
            case PbFieldType.Int32 or PbFieldType.SFixed32:
                // Negative int32 values are written sign-extended, as ten-byte varints.
                return (ulong)(long)(int)PbLuaValues.To32(PbLuaValues.ReadInteger(L, index, unsigned: false));
            case PbFieldType.UInt32 or PbFieldType.Fixed32:
                return PbLuaValues.To32(PbLuaValues.ReadInteger(L, index, unsigned: true));
            case PbFieldType.SInt32:
                return PbWire.ZigZag32((int)PbLuaValues.To32(PbLuaValues.ReadInteger(L, index, unsigned: false)));
            case PbFieldType.Int64 or PbFieldType.SFixed64:
                return PbLuaValues.ReadInteger(L, index, unsigned: false);
            case PbFieldType.UInt64 or PbFieldType.Fixed64:
                return PbLuaValues.ReadInteger(L, index, unsigned: true);
            case PbFieldType.SInt64:
                return PbWire.ZigZag64((long)PbLuaValues.ReadInteger(L, index, unsigned: false));
            case PbFieldType.Bool:
                return PbLuaValues.ReadBoolean(L, index) ? 1UL : 0UL;
            case PbFieldType.Enum:
                return EnumToWire(f, index);
            case PbFieldType.String or PbFieldType.Bytes:
                bytes = PbLuaValues.ReadBytes(L, index);
                return 0;
            default:
                throw new PbException("unsupported field type");
        }
    }

    private ulong EnumToWire(PbField f, int index)
    {
        var type = Linked(f);
        if (lua_type(L, index) == TypeString)
        {
            if (type.TryNumberByNamePointer(_runtime, lua_topointer(L, index), out int number)) return (ulong)(long)number;
            if (_state.TryEnumNumber(L, type, index, out number)) return (ulong)(long)number;
            // A numeric string is a number, as for the other integer fields.
            int ok;
            long integer = lua_tointegerx(L, index, &ok);
            if (ok == 0) throw new PbException("'" + LuaApi.ToString(L, index) + "' is not a value of enum '" + type.FullName + "'");
            return (ulong)(long)(int)PbLuaValues.To32((ulong)integer);
        }
        return (ulong)(long)(int)PbLuaValues.To32(PbLuaValues.ReadInteger(L, index, unsigned: false));
    }

    /// <summary>Runs the type's encode hook on the value at <paramref name="index"/>; returns the index of the value to encode.</summary>
    private int ApplyEncodeHook(PbType type, int index)
    {
        if (!_options.EncodeHooks || type.EncodeHookRef == 0) return index;
        var machine = _runtime.Machine;
        int handler = machine.PushHandler(L);
        lua_rawgeti(L, RegistryIndex, type.EncodeHookRef);
        lua_pushvalue(L, index);
        lua_rawgeti(L, _names, type.NameSlot);
        machine.PCall(L, handler, 2, 1);
        if (lua_type(L, -1) == TypeNil)
        {
            lua_settop(L, handler - 1);
            return index;
        }
        lua_remove(L, handler);
        return lua_gettop(L);
    }

    private void PushKey(PbField f) => lua_rawgeti(L, _names, f.NameSlot);

    private static PbType Linked(PbField f) =>
        f.Type ?? throw new PbException("type '" + f.TypeName + "' is not loaded");
}
