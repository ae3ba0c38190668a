using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// A reference to a Lua function. Every call is protected: a Lua error throws
/// <see cref="LuaScriptException"/>. The typed calls (<c>Action</c>, <c>Func</c>) pass numbers,
/// booleans and strings without boxing; <see cref="Call"/> takes and returns any values.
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
        int handler = Begin(out IntPtr L, args.Length);
        try
        {
            foreach (var arg in args) LuaMarshal.PushObject(L, arg, Machine);
            Machine.PCall(L, handler, args.Length, MultRet);
            int count = lua_gettop(L) - handler;
            if (count == 0) return null;
            var results = new object?[count];
            for (int i = 0; i < count; i++) results[i] = LuaMarshal.ReadObject(L, handler + 1 + i, Machine);
            return results;
        }
        finally
        {
            End(L, handler);
        }
    }

    public void Action()
    {
        int handler = Begin(out IntPtr L, 0);
        try
        {
            Machine.PCall(L, handler, 0, 0);
        }
        finally
        {
            End(L, handler);
        }
    }

    public void Action<T1>(T1 a1)
    {
        int handler = Begin(out IntPtr L, 1);
        try
        {
            LuaValue<T1>.Push(L, a1, Machine);
            Machine.PCall(L, handler, 1, 0);
        }
        finally
        {
            End(L, handler);
        }
    }

    public void Action<T1, T2>(T1 a1, T2 a2)
    {
        int handler = Begin(out IntPtr L, 2);
        try
        {
            LuaValue<T1>.Push(L, a1, Machine);
            LuaValue<T2>.Push(L, a2, Machine);
            Machine.PCall(L, handler, 2, 0);
        }
        finally
        {
            End(L, handler);
        }
    }

    public void Action<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        int handler = Begin(out IntPtr L, 3);
        try
        {
            LuaValue<T1>.Push(L, a1, Machine);
            LuaValue<T2>.Push(L, a2, Machine);
            LuaValue<T3>.Push(L, a3, Machine);
            Machine.PCall(L, handler, 3, 0);
        }
        finally
        {
            End(L, handler);
        }
    }

    /// <summary>Calls the function and converts its first result (nil when it returned none).</summary>
    public TResult Func<TResult>()
    {
        int handler = Begin(out IntPtr L, 0);
        try
        {
            Machine.PCall(L, handler, 0, 1);
            return LuaValue<TResult>.Read(L, handler + 1, Machine);
        }
        finally
        {
            End(L, handler);
        }
    }

    public TResult Func<T1, TResult>(T1 a1)
    {
        int handler = Begin(out IntPtr L, 1);
        try
        {
            LuaValue<T1>.Push(L, a1, Machine);
            Machine.PCall(L, handler, 1, 1);
            return LuaValue<TResult>.Read(L, handler + 1, Machine);
        }
        finally
        {
            End(L, handler);
        }
    }

    public TResult Func<T1, T2, TResult>(T1 a1, T2 a2)
    {
        int handler = Begin(out IntPtr L, 2);
        try
        {
            LuaValue<T1>.Push(L, a1, Machine);
            LuaValue<T2>.Push(L, a2, Machine);
            Machine.PCall(L, handler, 2, 1);
            return LuaValue<TResult>.Read(L, handler + 1, Machine);
        }
        finally
        {
            End(L, handler);
        }
    }

    public TResult Func<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        int handler = Begin(out IntPtr L, 3);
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
            End(L, handler);
        }
    }

    /// <summary>
    /// Takes the machine's lock and pushes the message handler and the function on the current
    /// thread, with room for <paramref name="nargs"/> arguments; returns the handler's index. Every
    /// Begin that returns is paired with one <see cref="End"/>.
    /// </summary>
    internal int Begin(out IntPtr L, int nargs)
    {
        Machine.SyncRoot.Enter();
        try
        {
            ThrowIfDead();
            L = Machine.CurrentState;
            LuaMachine.CheckStack(L, nargs + 3);
            int handler = Machine.PushHandler(L);
            PushTo(L, Machine);
            return handler;
        }
        catch
        {
            Machine.SyncRoot.Exit();
            throw;
        }
    }

    /// <summary>Drops what the call left on the stack (from the handler up) and releases the machine's lock.</summary>
    internal void End(IntPtr L, int handler)
    {
        try
        {
            // A script may have closed the machine from inside the call.
            if (!Machine.IsDisposed) lua_settop(L, handler - 1);
        }
        finally
        {
            Machine.SyncRoot.Exit();
        }
    }
}
