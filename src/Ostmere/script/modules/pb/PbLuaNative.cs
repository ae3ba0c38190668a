using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ostmere;

/// <summary>
/// Raw table stores for the codec's innermost loops, declared without the GC transition. They
/// may allocate (a table grows), but they never run a collection step: Lua collects only from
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
}
