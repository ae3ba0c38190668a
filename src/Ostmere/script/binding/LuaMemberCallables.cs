using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>The overloads of one method name; picks one by the arguments when there are several.</summary>
[NoOverrideSlots]
internal sealed class MethodGroupCallable : LuaCallable
{
    private readonly LuaOverloadSet _overloads;
    private readonly int _first;

    public MethodGroupCallable(LuaMachine machine, LuaOverloadSet overloads, LuaCallMode mode) : base(machine)
    {
        _overloads = overloads;
        _first = mode == LuaCallMode.Static ? 1 : 2;
    }

    public override string Name => _overloads.Name;

    // The invoker of a method with one overload, kept here once compiled: the commonest call skips the overload set.
    private LuaInvoker? _single;

    public override int Invoke(IntPtr L)
    {
        int top = lua_gettop(L);
        if (_single is { } single) return single(L, Machine, top);
        if (_overloads.Count == 1) return (_single = _overloads.Invoker(0))(L, Machine, top);
        int pick = _overloads.Select(L, _first, top, Machine);
        if (pick < 0)
            throw new LuaArgumentException(_first, "no overload of '" + Name + "' takes " + LuaOverloadSet.DescribeArguments(L, _first, top, Machine));
        return _overloads.Invoker(pick)(L, Machine, top);
    }
}

/// <summary>obj[i] through an integer indexer; any other key reads as nil.</summary>
[NoOverrideSlots]
internal sealed class IndexerGetCallable(LuaMachine machine, MethodInfo getter) : LuaCallable(machine)
{
    private LuaInvoker? _invoker;

    public override string Name => "[]";

    public override int Invoke(IntPtr L)
    {
        if (lua_type(L, 2) != TypeNumber)
        {
            lua_pushnil(L);
            return 1;
        }
        return (_invoker ??= LuaInvokerCompiler.Method(getter, LuaCallMode.Instance))(L, Machine, lua_gettop(L));
    }
}

/// <summary>obj[i] = v through an integer indexer.</summary>
[NoOverrideSlots]
internal sealed class IndexerSetCallable(LuaMachine machine, MethodInfo setter, string typeName) : LuaCallable(machine)
{
    private LuaInvoker? _invoker;

    public override string Name => "[]=";

    public override int Invoke(IntPtr L)
    {
        if (lua_type(L, 2) != TypeNumber)
            throw new InvalidOperationException("cannot set '" + LuaMarshal.DescribeValue(L, 2, Machine) + "' key on " + typeName);
        (_invoker ??= LuaInvokerCompiler.Method(setter, LuaCallMode.Instance))(L, Machine, lua_gettop(L));
        return 0;
    }
}

/// <summary>An event: obj:Name("+", fn) subscribes, obj:Name("-", fn) unsubscribes the same function.</summary>
[NoOverrideSlots]
internal sealed class EventCallable : LuaCallable
{
    private static readonly ConcurrentDictionary<MethodInfo, Action<object?, Delegate?>> s_accessors = new();

    private readonly EventInfo _event;
    private readonly bool _isStatic;

    public EventCallable(LuaMachine machine, EventInfo e) : base(machine)
    {
        _event = e;
        _isStatic = e.AddMethod!.IsStatic;
    }

    public override string Name => _event.Name;

    public override int Invoke(IntPtr L)
    {
        int opIndex = _isStatic ? 1 : 2;
        object? target = null;
        if (!_isStatic)
        {
            if (!Machine.Objects.TryGet(L, 1, out target) || !_event.DeclaringType!.IsInstanceOfType(target))
                throw new LuaArgumentException(1, "bad argument #1 to '" + Name + "' (" + LuaMarshal.ExpectedName(_event.DeclaringType!) + " expected, got " + LuaMarshal.DescribeValue(L, 1, Machine) + ")");
        }
        string? op = lua_type(L, opIndex) == TypeString ? LuaApi.ToString(L, opIndex) : null;
        var handlerType = _event.EventHandlerType!;
        Delegate? handler;
        int type = lua_type(L, opIndex + 1);
        if (type == TypeFunction) handler = Machine.Delegates.FromLua(L, opIndex + 1, handlerType);
        else if (Machine.Objects.TryGet(L, opIndex + 1, out var obj) && handlerType.IsInstanceOfType(obj)) handler = (Delegate)obj!;
        else throw new LuaArgumentException(opIndex + 1, "bad argument #" + (opIndex + 1) + " to '" + Name + "' (function expected, got " + LuaMarshal.DescribeValue(L, opIndex + 1, Machine) + ")");

        var accessor = op switch
        {
            "+" => _event.AddMethod!,
            "-" => _event.RemoveMethod!,
            _ => throw new LuaArgumentException(opIndex, "bad argument #" + opIndex + " to '" + Name + "' (\"+\" or \"-\" expected)"),
        };
        s_accessors.GetOrAdd(accessor, Compile)(target, handler);
        return 0;
    }

