using System.Reflection;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// Binds the exposed types into one machine: a table per type for its static members (reached
/// through namespace tables from the globals, e.g. Ostmere.Timer), and a metatable per type for its
/// instances. Types are bound on first use. An object whose own type is not exposed is bound as its
/// nearest exposed base type or interface, and otherwise as an opaque value with no members.
/// </summary>
[NoOverrideSlots]
internal sealed class LuaBinder
{
    private readonly LuaMachine _machine;
    private readonly Dictionary<Type, int> _runtimeMetatables = new();
    private readonly Dictionary<Type, int> _bindingMetatables = new();
    private readonly Dictionary<Type, int> _typeTables = new();
    private readonly Dictionary<string, int> _namespaces = new(StringComparer.Ordinal);
    private readonly LuaCallable _toString;
    private readonly LuaCallable _equals;
    private readonly int _resolveRef;
    private int _opaqueMetatable;

    public LuaBinder(LuaMachine machine)
    {
        _machine = machine;
        _toString = new ToStringCallable(machine);
        _equals = new EqualsCallable(machine);
        IntPtr L = machine.MainState;
        machine.PushWrapped(L, new ResolveCallable(machine, this), 1, 1, 3);
        _resolveRef = machine.RefTop(L);
    }

    private LuaExposure Exposure => _machine.Exposure;

