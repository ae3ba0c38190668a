using System.Globalization;

namespace Engine;

/// <summary>An exception thrown on the Java side of a call; callers of the interop see it as it is.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClass, string message) : base(javaClass + ": " + message)
    {
        JavaClass = javaClass;
    }

    /// <summary>The Java exception's class ("java.lang.IllegalStateException").</summary>
    public string JavaClass { get; }
}

/// <summary>
/// One method of a fake class or object: its name, its signature, and how it answers: first from the
/// queue of scripted answers (an <see cref="Exception"/> there is thrown), then from the handler, and
/// without either with the result type's default (0, false, null). The answer is converted to the
/// signature's result type, so callers get exactly the Java type.
/// </summary>
public sealed class FakeJavaMethod
{
    private readonly object _gate = new();
    private readonly Queue<object?> _scripted = new();
    private Func<object?[], object?>? _handler;
    private int _calls;

    public FakeJavaMethod(string name, string signature, Func<object?[], object?>? handler = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!JniSignature.TryParse(signature, out string[] parameters, out string result))
            throw new ArgumentException("Not a method signature: " + signature, nameof(signature));
        Name = name;
        Signature = signature;
        Parameters = parameters;
        ResultCode = result;
        _handler = handler;
    }

    public string Name { get; }

    public string Signature { get; }

    public IReadOnlyList<string> Parameters { get; }

    public string ResultCode { get; }

    /// <summary>How many times the method was called.</summary>
    public int Calls => Volatile.Read(ref _calls);

    /// <summary>Replaces the handler.</summary>
    public FakeJavaMethod Handle(Func<object?[], object?>? handler)
    {
        lock (_gate) _handler = handler;
        return this;
    }

    /// <summary>Queues answers for the next calls, in order; an exception among them is thrown by its call.</summary>
    public FakeJavaMethod Answer(params object?[] answers)
    {
        lock (_gate)
            foreach (object? a in answers) _scripted.Enqueue(a);
        return this;
    }

    /// <summary>Queues a Java exception for the next call.</summary>
    public FakeJavaMethod Throw(string javaClass, string message) => Answer(new JavaException(javaClass, message));

    /// <summary>Whether arguments fit the parameters and a wanted result type fits the result.</summary>
    internal bool Matches(IReadOnlyList<object?> args, JavaType returns)
    {
        if (returns != JavaType.Any && JniSignature.Code(returns) != ResultCode)
        {
            // Asking for an object takes any reference result.
            if (!(returns == JavaType.Object && ResultCode.Length > 1)) return false;
        }
        if (args.Count != Parameters.Count) return false;
        for (int i = 0; i < args.Count; i++)
            if (!JniSignature.Accepts(Parameters[i], args[i])) return false;
        return true;
    }

    internal object? Run(object?[] args)
    {
        Interlocked.Increment(ref _calls);
        Func<object?[], object?>? handler;
        object? answer = null;
        bool scripted;
        lock (_gate)
        {
            scripted = _scripted.TryDequeue(out answer);
            handler = _handler;
        }
        if (scripted)
        {
            if (answer is Exception e) throw e;
        }
        else if (handler is not null)
        {
            answer = handler(args);
        }
        return Convert(answer, ResultCode);
    }

    private static object? Convert(object? value, string code)
    {
        // An answer of the right type already is kept as it is, not boxed again.
        if (value is not null && code.Length == 1 && JniSignature.ArgumentCode(value) == code) return value;
        CultureInfo c = CultureInfo.InvariantCulture;
        return code switch
        {
            "V" => null,
            "Z" => value is not null && System.Convert.ToBoolean(value, c),
            "B" => System.Convert.ToSByte(value ?? 0, c),
            "C" => System.Convert.ToChar(value ?? '\0', c),
            "S" => System.Convert.ToInt16(value ?? 0, c),
            "I" => System.Convert.ToInt32(value ?? 0, c),
            "J" => System.Convert.ToInt64(value ?? 0, c),
            "F" => System.Convert.ToSingle(value ?? 0f, c),
            "D" => System.Convert.ToDouble(value ?? 0d, c),
            JniSignature.StringCode => value is null ? null : System.Convert.ToString(value, c),
            _ => value,
        };
    }
}

/// <summary>A set of methods by name (overloads by signature); the static side of a class or an object's methods.</summary>
public class FakeJavaMembers
{
    private readonly object _gate = new();
    private readonly Dictionary<string, List<FakeJavaMethod>> _methods = new(StringComparer.Ordinal);

