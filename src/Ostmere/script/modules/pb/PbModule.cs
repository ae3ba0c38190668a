/*
 * Exposes protocol-buffers work to Lua scripts as a table of functions over one runtime per
 * machine. Opening the module fills a host table with wrapped C# bodies, then runs a small Lua
 * chunk that copies the public ones and adds the iterators. A body checks its arguments on the Lua
 * stack, looks types up in the runtime's current state, leaves its results on top and returns
 * their count. Wrong arguments and codec failures leave as PbException with Lua's "bad argument"
 * wording. Hooks, defaults and the map and array metatables are held as registry references, where
 * 0 means none.
 */
using System.Buffers;
using System.Text;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// The built-in script module "pb": protocol-buffers types loaded from binary descriptor sets,
/// and encoding and decoding between Lua tables and wire data. <see cref="Open"/> is the module's
/// opener for <see cref="LuaMachine.AddNativeModule"/>.
/// </summary>
public static class PbModule
{
    /// <summary>The name scripts require.</summary>
    public const string Name = "pb";

    /// <summary>Builds the module table for a machine; each machine gets its own type databases.</summary>
    public static object? Open(LuaMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        return new PbFunctions(new PbRuntime(machine)).CreateModule();
    }
}

/// <summary>A pb function: the body reads its arguments from the stack and returns its result count.</summary>
internal sealed class PbCallable(LuaMachine machine, string name, Func<IntPtr, int> body) : LuaCallable(machine)
{
    public override string Name => name;

    /// <summary>
    /// The count must match the values the body left on top of the stack. A count of 0 gives the
    /// script no value at all, which is how lookups such as pb.type answer for an unknown name.
    /// </summary>
    public override int Invoke(IntPtr L) => body(L);
}

/// <summary>The functions of one machine's "pb" table.</summary>
internal sealed unsafe class PbFunctions(PbRuntime runtime)
{
    /// <summary>
    /// Runs once per machine with the host table as its argument. Names starting with "_" stay out
    /// of the result and are reached through locals. Both iterators take their list when they are
    /// created, so types loaded during a loop do not join it. pb.fields still looks each field up
    /// at its turn, and the loop ends early if that lookup gives nothing.
    /// </summary>
    private const string Glue = """
        local host = ...
        local pb = {}
        for name, fn in pairs(host) do
          if name:sub(1, 1) ~= "_" then pb[name] = fn end
        end
        local typelist, fieldnumbers, field = host._typelist, host._fieldnumbers, host.field

        function pb.types()
          local list, i = typelist(), 0
          return function()
            if list[i + 1] == nil then return nil end
            i = i + 3
            return list[i - 2], list[i - 1], list[i]
          end
        end

        function pb.fields(type)
          local numbers, i = fieldnumbers(type), 0
          return function()
            i = i + 1
            local number = numbers[i]
            if number ~= nil then return field(type, number) end
          end
        end

        return pb
        """;

    private LuaMachine Machine => runtime.Machine;

    /// <summary>
    /// Read through the runtime on each use, because pb.state can put another state in place
    /// between two calls.
    /// </summary>
    private PbState State => runtime.State;

