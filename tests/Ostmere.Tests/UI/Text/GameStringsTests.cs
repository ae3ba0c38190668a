/*
 * Checks the lookup of localized strings, their formatting and the choice of plural forms. Get
 * finds a key in the loaded categories and resolves markers of the form |4(one,many); Format fills
 * in the arguments by the locale's culture first, so that a marker can read the number just
 * written. The number goes through the locale's plural rule to give the index of the form. Locale
 * and thread culture are set separately, because results must follow the locale alone. Loaded
 * tables belong to one locale, so a test that changes locale after loading calls OnReset to load
 * the new one's GLOBAL table.
 */
using System.Globalization;
using Ostmere.Tests.World;
using static Ostmere.GameStrings;

namespace Ostmere.Tests.UI.Text;

public sealed class GameStringsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Text);

    /// <summary>
    /// Matched by position with the expected arrays below, so a number added here needs a new entry
    /// in each of them. 11, 12 and 14 against 21, 22 and 25 separate rules that look at the last
    /// digit from rules that look at the whole number.
    /// </summary>
    private static readonly int[] s_numbers = [0, 1, 2, 5, 11, 12, 14, 21, 22, 25, 111, -1];

    /// <summary>
    /// Each value is the index of the form for the number at the same position. Russian gives 21
    /// the first form, as it does 1, while Polish keeps that form for 1 alone; both give 22 the
    /// second form and 12 the third. French, Chinese and Korean treat 0 like 1, and an undefined
    /// locale follows the English pattern.
    /// </summary>
    [Theory]
    [InlineData(Locale.zhCN, new[] { 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0 })]
    [InlineData(Locale.zhTW, new[] { 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0 })]
    [InlineData(Locale.frFR, new[] { 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0 })]
    [InlineData(Locale.koKR, new[] { 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0 })]
    [InlineData(Locale.enUS, new[] { 1, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(Locale.deDE, new[] { 1, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(Locale.ptPT, new[] { 1, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData((Locale)99, new[] { 1, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(Locale.ruRU, new[] { 2, 0, 1, 2, 2, 2, 2, 0, 1, 2, 2, 2 })]
    [InlineData(Locale.plPL, new[] { 2, 0, 1, 2, 2, 2, 2, 2, 1, 2, 2, 2 })]
    public void PluralRulesPickTheFormsOfEachLocale(Locale locale, int[] expected)
    {
        Assert.Equal(expected, s_numbers.Select(n => GetPluralIndex(locale, n)));
    }

    /// <summary>
    /// A marker takes its number from the text before it or from its own first form: "|4(1 day,5
    /// days)" reads 1 and picks the first form, "|4(1,000 pts,2,000 pts)" reads 1000 and picks the
    /// second. A marker that finds no number reuses the previous one, so the 2 before "apples" also
    /// gives "pears". Spaces around the parentheses and the forms are dropped.
    /// </summary>
    [Theory]
    [InlineData(Locale.enUS, "12 |4(point,points)", "12 points")]
    [InlineData(Locale.enUS, "1 |4(point,points)", "1 point")]
    [InlineData(Locale.frFR, "0 |4(point,points)", "0 point")]
    [InlineData(Locale.enUS, "1,000 |4(point,points)", "1,000 points")]
    [InlineData(Locale.enUS, "|4(1 day,5 days) left", "1 day left")]
    [InlineData(Locale.enUS, "3 |4(item,items) left", "3 items left")]
    [InlineData(Locale.enUS, "|4(1,000 pts,2,000 pts)", "2,000 pts")]
    [InlineData(Locale.ruRU, "22 |4(предмет,предмета,предметов)", "22 предмета")]
    [InlineData(Locale.plPL, "22 |4(przedmiot,przedmioty,przedmiotów)", "22 przedmioty")]
    [InlineData(Locale.enUS, "2 |4 ( apple , apples ) and |4(pear,pears)", "2 apples and pears")]
    [InlineData(Locale.enUS, "no markers (1, 2)", "no markers (1, 2)")]
    // Numbers grouped as the locale's culture groups them are one number: typed with a plain space, or
    // formatted with the no-break space (pl-PL) or the narrow no-break space (fr-FR).
    [InlineData(Locale.plPL, "Masz 1 001 |4(monetę,monety,monet)", "Masz 1 001 monet")]
    [InlineData(Locale.plPL, "Masz 1\u00A0001 |4(monetę,monety,monet)", "Masz 1\u00A0001 monet")]
    [InlineData(Locale.plPL, "Masz 1\u202F001 |4(monetę,monety,monet)", "Masz 1\u202F001 monet")]
    [InlineData(Locale.plPL, "|4(1 001 monet,2 monety,5 monet) left", "5 monet left")]
    [InlineData(Locale.deDE, "1.001 |4(Punkt,Punkte)", "1.001 Punkte")]
    [InlineData(Locale.deDE, "1.000.001 |4(Punkt,Punkte)", "1.000.001 Punkte")]
    [InlineData(Locale.frFR, "1 000 |4(point,points)", "1 000 points")]
    [InlineData(Locale.frFR, "1\u202F000 |4(point,points)", "1\u202F000 points")]
    [InlineData(Locale.ruRU, "1\u00A0001 |4(монета,монеты,монет)", "1\u00A0001 монета")]
    // Only groups of three digits after the separator belong to the number; other locales' separators do not.
    [InlineData(Locale.deDE, "Stufe 2.1 |4(Punkt,Punkte)", "Stufe 2.1 Punkt")]
    [InlineData(Locale.plPL, "Runda 2 1 |4(monetę,monety,monet)", "Runda 2 1 monetę")]
    [InlineData(Locale.enUS, "2 001 |4(point,points)", "2 001 point")]
    [InlineData(Locale.enUS, "2.001 |4(point,points)", "2.001 point")]
    public void MarkersResolveTheSameUnderEveryThreadCulture(Locale locale, string text, string expected)
    {
        Localization.SetLocale(locale);
        // The same text is resolved under three cultures with different group separators; only the
        // locale set above may decide how a number is read.
        foreach (string culture in new[] { "en-US", "de-DE", "ru-RU" })
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, ParseLanguageRules(text));
        }
        Assert.Empty(_world.Text.Warnings);
    }

    [Fact]
    public void AnExplicitNumberOnlyForItsMarkerLeavesTheNextOneUnresolved()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        const string text = "|4(apple,apples) and |4(pear,pears)";
        // Carried: the explicit 5 serves both markers.
        Assert.Equal("apples and pears", ParseLanguageRules(text, [new PluralNumber(0, 5)]));
        Assert.Empty(_world.Text.Warnings);
        // Only for its own marker: the second finds no number and stays as written.
        Assert.Equal("apples and |4(pear,pears)", ParseLanguageRules(text, [new PluralNumber(0, 5, useForOnlyThisIndex: true)]));
        // The explicit number is tied to marker index 0, but the warning counts rules from 1. The
        // pair 16-5 is a start and a length: the first marker takes up 16 characters and " and "
        // has five.
        Assert.Equal(
            ["ParseLanguageRule4() - failed to parse a number in substring \" and \" (indexes 16-5) for rule 2 in string \"" + text + "\""],
            _world.Text.Warnings);
    }

    [Fact]
    public void ExplicitNumbersWinOverNumbersInTheText()
    {
        _world.Text.WriteTable(Locale.enUS, "GLOBAL", "TAG\tTEXT\nAPPLES\t1 |4(apple,apples)\nCOUNT\t{0} |4(apple,apples)\n");
        Assert.True(LoadCategory("GLOBAL"));
        // The text says 1, but the explicit 5 picks the plural and the written digit stays as it
        // is.
        Assert.Equal("1 apples", FormatPlurals("APPLES", [new PluralNumber { m_index = 0, m_number = 5 }]));
        // The reverse case: 7 is what gets printed, while the explicit 1 picks the singular.
        Assert.Equal("7 apple", FormatPlurals("COUNT", [new PluralNumber(0, 1)], 7));
    }

    /// <summary>
    /// In Russian 5 needs the third form and only two are given. In "|4(1,2)" the comma stands
    /// between digits, so it is read as part of a number and the marker has a single form.
    /// </summary>
    [Theory]
    [InlineData(Locale.ruRU, "5 |4(a,b)", "ParseLanguageRule4() - not enough arguments for rule 1 in string \"5 |4(a,b)\"")]
    [InlineData(Locale.enUS, "|4(1,2)", "ParseLanguageRule4() - not enough arguments for rule 1 in string \"|4(1,2)\"")]
    [InlineData(Locale.enUS, "5 |4 no parenthesis", "ParseLanguageRuleArgs() - failed to parse '(' for rule at index 2 in string 5 |4 no parenthesis")]
    [InlineData(Locale.enUS, "5 |4(a,b", "ParseLanguageRuleArgs() - failed to parse ')' for rule at index 2 in string 5 |4(a,b")]
    [InlineData(Locale.enUS, "none |4(a,b)", "ParseLanguageRule4() - failed to parse a number in substring \"none \" (indexes 0-5) for rule 1 in string \"none |4(a,b)\"")]
    public void MalformedMarkersStayAsWrittenWithAWarning(Locale locale, string text, string warning)
    {
        Localization.SetLocale(locale);
        // The whole text comes back unchanged, so a translator's mistake stays visible instead of
        // losing text.
        Assert.Equal(text, ParseLanguageRules(text));
        Assert.Equal([warning], _world.Text.Warnings);
    }

    /// <summary>
    /// The forms end at the first closing parenthesis. In the first case they are "one |4(x" and
    /// "y"; 5 picks "y" and ",two) end" follows as plain text. In the third case the 4 inside the
    /// first form outranks the 1 before the marker, which is why the plural "y|4" is chosen and
    /// "zs" after it.
    /// </summary>
    [Theory]
    [InlineData("5 |4(one |4(x,y),two) end", "5 y,two) end")]
    [InlineData("|4(a |4(b,c),d)", "c,d)")]
    [InlineData("1 |4(x|4,y|4) |4(z,zs)", "1 y|4 zs")]
    public void AMarkerInsideAnAppliedMarkersParenthesesIsPlainText(string text, string expected)
    {
        Assert.Equal(expected, ParseLanguageRules(text));
        Assert.Empty(_world.Text.Warnings);
    }

    [Fact]
    public void FormatUsesTheLocalesCultureNotTheThreads()
    {
        _world.Text.WriteTable(Locale.deDE, "GLOBAL", "TAG\tTEXT\nPRICE\t{0:N2} |4(Euro,Euro)\nCOINS\t{0:N0} |4(Münze,Münzen)\n");
        Localization.SetLocale(Locale.deDE);
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Assert.True(LoadCategory("GLOBAL"));
        // Both forms of PRICE are equal, so this line tests only the number format; COINS below
        // tests the choice of form.
        Assert.Equal("1.234,50 Euro", Format("PRICE", 1234.5));
        Assert.Equal("1.000 Münzen", Format("COINS", 1000));
        Assert.Equal("1 Münze", Format("COINS", 1));
    }

    [Fact]
    public void ANumberFormattedWithTheLocalesGroupsPicksItsForm()
    {
        _world.Text.WriteTable(Locale.plPL, "GLOBAL", "TAG\tTEXT\nCOINS\tMasz {0:N0} |4(monetę,monety,monet)\n");
        _world.Text.WriteTable(Locale.frFR, "GLOBAL", "TAG\tTEXT\nPOINTS\t{0:N0} |4(point,points)\n");
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Localization.SetLocale(Locale.plPL);
        Assert.True(LoadCategory("GLOBAL"));
        // The number must be read across the no-break space: 1001 takes the third form, whereas
        // the last group alone would read as 1 and give "monetę".
        Assert.Equal("Masz 1\u00A0001 monet", Format("COINS", 1001));
        Assert.Equal("Masz 2\u00A0003 monety", Format("COINS", 2003));
        Assert.Equal("Masz 1 monetę", Format("COINS", 1));

        Localization.SetLocale(Locale.frFR);
        // Replaces the Polish table with the French one; a second LoadCategory would be refused,
        // as GLOBAL is already loaded.
        OnReset();
        Assert.Equal("1\u202F000 points", Format("POINTS", 1000));
        Assert.Equal("1 point", Format("POINTS", 1));
        Assert.Empty(_world.Text.Warnings);
    }

    [Fact]
    public void AMalformedFormatInATranslationWarnsAndAnswersTheUnformattedText()
    {
        _world.Text.WriteTable(Locale.enUS, "GLOBAL", "TAG\tTEXT\nBROKEN\t{0 |4(item,items) {1}\nMISSING_ARG\t{0} of {1}\n");
        Assert.True(LoadCategory("GLOBAL"));
        // Not formatted; its plural markers are still resolved, as Get resolves them.
        Assert.Equal(Get("BROKEN"), Format("BROKEN", 3));
        // The marker finds the 0 of the broken placeholder in front of it, and English uses the
        // plural for 0.
        Assert.Equal("{0 items {1}", Format("BROKEN", 3));
        // The text is well formed but needs a second argument, and that is handled like a broken
        // format.
        Assert.Equal("{0} of {1}", Format("MISSING_ARG", 3));
        // Two calls for BROKEN and one for MISSING_ARG; the plain Get adds no such warning.
        Assert.Equal(3, _world.Text.Warnings.Count(w => w.StartsWith("Format() - the text of ", StringComparison.Ordinal)));
        Assert.Contains(_world.Text.Warnings, w => w.Contains("MISSING_ARG", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingKeysAnswerTheKeyUnformatted()
    {
        Assert.Equal("NO_SUCH_{0}", Get("NO_SUCH_{0}"));
        // The key holds a placeholder on purpose: formatting it would give "NO_SUCH_5".
        Assert.Equal("NO_SUCH_{0}", Format("NO_SUCH_{0}", 5));
        Assert.False(HasKey("NO_SUCH_{0}"));
    }

    [Fact]
    public void TheFirstLoadedCategoryAnswersAndAConflictIsReportedInInternalMode()
    {
        _world.Text.UseInternalMode();
        _world.Text.WriteTable(Locale.enUS, "A", "TAG\tTEXT\nSHARED\tfrom A\nONLY_A\ta\n");
        _world.Text.WriteTable(Locale.enUS, "B", "TAG\tTEXT\nSHARED\tfrom B\nONLY_B\tb\n");
        _world.Text.WriteTable(Locale.enUS, "C", "TAG\tTEXT\nSHARED\tfrom C\n");
        Assert.True(LoadCategory("A"));
        Assert.True(LoadCategory("B"));
        // A conflict is only a warning: B is still loaded, and its SHARED entry stays hidden
        // behind the one from A.
        Assert.Equal(["CheckConflicts() - Tag SHARED is used in B and A. All tags must be unique."], _world.Text.Warnings);
        Assert.Equal("from A", Get("SHARED"));
        Assert.Equal("b", Get("ONLY_B"));

        // A category loaded after an unload takes the unloaded one's place in the look-up order.
        Assert.True(UnloadCategory("A"));
        Assert.True(LoadCategory("C"));
        // B was loaded before C and also has SHARED, so this answer shows that C took the place in
        // front of it.
        Assert.Equal("from C", Get("SHARED"));
        Assert.False(HasKey("ONLY_A"));
    }

    [Fact]
    public void LoadingTwiceOrUnloadingNothingIsRefusedWithAWarning()
    {
        _world.Text.WriteTable(Locale.enUS, "GLOBAL", "TAG\tTEXT\nK\tfirst\n");
        Assert.True(LoadCategory("GLOBAL"));
        _world.Text.WriteTable(Locale.enUS, "GLOBAL", "TAG\tTEXT\nK\tsecond\n");
        Assert.False(LoadCategory("GLOBAL"));
        // The refused load does not read the rewritten file, so the first text stays in force.
        Assert.Equal("first", Get("K"));
        Assert.False(UnloadCategory("SHOP"));
        Assert.False(LoadCategory("SHOP"));
        // The failed load of SHOP also makes GameStringTable warn about the unreadable file, and
        // the filter keeps that line out of the comparison.
        Assert.Equal(["LoadCategory() - GLOBAL is already loaded", "UnloadCategory() - SHOP was never loaded"],
            _world.Text.Warnings.Where(w => !w.StartsWith("GameStringTable.", StringComparison.Ordinal)));
        Assert.Contains("LoadCategory() - SHOP failed to load", _world.Text.Errors);

        // A reset drops everything and loads the global table of the locale in force.
        _world.Text.WriteTable(Locale.ruRU, "GLOBAL", "TAG\tTEXT\nK\tвторой\n");
        Localization.SetLocale(Locale.ruRU);
        // No LoadCategory is needed after this, because the reset loads GLOBAL itself.
        OnReset();
        Assert.Equal("второй", Get("K"));
    }

    [Fact]
    public void TheSampleTablesLoadAndPluraliseInEveryShippedLocale()
    {
        string source = Path.Combine(Ostmere.Tests.Script.Modules.Pb.PbTest.RepoRoot, "content", "Strings");
        foreach (string file in Directory.GetFiles(source, "*.txt", SearchOption.AllDirectories))
        {
            // Keeps each file's path relative to the source folder, so the tables end up in the
            // same locale folders below the package root. File.Copy throws if the target exists,
            // so no table may be written before this loop.
            string target = Path.Combine(_world.PackageRoot, "Strings", Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // 22 is the telling number: Russian and Polish give it the same form as 3, English has one
        // plural for both, and the Chinese wording does not change.
        var expected = new Dictionary<Locale, string>
        {
            [Locale.enUS] = "1 item / 3 items / 22 items",
            [Locale.ruRU] = "1 предмет / 3 предмета / 22 предмета",
            [Locale.plPL] = "1 przedmiot / 3 przedmioty / 22 przedmioty",
            [Locale.zhCN] = "1 个物品 / 3 个物品 / 22 个物品",
        };
        foreach ((Locale locale, string line) in expected)
        {
            Localization.SetLocale(locale);
            OnReset();
            Assert.Equal(line, string.Join(" / ", new[] { 1, 3, 22 }.Select(n => Format("ITEMS", n))));
            // Get passes no number, so this marker has to find one in the text itself; a marker
            // left over would mean that it did not.
            Assert.DoesNotContain("|4", Get("DAYS_LEFT"), StringComparison.Ordinal);
            Assert.Contains("\n", Get("STORY"), StringComparison.Ordinal);
        }
        // Checked once after the loop, so a complaint from any of the four locales fails the test.
        Assert.Empty(_world.Text.Warnings.Concat(_world.Text.Errors));
    }

    public void Dispose() => _world.Dispose();
}
