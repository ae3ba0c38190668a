using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Ostmere;

/// <summary>
/// Direct entry points into the Lua 5.4 library that ships in the KeraLua package. KeraLua's managed
/// wrapper is used for the machine's life cycle; the binding calls these for everything on the
/// per-call path, because the wrapper marshals C functions as delegates and takes a GC transition on
/// every call.
///
/// Two rules hold for every use:
/// - Nothing here that can raise a Lua error (metamethod access, luaL_check*, lua_error) is ever
///   declared: Lua errors jump with longjmp, and jumping over a .NET frame is fatal. Only an
///   allocation failure can still raise from the functions below.
/// - <see cref="SuppressGCTransitionAttribute"/> marks only functions that cannot run Lua code or call
///   back into .NET: no collection step (a step runs finalizers, and a finalizer may be a host
///   function or a script calling one). Raw table writes, stack growth and registry references
///   allocate without a collection step (an allocation that fails collects in emergency mode,
///   which runs no finalizers), so they qualify; lua_createtable, lua_newuserdatauv, lua_pushlstring
///   and lua_pushcclosure end with a collection step and do not.
/// </summary>
[NoOverrideSlots]
internal static unsafe partial class LuaApi
{
    private const string Library = "lua54";

    public const int RegistryIndex = -1000000 - 1000;
    public const int RidxGlobals = 2;
    public const int MultRet = -1;
    public const int NoRef = -2;
    public const int RefNil = -1;

    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserdata = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserdata = 7;
    public const int TypeThread = 8;

