using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// Reads Lua tables in place, without a call into the Lua library: the encoder's lookups of field
/// values by interned name and of array elements by index. Only the 64-bit layout of the Lua 5.4
/// library the machine runs is understood, and <see cref="Probe"/> confirms it on a live machine
/// (every kind of key and value read here against what the library's own raw accessors answer)
/// before a runtime uses it; where the probe disagrees the encoder keeps to the library's calls.
///
/// Nothing is ever written. A pointer read here is valid while the table holding it is reachable
/// and unchanged: the encoder keeps each message table it reads on the Lua stack (an array of
/// scalars is held by its message), writes every value out as soon as it is read, and reads a
/// table's parts afresh after any call that could run Lua code.
/// </summary>
[NoOverrideSlots]
internal static unsafe class PbRawTable
{
    // Tags of values (type | variant << 4 | collectable << 6).
    public const byte TagFalse = 0x01;
    public const byte TagTrue = 0x11;
    public const byte TagInteger = 0x03;
    public const byte TagFloat = 0x13;
    public const byte TagShortString = 0x44;
    public const byte TagLongString = 0x54;
    public const byte TagTable = 0x45;

    // struct Table: GC header (next, tt, marked), flags, lsizenode, alimit, array, node.
    private const int TableFlags = 10;
    private const int TableLogNodes = 11;
    private const int TableArrayLimit = 12;
    private const int TableArray = 16;
    private const int TableNodes = 24;

    // union Node: the value (Value, tag), the key's tag, the chain offset, the key's Value.
    private const int NodeSize = 24;
    private const int NodeValueTag = 8;
    private const int NodeKeyTag = 9;
    private const int NodeNext = 12;
    private const int NodeKey = 16;

    // struct TString: GC header, extra, shrlen, hash, lnglen or hnext, contents.
    private const int StringHeaderTag = 8;
    private const int StringShortLength = 11;
    private const int StringHash = 12;
    private const int StringLongLength = 16;
    private const int StringContents = 24;

    private const int ValueSize = 16;
    private const int ValueTag = 8;

    /// <summary>The array part's real size differs from its limit (a power of two above it).</summary>
    private const byte FlagLimitNotSize = 0x80;

    /// <summary>Whether a string object is a short string: only those are interned, so only their address identifies their text.</summary>
    public static bool IsShortString(IntPtr str) => ((byte*)str)[StringHeaderTag] == (TagShortString & 0x3F);

    /// <summary>The tag of a value slot; any tag whose low four bits are 0 is nil (absent).</summary>
    public static byte Tag(byte* value) => value[ValueTag];

    public static bool IsNil(byte* value) => value == null || (value[ValueTag] & 0x0F) == 0;

    public static long Integer(byte* value) => *(long*)value;

    public static double Float(byte* value) => *(double*)value;

    /// <summary>The object a collectable value refers to (a table or a string).</summary>
    public static IntPtr Object(byte* value) => *(IntPtr*)value;

    /// <summary>The bytes of a string object (a short or a long string).</summary>
    public static ReadOnlySpan<byte> StringBytes(IntPtr str, byte tag)
    {
        byte* s = (byte*)str;
        int length = tag == TagShortString ? s[StringShortLength] : checked((int)*(ulong*)(s + StringLongLength));
        return new ReadOnlySpan<byte>(s + StringContents, length);
    }

    /// <summary>The hash a string object carries (for a short string, the one its table slots are placed by).</summary>
    public static uint Hash(IntPtr str) => *(uint*)((byte*)str + StringHash);

    /// <summary>The value slot of the interned short string <paramref name="key"/> in the table, or null.</summary>
    public static byte* Field(IntPtr table, IntPtr key) => Field(table, key, Hash(key));

    /// <summary>The value slot of the interned short string <paramref name="key"/>, whose hash is <paramref name="hash"/>, or null.</summary>
    public static byte* Field(IntPtr table, IntPtr key, uint hash)
    {
        byte* t = (byte*)table;
        byte* node = *(byte**)(t + TableNodes) + (long)(hash & ((1u << t[TableLogNodes]) - 1)) * NodeSize;
        while (true)
        {
            if (node[NodeKeyTag] == TagShortString && *(IntPtr*)(node + NodeKey) == key) return node;
            int next = *(int*)(node + NodeNext);
            if (next == 0) return null;
            node += (long)next * NodeSize;
        }
    }

