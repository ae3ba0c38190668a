using System.Text;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// The body of a function of a built-in native module: reads its arguments from the stack of
/// <paramref name="L"/>, pushes its results and returns their count. It must not raise Lua errors:
/// throwing (usually through <see cref="NativeArgs"/>) makes its wrapper raise the message in the
/// calling script.
/// </summary>
internal delegate int NativeModuleBody(IntPtr L, LuaMachine machine);

/// <summary>A function of a built-in module, dispatched like every host function.</summary>
internal sealed class NativeModuleFunction(LuaMachine machine, string name, NativeModuleBody body) : LuaCallable(machine)
{
    public override string Name => name;

    public override int Invoke(IntPtr L) => body(L, Machine);
}

/// <summary>Builds the tables and userdata metatables of built-in native modules.</summary>
internal static class NativeModule
{
    /// <summary>A new table holding the given functions, each inside its error-raising wrapper.</summary>
    public static LuaTable CreateTable(LuaMachine machine, params (string Name, NativeModuleBody Body)[] functions)
    {
        IntPtr L = machine.CurrentState;
        int top = lua_gettop(L);
        try
        {
            LuaMachine.CheckStack(L, 4);
            lua_createtable(L, 0, functions.Length);
            foreach (var (name, body) in functions)
            {
                PushString(L, name);
                machine.PushWrapped(L, new NativeModuleFunction(machine, name, body), -1, 0, 2);
                lua_rawset(L, -3);
            }
            return new LuaTable(machine, machine.RefTop(L));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Gives objects of <paramref name="type"/> their metatable in this machine (once): named
    /// <paramref name="name"/>, methods looked up in <paramref name="methods"/>, "#" answered by
    /// <paramref name="length"/>, hidden from scripts' getmetatable, and released by the object table.
    /// </summary>
    public static void RegisterUserdata(LuaMachine machine, Type type, string name, LuaTable methods, NativeModuleBody length)
    {
        machine.Binder.HostMetatable(type, () =>
        {
            IntPtr L = machine.CurrentState;
            int top = lua_gettop(L);
            try
            {
                LuaMachine.CheckStack(L, 4);
                lua_createtable(L, 0, 5);
                PushString(L, "__name");
                PushString(L, name);
                lua_rawset(L, -3);
                PushString(L, "__index");
                methods.PushTo(L, machine);
                lua_rawset(L, -3);
                PushString(L, "__len");
                machine.PushWrapped(L, new NativeModuleFunction(machine, "__len", length), -1, 0, 2);
                lua_rawset(L, -3);
                PushString(L, "__metatable");
                lua_pushboolean(L, 0);
                lua_rawset(L, -3);
                PushString(L, "__gc");
                machine.PushCallable(L, machine.Objects.Collector);
                lua_rawset(L, -3);
                return machine.RefTop(L);
            }
            finally
            {
                lua_settop(L, top);
            }
        });
    }

    /// <summary>Pushes an object whose metatable <see cref="RegisterUserdata"/> made.</summary>
    public static void PushUserdata(IntPtr L, LuaMachine machine, object value) => machine.Objects.Push(L, value);

    /// <summary>The object of type <typeparamref name="T"/> behind the userdata at <paramref name="index"/>, or null.</summary>
    public static T? ToUserdata<T>(IntPtr L, int index, LuaMachine machine) where T : class =>
        machine.Objects.TryGet(L, index, out var value) ? value as T : null;
}

/// <summary>
/// Argument reading for native module functions, with the messages Lua's own libraries give
/// ("bad argument #2 to 'unpack' (number expected, got nil)"). Every failure throws
/// <see cref="LuaArgumentException"/>; nothing here raises a Lua error.
/// </summary>
internal static unsafe class NativeArgs
{
    public static LuaArgumentException Error(int index, string function, string message) =>
        new(index, "bad argument #" + index + " to '" + function + "' (" + message + ")");

    public static LuaArgumentException TypeError(IntPtr L, int index, string function, string expected) =>
        Error(index, function, expected + " expected, got " + TypeNameAt(L, index));

    /// <summary>The type of a value for messages: a userdata by its metatable's "__name" when it has one.</summary>
    public static string TypeNameAt(IntPtr L, int index)
    {
        int type = lua_type(L, index);
        if (type == TypeUserdata)
        {
            LuaMachine.CheckStack(L, 2);
            if (lua_getmetatable(L, index) != 0)
            {
                PushString(L, "__name");
                lua_rawget(L, -2);
                string? name = lua_type(L, -1) == TypeString ? LuaApi.ToString(L, -1) : null;
                lua_pop(L, 2);
                if (name is not null) return name;
            }
        }
        return type == TypeLightUserdata ? "light userdata" : TypeName(type);
    }

    public static bool IsNoneOrNil(IntPtr L, int index) => lua_type(L, index) <= TypeNil;

    /// <summary>A string argument as bytes; numbers convert to their text, as in Lua's string functions.</summary>
    public static ReadOnlySpan<byte> CheckString(IntPtr L, int index, string function)
    {
        int type = lua_type(L, index);
        if (type != TypeString && type != TypeNumber) throw TypeError(L, index, function, "string");
        nuint length;
        byte* p = lua_tolstring(L, index, &length);
        return new ReadOnlySpan<byte>(p, checked((int)length));
    }

    /// <summary>Like <see cref="CheckString"/>, false for nil or an absent argument.</summary>
    public static bool OptString(IntPtr L, int index, string function, out ReadOnlySpan<byte> value)
    {
        if (IsNoneOrNil(L, index))
        {
            value = default;
            return false;
        }
        value = CheckString(L, index, function);
        return true;
    }

    public static double CheckNumber(IntPtr L, int index, string function)
    {
        int ok;
        double value = lua_tonumberx(L, index, &ok);
        if (ok == 0) throw TypeError(L, index, function, "number");
        return value;
    }

    public static double OptNumber(IntPtr L, int index, string function, double fallback) =>
        IsNoneOrNil(L, index) ? fallback : CheckNumber(L, index, function);

    /// <summary>An integer in Lua's sense: an integer, a float with an integral value, or a string of one.</summary>
    public static long CheckInteger(IntPtr L, int index, string function)
    {
        int ok;
        long value = lua_tointegerx(L, index, &ok);
        if (ok != 0) return value;
        lua_tonumberx(L, index, &ok);
        if (ok != 0) throw Error(index, function, "number has no integer representation");
        throw TypeError(L, index, function, "number");
    }

    public static long OptInteger(IntPtr L, int index, string function, long fallback) =>
        IsNoneOrNil(L, index) ? fallback : CheckInteger(L, index, function);

    /// <summary>
    /// The range <paramref name="index"/>, <paramref name="index"/>+1 (first and last position,
    /// both optional, negative counting from the end) of something <paramref name="length"/> long,
    /// clipped as string.sub clips it: the 0-based start and the byte count.
    /// </summary>
    public static (int Start, int Count) Range(IntPtr L, int index, int length, string function)
    {
        long i = Relative(OptInteger(L, index, function, 1), length);
        long j = Relative(OptInteger(L, index + 1, function, -1), length);
        if (i < 1) i = 1;
        if (j > length) j = length;
        return i > j ? (0, 0) : ((int)(i - 1), (int)(j - i + 1));
    }

    /// <summary>A position that may count from the end (-1 is the last) made absolute; 0 for before the start.</summary>
    public static long Relative(long position, int length)
    {
        if (position >= 0) return position;
        if (position < -(long)length) return 0;
        return length + position + 1;
    }

    public static string ToText(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(bytes);
}
