namespace Ostmere;

/// <summary>
/// The console's pages: the view (the lines of the shown queue that pass the type and custom-type
/// filters of <see cref="ScreenConsole"/>), collected again when lines changed since, and the page
/// over it, the run of lines whose texts first exceed <see cref="ScreenConsole.PageCharacters"/>
/// characters together. Following the newest lines (<see cref="ScreenConsole.needAutoToMax"/>), the
/// page ends at the newest line. Callers hold the console's lock.
/// </summary>
internal sealed class ConsolePager
{
    private readonly ConsoleQueues _queues;
    private readonly List<LogMessage> _view = new();
    private bool _stale = true;
    private int _begin;
    private int _end;
    private int _count = 1;

    public ConsolePager(ConsoleQueues queues) => _queues = queues;

    /// <summary>Number of messages in the view, as last counted.</summary>
    public int Count => _count;

    /// <summary>First and last message of the page, as indices into the view.</summary>
    public (int Begin, int End) Bounds => (_begin, _end);

    /// <summary>The queues changed: the view is collected again when it is next read.</summary>
    public void MarkStale() => _stale = true;

    /// <summary>Collects the view anew and counts it; <paramref name="toEnd"/> puts the page at its end.</summary>
    public void Recollect(bool toEnd)
    {
        CollectView();
        _count = _view.Count;
        if (toEnd) ToEnd();
    }

    /// <summary>
    /// Re-collects a view that lines have been added to since it was collected; while the console is
    /// <paramref name="open"/> and following the newest lines, the page moves to the end.
    /// </summary>
    public void Ensure(bool open)
    {
        if (!_stale) return;
        CollectView();
        if (!open) return;
        _count = _view.Count;
        if (ScreenConsole.needAutoToMax)
        {
            ToEnd();
        }
        else if (_end > _count - 1)
        {
            // The view shrank under a page held still (cleared, or the oldest lines dropped): the page ends at the newest line now.
            ToEnd();
        }
    }

    /// <summary>Moves the page forward (+1) or back (-1) by one page, following the newest lines again when it reaches them.</summary>
    public void Turn(int direction)
    {
        int last = _view.Count - 1;
        if (direction > 0)
        {
            if (_end < _count - 1)
            {
                _begin = _end;
                _end = FindEndFromBegin(_begin);
                if (_end >= last)
                {
                    ScreenConsole.needAutoToMax = true;
                    _begin = FindBeginFromEnd(_end);
                }
                else
                {
                    ScreenConsole.needAutoToMax = false;
                }
            }
        }
        else if (direction < 0)
        {
            if (_begin > 0)
            {
                _end = _begin;
                _begin = FindBeginFromEnd(_end);
                if (_begin == 0) _end = FindEndFromBegin(0);
                ScreenConsole.needAutoToMax = false;
            }
        }
    }

    /// <summary>The page's text: the display texts of its messages, joined without separators.</summary>
    public string Text() => JoinPage(_view, _begin, _end);

    /// <summary>The page position as a whole percentage.</summary>
    public int Percent()
    {
        int count = _view.Count;
        if (_count is 0 or -1 || count == 0) return 0;
        if (_end >= count - 1) return 100;
        if (count == 1) return 100;
        return (int)((float)_end / (count - 1) * 100f);
    }

    public void ResetForTests()
    {
        _view.Clear();
        _stale = true;
        _begin = 0;
        _end = 0;
        _count = 1;
    }

    /// <summary>Joins the display texts of messages[begin..end] into one string.</summary>
    // Runs for every rebuilt page: no override slot, and the cached texts are read directly.
    [NoOverrideSlots]
    public static string JoinPage(List<LogMessage> messages, int begin, int end)
    {
        if (begin < 0 || end < begin || messages.Count == 0) return "";
        end = Math.Min(end, messages.Count - 1);
        if (end < begin) return "";
        int count = end - begin + 1;
        Span<LogMessage> page = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(messages).Slice(begin, count);
        int length = 0;
        for (int i = 0; i < page.Length; i++) length += (page[i].CachedGUIString ?? page[i].ToGUIString()).Length;
        return string.Create(length, (messages, begin, count), static (into, state) =>
        {
            Span<LogMessage> page = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(state.messages).Slice(state.begin, state.count);
            int at = 0;
            for (int i = 0; i < page.Length; i++)
            {
                string part = page[i].CachedGUIString!;
                part.CopyTo(into[at..]);
                at += part.Length;
            }
        });
    }

    private void ToEnd()
    {
        _end = _count - 1;
        _begin = FindBeginFromEnd(_end);
    }

    private void CollectView()
    {
        _view.Clear();
        _stale = false;
        string custom = ScreenConsole.currentShowMessageCustom ?? "";
        MessageRing? queue = _queues.Find(custom);
        if (queue is null) return;
        int type = ScreenConsole.currentShowMessageType;
        for (int i = 0; i < queue.Count; i++)
        {
            ref LogMessage m = ref queue[i];
            if (type != -1 && (int)m.type != type) continue;
            bool customMatches = custom.Length == 0
                ? m.customType.Length == 0
                : string.Equals(custom, m.customType, StringComparison.OrdinalIgnoreCase);
            if (customMatches) _view.Add(m);
        }
    }

    private int FindBeginFromEnd(int end)
    {
        if (end < 0) return 0;
        int length = 0;
        for (int i = Math.Min(end, _view.Count - 1); i >= 0; i--)
        {
            length += _view[i].ToGUIString().Length;
            if (length > ScreenConsole.PageCharacters) return i;
        }
        return 0;
    }

    private int FindEndFromBegin(int begin)
    {
        int length = 0;
        for (int i = Math.Max(0, begin); i < _view.Count; i++)
        {
            length += _view[i].ToGUIString().Length;
            if (length > ScreenConsole.PageCharacters) return i;
        }
        return _view.Count - 1;
    }
}
