using System.Reflection;

namespace Ostmere;

/// <summary>
/// The surface one machine exposes: the types scripts reach by name (and whose members they may
/// call on instances), the callback types Lua functions may become, and the members left out.
/// Immutable. Reflective types are refused outright and members whose signatures mention them are
/// never bound, so a script cannot climb from an exposed object to arbitrary .NET types.
/// </summary>
[NoOverrideSlots]
public sealed class LuaExposure
{
    private static LuaExposure? s_default;

    private readonly HashSet<Type> _types;
    private readonly HashSet<Type> _callbacks;
    private readonly Dictionary<string, Type> _byLuaName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private readonly List<IReadOnlyList<string>> _excluded;

    public LuaExposure(IEnumerable<Type> types, IEnumerable<Type> callbacks, IEnumerable<IReadOnlyList<string>>? excluded = null)
    {
        ArgumentNullException.ThrowIfNull(types);
        ArgumentNullException.ThrowIfNull(callbacks);
        _types = new HashSet<Type>();
        foreach (var type in types)
        {
            ArgumentNullException.ThrowIfNull(type, nameof(types));
            string? reason = WhyNotExposable(type);
            if (reason is not null) throw new ArgumentException("Type " + type + " cannot be exposed to scripts: " + reason, nameof(types));
            if (!_types.Add(type)) continue;
            string? name = LuaNameOf(type);
            if (name is null) continue;
            _byLuaName[name] = type;
            for (int dot = name.IndexOf('.'); dot > 0; dot = name.IndexOf('.', dot + 1))
                _namespaces.Add(name[..dot]);
        }
        _callbacks = new HashSet<Type>();
        foreach (var type in callbacks)
        {
            ArgumentNullException.ThrowIfNull(type, nameof(callbacks));
            if (!typeof(Delegate).IsAssignableFrom(type) || type == typeof(Delegate) || type == typeof(MulticastDelegate) || type.ContainsGenericParameters)
                throw new ArgumentException("A callback type must be a concrete delegate type: " + type, nameof(callbacks));
            foreach (var parameter in type.GetMethod("Invoke")!.GetParameters())
                if (parameter.ParameterType.IsByRef)
                    throw new ArgumentException("A callback type cannot have ref or out parameters: " + type, nameof(callbacks));
            _callbacks.Add(type);
        }
        _excluded = excluded?.Select(e => (IReadOnlyList<string>)e.ToArray()).ToList() ?? new();
        foreach (var entry in _excluded)
            if (entry.Count < 2) throw new ArgumentException("An excluded member needs a type name and a member name.", nameof(excluded));
    }

    /// <summary>The exposure of the framework's own lists (<see cref="LuaExportConfig"/>).</summary>
    public static LuaExposure Default =>
        s_default ??= new LuaExposure(LuaExportConfig.LuaCallHost.Concat(DeveloperHooks.ScriptTypes), LuaExportConfig.HostCallLua, LuaExportConfig.BlackList);

    /// <summary>This exposure with more types and callback types (tests and tools add their own).</summary>
    public LuaExposure With(IEnumerable<Type> types, IEnumerable<Type>? callbacks = null)
        => new(_types.Concat(types), _callbacks.Concat(callbacks ?? []), _excluded);

    public IReadOnlyCollection<Type> Types => _types;

    public IReadOnlyCollection<Type> Callbacks => _callbacks;

    public bool IsExposed(Type type) => _types.Contains(type);

    public bool IsCallback(Type type) => _callbacks.Contains(type);

    internal Type? FindByLuaName(string name) => _byLuaName.GetValueOrDefault(name);

    internal bool IsNamespace(string name) => _namespaces.Contains(name);

    internal IEnumerable<string> LuaNames => _byLuaName.Keys;

