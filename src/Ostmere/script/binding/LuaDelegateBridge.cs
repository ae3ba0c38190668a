using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// Turns Lua functions into the callback delegates the framework stores, and back. The same Lua
/// function converted to the same delegate type gives the same delegate while that delegate lives,
/// so a handler added to an event can be removed again with the same function, and a delegate made
/// from a Lua function comes back to Lua as that function. A delegate keeps its function alive;
/// when the host drops the delegate the function is released at the next tick, and when the
/// machine is disposed every such delegate throws <see cref="ObjectDisposedException"/>.
/// </summary>
[NoOverrideSlots]
internal sealed class LuaDelegateBridge
{
    private readonly LuaMachine _machine;
    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> _byFunction = new();
    private ConditionalWeakTable<Delegate, LuaFunction> _functions = new();

    public LuaDelegateBridge(LuaMachine machine) => _machine = machine;

    /// <summary>The delegate for the Lua function at <paramref name="index"/>.</summary>
    public Delegate FromLua(IntPtr L, int index, Type delegateType)
    {
        if (!_machine.Exposure.IsCallback(delegateType))
            throw new LuaArgumentException(index, "a Lua function cannot become " + LuaDelegateFactory.Describe(delegateType) + ": not a callback type scripts may use");
        var key = (lua_topointer(L, index), delegateType);
        if (_byFunction.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        LuaMachine.CheckStack(L, 1);
        lua_pushvalue(L, index);
        var function = new LuaFunction(_machine, _machine.RefTop(L));
        var created = LuaDelegateFactory.Create(delegateType, function);
        _byFunction[key] = new WeakReference<Delegate>(created);
        _functions.AddOrUpdate(created, function);
        return created;
    }

    public bool TryGetFunction(Delegate d, out LuaFunction function)
    {
        if (_functions.TryGetValue(d, out var found) && found.IsAlive)
        {
            function = found;
            return true;
        }
        function = null!;
        return false;
    }

    /// <summary>Forgets entries whose delegates the host has dropped.</summary>
    public void Sweep()
    {
        List<(IntPtr, Type)>? dead = null;
        foreach (var (key, weak) in _byFunction)
            if (!weak.TryGetTarget(out _)) (dead ??= new()).Add(key);
        if (dead is null) return;
        foreach (var key in dead) _byFunction.Remove(key);
    }

    public int Count => _byFunction.Count;

    public void Clear()
    {
        _byFunction.Clear();
        _functions = new ConditionalWeakTable<Delegate, LuaFunction>();
    }
}

/// <summary>Compiles, once per delegate type and process, the code of a delegate that calls a Lua function.</summary>
[NoOverrideSlots]
internal static class LuaDelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();

    /// <summary>The name of the compiled code of every delegate made here, by which such a delegate is told apart.</summary>
    internal const string CallbackName = "lua:callback";

    /// <summary>Whether the delegate (one, not a combination) calls a Lua function: it was made here.</summary>
    internal static bool IsLuaCallback(Delegate d) => d.Method.Name == CallbackName;

    private static readonly MethodInfo s_beginMethod = typeof(LuaFunction).GetMethod(nameof(LuaFunction.BeginCall), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo s_callMethod = typeof(LuaDelegateFactory).GetMethod(nameof(CallProtected), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_endMethod = typeof(LuaDelegateFactory).GetMethod(nameof(End), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Delegate Create(Type delegateType, LuaFunction function) => s_factories.GetOrAdd(delegateType, Compile)(function);

    public static string Describe(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        string parameters = string.Join(", ", invoke.GetParameters().Select(p => LuaMarshal.ExpectedName(p.ParameterType)));
        return invoke.ReturnType == typeof(void)
            ? "a callback (" + parameters + ")"
            : "a callback (" + parameters + ") -> " + LuaMarshal.ExpectedName(invoke.ReturnType);
    }

    private static void CallProtected(LuaFunction function, IntPtr L, int handler, int nargs, int nresults)
        => function.Machine.PCall(L, handler, nargs, nresults);

    private static void End(LuaFunction function, IntPtr L, int handler, bool entered) => function.EndCall(L, handler, entered);

    private static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var function = Expression.Parameter(typeof(LuaFunction), "function");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var L = Expression.Variable(typeof(IntPtr), "L");
        var handler = Expression.Variable(typeof(int), "handler");
        var entered = Expression.Variable(typeof(bool), "entered");
        var machine = Expression.Property(function, nameof(LuaRef.Machine));
        bool hasResult = invoke.ReturnType != typeof(void);

        var calls = new List<Expression>();
        foreach (var p in parameters) calls.Add(LuaMarshal.Push(p.Type, L, p, machine));
        calls.Add(Expression.Call(s_callMethod, function, L, handler, Expression.Constant(parameters.Length), Expression.Constant(hasResult ? 1 : 0)));
        if (hasResult) calls.Add(LuaMarshal.Read(invoke.ReturnType, L, Expression.Add(handler, Expression.Constant(1)), machine));

        var body = Expression.Block(
            invoke.ReturnType,
            [L, handler, entered],
            Expression.Assign(handler, Expression.Call(function, s_beginMethod, L, Expression.Constant(parameters.Length), entered)),
            Expression.TryFinally(
                Expression.Block(invoke.ReturnType, calls),
                Expression.Call(s_endMethod, function, L, handler, entered)));

        var callback = Expression.Lambda(delegateType, body, CallbackName, parameters);
        var factory = Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(callback, typeof(Delegate)), function);
        return factory.Compile();
    }
}
