using System.Reflection;

namespace Ostmere;

/// <summary>
/// Script overrides of framework methods. The build gives every method of the framework's classes a
/// slot (one per class, method and overload), except for classes marked
/// <see cref="NoOverrideSlotsAttribute"/>, compiler-generated methods (closures, local functions,
/// property and event bodies the compiler writes), resumable routines (iterators and async
/// methods), type initialisers, and methods whose parameters cannot travel to Lua (pointers and
/// native handles, spans and other stack-only types, ref results). A method first looks at its slot; when a
/// script has filled it, the script's function runs in the method's place with the object (for an
/// instance method) and the arguments, and its first result is the method's result; ref and out
/// parameters take the further results in parameter order (out parameters are not passed). A
/// constructor runs completely before calling its override, whose results are not used. A generic
/// method, or a method of a generic class, has one slot for all its type arguments.
///
/// Scripts fill slots with <see cref="Fill"/>. A slot holds a function of one Lua machine; calling
/// it takes that machine's lock, so a method called on another thread waits until the machine is
/// free. When the machine has been closed the slot empties itself and the method runs as built.
/// </summary>
[NoOverrideSlots]
public static class OverrideSlots
{
    private static readonly Lazy<SlotMap> s_map = new(SlotMap.Build);

    /// <summary>
    /// Fills the slots of <paramref name="method"/> of the framework class <paramref name="className"/>
    /// (its full name, nested classes joined with "."; ".ctor" names the constructors) with
    /// <paramref name="function"/>, or empties them when it is nil. The method name alone names every
    /// overload; "Name(Int32, String)" names the overload with those parameter types (short or full
    /// type names, or the C# names such as int and string). Returns how many slots it filled. A class
    /// that does not exist or has no slots, or a method without a slot, is an error.
    /// </summary>
    public static int Fill(string className, string method, LuaFunction? function)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(method);
        var map = s_map.Value;
        if (!map.Woven) throw new InvalidOperationException("This build of the framework has no override slots.");
        var type = map.FindType(className) ?? throw new ArgumentException("There is no framework class '" + className + "'.");
        var slots = map.SlotsOf(type);
        if (slots.Count == 0) throw new ArgumentException("The class '" + className + "' has no override slots.");

