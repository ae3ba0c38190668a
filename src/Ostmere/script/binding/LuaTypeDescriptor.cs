/*
 * Reflects over a type and keeps its public members that a Lua binding could use, one shared
 * descriptor per type. For is the way in; on a cache miss the private constructor gathers the
 * members eagerly. Candidates pass an IsBindable overload, which leans on IsUsable for the types
 * in a signature. GroupMethods or MostDerivedByName then uses Depth to settle members that share a
 * name. Nothing here changes a descriptor after construction, and callers receive the same
 * dictionaries and arrays, so treat them as read-only.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Ostmere;

/// <summary>
/// The members of one type that a binding may offer, found by reflection once per process.
/// Members are left out when their signatures cannot cross to Lua or mention reflective types, and
/// of System.Object only ToString, Equals and GetHashCode remain (never GetType). Which of these a
/// machine actually binds is then decided by its <see cref="LuaExposure"/>.
/// </summary>
[NoOverrideSlots]
internal sealed class LuaTypeDescriptor
{
    private static readonly ConcurrentDictionary<Type, LuaTypeDescriptor> s_cache = new();

    private LuaTypeDescriptor(Type type)
    {
        Type = type;
        const BindingFlags instance = BindingFlags.Public | BindingFlags.Instance;
        // Statics of base classes count as the type's own, as in C# (a singleton base's Singleton is
        // reached as Derived.Singleton); those of System.Object are filtered by IsBindable.
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

        // Reflection on an interface returns only what it declares itself, so members of its
        // parent interfaces must be added by hand. A class or struct needs no such step.
        var interfaces = type.IsInterface ? type.GetInterfaces() : [];

        InstanceMethods = GroupMethods(type.GetMethods(instance).Concat(interfaces.SelectMany(i => i.GetMethods(instance))));
        StaticMethods = type.IsInterface ? new() : GroupMethods(type.GetMethods(statics));

        var properties = type.GetProperties(instance).Concat(interfaces.SelectMany(i => i.GetProperties(instance))).ToList();
        InstanceProperties = MostDerivedByName(properties.Where(p => p.GetIndexParameters().Length == 0 && IsBindable(p)));
        StaticProperties = type.IsInterface ? [] : MostDerivedByName(type.GetProperties(statics).Where(p => p.GetIndexParameters().Length == 0 && IsBindable(p)));
        // The deepest declaring type wins. Interfaces tie at depth 1, and the stable sort then
        // keeps the type's own indexer ahead of an inherited one. A type with only this[string]
        // gets null.
        Indexer = properties
            .Where(p => p.GetIndexParameters() is [{ ParameterType: var k }] && (k == typeof(int) || k == typeof(long)) && IsBindable(p))
            .OrderByDescending(p => Depth(p.DeclaringType))
            .FirstOrDefault();

        InstanceFields = MostDerivedByName(type.GetFields(instance).Where(IsBindable));
        StaticFields = MostDerivedByName(type.GetFields(statics).Where(IsBindable));
        InstanceEvents = MostDerivedByName(type.GetEvents(instance).Concat(interfaces.SelectMany(i => i.GetEvents(instance))).Where(IsBindable));
        StaticEvents = type.IsInterface ? [] : MostDerivedByName(type.GetEvents(statics).Where(IsBindable));

        // Fewest parameters come first, with the metadata token making ties repeatable. Reflection
        // does not report a struct's implicit parameterless constructor, so it is absent here.
        Constructors = type.IsAbstract || type.IsInterface
            ? []
            : type.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(IsBindable).OrderBy(c => c.GetParameters().Length).ThenBy(c => c.MetadataToken).ToArray();
        // Not passed through any filter, unlike the members above. Nested types of base classes
        // are not returned.
        NestedTypes = type.GetNestedTypes(BindingFlags.Public);
    }

    /// <summary>
    /// Threads racing on a new type may each build a descriptor, but GetOrAdd stores one and
    /// returns that one to them all.
    /// </summary>
    public static LuaTypeDescriptor For(Type type) => s_cache.GetOrAdd(type, t => new LuaTypeDescriptor(t));

    public Type Type { get; }

    /// <summary>Instance methods by name; each group ordered by parameter count, derived types first.</summary>
    public Dictionary<string, MethodInfo[]> InstanceMethods { get; }

    public Dictionary<string, MethodInfo[]> StaticMethods { get; }

    public IReadOnlyList<PropertyInfo> InstanceProperties { get; }

    public IReadOnlyList<PropertyInfo> StaticProperties { get; }

    /// <summary>An indexer taking an integer, reached from Lua as obj[i].</summary>
    public PropertyInfo? Indexer { get; }

    public IReadOnlyList<FieldInfo> InstanceFields { get; }

    public IReadOnlyList<FieldInfo> StaticFields { get; }

    public IReadOnlyList<EventInfo> InstanceEvents { get; }

    public IReadOnlyList<EventInfo> StaticEvents { get; }

    public ConstructorInfo[] Constructors { get; }

    public Type[] NestedTypes { get; }

    private static Dictionary<string, MethodInfo[]> GroupMethods(IEnumerable<MethodInfo> methods)
    {
        var groups = new Dictionary<string, MethodInfo[]>(StringComparer.Ordinal);
        // Two sorts do different jobs: the first puts derived methods ahead so that DistinctBy
        // keeps them, the second sets the final order. With Base.F(), Base.F(int) and a hiding
        // Derived.F(int), Base.F(int) is dropped and the group becomes F(), F(int). The return
        // type is not part of the key.
        foreach (var group in methods.Where(IsBindable).GroupBy(m => m.Name))
        {
            // A method hidden by one of the same signature in a derived type is not offered.
            var chosen = group
                .OrderByDescending(m => Depth(m.DeclaringType))
                .DistinctBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name)) + (m.IsStatic ? "/s" : ""))
                .OrderBy(m => m.GetParameters().Length)
                .ThenByDescending(m => Depth(m.DeclaringType))
                .ThenBy(m => m.MetadataToken)
                .ToArray();
            groups[group.Key] = chosen;
        }
        return groups;
    }

    private static List<T> MostDerivedByName<T>(IEnumerable<T> members) where T : MemberInfo
        => members.OrderByDescending(m => Depth(m.DeclaringType)).DistinctBy(m => m.Name).OrderBy(m => m.Name, StringComparer.Ordinal).ToList();

    private static int Depth(Type? type)
    {
        // Counts the type itself: null gives 0, object or any interface 1, a class directly under
        // object 2.
        int depth = 0;
        for (var t = type; t is not null; t = t.BaseType) depth++;
        return depth;
    }

    private static bool IsBindable(MethodBase method)
    {
        if (method.IsGenericMethodDefinition || method.ContainsGenericParameters) return false;
        if ((method.CallingConvention & CallingConventions.VarArgs) != 0) return false;
        if (IsObsoleteError(method)) return false;
        if (method is MethodInfo info)
        {
            // Drops property and event accessors and operators. Constructors are special names
            // too, but they are not MethodInfo and so skip this block.
            if (info.IsSpecialName) return false;
            // Matched by name alone, so a type's own method with one of these names is dropped as
            // well.
            if (info.Name is "GetType" or "MemberwiseClone" or "Finalize") return false;
            var declaring = info.DeclaringType;
            if (declaring == typeof(object) || declaring == typeof(ValueType) || declaring == typeof(Enum))
            {
                // FlattenHierarchy brings in statics such as object.ReferenceEquals. An override
                // declared in a derived type does not reach these checks.
                if (info.IsStatic) return false;
                if (info.Name is not ("ToString" or "GetHashCode" or "Equals")) return false;
                // Enum also declares ToString overloads that take a format; only the parameterless
                // one stays.
                if (info.Name == "ToString" && info.GetParameters().Length != 0) return false;
            }
            if (!IsUsable(info.ReturnType, allowByRef: false)) return false;
        }
        foreach (var parameter in method.GetParameters())
            if (!IsUsable(parameter.ParameterType, allowByRef: true)) return false;
        return true;
    }

    private static bool IsBindable(PropertyInfo property)
    {
        if (IsObsoleteError(property)) return false;
        if (!IsUsable(property.PropertyType, allowByRef: false)) return false;
        // One public accessor is enough, so a property with a private setter passes; check the
        // accessor before reading or writing through it.
        if (property.GetMethod is not { IsPublic: true } && property.SetMethod is not { IsPublic: true }) return false;
        foreach (var parameter in property.GetIndexParameters())
            if (!IsUsable(parameter.ParameterType, allowByRef: false)) return false;
        return true;
    }

    /// <summary>
    /// The special-name test removes the value__ field that holds an enum's number; the enum's
    /// named constants remain as static fields.
    /// </summary>
    private static bool IsBindable(FieldInfo field)
        => !IsObsoleteError(field) && !field.IsSpecialName && IsUsable(field.FieldType, allowByRef: false);

    private static bool IsBindable(EventInfo e)
        => !IsObsoleteError(e) && e.EventHandlerType is { } handler && IsUsable(handler, allowByRef: false)
           && e.AddMethod is { IsPublic: true } && e.RemoveMethod is { IsPublic: true };

    /// <summary>
    /// An [Obsolete] that only warns does not exclude a member.
    /// </summary>
    private static bool IsObsoleteError(MemberInfo member)
        => member.GetCustomAttribute<ObsoleteAttribute>() is { IsError: true };

    /// <summary>Whether a type can appear in a bound signature.</summary>
    internal static bool IsUsable(Type type, bool allowByRef)
    {
        // Lets methods that return nothing through.
        if (type == typeof(void)) return true;
        if (type.IsByRef)
        {
            if (!allowByRef) return false;
            // A ref or out parameter is judged by what it refers to: int& is tested as int.
            type = type.GetElementType()!;
        }
        // Ref structs such as Span<T> cannot be boxed, and open generic types have no concrete
        // form to convert.
        if (type.IsPointer || type.IsByRef || type.IsByRefLike || type.ContainsGenericParameters) return false;
        // int[] and int[][] pass, since both have rank 1; int[,] does not.
        if (type.IsArray && type.GetArrayRank() != 1) return false;
        return !LuaExposure.IsReflective(type);
    }
}
