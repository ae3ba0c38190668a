using Engine.Anim;
using Engine.Platform;

namespace Engine.Platform.Java;

/// <summary>What a Java call asked for.</summary>
public enum JavaCallKind
{
    /// <summary>A static method of a class.</summary>
    Static = 0,
    /// <summary>A method of an object that an earlier call returned.</summary>
    Instance = 1,
    /// <summary>A static field of a class.</summary>
    StaticField = 2,
    /// <summary>A new object of a class.</summary>
    Construct = 3,
    /// <summary>A class looked up through the native interface (FindClass).</summary>
    FindClass = 4,
    /// <summary>A static method looked up by name and signature (GetStaticMethodID).</summary>
    MethodLookup = 5,
}

/// <summary>The Java types a call passes or asks for; each has its one-letter (or L...;) signature code.</summary>
public enum JavaType
{
    /// <summary>Not stated: the call takes whatever result the method has.</summary>
    Any = 0,
    Void,
    Boolean,
    Byte,
    Char,
    Short,
    Int,
    Long,
    Float,
    Double,
    String,
    Object,
}

/// <summary>A reference to a Java object handed out by the back end; it is only passed back to it.</summary>
public sealed class JavaObject
{
    public JavaObject(string className, object? payload = null)
    {
        ClassName = className ?? throw new ArgumentNullException(nameof(className));
        Payload = payload;
    }

    /// <summary>The Java class of the object.</summary>
    public string ClassName { get; }

    /// <summary>Whatever the back end keeps to find the object again.</summary>
    public object? Payload { get; }

    public override string ToString() => "<" + ClassName + ">";
}

/// <summary>One recorded call: its place in the journal, what it asked for and its arguments.</summary>
public sealed class JavaCall
{
    internal JavaCall(long sequence, JavaCallKind kind, string className, string member, JavaObject? target, object?[] arguments,
        JavaType returns = JavaType.Any, bool confidential = false)
    {
        Sequence = sequence;
        Kind = kind;
        ClassName = className;
        Member = member;
        Target = target;
        Arguments = arguments;
        Returns = returns;
        Confidential = confidential;
    }

    /// <summary>The result type the caller asked for; <see cref="JavaType.Any"/> when it did not say.</summary>
    public JavaType Returns { get; }

    /// <summary>The texts of the call may be secret (a password typed into the edit dialog): its text form hides them.</summary>
    public bool Confidential { get; }

    /// <summary>1 for the first call of the process, counting up; never reused.</summary>
    public long Sequence { get; }

    public JavaCallKind Kind { get; }

    /// <summary>The class named by a static call or field read, the target's class for an instance call.</summary>
    public string ClassName { get; }

    /// <summary>The method or field name.</summary>
    public string Member { get; }

    /// <summary>The object of an instance call; null otherwise.</summary>
    public JavaObject? Target { get; }

    /// <summary>A copy of the arguments as they were at the call.</summary>
    public IReadOnlyList<object?> Arguments { get; }

    /// <summary>
    /// "class.member(arg, ...)" with texts quoted ("new class(...)" for a construction) and a
    /// java.util.HashMap as its entries ("{channel=c-3, idad=null}"); a field read has no parentheses.
    /// </summary>
    public override string ToString()
    {
        switch (Kind)
        {
            case JavaCallKind.FindClass:
                return "FindClass(\"" + ClassName + "\")";
            case JavaCallKind.MethodLookup:
                return "GetStaticMethodID(" + ClassName + ", \"" + Member + "\", \"" + Arguments[0] + "\")";
            case JavaCallKind.StaticField:
                return ClassName + "." + Member;
        }
        string head = Kind == JavaCallKind.Construct ? "new " + ClassName : ClassName + "." + Member;
        return head + "(" + string.Join(", ", Arguments.Select(FormatArgument)) + ")";
    }

    private string FormatArgument(object? a) => a switch
    {
        null => "null",
        string when Confidential => "<hidden text>",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        // A map prints its entries, as Java prints it.
        JavaObject { Payload: JavaHashMap map } => map.ToString(),
        _ => a.ToString() ?? "",
    };
}