    /// <summary>
    /// Two stages: the C# functions go into a host table, then the glue builds from it the table
    /// that scripts receive.
    /// </summary>
    public LuaTable CreateModule()
    {
        IntPtr L = Machine.CurrentState;
        int top = lua_gettop(L);
        LuaTable host;
        try
        {
            LuaMachine.CheckStack(L, 4);
            lua_createtable(L, 0, 24);
            Add(L, "load", Load);
            Add(L, "loadfile", LoadFile);
            Add(L, "clear", Clear);
            Add(L, "encode", Encode, 3, 1);
            Add(L, "decode", Decode, 3, 1);
            Add(L, "pack", Pack);
            Add(L, "unpack", Unpack);
            Add(L, "_typelist", TypeList);
            // The glue's pb.fields calls this one, so the script is one call further away than for
            // functions it calls directly; hence level 3 instead of 2.
            Add(L, "_fieldnumbers", FieldNumbers, 1, 1, level: 3);
            Add(L, "type", TypeOf);
            Add(L, "field", Field);
            Add(L, "typefmt", TypeFormat);
            Add(L, "enum", EnumValue);
            Add(L, "defaults", Defaults);
            Add(L, "hook", (IntPtr s) => Hook(s, "hook", encode: false));
            Add(L, "encode_hook", (IntPtr s) => Hook(s, "encode_hook", encode: true));
            Add(L, "option", Option);
            Add(L, "state", StateOf);
            Add(L, "tohex", ToHex);
            host = new LuaTable(Machine, Machine.RefTop(L));
        }
        finally
        {
            // Restores the caller's stack on success and on failure alike; the host table lives on
            // through the reference taken above.
            lua_settop(L, top);
        }
        // The host table can be released once the glue has run: the new table and the iterators'
        // locals hold the functions themselves.
        using (host)
        using (var glue = Machine.Load(Glue, "=[pb]"))
        {
            var results = glue.Call(host);
            // The chunk ends with "return pb", so its first result is the module table.
            return (LuaTable)results![0]!;
        }
    }

    /// <summary>
    /// Expects the table being filled on top of the stack. The name and the function are pushed
    /// above it, which puts the table at -3 for the store; the store pops both, leaving the table
    /// on top for the next call.
    /// </summary>
    private void Add(IntPtr L, string name, Func<IntPtr, int> body, int nparams = -1, int nresults = 0, int level = 2)
    {
        PushString(L, name);
        Machine.PushWrapped(L, new PbCallable(Machine, name, body), nparams, nresults, level);
        lua_rawset(L, -3);
    }

    // ------------------------------------------------------------------ loading

    private int Load(IntPtr L)
    {
        if (!PbDataArgs.TryRead(Machine, L, 1, out var data)) throw Bad(L, "load", 1, "string");
        var (ok, offset) = State.Load(data);
        lua_pushboolean(L, ok ? 1 : 0);
        lua_pushinteger(L, offset);
        return 2;
    }