    public const int StatusOk = 0;
    public const int StatusErrRun = 2;
    public const int StatusErrSyntax = 3;
    public const int StatusErrMem = 4;
    public const int StatusErrErr = 5;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    // --- stack, no allocation ---

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gettop(IntPtr L);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_settop(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_absindex(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rotate(IntPtr L, int index, int n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushvalue(IntPtr L, int index);

    /// <summary>Grows the stack without raising (0 when it cannot) and without a collection step.</summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_checkstack(IntPtr L, int n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_copy(IntPtr L, int from, int to);

    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void lua_remove(IntPtr L, int index)
    {
        lua_rotate(L, index, -1);
        lua_pop(L, 1);
    }

    public static void lua_insert(IntPtr L, int index) => lua_rotate(L, index, 1);

    // --- reading, no allocation ---

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_type(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial double lua_tonumberx(IntPtr L, int index, int* isNumber);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial long lua_tointegerx(IntPtr L, int index, int* isNumber);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_toboolean(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_isinteger(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_touserdata(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial nuint lua_rawlen(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawequal(IntPtr L, int index1, int index2);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_topointer(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getmetatable(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawgeti(IntPtr L, int index, long n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawget(IntPtr L, int index);

    /// <summary>Converts a number in place, so it may allocate: never suppressed.</summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring(IntPtr L, int index, nuint* length);

    // --- pushing ---

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushinteger(IntPtr L, long n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint length);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    // --- raw tables and metatables ---

    /// <summary>Raises on a nil or NaN key: callers check the key first.</summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawset(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawseti(IntPtr L, int index, long n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setmetatable(IntPtr L, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_next(IntPtr L, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_setupvalue(IntPtr L, int funcIndex, int n);

    /// <summary>Raw reads and writes of the registry table only.</summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_ref(IntPtr L, int t);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_unref(IntPtr L, int t, int r);

    /// <summary>
    /// Marks a stack slot of the running C function as to-be-closed: its value's __close runs when
    /// the function returns. The value must have a __close metamethod (checked first, or this raises).
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_toclose(IntPtr L, int index);

    // --- the debug interface (no raising; getinfo with "f" pushes the function) ---

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getstack(IntPtr L, int level, LuaDebug* ar);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getinfo(IntPtr L, byte* what, LuaDebug* ar);

    // --- running ---

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_loadbufferx(IntPtr L, byte* buffer, nuint size, byte* name, byte* mode);

    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc)
        => lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    // --- strings ---

    private static readonly UTF8Encoding s_utf8 = new(false, false);

    public static void PushString(IntPtr L, string value)
    {
        int max = s_utf8.GetMaxByteCount(value.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n = s_utf8.GetBytes(value, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = s_utf8.GetBytes(value, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> value)
    {
        fixed (byte* p = value) lua_pushlstring(L, p, (nuint)value.Length);
    }

    /// <summary>The string at the index (a number is converted in place), or null for other types.</summary>
    public static string? ToString(IntPtr L, int index)
    {
        nuint length;
        byte* p = lua_tolstring(L, index, &length);
        return p == null ? null : s_utf8.GetString(p, checked((int)length));
    }

    /// <summary>Strings up to this many bytes are kept by <see cref="ToCachedString"/>.</summary>
    private const int CachedStringBytes = 40;

    private static readonly CachedText?[] s_texts = new CachedText?[256];

    /// <summary>
    /// Like <see cref="ToString"/>, but a short string read again gives the same .NET string without
    /// decoding or allocating: the names scripts pass on every call (property, state and child names)
    /// cost nothing after their first time. A cache slot is chosen by the text's place in the Lua machine
    /// and holds the bytes it was made from, which are compared on every hit, so a place reused by
    /// another text decodes afresh. Slots hold immutable entries, so readers on several threads are safe.
    /// </summary>
    public static string? ToCachedString(IntPtr L, int index)
    {
        nuint length;
        byte* p = lua_tolstring(L, index, &length);
        if (p == null) return null;
        int n = checked((int)length);
        if (n > CachedStringBytes) return s_utf8.GetString(p, n);
        var bytes = new ReadOnlySpan<byte>(p, n);
        int slot = (int)(((nuint)p >> 4) ^ ((nuint)p >> 12)) & (s_texts.Length - 1);
        if (s_texts[slot] is { } known && bytes.SequenceEqual(known.Bytes)) return known.Text;
        var made = new CachedText(bytes.ToArray(), s_utf8.GetString(bytes));
        s_texts[slot] = made;
        return made.Text;
    }

    private sealed record CachedText(byte[] Bytes, string Text);

    internal static void ResetForTests() => Array.Clear(s_texts);

    public static byte[]? ToBytes(IntPtr L, int index)
    {
        nuint length;
        byte* p = lua_tolstring(L, index, &length);
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)length)).ToArray();
    }

    /// <summary>Loads text as a chunk (never a binary chunk); a leading UTF-8 byte-order mark is skipped.</summary>
    public static int LoadText(IntPtr L, ReadOnlySpan<byte> source, string chunkName)
    {
        if (source.Length >= 3 && source[0] == 0xEF && source[1] == 0xBB && source[2] == 0xBF) source = source[3..];
        int nameMax = s_utf8.GetMaxByteCount(chunkName.Length) + 1;
        byte[] name = ArrayPool<byte>.Shared.Rent(nameMax);
        try
        {
            int n = s_utf8.GetBytes(chunkName, name);
            name[n] = 0;
            byte* mode = stackalloc byte[2] { (byte)'t', 0 };
            fixed (byte* src = source)
            fixed (byte* pname = name)
            {
                // An empty span gives a null pointer; Lua wants a valid one even for zero bytes.
                byte empty = 0;
                byte* s = src == null ? &empty : src;
                return luaL_loadbufferx(L, s, (nuint)source.Length, pname, mode);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(name);
        }
    }

    /// <summary>lua_Debug of Lua 5.4, with room to spare at the end.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct LuaDebug
    {
        public int Event;
        public IntPtr Name;
        public IntPtr NameWhat;
        public IntPtr What;
        public IntPtr Source;
        public nuint SourceLength;
        public int CurrentLine;
        public int LineDefined;
        public int LastLineDefined;
        public byte Upvalues;
        public byte Parameters;
        public byte IsVararg;
        public byte IsTailCall;
        public ushort FirstTransferred;
        public ushort Transferred;
        public fixed byte ShortSource[60];
        public IntPtr CallInfo;
        public fixed byte Spare[64];
    }

    public static string TypeName(int type) => type switch
    {
        TypeNone => "no value",
        TypeNil => "nil",
        TypeBoolean => "boolean",
        TypeLightUserdata => "userdata",
        TypeNumber => "number",
        TypeString => "string",
        TypeTable => "table",
        TypeFunction => "function",
        TypeUserdata => "userdata",
        TypeThread => "thread",
        _ => "?",
    };
}
