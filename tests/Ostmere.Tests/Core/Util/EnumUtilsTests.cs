/*
 * Covers EnumUtils: finding members by text, turning them into text, parsing, casting and testing
 * flags. The enumerations declared first are shaped for single rules, with shared descriptions, a
 * negative value or a zero member. Successful lookups are remembered by text for the whole
 * process, so the order of calls within a test, and the type it uses, can change a result. Some
 * methods log a failure and return a default instead of throwing, and those tests also read the
 * world's console messages under "System".
 */
using System.ComponentModel;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Util;

// Each cache test uses an enumeration of its own: the text cache lives for the whole process.
public enum OsKind { Windows = 1, Mac = 2, iOS = 3, Android = 4 }

/// <summary>
/// Used by the cache test alone: that test begins with a lookup that must fail, and an earlier
/// match of the same text elsewhere would make it succeed.
/// </summary>
public enum OsKindForCache { Windows = 1, Android = 4 }

/// <summary>
/// The zero member is what a failed SafeParse gives, and the values run on so that two names
/// combined hit a third member.
/// </summary>
public enum LocaleCode { zhCN = 0, zhTW = 1, enUS = 2, enGB = 3 }

public enum Described
{
    [Description("first choice")] A = 1,
    B = 2,
}

/// <summary>
/// The higher value is declared first, so the order of declaration and the order of value give
/// different answers for "dup".
/// </summary>
public enum SharedDescription
{
    [Description("dup")] High = 5,
    [Description("dup")] Low = 1,
}

public enum Signed
{
    [Description("s")] Negative = -1,
    [Description("s")] Positive = 1,
}

[Flags]
public enum Access { None = 0, Read = 1, Write = 2, Exec = 4 }

