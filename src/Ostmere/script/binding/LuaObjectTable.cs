using System.Runtime.InteropServices;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// The .NET objects a machine has handed to Lua. Each object is a small userdata holding a slot
/// number; the slot holds the object until Lua collects the userdata. Pushing the same object
/// again gives the same userdata while Lua still has it (a weak table maps slots to userdata), so
/// identity holds: <c>a == b</c> and table keys work. Boxed value types get a fresh userdata each
/// time.
/// </summary>
[NoOverrideSlots]
internal sealed unsafe class LuaObjectTable
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Block
    {
        public int Magic;
        public int Slot;
    }

    private readonly LuaMachine _machine;
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    private readonly int _cacheRef;
    private object?[] _objects = new object?[256];
    private int _next = 1;

    public LuaObjectTable(LuaMachine machine)
    {
        _machine = machine;
        IntPtr L = machine.MainState;
        LuaMachine.CheckStack(L, 4);
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaApi.PushString(L, "__mode");
        LuaApi.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = machine.RefTop(L);
        Collector = new CollectorCallable(machine, this);
    }

    /// <summary>The finalizer every object metatable carries.</summary>
    public LuaCallable Collector { get; }

    /// <summary>Objects currently held for Lua (userdata not yet finalized).</summary>
    public int Count { get; private set; }

    public void Push(IntPtr L, object value)
    {
        LuaMachine.CheckStack(L, 4);
        bool keepIdentity = !value.GetType().IsValueType;
        if (keepIdentity && _slotOf.TryGetValue(value, out int existing))
        {
            lua_rawgeti(L, RegistryIndex, _cacheRef);
            lua_rawgeti(L, -1, existing);
            if (lua_type(L, -1) == TypeUserdata)
            {
                lua_remove(L, -2);
                return;
            }
            // Lua has dropped the userdata and its finalizer has not run yet: this push gets a new
            // slot, and the old finalizer frees only its own.
            lua_pop(L, 2);
        }

        // Binding a type may run Lua (and so finalizers): do it before taking a slot.
        int metatable = _machine.Binder.MetatableFor(value.GetType());
        int slot = Allocate(value);
        var block = (Block*)lua_newuserdatauv(L, (nuint)sizeof(Block), 0);
        block->Magic = _machine.Magic;
        block->Slot = slot;
        lua_rawgeti(L, RegistryIndex, metatable);
        lua_setmetatable(L, -2);
        if (keepIdentity)
        {
            _slotOf[value] = slot;
            lua_rawgeti(L, RegistryIndex, _cacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            lua_pop(L, 1);
        }
    }

    /// <summary>The object behind a userdata of this machine; false for any other value.</summary>
    public bool TryGet(IntPtr L, int index, out object? value)
    {
        value = null;
        if (lua_type(L, index) != TypeUserdata) return false;
        if (lua_rawlen(L, index) != (nuint)sizeof(Block)) return false;
        var block = (Block*)lua_touserdata(L, index);
        if (block->Magic != _machine.Magic) return false;
        int slot = block->Slot;
        if (slot <= 0 || slot >= _next) return false;
        value = _objects[slot];
        return value is not null;
    }

    private int Allocate(object value)
    {
        int slot;
        if (_free.Count > 0)
        {
            slot = _free.Pop();
        }
        else
        {
            if (_next == _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
            slot = _next++;
        }
        _objects[slot] = value;
        Count++;
        return slot;
    }

    private void Release(IntPtr L)
    {
        if (lua_type(L, 1) != TypeUserdata || lua_rawlen(L, 1) != (nuint)sizeof(Block)) return;
        var block = (Block*)lua_touserdata(L, 1);
        if (block->Magic != _machine.Magic) return;
        int slot = block->Slot;
        block->Slot = 0;
        if (slot <= 0 || slot >= _next) return;
        var value = _objects[slot];
        _objects[slot] = null;
        _free.Push(slot);
        if (value is null) return;
        Count--;
        if (_slotOf.TryGetValue(value, out int current) && current == slot) _slotOf.Remove(value);
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _slotOf.Clear();
        _free.Clear();
        _next = 1;
        Count = 0;
    }

    /// <summary>__gc of object userdata: frees the slot. Never fails.</summary>
    private sealed class CollectorCallable(LuaMachine machine, LuaObjectTable table) : LuaCallable(machine)
    {
        public override string Name => "__gc";

        public override int Invoke(IntPtr L)
        {
            table.Release(L);
            return 0;
        }
    }
}