    /// <summary>The value slot of integer key <paramref name="key"/>: the array part, else the hash part; null when absent.</summary>
    public static byte* Element(IntPtr table, long key)
    {
        byte* t = (byte*)table;
        uint limit = *(uint*)(t + TableArrayLimit);
        ulong size = limit;
        if ((t[TableFlags] & FlagLimitNotSize) != 0 && (limit & (limit - 1)) != 0)
            size = System.Numerics.BitOperations.RoundUpToPowerOf2(limit);
        if ((ulong)(key - 1) < size) return *(byte**)(t + TableArray) + (long)(key - 1) * ValueSize;
        int log = t[TableLogNodes];
        ulong modulus = ((1UL << log) - 1) | 1;
        ulong unsignedKey = (ulong)key;
        ulong slot = unsignedKey <= int.MaxValue ? (ulong)(int)unsignedKey % modulus : unsignedKey % modulus;
        byte* node = *(byte**)(t + TableNodes) + (long)slot * NodeSize;
        while (true)
        {
            if (node[NodeKeyTag] == TagInteger && *(long*)(node + NodeKey) == key) return node;
            int next = *(int*)(node + NodeNext);
            if (next == 0) return null;
            node += (long)next * NodeSize;
        }
    }

    /// <summary>
    /// Whether tables of this machine read here as the library reads them: a table of every kind
    /// of value under string keys, array keys and hash-part integer keys, each compared with the
    /// raw accessors' answer. Leaves the stack as it found it.
    /// </summary>
    public static bool Probe(IntPtr L)
    {
        if (IntPtr.Size != 8 || !BitConverter.IsLittleEndian) return false;
        if (PbLuaNative.Version(L) != 504) return false;
        int top = lua_gettop(L);
        try
        {
            LuaMachine.CheckStack(L, 8);
            lua_createtable(L, 3, 0);
            int t = lua_gettop(L);
            var longText = new string('x', 60);
            (string Key, Action Push)[] values =
            [
                ("probe integer", () => lua_pushinteger(L, -1234567890123)),
                ("probe float", () => lua_pushnumber(L, 2.5)),
                ("probe true", () => lua_pushboolean(L, 1)),
                ("probe false", () => lua_pushboolean(L, 0)),
                ("probe short", () => PushString(L, "short text")),
                ("probe long", () => PushString(L, longText)),
                ("probe table", () => lua_createtable(L, 0, 0)),
            ];
            foreach (var (key, push) in values)
            {
                PushString(L, key);
                push();
                lua_rawset(L, t);
            }
            for (int i = 1; i <= 3; i++)
            {
                lua_pushinteger(L, i * 10);
                lua_rawseti(L, t, i);
            }
            // Keys beyond the array part, and one that makes the array's limit differ from its size.
            foreach (long k in new long[] { 5, 100, -7, long.MaxValue })
            {
                lua_pushinteger(L, k);
                lua_rawseti(L, t, k);
            }
            IntPtr table = lua_topointer(L, t);
            foreach (var (key, _) in values)
            {
                // The key's string object, kept alive by the table.
                PushString(L, key);
                IntPtr interned = lua_topointer(L, -1);
                lua_rawget(L, t);
                if (!Same(L, Field(table, interned))) return false;
                lua_pop(L, 1);
            }
            PushString(L, "probe short");
            PushString(L, longText);
            bool kinds = IsShortString(lua_topointer(L, -2)) && !IsShortString(lua_topointer(L, -1));
            lua_pop(L, 2);
            if (!kinds) return false;
            PushString(L, "probe absent");
            if (Field(table, lua_topointer(L, -1)) != null) return false;
            lua_pop(L, 1);
            foreach (long k in new long[] { 1, 2, 3, 4, 5, 6, 100, -7, 0, long.MaxValue, long.MinValue })
            {
                lua_rawgeti(L, t, k);
                if (!Same(L, Element(table, k))) return false;
                lua_pop(L, 1);
            }
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Whether the slot read in place holds the value on top of the stack.</summary>
    private static bool Same(IntPtr L, byte* slot)
    {
        int type = lua_type(L, -1);
        if (type == TypeNil) return IsNil(slot);
        if (IsNil(slot)) return false;
        byte tag = Tag(slot);
        switch (type)
        {
            case TypeBoolean:
                return tag == (lua_toboolean(L, -1) != 0 ? TagTrue : TagFalse);
            case TypeNumber:
                int ok;
                if (lua_isinteger(L, -1) != 0) return tag == TagInteger && Integer(slot) == lua_tointegerx(L, -1, &ok);
                return tag == TagFloat && Float(slot) == lua_tonumberx(L, -1, &ok);
            case TypeString:
                nuint length;
                byte* p = lua_tolstring(L, -1, &length);
                if (tag is not (TagShortString or TagLongString)) return false;
                var bytes = StringBytes(Object(slot), tag);
                fixed (byte* contents = bytes)
                    return Object(slot) == lua_topointer(L, -1) && contents == p && bytes.Length == (int)length;
            case TypeTable:
                return tag == TagTable && Object(slot) == lua_topointer(L, -1);
            default:
                return false;
        }
    }
}
