using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Ostmere.LuaApi;

namespace Ostmere.Bench;

/// <summary>
/// The least a host function can be: an <see cref="UnmanagedCallersOnlyAttribute"/> C function doing the
/// same work as the bound one through the same suppressed-transition imports the binding uses
/// (<see cref="LuaApi"/>), with no handle to look up, no error path and no bookkeeping. The loops
/// are the benchmarks' own, run in a plain Lua state; the C#→Lua side is rawgeti, pushes, pcall,
/// read and settop through the same imports.
/// </summary>
#pragma warning disable IDE1006 // the Lua state is L, as in the Lua C API
internal sealed unsafe class LeanReferences : IDisposable
{
    private const int ValueCode = 1;

    private static readonly BenchCounter[] s_objects = [new BenchCounter()];

    private readonly KeraLua.Lua _lua = new();
    private readonly IntPtr _state;
    private readonly Dictionary<string, int> _loops = [];

    public LeanReferences()
    {
        _state = _lua.Handle;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Lookup(IntPtr L)
    {
        lua_pushinteger(L, BenchFacade.Lookup((int)lua_tointegerx(L, 1, null)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetPosition(IntPtr L)
    {
        BenchFacade.SetPosition((int)lua_tointegerx(L, 1, null), (float)lua_tonumberx(L, 2, null), (float)lua_tonumberx(L, 3, null),
            (float)lua_tonumberx(L, 4, null));
        return 0;
    }

    private static BenchCounter Self(IntPtr L) => s_objects[*(int*)lua_touserdata(L, 1)];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr L)
    {
        lua_pushinteger(L, Self(L).Add((int)lua_tointegerx(L, 2, null)));
        return 1;
    }

    // Upvalue 1: the member table (name -> method function or property code).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(IntPtr L)
    {
        lua_pushvalue(L, 2);
        int type = lua_rawget(L, UpvalueIndex(1));
        if (type == TypeFunction) return 1;
        if (type == TypeNumber && lua_tointegerx(L, -1, null) == ValueCode)
        {
            lua_pushinteger(L, Self(L).Value);
            return 1;
        }
        lua_pushnil(L);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndex(IntPtr L)
    {
        lua_pushvalue(L, 2);
        if (lua_rawget(L, UpvalueIndex(1)) == TypeNumber && lua_tointegerx(L, -1, null) == ValueCode)
            Self(L).Value = (int)lua_tointegerx(L, 3, null);
        return 0;
    }

    /// <summary>The facade's two statics as lean C functions, handed to <paramref name="loops"/>; its results are kept by name.</summary>
    public void LoadStatics(string loops, params string[] names)
    {
        lua_pushcclosure(_state, &Lookup, 0);
        lua_pushcclosure(_state, &SetPosition, 0);
        Load(loops, 2, names);
    }

    /// <summary>A userdata whose __index and __newindex are lean C functions over a member table, handed to <paramref name="loops"/>.</summary>
    public void LoadMembers(string loops, params string[] names)
    {
        *(int*)lua_newuserdatauv(_state, sizeof(int), 0) = 0;
        lua_createtable(_state, 0, 2); // metatable
        lua_createtable(_state, 0, 2); // member table
        PushString(_state, "Add");
        lua_pushcclosure(_state, &Add, 0);
        lua_rawset(_state, -3);
        PushString(_state, "Value");
        lua_pushinteger(_state, ValueCode);
        lua_rawset(_state, -3);
        PushString(_state, "__index");
        lua_pushvalue(_state, -2);
        lua_pushcclosure(_state, &Index, 1);
        lua_rawset(_state, -4);
        PushString(_state, "__newindex");
        lua_pushvalue(_state, -2);
        lua_pushcclosure(_state, &NewIndex, 1);
        lua_rawset(_state, -4);
        lua_settop(_state, -2);
        lua_setmetatable(_state, -2);
        Load(loops, 1, names);
    }

    /// <summary>Runs <paramref name="chunk"/> (no arguments) and keeps its results by name.</summary>
    public void LoadFunctions(string chunk, params string[] names) => Load(chunk, 0, names);

    private void Load(string chunk, int args, string[] names)
    {
        if (LoadText(_state, System.Text.Encoding.UTF8.GetBytes(chunk), "lean") != StatusOk) throw new InvalidOperationException(LuaApi.ToString(_state, -1));
        lua_insert(_state, -args - 1);
        if (lua_pcall(_state, args, names.Length, 0) != StatusOk) throw new InvalidOperationException(LuaApi.ToString(_state, -1));
        for (int i = names.Length - 1; i >= 0; i--) _loops[names[i]] = luaL_ref(_state, RegistryIndex);
    }

    /// <summary>Calls a loop with n and returns its integer result.</summary>
    public long Loop(string name, int n)
    {
        IntPtr L = _state;
        lua_rawgeti(L, RegistryIndex, _loops[name]);
        lua_pushinteger(L, n);
        if (lua_pcall(L, 1, 1, 0) != StatusOk) throw new InvalidOperationException(LuaApi.ToString(L, -1));
        long result = lua_tointegerx(L, -1, null);
        lua_settop(L, -2);
        return result;
    }

    /// <summary>The registry reference of a kept function, for <see cref="Call"/>.</summary>
    public int Ref(string name) => _loops[name];

    /// <summary>A protected call of a kept function with arguments 1..nargs, as the bound typed calls make it.</summary>
    public double Call(int reference, int nargs, int nresults)
    {
        IntPtr L = _state;
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, reference);
        for (int i = 1; i <= nargs; i++) lua_pushnumber(L, i);
        if (lua_pcall(L, nargs, nresults, 0) != StatusOk) throw new InvalidOperationException(LuaApi.ToString(L, -1));
        double result = nresults > 0 ? lua_tonumberx(L, -1, null) : 0;
        lua_settop(L, top);
        return result;
    }

    public void Dispose() => _lua.Dispose();
}
#pragma warning restore IDE1006
