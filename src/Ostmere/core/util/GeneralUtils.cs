using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Ostmere;

/// <summary>
/// Lenient parsing of configuration texts, callback checks and small collection and number helpers.
/// Numbers parse in any number style of the current culture; an integer takes a decimal point only
/// when the fraction is zero. Everything here is free of shared state except <see cref="RandomBool"/>.
/// </summary>
public static class GeneralUtils
{
    private const NumberStyles AnyStyle = NumberStyles.Any;

    // ----- booleans -----

    /// <summary>"on", "1", "true" give true, "off", "0", "false" give false (any case, trimmed); other texts fail.</summary>
    public static bool TryParseBool(string text, out bool value)
    {
        ArgumentNullException.ThrowIfNull(text);
        switch (text.ToLowerInvariant().Trim())
        {
            case "on":
            case "1":
            case "true":
                value = true;
                return true;
            case "off":
            case "0":
            case "false":
                value = false;
                return true;
            default:
                value = false;
                return false;
        }
    }

    /// <summary>True exactly for "on", "1" or "true", in any case, surrounding blanks ignored.</summary>
    public static bool ForceBool(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.ToLowerInvariant().Trim() is "on" or "1" or "true";
    }

    // ----- numbers -----

    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, AnyStyle, CultureInfo.CurrentCulture, out value) || Fail(out value);

    public static bool TryParseLong(string? text, out long value) =>
        long.TryParse(text, AnyStyle, CultureInfo.CurrentCulture, out value) || Fail(out value);

    public static bool TryParseULong(string? text, out ulong value) =>
        ulong.TryParse(text, AnyStyle, CultureInfo.CurrentCulture, out value) || Fail(out value);

    public static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, AnyStyle, CultureInfo.CurrentCulture, out value) || Fail(out value);

    public static int ForceInt(string? text) => TryParseInt(text, out int v) ? v : 0;

    public static long ForceLong(string? text) => TryParseLong(text, out long v) ? v : 0;

    public static ulong ForceULong(string? text) => TryParseULong(text, out ulong v) ? v : 0;

    public static float ForceFloat(string? text) => TryParseFloat(text, out float v) ? v : 0;

    private static bool Fail<T>(out T value) where T : struct
    {
        value = default;
        return false;
    }

    // ----- callbacks and objects -----

    /// <summary>
    /// Whether a callback may be stored: false for none; true when it calls a static function or its
    /// object exists; otherwise logs the function's name and answers false.
    /// </summary>
    public static bool IsCallbackValid(Delegate? callback)
    {
        if (callback is null) return false;
        if (callback.Method.IsStatic) return true;
        if (IsObjectAlive(callback.Target)) return true;
        Log.System.Error("Target for callback {0} is null.", callback.Method.Name);
        return false;
    }

    public static bool IsObjectAlive(object? obj) => obj is not null;

    // ----- collections and texts -----

    public static void ForEach<T>(IEnumerable<T> sequence, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(action);
        foreach (T item in sequence) action(item);
    }

    /// <summary>The format filled with the arguments; without arguments the format itself, braces included.</summary>
    public static string SafeFormat(string format, params object?[]? args) =>
        args is null || args.Length == 0 ? format : string.Format(CultureInfo.CurrentCulture, format, args);

    public static bool Contains(string text, string part, StringComparison comparison) =>
        text.Contains(part, comparison);

    public static bool AreBytesEqual(byte[]? a, byte[]? b)
    {
        if (a is null || b is null) return a is null && b is null;
        return a.AsSpan().SequenceEqual(b);
    }

    /// <summary>A coin flip.</summary>
    public static bool RandomBool() => Random.Shared.Next(0, 2) == 0;

    /// <summary>a mod b, never negative for a positive b: (-1, 5) gives 4.</summary>
    public static int UnsignedMod(int a, int b)
    {
        int r = a % b;
        return r < 0 ? r + b : r;
    }

    public static bool IsEven(int n) => (n & 1) == 0;

    public static bool IsOdd(int n) => (n & 1) != 0;

    /// <summary>Removes every null entry in place, keeping the order of the others.</summary>
    public static void CleanDeadObjectsFromList<T>(List<T?> list) where T : class
    {
        ArgumentNullException.ThrowIfNull(list);
        list.RemoveAll(static item => !IsObjectAlive(item));
    }

    // ----- cloning -----

    /// <summary>Recognises engine objects, which clones share instead of copying; start-up sets it.</summary>
    public static Func<object, bool>? IsEngineObject { get; set; }

    /// <summary>A new instance made with the type's default constructor.</summary>
    public static object CreateNewType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            return Activator.CreateInstance(type)
                ?? throw new InvalidOperationException($"Unable to instantiate type {type.Name} with default constructor.");
        }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or ArgumentException or NotSupportedException)
        {
            throw new InvalidOperationException($"Unable to instantiate type {type.Name} with default constructor.", e);
        }
    }

    /// <summary>
    /// A deep copy: texts, engine objects and plain values are shared; maps and lists are rebuilt with
    /// copies of their contents; any other object is copied field by field.
    /// </summary>
    public static object? CloneValue(object? value, Type type)
    {
        if (value is null) return null;
        Type runtime = value.GetType();
        if (value is string || runtime.IsPrimitive || runtime.IsEnum || runtime.IsValueType
            || (IsEngineObject?.Invoke(value) ?? false))
            return value;
        if (value is Array array)
        {
            Array copy = Array.CreateInstance(runtime.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++)
                copy.SetValue(CloneElement(array.GetValue(i)), i);
            return copy;
        }
        if (value is IDictionary map)
        {
            var copy = (IDictionary)CreateNewType(runtime);
            foreach (DictionaryEntry e in map)
                copy[CloneElement(e.Key)!] = CloneElement(e.Value);
            return copy;
        }
        if (value is IList list)
        {
            var copy = (IList)CreateNewType(runtime);
            foreach (object? item in list) copy.Add(CloneElement(item));
            return copy;
        }
        return CloneClass(value, runtime);
    }

    private static object? CloneElement(object? item) => item is null ? null : CloneValue(item, item.GetType());

    /// <summary>A new object of the type with every instance field, public or not, set to a copy of the original's.</summary>
    public static object CloneClass(object obj, Type type)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(type);
        object copy = CreateNewType(type);
        // Walks the base classes too: their private fields are not visible through the derived type.
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                object? v = f.GetValue(obj);
                f.SetValue(copy, v is null ? null : CloneValue(v, f.FieldType));
            }
        }
        return copy;
    }

    /// <summary>Drops the engine-object test (tests).</summary>
    internal static void ResetForTests() => IsEngineObject = null;
}
