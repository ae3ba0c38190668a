/*
 * Turns .NET types into Lua tables and metatables on demand and keeps each one as a registry
 * reference, so that later uses only look it up. Names start at InstallRoots: indexing a namespace
 * table runs ResolveCallable, which comes back into PushTypeTable or PushNamespace. Instances
 * start at MetatableFor, which reduces a run-time type to the type it is bound as and has
 * BuildMetatable make the metatable from two filler callbacks. Both paths collect properties and
 * fields in a MemberTables. The Push methods leave one value on the Lua stack and the metatable
 * builders leave none; when building throws, the stack goes back to its former height.
 */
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
    /// <summary>
    /// Keyed by an object's own type, with the answer already worked out: a bound type's metatable,
    /// the opaque one, or one made by HostMetatable.
    /// </summary>
    private readonly Dictionary<Type, int> _runtimeMetatables = new();
    /// <summary>
    /// Keyed by the type that objects are bound as, so two classes that both fall back to the same
    /// exposed base share one metatable.
    /// </summary>
    private readonly Dictionary<Type, int> _bindingMetatables = new();
    private readonly Dictionary<Type, int> _typeTables = new();
    private readonly Dictionary<string, int> _namespaces = new(StringComparer.Ordinal);
    private readonly LuaCallable _toString;
    private readonly LuaCallable _equals;
    /// <summary>
    /// The wrapped ResolveCallable, made once here because PushNamespace hands the same function to
    /// each namespace table.
    /// </summary>
    private readonly int _resolveRef;
    /// <summary>
    /// Zero means not built yet.
    /// </summary>
    private int _opaqueMetatable;

    public LuaBinder(LuaMachine machine)
    {
        _machine = machine;
        _toString = new ToStringCallable(machine);
        _equals = new EqualsCallable(machine);
        IntPtr L = machine.MainState;
        // Called by the namespace tables' __index: errors belong to the script that indexed.
        machine.PushWrapped(L, new ResolveCallable(machine, this), 1, 1, 3);
        _resolveRef = machine.RefTop(L);
    }

    private LuaExposure Exposure => _machine.Exposure;

    /// <summary>Sets a global for each root name of the exposed types (a namespace table, or the type table of a type without namespace).</summary>
    public void InstallRoots()
    {
        IntPtr L = _machine.CurrentState;
        // "Ostmere.Timer" and "Ostmere.Net.Socket" both give the root "Ostmere", which Distinct
        // reduces to one. The ordinal sort makes the order of installation, and so the first clash
        // reported, independent of hash order.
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
                // Checked before anything is written, so a library table such as "string" cannot
                // be overwritten. Roots set by earlier passes stay set when this throws; the
                // finally block restores only the stack.
                if (lua_type(L, -1) != TypeNil)
                    throw new InvalidOperationException("The exposed name '" + root + "' would replace an existing Lua global.");
                lua_pop(L, 1);
                LuaApi.PushString(L, root);
                // A root that is no namespace had no dot to split at, so it is itself a complete
                // exposed name and the lookup below cannot give null.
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
        // Null means that nothing exposed fits, and the object still gets a metatable, the opaque
        // one, so it can be passed around and collected.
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
        // The first entry for a type wins, whichever method made it. If MetatableFor has already
        // seen the type, build is not run and the ordinary binding stays, which is why the module
        // has to call this before its first push.
        if (_runtimeMetatables.TryGetValue(runtimeType, out int existing)) return existing;
        int metatable = build();
        _runtimeMetatables[runtimeType] = metatable;
        return metatable;
    }

    /// <summary>How messages name a run-time type: by the exposed type it is bound as.</summary>
    public string DisplayName(Type runtimeType)
    {
        // Follows the same choice as MetatableFor but builds nothing, so it can name a type that
        // has not been bound yet.
        var binding = BindingTypeOf(runtimeType);
        if (binding is null) return "object";
        if (binding.IsArray) return LuaMarshal.ExpectedName(binding.GetElementType()!) + "[]";
        return LuaExposure.LuaNameOf(binding) ?? binding.Name;
    }

    /// <summary>
    /// The order of the tests decides the binding. For a class C deriving from an exposed B, the
    /// walk up the base types gives B, even if C also implements an exposed interface.
    /// </summary>
    private Type? BindingTypeOf(Type type)
    {
        // Comes first so that a reflective type stays opaque even when one of its bases or
        // interfaces is exposed. Element types and generic arguments count too: a list of Assembly
        // is refused here, before the list test could accept it.
        if (LuaExposure.IsReflective(type)) return null;
        // Only one-dimensional arrays have a single integer index to bind; int[,] becomes opaque.
        if (type.IsArray) return type.GetArrayRank() == 1 ? type : null;
        // Matches List<> itself. A class derived from it fails this test and goes through the base
        // type and interface search like other classes.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type;
        if (typeof(Delegate).IsAssignableFrom(type)) return Exposure.IsCallback(type) ? type : null;
        // Stops short of object, which is the base of each class and would otherwise win before
        // the interfaces are tried; it is considered last, on the final line.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (Exposure.IsExposed(t)) return t;
        // An exposed interface binds before the plain object (connections are reached as their interface).
        foreach (var candidate in type.GetInterfaces().OrderBy(i => i.FullName, StringComparer.Ordinal))
            if (Exposure.IsExposed(candidate)) return candidate;
        return Exposure.IsExposed(typeof(object)) ? typeof(object) : null;
    }

    private int BindingMetatable(Type binding)
    {
        if (_bindingMetatables.TryGetValue(binding, out int existing)) return existing;
        int metatable;
        if (binding.IsArray) metatable = BuildCollectionMetatable(binding, binding.GetElementType()!, isList: false);
        else if (binding.IsGenericType && binding.GetGenericTypeDefinition() == typeof(List<>)) metatable = BuildCollectionMetatable(binding, binding.GetGenericArguments()[0], isList: true);
        else if (typeof(Delegate).IsAssignableFrom(binding)) metatable = BuildDelegateMetatable(binding);
        else metatable = BuildInstanceMetatable(binding);
        // Stored only after the build has returned, so a build that throws leaves no entry and the
        // next object of the type tries again.
        _bindingMetatables[binding] = metatable;
        return metatable;
    }

    // ------------------------------------------------------------------ type tables

    /// <summary>Pushes the table of a type's static members (enum values for an enum), binding it on first use.</summary>
    public void PushTypeTable(IntPtr L, Type type)
    {
        LuaMachine.CheckStack(L, 8);
        // A table that is already bound is pushed from the registry, so scripts get the identical
        // table each time and may compare or cache it.
        if (_typeTables.TryGetValue(type, out int existing))
        {
            lua_rawgeti(L, RegistryIndex, existing);
            return;
        }
        string name = LuaExposure.LuaNameOf(type) ?? type.Name;
        int top = lua_gettop(L);
        try
        {
            // Methods, events, nested types and enum values sit in the table itself; properties and
            // fields go through its metatable.
            lua_createtable(L, 0, 0);
            // An absolute index, which stays right while more values are pushed above it. The two
            // tables that MemberTables creates next also remain on the stack until the final
            // lua_settop.
            int statics = lua_gettop(L);
            var members = new MemberTables(this, L);

            if (type.IsEnum)
            {
                // Static fields are exactly the named constants of an enum; the field holding its
                // underlying value is an instance field and is not returned.
                foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                {
                    if (Exposure.IsExcluded(field)) continue;
                    LuaApi.PushString(L, field.Name);
                    LuaMarshal.PushObject(L, field.GetValue(null), _machine);
                    lua_rawset(L, statics);
                }
            }
            else
            {
                var descriptor = LuaTypeDescriptor.For(type);
                foreach (var (methodName, methods) in descriptor.StaticMethods)
                {
                    // Exclusion works per overload: with one of three overloads excluded, the
                    // other two still form the group. A name whose overloads are all excluded is
                    // left out entirely.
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
                    _machine.PushCallable(L, new EventCallable(_machine, e));
                    lua_rawset(L, statics);
                }
                foreach (var nested in descriptor.NestedTypes)
                {
                    if (!Exposure.IsExposed(nested)) continue;
                    LuaApi.PushString(L, nested.Name);
                    // The nested table is bound together with its outer type, not when a script
                    // first asks for it. The call leaves one value, which the next line stores
                    // under the simple name.
                    PushTypeTable(L, nested);
                    lua_rawset(L, statics);
                }
                AddAccessors(members, descriptor.StaticProperties, descriptor.StaticFields, isStatic: true, allowSetters: true);
            }

            lua_createtable(L, 0, 6);
            int meta = lua_gettop(L);
            SetName(L, meta, name);
            // Needed for enums too, although their accessor lists are empty: the indexers also
            // answer for names that the table lacks.
            members.SetIndexers(L, meta, name, null, null, isStatic: true);
            LuaApi.PushString(L, "__tostring");
            _machine.PushCallable(L, new TypeNameCallable(_machine, name));
            lua_rawset(L, meta);
            if (!type.IsEnum)
            {
                // Calling the type table constructs an object. When no constructor is left after
                // exclusion, "__call" is not set and Lua itself rejects the call.
                var constructors = LuaTypeDescriptor.For(type).Constructors.Where(c => !Exposure.IsExcluded(c)).ToArray();
                if (constructors.Length > 0)
                {
                    LuaApi.PushString(L, "__call");
                    PushMethodGroup(L, constructors, LuaCallMode.Constructor, name);
                    lua_rawset(L, meta);
                }
            }
            lua_setmetatable(L, statics);
            // Drops the member and setter tables from the stack; the index closures hold them as
            // upvalues, so they stay alive. RefTop then takes the copy and leaves the table itself
            // for the caller. The cache entry comes last, so a half-filled table is never found
            // there.
            lua_settop(L, statics);
            lua_pushvalue(L, -1);
            _typeTables[type] = _machine.RefTop(L);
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
            // Calls a Lua function with a prefix and the resolver. For the namespace "Ostmere" the
            // prefix is "Ostmere.", so indexing the table with "Timer" resolves "Ostmere.Timer".
            lua_rawgeti(L, RegistryIndex, _machine.MakeNamespaceRef);
            LuaApi.PushString(L, name + ".");
            lua_rawgeti(L, RegistryIndex, _resolveRef);
            _machine.PCall(L, handler, 2, 1);
            lua_pushvalue(L, -1);
            _namespaces[name] = _machine.RefTop(L);
            // The message handler lies below the new table and has to stay until the protected
            // call is over. Removing it by index leaves just the table on the stack.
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
        return BuildMetatable(name, (L, members) =>
        {
            foreach (var (methodName, group) in descriptor.InstanceMethods)
            {
                var allowed = group.Where(m => !Exposure.IsExcluded(m)).ToArray();
                if (allowed.Length == 0) continue;
                LuaApi.PushString(L, methodName);
                PushMethodGroup(L, allowed, LuaCallMode.Instance, methodName);
                members.AddMember(L);
            }
            foreach (var e in descriptor.InstanceEvents)
            {
                if (Exposure.IsExcluded(e)) continue;
                LuaApi.PushString(L, e.Name);
                _machine.PushCallable(L, new EventCallable(_machine, e));
                members.AddMember(L);
            }
            // Setting a member of a boxed value would change a copy nobody sees.
            AddAccessors(members, descriptor.InstanceProperties, descriptor.InstanceFields, isStatic: false, allowSetters: !type.IsValueType);
        }, (L, extra) =>
        {
            // Excluding the indexer property removes reading and writing together. Otherwise each
            // side needs its own public accessor, and a value type gets no setter because the
            // write would go to a boxed copy.
            var indexer = descriptor.Indexer is { } p && !Exposure.IsExcluded(p) ? p : null;
            LuaCallable? get = indexer?.GetMethod is { IsPublic: true } getter ? new IndexerGetCallable(_machine, getter) : null;
            LuaCallable? set = indexer?.SetMethod is { IsPublic: true } setter && !type.IsValueType ? new IndexerSetCallable(_machine, setter, name) : null;
            return (get, set);
        });
    }

    private int BuildCollectionMetatable(Type type, Type element, bool isList)
    {
        string name = LuaMarshal.ExpectedName(element) + (isList ? " list" : "[]");
        return BuildMetatable(name, (L, members) =>
        {
            var count = new CollectionCallable(_machine, CollectionCallable.Op.Count, element, isList ? "Count" : "Length");
            // The getter reuses a ready callable, so there is nothing to compile; the delegate
            // only forwards the state.
            members.AddGetter(L, isList ? "Count" : "Length", () => (state, _, _) => count.Invoke(state));
            // An array cannot grow or shrink, so it gets no methods: scripts have its Length, the
            // # operator and integer indexing.
            if (!isList) return;
            foreach (var op in new[]
                     {
                         CollectionCallable.Op.Add, CollectionCallable.Op.Insert, CollectionCallable.Op.RemoveAt, CollectionCallable.Op.Remove,
                         CollectionCallable.Op.Clear, CollectionCallable.Op.Contains, CollectionCallable.Op.IndexOf,
                     })
            {
                // The enum member's own name is the method name scripts use, so renaming an Op
                // value changes the script interface.
                LuaApi.PushString(L, op.ToString());
                _machine.PushCallable(L, new CollectionCallable(_machine, op, element, op.ToString()));
                members.AddMember(L);
            }
        }, (L, extra) =>
        {
            LuaApi.PushString(L, "__len");
            _machine.PushCallable(L, new CollectionCallable(_machine, CollectionCallable.Op.Count, element, "#"));
            lua_rawset(L, extra);
            return (new CollectionCallable(_machine, CollectionCallable.Op.Get, element, "[]"),
                new CollectionCallable(_machine, CollectionCallable.Op.Set, element, "[]="));
        });
    }

    private int BuildDelegateMetatable(Type type)
    {
        var invoke = type.GetMethod("Invoke")!;
        return BuildMetatable(LuaMarshal.ExpectedName(type), (_, _) => { }, (L, extra) =>
        {
            LuaApi.PushString(L, "__call");
            // Lua passes the called value as the first argument of "__call", so d(x) arrives as
            // (d, x), the same shape as an instance method called with its object. That is why
            // Invoke is bound in Instance mode.
            PushMethodGroup(L, [invoke], LuaCallMode.Instance, "call");
            lua_rawset(L, extra);
            return (null, null);
        });
    }

    private int OpaqueMetatable()
    {
        // One metatable serves all opaque types. It has no members, but still gets the collector,
        // text and equality functions that BuildMetatable adds.
        if (_opaqueMetatable != 0) return _opaqueMetatable;
        _opaqueMetatable = BuildMetatable("object", (_, _) => { }, (_, _) => (null, null));
        return _opaqueMetatable;
    }

    private delegate void MemberFiller(IntPtr L, MemberTables members);

    /// <summary>Adds metamethods to the metatable at <paramref name="meta"/>; gives the integer indexer's getter and setter, if any.</summary>
    private delegate (LuaCallable? Get, LuaCallable? Set) IndexFiller(IntPtr L, int meta);

    private int BuildMetatable(string name, MemberFiller fill, IndexFiller index)
    {
        IntPtr L = _machine.CurrentState;
        LuaMachine.CheckStack(L, 12);
        int top = lua_gettop(L);
        try
        {
            lua_createtable(L, 0, 8);
            int meta = lua_gettop(L);
            SetName(L, meta, name);
            var members = new MemberTables(this, L);
            // Both callbacks must run before SetIndexers, which copies the accessor lists into
            // arrays: a getter or setter added later would have a number with no entry behind it.
            fill(L, members);
            var (get, set) = index(L, meta);
            members.SetIndexers(L, meta, name, get, set, isStatic: false);

            // Lua marks a userdata for finalization only if "__gc" is present when its metatable
            // is set, so this has to be in place before the reference is handed out.
            LuaApi.PushString(L, "__gc");
            _machine.PushCallable(L, _machine.Objects.Collector);
            lua_rawset(L, meta);
            LuaApi.PushString(L, "__tostring");
            _machine.PushCallable(L, _toString);
            lua_rawset(L, meta);
            LuaApi.PushString(L, "__eq");
            _machine.PushCallable(L, _equals);
            lua_rawset(L, meta);

            // Cuts off the member tables, which the index closures keep alive, and so brings the
            // metatable to the top where RefTop takes it.
            lua_settop(L, meta);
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

    /// <summary>
    /// "__name" is what Lua's own error messages call the value. "__metatable" holds false, which
    /// is enough for getmetatable to return false instead of the real table and for setmetatable to
    /// raise an error; a nil would protect nothing.
    /// </summary>
    private static void SetName(IntPtr L, int meta, string name)
    {
        LuaApi.PushString(L, "__name");
        LuaApi.PushString(L, name);
        lua_rawset(L, meta);
        LuaApi.PushString(L, "__metatable");
        lua_pushboolean(L, 0);
        lua_rawset(L, meta);
    }

    /// <summary>
    /// The member table (name → method, or accessor number) and the setter table of one type being
    /// bound, left on the stack while it is filled, and their accessors.
    /// </summary>
    private sealed class MemberTables
    {
        /// <summary>
        /// Both are absolute stack indexes, valid only on the state given to the constructor and
        /// only until the builder cuts the stack back.
        /// </summary>
        private readonly LuaBinder _binder;
        private readonly int _members;
        private readonly int _setters;
        private readonly List<LuaAccessor> _getterList = new();
        private readonly List<LuaAccessor> _setterList = new();

        public MemberTables(LuaBinder binder, IntPtr L)
        {
            _binder = binder;
            lua_createtable(L, 0, 0);
            _members = lua_gettop(L);
            lua_createtable(L, 0, 0);
            _setters = lua_gettop(L);
        }

        /// <summary>Adds the name and the function on top of the stack (popped) as a member.</summary>
        public void AddMember(IntPtr L) => lua_rawset(L, _members);

        public void AddGetter(IntPtr L, string name, Func<LuaInvoker> compile)
        {
            LuaApi.PushString(L, name);
            // The number is the position the accessor is about to take in the list, so the push
            // must come before the Add. The compile function is only stored here, not run.
            lua_pushinteger(L, _getterList.Count);
            lua_rawset(L, _members);
            _getterList.Add(new LuaAccessor(compile));
        }

        public void AddSetter(IntPtr L, string name, Func<LuaInvoker> compile)
        {
            LuaApi.PushString(L, name);
            // Setters are numbered apart from getters. After a read-only property A and a writable
            // B, the getters are A = 0 and B = 1, while B's setter is 0.
            lua_pushinteger(L, _setterList.Count);
            lua_rawset(L, _setters);
            _setterList.Add(new LuaAccessor(compile));
        }

        /// <summary>Sets __index and __newindex of the metatable at <paramref name="meta"/>, closed over the two tables.</summary>
        public void SetIndexers(IntPtr L, int meta, string name, LuaCallable? get, LuaCallable? set, bool isStatic)
        {
            var machine = _binder._machine;
            LuaApi.PushString(L, "__index");
            // The table becomes the closure's single upvalue, which is what keeps it alive once it
            // has left the stack.
            lua_pushvalue(L, _members);
            machine.PushCallable(L, new MemberIndexCallable(machine, name, _getterList.ToArray(), get), 1);
            lua_rawset(L, meta);
            LuaApi.PushString(L, "__newindex");
            lua_pushvalue(L, _setters);
            machine.PushCallable(L, new MemberNewIndexCallable(machine, name, _setterList.ToArray(), set, isStatic), 1);
            lua_rawset(L, meta);
        }
    }

    private void PushMethodGroup(IntPtr L, MethodBase[] methods, LuaCallMode mode, string name)
    {
        // Callers pass at least one method, having skipped names whose overloads were all
        // excluded.
        var overloads = new LuaOverloadSet(methods, mode, name);
        _machine.PushCallable(L, new MethodGroupCallable(_machine, overloads, mode));
    }

    private void AddAccessors(MemberTables members, IReadOnlyList<PropertyInfo> properties, IReadOnlyList<FieldInfo> fields, bool isStatic, bool allowSetters)
    {
        // The indexes held by members belong to one stack, so the current state must be the one on
        // which those tables were created.
        IntPtr L = _machine.CurrentState;
        var mode = isStatic ? LuaCallMode.Static : LuaCallMode.Instance;
        foreach (var property in properties)
        {
            // Excluding the property by name drops both directions. An accessor can also be
            // excluded alone: an entry for "set_Interval" leaves Interval readable but not
            // writable.
            if (Exposure.IsExcluded(property)) continue;
            if (property.GetMethod is { IsPublic: true } get && !Exposure.IsExcluded(get))
                members.AddGetter(L, property.Name, () => LuaInvokerCompiler.Method(get, mode));
            if (allowSetters && property.SetMethod is { IsPublic: true } set && !Exposure.IsExcluded(set))
                members.AddSetter(L, property.Name, () => LuaInvokerCompiler.Method(set, mode));
        }
        foreach (var field in fields)
        {
            if (Exposure.IsExcluded(field)) continue;
            members.AddGetter(L, field.Name, () => LuaInvokerCompiler.FieldGetter(field));
            // Readonly fields and constants get a getter only.
            if (allowSetters && !field.IsInitOnly && !field.IsLiteral)
                members.AddSetter(L, field.Name, () => LuaInvokerCompiler.FieldSetter(field));
        }
    }

    /// <summary>(full name) → the type table, the namespace table, or nil.</summary>
    private sealed class ResolveCallable(LuaMachine machine, LuaBinder binder) : LuaCallable(machine)
    {
        public override string Name => "resolve";

        public override int Invoke(IntPtr L)
        {
            // Tests the actual Lua type, so a number used as a key gives nil and is not converted
            // to a string.
            string? name = lua_type(L, 1) == TypeString ? LuaApi.ToString(L, 1) : null;
            if (name is null)
            {
                lua_pushnil(L);
                return 1;
            }
            // The type is tried before a namespace of the same name. With A.B and its nested A.B.C
            // both exposed, "A.B" is both, and the type table still leads to C because
            // PushTypeTable stores nested types in it. If only A.B.C is exposed, "A.B" resolves as
            // a namespace.
            if (Machine.Exposure.FindByLuaName(name) is { } type) binder.PushTypeTable(L, type);
            else if (Machine.Exposure.IsNamespace(name)) binder.PushNamespace(L, name);
            else lua_pushnil(L);
            return 1;
        }
    }
}
