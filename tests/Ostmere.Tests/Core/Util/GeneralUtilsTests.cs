/*
 * Checks static helpers that parse text, format, clone, test delegates, ease values, shift bits
 * and read character codes. Many tests are theories: a static table yields rows, and the runner
 * calls the test method once per row with its values. The parsing tests set the current culture
 * before they call a helper, because the helpers take no culture and read the current one. xUnit
 * builds a new GeneralUtilsTests for each case and disposes it afterwards, so the console lines
 * its world gathers belong to one case.
 */
using System.Globalization;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Util;

public class GeneralUtilsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Log);

    /// <summary>
    /// Columns are culture, text, expected number and whether the parse succeeds. Failing rows hold
    /// 0 because the same column is compared with ForceInt and ForceLong, which give 0 for
    /// unreadable text. A fraction passes if it is zero: "1.0" gives 1, "1.5" fails. In de-DE the
    /// separators swap roles, so "1.000" is 1000.
    /// </summary>
    public static TheoryData<string, string, int, bool> IntCases => new()
    {
        { "en-US", " 12 ", 12, true },
        { "en-US", "1,000", 1000, true },
        { "en-US", "1.0", 1, true },
        { "en-US", "1.5", 0, false },
        { "en-US", "(5)", -5, true },
        { "en-US", "5-", -5, true },
        { "en-US", "$7", 7, true },
        { "en-US", "1e3", 1000, true },
        { "en-US", "abc", 0, false },
        { "en-US", "", 0, false },
        { "de-DE", "1.000", 1000, true },
        { "de-DE", "1,0", 1, true },
        { "de-DE", "1,5", 0, false },
        { "de-DE", "7 €", 7, true },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void IntegersParseInAnyStyleOfTheCurrentCulture(string culture, string text, int expected, bool parses)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(parses, GeneralUtils.TryParseInt(text, out int v));
        Assert.Equal(expected, v);
        Assert.Equal(expected, GeneralUtils.ForceInt(text));
        Assert.Equal(expected, GeneralUtils.ForceLong(text));
    }

    /// <summary>
    /// The expected values are exact in binary, so the test can compare them without a tolerance.
    /// Brackets mean a negative number here too: "(0.5)" is -0.5.
    /// </summary>
    public static TheoryData<string, string, float> FloatCases => new()
    {
        { "en-US", "1e3", 1000f },
        { "en-US", " 2.5 ", 2.5f },
        { "en-US", "1,234.5", 1234.5f },
        { "en-US", "(0.5)", -0.5f },
        { "en-US", "nope", 0f },
        { "de-DE", "2,5", 2.5f },
        { "de-DE", "1.234,5", 1234.5f },
        { "fr-FR", "2,5", 2.5f },
    };

    [Theory]
    [MemberData(nameof(FloatCases))]
    public void FloatsParseInTheCurrentCulture(string culture, string text, float expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(expected, GeneralUtils.ForceFloat(text));
    }

    [Fact]
    public void WideAndUnsignedParsersAndAbsentTexts()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Assert.Equal(5000000000L, GeneralUtils.ForceLong("5,000,000,000"));
        // One above int.MaxValue counts as unreadable and gives 0, neither a wrapped negative
        // number nor an exception. ForceLong reads the same text in full.
        Assert.Equal(0, GeneralUtils.ForceInt("2147483648"));
        Assert.Equal(2147483648L, GeneralUtils.ForceLong("2147483648"));
        Assert.Equal(ulong.MaxValue, GeneralUtils.ForceULong("18446744073709551615"));
        // A negative number has no ulong form, so the result is 0 and not a wrapped
        // ulong.MaxValue.
        Assert.Equal(0UL, GeneralUtils.ForceULong("-1"));
        // For these number parsers null is like unreadable text: false or 0, without an exception.
        // The boolean parsers throw instead, see BooleansNeedAText.
        Assert.False(GeneralUtils.TryParseFloat(null, out float f));
        Assert.Equal(0f, f);
        Assert.Equal(0, GeneralUtils.ForceInt(null));
    }

    /// <summary>
    /// ForceBool gives false for "OFF" and for "yes" alike; TryParseBool tells them apart, since it
    /// returns true for the first and false for the second. Case and surrounding white space, a tab
    /// included, do not matter.
    /// </summary>
    public static TheoryData<string, bool, bool> BoolCases => new()
    {
        // text, TryParseBool result, value (ForceBool gives the value too)
        { " On ", true, true },
        { "TRUE", true, true },
        { "1", true, true },
        { "OFF", true, false },
        { "false", true, false },
        { " 0\t", true, false },
        { "yes", false, false },
        { "", false, false },
        { "2", false, false },
    };

    [Theory]
    [MemberData(nameof(BoolCases))]
    public void Booleans(string text, bool parses, bool value)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR"); // lower-casing must not follow the culture
        Assert.Equal(parses, GeneralUtils.TryParseBool(text, out bool v));
        Assert.Equal(value, v);
        Assert.Equal(value, GeneralUtils.ForceBool(text));
    }

    [Fact]
    public void TurkishCapitalIStillReadsAsOn()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
        Assert.True(GeneralUtils.ForceBool("TRUE"));
        Assert.True(GeneralUtils.ForceBool("ON"));
    }

    /// <summary>
    /// Null throws, while an empty text merely fails to parse, so a caller whose text may be
    /// missing has to test for null first.
    /// </summary>
    [Fact]
    public void BooleansNeedAText()
    {
        Assert.Throws<ArgumentNullException>(() => GeneralUtils.ForceBool(null!));
        Assert.Throws<ArgumentNullException>(() => GeneralUtils.TryParseBool(null!, out _));
    }

    /// <summary>
    /// For a positive b the result lies in 0 to b - 1 even when a is negative. C#'s % keeps the
    /// sign: -6 % 5 is -1, and adding 5 gives 4. For -10 the remainder is 0 and must stay 0, not
    /// become 5.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, 4)]
    [InlineData(7, 5, 2)]
    [InlineData(-10, 5, 0)]
    [InlineData(-6, 5, 4)]
    [InlineData(0, 3, 0)]
    public void UnsignedMod(int a, int b, int expected) => Assert.Equal(expected, GeneralUtils.UnsignedMod(a, b));

    /// <summary>
    /// In C# -3 % 2 is -1, so comparing the remainder with 1 would call -3 even. int.MinValue has
    /// no positive counterpart, so going through Math.Abs would throw.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    [InlineData(-4, true)]
    [InlineData(-3, false)]
    [InlineData(int.MinValue, true)]
    public void Parity(int n, bool even)
    {
        Assert.Equal(even, GeneralUtils.IsEven(n));
        Assert.Equal(!even, GeneralUtils.IsOdd(n));
    }

    [Fact]
    public void SafeFormatFormatsOnlyWithArguments()
    {
        // string.Format would throw on {x}. With no arguments, or null in their place, the text
        // must come back untouched, so a message that happens to hold braces can be passed on.
        Assert.Equal("{0} {x}", GeneralUtils.SafeFormat("{0} {x}"));
        Assert.Equal("{0} {x}", GeneralUtils.SafeFormat("{0} {x}", null));
        Assert.Equal("a-1", GeneralUtils.SafeFormat("{0}-{1}", "a", 1));
    }

    [Fact]
    public void SmallHelpers()
    {
        Assert.True(GeneralUtils.Contains("Hello", "ELL", StringComparison.OrdinalIgnoreCase));
        Assert.False(GeneralUtils.Contains("Hello", "ELL", StringComparison.Ordinal));
        Assert.True(GeneralUtils.AreBytesEqual([1, 2], [1, 2]));
        Assert.False(GeneralUtils.AreBytesEqual([1, 2], [1, 3]));
        Assert.False(GeneralUtils.AreBytesEqual([1], null));
        Assert.True(GeneralUtils.AreBytesEqual(null, null));

        var list = new List<string?> { "a", null, "b", null, "c" };
        // Works in place: the assertion reads the same list object, and what remains keeps its
        // order.
        GeneralUtils.CleanDeadObjectsFromList(list);
        Assert.Equal(["a", "b", "c"], list);

        var seen = new List<string>();
        GeneralUtils.ForEach(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, kv => seen.Add(kv.Key + kv.Value));
        Assert.Equal(["x1", "y2"], seen);

        // With a fair coin, 2000 equal draws have a chance of 2^-1999, so the test can rely on
        // random values.
        var flips = Enumerable.Range(0, 2000).Select(_ => GeneralUtils.RandomBool()).ToArray();
        Assert.Contains(true, flips);
        Assert.Contains(false, flips);
    }

    [Fact]
    public void CallbacksMustBeStaticOrHaveTheirObject()
    {
        Action nothing = null!;
        Assert.False(GeneralUtils.IsCallbackValid(nothing));
        // A delegate to a static method has a null Target as well, so a null Target alone must not
        // make a callback invalid.
        Assert.True(GeneralUtils.IsCallbackValid(StaticTarget));
        var owner = new Owner();
        Assert.True(GeneralUtils.IsCallbackValid(owner.Tick));
        // The null callback was refused without a log line; the message below is for a delegate
        // that exists but lacks its object.
        Assert.Empty(_world.ConsoleLines.Lines);

        // An open instance delegate is bound to no object at all.
        var unbound = (Action<Owner>)Delegate.CreateDelegate(typeof(Action<Owner>), null, typeof(Owner).GetMethod(nameof(Owner.Tick))!);
        Assert.False(GeneralUtils.IsCallbackValid(unbound));
        Assert.Equal(["Target for callback Tick is null."], _world.ConsoleMessagesOf("System"));
    }

    private static void StaticTarget() { }

    private sealed class Owner
    {
        public void Tick() { }
    }

    /// <summary>
    /// Arrays, lists, dictionaries and class instances must be new at each level, so that changing
    /// the copy leaves the original alone. Strings are immutable and can be shared. The inner nodes
    /// leave Weights and Tags null, so null members have to pass through too.
    /// </summary>
    [Fact]
    public void CloneValueCopiesDeeplyAndSharesTextsAndValues()
    {
        var original = new Node
        {
            Name = "root",
            Weights = [1, 2],
            Children = [new Node { Name = "kid" }],
            Tags = new Dictionary<string, Node> { ["t"] = new Node { Name = "tagged" } },
        };
        // The number is stored in a private field of NodeBase. Reflection on Node does not list a
        // base class's private fields, so a copier that looked at Node alone would leave 0 in the
        // copy.
        original.SetSecret(42);

        var copy = (Node)GeneralUtils.CloneValue(original, typeof(Node))!;

        Assert.NotSame(original, copy);
        Assert.Same(original.Name, copy.Name);
        Assert.Equal(42, copy.Secret);
        Assert.NotSame(original.Weights, copy.Weights);
        Assert.Equal([1, 2], copy.Weights!);
        Assert.NotSame(original.Children, copy.Children);
        Assert.NotSame(original.Children[0], copy.Children[0]);
        Assert.Equal("kid", copy.Children[0].Name);
        Assert.NotSame(original.Tags, copy.Tags);
        Assert.Equal("tagged", copy.Tags!["t"].Name);
        Assert.NotSame(original.Tags["t"], copy.Tags["t"]);
        Assert.Null(GeneralUtils.CloneValue(null, typeof(Node)));
        Assert.Equal(5, GeneralUtils.CloneValue(5, typeof(int)));
    }

    [Fact]
    public void CreateNewTypeNeedsADefaultConstructor()
    {
        Assert.IsType<Node>(GeneralUtils.CreateNewType(typeof(Node)));
        // The only constructor of NoDefault takes a parameter, so creation throws instead of
        // returning null. The message uses the simple type name, without the enclosing class.
        var e = Assert.Throws<InvalidOperationException>(() => GeneralUtils.CreateNewType(typeof(NoDefault)));
        Assert.Equal("Unable to instantiate type NoDefault with default constructor.", e.Message);
    }

    private class NodeBase
    {
        private int _secret;
        public int Secret => _secret;
        public void SetSecret(int v) => _secret = v;
    }

    private sealed class Node : NodeBase
    {
        public string? Name;
        public int[]? Weights;
        public List<Node> Children = [];
        public Dictionary<string, Node>? Tags;
    }

    private sealed class NoDefault(int x)
    {
        public int X = x;
    }

    public void Dispose() => _world.Dispose();
}

