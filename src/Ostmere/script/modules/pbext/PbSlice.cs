namespace Ostmere;

/// <summary>
/// A wire reader for scripts ("pb.slice"): a private copy of some bytes and a stack of views into
/// them. The bottom view is the range the slice was made over; entering a length-delimited value
/// (or a range) pushes a view of it, leaving pops back to the view below, whose cursor is where
/// it was left. Reads move the cursor of the top view only.
///
/// Positions reported to scripts are 1-based: the positions of a level count from the first byte
/// of the data the slice was made from, the cursor position of the format reader counts from the
/// start of the current view.
/// </summary>
public sealed class PbSlice
{
    /// <summary>One view: its cursor and its bounds, as offsets into the copied bytes (end exclusive).</summary>
    internal struct View
    {
        public int Pos;
        public int Start;
        public int End;

        public readonly int Remaining => End - Pos;
    }

    private byte[] _bytes = [];
    private View[] _views = new View[4];
    private int _depth = 1;

    /// <summary>Where the copied bytes began in the data the slice was made from (0-based).</summary>
    private int _origin;

    internal PbSlice()
    {
    }

    /// <summary>The number of views on the stack (1 when nothing has been entered).</summary>
    public int Depth => _depth;

    /// <summary>The unread bytes of the current view.</summary>
    public ReadOnlySpan<byte> Unread
    {
        get
        {
            ref readonly var v = ref _views[_depth - 1];
            return _bytes.AsSpan(v.Pos, v.End - v.Pos);
        }
    }

    internal byte[] Bytes => _bytes;

    internal ref View Current => ref _views[_depth - 1];

    /// <summary>
    /// Starts over with a copy of <paramref name="data"/>[<paramref name="start"/>, +<paramref name="count"/>)
    /// as the only view; positions keep counting from the start of <paramref name="data"/>.
    /// </summary>
    internal void Reset(ReadOnlySpan<byte> data, int start, int count)
    {
        _bytes = count == 0 ? [] : data.Slice(start, count).ToArray();
        _origin = start;
        _depth = 1;
        _views[0] = new View { Pos = 0, Start = 0, End = count };
    }

    /// <summary>Drops the bytes and every view: the slice reads as empty from now on.</summary>
    internal void Clear()
    {
        Reset(default, 0, 0);
        if (_views.Length > 4) _views = new View[4];
    }

    /// <summary>
    /// Reads a length-delimited value at the cursor and enters it; the cursor of the view below
    /// moves past the value. False (nothing changed) when no complete value is there.
    /// </summary>
    internal bool TryEnterValue()
    {
        ref var v = ref Current;
        int pos = v.Pos;
        if (!PbWire.TryReadVarint(_bytes, ref pos, v.End, out ulong length)) return false;
        if (length > (ulong)(v.End - pos)) return false;
        int start = pos;
        int end = pos + (int)length;
        v.Pos = end;
        Push(new View { Pos = start, Start = start, End = end });
        return true;
    }

    /// <summary>
    /// Enters <paramref name="count"/> bytes starting <paramref name="offset"/> bytes after the
    /// cursor (a range of <see cref="Unread"/>); the cursor of the view below stays.
    /// </summary>
    internal void EnterRange(int offset, int count)
    {
        ref var v = ref Current;
        int start = v.Pos + offset;
        Push(new View { Pos = start, Start = start, End = start + count });
    }

    /// <summary>Leaves up to <paramref name="count"/> levels (never the bottom one); returns the depth after.</summary>
    internal int Leave(long count)
    {
        while (count-- > 0 && _depth > 1) _depth--;
        return _depth;
    }

    /// <summary>The cursor, first byte and last byte of level <paramref name="level"/> (1 = bottom), 1-based in the source data.</summary>
    internal (int Pos, int Start, int End) Level(int level)
    {
        var v = _views[level - 1];
        return (_origin + v.Pos + 1, _origin + v.Start + 1, _origin + v.End);
    }

    private void Push(View view)
    {
        if (_depth == _views.Length) Array.Resize(ref _views, _views.Length * 2);
        _views[_depth++] = view;
    }
}
