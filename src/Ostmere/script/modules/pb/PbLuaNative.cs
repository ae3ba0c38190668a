using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ostmere;

/// <summary>
/// Raw table stores and the stack check for the codec's innermost loops, declared without the GC
/// transition. They may allocate (a table or the stack grows), but they never run a collection step: Lua collects only from
/// the functions that make new objects, and an allocation that fails collects in emergency mode,
/// which runs no finalizers, so nothing calls back into .NET. A nil or NaN key raises, as for
/// <see cref="LuaApi.lua_rawset"/>: callers never pass one.
/// </summary>
[NoOverrideSlots]
internal static partial class PbLuaNative
{
    private const string Library = "lua54";

    [LibraryImport(Library, EntryPoint = "lua_rawset"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void RawSet(IntPtr L, int index);

    [LibraryImport(Library, EntryPoint = "lua_rawseti"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void RawSetI(IntPtr L, int index, long n);

    /// <summary>The library's version number (504 for every 5.4 release).</summary>
    [LibraryImport(Library, EntryPoint = "lua_version"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial double Version(IntPtr L);

    /// <summary>Grows the stack like the stores grow tables (no collection step); a failure answers 0, it never raises.</summary>
    [LibraryImport(Library, EntryPoint = "lua_checkstack"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int CheckStackRaw(IntPtr L, int n);

    public static void CheckStack(IntPtr L, int slots)
    {
        if (CheckStackRaw(L, slots) == 0) throw new InvalidOperationException("Lua stack overflow");
    }
}
