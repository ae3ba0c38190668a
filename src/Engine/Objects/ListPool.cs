namespace Engine.Objects;

/// <summary>Reusable scratch lists for walks that may nest (callbacks can start another walk).</summary>
internal static class ListPool<T>
{
#pragma warning disable IDE1006 // thread-static fields are named t_camelCase
    [ThreadStatic] private static Stack<List<T>>? t_free;
#pragma warning restore IDE1006

    public static List<T> Rent()
    {
        var free = t_free ??= new Stack<List<T>>();
        return free.Count > 0 ? free.Pop() : new List<T>(16);
    }

    public static void Return(List<T> list)
    {
        list.Clear();
        (t_free ??= new Stack<List<T>>()).Push(list);
    }
}
