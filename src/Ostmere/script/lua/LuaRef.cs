using System.Runtime.CompilerServices;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// A reference from the host to a Lua value, which stays alive while the reference does. Dispose
/// it when done; a reference dropped without disposing is released by the machine's next tick.
/// Every operation takes the machine's lock.
/// </summary>
[NoOverrideSlots]
public abstract class LuaRef : IDisposable
{
    private int _reference;

    private protected LuaRef(LuaMachine machine, int reference)
    {
        Machine = machine;
        _reference = reference;
    }

    ~LuaRef()
    {
        if (_reference > 0) Machine.UnrefLater(_reference);
    }

    /// <summary>The registry reference; 0 once disposed.</summary>
    private protected int Reference => _reference;

    /// <summary>The machine the value lives in.</summary>
    public LuaMachine Machine { get; }

    /// <summary>Whether this reference can still be used (not disposed, machine open).</summary>
    public bool IsAlive => _reference > 0 && !Machine.IsDisposed;

    public void Dispose()
    {
        if (_reference > 0)
        {
            Machine.Unref(_reference);
            _reference = 0;
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the referenced value on <paramref name="L"/>, which must belong to <paramref name="machine"/>.</summary>
    internal void PushTo(IntPtr L, LuaMachine machine)
    {
        if (!ReferenceEquals(machine, Machine))
            throw new InvalidOperationException("A Lua reference cannot be used in another machine.");
        ThrowIfDead();
        lua_rawgeti(L, RegistryIndex, _reference);
    }

    private protected void ThrowIfDead()
    {
        Machine.ThrowIfDisposed();
        if (_reference <= 0) throw new ObjectDisposedException(GetType().Name, "The Lua reference has been disposed.");
    }

    /// <summary>Whether two references designate the same Lua value.</summary>
    public bool RefersToSameValue(LuaRef? other)
    {
        if (other is null || !ReferenceEquals(other.Machine, Machine)) return false;
        using var scope = new StackScope(this, 2);
        other.ThrowIfDead();
        IntPtr L = scope.L;
        lua_rawgeti(L, RegistryIndex, other._reference);
        return lua_rawequal(L, -1, -2) != 0;
    }

    /// <summary>
    /// One entry into the machine for an operation on the referenced value: holds the machine's
    /// lock, checks that the reference is alive, makes room for a number of values and pushes the
    /// referenced one. Disposing puts the stack back where it was and leaves the lock. A struct on
    /// the stack, so an operation allocates nothing for it.
    /// </summary>
    private protected readonly ref struct StackScope
    {
        private const int Balanced = -1;

        private readonly LuaLock _lock;
        private readonly int _top; // the top to put back, or Balanced

        /// <summary>The state to work on; the referenced value is on its top.</summary>
        public IntPtr L { get; }

        /// <param name="owner">The reference whose value is pushed.</param>
        /// <param name="slots">The stack room the operation needs, the pushed value included.</param>
        /// <param name="balanced">
        /// The operation pops what it pushed, the referenced value included, and cannot fail once it
        /// is pushed: the stack is not read at the start nor put back by disposing, which then only
        /// leaves the lock (a native call in the handler that disposes costs more than in the body).
        /// </param>
        // Inlined into each operation, with the failures out of line: the prologue costs what it did
        // when each operation wrote it out.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public StackScope(LuaRef owner, int slots, bool balanced = false)
        {
            LuaMachine machine = owner.Machine;
            _lock = machine.SyncRoot;
            _lock.Enter();
            int reference = owner._reference;
            if (reference <= 0 || machine.IsDisposed) Dead(owner, _lock);
            L = machine.CurrentState;
            _top = balanced ? Balanced : lua_gettop(L);
            if (lua_checkstack(L, slots) == 0) Overflow(_lock);
            lua_rawgeti(L, RegistryIndex, reference);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Dispose()
        {
            if (_top != Balanced) lua_settop(L, _top);
            _lock.Exit();
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void Dead(LuaRef owner, LuaLock gate)
        {
            try
            {
                owner.ThrowIfDead();
            }
            finally
            {
                gate.Exit();
            }
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void Overflow(LuaLock gate)
        {
            gate.Exit();
            throw new InvalidOperationException("Lua stack overflow");
        }
    }
}

/// <summary>A reference to a Lua table.</summary>
[NoOverrideSlots]
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaMachine machine, int reference) : base(machine, reference)
    {
    }

    /// <summary>t[key], honouring metamethods (so an environment reads through to the globals).</summary>
    public object? this[object key]
    {
        get => Get<object?>(key);
        set => Set(key, value);
    }

    /// <summary>t[key] converted to <typeparamref name="T"/>, honouring metamethods.</summary>
    public T Get<T>(object key) => Read<T>(key, raw: false);

    /// <summary>t[key] without metamethods.</summary>
    public T RawGet<T>(object key) => Read<T>(key, raw: true);

    /// <summary>t[key] = value, honouring metamethods.</summary>
    public void Set(object key, object? value) => Write(key, value, raw: false);

    /// <summary>t[key] = value without metamethods.</summary>
    public void RawSet(object key, object? value) => Write(key, value, raw: true);

    /// <summary>The raw length of the table's sequence part (#t without metamethods).</summary>
    public int Length
    {
        get
        {
            using var scope = new StackScope(this, 1, balanced: true);
            int length = (int)lua_rawlen(scope.L, -1);
            lua_pop(scope.L, 1);
            return length;
        }
    }

    /// <summary>Sets (or with null removes) the table's metatable.</summary>
    public void SetMetatable(LuaTable? metatable)
    {
        using var scope = new StackScope(this, 2);
        IntPtr L = scope.L;
        if (metatable is null) lua_pushnil(L);
        else metatable.PushTo(L, Machine);
        lua_setmetatable(L, -2);
    }

    /// <summary>The table's metatable, or null. Read raw: a __metatable field does not hide it from the host.</summary>
    public LuaTable? GetMetatable()
    {
        using var scope = new StackScope(this, 2);
        IntPtr L = scope.L;
        if (lua_getmetatable(L, -1) == 0) return null;
        return new LuaTable(Machine, Machine.RefTop(L));
    }

    /// <summary>A snapshot of the table's keys and values (raw, in Lua's traversal order).</summary>
    public List<KeyValuePair<object, object?>> ToList()
    {
        var items = new List<KeyValuePair<object, object?>>();
        using var scope = new StackScope(this, 4);
        IntPtr L = scope.L;
        int t = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            // Reading a number key as a string would convert it in place and confuse lua_next.
            object? key = LuaMarshal.ReadObject(L, -2, Machine);
            object? value = LuaMarshal.ReadObject(L, -1, Machine);
            if (key is not null) items.Add(new(key, value));
            lua_pop(L, 1);
        }
        return items;
    }

    /// <summary>t[keys[i]] = values[i] for every i in order, raw, in one entry into the machine (a repeated key keeps its last value).</summary>
    internal void RawSetEach<T>(ReadOnlySpan<string> keys, ReadOnlySpan<T> values) where T : class =>
        RawSetEach(keys, values, static (L, value, machine) => LuaMarshal.PushObject(L, value, machine));

    /// <summary>t[keys[i]] = values[i] for every i in order, raw, in one entry into the machine (a repeated key keeps its last value).</summary>
    internal void RawSetEach(ReadOnlySpan<string> keys, ReadOnlySpan<int> values) =>
        RawSetEach(keys, values, static (L, value, _) => lua_pushinteger(L, value));

    private void RawSetEach<T>(ReadOnlySpan<string> keys, ReadOnlySpan<T> values, Action<IntPtr, T, LuaMachine> push)
    {
        if (keys.Length != values.Length) throw new ArgumentException("as many values as keys are needed", nameof(values));
        // The table, a key and a value, and what pushing an object needs on top.
        using var scope = new StackScope(this, 7);
        IntPtr L = scope.L;
        for (int i = 0; i < keys.Length; i++)
        {
            PushString(L, keys[i]);
            push(L, values[i], Machine);
            lua_rawset(L, -3);
        }
    }

    private T Read<T>(object key, bool raw)
    {
        ArgumentNullException.ThrowIfNull(key);
        using var scope = new StackScope(this, 3);
        IntPtr L = scope.L;
        LuaMarshal.PushObject(L, key, Machine);
        if (raw || lua_getmetatable(L, -2) == 0)
        {
            lua_rawget(L, -2);
        }
        else
        {
            lua_pop(L, 1);
            Machine.ProtectedGet(L, -2, -1);
        }
        return LuaValue<T>.Read(L, -1, Machine);
    }

    private void Write(object key, object? value, bool raw)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key is double d && double.IsNaN(d) || key is float f && float.IsNaN(f))
            throw new ArgumentException("A Lua table key cannot be NaN.", nameof(key));
        using var scope = new StackScope(this, 4);
        IntPtr L = scope.L;
        LuaMarshal.PushObject(L, key, Machine);
        LuaMarshal.PushObject(L, value, Machine);
        if (raw || lua_getmetatable(L, -3) == 0)
        {
            lua_rawset(L, -3);
        }
        else
        {
            lua_pop(L, 1);
            Machine.ProtectedSet(L, -3, -2, -1);
        }
    }
}
