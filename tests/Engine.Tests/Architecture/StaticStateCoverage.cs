using System.Buffers;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Mono.Cecil.Cil;
using Mono.Cecil;

namespace Engine.Tests.Architecture;

/// <summary>
/// Finds the types of one assembly that hold mutable static state its central test reset does not
/// reset. Shared by the engine's and the framework's tests (the framework's links this file).
///
/// Mutable static state: a static field that is not a constant, unless it is <c>static readonly</c>
/// and of an immutable kind (a primitive, enum, string, decimal, date, time span, guid, pointer, a
/// <see cref="Type"/> or other reflection member, an encoding, a culture, a string comparer, a set of
/// search values, a struct made only of such values, an object without instance fields (a plain
/// <c>new object()</c> used as a lock, a stateless strategy), or a delegate whose target is nothing or the
/// compiler's cache of lambdas that capture nothing). A
/// <c>static readonly</c> collection or any other object counts as mutable: it holds state. Left out:
/// compiler-generated types and fields (lambda caches, closures, state machines; an auto-property's
/// backing field is kept, it is the property's state), and [ThreadStatic] fields, which are per-thread
/// scratch that the thread using them sets before each use.
///
/// Covered: the type has a method in the reset chain, or a method of the chain stores into one of its
/// static fields or calls one of its static property setters, or it is listed as reset by a named
/// method of the chain. The chain is read from the assembly's IL (Mono.Cecil): the central reset and
/// every method of this assembly it calls whose name marks a reset (containing "Reset" or ending with
/// "ForTests"), and on from those. A generic type holds separate statics per instantiation, so each
/// instantiation that this assembly's code names must be covered; instantiations made only by other
/// assemblies are reset by whoever makes them.
/// </summary>
internal sealed class StaticStateCoverage
{
    private readonly Assembly _assembly;
    private readonly string _centralType;
    private readonly string _centralMethod;

    public StaticStateCoverage(Assembly assembly, string centralType, string centralMethod)
    {
        _assembly = assembly;
        _centralType = centralType;
        _centralMethod = centralMethod;
    }

    /// <summary>Types (Cecil names, "Outer/Nested") that may keep their state, each with why.</summary>
    public IReadOnlyDictionary<string, string> AllowList { get; init; } = new Dictionary<string, string>();

    /// <summary>Types whose state a chain method resets without naming them (by reflection): type → "Type::Method" that must be in the chain.</summary>
    public IReadOnlyDictionary<string, string> ResetBy { get; init; } = new Dictionary<string, string>();

    /// <summary>Where the central reset lives, for the failure message.</summary>
    public string CentralFile { get; init; } = "";

    /// <summary>Where the allow-list lives, for the failure message.</summary>
    public string AllowListFile { get; init; } = "";

    /// <summary>The methods of the reset chain ("Type::Method"), once <see cref="Run"/> has run.</summary>
    public HashSet<string> Chain { get; } = new(StringComparer.Ordinal);

    /// <summary>Types with mutable static state and their mutable fields, once <see cref="Run"/> has run.</summary>
    public Dictionary<string, List<FieldInfo>> Stateful { get; } = new(StringComparer.Ordinal);

    private string Central => _centralType + "." + _centralMethod + "()";

