namespace Ostmere;

/// <summary>An object that a factory can hand out again after it has reset itself.</summary>
#pragma warning disable IDE1006 // the design gives this public type its name (types stay checked)
public interface FactoryObj
#pragma warning restore IDE1006
{
    /// <summary>Returns the object to its initial state before it goes back on the free list.</summary>
    void recycle();
}

/// <summary>
/// A free list of reusable objects of one type. The list only grows: recycled objects stay on it.
/// Main thread only.
/// </summary>
public static class ObjectFactory<T> where T : class, FactoryObj, new()
{
    private static readonly Stack<T> s_freeList = new();

    /// <summary>How many objects an empty factory makes at once.</summary>
    public static int DefaultSize = 10;

    /// <summary>Objects waiting on the free list.</summary>
    public static int FreeCount => s_freeList.Count;

    /// <summary>Puts size new objects on the free list.</summary>
    public static void initialize(int size)
    {
        for (int i = 0; i < size; i++) s_freeList.Push(new T());
    }

    /// <summary>An object off the free list (first filled with DefaultSize new ones when empty); null only when DefaultSize is 0 or less.</summary>
    public static T? create()
    {
        if (s_freeList.Count == 0) initialize(DefaultSize);
        return s_freeList.Count == 0 ? null : s_freeList.Pop();
    }

    /// <summary>Lets the object reset itself, then puts it back on the free list.</summary>
    public static void recycle(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.recycle();
        s_freeList.Push(obj);
    }

    internal static void ResetForTests()
    {
        s_freeList.Clear();
        DefaultSize = 10;
    }
}
