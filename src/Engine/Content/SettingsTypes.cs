using System.Reflection;
using Engine.Objects;

namespace Engine.Content;

/// <summary>
/// Plain settings classes that a component may hold in a field (an effect's options, say) and that
/// templates carry inside the component: their public instance fields of values and assets, each
/// instance getting its own copy. Like component types, they resolve only through this registry,
/// which code fills explicitly. A settings field that is a reference into the tree, another settings
/// object or a collection of assets is not carried; collections of plain values are. Components carry
/// settings objects one to a member or in arrays and lists.
/// </summary>
public static class SettingsTypes
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<Type, SettingsSchema> s_byType = new();

    /// <summary>Registers T (idempotent); T needs a public parameterless constructor.</summary>
    public static void Register<T>() where T : class, new() => Register(typeof(T));

    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsAbstract || type.IsValueType || type.ContainsGenericParameters || typeof(EngineObject).IsAssignableFrom(type)
            || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException(type.FullName + " is not a plain class with a public parameterless constructor", nameof(type));
        lock (s_gate)
        {
            if (s_byType.ContainsKey(type)) return;
            s_byType[type] = SettingsSchema.Build(type);
        }
        // Component schemas built before the registration did not carry fields of this type.
        ComponentSchema.ForgetAll();
    }

    /// <summary>Whether a type was registered.</summary>
    public static bool IsRegistered(Type type)
    {
        lock (s_gate) return s_byType.ContainsKey(type);
    }

    internal static SettingsSchema? SchemaOf(Type type)
    {
        lock (s_gate) return s_byType.GetValueOrDefault(type);
    }

    /// <summary>Forgets every registration (the component schemas that carried them are rebuilt on next use).</summary>
    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            if (s_byType.Count == 0) return;
            s_byType.Clear();
        }
        ComponentSchema.ForgetAll();
    }

    /// <summary>A copy of a settings object: a new instance with every carried field copied (assets shared).</summary>
    internal static object Clone(object settings)
    {
        SettingsSchema schema = SchemaOf(settings.GetType())
                                ?? throw new InvalidOperationException(settings.GetType().FullName + " is not a registered settings type");
        object copy = schema.Create();
        foreach (SavedMember m in schema.Members)
        {
            object? value = m.Get(settings);
            m.Set(copy, value is null ? null : m.Collection != CollectionKind.None ? m.CopyValues(value) : m.CopyValue(value));
        }
        return copy;
    }
}

/// <summary>The carried fields of a settings type, with accessors compiled once.</summary>
internal sealed class SettingsSchema
{
    private readonly Func<object> _create;
    private readonly Dictionary<string, SavedMember> _byName;

    private SettingsSchema(Type type, SavedMember[] members)
    {
        Type = type;
        Members = members;
        ConstructorInfo ctor = type.GetConstructor(Type.EmptyTypes)!;
        _create = () => ctor.Invoke(null);
        _byName = members.ToDictionary(m => m.Name, StringComparer.Ordinal);
    }

    public Type Type { get; }

    public SavedMember[] Members { get; }

    public object Create() => _create();

    public SavedMember? Find(string name) => _byName.GetValueOrDefault(name);

    public static SettingsSchema Build(Type type)
    {
        var members = new List<SavedMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Base classes first, each in declaration order.
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            foreach (FieldInfo f in chain[i].GetFields(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public))
            {
                if (f.IsInitOnly || f.IsLiteral || !seen.Add(f.Name)) continue;
                if (!ComponentSchema.TryClassify(f.FieldType, out Type element, out ElementKind kind, out CollectionKind collection)) continue;
                if (kind is ElementKind.SceneObject or ElementKind.Component or ElementKind.Settings) continue;
                // Collections of plain values (strings, numbers, vectors) are carried; of assets, not.
                if (collection != CollectionKind.None && kind == ElementKind.Asset) continue;
                members.Add(new SavedMember(f, f.FieldType, element, kind, collection));
            }
        }
        return new SettingsSchema(type, members.ToArray());
    }
}
