namespace Ostmere;

/// <summary>
/// Base of plain services with one instance for the whole run, made with T's constructor on first
/// use. Main thread only: first use is not locked.
/// </summary>
public abstract class SingletonTemplate<T> where T : class, new()
{
#pragma warning disable IDE1006 // the design gives these fields their names
    private static T? mSingleton;
#pragma warning restore IDE1006

    protected SingletonTemplate()
    {
    }

    public static T Singleton => mSingleton ??= new T();

    /// <summary>Drops the instance; the next read makes a new one (tests).</summary>
    internal static void ResetForTests() => mSingleton = null;
}
