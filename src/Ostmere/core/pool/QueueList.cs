using System.Collections;

namespace Ostmere;

/// <summary>A list used as a queue that also allows access by index and removal from the middle.</summary>
public sealed class QueueList<T> : IEnumerable<T>
{
#pragma warning disable IDE1006 // the design gives these fields their names
    private readonly List<T> m_list = new();
#pragma warning restore IDE1006

    public int Count => m_list.Count;

    public int GetCount() => m_list.Count;

    public T this[int index]
    {
        get => m_list[index];
        set => m_list[index] = value;
    }

    public T GetItem(int index) => m_list[index];

    /// <summary>Appends the item; gives the index it got.</summary>
    public int Enqueue(T item)
    {
        m_list.Add(item);
        return m_list.Count - 1;
    }

    /// <summary>Removes and gives the first item; an empty queue throws.</summary>
    public T Dequeue()
    {
        T first = m_list[0];
        m_list.RemoveAt(0);
        return first;
    }

    public T Peek() => m_list[0];

    /// <summary>Removes and gives the item at position; a position past the end gives T's default and removes nothing.</summary>
    public T? RemoveAt(int position)
    {
        if (position >= m_list.Count) return default;
        T item = m_list[position];
        m_list.RemoveAt(position);
        return item;
    }

    public bool Remove(T item) => m_list.Remove(item);

    public bool Contains(T item) => m_list.Contains(item);

    public void Clear() => m_list.Clear();

    /// <summary>The list itself: changes through it are changes of the queue.</summary>
    public List<T> GetList() => m_list;

    /// <summary>
    /// The items in index order, from the first to the last of those present when the enumeration
    /// begins. The queue may change meanwhile: an index that no longer exists ends the enumeration.
    /// </summary>
    public IEnumerable<T> Enumerate()
    {
        int count = m_list.Count;
        for (int i = 0; i < count && i < m_list.Count; i++) yield return m_list[i];
    }

    public IEnumerator<T> GetEnumerator() => Enumerate().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => string.Format("Count={0}", m_list.Count);
}
