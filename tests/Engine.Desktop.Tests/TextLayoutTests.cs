/*
 * Checks how lines of text are placed around an anchor and how a text is cut into lines, with
 * plain numbers and no window. Each operation comes in a form that allocates its result and one
 * that works on spans, and the tests hold the two to the same answers.
 */
using System.Numerics;
using Engine.Desktop.Text;

namespace Engine.Desktop.Tests;

public sealed class TextLayoutTests
{
    // Two lines, 100 and 60 pixels wide, at size 20: line height 24, box height 24 + 20 = 44.
    public static TheoryData<LabelAnchor, float, float, float> Anchors => new()
    {
        // anchor, first line's left, second line's left, top
        { LabelAnchor.TopLeft, 500, 500, 300 },
        { LabelAnchor.Top, 450, 470, 300 },
        { LabelAnchor.TopRight, 400, 440, 300 },
        { LabelAnchor.Left, 500, 500, 278 },
        { LabelAnchor.Center, 450, 470, 278 },
        { LabelAnchor.Right, 400, 440, 278 },
        { LabelAnchor.BottomLeft, 500, 500, 256 },
        { LabelAnchor.Bottom, 450, 470, 256 },
        { LabelAnchor.BottomRight, 400, 440, 256 },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void EachAnchorPutsItsPointOfTheBoxOnThePosition(LabelAnchor anchor, float first, float second, float top)
    {
        // Y grows downwards here. For Center the lefts are 500 - 100/2 = 450 and 500 - 60/2 = 470,
        // and the top is 300 - 44/2 = 278.
        var corners = TextLayout.PlaceLines([100f, 60f], 20f, anchor, new Vector2(500, 300));

        Assert.Equal(new Vector2(first, top), corners[0]);
        Assert.Equal(new Vector2(second, top + 24), corners[1]);
    }

    /// <summary>
    /// A break is \n or \r\n. A lone \r stays in its line, and a break at the end opens one more,
    /// empty line.
    /// </summary>
    [Theory]
    [InlineData("one", new[] { "one" })]
    [InlineData("one\ntwo", new[] { "one", "two" })]
    [InlineData("one\r\ntwo\n", new[] { "one", "two", "" })]
    [InlineData("", new[] { "" })]
    [InlineData("\n\n", new[] { "", "", "" })]
    [InlineData("a\rb\r", new[] { "a\rb\r" })]
    [InlineData("a\r\r\nb", new[] { "a\r", "b" })]
    public void TextsSplitAtLineBreaks(string text, string[] lines)
    {
        Assert.Equal(lines, TextLayout.SplitLines(text));
        Assert.Equal(lines.Length, TextLayout.CountLines(text));
        // The drawer walks the same lines over the characters, without strings.
        ReadOnlySpan<char> rest = text;
        // NextLine cuts a line off the front of rest. An empty rest still yields one empty line,
        // as the "" case shows, so CountLines, not emptiness, tells when to stop.
        foreach (string line in lines) Assert.Equal(line, new string(TextLayout.NextLine(ref rest)));
        Assert.True(rest.IsEmpty);
    }

    [Fact]
    public void PlacingLinesIntoASpanGivesTheSameCorners()
    {
        Span<Vector2> corners = stackalloc Vector2[3];
        TextLayout.PlaceLines([100f, 60f, 0f], 20f, LabelAnchor.Center, new Vector2(500, 300), corners);
        Assert.Equal(TextLayout.PlaceLines([100f, 60f, 0f], 20f, LabelAnchor.Center, new Vector2(500, 300)), corners.ToArray());
    }
}