    /// <summary>
    /// Unlike load, this takes a path. A path that does not resolve and a file that cannot be read
    /// both become errors on argument 1; exceptions other than I/O and access failures pass through
    /// unchanged.
    /// </summary>
    private int LoadFile(IntPtr L)
    {
        if (lua_type(L, 1) != TypeString) throw Bad(L, "loadfile", 1, "string");
        string path = LuaApi.ToString(L, 1)!;
        string full = ResolveReadable(path) ?? throw Arg("loadfile", 1, "cannot open '" + path + "'");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Arg("loadfile", 1, "cannot read '" + path + "': " + ex.Message);
        }
        var (ok, offset) = State.Load(bytes);
        lua_pushboolean(L, ok ? 1 : 0);
        lua_pushinteger(L, offset);
        return 2;
    }

    /// <summary>
    /// A full path goes through the path policy as it is. A relative name is looked for in the
    /// update folder first (downloaded files take precedence), then in the packaged content.
    /// </summary>
    [NoOverrideSlots]
    private static string? ResolveReadable(string path)
    {
        if (Path.IsPathFullyQualified(path)) return PathPolicy.ResolveForRead(path) is { } checkedPath && File.Exists(checkedPath) ? checkedPath : null;
        foreach (var root in new[] { PathPolicy.UpdateRoot, PathPolicy.ContentRoot })
        {
            if (root is null) continue;
            // A name that cannot be joined to a root ends the search at once, without trying the
            // next root.
            if (PathPolicy.Join(root, path) is not { } joined) return null;
            // A file missing under this root, or refused by the policy, lets the loop go on to the
            // next. With "a.pb" under both roots, the one in the update folder is returned.
            if (PathPolicy.ResolveForRead(joined) is { } full && File.Exists(full)) return full;
        }
        return null;
    }

    private int Clear(IntPtr L)
    {
        // Types at or below nil cover both a missing argument and an explicit nil, so pb.clear()
        // and pb.clear(nil) each empty the whole state.
        if (lua_type(L, 1) <= TypeNil)
        {
            State.Clear();
            return 0;
        }
        if (lua_type(L, 1) != TypeString) throw Bad(L, "clear", 1, "string");
        // A name that is not loaded is ignored without an error, unlike in the functions that use
        // KnownType.
        if (State.Find(L, 1) is { } type) State.Clear(type);
        return 0;
    }

    // ------------------------------------------------------------------ encoding and decoding

    private int Encode(IntPtr L)
    {
        var type = MessageType(L, "encode", 1);
        // The sink is settled before a writer is rented, so a wrong third argument fails with
        // nothing to hand back.
        IBufferWriter<byte>? sink = null;
        if (lua_type(L, 3) > TypeNil)
            sink = PbDataArgs.TryGetSink(Machine, L, 3) ?? throw Bad(L, "encode", 3, "buffer");
        var writer = runtime.RentWriter();
        try
        {
            try
            {
                // The message is built completely in the rented writer before the sink sees a
                // byte, so an encoding failure leaves no partial message in the script's buffer.
                PbCodec.Encode(runtime, L, type, 2, writer);
            }
            catch (PbException ex)
            {
                throw Arg("encode", 2, ex.Message);
            }
            if (sink is null)
            {
                PushBytes(L, writer.WrittenSpan);
            }
            else
            {
                sink.Write(writer.WrittenSpan);
                // With a sink, the result is the script's own third argument, not a string.
                lua_pushvalue(L, 3);
            }
        }
        finally
        {
            runtime.ReturnWriter(writer);
        }
        return 1;
    }

    private int Decode(IntPtr L)
    {
        var type = MessageType(L, "decode", 1);
        if (!PbDataArgs.TryRead(Machine, L, 2, out var data)) throw Bad(L, "decode", 2, "string");
        // 0 means that no table was given to decode into; it cannot be mistaken for an argument,
        // since stack positions start at 1.
        int target = 0;
        if (lua_type(L, 3) > TypeNil)
        {
            if (lua_type(L, 3) != TypeTable) throw Bad(L, "decode", 3, "table");
            target = 3;
        }
        try
        {
            PbCodec.Decode(runtime, L, type, data, target);
        }
        catch (PbException ex)
        {
            // The codec's message is wrapped here with the function and argument number. Errors
            // from the argument checks above are thrown outside this try, so they are not wrapped
            // twice.
            throw Arg("decode", 2, ex.Message);
        }
        return 1;
    }

    /// <summary>pb.pack(type, ...): the values are the type's fields in number order.</summary>
    private int Pack(IntPtr L)
    {
        var type = MessageType(L, "pack", 1);
        int count = lua_gettop(L);
        // Argument 1 is the type, so count - 1 values were given. For a type with 2 fields, three
        // values make count 4; 3 > 2 fails, and the error names argument 4, the first one too
        // many.
        if (count - 1 > type.Fields.Length)
            throw Arg("pack", type.Fields.Length + 2, "'" + type.FullName + "' has only " + type.Fields.Length + " fields");
        var writer = runtime.RentWriter();
        try
        {
            var encoder = new PbEncoder(runtime, L, writer);
            for (int i = 2; i <= count; i++)
            {
                // A nil skips its field but keeps its place, so later values still line up with
                // their fields.
                if (lua_type(L, i) <= TypeNil) continue;
                try
                {
                    // Stack position i holds the value of field i - 2: the first value, at
                    // position 2, belongs to Fields[0]. Catching inside the loop lets the error
                    // name the exact argument.
                    encoder.EncodeField(type.Fields[i - 2], i, 0);
                }
                catch (PbException ex)
                {
                    throw Arg("pack", i, ex.Message);
                }
            }
            encoder.Done();
            PushBytes(L, writer.WrittenSpan);
        }
        finally
        {
            runtime.ReturnWriter(writer);
        }
        return 1;
    }

    /// <summary>
    /// pb.unpack(data, type, ...): the values of the type's fields in number order; with more
    /// arguments, the values of the fields they name (by name or number) in that order.
    /// </summary>
    private int Unpack(IntPtr L)
    {
        if (!PbDataArgs.TryRead(Machine, L, 1, out var data)) throw Bad(L, "unpack", 1, "string");
        var type = MessageType(L, "unpack", 2);
        int count = lua_gettop(L);
        var fields = new List<PbField>();
        if (count <= 2)
        {
            fields.AddRange(type.Fields);
        }
        else
        {
            for (int i = 3; i <= count; i++)
                fields.Add(FieldOf(L, type, i) ?? throw Arg("unpack", i, "no field " + Describe(L, i) + " in '" + type.FullName + "'"));
        }

        var decoder = new PbDecoder(runtime, L);
        try
        {
            decoder.Decode(type, data);
        }
        catch (PbException ex)
        {
            throw Arg("unpack", 1, ex.Message);
        }
        int message = lua_gettop(L);
        // A decode hook can put another value in the message's place, and the raw reads below need
        // a table.
        if (lua_type(L, message) != TypeTable) throw Arg("unpack", 2, "the decode hook of '" + type.FullName + "' gave no table");
        // Each field leaves one value on the stack, with a few slots over for the names table and
        // working values.
        LuaMachine.CheckStack(L, fields.Count + 4);
        bool metatableDefaults = State.Options.DefaultModeFor(type) == PbDefaultMode.Metatable;
        runtime.PushNames(L);
        int names = lua_gettop(L);
        foreach (var f in fields)
        {
            lua_rawgeti(L, names, f.NameSlot);
            // The raw read swaps the interned name for the field's value and bypasses metatables.
            // In metatable mode an absent field would therefore come out as nil, so its default is
            // pushed explicitly instead.
            if (lua_rawget(L, message) == TypeNil && metatableDefaults && f.IsDefaultable)
            {
                lua_pop(L, 1);
                decoder.PushDefault(f);
            }
        }
        // The names table lies above the message and goes first; removing the message first would
        // shift it down and make its index wrong. What remains on top is one value per field, in
        // order.
        lua_remove(L, names);
        lua_remove(L, message);
        decoder.Done();
        return fields.Count;
    }

    // ------------------------------------------------------------------ looking at types

    private int TypeList(IntPtr L)
    {
        var types = State.Types;
        LuaMachine.CheckStack(L, 3);
        lua_createtable(L, types.Count * 3, 0);
        int i = 0;
        foreach (var type in types)
        {
            PushString(L, type.FullName);
            lua_rawseti(L, -2, ++i);
            PushString(L, type.BaseName);
            lua_rawseti(L, -2, ++i);
            PushString(L, PbNames.OfKind(type.Kind));
            lua_rawseti(L, -2, ++i);
        }
        return 1;
    }

    private int TypeOf(IntPtr L)
    {
        if (lua_type(L, 1) != TypeString) throw Bad(L, "type", 1, "string");
        if (State.Find(L, 1) is not { } type) return 0;
        PushString(L, type.FullName);
        PushString(L, type.BaseName);
        PushString(L, PbNames.OfKind(type.Kind));
        return 3;
    }

    /// <summary>
    /// Gives the numbers in the order of the type's field array, which is number order, so
    /// pb.fields visits fields that way.
    /// </summary>
    private int FieldNumbers(IntPtr L)
    {
        var type = KnownType(L, "fields", 1);
        lua_createtable(L, type.Fields.Length, 0);
        for (int i = 0; i < type.Fields.Length; i++)
        {
            lua_pushinteger(L, type.Fields[i].Number);
            lua_rawseti(L, -2, i + 1);
        }
        return 1;
    }

    /// <summary>name, number, type, default, label [, oneof name, oneof index]; nothing when there is no such field.</summary>
    private int Field(IntPtr L)
    {
        if (lua_type(L, 1) != TypeString) throw Bad(L, "field", 1, "string");
        if (State.Find(L, 1) is not { } type) return 0;
        int kind = lua_type(L, 2);
        if (kind != TypeString && kind != TypeNumber) throw Bad(L, "field", 2, "string or number");
        if (FieldOf(L, type, 2) is not { } f) return 0;
        LuaMachine.CheckStack(L, 7);
        PushString(L, f.Name);
        lua_pushinteger(L, f.Number);
        PushString(L, f.TypeDisplayName);
        // A nil holds the place of a missing default, so the label is the fifth result either way.
        if (f.DefaultText is null) lua_pushnil(L);
        else PushString(L, f.DefaultText);
        PushString(L, f.Label);
        // Oneof indexes start at 0, so a negative one is what marks a field outside any oneof;
        // such a field gives five results instead of seven.
        if (f.OneofIndex < 0) return 5;
        PushString(L, f.OneofName!);
        lua_pushinteger(L, f.OneofIndex);
        return 7;
    }

    /// <summary>
    /// Order matters for 's', which three types share: the search stops at the first match, so "s"
    /// gives "string", while "bytes" and "message" both give "s".
    /// </summary>
    private static readonly (string Type, char Format)[] s_formats =
    [
        ("double", 'F'), ("float", 'f'), ("int64", 'I'), ("uint64", 'U'), ("int32", 'i'), ("fixed64", 'X'),
        ("fixed32", 'x'), ("bool", 'b'), ("string", 's'), ("uint32", 'u'), ("enum", 'v'), ("sfixed32", 'y'),
        ("sfixed64", 'Y'), ("sint32", 'j'), ("sint64", 'J'), ("bytes", 's'), ("message", 's'),
    ];

    /// <summary>A type name gives its format character, a format character the type name it reads.</summary>
    private int TypeFormat(IntPtr L)
    {
        if (lua_type(L, 1) != TypeString) throw Bad(L, "typefmt", 1, "string");
        string text = LuaApi.ToString(L, 1)!;
        foreach (var (type, format) in s_formats)
        {
            // No listed type name is a single character, so the two directions cannot collide.
            // Text matching neither column gives no result.
            if (text.Length == 1 && text[0] == format)
            {
                PushString(L, type);
                return 1;
            }
            if (text == type)
            {
                PushString(L, format.ToString());
                return 1;
            }
        }
        return 0;
    }

    private int EnumValue(IntPtr L)
    {
        if (lua_type(L, 1) != TypeString) throw Bad(L, "enum", 1, "string");
        // An unknown name and a type that is not an enum both give no result, before the second
        // argument is looked at.
        if (State.Find(L, 1) is not { Kind: PbTypeKind.Enum } type) return 0;
        switch (lua_type(L, 2))
        {
            case TypeNumber:
                int ok;
                long number = lua_tointegerx(L, 2, &ok);
                // The range is checked before the cast, which would otherwise wrap: 4294967297
                // would turn into 1 and find the wrong name. A float such as 2.0 converts to 2,
                // while 2.5 gives no result.
                if (ok == 0 || number < int.MinValue || number > int.MaxValue || type.ValueByNumber((int)number) is not { } byNumber) return 0;
                PushString(L, byNumber.Name);
                return 1;
            case TypeString:
                // A string is taken as a value name even when it looks numeric, so "1" is not
                // looked up as number 1.
                if (type.ValueByName(LuaApi.ToString(L, 2)!) is not { } byName) return 0;
                lua_pushinteger(L, byName.Number);
                return 1;
            default:
                throw Bad(L, "enum", 2, "string or number");
        }
    }

    /// <summary>
    /// pb.defaults(type): the defaults table. pb.defaults(type, t) puts t in its place and
    /// pb.defaults(type, nil) drops it (it is made again when needed); both give the previous one.
    /// "*map" and "*array" name the metatables of decoded maps and arrays.
    /// </summary>
    private int Defaults(IntPtr L)
    {
        if (lua_type(L, 1) != TypeString) throw Bad(L, "defaults", 1, "string");
        // The argument count tells pb.defaults(type), which only reads, from pb.defaults(type,
        // nil), which drops the table; lua_type alone could be read as nil in both.
        int count = lua_gettop(L);
        if (count >= 2 && lua_type(L, 2) > TypeNil && lua_type(L, 2) != TypeTable) throw Bad(L, "defaults", 2, "table");
        string? special = LuaApi.ToString(L, 1) switch
        {
            "*map" => "*map",
            "*array" => "*array",
            _ => null,
        };
        if (special is not null)
        {
            // A ref local, so that Replace writes the new reference back into the state's own
            // slot.
            ref int meta = ref special == "*map" ? ref State.MapMetaRef : ref State.ArrayMetaRef;
            // The previous value is pushed before its reference is released; the stack copy keeps
            // it alive to be returned.
            PushRef(L, meta);
            if (count >= 2) Replace(L, ref meta, 2);
            return 1;
        }

        var type = KnownType(L, "defaults", 1);
        var decoder = new PbDecoder(runtime, L);
        // Pushes the present defaults table, which becomes the result whether or not it is
        // replaced below.
        decoder.PushDefaults(type);
        decoder.Done();
        if (count < 2) return 1;
        Replace(L, ref type.DefaultsRef, 2);
        // After a nil the reference is 0, so the flag is set just when the script supplied a
        // table. The metatable reference kept for the previous defaults is released as well.
        type.DefaultsFromScript = type.DefaultsRef != 0;
        runtime.Unref(ref type.DefaultsMetaRef);
        return 1;
    }

    /// <summary>
    /// Serves both hook functions; the flag picks the slot. The previous hook, or nil, is pushed
    /// first and returned, and the slot changes only when a second argument was passed, with nil
    /// removing the hook.
    /// </summary>
    private int Hook(IntPtr L, string name, bool encode)
    {
        var type = KnownType(L, name, 1);
        int count = lua_gettop(L);
        if (count >= 2 && lua_type(L, 2) > TypeNil && lua_type(L, 2) != TypeFunction) throw Bad(L, name, 2, "function");
        ref int hook = ref encode ? ref type.EncodeHookRef : ref type.HookRef;
        PushRef(L, hook);
        if (count >= 2) Replace(L, ref hook, 2);
        return 1;
    }

    private void PushRef(IntPtr L, int reference)
    {
        LuaMachine.CheckStack(L, 2);
        if (reference == 0) lua_pushnil(L);
        else lua_rawgeti(L, RegistryIndex, reference);
    }

    /// <summary>Makes <paramref name="reference"/> hold the value at <paramref name="index"/> (nothing for nil).</summary>
    private void Replace(IntPtr L, ref int reference, int index)
    {
        runtime.Unref(ref reference);
        if (lua_type(L, index) <= TypeNil) return;
        lua_pushvalue(L, index);
        reference = runtime.Ref(L);
    }

    private int Option(IntPtr L)
    {
        if (lua_type(L, 1) != TypeString) throw Bad(L, "option", 1, "string");
        string name = LuaApi.ToString(L, 1)!;
        // Options belong to the current state, so switching with pb.state switches them too.
        if (!State.Options.Apply(name)) throw Arg("option", 1, "unknown option '" + name + "'");
        return 0;
    }

    /// <summary>pb.state() gives the current state; pb.state(s) makes s current and pb.state(nil) a new empty one; both give the previous.</summary>
    private int StateOf(IntPtr L)
    {
        var old = State;
        if (lua_gettop(L) >= 1)
        {
            if (lua_type(L, 1) <= TypeNil)
            {
                // The old state is not cleared: it is returned to the script, which can pass it
                // back later to restore its types and options.
                runtime.State = new PbState(runtime);
            }
            else if (lua_type(L, 1) == TypeUserdata && Machine.Objects.TryGet(L, 1, out var value) && value is PbState state && state.Runtime == runtime)
            {
                runtime.State = state;
            }
            else
            {
                throw Bad(L, "state", 1, "pb state");
            }
        }
        LuaMarshal.PushObject(L, old, Machine);
        return 1;
    }

    private int ToHex(IntPtr L)
    {
        if (!PbDataArgs.TryRead(Machine, L, 1, out var data)) throw Bad(L, "tohex", 1, "string");
        // Without this exit the final slice would have length 0 * 3 - 1 = -1 and throw.
        if (data.Length == 0)
        {
            PushString(L, "");
            return 1;
        }
        // "0A 03 61 62 63": two digits and a space per byte, without the last space.
        byte[] text = ArrayPool<byte>.Shared.Rent(data.Length * 3);
        try
        {
            const string digits = "0123456789ABCDEF";
            for (int i = 0; i < data.Length; i++)
            {
                // The high four bits give the first digit and the low four the second: 0xAF gives
                // 10 and 15, so "AF".
                text[i * 3] = (byte)digits[data[i] >> 4];
                text[i * 3 + 1] = (byte)digits[data[i] & 15];
                text[i * 3 + 2] = (byte)' ';
            }
            // The rented array may be longer than requested, so the length comes from the data: 2
            // bytes fill 6 characters and 5 are pushed, dropping the last space.
            PushBytes(L, text.AsSpan(0, data.Length * 3 - 1));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(text);
        }
        return 1;
    }

    // ------------------------------------------------------------------ arguments

    private PbType KnownType(IntPtr L, string function, int index)
    {
        if (lua_type(L, index) != TypeString) throw Bad(L, function, index, "string");
        return State.Find(L, index) ?? throw Arg(function, index, "type '" + LuaApi.ToString(L, index) + "' does not exist");
    }

    private PbType MessageType(IntPtr L, string function, int index)
    {
        var type = KnownType(L, function, index);
        if (type.Kind == PbTypeKind.Enum) throw Arg(function, index, "'" + type.FullName + "' is an enum, not a message");
        return type;
    }

    /// <summary>
    /// The Lua type decides the lookup, so the string "3" is a name and the number 3 a field
    /// number. Zero, negative, fractional and oversized numbers give null, as do other kinds of
    /// value; Unpack turns null into an error and Field into an empty result.
    /// </summary>
    private static PbField? FieldOf(IntPtr L, PbType type, int index)
    {
        if (lua_type(L, index) == TypeNumber)
        {
            int ok;
            long number = lua_tointegerx(L, index, &ok);
            return ok != 0 && number > 0 && number <= int.MaxValue ? type.FieldByNumber((int)number) : null;
        }
        return lua_type(L, index) == TypeString ? type.FieldByName(LuaApi.ToString(L, index)!) : null;
    }

    private static string Describe(IntPtr L, int index) =>
        lua_type(L, index) == TypeString ? "'" + LuaApi.ToString(L, index) + "'" : lua_type(L, index) == TypeNumber ? "number " + LuaApi.ToString(L, index) : TypeName(lua_type(L, index));

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after "throw" or
    /// inside a ?? expression.
    /// </summary>
    private static PbException Arg(string function, int index, string message) =>
        new("bad argument #" + index + " to '" + function + "' (" + message + ")");

    /// <summary>
    /// An index above the stack top is reported as "no value", which tells a missing argument from
    /// an explicit nil: pb.type() gives "bad argument #1 to 'type' (string expected, got no
    /// value)".
    /// </summary>
    private static PbException Bad(IntPtr L, string function, int index, string expected) =>
        Arg(function, index, expected + " expected, got " + (index > lua_gettop(L) ? "no value" : TypeName(lua_type(L, index))));
}
