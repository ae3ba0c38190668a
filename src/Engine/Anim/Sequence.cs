using Engine.Platform;

namespace Engine.Anim;

/// <summary>
/// A tween made of other tweens and callbacks placed on a time line. Tweens placed in it leave the
/// live list and belong to it: they run when the sequence reaches them, and are played, paused,
/// killed and restarted through it. The time line is built before the sequence starts (in the frame
/// it was made); placing after that is refused. A placed tween with endless loops plays one loop.
/// Looping sequences restart their children (Incremental counts as Restart); a Yoyo sequence plays
/// its children backwards in the odd loops, without their callbacks.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private float _lastAppendAt;
    private float _prev;
    private int _loop = -1;
    private bool _atLoopStart = true;

    internal Sequence()
    {
    }

    /// <summary>The tweens and callbacks placed so far.</summary>
    public int EntryCount => _entries.Count;

    /// <summary>Places the tween at the end of the time line.</summary>
    public Sequence Append(Tween tween)
    {
        float at = Duration;
        if (Place(at, tween)) _lastAppendAt = at;
        return this;
    }

    /// <summary>Places the tween at the start of the one last appended (or prepended).</summary>
    public Sequence Join(Tween tween)
    {
        Place(_lastAppendAt, tween);
        return this;
    }

    /// <summary>Places the tween at a time on the line; the line grows to hold it.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        Place(at >= 0f && float.IsFinite(at) ? at : 0f, tween);
        return this;
    }

    /// <summary>Places the tween at the start, moving everything placed before it later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdopt(tween)) return this;
        Adopt(tween);
        float span = tween.Span;
        Shift(span);
        AddEntry(new Entry(0f, tween, null));
        _lastAppendAt = 0f;
        SetDuration(Duration + span);
        return this;
    }

    /// <summary>Adds a pause at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanChange()) return this;
        SetDuration(Duration + Positive(seconds));
        return this;
    }

    /// <summary>Adds a pause at the start, moving everything placed later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanChange()) return this;
        float s = Positive(seconds);
        Shift(s);
        SetDuration(Duration + s);
        return this;
    }

    /// <summary>Calls the action when the time line reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Calls the action when the time line reaches the time.</summary>
    public Sequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanChange()) return this;
        at = Positive(at);
        AddEntry(new Entry(at, null, callback));
        if (at > Duration) SetDuration(at);
        return this;
    }

    private static float Positive(float seconds) => seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;

    private bool Place(float at, Tween tween)
    {
        if (!CanAdopt(tween)) return false;
        Adopt(tween);
        AddEntry(new Entry(at, tween, null));
        float end = at + tween.Span;
        if (end > Duration) SetDuration(end);
        return true;
    }

    private bool CanChange()
    {
        if (_started || _killed)
        {
            EngineLog.Error("A sequence cannot change once it has started");
            return false;
        }
        return true;
    }

    private bool CanAdopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanChange()) return false;
        if (!tween.IsActive || tween.Owner is not null || tween.IsComplete)
        {
            EngineLog.Error("Only a live tween that is in no sequence can be placed in a sequence");
            return false;
        }
        for (Sequence? s = this; s is not null; s = s.Owner)
        {
            if (ReferenceEquals(s, tween))
            {
                EngineLog.Error("A sequence cannot be placed inside itself");
                return false;
            }
        }
        return true;
    }

    private void Adopt(Tween tween)
    {
        Tweens.Remove(tween);
        tween.Owner = this;
        tween.PlayForOwner();
        if (tween.Loops < 0)
        {
            EngineLog.Warning("A tween with endless loops plays one loop inside a sequence");
            tween.Loops = 1;
        }
        // Its length is needed now; a speed-based tween reads its start value here.
        if (tween.SpeedBased) tween.EnsureStarted();
    }

    private void Shift(float by)
    {
        for (int i = 0; i < _entries.Count; i++) _entries[i] = _entries[i] with { At = _entries[i].At + by };
        _lastAppendAt += by;
    }

    private void AddEntry(Entry entry)
    {
        int index = _entries.Count;
        while (index > 0 && _entries[index - 1].At > entry.At) index--;
        _entries.Insert(index, entry);
    }

    /// <summary>Whether a tween placed in this sequence (at any depth) has the target or id.</summary>
    internal bool Holds(object key)
    {
        foreach (Entry e in _entries)
        {
            if (e.Child is not { } child) continue;
            if (Tweens.Matches(child, key)) return true;
            if (child is Sequence inner && inner.Holds(key)) return true;
        }
        return false;
    }

    private protected override bool Startup()
    {
        _started = true;
        return true;
    }

    private protected override void Render(float position, int loop) => PlayTo(position, loop, callbacks: true);

    private protected override void SeekRender(float position, int loop) => PlayTo(position, loop, callbacks: false);

    private void PlayTo(float position, int loop, bool callbacks)
    {
        bool backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float local = backward ? Duration - position : position;
        if (loop != _loop)
        {
            if (!backward && LoopType != LoopType.Yoyo && _loop >= 0) Rewind();
            _loop = loop;
            _prev = backward ? Duration : 0f;
            _atLoopStart = true;
        }
        if (!callbacks || backward || local < _prev)
        {
            Seek(local);
            _prev = local;
            _atLoopStart = false;
            return;
        }
        int version = _version;
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (e.Callback is { } callback)
            {
                if (e.At <= local && (e.At > _prev || (e.At == _prev && _atLoopStart)))
                {
                    if (!Invoke(callback) || version != _version) return;
                }
                continue;
            }
            Tween child = e.Child!;
            float childLocal = local - e.At;
            if (childLocal < 0f || !child.IsActive || child.IsComplete) continue;
            float have = child.LocalTime;
            float want = Math.Min(childLocal, child.Span);
            if (want > have || !child.HasBegun)
            {
                child.Advance(Math.Max(0f, want - have));
                if (_killed || version != _version) return;
            }
        }
        _prev = local;
        _atLoopStart = false;
    }

    /// <summary>Shows the moment without callbacks: children not reached yet first (latest first), then the others in order.</summary>
    private void Seek(float local)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            Entry e = _entries[i];
            if (e.Child is { } child && local - e.At <= 0f) child.SeekLocal(0f);
        }
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (e.Child is { } child && local - e.At > 0f) child.SeekLocal(local - e.At);
        }
    }

    private void Rewind()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Child is not { } child) continue;
            child.ResetForOwner();
            child.SeekLocal(0f);
        }
    }

    internal void RewindForRestart()
    {
        Rewind();
        _loop = -1;
        _prev = 0f;
        _atLoopStart = true;
    }

    private protected override void OnKilled()
    {
        foreach (Entry e in _entries) e.Child?.KillAsChild();
    }

    private readonly record struct Entry(float At, Tween? Child, Action? Callback);
}
