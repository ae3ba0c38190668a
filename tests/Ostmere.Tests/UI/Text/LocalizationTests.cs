/*
 * Checks that the locale is taken from client.config, or set by name or value, only when it is
 * exactly one of the listed Locale values. Localization is reached through static members, so its
 * state outlives a single call and the tests count on starting from zhCN with no culture. Refused
 * input leaves the locale as it was.
 */
using System.Globalization;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.Text;

public sealed class LocalizationTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    /// <summary>
    /// Only "plPL" matches a name letter for letter. "enus" differs in case, "9" is a number that
    /// Enum.Parse would accept, and the empty config names nothing, so these three fall back to
    /// zhCN. The culture is set in the fallback cases too.
    /// </summary>
    [Theory]
    [InlineData("Locale = plPL\n", Locale.plPL, "pl-PL")]
    [InlineData("Locale = enus\n", Locale.zhCN, "zh-CN")]
    [InlineData("Locale = 9\n", Locale.zhCN, "zh-CN")]
    [InlineData("", Locale.zhCN, "zh-CN")]
    public void InitializeTakesOnlyAnExactLocaleName(string config, Locale expected, string culture)
    {
        Assert.Equal(Locale.zhCN, Localization.GetLocale());
        Assert.Null(Localization.GetCultureInfo());
        _world.WriteContent("client.config", config);
        // The order matters: the file is written, Vars is reset, and only then does Initialize
        // look the locale up.
        Vars.OnReset();
        Localization.Initialize();
        Assert.Equal(expected, Localization.GetLocale());
        Assert.Equal(expected.ToString(), Localization.GetLocaleName());
        Assert.Equal(culture, Localization.GetCultureInfo()!.Name);
    }

    [Fact]
    public void LocaleNamesAreCheckedExactly()
    {
        Assert.False(Localization.SetLocaleName("ruru"));
        Assert.False(Localization.SetLocaleName("9"));
        Assert.Equal(Locale.zhCN, Localization.GetLocale());
        Assert.True(Localization.SetLocaleName("ruRU"));
        Assert.Equal(Locale.ruRU, Localization.GetLocale());
        Assert.Equal("ru-RU", Localization.GetCultureInfo()!.Name);
        Assert.False(Localization.IsIMELocale());
        Localization.SetLocale(Locale.koKR);
        Assert.True(Localization.IsIMELocale());
        Assert.Equal("pt-BR", Localization.ConvertLocaleToCultureName("ptBR"));
    }

    [Fact]
    public void ForeignLocalesAreEveryOneButTheDefaultBuiltOnce()
    {
        List<Locale> locales = Localization.GetForeignLocales();
        // Enum.GetValues sorts by value, so Skip(1) drops the lowest one, which has to be the
        // default zhCN.
        Assert.Equal(Enum.GetValues<Locale>().Skip(1), locales);
        // The same list object is handed out again, so a caller that changed it would change it
        // for later callers.
        Assert.Same(locales, Localization.GetForeignLocales());
        Assert.Equal(locales.Select(l => l.ToString()), Localization.GetForeignLocaleNames());
        Assert.Same(Localization.GetForeignLocaleNames(), Localization.GetForeignLocaleNames());
        Assert.True(Localization.IsForeignLocaleName("enGB"));
        Assert.False(Localization.IsForeignLocaleName("zhCN"));
    }

    [Fact]
    public void AForeignNameThatIsNoLocaleIsReportedAndAnswersFalse()
    {
        var lines = new List<string>();
        EngineLog.Enabled = true;
        EngineLog.MessageReceived += Record;
        try
        {
            Assert.False(Localization.IsForeignLocaleName("klingon"));
        }
        finally
        {
            // The event is static, so the handler is taken off even when the assertion throws.
            EngineLog.MessageReceived -= Record;
        }
        // Record puts the log type in front of the message, so the prefix shows that the failed
        // lookup was logged as an exception and not thrown to the caller.
        Assert.Contains(lines, l => l.StartsWith("Exception:", StringComparison.Ordinal) && l.Contains("klingon", StringComparison.Ordinal));

        void Record(string message, string stack, LogType type) => lines.Add(type + ":" + message);
    }

    [Fact]
    public void ALocaleValueOutsideTheListIsRefused()
    {
        Localization.SetLocale(Locale.enUS);
        // C# lets any integer be cast to an enum, so the setter itself has to refuse 42.
        Localization.SetLocale((Locale)42);
        Assert.Equal(Locale.enUS, Localization.GetLocale());
        Assert.Equal(CultureInfo.GetCultureInfo("en-US").Name, Localization.GetCultureInfo()!.Name);
    }

    public void Dispose() => _world.Dispose();
}
