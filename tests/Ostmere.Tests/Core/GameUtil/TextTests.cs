/*
 * Exercises GameUtil's text helpers: vector, number-list and colour parsing, piece and path
 * comparison, UTF-16 lengths, and a few thin wrappers over engine values. Most cases are tables of
 * inputs with the expected answer, including null, empty and malformed text. Number parsing
 * depends on the thread's current culture, so the constructor sets the invariant one before each
 * test and a single test switches it. Str2Vec3 also keeps a static cache, which the vector tests
 * inspect directly.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.GameUtil;

using GameUtil = global::GameUtil;

public sealed class TextTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.GameUtil);

    public TextTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    /// <summary>
    /// The last column tells whether the text ends up in the cache. Spaces around a piece and
    /// exponents are accepted, so "1e2" reads as 100, while a wrong number of pieces gives the zero
    /// vector without being stored.
    /// </summary>
    public static TheoryData<string?, Vector3, bool> VectorTexts => new()
    {
        { "1,2,3", new Vector3(1, 2, 3), true },
        { "-1.5, 0.25 ,1e2", new Vector3(-1.5f, 0.25f, 100f), true },
        { "1,2", Vector3.Zero, false },
        { "1,2,3,4", Vector3.Zero, false },
        { "", Vector3.Zero, false },
        { null, Vector3.Zero, false },
    };

    [Theory]
    [MemberData(nameof(VectorTexts))]
    public void Str2Vec3ParsesThreePiecesAndCachesOnlyThose(string? text, Vector3 expected, bool cached)
    {
        Assert.Equal(expected, GameUtil.Str2Vec3(text));
        Assert.Equal(cached, text is not null && GameUtil.dicCacheStr2Vec3.ContainsKey(text));
        // The exact count needs a cache that is empty when the test starts; it also shows that a
        // rejected text leaves no entry under another key.
        Assert.Equal(cached ? 1 : 0, GameUtil.dicCacheStr2Vec3.Count);
    }

    [Fact]
    public void Str2Vec3AnswersACachedTextWithoutParsingItAgain()
    {
        Assert.Equal(new Vector3(1, 2, 3), GameUtil.Str2Vec3("1,2,3"));
        // A planted entry shows the second call reads the cache rather than the text.
        GameUtil.dicCacheStr2Vec3["1,2,3"] = new Vector3(7, 8, 9);
        Assert.Equal(new Vector3(7, 8, 9), GameUtil.Str2Vec3("1,2,3"));
    }

    [Fact]
    public void Str2Vec3LetsAMalformedPieceThroughAndCachesNothing()
    {
        // Three pieces pass the count check, so the failure comes from parsing a piece and reaches
        // the caller, unlike a wrong piece count, which quietly gives zero.
        Assert.Throws<FormatException>(() => GameUtil.Str2Vec3("1,x,3"));
        Assert.Throws<FormatException>(() => GameUtil.Str2Vec3("1,,3"));
        Assert.Empty(GameUtil.dicCacheStr2Vec3);
    }

    [Fact]
    public void NumberListsFollowTheCurrentCulture()
    {
        // With a decimal comma the list needs another separator, hence ';': "1,5;-2" splits into
        // "1,5" and "-2", giving 1.5 and -2.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal([1.5f, -2f], GameUtil.Str2FloatArr("1,5;-2", ';')!);
        // In this culture "." groups thousands, so "1.5" is fifteen.
        Assert.Equal(15f, GameUtil.Str2Vec3("1.5,2,3").X);
    }

    [Fact]
    public void NumberListsSplitAtEverySeparator()
    {
        Assert.Equal([1f, 2.5f, -3f], GameUtil.Str2FloatArr("1|2.5|-3", '|')!);
        Assert.Equal([4, -5, 6], GameUtil.Str2IntArr("4|-5|6", '|')!);
        Assert.Equal([7], GameUtil.Str2IntArr("7", '|')!);
        // Null and empty text give null rather than an empty array, so callers have to check for
        // it.
        Assert.Null(GameUtil.Str2FloatArr(null, '|'));
        Assert.Null(GameUtil.Str2IntArr("", '|'));
    }

    /// <summary>
    /// Empty pieces are not dropped: "1|2|" splits into "1", "2" and "", and the last one cannot be
    /// parsed. A piece of only spaces fails the same way.
    /// </summary>
    [Theory]
    [InlineData("1||2")]
    [InlineData("1|a")]
    [InlineData("1|2|")]
    [InlineData(" |1")]
    public void AMalformedListPieceIsTheCallersError(string text)
    {
        Assert.Throws<FormatException>(() => GameUtil.Str2FloatArr(text, '|'));
        Assert.Throws<FormatException>(() => GameUtil.Str2IntArr(text, '|'));
    }

    [Fact]
    public void AnIntegerListRefusesFractions() =>
        Assert.Throws<FormatException>(() => GameUtil.Str2IntArr("1|1.5", '|'));

    /// <summary>
    /// The text is split first and each piece compared exactly, case included. "a,b" therefore
    /// cannot match, as no piece contains the separator, and "a,,c" does contain the empty piece.
    /// </summary>
    [Theory]
    [InlineData("a,b,c", "b", true)]
    [InlineData("a,b,c", "a,b", false)]
    [InlineData("a,bc", "b", false)]
    [InlineData("a,,c", "", true)]
    [InlineData("abc", "abc", true)]
    [InlineData("A,b", "a", false)]
    [InlineData(null, "a", false)]
    public void StrArrContainsComparesWholePieces(string? text, string find, bool expected) =>
        Assert.Equal(expected, GameUtil.StrArrContains(text, find, ','));

    [Fact]
    public void LengthsAndUnitsCountUtf16Units()
    {
        Assert.Equal(0, GameUtil.GetStringLen(null));
        Assert.Equal(0, GameUtil.GetStringLen(""));
        Assert.Equal(2, GameUtil.GetStringLen("中文"));
        // This character lies outside the basic plane and takes a surrogate pair, so one visible
        // sign counts as two units, the D83D and DE00 listed below.
        Assert.Equal(2, GameUtil.GetStringLen("😀"));
        Assert.Equal([0x61, 0x4E2D, 0xD83D, 0xDE00], GameUtil.GetUnicode("a中😀"));
        Assert.Empty(GameUtil.GetUnicode(null));
    }

    /// <summary>
    /// Three or four digits are doubled, so "#1234" becomes 11 22 33 44, and a missing alpha means
    /// 255. Refused text gives alpha 0 too, which keeps it apart from opaque black; "red" has a
    /// valid length, but "r" is no hex digit.
    /// </summary>
    public static TheoryData<string?, byte, byte, byte, byte> HexColours => new()
    {
        { "ff0000", 255, 0, 0, 255 },
        { "#00FF00", 0, 255, 0, 255 },
        { "f00", 255, 0, 0, 255 },
        { "#1234", 0x11, 0x22, 0x33, 0x44 },
        { "11223344", 0x11, 0x22, 0x33, 0x44 },
        { "#aBcDeF", 0xAB, 0xCD, 0xEF, 255 },
        { "gg0000", 0, 0, 0, 0 },
        { "12345", 0, 0, 0, 0 },
        { "##ff0000", 0, 0, 0, 0 },
        { "#", 0, 0, 0, 0 },
        { "red", 0, 0, 0, 0 },
        { "", 0, 0, 0, 0 },
        { null, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(HexColours))]
    public void FormatHexColorReadsHtmlHexOrGivesTheZeroColour(string? text, byte r, byte g, byte b, byte a) =>
        Assert.Equal(Color.FromBytes(r, g, b, a), GameUtil.FormatHexColor(text));

    /// <summary>
    /// Zero has no bit set and 6 is binary 110 with two, so both are refused. The top bit alone, 1
    /// &lt;&lt; 63, passes because the value is unsigned.
    /// </summary>
    [Theory]
    [InlineData(0UL, false)]
    [InlineData(1UL, true)]
    [InlineData(2UL, true)]
    [InlineData(6UL, false)]
    [InlineData(1024UL, true)]
    [InlineData(1UL << 63, true)]
    [InlineData(ulong.MaxValue, false)]
    public void IsPowerOfTwoWantsExactlyOneBit(ulong value, bool expected) =>
        Assert.Equal(expected, GameUtil.IsPowerOfTwo(value));

    /// <summary>
    /// Paths are resolved before they are compared: "a/b/../c" becomes a/c and falls outside a/b,
    /// while "a/b/c/../d" stays inside. A folder counts as its own child, and "a/bc" shows that a
    /// shared prefix is not enough without a separator.
    /// </summary>
    [Theory]
    [InlineData("a/b/c", "a/b", true)]
    [InlineData("a/bc", "a/b", false)]
    [InlineData("a/b", "a/b", true)]
    [InlineData("a/b/", "a/b", true)]
    [InlineData("a/b/../c", "a/b", false)]
    [InlineData("a/b/c/../d", "a/b/", true)]
    [InlineData("/x/y/z", "/x", true)]
    [InlineData("/x", "/x/y", false)]
    [InlineData("", "a", false)]
    [InlineData("a", "", false)]
    [InlineData(null, "a", false)]
    [InlineData("a", null, false)]
    public void IsChildPathOfComparesAbsoluteFolders(string? path, string? folder, bool expected) =>
        Assert.Equal(expected, GameUtil.IsChildPathOf(path, folder));

    [Fact]
    public void EnumsFramesAndLanguageComeFromTheirSources()
    {
        Assert.Equal(3, GameUtil.EnumToInt(LogLevel.Error));
        Assert.Equal(2, GameUtil.EnumToInt(ResourceLoadType.PermanentLoad));
        Assert.Equal(0, GameUtil.EnumToInt(null));
        _world.Host.StepFrames(3);
        Assert.Equal(Time.FrameCount, GameUtil.GetFrameCount());
        // Guards against both sides of the comparison above being equal only because the counter
        // never moved.
        Assert.True(GameUtil.GetFrameCount() >= 3);
        Assert.Equal(Engine.Platform.Device.Language, GameUtil.GetSystemLanguage());
        // The sample calls return nothing to check; the test only requires that they do not throw.
        GameUtil.BeginSample("mark");
        GameUtil.EndSample();
    }

    public void Dispose() => _world.Dispose();
}