    /// <summary>Whether the exclusion list names this member (or this overload of it).</summary>
    internal bool IsExcluded(MemberInfo member)
    {
        if (_excluded.Count == 0) return false;
        var declaring = member.ReflectedType ?? member.DeclaringType;
        foreach (var entry in _excluded)
        {
            if (entry[1] != member.Name) continue;
            if (!NamesType(entry[0], declaring) && !NamesType(entry[0], member.DeclaringType)) continue;
            if (entry.Count == 2) return true;
            if (member is not MethodBase method) continue;
            var parameters = method.GetParameters();
            if (parameters.Length != entry.Count - 2) continue;
            bool same = true;
            for (int i = 0; i < parameters.Length && same; i++)
                same = NamesType(entry[i + 2], parameters[i].ParameterType);
            if (same) return true;
        }
        return false;
    }

    private static bool NamesType(string name, Type? type)
    {
        if (type is null) return false;
        if (type.IsByRef) type = type.GetElementType()!;
        return name == type.Name || name == type.FullName || name == LuaNameOf(type)
            || (type.FullName is { } full && name == full.Replace('+', '.'));
    }

    /// <summary>
    /// The dotted name scripts use for a type, or null for types not reachable by name (generic instances,
    /// arrays). The engine's folders are namespaces of its code only: scripts name its types in the one
    /// namespace Engine ("Engine.Time", not "Engine.Loop.Time").
    /// </summary>
    internal static string? LuaNameOf(Type type)
    {
        if (type.IsGenericType || type.IsArray || type.IsPointer || type.IsByRef) return null;
        string? name = type.FullName?.Replace('+', '.');
        if (name is not null && type.Assembly == typeof(Engine.Objects.EngineObject).Assembly && type.Namespace is { } ns && ns.StartsWith(EngineNamespace + ".", StringComparison.Ordinal))
            name = EngineNamespace + name[ns.Length..];
        return name;
    }

    private const string EngineNamespace = "Engine";

    /// <summary>Why a type can never be exposed, or null when it can be.</summary>
    internal static string? WhyNotExposable(Type type)
    {
        if (type.ContainsGenericParameters) return "open generic type";
        if (type.IsPointer || type.IsByRef || type.IsByRefLike) return "not a plain type";
        if (typeof(Delegate).IsAssignableFrom(type)) return "delegates are callbacks, listed as callback types";
        if (IsReflective(type)) return "reflective or system-level type";
        return null;
    }

    /// <summary>
    /// Types that would let a script reach arbitrary code or memory, or bypass the path policy: they
    /// are never exposed and never appear in a bound member's signature.
    /// </summary>
    internal static bool IsReflective(Type type)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (type.IsGenericType)
        {
            foreach (var argument in type.GetGenericArguments())
                if (IsReflective(argument)) return true;
            type = type.GetGenericTypeDefinition();
        }
        if (typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type)
            || typeof(Module).IsAssignableFrom(type) || typeof(ParameterInfo).IsAssignableFrom(type))
            return true;
        if (type == typeof(Delegate) || type == typeof(MulticastDelegate) || type == typeof(AppDomain)
            || type == typeof(Activator) || type == typeof(Environment) || type == typeof(GC)
            || type == typeof(IntPtr) || type == typeof(UIntPtr) || type == typeof(RuntimeTypeHandle)
            || type == typeof(RuntimeMethodHandle) || type == typeof(RuntimeFieldHandle))
            return true;
        string ns = type.Namespace ?? "";
        return ns.StartsWith("System.Reflection", StringComparison.Ordinal)
            || ns.StartsWith("System.Runtime", StringComparison.Ordinal)
            || ns.StartsWith("System.IO", StringComparison.Ordinal)
            || ns.StartsWith("System.Diagnostics", StringComparison.Ordinal)
            || ns.StartsWith("System.Threading", StringComparison.Ordinal)
            || ns.StartsWith("System.Security", StringComparison.Ordinal)
            || ns.StartsWith("System.Net", StringComparison.Ordinal)
            || ns.StartsWith("Microsoft.", StringComparison.Ordinal)
            || ns.StartsWith("KeraLua", StringComparison.Ordinal);
    }

    /// <summary>Drops the cached default exposure (tests).</summary>
    internal static void ResetForTests() => s_default = null;
}
