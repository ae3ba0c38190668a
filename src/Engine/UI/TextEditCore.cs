using System.Text;
using Engine.Input;

namespace Engine.UI;

using Input = Engine.Input.Input;

/// <summary>What one frame of input did to a <see cref="TextEditCore"/>; several can hold at once.</summary>
[Flags]
public enum TextEditResult
{
    /// <summary>Neither the text nor the caret changed.</summary>
    Nothing = 0,

    /// <summary>The text changed.</summary>
    Changed = 1,

    /// <summary>Return was pressed on a single-line text.</summary>
    Submitted = 2,

    /// <summary>Escape was pressed.</summary>
    Cancelled = 4,

    /// <summary>The caret or the selection moved while the text stayed the same.</summary>
    Moved = 8,
}

/// <summary>
/// The editing state of one text, apart from any drawing or input device: the text, a limit counted in
/// codepoints, a caret and a selection from an anchor to a focus. Positions are indexes into the
/// string's UTF-16 units and never fall inside a surrogate pair, so a character outside the basic plane
/// is typed, deleted and stepped over whole. <see cref="ApplyInput"/> takes the current frame's engine
/// input; the other members let a caller edit from elsewhere (a native dialog, a test).
/// </summary>
public sealed class TextEditCore
{
    private string _text = "";
    private int _anchor;
    private int _focus;
    private int _characterLimit;
    private char _pendingHigh; // the first half of a pair whose second half has not arrived yet
    private readonly StringBuilder _scratch = new();

    public TextEditCore(bool multiLine = false, int characterLimit = 0)
    {
        MultiLine = multiLine;
        CharacterLimit = characterLimit;
    }

    /// <summary>The text. Setting it cuts it to the limit and keeps the caret and selection inside it.</summary>
    public string Text
    {
        get => _text;
        set
        {
            string cut = _characterLimit > 0 ? Cut(value ?? "", _characterLimit) : value ?? "";
            if (cut == _text) return;
            _text = cut;
            _anchor = Snap(Math.Min(_anchor, _text.Length));
            _focus = Snap(Math.Min(_focus, _text.Length));
        }
    }

