namespace Ostmere;

/// <summary>
/// The program's own types, registered by hand at start-up (framework and game code alike), with a way
/// to create each one. Name-based type lookups work only from this table: nothing searches assemblies or
/// resolves a type from an arbitrary name, so a name that came from data can only reach a registered type.
/// </summary>
public static class TypeRegistry
{
    private static readonly object s_lock = new();
    private static readonly List<Type> s_types = new();
    private static readonly Dictionary<Type, Func<object>?> s_creators = new();
    private static readonly HashSet<Type> s_engineBases = new();

    /// <summary>Raised after a type has been added (the reflection helpers extend their tables).</summary>
    internal static event Action<Type>? Added;

    /// <summary>Registers a type that can be created with its default constructor.</summary>
    public static void Register<T>() where T : new() => Register(typeof(T), static () => new T()!);

    /// <summary>
    /// Registers a type. Without <paramref name="create"/> an instance is made with the type's default
    /// constructor when one is asked for. Registering a type again replaces its creator.
    /// </summary>
    public static void Register(Type type, Func<object>? create = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        bool isNew;
        lock (s_lock)
        {
            isNew = !s_creators.ContainsKey(type);
            s_creators[type] = create;
            if (isNew) s_types.Add(type);
        }
        if (isNew) Added?.Invoke(type);
    }

    /// <summary>
    /// Marks one of the engine's root classes (scene component, data asset, engine object): base-class
    /// lists stop before it.
    /// </summary>
    public static void RegisterEngineBase(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (s_lock) s_engineBases.Add(type);
    }

    public static bool IsRegistered(Type type)
    {
        lock (s_lock) return s_creators.ContainsKey(type);
    }

    internal static bool IsEngineBase(Type type)
    {
        lock (s_lock) return s_engineBases.Contains(type);
    }

    /// <summary>The registered types in order of registration.</summary>
    public static Type[] Types()
    {
        lock (s_lock) return s_types.ToArray();
    }

    /// <summary>A new instance of a registered type; null for a type that is not registered.</summary>
    public static object? Create(Type type)
    {
        Func<object>? create;
        lock (s_lock)
        {
            if (!s_creators.TryGetValue(type, out create)) return null;
        }
        return create is not null ? create() : Activator.CreateInstance(type);
    }

    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_types.Clear();
            s_creators.Clear();
            s_engineBases.Clear();
        }
    }
}
