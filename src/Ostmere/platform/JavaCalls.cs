using Engine;

namespace Ostmere;

/// <summary>A Java call that the Java layer did not take: the class, method or field is missing, or there is no Java layer.</summary>
public sealed class JavaUnavailableException(string what, string problem) : Exception(what + ": " + problem);

/// <summary>
/// Typed Java calls for the bridges that let every failure reach their caller: a call that no Java layer
/// takes throws <see cref="JavaUnavailableException"/>, a Java exception passes through as it is.
/// </summary>
[NoOverrideSlots]
internal static class JavaCalls
{
    public static void Void(string className, string method, params object?[] args) =>
        Check(JavaInterop.CallStatic(className, method, JavaType.Void, args), className, method);

    public static string? Text(string className, string method, params object?[] args) =>
        (string?)Check(JavaInterop.CallStatic(className, method, JavaType.String, args), className, method);

    public static int Int(string className, string method, params object?[] args) =>
        (int)Check(JavaInterop.CallStatic(className, method, JavaType.Int, args), className, method)!;

    public static bool Bool(string className, string method, params object?[] args) =>
        (bool)Check(JavaInterop.CallStatic(className, method, JavaType.Boolean, args), className, method)!;

    public static double Double(string className, string method, params object?[] args) =>
        (double)Check(JavaInterop.CallStatic(className, method, JavaType.Double, args), className, method)!;

    /// <summary>An instance call asking for a result of this type.</summary>
    public static object? On(JavaObject target, string method, JavaType returns, params object?[] args) =>
        Check(JavaInterop.CallOn(target, method, returns, args), target.ClassName, method);

    /// <summary>An instance call whose texts are hidden in the call's text form.</summary>
    public static void OnConfidential(JavaObject target, string method, params object?[] args) =>
        Check(JavaInterop.InvokeOnConfidential(target, method, args), target.ClassName, method);

    public static object? Check(JavaAnswer answer, string className, string member) =>
        answer.IsAvailable ? answer.Value : throw new JavaUnavailableException(className + "." + member, answer.Problem);
}
