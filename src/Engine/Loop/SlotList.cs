namespace Engine.Loop;

/// <summary>An object that remembers its position in one or more <see cref="SlotList{T}"/>s.</summary>
internal interface ISlotted
{
    /// <summary>The slot field for the list of the given kind; -1 when not in that list.</summary>
    ref int Slot(int kind);
}

/// <summary>
/// An ordered list built for being walked every frame while callbacks add and remove entries.
/// Removal clears the entry's slot (O(1)); additions append. A pass walks the entries up to the
/// count read at its start, so entries added during the pass wait for the next one, and holes are
/// squeezed out only when no pass is running, so positions never move under a walk. Nothing is
/// allocated unless the list grows.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private readonly int _kind;
    private T?[] _items;
    private int _count;
    private int _holes;
    private int _passDepth;

    public SlotList(int kind, int capacity = 64)
    {
        _kind = kind;
        _items = new T?[capacity];
    }

    /// <summary>Entries including holes; walk indices below this.</summary>
    public int Count => _count;

    /// <summary>Entries without holes.</summary>
    public int LiveCount => _count - _holes;

    /// <summary>The entry at a position, or null where one was removed.</summary>
    public T? this[int index] => _items[index];

    public bool Contains(T item) => item.Slot(_kind) >= 0;

    public void Add(T item)
    {
        ref int slot = ref item.Slot(_kind);
        if (slot >= 0) return;
        if (_count == _items.Length)
        {
            if (_passDepth == 0 && _holes > 0) Compact();
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        }
        _items[_count] = item;
        slot = _count++;
    }

    public void Remove(T item)
    {
        ref int slot = ref item.Slot(_kind);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
        if (_passDepth == 0 && _holes > 16 && _holes * 2 > _count) Compact();
    }

    public void BeginPass() => _passDepth++;

    public void EndPass()
    {
        if (--_passDepth == 0 && _holes > 0) Compact();
    }

    /// <summary>Drops every entry and resets their slots.</summary>
    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is { } item) item.Slot(_kind) = -1;
            _items[i] = null;
        }
        _count = 0;
        _holes = 0;
        _passDepth = 0;
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            T? item = _items[read];
            if (item is null) continue;
            if (write != read)
            {
                _items[write] = item;
                item.Slot(_kind) = write;
            }
            write++;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