    /// <summary>Adds a method (or replaces the one of the same name and signature) and gives it for scripting.</summary>
    public FakeJavaMethod Method(string name, string signature, Func<object?[], object?>? handler = null)
    {
        var method = new FakeJavaMethod(name, signature, handler);
        lock (_gate)
        {
            if (!_methods.TryGetValue(name, out var overloads)) _methods[name] = overloads = new List<FakeJavaMethod>();
            overloads.RemoveAll(m => m.Signature == signature);
            overloads.Add(method);
        }
        return method;
    }

    /// <summary>The method of that name and exact signature, or null.</summary>
    public FakeJavaMethod? Find(string name, string signature)
    {
        lock (_gate)
            return _methods.TryGetValue(name, out var overloads) ? overloads.Find(m => m.Signature == signature) : null;
    }

    /// <summary>The first method of that name whose signature fits the call, or null.</summary>
    internal FakeJavaMethod? Match(string name, IReadOnlyList<object?> args, JavaType returns)
    {
        lock (_gate)
        {
            if (!_methods.TryGetValue(name, out var overloads)) return null;
            // A plain loop: a call finds its method without allocating.
            for (int i = 0; i < overloads.Count; i++)
                if (overloads[i].Matches(args, returns)) return overloads[i];
            return null;
        }
    }

    internal bool HasName(string name)
    {
        lock (_gate) return _methods.ContainsKey(name);
    }
}

/// <summary>A fake Java class: static methods, static fields and, optionally, a constructor.</summary>
public sealed class FakeJavaClass : FakeJavaMembers
{
    private readonly object _fieldGate = new();
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);

    internal FakeJavaClass(string name)
    {
        Name = name;
        Reference = new JavaObject("java.lang.Class", this);
    }

    /// <summary>The class name with dots.</summary>
    public string Name { get; }

    /// <summary>The class reference that FindClass gives.</summary>
    public JavaObject Reference { get; }

    /// <summary>Makes new objects of the class from the construction's arguments; null: the class cannot be constructed.</summary>
    public Func<object?[], JavaObject>? Constructor { get; set; }

    public FakeJavaClass Field(string name, object? value)
    {
        lock (_fieldGate) _fields[name] = value;
        return this;
    }

    internal bool TryGetField(string name, out object? value)
    {
        lock (_fieldGate) return _fields.TryGetValue(name, out value);
    }
}

/// <summary>A fake Java object with instance methods of its own (the current activity, say).</summary>
public sealed class FakeJavaInstance : FakeJavaMembers
{
    public FakeJavaInstance(string className)
    {
        Object = new JavaObject(className, this);
    }

    /// <summary>The reference handed to callers.</summary>
    public JavaObject Object { get; }
}

/// <summary>The entries of a fake java.util.HashMap, in the order they were put (a put of an existing key replaces it in place).</summary>
public sealed class JavaHashMap
{
    private readonly List<KeyValuePair<object?, object?>> _entries = new();

    public IReadOnlyList<KeyValuePair<object?, object?>> Entries => _entries;

    internal object? Put(object? key, object? value)
    {
        int i = _entries.FindIndex(e => Equals(e.Key, key));
        if (i < 0)
        {
            _entries.Add(new(key, value));
            return null;
        }
        object? old = _entries[i].Value;
        _entries[i] = new(key, value);
        return old;
    }

    internal object? Get(object? key) => _entries.Find(e => Equals(e.Key, key)).Value;
}

/// <summary>The edges of a fake android.graphics.Rect.</summary>
public sealed class JavaRect
{
    public int left;
    public int top;
    public int right;
    public int bottom;
}

/// <summary>
/// A Java layer made of registered fakes, for machines without one (the desktop) and for tests. Classes
/// resolve only in this registry, by their names with dots or with slashes; nothing is looked up in the
/// .NET runtime, so a script naming a class reaches a registered fake or nothing. What is not registered
/// answers "missing" (<see cref="JavaAnswer.Missing"/>). java.util.HashMap (put, get, size) and
/// android.graphics.Rect (the four edges, width, height) can always be constructed. Safe from any thread.
/// </summary>
public sealed class FakeJavaLayer : IJavaBackend
{
    public const string HashMapClass = "java.util.HashMap";
    public const string RectClass = "android.graphics.Rect";

    private readonly object _gate = new();
    private readonly Dictionary<string, FakeJavaClass> _classes = new(StringComparer.Ordinal);
    private readonly Dictionary<long, (FakeJavaClass Class, FakeJavaMethod Method)> _methodIds = new();
    private long _nextMethodId;

    /// <summary>The registered class of that name, made empty when it is not there yet.</summary>
    public FakeJavaClass Class(string name)
    {
        string key = Normalize(name);
        lock (_gate)
        {
            if (!_classes.TryGetValue(key, out var c)) _classes[key] = c = new FakeJavaClass(key);
            return c;
        }
    }

