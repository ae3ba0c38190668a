/*
 * Pins the exact results of the text helpers with tables of inputs and expected texts, mostly at
 * the edges: empty and null input, indexes at or past the ends, and sizes where the unit changes.
 * Culture-dependent output is checked under two cultures, and the word splitter is also checked
 * for its cache.
 */
namespace Ostmere.Tests.Core.Util;

/// <summary>Whitespace escapes, line lists, slices, size texts and identifier words.</summary>
public sealed class TextUtilsTests
{
    /// <summary>
    /// A negative index counts back from the end: with length 6, -2 becomes 4, so (-2, 6) gives
    /// "ef", and (-6, -5) becomes (0, 1) and gives "a". An end past the text is cut to its length,
    /// and an end at or before the start gives "".
    /// </summary>
    [Theory]
    [InlineData("abcdef", 1, -1, "bcde")]
    [InlineData("abcdef", -2, 6, "ef")]
    [InlineData("abcdef", 4, 2, "")]
    [InlineData("abcdef", 2, 100, "cdef")]
    [InlineData("abcdef", -6, -5, "a")]
    [InlineData("abcdef", 3, 3, "")]
    [InlineData("abcdef", 6, 8, "")]       // a start at the end is inside: nothing is left
    [InlineData("abcdef", 9, 2, "")]       // nothing asked, so nothing is out of range
    [InlineData("", 0, 5, "")]
    public void Slices(string text, int start, int end, string slice) => Assert.Equal(slice, TextUtils.Slice(text, start, end));

    /// <summary>
    /// With length 6, a start of 7 lies past the end and -10 becomes -4. Both ends lie after the
    /// start, so the range asks for text and must throw, unlike (9, 2) above.
    /// </summary>
    [Theory]
    [InlineData(7, 9)]
    [InlineData(-10, 3)]
    public void AStartOutsideTheTextIsAnError(int start, int end) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => TextUtils.Slice("abcdef", start, end));

    [Fact]
    public void ShorterSlicesRunToTheEnd()
    {
        Assert.Equal("ef", TextUtils.Slice("abcdef", -2));
        Assert.Equal("cdef", TextUtils.Slice("abcdef", 2));
        Assert.Equal("abcdef", TextUtils.Slice("abcdef"));
    }

    /// <summary>
    /// One decimal is shown up to 100.0 of a unit and none above it: 103424 / 1024 gives "101 KB".
    /// The unit is chosen before rounding, so 1048575 bytes, 1023.999 KB, reads "1024 KB" and not
    /// "1.0 MB".
    /// </summary>
    [Theory]
    [InlineData(1023, "1023 B")]
    [InlineData(0, "0 B")]
    [InlineData(-12, "-12 B")]
    [InlineData(1024, "1.0 KB")]
    [InlineData(1536, "1.5 KB")]
    [InlineData(102400, "100.0 KB")]
    [InlineData(103424, "101 KB")]
    [InlineData(1048575, "1024 KB")]
    [InlineData(1048576, "1.0 MB")]
    [InlineData(104857600, "100.0 MB")]
    [InlineData(157286400, "150 MB")]
    [InlineData(1073741824, "1.0 GB")]
    [InlineData(5905580032, "5.5 GB")]
    public void SizesInTheCurrentCulture(long size, string text)
    {
        using (new CultureScope("")) Assert.Equal(text, TextUtils.ConvertFileSize(size));
        // Swapping the point for a comma is enough, because no expected text has a group
        // separator.
        using (new CultureScope("de-DE")) Assert.Equal(text.Replace('.', ','), TextUtils.ConvertFileSize(size));
    }

    [Theory]
    [InlineData("a\\nb\\tc", "a\nb\tc")]
    [InlineData("line\\n\\n\\tindented", "line\n\n\tindented")]
    [InlineData("no escapes", "no escapes")]
    [InlineData("", "")]
    public void EscapedWhitespaceDecodesAndEncodesBack(string escaped, string decoded)
    {
        Assert.Equal(decoded, TextUtils.DecodeWhitespaces(escaped));
        Assert.Equal(escaped, TextUtils.EncodeWhitespaces(TextUtils.DecodeWhitespaces(escaped)));
    }

    [Fact]
    public void LineListsJoinWithoutATrailingLineEnd()
    {
        Assert.Equal("", TextUtils.ComposeLineItemString([]));
        Assert.Equal("", TextUtils.ComposeLineItemString(null));
        Assert.Equal("one", TextUtils.ComposeLineItemString(["one"]));
        string joined = TextUtils.ComposeLineItemString(["a", "", "c"]);
        if (Environment.NewLine == "\n") Assert.Equal("a\n\nc", joined);
        else Assert.Equal("a" + Environment.NewLine + Environment.NewLine + "c" + Environment.NewLine[..^1], joined);
    }

    [Theory]
    [InlineData("a,b,,c", ',', 3)]
    [InlineData("", ',', 0)]
    [InlineData(null, ',', 0)]
    [InlineData("😀x😀", '\uD83D', 2)]   // UTF-16 units, not characters
    public void CharactersAreCountedAsUtf16Units(string? text, char c, int count) =>
        Assert.Equal(count, TextUtils.CountCharInString(text, c));

    /// <summary>
    /// The last capital of a run starts the next word, so "XMLParser" splits before the P. Digits
    /// form their own word, while "FlowScript" and "StateMaker" stay whole.
    /// </summary>
    [Theory]
    [InlineData("m_playerName", "Player Name")]
    [InlineData("XMLParser", "XML Parser")]
    [InlineData("level2", "Level 2")]
    [InlineData("HTTPServer2Go", "HTTP Server 2 Go")]
    [InlineData("snake_case_name", "Snake  case  name")]   // a boundary before each "_", which then becomes a space too
    [InlineData("_FlowScriptGraph", "FlowScript Graph")]
    [InlineData("myStateMakerThing", "My StateMaker Thing")]
    [InlineData("m_", "M")]
    [InlineData("A", "A")]
    [InlineData("", "")]
    public void IdentifierNamesSplitIntoWords(string name, string words)
    {
        Assert.Equal(words, TextUtils.SplitCamelCase(name));
        // The empty name leaves here, before the cache checks.
        if (name.Length == 0) return;
        // Cached under the name it was given: the same text comes back.
        Assert.Same(TextUtils.SplitCamelCase(name), TextUtils.SplitCamelCase(name));
        // The cache key is the raw name, "m_" prefix included, not the split text.
        Assert.Equal(words, TextUtils.camelCaseSplit[name]);
    }
}
