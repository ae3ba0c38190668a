namespace Engine.Platform.Java;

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