public class EnumUtilsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Log);

    [Fact]
    public void GetEnumMatchesUnderTheComparisonOrNamesTextAndType()
    {
        Assert.Equal(LogLevel.Warning, EnumUtils.GetEnum<LogLevel>("Warning", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(LogLevel.Warning, EnumUtils.GetEnum<LogLevel>("wARNING", StringComparison.OrdinalIgnoreCase));
        var e = Assert.Throws<ArgumentException>(() => EnumUtils.GetEnum<LogLevel>("Verbose", StringComparison.OrdinalIgnoreCase));
        Assert.Equal("GetEnum() - \"Verbose\" has no matching value in enum Ostmere.LogLevel", e.Message);
        // Digits are not taken as a value here, whereas Parse accepts "2".
        Assert.Throws<ArgumentException>(() => EnumUtils.GetEnum<LogLevel>("3"));
    }

    [Fact]
    public void TryGetEnumIsExactByDefault()
    {
        Assert.True(EnumUtils.TryGetEnum("Android", out OsKind v));
        Assert.Equal(OsKind.Android, v);
        Assert.Equal(4, (int)v);
        Assert.False(EnumUtils.TryGetEnum("android", out v));
        // A failed lookup resets the out value to 0, which is no member of OsKind, so the earlier
        // Android does not remain.
        Assert.Equal(default, v);
    }

    [Fact]
    public void ATextThatMatchedOnceMatchesUnderAnyComparisonAfter()
    {
        // The order matters: the exact lookup fails and is not remembered, the one ignoring case
        // succeeds and stores "android", and the same exact lookup then succeeds. "ANDROID" is a
        // different text that never matched, so it still fails.
        Assert.False(EnumUtils.TryGetEnum("android", StringComparison.Ordinal, out OsKindForCache _));
        Assert.True(EnumUtils.TryGetEnum("android", StringComparison.OrdinalIgnoreCase, out OsKindForCache v));
        Assert.Equal(OsKindForCache.Android, v);
        Assert.True(EnumUtils.TryGetEnum("android", StringComparison.Ordinal, out v));
        Assert.Equal(OsKindForCache.Android, v);
        Assert.False(EnumUtils.TryGetEnum("ANDROID", StringComparison.Ordinal, out v));
    }

    [Fact]
    public void DescriptionsStandForNamesAndMembersAreVisitedByUnsignedValue()
    {
        Assert.Equal("first choice", EnumUtils.GetString(Described.A));
        Assert.Equal("B", EnumUtils.GetString(Described.B));
        Assert.True(EnumUtils.TryGetEnum("first choice", out Described d));
        Assert.Equal(Described.A, d);
        // A description replaces the name: a member that has one is no longer found by its name,
        // while B, without one, keeps it.
        Assert.False(EnumUtils.TryGetEnum("A", out d));
        Assert.True(EnumUtils.IsEqual("FIRST CHOICE", Described.A));
        Assert.False(EnumUtils.IsEqual("A", Described.A));

        Assert.True(EnumUtils.TryGetEnum("dup", out SharedDescription s));
        // Low has the value 1 and High 5, so the smaller value wins although High is declared
        // first.
        Assert.Equal(SharedDescription.Low, s);
        // -1 taken as unsigned is the largest value, so the positive member comes first.
        Assert.True(EnumUtils.TryGetEnum("s", out Signed g));
        Assert.Equal(Signed.Positive, g);

        Assert.Throws<ArgumentException>(() => EnumUtils.GetString((Described)7));
    }

    public static TheoryData<string, int> ParseCases => new()
    {
        { "enUS", 2 },
        { "2", 2 },
        { "99", 99 },
        { " zhTW ", 1 },
        { "zhTW, enUS", 3 },
    };

    /// <summary>
    /// Blanks are trimmed, an undeclared number such as 99 passes through, and names in a list are
    /// combined bit by bit: zhTW, enUS is 1 | 2 = 3, which is enGB.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParseCases))]
    public void Parse(string text, int expected) => Assert.Equal(expected, (int)EnumUtils.Parse<LocaleCode>(text));

    [Theory]
    [InlineData("enus")]
    [InlineData("frFR")]
    [InlineData("")]
    public void ParseFailsAndSafeParseLogsAndGivesZero(string text)
    {
        Assert.ThrowsAny<ArgumentException>(() => EnumUtils.Parse<LocaleCode>(text));
        Assert.Equal(LocaleCode.zhCN, EnumUtils.SafeParse<LocaleCode>(text));
        // One message for the two calls: Parse throws without logging, and SafeParse logs the
        // exception it catches.
        string line = Assert.Single(_world.ConsoleMessagesOf("System"));
        Assert.StartsWith("ArgumentException: ", line);
    }

    [Fact]
    public void TryCast()
    {
        // Null counts as success and gives 0, even though OsKind has no member of that value.
        Assert.True(EnumUtils.TryCast<OsKind>(null, out OsKind v));
        Assert.Equal(0, (int)v);
        Assert.True(EnumUtils.TryCast<OsKind>(OsKind.Mac, out v));
        Assert.Equal(OsKind.Mac, v);
        Assert.True(EnumUtils.TryCast<OsKind>(3, out v));
        Assert.Equal(OsKind.iOS, v);
        Assert.Empty(_world.ConsoleLines.Lines);

        // Text is not looked up by name; the failed cast is logged, and the out value goes back to
        // 0.
        Assert.False(EnumUtils.TryCast<OsKind>("Mac", out v));
        Assert.Equal(0, (int)v);
        Assert.StartsWith("InvalidCastException: ", Assert.Single(_world.ConsoleMessagesOf("System")));
    }

    [Fact]
    public void HasFlag()
    {
        Assert.True(EnumUtils.HasFlag(Access.Read | Access.Write, Access.Write));
        // Every bit of the flag must be set: 1 & 3 is 1, not 3. By the same rule a flag of 0 is
        // always present.
        Assert.False(EnumUtils.HasFlag(Access.Read, Access.Read | Access.Write));
        Assert.True(EnumUtils.HasFlag(Access.Read, Access.None));
        Assert.True(EnumUtils.HasFlag(Signed.Negative, Signed.Positive)); // all bits of -1 are set
        Assert.Empty(_world.ConsoleLines.Lines);

        // Both values are 1, but their types differ, so the answer is false with a message instead
        // of a comparison of numbers.
        Assert.False(EnumUtils.HasFlag(Access.Read, OsKind.Windows));
        Assert.Equal(["The checked flag is not from the same type as the checked variable."], _world.ConsoleMessagesOf("System"));
    }

    [Fact]
    public void LengthCountsDeclaredMembers()
    {
        Assert.Equal(5, EnumUtils.Length<LogLevel>());
        // None counts as a member, so the result is 4 and not the 3 bits in use.
        Assert.Equal(4, EnumUtils.Length<Access>());
    }

    public void Dispose() => _world.Dispose();
}
