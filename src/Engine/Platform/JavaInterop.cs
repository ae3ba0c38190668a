namespace Engine;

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
    internal JavaCall(long sequence, JavaCallKind kind, string className, string member, JavaObject? target, object?[] arguments)
    {
        Sequence = sequence;
        Kind = kind;
        ClassName = className;
        Member = member;
        Target = target;
        Arguments = arguments;
    }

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

    /// <summary>"class.member(arg, ...)" with texts quoted ("new class(...)" for a construction); a field read has no parentheses.</summary>
    public override string ToString()
    {
        string head = Kind == JavaCallKind.Construct ? "new " + ClassName : ClassName + "." + Member;
        if (Kind == JavaCallKind.StaticField) return head;
        return head + "(" + string.Join(", ", Arguments.Select(FormatArgument)) + ")";
    }

    private static string FormatArgument(object? a) => a switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => a.ToString() ?? "",
    };
}

/// <summary>The answer to a Java call: whether Java answered at all, and the value it gave.</summary>
public readonly struct JavaAnswer
{
    private JavaAnswer(bool available, object? value)
    {
        IsAvailable = available;
        Value = value;
    }

    /// <summary>The answer when there is no Java layer to ask.</summary>
    public static JavaAnswer Unavailable => default;

    public static JavaAnswer Of(object? value) => new(true, value);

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

    public static JavaAnswer InvokeOn(JavaObject target, string method, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Perform(JavaCallKind.Instance, target.ClassName, method, target, args);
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

    private static JavaAnswer Perform(JavaCallKind kind, string className, string member, JavaObject? target, object?[]? args)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(member);
        object?[] copy = args is null || args.Length == 0 ? [] : (object?[])args.Clone();
        JavaCall call;
        lock (s_gate)
        {
            call = new JavaCall(++s_sequence, kind, className, member, target, copy);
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
