namespace Ostmere;

/// <summary>
/// Base of plain services with one instance for the whole run, made with T's constructor on first
/// use. Main thread only: first use is not locked.
/// </summary>
public abstract class SingletonTemplate<T> where T : class, new()
{
    private static T? s_singleton;

    protected SingletonTemplate()
    {
    }

    public static T Singleton => s_singleton ??= new T();

    /// <summary>Drops the instance; the next read makes a new one (tests).</summary>
    internal static void ResetForTests() => s_singleton = null;
}
