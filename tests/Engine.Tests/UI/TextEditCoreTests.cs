/*
 * Exercises the text editing core at two levels: by direct calls, and through ApplyInput with keys
 * and characters fed into a real frame. The table tests write editing steps as short strings,
 * which Apply turns into calls, and Show renders text, caret and selection as one string to
 * compare. Positions count UTF-16 units while the character limit counts codepoints, so many cases
 * use a surrogate pair, where the two differ.
 */
using Engine.Tests.World;

namespace Engine.Tests.UI;

public sealed class TextEditCoreTests : IDisposable
{
    private readonly EngineWorld _world = new();

    private const string Smile = "\U0001F600"; // one codepoint, two UTF-16 units

    // Each step: "t:xyz" types, "b" Backspace, "d" Delete, "l"/"r" arrows, "L"/"R" with Shift,
    // "h"/"e" Home/End, "H"/"E" with Shift, "a" selects all. The result shows the text with "|" at the
    // caret, and "[" "]" around a selection.
    [Theory]
    [InlineData("", "t:abc", "abc|")]
    [InlineData("", "t:ab l t:X", "aX|b")]
    [InlineData("", "t:abc b b", "a|")]
    [InlineData("", "t:abc h d", "|bc")]
    [InlineData("", "t:abc l l L", "[|a]bc")]
    [InlineData("", "t:abcd h R R", "[ab|]cd")]
    [InlineData("", "t:abcd h R R t:X", "X|cd")]
    [InlineData("", "t:abcd h R R b", "|cd")]
    [InlineData("", "t:abcd h R R d", "|cd")]
    [InlineData("", "t:abcd h R R l", "|abcd")] // an arrow without Shift collapses the selection to its side
    [InlineData("", "t:abcd h R R r", "ab|cd")]
    [InlineData("", "t:abcd l l E", "ab[cd|]")]
    [InlineData("", "t:abcd l H", "[|abc]d")]
    [InlineData("", "t:abcd a t:Z", "Z|")]
    [InlineData("", "t:a" + Smile + "b l l", "a|" + Smile + "b")] // a pair is stepped over whole
    [InlineData("", "t:a" + Smile + "b l b", "a|b")] // and removed whole
    [InlineData("", "t:a" + Smile + "b h r d", "a|b")]
    [InlineData("", "t:a\u0001b\u007fc\td", "abcd|")] // control characters are dropped
    [InlineData("", "t:a\nb\r\nc", "abc|")] // no newlines on a single line
    [InlineData("", "b d l r h e", "|")] // nothing to do at the ends of an empty text
    [InlineData("", "t:中文", "中文|")]
    public void EditingStepsLeaveTextCaretAndSelection(string start, string steps, string expected)
    {
        var core = new TextEditCore { Text = start };
        // Steps are separated by spaces, so the typed text in a step cannot contain one.
        foreach (string step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Apply(core, step);
        Assert.Equal(expected, Show(core));
    }

    [Theory]
    [InlineData("t:ab\r\ncd", "ab\ncd|")]
    [InlineData("t:ab\ncd h", "ab\n|cd")] // Home and End keep to the caret's line
    [InlineData("t:ab\ncd h l e", "ab|\ncd")]
    [InlineData("t:ab\ncd h l b", "a|\ncd")]
    public void MultiLineKeepsNewlinesAndLines(string steps, string expected)
    {
        // A typed "\r\n" ends up as a single "\n". Left from the start of the second line crosses
        // that newline, so a following Backspace removes the "b" before it.
        var core = new TextEditCore(multiLine: true);
        foreach (string step in steps.Split(' ')) Apply(core, step);
        Assert.Equal(expected, Show(core));
    }

    [Fact]
    public void TheLimitCountsCodepointsAndNeverSplitsAPair()
    {
        var core = new TextEditCore(characterLimit: 3);
        // The "a" and two pairs fill the limit of 3 and "b" is dropped; Type still returns true
        // because the text changed. Those 3 codepoints take 1 + 2 + 2 = 5 units, hence the caret
        // at 5.
        Assert.True(core.Type("a" + Smile + Smile + "b"));
        Assert.Equal("a" + Smile + Smile, core.Text);
        Assert.Equal(3, core.CodepointCount);
        Assert.False(core.Type("x")); // full
        Assert.Equal(5, core.CaretPosition);

        core.SelectAll();
        Assert.True(core.Type("xyzw")); // a selection's room is given back before the cut
        Assert.Equal("xyz", core.Text);

        core.Text = Smile + "12345";
        // Assigning Text obeys the limit too: one pair and two digits make 3 codepoints.
        Assert.Equal(Smile + "12", core.Text);
        core.CharacterLimit = 1;
        Assert.Equal(Smile, core.Text);
        Assert.Equal(2, core.CaretPosition); // kept inside the shorter text
        // A limit of 0 means unlimited.
        core.CharacterLimit = 0;
        core.Type("long text");
        Assert.Equal(Smile + "long text", core.Text);
    }

    [Fact]
    public void APairSplitAcrossCallsIsJoinedAndALoneHalfIsDropped()
    {
        var core = new TextEditCore();
        // The first half of a pair is held back, not shown, until the next call brings the second
        // half.
        core.Type("a\uD83D");
        Assert.Equal("a", core.Text);
        core.Type("\uDE00b");
        Assert.Equal("a" + Smile + "b", core.Text);
        // The leading second half has no partner, and the first half before "d" is not followed by
        // one, so only "c" and "d" are added.
        core.Type("\uDE00c\uD83Dd");
        Assert.Equal("a" + Smile + "bcd", core.Text);
    }

    [Fact]
    public void PositionsSetInsideAPairMoveBeforeIt()
    {
        var core = new TextEditCore { Text = "a" + Smile };
        // Units 1 and 2 hold the pair, so position 2 would cut it and moves back to 1. The anchor
        // of 99 is clamped to the length, 3, and the selection then covers the pair exactly.
        core.CaretPosition = 2;
        Assert.Equal(1, core.CaretPosition);
        core.SelectionAnchor = 99;
        Assert.Equal(3, core.SelectionAnchor);
        Assert.Equal(Smile, core.SelectedText);
        core.Text = "";
        Assert.Equal(0, core.SelectionAnchor);
        Assert.Equal(0, core.CaretPosition);
    }

    [Fact]
    public void ReadOnlyMovesButNeverEdits()
    {
        var core = new TextEditCore { Text = "abc", ReadOnly = true };
        core.MoveEnd(false);
        Assert.False(core.Type("x"));
        Assert.False(core.Backspace());
        core.MoveLeft(true);
        // Delete is tried with "c" selected, so removing a selection is refused as well, while the
        // movement that made it was allowed.
        Assert.False(core.Delete());
        Assert.Equal("ab[|c]", Show(core));
    }

    [Fact]
    public void FrameInputTypesEditsAndReportsWhatHappened()
    {
        var core = new TextEditCore();
        // Without input, ApplyInput has to report nothing, so a caller can rely on the result to
        // tell whether to react.
        Assert.Equal(TextEditResult.Nothing, Frame(core));

        Assert.Equal(TextEditResult.Changed, Frame(core, "你好" + Smile));
        Assert.Equal("你好" + Smile + "|", Show(core));

        Assert.Equal(TextEditResult.Changed, Frame(core, keys: KeyCode.Backspace));
        Assert.Equal("你好|", Show(core));

        Assert.Equal(TextEditResult.Moved, Frame(core, keys: KeyCode.Home));
        Assert.Equal(TextEditResult.Changed, Frame(core, keys: KeyCode.Delete));
        Assert.Equal("|好", Show(core));

        Assert.Equal(TextEditResult.Moved, Frame(core, shift: true, keys: KeyCode.End));
        Assert.Equal("[好|]", Show(core));
        Assert.Equal(TextEditResult.Moved, Frame(core, keys: KeyCode.ArrowLeft));
        Assert.Equal(TextEditResult.Moved, Frame(core, shift: true, keys: KeyCode.ArrowRight));
        Assert.Equal("[好|]", Show(core));

        // The typed "x" replaces the selection and Return submits in the same frame, so both flags
        // are set together.
        Assert.Equal(TextEditResult.Changed | TextEditResult.Submitted, Frame(core, "x", KeyCode.Return));
        Assert.Equal("x|", Show(core));
        Assert.Equal(TextEditResult.Cancelled, Frame(core, keys: KeyCode.Escape));
        Assert.Equal("x", core.Text); // the caller decides what a cancel restores
    }

    [Fact]
    public void ControlAWithFrameInputSelectsAllAndTypesNothing()
    {
        var core = new TextEditCore { Text = "abc" };
        InputFeed.SetKey(KeyCode.LeftControl, true);
        // The fed "a" must be swallowed while Control is held, otherwise it would replace the
        // selection just made.
        Assert.Equal(TextEditResult.Moved, Frame(core, "a", KeyCode.A));
        Assert.Equal("[abc|]", Show(core));
        Assert.Equal(0, core.SelectionStart);
        Assert.Equal(3, core.SelectionEnd);
        InputFeed.SetKey(KeyCode.LeftControl, false);
        // The release of Control fed above takes effect in this frame, so "z" is typed normally
        // and replaces the whole selection.
        Assert.Equal(TextEditResult.Changed, Frame(core, "z"));
        Assert.Equal("z|", Show(core));
    }

    [Fact]
    public void ReturnOnMultiLineInsertsANewlineInsteadOfSubmitting()
    {
        var core = new TextEditCore(multiLine: true) { Text = "ab" };
        // Puts the caret at the end explicitly, so the newline goes after "ab".
        core.MoveEnd(false);
        Assert.Equal(TextEditResult.Changed, Frame(core, keys: KeyCode.Return));
        Assert.Equal("ab\n|", Show(core));
    }

    // Feeds keys pressed (and released again) and typed text, then runs one frame and applies it.
    private TextEditResult Frame(TextEditCore core, string typed = "", KeyCode keys = KeyCode.None, bool shift = false)
    {
        if (shift) InputFeed.SetKey(KeyCode.LeftShift, true);
        if (keys != KeyCode.None)
        {
            InputFeed.SetKey(keys, true);
            // Press and release reach the feed before the same step, which checks that a tap
            // shorter than a frame is not lost.
            InputFeed.SetKey(keys, false);
        }
        // Characters are fed one UTF-16 unit at a time, so a pair arrives as two halves and must
        // be joined again.
        foreach (char c in typed) InputFeed.AddText(c);
        _world.Host.StepFrame();
        // Shift is held through this frame and let go by the next.
        if (shift) InputFeed.SetKey(KeyCode.LeftShift, false);
        // Has to follow StepFrame, which turns the fed events into the current frame's input.
        return core.ApplyInput();
    }

    private static void Apply(TextEditCore core, string step)
    {
        if (step.StartsWith("t:", StringComparison.Ordinal))
        {
            core.Type(step[2..]);
            return;
        }
        switch (step)
        {
            case "b": core.Backspace(); break;
            case "d": core.Delete(); break;
            case "l": core.MoveLeft(false); break;
            case "r": core.MoveRight(false); break;
            case "L": core.MoveLeft(true); break;
            case "R": core.MoveRight(true); break;
            case "h": core.MoveHome(false); break;
            case "e": core.MoveEnd(false); break;
            case "H": core.MoveHome(true); break;
            case "E": core.MoveEnd(true); break;
            case "a": core.SelectAll(); break;
            // An unknown step throws, so a typing mistake in a table row fails instead of being
            // skipped.
            default: throw new ArgumentException(step);
        }
    }

    private static string Show(TextEditCore core)
    {
        string t = core.Text;
        // Without a selection only the caret mark is inserted, at its UTF-16 index.
        if (!core.HasSelection) return t.Insert(core.CaretPosition, "|");
        int s = core.SelectionStart, e = core.SelectionEnd;
        // The caret sits at one end of the selection, and the mark shows which: with "ab" of
        // "abcd" selected, a caret at 2 gives "[ab|]cd" and a caret at 0 gives "[|ab]cd".
        string inner = core.CaretPosition == e ? t[s..e] + "|" : "|" + t[s..e];
        return t[..s] + "[" + inner + "]" + t[e..];
    }

    public void Dispose() => _world.Dispose();
}