    private static Action<object?, Delegate?> Compile(MethodInfo accessor)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var handler = Expression.Parameter(typeof(Delegate), "handler");
        var argument = Expression.Convert(handler, accessor.GetParameters()[0].ParameterType);
        Expression call = accessor.IsStatic
            ? Expression.Call(accessor, argument)
            : Expression.Call(Expression.Convert(target, accessor.DeclaringType!), accessor, argument);
        return Expression.Lambda<Action<object?, Delegate?>>(call, target, handler).Compile();
    }
}

/// <summary>__tostring of objects: the object's own ToString.</summary>
[NoOverrideSlots]
internal sealed class ToStringCallable(LuaMachine machine) : LuaCallable(machine)
{
    public override string Name => "tostring";

    public override int Invoke(IntPtr L)
    {
        if (!Machine.Objects.TryGet(L, 1, out var obj)) throw new InvalidOperationException("not an object");
        LuaMarshal.PushString(L, obj!.ToString() ?? "", Machine);
        return 1;
    }
}

/// <summary>__eq of objects: two userdata are equal when the objects are Equal (value types compare by value).</summary>
[NoOverrideSlots]
internal sealed class EqualsCallable(LuaMachine machine) : LuaCallable(machine)
{
    public override string Name => "==";

    public override int Invoke(IntPtr L)
    {
        bool equal = Machine.Objects.TryGet(L, 1, out var a) && Machine.Objects.TryGet(L, 2, out var b) && Equals(a, b);
        lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }
}

/// <summary>Members of arrays and lists: 0-based indexing as in .NET, #a, Length or Count, and the list operations.</summary>
[NoOverrideSlots]
internal sealed class CollectionCallable : LuaCallable
{
    public enum Op
    {
        Get,
        Set,
        Count,
        Add,
        Insert,
        RemoveAt,
        Remove,
        Clear,
        Contains,
        IndexOf,
    }

    private static readonly ConcurrentDictionary<Type, Func<IntPtr, int, LuaMachine, object?>> s_readers = new();

    private readonly Op _op;
    private readonly Type _elementType;
    private readonly string _name;
    private Func<IntPtr, int, LuaMachine, object?>? _read;

    public CollectionCallable(LuaMachine machine, Op op, Type elementType, string name) : base(machine)
    {
        _op = op;
        _elementType = elementType;
        _name = name;
    }

    public override string Name => _name;

    public override int Invoke(IntPtr L)
    {
        if (!Machine.Objects.TryGet(L, 1, out var obj) || obj is not IList list)
            throw new LuaArgumentException(1, "bad argument #1 to '" + _name + "' (array or list expected, got " + LuaMarshal.DescribeValue(L, 1, Machine) + ")");
        switch (_op)
        {
            case Op.Get:
                if (lua_type(L, 2) != TypeNumber)
                {
                    lua_pushnil(L);
                    return 1;
                }
                LuaMarshal.PushObject(L, list[Index(L, 2, list.Count)], Machine);
                return 1;
            case Op.Set:
                if (lua_type(L, 2) != TypeNumber)
                    throw new InvalidOperationException("cannot set '" + LuaMarshal.DescribeValue(L, 2, Machine) + "' key on an array or list");
                list[Index(L, 2, list.Count)] = Element(L, 3);
                return 0;
            case Op.Count:
                lua_pushinteger(L, list.Count);
                return 1;
            case Op.Add:
                list.Add(Element(L, 2));
                return 0;
            case Op.Insert:
                list.Insert(Index(L, 2, list.Count + 1), Element(L, 3));
                return 0;
            case Op.RemoveAt:
                list.RemoveAt(Index(L, 2, list.Count));
                return 0;
            case Op.Remove:
            {
                var element = Element(L, 2);
                int at = list.IndexOf(element);
                if (at >= 0) list.RemoveAt(at);
                lua_pushboolean(L, at >= 0 ? 1 : 0);
                return 1;
            }
            case Op.Clear:
                list.Clear();
                return 0;
            case Op.Contains:
                lua_pushboolean(L, list.Contains(Element(L, 2)) ? 1 : 0);
                return 1;
            case Op.IndexOf:
                lua_pushinteger(L, list.IndexOf(Element(L, 2)));
                return 1;
            default:
                return 0;
        }
    }

