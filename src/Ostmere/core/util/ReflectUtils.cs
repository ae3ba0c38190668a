using System.Reflection;

namespace Ostmere;

/// <summary>
/// Name-based access to the program's own types: members by name (property tweens animate any public
/// member this way), objects by type name, and lists of types, derived and base classes. Type names are
/// resolved only against <see cref="TypeRegistry"/>. Meant for the main thread; the tables are guarded
/// anyway because the registry may grow during start-up.
/// </summary>
public static class ReflectUtils
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Func<object>> s_activatorFactory = new(StringComparer.Ordinal);
    private static List<Type>? s_scriptAssemblyTypes;
    private static Dictionary<string, Type>? s_typeMap;

    static ReflectUtils() => TypeRegistry.Added += OnTypeRegistered;

    // ----- members -----

    /// <summary>The field of that name under the flags, else the property of that name; null when neither exists.</summary>
    public static MemberInfo? GetFieldInfo(Type type, string name, BindingFlags bindingFlags)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (name is null) return null;
        if (type.GetField(name, bindingFlags) is { } field) return field;
        // Hidden properties and indexers can share a name; take the first plain property.
        foreach (PropertyInfo p in type.GetProperties(bindingFlags))
            if (p.Name == name && p.GetIndexParameters().Length == 0) return p;
        return null;
    }

    public static Type? GetFieldType(MemberInfo? member) => member switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => null,
    };

    public static object? GetFieldValue(MemberInfo? member, object? obj) => member switch
    {
        FieldInfo f => f.GetValue(obj),
        PropertyInfo p => p.GetValue(obj, null),
        _ => null,
    };

    public static void SetFieldValue(MemberInfo? member, object? obj, object? value)
    {
        switch (member)
        {
            case FieldInfo f: f.SetValue(obj, value); break;
            case PropertyInfo p: p.SetValue(obj, value, null); break;
        }
    }

    // ----- creating by name -----

    public static void RegisterActivator(string typeName, Func<object> factory)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        ArgumentNullException.ThrowIfNull(factory);
        lock (s_lock) s_activatorFactory[typeName] = factory;
    }

    /// <summary>The registered factory's object, else a new instance of the registered type of that name; null for an unknown name.</summary>
    public static object? CreateInstance(string typeName)
    {
        if (typeName is null) return null;
        Func<object>? factory;
        lock (s_lock) s_activatorFactory.TryGetValue(typeName, out factory);
        if (factory is not null) return factory();
        return GetType(typeName) is { } type ? TypeRegistry.Create(type) : null;
    }

    // ----- type tables -----

    /// <summary>The registered type with this simple name (exact, case-sensitive), or null.</summary>
    public static Type? GetType(string typeName)
    {
        if (typeName is null) return null;
        return GetTypeMap().TryGetValue(typeName, out Type? t) ? t : null;
    }

    /// <summary>The program's own types in registry order; the same list on every call.</summary>
    public static List<Type> GetAssemblyTypes()
    {
        lock (s_lock) return s_scriptAssemblyTypes ??= new List<Type>(TypeRegistry.Types());
    }

    /// <summary>Simple name to type; a later type with the same simple name replaces an earlier one.</summary>
    public static Dictionary<string, Type> GetTypeMap()
    {
        List<Type> types = GetAssemblyTypes();
        lock (s_lock)
        {
            if (s_typeMap is null)
            {
                var map = new Dictionary<string, Type>(StringComparer.Ordinal);
                foreach (Type t in types) map[t.Name] = t;
                s_typeMap = map;
            }
            return s_typeMap;
        }
    }

    private static void OnTypeRegistered(Type type)
    {
        // Types registered after the tables were built join them, so late registrations are not lost.
        lock (s_lock)
        {
            if (s_scriptAssemblyTypes is null || s_scriptAssemblyTypes.Contains(type)) return;
            s_scriptAssemblyTypes.Add(type);
            if (s_typeMap is not null) s_typeMap[type.Name] = type;
        }
    }

    /// <summary>Every concrete class of the program that can be assigned to <paramref name="baseType"/>, itself included.</summary>
    public static List<Type> FindDerivedTypes(Type baseType)
    {
        ArgumentNullException.ThrowIfNull(baseType);
        var result = new List<Type>();
        foreach (Type t in GetAssemblyTypes().ToArray())
            if (baseType.IsAssignableFrom(t) && t.IsClass && !t.IsAbstract) result.Add(t);
        return result;
    }

    /// <summary>The type and its bases, up to but not including the engine's root classes, or up to the root.</summary>
    public static List<Type> GetBaseClasses(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var result = new List<Type>();
        for (Type? t = type; t is not null && !TypeRegistry.IsEngineBase(t); t = t.BaseType)
            result.Add(t);
        return result;
    }

    // ----- attributes -----

    /// <summary>The first attribute of kind T declared directly on the member or type; inherited ones are not looked at.</summary>
    public static T? GetFirstCustomAttribute<T>(MemberInfo member) where T : Attribute
    {
        ArgumentNullException.ThrowIfNull(member);
        object[] found = member.GetCustomAttributes(typeof(T), inherit: false);
        return found.Length > 0 ? (T)found[0] : null;
    }

    public static bool HasAttribute<T>(MemberInfo member) where T : Attribute
    {
        ArgumentNullException.ThrowIfNull(member);
        return member.IsDefined(typeof(T), inherit: false);
    }

    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_activatorFactory.Clear();
            s_scriptAssemblyTypes = null;
            s_typeMap = null;
        }
    }
}