    /// <summary>One message per uncovered type or instantiation and per stale allow-list line; empty when all is covered.</summary>
    public List<string> Run()
    {
        using var module = ModuleDefinition.ReadModule(_assembly.Location);
        var covered = WalkChain(module);

        foreach (Type type in Types())
        {
            var fields = MutableStaticFields(type).ToList();
            if (fields.Count > 0) Stateful[CecilName(type)] = fields;
        }

        var problems = new List<string>();
        var instantiations = ClosedInstantiations(module);
        foreach (var (name, fields) in Stateful.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (AllowList.ContainsKey(name)) continue;
            if (ResetBy.TryGetValue(name, out string? by) && Chain.Contains(by)) continue;
            Type type = fields[0].DeclaringType!;
            if (type.IsGenericTypeDefinition)
            {
                foreach (string closed in instantiations.GetValueOrDefault(name, []).Order(StringComparer.Ordinal))
                    if (!covered.Contains(closed)) problems.Add(Uncovered(closed, fields));
                continue;
            }
            if (!covered.Contains(name)) problems.Add(Uncovered(name, fields));
        }

        foreach (string listed in AllowList.Keys.Order(StringComparer.Ordinal))
            if (!Stateful.ContainsKey(listed))
                problems.Add(listed + " is on the allow-list in " + AllowListFile + " but has no mutable static state any more (or is gone): remove its line.");
        foreach (var (type, by) in ResetBy)
            if (!Chain.Contains(by))
                problems.Add(type + " is listed as reset by " + by + ", which " + Central + " no longer reaches.");
        return problems;
    }

    private string Uncovered(string type, List<FieldInfo> fields) =>
        type + " has mutable static state that " + Central + " does not reset: "
        + string.Join(", ", fields.Select(f => f.Name + " (" + TypeText(f.FieldType) + ")")) + ".\n"
        + (type.Contains('<')
            ? "    Fix: each instantiation of a generic type has statics of its own: call this instantiation's ResetForTests()"
              + " (give the generic type an `internal static void ResetForTests()` if it has none) from " + Central
              + " (" + CentralFile + ")."
            : "    Fix: give " + type + " an `internal static void ResetForTests()` that puts these fields back to their start-up values"
              + " and call it from " + Central + " (" + CentralFile + "), directly or from a reset method that it calls. Only if the state"
              + " cannot differ between tests (a cache computed once from constants or types), add \"" + type + "\" with the reason to the"
              + " allow-list in " + AllowListFile + ".");