public class EasingsTests
{
    /// <summary>
    /// Reads the enum itself, so an added curve joins both tests that use this table without an
    /// edit here.
    /// </summary>
    public static TheoryData<Easings.Functions> AllCurves()
    {
        var data = new TheoryData<Easings.Functions>();
        foreach (Easings.Functions f in Enum.GetValues<Easings.Functions>()) data.Add(f);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void EveryCurveRunsFrom0To1(Easings.Functions curve)
    {
        // Five decimals are enough to expose an end that is slightly off: the usual exponential
        // ease-in, 2^(10(p - 1)), gives about 0.00098 at p = 0, so that end needs its own case.
        Assert.Equal(0f, Easings.Interpolate(0f, curve), 5);
        Assert.Equal(1f, Easings.Interpolate(1f, curve), 5);
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void InterpolateSelectsTheCurveOfTheSameName(Easings.Functions curve)
    {
        // An enum member without a method of the same name that takes one float gives null here,
        // and the Invoke below then throws. Renaming a curve means renaming both.
        var method = typeof(Easings).GetMethod(curve.ToString(), [typeof(float)])!;
        foreach (float p in new[] { 0.1f, 0.3f, 0.62f, 0.85f })
            Assert.Equal((float)method.Invoke(null, [p])!, Easings.Interpolate(p, curve));
    }

    [Theory]
    [InlineData(Easings.Functions.QuadraticEaseInOut)]
    [InlineData(Easings.Functions.CubicEaseInOut)]
    [InlineData(Easings.Functions.QuarticEaseInOut)]
    [InlineData(Easings.Functions.QuinticEaseInOut)]
    [InlineData(Easings.Functions.SineEaseInOut)]
    [InlineData(Easings.Functions.CircularEaseInOut)]
    [InlineData(Easings.Functions.ExponentialEaseInOut)]
    [InlineData(Easings.Functions.ElasticEaseInOut)]
    [InlineData(Easings.Functions.BackEaseInOut)]
    [InlineData(Easings.Functions.BounceEaseInOut)]
    public void InOutCurvesPassTheMiddle(Easings.Functions curve) =>
        Assert.Equal(0.5f, Easings.Interpolate(0.5f, curve), 5);

    /// <summary>
    /// The values follow from the formulas. SineEaseOut at 1/3 is sin(pi/6) = 0.5, CircularEaseIn
    /// at 0.6 is 1 - sqrt(1 - 0.36) = 0.2, and ExponentialEaseIn at 0.9 is 2^-1. BackEaseIn dips
    /// below 0: 0.5^3 - 0.5 * sin(pi/2) = -0.375. BounceEaseIn mirrors BounceEaseOut, hence 1 -
    /// 0.71875.
    /// </summary>
    public static TheoryData<Easings.Functions, float, float> Values => new()
    {
        { Easings.Functions.QuadraticEaseIn, 0.5f, 0.25f },
        { Easings.Functions.QuadraticEaseOut, 0.5f, 0.75f },
        { Easings.Functions.QuadraticEaseInOut, 0.25f, 0.125f },
        { Easings.Functions.QuadraticEaseInOut, 0.75f, 0.875f },
        { Easings.Functions.CubicEaseOut, 0.5f, 0.875f },
        { Easings.Functions.QuarticEaseOut, 0.5f, 0.9375f },
        { Easings.Functions.QuinticEaseIn, 0.5f, 0.03125f },
        { Easings.Functions.SineEaseOut, 1f / 3f, 0.5f },
        { Easings.Functions.CircularEaseIn, 0.6f, 0.2f },
        { Easings.Functions.ExponentialEaseIn, 0.9f, 0.5f },
        { Easings.Functions.ExponentialEaseOut, 0.1f, 0.5f },
        { Easings.Functions.BackEaseIn, 0.5f, 0.125f - 0.5f },
        { Easings.Functions.BounceEaseOut, 2f / 11f, 0.25f },
        { Easings.Functions.BounceEaseOut, 1f, 1f },
        { Easings.Functions.BounceEaseIn, 0.5f, 1f - 0.71875f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void CurveValues(Easings.Functions curve, float p, float expected) =>
        Assert.Equal(expected, Easings.Interpolate(p, curve), 5);

    /// <summary>
    /// A cast to an enum does not check the range, so numbers that name no curve can reach
    /// Interpolate; it then returns p unchanged.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    [InlineData(31)]
    public void UnknownCurvesAreLinear(int curve)
    {
        Assert.Equal(0.5f, Easings.Interpolate(0.5f, (Easings.Functions)curve));
        Assert.Equal(0.37f, Easings.Interpolate(0.37f, (Easings.Functions)curve));
    }
}

public class BitUtilTests
{
    /// <summary>
    /// The helpers run while this table is built, so an exception in one breaks the whole table,
    /// not a single row. Shift counts use their low five bits, as C# does for int: 33 acts as 1, -1
    /// as 31, and 36 as 4, so 256 becomes 16. Right shifts keep the sign. Char2Unicode returns a
    /// UTF-16 code unit, not a code point: index 1 of the emoji is its second half, 0xDE00.
    /// </summary>
    public static TheoryData<string, int, int> Cases => new()
    {
        { "LShift(1,33)", BitUtil.LShift(1, 33), 2 },
        { "LShift(1,31)", BitUtil.LShift(1, 31), int.MinValue },
        { "LShift(3,-1)", BitUtil.LShift(3, -1), int.MinValue },
        { "RShift(-8,1)", BitUtil.RShift(-8, 1), -4 },
        { "RShift(-1,40)", BitUtil.RShift(-1, 40), -1 },
        { "RShift(256,36)", BitUtil.RShift(256, 36), 16 },
        { "And", BitUtil.And(0b1100, 0b1010), 0b1000 },
        { "Or", BitUtil.Or(0b1100, 0b1010), 0b1110 },
        { "Xor", BitUtil.Xor(0b1100, 0b1010), 0b0110 },
        { "Negate", BitUtil.Negate(0), -1 },
        { "Char2Unicode ascii", CharCodeUtil.Char2Unicode("aB", 1), 66 },
        { "Char2Unicode chinese", CharCodeUtil.Char2Unicode("热更新", 0), 0x70ED },
        { "Char2Unicode surrogate", CharCodeUtil.Char2Unicode("😀", 1), 0xDE00 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Results(string operation, int actual, int expected) => Assert.True(expected == actual, operation + " gave " + actual);

    /// <summary>
    /// Index 2 is one past the end of the text and throws; no default character code is returned.
    /// </summary>
    [Fact]
    public void Char2UnicodeOutsideTheTextFails() =>
        Assert.Throws<IndexOutOfRangeException>(() => CharCodeUtil.Char2Unicode("ab", 2));
}