    /// <summary>The registered class, or null.</summary>
    public FakeJavaClass? FindRegistered(string name)
    {
        lock (_gate) return _classes.TryGetValue(Normalize(name), out var c) ? c : null;
    }

    /// <summary>Drops a class, so calls to it answer "missing".</summary>
    public void Remove(string name)
    {
        lock (_gate) _classes.Remove(Normalize(name));
    }

    private static string Normalize(string name) => name.Replace('/', '.');

    public JavaAnswer Invoke(JavaCall call)
    {
        object?[] args = call.Arguments as object?[] ?? call.Arguments.ToArray();
        switch (call.Kind)
        {
            case JavaCallKind.Static:
            {
                if (FindRegistered(call.ClassName) is not { } c) return ClassMissing(call.ClassName);
                FakeJavaMethod? m = c.Match(call.Member, args, call.Returns);
                return m is null ? MethodMissing(call, args) : JavaAnswer.Of(m.Run(args));
            }
            case JavaCallKind.StaticField:
            {
                if (FindRegistered(call.ClassName) is not { } c) return ClassMissing(call.ClassName);
                return c.TryGetField(call.Member, out object? value)
                    ? JavaAnswer.Of(value)
                    : JavaAnswer.Missing("java.lang.NoSuchFieldError: " + call.ClassName + "." + call.Member);
            }
            case JavaCallKind.Construct:
                return Construct(call.ClassName, args);
            case JavaCallKind.Instance:
                return InvokeOn(call, args);
            default:
                return JavaAnswer.Missing("not a call: " + call.Kind);
        }
    }

    private static JavaAnswer InvokeOn(JavaCall call, object?[] args)
    {
        switch (call.Target?.Payload)
        {
            case FakeJavaInstance instance:
            {
                FakeJavaMethod? m = instance.Match(call.Member, args, call.Returns);
                return m is null ? MethodMissing(call, args) : JavaAnswer.Of(m.Run(args));
            }
            case JavaHashMap map:
                switch (call.Member)
                {
                    case "put" when args.Length == 2: return JavaAnswer.Of(map.Put(args[0], args[1]));
                    case "get" when args.Length == 1: return JavaAnswer.Of(map.Get(args[0]));
                    case "size" when args.Length == 0: return JavaAnswer.Of(map.Entries.Count);
                }
                break;
            case JavaRect rect:
                switch (call.Member)
                {
                    case "width" when args.Length == 0: return JavaAnswer.Of(rect.right - rect.left);
                    case "height" when args.Length == 0: return JavaAnswer.Of(rect.bottom - rect.top);
                }
                break;
        }
        return MethodMissing(call, args);
    }

    private JavaAnswer Construct(string className, object?[] args)
    {
        switch (Normalize(className))
        {
            case HashMapClass when args.Length == 0:
                return JavaAnswer.Of(new JavaObject(HashMapClass, new JavaHashMap()));
            case RectClass when args.Length == 0:
                return JavaAnswer.Of(new JavaObject(RectClass, new JavaRect()));
            case RectClass when args.Length == 4 && args.All(a => a is int):
                return JavaAnswer.Of(new JavaObject(RectClass,
                    new JavaRect { left = (int)args[0]!, top = (int)args[1]!, right = (int)args[2]!, bottom = (int)args[3]! }));
        }
        if (FindRegistered(className) is not { } c) return ClassMissing(className);
        return c.Constructor is { } make
            ? JavaAnswer.Of(make(args))
            : JavaAnswer.Missing("java.lang.NoSuchMethodError: no constructor of " + className + " for " + JniSignature.For(args, JavaType.Void));
    }

    private static JavaAnswer ClassMissing(string className) =>
        JavaAnswer.Missing("java.lang.ClassNotFoundException: " + className);

    private static JavaAnswer MethodMissing(JavaCall call, object?[] args)
    {
        string signature;
        try { signature = JniSignature.For(args, call.Returns); }
        catch (ArgumentException) { signature = "(?)"; }
        return JavaAnswer.Missing("java.lang.NoSuchMethodError: no method " + call.Member + signature + " in class " + call.ClassName);
    }

    public JavaObject? FindClass(string className) => FindRegistered(className)?.Reference;

    public long GetStaticMethodID(JavaObject javaClass, string method, string signature)
    {
        if (javaClass.Payload is not FakeJavaClass c) return 0;
        FakeJavaMethod? m = c.Find(method, signature);
        if (m is null) return 0;
        lock (_gate)
        {
            foreach (var (id, entry) in _methodIds)
                if (ReferenceEquals(entry.Method, m)) return id;
            long next = ++_nextMethodId;
            _methodIds[next] = (c, m);
            return next;
        }
    }
}
