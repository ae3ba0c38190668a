using System.Collections;

namespace Ostmere;

/// <summary>A list used as a queue that also allows access by index and removal from the middle.</summary>
public sealed class QueueList<T> : IEnumerable<T>
{
    private readonly List<T> _list = new();

    public int Count => _list.Count;

    public int GetCount() => _list.Count;

    public T this[int index]
    {
        get => _list[index];
        set => _list[index] = value;
    }

    public T GetItem(int index) => _list[index];

    /// <summary>Appends the item; gives the index it got.</summary>
    public int Enqueue(T item)
    {
        _list.Add(item);
        return _list.Count - 1;
    }

    /// <summary>Removes and gives the first item; an empty queue throws.</summary>
    public T Dequeue()
    {
        T first = _list[0];
        _list.RemoveAt(0);
        return first;
    }

    public T Peek() => _list[0];

    /// <summary>Removes and gives the item at position; a position past the end gives T's default and removes nothing.</summary>
    public T? RemoveAt(int position)
    {
        if (position >= _list.Count) return default;
        T item = _list[position];
        _list.RemoveAt(position);
        return item;
    }

    public bool Remove(T item) => _list.Remove(item);

    public bool Contains(T item) => _list.Contains(item);

    public void Clear() => _list.Clear();

    /// <summary>The list itself: changes through it are changes of the queue.</summary>
    public List<T> GetList() => _list;

    /// <summary>
    /// The items in index order, from the first to the last of those present when the enumeration
    /// begins. The queue may change meanwhile: an index that no longer exists ends the enumeration.
    /// </summary>
    public IEnumerable<T> Enumerate()
    {
        int count = _list.Count;
        for (int i = 0; i < count && i < _list.Count; i++) yield return _list[i];
    }

    public IEnumerator<T> GetEnumerator() => Enumerate().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => string.Format("Count={0}", _list.Count);
}