    private int Index(IntPtr L, int index, int limit)
    {
        long i = LuaMarshal.ReadInt64(L, index, Machine);
        if (i < 0 || i >= limit) throw new IndexOutOfRangeException("index " + i + " out of range (0 to " + (limit - 1) + ")");
        return (int)i;
    }

    private object? Element(IntPtr L, int index)
    {
        _read ??= s_readers.GetOrAdd(_elementType, CompileReader);
        try
        {
            return _read(L, index, Machine);
        }
        catch (LuaArgumentException ex)
        {
            throw new LuaArgumentException(index, "bad argument #" + index + " to '" + _name + "' (" + ex.Message + ")");
        }
    }

    private static Func<IntPtr, int, LuaMachine, object?> CompileReader(Type elementType)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var index = Expression.Parameter(typeof(int), "index");
        var m = Expression.Parameter(typeof(LuaMachine), "m");
        var read = Expression.Convert(LuaMarshal.Read(elementType, L, index, m), typeof(object));
        return Expression.Lambda<Func<IntPtr, int, LuaMachine, object?>>(read, L, index, m).Compile();
    }
}

/// <summary>A property or field accessor of a bound type, compiled on first use.</summary>
[NoOverrideSlots]
internal sealed class LuaAccessor(Func<LuaInvoker> compile)
{
    private LuaInvoker? _invoker;

    public LuaInvoker Invoker => _invoker ??= compile();
}

/// <summary>
/// __index of a bound type's instances (or of its type table, for the statics): upvalue 2 is the
/// member table, name → method function or the number of an accessor, cached once per type and
/// machine and keyed by Lua's interned strings. A method comes back as it is; a getter runs at
/// once; any other key goes to the integer indexer, if there is one, or reads as nil.
/// </summary>
[NoOverrideSlots]
internal sealed class MemberIndexCallable(LuaMachine machine, string typeName, LuaAccessor[] getters, LuaCallable? indexer) : LuaCallable(machine)
{
    public override string Name => typeName;

    public override unsafe int Invoke(IntPtr L)
    {
        // (object or type table, key); a getter reads the object at 1 and pushes its result on top.
        lua_pushvalue(L, 2);
        int type = lua_rawget(L, UpvalueIndex(2));
        if (type == TypeFunction) return 1;
        if (type == TypeNumber)
        {
            int ok;
            long id = lua_tointegerx(L, 3, &ok);
            return getters[id].Invoker(L, Machine, 2);
        }
        lua_settop(L, 2);
        if (indexer is not null) return indexer.Invoke(L);
        lua_pushnil(L);
        return 1;
    }
}

/// <summary>
/// __newindex of a bound type's instances (<paramref name="isStatic"/> false: the setter gets the
/// object and the value) or of its type table (the setter gets the value): upvalue 2 maps names to
/// setter numbers. Any other key goes to the integer indexer, if there is one, or is an error.
/// </summary>
[NoOverrideSlots]
internal sealed class MemberNewIndexCallable(LuaMachine machine, string typeName, LuaAccessor[] setters, LuaCallable? newIndexer, bool isStatic)
    : LuaCallable(machine)
{
    public override string Name => typeName;

    public override unsafe int Invoke(IntPtr L)
    {
        // (object or type table, key, value)
        lua_pushvalue(L, 2);
        if (lua_rawget(L, UpvalueIndex(2)) == TypeNumber)
        {
            int ok;
            long id = lua_tointegerx(L, 4, &ok);
            // A static setter reads the value at 1, an instance setter the object at 1 and the value at 2.
            lua_copy(L, 3, isStatic ? 1 : 2);
            setters[id].Invoker(L, Machine, isStatic ? 1 : 2);
            return 0;
        }
        lua_settop(L, 3);
        if (newIndexer is not null) return newIndexer.Invoke(L);
        string key = lua_type(L, 2) is TypeString or TypeNumber ? LuaApi.ToString(L, 2)! : LuaMarshal.DescribeValue(L, 2, Machine);
        throw new InvalidOperationException("cannot set '" + key + "' on " + typeName);
    }
}

/// <summary>__tostring of a type table: the type's name.</summary>
[NoOverrideSlots]
internal sealed class TypeNameCallable(LuaMachine machine, string typeName) : LuaCallable(machine)
{
    public override string Name => "tostring";

    public override int Invoke(IntPtr L)
    {
        LuaApi.PushString(L, typeName);
        return 1;
    }
}