        var (name, parameters) = ParseMethod(method);
        int filled = 0;
        foreach (var (member, slot) in slots)
        {
            if (member.Name != name || (parameters is not null && !HasParameters(member, parameters))) continue;
            map.Fields[slot].SetValue(null, function);
            filled++;
        }
        if (filled == 0) throw new ArgumentException("The class '" + className + "' has no override slot for '" + method + "'.");
        return filled;
    }

    /// <summary>Whether this build of the framework has its slots.</summary>
    internal static bool Woven => s_map.Value.Woven;

    internal static int SlotCount => s_map.Value.Fields.Length;

    /// <summary>The slot of a method or constructor, or -1 when it has none.</summary>
    internal static int SlotOf(MethodBase method) => method.GetCustomAttribute<OverrideSlotAttribute>()?.Index ?? -1;

    internal static LuaFunction? Get(int slot) => (LuaFunction?)s_map.Value.Fields[slot].GetValue(null);

    /// <summary>Empties every slot.</summary>
    internal static void EmptyAll()
    {
        foreach (var field in s_map.Value.Fields) field.SetValue(null, null);
    }

    /// <summary>Empties the slots that hold functions of <paramref name="machine"/>; returns how many.</summary>
    internal static int EmptyFor(LuaMachine machine)
    {
        int emptied = 0;
        foreach (var field in s_map.Value.Fields)
        {
            if (field.GetValue(null) is not LuaFunction function || !ReferenceEquals(function.Machine, machine)) continue;
            field.SetValue(null, null);
            emptied++;
        }
        return emptied;
    }

    internal static void ResetForTests() => EmptyAll();

    /// <summary>"Namespace.Class.Method" of a slot, for messages.</summary>
    internal static string Describe(int slot)
    {
        var methods = s_map.Value.Methods;
        if ((uint)slot >= (uint)methods.Length || methods[slot] is not { } m) return "slot " + slot;
        return (LuaExposure.LuaNameOf(m.DeclaringType!) ?? m.DeclaringType!.Name) + "." + m.Name;
    }

    /// <summary>
    /// Called by a woven method whose slot held <paramref name="function"/>: takes the machine's lock,
    /// pushes the function and answers the call to fill in, or null, with the slot emptied, when
    /// the machine has been closed (the method then runs as built).
    /// </summary>
    internal static SlotCall? Begin(LuaFunction? function, int slot, int arguments)
    {
        if (function is null) return null;
        if (function.IsAlive)
        {
            try
            {
                int handler = function.Begin(out IntPtr state, arguments);
                return new SlotCall(function, state, handler, slot);
            }
            catch (ObjectDisposedException)
            {
                // Closed by another thread between the check and the lock.
            }
        }
        var field = s_map.Value.Fields[slot];
        if (ReferenceEquals(field.GetValue(null), function)) field.SetValue(null, null);
        return null;
    }

    private static (string Name, string[]? Parameters) ParseMethod(string method)
    {
        int open = method.IndexOf('(');
        if (open < 0) return (method.Trim(), null);
        if (!method.EndsWith(')')) throw new ArgumentException("A method with parameter types is written as 'Name(Type1, Type2)': " + method);
        string list = method[(open + 1)..^1];
        string[] parameters = list.Trim().Length == 0 ? [] : list.Split(',').Select(p => p.Trim()).ToArray();
        return (method[..open].Trim(), parameters);
    }

    private static bool HasParameters(MethodBase method, string[] names)
    {
        var parameters = method.GetParameters();
        if (parameters.Length != names.Length) return false;
        for (int i = 0; i < parameters.Length; i++)
            if (!NamesType(names[i], parameters[i].ParameterType)) return false;
        return true;
    }

    private static bool NamesType(string name, Type type)
    {
        if (type.IsByRef)
        {
            type = type.GetElementType()!;
            if (name.EndsWith('&')) name = name[..^1];
        }
        if (name == type.Name || name == type.FullName || name == LuaExposure.LuaNameOf(type)) return true;
        return s_aliases.TryGetValue(name, out var aliased) && aliased == type;
    }

    private static readonly Dictionary<string, Type> s_aliases = new(StringComparer.Ordinal)
    {
        ["bool"] = typeof(bool), ["byte"] = typeof(byte), ["sbyte"] = typeof(sbyte), ["char"] = typeof(char),
        ["short"] = typeof(short), ["ushort"] = typeof(ushort), ["int"] = typeof(int), ["uint"] = typeof(uint),
        ["long"] = typeof(long), ["ulong"] = typeof(ulong), ["float"] = typeof(float), ["double"] = typeof(double),
        ["decimal"] = typeof(decimal), ["string"] = typeof(string), ["object"] = typeof(object),
    };

    /// <summary>The slots of this assembly, read once from what the weaving left in it.</summary>
    private sealed class SlotMap
    {
        private readonly Dictionary<Type, List<(MethodBase, int)>> _byType = new();
        private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

        public bool Woven { get; private init; }

        public FieldInfo[] Fields { get; private init; } = [];

        public MethodBase?[] Methods { get; private init; } = [];

        public static SlotMap Build()
        {
            var assembly = typeof(OverrideSlots).Assembly;
            int count = assembly.GetCustomAttribute<OverrideSlotsWovenAttribute>()?.SlotCount ?? -1;
            if (count < 0) return new SlotMap();

            var fields = new FieldInfo[count];
            for (int i = 0; i < count; i++)
                fields[i] = typeof(OverrideSlotTable).GetField("s" + i, BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static)
                    ?? throw new InvalidOperationException("The woven framework lacks override slot " + i + ".");
            var map = new SlotMap { Woven = true, Fields = fields, Methods = new MethodBase?[count] };

            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var type in assembly.GetTypes())
            {
                if (type.FullName is { } full)
                {
                    map._types.TryAdd(full, type);
                    map._types.TryAdd(full.Replace('+', '.'), type);
                }
                List<(MethodBase, int)>? list = null;
                foreach (var member in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    int slot = SlotOf(member);
                    if (slot < 0) continue;
                    (list ??= new()).Add((member, slot));
                    map.Methods[slot] = member;
                }
                if (list is not null) map._byType[type] = list;
            }
            return map;
        }

        public Type? FindType(string name) => _types.GetValueOrDefault(name);

        public IReadOnlyList<(MethodBase Member, int Slot)> SlotsOf(Type type) =>
            _byType.TryGetValue(type, out var list) ? list : [];
    }
}
