namespace Ostmere;

/// <summary>An object that a factory can hand out again after it has reset itself.</summary>
public interface FactoryObj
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
#pragma warning disable IDE1006 // the design gives these fields their names
    private static readonly Stack<T> mFreeList = new();
#pragma warning restore IDE1006

    /// <summary>How many objects an empty factory makes at once.</summary>
    public static int DefaultSize = 10;

    /// <summary>Objects waiting on the free list.</summary>
    public static int FreeCount => mFreeList.Count;

    /// <summary>Puts size new objects on the free list.</summary>
    public static void initialize(int size)
    {
        for (int i = 0; i < size; i++) mFreeList.Push(new T());
    }

    /// <summary>An object off the free list (first filled with DefaultSize new ones when empty); null only when DefaultSize is 0 or less.</summary>
    public static T? create()
    {
        if (mFreeList.Count == 0) initialize(DefaultSize);
        return mFreeList.Count == 0 ? null : mFreeList.Pop();
    }

    /// <summary>Lets the object reset itself, then puts it back on the free list.</summary>
    public static void recycle(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.recycle();
        mFreeList.Push(obj);
    }

    internal static void ResetForTests()
    {
        mFreeList.Clear();
        DefaultSize = 10;
    }
}