    private static string TypeText(Type t) => t.IsGenericType
        ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeText)) + ">"
        : t.Name;

    // ------------------------------------------------------------------ the chain, from the IL

    internal static bool IsResetName(string name) =>
        name.Contains("Reset", StringComparison.Ordinal) || name.EndsWith("ForTests", StringComparison.Ordinal);

    /// <summary>Walks the chain; answers the types (closed names for generic instantiations) it covers.</summary>
    private HashSet<string> WalkChain(ModuleDefinition module)
    {
        TypeDefinition central = module.GetType(_centralType)
            ?? throw new InvalidOperationException("no type " + _centralType + " in " + module.Name);
        MethodDefinition start = central.Methods.SingleOrDefault(m => m.Name == _centralMethod && m.IsStatic && !m.HasParameters)
            ?? throw new InvalidOperationException("no static " + _centralMethod + "() on " + _centralType);

        var covered = new HashSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<MethodDefinition>();
        var queue = new Queue<MethodDefinition>();
        seen.Add(start);
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            MethodDefinition method = queue.Dequeue();
            Chain.Add(method.DeclaringType.FullName + "::" + method.Name);
            covered.Add(method.DeclaringType.FullName);
            if (!method.HasBody) continue;
            foreach (Instruction ins in method.Body.Instructions)
            {
                if (ins.Operand is FieldReference field && (ins.OpCode.Code is Code.Stsfld or Code.Ldsflda))
                {
                    if (InModule(field.DeclaringType, module)) covered.Add(field.DeclaringType.FullName);
                    continue;
                }
                if (ins.Operand is not MethodReference callee || ins.OpCode.Code is not (Code.Call or Code.Callvirt)) continue;
                if (!InModule(callee.DeclaringType, module)) continue;
                bool reset = IsResetName(callee.Name);
                bool staticSetter = !callee.HasThis && callee.Name.StartsWith("set_", StringComparison.Ordinal);
                if (!reset && !staticSetter) continue;
                // The declaring type as named at the call: a generic instantiation keeps its arguments.
                covered.Add(callee.DeclaringType.FullName);
                if (!reset) continue;
                MethodDefinition? target = Resolve(callee);
                if (target is not null && seen.Add(target)) queue.Enqueue(target);
            }
        }
        return covered;
    }

    private static bool InModule(TypeReference type, ModuleDefinition module) =>
        type.GetElementType().Scope is ModuleDefinition scope && scope == module;

    private static MethodDefinition? Resolve(MethodReference method)
    {
        try { return method.Resolve(); }
        catch (AssemblyResolutionException) { return null; }
    }

    /// <summary>Every closed instantiation of this assembly's generic types named by its IL or base types, by definition.</summary>
    private static Dictionary<string, HashSet<string>> ClosedInstantiations(ModuleDefinition module)
    {
        var found = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        void Note(TypeReference? type)
        {
            if (type is not GenericInstanceType generic || generic.ContainsGenericParameter || !InModule(generic, module)) return;
            string definition = generic.ElementType.FullName;
            if (!found.TryGetValue(definition, out var set)) found[definition] = set = new HashSet<string>(StringComparer.Ordinal);
            set.Add(generic.FullName);
        }
        foreach (TypeDefinition type in module.GetTypes())
        {
            Note(type.BaseType);
            foreach (MethodDefinition method in type.Methods.Where(m => m.HasBody))
                foreach (Instruction ins in method.Body.Instructions)
                    switch (ins.Operand)
                    {
                        case MethodReference m: Note(m.DeclaringType); break;
                        case FieldReference f: Note(f.DeclaringType); break;
                        case TypeReference t: Note(t); break;
                    }
        }
        return found;
    }

    // ------------------------------------------------------------------ the state, by reflection

    /// <summary>The Cecil name of a type: nested types after "/".</summary>
    internal static string CecilName(Type type) => type.FullName!.Replace('+', '/');

    private IEnumerable<Type> Types()
    {
        Type[] types;
        try { types = _assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        return types.Where(t => !IsCompilerGenerated(t));
    }

    private static bool IsCompilerGenerated(Type type)
    {
        for (Type? t = type; t is not null; t = t.DeclaringType)
            if (t.Name.StartsWith('<') || t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    internal static IEnumerable<FieldInfo> MutableStaticFields(Type type) => type
        .GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        .Where(f => !f.IsLiteral)
        .Where(f => !f.Name.StartsWith('<') || f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
        .Where(f => !f.IsDefined(typeof(ThreadStaticAttribute), false))
        .Where(IsMutable);

    internal static bool IsMutable(FieldInfo field)
    {
        if (!field.IsInitOnly) return true;
        if (IsImmutableType(field.FieldType)) return false;
        if (field.DeclaringType!.ContainsGenericParameters) return true;
        object? value = field.GetValue(null);
        return value switch
        {
            null => false,
            Delegate d => !d.GetInvocationList().All(one => one.Target is null || IsLambdaCache(one.Target.GetType())),
            _ => HasInstanceFields(value.GetType()),
        };
    }

    private static bool HasInstanceFields(Type type)
    {
        if (type.IsArray) return true; // elements are no fields, but they are state
        for (Type? t = type; t is not null; t = t.BaseType)
            if (t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Length > 0) return true;
        return false;
    }

    // The compiler's per-class singleton "<>c" holds lambdas that capture nothing; closures are "<>c__DisplayClass…".
    private static bool IsLambdaCache(Type type) => type.Name == "<>c" && type.IsDefined(typeof(CompilerGeneratedAttribute), false);

    internal static bool IsImmutableType(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer) return true;
        if (type == typeof(string) || type == typeof(decimal) || type == typeof(DateTime) || type == typeof(DateTimeOffset)
            || type == typeof(TimeSpan) || type == typeof(Guid)) return true;
        if (typeof(MemberInfo).IsAssignableFrom(type) || typeof(Encoding).IsAssignableFrom(type)
            || type == typeof(CultureInfo) || typeof(StringComparer).IsAssignableFrom(type)) return true;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SearchValues<>)) return true;
        if (!type.IsValueType || type.IsGenericParameter) return false;
        if (Nullable.GetUnderlyingType(type) is { } inner) return IsImmutableType(inner);
        return type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .All(f => IsImmutableType(f.FieldType));
    }
}
