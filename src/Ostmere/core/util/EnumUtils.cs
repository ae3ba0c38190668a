using System.ComponentModel;
using System.Reflection;

namespace Ostmere;

/// <summary>
/// Enumeration members from texts and back. Texts that matched once are cached per type, so repeated
/// parses of configuration texts do not walk the members again.
/// </summary>
public static class EnumUtils
{
    private static readonly object s_lock = new();

    /// <summary>Enumeration type to (text to member), holding only texts that matched; never emptied.</summary>
    private static readonly Dictionary<Type, object> s_enumCache = new();

    /// <summary>The member's description when it declares one, else its name.</summary>
    public static string GetString<T>(T value) where T : struct, Enum
    {
        foreach (Member<T> m in Members<T>.ByValue)
            if (EqualityComparer<T>.Default.Equals(m.Value, value))
                return m.Descriptions.Length > 0 ? m.Descriptions[0] : m.Name;
        throw new ArgumentException($"{value} is not a declared member of {typeof(T).FullName}.");
    }

    public static bool TryGetEnum<T>(string text, out T value) where T : struct, Enum =>
        TryGetEnum(text, StringComparison.Ordinal, out value);

    /// <summary>
    /// The first member, in ascending order of value, whose text (or one of whose descriptions) equals
    /// <paramref name="text"/> under the comparison. A text that matched once is found again whatever
    /// comparison a later call asks for.
    /// </summary>
    public static bool TryGetEnum<T>(string text, StringComparison comparison, out T value) where T : struct, Enum
    {
        if (text is null)
        {
            value = default;
            return false;
        }
        lock (s_lock)
        {
            if (s_enumCache.TryGetValue(typeof(T), out object? cached) && ((Dictionary<string, T>)cached).TryGetValue(text, out value))
                return true;
        }
        foreach (Member<T> m in Members<T>.ByValue)
        {
            bool match = string.Equals(m.Descriptions.Length > 0 ? m.Descriptions[0] : m.Name, text, comparison);
            if (!match)
            {
                foreach (string d in m.Descriptions)
                    if (string.Equals(d, text, comparison)) { match = true; break; }
            }
            if (!match) continue;
            lock (s_lock)
            {
                if (!s_enumCache.TryGetValue(typeof(T), out object? entry))
                    s_enumCache[typeof(T)] = entry = new Dictionary<string, T>(StringComparer.Ordinal);
                ((Dictionary<string, T>)entry).TryAdd(text, m.Value);
            }
            value = m.Value;
            return true;
        }
        value = default;
        return false;
    }

    public static T GetEnum<T>(string text) where T : struct, Enum => GetEnum<T>(text, StringComparison.Ordinal);

    /// <summary>The matching member; an argument error naming the text and the type when nothing matches.</summary>
    public static T GetEnum<T>(string text, StringComparison comparison) where T : struct, Enum
    {
        if (TryGetEnum(text, comparison, out T value)) return value;
        throw new ArgumentException("GetEnum() - \"" + text + "\" has no matching value in enum " + typeof(T).FullName);
    }

    /// <summary>
    /// A member by exact name, a decimal value (members or not), or names joined by commas and combined
    /// bit by bit; anything else throws.
    /// </summary>
    public static T Parse<T>(string text) where T : struct, Enum => Enum.Parse<T>(text, ignoreCase: false);

    /// <summary><see cref="Parse{T}"/>; a failure is logged on the "System" logger and gives 0.</summary>
    public static T SafeParse<T>(string text) where T : struct, Enum
    {
        try
        {
            return Parse<T>(text);
        }
        catch (Exception e) when (e is ArgumentException or OverflowException)
        {
            Log.System.Exception(e);
            return default;
        }
    }

    /// <summary>The object as T (0 for none); an object of another type is logged on the "System" logger and gives false.</summary>
    public static bool TryCast<T>(object? obj, out T value) where T : struct, Enum
    {
        if (obj is null)
        {
            value = default;
            return true;
        }
        try
        {
            value = (T)obj;
            return true;
        }
        catch (InvalidCastException e)
        {
            Log.System.Exception(e);
            value = default;
            return false;
        }
    }

    /// <summary>Whether the member's text equals <paramref name="text"/> ignoring case.</summary>
    public static bool IsEqual<T>(string text, T value) where T : struct, Enum =>
        string.Equals(GetString(value), text, StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether every bit of <paramref name="flag"/> is set in <paramref name="variable"/>; both must be of one enumeration.</summary>
    public static bool HasFlag(Enum variable, Enum flag)
    {
        ArgumentNullException.ThrowIfNull(variable);
        ArgumentNullException.ThrowIfNull(flag);
        if (variable.GetType() != flag.GetType())
        {
            Log.System.Error("The checked flag is not from the same type as the checked variable.");
            return false;
        }
        ulong f = ToUInt64(flag);
        return (ToUInt64(variable) & f) == f;
    }

    /// <summary>The number of declared members.</summary>
    public static int Length<T>() where T : struct, Enum => Members<T>.ByValue.Length;

    private static ulong ToUInt64(Enum value) => Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) switch
    {
        TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64 => unchecked((ulong)Convert.ToInt64(value)),
        _ => Convert.ToUInt64(value),
    };

    private readonly record struct Member<T>(string Name, T Value, ulong Bits, string[] Descriptions);

    /// <summary>The declared members of T, ascending by value taken as an unsigned number.</summary>
    private static class Members<T> where T : struct, Enum
    {
        public static readonly Member<T>[] ByValue = Build();

        private static Member<T>[] Build()
        {
            var list = new List<Member<T>>();
            foreach (FieldInfo f in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                var value = (T)f.GetValue(null)!;
                string[] descriptions = f.GetCustomAttributes<DescriptionAttribute>(inherit: false)
                    .Select(static d => d.Description).ToArray();
                list.Add(new Member<T>(f.Name, value, ToUInt64(value), descriptions));
            }
            // A stable sort keeps declaration order among members that share a value.
            return list.OrderBy(static m => m.Bits).ToArray();
        }
    }
}
