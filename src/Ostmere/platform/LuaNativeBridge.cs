using Engine;

namespace Ostmere;

/// <summary>
/// Lets scripts call any static Java method by class and method name, with a default that a call with a
/// result gives back when the call fails, and keeps the script functions that the Java side calls back
/// by name ("onNativeCall"). Failures of the Java call never reach the script: they are written to the
/// standard output and, for calls with a result, as "LuaNativeCallError" and the error to the engine's
/// error log. Arguments that cannot be passed (no value, a 64-bit integer outside the int range) fail
/// before the call, as a script error. When a Lua machine shuts down, the callbacks made in it are
/// disposed of and dropped, so a later "onNativeCall" calls nothing until scripts set them again.
/// Main thread only.
/// </summary>
[NoOverrideSlots]
public static class LuaNativeBridge
{
    /// <summary>The functions Java may call back, by key.</summary>
    public static readonly Dictionary<string, LuaFunction?> CallbackMap = new(StringComparer.Ordinal);

    /// <summary>Stores or replaces the function under the key; the replaced one is released.</summary>
    public static void SetCallback(string key, LuaFunction? function)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (CallbackMap.TryGetValue(key, out LuaFunction? old) && old is not null && !ReferenceEquals(old, function)) old.Dispose();
        CallbackMap[key] = function;
    }

    /// <summary>Calls the function stored under the key with the text; nothing without one.</summary>
    public static void InvokeCallback(string key, string paramString)
    {
        if (key is null || !CallbackMap.TryGetValue(key, out LuaFunction? function) || function is null) return;
        if (!function.IsAlive)
        {
            // Its machine is gone: the entry is of no use any more.
            CallbackMap.Remove(key);
            return;
        }
        function.Action(paramString);
    }

    /// <summary>Disposes of and drops the callbacks made in a machine that is shutting down.</summary>
    internal static void ReleaseCallbacks(LuaMachine? machine)
    {
        if (CallbackMap.Count == 0) return;
        foreach (string key in CallbackMap.Keys.ToArray())
        {
            LuaFunction? function = CallbackMap[key];
            if (function is null || machine is null || ReferenceEquals(function.Machine, machine) || !function.IsAlive)
            {
                function?.Dispose();
                CallbackMap.Remove(key);
            }
        }
    }

    public static void GetVoid(string className, string methodName, params object?[]? args) => CallVoid(className, methodName, args);

    public static void CallVoid(string className, string methodName, params object?[]? args)
    {
        object?[] converted = Prepare(args);
        try
        {
            JavaAnswer answer = JavaInterop.CallStatic(className, methodName, JavaType.Void, converted);
            if (!answer.IsAvailable) throw new JavaCallFailedException(answer.Problem);
        }
        catch (Exception e)
        {
            Console.WriteLine(e);
        }
    }

    public static int GetInt(string className, string methodName, int defaultValue, params object?[]? args) =>
        Call(className, methodName, JavaType.Int, defaultValue, args);

    public static double GetDouble(string className, string methodName, double defaultValue, params object?[]? args) =>
        Call(className, methodName, JavaType.Double, defaultValue, args);

    public static bool GetBool(string className, string methodName, bool defaultValue, params object?[]? args) =>
        Call(className, methodName, JavaType.Boolean, defaultValue, args);

    public static string? GetString(string className, string methodName, string? defaultValue, params object?[]? args) =>
        Call(className, methodName, JavaType.String, defaultValue, args);

    /// <summary>
    /// Whether the class has a static method of that name whose signature is that of the arguments with
    /// the result type the default implies (int, double, boolean, string, or void without a default).
    /// Never fails: every problem is logged on "System" and answers false.
    /// </summary>
    public static bool IsMethodExist(string className, string methodName, object? defaultValue, params object?[]? args)
    {
        try
        {
            object?[] converted = Prepare(args);
            JavaObject? javaClass = JavaInterop.FindClass(className);
            if (javaClass is null)
            {
                Log.System.Error("LuaNativeBridge.IsMethodExist, JavaClass {0} not found", className);
                return false;
            }
            string sign = JniSignature.For(converted, ResultTypeOf(defaultValue));
            if (JavaInterop.GetStaticMethodID(javaClass, methodName, sign) != 0) return true;
            Log.System.Error("LuaNativeBridge.IsMethodExist, JavaClass {0}, method {1}, sign {2} not found", className, methodName, sign);
            return false;
        }
        catch (Exception e)
        {
            Log.System.Error("LuaNativeBridge.IsMethodExist, JavaClass {0}, method {1}, error {2} not found", className, methodName, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Widens the arguments in place to what Java methods called this way take: 64- and 16-bit integers
    /// and characters become 32-bit integers (a character its code), single floats doubles. A 64-bit
    /// integer outside the int range, or an argument without a value, throws.
    /// </summary>
    public static void TransformArgsType(object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case null:
                    throw new ArgumentException("Java call argument " + (i + 1) + " has no value", nameof(args));
                case long l:
                    if (l < int.MinValue || l > int.MaxValue)
                        throw new OverflowException("Java call argument " + (i + 1) + " (" + l + ") is outside the 32-bit integer range");
                    args[i] = Box((int)l);
                    break;
                case short s:
                    args[i] = Box(s);
                    break;
                case char c:
                    args[i] = Box(c);
                    break;
                case float f:
                    args[i] = (double)f;
                    break;
            }
        }
    }

    // Boxes of the small integers scripts pass most, made once: widening them allocates nothing.
    private static readonly object[] s_smallInts = Enumerable.Range(SmallIntMin, SmallIntCount).Select(static i => (object)i).ToArray();
    private const int SmallIntMin = -128;
    private const int SmallIntCount = 1152;

    private static object Box(int value)
    {
        int slot = value - SmallIntMin;
        return (uint)slot < SmallIntCount ? s_smallInts[slot] : value;
    }

    private static JavaType ResultTypeOf(object? defaultValue) => defaultValue switch
    {
        null => JavaType.Void,
        int or long or short or char => JavaType.Int,
        double or float => JavaType.Double,
        bool => JavaType.Boolean,
        _ => JavaType.String,
    };

    private static object?[] Prepare(object?[]? args)
    {
        if (args is null || args.Length == 0) return [];
        TransformArgsType(args);
        return args;
    }

    private static T Call<T>(string className, string methodName, JavaType returns, T defaultValue, object?[]? args)
    {
        object?[] converted = Prepare(args);
        try
        {
            JavaAnswer answer = JavaInterop.CallStatic(className, methodName, returns, converted);
            if (!answer.IsAvailable) throw new JavaCallFailedException(answer.Problem);
            if (answer.Value is T value) return value;
            if (answer.Value is null && returns == JavaType.String) return default!;
            throw new JavaCallFailedException("the Java result of " + className + "." + methodName + " is not a " + returns);
        }
        catch (Exception e)
        {
            Console.WriteLine(e);
            EngineLog.Error("LuaNativeCallError" + e.Message);
            return defaultValue;
        }
    }

    internal static void ResetForTests()
    {
        foreach (LuaFunction? f in CallbackMap.Values) f?.Dispose();
        CallbackMap.Clear();
    }

    /// <summary>A Java call that no Java layer took: the class or method is missing, or there is no layer.</summary>
    private sealed class JavaCallFailedException(string problem) : Exception(problem);
}
