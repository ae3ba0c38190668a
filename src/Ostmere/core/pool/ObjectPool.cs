namespace Ostmere;

/// <summary>
/// A minimal pool of instances of one class on a stack: the most recently released instance is
/// handed out first, and the caller resets what it takes. Main thread only.
/// </summary>
public sealed class ObjectPool<T> where T : class, new()
{
    private readonly Stack<T> _stack = new();

    /// <summary>Instances ever created by this pool.</summary>
    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => _stack.Count;

    /// <summary>A free instance, or a new one when none is free.</summary>
    public T Get()
    {
        if (_stack.Count > 0) return _stack.Pop();
        countAll++;
        return new T();
    }

    /// <summary>
    /// Returns an instance. Releasing the instance that was released last, again, is refused with an
    /// error line; a second release with other releases in between is not detected.
    /// </summary>
    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (_stack.Count > 0 && ReferenceEquals(_stack.Peek(), element))
        {
            Log.System.Error("Internal error. Trying to destroy object that is already released to pool.\n{0}",
                Environment.StackTrace);
            return;
        }
        _stack.Push(element);
    }

    /// <summary>Drops every free instance; <see cref="countAll"/> is not changed.</summary>
    public void Clear() => _stack.Clear();
}
