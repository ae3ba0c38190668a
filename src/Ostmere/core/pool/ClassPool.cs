namespace Ostmere;

/// <summary>An object that a class pool can return to its initial state.</summary>
public interface IClassObj
{
    void Reset();
}

/// <summary>A pool of self-resetting objects of one class, as the factory sees it.</summary>
public interface IClassPool
{
    void Free(IClassObj obj);
    IClassObj Get();
    int GetActiveCount();
    int GetFreeCount();
    int GetTotalCount();
    void Clear();
    void ClearFree();
}

/// <summary>
/// A pool of self-resetting objects of one class. It refills in batches of four, hands out the
/// oldest free instance first, and keeps track of what it handed out, so freeing an object twice (or
/// one it never handed out) changes nothing. Main thread only.
/// </summary>
public sealed class ClassPool<T> : IClassPool where T : class, IClassObj, new()
{
    private readonly int _allocFreeCount = 4;
    private readonly HashSet<IClassObj> _activeObjs = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<IClassObj> _freeObjes = new();

    public IClassObj Get()
    {
        if (_freeObjes.Count == 0)
        {
            for (int i = 0; i < _allocFreeCount; i++)
            {
                var obj = new T();
                obj.Reset();
                _freeObjes.Enqueue(obj);
            }
        }
        IClassObj taken = _freeObjes.Dequeue();
        _activeObjs.Add(taken);
        return taken;
    }

    public T GetAsType() => (T)Get();

    public void Free(IClassObj obj)
    {
        if (obj is null || !_activeObjs.Remove(obj)) return;
        obj.Reset();
        _freeObjes.Enqueue(obj);
    }

    public int GetActiveCount() => _activeObjs.Count;

    public int GetFreeCount() => _freeObjes.Count;

    public int GetTotalCount() => _activeObjs.Count + _freeObjes.Count;

    /// <summary>Drops the free instances and forgets the handed-out ones, which can then no longer be freed here.</summary>
    public void Clear()
    {
        _freeObjes.Clear();
        _activeObjs.Clear();
    }

    public void ClearFree() => _freeObjes.Clear();
}

/// <summary>
/// One class pool per class for the whole process; objects go back to the pool of their runtime class.
/// The static members act on the singleton.
/// </summary>
public sealed class ClassPoolFactory : SingletonTemplate<ClassPoolFactory>
{
    private readonly Dictionary<Type, IClassPool> _poolsDict = new();

    public T _Get<T>() where T : class, IClassObj, new()
    {
        if (!_poolsDict.TryGetValue(typeof(T), out IClassPool? pool))
        {
            pool = new ClassPool<T>();
            _poolsDict.Add(typeof(T), pool);
        }
        return ((ClassPool<T>)pool).GetAsType();
    }

    /// <summary>Frees the object into the pool of its runtime class; an object of a class without a pool is ignored.</summary>
    public void _Free(IClassObj? obj)
    {
        if (obj is null) return;
        if (_poolsDict.TryGetValue(obj.GetType(), out IClassPool? pool)) pool.Free(obj);
    }

    public void _ClearFree()
    {
        foreach (IClassPool pool in _poolsDict.Values) pool.ClearFree();
    }

    public void _Clear()
    {
        foreach (IClassPool pool in _poolsDict.Values) pool.Clear();
        _poolsDict.Clear();
    }

    /// <summary>The pool registered for a class, or null (tests and diagnostics).</summary>
    internal IClassPool? PoolOf(Type type) => _poolsDict.GetValueOrDefault(type);

    public static T Get<T>() where T : class, IClassObj, new() => Singleton._Get<T>();

    public static void Free(IClassObj? obj) => Singleton._Free(obj);

    public static void ClearFree() => Singleton._ClearFree();

    public static void Clear() => Singleton._Clear();
}