    /// <summary>The most codepoints the text may hold; 0 means no limit. Setting it cuts a longer text.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            Text = _text;
        }
    }

    /// <summary>Whether a newline may be typed (Return then inserts one instead of submitting).</summary>
    public bool MultiLine { get; set; }

    /// <summary>When set, the caret and selection move but the text is not edited.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>The caret: where typing goes. Setting it drops the selection.</summary>
    public int CaretPosition
    {
        get => _focus;
        set => MoveCaretTo(value, extend: false);
    }

    /// <summary>Where the selection started; equal to <see cref="SelectionFocus"/> when nothing is selected.</summary>
    public int SelectionAnchor
    {
        get => _anchor;
        set => _anchor = Snap(Math.Clamp(value, 0, _text.Length));
    }

    /// <summary>The moving end of the selection, which is also the caret.</summary>
    public int SelectionFocus
    {
        get => _focus;
        set => _focus = Snap(Math.Clamp(value, 0, _text.Length));
    }

    public bool HasSelection => _anchor != _focus;

    public int SelectionStart => Math.Min(_anchor, _focus);

    public int SelectionEnd => Math.Max(_anchor, _focus);

    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>The number of codepoints in the text.</summary>
    public int CodepointCount => CountCodepoints(_text);

    /// <summary>Moves the caret; with extend, the anchor stays and the selection grows or shrinks.</summary>
    public void MoveCaretTo(int position, bool extend)
    {
        _focus = Snap(Math.Clamp(position, 0, _text.Length));
        if (!extend) _anchor = _focus;
    }

    public void SelectAll()
    {
        _anchor = 0;
        _focus = _text.Length;
    }

    /// <summary>
    /// Types text as a keyboard would, one codepoint at a time: the selection is replaced, control
    /// characters are dropped (a newline is kept on a multi-line text, "\r" counting as one), and
    /// typing stops at the limit. A first half of a surrogate pair at the end waits for its second
    /// half in the next call; a half without its partner is dropped. Returns whether the text changed.
    /// </summary>
    public bool Type(string typed)
    {
        if (string.IsNullOrEmpty(typed) || ReadOnly) return false;
        _scratch.Clear();
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsHighSurrogate(c))
            {
                _pendingHigh = c;
                continue;
            }
            if (char.IsLowSurrogate(c))
            {
                if (_pendingHigh != '\0')
                {
                    _scratch.Append(_pendingHigh).Append(c);
                    _pendingHigh = '\0';
                }
                continue;
            }
            _pendingHigh = '\0';
            if (c == '\r' || c == '\n')
            {
                // "\r\n" is one newline.
                if (c == '\n' && i > 0 && typed[i - 1] == '\r') continue;
                if (MultiLine) _scratch.Append('\n');
                continue;
            }
            if (char.IsControl(c)) continue;
            _scratch.Append(c);
        }
        if (_scratch.Length == 0) return false;
        return Replace(_scratch.ToString());
    }

    /// <summary>Removes the selection, or the codepoint before the caret. Returns whether the text changed.</summary>
    public bool Backspace()
    {
        if (ReadOnly) return false;
        if (HasSelection) return Replace("");
        if (_focus == 0) return false;
        int from = Previous(_focus);
        RemoveRange(from, _focus);
        return true;
    }

    /// <summary>Removes the selection, or the codepoint after the caret. Returns whether the text changed.</summary>
    public bool Delete()
    {
        if (ReadOnly) return false;
        if (HasSelection) return Replace("");
        if (_focus == _text.Length) return false;
        RemoveRange(_focus, Next(_focus));
        return true;
    }

    /// <summary>One codepoint left; without extend a selection collapses to its start instead.</summary>
    public void MoveLeft(bool extend)
    {
        if (!extend && HasSelection) MoveCaretTo(SelectionStart, extend: false);
        else MoveCaretTo(Previous(_focus), extend);
    }

    /// <summary>One codepoint right; without extend a selection collapses to its end instead.</summary>
    public void MoveRight(bool extend)
    {
        if (!extend && HasSelection) MoveCaretTo(SelectionEnd, extend: false);
        else MoveCaretTo(Next(_focus), extend);
    }

    /// <summary>To the start of the caret's line (of the text, when single-line).</summary>
    public void MoveHome(bool extend)
    {
        int at = _focus;
        if (MultiLine)
        {
            while (at > 0 && _text[at - 1] != '\n') at--;
        }
        else at = 0;
        MoveCaretTo(at, extend);
    }

    /// <summary>To the end of the caret's line (of the text, when single-line).</summary>
    public void MoveEnd(bool extend)
    {
        int at = _focus;
        if (MultiLine)
        {
            while (at < _text.Length && _text[at] != '\n') at++;
        }
        else at = _text.Length;
        MoveCaretTo(at, extend);
    }

    /// <summary>
    /// Applies this frame's engine input: the editing keys pressed this frame (Backspace, Delete, the
    /// left and right arrows, Home, End, with Shift extending the selection, and Ctrl+A), then the
    /// characters of <see cref="Input.TypedText"/>, then Return (a newline on a multi-line text, else a
    /// submit) and Escape (a cancel).
    /// </summary>
    public TextEditResult ApplyInput()
    {
        string before = _text;
        int anchor = _anchor, focus = _focus;
        bool shift = Input.IsKeyDown(KeyCode.LeftShift) || Input.IsKeyDown(KeyCode.RightShift);
        bool control = Input.IsKeyDown(KeyCode.LeftControl) || Input.IsKeyDown(KeyCode.RightControl);

        if (control && Input.IsKeyPressed(KeyCode.A)) SelectAll();
        if (Input.IsKeyPressed(KeyCode.Backspace)) Backspace();
        if (Input.IsKeyPressed(KeyCode.Delete)) Delete();
        if (Input.IsKeyPressed(KeyCode.ArrowLeft)) MoveLeft(shift);
        if (Input.IsKeyPressed(KeyCode.ArrowRight)) MoveRight(shift);
        if (Input.IsKeyPressed(KeyCode.Home)) MoveHome(shift);
        if (Input.IsKeyPressed(KeyCode.End)) MoveEnd(shift);
        // Characters typed with Ctrl held are shortcuts, not text.
        if (!control) Type(Input.TypedText);

        TextEditResult result = TextEditResult.Nothing;
        if (Input.IsKeyPressed(KeyCode.Return))
        {
            if (MultiLine) Type("\n");
            else result |= TextEditResult.Submitted;
        }
        if (Input.IsKeyPressed(KeyCode.Escape)) result |= TextEditResult.Cancelled;

        if (before != _text) result |= TextEditResult.Changed;
        else if (anchor != _anchor || focus != _focus) result |= TextEditResult.Moved;
        return result;
    }

    /// <summary>Counts codepoints; a half of a pair standing alone counts as one.</summary>
    public static int CountCodepoints(string text)
    {
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            count++;
        }
        return count;
    }

    // Replaces the selection with the inserted text, cut so the whole stays within the limit.
    private bool Replace(string inserted)
    {
        int start = SelectionStart, end = SelectionEnd;
        if (_characterLimit > 0)
        {
            int kept = CountCodepoints(_text) - CountCodepoints(_text.Substring(start, end - start));
            inserted = Cut(inserted, Math.Max(0, _characterLimit - kept));
        }
        if (inserted.Length == 0 && start == end) return false;
        _text = string.Concat(_text.AsSpan(0, start), inserted, _text.AsSpan(end));
        _anchor = _focus = start + inserted.Length;
        return true;
    }

    private void RemoveRange(int from, int to)
    {
        _text = string.Concat(_text.AsSpan(0, from), _text.AsSpan(to));
        _anchor = _focus = from;
    }

    private int Previous(int at)
    {
        if (at <= 0) return 0;
        at--;
        if (at > 0 && char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1])) at--;
        return at;
    }

    private int Next(int at)
    {
        if (at >= _text.Length) return _text.Length;
        at++;
        if (at < _text.Length && char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1])) at++;
        return at;
    }

    // A position between the two halves of a pair moves to before the pair.
    private int Snap(int at) =>
        at > 0 && at < _text.Length && char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1]) ? at - 1 : at;

    // The text's first codepoints, at most count of them.
    private static string Cut(string text, int count)
    {
        int i = 0;
        for (int taken = 0; i < text.Length && taken < count; taken++)
            i += char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
        return i == text.Length ? text : text.Substring(0, i);
    }
}
