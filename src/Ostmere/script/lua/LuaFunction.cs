using System.Runtime.CompilerServices;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// A reference to a Lua function. Every call is protected: a Lua error throws
/// <see cref="LuaScriptException"/>. The typed calls (<c>Action</c>, <c>Func</c>) pass numbers,
/// booleans and strings without boxing; <see cref="Call(object?[])"/> takes and returns any values.
/// A call takes the machine's lock unless this thread holds it already (inside a call from Lua, or
/// in a <see cref="LuaMachine.Batch"/>).
/// </summary>
[NoOverrideSlots]
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaMachine machine, int reference) : base(machine, reference)
    {
    }

    /// <summary>Calls the function; returns its results, or null when it returned none.</summary>
    public object?[]? Call(params object?[]? args)
    {
        args ??= [];
        int handler = BeginCall(out IntPtr L, args.Length, out bool entered);
        try
        {
            foreach (var arg in args) LuaMarshal.PushObject(L, arg, Machine);
            return CallForResults(L, handler, args.Length);
        }
        finally
        {
            EndCall(L, handler, entered);
        }
    }

    // The untyped calls of two and three arguments: the same as Call(object?[]) with those values,
    // without boxing numbers and booleans or making the argument array. (None of one argument: an
    // array of strings would then be one argument rather than the argument list.)

    /// <inheritdoc cref="Call(object?[])"/>
    public object?[]? Call<T1, T2>(T1 a1, T2 a2)
    {
        int handler = BeginCall(out IntPtr L, 2, out bool entered);
        try
        {
            LuaValue<T1>.PushAsObject(L, a1, Machine);
            LuaValue<T2>.PushAsObject(L, a2, Machine);
            return CallForResults(L, handler, 2);
        }
        finally
        {
            EndCall(L, handler, entered);
        }
    }

    /// <inheritdoc cref="Call(object?[])"/>
    public object?[]? Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        int handler = BeginCall(out IntPtr L, 3, out bool entered);
        try
        {
            LuaValue<T1>.PushAsObject(L, a1, Machine);
            LuaValue<T2>.PushAsObject(L, a2, Machine);
            LuaValue<T3>.PushAsObject(L, a3, Machine);
            return CallForResults(L, handler, 3);
        }
        finally
        {
            EndCall(L, handler, entered);
        }
    }

    /// <summary>Calls the function pushed above <paramref name="handler"/> with its arguments and reads all its results.</summary>
    private object?[]? CallForResults(IntPtr L, int handler, int nargs)
    {
        Machine.PCall(L, handler, nargs, MultRet);
        int count = lua_gettop(L) - handler;
        if (count == 0) return null;
        // Reading a table or a function pushes a copy for its reference.
        LuaMachine.CheckStack(L, 2);
        var results = new object?[count];
        for (int i = 0; i < count; i++) results[i] = LuaMarshal.ReadObject(L, handler + 1 + i, Machine);
        return results;
    }

    public void Action()
    {
        int handler = BeginCall(out IntPtr L, 0, out bool entered);
        try
        {
            Machine.PCall(L, handler, 0, 0);
        }
        finally
        {
            EndCall(L, handler, entered);
        }
    }

    public void Action<T1>(T1 a1)
    {
        int handler = BeginCall(out IntPtr L, 1, out bool entered);
        try
        {
            LuaValue<T1>.Push(L, a1, Machine);
            Machine.PCall(L, handler, 1, 0);
        }
        finally
        {
            EndCall(L, handler, entered);
        }
    }

    public void Action<T1, T2>(T1 a1, T2 a2)
    {
        int handler = BeginCall(out IntPtr L, 2, out bool entered);
        try
        {
            LuaValue<T1>.Push(L, a1, Machine);
            LuaValue<T2>.Push(L, a2, Machine);
            Machine.PCall(L, handler, 2, 0);
        }
        finally
        {
            EndCall(L, handler, entered);
        }
    }

    public void Action<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        int handler = BeginCall(out IntPtr L, 3, out bool entered);
        try
        {
            LuaValue<T1>.Push(L, a1, Machine);
            LuaValue<T2>.Push(L, a2, Machine);
            LuaValue<T3>.Push(L, a3, Machine);
            Machine.PCall(L, handler, 3, 0);
        }
        finally
        {
            EndCall(L, handler, entered);
        }
    }

    /// <summary>Calls the function and converts its first result (nil when it returned none).</summary>
    public TResult Func<TResult>()
    {
        int handler = BeginCall(out IntPtr L, 0, out bool entered);
        try
        {
            Machine.PCall(L, handler, 0, 1);
            return LuaValue<TResult>.Read(L, handler + 1, Machine);
        }
        finally
        {
            EndCall(L, handler, entered);
        }
    }

    public TResult Func<T1, TResult>(T1 a1)
    {
        int handler = BeginCall(out IntPtr L, 1, out bool entered);
        try
        {
            LuaValue<T1>.Push(L, a1, Machine);
            Machine.PCall(L, handler, 1, 1);
            return LuaValue<TResult>.Read(L, handler + 1, Machine);
        }
        finally
        {
            EndCall(L, handler, entered);
        }
    }

    public TResult Func<T1, T2, TResult>(T1 a1, T2 a2)
    {
        int handler = BeginCall(out IntPtr L, 2, out bool entered);
        try
        {
            LuaValue<T1>.Push(L, a1, Machine);
            LuaValue<T2>.Push(L, a2, Machine);
            Machine.PCall(L, handler, 2, 1);
            return LuaValue<TResult>.Read(L, handler + 1, Machine);
        }
        finally
        {
            EndCall(L, handler, entered);
        }
    }

    public TResult Func<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        int handler = BeginCall(out IntPtr L, 3, out bool entered);
        try
        {
            LuaValue<T1>.Push(L, a1, Machine);
            LuaValue<T2>.Push(L, a2, Machine);
            LuaValue<T3>.Push(L, a3, Machine);
            Machine.PCall(L, handler, 3, 1);
            return LuaValue<TResult>.Read(L, handler + 1, Machine);
        }
        finally
        {
            EndCall(L, handler, entered);
        }
    }

    /// <summary>
    /// Takes the machine's lock and pushes the function on the current thread, with room for
    /// <paramref name="nargs"/> arguments; returns the index of the message handler, right below the
    /// function. Every Begin that returns is paired with one <see cref="End"/>.
    /// </summary>
    internal int Begin(out IntPtr L, int nargs)
    {
        Machine.SyncRoot.Enter();
        return Prepare(out L, nargs, entered: true);
    }

    /// <summary>Drops what the call left on the stack (from the handler up) and releases the machine's lock.</summary>
    internal void End(IntPtr L, int handler) => EndCall(L, handler, entered: true);

    /// <summary>
    /// <see cref="Begin"/> that takes the lock only when this thread does not hold it yet;
    /// <paramref name="entered"/> says whether it did, for <see cref="EndCall"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginCall(out IntPtr L, int nargs, out bool entered)
    {
        entered = Machine.SyncRoot.EnterUnlessHeld();
        return Prepare(out L, nargs, entered);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EndCall(IntPtr L, int handler, bool entered)
    {
        try
        {
            Machine.EndCall(L, handler);
        }
        finally
        {
            if (entered) Machine.SyncRoot.ExitEntered();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Prepare(out IntPtr L, int nargs, bool entered)
    {
        var machine = Machine;
        int reference = Reference;
        L = machine.CurrentState;
        // The common case: a call from outside Lua, on the main stack holding only its handler.
        if (reference > 0 && machine.CanUseBaseHandler(L, nargs))
        {
            lua_rawgeti(L, RegistryIndex, reference);
            return 1;
        }
        return PrepareSlow(L, nargs, entered);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int PrepareSlow(IntPtr L, int nargs, bool entered)
    {
        var machine = Machine;
        int reference = Reference;
        if (reference <= 0 || machine.IsDisposed) Fail(entered);
        int handler;
        try
        {
            handler = machine.HandlerFor(L, nargs);
        }
        catch
        {
            if (entered) machine.SyncRoot.Exit();
            throw;
        }
        lua_rawgeti(L, RegistryIndex, reference);
        return handler;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Fail(bool entered)
    {
        try
        {
            ThrowIfDead();
        }
        finally
        {
            if (entered) Machine.SyncRoot.Exit();
        }
    }
}
