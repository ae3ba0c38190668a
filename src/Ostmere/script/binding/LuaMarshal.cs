/*
 * Converts values in both directions between the Lua stack and .NET. Readers and pushers handle
 * single types; Read, ReadSelf and Push choose one by static type and return an expression that
 * calls it, for the compiled invokers to embed. LuaValue is the way in for generic code: common
 * types branch straight to their conversion, others compile a delegate from the same Read and Push
 * on first use, and elements of arrays and nullables return through it. Bound objects go through
 * the machine's Objects and callbacks through its Delegates. A reader's mismatch carries the stack
 * index, from which the invokers build their "bad argument" message.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>A Lua value that does not convert to the .NET type a call or a read needs.</summary>
[NoOverrideSlots]
public class LuaArgumentException : InvalidCastException
{
    /// <summary>
    /// Builds the usual wording: "number" and "string" give "number expected, got string".
    /// </summary>
    public LuaArgumentException(int index, string expected, string got)
        : base(expected + " expected, got " + got)
    {
        Index = index;
    }

    /// <summary>
    /// Takes a finished message, for failures that are not a plain type mismatch, such as a number
    /// out of range.
    /// </summary>
    public LuaArgumentException(int index, string message) : base(message)
    {
        Index = index;
    }

    /// <summary>The stack index of the value.</summary>
    public int Index { get; }
}

/// <summary>
/// Conversions between Lua values on the stack and .NET values. Readers take (state, index,
/// machine) and throw <see cref="LuaArgumentException"/> on a mismatch; pushers take (state, value,
/// machine). The compiled call paths pick a reader and a pusher by static type, so numbers,
/// booleans and strings never box.
///
/// Mapping: integers and floats to Lua integers and numbers (a float with an integral value is
/// accepted where an integer is wanted, and a fractional one is truncated, as Lua 5.1 scripts
/// expect); strings as UTF-8; byte arrays as Lua strings; enums as their numbers; tables and
/// functions as <see cref="LuaTable"/> and <see cref="LuaFunction"/>; Lua functions to the listed
/// callback delegates; arrays and lists from Lua tables (and back as userdata); every other object
/// as userdata whose identity is kept.
/// </summary>
[NoOverrideSlots]
internal static unsafe class LuaMarshal
{
    // ------------------------------------------------------------------ readers

    public static double ReadDouble(IntPtr L, int index, LuaMachine m)
    {
        int ok;
        // The flag is needed because 0 is also a valid value. Lua itself converts numeric strings
        // here, so "12" reads as 12.
        double value = lua_tonumberx(L, index, &ok);
        if (ok == 0) throw Mismatch(L, index, "number", m);
        return value;
    }

    /// <summary>
    /// A magnitude beyond float's range becomes infinity instead of an error.
    /// </summary>
    public static float ReadSingle(IntPtr L, int index, LuaMachine m) => (float)ReadDouble(L, index, m);

    /// <summary>
    /// The cast throws OverflowException for NaN, infinity and values beyond decimal's range.
    /// </summary>
    public static decimal ReadDecimal(IntPtr L, int index, LuaMachine m) => (decimal)ReadDouble(L, index, m);

    /// <summary>
    /// The base of all the integer readers, which add only their range check.
    /// </summary>
    public static long ReadInt64(IntPtr L, int index, LuaMachine m)
    {
        int ok;
        // Tried first because it keeps all 64 bits; going through double would round integers
        // beyond 2^53.
        long value = lua_tointegerx(L, index, &ok);
        if (ok != 0) return value;
        // Reached by floats with a fraction, which the integer conversion refuses: 3.7 ends as 3
        // and -3.7 as -3.
        double d = lua_tonumberx(L, index, &ok);
        if (ok == 0) throw Mismatch(L, index, "number", m);
        // The bound is 2^63. It is excluded above, being one more than long.MaxValue, and allowed
        // below, where -2^63 is long.MinValue. Without the test the cast of NaN or a larger value
        // would give a meaningless number.
        if (double.IsNaN(d) || d >= 9.2233720368547758E18 || d < -9.2233720368547758E18)
            throw new LuaArgumentException(index, "number has no integer representation");
        return (long)d;
    }

    public static int ReadInt32(IntPtr L, int index, LuaMachine m)
    {
        long value = ReadInt64(L, index, m);
        // The narrower readers refuse what does not fit, where a bare cast would silently wrap.
        if (value < int.MinValue || value > int.MaxValue) throw OutOfRange(index, "int");
        return (int)value;
    }

    public static uint ReadUInt32(IntPtr L, int index, LuaMachine m)
    {
        long value = ReadInt64(L, index, m);
        if (value < 0 || value > uint.MaxValue) throw OutOfRange(index, "uint");
        return (uint)value;
    }

    public static short ReadInt16(IntPtr L, int index, LuaMachine m)
    {
        long value = ReadInt64(L, index, m);
        if (value < short.MinValue || value > short.MaxValue) throw OutOfRange(index, "short");
        return (short)value;
    }

    public static ushort ReadUInt16(IntPtr L, int index, LuaMachine m)
    {
        long value = ReadInt64(L, index, m);
        if (value < 0 || value > ushort.MaxValue) throw OutOfRange(index, "ushort");
        return (ushort)value;
    }

    public static byte ReadByte(IntPtr L, int index, LuaMachine m)
    {
        long value = ReadInt64(L, index, m);
        // The check follows truncation, so 255.9 is accepted as 255 while 256 fails.
        if (value < 0 || value > byte.MaxValue) throw OutOfRange(index, "byte");
        return (byte)value;
    }

    public static sbyte ReadSByte(IntPtr L, int index, LuaMachine m)
    {
        long value = ReadInt64(L, index, m);
        if (value < sbyte.MinValue || value > sbyte.MaxValue) throw OutOfRange(index, "sbyte");
        return (sbyte)value;
    }

    /// <summary>
    /// Goes through long, so the largest value it can return is long.MaxValue; a larger float
    /// already fails in ReadInt64.
    /// </summary>
    public static ulong ReadUInt64(IntPtr L, int index, LuaMachine m)
    {
        long value = ReadInt64(L, index, m);
        if (value < 0) throw OutOfRange(index, "ulong");
        return (ulong)value;
    }

    /// <summary>
    /// Accepts a string of one character or a number taken as the character's code.
    /// </summary>
    public static char ReadChar(IntPtr L, int index, LuaMachine m)
    {
        if (lua_type(L, index) == TypeString)
        {
            string s = LuaApi.ToString(L, index)!;
            // The length counts UTF-16 units, so a character outside the basic plane has length 2
            // and is refused, as is an empty string.
            if (s.Length == 1) return s[0];
            throw new LuaArgumentException(index, "string of one character expected");
        }
        long value = ReadInt64(L, index, m);
        if (value < 0 || value > char.MaxValue) throw OutOfRange(index, "char");
        return (char)value;
    }

    /// <summary>
    /// Stricter than Lua's own truth test: nil and a missing argument are false, but numbers,
    /// strings and tables are errors instead of true.
    /// </summary>
    public static bool ReadBoolean(IntPtr L, int index, LuaMachine m)
    {
        int type = lua_type(L, index);
        if (type == TypeBoolean) return lua_toboolean(L, index) != 0;
        if (type <= TypeNil) return false;
        throw Mismatch(L, index, "boolean", m);
    }

    public static string? ReadString(IntPtr L, int index, LuaMachine m)
    {
        int type = lua_type(L, index);
        if (type == TypeString) return LuaApi.ToCachedString(L, index);
        // Numbers are accepted as their text, as Lua does where it wants a string.
        if (type == TypeNumber) return LuaApi.ToString(L, index);
        if (type <= TypeNil) return null;
        throw Mismatch(L, index, "string", m);
    }

    public static byte[]? ReadBytes(IntPtr L, int index, LuaMachine m)
    {
        int type = lua_type(L, index);
        if (type == TypeString) return ToBytes(L, index);
        if (type <= TypeNil) return null;
        // Hands out the very array the script holds, without a copy, so a write by the callee is
        // visible to the script.
        if (type == TypeUserdata && m.Objects.TryGet(L, index, out var obj) && obj is byte[] bytes) return bytes;
        // A table of numbers works too; each element must pass ReadByte's range check.
        if (type == TypeTable) return ReadArray<byte>(L, index, m);
        throw Mismatch(L, index, "string", m);
    }

    /// <summary>A string's bytes in place (or an array of bytes a script holds); see <see cref="LuaBytes"/>.</summary>
    public static unsafe LuaBytes ReadLuaBytes(IntPtr L, int index, LuaMachine m)
    {
        int type = lua_type(L, index);
        if (type == TypeString)
        {
            nuint length;
            // The pointer leads into memory owned by Lua and stays valid only while the string is
            // kept alive, for example by its place on the stack. The result must not outlive that.
            byte* p = lua_tolstring(L, index, &length);
            // A length above int.MaxValue throws OverflowException instead of wrapping to a wrong
            // size.
            return new LuaBytes(p, checked((int)length));
        }
        if (type == TypeUserdata && m.Objects.TryGet(L, index, out var obj) && obj is byte[] bytes) return new LuaBytes(bytes);
        throw Mismatch(L, index, "string", m);
    }

    public static LuaTable? ReadTable(IntPtr L, int index, LuaMachine m)
    {
        int type = lua_type(L, index);
        if (type == TypeTable)
        {
            // The reference is made from the value on top of the stack, so the table is first
            // copied there from wherever it lies.
            lua_pushvalue(L, index);
            return new LuaTable(m, m.RefTop(L));
        }
        if (type <= TypeNil) return null;
        throw Mismatch(L, index, "table", m);
    }

    /// <summary>
    /// Takes only a real Lua function or nil; a .NET delegate held as userdata is a mismatch here,
    /// unlike in ReadDelegate.
    /// </summary>
    public static LuaFunction? ReadFunction(IntPtr L, int index, LuaMachine m)
    {
        int type = lua_type(L, index);
        if (type == TypeFunction)
        {
            lua_pushvalue(L, index);
            return new LuaFunction(m, m.RefTop(L));
        }
        if (type <= TypeNil) return null;
        throw Mismatch(L, index, "function", m);
    }

    /// <summary>Any value, boxed: integers as long, floats as double, tables and functions as references.</summary>
    public static object? ReadObject(IntPtr L, int index, LuaMachine m)
    {
        switch (lua_type(L, index))
        {
            case TypeBoolean:
                return lua_toboolean(L, index) != 0;
            case TypeNumber:
                // The subtype decides, not the value: 1 becomes a long, while 1.0 becomes a
                // double.
                if (lua_isinteger(L, index) != 0)
                {
                    int ok;
                    return lua_tointegerx(L, index, &ok);
                }
                return ReadDouble(L, index, m);
            case TypeString:
                return LuaApi.ToString(L, index);
            case TypeTable:
                return ReadTable(L, index, m);
            case TypeFunction:
                return ReadFunction(L, index, m);
            case TypeUserdata:
                // Userdata that does not belong to this machine's objects gives null, not an
                // error.
                return m.Objects.TryGet(L, index, out var obj) ? obj : null;
            // Nil, a missing value and types without a mapping, such as coroutines, become null.
            default:
                return null;
        }
    }

    /// <summary>
    /// Serves parameters that take either kind of reference; the result's run-time type tells which
    /// one was passed.
    /// </summary>
    public static LuaRef? ReadRef(IntPtr L, int index, LuaMachine m)
    {
        int type = lua_type(L, index);
        if (type == TypeTable) return ReadTable(L, index, m);
        if (type == TypeFunction) return ReadFunction(L, index, m);
        if (type <= TypeNil) return null;
        throw Mismatch(L, index, "table or function", m);
    }

    /// <summary>
    /// Nil and a missing value become null; a bound object of another type is a mismatch that names
    /// the expected type as Lua knows it.
    /// </summary>
    public static T? ReadClass<T>(IntPtr L, int index, LuaMachine m) where T : class
    {
        if (m.Objects.TryGet(L, index, out var obj) && obj is T value) return value;
        if (lua_type(L, index) <= TypeNil) return null;
        throw Mismatch(L, index, ExpectedName(typeof(T)), m);
    }

    /// <summary>
    /// Returns a copy of the boxed value, and has no null to offer, so nil is a mismatch.
    /// ReadNullable tests for nil before it comes here.
    /// </summary>
    public static T ReadStruct<T>(IntPtr L, int index, LuaMachine m) where T : struct
    {
        if (m.Objects.TryGet(L, index, out var obj) && obj is T value) return value;
        throw Mismatch(L, index, ExpectedName(typeof(T)), m);
    }

    public static T? ReadNullable<T>(IntPtr L, int index, LuaMachine m) where T : struct
    {
        if (lua_type(L, index) <= TypeNil) return null;
        // LuaValue chooses the reader of the underlying type, so int? keeps the range check and
        // messages of int.
        return LuaValue<T>.Read(L, index, m);
    }

    public static T[]? ReadArray<T>(IntPtr L, int index, LuaMachine m)
    {
        int type = lua_type(L, index);
        if (type <= TypeNil) return null;
        // An array the script got from .NET is passed back as the same instance, so no elements
        // are converted.
        if (type == TypeUserdata && m.Objects.TryGet(L, index, out var obj) && obj is T[] array) return array;
        if (type != TypeTable) throw Mismatch(L, index, ExpectedName(typeof(T[])), m);
        // A relative index would shift with the first push: -1 names the table now, but the
        // element once that is on top. Nested arrays arrive here with -1.
        index = lua_absindex(L, index);
        // The raw length ignores a __len metamethod. A nil inside that length goes to the element
        // reader: null for strings, an error for numbers.
        int length = (int)lua_rawlen(L, index);
        var result = new T[length];
        // One slot is enough, because each element is popped before the next; a nested array asks
        // for its own.
        LuaMachine.CheckStack(L, 1);
        for (int i = 0; i < length; i++)
        {
            // Lua counts from 1 and .NET from 0.
            lua_rawgeti(L, index, i + 1);
            try
            {
                result[i] = LuaValue<T>.Read(L, -1, m);
            }
            catch (LuaArgumentException ex)
            {
                // The element was read at index -1, which would say nothing in a message, so the
                // table's index is reported. In nested tables the prefixes add up: "element 2:
                // element 1: number expected, got string".
                throw new LuaArgumentException(index, "element " + (i + 1) + ": " + ex.Message);
            }
            finally
            {
                // Pops after success and failure alike, so the stack has its old height when the
                // exception leaves.
                lua_pop(L, 1);
            }
        }
        return result;
    }

    public static List<T>? ReadList<T>(IntPtr L, int index, LuaMachine m)
    {
        int type = lua_type(L, index);
        if (type <= TypeNil) return null;
        // A list held by the script is returned as it is, so what the callee adds shows up in the
        // script.
        if (type == TypeUserdata && m.Objects.TryGet(L, index, out var obj) && obj is List<T> list) return list;
        if (type != TypeTable) throw Mismatch(L, index, ExpectedName(typeof(List<T>)), m);
        // The array cannot be null, since nil was handled above and the value is known to be a
        // table.
        return new List<T>(ReadArray<T>(L, index, m)!);
    }

    /// <summary>A table of string keys and values (a form's fields); other keys and values are refused.</summary>
    public static Dictionary<string, string>? ReadStringMap(IntPtr L, int index, LuaMachine m)
    {
        int type = lua_type(L, index);
        if (type <= TypeNil) return null;
        if (type == TypeUserdata && m.Objects.TryGet(L, index, out var obj) && obj is Dictionary<string, string> map) return map;
        if (type != TypeTable) throw Mismatch(L, index, "table", m);
        // The loop pushes keys and values, so a relative index would stop pointing at the table.
        index = lua_absindex(L, index);
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        // Room for the key, the value and one working copy of either.
        LuaMachine.CheckStack(L, 3);
        // A nil key tells lua_next to start. Each step replaces the key on top with the next key
        // and value, and the end of the table leaves nothing behind.
        lua_pushnil(L);
        while (lua_next(L, index) != 0)
        {
            try
            {
                // Number keys are refused instead of converted; otherwise 1 and "1" would fall on
                // the same entry.
                if (lua_type(L, -2) != TypeString) throw new LuaArgumentException(index, "a field name must be a string");
                // Copied first: lua_tostring on the key itself would change it under lua_next.
                lua_pushvalue(L, -2);
                string key = ReadString(L, -1, m)!;
                lua_pop(L, 1);
                // ToFieldText expects the value on top, which holds again once the key's copy is
                // popped.
                result[key] = lua_type(L, -1) is TypeString or TypeNumber ? ToFieldText(L, m)
                    : throw new LuaArgumentException(index, "the value of field \"" + key + "\" must be a string");
            }
            catch
            {
                // Removes the key and value that lua_next pushed, so a refused table leaves the
                // stack balanced.
                lua_pop(L, 2);
                throw;
            }
            // Drops only the value; the key has to stay for the next lua_next.
            lua_pop(L, 1);
        }
        return result;
    }

    // The value on top as text, read from a copy so a number stays a number in the table.
    private static string ToFieldText(IntPtr L, LuaMachine m)
    {
        lua_pushvalue(L, -1);
        string text = ReadString(L, -1, m)!;
        lua_pop(L, 1);
        return text;
    }

    public static T? ReadDelegate<T>(IntPtr L, int index, LuaMachine m) where T : Delegate
    {
        int type = lua_type(L, index);
        // The machine's Delegates make a delegate of exactly type T around the function, which is
        // why the cast holds.
        if (type == TypeFunction) return (T)m.Delegates.FromLua(L, index, typeof(T));
        if (type <= TypeNil) return null;
        // A .NET delegate that the script holds is passed on directly, provided that it has the
        // wanted type.
        if (type == TypeUserdata && m.Objects.TryGet(L, index, out var obj) && obj is T d) return d;
        throw Mismatch(L, index, "function", m);
    }

    // ------------------------------------------------------------------ pushers

    public static void PushNil(IntPtr L) => lua_pushnil(L);

    public static void PushDouble(IntPtr L, double value, LuaMachine m) => lua_pushnumber(L, value);

    public static void PushInt64(IntPtr L, long value, LuaMachine m) => lua_pushinteger(L, value);

    /// <summary>
    /// Lua integers are signed, so values above long.MaxValue are pushed as floats and may lose
    /// their low digits.
    /// </summary>
    public static void PushUInt64(IntPtr L, ulong value, LuaMachine m)
    {
        if (value <= long.MaxValue) lua_pushinteger(L, (long)value);
        else lua_pushnumber(L, value);
    }

    public static void PushBoolean(IntPtr L, bool value, LuaMachine m) => lua_pushboolean(L, value ? 1 : 0);

    public static void PushString(IntPtr L, string? value, LuaMachine m)
    {
        if (value is null) lua_pushnil(L);
        else LuaApi.PushString(L, value);
    }

    /// <summary>
    /// Pushes the character's code, so 'A' arrives in Lua as 65 and not as "A"; ReadChar accepts
    /// that number back.
    /// </summary>
    public static void PushChar(IntPtr L, char value, LuaMachine m) => lua_pushinteger(L, value);

    public static void PushBytes(IntPtr L, byte[]? value, LuaMachine m)
    {
        if (value is null) lua_pushnil(L);
        else LuaApi.PushBytes(L, value);
    }

    public static void PushRef(IntPtr L, LuaRef? value, LuaMachine m)
    {
        if (value is null) lua_pushnil(L);
        else value.PushTo(L, m);
    }

    public static void PushDelegate(IntPtr L, Delegate? value, LuaMachine m)
    {
        if (value is null) lua_pushnil(L);
        else if (m.Delegates.TryGetFunction(value, out var fn)) fn.PushTo(L, m);
        else m.Objects.Push(L, value);
    }

    /// <summary>An object of a class type that is none of the special ones (strings, arrays of bytes, references, delegates).</summary>
    public static void PushUserObject(IntPtr L, object? value, LuaMachine m)
    {
        if (value is null) lua_pushnil(L);
        else m.Objects.Push(L, value);
    }

    public static void PushStruct<T>(IntPtr L, T value, LuaMachine m) where T : struct => m.Objects.Push(L, value);

    /// <summary>
    /// The underlying type picks the pusher, so an int? with a value looks the same to Lua as an
    /// int.
    /// </summary>
    public static void PushNullable<T>(IntPtr L, T? value, LuaMachine m) where T : struct
    {
        if (value.HasValue) LuaValue<T>.Push(L, value.Value, m);
        else lua_pushnil(L);
    }

    /// <summary>Any value, by its run-time type.</summary>
    public static void PushObject(IntPtr L, object? value, LuaMachine m)
    {
        // The cases test the run-time type, and the default must stay last: it turns whatever is
        // left into userdata.
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string s: LuaApi.PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            // A boxed enum does not match the int or long cases above, even if that is its
            // underlying type, so it needs a case of its own.
            case Enum e: PushEnum(L, e); return;
            case short s16: lua_pushinteger(L, s16); return;
            case ushort u16: lua_pushinteger(L, u16); return;
            case byte u8: lua_pushinteger(L, u8); return;
            case sbyte s8: lua_pushinteger(L, s8); return;
            case uint u32: lua_pushinteger(L, u32); return;
            case ulong u64: PushUInt64(L, u64, m); return;
            case char c: lua_pushinteger(L, c); return;
            case decimal dec: lua_pushnumber(L, (double)dec); return;
            case byte[] bytes: LuaApi.PushBytes(L, bytes); return;
            case LuaRef r: r.PushTo(L, m); return;
            case Delegate del: PushDelegate(L, del, m); return;
            default: m.Objects.Push(L, value); return;
        }
    }

    private static void PushEnum(IntPtr L, Enum e)
    {
        // Convert.ToInt64 would throw for a ulong value above long.MaxValue, so those bits are
        // reinterpreted: the highest ulong becomes -1.
        if (Enum.GetUnderlyingType(e.GetType()) == typeof(ulong)) lua_pushinteger(L, unchecked((long)Convert.ToUInt64(e)));
        else lua_pushinteger(L, Convert.ToInt64(e));
    }

    // ------------------------------------------------------------------ expressions for the compiled paths

    private static readonly Dictionary<Type, string> s_readerNames = new()
    {
        [typeof(double)] = nameof(ReadDouble),
        [typeof(float)] = nameof(ReadSingle),
        [typeof(decimal)] = nameof(ReadDecimal),
        [typeof(long)] = nameof(ReadInt64),
        [typeof(int)] = nameof(ReadInt32),
        [typeof(uint)] = nameof(ReadUInt32),
        [typeof(short)] = nameof(ReadInt16),
        [typeof(ushort)] = nameof(ReadUInt16),
        [typeof(byte)] = nameof(ReadByte),
        [typeof(sbyte)] = nameof(ReadSByte),
        [typeof(ulong)] = nameof(ReadUInt64),
        [typeof(char)] = nameof(ReadChar),
        [typeof(bool)] = nameof(ReadBoolean),
        [typeof(string)] = nameof(ReadString),
        [typeof(byte[])] = nameof(ReadBytes),
        [typeof(LuaBytes)] = nameof(ReadLuaBytes),
        [typeof(object)] = nameof(ReadObject),
        [typeof(LuaTable)] = nameof(ReadTable),
        [typeof(LuaFunction)] = nameof(ReadFunction),
        [typeof(LuaRef)] = nameof(ReadRef),
        [typeof(Dictionary<string, string>)] = nameof(ReadStringMap),
    };

    /// <summary>
    /// Only types that a pusher takes without conversion belong here, because Expression.Call does
    /// not widen numbers. Push handles int, float and the like with an explicit Convert.
    /// </summary>
    private static readonly Dictionary<Type, string> s_pusherNames = new()
    {
        [typeof(double)] = nameof(PushDouble),
        [typeof(long)] = nameof(PushInt64),
        [typeof(ulong)] = nameof(PushUInt64),
        [typeof(bool)] = nameof(PushBoolean),
        [typeof(string)] = nameof(PushString),
        [typeof(char)] = nameof(PushChar),
        [typeof(byte[])] = nameof(PushBytes),
        [typeof(object)] = nameof(PushObject),
    };

    /// <summary>
    /// Finds public methods only, and fails on a name with overloads, so a reader or pusher used by
    /// the expressions must be public and have a unique name.
    /// </summary>
    private static MethodInfo Method(string name) =>
        typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>An expression reading the value at <paramref name="index"/> as <paramref name="type"/>.</summary>
    public static Expression Read(Type type, Expression L, Expression index, Expression m)
    {
        // Exact types come first; this keeps byte[] and string from the general rules for arrays
        // and classes below.
        if (s_readerNames.TryGetValue(type, out var name)) return Expression.Call(Method(name), L, index, m);
        // The number is taken without asking whether the enum has a member of that value, so
        // combined flags work.
        if (type.IsEnum)
            return Expression.Convert(Expression.Call(Method(nameof(ReadInt64)), L, index, m), type);
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return Expression.Call(Method(nameof(ReadNullable)).MakeGenericMethod(underlying), L, index, m);
        // Arrays of higher rank fall through to ReadClass, which accepts them only as userdata.
        if (type.IsArray && type.GetArrayRank() == 1)
            return Expression.Call(Method(nameof(ReadArray)).MakeGenericMethod(type.GetElementType()!), L, index, m);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Expression.Call(Method(nameof(ReadList)).MakeGenericMethod(type.GetGenericArguments()[0]), L, index, m);
        // The two base types have no signature to build a callback from, so they too fall through
        // to ReadClass and accept only a bound delegate.
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
            return Expression.Call(Method(nameof(ReadDelegate)).MakeGenericMethod(type), L, index, m);
        // Must follow the enum and nullable tests, as both are value types as well.
        if (type.IsValueType)
            return Expression.Call(Method(nameof(ReadStruct)).MakeGenericMethod(type), L, index, m);
        return Expression.Call(Method(nameof(ReadClass)).MakeGenericMethod(type), L, index, m);
    }

    /// <summary>An expression reading the object a method of <paramref name="type"/> is called on.</summary>
    public static Expression ReadSelf(Type type, Expression L, Expression index, Expression m)
    {
        // TypeAs below does not work on a plain struct, so a struct is unboxed by its reader.
        // Either way a missing or foreign object throws, and the expression never yields null.
        if (type.IsValueType) return Expression.Call(Method(nameof(ReadStruct)).MakeGenericMethod(type), L, index, m);
        // The type test is compiled against the type itself, not through a shared generic method.
        return Expression.Coalesce(
            Expression.TypeAs(Expression.Call(Method(nameof(ReadBound)), L, index, m), type),
            Expression.Throw(Expression.Call(Method(nameof(SelfMismatch)), L, index, m, Expression.Constant(type)), type));
    }

    /// <summary>The object behind a userdata of this machine, or null.</summary>
    public static object? ReadBound(IntPtr L, int index, LuaMachine m) => m.Objects.TryGet(L, index, out var obj) ? obj : null;

    /// <summary>
    /// Creates the exception and leaves the throwing to the expression, which needs the throw typed
    /// as the object to fit the other side of the coalesce.
    /// </summary>
    public static LuaArgumentException SelfMismatch(IntPtr L, int index, LuaMachine m, Type type) => Mismatch(L, index, ExpectedName(type), m);

    /// <summary>An expression pushing <paramref name="value"/> by its static type.</summary>
    public static Expression Push(Type type, Expression L, Expression value, Expression m)
    {
        if (s_pusherNames.TryGetValue(type, out var name)) return Expression.Call(Method(name), L, value, m);
        // PushDouble takes a double, so the conversion has to be written into the tree.
        if (type == typeof(float) || type == typeof(decimal))
            return Expression.Call(Method(nameof(PushDouble)), L, Expression.Convert(value, typeof(double)), m);
        if (type == typeof(int) || type == typeof(uint) || type == typeof(short) || type == typeof(ushort)
            || type == typeof(byte) || type == typeof(sbyte))
            return Expression.Call(Method(nameof(PushInt64)), L, Expression.Convert(value, typeof(long)), m);
        // Enums travel as their numbers. Only one based on ulong needs the unsigned pusher; the
        // values of the others fit a long.
        if (type.IsEnum)
        {
            var underlying = Enum.GetUnderlyingType(type);
            return underlying == typeof(ulong)
                ? Expression.Call(Method(nameof(PushUInt64)), L, Expression.Convert(value, typeof(ulong)), m)
                : Expression.Call(Method(nameof(PushInt64)), L, Expression.Convert(value, typeof(long)), m);
        }
        if (Nullable.GetUnderlyingType(type) is { } underlyingType)
            return Expression.Call(Method(nameof(PushNullable)).MakeGenericMethod(underlyingType), L, value, m);
        // Covers LuaTable and LuaFunction; the conversion to the base type lets one pusher serve
        // them.
        if (typeof(LuaRef).IsAssignableFrom(type))
            return Expression.Call(Method(nameof(PushRef)), L, Expression.Convert(value, typeof(LuaRef)), m);
        if (typeof(Delegate).IsAssignableFrom(type))
            return Expression.Call(Method(nameof(PushDelegate)), L, Expression.Convert(value, typeof(Delegate)), m);
        // Comes after numbers, enums and nullables, which are value types too but must not become
        // userdata.
        if (type.IsValueType)
            return Expression.Call(Method(nameof(PushStruct)).MakeGenericMethod(type), L, value, m);
        // Interfaces, abstract and base classes may hold strings, boxed numbers or references.
        if (type.IsInterface || type.IsAbstract || type.IsAssignableFrom(typeof(string)) || type.IsAssignableFrom(typeof(LuaRef)))
            return Expression.Call(Method(nameof(PushObject)), L, Expression.Convert(value, typeof(object)), m);
        // What remains is a concrete class that cannot hold a string, number or reference, so the
        // run-time tests of PushObject are skipped.
        return Expression.Call(Method(nameof(PushUserObject)), L, Expression.Convert(value, typeof(object)), m);
    }

    /// <summary>How a type is named in conversion messages.</summary>
    public static string ExpectedName(Type type)
    {
        // char and bool must be tested before the primitive test, or they would be called
        // "number"; byte[] likewise comes before the array test that says "table". A nullable is
        // named after its underlying type, so int? gives "number".
        if (type == typeof(string) || type == typeof(char)) return "string";
        if (type == typeof(bool)) return "boolean";
        if (type == typeof(byte[]) || type == typeof(LuaBytes)) return "string";
        if (type == typeof(LuaTable)) return "table";
        if (type == typeof(LuaFunction)) return "function";
        if (type.IsPrimitive || type == typeof(decimal) || type.IsEnum) return "number";
        if (typeof(Delegate).IsAssignableFrom(type)) return "function";
        if (Nullable.GetUnderlyingType(type) is { } underlying) return ExpectedName(underlying);
        if (type.IsArray) return "table";
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return "table";
        if (type == typeof(Dictionary<string, string>)) return "table";
        return LuaExposure.LuaNameOf(type) ?? type.Name;
    }

    /// <summary>
    /// Describes the value at the moment of failure, so it must be called while the value still
    /// lies at the index.
    /// </summary>
    private static LuaArgumentException Mismatch(IntPtr L, int index, string expected, LuaMachine m)
        => new(index, expected, DescribeValue(L, index, m));

    private static LuaArgumentException OutOfRange(int index, string type)
        => new(index, "number out of range for " + type);

    /// <summary>A value's type as messages name it: the Lua type, or the bound type of an object.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static string DescribeValue(IntPtr L, int index, LuaMachine m)
    {
        int type = lua_type(L, index);
        // Keeps a missing argument apart from an explicit nil: "got no value" against "got nil".
        if (type == TypeNone) return "no value";
        // An object is named by its bound type, which tells a script more than "userdata";
        // userdata unknown to this machine keeps the Lua name.
        if (type == TypeUserdata && m.Objects.TryGet(L, index, out var obj) && obj is not null)
            return m.Binder.DisplayName(obj.GetType());
        return TypeName(type);
    }
}

/// <summary>Typed conversions for the generic call paths; the common primitive types take a direct path.</summary>
[NoOverrideSlots]
internal static class LuaValue<T>
{
    /// <summary>
    /// Static fields of a generic class exist once per T, so each type has its own pair of
    /// delegates. They stay null until a type without a direct path is first read or pushed; racing
    /// threads would only compile an equal delegate twice.
    /// </summary>
    private static Func<IntPtr, int, LuaMachine, T>? s_read;
    private static Action<IntPtr, T, LuaMachine>? s_push;

    public static readonly string ExpectedName = LuaMarshal.ExpectedName(typeof(T));

    public static T Read(IntPtr L, int index, LuaMachine m)
    {
        // For a value type the JIT settles these comparisons when it compiles the method for that
        // T, so only the matching branch remains.
        if (typeof(T) == typeof(double))
        {
            double v = LuaMarshal.ReadDouble(L, index, m);
            // Reinterprets the local without boxing, which is valid only because the test above
            // has shown T and double to be the same type. The same holds for the branches that
            // follow.
            return Unsafe.As<double, T>(ref v);
        }
        if (typeof(T) == typeof(float))
        {
            float v = LuaMarshal.ReadSingle(L, index, m);
            return Unsafe.As<float, T>(ref v);
        }
        if (typeof(T) == typeof(int))
        {
            int v = LuaMarshal.ReadInt32(L, index, m);
            return Unsafe.As<int, T>(ref v);
        }
        if (typeof(T) == typeof(long))
        {
            long v = LuaMarshal.ReadInt64(L, index, m);
            return Unsafe.As<long, T>(ref v);
        }
        if (typeof(T) == typeof(bool))
        {
            bool v = LuaMarshal.ReadBoolean(L, index, m);
            return Unsafe.As<bool, T>(ref v);
        }
        // Null passes through the cast, so nil reads as null here.
        if (typeof(T) == typeof(string)) return (T)(object)LuaMarshal.ReadString(L, index, m)!;
        if (typeof(T) == typeof(object)) return (T)LuaMarshal.ReadObject(L, index, m)!;
        // All other types get their conversion from LuaMarshal.Read, so they follow the same rules
        // as arguments in a compiled call.
        return (s_read ??= CompileReader())(L, index, m);
    }

    public static void Push(IntPtr L, T value, LuaMachine m)
    {
        if (typeof(T) == typeof(double)) { LuaApi.lua_pushnumber(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(float)) { LuaApi.lua_pushnumber(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(int)) { LuaApi.lua_pushinteger(L, Unsafe.As<T, int>(ref value)); return; }
        if (typeof(T) == typeof(long)) { LuaApi.lua_pushinteger(L, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { LuaApi.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        if (typeof(T) == typeof(string)) { LuaMarshal.PushString(L, (string?)(object?)value, m); return; }
        // A value typed as object is pushed by what it holds at run time, so a boxed int arrives
        // as a Lua integer.
        if (typeof(T) == typeof(object)) { LuaMarshal.PushObject(L, value, m); return; }
        (s_push ??= CompilePusher())(L, value, m);
    }

    /// <summary>
    /// Pushes the value as <see cref="LuaMarshal.PushObject"/> pushes it once boxed, without boxing
    /// numbers and booleans: the untyped calls push their arguments through it. For these types
    /// <see cref="Push"/> pushes what <see cref="LuaMarshal.PushObject"/> does.
    /// </summary>
    public static void PushAsObject(IntPtr L, T value, LuaMachine m)
    {
        // A type may join this list only if both ways leave the same value on the stack.
        // Everything else goes by its run-time type, which for small types such as short costs a
        // box.
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(long)
            || typeof(T) == typeof(bool) || typeof(T) == typeof(string))
            Push(L, value, m);
        else
            LuaMarshal.PushObject(L, value, m);
    }

    private static Func<IntPtr, int, LuaMachine, T> CompileReader()
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var index = Expression.Parameter(typeof(int), "index");
        var m = Expression.Parameter(typeof(LuaMachine), "m");
        // Read returns an expression of type T for each kind of type, as the lambda demands; a new
        // branch there has to keep to that.
        return Expression.Lambda<Func<IntPtr, int, LuaMachine, T>>(LuaMarshal.Read(typeof(T), L, index, m), L, index, m).Compile();
    }

    private static Action<IntPtr, T, LuaMachine> CompilePusher()
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var value = Expression.Parameter(typeof(T), "value");
        var m = Expression.Parameter(typeof(LuaMachine), "m");
        // The pushers return nothing, which matches the Action; Push adds the conversions a
        // pusher's parameter needs, so value can be passed as T.
        return Expression.Lambda<Action<IntPtr, T, LuaMachine>>(LuaMarshal.Push(typeof(T), L, value, m), L, value, m).Compile();
    }
}
