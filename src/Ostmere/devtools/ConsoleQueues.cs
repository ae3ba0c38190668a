using Engine;

namespace Ostmere;

/// <summary>
/// The console's queues of lines: the main queue and one per custom type (named without regard to
/// case), each holding at most one more line than <see cref="ScreenConsole.MaxLinesForDisplay"/>.
/// Callers hold the console's lock.
/// </summary>
internal sealed class ConsoleQueues
{
    private readonly MessageRing _main = new();
    private readonly Dictionary<string, MessageRing> _custom = new(StringComparer.Ordinal);
    private int _changes;

    /// <summary>Counts every change of the queues; read without the lock.</summary>
    public int Changes => Volatile.Read(ref _changes);

    /// <summary>Adds a line to the main queue (empty custom type) or to its custom type's queue.</summary>
    public void Add(LogMessage.MessageType type, object? message, string custom)
    {
        Color color = LogMessage.ColorOf(type);
        MessageRing queue;
        if (custom.Length == 0)
        {
            queue = _main;
        }
        else
        {
            string key = custom.ToLowerInvariant();
            if (!_custom.TryGetValue(key, out queue!))
            {
                queue = new MessageRing();
                _custom[key] = queue;
            }
        }
        // The oldest record makes room (and is filled anew with this line) once the queue is over the cap.
        ref LogMessage slot = ref queue.Append(queue.Count > ScreenConsole.MaxLinesForDisplay);
        slot.Set(message, type, color, custom);
        // Built here, once: every copy of the record carries it.
        slot.ToGUIString();
        _changes++;
    }

    /// <summary>The main queue (empty custom type) or a custom type's queue; null when that type has none.</summary>
    public MessageRing? Find(string custom) =>
        custom.Length == 0 ? _main : _custom.GetValueOrDefault(custom.ToLowerInvariant());

    /// <summary>Empties the main queue and removes every custom queue.</summary>
    public void Clear()
    {
        _main.Clear();
        _custom.Clear();
        _changes++;
    }

    /// <summary>Empties them as <see cref="Clear"/> does, without counting a change.</summary>
    public void ResetForTests()
    {
        _main.Clear();
        _custom.Clear();
    }
}

/// <summary>A queue of console lines in a ring, whose records are reached in place.</summary>
internal sealed class MessageRing
{
    private LogMessage[] _items = new LogMessage[16];
    private int _head;

    public int Count { get; private set; }

    public ref LogMessage this[int index] => ref _items[(_head + index) % _items.Length];

    /// <summary>The slot for a new newest record: the oldest one's when dropOldest, else a new one.</summary>
    public ref LogMessage Append(bool dropOldest)
    {
        if (dropOldest && Count > 0)
        {
            _head = (_head + 1) % _items.Length;
            Count--;
        }
        if (Count == _items.Length)
        {
            var grown = new LogMessage[_items.Length * 2];
            for (int i = 0; i < Count; i++) grown[i] = this[i];
            _items = grown;
            _head = 0;
        }
        int at = (_head + Count) % _items.Length;
        Count++;
        return ref _items[at];
    }

    public LogMessage[] ToArray()
    {
        var copy = new LogMessage[Count];
        for (int i = 0; i < Count; i++) copy[i] = this[i];
        return copy;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _head = 0;
        Count = 0;
    }
}