/// <summary>The answer to a Java call: whether Java answered at all, and the value it gave.</summary>
public readonly struct JavaAnswer
{
    private JavaAnswer(bool available, object? value, string? problem = null)
    {
        IsAvailable = available;
        Value = value;
        _problem = problem;
    }

    private readonly string? _problem;

    /// <summary>The answer when there is no Java layer to ask.</summary>
    public static JavaAnswer Unavailable => default;

    /// <summary>The answer of a Java layer that has no such class, method or field: not available, with the reason.</summary>
    public static JavaAnswer Missing(string problem) => new(false, null, problem);

    public static JavaAnswer Of(object? value) => new(true, value);

    /// <summary>Why the call was not taken: "no Java layer", or what was missing.</summary>
    public string Problem => IsAvailable ? "" : _problem ?? "no Java layer";

    /// <summary>False when no Java layer took the call.</summary>
    public bool IsAvailable { get; }

    /// <summary>The call's result (null for a void method or when unavailable).</summary>
    public object? Value { get; }

    /// <summary>The result as T when Java answered with one; otherwise false.</summary>
    public bool TryGet<T>(out T value)
    {
        if (IsAvailable && Value is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }
}

/// <summary>Carries calls into a real Java layer. A platform port, or a test, installs one.</summary>
public interface IJavaBackend
{
    /// <summary>Performs the call; a Java exception surfaces as an exception to the caller.</summary>
    JavaAnswer Invoke(JavaCall call);

    /// <summary>The native interface's class lookup: a reference to the class, or null when there is none.</summary>
    JavaObject? FindClass(string className) => null;

    /// <summary>The native interface's static method lookup: a non-zero id, or 0 when the class has no such method.</summary>
    long GetStaticMethodID(JavaObject javaClass, string method, string signature) => 0;
}

/// <summary>
/// Stand-in for the Java layer of an Android device, which a desktop build does not have: every call
/// answers <see cref="JavaAnswer.Unavailable"/> unless a <see cref="Backend"/> is installed. Each call
/// is recorded first, with its class, member and arguments, in a bounded journal that tests read and
/// that <see cref="Called"/> lets the log show. Safe from any thread.
/// </summary>
public static class JavaInterop
{
    /// <summary>How many of the latest calls the journal keeps.</summary>
    public const int JournalCapacity = 4096;

    /// <summary>The member name recorded for a construction.</summary>
    public const string ConstructorName = "new";

    /// <summary>The engine's Java player class, whose static field "currentActivity" holds the current activity.</summary>
    public const string PlayerClass = "ostmere.engine.Player";

    private static readonly object s_gate = new();
    private static readonly Queue<JavaCall> s_recent = new();
    private static long s_sequence;
    private static volatile IJavaBackend? s_backend;

    /// <summary>Raised on the calling thread after each call is recorded, before it is performed.</summary>
    public static event Action<JavaCall>? Called;

    /// <summary>The Java layer the calls go to; null (the default) answers every call as unavailable.</summary>
    public static IJavaBackend? Backend
    {
        get => s_backend;
        set => s_backend = value;
    }

    /// <summary>Whether a Java layer is there to take calls.</summary>
    public static bool IsAvailable => s_backend is not null;

    /// <summary>Calls recorded since start-up (also those the journal no longer keeps).</summary>
    public static long CallCount => Interlocked.Read(ref s_sequence);

    public static JavaAnswer InvokeStatic(string className, string method, params object?[]? args) =>
        Perform(JavaCallKind.Static, className, method, null, args);

    /// <summary>A static call that asks for a result of one type; a method with another result type does not match.</summary>
    public static JavaAnswer CallStatic(string className, string method, JavaType returns, params object?[]? args) =>
        Perform(JavaCallKind.Static, className, method, null, args, returns);

    public static JavaAnswer InvokeOn(JavaObject target, string method, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Perform(JavaCallKind.Instance, target.ClassName, method, target, args);
    }

    /// <summary>An instance call that asks for a result of one type.</summary>
    public static JavaAnswer CallOn(JavaObject target, string method, JavaType returns, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Perform(JavaCallKind.Instance, target.ClassName, method, target, args, returns);
    }

    /// <summary>
    /// An instance call whose texts may be secret: the journal keeps them for the back end, but the call's
    /// text form (what the log and the journal listing show) hides them.
    /// </summary>
    public static JavaAnswer InvokeOnConfidential(JavaObject target, string method, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Perform(JavaCallKind.Instance, target.ClassName, method, target, args, JavaType.Any, confidential: true);
    }

    /// <summary>The native interface's FindClass: a class reference, or null when the class is not there (or no Java layer).</summary>
    public static JavaObject? FindClass(string className)
    {
        Perform(JavaCallKind.FindClass, className, "FindClass", null, null, JavaType.Any, perform: false);
        return s_backend?.FindClass(className);
    }

    /// <summary>The native interface's GetStaticMethodID: a non-zero id, or 0 when the method is not there.</summary>
    public static long GetStaticMethodID(JavaObject javaClass, string method, string signature)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        ArgumentNullException.ThrowIfNull(signature);
        Perform(JavaCallKind.MethodLookup, javaClass.ClassName, method, javaClass, [signature], JavaType.Any, perform: false);
        return s_backend?.GetStaticMethodID(javaClass, method, signature) ?? 0;
    }

    public static JavaAnswer ReadStaticField(string className, string field) =>
        Perform(JavaCallKind.StaticField, className, field, null, null);

    /// <summary>Creates a Java object; its answer holds the new object's <see cref="JavaObject"/>.</summary>
    public static JavaAnswer Construct(string className, params object?[]? args) =>
        Perform(JavaCallKind.Construct, className, ConstructorName, null, args);

    /// <summary>A copy of the journal, oldest first.</summary>
    public static IReadOnlyList<JavaCall> Journal()
    {
        lock (s_gate) return s_recent.ToArray();
    }

    /// <summary>Empties the journal; the sequence numbers go on counting.</summary>
    public static void ClearJournal()
    {
        lock (s_gate) s_recent.Clear();
    }

    private static JavaAnswer Perform(JavaCallKind kind, string className, string member, JavaObject? target, object?[]? args,
        JavaType returns = JavaType.Any, bool confidential = false, bool perform = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(member);
        object?[] copy = args is null || args.Length == 0 ? [] : (object?[])args.Clone();
        JavaCall call;
        lock (s_gate)
        {
            call = new JavaCall(++s_sequence, kind, className, member, target, copy, returns, confidential);
            if (s_recent.Count == JournalCapacity) s_recent.Dequeue();
            s_recent.Enqueue(call);
        }
        var listeners = Called;
        if (listeners is not null)
        {
            foreach (Action<JavaCall> listener in listeners.GetInvocationList())
            {
                // A failing listener must not change what the call does.
                try { listener(call); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        if (!perform) return JavaAnswer.Unavailable;
        return s_backend is { } backend ? backend.Invoke(call) : JavaAnswer.Unavailable;
    }

    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            s_recent.Clear();
            s_sequence = 0;
        }
        s_backend = null;
        Called = null;
    }
}
