using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// .NET code that Lua calls. Every host function in a machine is the same native entry point
/// (<see cref="Dispatch"/>) closed over a handle to one of these, and scripts call that C function
/// directly. <see cref="Invoke"/> reads its arguments from the stack, pushes its results and returns
/// their count; it may throw. The dispatcher then returns normally with a to-be-closed error value
/// on the stack, whose __close (Lua code of the prelude) raises the error once this .NET frame is
/// gone: no Lua error ever jumps over .NET code, and a call that succeeds has no Lua frame at all.
/// </summary>
[NoOverrideSlots]
internal abstract class LuaCallable
{
    protected LuaCallable(LuaMachine machine) => Machine = machine;

    public LuaMachine Machine { get; }

    /// <summary>A name for error messages ("Lookup", "Ostmere.Probe.Count").</summary>
    public abstract string Name { get; }

    /// <summary>The stack level an error is reported at: 2 is the caller of the host function, 3 its caller in turn.</summary>
    public int ErrorLevel { get; set; } = 2;

    /// <summary>Results the function always gives, missing ones as nil (the built-in modules' functions give at least one).</summary>
    public int MinResults { get; set; }

    public abstract int Invoke(IntPtr L);

    private static int Pad(IntPtr L, int count, int min)
    {
        if (lua_checkstack(L, min - count) == 0) throw new InvalidOperationException("Lua stack overflow");
        for (; count < min; count++) lua_pushnil(L);
        return count;
    }

    /// <summary>The native entry point of every host function; upvalue 1 holds the callable's handle.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Dispatch(IntPtr L)
    {
        // Read outside any try block, so that the call into Lua is inlined rather than made through a stub.
        IntPtr handle = lua_touserdata(L, UpvalueIndex(1));
        if (handle == IntPtr.Zero) return 0; // no callable: nothing sensible to report to, and nothing may escape
        // The machine puts only callables in these handles and frees them once its state is closed,
        // so the target needs no cast.
        var callable = Unsafe.As<LuaCallable>(GCHandle.FromIntPtr(handle).Target);
        if (callable is null) return 0;
        var machine = callable.Machine;
        IntPtr saved = machine.CurrentState;
        machine.CurrentState = L;
        machine.HostDepth++;
        try
        {
            int count = callable.Invoke(L);
            return count >= callable.MinResults ? count : Pad(L, count, callable.MinResults);
        }
        catch (Exception ex)
        {
            return machine.ReportToLua(L, ex, callable.ErrorLevel);
        }
        finally
        {
            machine.HostDepth--;
            machine.CurrentState = saved;
        }
    }
}

/// <summary>A host function given as a delegate (built-in modules, helpers of the machine).</summary>
[NoOverrideSlots]
internal sealed class HostFunctionCallable : LuaCallable
{
    private readonly LuaHostFunction _function;
    private readonly string _name;

    public HostFunctionCallable(LuaMachine machine, LuaHostFunction function, string name) : base(machine)
    {
        _function = function;
        _name = name;
    }

    public override string Name => _name;

    public override int Invoke(IntPtr L)
    {
        var args = new LuaCallArgs(L, Machine, lua_gettop(L));
        try
        {
            return _function(args);
        }
        catch (LuaArgumentException ex) when (!ex.Message.StartsWith("bad argument", StringComparison.Ordinal))
        {
            throw new LuaArgumentException(ex.Index, "bad argument #" + ex.Index + " to '" + _name + "' (" + ex.Message + ")");
        }
    }
}

/// <summary>
/// A .NET function callable from Lua. It reads its arguments and pushes its results through
/// <paramref name="args"/> and returns the number of results it pushed. Throwing raises a Lua error
/// in the calling script with the exception's message.
/// </summary>
public delegate int LuaHostFunction(LuaCallArgs args);

/// <summary>The arguments of a call from Lua into a <see cref="LuaHostFunction"/>, and its results.</summary>
public readonly unsafe struct LuaCallArgs
{
    private readonly IntPtr _state;
    private readonly LuaMachine _machine;

    internal LuaCallArgs(IntPtr state, LuaMachine machine, int count)
    {
        _state = state;
        _machine = machine;
        Count = count;
    }

    /// <summary>The number of arguments Lua passed.</summary>
    public int Count { get; }

    public LuaMachine Machine => _machine;

    /// <summary>Whether argument <paramref name="index"/> (from 1) is nil or absent.</summary>
    public bool IsNil(int index) => index > Count || lua_type(_state, index) <= TypeNil;

    /// <summary>The Lua type name of an argument ("nil", "number", "string", ...).</summary>
    public string TypeOf(int index) => index > Count ? "no value" : TypeName(lua_type(_state, index));

    /// <summary>Argument <paramref name="index"/> (from 1) converted to <typeparamref name="T"/>.</summary>
    public T Get<T>(int index)
    {
        if (index < 1) throw new ArgumentOutOfRangeException(nameof(index));
        if (index > Count)
        {
            if (default(T) is null) return default!;
            throw new LuaArgumentException(index, LuaValue<T>.ExpectedName, "no value");
        }
        return LuaValue<T>.Read(_state, index, _machine);
    }

    /// <summary>Pushes one result; the function returns how many it pushed.</summary>
    public void Push<T>(T value)
    {
        if (lua_checkstack(_state, 1) == 0) throw new InvalidOperationException("Lua stack overflow");
        LuaValue<T>.Push(_state, value, _machine);
    }

    /// <summary>Pushes nil as a result.</summary>
    public void PushNil()
    {
        if (lua_checkstack(_state, 1) == 0) throw new InvalidOperationException("Lua stack overflow");
        lua_pushnil(_state);
    }
}