    /// <summary>Sets a global for each root name of the exposed types (a namespace table, or the type table of a type without namespace).</summary>
    public void InstallRoots()
    {
        IntPtr L = _machine.CurrentState;
        var roots = Exposure.LuaNames.Select(n => n.Split('.')[0]).Distinct(StringComparer.Ordinal).OrderBy(n => n, StringComparer.Ordinal);
        foreach (var root in roots)
        {
            int top = lua_gettop(L);
            try
            {
                LuaMachine.CheckStack(L, 4);
                lua_rawgeti(L, RegistryIndex, RidxGlobals);
                LuaApi.PushString(L, root);
                lua_rawget(L, -2);
                if (lua_type(L, -1) != TypeNil)
                    throw new InvalidOperationException("The exposed name '" + root + "' would replace an existing Lua global.");
                lua_pop(L, 1);
                LuaApi.PushString(L, root);
                if (Exposure.IsNamespace(root)) PushNamespace(L, root);
                else PushTypeTable(L, Exposure.FindByLuaName(root)!);
                lua_rawset(L, -3);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
    }

    /// <summary>The registry reference of the metatable for objects of this run-time type.</summary>
    public int MetatableFor(Type runtimeType)
    {
        if (_runtimeMetatables.TryGetValue(runtimeType, out int existing)) return existing;
        var binding = BindingTypeOf(runtimeType);
        int metatable = binding is null ? OpaqueMetatable() : BindingMetatable(binding);
        _runtimeMetatables[runtimeType] = metatable;
        return metatable;
    }

    /// <summary>
    /// The metatable of objects of exactly <paramref name="runtimeType"/> for a built-in module that
    /// shapes its userdata itself (methods, length, name) instead of binding members: built by
    /// <paramref name="build"/> on the first call in this machine, then used by every push of such an
    /// object. The module calls this before it pushes the first object of the type. The metatable
    /// must carry <see cref="LuaObjectTable.Collector"/> as its "__gc".
    /// </summary>
    public int HostMetatable(Type runtimeType, Func<int> build)
    {
        if (_runtimeMetatables.TryGetValue(runtimeType, out int existing)) return existing;
        int metatable = build();
        _runtimeMetatables[runtimeType] = metatable;
        return metatable;
    }

    /// <summary>How messages name a run-time type: by the exposed type it is bound as.</summary>
    public string DisplayName(Type runtimeType)
    {
        var binding = BindingTypeOf(runtimeType);
        if (binding is null) return "object";
        if (binding.IsArray) return LuaMarshal.ExpectedName(binding.GetElementType()!) + "[]";
        return LuaExposure.LuaNameOf(binding) ?? binding.Name;
    }

    private Type? BindingTypeOf(Type type)
    {
        if (LuaExposure.IsReflective(type)) return null;
        if (type.IsArray) return type.GetArrayRank() == 1 ? type : null;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type;
        if (typeof(Delegate).IsAssignableFrom(type)) return Exposure.IsCallback(type) ? type : null;
        for (var t = type; t is not null; t = t.BaseType)
            if (Exposure.IsExposed(t)) return t;
        foreach (var candidate in type.GetInterfaces().OrderBy(i => i.FullName, StringComparer.Ordinal))
            if (Exposure.IsExposed(candidate)) return candidate;
        return null;
    }

    private int BindingMetatable(Type binding)
    {
        if (_bindingMetatables.TryGetValue(binding, out int existing)) return existing;
        int metatable;
        if (binding.IsArray) metatable = BuildCollectionMetatable(binding, binding.GetElementType()!, isList: false);
        else if (binding.IsGenericType && binding.GetGenericTypeDefinition() == typeof(List<>)) metatable = BuildCollectionMetatable(binding, binding.GetGenericArguments()[0], isList: true);
        else if (typeof(Delegate).IsAssignableFrom(binding)) metatable = BuildDelegateMetatable(binding);
        else metatable = BuildInstanceMetatable(binding);
        _bindingMetatables[binding] = metatable;
        return metatable;
    }

    // ------------------------------------------------------------------ type tables

    /// <summary>Pushes the table of a type's static members (enum values for an enum), binding it on first use.</summary>
    public void PushTypeTable(IntPtr L, Type type)
    {
        LuaMachine.CheckStack(L, 8);
        if (_typeTables.TryGetValue(type, out int existing))
        {
            lua_rawgeti(L, RegistryIndex, existing);
            return;
        }
        string name = LuaExposure.LuaNameOf(type) ?? type.Name;
        int top = lua_gettop(L);
        int handler = _machine.PushHandler(L);
        try
        {
            lua_rawgeti(L, RegistryIndex, _machine.MakeTypeRef);
            LuaApi.PushString(L, name);
            lua_createtable(L, 0, 0);
            int statics = lua_gettop(L);
            lua_createtable(L, 0, 0);
            int getters = lua_gettop(L);
            lua_createtable(L, 0, 0);
            int setters = lua_gettop(L);

            if (type.IsEnum)
            {
                foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                {
                    if (Exposure.IsExcluded(field)) continue;
                    LuaApi.PushString(L, field.Name);
                    LuaMarshal.PushObject(L, field.GetValue(null), _machine);
                    lua_rawset(L, statics);
                }
                lua_pushnil(L);
            }
            else
            {
                var descriptor = LuaTypeDescriptor.For(type);
                foreach (var (methodName, methods) in descriptor.StaticMethods)
                {
                    var allowed = methods.Where(m => !Exposure.IsExcluded(m)).ToArray();
                    if (allowed.Length == 0) continue;
                    LuaApi.PushString(L, methodName);
                    PushMethodGroup(L, allowed, LuaCallMode.Static, methodName);
                    lua_rawset(L, statics);
                }
                foreach (var e in descriptor.StaticEvents)
                {
                    if (Exposure.IsExcluded(e)) continue;
                    LuaApi.PushString(L, e.Name);
                    _machine.PushWrapped(L, new EventCallable(_machine, e), 2, 0, 2);
                    lua_rawset(L, statics);
                }
                foreach (var nested in descriptor.NestedTypes)
                {
                    if (!Exposure.IsExposed(nested)) continue;
                    LuaApi.PushString(L, nested.Name);
                    PushTypeTable(L, nested);
                    lua_rawset(L, statics);
                }
                AddAccessors(L, descriptor.StaticProperties, descriptor.StaticFields, getters, setters, isStatic: true, allowSetters: true);

                var constructors = descriptor.Constructors.Where(c => !Exposure.IsExcluded(c)).ToArray();
                if (constructors.Length > 0) PushMethodGroup(L, constructors, LuaCallMode.Constructor, name, forceVarargs: true);
                else lua_pushnil(L);
            }

            _machine.PCall(L, handler, 5, 1);
            lua_pushvalue(L, -1);
            _typeTables[type] = _machine.RefTop(L);
            lua_remove(L, handler);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
    }

    public void PushNamespace(IntPtr L, string name)
    {
        LuaMachine.CheckStack(L, 6);
        if (_namespaces.TryGetValue(name, out int existing))
        {
            lua_rawgeti(L, RegistryIndex, existing);
            return;
        }
        int top = lua_gettop(L);
        int handler = _machine.PushHandler(L);
        try
        {
            lua_rawgeti(L, RegistryIndex, _machine.MakeNamespaceRef);
            LuaApi.PushString(L, name + ".");
            lua_rawgeti(L, RegistryIndex, _resolveRef);
            _machine.PCall(L, handler, 2, 1);
            lua_pushvalue(L, -1);
            _namespaces[name] = _machine.RefTop(L);
            lua_remove(L, handler);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
    }

    // ------------------------------------------------------------------ metatables

    private int BuildInstanceMetatable(Type type)
    {
        var descriptor = LuaTypeDescriptor.For(type);
        string name = LuaExposure.LuaNameOf(type) ?? type.Name;
        return BuildMetatable(name, (L, methods, getters, setters) =>
        {
            foreach (var (methodName, group) in descriptor.InstanceMethods)
            {
                var allowed = group.Where(m => !Exposure.IsExcluded(m)).ToArray();
                if (allowed.Length == 0) continue;
                LuaApi.PushString(L, methodName);
                PushMethodGroup(L, allowed, LuaCallMode.Instance, methodName);
                lua_rawset(L, methods);
            }
            foreach (var e in descriptor.InstanceEvents)
            {
                if (Exposure.IsExcluded(e)) continue;
                LuaApi.PushString(L, e.Name);
                _machine.PushWrapped(L, new EventCallable(_machine, e), 3, 0, 2);
                lua_rawset(L, methods);
            }
            // Setting a member of a boxed value would change a copy nobody sees.
            AddAccessors(L, descriptor.InstanceProperties, descriptor.InstanceFields, getters, setters, isStatic: false, allowSetters: !type.IsValueType);
        }, (L, extra) =>
        {
            var indexer = descriptor.Indexer is { } p && !Exposure.IsExcluded(p) ? p : null;
            if (indexer?.GetMethod is { IsPublic: true } get) _machine.PushWrapped(L, new IndexerGetCallable(_machine, get), 2, 1, 2);
            else lua_pushnil(L);
            if (indexer?.SetMethod is { IsPublic: true } set && !type.IsValueType) _machine.PushWrapped(L, new IndexerSetCallable(_machine, set, name), 3, 0, 3);
            else lua_pushnil(L);
        });
    }

    private int BuildCollectionMetatable(Type type, Type element, bool isList)
    {
        string name = LuaMarshal.ExpectedName(element) + (isList ? " list" : "[]");
        return BuildMetatable(name, (L, methods, getters, setters) =>
        {
            LuaApi.PushString(L, isList ? "Count" : "Length");
            _machine.PushWrapped(L, new CollectionCallable(_machine, CollectionCallable.Op.Count, element, isList ? "Count" : "Length"), 1, 1, 2);
            lua_rawset(L, getters);
            if (!isList) return;
            foreach (var (op, n, results) in new[]
                     {
                         (CollectionCallable.Op.Add, 2, 0), (CollectionCallable.Op.Insert, 3, 0), (CollectionCallable.Op.RemoveAt, 2, 0),
                         (CollectionCallable.Op.Remove, 2, 1), (CollectionCallable.Op.Clear, 1, 0), (CollectionCallable.Op.Contains, 2, 1),
                         (CollectionCallable.Op.IndexOf, 2, 1),
                     })
            {
                LuaApi.PushString(L, op.ToString());
                _machine.PushWrapped(L, new CollectionCallable(_machine, op, element, op.ToString()), n, results, 2);
                lua_rawset(L, methods);
            }
        }, (L, extra) =>
        {
            _machine.PushWrapped(L, new CollectionCallable(_machine, CollectionCallable.Op.Get, element, "[]"), 2, 1, 2);
            _machine.PushWrapped(L, new CollectionCallable(_machine, CollectionCallable.Op.Set, element, "[]="), 3, 0, 3);
            LuaApi.PushString(L, "__len");
            _machine.PushWrapped(L, new CollectionCallable(_machine, CollectionCallable.Op.Count, element, "#"), 1, 1, 2);
            lua_rawset(L, extra);
        });
    }

    private int BuildDelegateMetatable(Type type)
    {
        var invoke = type.GetMethod("Invoke")!;
        return BuildMetatable(LuaMarshal.ExpectedName(type), (_, _, _, _) => { }, (L, extra) =>
        {
            lua_pushnil(L);
            lua_pushnil(L);
            LuaApi.PushString(L, "__call");
            PushMethodGroup(L, [invoke], LuaCallMode.Instance, "call", forceVarargs: true);
            lua_rawset(L, extra);
        });
    }

    private int OpaqueMetatable()
    {
        if (_opaqueMetatable != 0) return _opaqueMetatable;
        _opaqueMetatable = BuildMetatable("object", (_, _, _, _) => { }, (L, _) =>
        {
            lua_pushnil(L);
            lua_pushnil(L);
        });
        return _opaqueMetatable;
    }

    private delegate void MemberFiller(IntPtr L, int methods, int getters, int setters);

    /// <summary>Pushes the indexer and newindexer (or nils) and may add entries to the extra metamethods table.</summary>
    private delegate void IndexFiller(IntPtr L, int extra);

    private int BuildMetatable(string name, MemberFiller members, IndexFiller index)
    {
        IntPtr L = _machine.CurrentState;
        LuaMachine.CheckStack(L, 12);
        int top = lua_gettop(L);
        int handler = _machine.PushHandler(L);
        try
        {
            lua_rawgeti(L, RegistryIndex, _machine.MakeMetaRef);
            LuaApi.PushString(L, name);
            lua_createtable(L, 0, 0);
            int methods = lua_gettop(L);
            lua_createtable(L, 0, 0);
            int getters = lua_gettop(L);
            lua_createtable(L, 0, 0);
            int setters = lua_gettop(L);
            members(L, methods, getters, setters);

            lua_createtable(L, 0, 4);
            int extra = lua_gettop(L);
            index(L, extra);
            // The extra table must be the last argument: move it above the indexer pair.
            lua_rotate(L, extra, -1);
            extra = lua_gettop(L);

            LuaApi.PushString(L, "__gc");
            _machine.PushCallable(L, _machine.Objects.Collector);
            lua_rawset(L, extra);
            LuaApi.PushString(L, "__tostring");
            _machine.PushWrapped(L, _toString, 1, 1, 2);
            lua_rawset(L, extra);
            LuaApi.PushString(L, "__eq");
            _machine.PushWrapped(L, _equals, 2, 1, 2);
            lua_rawset(L, extra);

            _machine.PCall(L, handler, 7, 1);
            int reference = _machine.RefTop(L);
            lua_settop(L, top);
            return reference;
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
    }

    private void PushMethodGroup(IntPtr L, MethodBase[] methods, LuaCallMode mode, string name, bool forceVarargs = false)
    {
        var overloads = new LuaOverloadSet(methods, mode, name);
        var callable = new MethodGroupCallable(_machine, overloads, mode);
        if (!forceVarargs && methods.Length == 1)
        {
            var (nparams, nresults, isFixed) = LuaInvokerCompiler.Shape(methods[0], mode);
            if (isFixed && nparams <= 16 && nresults <= 16)
            {
                _machine.PushWrapped(L, callable, nparams, nresults, 2);
                return;
            }
        }
        _machine.PushWrapped(L, callable, -1, 0, 2);
    }

    private void AddAccessors(IntPtr L, IReadOnlyList<PropertyInfo> properties, IReadOnlyList<FieldInfo> fields, int getters, int setters, bool isStatic, bool allowSetters)
    {
        var mode = isStatic ? LuaCallMode.Static : LuaCallMode.Instance;
        int self = isStatic ? 0 : 1;
        foreach (var property in properties)
        {
            if (Exposure.IsExcluded(property)) continue;
            if (property.GetMethod is { IsPublic: true } get && !Exposure.IsExcluded(get))
            {
                LuaApi.PushString(L, property.Name);
                _machine.PushWrapped(L, new InvokerCallable(_machine, property.Name, () => LuaInvokerCompiler.Method(get, mode)), self, 1, 2);
                lua_rawset(L, getters);
            }
            if (allowSetters && property.SetMethod is { IsPublic: true } set && !Exposure.IsExcluded(set))
            {
                LuaApi.PushString(L, property.Name);
                _machine.PushWrapped(L, new InvokerCallable(_machine, property.Name, () => LuaInvokerCompiler.Method(set, mode)), self + 1, 0, 3);
                lua_rawset(L, setters);
            }
        }
        foreach (var field in fields)
        {
            if (Exposure.IsExcluded(field)) continue;
            LuaApi.PushString(L, field.Name);
            _machine.PushWrapped(L, new InvokerCallable(_machine, field.Name, () => LuaInvokerCompiler.FieldGetter(field)), self, 1, 2);
            lua_rawset(L, getters);
            if (allowSetters && !field.IsInitOnly && !field.IsLiteral)
            {
                LuaApi.PushString(L, field.Name);
                _machine.PushWrapped(L, new InvokerCallable(_machine, field.Name, () => LuaInvokerCompiler.FieldSetter(field)), self + 1, 0, 3);
                lua_rawset(L, setters);
            }
        }
    }

    /// <summary>(full name) → the type table, the namespace table, or nil.</summary>
    private sealed class ResolveCallable(LuaMachine machine, LuaBinder binder) : LuaCallable(machine)
    {
        public override string Name => "resolve";

        public override int Invoke(IntPtr L)
        {
            string? name = lua_type(L, 1) == TypeString ? LuaApi.ToString(L, 1) : null;
            if (name is null)
            {
                lua_pushnil(L);
                return 1;
            }
            if (Machine.Exposure.FindByLuaName(name) is { } type) binder.PushTypeTable(L, type);
            else if (Machine.Exposure.IsNamespace(name)) binder.PushNamespace(L, name);
            else lua_pushnil(L);
            return 1;
        }
    }
}
